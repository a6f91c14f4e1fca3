#!/usr/bin/env bash
# Makes every sound effect of the game into content/sounds/sfx/<name>.ogg:
#   interface sounds (clicks, card whoosh, chimes, soft buzzers, bell, sparkle, plops), synthesised with sox;
#   object noises bruit_<object>: synthesised where a tone or a filtered noise is convincing (bells, engines,
#   horns, instruments, a bee, an owl...), otherwise the cry a child would say ("meuh", "ouaf ouaf"),
#   spoken from cries.tsv in every language of the game: French in sfx/, the others in sfx/<code>/ (looked up
#   there first, then in sfx/).
# Everything is mono 22050 Hz, loudness-matched, and byte-identical from run to run (sox -R).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="$root/content/sounds/sfx"
source "$root/tools/voices/speak.sh"

T="$(mktemp -d)"
trap 'rm -rf "$T"' EXIT
rm -f "$out"/*.ogg "$out"/*/*.ogg
while read -r l; do mkdir -p "$(voice_folder "$out" "$l")"; done < <(languages "$root")

FMT=(-r 22050 -c 1 -b 16)
S() { sox -R "$@"; }

# tone FILE LENGTH TYPE FREQ [EFFECTS...]: one synthesised voice at half scale (headroom), mono 22050 Hz
tone() { local f="$1" len="$2" type="$3" freq="$4"; shift 4; sox -R -n "${FMT[@]}" "$T/$f" synth "$len" "$type" "$freq" vol 0.5 "$@"; }
# noise FILE LENGTH COLOUR [EFFECTS...]
noise() { local f="$1" len="$2" colour="$3"; shift 3; sox -R -n "${FMT[@]}" "$T/$f" synth "$len" "$colour" vol 0.5 "$@"; }
# silence FILE LENGTH
silence() { sox -R -n "${FMT[@]}" "$T/$1" trim 0 "$2"; }
# mix OUT IN... (inputs are summed; levels are set later by finish)
mix() { local o="$1"; shift; if (($# == 1)); then cp "$T/$1" "$T/$o"; else S -m "${@/#/$T/}" "$T/$o"; fi; }
# cat OUT IN...: one after the other
join() { local o="$1"; shift; S "${@/#/$T/}" "$T/$o"; }
# at OUT IN SECONDS: IN delayed by SECONDS
at() { S "$T/$2" "$T/$1" pad "$3"; }
# fadeout OUT IN SECONDS: fade the end out (own pass: after reverb and remix sox misjudges the length)
fadeout() { S "$T/$2" "$T/$1" fade 0 0 "$3"; }
# bell FILE FUNDAMENTAL LENGTH: struck bell, inharmonic partials with decays
bell() {
    local f="$1" hz="$2" len="$3" i=0 parts=()
    for p in "1 1" "2.0 0.5" "2.76 0.6" "5.40 0.25" "8.93 0.12"; do
        set -- $p
        local pf; pf=$(awk -v a="$hz" -v r="$1" 'BEGIN{ v=a*r; if (v > 10000) v = 10000; printf "%.1f", v }')
        local pl; pl=$(awk -v l="$len" -v r="$1" 'BEGIN{ printf "%.3f", l / (0.6 + r * 0.4) }')
        tone "_b$i.wav" "$pl" sine "$pf" vol "$2" fade l 0.002 0 "$pl"
        parts+=("_b$i.wav"); i=$((i + 1))
    done
    mix "$f" "${parts[@]}"
}

# finish IN NAME [RMS] [DEST_DIR]: mono, trimmed edges, loudness-matched (RMS, peak kept below 0.89), Ogg Vorbis
finish() {
    local in="$T/$1" name="$2" target="${3:-0.085}" dir="${4:-$out}"
    S "$in" "${FMT[@]}" "$T/_f.wav" pad 0.01 0.03
    local st; st="$(sox "$T/_f.wav" -n stat 2>&1)"
    local rms peak
    rms=$(awk '/^RMS +amplitude/{print $3}' <<<"$st")
    peak=$(awk '/^Maximum amplitude/{a=$3} /^Minimum amplitude/{b=-$3} END{print (a > b ? a : b)}' <<<"$st")
    local g; g=$(awk -v r="$rms" -v p="$peak" -v t="$target" 'BEGIN{
        a = 20 * log(t / r) / log(10); b = 20 * log(0.89 / p) / log(10); printf "%.2f", (a < b ? a : b) }')
    sox -R "$T/_f.wav" "$T/_g.wav" gain "$g"
    sox -R "$T/_g.wav" -C 2 "$dir/$name.ogg"
}

# ---------- interface ----------
tone a.wav 0.05 sine 1600-700 fade q 0.001 0 0.045
S "$T/a.wav" "$T/b.wav" pad 0 0.13 reverb 20 50 30 remix -
finish b.wav clic

tone a.wav 0.07 sine 420-950 fade q 0.002 0 0.05
S "$T/a.wav" "$T/b.wav" pad 0 0.12 reverb 20 50 30 remix -
finish b.wav clic2

tone a.wav 0.04 triangle 1100-800 fade q 0.001 0 0.035
tone c.wav 0.05 triangle 800-500 fade q 0.001 0 0.045
at d.wav c.wav 0.07
mix e.wav a.wav d.wav
S "$T/e.wav" "$T/b.wav" pad 0 0.1 reverb 15 50 30 remix -
finish b.wav clic3

noise a.wav 0.32 pinknoise bandpass 1800 1.2q highpass 500 fade t 0.12 0 0.2
noise c.wav 0.32 whitenoise bandpass 4200 2q fade t 0.2 0 0.12 vol 0.4
mix d.wav a.wav c.wav
finish d.wav carte 0.07

chime() { # chime OUT NOTE_HZ... : rising arpeggio of soft bells
    local o="$1"; shift; local i=0 parts=()
    for hz in "$@"; do
        bell "_n.wav" "$hz" 0.9
        at "_c$i.wav" "_n.wav" "$(awk -v i=$i 'BEGIN{printf "%.2f", i * 0.09}')"
        parts+=("_c$i.wav"); i=$((i + 1))
    done
    mix _ch.wav "${parts[@]}"
    S "$T/_ch.wav" "$T/_cr.wav" reverb 30 50 50 remix -
    fadeout "$o" _cr.wav 0.1
}
chime a.wav 1047 1319 1568
finish a.wav good
chime a.wav 784 1175
finish a.wav good2
chime a.wav 1319 1568 2093 2637
finish a.wav good3

tone a.wav 0.4 sine 300-140 tremolo 11 35 fade q 0.01 0 0.2 lowpass 1200
finish a.wav bad1 0.075
tone a.wav 0.16 triangle 392 fade q 0.01 0 0.05 lowpass 1000
tone c.wav 0.28 triangle 311 fade q 0.01 0 0.15 lowpass 1000
silence g.wav 0.05
join d.wav a.wav g.wav c.wav
finish d.wav bad3 0.075

bell a.wav 2093 1.2
S "$T/a.wav" "$T/b.wav" reverb 20 50 40 remix -
finish b.wav ting1

parts=()
for i in 0 1 2 3 4 5 6 7; do
    hz=$((2200 + (i * 577) % 2100))
    tone "_s.wav" 0.25 sine "$hz" fade l 0.002 0 0.24
    at "_p$i.wav" "_s.wav" "$(awk -v i=$i 'BEGIN{printf "%.3f", i * 0.065}')"
    parts+=("_p$i.wav")
done
tone _w.wav 0.6 sine 900-3200 vol 0.25 fade t 0.05 0 0.4
mix a.wav "${parts[@]}" _w.wav
S "$T/a.wav" "$T/c.wav" reverb 50 50 60 remix -
fadeout b.wav c.wav 0.15
finish b.wav magie

tone a.wav 0.08 sine 280-900 fade q 0.005 0 0.04
S "$T/a.wav" "$T/b.wav" pad 0 0.1 reverb 15 50 30 remix -
finish b.wav drag
tone a.wav 0.1 sine 750-230 fade q 0.002 0 0.07
S "$T/a.wav" "$T/b.wav" pad 0 0.1 reverb 15 50 30 remix -
finish b.wav drop
tone a.wav 0.12 sine 520-160 fade q 0.002 0 0.09
S "$T/a.wav" "$T/b.wav" pad 0 0.1 reverb 20 50 40 remix -
finish b.wav Commun_Plop_SFX

# ---------- object noises, synthesised ----------
bell a.wav 520 1.8
at c.wav a.wav 0.8
mix d.wav a.wav c.wav
S "$T/d.wav" "$T/e.wav" reverb 40 50 70 remix -
fadeout b.wav e.wav 0.3
finish b.wav bruit_cloche

# bicycle bell: two quick "dring"
bell a.wav 2600 0.5
S "$T/a.wav" "$T/c.wav" tremolo 28 90
at d.wav c.wav 0.45
mix e.wav c.wav d.wav
finish e.wav bruit_velo

# clock: tick-tock
tone tk.wav 0.03 sine 2400 fade q 0.001 0 0.028
noise tn.wav 0.03 whitenoise bandpass 3000 2q fade q 0.001 0 0.028
mix tick.wav tk.wav tn.wav
tone tk.wav 0.03 sine 1600 fade q 0.001 0 0.028
noise tn.wav 0.03 whitenoise bandpass 2000 2q fade q 0.001 0 0.028
mix tock.wav tk.wav tn.wav
silence gap.wav 0.47
join a.wav tick.wav gap.wav tock.wav gap.wav tick.wav gap.wav tock.wav gap.wav
S "$T/a.wav" "$T/b.wav" reverb 10 50 30 remix -
finish b.wav bruit_horloge 0.06

# drum: boom, boom, ba-da-boom
tone k.wav 0.45 sine 140-45 fade l 0.002 0 0.43
noise kn.wav 0.08 brownnoise lowpass 900 fade l 0.001 0 0.079 vol 0.6
mix boom.wav k.wav kn.wav
tone s.wav 0.18 sine 200-110 fade l 0.002 0 0.17
noise sn.wav 0.12 pinknoise bandpass 1500 1q fade l 0.001 0 0.11 vol 0.5
mix tap.wav s.wav sn.wav
at p1.wav boom.wav 0
at p2.wav boom.wav 0.5
at p3.wav tap.wav 1.0
at p4.wav tap.wav 1.18
at p5.wav boom.wav 1.36
mix a.wav p1.wav p2.wav p3.wav p4.wav p5.wav
S "$T/a.wav" "$T/b.wav" reverb 20 50 40 remix -
finish b.wav bruit_tambour

# trumpet fanfare: ta-ta-ta-taaa
brass() { # brass OUT HZ LEN
    tone "_t1.wav" "$3" sawtooth "$2"
    tone "_t2.wav" "$3" square "$2" vol 0.3
    mix "_t.wav" _t1.wav _t2.wav
    S "$T/_t.wav" "$T/$1" lowpass 2600 lowpass 3200 overdrive 8 fade q 0.02 0 0.05
}
brass n1.wav 523 0.16; brass n2.wav 523 0.16; brass n3.wav 523 0.16; brass n4.wav 784 0.7
silence g.wav 0.04
join a.wav n1.wav g.wav n2.wav g.wav n3.wav g.wav n4.wav
S "$T/a.wav" "$T/b.wav" tremolo 5.5 8 reverb 25 50 50 remix -
finish b.wav bruit_trompette

# guitar: a strummed E major chord, then again
parts=(); i=0
for hz in 82.4 123.5 164.8 207.7 246.9 329.6; do
    tone "_g.wav" 2.2 pluck "$hz"
    at "_s$i.wav" "_g.wav" "$(awk -v i=$i 'BEGIN{printf "%.3f", i * 0.025}')"
    parts+=("_s$i.wav"); i=$((i + 1))
done
mix a.wav "${parts[@]}"
S "$T/a.wav" "$T/c.wav" trim 0 2.2 lowpass 4500
fadeout b.wav c.wav 0.4
finish b.wav bruit_guitare

# steam whistle: tchou... tchouuu
whistle() { # whistle OUT LEN
    tone "_w1.wav" "$2" sine 587; tone "_w2.wav" "$2" sine 740; tone "_w3.wav" "$2" sine 880
    noise "_w4.wav" "$2" pinknoise bandpass 1200 2q vol 0.3
    mix "_w.wav" _w1.wav _w2.wav _w3.wav _w4.wav
    S "$T/_w.wav" "$T/$1" tremolo 6 12 fade t 0.06 0 0.15
}
whistle w1.wav 0.35; whistle w2.wav 0.9
silence g.wav 0.15
join a.wav w1.wav g.wav w2.wav
S "$T/a.wav" "$T/b.wav" reverb 40 50 70 remix -
finish b.wav bruit_train

# car horn: beep beep
horn() { # horn OUT HZ1 HZ2 LEN
    tone "_h1.wav" "$4" square "$2"; tone "_h2.wav" "$4" square "$3"
    mix "_h.wav" _h1.wav _h2.wav
    S "$T/_h.wav" "$T/$1" lowpass 1800 lowpass 2400 fade q 0.01 0 0.02
}
horn h.wav 415 523 0.2
silence g.wav 0.12
join a.wav h.wav g.wav h.wav
finish a.wav bruit_voiture 0.075

# bus: a deeper, longer horn
horn h1.wav 233 294 0.25; horn h2.wav 233 294 0.6
silence g.wav 0.12
join a.wav h1.wav g.wav h2.wav
finish a.wav bruit_bus 0.075

# ship's horn: one long deep blast
tone a1.wav 1.8 sawtooth 98; tone a2.wav 1.8 sawtooth 147 vol 0.6
mix a.wav a1.wav a2.wav
S "$T/a.wav" "$T/b.wav" lowpass 700 lowpass 900 fade t 0.12 1.8 0.35 reverb 40 50 80 remix -
finish b.wav bruit_bateau

# jet flying past
noise a1.wav 2.4 brownnoise lowpass 1500
noise a2.wav 2.4 pinknoise bandpass 2500 1q vol 0.5
tone a3.wav 2.4 sine 1900-1500 vol 0.08
mix a.wav a1.wav a2.wav a3.wav
S "$T/a.wav" "$T/b.wav" fade t 1.1 2.4 1.1
finish b.wav bruit_avion

# tractor: putt-putt engine
tone a1.wav 1.8 square 55 lowpass 400
noise a2.wav 1.8 brownnoise lowpass 500 vol 0.7
mix a.wav a1.wav a2.wav
S "$T/a.wav" "$T/b.wav" tremolo 8 95 overdrive 5 lowpass 900 fade t 0.15 1.8 0.3
finish b.wav bruit_tracteur

# helicopter: rotor thump
noise a1.wav 2.0 brownnoise lowpass 700
noise a2.wav 2.0 pinknoise bandpass 600 0.8q vol 0.6
mix a.wav a1.wav a2.wav
S "$T/a.wav" "$T/b.wav" tremolo 13 100 tremolo 13 100 fade t 0.3 2.0 0.4
finish b.wav bruit_helicoptere

# rocket: a roaring whoosh that rises and flies away
noise a.wav 2.2 pinknoise bandpass 500 0.7q
S "$T/a.wav" "$T/b.wav" bend 0.1,2000,1.8 fade t 0.5 2.2 0.8
finish b.wav bruit_fusee

# bee: buzzing, wandering a little
tone a.wav 1.6 sawtooth 220 lowpass 2400
S "$T/a.wav" "$T/b.wav" bend 0.2,150,0.5 0.2,-250,0.5 tremolo 30 25 fade t 0.15 1.6 0.3
finish b.wav bruit_abeille

# owl: hoo... hoo-hoo
hoot() { tone "_o.wav" "$2" sine 390-350 fade q 0.06 "$2" 0.12; noise "_on.wav" "$2" pinknoise lowpass 900 vol 0.08 fade q 0.06 "$2" 0.12; mix "$1" _o.wav _on.wav; }
hoot o1.wav 0.45; hoot o2.wav 0.2; hoot o3.wav 0.55
silence g1.wav 0.4; silence g2.wav 0.12
join a.wav o1.wav g1.wav o2.wav g2.wav o3.wav
S "$T/a.wav" "$T/b.wav" reverb 50 50 80 remix -
finish b.wav bruit_hibou

# whale song: slow gliding moans in a big echo
tone w1.wav 1.2 sine 260-520 fade t 0.3 0 0.4
tone w2.wav 1.3 sine 480-210 fade t 0.3 0 0.5
join a.wav w1.wav w2.wav
S "$T/a.wav" "$T/c.wav" tremolo 4 20 reverb 80 50 100 remix -
fadeout b.wav c.wav 0.5
finish b.wav bruit_baleine

# dolphin: chirpy squeaks
parts=(); i=0
for d in 0 0.13 0.26 0.5 0.6 0.7 0.8; do
    tone "_d.wav" 0.09 sine 2800-4800 fade q 0.005 0 0.04
    at "_k$i.wav" "_d.wav" "$d"; parts+=("_k$i.wav"); i=$((i + 1))
done
tone _wl.wav 0.5 sine 3500-6000 fade t 0.05 0 0.2
at _k$i.wav _wl.wav 1.0; parts+=("_k$i.wav")
mix a.wav "${parts[@]}"
S "$T/a.wav" "$T/b.wav" reverb 20 50 40 remix -
finish b.wav bruit_dauphin 0.07

# elephant: a trumpeting blast that bends up
tone a1.wav 1.3 sawtooth 330; noise a2.wav 1.3 pinknoise bandpass 1400 1q vol 0.25
mix a.wav a1.wav a2.wav
S "$T/a.wav" "$T/b.wav" vol 0.5 bend 0.05,700,0.35 0.3,-300,0.3 tremolo 7 20 overdrive 12 lowpass 3000 fade t 0.05 1.3 0.3 reverb 20 50 40 remix -
finish b.wav bruit_elephant

# lion: a deep growl that swells into a roar
tone a1.wav 1.6 sawtooth 85
noise a2.wav 1.6 brownnoise vol 0.9
mix a.wav a1.wav a2.wav
S "$T/a.wav" "$T/b.wav" vol 0.4 tremolo 23 60 overdrive 15 lowpass 1100 bend 0.2,400,0.6 0.1,-500,0.5 fade t 0.35 1.6 0.5 reverb 30 50 50 remix -
finish b.wav bruit_lion

# ---------- object noises, spoken cries ----------
# cries.tsv: name, one column per language (named by the header row), then speed, pitch and effects
IFS=$'\t' read -r -a header < "$here/cries.tsv"
cry_langs=("${header[@]:1:${#header[@]}-4}")
[[ "${header[0]}" == name && "${header[*]: -3}" == "speed pitch effects" ]] || { echo "cries.tsv: bad header row" >&2; exit 1; }
while read -r l; do
    [[ " ${cry_langs[*]} " == *" $l "* ]] || { echo "cries.tsv: no column for the language '$l'" >&2; exit 1; }
done < <(languages "$root")
while IFS=$'\t' read -r -a row; do
    name="${row[0]:-}"
    [[ "$name" == "name" || -z "$name" ]] && continue
    n=${#cry_langs[@]}
    speed="${row[$((n + 1))]:-}" pitch="${row[$((n + 2))]:-}" fx="${row[$((n + 3))]:-}"
    for i in "${!cry_langs[@]}"; do
        lang="${cry_langs[$i]}"
        dir="$(voice_folder "$out" "$lang")"
        speak "$lang" "${row[$((i + 1))]}" "$T/cry.ogg" "$speed" "$pitch"
        # shellcheck disable=SC2086
        S "$T/cry.ogg" "${FMT[@]}" "$T/cry.wav" $fx
        finish cry.wav "$name" 0.085 "$dir"
    done
done < "$here/cries.tsv"

# every object with a noise must have one
missing=0
while read -r n; do
    [[ -e "$out/bruit_$n.ogg" ]] || { echo "no recipe for bruit_$n" >&2; missing=1; }
done < <(python3 -c 'import json,sys; [print(o["obj"].lower()) for o in json.load(open(sys.argv[1]))["objets"] if o["son"]]' "$root/content/documents/objets.json")
((missing == 0))
echo "$(ls "$out"/*.ogg | wc -l) effects; spoken cries in $(languages "$root" | tr '\n' ' ')"
