#!/usr/bin/env bash
# Builds the demo content and servers, then opens the shell's window on the demo hall (scripts/demo.sh
# does the work). Extra arguments go to the app (see `gamehall --help`).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash scripts/demo.sh "$@"
fi
exec bash scripts/demo.sh "$@"
