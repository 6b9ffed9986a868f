#!/bin/sh
# Rasterise every SVG into a preview folder (not part of the game). Usage: preview.sh [scale]
set -e
here=$(dirname "$0")
art="$here/../../src/Stonefox.Game/assets/art"
out="${PREVIEW_DIR:-/tmp/stonefox_preview}"
mkdir -p "$out"
for f in "$art"/*.svg; do
  n=$(basename "$f" .svg)
  rsvg-convert -z "${1:-1}" "$f" -o "$out/$n.png"
done
