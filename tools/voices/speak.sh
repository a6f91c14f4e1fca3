# speak LANG TEXT OUT.ogg [SPEED] [PITCH]
# Synthesises TEXT with the game's child-friendly settings, trims the silence, normalises to -3 dB peak
# and encodes mono 22050 Hz Ogg Vorbis. Inline phonemes ([[pidza]]) fix mispronounced words.
speak() {
    local lang="$1" text="$2" dest="$3" speed="${4:-}" pitch="${5:-}"
    local voice
    case "$lang" in
        fr) voice="fr+f5"; speed="${speed:-130}"; pitch="${pitch:-60}" ;;
        en) voice="en-us+f5"; speed="${speed:-140}"; pitch="${pitch:-55}" ;;
        *) echo "speak: unknown language $lang" >&2; return 1 ;;
    esac
    local tmp
    tmp="$(mktemp -d)"
    espeak-ng -v "$voice" -s "$speed" -p "$pitch" -g 3 -w "$tmp/raw.wav" "$text"
    sox -R "$tmp/raw.wav" -r 22050 -c 1 -b 16 "$tmp/out.wav" \
        silence 1 0.01 0.1% reverse silence 1 0.01 0.1% reverse gain -n -3 pad 0.02 0.05
    sox -R "$tmp/out.wav" -C 2 "$dest"
    rm -rf "$tmp"
}
