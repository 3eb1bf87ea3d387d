"""Starts the app with --trace-frames and reads its trace until "hall: Main" (bench/boot-timeline.sh, bench/start-compare.sh)."""
import os
import subprocess
import time


def run_to_main(args, trace, limit_seconds=60):
    """Runs the program (args, without --trace-frames) until the hall's Main is logged, then ends it; returns
    (ms since launch, trace text) for every trace line up to and with that line."""
    try:
        os.remove(trace)
    except FileNotFoundError:
        pass
    t0 = time.monotonic_ns() // 1000
    p = subprocess.Popen(args + ["--trace-frames", trace], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    lines = []
    while time.monotonic_ns() // 1000 - t0 < limit_seconds * 1_000_000:
        lines = read(trace)
        if any("hall: Main" in l for l in lines):
            break
        time.sleep(0.005)
    p.kill()
    p.wait()
    events = []
    for line in read(trace):
        stamp, text = line.split(" ", 1)
        events.append(((int(stamp) - t0) / 1000, text))
        if "hall: Main" in text:
            break
    return events


def read(trace):
    try:
        with open(trace, encoding="utf-8", errors="replace") as f:
            return f.read().split("\n")[:-1]
    except FileNotFoundError:
        return []
