#!/usr/bin/env bash
# Fails when the committed SVG art or its catalogue differs from what the generator writes, so a
# hand edit of a generated picture (or a generator change left unrun) is caught before it lands.
set -euo pipefail
cd "$(dirname "$0")/../.."
python3 tools/artgen/make_art.py >/dev/null
if ! git diff --quiet -- src/Stonefox.Game/assets; then
  echo "art drift: the generated art differs from the committed files:" >&2
  git diff --stat -- src/Stonefox.Game/assets >&2
  git checkout -- src/Stonefox.Game/assets
  exit 1
fi
untracked=$(git ls-files --others --exclude-standard -- src/Stonefox.Game/assets)
if [ -n "$untracked" ]; then
  echo "art drift: the generator wrote pictures that are not committed:" >&2
  echo "$untracked" >&2
  exit 1
fi
echo "art: generated files match the committed ones"
# A crown drawn past its picture's edge shows a straight cut on screen.
python3 tools/artgen/edges.py
