#!/usr/bin/env sh
# Adds Tessel to the desktop's application menu for this user, pointing at this folder.
# Run it again after moving the folder; remove with: ./install.sh --remove
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/tessel.desktop" "$icons/tessel.png"
  echo "Tessel removed from the application menu (your saved games stay in ${XDG_DATA_HOME:-$HOME/.local/share}/tessel)"
  exit 0
fi
case $here in
  *'
'*) echo "install.sh: a menu entry cannot point into a folder whose name has a line break; move the folder" >&2; exit 1 ;;
esac
# The program as one quoted argument of Exec, as the desktop-entry format has it: inside the
# quotes " ` $ \ take a backslash, % is doubled (it starts a field code), and then every
# backslash is doubled again, since the whole value is an escaped string of the file.
program=$(printf '%s/tessel' "$here" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
mkdir -p "$apps" "$icons"
cp "$here/tessel.png" "$icons/tessel.png"
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$program" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/tessel.desktop.in" > "$apps/tessel.desktop.new"
chmod 644 "$apps/tessel.desktop.new"
mv "$apps/tessel.desktop.new" "$apps/tessel.desktop"
echo "Tessel added to the application menu ($apps/tessel.desktop)"
