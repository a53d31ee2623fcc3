#!/bin/sh
# Builds the game and an empty Raylib window (both Release) and prints their paired ratios:
# start to first complete frame, a whole --frames 1 run, peak RSS over the first seconds on the
# home screen and in a 12x12 game, and CPU while nothing changes. Usage: bench/window-ratio.sh [PAIRS] [SECONDS]
set -e
cd "$(dirname "$0")/.."
pairs=${1:-5}
seconds=${2:-10}
dotnet build -c Release -v q -nologo src/Tessel.App >/dev/null
dotnet build -c Release -v q -nologo bench/EmptyWindow >/dev/null
dotnet build -c Release -v q -nologo bench/WindowRatio >/dev/null
# -noreset: the server must not reset between the runs it hosts.
exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
  dotnet bench/WindowRatio/bin/Release/net10.0/WindowRatio.dll \
  src/Tessel.App/bin/Release/net10.0/Tessel.App bench/EmptyWindow/bin/Release/net10.0/EmptyWindow \
  --pairs "$pairs" --seconds "$seconds"
