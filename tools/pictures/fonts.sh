#!/usr/bin/env bash
# Copies the bundled font (Andika, SIL OFL 1.1) and its licence into content/fonts/.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../../content/fonts"
src=/usr/share/fonts/truetype/andika
copyright=/usr/share/doc/fonts-sil-andika/copyright
if [ ! -f "$src/Andika-Regular.ttf" ]; then
  echo "Andika is missing: apt-get install -y fonts-sil-andika" >&2
  exit 1
fi
mkdir -p "$out"
for style in Regular Bold; do
  cp "$src/Andika-$style.ttf" "$out/Andika-$style.ttf"
done
# The licence text is the last stanza of the Debian copyright file, indented by one space.
awk '
  /^License: OFL-1.1-RFN$/ { n++; if (n == 3) { on = 1; next } }
  on && /^[^ ]/ { on = 0 }
  on { sub(/^ /, ""); if ($0 == ".") $0 = ""; print }
' "$copyright" > "$out/OFL.txt"
grep -q "SIL OPEN FONT LICENSE Version 1.1" "$out/OFL.txt" || { echo "OFL text not found in $copyright" >&2; exit 1; }
