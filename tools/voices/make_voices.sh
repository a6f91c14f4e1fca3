#!/usr/bin/env bash
# Speaks every row of content/voices.tsv into content/sounds/voices/: French at the root, every other
# language in a folder of its code (en/<name>.ogg, de/<name>.ogg ...). The table's header row names its
# language columns (name, fr, en, ...); each must have a text table in content/localization/, and each
# language of the game must have its column.
# Needs espeak-ng and sox with Ogg Vorbis (Debian: espeak-ng sox libsox-fmt-all).
# The output is byte-identical from run to run; a recorded voice can replace any file.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
table="$root/content/voices.tsv"
out="$root/content/sounds/voices"
source "$(dirname "${BASH_SOURCE[0]}")/speak.sh"

IFS=$'\t' read -r -a header < "$table"
[[ "${header[0]}" == name ]] || { echo "voices.tsv: the header row must start with 'name'" >&2; exit 1; }
langs=("${header[@]:1}")
mapfile -t game_langs < <(languages "$root")
for l in "${langs[@]}"; do
    [[ -e "$root/content/localization/$l.json" ]] || { echo "voices.tsv: column '$l' has no text table content/localization/$l.json" >&2; exit 1; }
done
for l in "${game_langs[@]}"; do
    [[ " ${langs[*]} " == *" $l "* ]] || { echo "voices.tsv: no column for the language '$l'" >&2; exit 1; }
done
for l in "${langs[@]}"; do mkdir -p "$(voice_folder "$out" "$l")"; done

declare -A wanted=()
count=0
while IFS=$'\t' read -r -a row; do
    name="${row[0]:-}"
    [[ "$name" == "name" || -z "$name" ]] && continue
    ((${#row[@]} == ${#header[@]})) || { echo "voices.tsv: row '$name' has ${#row[@]} columns, the header ${#header[@]}" >&2; exit 1; }
    for i in "${!langs[@]}"; do
        speak "${langs[$i]}" "${row[$((i + 1))]}" "$(voice_folder "$out" "${langs[$i]}")/$name.ogg"
    done
    wanted["$name"]=1
    count=$((count + 1))
done < "$table"

# Drop clips whose row was removed from the table.
for l in "${langs[@]}"; do
    for f in "$(voice_folder "$out" "$l")"/*.ogg; do
        [[ -e "$f" ]] || continue
        n="$(basename "$f" .ogg)"
        [[ -n "${wanted[$n]:-}" ]] || { echo "removing stale $f"; rm -f "$f"; }
    done
done
echo "$count voices in ${langs[*]}"
