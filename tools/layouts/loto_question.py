#!/usr/bin/env python3
"""Writes content/layouts/lotoQuestion.json, the lotto's board screen.

The card of six picture places sits in the middle; each of the four level groups holds the spots of the loose
pile (6, 9, 12 and 18 tokens) around the card, followed by one waiting place per spot, off the screen, where its
token flies in from. Positions are layout units on the 2048 x 1536 canvas, origin at its centre, y up.
The script checks that every token lies inside a 4:3 view, clear of the card, the progress bar and the
interface buttons, and apart from the other tokens of its level.
"""
import itertools
import json
import math
import os

CARD_POS = (0, -50)
CARD_SIZE = (900, 600)
PLACES = [(-290, 140), (0, 140), (290, 140), (-290, -140), (0, -140), (290, -140)]
PLACE_SIZE = 232
TOKEN = 242          # the token template (220) at the pile's scale 1.1
MIN_GAP = 240        # centre to centre
VIEW = (1024, 768)   # half of a 4:3 view
# Kept free: the back and instruction buttons (top left) and the progress bar (top centre), as boxes of centres.
KEEP_FREE = [((-1024, 530), (-560, 768)), ((-330, 585), (330, 768))]

LEVELS = {
    1: [(-760, 230), (-760, -260), (760, 230), (760, -260), (-230, -570), (230, -570)],
    2: [(-860, 300), (-640, 20), (-860, -300), (860, 300), (640, 20), (860, -300),
        (-250, -570), (250, -570), (0, 420)],
    3: [(-870, 330), (-620, 130), (-870, -40), (-620, -250), (-870, -420),
        (870, 330), (620, 130), (870, -40), (620, -250), (870, -420),
        (0, -570), (0, 420)],
    4: [(-880, 400), (-615, 270), (-880, 140), (-615, 10), (-880, -120), (-615, -250), (-880, -380),
        (880, 400), (615, 270), (880, 140), (615, 10), (880, -120), (615, -250), (880, -380),
        (-200, -570), (200, -570), (-260, 420), (260, 420)],
}
DECOYS = {1: 0, 2: 3, 3: 6, 4: 12}


def waiting_place(x, y):
    """Straight out of the nearest edge, beyond the widest view."""
    if abs(x) >= 560:
        return (math.copysign(1600, x), y)
    return (x, math.copysign(1100, y))


def check():
    cx, cy = CARD_POS
    hw, hh = CARD_SIZE[0] / 2, CARD_SIZE[1] / 2
    half = TOKEN / 2
    for level, spots in LEVELS.items():
        assert len(spots) == 6 + DECOYS[level], f"level {level}: {len(spots)} spots"
        for x, y in spots:
            assert abs(x) + half <= VIEW[0] and abs(y) + half <= VIEW[1], f"level {level}: {x},{y} leaves the view"
            assert abs(x - cx) >= hw + half or abs(y - cy) >= hh + half, f"level {level}: {x},{y} covers the card"
            for (l, b), (r, t) in KEEP_FREE:
                assert not (l <= x <= r and b <= y <= t), f"level {level}: {x},{y} under a button or the progress bar"
        for a, b in itertools.combinations(spots, 2):
            assert math.dist(a, b) >= MIN_GAP, f"level {level}: {a} and {b} overlap"


def image(sprite=None, **fields):
    c = {"type": "Image"}
    if sprite:
        c["sprite"] = sprite
    c.update(fields)
    return c


def place(i, x, y):
    return {"name": f"img{i}", "position": [x, y], "size": [PLACE_SIZE, PLACE_SIZE],
            "components": [image("textures/case")],
            "children": [
                {"name": "ombre", "position": [0, -90], "size": [170, 42],
                 "components": [image("textures/ombreSimple", raycastTarget=False)]},
                {"name": "img", "size": [190, 190], "components": [image(preserveAspect=True)]},
            ]}


def level_group(level):
    spots = LEVELS[level]
    children = [{"name": f"p{i}", "position": list(s)} for i, s in enumerate(spots, 1)]
    children += [{"name": f"p{i}_", "position": list(waiting_place(*s))} for i, s in enumerate(spots, 1)]
    return {"name": f"niveau{level}", "active": False, "children": children}


def layout():
    card = {"name": "carte", "position": list(CARD_POS), "size": list(CARD_SIZE),
            "components": [{"type": "PinchToZoom"}],
            "children": [{"name": "fondCarte", "size": list(CARD_SIZE), "components": [image("textures/carte_loto")]}]
            + [place(i, x, y) for i, (x, y) in enumerate(PLACES, 1)]}
    envrac = {"name": "envrac", "children": [level_group(level) for level in sorted(LEVELS)]}
    return {"objects": [{"name": "LotoQuestion", "size": [2048, 1536],
                         "components": [{"type": "MaxilotoQuestion"}],
                         "children": [{"name": "container", "children": [card, envrac]}]}]}


def compact(value, indent=0):
    """One object per line where it fits, so that the file reads like the hand-written layouts."""
    text = json.dumps(value, ensure_ascii=False, separators=(", ", ": "))
    if len(text) + indent <= 150 or not isinstance(value, dict) or "children" not in value:
        return text
    head = {k: v for k, v in value.items() if k != "children"}
    inner = ",\n".join(" " * (indent + 2) + compact(c, indent + 2) for c in value["children"])
    return json.dumps(head, ensure_ascii=False, separators=(", ", ": "))[:-1] + ', "children": [\n' + inner + "\n" + " " * indent + "] }"


if __name__ == "__main__":
    check()
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
    doc = layout()
    body = ",\n".join("    " + compact(o, 4) for o in doc["objects"])
    with open(os.path.join(root, "content", "layouts", "lotoQuestion.json"), "w", encoding="utf-8") as fh:
        fh.write('{\n  "objects": [\n' + body + "\n  ]\n}\n")
