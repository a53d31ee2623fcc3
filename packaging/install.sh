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
mkdir -p "$apps" "$icons"
cp "$here/tessel.png" "$icons/tessel.png"
sed "s|@DIR@|$here|g" "$here/tessel.desktop.in" > "$apps/tessel.desktop"
chmod 644 "$apps/tessel.desktop"
echo "Tessel added to the application menu ($apps/tessel.desktop)"
