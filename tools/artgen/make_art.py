"""Writes every SVG of the game into src/Stonefox.Game/assets/art (run: python3 tools/artgen/make_art.py)."""
import os
import re
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from artlib import write  # noqa: E402
import fox  # noqa: E402
import scene  # noqa: E402
import ui  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = os.path.join(ROOT, "src", "Stonefox.Game", "assets", "art")


def pictures():
    yield "fox_body", fox.fox_body()
    yield "fox_tail", fox.fox_tail()
    yield "fox_head", fox.fox_head()
    yield "fox_leg", fox.fox_leg()
    for i in range(4):
        yield f"fox_run_{i + 1}", fox.fox_run(i)
    yield from scene.pictures()
    yield from ui.pictures()


# Scene pictures are drawn at 100 px per world unit; interface pictures in reference pixels.
SCENE = {"fox_body", "fox_tail", "fox_head", "fox_leg", "fox_run_1", "fox_run_2", "fox_run_3", "fox_run_4", "crow_sit",
         "crow_fly_1", "crow_fly_2", "crow_fly_3", "cheese", "meat", "stone", "dot", "tree", "bush", "bg_sky",
         "bg_hills_far", "bg_hills_near", "ground", "ground_deep"}
PIVOTS = {"fox_head": fox.HEAD_PIVOT, "fox_tail": fox.TAIL_PIVOT, "fox_leg": fox.LEG_PIVOT, "tree": scene.TREE_PIVOT, "ground": (0.5, 1.0)}
CATALOG = os.path.join(ROOT, "src", "Stonefox.Game", "assets", "ArtCatalog.cs")


def cs_name(name):
    return "".join(p[:1].upper() + p[1:] for p in name.split("_"))


def cs_float(v):
    s = f"{v:.4f}".rstrip("0").rstrip(".")
    if "." not in s:
        s += ".0"
    return s + "f"


def size_of(text):
    m = re.search(r'width="([\d.]+)" height="([\d.]+)"', text)
    return float(m.group(1)), float(m.group(2))


def catalog(entries):
    hx, hy = fox.body_to_local(fox.HEAD_JOINT_PX)
    lx, ly = fox.body_to_local(fox.LEG_JOINT_PX)
    bx, by = (scene.BEAK_TIP_PX[0] - 100) / 100, (85 - scene.BEAK_TIP_PX[1]) / 100
    lines = [
        "using Stonefox.Engine.Rendering;",
        "",
        "namespace Stonefox.Game.Assets;",
        "",
        "/// <summary>Every picture of the game, with its size at scale 1 and its pivot.</summary>",
        "/// <remarks>",
        "/// Scene pictures are sized in world units, interface pictures in reference pixels of a 1920 x 1200 screen.",
        "/// The SVG files are written by tools/artgen/make_art.py, which also writes this file.",
        "/// </remarks>",
        "public static class ArtCatalog",
        "{",
    ]
    for name, w, h, piv in entries:
        args = f'"{name}", {cs_float(w)}, {cs_float(h)}'
        if piv != (0.5, 0.5):
            args += f", {cs_float(piv[0])}, {cs_float(piv[1])}"
        lines.append(f"    public static readonly Sprite {cs_name(name)} = new({args});")
    lines += [
        "",
        "    public static readonly Sprite[] All =",
        "    {",
    ]
    lines += [f"        {cs_name(n)}," for n, *_ in entries]
    lines += [
        "    };",
        "",
        "    // Joint offsets of the standing fox, in fox_body local units (body centre = origin, x right, y up, before the",
        "    // body's own scale): fox_head's pivot (its neck) and fox_leg's pivot (its hip) go here. Draw the leg and then",
        "    // the head after the body.",
        f"    public static readonly (float X, float Y) FoxHeadJoint = ({cs_float(hx)}, {cs_float(hy)});",
        f"    public static readonly (float X, float Y) FoxLegJoint = ({cs_float(lx)}, {cs_float(ly)});",
        "",
        "    // Beak tip of the perched crow from its centre (the same in the flying frames).",
        f"    public static readonly (float X, float Y) CrowBeakTip = ({cs_float(bx)}, {cs_float(by)});",
        "",
        "    // The crow's feet are this far below its centre, so a crow stands on a branch with its centre at",
        "    // branch top + CrowFeetBelowCentre.",
        f"    public const float CrowFeetBelowCentre = {cs_float(scene.CROW_FEET_BELOW_CENTRE)};",
        "",
        "    // The tree's branch, from the tree pivot at x scale 1: its flat top surface height and its length.",
        f"    public const float TreeBranchTop = {cs_float(scene.BRANCH_TOP)};",
        f"    public const float TreeBranchLength = {cs_float(scene.BRANCH_LENGTH)};",
        "",
        "    // The tree's crown: how far its leaves reach in from the pivot (at x scale 1) and how high above the",
        "    // pivot the lowest cluster begins.",
        f"    public const float TreeCrownReach = {cs_float(scene.CROWN_REACH)};",
        f"    public const float TreeCrownFoot = {cs_float(scene.CROWN_FOOT)};",
        "",
        "    // Top of the meat's string loop above the meat's centre, at scale 1 (multiply by the meat's scale).",
        f"    public const float MeatLoopTop = {cs_float(scene.MEAT_LOOP_TOP)};",
        "}",
        "",
    ]
    return "\n".join(lines)


def main():
    entries = []
    for name, text in pictures():
        write(os.path.join(ART, name + ".svg"), text)
        w, h = size_of(text)
        if name in SCENE:
            w, h = w / 100, h / 100
        entries.append((name, w, h, tuple(round(v, 4) for v in PIVOTS.get(name, (0.5, 0.5)))))
    write(CATALOG, catalog(entries))
    print(f"wrote {len(entries)} pictures and {os.path.relpath(CATALOG, ROOT)}")


if __name__ == "__main__":
    main()
