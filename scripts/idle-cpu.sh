#!/usr/bin/env bash
# Measures the CPU the idle lobby uses: runs the demo in its window under a virtual screen, waits until
# the lobby is up and the game is checked, then reads the app's CPU time over a few seconds.
# Usage: scripts/idle-cpu.sh [SECONDS]   (prints "idle lobby: X cores over S s")
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-10}
work=$(mktemp -d)
export DEMO_DIR=$work DEMO_FRESH=1
xvfb-run -a -s "-screen 0 1280x720x24" bash scripts/demo.sh --exit-after-seconds $((seconds + 60)) >"$work/run.log" 2>&1 &
runner=$!
trap 'kill "$runner" 2>/dev/null || true; wait "$runner" 2>/dev/null || true; rm -rf "$work"' EXIT
log=$work/data1/logs/gamehall.log
for ((i = 0; i < 600; i++)); do
  grep -q "closing the loading screen" "$log" 2>/dev/null && grep -q "hall: update dice21 6" "$log" 2>/dev/null && break
  sleep 0.1
done
sleep 2
# The app is the process whose command line names this run's data root.
pid=$(pgrep -f -- "--data-root $work/data1" | head -1)
ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks); s0=$(date +%s.%N)
sleep "$seconds"
t1=$(ticks); s1=$(date +%s.%N)
awk -v a="$t0" -v b="$t1" -v hz="$hz" -v s0="$s0" -v s1="$s1" \
  'BEGIN { printf "idle lobby: %.2f cores over %.1f s\n", (b - a) / hz / (s1 - s0), s1 - s0 }'
