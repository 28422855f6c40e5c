#!/usr/bin/python3
"""Draws the desktop icon (the window icon's little stack) in the hicolor theme's sizes into
packaging/linux/icons/hicolor/NxN/apps/APP_ID.png, and the same picture as a scalable SVG into
hicolor/scalable/apps/APP_ID.svg, and as packaging/windows/stakko.ico and packaging/macos/stakko.icns.
Drawn once at 512 px and box-filtered down, so a rerun writes
the same bytes."""
import os

from PIL import Image

import make_images as art

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "packaging", "linux", "icons", "hicolor")
SIZES = [16, 24, 32, 48, 64, 128, 256, 512]
# the desktop id: menu entry, metadata, icon and window class share it
APP_ID = "org.stakko.Stakko"

# the same stack as the window icon: an O, a J and a T resting on them
LAYOUT = [(0, 0, 6), (1, 0, 6), (2, 0, 6), (1, 1, 6),
          (0, 2, 2), (1, 2, 2), (0, 3, 2), (1, 3, 2),
          (3, 1, 5), (3, 2, 5), (3, 3, 5), (2, 3, 5)]
TOP, BOTTOM = (34, 44, 96), (14, 18, 44)
SIZE, CELL = 512, 88


def hexc(c):
    return "#%02x%02x%02x" % c


def svg_mark(mark, x, y, s, colour):
    """The block's engraved mark on its 64-unit grid, as in the bitmap blocks."""
    c = 32 * s
    cx, cy = x + c, y + c

    def u(v):
        return v * s

    if mark == "plus":
        return ('<rect x="%.1f" y="%.1f" width="%.1f" height="%.1f" rx="%.1f" fill="%s"/>'
                '<rect x="%.1f" y="%.1f" width="%.1f" height="%.1f" rx="%.1f" fill="%s"/>') % (
            cx - u(12), cy - u(3.5), u(24), u(7), u(2), colour,
            cx - u(3.5), cy - u(12), u(7), u(24), u(2), colour)
    if mark == "diamond":
        pts = [(cx, cy - u(12)), (cx + u(12), cy), (cx, cy + u(12)), (cx - u(12), cy)]
    else:  # triangle
        pts = [(cx, cy - u(9)), (cx + u(10), cy + u(8)), (cx - u(10), cy + u(8))]
    return '<polygon points="%s" fill="%s" stroke="%s" stroke-width="%.1f" stroke-linejoin="round"/>' % (
        " ".join("%.1f,%.1f" % p for p in pts), colour, colour, u(1.5))


def svg_icon():
    o = (SIZE - 4 * CELL) // 2
    s = CELL / 64.0
    out = ['<?xml version="1.0" encoding="UTF-8"?>',
           '<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">' % (SIZE, SIZE, SIZE, SIZE),
           '<defs>',
           '<linearGradient id="bg" x1="0" y1="0" x2="0" y2="1">'
           '<stop offset="0" stop-color="%s"/><stop offset="1" stop-color="%s"/></linearGradient>' % (hexc(TOP), hexc(BOTTOM)),
           ]
    colours = sorted({i for _, _, i in LAYOUT})
    for i in colours:
        c = art.BLOCK_COLOURS[i]
        out.append('<linearGradient id="face%d" x1="0" y1="0" x2="0" y2="1">'
                   '<stop offset="0" stop-color="%s"/><stop offset="1" stop-color="%s"/></linearGradient>'
                   % (i, hexc(art.lighten(c, 0.30)), hexc(c)))
    out.append('</defs>')
    out.append('<rect width="%d" height="%d" rx="%.1f" fill="url(#bg)"/>' % (SIZE, SIZE, SIZE * 0.22))
    out.append('<rect width="%d" height="%d" rx="%.1f" fill="#ffffff" fill-opacity="0.08"/>' % (SIZE, SIZE // 2, SIZE * 0.22))
    # the stack's soft shadow, then each block: a dark rim, a lit face and its mark
    for col, row, _ in LAYOUT:
        x, y = o + col * CELL, o + row * CELL + CELL // 8
        out.append('<rect x="%d" y="%d" width="%d" height="%d" rx="%d" fill="#000000" fill-opacity="0.25"/>'
                   % (x, y, CELL, CELL, CELL // 6))
    for col, row, i in LAYOUT:
        x, y = o + col * CELL, o + row * CELL
        c = art.BLOCK_COLOURS[i]
        out.append('<rect x="%.1f" y="%.1f" width="%.1f" height="%.1f" rx="%.1f" fill="%s"/>'
                   % (x + s, y + s, CELL - 2 * s, CELL - 2 * s, 9 * s, hexc(art.darken(c, 0.28))))
        out.append('<rect x="%.1f" y="%.1f" width="%.1f" height="%.1f" rx="%.1f" fill="url(#face%d)"/>'
                   % (x + 4 * s, y + 3.5 * s, CELL - 8 * s, CELL - 9 * s, 7 * s, i))
        out.append(svg_mark(art.MARKS[i], x, y, s, hexc(art.darken(c, 0.50))))
    out.append('</svg>')
    return "\n".join(out) + "\n"


def main():
    img = art.app_icon(SIZE, TOP, BOTTOM, None)
    o = (SIZE - 4 * CELL) // 2
    art.block_stack(img, (o, o), CELL, LAYOUT)
    for n in SIZES:
        folder = os.path.join(OUT, "%dx%d" % (n, n), "apps")
        os.makedirs(folder, exist_ok=True)
        out = img if n == SIZE else img.resize((n, n), Image.LANCZOS)
        out.save(os.path.join(folder, APP_ID + ".png"), optimize=True)
    # the Windows executable's icon and the macOS bundle's, from the same picture
    packaging = os.path.join(ROOT, "packaging")
    os.makedirs(os.path.join(packaging, "windows"), exist_ok=True)
    img.save(os.path.join(packaging, "windows", "stakko.ico"), sizes=[(n, n) for n in [16, 24, 32, 48, 64, 128, 256]])
    os.makedirs(os.path.join(packaging, "macos"), exist_ok=True)
    img.save(os.path.join(packaging, "macos", "stakko.icns"))
    folder = os.path.join(OUT, "scalable", "apps")
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, APP_ID + ".svg"), "w", encoding="utf-8", newline="\n") as f:
        f.write(svg_icon())
    print("icons written to packaging/linux/icons/hicolor")


if __name__ == "__main__":
    main()
