#!/usr/bin/env python3
"""Draws the game's own sprites (buttons, cards, frames, tiles, backgrounds, title, icon) as SVG
and rasterises them with rsvg-convert into content/textures/<name>.png.

Sprites meant to be tinted at run time are drawn in white. The title is set in the bundled
Andika Bold (content/fonts), found through a private fontconfig setup.

usage: sprites.py [--out DIR] [--svg DIR] [names...]
"""

import argparse
import math
import os
import re
import subprocess
import sys
import tempfile
from concurrent.futures import ProcessPoolExecutor

import objects

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.normpath(os.path.join(HERE, "..", ".."))
FONTS = os.path.join(REPO, "content", "fonts")

# The family's colours.
RED = ("#FF6B57", "#E0362A")        # (light, dark) pairs for gradients
ORANGE = ("#FFB347", "#F07F1A")
YELLOW = ("#FFE066", "#F5B800")
GREEN = ("#8EDB5E", "#3FA535")
BLUE = ("#6CCBFF", "#2F8FE0")
PURPLE = ("#B69CFF", "#7B55D9")
PINK = ("#FF9CC2", "#E5568D")
TEAL = ("#6FE3CF", "#17A58F")
GREY = ("#A3A9B8", "#5B6173")        # the sound is off
OUTLINE = "#FFFFFF"
INK = "#3A2A28"                      # dark outline / poppy centre


# ---------------------------------------------------------------- SVG helpers

def f(v):
    """Short deterministic number text."""
    s = f"{v:.2f}".rstrip("0").rstrip(".")
    return "0" if s == "-0" else s


class Doc:
    """One SVG document: defs collected on the way, body appended in order."""

    def __init__(self, w, h):
        self.w, self.h = w, h
        self.defs = []
        self.body = []
        self._ids = 0

    def uid(self, stem):
        self._ids += 1
        return f"{stem}{self._ids}"

    def add(self, *parts):
        self.body.extend(parts)

    def linear(self, stops, x1=0, y1=0, x2=0, y2=1):
        gid = self.uid("g")
        s = "".join(f'<stop offset="{f(o)}" stop-color="{c}" stop-opacity="{f(a)}"/>' for o, c, a in _stops(stops))
        self.defs.append(f'<linearGradient id="{gid}" x1="{f(x1)}" y1="{f(y1)}" x2="{f(x2)}" y2="{f(y2)}">{s}</linearGradient>')
        return f"url(#{gid})"

    def radial(self, stops, cx=0.5, cy=0.5, r=0.5, fx=None, fy=None):
        gid = self.uid("r")
        s = "".join(f'<stop offset="{f(o)}" stop-color="{c}" stop-opacity="{f(a)}"/>' for o, c, a in _stops(stops))
        focus = f' fx="{f(fx)}" fy="{f(fy)}"' if fx is not None else ""
        self.defs.append(f'<radialGradient id="{gid}" cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}"{focus}>{s}</radialGradient>')
        return f"url(#{gid})"

    def shadow(self, blur=6, dy=6, opacity=0.28):
        fid = self.uid("s")
        self.defs.append(
            f'<filter id="{fid}" x="-30%" y="-30%" width="160%" height="160%">'
            f'<feGaussianBlur in="SourceAlpha" stdDeviation="{f(blur)}"/>'
            f'<feOffset dy="{f(dy)}" result="b"/>'
            f'<feFlood flood-color="#000" flood-opacity="{f(opacity)}"/>'
            f'<feComposite in2="b" operator="in"/>'
            f'<feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge></filter>')
        return f"url(#{fid})"

    def blur(self, amount):
        fid = self.uid("b")
        self.defs.append(f'<filter id="{fid}" x="-50%" y="-50%" width="200%" height="200%">'
                         f'<feGaussianBlur stdDeviation="{f(amount)}"/></filter>')
        return f"url(#{fid})"

    def black(self):
        """Filter that keeps the alpha and paints everything black (a silhouette)."""
        fid = self.uid("k")
        self.defs.append(f'<filter id="{fid}" color-interpolation-filters="sRGB">'
                         '<feColorMatrix type="matrix" values="0 0 0 0 0  0 0 0 0 0  0 0 0 0 0  0 0 0 1 0"/></filter>')
        return f"url(#{fid})"

    def clip(self, shape):
        cid = self.uid("c")
        self.defs.append(f'<clipPath id="{cid}">{shape}</clipPath>')
        return f"url(#{cid})"

    def text(self):
        return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{self.w}" height="{self.h}" '
                f'viewBox="0 0 {self.w} {self.h}"><defs>{"".join(self.defs)}</defs>{"".join(self.body)}</svg>\n')


def _stops(stops):
    out = []
    for s in stops:
        if len(s) == 2:
            out.append((s[0], s[1], 1))
        else:
            out.append(s)
    return out


def g(content, **attrs):
    return f"<g{_attrs(attrs)}>{content}</g>"


def _attrs(attrs):
    return "".join(f' {k.rstrip("_").replace("_", "-")}="{v}"' for k, v in attrs.items() if v is not None)


def circle(cx, cy, r, **a):
    return f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}"{_attrs(a)}/>'


def ellipse(cx, cy, rx, ry, **a):
    return f'<ellipse cx="{f(cx)}" cy="{f(cy)}" rx="{f(rx)}" ry="{f(ry)}"{_attrs(a)}/>'


def rect(x, y, w, h, r=0, **a):
    return f'<rect x="{f(x)}" y="{f(y)}" width="{f(w)}" height="{f(h)}" rx="{f(r)}"{_attrs(a)}/>'


def path(d, **a):
    return f'<path d="{d}"{_attrs(a)}/>'


def poly(points):
    return "M" + " L".join(f"{f(x)} {f(y)}" for x, y in points) + " Z"


def star_points(cx, cy, outer, inner, n=5, rot=-90):
    pts = []
    for i in range(2 * n):
        r = outer if i % 2 == 0 else inner
        a = math.radians(rot + i * 180 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


# ---------------------------------------------------------------- shared motifs

def poppy(d, cx, cy, r, rot=0, petals=RED):
    """A poppy seen from above: four round red petals, a dark heart with stamens and a green pod."""
    fill = d.radial([(0, petals[0]), (0.75, petals[1]), (1, "#B8231B")], cx=0.5, cy=0.5, r=0.6)
    parts = []
    for i in range(4):
        a = math.radians(rot + 45 + 90 * i)
        px, py = cx + 0.42 * r * math.cos(a), cy + 0.42 * r * math.sin(a)
        parts.append(circle(px, py, 0.6 * r, fill=fill, stroke="#C42A20", stroke_width=f(max(1, r * 0.03))))
        # a soft crease along the petal, covered by the next petal
        x2, y2 = cx + 0.72 * r * math.cos(a), cy + 0.72 * r * math.sin(a)
        parts.append(path(f"M{f(cx)} {f(cy)} L{f(x2)} {f(y2)}", stroke="#B8231B", stroke_opacity="0.22",
                          stroke_width=f(r * 0.05), stroke_linecap="round"))
    parts.append(circle(cx, cy, 0.34 * r, fill="#2A1E1E"))
    for i in range(12):
        a = math.radians(rot + i * 30)
        parts.append(circle(cx + 0.3 * r * math.cos(a), cy + 0.3 * r * math.sin(a), 0.055 * r, fill="#15100F"))
    parts.append(circle(cx, cy, 0.17 * r, fill="#7E9A52"))
    for i in range(6):
        a = math.radians(rot + i * 60)
        parts.append(path(f"M{f(cx)} {f(cy)} L{f(cx + 0.15 * r * math.cos(a))} {f(cy + 0.15 * r * math.sin(a))}",
                          stroke="#3D4F27", stroke_width=f(r * 0.03), stroke_linecap="round"))
    return g("".join(parts))


def poppy_side(d, x, y, h, lean=0):
    """A poppy on its stem seen from the side, stem foot at (x, y), flower height h."""
    top_x, top_y = x + lean, y - h
    stem = path(f"M{f(x)} {f(y)} Q{f(x + lean * 0.2)} {f(y - h * 0.5)} {f(top_x)} {f(top_y)}",
                stroke="#4E9A2E", stroke_width=f(h * 0.05), fill="none", stroke_linecap="round")
    leaf = path(f"M{f(x + lean * 0.1)} {f(y - h * 0.3)} q{f(h * 0.18)} {f(-h * 0.12)} {f(h * 0.26)} {f(-h * 0.02)} "
                f"q{f(-h * 0.1)} {f(h * 0.12)} {f(-h * 0.26)} {f(h * 0.02)} Z", fill="#5DAE3A")
    r = h * 0.2
    hx, hy = top_x, top_y + r * 0.3
    lit = d.radial([(0, RED[0]), (1, RED[1])], cx=0.4, cy=0.3, r=0.9)
    cup = (ellipse(hx, hy - 0.42 * r, 0.9 * r, 0.45 * r, fill="#C42A20")
           + ellipse(hx, hy - 0.5 * r, 0.5 * r, 0.17 * r, fill="#2A1E1E")
           + ellipse(0, 0, 0.6 * r, 0.78 * r, fill=lit, stroke="#C42A20", stroke_width=f(r * 0.04), transform=f"translate({f(hx - 0.48 * r)} {f(hy)}) rotate(-28)")
           + ellipse(0, 0, 0.6 * r, 0.78 * r, fill=lit, stroke="#C42A20", stroke_width=f(r * 0.04), transform=f"translate({f(hx + 0.48 * r)} {f(hy)}) rotate(28)")
           + ellipse(hx, hy + 0.12 * r, 0.58 * r, 0.62 * r, fill=lit, stroke="#C42A20", stroke_width=f(r * 0.04))
           + path(f"M{f(hx)} {f(hy - 0.3 * r)} L{f(hx)} {f(hy + 0.6 * r)}", stroke="#B8231B", stroke_opacity="0.35",
                  stroke_width=f(r * 0.06), stroke_linecap="round"))
    return g(stem + leaf + cup)


def cloud(cx, cy, s, opacity=1.0):
    parts = [ellipse(cx, cy + 18 * s, 120 * s, 38 * s),
             circle(cx - 55 * s, cy, 45 * s), circle(cx + 5 * s, cy - 22 * s, 62 * s), circle(cx + 65 * s, cy + 5 * s, 40 * s)]
    return g("".join(parts), fill="#FFFFFF", opacity=f(opacity))


def hill(w, base, top, phase, amp, colour, opacity=None):
    """A rolling hill band: a wave across the width, filled down to the bottom."""
    pts = []
    steps = 8
    for i in range(steps + 1):
        x = w * i / steps
        y = top + amp * math.sin(phase + i * math.pi / 3.2)
        pts.append((x, y))
    d = f"M0 {f(base)} L{f(pts[0][0])} {f(pts[0][1])}"
    for (x0, y0), (x1, y1) in zip(pts, pts[1:]):
        mx = (x0 + x1) / 2
        d += f" C{f(mx)} {f(y0)} {f(mx)} {f(y1)} {f(x1)} {f(y1)}"
    d += f" L{f(w)} {f(base)} Z"
    return path(d, fill=colour, fill_opacity=opacity)


def emoji(icon, x, y, size, prefix, filt=None):
    """An emoji of the package inlined as a nested SVG, centred in the square (x, y, size)."""
    with open(objects.emoji_path(icon), encoding="utf-8") as fh:
        svg = fh.read()
    with tempfile.TemporaryDirectory(prefix="coquelicot-emoji-") as tmp:
        box = objects.content_box(svg, tmp)
    svg = objects.centred(svg, box, size=size, margin=0.02)
    svg = re.sub(r'(id="|url\(#|href="#)', lambda m: m.group(1) + prefix + "-", svg)
    svg = svg.replace("<svg ", f'<svg x="{f(x)}" y="{f(y)}" ', 1)
    svg = re.sub(r'<svg ([^>]*)width="\d+" height="\d+"', lambda m: f'<svg {m.group(1)}width="{f(size)}" height="{f(size)}"', svg, count=1)
    return g(svg, filter=filt) if filt else svg


# ---------------------------------------------------------------- buttons

def round_button(d, colour, icon, size=256):
    """A round button: coloured disc with a glossy top, a thick white rim and a soft shadow."""
    s = size / 256
    c, r = 128 * s, 110 * s
    fill = d.linear([(0, colour[0]), (1, colour[1])])
    gloss = d.linear([(0, "#FFFFFF", 0.55), (1, "#FFFFFF", 0)])
    disc = (circle(c, c - 4 * s, r, fill=fill, stroke=OUTLINE, stroke_width=f(12 * s))
            + ellipse(c, c - 58 * s, 70 * s, 34 * s, fill=gloss))
    icon_g = g(icon, transform=f"scale({f(s)})" if s != 1 else None)
    d.add(g(disc, filter=d.shadow(5 * s, 5 * s, 0.3)))
    d.add(g(icon_g, filter=d.shadow(2 * s, 3 * s, 0.22)))


WHITE_ICON = dict(fill="#FFFFFF", stroke="#FFFFFF", stroke_linejoin="round", stroke_linecap="round")


def icon_house(dark):
    return (path(poly([(128, 58), (62, 118), (194, 118)]), stroke_width="18", **WHITE_ICON)
            + rect(82, 108, 92, 76, 10, fill="#FFFFFF")
            + rect(113, 138, 30, 46, 8, fill=dark))


def icon_arrow_left():
    pts = [(58, 124), (114, 70), (114, 100), (188, 100), (188, 148), (114, 148), (114, 178)]
    return path(poly(pts), stroke_width="16", **WHITE_ICON)


def icon_speaker(waves=True, x=0):
    body = (rect(54 + x, 100, 34, 48, 6, fill="#FFFFFF")
            + path(poly([(84 + x, 100), (124 + x, 70), (124 + x, 178), (84 + x, 148)]), stroke_width="10", **WHITE_ICON))
    if waves:
        for rr, w in ((30, 13), (56, 13)):
            a0, a1 = math.radians(-48), math.radians(48)
            cx, cy = 128 + x, 124
            x0, y0 = cx + rr * math.cos(a0), cy + rr * math.sin(a0)
            x1, y1 = cx + rr * math.cos(a1), cy + rr * math.sin(a1)
            body += path(f"M{f(x0 + 10)} {f(y0)} A{rr} {rr} 0 0 1 {f(x1 + 10)} {f(y1)}", fill="none",
                         stroke="#FFFFFF", stroke_width=str(w), stroke_linecap="round")
    return body


def icon_speaker_off():
    """The speaker without its waves, crossed out beside it: the sound is off."""
    cross = ""
    for (x0, y0, x1, y1) in ((150, 98, 198, 150), (150, 150, 198, 98)):
        cross += path(f"M{x0} {y0} L{x1} {y1}", fill="none", stroke="#FFFFFF", stroke_width="18", stroke_linecap="round")
    return icon_speaker(waves=False, x=-18) + cross


def icon_talking_head():
    head = ("M70 190 L70 166 C48 148 42 112 58 86 C76 58 120 50 146 70 C160 81 165 96 164 110 "
            "L180 134 C183 139 180 143 175 143 L166 143 L166 156 C166 166 158 171 148 169 L136 167 L136 190 Z")
    waves = ""
    for rr in (22, 44):
        cx, cy = 176, 118
        a0, a1 = math.radians(-40), math.radians(40)
        waves += path(f"M{f(cx + rr * math.cos(a0))} {f(cy + rr * math.sin(a0))} A{rr} {rr} 0 0 1 "
                      f"{f(cx + rr * math.cos(a1))} {f(cy + rr * math.sin(a1))}",
                      fill="none", stroke="#FFFFFF", stroke_width="12", stroke_linecap="round")
    return g(path(head, stroke_width="6", **WHITE_ICON) + waves, transform="translate(-12 0)")


def icon_info():
    return circle(128, 76, 18, fill="#FFFFFF") + rect(112, 106, 32, 86, 16, fill="#FFFFFF")


def icon_play():
    return path(poly([(100, 74), (100, 174), (186, 124)]), stroke_width="22", **WHITE_ICON)


def icon_stars(n):
    out = ""
    xs = {1: [128], 2: [96, 160], 3: [72, 128, 184]}[n]
    r = {1: 58, 2: 40, 3: 32}[n]
    for x in xs:
        out += path(poly(star_points(x, 128, r, r * 0.48)), stroke_width=f(r * 0.2), **WHITE_ICON)
    return out


def bt_accueil(d):
    round_button(d, ORANGE, icon_house("#F08A24"))


def bt_consigne(d):
    round_button(d, BLUE, icon_talking_head())


def bt_retour(d):
    round_button(d, RED, icon_arrow_left())


def bt_info(d):
    round_button(d, PURPLE, icon_info())


def bt_son(d):
    round_button(d, TEAL, icon_speaker(x=-14))


def bt_muet(d):
    round_button(d, GREY, icon_speaker_off())


def bt_play(d):
    round_button(d, GREEN, icon_play(), size=d.w)


def fleche_gauche(d):
    round_button(d, YELLOW, icon_arrow_left())


def fleche_droite(d):
    round_button(d, YELLOW, g(icon_arrow_left(), transform="translate(256 0) scale(-1 1)"))


def level_button(n):
    def draw(d):
        round_button(d, [GREEN, ORANGE, RED][n - 1], icon_stars(n))
    return draw


def pill(d, fill, rim, gloss=True):
    w, h = d.w, d.h
    m = 16
    body = rect(m, m, w - 2 * m, h - 2 * m - 8, (h - 2 * m - 8) / 2, fill=fill, stroke=rim, stroke_width="10")
    if gloss:
        gl = d.linear([(0, "#FFFFFF", 0.5), (1, "#FFFFFF", 0)])
        body += rect(m + 40, m + 10, w - 2 * m - 80, (h - 2 * m) * 0.36, (h - 2 * m) * 0.18, fill=gl)
    d.add(g(body, filter=d.shadow(3, 4, 0.28)))


def bt_achat(d):
    pill(d, d.linear([(0, GREEN[0]), (1, GREEN[1])]), OUTLINE)


def bt_achat_export(d):
    # light body: the export label is drawn in the dark menu colour over it
    pill(d, d.linear([(0, "#FFFFFF"), (1, "#FFF3D6")]), "#F5B800")


# ---------------------------------------------------------------- icons and small shapes

def controle_parental(d):
    shackle = path("M84 122 L84 90 A44 44 0 0 1 172 90 L172 122", fill="none", stroke_linecap="round")
    body = rect(58, 112, 140, 112, 26)
    gold = d.linear([(0, "#FFD85C"), (1, "#F0A500")])
    steel = d.linear([(0, "#E4E8EE"), (1, "#9AA4B2")], x2=1, y2=0)
    art = (g(shackle, stroke=OUTLINE, stroke_width="44") + g(body, fill=OUTLINE, stroke=OUTLINE, stroke_width="24")
           + g(shackle, stroke=steel, stroke_width="24") + g(body, fill=gold)
           + rect(72, 122, 112, 26, 13, fill="#FFFFFF", fill_opacity="0.35")
           + circle(128, 162, 17, fill=INK) + path(poly([(120, 166), (136, 166), (140, 200), (116, 200)]), fill=INK,
                                                  stroke=INK, stroke_width="6", stroke_linejoin="round"))
    d.add(g(art, filter=d.shadow(5, 5, 0.3)))


def ombreSimple(d):
    fill = d.radial([(0, "#000000", 0.45), (0.45, "#000000", 0.34), (0.8, "#000000", 0.1), (1, "#000000", 0)])
    d.add(circle(d.w / 2, d.h / 2, d.w / 2, fill=fill))


def select(d):
    w = d.w
    d.add(rect(16, 16, w - 32, w - 32, 76, fill="none", stroke="#FFFFFF", stroke_width="26"))


def page_icon(d):
    edge = d.radial([(0, "#FFFFFF"), (0.86, "#FFFFFF"), (1, "#FFFFFF", 0)])
    d.add(circle(32, 32, 30, fill=edge))


def star_shape(d, filled):
    c = d.w / 2
    pts = star_points(c, c * 1.05, c * 0.9, c * 0.42)
    if filled:
        d.add(path(poly(pts), fill="#FFFFFF", stroke="#FFFFFF", stroke_width=f(c * 0.14), stroke_linejoin="round"))
    else:
        inner = star_points(c, c * 1.05, c * 0.9, c * 0.42)
        d.add(path(poly(inner), fill="#FFFFFF", fill_opacity="0.35", stroke="#FFFFFF", stroke_width=f(c * 0.16),
                   stroke_linejoin="round"))


def progress_on(d):
    star_shape(d, True)


def progress_off(d):
    star_shape(d, False)


def etoile_particule(d):
    c = d.w / 2
    d.add(circle(c, c, c * 0.7, fill=d.radial([(0, "#FFFFFF", 0.7), (1, "#FFFFFF", 0)])))
    d.add(path(poly(star_points(c, c * 1.04, c * 0.78, c * 0.36)), fill="#FFFFFF", stroke="#FFFFFF",
               stroke_width=f(c * 0.12), stroke_linejoin="round"))


def touche(d):
    w = d.w
    d.add(rect(8, 14, w - 16, w - 22, 30, fill="#000000", fill_opacity="0.18"))
    d.add(rect(8, 6, w - 16, w - 22, 30, fill="#FFFFFF"))


def case(d):
    """A recessed slot: translucent white with a soft inner shade along its top edge."""
    w = d.w
    shape = rect(14, 14, w - 28, w - 28, 44)
    shade = rect(14, 26, w - 28, w - 28, 44, fill="none", stroke="#000000", stroke_opacity="0.16", stroke_width="22")
    d.add(g(shape, fill="#FFFFFF", fill_opacity="0.6"), g(g(shade, filter=d.blur(5)), clip_path=d.clip(shape)),
          rect(14, 14, w - 28, w - 28, 44, fill="none", stroke="#FFFFFF", stroke_width="12"))


# ---------------------------------------------------------------- cards and panels

def card_shape(d, fill, extra="", rim="#FFFFFF", rim_width=18):
    w = d.w
    m = 24
    shape = rect(m, m - 4, w - 2 * m, w - 2 * m, 56)
    body = g(shape, fill=fill)
    inner = g(extra, clip_path=d.clip(shape)) if extra else ""
    rim_line = rect(m, m - 4, w - 2 * m, w - 2 * m, 56, fill="none", stroke=rim, stroke_width=str(rim_width))
    d.add(g(body + inner + rim_line, filter=d.shadow(5, 5, 0.25)))


def face(d):
    bg = d.linear([(0, "#FFE27A"), (1, "#FFB84D")])
    dots = ""
    for row in range(9):
        for col in range(9):
            if (row + col) % 2 == 0:
                dots += circle(10 + col * 62, 6 + row * 62, 9, fill="#FFFFFF", fill_opacity="0.45")
    extra = (dots + circle(256, 252, 170, fill="#FFFFFF", fill_opacity="0.55")
             + poppy(d, 256, 252, 150, rot=10)
             + poppy(d, 78, 74, 52, rot=30) + poppy(d, 434, 74, 52, rot=-20)
             + poppy(d, 78, 430, 52, rot=-35) + poppy(d, 434, 430, 52, rot=15))
    card_shape(d, bg, extra)


def carte_fond(d):
    card_shape(d, "#FFFFFF", rim="#E9E2D6", rim_width=8)


def panneau(d):
    w, h = d.w, d.h
    m = 34
    body = (rect(m, m - 6, w - 2 * m, h - 2 * m, 64, fill="#FFFFFF", stroke="#F1E6D2", stroke_width="14")
            + rect(m + 26, m + 20, w - 2 * m - 52, h - 2 * m - 52, 44, fill="none", stroke="#F6EEDF", stroke_width="6"))
    d.add(g(body, filter=d.shadow(10, 8, 0.25)))


def carte_loto(d):
    w, h = d.w, d.h
    m = 34
    body = (rect(m, m - 6, w - 2 * m, h - 2 * m, 64, fill="#FFFFFF")
            + rect(m + 24, m + 18, w - 2 * m - 48, h - 2 * m - 48, 44, fill="none", stroke="#E8E8E8",
                   stroke_width="8", stroke_dasharray="26 18", stroke_linecap="round"))
    d.add(g(body, filter=d.shadow(10, 8, 0.25)))


# ---------------------------------------------------------------- backgrounds

def background(d, sky, hills, clouds=True, poppies=0, sun=False):
    w, h = d.w, d.h
    d.add(rect(0, 0, w, h, fill=d.linear([(0, sky[0]), (1, sky[1])])))
    if sun:
        d.add(circle(1720, 260, 260, fill=d.radial([(0, "#FFF6C8", 0.9), (1, "#FFF6C8", 0)])))
        d.add(circle(1720, 260, 120, fill="#FFF1A8"))
    if clouds:
        d.add(cloud(360, 260, 1.5, 0.9), cloud(1180, 170, 1.1, 0.8), cloud(1600, 520, 0.9, 0.7), cloud(700, 560, 0.8, 0.6))
    base = h + 10
    tops = [1060, 1180, 1320]
    for i, (colour, top) in enumerate(zip(hills, tops)):
        d.add(hill(w, base, top, phase=i * 1.7, amp=46 - i * 6, colour=colour))
    spots = [(150, 1500, 330, 14), (1880, 1510, 360, -12), (380, 1530, 240, -10), (1650, 1535, 250, 10),
             (620, 1540, 170, 6), (1420, 1545, 180, -6), (900, 1545, 130, 5), (1160, 1548, 140, -5),
             (60, 1545, 200, 8), (2000, 1548, 190, -8)]
    for x, y, size, lean in spots[:poppies]:
        d.add(poppy_side(d, x, y, size, lean))


def fond_home(d):
    background(d, ("#9ED8FF", "#E8F7FF"), ("#A8DB7A", "#86C95A", "#6BB544"), poppies=10, sun=True)


def fond_menu(d):
    background(d, ("#FFE9B8", "#FFF8E8"), ("#CBE8A4", "#B2DC86", "#9BCF6C"), poppies=4)


def soft_background(sky, dots):
    def draw(d):
        w, h = d.w, d.h
        d.add(rect(0, 0, w, h, fill=d.linear([(0, sky[0]), (1, sky[1])])))
        bubbles = [(220, 240, 180), (1820, 300, 230), (1500, 1200, 160), (420, 1240, 140), (1050, 140, 110),
                   (900, 900, 90), (1900, 1000, 100), (120, 760, 90)]
        for x, y, r in bubbles:
            d.add(circle(x, y, r, fill=dots, fill_opacity="0.35"))
        d.add(hill(w, h + 10, 1400, 0.8, 30, "#FFFFFF", opacity="0.45"))
    return draw


# ---------------------------------------------------------------- title and icon

def titre(d):
    w, h = d.w, d.h
    colours = ["#E8392E", "#F07F1A", "#F5B800", "#3FA535", "#2F8FE0", "#7B55D9", "#E5568D", "#E8392E", "#F07F1A", "#3FA535"]
    word = "Coquelicot"
    spans = "".join(f'<tspan fill="{c}">{ch}</tspan>' for ch, c in zip(word, colours))
    base = dict(x=f(w / 2 + 110), y="360", font_family="Andika", font_weight="bold", font_size="236",
                text_anchor="middle", letter_spacing="2")
    def t(content, **a):
        return f"<text{_attrs({**base, **a})}>{content}</text>"
    d.add(g(t(word, fill=INK, stroke=INK, stroke_width="56", stroke_linejoin="round"), filter=d.shadow(6, 10, 0.3)))
    d.add(t(word, fill="#FFFFFF", stroke="#FFFFFF", stroke_width="32", stroke_linejoin="round"))
    d.add(t(spans))
    d.add(g(circle(190, 262, 150, fill="#FFFFFF") + poppy(d, 190, 262, 138, rot=12), filter=d.shadow(6, 10, 0.3)))


def coquelicot(d):
    c = d.w / 2
    d.add(g(circle(c, c, c * 0.86, fill="#FFFFFF") + poppy(d, c, c, c * 0.8, rot=12), filter=d.shadow(6, 8, 0.28)))


def coquelicot_tige(d):
    d.add(g(poppy_side(d, d.w / 2 - 10, d.h - 28, d.h * 0.78, lean=18), filter=d.shadow(4, 5, 0.22)))


def icone(d):
    w = d.w
    shape = rect(8, 8, w - 16, w - 16, 58)
    sky = d.linear([(0, "#8FD3FF"), (1, "#DDF3FF")])
    art = (g(shape, fill=sky)
           + g(hill(w, w, 190, 0.4, 10, "#7CC653") + poppy(d, 128, 120, 92, rot=8), clip_path=d.clip(shape))
           + rect(8, 8, w - 16, w - 16, 58, fill="none", stroke="#FFFFFF", stroke_width="10"))
    d.add(art)


# ---------------------------------------------------------------- menu tiles

def tile(d, colour, content):
    w = d.w
    m = 26
    shape = rect(m, m - 4, w - 2 * m, w - 2 * m, 80)
    fill = d.linear([(0, colour[0]), (1, colour[1])])
    gloss = d.linear([(0, "#FFFFFF", 0.35), (1, "#FFFFFF", 0)])
    body = (g(shape, fill=fill) + g(rect(m, m - 4, w - 2 * m, 200, 0, fill=gloss), clip_path=d.clip(shape))
            + g(content, clip_path=d.clip(shape))
            + rect(m, m - 4, w - 2 * m, w - 2 * m, 80, fill="none", stroke="#FFFFFF", stroke_width="16"))
    d.add(g(body, filter=d.shadow(6, 6, 0.28)))


def mini_card(d, x, y, s, rot, content_fn):
    card = rect(-s / 2, -s / 2, s, s, s * 0.14, fill="#FFFFFF", stroke="#FFFFFF", stroke_width=f(s * 0.04))
    return g(card + content_fn(s), transform=f"translate({f(x)} {f(y)}) rotate({f(rot)})", filter=d.shadow(4, 5, 0.25))


def menu_imagier(d):
    page_l = path("M256 150 C200 124 120 122 62 140 L62 392 C120 374 200 376 256 402 Z", fill="#FFFFFF")
    page_r = path("M256 150 C312 124 392 122 450 140 L450 392 C392 374 312 376 256 402 Z", fill="#FFF8EC")
    cover = path("M256 170 C200 144 110 142 44 160 L44 420 C110 400 200 402 256 428 C312 402 402 400 468 420 L468 160 "
                 "C402 142 312 144 256 170 Z", fill="#C2502E")
    book = g(cover + page_l + page_r + path("M256 150 L256 402", stroke="#E2D5C0", stroke_width="6"),
             filter=d.shadow(5, 6, 0.3))
    content = (book + emoji("cat", 76, 168, 168, "i1") + emoji("red-apple", 280, 176, 156, "i2"))
    tile(d, BLUE, content)


def menu_intrus(d):
    cells = [("banana", 70, 80), ("strawberry", 270, 80), ("cherries", 70, 270), ("automobile", 270, 270)]
    content = ""
    for i, (icon, x, y) in enumerate(cells):
        content += mini_card(d, x + 86, y + 86, 170, (-4, 3, 2, -3)[i], lambda s: "")
        content += emoji(icon, x + 16, y + 16, 140, f"n{i}")
    lens = (path("M414 414 L452 452", stroke="#FFFFFF", stroke_width="58", stroke_linecap="round")
            + path("M416 416 L450 450", stroke="#7B4A2A", stroke_width="38", stroke_linecap="round")
            + circle(346, 346, 88, fill="#FFFFFF", fill_opacity="0.18", stroke="#FFFFFF", stroke_width="34")
            + circle(346, 346, 88, fill="none", stroke="#3D6FD9", stroke_width="18")
            + path("M294 310 A60 60 0 0 1 332 280", fill="none", stroke="#FFFFFF", stroke_width="12",
                   stroke_linecap="round", stroke_opacity="0.8"))
    content += g(lens, filter=d.shadow(5, 6, 0.3))
    tile(d, PINK, content)


def menu_loto(d):
    board = rect(56, 96, 400, 280, 36, fill="#FFF4D6", stroke="#FFFFFF", stroke_width="12")
    content = g(board, filter=d.shadow(5, 6, 0.3))
    icons = ["cow", "pig", "duck", "horse", "ewe", "rooster"]
    for i, icon in enumerate(icons):
        col, row = i % 3, i // 3
        x, y = 80 + col * 122, 116 + row * 124
        content += rect(x, y, 108, 108, 22, fill="#FFFFFF", stroke="#F2D39A", stroke_width="5")
        if i != 4:
            content += emoji(icon, x + 8, y + 8, 92, f"l{i}")
    # the token on its way to its slot
    token = (rect(-62, -62, 124, 124, 24, fill="#FFFFFF", stroke="#E8772E", stroke_width="10")
             + emoji("ewe", -52, -52, 104, "lt"))
    content += g(token, transform="translate(356 404) rotate(-10)", filter=d.shadow(6, 8, 0.35))
    tile(d, ORANGE, content)


def menu_memory(d):
    def back(s):
        return (rect(-s / 2 + s * 0.06, -s / 2 + s * 0.06, s * 0.88, s * 0.88, s * 0.1, fill=d.linear([(0, "#FFE27A"), (1, "#FFB84D")]))
                + poppy(d, 0, 0, s * 0.3))
    content = (mini_card(d, 150, 190, 190, -12, back) + mini_card(d, 362, 190, 190, 10, back))
    front = mini_card(d, 256, 350, 210, 3, lambda s: "")
    content += front + g(emoji("dog", 0, 0, 170, "md"), transform="translate(256 350) rotate(3) translate(-85 -85)")
    tile(d, PURPLE, content)


def menu_silhouettes(d):
    content = (mini_card(d, 150, 250, 220, -6, lambda s: "") + mini_card(d, 362, 250, 220, 6, lambda s: ""))
    content += g(emoji("rabbit", 0, 0, 180, "sk", filt=d.black()), transform="translate(150 250) rotate(-6) translate(-90 -90)")
    content += g(emoji("rabbit", 0, 0, 180, "sc"), transform="translate(362 250) rotate(6) translate(-90 -90)")
    arrow = path("M190 420 C230 456 290 456 330 420", fill="none", stroke="#FFFFFF", stroke_width="18", stroke_linecap="round")
    arrow += path(poly([(300, 404), (346, 404), (336 - 4, 448)]), fill="#FFFFFF", stroke="#FFFFFF", stroke_width="10",
                  stroke_linejoin="round")
    content += g(arrow, filter=d.shadow(3, 4, 0.25))
    tile(d, GREEN, content)



# ---------------------------------------------------------------- the grown-ups' corner

def icon_gear():
    teeth = ""
    for k in range(8):
        a = math.radians(k * 45)
        x, y = 128 + 62 * math.cos(a), 124 + 62 * math.sin(a)
        teeth += g(rect(-16, -16, 32, 32, 6, fill="#FFFFFF"), transform=f"translate({f(x)} {f(y)}) rotate({k * 45})")
    return teeth + circle(128, 124, 54, fill="#FFFFFF") + circle(128, 124, 22, fill="#2F8FE0")


def icon_chart():
    bars = ""
    for i, h in enumerate((46, 80, 60, 104)):
        bars += rect(66 + i * 34, 176 - h, 24, h, 5, fill="#FFFFFF")
    return bars + rect(56, 176, 144, 10, 5, fill="#FFFFFF")


def icon_bin():
    return (rect(76, 92, 104, 98, 12, fill="#FFFFFF") + rect(64, 72, 128, 16, 8, fill="#FFFFFF")
            + rect(108, 58, 40, 18, 8, fill="#FFFFFF")
            + "".join(rect(x, 106, 10, 70, 5, fill="#E0362A") for x in (98, 123, 148)))


def icon_fullscreen():
    arm = [(0, 0), (44, 0), (44, 14), (14, 14), (14, 44), (0, 44)]
    out = ""
    for tx, ty, rot in ((62, 58, 0), (194, 58, 90), (194, 190, 180), (62, 190, 270)):
        out += g(path(poly(arm), stroke_width="8", **WHITE_ICON), transform=f"translate({tx} {ty}) rotate({rot})")
    return out + rect(104, 100, 48, 48, 6, fill="#FFFFFF", fill_opacity="0.8")


def icon_gamepad():
    body = path("M58 150 C50 110 70 92 96 92 L160 92 C186 92 206 110 198 150 C192 184 168 188 156 168 "
                "L148 156 L108 156 L100 168 C88 188 64 184 58 150 Z", fill="#FFFFFF")
    return (body + rect(82, 118, 36, 12, 4, fill="#7B55D9") + rect(94, 106, 12, 36, 4, fill="#7B55D9")
            + circle(160, 114, 8, fill="#7B55D9") + circle(176, 130, 8, fill="#7B55D9"))


def icon_sign(plus):
    out = rect(70, 112, 116, 26, 13, fill="#FFFFFF")
    if plus:
        out += rect(115, 67, 26, 116, 13, fill="#FFFFFF")
    return out


def bt_reglages(d):
    round_button(d, BLUE, icon_gear())


def bt_semaine(d):
    round_button(d, GREEN, icon_chart())


def bt_oublier(d):
    round_button(d, RED, icon_bin())


def bt_plein_ecran(d):
    round_button(d, TEAL, icon_fullscreen())


def bt_manette(d):
    round_button(d, PURPLE, icon_gamepad())


def bt_plus(d):
    round_button(d, ORANGE, icon_sign(True))


def bt_moins(d):
    round_button(d, ORANGE, icon_sign(False))


# ---------------------------------------------------------------- table

SPRITES = {
    # round buttons
    "bt_accueil": (256, 256, bt_accueil),
    "bt_consigne": (256, 256, bt_consigne),
    "bt_retour": (256, 256, bt_retour),
    "bt_info": (256, 256, bt_info),
    "bt_son": (256, 256, bt_son),
    "bt_muet": (256, 256, bt_muet),
    "bt_play": (384, 384, bt_play),
    "fleche_gauche": (256, 256, fleche_gauche),
    "fleche_droite": (256, 256, fleche_droite),
    "bt_niveau1": (256, 256, level_button(1)),
    "bt_niveau2": (256, 256, level_button(2)),
    "bt_niveau3": (256, 256, level_button(3)),
    "bt_achat": (512, 160, bt_achat),
    "bt_achat_export": (512, 160, bt_achat_export),
    "controle_parental": (256, 256, controle_parental),
    "bt_reglages": (256, 256, bt_reglages),
    "bt_semaine": (256, 256, bt_semaine),
    "bt_oublier": (256, 256, bt_oublier),
    "bt_plein_ecran": (256, 256, bt_plein_ecran),
    "bt_manette": (256, 256, bt_manette),
    "bt_plus": (256, 256, bt_plus),
    "bt_moins": (256, 256, bt_moins),
    # shapes, mostly white to be tinted
    "ombreSimple": (256, 256, ombreSimple),
    "select": (512, 512, select),
    "page_icon": (64, 64, page_icon),
    "progress_on": (128, 128, progress_on),
    "progress_off": (128, 128, progress_off),
    "etoile_particule": (64, 64, etoile_particule),
    "touche": (160, 160, touche),
    "case": (256, 256, case),
    # cards and panels
    "face": (512, 512, face),
    "carte_fond": (512, 512, carte_fond),
    "panneau": (1024, 768, panneau),
    "carte_loto": (1200, 800, carte_loto),
    # backgrounds
    "fond_home": (2048, 1536, fond_home),
    "fond_menu": (2048, 1536, fond_menu),
    "fond_jeu": (2048, 1536, soft_background(("#E4F6D6", "#FFF9E8"), "#FFFFFF")),
    "fond_imagier": (2048, 1536, soft_background(("#D4EEFF", "#F4FBFF"), "#FFFFFF")),
    "fond_intrus": (2048, 1536, soft_background(("#FFE0EA", "#FFF6F8"), "#FFFFFF")),
    "fond_loto": (2048, 1536, soft_background(("#FFE6C7", "#FFF8EC"), "#FFFFFF")),
    "fond_memory": (2048, 1536, soft_background(("#E8DEFF", "#F8F5FF"), "#FFFFFF")),
    "fond_silhouettes": (2048, 1536, soft_background(("#FFF3C2", "#FFFCEE"), "#FFFFFF")),
    # title, icon, menu tiles
    "titre": (1600, 520, titre),
    "icone": (256, 256, icone),
    "coquelicot": (512, 512, coquelicot),
    "coquelicot_tige": (256, 512, coquelicot_tige),
    "menu_imagier": (512, 512, menu_imagier),
    "menu_intrus": (512, 512, menu_intrus),
    "menu_loto": (512, 512, menu_loto),
    "menu_memory": (512, 512, menu_memory),
    "menu_silhouettes": (512, 512, menu_silhouettes),
}


def font_env(tmp):
    """fontconfig that sees only the bundled fonts, so the title looks the same on every machine."""
    conf = os.path.join(tmp, "fonts.conf")
    with open(conf, "w", encoding="utf-8") as fh:
        fh.write('<?xml version="1.0"?><!DOCTYPE fontconfig SYSTEM "fonts.dtd"><fontconfig>'
                 f"<dir>{FONTS}</dir><cachedir>{os.path.join(tmp, 'cache')}</cachedir></fontconfig>")
    env = dict(os.environ)
    env["FONTCONFIG_FILE"] = conf
    return env


def build_one(name, out_dir, svg_dir):
    w, h, draw = SPRITES[name]
    d = Doc(w, h)
    draw(d)
    svg = d.text()
    if svg_dir:
        with open(os.path.join(svg_dir, name + ".svg"), "w", encoding="utf-8") as fh:
            fh.write(svg)
    with tempfile.TemporaryDirectory(prefix="coquelicot-sprite-") as tmp:
        subprocess.run(["rsvg-convert", "-w", str(w), "-h", str(h), "-o", os.path.join(out_dir, name + ".png")],
                       input=svg.encode("utf-8"), check=True, env=font_env(tmp))
    return name


def main():
    ap = argparse.ArgumentParser(description=__doc__)
    ap.add_argument("--out", default=os.path.join(REPO, "content", "textures"))
    ap.add_argument("--svg", help="also keep the SVG sources in this folder")
    ap.add_argument("names", nargs="*")
    args = ap.parse_args()
    names = args.names or list(SPRITES)
    unknown = [n for n in names if n not in SPRITES]
    if unknown:
        sys.exit(f"unknown sprite: {' '.join(unknown)}")
    if not os.path.exists(os.path.join(FONTS, "Andika-Bold.ttf")):
        sys.exit("content/fonts/Andika-Bold.ttf is missing: run fonts.sh first")
    os.makedirs(args.out, exist_ok=True)
    if args.svg:
        os.makedirs(args.svg, exist_ok=True)
    with ProcessPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
        jobs = [pool.submit(build_one, n, args.out, args.svg) for n in names]
        for job in jobs:
            print(job.result())


if __name__ == "__main__":
    main()
