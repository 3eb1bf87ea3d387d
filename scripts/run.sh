#!/usr/bin/env bash
# Builds the demo content and servers, then opens the shell's window on the embedded demo hall.
# Extra arguments go to the app (see `run.sh --help`).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Desktop/GameHall.Desktop.csproj -c Release -v quiet -nologo
app=src/Desktop/bin/Release/net10.0/gamehall
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$app" --demo "$@"
fi
exec "$app" --demo "$@"
