#!/usr/bin/env bash
# The game's window against a bare Raylib loop, in alternating runs on the same display:
#   bench/compare.sh [ROUNDS] [SIZE...]        e.g. bench/compare.sh 5 1280x720 1920x1080
# For each size: launch to first drawn frame to exit (wall clock), the median frame time in a window
# (the game's busiest layout with the stone in flight), and peak memory (max RSS). Prints each figure's
# medians and the game/bare ratio as median (min-max) over the rounds.
# STONEFOX=path/to/stonefox times another build of the game (e.g. the published folder's);
# BENCH_ARGS adds options to the game's window bench (e.g. "--msaa" or "--no-composite").
# Needs a display: DISPLAY=:N (Xvfb is fine; it measures software GL then).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
shift || true
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(1280x720 1920x1080)
: "${DISPLAY:?set DISPLAY (e.g. start Xvfb :N and export DISPLAY=:N)}"

dotnet build -c Release -v q --nologo bench/BareLoop >/dev/null
dotnet build -c Release -v q --nologo bench/Stonefox.Bench >/dev/null
bare=bench/BareLoop/bin/Release/net10.0/BareLoop
bench=bench/Stonefox.Bench/bin/Release/net10.0/Stonefox.Bench
game=${STONEFOX:-bench/Stonefox.Bench/bin/Release/net10.0/stonefox}
store=$(mktemp -d)
results=$(mktemp)
trap 'rm -rf "$store" "$results"' EXIT

wall() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
rss() { /usr/bin/time -f %M "$@" 2>&1 >/dev/null | tail -1; }

for size in "${sizes[@]}"; do
  for ((r = 1; r <= rounds; r++)); do
    echo "$size launch_ms game $(wall "$game" --size "$size" --frames 1 --mute --store "$store/p.db")" >>"$results"
    echo "$size launch_ms bare $(wall "$bare" --size "$size" --frames 1)" >>"$results"
    g=$("$bench" --window --size "$size" --flight --level 10 --frames 300 ${BENCH_ARGS:-} | awk '$1 == "frame" {print $3}')
    b=$("$bare" --size "$size" --frames 300 | awk '/^frame ms/ {print $4}')
    echo "$size frame_ms game $g" >>"$results"
    echo "$size frame_ms bare $b" >>"$results"
    echo "$size peak_MiB game $(( $(rss "$game" --size "$size" --frames 120 --mute --store "$store/p.db") / 1024 ))" >>"$results"
    echo "$size peak_MiB bare $(( $(rss "$bare" --size "$size" --frames 120) / 1024 ))" >>"$results"
    echo "round $r/$rounds at $size done" >&2
  done
done

python3 - "$results" <<'PY'
import sys, statistics as st
rows = {}
for line in open(sys.argv[1]):
    size, what, who, v = line.split()
    rows.setdefault((size, what), {"game": [], "bare": []})[who].append(float(v))
print(f"{'size':<10} {'figure':<10} {'game':>9} {'bare':>9}   ratio median (min-max)")
for (size, what), d in rows.items():
    ratios = [g / b for g, b in zip(d["game"], d["bare"]) if b > 0]
    print(f"{size:<10} {what:<10} {st.median(d['game']):>9.1f} {st.median(d['bare']):>9.1f}   "
          f"{st.median(ratios):.2f} ({min(ratios):.2f}-{max(ratios):.2f})")
PY
