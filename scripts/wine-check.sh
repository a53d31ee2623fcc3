#!/usr/bin/env bash
# Starts the Windows bundle under Wine in a virtual X server and checks what a Windows player
# would meet first: the first screen (against the Linux build's, within a tolerance), the prefs
# verbs, and the one-copy lock (a second copy exits 5).
#   scripts/wine-check.sh [--help] [JOB_DIR]    default JOB_DIR: out/wine-check (emptied first)
# Exit 0: passed, or skipped because Wine or Xvfb is missing (said on stdout); 1: the Windows
# bundle misbehaved under Wine; 2: it could not be built or the Linux reference could not be made.
set -uo pipefail
case "${1:-}" in -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;; esac
cd "$(dirname "$0")/.."
job=${1:-out/wine-check}
started=$(date +%s.%N)
say() { echo "wine: $*"; }
elapsed() { awk -v a="$1" -v b="$(date +%s.%N)" 'BEGIN { printf "%.1f", b - a }'; }

wine=$(command -v wine64 || command -v wine || { [ -x /usr/lib/wine/wine64 ] && echo /usr/lib/wine/wine64; } || true)
[ -n "$wine" ] || { say "skipped: Wine is not installed (Debian package wine64)"; exit 0; }
command -v Xvfb >/dev/null || { say "skipped: Xvfb is not installed"; exit 0; }
command -v compare >/dev/null || { say "skipped: ImageMagick's compare is not installed"; exit 0; }

rm -rf "$job"; mkdir -p "$job"; job=$(cd "$job" && pwd)
# The prefix goes at the end; the screenshots and logs stay in the job folder.
cleanup() {
  if [ -n "${WINEPREFIX:-}" ]; then "$(dirname "$wine")/wineserver" -k 2>/dev/null; rm -rf "$WINEPREFIX"; fi
  [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null
}
trap cleanup EXIT

# Xvfb names the display it took on descriptor 3 once it is ready for clients.
Xvfb -displayfd 3 -screen 0 1024x1280x24 -nolisten tcp 3>"$job/display" >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 1 100); do [ -s "$job/display" ] && break; kill -0 "$xvfb" 2>/dev/null || break; sleep 0.1; done
[ -s "$job/display" ] || { say "skipped: Xvfb did not start"; exit 0; }
export DISPLAY=":$(head -n 1 "$job/display")"

scripts/publish.sh win-x64 "$job/tessel-win-x64" >"$job/publish.log" 2>&1 || { cat "$job/publish.log"; say "the Windows bundle could not be built"; exit 2; }
linux=src/Tessel.App/bin/Debug/net10.0/Tessel.App
[ -x "$linux" ] || dotnet build src/Tessel.App -nologo -v q >/dev/null || { say "the Linux build for the reference screen failed"; exit 2; }
"$linux" --frames 120 --screenshot "$job/linux.png" --data-dir "$job/data-linux" >"$job/linux.log" 2>&1 || { cat "$job/linux.log"; say "the Linux reference run failed"; exit 2; }

# The prefix (about 700 MB) lives in the job folder and is made fresh, so no run depends on another.
export WINEPREFIX="$job/prefix" WINEDEBUG=-all
# mshtml off: no dialog waits to install the browser engine; winedbg off: a crash ends at once
# instead of waiting in the debugger; winealsa off: no sound card here, and ALSA's complaints would
# fill the log. mscoree stays: managed assemblies import it.
export WINEDLLOVERRIDES="mshtml=;winedbg.exe=d;winealsa.drv=d"
# Wine cannot give .NET's write-xor-execute code pages (one mapping written, another executed):
# with them the runtime stops after the first frame with "Internal CLR error (0x80131506)".
export DOTNET_EnableWriteXorExecute=0
t=$(date +%s.%N)
timeout 120 "$wine" wineboot --init >"$job/wineboot.log" 2>&1 || { cat "$job/wineboot.log"; say "FAILED: wineboot could not make the prefix"; exit 1; }
# wineboot returns while Wine's services still settle; waiting for them to end keeps their work
# out of the game's start-up figure.
"$(dirname "$wine")/wineserver" -w
say "prefix made in $(elapsed "$t") s"

exe="$job/tessel-win-x64/Tessel.exe"
problems=()
t=$(date +%s.%N)
timeout 120 "$wine" "$exe" --frames 120 --screenshot "$job/windows.png" --data-dir "$job/data" >"$job/run.log" 2>&1
code=$?
[ "$code" -eq 0 ] || problems+=("the game exited $code: $(tail -n 3 "$job/run.log" | tr '\n' ' ')")
first=$(grep -ho 'first frame [0-9.]* s after process start' "$job"/data/log/log_*.txt 2>/dev/null | head -n 1 | awk '{print $3}')
reference=$(grep -ho 'first frame [0-9.]* s after process start' "$job"/data-linux/log/log_*.txt 2>/dev/null | head -n 1 | awk '{print $3}')
say "120 frames in $(elapsed "$t") s, first frame ${first:-?} s after the process started (the Linux build's: ${reference:-?} s)"
if [ -f "$job/windows.png" ]; then
  # Text edges are smoothed a little differently; a changed layout or colour moves far more pixels.
  diff=$(compare -metric AE -fuzz 10% "$job/linux.png" "$job/windows.png" "$job/difference.png" 2>&1 >/dev/null | awk '{print int($1)}')
  pixels=$(identify -format '%[fx:w*h]' "$job/linux.png")
  limit=$((pixels / 200))
  say "first screen: ${diff:-?} of $pixels pixels differ from the Linux build's by over 10% (at most $limit allowed)"
  [ -n "$diff" ] && [ "$diff" -le "$limit" ] || problems+=("the first screen differs from the Linux build's (see $job/difference.png)")
else
  problems+=("no screenshot was written")
fi

timeout 60 "$wine" "$exe" prefs list --data-dir "$job/data" >"$job/prefs.txt" 2>&1
code=$?
[ "$code" -eq 0 ] && grep -q "^GameStart	int	" "$job/prefs.txt" || problems+=("prefs list exited $code without the stored GameStart: $(head -c 300 "$job/prefs.txt")")

# A copy that stays, and a second one on its folder once the first has drawn (so holds the lock).
# (In a quiet subshell: the shell would report the copy being stopped below by its signal.)
(timeout 120 "$wine" "$exe" --frames 100000 --signals --data-dir "$job/data-lock" >"$job/first.log" 2>&1; exit 0) 2>/dev/null &
holder=$!
for _ in $(seq 1 300); do
  grep -qs "ready: first frame drawn" "$job"/data-lock/log/log_*.txt && break
  kill -0 "$holder" 2>/dev/null || break
  sleep 0.1
done
if grep -qs "ready: first frame drawn" "$job"/data-lock/log/log_*.txt; then
  timeout 60 "$wine" "$exe" --frames 5 --data-dir "$job/data-lock" >"$job/second.log" 2>&1
  code=$?
  [ "$code" -eq 5 ] || problems+=("a second copy on the same folder exited $code, not 5: $(head -c 300 "$job/second.log")")
else
  problems+=("the first copy never drew its first frame: $(tail -n 3 "$job/first.log" | tr '\n' ' ')")
fi
"$(dirname "$wine")/wineserver" -k 2>/dev/null
wait "$holder"

for p in "${problems[@]}"; do say "FAILED: $p"; done
say "done in $(elapsed "$started") s (Wine $("$wine" --version 2>/dev/null))"
[ ${#problems[@]} -eq 0 ]
