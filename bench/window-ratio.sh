#!/bin/sh
# Publishes the game and an empty Raylib window the same way and prints their paired ratios. The
# main rows compare them as the Linux bundle ships (Release, linux-x64, compiled to native code
# ahead of time): start to first complete frame, a whole --frames 1 run and its exit, peak RSS over
# the first seconds, CPU on the home screen, in an idle 12x12 game and while a piece is dragged over
# it by xdotool at 60 moves a second, key press to changed pixels. The "ReadyToRun:" rows repeat the
# start and peak RSS rows for both built ReadyToRun (as the Windows and macOS bundles are), and the
# "no ReadyToRun:" rows the start of both without it, as `dotnet run` runs them.
# Usage: bench/window-ratio.sh [PAIRS] [SECONDS]
#        SOAK=MINUTES bench/window-ratio.sh   (plays a 12x12 game that long and prints its RSS)
#        START=1 bench/window-ratio.sh [PAIRS]  (only the start rows: first frame, whole run, exit)
#        RSS=1 bench/window-ratio.sh [PAIRS] [SECONDS]  (only the peak RSS rows)
#        PLAYER_CACHE=1 ...  (each program with a shader cache of its own, filled by one run first,
#                             as a player's second start finds it; otherwise the user's shared cache)
#        PLAYER_CACHE=settled ...  (the same, filled until a round of runs adds nothing to it, as a
#                             player's later starts find it)
set -e
cd "$(dirname "$0")/.."
pairs=${1:-5}
seconds=${2:-10}
out=out/window-ratio
for p in src/Tessel.App bench/EmptyWindow; do
  name=$(basename "$p")
  dotnet publish "$p" -c Release -r linux-x64 -p:PublishAot=true -p:DebugType=none \
    -o "$out/aot/$name" -v q -nologo >/dev/null
  dotnet publish "$p" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$out/r2r/$name" -v q -nologo >/dev/null
  dotnet publish "$p" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=false \
    -o "$out/il/$name" -v q -nologo >/dev/null
done
dotnet build -c Release -v q -nologo bench/WindowRatio >/dev/null
extra=""
if [ -n "$SOAK" ]; then extra="--soak $SOAK"; fi
if [ -n "$START" ]; then extra="$extra --start-only"; fi
if [ -n "$RSS" ]; then extra="$extra --rss-only"; fi
if [ "$PLAYER_CACHE" = settled ]; then extra="$extra --settled-cache"
elif [ -n "$PLAYER_CACHE" ]; then extra="$extra --player-cache"; fi
# -noreset: the server must not reset between the runs it hosts.
exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
  dotnet bench/WindowRatio/bin/Release/net10.0/WindowRatio.dll \
  "$out/aot/Tessel.App/Tessel.App" "$out/aot/EmptyWindow/EmptyWindow" \
  --pairs "$pairs" --seconds "$seconds" --r2r "$out/r2r/Tessel.App/Tessel.App" "$out/r2r/EmptyWindow/EmptyWindow" \
  --il "$out/il/Tessel.App/Tessel.App" "$out/il/EmptyWindow/EmptyWindow" $extra
