#!/usr/bin/env bash
# Warm starts of several builds of the app side by side: starts the demo's servers (DEMO_NO_APP), gives each
# program a data root of its own and one first start (extraction), then runs ROUNDS interleaved rounds (each
# starts every program once, headless unless --window) and prints, per program, the medians from launch to the
# first log line, to the first configuration request, to the ping's reply and to "hall: Main" (--trace-frames).
# Usage: bench/start-compare.sh [--window] ROUNDS PROGRAM...   (for example two `dotnet build -o DIR` outputs'
# gamehall); --window starts them with their window, all rounds under one Xvfb (xvfb-run, 1280x720x24).
set -euo pipefail
cd "$(dirname "$0")/.."
window=0
if [ "${1:-}" = --window ]; then
  window=1
  shift
fi
rounds=$1
shift
work=$(mktemp -d /tmp/start-compare.XXXXXX)
trap 'kill -- "-$demo_pid" 2>/dev/null || true; wait "$demo_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
DEMO_NO_APP=1 DEMO_DIR=$work/demo setsid bash scripts/demo.sh >"$work/demo.log" 2>&1 &
demo_pid=$!
for _ in $(seq 600); do grep -q "press Ctrl+C" "$work/demo.log" && break; sleep 0.1; done
runner=()
[ $window = 1 ] && runner=(xvfb-run -a -s "-screen 0 1280x720x24")
echo "start compare, $([ $window = 1 ] && echo window || echo headless), $(date -u '+%F %H:%M UTC'), $rounds rounds; load: $(uptime | sed 's/.*load average: //')"
PYTHONPATH=bench "${runner[@]}" python3 - "$work" "$rounds" "$window" "$@" <<'PY'
import os, statistics, sys
from start_trace import run_to_main
work, rounds, window, programs = sys.argv[1], int(sys.argv[2]), sys.argv[3] == "1", sys.argv[4:]
app = os.path.join(work, "demo", "app")
marks = [("first log line", "log "), ("configuration asked", "0 尝试网络url:http"), ("ping answered", "ping 通"), ("hall: Main", "hall: Main")]
def start(program, data):
    events = run_to_main([program] + ([] if window else ["--headless"]) + ["--data-root", data, "--content", app, "--keys", os.path.join(app, "keys.json"),
                          "--exit-after-seconds", "60"], os.path.join(data, "frames.txt"))
    got = {}
    for t, text in events:
        for name, mark in marks:
            if name not in got and (text.startswith(mark) if mark == "log " else mark in text):
                got[name] = t
    return got
roots = [os.path.join(work, f"data{i}") for i in range(len(programs))]
for program, root in zip(programs, roots): start(program, root)  # first starts: extraction
results = [[] for _ in programs]
for _ in range(rounds):
    for i, (program, root) in enumerate(zip(programs, roots)):
        results[i].append(start(program, root))
print("medians, ms: " + " / ".join(name for name, _ in marks))
for program, runs in zip(programs, results):
    print(f"  {program}: " + " / ".join(f"{statistics.median(r.get(name, float('nan')) for r in runs):.0f}" for name, _ in marks))
PY
