# speak LANG TEXT OUT.ogg [SPEED] [PITCH]
# Synthesises TEXT with the game's child-friendly settings, trims the silence, normalises to -3 dB peak
# and encodes mono 22050 Hz Ogg Vorbis. Inline phonemes ([[pidza]]) fix mispronounced words.
# A language without settings of its own here is spoken by espeak-ng's voice of that code.
speak() {
    local lang="$1" text="$2" dest="$3" speed="${4:-}" pitch="${5:-}"
    local voice
    case "$lang" in
        fr) voice="fr+f5"; speed="${speed:-130}"; pitch="${pitch:-60}" ;;
        en) voice="en-us+f5"; speed="${speed:-140}"; pitch="${pitch:-55}" ;;
        es) voice="es+f5"; speed="${speed:-135}"; pitch="${pitch:-60}" ;;
        de) voice="de+f5"; speed="${speed:-135}"; pitch="${pitch:-58}" ;;
        it) voice="it+f5"; speed="${speed:-135}"; pitch="${pitch:-60}" ;;
        pt) voice="pt-br+f5"; speed="${speed:-135}"; pitch="${pitch:-60}" ;;
        *) voice="$lang+f5"; speed="${speed:-135}"; pitch="${pitch:-58}" ;;
    esac
    local tmp
    tmp="$(mktemp -d)"
    espeak-ng -v "$voice" -s "$speed" -p "$pitch" -g 3 -w "$tmp/raw.wav" -- "$text" || { rm -rf "$tmp"; return 1; }
    sox -R "$tmp/raw.wav" -r 22050 -c 1 -b 16 "$tmp/out.wav" \
        silence 1 0.01 0.1% reverse silence 1 0.01 0.1% reverse gain -n -3 pad 0.02 0.05
    sox -R "$tmp/out.wav" -C 2 "$dest"
    rm -rf "$tmp"
}

# languages ROOT: the codes of the game's languages, one per line (one text table each in content/localization/)
languages() {
    local f
    for f in "$1"/content/localization/*.json; do
        [[ -e "$f" ]] && basename "$f" .json
    done
}

# voice_folder ROOT_FOLDER LANG: French at the root, every other language in a folder of its code
voice_folder() {
    if [[ "$2" == fr ]]; then echo "$1"; else echo "$1/$2"; fi
}
