#!/usr/bin/python3
"""Draws the desktop icon (the window icon's little stack) in the hicolor theme's sizes into
packaging/linux/icons/hicolor/NxN/apps/stakko.png. Drawn once at 512 px and box-filtered down, so
a rerun writes the same bytes."""
import os

from PIL import Image

import make_images as art

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "packaging", "linux", "icons", "hicolor")
SIZES = [16, 24, 32, 48, 64, 128, 256, 512]

# the same stack as the window icon: an O, a J and a T resting on them
LAYOUT = [(0, 0, 6), (1, 0, 6), (2, 0, 6), (1, 1, 6),
          (0, 2, 2), (1, 2, 2), (0, 3, 2), (1, 3, 2),
          (3, 1, 5), (3, 2, 5), (3, 3, 5), (2, 3, 5)]


def main():
    size = 512
    img = art.app_icon(size, (34, 44, 96), (14, 18, 44), None)
    cell = 88
    o = (size - 4 * cell) // 2
    art.block_stack(img, (o, o), cell, LAYOUT)
    for n in SIZES:
        folder = os.path.join(OUT, "%dx%d" % (n, n), "apps")
        os.makedirs(folder, exist_ok=True)
        out = img if n == size else img.resize((n, n), Image.LANCZOS)
        out.save(os.path.join(folder, "stakko.png"), optimize=True)
    print("icons written to packaging/linux/icons/hicolor")


if __name__ == "__main__":
    main()
