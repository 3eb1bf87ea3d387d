#!/usr/bin/env bash
# Where a warm start's time goes on the way to the hall's Main: starts the demo's servers (DEMO_NO_APP), makes
# one first start (extraction), then starts the app headless ROUNDS times and prints, for each, the
# milliseconds from the program's start at which the boot road's log lines appeared (polled every 2 ms, so
# each time is when the line reached the file). Usage: bench/boot-timeline.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
work=$(mktemp -d /tmp/boot-timeline.XXXXXX)
trap 'kill -- "-$demo_pid" 2>/dev/null || true; wait "$demo_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -nologo -v quiet >/dev/null
DEMO_NO_APP=1 DEMO_DIR=$work/demo setsid bash scripts/demo.sh >"$work/demo.log" 2>&1 &
demo_pid=$!
for _ in $(seq 600); do grep -q "press Ctrl+C" "$work/demo.log" && break; sleep 0.1; done
python3 - "$work/demo/app" "$work/data" "$rounds" <<'PY'
import os, subprocess, sys, time
app, data, rounds = sys.argv[1], sys.argv[2], int(sys.argv[3])
log = os.path.join(data, "logs", "gamehall.log")
marks = ["gamehall: version", "AppStart PlatGameName", "OnUpdateResource------1", "尝试网络url", "ping 通",
         "OnUpdateResource------3", "signed", "OnUpdateResource------20", "LoadingUI", "OnLoadAssetBundle",
         "Initialize OK", "hall: Main"]
def start():
    try: os.remove(log)
    except FileNotFoundError: pass
    t0 = time.monotonic()
    p = subprocess.Popen(["src/Desktop/bin/Release/net10.0/gamehall", "--headless", "--data-root", data, "--content", app,
                          "--keys", os.path.join(app, "keys.json"), "--exit-after-seconds", "60"],
                         stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    seen, out = 0, []
    while time.monotonic() - t0 < 60:
        try:
            with open(log, encoding="utf-8", errors="replace") as f: lines = f.read().split("\n")[:-1]
        except FileNotFoundError: lines = []
        now = (time.monotonic() - t0) * 1000
        for line in lines[seen:]:
            if any(m in line for m in marks): out.append((now, line[:80]))
        seen = len(lines)
        if any("hall: Main" in l for l in lines): break
        time.sleep(0.002)
    p.kill(); p.wait()
    return out
start()  # the first start extracts the shipped files
for r in range(1, rounds + 1):
    print(f"round {r}:")
    for t, line in start(): print(f"  {t:6.0f} ms  {line}")
PY
