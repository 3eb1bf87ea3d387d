#!/usr/bin/env bash
# Runs every test: unit, component, integration and end to end (window tests under a virtual screen).
# Arguments go to every `dotnet test` call (for example --filter ...).
set -euo pipefail
cd "$(dirname "$0")/.."
# A merge that left its conflict markers behind fails here, before anything is built.
if git rev-parse --git-dir >/dev/null 2>&1 && git grep -n -I -E '^(<<<<<<<|>>>>>>>) ' -- . ':!*.lock'; then
  echo "test: merge conflict markers are committed (above)" >&2
  exit 1
fi
bash scripts/setup.sh
dotnet build GameHall.slnx -c Release -warnaserror -p:EnforceCodeStyleInBuild=true -nologo -v quiet

work=$(mktemp -d)
screens=()
cleanup() {
  local pid
  for pid in "${screens[@]}"; do
    kill "$pid" 2>/dev/null || true
  done
  rm -rf "$work"
}
trap cleanup EXIT

# Without a display every test project gets a virtual screen of its own: window tests that read focus and
# window state would otherwise see the windows of the projects running beside them.
screen_for() {
  local name=$1 number="" i
  screen=""
  Xvfb -displayfd 9 -screen 0 1280x720x24 -nolisten tcp 9>"$work/$name.display" >/dev/null 2>&1 &
  screens+=($!)
  for ((i = 0; i < 200; i++)); do
    # The file appears once the background job has opened it: until then the read fails quietly.
    number=$(tr -dc '0-9' 2>/dev/null <"$work/$name.display" || true)
    [ -n "$number" ] && break
    sleep 0.05
  done
  [ -n "$number" ] || { echo "test: no virtual screen for $name" >&2; return 1; }
  screen=":$number"
}

projects=(tests/GameHall.*.Tests/GameHall.*.Tests.csproj)
pids=()
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  display=${DISPLAY:-}
  if [ -z "$display" ]; then
    screen_for "$name"
    display=$screen
  fi
  DISPLAY=$display dotnet test "$project" -c Release --no-build "$@" >"$work/$name.log" 2>&1 &
  pids+=($!)
done
status=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || status=1
  cat "$work/$(basename "${projects[$i]}" .csproj).log"
done

# One closing line over all test projects.
cat "$work"/*.log >"$work/all.txt"
passed=$(grep -oE 'Passed: +[0-9]+' "$work/all.txt" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$work/all.txt" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$work/all.txt" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
