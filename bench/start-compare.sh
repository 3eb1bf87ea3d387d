#!/usr/bin/env bash
# Warm starts of several builds of the app side by side: starts the demo's servers (DEMO_NO_APP), gives each
# program a data root of its own and one first start (extraction), then runs ROUNDS interleaved rounds (each
# round starts every program once, headless) and prints, per program, the medians from launch to the first log
# line, to the first configuration request, to the ping's reply and to "hall: Main" (from --trace-frames).
# Usage: bench/start-compare.sh ROUNDS PROGRAM...   (for example two `dotnet build -o DIR` outputs' gamehall)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=$1
shift
work=$(mktemp -d /tmp/start-compare.XXXXXX)
trap 'kill -- "-$demo_pid" 2>/dev/null || true; wait "$demo_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
DEMO_NO_APP=1 DEMO_DIR=$work/demo setsid bash scripts/demo.sh >"$work/demo.log" 2>&1 &
demo_pid=$!
for _ in $(seq 600); do grep -q "press Ctrl+C" "$work/demo.log" && break; sleep 0.1; done
echo "start compare, headless, $(date -u '+%F %H:%M UTC'), $rounds rounds; load: $(uptime | sed 's/.*load average: //')"
PYTHONPATH=bench python3 - "$work" "$rounds" "$@" <<'PY'
import os, statistics, sys
from start_trace import run_to_main
work, rounds, programs = sys.argv[1], int(sys.argv[2]), sys.argv[3:]
app = os.path.join(work, "demo", "app")
marks = [("first log line", "log "), ("configuration asked", "0 尝试网络url:http"), ("ping answered", "ping 通"), ("hall: Main", "hall: Main")]
def start(program, data):
    events = run_to_main([program, "--headless", "--data-root", data, "--content", app, "--keys", os.path.join(app, "keys.json"),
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
