#!/usr/bin/env bash
# Start to the hall's Main of the release package beside the repository's build (its apphost, as
# scripts/run.sh starts it, and through `dotnet run --no-build`), on the same demo servers and
# installation, in interleaved rounds (medians printed): "warm" is a second start with the program's files in
# the page cache, "cold" the same after those files (and, for the build, the shared .NET runtime) are dropped
# from the page cache. Usage: bench/package-start.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
rounds=${1:-5}
work=$(mktemp -d /tmp/package-start.XXXXXX)
trap 'kill "$demo_pid" 2>/dev/null || true; wait "$demo_pid" 2>/dev/null || true; rm -rf "$work"' EXIT

bash scripts/package.sh --out "$work/dist" --no-deb >"$work/package.log" 2>&1
version=$(cat "$work/dist/work/"gamehall-*/VERSION)
tar -C "$work" -xzf "$work/dist/gamehall-$version-linux-x64.tar.gz"
packaged=$work/gamehall-$version/gamehall
built=$repo/src/Desktop/bin/Release/net10.0/gamehall
dotnetrun=$work/dotnet-run
printf '#!/bin/sh\nexec dotnet run --project %s/src/Desktop -c Release --no-build -- "$@"\n' "$repo" >"$dotnetrun"
chmod +x "$dotnetrun"

DEMO_NO_APP=1 DEMO_DIR=$work/demo setsid bash scripts/demo.sh >"$work/demo.log" 2>&1 &
demo_pid=$!
for _ in $(seq 600); do grep -q "press Ctrl+C" "$work/demo.log" && break; sleep 0.1; done
app=$work/demo/app

# Drops the page cache of every file under the folders given (posix_fadvise DONTNEED, these files only).
evict() { python3 - "$@" <<'PY'
import os, sys
for top in sys.argv[1:]:
    for d, _, files in os.walk(top):
        for f in files:
            try:
                fd = os.open(os.path.join(d, f), os.O_RDONLY)
                os.posix_fadvise(fd, 0, 0, os.POSIX_FADV_DONTNEED)
                os.close(fd)
            except OSError:
                pass
PY
}

# Milliseconds from the program's start to "hall: Main" in its log.
to_main() {
  local program=$1 data=$2 start pid
  rm -f "$data/logs/gamehall.log"
  start=$(date +%s%N)
  "$program" --headless --data-root "$data" --content "$app" --keys "$app/keys.json" --exit-after-seconds 60 >/dev/null 2>&1 &
  pid=$!
  until grep -q "hall: Main" "$data/logs/gamehall.log" 2>/dev/null; do sleep 0.01; done
  echo $(( ($(date +%s%N) - start) / 1000000 ))
  kill "$pid"; wait "$pid" 2>/dev/null || true
}

runtime=$(dirname "$(readlink -f "$(command -v dotnet)")")/shared/Microsoft.NETCore.App
for kind in packaged built dotnetrun; do to_main "${!kind}" "$work/data-$kind" >/dev/null; done # first starts: extraction
declare -A times
for ((r = 1; r <= rounds; r++)); do
  for kind in packaged built dotnetrun; do
    times[warm-$kind]+="$(to_main "${!kind}" "$work/data-$kind") "
  done
  for kind in packaged built dotnetrun; do
    if [ "$kind" = packaged ]; then evict "$work/gamehall-$version"; else evict "$repo/src/Desktop/bin/Release/net10.0" "$runtime"; fi
    times[cold-$kind]+="$(to_main "${!kind}" "$work/data-$kind") "
  done
done
median() { tr ' ' '\n' | grep . | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "start to the hall's Main, ms (median of $rounds interleaved rounds; $(date -u +%F))"
for key in warm-packaged warm-built warm-dotnetrun cold-packaged cold-built cold-dotnetrun; do
  echo "  $key: $(echo "${times[$key]}" | median)  (${times[$key]% })"
done
ls -l "$work/dist/"*.tar.gz | awk '{print "  tarball bytes: " $5}'
