#!/usr/bin/env bash
# Installs what the shell and its tests need on a Debian machine that has the .NET SDK.
# Safe to run again: it installs only what is missing.
set -euo pipefail
packages=(libluajit2-5.1-2 lua-cjson lua-lpeg fonts-droid-fallback fonts-dejavu-core xvfb xauth libgl1-mesa-dri libgl1 nginx-light aria2 curl openssl zbar-tools pulseaudio pulseaudio-utils sox twm python3 chromium xclip zstd xdelta3 bsdiff)
# "--also PKG ..." adds a caller's own packages (scripts/package.sh: the packaging tools).
if [ "${1:-}" = --also ]; then
  shift
  packages+=("$@")
fi
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${missing[@]}" >/dev/null
fi
# Node.js and npm for the Pomelo peers (tools/PomeloServer: the test server, the demo lobby service).
if ! command -v node >/dev/null || ! command -v npm >/dev/null; then
  echo "setup: installing nodejs npm"
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq nodejs npm >/dev/null
fi
peers="$(cd "$(dirname "$0")/.." && pwd)/tools/PomeloServer"
if [ ! -d "$peers/node_modules/pinus" ]; then
  echo "setup: installing the Pomelo peers' npm packages"
  (cd "$peers" && npm ci --no-audit --no-fund --loglevel=error)
fi
# The debug protocol client the debugger's tests drive the shell with (tools/DapClient).
dap="$(cd "$(dirname "$0")/.." && pwd)/tools/DapClient"
if [ ! -d "$dap/node_modules/@vscode/debugadapter-testsupport" ]; then
  echo "setup: installing the debug protocol test client's npm packages"
  (cd "$dap" && npm ci --no-audit --no-fund --loglevel=error)
fi
command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
