#!/bin/sh
# Publishes the game and an empty Raylib window the same way (Release, ReadyToRun) and prints
# their paired ratios: start to first complete frame, a whole --frames 1 run, peak RSS over the
# first seconds on the home screen and in a 12x12 game, and CPU while nothing changes.
# Usage: bench/window-ratio.sh [PAIRS] [SECONDS]   (READY_TO_RUN=false for plain IL builds)
set -e
cd "$(dirname "$0")/.."
pairs=${1:-5}
seconds=${2:-10}
r2r=${READY_TO_RUN:-true}
out=out/window-ratio
for p in src/Tessel.App bench/EmptyWindow; do
  dotnet publish "$p" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun="$r2r" \
    -o "$out/$(basename "$p")" -v q -nologo >/dev/null
done
dotnet build -c Release -v q -nologo bench/WindowRatio >/dev/null
# -noreset: the server must not reset between the runs it hosts.
exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
  dotnet bench/WindowRatio/bin/Release/net10.0/WindowRatio.dll \
  "$out/Tessel.App/Tessel.App" "$out/EmptyWindow/EmptyWindow" \
  --pairs "$pairs" --seconds "$seconds"
