#!/usr/bin/env bash
# The game's window against a bare Raylib loop, in alternating runs on the same display:
#   bench/compare.sh [ROUNDS] [SIZE...]        e.g. bench/compare.sh 5 1280x720 1920x1080
# For each size and round, one after the other (game, bare, game, ...):
#   - launch to the window mapped (against the bare loop's, mapped as Raylib opens it),
#     to the title card, to the first scene frame and to settled (the last texture made), warm raster
#     cache, and the first scene frame with a cold cache (a first start ever: the game's caches empty, the GL
#     driver's shader cache warm as the bare loop's; and beside it both with that cache empty too), each against the bare loop's
#     first frame without multisampling (the game ships with it off); the bare loop's first frame with 4x
#     multisampling is beside it, labelled, for comparison with older figures;
#   - launch, one frame and exit as whole processes (wall clock);
#   - the median frame in a window (the game's busiest layout with the stone in flight);
#   - peak memory (max RSS) over 120 frames in the menu;
#   - a scripted game in a window (bench/hit-and-panel.txt: a hit, the crow taking off, the result panel
#     opening, the pointer over its buttons and away): its frames' median, 99th percentile and worst
#     against the bare loop's median frame, its peak memory against the bare loop's, and the median frame
#     with the panel open against the median frame of play before it.
# Prints each figure's medians and its ratio to the baseline as median (min-max) over the rounds.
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
tmp=$(mktemp -d)
results=$tmp/results
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$tmp/warm"

wall() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
rss() { /usr/bin/time -f %M "$@" 2>&1 >/dev/null | tail -1; }
bare_first() { "$bare" "$@" --frames 1 2>/dev/null | awk '/^first frame drawn/ {print $4}'; }
bare_marks() { "$bare" "$@" --frames 1 2>/dev/null | awk '/^window mapped/ {print "bare_mapped", $3} /^first frame drawn/ {print "bare_frame", $4}'; }
# The game's launch marks (see LaunchTimings): "window mapped", "title card", "first scene frame", "settled", in ms since the process started.
game_marks() { # CACHE_DIR SIZE
  local t=$tmp/timings
  rm -f "$t"
  XDG_CACHE_HOME=$1 STONEFOX_TIMINGS=$t "$game" --size "$2" --frames 240 --mute --store "$tmp/p.db" >/dev/null 2>&1
  awk '$1 == "window" && $2 == "mapped" {print "mapped", $3} $1 == "title" {print "title_card", $3} $1 == "first" {print "scene_frame", $4} $1 == "settled" {print "settled", $2}' "$t"
}
put() { echo "$size $r $*" >>"$results"; }
play() {
  local t=$tmp/timings
  rm -f "$t" "$tmp"/play.db*
  put peak_play "$(( $(XDG_CACHE_HOME=$tmp/warm STONEFOX_TIMINGS=$t rss "$game" --size "$size" --input bench/hit-and-panel.txt --mute --store "$tmp/play.db") / 1024 ))"
  awk '$1 == "frame" {print $2}' "$t" | sort -n | awk '{a[NR] = $1} END {print "play_p50", a[int(NR / 2)]; print "play_p99", a[int(NR * 0.99)]; print "play_max", a[NR]}'
  # The level-won panel is open from about frame 250 of the script; frames 130-230 are play (the crow taking
  # off, the cheese falling), 320-700 the panel with the pointer over its buttons and away.
  awk '$1 == "frame" {n++; if (n >= 130 && n < 230) print $2}' "$t" | sort -n | awk '{a[NR] = $1} END {print "play_only_p50", a[int(NR / 2)]}'
  awk '$1 == "frame" {n++; if (n >= 320 && n < 700) print $2}' "$t" | sort -n | awk '{a[NR] = $1} END {print "panel_p50", a[int(NR / 2)]}'
}

for size in "${sizes[@]}"; do
  game_marks "$tmp/warm" "$size" >/dev/null # the cache warmed at this size
  for ((r = 1; r <= rounds; r++)); do
    while read -r what v; do put "$what" "$v"; done < <(game_marks "$tmp/warm" "$size")
    while read -r what v; do put "$what" "$v"; done < <(bare_marks --size "$size")
    # A first start ever: the game's own caches (rasters, displays checked) empty, the GL driver's shader
    # cache as warm as the bare loop's (Mesa keeps it in mesa_shader_cache under XDG_CACHE_HOME, or under
    # MESA_SHADER_CACHE_DIR) ...
    rm -rf "$tmp/cold"
    while read -r what v; do [ "$what" = scene_frame ] && put scene_frame_cold "$v"; done < <(MESA_SHADER_CACHE_DIR=$tmp/warm game_marks "$tmp/cold" "$size")
    # ... and with the driver's shader cache empty as well, for both.
    rm -rf "$tmp/cold" "$tmp/shaders"
    while read -r what v; do [ "$what" = scene_frame ] && put scene_frame_cold_gl "$v"; done < <(game_marks "$tmp/cold" "$size")
    put bare_frame_cold_gl "$(MESA_SHADER_CACHE_DIR=$tmp/shaders bare_first --size "$size")"
    put bare_frame_msaa "$(bare_first --size "$size" --msaa)"
    put launch_exit_game "$(XDG_CACHE_HOME=$tmp/warm wall "$game" --size "$size" --frames 1 --mute --store "$tmp/p.db")"
    put launch_exit_bare "$(wall "$bare" --size "$size" --frames 1)"
    put frame_game "$(XDG_CACHE_HOME=$tmp/warm "$bench" --window --size "$size" --flight --level 10 --frames 300 ${BENCH_ARGS:-} | awk '$1 == "frame" {print $3}')"
    put frame_bare "$("$bare" --size "$size" --frames 300 | awk '/^frame ms/ {print $4}')"
    put peak_game "$(( $(XDG_CACHE_HOME=$tmp/warm rss "$game" --size "$size" --frames 120 --mute --store "$tmp/p.db") / 1024 ))"
    put peak_bare "$(( $(rss "$bare" --size "$size" --frames 120) / 1024 ))"
    while read -r what v; do put "$what" "$v"; done < <(play)
    echo "round $r/$rounds at $size done" >&2
  done
done

python3 - "$results" <<'PY'
import sys, statistics as st
# figure: (label, the baseline figure it is divided by)
figures = {
    "mapped": ("launch to window mapped (ms)", "bare_mapped"),
    "title_card": ("launch to title card (ms)", "bare_frame"),
    "scene_frame": ("launch to first scene frame (ms)", "bare_frame"),
    "settled": ("launch to settled (ms)", "bare_frame"),
    "scene_frame_cold": ("first scene frame, cold cache (ms)", "bare_frame"),
    "scene_frame_cold_gl": ("  the same, GL shader cache cold too", "bare_frame_cold_gl"),
    "bare_frame_msaa": ("bare loop's first frame, 4x MSAA (ms)", "bare_frame"),
    "launch_exit_game": ("launch, one frame, exit (ms)", "launch_exit_bare"),
    "frame_game": ("frame, stone in flight (ms)", "frame_bare"),
    "peak_game": ("peak memory, 120 frames (MiB)", "peak_bare"),
    "play_p50": ("scripted game: frame p50 (ms)", "frame_bare"),
    "play_p99": ("scripted game: frame p99 (ms)", "frame_bare"),
    "play_max": ("scripted game: worst frame (ms)", "frame_bare"),
    "peak_play": ("scripted game: peak memory (MiB)", "peak_bare"),
    "panel_p50": ("scripted game: panel open p50 vs play's", "play_only_p50"),
}
rows = {}
for line in open(sys.argv[1]):
    size, rnd, what, v = line.split()
    if v:
        rows.setdefault(size, {}).setdefault(what, {})[rnd] = float(v)
print(f"{'size':<10} {'figure':<38} {'game':>8} {'bare':>8}   ratio median (min-max)")
for size, d in rows.items():
    for what, (label, base) in figures.items():
        if what not in d or base not in d:
            continue
        g, b = d[what], d[base]
        ratios = [g[k] / b[k] for k in g if k in b and b[k] > 0]
        if not ratios:
            continue
        print(f"{size:<10} {label:<38} {st.median(g.values()):>8.1f} {st.median(b.values()):>8.1f}   "
              f"{st.median(ratios):.2f} ({min(ratios):.2f}-{max(ratios):.2f})")
PY
