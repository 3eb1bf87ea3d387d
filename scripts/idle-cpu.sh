#!/usr/bin/env bash
# Measures the CPU the idle lobby uses: runs the demo in its window under a virtual screen, waits until
# the lobby is up and the game is checked, then reads the app's CPU time over SECONDS (default 30): the
# process's total, every thread included (the software GL rasteriser's threads as well as the main thread),
# then the busiest threads by name (numbered ones such as the rasteriser's llvmpipe-0, -1, ... summed as one line), and the resident set at the end with its largest parts.
# Usage: scripts/idle-cpu.sh [SECONDS [APP OPTIONS...]]   (prints "idle lobby: X cores over S s (process total, all N threads)")
# for example `scripts/idle-cpu.sh 30 --idle-fps 0` measures the window kept at its full rate.
# IDLE_CPU_SETTLE=S waits S seconds after the lobby shows before measuring (default 2); the window drops to its
# idle rate 10 s after the app started without input, so IDLE_CPU_SETTLE=12 measures that rate alone.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-30}
shift $(($# > 0 ? 1 : 0))
work=$(mktemp -d)
export DEMO_DIR=$work DEMO_FRESH=1
# A process group of its own, ended as a whole: ending xvfb-run alone left its X server running after every run.
setsid xvfb-run -a -s "-screen 0 1280x720x24" bash scripts/demo.sh --exit-after-seconds $((seconds + 60)) "$@" >"$work/run.log" 2>&1 &
runner=$!
trap 'kill -- "-$runner" 2>/dev/null || true; wait "$runner" 2>/dev/null || true; rm -rf "$work"' EXIT
log=$work/data1/logs/gamehall.log
for ((i = 0; i < 600; i++)); do
  grep -q "closing the loading screen" "$log" 2>/dev/null && grep -q "hall: update dice21 6" "$log" 2>/dev/null && break
  sleep 0.1
done
sleep "${IDLE_CPU_SETTLE:-2}"
# The app is the process whose command line names this run's data root.
pid=$(pgrep -f -- "--data-root $work/data1" | head -1)
# The process's own line counts every thread's time (utime + stime, fields 14 and 15); a thread's name may hold
# spaces, so fields are counted from the closing parenthesis.
ticks() { sed 's/^.*) //' "$1" | awk '{print $12 + $13}'; }
# A thread may end between the listing and the read: it is left out.
threads() {
  for t in /proc/"$pid"/task/*; do
    used=$(ticks "$t/stat" 2>/dev/null)
    if [ -n "$used" ]; then echo "$used $(cat "$t/comm" 2>/dev/null | tr ' ' '_') ${t##*/}"; fi
  done
}
hz=$(getconf CLK_TCK)
threads >"$work/threads0"
t0=$(ticks "/proc/$pid/stat"); s0=$(date +%s.%N)
sleep "$seconds"
t1=$(ticks "/proc/$pid/stat"); s1=$(date +%s.%N)
threads >"$work/threads1"
count=$(wc -l <"$work/threads1")
awk -v a="$t0" -v b="$t1" -v hz="$hz" -v s0="$s0" -v s1="$s1" -v n="$count" \
  'BEGIN { printf "idle lobby: %.2f cores over %.1f s (process total, all %d threads)\n", (b - a) / hz / (s1 - s0), s1 - s0, n }'
awk -v hz="$hz" -v s="$(awk -v s0="$s0" -v s1="$s1" 'BEGIN { print s1 - s0 }')" \
  'NR == FNR { before[$3] = $1; next } { used = $1 - before[$3]; if (used > 0) printf "%.3f %s\n", used / hz / s, $2 }' \
  "$work/threads0" "$work/threads1" | sort -rn | awk '{ name = $2; sub(/-[0-9]+$/, "-N", name); sum[name] += $1; n[name]++ }
    END { for (k in sum) printf "  %.3f cores: %d thread%s named %s\n", sum[k], n[k], (n[k] > 1 ? "s" : ""), k }' | sort -rn | head -8
awk '/^VmRSS:/ { printf "resident set: %.0f MB\n", $2 / 1024 }' "/proc/$pid/status"
# Where the resident set lives: mappings summed by what backs them (a file, the heap, anonymous memory).
awk '/^[0-9a-f]+-[0-9a-f]+ / { name = NF >= 6 ? $6 : "[anonymous]" } /^Rss:/ { rss[name] += $2 }
  END { for (n in rss) if (rss[n] >= 4096) printf "  %6.1f MB %s\n", rss[n] / 1024, n }' "/proc/$pid/smaps" | sort -rn | head -8
