#!/bin/sh
# Adds Solvarin to the desktop's application menu for this user, pointing at this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/solvarin.desktop to undo.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/solvarin.png" "$icons/solvarin.png"
sed -e "s|@EXEC@|\"$here/Solvarin\"|" -e "s|@ICON@|solvarin|" "$here/solvarin.desktop" > "$apps/solvarin.desktop"
chmod +x "$apps/solvarin.desktop"
echo "Solvarin is in your application menu (entry: $apps/solvarin.desktop)."
