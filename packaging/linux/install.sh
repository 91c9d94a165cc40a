#!/bin/sh
# Installs Stuntline for you alone, into ~/.local (no root needed):
#   the game in ~/.local/lib/stuntline, the command ~/.local/bin/stuntline, the menu entry, its icon and the
#   software-centre description in ~/.local/share.
# Usage: ./install.sh            install (or update) from this folder
#        ./install.sh --uninstall  remove what it installed (your progress and settings stay)
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
prefix="${PREFIX:-$HOME/.local}"
id=org.stuntline.Stuntline
lib="$prefix/lib/stuntline"
bin="$prefix/bin/stuntline"
share="$prefix/share"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib"
  rm -f "$bin" "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml"
  for icon in "$share"/icons/hicolor/*/apps/stuntline.png; do
    [ -e "$icon" ] && rm -f "$icon"
  done
  refresh
  echo "Stuntline removed from $prefix (progress and settings are kept)"
  exit 0
fi

[ -x "$here/stuntline/Stuntline" ] || { echo "install.sh: run it from the unpacked Stuntline folder" >&2; exit 1; }
rm -rf "$lib"
mkdir -p "$lib" "$prefix/bin" "$share/applications" "$share/metainfo"
cp -R "$here/stuntline/." "$lib/"
ln -sf "$lib/Stuntline" "$bin"
# The menu entry starts the installed program by its full path: ~/.local/bin need not be on PATH.
sed "s|^Exec=.*|Exec=$lib/Stuntline|" "$here/share/applications/$id.desktop" > "$share/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$share/metainfo/"
cp -R "$here/share/icons" "$share/"
refresh
echo "Stuntline installed in $lib; start it from the menu or with $bin"
