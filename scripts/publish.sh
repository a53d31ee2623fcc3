#!/usr/bin/env bash
# Publishes a self-contained Tessel that a player unpacks (or installs) and runs: no .NET needed on
# the target machine, only the system libraries the README names.
set -euo pipefail

usage() {
  cat <<'TXT'
usage: scripts/publish.sh [--help] [TARGET] [OUT_DIR]

TARGET (default linux-x64):
  linux-x64   folder OUT_DIR and OUT_DIR.tar.gz: ./tessel starts the game, ./install.sh adds it to the menu
  win-x64     folder OUT_DIR and OUT_DIR.zip: Tessel.exe, a windowed program (no console) with its icon
  osx-arm64   OUT_DIR/Tessel.app for Apple silicon, and OUT_DIR.zip
  osx-x64     OUT_DIR/Tessel.app for Intel Macs, and OUT_DIR.zip
  deb         OUT_DIR/tessel_VERSION_amd64.deb: installs under /opt/tessel, with /usr/bin/tessel and a menu entry

OUT_DIR defaults to out/tessel-TARGET; it is emptied first. "publish.sh OUT_DIR" publishes linux-x64 there.
TXT
}

target=linux-x64
case "${1:-}" in
  -h|--help) usage; exit 0 ;;
  linux-x64|win-x64|osx-arm64|osx-x64|deb) target=$1; shift ;;
  -*) echo "publish.sh: unknown option $1" >&2; usage >&2; exit 2 ;;
esac
[ $# -le 1 ] || { usage >&2; exit 2; }
cd "$(dirname "$0")/.."
repo=$(pwd)
out=${1:-out/tessel-$target}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Tessel.App/Tessel.App.csproj)
rm -rf "$out" "$out.tar.gz" "$out.zip"
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The program for RID into folder DIR. Linux: compiled to native code ahead of time, one program
# with no JIT and no runtime to start, which starts sooner and needs less memory. Windows and macOS:
# ReadyToRun (precompiled code for the start-up path beside the runtime), because a native build
# needs the target system's own linker and libraries, which a Linux machine does not have.
# Settings, language files and the font come with the build (assets/ beside the program).
publish() {
  local rid=$1 dir=$2; shift 2
  local code=-p:PublishReadyToRun=true
  [ "$rid" = linux-x64 ] && code=-p:PublishAot=true
  dotnet publish src/Tessel.App/Tessel.App.csproj -c Release -r "$rid" --self-contained true \
    "$code" -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$dir" -v quiet -nologo "$@"
  [ -d "$dir/assets/settings" ] || cp -R assets "$dir/assets"
}

# The game's icon, drawn by the game itself on this machine (FILE.png SIZE, FILE.ico or FILE.icns).
icon() {
  if [ ! -x "$work/host/Tessel.App" ]; then
    dotnet build src/Tessel.App/Tessel.App.csproj -c Release -o "$work/host" -v quiet -nologo >/dev/null
  fi
  "$work/host/Tessel.App" icon "$@"
}

# FOLDER as FOLDER.zip, its name as the archive's top folder (links and modes kept).
zip_folder() {
  command -v zip >/dev/null || { echo "publish.sh: zip is needed for $target (Debian package zip)" >&2; exit 1; }
  (cd "$(dirname "$1")" && rm -f "$1.zip" && zip -qry "$1.zip" "$(basename "$1")")
}

# The system libraries raylib and the runtime load, as Debian names them (the README lists them too).
depends="libc6, libgcc-s1, libstdc++6, libssl3 | libssl3t64, libgl1, libgl1-mesa-dri, libglx-mesa0, libx11-6, libxcursor1, libxrandr2, libxinerama1, libxi6"

linux_bundle() {
  local dir=$1
  publish linux-x64 "$dir/lib"
  cp packaging/tessel packaging/install.sh packaging/tessel.desktop.in "$dir/"
  chmod +x "$dir/tessel" "$dir/install.sh" "$dir/lib/Tessel.App"
  "$dir/lib/Tessel.App" icon "$dir/tessel.png" 256
}

case $target in
linux-x64)
  linux_bundle "$out"
  cat > "$out/README.txt" <<'TXT'
Tessel: a block-puzzle game.

Run:      ./tessel            (options: ./tessel --help)
Menu:     ./install.sh        adds Tessel to your desktop's application menu (./install.sh --remove)
Needs:    an X11 or XWayland desktop with OpenGL 3.3 (Mesa is fine); sound through ALSA if present.
Data:     your saved games and settings live in ~/.local/share/tessel; deleting this folder keeps them.
TXT
  tar -C "$(dirname "$out")" -czf "$out.tar.gz" "$(basename "$out")"
  echo "published $out ($(du -sh "$out" | cut -f1)) and $out.tar.gz ($(du -h "$out.tar.gz" | cut -f1))"
  ;;

win-x64)
  icon "$work/tessel.ico"
  # WinExe (set in the project for Windows) opens no console window; the icon goes into the .exe.
  publish win-x64 "$out" -p:TesselIcon="$work/tessel.ico"
  # The launcher finds Tessel.App.dll by the name built into it, so the player's file can be Tessel.exe.
  mv "$out/Tessel.App.exe" "$out/Tessel.exe"
  printf '%s\r\n' "Tessel: a block-puzzle game." "" \
    "Run:   Tessel.exe (options: Tessel.exe --help > help.txt, as it has no console window)" \
    "Needs: Windows 10 or later, 64-bit, with OpenGL 3.3 graphics drivers." \
    "Data:  your saved games and settings live in %APPDATA%\\Tessel; deleting this folder keeps them." > "$out/README.txt"
  zip_folder "$out"
  echo "published $out ($(du -sh "$out" | cut -f1)) and $out.zip ($(du -h "$out.zip" | cut -f1))"
  ;;

osx-arm64|osx-x64)
  app="$out/Tessel.app"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  publish "$target" "$app/Contents/MacOS"
  icon "$app/Contents/Resources/tessel.icns"
  cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Tessel</string>
  <key>CFBundleDisplayName</key><string>Tessel</string>
  <key>CFBundleIdentifier</key><string>com.tessel.blocks</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>Tessel.App</string>
  <key>CFBundleIconFile</key><string>tessel</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
  chmod +x "$app/Contents/MacOS/Tessel.App"
  zip_folder "$app"
  mv "$app.zip" "$out.zip"
  echo "published $app ($(du -sh "$app" | cut -f1)) and $out.zip ($(du -h "$out.zip" | cut -f1))"
  ;;

deb)
  command -v dpkg-deb >/dev/null || { echo "publish.sh: dpkg-deb is needed for deb (Debian package dpkg)" >&2; exit 1; }
  root="$work/root"
  linux_bundle "$root/opt/tessel"
  rm "$root/opt/tessel/install.sh" "$root/opt/tessel/tessel.desktop.in"
  mkdir -p "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/icons/hicolor/256x256/apps" "$root/usr/share/doc/tessel" "$root/DEBIAN"
  printf '#!/bin/sh\nexec /opt/tessel/lib/Tessel.App "$@"\n' > "$root/usr/bin/tessel"
  chmod 755 "$root/usr/bin/tessel"
  mv "$root/opt/tessel/tessel.png" "$root/usr/share/icons/hicolor/256x256/apps/tessel.png"
  sed 's|^Exec=.*|Exec=tessel|' packaging/tessel.desktop.in > "$root/usr/share/applications/tessel.desktop"
  cp packaging/copyright "$root/usr/share/doc/tessel/copyright"
  cat > "$root/DEBIAN/control" <<CONTROL
Package: tessel
Version: $version
Architecture: amd64
Maintainer: Tessel developers <tessel@localhost>
Section: games
Priority: optional
Installed-Size: $(du -sk "$root" | cut -f1)
Depends: $depends
Recommends: libasound2 | libasound2t64
Description: block-puzzle game
 Drag pieces made of square blocks onto the board; full rows, columns and
 squares clear and score. Timer and bomb modes, themes, English and Chinese.
 Compiled to native code: it needs no .NET installed.
CONTROL
  chmod -R u+rwX,go+rX,go-w "$root"
  deb="$out/tessel_${version}_amd64.deb"
  dpkg-deb --root-owner-group -Zxz -z6 --build "$root" "$deb" >/dev/null
  echo "published $deb ($(du -h "$deb" | cut -f1), $(du -sh "$root" | cut -f1) installed)"
  ;;
esac
