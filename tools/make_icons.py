"""Draws the boss pictures, the HUD's edge arrows and the countdown's clock as PNG files with the standard library only.
Run: python3 tools/make_icons.py [--out DIR]   (default: content/Game/Source/Sprites; the tests write to a scratch DIR)"""
import math, os, struct, sys, zlib

OUT = os.path.join(os.path.dirname(__file__), '..', 'content', 'Game', 'Source', 'Sprites')
if '--out' in sys.argv:
    OUT = sys.argv[sys.argv.index('--out') + 1]

def png(path, w, h, px):
    raw = b''.join(b'\x00' + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    with open(path, 'wb') as f: f.write(data)

class Canvas:
    def __init__(s, n): s.n = n; s.px = [0] * (n * n * 4)
    def put(s, x, y, c):
        if 0 <= x < s.n and 0 <= y < s.n:
            i = (y * s.n + x) * 4; a = c[3] / 255
            for k in range(3): s.px[i + k] = int(s.px[i + k] * (1 - a) + c[k] * a)
            s.px[i + 3] = max(s.px[i + 3], c[3])
    def disc(s, cx, cy, r, c):
        for y in range(int(cy - r) - 1, int(cy + r) + 2):
            for x in range(int(cx - r) - 1, int(cx + r) + 2):
                d = math.hypot(x - cx, y - cy)
                if d <= r: s.put(x, y, c)
                elif d <= r + 1: s.put(x, y, c[:3] + (int(c[3] * (r + 1 - d)),))
    def tri(s, a, b, c, col):
        xs = [a[0], b[0], c[0]]; ys = [a[1], b[1], c[1]]
        def side(p, q, r): return (p[0] - r[0]) * (q[1] - r[1]) - (q[0] - r[0]) * (p[1] - r[1])
        for y in range(int(min(ys)), int(max(ys)) + 1):
            for x in range(int(min(xs)), int(max(xs)) + 1):
                p = (x, y); d1 = side(p, a, b); d2 = side(p, b, c); d3 = side(p, c, a)
                if not ((d1 < 0 or d2 < 0 or d3 < 0) and (d1 > 0 or d2 > 0 or d3 > 0)): s.put(x, y, col)

def boss(path, body, horns, eyes, mouth_teeth):
    n = 256; c = Canvas(n)
    c.disc(128, 128, 122, (30, 24, 40, 255))
    if horns:
        c.tri((60, 90), (40, 10), (95, 70), (235, 225, 200, 255)); c.tri((196, 90), (216, 10), (161, 70), (235, 225, 200, 255))
    c.disc(128, 140, 92, body)
    for ex in ([96, 160] if eyes == 2 else [128] if eyes == 1 else [80, 128, 176]):
        c.disc(ex, 120, 20, (255, 255, 255, 255)); c.disc(ex, 124, 9, (20, 10, 10, 255))
    c.disc(128, 185, 30, (70, 10, 20, 255))
    for k in range(mouth_teeth):
        x = 104 + k * (48 / max(1, mouth_teeth - 1)); c.tri((x - 6, 160), (x + 6, 160), (x, 178), (250, 250, 250, 255))
    png(path, n, n, c.px)

os.makedirs(OUT, exist_ok=True)
boss(os.path.join(OUT, 'Boss0.png'), (120, 190, 80, 255), False, 2, 3)   # green ogre
boss(os.path.join(OUT, 'Boss1.png'), (200, 60, 50, 255), True, 2, 4)    # red demon
boss(os.path.join(OUT, 'Boss2.png'), (60, 175, 190, 255), True, 1, 2)   # teal cyclops (not the squad's blue)
boss(os.path.join(OUT, 'Boss3.png'), (160, 80, 200, 255), False, 3, 5)  # purple three-eyed

# The HUD's edge arrow: one picture per 45 degrees, 0 pointing right, anticlockwise.
for k in range(8):
    n = 96
    c = Canvas(n)
    a = k * math.pi / 4
    def at(f, s):  # f along the arrow, s across it; image y runs down
        return (48 + f * math.cos(a) - s * math.sin(a), 48 - f * math.sin(a) - s * math.cos(a))
    c.tri(at(44, 0), at(-6, 34), at(-6, -34), (20, 10, 10, 255))
    c.tri(at(38, 0), at(-1, 27), at(-1, -27), (255, 215, 70, 255))
    c.tri(at(-4, 12), at(-4, -12), at(-36, 12), (20, 10, 10, 255))
    c.tri(at(-4, -12), at(-36, -12), at(-36, 12), (20, 10, 10, 255))
    c.tri(at(-3, 7), at(-3, -7), at(-31, 7), (255, 215, 70, 255))
    c.tri(at(-3, -7), at(-31, -7), at(-31, 7), (255, 215, 70, 255))
    png(os.path.join(OUT, f'Arrow{k}.png'), n, n, c.px)

# The countdown's clock, drawn white so the timer can tint it (usual and close colours).
def bar(c, x0, y0, x1, y1, half, col):
    dx, dy = x1 - x0, y1 - y0; n = math.hypot(dx, dy); ox, oy = -dy / n * half, dx / n * half
    c.tri((x0 + ox, y0 + oy), (x1 + ox, y1 + oy), (x1 - ox, y1 - oy), col); c.tri((x0 + ox, y0 + oy), (x1 - ox, y1 - oy), (x0 - ox, y0 - oy), col)
clock = Canvas(96)
clock.disc(48, 52, 40, (255, 255, 255, 255))
clock.disc(48, 52, 31, (40, 40, 60, 255))
white = (255, 255, 255, 255)
bar(clock, 48, 52, 48, 28, 3.5, white); bar(clock, 48, 52, 64, 60, 3.5, white)
clock.disc(48, 52, 5, white)
bar(clock, 36, 6, 60, 6, 5, white)
png(os.path.join(OUT, 'Clock.png'), 96, 96, clock.px)
print('sprites written to', os.path.normpath(OUT))
