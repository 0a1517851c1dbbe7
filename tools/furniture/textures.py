#!/usr/bin/python3
"""Draws the house's surface textures (our own work, CC0) into content/textures/.
Each covers one metre of surface at tiling 1; floors set their tiling to their size in metres.
Run from the repository root: /usr/bin/python3 tools/furniture/textures.py"""
import os, random
from PIL import Image, ImageDraw, ImageFilter

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "textures")
N = 128


def noise(img, amount, seed):
    rnd = random.Random(seed)
    px = img.load()
    for y in range(img.height):
        for x in range(img.width):
            d = rnd.randint(-amount, amount)
            r, g, b = px[x, y][:3]
            px[x, y] = (max(0, min(255, r + d)), max(0, min(255, g + d)), max(0, min(255, b + d)))
    return img


def tiles(name, a, b, grout, cells=4, seed=1):
    img = Image.new("RGB", (N, N), grout)
    d = ImageDraw.Draw(img)
    s = N // cells
    for i in range(cells):
        for j in range(cells):
            c = a if (i + j) % 2 == 0 else b
            d.rectangle([i * s + 1, j * s + 1, i * s + s - 2, j * s + s - 2], fill=c)
    noise(img, 5, seed).save(os.path.join(OUT, name))


def planks(name, base, seed, rows=4):
    rnd = random.Random(seed)
    img = Image.new("RGB", (N, N), base)
    d = ImageDraw.Draw(img)
    h = N // rows
    for r in range(rows):
        shade = rnd.randint(-18, 18)
        c = tuple(max(0, min(255, v + shade)) for v in base)
        d.rectangle([0, r * h, N, r * h + h - 1], fill=c)
        for k in range(6):  # grain
            y = r * h + rnd.randint(2, h - 3)
            d.line([0, y, N, y + rnd.randint(-2, 2)], fill=tuple(max(0, v - 14) for v in c))
        d.line([0, r * h + h - 1, N, r * h + h - 1], fill=tuple(max(0, v - 45) for v in base))
        x = rnd.randint(10, N - 10) if r % 2 else (r * 37) % N
        d.line([x, r * h, x, r * h + h - 1], fill=tuple(max(0, v - 45) for v in base))
    noise(img, 4, seed).save(os.path.join(OUT, name))


def speckle(name, base, spots, seed, amount=10, blur=0):
    rnd = random.Random(seed)
    img = Image.new("RGB", (N, N), base)
    d = ImageDraw.Draw(img)
    for _ in range(900):
        x, y = rnd.randrange(N), rnd.randrange(N)
        c = rnd.choice(spots)
        d.line([x, y, x + rnd.randint(-1, 1), y - rnd.randint(1, 4)], fill=c)
    if blur:
        img = img.filter(ImageFilter.GaussianBlur(blur))
    noise(img, amount, seed).save(os.path.join(OUT, name))


def stones(name, seed):
    rnd = random.Random(seed)
    img = Image.new("RGB", (N, N), (120, 112, 100))
    d = ImageDraw.Draw(img)
    for j in range(4):
        for i in range(4):
            g = rnd.randint(150, 185)
            x0, y0 = i * 32 + (16 if j % 2 else 0), j * 32
            for dx in (0, -N):
                d.rounded_rectangle([x0 + dx + 2, y0 + 2, x0 + dx + 30, y0 + 30], radius=6, fill=(g, g - 6, g - 16))
    noise(img, 7, seed).save(os.path.join(OUT, name))


os.makedirs(OUT, exist_ok=True)
tiles("tiles-kitchen.png", (226, 200, 152), (196, 92, 74), (150, 132, 112))
tiles("tiles-bath.png", (226, 240, 244), (168, 214, 226), (180, 190, 196), cells=8, seed=2)
planks("wood-oak.png", (178, 128, 82), 3)
planks("wood-light.png", (214, 176, 128), 4)
speckle("carpet.png", (132, 168, 206), [(118, 152, 192), (150, 184, 220)], 5, amount=6, blur=0.6)
speckle("grass.png", (92, 150, 60), [(70, 128, 44), (118, 172, 72), (104, 160, 52)], 6, amount=8)
stones("path-stone.png", 7)
