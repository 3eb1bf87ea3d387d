#!/usr/bin/env bash
# Builds the release packages of the player's app: dist/gamehall-<version>-linux-x64.tar.gz (per-user
# installation with install.sh; the road that self-updates) and dist/gamehall_<version>_amd64.deb
# (/opt/gamehall, a launcher on PATH, a desktop entry and icon). Both are self-contained (no .NET on the
# player's machine), ReadyToRun, and carry LuaJIT, lua-cjson, LPeg, raylib's native library and the fonts
# beside the program, loaded from there first. The version is the build's (Version in Directory.Build.props).
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD

usage() {
  cat <<'TEXT'
Usage: scripts/package.sh [options]

Options:
  --content DIR       the content folder whose build is the installation (default: ./content, the demo)
  --signing-key FILE  the manifest signing key the content is signed with; the installation trusts its
                      public half (default: ./.data/keys/manifest.key, made when missing)
  --out DIR           where the packages go (default: ./dist)
  --publish DIR       reuse a self-contained publish of src/Desktop made by an earlier run (tests share one)
  --version V         build as version V instead of the build's own (a release candidate; the update tests)
  --no-deb            build the tarball only
  --no-lintian        do not run lintian on the .deb
  --help              print this text

Prints the paths of the packages it wrote, one a line, last. Exit codes: 0 done, 1 a step failed, 2 bad options.
TEXT
}

content=$repo/content
# The package's maintainer, as the hall's operator names it (the .deb's Maintainer and changelog).
maintainer=${GAMEHALL_MAINTAINER:-GameHall packagers <packages@gamehall.example>}
signing_key=${DEMO_SIGNING_KEY:-$repo/.data/keys/manifest.key}
out=$repo/dist
publish=
version=
deb=1
lint=1
while [ $# -gt 0 ]; do
  case "$1" in
    --help | -h) usage; exit 0 ;;
    --content | --signing-key | --out | --publish | --version)
      [ $# -ge 2 ] || { echo "package.sh: $1 needs a value" >&2; exit 2; }
      case "$1" in
        --content) content=$2 ;;
        --signing-key) signing_key=$2 ;;
        --out) out=$2 ;;
        --publish) publish=$2 ;;
        --version) version=$2 ;;
      esac
      shift 2 ;;
    --no-deb) deb=0; shift ;;
    --no-lintian) lint=0; shift ;;
    *) echo "package.sh: unknown option '$1' (package.sh --help lists the options)" >&2; exit 2 ;;
  esac
done
[ -f "$content/build.json" ] || { echo "package.sh: --content: '$content' is not a content folder (no build.json)" >&2; exit 2; }
content=$(cd "$content" && pwd)

log() { echo "package: $*" >&2; }

# The packaging tools are this script's own needs, installed with the rest when missing.
tools=(dpkg-dev fakeroot binutils)
[ "$lint" = 1 ] && [ "$deb" = 1 ] && tools+=(lintian)
bash scripts/setup.sh --also "${tools[@]}" >&2

[ -n "$version" ] || version=$(dotnet msbuild src/Desktop/GameHall.Desktop.csproj -getProperty:Version -nologo)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "package.sh: the build's version '$version' is not MAJOR.MINOR.PATCH" >&2; exit 1; }
name=gamehall-$version
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$out/work
rm -rf "$work"
mkdir -p "$work/logs"

dotnet build tools/PackTool/GameHall.PackTool.csproj -c Release -v quiet -nologo >"$work/logs/build.log" 2>&1 || { cat "$work/logs/build.log" >&2; exit 1; }
packtool=(dotnet "$repo/tools/PackTool/bin/Release/net10.0/GameHall.PackTool.dll")

if [ -z "$publish" ]; then
  publish=$work/publish
  # Built in a folder of its own (artifacts), so a release of another version never touches the
  # repository's build outputs that tests and the demo run.
  log "publishing the app $version (self-contained, ReadyToRun)"
  dotnet publish src/Desktop/GameHall.Desktop.csproj -c Release -r linux-x64 --self-contained \
    -p:PublishReadyToRun=true -p:Version="$version" -p:DebugType=none -o "$publish" -v quiet -nologo \
    -p:UseArtifactsOutput=true -p:ArtifactsPath="$work/artifacts" \
    >"$work/logs/publish.log" 2>&1 || { cat "$work/logs/publish.log" >&2; exit 1; }
fi
[ -x "$publish/gamehall" ] || { echo "package.sh: --publish: no self-contained app in '$publish'" >&2; exit 1; }

# The app folder: the publish, the bundled native libraries and fonts, the installation.
app=$work/$name
cp -a "$publish" "$app"
# Debugging aids of the runtime stay out: the crash-dump helper, and the tracing provider, which would
# need the LTTng library on the player's machine.
rm -f "$app"/*.pdb "$app"/*.xml "$app/createdump" "$app/libcoreclrtraceptprovider.so"
mkdir -p "$app/native" "$app/fonts"
bundle() { # the file behind a system path, copied under the name the shell opens
  [ -e "$1" ] || { echo "package.sh: $1 is missing on this machine (scripts/setup.sh installs it)" >&2; exit 1; }
  cp -L "$1" "$2"
  chmod 0644 "$2"
}
multiarch=/usr/lib/x86_64-linux-gnu
bundle "$multiarch/libluajit-5.1.so.2" "$app/native/libluajit-5.1.so.2"
bundle "$multiarch/lua/5.1/cjson.so" "$app/native/cjson.so"
bundle "$multiarch/lua/5.1/lpeg.so" "$app/native/lpeg.so"
bundle /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf "$app/fonts/DroidSansFallbackFull.ttf"
bundle /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf "$app/fonts/DejaVuSans.ttf"
[ -f "$app/libraylib.so" ] || { echo "package.sh: the publish carries no libraylib.so" >&2; exit 1; }
# The licences of what is bundled go with it.
mkdir -p "$app/licenses"
for p in libluajit2-5.1-2 lua-cjson lua-lpeg fonts-droid-fallback fonts-dejavu-core; do
  [ -f "/usr/share/doc/$p/copyright" ] && cp "/usr/share/doc/$p/copyright" "$app/licenses/$p.copyright"
done

log "building $content into the installation (signed)"
[ -f "$signing_key" ] || "${packtool[@]}" keygen --out "$signing_key" >"$work/logs/keygen.log"
"${packtool[@]}" build "$content" "$work/content" --quiet --sign "$signing_key"
mkdir -p "$app/Data"
cp -R "$content/installation/Resources" "$app/Data/Resources"
cp -R "$work/content/StreamingAssets" "$app/Data/StreamingAssets"
"${packtool[@]}" trust --public "$signing_key.pub" --out "$app/Data/keys.json" >>"$work/logs/keygen.log"

# Files are read-only data but for the program itself; raylib's library comes with its symbols.
find "$app" -type f -exec chmod 0644 {} +
chmod 0755 "$app/gamehall"
strip --strip-unneeded "$app/libraylib.so"

# Desktop integration, the launcher and the per-user installer.
icon=$content/installation/icon.png
[ -f "$icon" ] || { echo "package.sh: the installation has no icon ($icon, a square PNG)" >&2; exit 1; }
size=$(python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print("%dx%d" % struct.unpack(">II", d[16:24]))' "$icon")
install -m 0755 scripts/packaging/gamehall-launcher "$app/gamehall-launcher"
install -m 0755 scripts/packaging/install.sh "$app/install.sh"
mkdir -p "$app/share"
install -m 0644 "$icon" "$app/share/gamehall.png"
install -m 0644 scripts/packaging/gamehall.desktop "$app/share/gamehall.desktop"
echo "$size" >"$app/share/icon.size"
echo "$version" >"$app/VERSION"

tarball=$out/$name-linux-x64.tar.gz
log "writing $tarball"
tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$tarball" "$name"
# The tarball is also the shell package a per-user installation updates itself with: signed beside it.
"${packtool[@]}" sign-shell "$tarball" --key "$signing_key" --version "$version" >>"$work/logs/keygen.log"
written=("$tarball" "$tarball.sig")

if [ "$deb" = 1 ]; then
  debroot=$work/deb
  mkdir -p "$debroot/opt" "$debroot/usr/games" "$debroot/usr/share/applications" "$debroot/DEBIAN" \
    "$debroot/usr/share/doc/gamehall" "$debroot/usr/share/lintian/overrides"
  cp -a "$app" "$debroot/opt/gamehall"
  rm -rf "$debroot/opt/gamehall/install.sh" "$debroot/opt/gamehall/gamehall-launcher" "$debroot/opt/gamehall/share"
  # The system's launcher: the installed app with its installation's trusted keys; no self-update
  # (a package of the shell goes to the system's installer).
  cat >"$debroot/usr/games/gamehall" <<'SH'
#!/bin/sh
exec /opt/gamehall/gamehall --keys /opt/gamehall/Data/keys.json "$@"
SH
  chmod 0755 "$debroot/usr/games/gamehall"
  mkdir -p "$debroot/usr/share/icons/hicolor/$size/apps"
  install -m 0644 "$icon" "$debroot/usr/share/icons/hicolor/$size/apps/gamehall.png"
  sed -e 's|@EXEC@|gamehall|' scripts/packaging/gamehall.desktop >"$debroot/usr/share/applications/gamehall.desktop"
  chmod 0644 "$debroot/usr/share/applications/gamehall.desktop"
  cp scripts/packaging/copyright "$debroot/usr/share/doc/gamehall/copyright"
  printf 'gamehall (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' \
    "$version" "$version" "$maintainer" "$(date -R -u -d @"${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}")" \
    | gzip -9n >"$debroot/usr/share/doc/gamehall/changelog.gz"
  cp scripts/packaging/lintian-overrides "$debroot/usr/share/lintian/overrides/gamehall"
  find "$debroot" -type d -exec chmod 0755 {} +
  find "$debroot/opt/gamehall" -type f -exec chmod u+rw,go+r,go-w {} +
  installed=$(du -sk --exclude=DEBIAN "$debroot" | cut -f1)
  sed -e "s|@VERSION@|$version|" -e "s|@SIZE@|$installed|" -e "s|@MAINTAINER@|$maintainer|" scripts/packaging/control >"$debroot/DEBIAN/control"
  debfile=$out/gamehall_${version}_amd64.deb
  log "writing $debfile"
  fakeroot dpkg-deb --build -Zxz "$debroot" "$debfile" >/dev/null
  written+=("$debfile")
  if [ "$lint" = 1 ]; then
    log "lintian"
    lintian --fail-on error "$debfile" >"$work/logs/lintian.log" 2>&1 || { cat "$work/logs/lintian.log" >&2; exit 1; }
  fi
fi
printf '%s\n' "${written[@]}"
