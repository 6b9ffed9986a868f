"""Fails when a picture of the field is cut by its own bounds: a crown or a bird drawn past the edge of
its canvas shows a straight edge where it should be round.

Each picture is rasterised (rsvg-convert) and the outermost row or column on each side that must stay
clear is read: opaque pixels there mean the drawing ran into the edge. A few pixels may touch it (a
leaf tip, anti-aliasing); a run longer than that is a cut.

Run: python3 tools/artgen/edges.py [FILE.svg ...]   (no files: the pictures listed below)
"""
import os
import shutil
import struct
import subprocess
import sys
import tempfile
import zlib

ART = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Stonefox.Game", "assets", "art")

# The sides of each picture that must be clear. A trunk goes on into the ground, so a tree's foot is left
# out.
SIDES = {
    "tree": "top left right",
    "bush": "top bottom left right",
}

# The longest run of opaque pixels an edge may carry, and the opacity that counts.
MOST_TOUCHING = 4
OPAQUE = 128


def read_png(path):
    """Width, height and the alpha of every pixel (rows top down) of an 8-bit RGBA PNG."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG")
    pos, idat, w = 8, b"", 0
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            w, h, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour != 6 or interlace != 0:
                raise ValueError(f"{path}: wanted 8-bit RGBA without interlace")
        elif kind == b"IDAT":
            idat += body
        pos += 12 + n
    raw = zlib.decompress(idat)
    stride, rows, prev = w * 4, [], bytearray(w * 4)
    for y in range(h):
        kind, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - 4] if i >= 4 else 0
            b = prev[i]
            c = prev[i - 4] if i >= 4 else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line[3::4]))
        prev = line
    return w, h, rows


def longest_run(values):
    best = run = 0
    for v in values:
        run = run + 1 if v >= OPAQUE else 0
        best = max(best, run)
    return best


def cuts(path, sides):
    """The sides on which the picture is cut, each with the longest opaque run found there."""
    with tempfile.TemporaryDirectory() as tmp:
        png = os.path.join(tmp, "p.png")
        subprocess.run(["rsvg-convert", "-b", "none", path, "-o", png], check=True)
        w, h, alpha = read_png(png)
    edges = {
        "top": alpha[0],
        "bottom": alpha[h - 1],
        "left": bytes(row[0] for row in alpha),
        "right": bytes(row[w - 1] for row in alpha),
    }
    found = []
    for side in sides.split():
        run = longest_run(edges[side])
        if run > MOST_TOUCHING:
            found.append((side, run))
    return found


def main(files):
    if shutil.which("rsvg-convert") is None:
        print("edges: rsvg-convert (librsvg2-bin) is needed to read the pictures", file=sys.stderr)
        return 2
    todo = [(f, "top bottom left right") for f in files] or \
           [(os.path.join(ART, n + ".svg"), s) for n, s in SIDES.items()]
    bad = 0
    for path, sides in todo:
        for side, run in cuts(path, sides):
            print(f"art cut: {os.path.basename(path)} runs into its {side} edge for {run} px (a straight cut)",
                  file=sys.stderr)
            bad += 1
    if bad == 0:
        print(f"art: no picture cut by its bounds ({len(todo)} read)")
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
