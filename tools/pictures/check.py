#!/usr/bin/env python3
"""Checks the built pictures: every object of the object and board documents has a
512 x 512 picture with a transparent border, and every drawn sprite has its size."""

import json
import os
import sys

import objects
import pnglib
import sprites

TEXTURES = os.path.join(objects.REPO, "content", "textures")
DOCS = os.path.join(objects.REPO, "content", "documents")


def document_names():
    with open(os.path.join(DOCS, "objets.json"), encoding="utf-8") as fh:
        names = {o["obj"] for o in json.load(fh)["objets"]}
    with open(os.path.join(DOCS, "loto.json"), encoding="utf-8") as fh:
        for board in json.load(fh)["planches"]:
            names.update(board["planche"])
    return sorted(names)


def main():
    faults = []
    mapping = objects.read_mapping()
    for name in document_names():
        if name not in mapping:
            faults.append(f"{name}: not in objets.tsv")
        path = os.path.join(TEXTURES, name + ".png")
        if not os.path.exists(path):
            faults.append(f"{name}: no picture")
            continue
        w, h, channels, rows = pnglib.read_png(path)
        if (w, h) != (objects.SIZE, objects.SIZE) or channels not in (2, 4):
            faults.append(f"{name}: {w}x{h} with {channels} channels")
            continue
        border = [rows[0], rows[-1]]
        if any(row[a] for row in border for a in range(channels - 1, len(row), channels)):
            faults.append(f"{name}: picture touches the edge")
    for name, (w, h, _) in sprites.SPRITES.items():
        path = os.path.join(TEXTURES, name + ".png")
        if not os.path.exists(path):
            faults.append(f"{name}: no sprite")
            continue
        pw, ph = pnglib.png_size(path)
        if (pw, ph) != (w, h):
            faults.append(f"{name}: {pw}x{ph}, expected {w}x{h}")
    for fault in faults:
        print(fault, file=sys.stderr)
    print(f"pictures checked: {len(document_names())} objects, {len(sprites.SPRITES)} sprites, {len(faults)} faults")
    return 1 if faults else 0


if __name__ == "__main__":
    sys.exit(main())
