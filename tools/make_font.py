#!/usr/bin/python3
"""Builds Assets/Fonts/game.ttf: a subset of Noto Sans CJK SC Bold holding exactly the
characters listed in Assets/Fonts/glyphs.txt, with TrueType outlines.

The source collection has CFF outlines; they are converted to quadratic (glyf) outlines so
that every TrueType rasteriser, including the engine's, reads the file. Also writes OFL.txt
beside the font from the Debian package's copyright file.
"""
import os
import subprocess
import sys
import tempfile

from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTFont, newTable

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
# Faces in the collection: 0 JP, 1 KR, 2 SC, 3 TC, 4 HK; SC gives the Simplified Chinese glyph forms.
FONT_NUMBER = 2
COPYRIGHT_FILE = "/usr/share/doc/fonts-noto-cjk/copyright"

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
FONTS = os.path.join(ROOT, "src", "Stakko", "Assets", "Fonts")
GLYPHS = os.path.join(FONTS, "glyphs.txt")
OUTPUT = os.path.join(FONTS, "game.ttf")
LICENCE = os.path.join(FONTS, "OFL.txt")


def fail(message):
    print("make_font: " + message, file=sys.stderr)
    sys.exit(1)


def read_glyphs():
    with open(GLYPHS, encoding="utf-8") as f:
        text = f.read().replace("\r", "").replace("\n", "")
    chars = list(text)
    seen = set()
    dupes = sorted({c for c in chars if c in seen or seen.add(c)})
    if dupes:
        fail("glyphs.txt lists these characters twice: " + " ".join(dupes))
    missing = [chr(c) for c in range(0x20, 0x7F) if chr(c) not in seen]
    if missing:
        fail("glyphs.txt lacks printable ASCII: " + repr("".join(missing)))
    controls = [c for c in chars if ord(c) < 0x20 or 0x7F <= ord(c) < 0xA0]
    if controls:
        fail("glyphs.txt holds control characters: " + repr("".join(controls)))
    return chars


def to_truetype(font):
    """CFF to glyf, after the otf2ttf recipe of fontTools."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        # Cubic outlines wind the other way round from TrueType's convention.
        glyph_set[name].draw(Cu2QuPen(pen, 1.0, reverse_direction=True))
        glyf[name] = pen.glyph()
    font["loca"] = newTable("loca")
    font["glyf"] = glyf

    maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    maxp.maxZones = 1
    maxp.maxTwilightPoints = 0
    maxp.maxStorage = 0
    maxp.maxFunctionDefs = 0
    maxp.maxInstructionDefs = 0
    maxp.maxStackElements = 0
    maxp.maxSizeOfInstructions = 0
    maxp.maxComponentElements = max(
        (len(g.components) for g in glyf.glyphs.values() if hasattr(g, "components")), default=0)
    font["maxp"] = maxp

    post = font["post"]
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = order

    for tag in ("CFF ", "VORG"):
        if tag in font:
            del font[tag]
    font["head"].glyphDataFormat = 0
    font.sfntVersion = "\000\001\000\000"


def write_licence(source_copyright):
    with open(COPYRIGHT_FILE, encoding="utf-8") as f:
        lines = f.read().split("\n")
    try:
        # The last "License: SIL-1.1" paragraph is the one that carries the text.
        start = len(lines) - 1 - lines[::-1].index("License: SIL-1.1")
    except ValueError:
        fail("no SIL-1.1 licence text in " + COPYRIGHT_FILE)
    body = []
    for line in lines[start + 1:]:
        if not line.startswith(" "):
            break
        line = line[1:]
        body.append("" if line == "." else line)
    with open(LICENCE, "w", encoding="utf-8") as f:
        f.write("Noto Sans CJK SC (subset in game.ttf)\n")
        f.write(source_copyright + "\n")
        f.write("Copyright 2010-2012 Google Corporation.\n")
        f.write("Noto is a trademark of Google Inc.\n\n")
        f.write("\n".join(body).rstrip("\n") + "\n")


def main():
    if not os.path.exists(SOURCE):
        fail(SOURCE + " is missing: install the Debian package fonts-noto-cjk")
    chars = read_glyphs()

    source = TTFont(SOURCE, fontNumber=FONT_NUMBER, lazy=True)
    family = source["name"].getDebugName(4)
    if family != "Noto Sans CJK SC Bold":
        fail("face %d of the collection is %r, not Noto Sans CJK SC Bold" % (FONT_NUMBER, family))
    cmap = source.getBestCmap()
    absent = [c for c in chars if ord(c) not in cmap]
    if absent:
        fail("the source font has no glyph for: " + " ".join("%s (U+%04X)" % (c, ord(c)) for c in absent))
    modified = source["head"].modified
    source_copyright = source["name"].getDebugName(0)
    source.close()

    with tempfile.TemporaryDirectory() as tmp:
        text_file = os.path.join(tmp, "text.txt")
        with open(text_file, "w", encoding="utf-8") as f:
            f.write("".join(chars))
        subset = os.path.join(tmp, "subset.otf")
        subprocess.run([
            sys.executable, "-m", "fontTools.subset", SOURCE,
            "--font-number=%d" % FONT_NUMBER,
            "--text-file=" + text_file,
            "--layout-features=kern",
            "--name-IDs=*", "--name-languages=*",
            "--no-hinting", "--desubroutinize",
            "--notdef-outline",
            "--output-file=" + subset,
        ], check=True)

        font = TTFont(subset, recalcTimestamp=False)
        to_truetype(font)
        # A fixed timestamp keeps reruns byte-identical.
        font["head"].modified = modified
        font.save(OUTPUT)

    check = TTFont(OUTPUT)
    got = check.getBestCmap()
    lost = [c for c in chars if ord(c) not in got]
    if lost:
        fail("the subset lost: " + "".join(lost))
    write_licence(source_copyright)
    print("game.ttf: %d characters, %d glyphs, %d bytes" % (
        len(chars), len(check.getGlyphOrder()), os.path.getsize(OUTPUT)))


if __name__ == "__main__":
    main()
