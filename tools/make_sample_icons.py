#!/usr/bin/python3
"""Draws the pictures of the sample promotion catalogue into samples/icons (PNG, RGBA).

Standard library only: each picture is a vertical gradient with a few square blocks on it,
written with zlib. Everything is computed, so a rerun writes the same bytes.
"""
import os
import struct
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "samples", "icons")

# name, size, top colour, bottom colour, blocks as (column, row) on a 4x4 grid
PICTURES = [
    ("block_garden", (128, 128), (76, 217, 123), (20, 90, 60), [(0, 3), (1, 3), (2, 3), (1, 2)]),
    ("star_hopper", (128, 128), (76, 125, 255), (20, 24, 90), [(1, 0), (0, 1), (1, 1), (2, 1), (1, 2)]),
    ("word_lantern", (128, 128), (255, 159, 67), (120, 50, 20), [(0, 0), (0, 1), (0, 2), (1, 2)]),
    ("block_garden_full", (480, 320), (76, 217, 123), (20, 90, 60), [(0, 3), (1, 3), (2, 3), (3, 3), (1, 2), (2, 2)]),
    ("star_hopper_full", (480, 320), (76, 125, 255), (20, 24, 90), [(1, 1), (2, 1), (1, 2), (2, 2), (3, 3)]),
]


def png(width, height, rows):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(row) for row in rows)
    return (b"\x89PNG\r\n\x1a\n"
            + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9))
            + chunk(b"IEND", b""))


def draw(size, top, bottom, blocks):
    width, height = size
    cell = min(width, height) // 5
    left = (width - 4 * cell) // 2
    base = (height - 4 * cell) // 2
    filled = set(blocks)
    rows = []
    for y in range(height):
        t = y / max(1, height - 1)
        shade = [round(top[i] + (bottom[i] - top[i]) * t) for i in range(3)]
        row = []
        for x in range(width):
            colour = shade
            cx, cy = (x - left), (y - base)
            if 0 <= cx < 4 * cell and 0 <= cy < 4 * cell and (cx // cell, cy // cell) in filled:
                inner = cell // 8 <= cx % cell < cell - cell // 8 and cell // 8 <= cy % cell < cell - cell // 8
                colour = (255, 255, 255) if inner else (230, 236, 255)
            row.extend((colour[0], colour[1], colour[2], 255))
        rows.append(row)
    return rows


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, size, top, bottom, blocks in PICTURES:
        path = os.path.join(OUT, name + ".png")
        with open(path, "wb") as f:
            f.write(png(size[0], size[1], draw(size, top, bottom, blocks)))
        print("wrote", os.path.relpath(path, ROOT))


if __name__ == "__main__":
    main()
