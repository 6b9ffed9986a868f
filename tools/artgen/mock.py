"""Builds preview compositions (assembled fox, contact sheet, mock scene) from the written SVGs.
Only for looking at the art; the game does not use these files."""
import os
import re
import subprocess
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import fox  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = os.path.join(ROOT, "src", "Stonefox.Game", "assets", "art")
OUT = os.environ.get("PREVIEW_DIR", "/tmp/stonefox_preview")


def load(name):
    text = open(os.path.join(ART, name + ".svg")).read()
    m = re.match(r'<svg[^>]*width="([\d.]+)" height="([\d.]+)" viewBox="0 0 ([\d.]+) ([\d.]+)">(.*)</svg>', text.strip(), re.S)
    w, h, vw, vh, inner = m.groups()
    # keep gradient ids unique when several pictures share one document
    inner = re.sub(r'id="([^"]+)"', lambda mm: f'id="{name}__{mm.group(1)}"', inner)
    inner = re.sub(r'url\(#([^)]+)\)', lambda mm: f'url(#{name}__{mm.group(1)})', inner)
    return float(vw), float(vh), inner


def place(name, x, y, w, h, pivot=(0.5, 0.5), rot=0.0, sx=1.0):
    """Place a picture so its pivot is at (x, y) (document pixels, y down), size w x h, rotation in degrees
    (positive = clockwise on screen), sx<0 mirrors."""
    vw, vh, inner = load(name)
    px, py = pivot[0] * vw, (1 - pivot[1]) * vh
    return (f'<g transform="translate({x} {y}) rotate({rot}) scale({sx * w / vw} {h / vh}) translate({-px} {-py})">'
            f'{inner}</g>')


def doc(w, h, body, bg="#a9d3c8"):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">'
            f'<rect width="{w}" height="{h}" fill="{bg}"/>{body}</svg>')


def save(name, text):
    os.makedirs(OUT, exist_ok=True)
    p = os.path.join(OUT, name + ".svg")
    open(p, "w").write(text)
    subprocess.run(["rsvg-convert", p, "-o", os.path.join(OUT, name + ".png")], check=True)
    return os.path.join(OUT, name + ".png")


def fox_assembled(x, y, u, kick=0.0, tilt=0.0, scale=0.9, sx=1.0):
    """Standing fox with its centre at (x, y); u = pixels per world unit."""
    s = scale * u
    hx, hy = fox.body_to_local(fox.HEAD_JOINT_PX)
    lx, ly = fox.body_to_local(fox.LEG_JOINT_PX)
    b = place("fox_body", x, y, 3.2 * s, 2.6 * s, sx=sx)
    b += place("fox_leg", x + sx * lx * s, y - ly * s, 0.45 * s, 1.2 * s, fox.LEG_PIVOT, rot=-kick * sx, sx=sx)
    b += place("fox_head", x + sx * hx * s, y - hy * s, 1.5 * s, 1.4 * s, fox.HEAD_PIVOT, rot=tilt * sx, sx=sx)
    return b


def fox_mock():
    u = 120
    body = fox_assembled(220, 200, u) + fox_assembled(620, 200, u, kick=45, tilt=32)
    body += fox_assembled(1020, 200, u, kick=22, tilt=16)
    for i in range(4):
        body += place(f"fox_run_{i + 1}", 220 + 400 * i, 520, 3.3 * u * 0.9, 2.8 * u * 0.9)
    return save("mock_fox", doc(1640, 700, body))


if __name__ == "__main__":
    what = sys.argv[1:] or ["fox"]
    for w in what:
        print(globals()[w + "_mock"]())
