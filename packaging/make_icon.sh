#!/usr/bin/env bash
# Makes the icons from the window icon's drawing (tools/pictures, "icone"): packaging/coquelicot.png (512 x 512, the
# desktop entry's), packaging/icons/coquelicot-N.png (the other hicolor sizes of the Debian package) and
# packaging/windows/coquelicot.ico (the Windows program's). Needs what tools/pictures/sprites.py needs (python3,
# rsvg-convert), optipng and ImageMagick's convert.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
python3 "$here/../tools/pictures/sprites.py" --out "$tmp" --svg "$tmp" icone >/dev/null
rsvg-convert -w 512 -h 512 -o "$here/coquelicot.png" "$tmp/icone.svg"
mkdir -p "$here/icons" "$here/windows"
for size in 48 64 128 256; do
  rsvg-convert -w "$size" -h "$size" -o "$here/icons/coquelicot-$size.png" "$tmp/icone.svg"
done
optipng -quiet -o2 -strip all "$here/coquelicot.png" "$here"/icons/coquelicot-*.png
convert "$here/coquelicot.png" -define icon:auto-resize=256,128,64,48,32,24,16 "$here/windows/coquelicot.ico"
