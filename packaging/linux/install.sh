#!/bin/sh
# Installs CountAlong for the current user: the program under ~/.local/share/countalong, a menu
# entry, the icon and a "countalong" command. With --remove, undoes that (the child's progress,
# in ~/.local/share/CountAlong, is kept).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
dest="$data/countalong"
apps="$data/applications"
bin="$HOME/.local/bin"

if [ "${1:-}" = "--remove" ]; then
  rm -rf "$dest" "$apps/countalong.desktop" "$bin/countalong"
  find "$data/icons/hicolor" -name countalong.png -delete 2>/dev/null || true
  echo "CountAlong removed."
  exit 0
fi

mkdir -p "$dest" "$apps" "$bin"
if [ "$here" != "$dest" ]; then
  rm -rf "$dest"
  cp -R "$here" "$dest"
fi
for icon in "$dest"/icons/hicolor/*/apps/countalong.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/countalong.png"
done
sed "s|^Exec=.*|Exec=\"$dest/CountAlong\"|" "$dest/countalong.desktop" >"$apps/countalong.desktop"
ln -sf "$dest/CountAlong" "$bin/countalong"
command -v update-desktop-database >/dev/null && update-desktop-database "$apps" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "CountAlong installed: find it in your menu, or run countalong."
