#!/usr/bin/env bash
# Rebuilds every picture, sprite and the font under content/ (byte-identical from run to run).
#   needs: python3, npm, rsvg-convert (librsvg2-bin), optipng, fonts-sil-andika
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
textures="$here/../../content/textures"
cd "$here"

need() { command -v "$1" >/dev/null || { echo "missing $1: apt-get install -y $2" >&2; exit 1; }; }
need rsvg-convert librsvg2-bin
need optipng optipng

[ -d node_modules/fluentui-emoji ] || npm ci --no-audit --no-fund

./fonts.sh
python3 objects.py --out "$textures" >/dev/null
python3 sprites.py --out "$textures" >/dev/null

# Lossless recompression; -strip all drops any metadata chunk.
find "$textures" -name '*.png' -print0 | sort -z | xargs -0 -P "$(nproc)" -n 4 optipng -quiet -o2 -strip all
echo "content/textures: $(find "$textures" -name '*.png' | wc -l) pictures, $(du -sh "$textures" | cut -f1)"
python3 check.py
