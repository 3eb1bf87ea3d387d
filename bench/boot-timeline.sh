#!/usr/bin/env bash
# Where a warm start's time goes on the way to the hall's Main: starts the demo's servers (DEMO_NO_APP), makes
# one first start (extraction), then starts the app ROUNDS times and prints, for each, the milliseconds from
# the program's launch at which the boot road's log lines were written, and the median time to "hall: Main"
# beside the median time to the first log line (what the runtime's start and the options cost every start).
# The times come from the app's frame trace (--trace-frames: the monotonic clock, stamped as each line is
# written), so they do not depend on polling the log.
# Usage: bench/boot-timeline.sh [--window] [--frames] [ROUNDS]
#   --window  start the app with its window, under one Xvfb server (xvfb-run, 1280x720x24) for all rounds
#   --frames  also print each round frame by frame: when each frame started, how long its work took (in the
#             window this includes the renderer's wait for the frame rate), and the
#             boot road's log lines written in it (or between two frames)
# GAMEHALL_APP names another build of the program (for example a publish folder's gamehall).
set -euo pipefail
cd "$(dirname "$0")/.."
window=0 frames=0 rounds=3
while [ $# -gt 0 ]; do
  case $1 in
    --window) window=1 ;;
    --frames) frames=1 ;;
    *) rounds=$1 ;;
  esac
  shift
done
work=$(mktemp -d /tmp/boot-timeline.XXXXXX)
trap 'kill -- "-$demo_pid" 2>/dev/null || true; wait "$demo_pid" 2>/dev/null || true; rm -rf "$work"' EXIT
dotnet build src/Desktop -c Release -nologo -v quiet >/dev/null
DEMO_NO_APP=1 DEMO_DIR=$work/demo setsid bash scripts/demo.sh >"$work/demo.log" 2>&1 &
demo_pid=$!
for _ in $(seq 600); do grep -q "press Ctrl+C" "$work/demo.log" && break; sleep 0.1; done
app=${GAMEHALL_APP:-src/Desktop/bin/Release/net10.0/gamehall}
echo "boot timeline, $([ $window = 1 ] && echo window || echo headless), $(date -u '+%F %H:%M UTC'), $app; load: $(uptime | sed 's/.*load average: //')"
runner=()
[ $window = 1 ] && runner=(xvfb-run -a -s "-screen 0 1280x720x24")
PYTHONPATH=bench "${runner[@]}" python3 - "$work/demo/app" "$work/data" "$rounds" "$window" "$frames" "$app" <<'PY'
import os, statistics, sys
from start_trace import run_to_main
app, data, rounds, window, frames, program = sys.argv[1], sys.argv[2], int(sys.argv[3]), sys.argv[4] == "1", sys.argv[5] == "1", sys.argv[6]
trace = os.path.join(data, "frames.txt")
marks = ["gamehall: version", "AppStart PlatGameName", "OnUpdateResource------1", "尝试网络url", "ping 通",
         "OnUpdateResource------3", "signed", "OnUpdateResource------20", "LoadingUI", "OnLoadAssetBundle",
         "Initialize OK", "hall: Main"]
def start():
    args = [program, "--data-root", data, "--content", app, "--keys", os.path.join(app, "keys.json"),
            "--exit-after-seconds", "60"] + ([] if window else ["--headless"])
    return run_to_main(args, trace)
def show_marks(events):
    for t, text in events:
        if text.startswith("log ") and any(m in text for m in marks):
            print(f"  {t:6.0f} ms  {text.split(' ', 2)[2][:80]}")
def show_frames(events):
    print("  frame   start    work  road lines in the frame (or between frames)")
    frame, begun, lines, between = None, 0.0, [], []
    def flush_between():
        for t, text in between: print(f"  {'':5s} {t:7.0f}          between frames: {text[:70]}")
        between.clear()
    for t, text in events:
        words = text.split(" ")
        if words[0] == "frame" and words[2] == "start":
            flush_between()
            frame, begun, lines = words[1], t, []
        elif words[0] == "frame" and words[2] == "end":
            shown = [l for l in lines if any(m in l for m in marks)]
            rest = len(lines) - len(shown)
            print(f"  {frame:>5s} {begun:7.0f} {t - begun:7.1f}  {'; '.join(s[:60] for s in shown)}{f' (+{rest} lines)' if rest else ''}")
            frame = None
        elif words[0] == "log":
            body = text.split(" ", 2)[2]
            if frame is None:
                if any(m in body for m in marks): between.append((t, body))
            else:
                lines.append(body)
    flush_between()
    if frame is not None:
        print(f"  {frame:>5s} {begun:7.0f}          {'; '.join(l[:60] for l in lines if any(m in l for m in marks))}")
start()  # the first start extracts the shipped files
to_main, to_first = [], []
for r in range(1, rounds + 1):
    events = start()
    print(f"round {r}:")
    show_marks(events)
    if frames: show_frames(events)
    to_main.append(next(t for t, text in events if "hall: Main" in text))
    to_first.append(next(t for t, text in events if text.startswith("log ")))
print(f"to hall: Main, ms: median {statistics.median(to_main):.0f} ({', '.join(f'{t:.0f}' for t in to_main)})")
# What any start of the program pays before its code runs (runtime, options, the log): the same run's anchor.
print(f"to the first log line, ms: median {statistics.median(to_first):.0f} ({', '.join(f'{t:.0f}' for t in to_first)})")
PY
