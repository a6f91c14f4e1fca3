#!/usr/bin/env python3
"""Checks every clip that make_voices.sh made from content/voices.tsv: present, audible, not clipped, without a long
silence inside, and not far shorter or longer than the French clip. Prints one line per fault; status 1 if any.
Needs sox. Usage: check_voices.py [--all] (--all also prints every clip's figures)."""
import array, os, subprocess, sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
VOICES = os.path.join(ROOT, "content", "sounds", "voices")
MIN_PEAK, MAX_PEAK = 0.3, 0.99       # normalised to -3 dB (0.708) by speak.sh
MAX_GAP = 0.75                       # seconds below the silence floor inside a clip
FLOOR = 0.02                         # of full scale, over 20 ms windows
MIN_RATIO, MAX_RATIO = 0.5, 2.2      # length against the French clip (short words vary most)


def samples(path):
    raw = subprocess.run(["sox", path, "-t", "raw", "-r", "22050", "-e", "signed", "-b", "16", "-c", "1", "-"],
                         check=True, capture_output=True).stdout
    a = array.array("h"); a.frombytes(raw)
    return a


def figures(path):
    a = samples(path)
    rate, win = 22050, 441
    peak = max((abs(x) for x in a), default=0) / 32768
    gap = longest = 0
    for i in range(0, len(a), win):
        chunk = a[i:i + win]
        rms = (sum(x * x for x in chunk) / max(len(chunk), 1)) ** 0.5 / 32768
        gap = gap + len(chunk) if rms < FLOOR else 0
        longest = max(longest, gap)
    return len(a) / rate, peak, longest / rate


def main():
    show_all = "--all" in sys.argv
    with open(os.path.join(ROOT, "content", "voices.tsv"), encoding="utf-8") as f:
        rows = [line.rstrip("\n").split("\t") for line in f if line.strip()]
    langs, names = rows[0][1:], [r[0] for r in rows[1:]]
    faults = 0
    for name in names:
        base = None
        for lang in langs:
            path = os.path.join(VOICES, "" if lang == "fr" else lang, name + ".ogg")
            if not os.path.exists(path):
                print(f"{lang}/{name}: missing"); faults += 1; continue
            length, peak, gap = figures(path)
            if base is None: base = length
            ratio = length / base
            problems = []
            if peak < MIN_PEAK: problems.append(f"too quiet (peak {peak:.2f})")
            if peak > MAX_PEAK: problems.append(f"clipped (peak {peak:.2f})")
            # the trailing pad is part of the clip; a gap is a silence with speech after it
            if gap > MAX_GAP + 0.06: problems.append(f"silence of {gap:.2f} s inside")
            if lang != "fr" and not MIN_RATIO <= ratio <= MAX_RATIO: problems.append(f"{ratio:.2f} × the French length")
            if problems or show_all:
                print(f"{lang}/{name}: {length:.2f} s, peak {peak:.2f}, gap {gap:.2f} s, ratio {ratio:.2f}"
                      + (": " + "; ".join(problems) if problems else ""))
            faults += bool(problems)
    print(f"{len(names)} voices in {' '.join(langs)}: {faults} fault(s)")
    return 1 if faults else 0


if __name__ == "__main__":
    sys.exit(main())
