#!/usr/bin/env bash
# Installs this unpacked release for the current user: the app under
# ${GAMEHALL_HOME:-~/.local/share/gamehall-app}/versions/<version>, its launcher, "gamehall" in ~/.local/bin
# and a desktop entry. The player's data (~/.local/share/gamehall) is not touched. Running it again with a
# newer release switches to it; the two latest versions are kept.
set -euo pipefail
src=$(cd "$(dirname "$(readlink -f "$0")")" && pwd)
version=$(cat "$src/VERSION")
data=${XDG_DATA_HOME:-$HOME/.local/share}
root=${GAMEHALL_HOME:-$data/gamehall-app}
bin=${GAMEHALL_BIN:-$HOME/.local/bin}
[ -x "$src/gamehall" ] || { echo "install.sh: run it from the unpacked release (no gamehall beside it)" >&2; exit 1; }

mkdir -p "$root/versions"
# The folder is made whole beside the others, then renamed into place: never a half-written version.
stage=$root/versions/.stage-$version-$$
rm -rf "$stage"
cp -a "$src" "$stage"
rm -f "$stage/install.sh"
touch "$stage/.complete"
if [ "$(readlink "$root/current" 2>/dev/null)" != "versions/$version" ]; then
  rm -rf "$root/versions/$version"
  mv -T "$stage" "$root/versions/$version"
else
  rm -rf "$stage" # the running version is never written over
fi
cp "$src/gamehall-launcher" "$root/.gamehall-launcher.new" && mv -f "$root/.gamehall-launcher.new" "$root/gamehall-launcher"
old=$(readlink "$root/current" 2>/dev/null || true)
if [ -n "$old" ] && [ "$old" != "versions/$version" ]; then
  ln -sfn "$old" "$root/.previous.new" && mv -T "$root/.previous.new" "$root/previous"
fi
ln -sfn "versions/$version" "$root/.current.new" && mv -T "$root/.current.new" "$root/current"
sed -i "/^$version\$/d" "$root/failed" 2>/dev/null || true # a version installed by hand gets another chance
# Two versions at most: the current and the previous one.
keep_prev=$(readlink "$root/previous" 2>/dev/null || true)
for dir in "$root"/versions/*/; do
  dir=${dir%/}
  case "versions/${dir##*/}" in "versions/$version" | "$keep_prev") ;; *) rm -rf "$dir" ;; esac
done

mkdir -p "$bin" "$data/applications"
ln -sfn "$root/gamehall-launcher" "$bin/gamehall"
size=$(cat "$src/share/icon.size")
mkdir -p "$data/icons/hicolor/$size/apps"
cp "$src/share/gamehall.png" "$data/icons/hicolor/$size/apps/gamehall.png"
sed -e "s|@EXEC@|\"$root/gamehall-launcher\"|" "$src/share/gamehall.desktop" >"$data/applications/gamehall.desktop"
echo "install.sh: gamehall $version installed in $root (run: $bin/gamehall)"
