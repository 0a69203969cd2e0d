#!/bin/sh
# Adds Shardrun to the desktop's application menu for this user, pointing at this unpacked folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/shardrun.png" "$icons/shardrun.png"
# The path is quoted as the desktop-entry format asks, so a folder with spaces still starts the game.
sed "s|^Exec=.*|Exec=\"$here/Shardrun\"|" "$here/shardrun.desktop" > "$apps/shardrun.desktop"
echo "Shardrun is in your application menu (remove $apps/shardrun.desktop to take it out)."
