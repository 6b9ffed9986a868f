"""Scene pictures other than the fox: crow, cheese, meat, stone, aiming dot, tree, bush and backgrounds.
100 px = 1 world unit unless noted."""
import math

from artlib import *

# ---------------- crow (200 x 170, centre 100,85; beak tip at 5,35) ----------------
CROW = "#1e2131"
CROW_MID = "#2a3048"
CROW_SHEEN = "#4a5f9e"
CROW_WING = "#151827"
BEAK = "#3a3b46"
BEAK_LIGHT = "#60636f"
EYE_RING = "#fff1bf"
CROW_OW = 5
BEAK_TIP_PX = (5.0, 35.0)
CROW_FEET_BELOW_CENTRE = 0.82  # toes end 3 px above the bottom of the 170 px box
BRANCH_TOP = 0.12
BRANCH_LENGTH = 3.44
MEAT_LOOP_TOP = 2.77  # string loop top at y = 23 px of 600, i.e. 277 px above the centre


def crow_head():
    return [
        C(48, 44, 24, CROW),
        # beak, tip at (5, 35)
        P("M 34 27 C 22 27 12 30 5 35 C 14 39 24 44 34 47 Z", BEAK),
        P("M 34 27 C 22 27 12 30 5 35 C 16 34 26 34 34 36 Z", BEAK_LIGHT, sil=False),
        P("M 44 24 C 52 20 62 22 66 28 C 58 26 50 26 44 30 Z", CROW_SHEEN, sil=False, extra='opacity="0.8"'),
        C(43, 38, 6.8, EYE_RING, sil=False),
        C(41.8, 38.4, 3.6, "#16110c", sil=False),
        C(40.6, 36.8, 1.4, "#ffffff", sil=False),
    ]


def crow_sit():
    parts = []
    # legs and toes first so the body covers their tops
    for x0 in (94, 110):
        parts.append(L([(x0 + 2, 128), (x0, 158)], 5, "#3c3a3f"))
        parts.append(L([(x0 - 12, 163), (x0, 158), (x0 + 8, 163)], 4.5, "#3c3a3f"))
        parts.append(L([(x0, 158), (x0 - 4, 165)], 4.5, "#3c3a3f"))
    # tail
    parts.append(PG([(146, 112), (193, 139), (192, 150), (186, 158), (177, 156), (136, 134)], CROW_WING))
    parts.append(L([(150, 122), (186, 147)], 2, CROW_SHEEN, sil=False, extra='opacity="0.7"'))
    # body
    parts.append(P("M 30 58 C 34 40 56 32 78 40 C 110 50 140 72 160 100 C 168 112 164 124 150 130 "
                   "C 132 138 110 142 92 138 C 64 132 44 114 36 94 C 32 82 30 70 30 58 Z", CROW))
    parts.append(P("M 36 70 C 40 96 56 118 86 130 C 64 128 44 112 38 94 Z", CROW_MID, sil=False))
    # folded wing with feather lines
    parts.append(P("M 66 70 C 92 54 132 66 156 98 L 186 138 C 168 138 150 134 132 128 C 104 120 80 104 66 70 Z", CROW_WING))
    for d in ("M 92 80 C 112 84 134 100 150 118", "M 100 96 C 122 104 142 116 164 130", "M 86 64 C 108 64 130 76 146 92"):
        parts.append(LD(d, 2.4, CROW_SHEEN, sil=False, extra='opacity="0.75"'))
    parts.append(P("M 62 44 C 74 40 90 44 104 52 C 92 52 78 52 66 56 Z", CROW_SHEEN, sil=False, extra='opacity="0.55"'))
    parts += crow_head()
    return svg_doc(200, 170, render(parts, CROW_OW))


def wing(shoulder, angle, length, width, color, sil=True):
    """A spread wing pointing along angle (degrees, screen coordinates) with primary feather fingers."""
    loc = [(0, -0.35), (0.25, -0.6), (0.55, -0.62), (0.85, -0.42), (1.0, -0.22),
           (0.93, -0.05), (0.98, 0.08), (0.86, 0.18), (0.9, 0.3), (0.76, 0.36), (0.78, 0.48),
           (0.62, 0.5), (0.45, 0.55), (0.25, 0.52), (0.0, 0.35)]
    a = math.radians(angle)
    ca, sa = math.cos(a), math.sin(a)
    out = []
    for u, v in loc:
        x, y = u * length, v * width
        out.append((shoulder[0] + x * ca - y * sa, shoulder[1] + x * sa + y * ca))
    return PG(out, color, sil)


def crow_fly(frame):
    """frame 0: wings up, 1: level, 2: down."""
    parts = []
    far = {0: (-48, 62, 34), 1: (-20, 80, 30), 2: (40, 70, 34)}[frame]
    near = {0: (-62, 64, 42), 1: (-6, 86, 46), 2: (64, 100, 46)}[frame]
    shoulder = (96, 60)
    parts.append(wing((shoulder[0] + 12, shoulder[1] - 6), far[0], far[1], far[2], "#10121d"))
    # tail
    parts.append(PG([(150, 66), (192, 59), (193, 70), (190, 80), (183, 84), (150, 82)], CROW_WING))
    # tucked legs
    parts.append(L([(118, 86), (138, 96), (146, 96)], 4.5, "#3c3a3f"))
    # body
    parts.append(P("M 30 56 C 36 38 60 34 82 42 C 108 50 134 56 160 62 C 170 66 170 78 158 82 "
                   "C 130 92 100 94 78 88 C 54 82 36 72 30 56 Z", CROW))
    parts.append(P("M 40 70 C 56 84 80 90 110 90 C 86 94 58 88 40 70 Z", CROW_MID, sil=False))
    parts.append(P("M 66 44 C 90 46 120 54 146 60 C 120 58 92 54 70 52 Z", CROW_SHEEN, sil=False, extra='opacity="0.55"'))
    parts.append(wing(shoulder, near[0], near[1], near[2], CROW_WING))
    a = math.radians(near[0])
    for k, off in enumerate((-0.2, 0.05, 0.3)):
        l0, l1 = 0.3 * near[1], 0.8 * near[1]
        y = off * near[2]
        p0 = (shoulder[0] + l0 * math.cos(a) - y * math.sin(a), shoulder[1] + l0 * math.sin(a) + y * math.cos(a))
        p1 = (shoulder[0] + l1 * math.cos(a) - y * math.sin(a), shoulder[1] + l1 * math.sin(a) + y * math.cos(a))
        parts.append(L([p0, p1], 2.2, CROW_SHEEN, sil=False, extra='opacity="0.7"'))
    parts += crow_head()
    return svg_doc(200, 170, render(parts, CROW_OW))


# ---------------- cheese (75 x 55) ----------------
def cheese():
    T, B1, B2 = (5, 30), (56, 22), (70, 9)
    Td, B1d, B2d = (5, 49), (56, 50), (70, 36)
    parts = [
        PG([B1, B2, B2d, B1d], "#f0a21c"),
        PG([T, B1, B1d, Td], "#ffc935"),
        PG([T, B2, B1], "#ffe27a"),
        E(20, 40, 5, 4, "#e6a623", sil=False),
        E(38, 35, 3.5, 3, "#e6a623", sil=False),
        E(44, 44, 4.2, 3.4, "#e6a623", sil=False),
        E(31, 25, 3.6, 1.6, "#f3c24a", sil=False),
        E(50, 17, 2.8, 1.2, "#f3c24a", sil=False),
        E(63, 30, 2.2, 3, "#d98a14", sil=False),
        L([(9, 31), (52, 24)], 1.6, "#fff3b8", sil=False, extra='opacity="0.8"'),
    ]
    return svg_doc(75, 55, render(parts, 2.4))


# ---------------- meat on the bone (700 x 600) ----------------
def meat():
    parts = []
    ow = 22
    # string loop from the bone up
    parts.append(LD("M 334 176 C 270 132 286 34 350 30 C 414 34 430 132 366 176", 14, "#8a5a34"))
    # bone with two knobs
    parts.append(C(316, 150, 36, "#f4ead2"))
    parts.append(C(384, 150, 36, "#f4ead2"))
    parts.append(R(318, 150, 64, 120, 10, "#f4ead2"))
    parts.append(C(306, 140, 12, "#ffffff", sil=False, extra='opacity="0.8"'))
    parts.append(R(360, 176, 14, 80, 7, "#e2d3b0", sil=False))
    # string wrapped round the bone
    parts.append(R(310, 170, 80, 18, 9, "#9a6a3e"))
    parts.append(C(350, 180, 13, "#7a4c2a"))
    # the meat
    body = ("M 350 240 C 396 240 414 262 436 288 C 520 330 614 392 614 468 C 614 540 520 578 350 578 "
            "C 180 578 86 540 86 468 C 86 392 180 330 264 288 C 286 262 304 240 350 240 Z")
    parts.append(P(body, "#b9502b"))
    parts.append(P("M 96 430 C 120 500 210 530 350 532 C 490 530 580 500 604 430 C 620 520 540 572 350 574 "
                   "C 160 572 80 520 96 430 Z", "#943c21", sil=False))
    # the cut face of the ham at the bottom: fat ring and pink meat
    parts.append(E(350, 532, 214, 40, "#f7dcc0", sil=False))
    parts.append(E(350, 534, 186, 31, "#e0786a", sil=False))
    parts.append(E(330, 530, 70, 10, "#f09a8a", sil=False))
    parts.append(E(384, 536, 14, 9, "#f7eee0", sil=False))
    # roasted highlights
    parts.append(P("M 150 400 C 184 350 236 318 286 306 C 250 334 214 366 194 410 C 182 434 142 426 150 400 Z",
                   "#e8895a", sil=False, extra='opacity="0.9"'))
    parts.append(P("M 310 262 C 334 254 366 254 392 264 C 366 266 334 270 314 278 Z", "#e8895a", sil=False, extra='opacity="0.8"'))
    parts.append(E(470, 360, 36, 18, "#e8895a", sil=False, rot=30, extra='opacity="0.75"'))
    parts.append(E(236, 450, 24, 12, "#d86f42", sil=False, rot=-25))
    parts.append(E(430, 440, 30, 13, "#d86f42", sil=False, rot=-12))
    parts.append(E(340, 390, 20, 10, "#d86f42", sil=False, rot=10))
    parts.append(E(540, 440, 16, 9, "#d86f42", sil=False, rot=40))
    parts.append(C(226, 360, 13, "#fff1dc", sil=False, extra='opacity="0.75"'))
    parts.append(C(254, 342, 7, "#fff1dc", sil=False, extra='opacity="0.75"'))
    return svg_doc(700, 600, render(parts, ow))


# ---------------- stone (32 x 32) and aiming dot (100 x 100) ----------------
def stone():
    defs = rad_grad("g", 0.4, 0.35, 0.75, [(0, "#b9b7b0"), (0.6, "#8d8b85"), (1, "#6a6862")])
    parts = [
        Shape('path d="M 4 18 C 3 10 9 4 17 4 C 25 4 29 10 28.5 17 C 28 24 22 28.5 15.5 28.5 C 9 28.5 4.5 24 4 18 Z"',
              "url(#g)"),
        E(12, 11.5, 5, 3, "#ffffff", sil=False, rot=-25, extra='opacity="0.55"'),
        C(20, 21, 1.2, "#5d5b55", sil=False, extra='opacity="0.7"'),
        C(10, 20, 0.9, "#5d5b55", sil=False, extra='opacity="0.6"'),
        C(23, 14, 0.8, "#d6d4cc", sil=False),
    ]
    return svg_doc(32, 32, render(parts, 1.3), defs)


def dot():
    defs = rad_grad("g", 0.42, 0.38, 0.62, [(0, "#ffffff"), (0.7, "#fbf7ee"), (1, "#e9e1d0")])
    body = ('<circle cx="50" cy="50" r="47" fill="#ffffff" opacity="0.28"/>'
            '<circle cx="50" cy="50" r="38" fill="url(#g)" stroke="#2a170c" stroke-opacity="0.6" stroke-width="5"/>'
            '<ellipse cx="42" cy="38" rx="12" ry="7" fill="#ffffff" opacity="0.9" transform="rotate(-30 42 38)"/>')
    return svg_doc(100, 100, body, defs)


# ---------------- leaves ----------------
LEAF_DARK = "#3d7430"
LEAF = "#58963a"
LEAF_LIGHT = "#7cb84a"
LEAF_HI = "#a8d66a"


def leaf_cluster(cx, cy, r, rng, n=7, sil=True):
    """A rounded cluster of leaves made of overlapping circles with lighter highlights (top-right light)."""
    base, mids, his = [], [], []
    for i in range(n):
        a = 2 * math.pi * i / n + rng.uni(-0.3, 0.3)
        d = r * rng.uni(0.35, 0.6)
        rr = r * rng.uni(0.42, 0.58)
        x, y = cx + d * math.cos(a), cy + d * math.sin(a) * 0.8
        base.append(C(x, y, rr, LEAF_DARK, sil))
        mids.append(C(x + rr * 0.12, y - rr * 0.16, rr * 0.78, LEAF, False))
        if math.sin(a) < 0.3:
            his.append(C(x + rr * 0.22, y - rr * 0.32, rr * 0.42, LEAF_LIGHT, False))
    base.append(C(cx, cy, r * 0.6, LEAF_DARK, sil))
    mids.append(C(cx + r * 0.06, cy - r * 0.1, r * 0.5, LEAF, False))
    his.append(C(cx + r * 0.14, cy - r * 0.22, r * 0.26, LEAF_LIGHT, False))
    dots = []
    for i in range(max(3, n // 2)):
        a = rng.uni(-2.6, -0.3)
        d = r * rng.uni(0.3, 0.75)
        dots.append(E(cx + d * math.cos(a), cy + d * math.sin(a), r * 0.09, r * 0.05, LEAF_HI, False,
                      rot=rng.uni(-40, 40)))
    return base + mids + his + dots


def leaf(x, y, ang, size, color=LEAF):
    """One pointed leaf starting at (x, y), pointing along ang (degrees)."""
    a = math.radians(ang)
    ca, sa = math.cos(a), math.sin(a)

    def t(u, v):
        return (x + (u * ca - v * sa) * size, y + (u * sa + v * ca) * size)
    p0, c1, tip, c2 = t(0, 0), t(0.45, -0.42), t(1, 0), t(0.45, 0.42)
    d = (f"M {fmt(p0[0])} {fmt(p0[1])} Q {fmt(c1[0])} {fmt(c1[1])} {fmt(tip[0])} {fmt(tip[1])} "
         f"Q {fmt(c2[0])} {fmt(c2[1])} {fmt(p0[0])} {fmt(p0[1])} Z")
    return P(d, color)


# ---------------- tree (drawn on 500 x 2400, pivot at 150,600) ----------------
# The crown's leaf clusters reach above and left of the drawing, and the branch tip to its right edge, so
# the picture gets a margin on those sides: cut by its own bounds, the crown would show a straight top.
TREE_MARGIN_LEFT, TREE_MARGIN_TOP, TREE_MARGIN_RIGHT = 80, 100, 20
TREE_W = 500 + TREE_MARGIN_LEFT + TREE_MARGIN_RIGHT
TREE_H = 2400 + TREE_MARGIN_TOP
TREE_PIVOT = ((150 + TREE_MARGIN_LEFT) / TREE_W, (2400 - 600) / TREE_H)
# The crown's leaf clusters (centre and radius, px of the drawing); a cluster's leaves reach 1.18 radii out.
CROWN = ((214, 470, 66), (86, 380, 60), (150, 330, 44), (222, 250, 78), (76, 170, 76), (160, 120, 70), (216, 40, 110),
         (60, 20, 96))
# How far the crown reaches in from the trunk's pivot towards the field, and where it starts above the branch, in
# world units at scale 1: what text over the field keeps clear of.
CROWN_REACH = round(max(cx + 1.18 * r + 6 for cx, _, r in CROWN) / 100 - 1.5, 2)
CROWN_FOOT = round((600 - max(cy + 1.18 * r + 6 for _, cy, r in CROWN if cy < 600)) / 100, 2)
BARK = "#7a5234"
BARK_DARK = "#5a3b25"
BARK_LIGHT = "#9a6d44"
BARK_LINE = "#43291a"


def tree():
    parts = []
    rng = Rng(7)
    x0, x1 = 90, 210
    # trunk runs past the top and bottom so its outline only shows on the sides
    parts.append(R(x0, -20, x1 - x0, 2440, 0, BARK))
    parts.append(R(x0, -20, 30, 2440, 0, BARK_DARK, sil=False))
    parts.append(R(x1 - 26, -20, 12, 2440, 0, BARK_LIGHT, sil=False, extra='opacity="0.7"'))
    # bark lines: gentle vertical waves
    for i, bx in enumerate((108, 130, 152, 172, 194)):
        y = -20
        d = f"M {bx} {y}"
        while y < 2420:
            seg = rng.uni(140, 260)
            d += f" q {fmt(rng.uni(-7, 7))} {fmt(seg / 2)} 0 {fmt(seg)}"
            y += seg
        parts.append(LD(d, 2.6 if i != 2 else 2.0, BARK_LINE, sil=False, extra='opacity="0.45"'))
    for k in range(26):
        y = rng.uni(20, 2380)
        x = rng.uni(104, 196)
        parts.append(E(x, y, 5, rng.uni(10, 18), BARK_LINE, sil=False, extra='opacity="0.35"'))
    # branch: flat top at y=588, 35 thick at the trunk tapering to 18
    branch = ("M 140 588 L 472 586 C 486 586 494 590 494 596 C 494 602 486 605 472 605 "
              "L 240 622 C 214 624 196 632 186 648 L 140 648 Z")
    parts.append(P(branch, BARK))
    parts.append(P("M 200 592 L 470 590 C 480 590 486 592 488 595 L 200 600 Z", BARK_LIGHT, sil=False, extra='opacity="0.8"'))
    parts.append(P("M 240 616 L 472 602 C 480 602 486 601 490 599 C 486 604 480 605 472 605 L 240 622 "
                   "C 220 623 204 628 194 638 C 200 626 218 618 240 616 Z", BARK_DARK, sil=False))
    parts.append(LD("M 250 604 q 40 -3 80 -2 q 40 -2 80 -3", 2, BARK_LINE, sil=False, extra='opacity="0.4"'))
    # twig up near the trunk and one hanging down, with leaves
    parts.append(L([(226, 592), (250, 548), (262, 528)], 8, BARK))
    parts.append(L([(250, 548), (276, 540)], 5, BARK))
    parts.append(L([(262, 606), (278, 640), (282, 660)], 6, BARK))
    for (lx, ly, ang, s) in ((262, 528, -60, 30), (262, 528, -110, 26), (276, 540, -10, 28), (276, 540, 30, 24),
                             (250, 548, -150, 22), (282, 660, 80, 26), (282, 660, 130, 22), (278, 642, 20, 22)):
        parts.append(leaf(lx, ly, ang, s, LEAF if ang < 0 else LEAF_DARK))
    # leaf clusters along the upper trunk and a canopy mass at the very top
    for (cx, cy, r) in CROWN:
        parts += leaf_cluster(cx, cy, r, rng, n=8)
    body = f'<g transform="translate({TREE_MARGIN_LEFT} {TREE_MARGIN_TOP})">{render(parts, 6)}</g>'
    return svg_doc(TREE_W, TREE_H, body)


def bush():
    rng = Rng(11)
    parts = []
    blobs = [(60, 110, 46), (112, 86, 58), (172, 92, 54), (212, 116, 40), (130, 122, 50), (48, 138, 30), (200, 140, 28)]
    for (x, y, r) in blobs:
        parts.append(C(x, y, r, LEAF_DARK))
    for (x, y, r) in blobs:
        parts.append(C(x + r * 0.1, y - r * 0.14, r * 0.8, LEAF, sil=False))
    for (x, y, r) in blobs[:4]:
        parts.append(C(x + r * 0.2, y - r * 0.32, r * 0.45, LEAF_LIGHT, sil=False))
    for i in range(14):
        x, y = rng.uni(40, 220), rng.uni(50, 130)
        parts.append(E(x, y, 7, 3.6, LEAF_HI, sil=False, rot=rng.uni(-50, 20)))
    # a few leaf tips breaking the outline
    for (x, y, ang) in ((40, 80, -140), (90, 36, -100), (150, 32, -70), (200, 50, -40), (226, 96, -10), (34, 124, 175)):
        parts.insert(0, leaf(x, y + 8, ang, 26, LEAF_DARK))
    return svg_doc(260, 180, render(parts, 5))


# ---------------- backgrounds ----------------
def periodic(x, terms, period):
    return sum(a * math.sin(2 * math.pi * k * x / period + ph) for (a, k, ph) in terms)


def ridge_path(w, h, base, terms, step=40):
    d = f"M 0 {h} "
    for i in range(0, int(w / step) + 1):
        x = i * step
        d += f"L {x} {fmt(base + periodic(x, terms, w))} "
    return d + f"L {w} {h} Z"


def cloud(x, y, s, color="#fffaf1", shade="#f6dcc8"):
    out = [f'<g transform="translate({fmt(x)} {fmt(y)}) scale({fmt(s)})">',
           f'<path d="M -120 20 C -130 -10 -90 -24 -70 -14 C -60 -50 -10 -56 10 -30 C 30 -60 90 -50 90 -12 '
           f'C 120 -16 140 10 124 24 Z" fill="{color}"/>',
           f'<path d="M -120 20 C -100 28 100 30 124 24 C 110 10 60 12 20 14 C -20 16 -80 14 -120 20 Z" fill="{shade}"/>',
           '</g>']
    return "".join(out)


def bg_sky():
    W, H = 4000, 2000
    defs = (lin_grad("sky", 0, 0, 0, 1, [(0, "#8ec9ea"), (0.45, "#bfe0ea"), (0.75, "#ffe2b8"), (1, "#ffc98e")])
            + rad_grad("sun", 0.5, 0.5, 0.5, [(0, "#fffbe6"), (0.35, "#fff0b8"), (0.6, "#ffd98a", 0.5), (1, "#ffc070", 0)]))
    body = f'<rect width="{W}" height="{H}" fill="url(#sky)"/>'
    body += '<circle cx="2300" cy="1250" r="520" fill="url(#sun)"/>'
    body += '<circle cx="2300" cy="1250" r="150" fill="#fff6d2"/>'
    body += '<circle cx="2300" cy="1250" r="120" fill="#fffbea"/>'
    for (x, y, s) in ((600, 420, 1.6), (1500, 260, 1.1), (3200, 380, 1.8), (3700, 900, 1.0), (900, 1000, 1.2),
                      (2700, 760, 0.9)):
        body += cloud(x, y, s)
    return svg_doc(W, H, body, defs)


def pine(x, base, h, color):
    w = h * 0.42
    pts_ = [(x, base - h), (x + w * 0.36, base - h * 0.62), (x + w * 0.22, base - h * 0.62), (x + w * 0.5, base - h * 0.28),
            (x + w * 0.3, base - h * 0.28), (x + w * 0.62, base), (x - w * 0.62, base), (x - w * 0.3, base - h * 0.28),
            (x - w * 0.5, base - h * 0.28), (x - w * 0.22, base - h * 0.62), (x - w * 0.36, base - h * 0.62)]
    return f'<polygon points="{pts(pts_)}" fill="{color}"/>'


def round_tree(x, base, h, color):
    r = h * 0.34
    return (f'<rect x="{fmt(x - h * 0.04)}" y="{fmt(base - h * 0.4)}" width="{fmt(h * 0.08)}" height="{fmt(h * 0.4)}" fill="{color}"/>'
            f'<circle cx="{fmt(x)}" cy="{fmt(base - h + r)}" r="{fmt(r)}" fill="{color}"/>'
            f'<circle cx="{fmt(x - r * 0.6)}" cy="{fmt(base - h + r * 1.5)}" r="{fmt(r * 0.7)}" fill="{color}"/>'
            f'<circle cx="{fmt(x + r * 0.6)}" cy="{fmt(base - h + r * 1.45)}" r="{fmt(r * 0.75)}" fill="{color}"/>')


def tile_copies(x, w, margin, fn):
    """Draw fn at x, and again shifted by one period when it crosses an edge, so the strip tiles."""
    out = fn(x)
    if x < margin:
        out += fn(x + w)
    if x > w - margin:
        out += fn(x - w)
    return out


def bg_hills_far():
    W, H = 4000, 800
    rng = Rng(3)
    back_terms = [(50, 2, 0.4), (30, 5, 1.3), (14, 11, 2.0)]
    front_terms = [(60, 3, 1.1), (34, 7, 0.2), (12, 13, 2.5)]
    defs = (lin_grad("mist", 0, 0, 0, 1, [(0, "#ffffff", 0), (1, "#fdf1dc", 0.75)])
            + lin_grad("h1", 0, 0, 0, 1, [(0, "#a9c7bb"), (1, "#c4d9cb")])
            + lin_grad("h2", 0, 0, 0, 1, [(0, "#8cb3a2"), (1, "#afcdbb")]))
    body = f'<path d="{ridge_path(W, H, 330, back_terms)}" fill="url(#h1)"/>'
    trees = ""
    x = 10.0
    while x < W:
        h = rng.uni(90, 170)
        kind = rng.next()
        base = 470 + periodic(x, front_terms, W) + 20
        fn = (lambda xx, h=h, b=base: pine(xx, b, h, "#7fa797")) if kind < 0.6 else \
             (lambda xx, h=h, b=base: round_tree(xx, b, h * 0.85, "#84ab99"))
        trees += tile_copies(x, W, 80, fn)
        x += rng.uni(34, 90)
    body += trees
    body += f'<path d="{ridge_path(W, H, 470, front_terms)}" fill="url(#h2)"/>'
    body += f'<rect x="0" y="{H * 0.45}" width="{W}" height="{H * 0.55}" fill="url(#mist)"/>'
    return svg_doc(W, H, body, defs)


def bg_hills_near():
    W, H = 4000, 600
    rng = Rng(5)
    terms = [(50, 3, 0.7), (26, 7, 2.1), (10, 15, 0.3)]
    terms2 = [(40, 2, 2.4), (24, 5, 0.9)]
    defs = (lin_grad("n1", 0, 0, 0, 1, [(0, "#8fbf5e"), (1, "#78a94c")])
            + lin_grad("n2", 0, 0, 0, 1, [(0, "#79ad4a"), (1, "#5d8f3a")]))
    body = f'<path d="{ridge_path(W, H, 200, terms)}" fill="url(#n1)"/>'
    # meadow light stripes along the ridge
    body += f'<path d="{ridge_path(W, H, 214, terms)}" fill="#a6cf6e" opacity="0.35"/>'
    bushes = ""
    x = 60.0
    while x < W:
        r = rng.uni(26, 48)
        base = 200 + periodic(x, terms, W) + r * 0.5

        def b(xx, r=r, base=base):
            return (f'<circle cx="{fmt(xx)}" cy="{fmt(base)}" r="{fmt(r)}" fill="#5b8f3c"/>'
                    f'<circle cx="{fmt(xx + r * 0.8)}" cy="{fmt(base + r * 0.2)}" r="{fmt(r * 0.7)}" fill="#5b8f3c"/>'
                    f'<circle cx="{fmt(xx + r * 0.1)}" cy="{fmt(base - r * 0.2)}" r="{fmt(r * 0.6)}" fill="#72a64a"/>')
        bushes += tile_copies(x, W, 100, b)
        x += rng.uni(260, 620)
    body += bushes
    body += f'<path d="{ridge_path(W, H, 360, terms2)}" fill="url(#n2)"/>'
    x = 30.0
    while x < W:
        r = rng.uni(20, 36)
        base = 360 + periodic(x, terms2, W) + r * 0.4

        def b2(xx, r=r, base=base):
            return (f'<circle cx="{fmt(xx)}" cy="{fmt(base)}" r="{fmt(r)}" fill="#4e8034"/>'
                    f'<circle cx="{fmt(xx - r * 0.7)}" cy="{fmt(base + r * 0.25)}" r="{fmt(r * 0.7)}" fill="#4e8034"/>'
                    f'<circle cx="{fmt(xx + r * 0.1)}" cy="{fmt(base - r * 0.2)}" r="{fmt(r * 0.55)}" fill="#66993f"/>')
        bushes2 = tile_copies(x, W, 80, b2)
        body += bushes2
        x += rng.uni(300, 700)
    # small flowers in the meadow
    for i in range(40):
        fx = rng.uni(10, W - 10)
        fy = 360 + periodic(fx, terms2, W) + rng.uni(30, 200)
        c = ("#fff3c9", "#ffd46a", "#f6a0a0")[i % 3]
        body += f'<circle cx="{fmt(fx)}" cy="{fmt(fy)}" r="{fmt(rng.uni(4, 7))}" fill="{c}" opacity="0.85"/>'
    return svg_doc(W, H, body, defs)


def ground():
    W, H = 4000, 180
    rng = Rng(9)
    defs = lin_grad("soil", 0, 0, 0, 1, [(0, "#85593a"), (1, "#5c3b24")])
    body = f'<rect x="0" y="30" width="{W}" height="{H - 30}" fill="url(#soil)"/>'
    # soil layers
    body += f'<path d="{ridge_path(W, H, 110, [(6, 9, 0.5), (4, 23, 1.0)])}" fill="#6c4529" opacity="0.6"/>'
    # pebbles
    for i in range(120):
        px = (i + rng.uni(0.1, 0.9)) * W / 120
        py = rng.uni(58, 170)
        rx = rng.uni(4, 11)
        col = ("#a08a74", "#8c7560", "#b39e86", "#6f5640")[i % 4]
        def peb(xx, py=py, rx=rx, col=col):
            return (f'<ellipse cx="{fmt(xx)}" cy="{fmt(py)}" rx="{fmt(rx)}" ry="{fmt(rx * 0.7)}" fill="{col}"/>'
                    f'<ellipse cx="{fmt(xx - rx * 0.25)}" cy="{fmt(py - rx * 0.25)}" rx="{fmt(rx * 0.35)}" ry="{fmt(rx * 0.2)}" fill="#e8dccb" opacity="0.5"/>')
        body += tile_copies(px, W, 14, peb)
    # grass: a solid band and blades sticking up in the top 25 px
    body += f'<path d="{ridge_path(W, 46, 22, [(3, 40, 0.0), (2, 97, 1.0)], step=20)}" fill="#4f8a32"/>'
    body += f'<rect x="0" y="40" width="{W}" height="6" fill="#4f8a32"/>'
    body += f'<path d="M 0 46 {"".join(f"Q {x + 10} 56 {x + 20} 46 " for x in range(0, W, 20))} L {W} 40 L 0 40 Z" fill="#4f8a32"/>'
    blades_back, blades_front = "", ""
    n = 520
    for i in range(n):
        x = (i + rng.uni(0, 1)) * W / n
        h = rng.uni(12, 24)
        lean = rng.uni(-7, 7)
        w = rng.uni(5, 9)
        col = ("#5e9e3a", "#6fb044", "#4a8430")[i % 3]

        def blade(xx, h=h, lean=lean, w=w, col=col):
            return (f'<path d="M {fmt(xx - w / 2)} 28 Q {fmt(xx + lean * 0.3)} {fmt(28 - h * 0.6)} {fmt(xx + lean)} {fmt(26 - h)} '
                    f'Q {fmt(xx + lean * 0.2 + w * 0.1)} {fmt(28 - h * 0.4)} {fmt(xx + w / 2)} 28 Z" fill="{col}"/>')
        s = tile_copies(x, W, 20, blade)
        if i % 2:
            blades_front += s
        else:
            blades_back += s
    body += blades_back + blades_front
    body += f'<rect x="0" y="28" width="{W}" height="4" fill="#7bbf4e" opacity="0.55"/>'
    return svg_doc(W, H, body, defs)


# The colour at the foot of the ground strip: its soil's darkest stop under the lower layer's 0.6.
DEEP_SOIL = "#664127"


def ground_deep():
    """Soil that goes on under the ground strip, in a window taller than the field: it tiles both ways
    at its own size, with pebbles like the strip's, so a margin below the field reads as more ground."""
    W, H = 2000, 400
    rng = Rng(13)
    body = f'<rect width="{W}" height="{H}" fill="{DEEP_SOIL}"/>'
    for i in range(200):
        px = (i + rng.uni(0.1, 0.9)) * W / 200
        py = rng.uni(14, H - 14)
        rx = rng.uni(4, 10)
        col = ("#8c7560", "#6f5640", "#a08a74", "#5a4432")[i % 4]
        alpha = rng.uni(0.55, 0.9)

        def peb(xx, py=py, rx=rx, col=col, alpha=alpha):
            return (f'<ellipse cx="{fmt(xx)}" cy="{fmt(py)}" rx="{fmt(rx)}" ry="{fmt(rx * 0.7)}" fill="{col}" '
                    f'opacity="{fmt(alpha)}"/>')
        body += tile_copies(px, W, 12, peb)
    return svg_doc(W, H, body)


def pictures():
    yield "crow_sit", crow_sit()
    for i in range(3):
        yield f"crow_fly_{i + 1}", crow_fly(i)
    yield "cheese", cheese()
    yield "meat", meat()
    yield "stone", stone()
    yield "dot", dot()
    yield "tree", tree()
    yield "bush", bush()
    yield "bg_sky", bg_sky()
    yield "bg_hills_far", bg_hills_far()
    yield "bg_hills_near", bg_hills_near()
    yield "ground", ground()
    yield "ground_deep", ground_deep()
