#!/bin/sh
# Puts Glimmerfall in the desktop's menu: its entry, its icons and its description go under ~/.local/share
# (or $XDG_DATA_HOME), pointing at the program in this folder, which stays where it is. Run it again after moving
# the folder. uninstall.sh beside it takes them away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=org.glimmerfall.Glimmerfall

case "$here" in
  *"
"*) echo "install.sh: the folder's name holds a line break; move Glimmerfall to another folder first." >&2; exit 1 ;;
esac

# The program's path as one quoted argument of the entry's Exec line: inside the quotes \ " ` and $ take a
# backslash, % is doubled, and the whole value is then escaped again as a desktop-entry string.
quoted=$(printf '%s' "$here/glimmerfall" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')

mkdir -p "$data/applications" "$data/metainfo"
for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/share/icons/hicolor/${size}x${size}/apps/$id.png" "$data/icons/hicolor/${size}x${size}/apps/$id.png"
done
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"

entry="$data/applications/$id.desktop"
tmp="$entry.tmp.$$"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/share/applications/$id.desktop" > "$tmp"
printf 'Path=%s\n' "$(printf '%s' "$here" | sed -e 's/\\/\\\\/g')" >> "$tmp"
mv "$tmp" "$entry"

# Menus and icon themes that keep caches are told; where the tools are missing, the desktop finds the files anyway.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ] && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

echo "Glimmerfall is in your desktop's menu (Games), starting $here/glimmerfall."
echo "To take it out again: $here/uninstall.sh"
