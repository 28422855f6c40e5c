#!/usr/bin/python3
"""Draws every picture of the game into src/Stakko/Assets/Images (PNG, RGBA).

Shapes are drawn on a canvas several times larger and box-filtered down, which gives clean
anti-aliased edges; text uses DejaVu Sans Bold. Everything is computed, nothing random, so a
rerun writes the same bytes.
"""
import math
import os
import sys

from PIL import Image, ImageChops, ImageDraw, ImageFilter, ImageFont

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "src", "Stakko", "Assets", "Images")
BOLD = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
# Chinese text of the house ads: Noto Sans CJK SC Bold (face 2 of the collection)
CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"

# the house ads' texts in both interface languages; the English art keeps the plain file names
AD_TEXTS = {
    "en": {"suffix": "", "mark": "Sample ad", "title": "More puzzle games", "sub": "from our studio",
           "play": "PLAY", "line": "Free to play. Relax anywhere.", "play_now": "PLAY NOW",
           "video": "Rewarded video", "watch1": "Watch to the end", "watch2": "to get your reward",
           "native": ["Stack.", "Clear.", "Relax."]},
    "zh": {"suffix": "_zh", "mark": "示例广告", "title": "更多益智游戏", "sub": "来自我们的工作室",
           "play": "开始", "line": "免费畅玩，随时放松。", "play_now": "立即开始",
           "video": "奖励视频", "watch1": "看完整段视频", "watch2": "即可获得奖励",
           "native": ["堆叠。", "消除。", "放松。"]},
}

SS = 4  # supersampling factor for small art

NAVY = (15, 20, 40)
NAVY_LIGHT = (34, 44, 88)
INK = (20, 24, 52)
WHITE = (255, 255, 255)

# Block colours, index = block image number. Bright on the dark navy board.
BLOCK_COLOURS = [
    (255, 90, 110),   # 0 coral red   - dot
    (255, 159, 67),   # 1 orange      - ring
    (255, 217, 61),   # 2 yellow      - plus
    (76, 217, 123),   # 3 green       - diagonal
    (46, 197, 232),   # 4 cyan        - stripes
    (76, 125, 255),   # 5 blue        - diamond
    (155, 107, 255),  # 6 purple      - triangle
    (255, 111, 200),  # 7 pink        - four dots
]
MARKS = ["dot", "ring", "plus", "diagonal", "stripes", "diamond", "triangle", "dots4"]


# ---------------------------------------------------------------- helpers

def font(size, lang="en"):
    if lang == "zh":
        return ImageFont.truetype(CJK, size, index=2)
    return ImageFont.truetype(BOLD, size)


def canvas(w, h, colour=(0, 0, 0, 0)):
    return Image.new("RGBA", (w, h), colour)


def new_mask(w, h):
    return Image.new("L", (w, h), 0)


def shrink(img, w, h):
    return img.resize((w, h), Image.BOX)


def rgba(c, a=255):
    return (c[0], c[1], c[2], a) if len(c) == 3 else c


def mix(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(3))


def lighten(c, t):
    return mix(c, WHITE, t)


def darken(c, t):
    return mix(c, (0, 0, 0), t)


def vgrad(w, h, top, bottom):
    ramp = Image.linear_gradient("L").resize((w, h), Image.BILINEAR)
    return Image.composite(canvas(w, h, rgba(bottom)), canvas(w, h, rgba(top)), ramp)


def hgrad(w, h, left, right):
    return vgrad(h, w, left, right).transpose(Image.Transpose.ROTATE_90).transpose(
        Image.Transpose.FLIP_TOP_BOTTOM)


def fill(dst, mask, paint, opacity=1.0):
    """Composite paint (a colour or an image of dst's size) over dst through mask."""
    if not isinstance(paint, Image.Image):
        paint = canvas(dst.size[0], dst.size[1], rgba(paint))
    layer = paint.copy()
    alpha = ImageChops.multiply(layer.getchannel("A"), mask)
    if opacity < 1.0:
        alpha = alpha.point(lambda v: int(v * opacity + 0.5))
    layer.putalpha(alpha)
    dst.alpha_composite(layer)


def rrect_mask(size, box, radius, width=0):
    m = new_mask(*size)
    d = ImageDraw.Draw(m)
    if width:
        d.rounded_rectangle(box, radius, outline=255, width=width)
    else:
        d.rounded_rectangle(box, radius, fill=255)
    return m


def ellipse_mask(size, box, width=0):
    m = new_mask(*size)
    d = ImageDraw.Draw(m)
    if width:
        d.ellipse(box, outline=255, width=width)
    else:
        d.ellipse(box, fill=255)
    return m


def round_poly(draw, pts, r, value=255):
    """Filled polygon with corners rounded by r (the outline grows by r)."""
    draw.polygon(pts, fill=value)
    draw.line(pts + [pts[0]], fill=value, width=int(2 * r), joint="curve")
    for x, y in pts:
        draw.ellipse((x - r, y - r, x + r, y + r), fill=value)


def round_line(draw, pts, w, value=255):
    draw.line(pts, fill=value, width=int(w), joint="curve")
    r = w / 2
    for x, y in (pts[0], pts[-1]):
        draw.ellipse((x - r, y - r, x + r, y + r), fill=value)


def star_points(cx, cy, r_out, r_in, n=5, rot=-90):
    pts = []
    for i in range(2 * n):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(rot + i * 180 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def shadow_of(mask, offset, blur, opacity, colour=(0, 0, 0)):
    sh = ImageChops.offset(mask, offset[0], offset[1]).filter(ImageFilter.GaussianBlur(blur))
    layer = canvas(mask.size[0], mask.size[1], rgba(colour))
    layer.putalpha(sh.point(lambda v: int(v * opacity + 0.5)))
    return layer


def save(img, name):
    path = os.path.join(OUT, name)
    img.save(path, optimize=True)
    return path


def white_icon(mask_big, size=128):
    """A white picture whose alpha is the (supersampled) mask."""
    m = shrink(mask_big, size, size)
    img = canvas(size, size, (255, 255, 255, 0))
    img.putalpha(m)
    return img


# ---------------------------------------------------------------- blocks

def draw_mark(d, mark, s, value):
    """Inner mark of a block, on a 64-unit grid scaled by s."""
    c = 32 * s

    def u(v):
        return v * s

    if mark == "dot":
        d.ellipse((c - u(8.5), c - u(8.5), c + u(8.5), c + u(8.5)), fill=value)
    elif mark == "ring":
        d.ellipse((c - u(11), c - u(11), c + u(11), c + u(11)), outline=value, width=int(u(4.5)))
    elif mark == "plus":
        d.rounded_rectangle((c - u(12), c - u(3.5), c + u(12), c + u(3.5)), u(2), fill=value)
        d.rounded_rectangle((c - u(3.5), c - u(12), c + u(3.5), c + u(12)), u(2), fill=value)
    elif mark == "diagonal":
        round_line(d, [(c - u(10), c + u(10)), (c + u(10), c - u(10))], u(7), value)
    elif mark == "stripes":
        for dy in (-8, 0, 8):
            d.rounded_rectangle((c - u(12), c + u(dy - 2.3), c + u(12), c + u(dy + 2.3)), u(2), fill=value)
    elif mark == "diamond":
        d.polygon([(c, c - u(12)), (c + u(12), c), (c, c + u(12)), (c - u(12), c)], fill=value)
    elif mark == "triangle":
        round_poly(d, [(c, c - u(9)), (c + u(10), c + u(8)), (c - u(10), c + u(8))], u(1.5), value)
    elif mark == "dots4":
        for dx in (-6.5, 6.5):
            for dy in (-6.5, 6.5):
                d.ellipse((c + u(dx) - u(4.2), c + u(dy) - u(4.2), c + u(dx) + u(4.2), c + u(dy) + u(4.2)),
                          fill=value)


def block_image(colour, mark, size=64):
    """One softly shaded block with its inner mark."""
    s = size * SS / 64.0
    n = int(round(64 * s))
    img = canvas(n, n)
    inset = 1 * s
    outer = (inset, inset, n - inset - 1, n - inset - 1)
    fill(img, rrect_mask((n, n), outer, 9 * s), rgba(darken(colour, 0.28)))
    face = (inset + 3 * s, inset + 2.5 * s, n - inset - 3 * s - 1, n - inset - 4.5 * s - 1)
    fill(img, rrect_mask((n, n), face, 7 * s), vgrad(n, n, lighten(colour, 0.30), colour))
    # a thin highlight along the top edge of the face
    hl = rrect_mask((n, n), face, 7 * s, width=int(2 * s))
    cut = new_mask(n, n)
    ImageDraw.Draw(cut).rectangle((0, 0, n, face[1] + 6 * s), fill=255)
    fill(img, ImageChops.multiply(hl, cut), (255, 255, 255, 255), 0.50)
    # the mark is engraved: a light lip below, a deep shade on top
    m = new_mask(n, n)
    draw_mark(ImageDraw.Draw(m), mark, s, 255)
    lip = ImageChops.offset(m, 0, int(1.5 * s))
    fill(img, lip, (255, 255, 255, 255), 0.35)
    fill(img, m, rgba(darken(colour, 0.50)), 0.85)
    return shrink(img, size, size)


def make_blocks():
    for i, (colour, mark) in enumerate(zip(BLOCK_COLOURS, MARKS)):
        save(block_image(colour, mark), "block_%d.png" % i)


def make_shadow():
    n = 64 * SS
    img = canvas(n, n)
    box = (1 * SS, 1 * SS, n - 1 * SS - 1, n - 1 * SS - 1)
    # tinted with the piece's colour in play: a faint fill and a bright outline
    fill(img, rrect_mask((n, n), box, 9 * SS), (255, 255, 255, 255), 0.16)
    fill(img, rrect_mask((n, n), box, 9 * SS, width=6 * SS), (255, 255, 255, 255), 1.0)
    save(shrink(img, 64, 64), "shadow.png")


# ---------------------------------------------------------------- effects

def make_effect_line(w=704, h=64):
    # alpha = vertical bell x horizontal fade; a warm white core
    img = canvas(w, h)
    px = img.load()
    for y in range(h):
        dy = (y + 0.5 - h / 2) / (h / 2)
        vy = math.exp(-(dy * dy) / 0.16)
        core = math.exp(-(dy * dy) / 0.02)
        for x in range(w):
            dx = abs(x + 0.5 - w / 2) / (w / 2)
            vx = 1.0 if dx < 0.55 else max(0.0, math.cos((dx - 0.55) / 0.45 * math.pi / 2)) ** 2
            a = min(1.0, (0.75 * vy + 0.25 * core) * vx)
            tint = int(255 - 30 * (1 - core))  # slightly warm away from the core
            px[x, y] = (255, 255, tint, int(round(255 * a)))
    save(img, "effect_line.png")


def make_effect_cell(size=64):
    n = size * SS
    c = n / 2
    m = new_mask(n, n)
    d = ImageDraw.Draw(m)
    # eight rays, long and short alternating
    for i in range(8):
        a = math.radians(i * 45)
        r = (0.48 if i % 2 == 0 else 0.32) * n
        w = (0.09 if i % 2 == 0 else 0.07) * n
        tip = (c + r * math.cos(a), c + r * math.sin(a))
        side = (math.cos(a + math.pi / 2) * w / 2, math.sin(a + math.pi / 2) * w / 2)
        d.polygon([(c + side[0], c + side[1]), tip, (c - side[0], c - side[1])], fill=200)
    img = canvas(n, n)
    glow = new_mask(n, n)
    ImageDraw.Draw(glow).ellipse((c - 0.26 * n, c - 0.26 * n, c + 0.26 * n, c + 0.26 * n), fill=255)
    glow = glow.filter(ImageFilter.GaussianBlur(0.09 * n))
    fill(img, glow, (255, 250, 220, 255))
    fill(img, m, (255, 255, 255, 255))
    core = ellipse_mask((n, n), (c - 0.11 * n, c - 0.11 * n, c + 0.11 * n, c + 0.11 * n))
    fill(img, core, (255, 255, 255, 255))
    save(shrink(img, size, size), "effect_cell.png")


# ---------------------------------------------------------------- praise words

PRAISE = [
    ("GOOD", (196, 255, 170), (40, 190, 90)),
    ("COOL", (180, 246, 255), (30, 150, 235)),
    ("EXCELLENT", (255, 246, 170), (255, 140, 20)),
    ("AMAZING", (255, 200, 242), (185, 70, 255)),
]


def fit_font(text, max_w, max_h, stroke):
    size = 200
    while size > 10:
        f = font(size)
        l, t, r, b = f.getbbox(text, stroke_width=stroke)
        if r - l <= max_w and b - t <= max_h:
            return f
        size -= 2
    return font(size)


def sparkle(d, cx, cy, r, value=255):
    d.polygon(star_points(cx, cy, r, r * 0.22, n=4, rot=-90), fill=value)


def praise_image(text, top, bottom, w=600, h=200):
    k = 2
    W, H = w * k, h * k
    stroke = 11 * k
    f = fit_font(text, W - 70 * k, H - 70 * k, stroke)
    cx, cy = W / 2, H / 2 + 2 * k

    def text_mask(sw):
        m = new_mask(W, H)
        ImageDraw.Draw(m).text((cx, cy), text, font=f, fill=255, anchor="mm", stroke_width=sw,
                               stroke_fill=255)
        return m

    outer = text_mask(stroke)
    inner_ring = text_mask(4 * k)
    body = text_mask(0)

    img = canvas(W, H)
    img.alpha_composite(shadow_of(outer, (0, 8 * k), 6 * k, 0.55))
    fill(img, outer, rgba(INK))
    fill(img, inner_ring, (255, 255, 255, 255))
    l, t, r, b = body.getbbox()
    grad = canvas(W, H)
    grad.paste(vgrad(W, b - t, top, bottom), (0, t))
    fill(img, body, grad)
    # gloss over the upper half of the letters
    upper = new_mask(W, H)
    ImageDraw.Draw(upper).rectangle((0, t, W, t + (b - t) * 0.45), fill=255)
    fill(img, ImageChops.multiply(body, upper), (255, 255, 255, 255), 0.25)
    # slant for a bit of motion
    slant = 0.16
    img = img.transform((W, H), Image.AFFINE, (1, slant, -slant * H / 2, 0, 1, 0), Image.BICUBIC)
    sp = new_mask(W, H)
    d = ImageDraw.Draw(sp)
    lb = f.getbbox(text, anchor="mm")
    x0, x1 = cx + lb[0], cx + lb[2]
    sparkle(d, x1 + 8 * k, cy - 48 * k, 16 * k)
    sparkle(d, x0 - 6 * k, cy + 44 * k, 11 * k)
    sparkle(d, x1 - 20 * k, cy + 60 * k, 8 * k)
    fill(img, sp.filter(ImageFilter.GaussianBlur(1)), (255, 255, 230, 255))
    return img.resize((w, h), Image.LANCZOS)


def make_praise():
    for i, (text, top, bottom) in enumerate(PRAISE):
        save(praise_image(text, top, bottom), "praise_%d.png" % i)


# ---------------------------------------------------------------- logo

LOGO_FONT = {
    "S": ["11111", "10000", "11111", "00001", "11111"],
    "T": ["11111", "00100", "00100", "00100", "00100"],
    "A": ["01110", "10001", "11111", "10001", "10001"],
    "K": ["10001", "10010", "11100", "10010", "10001"],
    "O": ["01110", "10001", "10001", "10001", "01110"],
}


def make_logo(w=800, h=300):
    word = "STAKKO"
    cell = 23
    pitch = 5.5  # letter width plus half a cell of spacing
    width = (len(word) * pitch - 0.5) * cell
    x0 = int((w - width) / 2)
    y0 = 138
    img = canvas(w, h)
    cache = {}

    def blk(i):
        if i not in cache:
            cache[i] = block_image(BLOCK_COLOURS[i], MARKS[i], cell)
        return cache[i]

    letter_colours = [0, 1, 2, 3, 4, 6]
    cells = []
    for li, ch in enumerate(word):
        for r, row in enumerate(LOGO_FONT[ch]):
            for c, bit in enumerate(row):
                if bit == "1":
                    cells.append((int(x0 + (li * pitch + c) * cell), y0 + r * cell, letter_colours[li]))
    # a T piece dropping towards the A, with speed lines above it
    ax = x0 + 2 * pitch * cell
    py = 52
    piece = [(ax + cell, py), (ax + 2 * cell, py), (ax + 3 * cell, py), (ax + 2 * cell, py + cell)]
    for x, y in piece:
        cells.append((int(x), y, 5))
    sil = new_mask(w, h)
    d = ImageDraw.Draw(sil)
    for x, y, _ in cells:
        d.rounded_rectangle((x, y, x + cell - 1, y + cell - 1), 4, fill=255)
    fill(img, sil.filter(ImageFilter.GaussianBlur(16)), (90, 120, 255, 255), 0.50)
    img.alpha_composite(shadow_of(sil, (0, 6), 4, 0.55))
    lines = new_mask(w, h)
    d = ImageDraw.Draw(lines)
    for dx, top, bottom in ((1.5, 22, 44), (2.5, 14, 44), (3.5, 24, 44)):
        x = ax + dx * cell
        round_line(d, [(x, top), (x, bottom)], 4)
    fill(img, lines, (200, 215, 255, 255), 0.55)
    for x, y, i in cells:
        img.alpha_composite(blk(i), (x, y))
    save(img, "logo.png")


# ---------------------------------------------------------------- UI art

def make_button(w=400, h=140):
    W, H = w * SS, h * SS
    img = canvas(W, H)
    r = 44 * SS
    fill(img, rrect_mask((W, H), (0, 4 * SS, W - 1, H - 1), r), (196, 202, 214, 255))  # lip
    fill(img, rrect_mask((W, H), (0, 0, W - 1, H - 9 * SS), r), vgrad(W, H, (255, 255, 255), (226, 230, 238)))
    hl = rrect_mask((W, H), (10 * SS, 8 * SS, W - 10 * SS, H * 0.46), r - 10 * SS)
    fill(img, hl, (255, 255, 255, 255), 0.55)
    save(shrink(img, w, h), "button.png")


def make_button_round(size=160):
    n = size * SS
    img = canvas(n, n)
    fill(img, ellipse_mask((n, n), (0, 4 * SS, n - 1, n - 1)), (196, 202, 214, 255))
    fill(img, ellipse_mask((n, n), (0, 0, n - 1, n - 9 * SS)), vgrad(n, n, (255, 255, 255), (226, 230, 238)))
    fill(img, ellipse_mask((n, n), (n * 0.2, n * 0.07, n * 0.8, n * 0.42)), (255, 255, 255, 255), 0.45)
    save(shrink(img, size, size), "button_round.png")


def make_panel(w=900, h=1100):
    k = 2
    W, H = w * k, h * k
    img = canvas(W, H)
    r = 48 * k
    border = 6 * k
    fill(img, rrect_mask((W, H), (0, 0, W - 1, H - 1), r), vgrad(W, H, (32, 40, 82), (18, 23, 50)))
    fill(img, rrect_mask((W, H), (0, 0, W - 1, H - 1), r, width=border), vgrad(W, H, (140, 160, 255), (80, 96, 200)))
    fill(img, rrect_mask((W, H), (border + 4 * k, border + 4 * k, W - border - 4 * k, H - border - 4 * k),
                         r - border - 4 * k, width=2 * k), (255, 255, 255, 255), 0.10)
    save(shrink(img, w, h), "panel.png")


def make_card(w=205, h=180):
    """The top bar's card, drawn at its size on screen so its border holds at every window size."""
    k = 4
    W, H = w * k, h * k
    img = canvas(W, H)
    r = 22 * k
    border = 5 * k
    fill(img, rrect_mask((W, H), (0, 0, W - 1, H - 1), r), vgrad(W, H, (36, 46, 96), (20, 26, 58)), 0.95)
    fill(img, rrect_mask((W, H), (0, 0, W - 1, H - 1), r, width=border), vgrad(W, H, (150, 170, 255), (90, 106, 210)))
    save(shrink(img, w, h), "card.png")


def make_backdrop():
    save(canvas(16, 16, (0, 0, 0, 153)), "backdrop.png")


def make_frame(cols=11, rows=19, cell=64, border=16):
    w, h = cols * cell + 2 * border, rows * cell + 2 * border
    k = 2
    W, H, B = w * k, h * k, border * k
    img = canvas(W, H)
    outer = rrect_mask((W, H), (0, 0, W - 1, H - 1), 20 * k)
    fill(img, outer, vgrad(W, H, (72, 90, 170), (38, 48, 104)))
    fill(img, rrect_mask((W, H), (0, 0, W - 1, H - 1), 20 * k, width=2 * k), (170, 186, 255, 255), 0.8)
    d = ImageDraw.Draw(m := new_mask(W, H))
    d.rectangle((B - 3 * k, B - 3 * k, W - B + 3 * k - 1, H - B + 3 * k - 1), outline=255, width=2 * k)
    fill(img, m, (14, 18, 40, 255), 0.9)
    # the playfield itself stays clear
    hole = new_mask(W, H)
    ImageDraw.Draw(hole).rectangle((B, B, W - B - 1, H - B - 1), fill=255)
    alpha = ImageChops.subtract(img.getchannel("A"), hole)
    img.putalpha(alpha)
    save(shrink(img, w, h), "frame.png")


def make_background(w=1080, h=1920):
    img = vgrad(w, h, (22, 30, 64), (9, 12, 30))
    glow = new_mask(w, h)
    ImageDraw.Draw(glow).ellipse((-200, -500, w + 200, 700), fill=255)
    glow = glow.filter(ImageFilter.GaussianBlur(180))
    fill(img, glow, (60, 80, 170, 255), 0.35)
    grid = new_mask(w, h)
    d = ImageDraw.Draw(grid)
    step = 60
    for x in range(0, w + 1, step):
        d.line((x, 0, x, h), fill=255, width=1)
    for y in range(0, h + 1, step):
        d.line((0, y, w, y), fill=255, width=1)
    fade = Image.linear_gradient("L").resize((w, h), Image.BILINEAR).point(lambda v: 255 - int(v * 0.7))
    fill(img, ImageChops.multiply(grid, fade), (130, 150, 255, 255), 0.07)
    # quantise the smooth gradient gently: smaller file, no visible steps on a dark ramp
    save(img, "background.png")


# ---------------------------------------------------------------- icons (white on transparent)

N = 128 * SS


def icon_pause():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    d.rounded_rectangle((142, 104, 222, 408), 26, fill=255)
    d.rounded_rectangle((290, 104, 370, 408), 26, fill=255)
    return m


def icon_play():
    m = new_mask(N, N)
    round_poly(ImageDraw.Draw(m), [(176, 126), (176, 386), (392, 256)], 26)
    return m


def icon_home():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    round_poly(d, [(256, 88), (428, 240), (84, 240)], 18)
    d.rounded_rectangle((138, 220, 374, 420), 20, fill=255)
    d.rounded_rectangle((222, 300, 290, 440), 14, fill=0)
    d.rectangle((222, 330, 290, 440), fill=0)
    return m


def icon_restart():
    """A clockwise arrow round a circle."""
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    c, r, w = 256, 168, 52
    start, end = -50, 235
    d.arc((c - r, c - r, c + r, c + r), start=start, end=end, fill=255, width=w)
    rc = r - w / 2  # centre line of the stroke
    t = math.radians(start)
    x, y = c + rc * math.cos(t), c + rc * math.sin(t)
    d.ellipse((x - w / 2, y - w / 2, x + w / 2, y + w / 2), fill=255)
    t = math.radians(end)
    ex, ey = c + rc * math.cos(t), c + rc * math.sin(t)
    nx, ny = math.cos(t), math.sin(t)
    tx, ty = -math.sin(t), math.cos(t)  # clockwise on screen
    head = [(ex + nx * w * 1.05 - tx * 6, ey + ny * w * 1.05 - ty * 6),
            (ex - nx * w * 1.05 - tx * 6, ey - ny * w * 1.05 - ty * 6),
            (ex + tx * w * 1.35, ey + ty * w * 1.35)]
    round_poly(d, head, 10)
    return m


def icon_settings():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    c = 256
    teeth = 8
    for i in range(teeth):
        a = math.radians(i * 360 / teeth)
        ca, sa = math.cos(a), math.sin(a)
        pts = []
        for (u, v) in ((-30, 120), (30, 120), (24, 190), (-24, 190)):
            pts.append((c + v * ca - u * sa, c + v * sa + u * ca))
        round_poly(d, pts, 10)
    d.ellipse((c - 150, c - 150, c + 150, c + 150), fill=255)
    d.ellipse((c - 62, c - 62, c + 62, c + 62), fill=0)
    return m


def icon_stats():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    for x, top in ((104, 270), (210, 170), (316, 96)):
        d.rounded_rectangle((x, top, x + 86, 400), 18, fill=255)
    d.rounded_rectangle((76, 418, 436, 446), 14, fill=255)
    return m


def icon_star():
    m = new_mask(N, N)
    round_poly(ImageDraw.Draw(m), star_points(256, 272, 196, 82), 14)
    return m


def icon_star_empty():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    pts = star_points(256, 272, 186, 78)
    d.line(pts + [pts[0], pts[1]], fill=255, width=40, joint="curve")
    for x, y in pts:
        d.ellipse((x - 20, y - 20, x + 20, y + 20), fill=255)
    return m


def speaker(d):
    d.rounded_rectangle((70, 196, 170, 316), 16, fill=255)
    round_poly(d, [(150, 200), (262, 110), (262, 402), (150, 312)], 14)


def icon_sound_on():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    speaker(d)
    for r in (96, 168):
        d.arc((250 - r, 256 - r, 250 + r, 256 + r), start=-46, end=46, fill=255, width=36)
        for a in (-46, 46):
            t = math.radians(a)
            x, y = 250 + (r - 18) * math.cos(t), 256 + (r - 18) * math.sin(t)
            d.ellipse((x - 18, y - 18, x + 18, y + 18), fill=255)
    return m


def icon_sound_off():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    speaker(d)
    round_line(d, [(322, 196), (442, 316)], 40)
    round_line(d, [(442, 196), (322, 316)], 40)
    return m


def icon_close():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    round_line(d, [(130, 130), (382, 382)], 72)
    round_line(d, [(382, 130), (130, 382)], 72)
    return m


def icon_bomb():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    cx, cy, r = 226, 296, 150
    d.ellipse((cx - r, cy - r, cx + r, cy + r), fill=255)
    # the cap, turned towards the top right
    a = math.radians(-45)
    ca, sa = math.cos(a), math.sin(a)
    pts = [(cx + v * ca - u * sa, cy + v * sa + u * ca) for (u, v) in ((-46, 120), (46, 120), (46, 182), (-46, 182))]
    round_poly(d, pts, 8)
    # shine on the body
    d.arc((cx - 104, cy - 104, cx + 104, cy + 104), start=200, end=250, fill=0, width=26)
    # fuse and spark
    fx, fy = cx + 170 * ca, cy + 170 * sa
    d.line([(fx, fy), (fx + 30, fy - 40), (fx + 70, fy - 56)], fill=255, width=22, joint="curve")
    d.polygon(star_points(fx + 92, fy - 72, 60, 22, n=6, rot=-90), fill=255)
    return m


def icon_slow():
    """An hourglass with sand in the lower half."""
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    d.rounded_rectangle((112, 64, 400, 112), 20, fill=255)
    d.rounded_rectangle((112, 400, 400, 448), 20, fill=255)
    glass = [(148, 112), (364, 112), (364, 150), (280, 256), (364, 362), (364, 400),
             (148, 400), (148, 362), (232, 256), (148, 150)]
    d.line(glass + [glass[0]], fill=255, width=30, joint="curve")
    # sand: a little left on top, a heap below, a thin stream between
    d.polygon([(204, 176), (308, 176), (256, 236)], fill=255)
    d.polygon([(256, 300), (346, 392), (166, 392)], fill=255)
    d.line([(256, 236), (256, 330)], fill=255, width=12)
    return m


def icon_video():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    d.rounded_rectangle((56, 100, 456, 372), 36, outline=255, width=34)
    round_poly(d, [(222, 172), (222, 300), (322, 236)], 12)
    d.rounded_rectangle((226, 372, 286, 420), 6, fill=255)
    d.rounded_rectangle((150, 408, 362, 440), 16, fill=255)
    return m


def icon_rate():
    """A speech bubble holding a star: tell us what you think."""
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    d.rounded_rectangle((60, 76, 452, 370), 60, fill=255)
    round_poly(d, [(132, 340), (236, 340), (118, 452)], 12)
    round_poly(d, star_points(256, 230, 108, 46), 8, value=0)
    return m


def icon_promo():
    """A gift box."""
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    d.rounded_rectangle((72, 176, 440, 262), 16, fill=255)     # lid
    d.rounded_rectangle((100, 278, 412, 444), 16, fill=255)    # box
    d.rectangle((226, 160, 286, 460), fill=0)                  # ribbon gap
    d.rounded_rectangle((238, 176, 274, 444), 6, fill=255)     # ribbon
    # bow
    d.ellipse((130, 72, 262, 172), outline=255, width=30)
    d.ellipse((250, 72, 382, 172), outline=255, width=30)
    d.rectangle((140, 150, 372, 176), fill=0)
    d.ellipse((226, 130, 286, 180), fill=255)
    return m


def icon_back():
    m = new_mask(N, N)
    d = ImageDraw.Draw(m)
    round_line(d, [(142, 256), (410, 256)], 64)
    round_line(d, [(260, 120), (124, 256), (260, 392)], 64)
    return m


ICONS = {
    "pause": icon_pause, "play": icon_play, "home": icon_home, "restart": icon_restart,
    "settings": icon_settings, "stats": icon_stats, "star": icon_star, "star_empty": icon_star_empty,
    "sound_on": icon_sound_on, "sound_off": icon_sound_off, "close": icon_close, "bomb": icon_bomb,
    "slow": icon_slow, "video": icon_video, "rate": icon_rate, "promo": icon_promo, "back": icon_back,
}


def make_icons():
    for name, draw in ICONS.items():
        save(white_icon(draw()), "icon_%s.png" % name)


# ---------------------------------------------------------------- house ads and promotion art

def block_stack(img, origin, cell, layout):
    """Draws blocks on a grid: layout is a list of (col, row, colour index), row 0 at the top."""
    cache = {}
    sil = new_mask(*img.size)
    d = ImageDraw.Draw(sil)
    for c, r, _ in layout:
        x, y = origin[0] + c * cell, origin[1] + r * cell
        d.rounded_rectangle((x, y, x + cell - 1, y + cell - 1), cell // 6, fill=255)
    img.alpha_composite(shadow_of(sil, (0, cell // 8), cell // 6, 0.5))
    for c, r, i in layout:
        if i not in cache:
            cache[i] = block_image(BLOCK_COLOURS[i], MARKS[i], cell)
        img.alpha_composite(cache[i], (origin[0] + c * cell, origin[1] + r * cell))


# a small tower of pieces, 6 columns by 6 rows, with a piece still falling
TOWER = [
    (1, -1, 6), (2, -1, 6), (3, -1, 6), (2, 0, 6),       # T, falling
    (0, 3, 4), (0, 4, 4), (0, 5, 4), (1, 5, 4),          # L
    (1, 4, 2), (2, 4, 2), (1, 3, 2), (2, 3, 2),          # O
    (2, 5, 0), (3, 5, 0), (3, 4, 0), (4, 4, 0),          # S/Z
    (4, 5, 5), (5, 5, 5), (5, 4, 5), (5, 3, 5),          # J
    (3, 3, 3), (4, 3, 3), (4, 2, 3), (5, 2, 7),
]


def text_centered(d, xy, text, size, colour, stroke=0, stroke_colour=None, lang="en"):
    d.text(xy, text, font=font(size, lang), fill=colour, anchor="mm", stroke_width=stroke,
           stroke_fill=stroke_colour)


def pill_button(img, box, label, size, top=(255, 214, 80), bottom=(255, 150, 30), lang="en"):
    x0, y0, x1, y1 = box
    r = (y1 - y0) // 2
    m = rrect_mask(img.size, box, r)
    img.alpha_composite(shadow_of(m, (0, 6), 8, 0.45))
    g = canvas(*img.size)
    g.paste(vgrad(x1 - x0, y1 - y0, top, bottom), (x0, y0))
    fill(img, m, g)
    hl = rrect_mask(img.size, (x0 + 8, y0 + 6, x1 - 8, y0 + (y1 - y0) * 0.48), r - 8)
    fill(img, hl, (255, 255, 255, 255), 0.30)
    text_centered(ImageDraw.Draw(img), ((x0 + x1) / 2, (y0 + y1) / 2 + 2), label, size, rgba(INK), lang=lang)


def ad_badge(img, xy, size=26, lang="en"):
    """The mark of a sample ad, as wide as its text."""
    d = ImageDraw.Draw(img)
    x, y = xy
    text = AD_TEXTS[lang]["mark"]
    f = font(int(size * 0.75), lang)
    l, t, r, b = f.getbbox(text)
    w, h = int(r - l + size * 0.8), int(size * 1.15)
    d.rounded_rectangle((x, y, x + w, y + h), 6, fill=(255, 214, 80, 255))
    text_centered(d, (x + w / 2, y + h / 2 + 1), text, int(size * 0.75), rgba(INK), lang=lang)


def make_ad_banner(w=1080, h=168):
    for lang in AD_TEXTS:
        ad_banner(lang, w, h)


def ad_banner(lang, w, h):
    tx = AD_TEXTS[lang]
    img = hgrad(w, h, (92, 56, 220), (38, 110, 230))
    stripes = new_mask(w, h)
    d = ImageDraw.Draw(stripes)
    for x in range(-h, w, 48):
        d.polygon([(x, h), (x + 24, h), (x + 24 + h, 0), (x + h, 0)], fill=255)
    fill(img, stripes, (255, 255, 255, 255), 0.05)
    block_stack(img, (30, 22), 31, [(0, 2, 0), (1, 2, 0), (1, 1, 0), (2, 1, 0),
                                    (2, 2, 2), (3, 2, 2), (3, 1, 4), (3, 0, 4)])
    d = ImageDraw.Draw(img)
    d.text((180, 60), tx["title"], font=font(46, lang), fill=(255, 255, 255, 255), anchor="lm")
    d.text((180, 112), tx["sub"], font=font(34, lang), fill=(210, 222, 255, 255), anchor="lm")
    pill_button(img, (800, 40, 1050, 128), tx["play"], 40, lang=lang)
    ad_badge(img, (0, 0), 30, lang)
    save(img, "ad_banner%s.png" % tx["suffix"])


def make_ad_interstitial(w=1080, h=1920):
    for lang in AD_TEXTS:
        ad_interstitial(lang, w, h)


def ad_interstitial(lang, w, h):
    tx = AD_TEXTS[lang]
    img = vgrad(w, h, (70, 46, 190), (14, 20, 60))
    glow = new_mask(w, h)
    ImageDraw.Draw(glow).ellipse((140, 380, 940, 1180), fill=255)
    fill(img, glow.filter(ImageFilter.GaussianBlur(120)), (140, 160, 255, 255), 0.35)
    block_stack(img, (w // 2 - 3 * 110, 580), 110, TOWER)
    d = ImageDraw.Draw(img)
    text_centered(d, (w / 2, 250), tx["title"], 84, (255, 255, 255, 255), 6, rgba(INK), lang=lang)
    text_centered(d, (w / 2, 360), tx["sub"], 64, (214, 224, 255, 255), 5, rgba(INK), lang=lang)
    text_centered(d, (w / 2, 1340), tx["line"], 48, (220, 228, 255, 255), lang=lang)
    pill_button(img, (w // 2 - 300, 1480, w // 2 + 300, 1640), tx["play_now"], 72, lang=lang)
    ad_badge(img, (30, 30), 48, lang)
    save(img, "ad_interstitial%s.png" % tx["suffix"])


def make_ad_video(w=1080, h=1920):
    for lang in AD_TEXTS:
        ad_video(lang, w, h)


def ad_video(lang, w, h):
    tx = AD_TEXTS[lang]
    img = vgrad(w, h, (10, 12, 26), (4, 5, 12))
    # the "screen" where the clip would run
    sx0, sy0, sx1, sy1 = 40, 560, 1040, 1122
    scr = canvas(sx1 - sx0, sy1 - sy0)
    scr.alpha_composite(vgrad(sx1 - sx0, sy1 - sy0, (56, 40, 160), (20, 28, 80)))
    block_stack(scr, ((sx1 - sx0) // 2 - 3 * 66, 130), 66, TOWER)
    veil = canvas(*scr.size, (0, 0, 0, 90))
    scr.alpha_composite(veil)
    m = rrect_mask(img.size, (sx0, sy0, sx1 - 1, sy1 - 1), 28)
    full = canvas(w, h)
    full.paste(scr, (sx0, sy0))
    fill(img, m, full)
    fill(img, rrect_mask(img.size, (sx0, sy0, sx1 - 1, sy1 - 1), 28, width=4), (120, 140, 255, 255), 0.8)
    # big play button in the middle of the screen
    cx, cy = w // 2, (sy0 + sy1) // 2
    fill(img, ellipse_mask(img.size, (cx - 110, cy - 110, cx + 110, cy + 110)), (255, 255, 255, 255), 0.85)
    tri = new_mask(w, h)
    round_poly(ImageDraw.Draw(tri), [(cx - 34, cy - 56), (cx - 34, cy + 56), (cx + 62, cy)], 8)
    fill(img, tri, rgba(INK))
    d = ImageDraw.Draw(img)
    text_centered(d, (w / 2, 400), tx["video"], 72, (255, 255, 255, 255), lang=lang)
    text_centered(d, (w / 2, 1260), tx["watch1"], 54, (220, 228, 255, 255), lang=lang)
    text_centered(d, (w / 2, 1336), tx["watch2"], 54, (220, 228, 255, 255), lang=lang)
    # progress track along the bottom of the screen area
    d.rounded_rectangle((sx0 + 40, sy1 + 40, sx1 - 40, sy1 + 56), 8, fill=(255, 255, 255, 50))
    ad_badge(img, (30, 30), 48, lang)
    save(img, "ad_video%s.png" % tx["suffix"])


def app_icon(size, top, bottom, layout, cells=4):
    img = canvas(size, size)
    n = size * SS
    big = canvas(n, n)
    fill(big, rrect_mask((n, n), (0, 0, n - 1, n - 1), n * 0.22), vgrad(n, n, top, bottom))
    fill(big, rrect_mask((n, n), (0, 0, n - 1, n * 0.5), n * 0.22), (255, 255, 255, 255), 0.08)
    img.alpha_composite(shrink(big, size, size))
    if layout:
        cell = int(size * 0.62 / cells)
        ox = (size - cells * cell) // 2
        block_stack(img, (ox, ox + cell // 4), cell, layout)
    return img


ICON_LAYOUT = [(0, 3, 4), (1, 3, 4), (2, 3, 4), (3, 3, 4),
               (0, 2, 2), (1, 2, 2), (0, 1, 2), (1, 1, 2),
               (2, 2, 0), (3, 2, 0), (3, 1, 0), (3, 0, 0)]


def make_ad_native_icon():
    save(app_icon(256, (120, 80, 255), (40, 40, 150), ICON_LAYOUT), "ad_native_icon.png")


def make_ad_native_image(w=1200, h=628):
    for lang in AD_TEXTS:
        ad_native_image(lang, w, h)


def ad_native_image(lang, w, h):
    tx = AD_TEXTS[lang]
    img = hgrad(w, h, (40, 30, 120), (30, 110, 200))
    glow = new_mask(w, h)
    ImageDraw.Draw(glow).ellipse((560, 20, 1160, 620), fill=255)
    fill(img, glow.filter(ImageFilter.GaussianBlur(90)), (170, 190, 255, 255), 0.35)
    block_stack(img, (680, 106), 74, TOWER)
    d = ImageDraw.Draw(img)
    for (y, colour), word in zip(((220, (255, 255, 255, 255)), (330, (255, 230, 120, 255)), (440, (160, 240, 255, 255))), tx["native"]):
        d.text((70, y), word, font=font(92, lang), fill=colour, anchor="lm")
    save(img, "ad_native_image%s.png" % tx["suffix"])


def make_ad_choices(size=64):
    n = size * SS
    img = canvas(n, n)
    m = new_mask(n, n)
    d = ImageDraw.Draw(m)
    round_poly(d, [(14 * SS, 8 * SS), (54 * SS, 32 * SS), (14 * SS, 56 * SS)], 6 * SS)
    fill(img, m, (0, 174, 205, 255))
    i = new_mask(n, n)
    d = ImageDraw.Draw(i)
    d.ellipse((22 * SS, 17 * SS, 29 * SS, 24 * SS), fill=255)
    d.rounded_rectangle((22 * SS, 27 * SS, 29 * SS, 46 * SS), 3 * SS, fill=255)
    fill(img, i, (255, 255, 255, 255))
    save(shrink(img, size, size), "ad_choices.png")


# Promotion frame layout (pixels of promo_frame.png), also written to the README.
PROMO = {"size": (900, 1200), "header": (0, 0, 900, 150), "picture": (60, 190, 840, 970),
         "name": (60, 990, 840, 1070), "button": (200, 1090, 700, 1170)}


def make_promo_frame():
    w, h = PROMO["size"]
    k = 2
    W, H = w * k, h * k
    img = canvas(W, H)
    r = 52 * k
    body = rrect_mask((W, H), (0, 0, W - 1, H - 1), r)
    fill(img, body, vgrad(W, H, (30, 38, 80), (16, 20, 46)), 0.96)
    hx0, hy0, hx1, hy1 = [v * k for v in PROMO["header"]]
    head = ImageChops.multiply(body, rrect_mask((W, H), (hx0, hy0, hx1 - 1, hy1 + r), 0))
    cut = new_mask(W, H)
    ImageDraw.Draw(cut).rectangle((0, 0, W, hy1), fill=255)
    fill(img, ImageChops.multiply(head, cut), hgrad(W, H, (110, 70, 240), (40, 130, 240)))
    fill(img, rrect_mask((W, H), (0, 0, W - 1, H - 1), r, width=6 * k), vgrad(W, H, (160, 176, 255), (80, 96, 200)))
    px0, py0, px1, py1 = [v * k for v in PROMO["picture"]]
    fill(img, rrect_mask((W, H), (px0, py0, px1 - 1, py1 - 1), 24 * k), (8, 10, 24, 255), 0.9)
    fill(img, rrect_mask((W, H), (px0 - 4 * k, py0 - 4 * k, px1 + 4 * k - 1, py1 + 4 * k - 1), 28 * k, width=3 * k),
         (255, 255, 255, 255), 0.35)
    # little blocks on the header's left corner; the close button takes the right one
    small = shrink(img, w, h)
    block_stack(small, (24, 40), 34, [(0, 0, 2), (0, 1, 2), (1, 1, 0)])
    save(small, "promo_frame.png")


def make_promo_placeholder(size=256):
    img = app_icon(size, (96, 106, 140), (56, 62, 90), None)
    n = size * SS
    m = new_mask(n, n)
    d = ImageDraw.Draw(m)
    g = n * 0.17
    x0 = (n - 3 * g - 0.3 * g) / 2
    for r in range(2):
        for c in range(2):
            x = x0 + c * 1.6 * g
            y = x0 + r * 1.6 * g
            d.rounded_rectangle((x, y, x + 1.3 * g, y + 1.3 * g), g * 0.3, fill=255)
    fill(img, shrink(m, size, size), (255, 255, 255, 255), 0.55)
    save(img, "promo_placeholder.png")


def make_window_icon(size=256):
    # a little stack: an O, a J and a T resting on them
    layout = [(0, 0, 6), (1, 0, 6), (2, 0, 6), (1, 1, 6),
              (0, 2, 2), (1, 2, 2), (0, 3, 2), (1, 3, 2),
              (3, 1, 5), (3, 2, 5), (3, 3, 5), (2, 3, 5)]
    img = app_icon(size, (34, 44, 96), (14, 18, 44), None)
    cell = 44
    o = (size - 4 * cell) // 2
    block_stack(img, (o, o), cell, layout)
    save(img, "icon_window.png")


# ---------------------------------------------------------------- main

STEPS = [
    make_blocks, make_shadow, make_effect_line, make_effect_cell, make_praise, make_logo,
    make_button, make_button_round, make_panel, make_card, make_backdrop, make_frame, make_background,
    make_icons, make_ad_banner, make_ad_interstitial, make_ad_video, make_ad_native_icon,
    make_ad_native_image, make_ad_choices, make_promo_frame, make_promo_placeholder, make_window_icon,
]


def main():
    for path, package in ((BOLD, "fonts-dejavu-core"), (CJK, "fonts-noto-cjk")):
        if not os.path.exists(path):
            print("make_images: %s is missing: install %s" % (path, package), file=sys.stderr)
            sys.exit(1)
    os.makedirs(OUT, exist_ok=True)
    only = set(sys.argv[1:])
    for step in STEPS:
        if only and step.__name__ not in only:
            continue
        step()
    print("images written to Assets/Images")


if __name__ == "__main__":
    main()
