#!/usr/bin/env bash
# Makes packaging/coquelicot.png, the icon of the desktop entry: the window icon's drawing (tools/pictures,
# "icone") rendered at 512 x 512. Needs what tools/pictures/sprites.py needs (python3, rsvg-convert) and optipng.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
python3 "$here/../tools/pictures/sprites.py" --out "$tmp" --svg "$tmp" icone >/dev/null
rsvg-convert -w 512 -h 512 -o "$here/coquelicot.png" "$tmp/icone.svg"
optipng -quiet -o2 -strip all "$here/coquelicot.png"
