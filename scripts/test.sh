#!/usr/bin/env bash
# Runs every test: unit, component, integration and end to end (window tests under a virtual screen).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build GameHall.slnx -c Release -warnaserror -p:EnforceCodeStyleInBuild=true -nologo -v quiet
log=$(mktemp)
trap 'rm -f "$log"' EXIT
run=(dotnet test GameHall.slnx -c Release --no-build "$@")
# The window tests need a screen; give them a virtual one when the machine has none.
if [ -z "${DISPLAY:-}" ]; then
  run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}")
fi
status=0
"${run[@]}" 2>&1 | tee "$log" || status=$?
# One closing line over all test projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
