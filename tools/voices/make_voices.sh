#!/usr/bin/env bash
# Speaks every row of content/voices.tsv (name, fr, en) into
#   content/sounds/voices/<name>.ogg      (French)
#   content/sounds/voices/en/<name>.ogg   (English)
# Needs espeak-ng and sox with Ogg Vorbis (Debian: espeak-ng sox libsox-fmt-all).
# The output is byte-identical from run to run; a recorded voice can replace any file.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
table="$root/content/voices.tsv"
out="$root/content/sounds/voices"
source "$(dirname "${BASH_SOURCE[0]}")/speak.sh"

mkdir -p "$out/en"
declare -A wanted=()
count=0
while IFS=$'\t' read -r name fr en; do
    [[ "$name" == "name" || -z "$name" ]] && continue
    [[ -n "$fr" && -n "$en" ]] || { echo "voices.tsv: row '$name' lacks a text" >&2; exit 1; }
    speak fr "$fr" "$out/$name.ogg"
    speak en "$en" "$out/en/$name.ogg"
    wanted["$name"]=1
    count=$((count + 1))
done < "$table"

# Drop clips whose row was removed from the table.
for f in "$out"/*.ogg "$out"/en/*.ogg; do
    [[ -e "$f" ]] || continue
    n="$(basename "$f" .ogg)"
    [[ -n "${wanted[$n]:-}" ]] || { echo "removing stale $f"; rm -f "$f"; }
done
echo "$count voices in French and English"
