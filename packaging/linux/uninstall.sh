#!/bin/sh
# Takes Glimmerfall out of the desktop's menu: removes the entry, the icons and the description that install.sh
# put under ~/.local/share (or $XDG_DATA_HOME). The program's folder, and your settings, records and replays, stay.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=org.glimmerfall.Glimmerfall

rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
for size in 16 24 32 48 64 128 256 512; do
  rm -f "$data/icons/hicolor/${size}x${size}/apps/$id.png"
done

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ] && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

echo "Glimmerfall is out of your desktop's menu. Your settings, records and replays are kept; the program's folder"
echo "can be deleted by hand."
