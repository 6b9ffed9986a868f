"""Writes every SVG of the game into src/Stonefox.Game/assets/art (run: python3 tools/artgen/make_art.py)."""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from artlib import write  # noqa: E402
import fox  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = os.path.join(ROOT, "src", "Stonefox.Game", "assets", "art")


def pictures():
    yield "fox_body", fox.fox_body()
    yield "fox_head", fox.fox_head()
    yield "fox_leg", fox.fox_leg()
    for i in range(4):
        yield f"fox_run_{i + 1}", fox.fox_run(i)
    try:
        import scene
        yield from scene.pictures()
    except ImportError:
        pass
    try:
        import ui
        yield from ui.pictures()
    except ImportError:
        pass


def main():
    names = []
    for name, text in pictures():
        write(os.path.join(ART, name + ".svg"), text)
        names.append(name)
    print(f"wrote {len(names)} pictures")


if __name__ == "__main__":
    main()
