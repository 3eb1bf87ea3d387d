#!/usr/bin/env bash
# Builds the demo content and servers, then opens the shell's window on the demo hall (scripts/demo.sh
# does the work). Extra arguments go to the app (see `gamehall --help`).
set -euo pipefail
cd "$(dirname "$0")/.."

usage() {
  cat <<'TEXT'
Usage: scripts/run.sh [app options] [name=base64value ...]

Builds content/ with the pack tool, starts the development update server, the demo game server and the
lobby service (a pinus cluster: a gate, two connectors, a chat backend) on 127.0.0.1 (free ports) and
opens the app on the demo hall. Without a display the window runs under a virtual screen (Xvfb): it
is not visible, use --screenshot FILE or --headless.

App options (passed on to gamehall):
  --headless                run without a window
  --exit-after-frames N     quit after N frames
  --exit-after-seconds S    quit after S seconds of running
  --idle-fps N              the window's frame rate after 10 s without input (default 8; 0 keeps the full rate)
  --screenshot PATH         save the last frame as a PNG before quitting (needs a window)
  --input-script FILE       drive the app with synthetic input and checks (see docs/automation.md)
  --launch-link URI         the link the app was launched by
  --extra NAME=VALUE        an extra text value of the launch (repeatable)
  --profile NAME            platform rules: android (default), ios or pc
  --data-root DIR           persistent data root (default: .data/demo/data1)
  --content DIR             installation folder (default: the demo's)
  --config FILE             use FILE as the built-in configuration ("config")
  --urls FILE               use FILE as the built-in address list ("urls")
  --keys FILE               keys file to use instead of the built-in one
  --launcher                start in the developer launcher scene
  --dev                     development mode: scripts read from the content folder as plain files,
                            a saved change restarts its facade (live reload), Lua errors overlaid
  --overlay                 show the frame overlay from the start (F3 in the window toggles it)
  --profile-lua FILE        record a profile (Lua samples and the shell's frame lanes) into FILE (F4 too)
  --trace-frames FILE       write each frame's start and end and every log line, on the monotonic clock, to FILE
  --debug PORT              debug the scripts from an editor over the Debug Adapter Protocol on
                            127.0.0.1:PORT (see docs/debugging.md)
  --debug-sources DIR       the content folder breakpoints map to (default: the --dev folder, else ./content)
  --help                    print this text

Environment:
  DEMO_DIR          working folder (default ./.data/demo): build/, app/, data1/ ..., logs/
  DEMO_FRESH=1      forget the players' data roots first, so the run is a fresh installation
  DEMO_PLAYERS=N    start N apps against the same servers (players 2..N in the background)
  DEMO_NO_APP=1     build and serve only; print the addresses and wait (Ctrl+C stops)
  DEMO_SERVER_ARGS  extra options for the update server (for example "--delay 500")
  DEMO_CONTENT      the content folder to build and run (default ./content; `gamehall-dev new hall` writes one)
  DEMO_SIGNING_KEY  the manifest signing key (default ./.data/keys/manifest.key, made when missing)

The app's log is <data root>/logs/gamehall.log (the app prints its path first); the servers' logs and
the other players' output are in $DEMO_DIR/logs/. Exit codes: 0 done, 1 the run failed, 2 bad options.
TEXT
}

# Options are checked here, before anything is built or started.
headless=0
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  arg=${args[i]}
  case "$arg" in
    --help | -h) usage; exit 0 ;;
    --headless) headless=1 ;;
    --launcher | --dev | --overlay) ;;
    --exit-after-frames | --exit-after-seconds | --idle-fps | --screenshot | --input-script | --launch-link | --extra | \
      --profile | --data-root | --content | --config | --urls | --keys | --profile-lua | --trace-frames | --debug | --debug-sources)
      if ((i + 1 >= ${#args[@]})); then
        echo "run.sh: $arg needs a value (run.sh --help lists the options)" >&2
        exit 2
      fi
      i=$((i + 1)) ;;
    --*) echo "run.sh: unknown option '$arg' (run.sh --help lists the options)" >&2; exit 2 ;;
    *=*) ;;
    *) echo "run.sh: unexpected argument '$arg' (start parameters look like name=value)" >&2; exit 2 ;;
  esac
done

bash scripts/setup.sh
if [ -z "${DISPLAY:-}" ] && [ "$headless" = 0 ]; then
  echo "run.sh: no display: the window runs under a virtual screen (Xvfb) and is not visible;" \
    "use --screenshot FILE to see the last frame, or --headless" >&2
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash scripts/demo.sh "$@"
fi
exec bash scripts/demo.sh "$@"
