#!/usr/bin/env bash
# CPU the game's window takes while nothing moves, on a private Xvfb with openbox:
#   bench/idle-cpu.sh [SECONDS] [SIZE]          default 10 s, 1920x1080
# Four cases, each a fresh start: the level standing still with the window unfocused (another window
# has the focus), the same minimised, the menu unfocused, and the menu focused (running). Prints the cores
# used (CPU seconds over wall seconds, all threads, the GL's included) for each.
# STONEFOX=path/to/stonefox (or a stonefox.dll) measures another build, e.g. one from before a change;
# SETTLE=N waits N s (default 6) after the window shows before the case is set up.
# Needs Xvfb, openbox, xdotool and xmessage (x11-utils).
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-10}
size=${2:-1920x1080}
w=${size%x*} h=${size#*x}

if [ -z "${STONEFOX:-}" ]; then
  dotnet build -c Release -v q --nologo src/Stonefox.Desktop >/dev/null
  STONEFOX=src/Stonefox.Desktop/bin/Release/net10.0/stonefox
fi
game=("$STONEFOX")
[[ "$STONEFOX" == *.dll ]] && game=(dotnet "$STONEFOX")

for n in $(seq 150 199); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || break; done
Xvfb :$n -nolisten tcp -screen 0 $((w + 200))x$((h + 200))x24 >/dev/null 2>&1 &
xvfb=$!
export DISPLAY=:$n
sleep 1
openbox >/dev/null 2>&1 &
wm=$!
tmp=$(mktemp -d)
trap 'kill $wm $xvfb 2>/dev/null; rm -rf "$tmp"' EXIT
sleep 1

ticks=$(getconf CLK_TCK)
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }

measure() { # name, scene, how
  local name=$1 scene=$2 how=$3
  rm -f "$tmp"/prefs.db*
  "${game[@]}" --size "$size" --scene "$scene" --mute --store "$tmp/prefs.db" >/dev/null 2>&1 &
  local pid=$!
  local win=""
  for _ in $(seq 1 100); do
    win=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    sleep 0.2
  done
  sleep "${SETTLE:-6}" # the art rasterised, the first frames drawn
  local other=""
  case "$how" in
    unfocused)
      xmessage -geometry 200x100+0+0 "another window" &
      other=$!
      sleep 1
      xdotool search --onlyvisible --pid "$other" | head -1 | xargs -r xdotool windowactivate 2>/dev/null || true ;;
    minimised) xdotool windowminimize "$win" ;;
    focused) xdotool windowactivate "$win" 2>/dev/null || true ;;
  esac
  sleep 1
  local c0 t0 c1 t1
  c0=$(cpu "$pid"); t0=$(date +%s%N)
  sleep "$seconds"
  c1=$(cpu "$pid"); t1=$(date +%s%N)
  kill -TERM "$pid"; wait "$pid" 2>/dev/null || true
  [ -n "$other" ] && kill "$other" 2>/dev/null
  awk -v c=$((c1 - c0)) -v t=$((t1 - t0)) -v k="$ticks" -v n="$name" 'BEGIN { printf "%-28s %.3f cores\n", n, (c / k) / (t / 1e9) }'
}

echo "$size, $seconds s each, ${game[*]}"
measure "level, unfocused" Game unfocused
measure "level, minimised" Game minimised
measure "menu, unfocused" Menu unfocused
measure "menu, focused (running)" Menu focused
