#!/usr/bin/env python3
"""Rasterises the object pictures: each French object name of objets.tsv becomes
content/textures/<name>.png, 512 x 512, the emoji centred with a small margin on a
transparent background.

usage: objects.py [--out DIR] [names...]
"""

import argparse
import os
import re
import subprocess
import sys
import tempfile
from concurrent.futures import ProcessPoolExecutor

import pnglib

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.normpath(os.path.join(HERE, "..", ".."))
EMOJI_DIR = os.path.join(HERE, "node_modules", "fluentui-emoji", "icons", "modern")
SIZE = 512
MARGIN = 0.045          # share of the side left empty on each edge
MEASURE_ZOOM = 16       # the 32-unit emoji measured at 512 px


def read_mapping(path=os.path.join(HERE, "objets.tsv")):
    mapping = {}
    with open(path, encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if not line or line.startswith("#"):
                continue
            name, icon = line.split("\t")[:2]
            if name in mapping:
                raise ValueError(f"objets.tsv: {name} listed twice")
            mapping[name] = icon
    return mapping


def emoji_path(icon):
    return os.path.join(EMOJI_DIR, icon + ".svg")


def view_box(svg):
    m = re.search(r'<svg\b[^>]*\bviewBox="([^"]+)"', svg)
    if not m:
        raise ValueError("emoji without viewBox")
    return [float(v) for v in m.group(1).replace(",", " ").split()]


def rsvg(svg_text, out_png, *args):
    subprocess.run(["rsvg-convert", *args, "-o", out_png], input=svg_text.encode("utf-8"), check=True)


def content_box(svg, workdir):
    """The emoji's drawn area in its own user units: (x0, y0, x1, y1)."""
    vx, vy, _, _ = view_box(svg)
    probe = os.path.join(workdir, "probe.png")
    rsvg(svg, probe, "-z", str(MEASURE_ZOOM))
    px0, py0, px1, py1 = pnglib.alpha_bbox(probe)
    z = float(MEASURE_ZOOM)
    return vx + px0 / z, vy + py0 / z, vx + px1 / z, vy + py1 / z


def centred(svg, box, size=SIZE, margin=MARGIN):
    """The same emoji with a square viewBox around its drawn area."""
    x0, y0, x1, y1 = box
    side = max(x1 - x0, y1 - y0) / (1.0 - 2.0 * margin)
    cx, cy = (x0 + x1) / 2.0, (y0 + y1) / 2.0
    vb = f'viewBox="{cx - side / 2:.4f} {cy - side / 2:.4f} {side:.4f} {side:.4f}"'
    head_end = svg.index(">", svg.index("<svg"))
    head = svg[:head_end]
    head = re.sub(r'\s(width|height|viewBox)="[^"]*"', "", head)
    return head + f' width="{size}" height="{size}" {vb}' + svg[head_end:]


def build_one(name, icon, out_dir):
    src = emoji_path(icon)
    with open(src, encoding="utf-8") as f:
        svg = f.read()
    with tempfile.TemporaryDirectory(prefix="coquelicot-obj-") as tmp:
        box = content_box(svg, tmp)
        rsvg(centred(svg, box), os.path.join(out_dir, name + ".png"), "-w", str(SIZE), "-h", str(SIZE))
    return name


def main():
    ap = argparse.ArgumentParser(description=__doc__)
    ap.add_argument("--out", default=os.path.join(REPO, "content", "textures"))
    ap.add_argument("names", nargs="*")
    args = ap.parse_args()
    mapping = read_mapping()
    names = args.names or sorted(mapping)
    missing = [n for n in names if n not in mapping or not os.path.exists(emoji_path(mapping[n]))]
    if missing:
        sys.exit(f"no emoji for: {' '.join(missing)} (is node_modules installed? run npm ci)")
    os.makedirs(args.out, exist_ok=True)
    with ProcessPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
        jobs = [pool.submit(build_one, n, mapping[n], args.out) for n in names]
        for job in jobs:
            print(job.result())


if __name__ == "__main__":
    main()
