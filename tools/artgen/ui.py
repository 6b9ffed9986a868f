"""Interface pictures, sized in reference pixels of a 1920 x 1200 screen."""
import math
import re

from artlib import *
import fox
import scene

INK = "#3a2416"
WOOD = "#b97a45"
WOOD_DARK = "#8a5430"
WOOD_LIGHT = "#d39a5e"
PAPER = "#f8ebcc"
PAPER_EDGE = "#e6cf9f"


def embed(svg_text, prefix, x, y, w, h, pivot=(0.5, 0.5), sx=1.0, rot=0.0):
    """Place another picture's content inside this one (ids are prefixed so they stay unique)."""
    m = re.match(r'<svg[^>]*viewBox="0 0 ([\d.]+) ([\d.]+)">(.*)</svg>', svg_text.strip(), re.S)
    vw, vh, inner = float(m.group(1)), float(m.group(2)), m.group(3)
    inner = re.sub(r'id="([^"]+)"', lambda mm: f'id="{prefix}{mm.group(1)}"', inner)
    inner = re.sub(r'url\(#([^)]+)\)', lambda mm: f'url(#{prefix}{mm.group(1)})', inner)
    px, py = pivot[0] * vw, (1 - pivot[1]) * vh
    return (f'<g transform="translate({fmt(x)} {fmt(y)}) rotate({fmt(rot)}) scale({fmt(sx * w / vw)} {fmt(h / vh)}) '
            f'translate({fmt(-px)} {fmt(-py)})">{inner}</g>')


# ---------------- panels ----------------
def panel(w, h, gid="p"):
    m = 22  # room for the outline and the shadow
    ow = 6
    inset = 64 if w > 800 else 54
    defs = (lin_grad(gid + "w", 0, 0, 0, 1, [(0, "#c88a50"), (1, "#a9693a")])
            + lin_grad(gid + "p", 0, 0, 0, 1, [(0, "#fcf3dc"), (1, "#f1dfb6")]))
    body = f'<rect x="{m}" y="{m + 10}" width="{w - 2 * m}" height="{h - 2 * m}" rx="46" fill="#2a170c" opacity="0.3"/>'
    body += (f'<rect x="{m}" y="{m}" width="{w - 2 * m}" height="{h - 2 * m - 6}" rx="46" fill="url(#{gid}w)" '
             f'stroke="{INK}" stroke-opacity="0.8" stroke-width="{2 * ow}"/>')
    # planks
    n = 4 if h > 500 else 3
    top, bot = m + 8, h - m - 14
    for i in range(1, n):
        y = top + (bot - top) * i / n
        body += f'<rect x="{m + 10}" y="{fmt(y - 2)}" width="{w - 2 * m - 20}" height="5" fill="{WOOD_DARK}" opacity="0.75"/>'
        body += f'<rect x="{m + 10}" y="{fmt(y + 3)}" width="{w - 2 * m - 20}" height="3" fill="{WOOD_LIGHT}" opacity="0.6"/>'
    rng = Rng(w + h)
    for i in range(18):
        x = rng.uni(m + 40, w - m - 120)
        y = rng.uni(top + 10, bot - 10)
        body += (f'<path d="M {fmt(x)} {fmt(y)} q 40 -6 {fmt(rng.uni(60, 110))} 0" fill="none" stroke="{WOOD_DARK}" '
                 f'stroke-width="3" stroke-linecap="round" opacity="0.45"/>')
    body += (f'<rect x="{m + 8}" y="{m + 6}" width="{w - 2 * m - 16}" height="14" rx="7" fill="#e8b47a" opacity="0.5"/>')
    # parchment
    px, py, pw, ph = inset, inset, w - 2 * inset, h - 2 * inset - 4
    body += f'<rect x="{px}" y="{py + 6}" width="{pw}" height="{ph}" rx="28" fill="#5a3418" opacity="0.35"/>'
    body += (f'<rect x="{px}" y="{py}" width="{pw}" height="{ph}" rx="28" fill="url(#{gid}p)" stroke="{PAPER_EDGE}" '
             f'stroke-width="6"/>')
    body += (f'<rect x="{px + 14}" y="{py + 14}" width="{pw - 28}" height="{ph - 28}" rx="18" fill="none" '
             f'stroke="#e9d3a6" stroke-width="3" stroke-dasharray="14 10"/>')
    # nails in the corners
    for (x, y) in ((m + 24, m + 22), (w - m - 24, m + 22), (m + 24, h - m - 30), (w - m - 24, h - m - 30)):
        body += f'<circle cx="{x}" cy="{y}" r="9" fill="#6b5a4a" stroke="{INK}" stroke-width="3"/>'
        body += f'<circle cx="{x - 3}" cy="{y - 3}" r="3" fill="#d8cbbb"/>'
    return svg_doc(w, h, body, defs)


# ---------------- buttons ----------------
ORANGE = ("#ffb655", "#f2801f", "#b9521a")
GREEN = ("#9fd862", "#5ea83a", "#3b7526")


def button(colors, w=420, h=130, gid="b"):
    top, mid, edge = colors
    defs = lin_grad(gid, 0, 0, 0, 1, [(0, top), (1, mid)])
    r = (h - 24) / 2
    body = f'<rect x="8" y="16" width="{w - 16}" height="{h - 22}" rx="{r}" fill="{INK}" opacity="0.85"/>'
    body += f'<rect x="12" y="18" width="{w - 24}" height="{h - 28}" rx="{r - 4}" fill="{edge}"/>'
    body += f'<rect x="8" y="6" width="{w - 16}" height="{h - 24}" rx="{r}" fill="{INK}" opacity="0.85"/>'
    body += f'<rect x="12" y="10" width="{w - 24}" height="{h - 32}" rx="{r - 4}" fill="url(#{gid})"/>'
    body += (f'<rect x="{r * 0.6}" y="18" width="{w - 1.2 * r}" height="{(h - 32) * 0.32}" rx="{(h - 32) * 0.16}" '
             f'fill="#ffffff" opacity="0.35"/>')
    return svg_doc(w, h, body, defs)


def button_round(colors, gid="r"):
    top, mid, edge = colors
    defs = lin_grad(gid, 0, 0, 0, 1, [(0, top), (1, mid)])
    body = f'<circle cx="70" cy="76" r="62" fill="{INK}" opacity="0.85"/>'
    body += f'<circle cx="70" cy="76" r="58" fill="{edge}"/>'
    body += f'<circle cx="70" cy="66" r="62" fill="{INK}" opacity="0.85"/>'
    body += f'<circle cx="70" cy="66" r="58" fill="url(#{gid})"/>'
    body += f'<ellipse cx="70" cy="34" rx="36" ry="16" fill="#ffffff" opacity="0.32"/>'
    return svg_doc(140, 140, body, defs)


# ---------------- icons (100 x 100, white with a dark outline) ----------------
WHITE = "#ffffff"
IOW = 5


def icon(parts):
    return svg_doc(100, 100, render(parts, IOW, opacity=0.9, color=INK))


def gear_d(cx, cy, r_out, r_in, hole, teeth=8):
    d = ""
    n = teeth * 4
    for i in range(n):
        a = 2 * math.pi * (i - 0.5) / n
        r = r_out if (i % 4) in (1, 2) else r_in
        x, y = cx + r * math.cos(a), cy + r * math.sin(a)
        d += ("M " if i == 0 else "L ") + f"{fmt(x)} {fmt(y)} "
    d += "Z "
    d += (f"M {fmt(cx + hole)} {cy} A {hole} {hole} 0 1 0 {fmt(cx - hole)} {cy} "
          f"A {hole} {hole} 0 1 0 {fmt(cx + hole)} {cy} Z")
    return d


def icon_settings():
    return icon([P(gear_d(50, 50, 40, 30, 12), WHITE, extra='fill-rule="evenodd"')])


def icon_back():
    return icon([PG([(12, 50), (46, 18), (46, 37), (86, 37), (86, 63), (46, 63), (46, 82)], WHITE)])


def arc_d(cx, cy, r, a0, a1):
    x0, y0 = cx + r * math.cos(math.radians(a0)), cy + r * math.sin(math.radians(a0))
    x1, y1 = cx + r * math.cos(math.radians(a1)), cy + r * math.sin(math.radians(a1))
    large = 1 if (a1 - a0) % 360 > 180 else 0
    return f"M {fmt(x0)} {fmt(y0)} A {r} {r} 0 {large} 1 {fmt(x1)} {fmt(y1)}"


def icon_repeat():
    # circular arrow running clockwise, its head at the top
    cx, cy, r = 50, 57, 27
    a0, a1 = -10, 262
    parts = [LD(arc_d(cx, cy, r, a0, a1), 13, WHITE)]
    t = math.radians(a1)
    ex, ey = cx + r * math.cos(t), cy + r * math.sin(t)
    dx, dy = -math.sin(t), math.cos(t)  # direction of travel
    nx, ny = math.cos(t), math.sin(t)
    parts.append(PG([(ex + dx * 18, ey + dy * 18), (ex + nx * 16 - dx * 4, ey + ny * 16 - dy * 4),
                     (ex - nx * 16 - dx * 4, ey - ny * 16 - dy * 4)], WHITE))
    return icon(parts)


def icon_next():
    return icon([P("M 30 16 C 26 16 24 19 24 24 L 24 76 C 24 82 28 84 33 81 L 80 55 C 85 52 85 48 80 45 L 33 19 "
                   "C 32 17 31 16 30 16 Z", WHITE)])


def note_parts():
    return [
        E(30, 74, 13, 10, WHITE, rot=-20),
        E(70, 66, 13, 10, WHITE, rot=-20),
        R(37, 26, 8, 48, 3, WHITE),
        R(77, 18, 8, 48, 3, WHITE),
        PG([(37, 24), (85, 14), (85, 30), (37, 40)], WHITE),
    ]


def icon_music_on():
    return icon(note_parts())


def icon_music_off():
    return icon(note_parts() + [L([(16, 16), (86, 86)], 10, WHITE)])


def speaker():
    return PG([(12, 38), (30, 38), (52, 18), (52, 82), (30, 62), (12, 62)], WHITE)


def icon_sound_on():
    return icon([speaker(), LD(arc_d(54, 50, 16, -50, 50), 8, WHITE), LD(arc_d(54, 50, 32, -50, 50), 8, WHITE)])


def icon_sound_off():
    return icon([speaker(), L([(64, 36), (88, 64)], 9, WHITE), L([(88, 36), (64, 64)], 9, WHITE)])


def icon_hand():
    # A hand pointing with its index finger; the fingertip, at the top, is where the lesson's ghost presses.
    return icon([
        R(34, 4, 19, 52, 9.5, WHITE),
        R(50, 34, 15, 26, 7.5, WHITE),
        R(62, 38, 14, 24, 7, WHITE),
        R(73, 43, 13, 22, 6.5, WHITE),
        PG([(18, 52), (30, 44), (40, 60), (28, 66)], WHITE),
        R(26, 48, 60, 46, 18, WHITE),
    ])


def icon_info():
    return icon([C(50, 22, 10, WHITE), P("M 36 40 L 58 40 L 58 74 L 66 74 L 66 86 L 34 86 L 34 74 L 42 74 L 42 52 L 36 52 Z", WHITE)])


def icon_leaderboard():
    return icon([
        LD("M 30 24 C 12 24 12 50 34 52", 7, WHITE),
        LD("M 70 24 C 88 24 88 50 66 52", 7, WHITE),
        P("M 26 14 L 74 14 L 74 30 C 74 50 62 60 50 60 C 38 60 26 50 26 30 Z", WHITE),
        R(44, 58, 12, 14, 2, WHITE),
        R(30, 72, 40, 14, 4, WHITE),
    ])


# ---------------- stars ----------------
def star_full():
    p = star_points(100, 106, 88, 42)
    defs = lin_grad("s", 0, 0, 0, 1, [(0, "#fff08a"), (0.55, "#ffc933"), (1, "#f39a16")])
    body = f'<polygon points="{pts(p)}" fill="{INK}" stroke="{INK}" stroke-width="22" stroke-linejoin="round" opacity="0.85"/>'
    body += f'<polygon points="{pts(p)}" fill="url(#s)" stroke="#f6b024" stroke-width="10" stroke-linejoin="round"/>'
    inner = star_points(100, 106, 58, 28)
    body += f'<polygon points="{pts(inner)}" fill="#ffe066" stroke="#ffe066" stroke-width="6" stroke-linejoin="round" opacity="0.7"/>'
    body += '<ellipse cx="78" cy="70" rx="16" ry="9" fill="#ffffff" opacity="0.75" transform="rotate(-30 78 70)"/>'
    body += '<circle cx="150" cy="44" r="6" fill="#ffffff" opacity="0.9"/>'
    body += '<path d="M 150 30 L 153 41 L 164 44 L 153 47 L 150 58 L 147 47 L 136 44 L 147 41 Z" fill="#ffffff"/>'
    return svg_doc(200, 200, body, defs)


def star_empty():
    p = star_points(100, 106, 88, 42)
    body = f'<polygon points="{pts(p)}" fill="{INK}" stroke="{INK}" stroke-width="22" stroke-linejoin="round" opacity="0.45"/>'
    body += f'<polygon points="{pts(p)}" fill="#6d5238" stroke="#8c6d4c" stroke-width="8" stroke-linejoin="round" opacity="0.8"/>'
    inner = star_points(100, 112, 60, 29)
    body += f'<polygon points="{pts(inner)}" fill="#4f3a27" stroke="#4f3a27" stroke-width="6" stroke-linejoin="round" opacity="0.6"/>'
    return svg_doc(200, 200, body)


# ---------------- HUD ----------------
def hud_plate():
    body = '<rect x="4" y="8" width="352" height="98" rx="49" fill="#1a0f08" opacity="0.25"/>'
    body += '<rect x="4" y="4" width="352" height="98" rx="49" fill="#24160c" opacity="0.55"/>'
    body += '<rect x="8" y="8" width="344" height="90" rx="45" fill="none" stroke="#fff3dc" stroke-opacity="0.22" stroke-width="4"/>'
    return svg_doc(360, 110, body)


def paw(cx, cy, s, color):
    out = f'<ellipse cx="{fmt(cx)}" cy="{fmt(cy + 6 * s)}" rx="{fmt(11 * s)}" ry="{fmt(9 * s)}" fill="{color}"/>'
    for (dx, dy, r) in ((-12, -6, 4.6), (-4.5, -13, 4.8), (4.5, -13, 4.8), (12, -6, 4.6)):
        out += f'<circle cx="{fmt(cx + dx * s)}" cy="{fmt(cy + dy * s)}" r="{fmt(r * s)}" fill="{color}"/>'
    return out


def icon_coin():
    defs = lin_grad("c", 0, 0, 0, 1, [(0, "#ffe36e"), (1, "#f2a31b")])
    body = f'<circle cx="45" cy="47" r="39" fill="{INK}" opacity="0.85"/>'
    body += '<circle cx="45" cy="47" r="35" fill="#d9860f"/>'
    body += '<circle cx="45" cy="44" r="35" fill="url(#c)"/>'
    body += '<circle cx="45" cy="44" r="26" fill="none" stroke="#e39a1a" stroke-width="3"/>'
    body += paw(45, 46, 1.25, "#e08e12")
    body += '<ellipse cx="32" cy="26" rx="9" ry="5" fill="#ffffff" opacity="0.6" transform="rotate(-30 32 26)"/>'
    return svg_doc(90, 90, body, defs)


def icon_stone():
    s = scene.stone()
    return svg_doc(90, 90, embed(s, "st", 45, 46, 76, 76))


def icon_clock():
    body = f'<circle cx="45" cy="47" r="39" fill="{INK}" opacity="0.85"/>'
    body += '<circle cx="45" cy="47" r="35" fill="#e0731f"/>'
    body += '<circle cx="45" cy="47" r="27" fill="#fff7e6"/>'
    for i in range(12):
        a = math.radians(i * 30)
        r0 = 21 if i % 3 else 18
        body += (f'<line x1="{fmt(45 + r0 * math.cos(a))}" y1="{fmt(47 + r0 * math.sin(a))}" x2="{fmt(45 + 24 * math.cos(a))}" '
                 f'y2="{fmt(47 + 24 * math.sin(a))}" stroke="{INK}" stroke-width="{3 if i % 3 == 0 else 2}" stroke-linecap="round"/>')
    body += f'<line x1="45" y1="47" x2="45" y2="29" stroke="{INK}" stroke-width="4.5" stroke-linecap="round"/>'
    body += f'<line x1="45" y1="47" x2="58" y2="53" stroke="{INK}" stroke-width="4" stroke-linecap="round"/>'
    body += '<circle cx="45" cy="47" r="3.5" fill="#e0731f"/>'
    body += '<rect x="39" y="3" width="12" height="8" rx="3" fill="#e0731f" stroke="#3a2416" stroke-width="3"/>'
    return svg_doc(90, 90, body)


def icon_level():
    parts = [
        R(18, 8, 8, 76, 4, "#8a5430"),
        P("M 26 12 C 40 6 52 18 66 14 C 72 12 78 10 82 12 L 82 46 C 70 50 60 42 48 46 C 40 48 32 50 26 48 Z", "#ef6a2a"),
        P("M 26 36 C 34 40 42 38 50 36 C 60 34 70 40 82 36 L 82 46 C 70 50 60 42 48 46 C 40 48 32 50 26 48 Z", "#c84d1c", sil=False),
        E(22, 84, 16, 5, "#5ea83a"),
        C(22, 8, 6, "#ffc933"),
    ]
    return svg_doc(90, 90, render(parts, 4, opacity=0.85, color=INK))


# ---------------- slider ----------------
def slider_track():
    body = f'<rect x="4" y="6" width="592" height="30" rx="15" fill="{INK}" opacity="0.8"/>'
    body += '<rect x="8" y="9" width="584" height="24" rx="12" fill="#6b4326"/>'
    body += '<rect x="14" y="12" width="572" height="8" rx="4" fill="#3d2515" opacity="0.7"/>'
    body += '<rect x="20" y="26" width="560" height="3" rx="1.5" fill="#d39a5e" opacity="0.6"/>'
    return svg_doc(600, 40, body)


def slider_knob():
    defs = lin_grad("k", 0, 0, 0, 1, [(0, "#ffb655"), (1, "#f2801f")])
    body = f'<circle cx="40" cy="43" r="34" fill="{INK}" opacity="0.85"/>'
    body += '<circle cx="40" cy="43" r="30" fill="#b9521a"/>'
    body += f'<circle cx="40" cy="38" r="34" fill="{INK}" opacity="0.85"/>'
    body += '<circle cx="40" cy="38" r="30" fill="url(#k)"/>'
    body += '<ellipse cx="40" cy="24" rx="17" ry="8" fill="#ffffff" opacity="0.35"/>'
    body += '<circle cx="40" cy="39" r="9" fill="#fff1d6" opacity="0.9"/>'
    return svg_doc(80, 80, body, defs)


# ---------------- countdown badge ----------------
def countdown():
    defs = rad_grad("cd", 0.5, 0.42, 0.6, [(0, "#fffaf0"), (1, "#f6e2b8")])
    body = f'<circle cx="150" cy="156" r="140" fill="#2a170c" opacity="0.3"/>'
    body += f'<circle cx="150" cy="150" r="140" fill="{INK}" opacity="0.85"/>'
    body += '<circle cx="150" cy="150" r="134" fill="#8a5430"/>'
    body += '<circle cx="150" cy="150" r="122" fill="#b97a45"/>'
    # timer ring: the track and a bright arc
    body += '<circle cx="150" cy="150" r="108" fill="none" stroke="#5a3418" stroke-width="18"/>'
    body += (f'<path d="{arc_d(150, 150, 108, -90, 200)}" fill="none" stroke="#ffb13b" stroke-width="14" '
             f'stroke-linecap="round"/>')
    for i in range(12):
        a = math.radians(i * 30 - 90)
        body += f'<circle cx="{fmt(150 + 128 * math.cos(a))}" cy="{fmt(150 + 128 * math.sin(a))}" r="3.5" fill="#f4d9a6"/>'
    body += '<circle cx="150" cy="150" r="94" fill="url(#cd)"/>'
    body += '<circle cx="150" cy="150" r="94" fill="none" stroke="#e6cf9f" stroke-width="5"/>'
    body += '<ellipse cx="120" cy="96" rx="36" ry="14" fill="#ffffff" opacity="0.6" transform="rotate(-25 120 96)"/>'
    return svg_doc(300, 300, body, defs)


# ---------------- title emblem (600 x 400) ----------------
def title_emblem():
    cx, cy, r = 250, 214, 124
    defs = (lin_grad("sky", 0, 0, 0, 1, [(0, "#a9d8ee"), (0.6, "#ffe2b0"), (1, "#ffc98a")])
            + lin_grad("rib", 0, 0, 0, 1, [(0, "#f5843a"), (1, "#d95e22")]))
    body = ""
    # fox head peeking from behind the badge's upper right, looking at the crow
    s = 1.35
    body += embed(fox.fox_head(), "fh", 432, 190, 150 * s, 140 * s, fox.HEAD_PIVOT, rot=-8)
    # the badge
    body += f'<circle cx="{cx}" cy="{cy + 6}" r="{r + 14}" fill="#2a170c" opacity="0.3"/>'
    body += f'<circle cx="{cx}" cy="{cy}" r="{r + 14}" fill="{INK}" opacity="0.9"/>'
    body += f'<circle cx="{cx}" cy="{cy}" r="{r + 9}" fill="#b97a45"/>'
    body += f'<circle cx="{cx}" cy="{cy}" r="{r - 4}" fill="#8a5430"/>'
    body += f'<circle cx="{cx}" cy="{cy}" r="{r - 10}" fill="url(#sky)"/>'
    body += f'<circle cx="{cx + 46}" cy="{cy + 34}" r="34" fill="#fff3c8" opacity="0.85"/>'
    body += (f'<path d="M {cx - 112} {cy + 50} C {cx - 50} {cy + 30} {cx + 40} {cy + 64} {cx + 114} {cy + 40} '
             f'C {cx + 100} {cy + 90} {cx - 100} {cy + 100} {cx - 112} {cy + 50} Z" fill="#8fbf5e"/>')
    body += (f'<path d="M {cx - 96} {cy + 80} C {cx - 30} {cy + 64} {cx + 50} {cy + 86} {cx + 100} {cy + 72} '
             f'C {cx + 70} {cy + 110} {cx - 60} {cy + 116} {cx - 96} {cy + 80} Z" fill="#6a9e45"/>')
    # branch across the badge with leaves, and the crow holding the cheese
    by = cy + 24
    body += (f'<path d="M {cx - 116} {by} L {cx + 60} {by - 4} C {cx + 70} {by - 4} {cx + 74} {by + 2} {cx + 72} {by + 6} '
             f'L {cx - 112} {by + 18} Z" fill="#6b4528" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>')
    for (lx, ly, a) in ((cx + 50, by - 4, -50), (cx + 60, by, 10), (cx - 80, by + 2, -120), (cx - 50, by + 14, 70)):
        body += render([scene.leaf(lx, ly, a, 22, scene.LEAF)], 2.5)
    k = 0.7
    crow_x, crow_y = cx + 8, by - 116 * k + 85 * k
    body += embed(scene.crow_sit(), "cr", crow_x, crow_y, 200 * k, 170 * k)
    tip_x, tip_y = crow_x - 95 * k, crow_y - 50 * k
    body += embed(scene.cheese(), "ch", tip_x - 17, tip_y + 6, 75 * k, 55 * k)
    # paws holding the rim
    for (px, py, a) in ((cx + 58, cy - 120, 24), (cx + 131, cy - 22, 80)):
        body += (f'<g transform="rotate({a} {px} {py})"><ellipse cx="{px}" cy="{py}" rx="19" ry="13" fill="#e8702a" '
                 f'stroke="{INK}" stroke-opacity="0.8" stroke-width="5"/>'
                 f'<path d="M {px - 6} {py - 7} L {px - 6} {py + 2} M {px + 5} {py - 7} L {px + 5} {py + 2}" stroke="{INK}" '
                 f'stroke-opacity="0.6" stroke-width="2.5" stroke-linecap="round"/></g>')
    # ribbon below (left blank for a caption)
    body += (f'<path d="M 60 322 L 120 318 L 110 344 L 126 370 L 50 372 L 68 347 Z" fill="#b94a1a" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
             f'<path d="M 440 322 L 380 318 L 390 344 L 374 370 L 450 372 L 432 347 Z" fill="#b94a1a" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
             f'<path d="M 96 308 C 190 292 310 292 404 308 L 404 356 C 310 340 190 340 96 356 Z" fill="url(#rib)" stroke="{INK}" stroke-width="5" stroke-linejoin="round"/>'
             f'<path d="M 108 317 C 200 303 300 303 392 317" fill="none" stroke="#ffd2a0" stroke-width="4" stroke-linecap="round" opacity="0.7"/>')
    body = f'<g transform="translate(46 0)">{body}</g>'
    return svg_doc(600, 400, body, defs)


# ---------------- menu background (1920 x 1200, 60 px per world unit) ----------------
def menu_bg():
    W, H = 1920, 1200
    u = 60
    body = embed(scene.bg_sky(), "sk", W / 2, H / 2, W * 1.25, H * 1.25)
    body += embed(scene.bg_hills_far(), "hf", 1100, 880, 40 * u, 8 * u)
    body += embed(scene.bg_hills_near(), "hn", 700, 1020, 40 * u, 6 * u)
    tree = scene.tree()
    bush = scene.bush()
    # a big tree on the left and a smaller one on the right
    body += embed(tree, "t1", 150, 360, scene.TREE_W / 100 * u * 1.7, scene.TREE_H / 100 * u * 1.7, scene.TREE_PIVOT)
    body += embed(bush, "b1", 150 + 3.4 * u * 1.7, 360 - 10, 2.6 * u * 1.7, 1.8 * u * 1.7)
    body += embed(tree, "t2", W - 110, 620, scene.TREE_W / 100 * u * 1.2, scene.TREE_H / 100 * u * 1.2, scene.TREE_PIVOT, sx=-1)
    body += embed(bush, "b2", W - 110 - 3.4 * u * 1.2, 620 - 6, 2.6 * u * 1.2, 1.8 * u * 1.2, sx=-1)
    body += embed(scene.crow_sit(), "c1", 150 + 1.6 * u * 1.7, 360 - 20 - 0.81 * u * 1.7 + 10, 2.0 * u * 1.7, 1.7 * u * 1.7, sx=-1)
    body += embed(scene.cheese(), "ch", 150 + 1.6 * u * 1.7 + 1.25 * u * 1.7, 360 - 20 - 1.26 * u * 1.7 + 10, 0.75 * u * 1.7, 0.55 * u * 1.7, sx=-1)
    body += embed(scene.crow_fly(0), "c2", 1380, 250, 2.0 * u * 1.2, 1.7 * u * 1.2)
    body += embed(scene.ground(), "gr", W / 2, 1090, 40 * u, 1.8 * u, (0.5, 1))
    # the fox looking up at the crow
    fs = 1.25 * u
    fx, fy = 1440, 1090 + 0.3 * u - 1.2 * fs
    body += embed(fox.fox_tail(), "ft", fx, fy, 3.2 * fs, 2.6 * fs)
    body += embed(fox.fox_body(), "fb", fx, fy, 3.2 * fs, 2.6 * fs)
    hx, hy = fox.body_to_local(fox.HEAD_JOINT_PX)
    lx, ly = fox.body_to_local(fox.LEG_JOINT_PX)
    body += embed(fox.fox_leg(), "fl", fx + lx * fs, fy - ly * fs, 0.45 * fs, 1.2 * fs, fox.LEG_PIVOT)
    body += embed(fox.fox_head(), "fhd", fx + hx * fs, fy - hy * fs, 1.5 * fs, 1.4 * fs, fox.HEAD_PIVOT, rot=22)
    # soft vignette to frame the menu
    defs = rad_grad("vig", 0.5, 0.5, 0.75, [(0.6, "#000000", 0), (1, "#2a170c", 0.35)])
    body += f'<rect width="{W}" height="{H}" fill="url(#vig)"/>'
    return svg_doc(W, H, body, defs)


def pictures():
    yield "panel", panel(900, 700, "p")
    yield "panel_small", panel(700, 420, "q")
    yield "button", button(ORANGE, gid="b")
    yield "button_green", button(GREEN, gid="g")
    yield "button_round", button_round(ORANGE, gid="r")
    yield "button_round_green", button_round(GREEN, gid="rg")
    yield "icon_settings", icon_settings()
    yield "icon_back", icon_back()
    yield "icon_repeat", icon_repeat()
    yield "icon_next", icon_next()
    yield "icon_music_on", icon_music_on()
    yield "icon_music_off", icon_music_off()
    yield "icon_sound_on", icon_sound_on()
    yield "icon_sound_off", icon_sound_off()
    yield "icon_info", icon_info()
    yield "icon_leaderboard", icon_leaderboard()
    yield "icon_hand", icon_hand()
    yield "star_full", star_full()
    yield "star_empty", star_empty()
    yield "hud_plate", hud_plate()
    yield "icon_coin", icon_coin()
    yield "icon_stone", icon_stone()
    yield "icon_clock", icon_clock()
    yield "icon_level", icon_level()
    yield "slider_track", slider_track()
    yield "slider_knob", slider_knob()
    yield "countdown", countdown()
    yield "title_emblem", title_emblem()
    yield "menu_bg", menu_bg()
