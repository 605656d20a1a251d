"""Draws the level-up choice icons (units, stat upgrades, abilities, weapons) as PNG files with the standard
library only: bold, simple shapes on a round backdrop whose colour tells the kind of choice, so they read at 96 px.
Run: python3 tools/make_upgrade_icons.py [--preview FILE] [--out DIR]   (the preview is a sheet of every icon at 96 px;
DIR defaults to content/Game/Source/Sprites/Icons, the tests write to a scratch DIR)"""
import math, os, struct, sys, zlib

OUT = os.path.join(os.path.dirname(__file__), '..', 'content', 'Game', 'Source', 'Sprites', 'Icons')
N = 256          # written size
SS = 2           # drawn at SS times the size, then averaged down (smooth edges)
M = N * SS


def png_bytes(w, h, rgba):
    raw = b''.join(b'\x00' + bytes(rgba[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    return b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')


class Pic:
    """A picture in icon units: 0..100 across, y down."""
    def __init__(s):
        s.px = bytearray(M * M * 4)

    def _plot(s, x0, y0, x1, y1, inside, col):
        k = M / 100.0
        a = col[3] / 255.0 if len(col) > 3 else 1.0
        for y in range(max(0, int(y0 * k) - 1), min(M, int(y1 * k) + 2)):
            fy = (y + 0.5) / k
            for x in range(max(0, int(x0 * k) - 1), min(M, int(x1 * k) + 2)):
                if inside((x + 0.5) / k, fy):
                    i = (y * M + x) * 4
                    for c in range(3): s.px[i + c] = int(s.px[i + c] * (1 - a) + col[c] * a)
                    s.px[i + 3] = max(s.px[i + 3], int(255 * a))

    def disc(s, cx, cy, r, col):
        s._plot(cx - r, cy - r, cx + r, cy + r, lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, col)

    def ring(s, cx, cy, r0, r1, col, a0=None, a1=None):
        def inside(x, y):
            d = (x - cx) ** 2 + (y - cy) ** 2
            if not (r0 * r0 <= d <= r1 * r1): return False
            if a0 is None: return True
            a = math.degrees(math.atan2(y - cy, x - cx)) % 360
            return (a0 <= a <= a1) if a0 <= a1 else (a >= a0 or a <= a1)
        s._plot(cx - r1, cy - r1, cx + r1, cy + r1, inside, col)

    def ellipse(s, cx, cy, rx, ry, col):
        s._plot(cx - rx, cy - ry, cx + rx, cy + ry, lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1, col)

    def poly(s, pts, col):
        xs = [p[0] for p in pts]; ys = [p[1] for p in pts]
        def inside(x, y):
            c = False
            j = len(pts) - 1
            for i in range(len(pts)):
                xi, yi = pts[i]; xj, yj = pts[j]
                if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi: c = not c
                j = i
            return c
        s._plot(min(xs), min(ys), max(xs), max(ys), inside, col)

    def line(s, ax, ay, bx, by, width, col):
        r = width / 2.0
        dx, dy = bx - ax, by - ay
        ll = dx * dx + dy * dy or 1e-9
        def inside(x, y):
            t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / ll))
            px, py = ax + t * dx - x, ay + t * dy - y
            return px * px + py * py <= r * r
        s._plot(min(ax, bx) - r, min(ay, by) - r, max(ax, bx) + r, max(ay, by) + r, inside, col)

    def rect(s, x0, y0, x1, y1, col):
        s._plot(x0, y0, x1, y1, lambda x, y: x0 <= x <= x1 and y0 <= y <= y1, col)

    def save(s, path):
        out = bytearray(N * N * 4)
        for y in range(N):
            for x in range(N):
                acc = [0, 0, 0, 0]
                for sy in range(SS):
                    for sx in range(SS):
                        i = ((y * SS + sy) * M + x * SS + sx) * 4
                        a = s.px[i + 3]
                        for c in range(3): acc[c] += s.px[i + c] * a
                        acc[3] += a
                o = (y * N + x) * 4
                if acc[3]:
                    for c in range(3): out[o + c] = min(255, acc[c] // acc[3])
                out[o + 3] = acc[3] // (SS * SS)
        with open(path, 'wb') as f: f.write(png_bytes(N, N, out))
        return out


INK = (25, 22, 40, 255)
KIND = {
    'unit': (70, 125, 225, 255),
    'upgrade': (55, 160, 90, 255),
    'ability': (135, 80, 205, 255),
    'weapon': (210, 125, 50, 255),
}


def backdrop(p, kind):
    p.disc(50, 50, 49, INK)
    p.disc(50, 50, 45, KIND[kind])
    p.ring(50, 50, 38, 45, tuple(min(255, int(c * 1.18)) for c in KIND[kind][:3]) + (255,))


def outlined_poly(p, pts, fill, width=3.2):
    p.poly(pts, fill)
    for i in range(len(pts)):
        a, b = pts[i], pts[(i + 1) % len(pts)]
        p.line(a[0], a[1], b[0], b[1], width, INK)


def shield(p, fill, stripe=None):
    pts = [(27, 22), (50, 16), (73, 22), (73, 48), (66, 64), (50, 82), (34, 64), (27, 48)]
    outlined_poly(p, pts, fill)
    if stripe: p.poly([(46, 19), (54, 19), (54, 78), (50, 82), (46, 78)], stripe)


def plus(p, cx, cy, r, col, t=None):
    t = t or r * 0.42
    p.rect(cx - r, cy - t / 2, cx + r, cy + t / 2, col)
    p.rect(cx - t / 2, cy - r, cx + t / 2, cy + r, col)


def heart(p, cx, cy, r, col):
    p.disc(cx - r * 0.5, cy - r * 0.2, r * 0.56, col)
    p.disc(cx + r * 0.5, cy - r * 0.2, r * 0.56, col)
    p.poly([(cx - r * 1.03, cy - r * 0.05), (cx + r * 1.03, cy - r * 0.05), (cx, cy + r * 1.05)], col)


def sword(p, ax, ay, bx, by, blade=(225, 230, 240, 255)):
    dx, dy = bx - ax, by - ay; l = math.hypot(dx, dy); ux, uy = dx / l, dy / l; nx, ny = -uy, ux
    gx, gy = ax + ux * 14, ay + uy * 14
    p.line(gx, gy, bx - ux * 6, by - uy * 6, 13, INK)
    p.line(gx, gy, bx - ux * 6, by - uy * 6, 8.5, blade)
    p.poly([(bx - ux * 8 + nx * 4.3, by - uy * 8 + ny * 4.3), (bx + ux * 2, by + uy * 2), (bx - ux * 8 - nx * 4.3, by - uy * 8 - ny * 4.3)], blade)
    p.line(gx + nx * 12, gy + ny * 12, gx - nx * 12, gy - ny * 12, 8, INK)
    p.line(gx + nx * 11, gy + ny * 11, gx - nx * 11, gy - ny * 11, 5, (240, 190, 60, 255))
    p.line(ax, ay, gx, gy, 8, INK); p.line(ax, ay, gx, gy, 5, (130, 80, 45, 255))
    p.disc(ax, ay, 4.5, INK); p.disc(ax, ay, 3, (240, 190, 60, 255))


def star(p, cx, cy, r0, r1, col, n=5, rot=-90):
    pts = []
    for i in range(n * 2):
        a = math.radians(rot + i * 180 / n); r = r1 if i % 2 == 0 else r0
        pts.append((cx + math.cos(a) * r, cy + math.sin(a) * r))
    p.poly(pts, col)


def arrow(p, ax, ay, bx, by, col=(240, 235, 220, 255), head=8):
    dx, dy = bx - ax, by - ay; l = math.hypot(dx, dy); ux, uy = dx / l, dy / l; nx, ny = -uy, ux
    p.line(ax, ay, bx - ux * head, by - uy * head, 7, INK); p.line(ax, ay, bx - ux * head, by - uy * head, 3.6, col)
    tip = [(bx + ux * 2, by + uy * 2), (bx - ux * head * 1.5 + nx * head * 0.9, by - uy * head * 1.5 + ny * head * 0.9),
           (bx - ux * head * 1.5 - nx * head * 0.9, by - uy * head * 1.5 - ny * head * 0.9)]
    outlined_poly(p, tip, col, 2.4)
    for k in (0, 5):
        fx, fy = ax + ux * k, ay + uy * k
        p.line(fx, fy, fx - ux * 6 + nx * 6, fy - uy * 6 + ny * 6, 3.5, (220, 60, 60, 255))
        p.line(fx, fy, fx - ux * 6 - nx * 6, fy - uy * 6 - ny * 6, 3.5, (220, 60, 60, 255))


# ---------------- the icons ----------------

def tank(p):
    backdrop(p, 'unit'); shield(p, (200, 206, 218, 255), (70, 110, 200, 255))


def warrior(p):
    backdrop(p, 'unit'); sword(p, 28, 74, 76, 24)


def archer(p):
    backdrop(p, 'unit')
    p.ring(58, 50, 28, 36, INK, 110, 250); p.ring(58, 50, 30, 34, (160, 100, 50, 255), 112, 248)
    top = (58 + 32 * math.cos(math.radians(250)), 50 + 32 * math.sin(math.radians(250)))
    bot = (58 + 32 * math.cos(math.radians(110)), 50 + 32 * math.sin(math.radians(110)))
    p.line(top[0], top[1], bot[0], bot[1], 2.2, (240, 240, 240, 255))
    arrow(p, 30, 50, 80, 50)


def mage(p):
    backdrop(p, 'unit')
    p.line(34, 82, 60, 34, 9, INK); p.line(34, 82, 60, 34, 5.5, (140, 90, 50, 255))
    p.disc(63, 29, 13, INK); p.disc(63, 29, 10.5, (170, 110, 255, 255))
    star(p, 63, 29, 4.5, 9.5, (255, 240, 150, 255))
    for (x, y, r) in ((33, 30, 3), (80, 48, 2.6), (76, 16, 2.2)): star(p, x, y, r * 0.45, r * 1.3, (255, 245, 190, 255), 4, -45)


def healer(p):
    backdrop(p, 'unit'); p.disc(50, 50, 30, INK); p.disc(50, 50, 27, (245, 248, 245, 255)); plus(p, 50, 50, 19, (50, 190, 80, 255), 13)


def up_health(p):
    backdrop(p, 'upgrade'); heart(p, 50, 52, 27.5, INK); heart(p, 50, 52, 24, (225, 50, 60, 255)); plus(p, 50, 48, 10, (255, 255, 255, 255), 6)


def up_move(p):
    backdrop(p, 'upgrade')
    for x in (28, 50):
        pts = [(x, 26), (x + 12, 26), (x + 26, 50), (x + 12, 74), (x, 74), (x + 14, 50)]
        outlined_poly(p, pts, (250, 250, 250, 255))


def up_attack(p):
    backdrop(p, 'upgrade')
    outlined_poly(p, [(56, 14), (30, 54), (48, 54), (40, 86), (72, 40), (53, 40), (62, 14)], (255, 215, 60, 255))


def up_range(p):
    backdrop(p, 'upgrade')
    for r0, r1, c in ((25, 31, INK), (26.5, 29.5, (250, 250, 250, 255)), (13, 19, INK), (14.5, 17.5, (230, 60, 60, 255))):
        p.ring(54, 50, r0, r1, c)
    p.disc(54, 50, 6, INK); p.disc(54, 50, 4.2, (250, 250, 250, 255))
    arrow(p, 24, 76, 50, 54, (250, 230, 120, 255), 7)


def up_armor(p):
    backdrop(p, 'upgrade'); shield(p, (240, 195, 70, 255)); plus(p, 50, 45, 14, INK, 10); plus(p, 50, 45, 12, (255, 255, 255, 255), 6.5)


def up_vision(p):
    backdrop(p, 'upgrade')
    def eye(cx, cy, w, h, col):
        r = (w * w / 4 + h * h) / (2 * h)
        p._plot(cx - w / 2, cy - h, cx + w / 2, cy + h,
                lambda x, y: (x - cx) ** 2 + (y - (cy + r - h)) ** 2 <= r * r and (x - cx) ** 2 + (y - (cy - r + h)) ** 2 <= r * r, col)
    eye(50, 50, 72, 25, INK); eye(50, 50, 66, 21, (250, 250, 250, 255))
    p.disc(50, 50, 15, INK); p.disc(50, 50, 13, (60, 130, 230, 255)); p.disc(50, 50, 6, INK); p.disc(45, 45, 3, (255, 255, 255, 255))


def meteor_rain(p):
    backdrop(p, 'ability')
    for (cx, cy, r) in ((60, 34, 11), (36, 58, 8.5), (64, 70, 7)):
        ux, uy = -0.7, -0.72
        nx, ny = -uy, ux
        p.poly([(cx + nx * r, cy + ny * r), (cx + ux * r * 3.2, cy + uy * r * 3.2), (cx - nx * r, cy - ny * r)], (255, 150, 40, 255))
        p.poly([(cx + nx * r * 0.55, cy + ny * r * 0.55), (cx + ux * r * 2.3, cy + uy * r * 2.3), (cx - nx * r * 0.55, cy - ny * r * 0.55)], (255, 220, 90, 255))
        p.disc(cx, cy, r + 2, INK); p.disc(cx, cy, r, (235, 90, 30, 255)); p.disc(cx - r * 0.3, cy - r * 0.3, r * 0.45, (255, 200, 80, 255))


def hurricane(p):
    backdrop(p, 'ability')
    bands = [(24, 30, 5.5), (30, 26, 5), (37, 21, 4.6), (44, 16, 4.2), (51, 12, 3.8), (58, 8.5, 3.4), (65, 6, 3)]
    for i, (y, rx, ry) in enumerate(bands):
        x = 50 + (3 if i % 2 else -3) * (i / 3)
        p.ellipse(x, y, rx + 2, ry + 2, INK)
    for i, (y, rx, ry) in enumerate(bands):
        x = 50 + (3 if i % 2 else -3) * (i / 3)
        p.ellipse(x, y, rx, ry, (235, 240, 250, 255) if i % 2 == 0 else (190, 200, 220, 255))
    p.line(50, 68, 48, 80, 6, INK); p.line(50, 68, 48, 80, 3, (190, 200, 220, 255))
    p.ellipse(47, 81, 12, 3.5, (80, 60, 110, 255))


def longbow(p):
    backdrop(p, 'weapon')
    p.ring(62, 50, 31, 40, INK, 108, 252); p.ring(62, 50, 33.5, 37.5, (120, 70, 35, 255), 110, 250)
    for a in (110, 250):
        x, y = 62 + 35.5 * math.cos(math.radians(a)), 50 + 35.5 * math.sin(math.radians(a))
        p.disc(x, y, 4, INK); p.disc(x, y, 2.6, (240, 200, 70, 255))
    top = (62 + 35 * math.cos(math.radians(252)), 50 + 35 * math.sin(math.radians(252)))
    bot = (62 + 35 * math.cos(math.radians(108)), 50 + 35 * math.sin(math.radians(108)))
    p.line(top[0], top[1], bot[0], bot[1], 2.2, (245, 245, 245, 255))
    arrow(p, 24, 44, 78, 44); arrow(p, 24, 58, 78, 58)


def warhammer(p):
    backdrop(p, 'weapon')
    p.line(30, 78, 58, 40, 10, INK); p.line(30, 78, 58, 40, 6, (140, 85, 45, 255))
    head = [(44, 22), (70, 40), (60, 54), (34, 36)]
    outlined_poly(p, head, (175, 182, 196, 255), 3.6)
    p.poly([(40, 28), (47, 33), (39, 40), (34, 36)], (215, 220, 230, 255))
    p.disc(30, 78, 5, INK); p.disc(30, 78, 3.2, (240, 190, 60, 255))


def fire_staff(p):
    backdrop(p, 'weapon')
    p.line(32, 82, 56, 40, 9, INK); p.line(32, 82, 56, 40, 5.5, (110, 70, 45, 255))
    flame = [(60, 12), (72, 30), (70, 44), (60, 52), (49, 46), (46, 33), (54, 28)]
    outlined_poly(p, flame, (245, 110, 30, 255), 3)
    p.poly([(60, 24), (66, 35), (64, 44), (58, 47), (53, 42), (54, 34)], (255, 210, 70, 255))
    p.disc(56, 42, 6, INK); p.disc(56, 42, 4, (255, 235, 150, 255))


ICONS = {
    'Tank': tank, 'Warrior': warrior, 'Archer': archer, 'Mage': mage, 'Healer': healer,
    'UpgradeHealth': up_health, 'UpgradeMoveSpeed': up_move, 'UpgradeAttackSpeed': up_attack,
    'UpgradeRange': up_range, 'UpgradeArmor': up_armor, 'UpgradeVision': up_vision,
    'MeteorRain': meteor_rain, 'Hurricane': hurricane,
    'WeaponLongbow': longbow, 'WeaponWarhammer': warhammer, 'WeaponFireStaff': fire_staff,
}


def preview(path, images, size=96):
    """A sheet of every icon shrunk to `size` px, to check that they read."""
    names = list(images)
    cols = 7; rows = (len(names) + cols - 1) // cols; pad = 8
    W = cols * (size + pad) + pad; H = rows * (size + pad) + pad
    sheet = bytearray([40, 40, 48, 255] * (W * H))
    for k, name in enumerate(names):
        src = images[name]; ox = pad + (k % cols) * (size + pad); oy = pad + (k // cols) * (size + pad)
        f = N / size
        for y in range(size):
            for x in range(size):
                acc = [0, 0, 0, 0]; cnt = 0
                for sy in range(int(y * f), int((y + 1) * f)):
                    for sx in range(int(x * f), int((x + 1) * f)):
                        i = (sy * N + sx) * 4; a = src[i + 3]
                        for c in range(3): acc[c] += src[i + c] * a
                        acc[3] += a; cnt += 1
                o = ((oy + y) * W + ox + x) * 4
                a = acc[3] / cnt / 255 if cnt else 0
                for c in range(3):
                    col = acc[c] / acc[3] if acc[3] else 0
                    sheet[o + c] = int(sheet[o + c] * (1 - a) + col * a)
    with open(path, 'wb') as fh: fh.write(png_bytes(W, H, sheet))


if __name__ == '__main__':
    if '--out' in sys.argv:
        OUT = sys.argv[sys.argv.index('--out') + 1]
    os.makedirs(OUT, exist_ok=True)
    only = [a for a in sys.argv[1:] if not a.startswith('--') and a in ICONS]
    images = {}
    for name, draw in ICONS.items():
        if only and name not in only: continue
        p = Pic(); draw(p); images[name] = p.save(os.path.join(OUT, name + '.png'))
    if '--preview' in sys.argv:
        preview(sys.argv[sys.argv.index('--preview') + 1], images)
    print(len(images), 'icons written to', os.path.normpath(OUT))
