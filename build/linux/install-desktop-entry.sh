#!/bin/sh
# Adds Solvarin to the desktop's application menu for this user, pointing at this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/solvarin.desktop to undo.
set -eu
# $(...) drops trailing newlines, so each path is followed by a "." that is taken off again: a folder whose name
# ends in a newline is then seen (and refused) as it is, not taken for another folder.
dir=$(dirname -- "$0"; echo .)
dir=${dir%??}
here=$(cd -- "$dir" && pwd && echo .)
here=${here%??}
refuse() {
  printf 'install-desktop-entry: move the folder to a path %s first (%s)\n' "$1" "$here" >&2
  exit 1
}
# Everything about the name is checked before anything is written, so a refused run leaves an earlier entry as it
# was. The entry names the program as one quoted argument; a path with a quote, backquote, dollar or backslash would
# need escapes that menus read differently; control characters (newline, tab, CR, ...) and text that is not UTF-8
# make an entry menus reject.
case $here in
  *[\"\`\$\\]*) refuse "without \", \`, \$ or \\" ;;
esac
[ "$(printf '%s' "$here" | LC_ALL=C tr -dc '\001-\037\177' | wc -c)" -eq 0 ] || refuse "without control characters such as a newline or a tab"
if command -v iconv >/dev/null 2>&1; then
  printf '%s' "$here" | iconv -f UTF-8 -t UTF-8 >/dev/null 2>&1 || refuse "whose name is UTF-8 text"
fi
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
# In the entry a literal % is written %%; for sed's replacement & and the | delimiter take a backslash.
exec_path=$(printf '%s\n' "$here/Solvarin" | sed -e 's/%/%%/g' -e 's/[&|]/\\&/g')
mkdir -p "$apps" "$icons"
# Each file is written under a temporary name and renamed over the old one, so it is always whole.
entry_tmp=
icon_tmp=
trap 'rm -f "$entry_tmp" "$icon_tmp"' EXIT
icon_tmp=$(mktemp "$icons/.solvarin.png.XXXXXX")
cp "$here/solvarin.png" "$icon_tmp"
chmod 644 "$icon_tmp"
entry_tmp=$(mktemp "$apps/.solvarin.desktop.XXXXXX")
sed -e "s|@EXEC@|\"$exec_path\"|" -e "s|@ICON@|solvarin|" "$here/solvarin.desktop" > "$entry_tmp"
chmod 755 "$entry_tmp"
mv -f "$icon_tmp" "$icons/solvarin.png"
icon_tmp=
mv -f "$entry_tmp" "$apps/solvarin.desktop"
entry_tmp=
echo "Solvarin is in your application menu (entry: $apps/solvarin.desktop)."
