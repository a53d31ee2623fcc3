#!/usr/bin/env bash
# Publishes a self-contained linux-x64 build that a player unpacks and runs: no .NET needed on the
# target machine, only the system libraries the README names.
#   scripts/publish.sh [OUT_DIR]      default: out/tessel-linux-x64, plus OUT_DIR.tar.gz beside it
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-out/tessel-linux-x64}
rm -rf "$out" "$out.tar.gz"
mkdir -p "$out"
out=$(cd "$out" && pwd)

# ReadyToRun: precompiled code for the start-up path, so the first frame does not wait on the JIT.
dotnet publish src/Tessel.App/Tessel.App.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
  -o "$out/lib" -v quiet -nologo

# Settings, language files and the font are read from the folder beside the program.
cp -R assets "$out/lib/assets"
cp packaging/tessel packaging/install.sh packaging/tessel.desktop.in "$out/"
chmod +x "$out/tessel" "$out/install.sh" "$out/lib/Tessel.App"
"$out/lib/Tessel.App" icon "$out/tessel.png" 256
cat > "$out/README.txt" <<'TXT'
Tessel: a block-puzzle game.

Run:      ./tessel            (options: ./tessel --help)
Menu:     ./install.sh        adds Tessel to your desktop's application menu (./install.sh --remove)
Needs:    an X11 or XWayland desktop with OpenGL 3.3 (Mesa is fine); sound through ALSA if present.
Data:     your saved games and settings live in ~/.local/share/tessel; deleting this folder keeps them.
TXT

tar -C "$(dirname "$out")" -czf "$out.tar.gz" "$(basename "$out")"
echo "published $out ($(du -sh "$out" | cut -f1)) and $out.tar.gz"
