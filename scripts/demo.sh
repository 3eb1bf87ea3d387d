#!/usr/bin/env bash
# Runs the demo end to end on this machine: builds content/ with the pack tool, serves the result with
# the development update server, the demo game server and the lobby service (tools/PomeloServer/lobby,
# Node.js) on 127.0.0.1 (free ports), writes the installation's built-in configuration for those ports,
# and starts the app on it. Arguments are passed to the app. The servers are stopped when the app ends (or this script is interrupted).
#
# Environment:
#   DEMO_DIR       working folder (default ./.data/demo): build/, app/, data1/ ..., logs/
#   DEMO_FRESH=1   forget the players' data roots first, so the run is a fresh installation
#   DEMO_PLAYERS=N start N apps against the same servers (players 2..N in the background)
#   DEMO_NO_APP=1  build and serve only; print the addresses and wait (Ctrl+C stops)
#   DEMO_SERVER_ARGS  extra options for the update server (for example "--delay 500" to watch the loading screen)
#   DEMO_CONTENT   the content folder to build and run (default ./content; `gamehall-dev new hall` writes one)
#   DEMO_SIGNING_KEY  the manifest signing key (default ./.data/keys/manifest.key, made when missing)
# The option --dev (development mode) reads the scripts straight from the content folder and restarts a
# facade when one of its scripts is saved.
# The app option "--extra game=dice21" takes every player straight into the dice game.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
demo=${DEMO_DIR:-$repo/.data/demo}
content=$(cd "${DEMO_CONTENT:-$repo/content}" && pwd)
players=${DEMO_PLAYERS:-1}
config=Release
tfm=net10.0

log() { echo "demo: $*" >&2; }

mkdir -p "$demo/logs"
demo=$(cd "$demo" && pwd)

log "building the tools and the app"
for project in tools/PackTool/GameHall.PackTool.csproj tools/UpdateServer/GameHall.UpdateServer.csproj \
  tools/GameServer/GameHall.GameServer.csproj src/Desktop/GameHall.Desktop.csproj; do
  dotnet build "$project" -c "$config" -v quiet -nologo >"$demo/logs/build.log" 2>&1 || {
    cat "$demo/logs/build.log" >&2
    exit 1
  }
done
packtool=(dotnet "$repo/tools/PackTool/bin/$config/$tfm/GameHall.PackTool.dll")
updateserver=(dotnet "$repo/tools/UpdateServer/bin/$config/$tfm/GameHall.UpdateServer.dll")
gameserver=(dotnet "$repo/tools/GameServer/bin/$config/$tfm/GameHall.GameServer.dll")
app="$repo/src/Desktop/bin/$config/$tfm/gamehall"

# The manifests are signed with a key kept under the ignored .data/ folder (made on the first run); the
# installation's keys file trusts its public half and requires signatures.
signing_key=${DEMO_SIGNING_KEY:-$repo/.data/keys/manifest.key}
[ -f "$signing_key" ] || "${packtool[@]}" keygen --out "$signing_key" >"$demo/logs/keygen.log"
# Each build's server side is kept in $demo/history, so a file changed since an earlier run is also served
# as a delta from its earlier versions (a player whose data root holds one of them fetches only the delta).
log "building $content into $demo/build (signed, deltas from $demo/history)"
"${packtool[@]}" build "$content" "$demo/build" --sign "$signing_key" --history "$demo/history" --compressed >"$demo/logs/packtool.log"
grep -E '^deltas:' "$demo/logs/packtool.log" | sed 's/^/demo: /' >&2 || true
"${packtool[@]}" verify "$demo/build" --public-key "$signing_key.pub" --history "$demo/history" >"$demo/logs/verify.log"

# Every process this script starts is remembered here and stopped, by its id, on the way out.
pids=()
groups=()
cleanup() {
  local pid i
  for pid in "${groups[@]}"; do
    kill -- "-$pid" 2>/dev/null || true
  done
  for pid in "${pids[@]}"; do
    kill "$pid" 2>/dev/null || true
  done
  # A process that does not end within five seconds of the signal is killed outright.
  for pid in "${pids[@]}"; do
    for ((i = 0; i < 50; i++)); do
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.1
    done
    kill -9 "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
  done
  for pid in "${groups[@]}"; do
    kill -9 -- "-$pid" 2>/dev/null || true
  done
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# Waits for a line matching $2 in log file $1 and prints the first match; fails after 30 s.
wait_for_line() {
  local file=$1 pattern=$2 pid=$3 i
  for ((i = 0; i < 300; i++)); do
    if grep -m1 -E "$pattern" "$file" 2>/dev/null; then
      return 0
    fi
    kill -0 "$pid" 2>/dev/null || { cat "$file" >&2; return 1; }
    sleep 0.1
  done
  cat "$file" >&2
  return 1
}

# A free port on 127.0.0.1, from the system.
free_port() {
  node -e 'const s = require("net").createServer().listen(0, "127.0.0.1", () => { console.log(s.address().port); s.close(); })'
}

# Starts tools/PomeloServer/lobby, a pinus cluster (a gate, two connectors, a chat backend), with every
# listener on 127.0.0.1; sets pomelo_port to the gate's client port, the address the hall is given.
start_lobby_service() {
  local peers=$repo/tools/PomeloServer master servers c
  [ -d "$peers/node_modules/pinus" ] || (cd "$peers" && npm ci --no-audit --no-fund --loglevel=error) >&2
  pomelo_port=$(free_port) master=$(free_port)
  connectors="$(free_port),$(free_port)"
  servers="$(free_port),$(free_port),$(free_port),$(free_port)"
  rm -rf "$demo/pomelo" && mkdir -p "$demo/pomelo"
  : >"$demo/logs/lobby-service.log"
  POMELO_RUN_DIR=$demo/pomelo POMELO_CLIENT_PORT=$pomelo_port POMELO_MASTER_PORT=$master \
    POMELO_CONNECTOR_PORTS=$connectors POMELO_SERVER_PORTS=$servers \
    NODE_OPTIONS="--require $peers/localhost-only.js" setsid node "$peers/lobby/app.js" \
    >"$demo/logs/lobby-service.log" 2>&1 </dev/null &
  groups+=($!)
  wait_for_line "$demo/logs/lobby-service.log" "pomelo gate ready on 127\.0\.0\.1:$pomelo_port" "${groups[-1]}" >/dev/null
  for c in ${connectors//,/ }; do
    wait_for_line "$demo/logs/lobby-service.log" "pomelo connector ready on 127\.0\.0\.1:$c" "${groups[-1]}" >/dev/null
  done
  wait_for_line "$demo/logs/lobby-service.log" "pomelo chat ready" "${groups[-1]}" >/dev/null
}

# The logs are emptied here, not by the redirections: those happen in the child, perhaps after the
# first look for the address line, which would then read the last run's.
: >"$demo/logs/update-server.log"
: >"$demo/logs/game-server.log"
# shellcheck disable=SC2086
"${updateserver[@]}" --root "$demo/build/server" --port 0 ${DEMO_SERVER_ARGS:-} >"$demo/logs/update-server.log" 2>&1 </dev/null &
pids+=($!)
update_url=$(wait_for_line "$demo/logs/update-server.log" '^base:' "${pids[-1]}" | awk '{print $2}')
update_port=${update_url##*:}
update_port=${update_port%/}

"${gameserver[@]}" --port 0 --echo-port -1 >"$demo/logs/game-server.log" 2>&1 </dev/null &
pids+=($!)
game_line=$(wait_for_line "$demo/logs/game-server.log" 'game server on 127\.0\.0\.1:[0-9]+' "${pids[-1]}")
game_port=$(sed -E 's/.*game server on 127\.0\.0\.1:([0-9]+).*/\1/' <<<"$game_line")
log "update server $update_url, game server 127.0.0.1:$game_port"

# The lobby service (lobby chat, players online): a pinus app in a process group of its own, stopped by it.
start_lobby_service
log "lobby service: gate 127.0.0.1:$pomelo_port, connectors 127.0.0.1:${connectors//,/ and }"

# The per-hall configuration lists the update server the hall should use: this one.
hall=$(sed -nE 's/.*"PlatName" *: *"([^"]+)".*/\1/p' "$content/installation/Resources/config.txt")
printf '{\n  "urls": ["%s"],\n  "ver": "1",\n  "log": "0"\n}\n' "$update_url" >"$demo/build/server/app/$hall.txt"
# The demo offers no newer shell: an offer without a version says so, where a missing file would be a failed
# download (a warning) each time the settings panel asks.
mkdir -p "$demo/build/server/Android/shell"
[ -f "$demo/build/server/Android/shell/latest.txt" ] || echo '{}' >"$demo/build/server/Android/shell/latest.txt"

# The installation: built-in resources with the ports filled in, and the shipped content.
rm -rf "$demo/app"
mkdir -p "$demo/app/Resources"
for file in "$content"/installation/Resources/*; do
  sed -e "s/{{UPDATE_PORT}}/$update_port/g" -e "s/{{GAME_PORT}}/$game_port/g" -e "s/{{POMELO_PORT}}/$pomelo_port/g" "$file" \
    >"$demo/app/Resources/$(basename "$file")"
done
cp -R "$demo/build/StreamingAssets" "$demo/app/StreamingAssets"
"${packtool[@]}" trust --public "$signing_key.pub" --out "$demo/app/keys.json" >>"$demo/logs/keygen.log"

if [ "${DEMO_FRESH:-0}" = 1 ]; then
  rm -rf "$demo"/data[0-9]*
fi

if [ "${DEMO_NO_APP:-0}" = 1 ]; then
  log "installation in $demo/app; press Ctrl+C to stop the servers"
  wait "${pids[0]}"
  exit 0
fi

# --dev takes the content folder as its value in the app.
args=()
for arg in "$@"; do
  if [ "$arg" = --dev ]; then args+=(--dev "$content"); else args+=("$arg"); fi
done
set -- ${args[@]+"${args[@]}"}

# The other players get the same arguments but the screenshot, which is the first player's.
others=()
skip=0
for arg in "$@"; do
  if [ "$skip" = 1 ]; then skip=0; continue; fi
  if [ "$arg" = --screenshot ]; then skip=1; continue; fi
  others+=("$arg")
done
for ((player = 2; player <= players; player++)); do
  "$app" --data-root "$demo/data$player" --content "$demo/app" --keys "$demo/app/keys.json" "${others[@]}" >"$demo/logs/player$player.log" 2>&1 </dev/null &
  pids+=($!)
done
log "player 1: data root $demo/data1 (log: $demo/data1/logs/gamehall.log); servers' logs in $demo/logs"
status=0
"$app" --data-root "$demo/data1" --content "$demo/app" --keys "$demo/app/keys.json" "$@" || status=$?
exit "$status"
