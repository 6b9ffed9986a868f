"""Builds preview compositions (assembled fox, contact sheet, mock scene) from the written SVGs.
Only for looking at the art; the game does not use these files."""
import os
import re
import subprocess
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import fox  # noqa: E402
import scene  # noqa: E402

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


def scene_mock(aspect=16 / 9, name="mock_scene"):
    """A level as the game might lay it out: camera y -10..10, 50 px per world unit."""
    u = 50
    half_w = 10 * aspect
    W, H = int(2 * half_w * u), 20 * u

    def wx(x):
        return (x + half_w) * u

    def wy(y):
        return (10 - y) * u

    b = place("bg_sky", W / 2, H / 2, W, H)
    for k in (-1, 0, 1):
        b += place("bg_hills_far", W / 2 + k * 40 * u, wy(-5.6), 40 * u, 8 * u)
    for k in (-1, 0, 1):
        b += place("bg_hills_near", W / 2 + k * 40 * u + 7 * u, wy(-6.2), 40 * u, 6 * u)
    # trees: (side, branch height, x scale); several per edge so trunks merge
    trees = [(-1, 3.5, 1.0), (-1, -2.5, 1.3), (1, 5.0, 1.2), (1, 0.0, 1.0), (1, -4.5, 1.5)]
    crows, meats, bushes = [], [], []
    for side, by, sx in trees:
        edge = -half_w if side < 0 else half_w
        px = edge - side * 1.5 * sx
        b_tree = place("tree", wx(px), wy(by), scene.TREE_W / 100 * u * sx, scene.TREE_H / 100 * u, scene.TREE_PIVOT, sx=-side * 1 if side > 0 else 1)
        if side > 0:
            b_tree = place("tree", wx(px), wy(by), scene.TREE_W / 100 * u * sx, scene.TREE_H / 100 * u, scene.TREE_PIVOT, sx=-1)
        b += b_tree
        tip = px - side * 3.4 * sx
        bushes.append(place("bush", wx(tip), wy(by + 0.15), 2.6 * u, 1.8 * u, sx=-side if side > 0 else 1))
        perch = px - side * 1.5 * sx
        crows.append((perch, by + 0.12, side))
    b += "".join(bushes)
    for i, (x, y, side) in enumerate(crows):
        cy = y + 0.85 - 0.04
        facing = 1 if side < 0 else -1  # crows look toward the middle? left-edge ones face right
        sx = -1 if side < 0 else 1
        if i == 1:
            mx = x + (0.6 if side < 0 else -0.6)
            b += place("meat", wx(mx), wy(y - 0.12 - 0.35 - 0.42 + 0.5), 7 * u * 0.15, 6 * u * 0.15)
            continue
        b += place("crow_sit", wx(x), wy(cy), 2.0 * u, 1.7 * u, sx=sx)
        if i == 2:
            bx = x + sx * -0.95 - sx * 0.3
            b += place("cheese", wx(bx), wy(cy + 0.45), 0.75 * u, 0.55 * u, sx=sx)
    b += place("crow_fly_1", wx(4), wy(6.5), 2.0 * u, 1.7 * u)
    b += place("crow_fly_3", wx(-6), wy(7.6), 2.0 * u, 1.7 * u, sx=-1)
    # ground with its top at y = -8.9
    for k in (-1, 0, 1):
        b += place("ground", W / 2 + k * 40 * u, wy(-8.9), 40 * u, 1.8 * u, (0.5, 1))
    # fox on the playable ground (y = -9.2), aiming up-right
    b += fox_assembled(wx(-2), wy(-9.2 + 1.3 * 0.9), u, kick=20, tilt=20, sx=-1)
    b += place("fox_run_2", wx(6), wy(-9.2 + 1.26 * 0.9), 3.3 * u * 0.9, 2.8 * u * 0.9)
    # aim dots and the stone in flight
    for k in range(1, 8):
        t = k * 0.35
        b += place("dot", wx(-1 + 3 * t), wy(-7.6 + 5 * t - 1.2 * t * t), 0.2 * u, 0.2 * u)
    b += place("stone", wx(3.2), wy(-3.5), 0.32 * u, 0.32 * u)
    return save(name, doc(W, H, b))


def portrait_mock():
    return scene_mock(9 / 16, "mock_portrait")


def contact_mock():
    """Every picture on one labelled sheet (needs ImageMagick's montage)."""
    names = sorted(n[:-4] for n in os.listdir(ART) if n.endswith(".svg"))
    tiles = []
    for n in names:
        p = os.path.join(OUT, "tile_" + n + ".png")
        subprocess.run(["rsvg-convert", "-w", "220" if n not in ("tree",) else "60", "-a", os.path.join(ART, n + ".svg"),
                        "-o", p], check=True)
        tiles.append(p)
    out = os.path.join(OUT, "contact_sheet.png")
    args = ["montage"]
    for n, p in zip(names, tiles):
        args += ["-label", n, p]
    subprocess.run(args + ["-tile", "8x", "-geometry", "230x230+8+8", "-background", "#86a67a", "-pointsize", "16", out],
                   check=True)
    for p in tiles:
        os.remove(p)
    return out


if __name__ == "__main__":
    what = sys.argv[1:] or ["fox", "scene", "portrait", "contact"]
    for w in what:
        print(globals()[w + "_mock"]())
