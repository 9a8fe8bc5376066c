#!/bin/sh
# Adds Solvarin to the desktop's application menu for this user, pointing at this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/solvarin.desktop to undo.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
# The entry names the program as one quoted argument; a path with a quote, backquote, dollar or backslash would
# need escapes that menus read differently, so such a folder is refused before anything is written.
case $here in
  *[\"\`\$\\]*) echo "install-desktop-entry: move the folder to a path without \", \`, \$ or \\ first ($here)" >&2; exit 1 ;;
esac
# In the entry a literal % is written %%; for sed's replacement & and the | delimiter take a backslash.
exec_path=$(printf '%s\n' "$here/Solvarin" | sed -e 's/%/%%/g' -e 's/[&|]/\\&/g')
mkdir -p "$apps" "$icons"
cp "$here/solvarin.png" "$icons/solvarin.png"
sed -e "s|@EXEC@|\"$exec_path\"|" -e "s|@ICON@|solvarin|" "$here/solvarin.desktop" > "$apps/solvarin.desktop"
chmod +x "$apps/solvarin.desktop"
echo "Solvarin is in your application menu (entry: $apps/solvarin.desktop)."
