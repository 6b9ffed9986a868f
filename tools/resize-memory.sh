#!/usr/bin/env bash
# Resident memory of a window run after many resizes, against a fresh start at the same size.
#
#   tools/resize-memory.sh [resizes] [frames-between]      (default 1000 resizes, 10 frames apart)
#
# Runs the game twice under a private Xvfb: once idle at 1280x720, once through the resizes (sizes
# spread over 320x240..1600x1000, each held long enough for the art to be rasterised for it) and back
# to 1280x720. In both runs the resident set size is read a few seconds after the last event, once
# the program has settled, and the two are printed with their ratio.
set -euo pipefail
cd "$(dirname "$0")/.."
RESIZES=${1:-1000}
GAP=${2:-10}
dotnet build -c Release src/Stonefox.Desktop -v q -nologo >/dev/null
DLL=src/Stonefox.Desktop/bin/Release/net10.0/stonefox.dll
WORK=$(mktemp -d)
trap 'kill "$XPID" 2>/dev/null || true; rm -rf "$WORK"' EXIT

for n in $(seq 160 199); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || { DISP=:$n; break; }; done
Xvfb "$DISP" -screen 0 1700x1100x24 -nolisten tcp -noreset >/dev/null 2>&1 &
XPID=$!
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${DISP#:}" ] && break; sleep 0.1; done

# rss SCRIPT: runs the window with SCRIPT, waits for its marker picture, then reads VmRSS (kB).
rss() {
  local script=$1 marker=$2
  DISPLAY=$DISP dotnet "$DLL" --size 1280x720 --input "$script" --store "$WORK/prefs.db" --mute >/dev/null 2>&1 &
  local pid=$!
  while [ ! -e "$marker" ]; do
    kill -0 "$pid" 2>/dev/null || { echo "the run ended early" >&2; exit 1; }
    sleep 0.5
  done
  sleep 3
  local kb
  kb=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  echo "$kb"
}

settle=300
printf '%s screenshot %s\n%s quit\n' "$settle" "$WORK/fresh.png" $((settle + 100000)) > "$WORK/fresh.txt"
fresh=$(rss "$WORK/fresh.txt" "$WORK/fresh.png")

awk -v n="$RESIZES" -v gap="$GAP" -v out="$WORK/resized.png" 'BEGIN {
  srand(7)
  for (i = 0; i < n; i++) printf "%d resize %d %d\n", 100 + i * gap, 320 + int(rand() * 1280), 240 + int(rand() * 760)
  last = 100 + n * gap
  printf "%d resize 1280 720\n%d screenshot %s\n%d quit\n", last, last + 100, out, last + 100000
}' > "$WORK/resized.txt"
resized=$(rss "$WORK/resized.txt" "$WORK/resized.png")

awk -v f="$fresh" -v r="$resized" -v n="$RESIZES" 'BEGIN {
  printf "fresh start at 1280x720:      %7.1f MB\n", f / 1024
  printf "after %d resizes, at 1280x720: %7.1f MB  (%.2f x the fresh start)\n", n, r / 1024, r / f
}'
