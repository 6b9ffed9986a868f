"""The fox: standing body, head, kicking leg and four running frames (100 px = 1 world unit)."""
from artlib import *

FUR = "#e8702a"
FUR_LIGHT = "#f39a4c"
FUR_SHADE = "#c9581f"
FUR_FAR = "#c45420"
WHITE = "#fff4e6"
WHITE_SHADE = "#f1dcc4"
SOCK = "#3a2822"
SOCK_FAR = "#2a1d18"
NOSE = "#231512"
OW = 4.5  # outline thickness outside the silhouette

# Head picture is 150 x 140; its neck pivot in picture pixels:
HEAD_PIVOT_PX = (104.0, 119.0)
HEAD_PIVOT = (HEAD_PIVOT_PX[0] / 150, 1 - HEAD_PIVOT_PX[1] / 140)
# Leg picture is 45 x 120; hip pivot in picture pixels:
LEG_PIVOT_PX = (22.5, 9.6)
LEG_PIVOT = (0.5, 0.92)

# Joints in fox_body picture pixels (320 x 260, y down)
HEAD_JOINT_PX = (96.0, 100.0)
LEG_JOINT_PX = (108.0, 150.0)


def body_to_local(p):
    return ((p[0] - 160) / 100.0, (130 - p[1]) / 100.0)


TORSO = ("M 66 124 C 62 98 80 84 104 84 C 136 86 170 96 204 92 C 232 90 252 108 252 132 "
         "C 252 156 238 170 214 170 C 190 170 170 160 148 160 C 128 160 116 170 100 170 C 80 168 68 148 66 124 Z")
NECK = "M 72 112 C 68 96 76 80 94 76 C 110 74 124 84 126 100 C 126 114 114 124 98 126 C 84 126 74 122 72 112 Z"
CHEST = ("M 66 120 C 64 102 74 92 88 92 C 102 104 106 134 100 164 C 90 172 76 164 70 148 "
         "C 67 140 66 130 66 120 Z")
BELLY_SHADE = "M 116 168 C 128 160 150 158 170 161 C 190 166 210 170 222 168 C 200 160 160 150 130 156 Z"
TAIL_STAND = ("M 244 142 C 286 152 312 122 310 82 C 308 44 292 16 266 10 C 254 8 246 16 250 28 "
              "C 262 44 262 70 250 90 C 246 98 242 104 238 110 Z")
TAIL_STAND_TIP = "M 250 28 C 246 16 254 8 266 10 C 284 12 298 22 304 38 C 288 46 266 42 250 28 Z"
TAIL_STAND_SHADE = "M 244 142 C 286 152 312 122 310 82 C 300 112 280 132 250 130 Z"
TAIL_STAND_TUFT = "M 262 60 C 272 72 280 86 276 102 C 290 90 292 72 286 58 C 280 66 272 66 262 60 Z"


def leg_parts(points, widths, fur, sock, sock_from, sil=True):
    """A limb as a chain of round-capped strokes. sock_from: index of the first segment drawn as a dark sock,
    given as (segment index, fraction along it)."""
    parts = []
    n = len(points) - 1
    for i in range(n):
        parts.append(L([points[i], points[i + 1]], widths[min(i, len(widths) - 1)], fur, sil))
    si, sf = sock_from
    a, b = points[si], points[si + 1]
    start = (a[0] + (b[0] - a[0]) * sf, a[1] + (b[1] - a[1]) * sf)
    sock_pts = [start] + points[si + 1:]
    for i in range(len(sock_pts) - 1):
        w = widths[min(si + i, len(widths) - 1)]
        parts.append(L([sock_pts[i], sock_pts[i + 1]], w, sock, sil))
    return parts


def paw_chain(hip, knee, ankle, toe):
    return [hip, knee, ankle, toe]


def body_parts(tail="stand", legs=None, bob=0.0):
    """The body without head and near front leg. legs: dict of far_front, far_hind, near_hind point chains."""
    parts = []
    if legs is None:
        legs = STAND_LEGS
    # far legs behind everything
    parts += leg_parts(legs["far_hind"], [24, 19, 17, 16], FUR_FAR, SOCK_FAR, (2, 0.35))
    parts += leg_parts(legs["far_front"], [22, 19, 17], FUR_FAR, SOCK_FAR, (1, 0.3))
    if tail == "stand":
        parts += tail_stand_parts()
    else:
        parts += tail
    parts.append(P(TORSO, FUR))
    parts.append(P(NECK, FUR))
    parts.append(P(BELLY_SHADE, FUR_SHADE, sil=False))
    parts.append(P("M 98 88 C 140 92 190 98 236 96 C 220 90 160 88 110 86 Z", FUR_LIGHT, sil=False, extra='opacity="0.6"'))
    parts.append(P(CHEST, WHITE, sil=False))
    # near hind leg: big thigh and the limb
    nh = legs["near_hind"]
    parts += leg_parts(nh, [26, 21, 19, 18], FUR, SOCK, (2, 0.35))
    parts.append(E(nh[0][0] + 2, nh[0][1] + 2, 30, 32, FUR, rot=-18))
    parts.append(P(f"M {nh[0][0]-24} {nh[0][1]+14} C {nh[0][0]-14} {nh[0][1]+34} {nh[0][0]+16} {nh[0][1]+40} {nh[0][0]+28} {nh[0][1]+18} "
                   f"C {nh[0][0]+20} {nh[0][1]+30} {nh[0][0]-6} {nh[0][1]+30} {nh[0][0]-24} {nh[0][1]+14} Z",
                   FUR_SHADE, sil=False))
    return parts


STAND_LEGS = {
    "far_front": [(88, 150), (86, 202), (86, 240), (74, 248)],
    "far_hind": [(196, 146), (186, 192), (200, 222), (196, 244), (184, 249)],
    "near_hind": [(214, 140), (204, 192), (220, 222), (216, 244), (204, 249)],
}


def tail_stand_parts():
    return [P(TAIL_STAND, FUR), P(TAIL_STAND_SHADE, FUR_SHADE, sil=False),
            P(TAIL_STAND_TUFT, FUR_LIGHT, sil=False, extra='opacity="0.6"'), P(TAIL_STAND_TIP, WHITE)]


# The standing tail is a picture of its own on the body's canvas, so the game can sway it about its root.
TAIL_ROOT_PX = (244.0, 128.0)
TAIL_PIVOT = (TAIL_ROOT_PX[0] / 320, 1 - TAIL_ROOT_PX[1] / 260)


def fox_body():
    body = render(body_parts(tail=[]), OW)
    return svg_doc(320, 260, body)


def fox_tail():
    return svg_doc(320, 260, render(tail_stand_parts(), OW))


def head_parts():
    parts = []
    # neck stub reaching down into the body
    parts.append(P("M 86 96 C 100 88 124 92 132 108 C 138 122 128 136 108 138 C 92 139 82 130 82 118 Z", FUR))
    # ears
    parts.append(P("M 62 50 C 60 34 62 16 70 4 C 84 12 96 26 100 42 Z", FUR))
    parts.append(P("M 96 42 C 102 28 112 16 124 8 C 130 24 132 42 128 60 Z", FUR_SHADE))
    parts.append(P("M 70 40 C 70 30 71 20 74 13 C 82 20 88 30 90 40 Z", "#4a2a1e", sil=False))
    parts.append(P("M 106 44 C 110 34 116 26 121 20 C 124 32 124 44 122 54 Z", "#4a2a1e", sil=False))
    # skull and snout
    parts.append(P("M 10 84 C 22 74 40 58 60 48 C 84 36 116 40 128 60 C 138 78 134 102 116 114 "
                   "C 100 124 72 120 52 110 C 36 102 20 94 10 84 Z", FUR))
    # forehead light
    parts.append(P("M 58 52 C 80 42 108 44 120 58 C 104 52 80 52 62 60 Z", FUR_LIGHT, sil=False, extra='opacity="0.7"'))
    # white cheek and muzzle underside
    parts.append(P("M 12 86 C 30 90 48 92 64 88 C 78 84 92 86 104 96 C 112 104 114 112 110 116 "
                   "C 96 124 70 120 52 110 C 36 102 22 94 12 86 Z", WHITE, sil=False))
    parts.append(P("M 64 112 C 80 118 98 118 110 114 C 100 122 78 122 64 112 Z", WHITE_SHADE, sil=False))
    # nose, mouth
    parts.append(E(13, 83, 8, 6.5, NOSE, sil=False, rot=-20))
    parts.append(E(11, 81, 2.6, 1.8, "#8a6a60", sil=False, rot=-20))
    parts.append(LD("M 20 92 Q 30 98 40 96", 2.4, "#5a3424", sil=False))
    # eye
    parts.append(E(64, 68, 7, 8.5, "#2a1912", sil=False, rot=-10))
    parts.append(C(61.5, 64.5, 2.8, "#ffffff", sil=False))
    parts.append(C(66.5, 72, 1.2, "#ffffff", sil=False, extra='opacity="0.7"'))
    parts.append(LD("M 54 58 Q 63 53 72 57", 2.6, "#7a3a18", sil=False))
    return parts


def fox_head():
    return svg_doc(150, 140, render(head_parts(), OW))


def leg_sprite_parts():
    x = LEG_PIVOT_PX[0]
    parts = []
    parts += leg_parts([(x, 34), (x - 1, 66), (x - 1, 104), (x - 11, 109)], [21, 19, 17], FUR, SOCK, (1, 0.3))
    # the hip blends into the body fur, so only the lower leg carries the outline
    parts.append(E(x, 22, 15, 20, FUR, sil=False))
    parts.append(R(x - 10.5, 22, 21, 22, 0, FUR, sil=False))
    parts.append(P(f"M {x-14} 24 C {x-11} 32 {x-6} 34 {x-2} 32 C {x-4} 42 {x-6} 52 {x-6} 62 C {x-10} 50 {x-14} 36 {x-14} 24 Z",
                   WHITE, sil=False, extra='opacity="0.85"'))
    return parts


def fox_leg():
    return svg_doc(45, 120, render(leg_sprite_parts(), OW))


# ---------- running frames ----------
RUN_TAIL = ("M 238 112 C 258 94 282 82 304 82 C 318 82 324 94 316 106 C 300 126 268 134 242 134 "
            "C 232 130 230 118 238 112 Z")
RUN_TAIL_TIP = "M 294 83 C 306 80 320 84 320 96 C 320 104 316 108 310 112 C 300 104 294 94 294 83 Z"
RUN_TAIL_SHADE = "M 242 134 C 268 134 300 126 316 106 C 296 116 266 122 244 122 Z"


def tail_run(angle):
    t = f'rotate({angle} 238 120)'
    return transformed([P(RUN_TAIL, FUR), P(RUN_TAIL_SHADE, FUR_SHADE, sil=False), P(RUN_TAIL_TIP, WHITE)], t)


class TShape(Shape):
    pass


def transformed(parts, t):
    """Wrap drawable parts so they are drawn (and outlined) under a transform."""
    class G:
        sil = True

        def __init__(self, inner):
            self.inner = inner

        def outline(self, ow=0):
            return f'<g transform="{t}">{self.inner.outline(ow)}</g>'

        def draw(self):
            return f'<g transform="{t}">{self.inner.draw()}</g>'

    out = []
    for p in parts:
        g = G(p)
        g.sil = p.sil
        out.append(g)
    return out


RUN_FRAMES = [
    # 1: stretched out, front legs reaching forward, hind legs pushing back
    dict(bob=-2, tilt=-2, head=-4, tail=6,
         far_front=[(92, 150), (62, 180), (34, 196), (22, 200)],
         near_front=[(108, 150), (78, 182), (50, 198), (38, 204)],
         far_hind=[(200, 146), (226, 182), (258, 200), (276, 204), (288, 206)],
         near_hind=[(214, 142), (240, 178), (272, 196), (290, 200), (302, 202)]),
    # 2: front feet landing under the chest, hind legs swinging forward
    dict(bob=4, tilt=3, head=3, tail=0,
         far_front=[(92, 150), (88, 196), (102, 232), (90, 240)],
         near_front=[(108, 150), (114, 196), (128, 232), (116, 240)],
         far_hind=[(198, 146), (222, 184), (236, 208), (246, 222), (254, 228)],
         near_hind=[(212, 142), (234, 180), (248, 206), (256, 222), (266, 228)]),
    # 3: gathered, hind feet landing under the belly, front legs folded back
    dict(bob=-3, tilt=3, head=5, tail=-6,
         far_front=[(94, 150), (116, 184), (146, 194), (156, 192)],
         near_front=[(110, 150), (132, 182), (162, 190), (172, 186)],
         far_hind=[(196, 146), (170, 184), (160, 214), (158, 234), (146, 238)],
         near_hind=[(210, 142), (184, 182), (176, 214), (176, 236), (164, 240)]),
    # 4: hind legs pushing off, front legs reaching forward again
    dict(bob=0, tilt=-1, head=-1, tail=10,
         far_front=[(92, 150), (72, 188), (52, 218), (40, 222)],
         near_front=[(108, 150), (88, 192), (70, 224), (58, 230)],
         far_hind=[(198, 146), (210, 190), (232, 214), (230, 236), (218, 240)],
         near_hind=[(212, 142), (222, 186), (246, 214), (246, 236), (234, 240)]),
]


def fox_run(i):
    f = RUN_FRAMES[i]
    legs = {"far_front": f["far_front"], "far_hind": f["far_hind"], "near_hind": f["near_hind"]}
    parts = body_parts(tail=tail_run(f["tail"]), legs=legs)
    nf = f["near_front"]
    parts += leg_parts(nf, [19, 18, 16], FUR, SOCK, (1, 0.4))
    parts.append(E(nf[0][0], nf[0][1] - 4, 14, 16, FUR))
    # head on the neck joint
    hx, hy = HEAD_JOINT_PX
    px, py = HEAD_PIVOT_PX
    ht = f"translate({hx} {hy}) rotate({f['head']}) translate({-px} {-py})"
    parts += transformed(head_parts(), ht)
    # whole fox into the 330 x 280 frame, with a little bob and tilt
    t = f"translate({4} {26 + f['bob']}) rotate({f['tilt']} 160 150)"
    body = f'<g transform="{t}">' + render(parts, OW) + "</g>"
    return svg_doc(330, 280, body)
