"""Small helpers for writing the game's flat-style SVG art.

Every picture is plain SVG that Svg.Skia can draw: paths, circles, ellipses,
rects, polygons, gradients, groups with transforms and opacity.
"""
import math
import os

OUTLINE = "#2a170c"


def fmt(v):
    if isinstance(v, float):
        s = f"{v:.2f}".rstrip("0").rstrip(".")
        return s if s not in ("-0", "") else "0"
    return str(v)


def pts(points):
    return " ".join(f"{fmt(x)},{fmt(y)}" for x, y in points)


def poly_d(points, closed=True):
    d = "M " + " L ".join(f"{fmt(x)} {fmt(y)}" for x, y in points)
    return d + (" Z" if closed else "")


class Shape:
    """A filled shape (geometry given as an element head such as 'circle cx=.. r=..')."""

    def __init__(self, geom, fill, sil=True, extra=""):
        self.geom, self.fill, self.sil, self.extra = geom, fill, sil, extra

    def outline(self, ow=0):
        return f"<{self.geom}/>"

    def draw(self):
        ex = (" " + self.extra) if self.extra else ""
        return f'<{self.geom} fill="{self.fill}"{ex}/>'


class Line:
    """A stroked open path with round caps (limbs, twigs, strings)."""

    def __init__(self, d, width, color, sil=True, extra=""):
        self.d, self.width, self.color, self.sil, self.extra = d, width, color, sil, extra

    def outline(self, ow=0):
        return f'<path d="{self.d}" fill="none" stroke-width="{fmt(self.width + 2 * ow)}"/>'

    def draw(self):
        ex = (" " + self.extra) if self.extra else ""
        return (f'<path d="{self.d}" fill="none" stroke="{self.color}" stroke-width="{fmt(self.width)}" '
                f'stroke-linecap="round" stroke-linejoin="round"{ex}/>')


class Raw:
    """Raw SVG markup drawn as-is, not part of the silhouette."""

    sil = False

    def __init__(self, text):
        self.text = text

    def draw(self):
        return self.text


def P(d, fill, sil=True, extra=""):
    return Shape(f'path d="{d}"', fill, sil, extra)


def C(cx, cy, r, fill, sil=True, extra=""):
    return Shape(f'circle cx="{fmt(cx)}" cy="{fmt(cy)}" r="{fmt(r)}"', fill, sil, extra)


def E(cx, cy, rx, ry, fill, sil=True, extra="", rot=None):
    t = f' transform="rotate({fmt(rot)} {fmt(cx)} {fmt(cy)})"' if rot else ""
    return Shape(f'ellipse cx="{fmt(cx)}" cy="{fmt(cy)}" rx="{fmt(rx)}" ry="{fmt(ry)}"{t}', fill, sil, extra)


def R(x, y, w, h, rx, fill, sil=True, extra=""):
    return Shape(f'rect x="{fmt(x)}" y="{fmt(y)}" width="{fmt(w)}" height="{fmt(h)}" rx="{fmt(rx)}"', fill, sil, extra)


def PG(points, fill, sil=True, extra=""):
    return Shape(f'polygon points="{pts(points)}"', fill, sil, extra)


def L(points, width, color, sil=True, extra=""):
    return Line(poly_d(points, closed=False), width, color, sil, extra)


def LD(d, width, color, sil=True, extra=""):
    return Line(d, width, color, sil, extra)


def render(parts, ow, opacity=0.72, color=OUTLINE):
    """Soft outline behind the silhouette of all parts, then the parts themselves."""
    out = []
    sil = [p for p in parts if getattr(p, "sil", False)]
    if sil and ow > 0:
        out.append(f'<g opacity="{fmt(opacity)}" fill="{color}" stroke="{color}" stroke-width="{fmt(2 * ow)}" '
                   f'stroke-linejoin="round" stroke-linecap="round">')
        for p in sil:
            out.append(p.outline(ow))
        out.append("</g>")
    for p in parts:
        out.append(p.draw())
    return "".join(out)


def flat(parts):
    return "".join(p.draw() for p in parts)


def lin_grad(gid, x1, y1, x2, y2, stops, units="objectBoundingBox"):
    s = "".join(f'<stop offset="{fmt(o)}" stop-color="{c}"' + (f' stop-opacity="{fmt(a)}"' if a is not None else "") + "/>"
                for o, c, a in [(st + (None,))[:3] for st in stops])
    u = ' gradientUnits="userSpaceOnUse"' if units == "user" else ""
    return f'<linearGradient id="{gid}" x1="{fmt(x1)}" y1="{fmt(y1)}" x2="{fmt(x2)}" y2="{fmt(y2)}"{u}>{s}</linearGradient>'


def rad_grad(gid, cx, cy, r, stops, units="objectBoundingBox", fx=None, fy=None):
    s = "".join(f'<stop offset="{fmt(o)}" stop-color="{c}"' + (f' stop-opacity="{fmt(a)}"' if a is not None else "") + "/>"
                for o, c, a in [(st + (None,))[:3] for st in stops])
    u = ' gradientUnits="userSpaceOnUse"' if units == "user" else ""
    f = ""
    if fx is not None:
        f = f' fx="{fmt(fx)}" fy="{fmt(fy)}"'
    return f'<radialGradient id="{gid}" cx="{fmt(cx)}" cy="{fmt(cy)}" r="{fmt(r)}"{f}{u}>{s}</radialGradient>'


def svg_doc(w, h, body, defs="", vbw=None, vbh=None):
    vbw = w if vbw is None else vbw
    vbh = h if vbh is None else vbh
    d = f"<defs>{defs}</defs>" if defs else ""
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{fmt(w)}" height="{fmt(h)}" '
            f'viewBox="0 0 {fmt(vbw)} {fmt(vbh)}">{d}{body}</svg>\n')


def star_points(cx, cy, r_out, r_in, n=5, rot=-90):
    out = []
    for i in range(2 * n):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(rot + i * 180 / n)
        out.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return out


class Rng:
    """Tiny deterministic generator so the art is identical on every run."""

    def __init__(self, seed):
        self.s = seed & 0xFFFFFFFF

    def next(self):
        self.s = (1103515245 * self.s + 12345) & 0x7FFFFFFF
        return self.s / 0x7FFFFFFF

    def uni(self, a, b):
        return a + (b - a) * self.next()


def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(text)
