#!/usr/bin/env bash
# Runs every test: unit, component, integration and end to end (window tests under a virtual screen).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build GameHall.slnx -c Release -warnaserror -p:EnforceCodeStyleInBuild=true
# The window tests need a screen; give them a virtual one when the machine has none.
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test GameHall.slnx -c Release --no-build "$@"
fi
dotnet test GameHall.slnx -c Release --no-build "$@"
