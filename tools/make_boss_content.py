"""Writes the boss level's content: the boss (model, record, bonus, template), the arrow pictures, the pause
and result windows, the HUD's goal and pause key, the boot card's hint, and the scene Boss_01.
Re-run after editing; then measure the scene's grid: dotnet run --project tools/GridMeasure -- --measure-grid Boss_01"""
import copy, json, math, os

here = os.path.dirname(__file__)
root = os.path.join(here, '..', 'content')


def w(path, obj, indent=2):
    p = os.path.join(root, path)
    os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, 'w') as f:
        json.dump(obj, f, indent=indent)
        f.write('\n')


def r(path):
    with open(os.path.join(root, path)) as f:
        return json.load(f)


# ---------------- arrow pictures: one per 45 degrees, 0 pointing right, anticlockwise ----------------
import struct, zlib


def png(path, w_, h, px):
    raw = b''.join(b'\x00' + bytes(px[y * w_ * 4:(y + 1) * w_ * 4]) for y in range(h))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w_, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    with open(path, 'wb') as f: f.write(data)


class Pic:
    def __init__(s, n): s.n = n; s.px = [0] * (n * n * 4)
    def put(s, x, y, c):
        if 0 <= x < s.n and 0 <= y < s.n:
            i = (y * s.n + x) * 4; a = c[3] / 255
            for k in range(3): s.px[i + k] = int(s.px[i + k] * (1 - a) + c[k] * a)
            s.px[i + 3] = max(s.px[i + 3], c[3])
    def tri(s, a, b, c, col):
        xs = [a[0], b[0], c[0]]; ys = [a[1], b[1], c[1]]
        def side(p, q, r_): return (p[0] - r_[0]) * (q[1] - r_[1]) - (q[0] - r_[0]) * (p[1] - r_[1])
        for y in range(int(min(ys)), int(max(ys)) + 1):
            for x in range(int(min(xs)), int(max(xs)) + 1):
                p = (x, y); d1 = side(p, a, b); d2 = side(p, b, c); d3 = side(p, c, a)
                if not ((d1 < 0 or d2 < 0 or d3 < 0) and (d1 > 0 or d2 > 0 or d3 > 0)): s.put(x, y, col)

SPRITES = 'Game/Source/Sprites/'
for k in range(8):
    n = 96
    c = Pic(n)
    a = k * math.pi / 4
    def at(f, s):  # f along the arrow, s across it; image y runs down
        return (48 + f * math.cos(a) - s * math.sin(a), 48 - f * math.sin(a) - s * math.cos(a))
    c.tri(at(44, 0), at(-6, 34), at(-6, -34), (20, 10, 10, 255))
    c.tri(at(38, 0), at(-1, 27), at(-1, -27), (255, 215, 70, 255))
    c.tri(at(-4, 12), at(-4, -12), at(-36, 12), (20, 10, 10, 255))
    c.tri(at(-4, -12), at(-36, -12), at(-36, 12), (20, 10, 10, 255))
    c.tri(at(-3, 7), at(-3, -7), at(-31, 7), (255, 215, 70, 255))
    c.tri(at(-3, -7), at(-31, -7), at(-31, 7), (255, 215, 70, 255))
    png(os.path.join(root, SPRITES + f'Arrow{k}.png'), n, n, c.px)
ARROWS = [SPRITES + f'Arrow{k}' for k in range(8)]

# The countdown's clock, drawn white so the timer can tint it (usual and close colours).
def disc(c, cx, cy, rad, col):
    for y in range(int(cy - rad) - 1, int(cy + rad) + 2):
        for x in range(int(cx - rad) - 1, int(cx + rad) + 2):
            d = math.hypot(x - cx, y - cy)
            if d <= rad: c.put(x, y, col)
            elif d <= rad + 1: c.put(x, y, col[:3] + (int(col[3] * (rad + 1 - d)),))
def bar(c, x0, y0, x1, y1, half, col):
    dx, dy = x1 - x0, y1 - y0; n = math.hypot(dx, dy); ox, oy = -dy / n * half, dx / n * half
    c.tri((x0 + ox, y0 + oy), (x1 + ox, y1 + oy), (x1 - ox, y1 - oy), col); c.tri((x0 + ox, y0 + oy), (x1 - ox, y1 - oy), (x0 - ox, y0 - oy), col)
clock = Pic(96)
disc(clock, 48, 52, 40, (255, 255, 255, 255))
disc(clock, 48, 52, 31, (40, 40, 60, 255))
c2 = (255, 255, 255, 255)
bar(clock, 48, 52, 48, 28, 3.5, c2); bar(clock, 48, 52, 64, 60, 3.5, c2)
disc(clock, 48, 52, 5, c2)
bar(clock, 36, 6, 60, 6, 5, c2)
png(os.path.join(root, SPRITES + 'Clock.png'), 96, 96, clock.px)

# ---------------- the boss model: a horned giant, about twice a soldier's size ----------------
dark, steel, bone, gold, wood = [0.36, 0.38, 0.44], [0.66, 0.68, 0.72], [0.93, 0.9, 0.8], [0.95, 0.8, 0.25], [0.55, 0.36, 0.18]
WEAPON_DOWN, ALONG_Z = [25, 0, 0], [90, 0, 0]


def v(shape, size, offset, color=None, team=False, euler=None, detail=False):
    c = {"type": "Visual", "Shape": shape, "Size": size, "Offset": offset}
    if team:
        c["TeamTinted"] = True
        c["Color"] = [1, 1, 1]
    else:
        c["Color"] = color
    if euler:
        c["EulerOffset"] = euler
    if detail:
        c["Detail"] = True
    return c


def part(name, pos, shapes, children=None, rot=None):
    o = {"name": name, "position": pos, "components": shapes}
    if rot:
        o["rotation"] = rot
    if children:
        o["children"] = children
    return o


def states(attack, amount=1.0, run_length=0.6, run_amount=1.0):
    return [
        {"Name": "Idle", "Clip": "Breathe", "Amount": amount},
        {"Name": "Run", "Clip": "Run", "Length": run_length, "Amount": run_amount},
        {"Name": "Attack_1", "Clip": attack, "Amount": amount},
        {"Name": "TakeDamage", "Clip": "Flinch", "Amount": amount},
        {"Name": "Death", "Clip": "Fall"},
        {"Name": "Victory", "Clip": "Cheer", "Amount": amount},
        {"Name": "Jump", "Clip": "Jump", "Amount": amount},
        {"Name": "Wave", "Clip": "Wave", "Amount": amount},
    ]


def model(name, weapon, animator_states, children):
    return {"name": name, "components": [
        {"type": "BsUnitModelShapes", "_weaponTransform": "@" + weapon, "_animator": "@:PoseAnimator"},
        {"type": "PoseAnimator", "States": animator_states, "DefaultState": "Idle"}], "children": children}

skin = [0.96, 0.8, 0.66]
K = 1.9  # the boss's size against a soldier's


def scaled(o, k):
    o = copy.deepcopy(o)
    def walk(x):
        if 'position' in x:
            x['position'] = [p * k for p in x['position']]
        for c in x.get('components', []):
            if c.get('type') == 'Visual':
                c['Size'] = [s * k for s in c['Size']]
                c['Offset'] = [s * k for s in c['Offset']]
        for ch in x.get('children', []):
            walk(ch)
    for ch in o['children']:
        walk(ch)
    return o


boss = model('ModelBoss', 'Body/ArmR/Weapon', states('Bash', amount=0.7, run_length=0.8, run_amount=0.7), [
    part('Body', [0, 0.5, 0], [
        v('Box', [0.9, 0.7, 0.6], [0, 0.36, 0], team=True),
        v('Sphere', [0.95, 0.6, 0.7], [0, 0.62, 0.02], skin),
        v('Box', [0.7, 0.12, 0.5], [0, 0.08, 0], gold, detail=True),
    ], [
        part('Head', [0, 0.82, 0], [
            v('Sphere', [0.52, 0.5, 0.5], [0, 0.22, 0], skin),
            v('Cone', [0.14, 0.42, 0.14], [0.3, 0.5, 0], bone, euler=[0, 0, -40]),
            v('Cone', [0.14, 0.42, 0.14], [-0.3, 0.5, 0], bone, euler=[0, 0, 40]),
            v('Cylinder', [0.42, 0.1, 0.42], [0, 0.47, 0], gold, detail=True),
            v('Box', [0.3, 0.07, 0.05], [0, 0.26, 0.25], [0.95, 0.2, 0.1]),
        ]),
        part('ArmL', [0.6, 0.72, 0], [v('Box', [0.3, 0.62, 0.32], [0, -0.3, 0], skin)]),
        part('ArmR', [-0.6, 0.72, 0], [v('Box', [0.3, 0.62, 0.32], [0, -0.3, 0], skin)], [
            part('Weapon', [0, -0.58, 0.05], [
                v('Cylinder', [0.1, 0.95, 0.1], [0, 0, 0.38], wood, euler=ALONG_Z),
                v('Box', [0.34, 0.4, 0.5], [0, 0, 0.86], dark),
                v('Cone', [0.12, 0.26, 0.12], [0, 0.28, 0.86], steel, detail=True),
            ], rot=WEAPON_DOWN),
        ]),
    ]),
    part('LegL', [0.26, 0.5, 0], [v('Box', [0.34, 0.52, 0.36], [0, -0.26, 0], dark)]),
    part('LegR', [-0.26, 0.5, 0], [v('Box', [0.34, 0.52, 0.36], [0, -0.26, 0], dark)]),
])
w('Game/Source/Models/Units/ModelBoss.json', scaled(boss, K))

# The four looks follow the boot card's pictures: green, crimson, teal, purple skin (no blue: that is the squad's colour); the armour keeps the team's colour.
LOOKS = [[0.45, 0.72, 0.3], [0.82, 0.24, 0.18], [0.24, 0.69, 0.75], [0.6, 0.3, 0.78]]

w('Game/Data/Units/Boss.json', {
    "type": "DataUnit", "_id": "Boss", "_model": "Game/Source/Models/Units/ModelBoss", "_icon": "Game/Source/Sprites/Boss0",
    "_type": "Unit", "_category": "Boss", "_calss": "Tank", "_tags": ["Boss", "Tank", "NoPush", "NoHealthBar"], "_size": 1,
    "_stats": [{"Type": t, "Value": val} for t, val in [
        ("HealthMax", 450), ("HealthCurrent", 450), ("DamageCurrent", 10), ("DamageMax", 13), ("VisionNumeric", 9),
        ("AttackRangeNumeric", 0.6), ("CoolDownNumeric", 0), ("MoveSpeedNumeric", 2.4), ("RotationSpeedNumeric", 360),
        ("LevelNumeric", 1)]],
    "_actions": ["ActionIdle", "ActionMove", "ActionAttack", "ActionMoveAttack", "ActionAttackTarget"],
    "_items": ["WeaponWarhammer"]})
w('Game/Data/Abilities/BossBonus.json', {
    "type": "DataAbility", "_stats": [{"Type": t, "Value": val} for t, val in [
        ("HealthMax", 150), ("HealthCurrent", 150), ("DamageCurrent", 2), ("DamageMax", 3)]],
    "_calss": "None", "_ownerTag": [], "_icon": "Game/Source/Sprites/Boss0", "_prefab": "Game/Prefabs/Bs/Abilities/AddStats"})

tank = r('Game/Prefabs/Units/Tank.json')
tpl = copy.deepcopy(tank)
tpl['name'] = 'Boss'
for c in tpl['components']:
    if c['type'] == 'UnitInitializer':
        c['_data'] = 'Boss'
tpl['components'].append({"type": "BossStrMultiplier", "_ab": "BossBonus", "_entity": "@:Unit",
                          "_materials": [{"Color": col, "KeepTeamTint": True} for col in LOOKS]})
for ch in tpl['children']:
    if ch['name'] == 'Target':
        ch['position'] = [0, 1.4, 0]
        for c in ch['components']:
            if c['type'] == 'SphereCollider':
                c['Radius'] = 0.95
w('Game/Prefabs/Units/Boss.json', tpl)

# ---------------- windows ----------------
def rect(amin, amax, size, offset=(0, 0), pivot=(0.5, 0.5)):
    return {"type": "UiRect", "AnchorMin": list(amin), "AnchorMax": list(amax), "Size": list(size), "Offset": list(offset), "Pivot": list(pivot)}
def img(color, corner=0, round_=False, fill=None):
    c = {"type": "UiImage", "Color": list(color)}
    if corner: c["Corner"] = corner
    if round_: c["Round"] = True
    if fill is not None: c["FillAmount"] = fill
    return c
def text(s, size, color=(1, 1, 1), bold=False, align="Center"):
    return {"type": "UiText", "Text": s, "FontSize": size, "Color": list(color), "Bold": bold, "Align": align}
def outline(color=(0.05, 0.05, 0.1), width=4):
    return {"type": "UiOutline", "Color": list(color), "Width": width}
STRETCH = ((0, 0), (1, 1), (0, 0))


def button(name, label, y, color, wdt=560, h=130, size=58, anchor=(0.5, 0)):
    return {"name": name, "components": [rect(anchor, anchor, (wdt, h), (0, y), (0.5, 0)), img(color, 40), outline((0.02, 0.05, 0.02), 5), {"type": "UiButton"}],
            "children": [{"name": "Label", "components": [rect(*STRETCH), text(label, size, (1, 1, 1), True), outline((0, 0.05, 0.1), 3)]}]}


GREEN, BLUE, GREY, RED = (0.2, 0.65, 0.3), (0.25, 0.45, 0.8), (0.35, 0.37, 0.45), (0.7, 0.25, 0.22)


def panel(children, h):
    return {"name": "Panel", "components": [rect((0.5, 0.5), (0.5, 0.5), (880, h)), img((0.14, 0.15, 0.26, 0.97), 48), outline((0.02, 0.02, 0.05), 6)], "children": children}


shade = {"name": "Shade", "components": [dict(rect(*STRETCH), CatchesPointer=True), img((0, 0, 0, 0.55))]}
head = lambda name, s, col, sub: {"name": name, "components": [rect((0, 0), (1, 0), (0, 380), (0, 0), (0.5, 0))], "children": [
    {"name": "Text", "components": [rect((0, 0), (1, 0), (0, 170), (0, 60), (0.5, 0)), text(s, 130, col, True), outline((0.25, 0.1, 0), 6)]},
    {"name": "Sub", "components": [rect((0, 0), (1, 0), (0, 80), (0, 240), (0.5, 0)), text(sub, 48, (0.95, 0.95, 1))]}]}
win = head("Win", "Victory!", (1, 0.85, 0.3), "The field is yours")
win["children"].append(button("Next", "Next level", 390, GREEN))
lose = head("Lose", "Defeat", (0.95, 0.35, 0.3), "Your squad has fallen")
lose["children"].append(button("Retry", "Retry", 390, GREEN))
w('Game/Prefabs/Windows/WindowResultPrefab.json', {"name": "WindowResult", "components": [
    {"type": "Canvas"}, rect(*STRETCH),
    {"type": "WindowResult", "_winContainer": "@Panel/Win", "_looseContainer": "@Panel/Lose", "_exitButton": "@Panel/Lose/Retry:UiButton",
     "_nextButton": "@Panel/Win/Next:UiButton", "_winReason": "@Panel/Win/Sub:UiText", "_looseReason": "@Panel/Lose/Sub:UiText", "_nextLabel": "@Panel/Win/Next/Label:UiText", "_menuButton": "@Panel/Menu:UiButton"}], "children": [
    shade, panel([win, lose, button("Menu", "Menu", 560, GREY)], 780)]})

w('Game/Prefabs/Windows/WindowPausePrefab.json', {"name": "WindowPause", "components": [
    {"type": "Canvas"}, rect(*STRETCH),
    {"type": "WindowPause", "_resumeButton": "@Panel/Resume:UiButton", "_restartButton": "@Panel/Restart:UiButton",
     "_menuButton": "@Panel/Menu:UiButton", "_quitButton": "@Panel/Quit:UiButton"}], "children": [
    shade, panel([
        {"name": "Title", "components": [rect((0, 0), (1, 0), (0, 150), (0, 50), (0.5, 0)), text("Paused", 110, (0.55, 0.9, 1.0), True), outline((0, 0.1, 0.2), 5)]},
        button("Resume", "Resume", 230, GREEN), button("Restart", "Restart level", 390, BLUE),
        button("Menu", "Menu", 550, GREY), button("Quit", "Quit", 710, RED)], 900)]})

# ---------------- the HUD: what is left to do, the pointer, the announcement, Esc ----------------
hud = r('Game/BsUiPrefab.json')
hud['children'] = [c for c in hud['children'] if c['name'] not in ('Goal', 'Fade')] + [
    {"name": "Goal", "components": [rect(*STRETCH), {"type": "HudGoal", "_arrowMarginTop": 330, "_arrowMarginTopBoss": 470, "_left": "@Goal/Left:UiText", "_arrow": "@Goal/Arrow",
                                                      "_arrowSprites": ARROWS, "_announce": "@Goal/Announce:UiText"}, {"type": "PauseKey"}],
     "children": [
         {"name": "Left", "components": [rect((0, 0), (1, 0), (0, 70), (0, 190), (0.5, 0)), text("", 46, (1, 1, 1), True), outline((0.05, 0.05, 0.1), 3)]},
         {"name": "Arrow", "components": [rect((0, 0), (0, 0), (110, 110)), {"type": "UiImage", "Sprite": ARROWS[2]}]},
         {"name": "Announce", "components": [rect((0, 0.5), (1, 0.5), (0, 160), (0, -200)), text("", 80, (1, 0.85, 0.3), True), outline((0.15, 0.05, 0), 6)]}]},
] + [c for c in hud['children'] if c['name'] == 'Fade']
w('Game/BsUiPrefab.json', hud)

# ---------------- the boot card promises what the boss level does ----------------
boot = r('Scenes/Initialize.json')
def find(o, path):
    for name in path:
        o = next(c for c in o['children'] if c['name'] == name)
    return o
canvas = next(o for o in boot['objects'] if o['name'] == 'BootCanvas')
page0 = find(canvas, ['Strip', 'Page0'])
page0['children'] = [c for c in page0['children'] if c['name'] not in ('Hint', 'Hint2')]
def hint_line(name, s, y):
    return {"name": name, "components": [rect((0.5, 0), (0.5, 0), (540, 60), (0, y), (0.5, 0)),
                                         {"type": "UiText", "Text": s, "FontSize": 36, "Color": [0.9, 0.9, 0.95], "Bold": False}]}
at = next(i for i, c in enumerate(page0['children']) if c['name'] == 'Start')
page0['children'][at:at] = [hint_line("Hint", "Win the levels, then beat", 690), hint_line("Hint2", "the boss before time runs out", 750)]
w('Scenes/Initialize.json', boot)

# ---------------- the scene Boss_01 ----------------
battle = r('Scenes/Battle.json')
def obj(name): return copy.deepcopy(next(o for o in battle['objects'] if o['name'] == name))
def wall(name, x0, x1, z, depth=1.2, h=1.6):
    cx, wx = (x0 + x1) / 2, (x1 - x0)
    return {"name": name, "layer": 13, "position": [cx, h / 2, z], "components": [
        {"type": "BoxCollider", "Size": [wx, h, depth]},
        {"type": "Visual", "Shape": "Box", "Size": [wx, h, depth], "Color": [0.55, 0.52, 0.5]}]}
def rock(name, x, z, s=1.6):
    return {"name": name, "layer": 13, "position": [x, s / 2, z], "rotation": [0, (x * 37 + z * 11) % 90, 0], "components": [
        {"type": "BoxCollider", "Size": [s, s, s]}, {"type": "Visual", "Shape": "Box", "Size": [s, s, s], "Color": [0.5, 0.48, 0.46]}]}
def tree(name, x, z):
    return {"name": name, "layer": 13, "position": [x, 0, z], "components": [
        {"type": "CapsuleCollider", "Radius": 0.5, "Height": 3, "Center": [0, 1.5, 0]},
        {"type": "Visual", "Shape": "Cylinder", "Size": [0.35, 1.4, 0.35], "Offset": [0, 0.7, 0], "Color": [0.45, 0.3, 0.15]},
        {"type": "Visual", "Shape": "Cone", "Size": [1.6, 2.2, 1.6], "Offset": [0, 2.2, 0], "Color": [0.2, 0.5, 0.22]}]}
def unit(uid, team, x, z, yaw, drops):
    return {"name": uid, "template": f"Game/Prefabs/Units/{uid}", "position": [x, 0, z], "rotation": [0, yaw, 0],
            "set": [{"type": "UnitInitializer", "_team": f"@Teams/{team}"}],
            "components": [{"type": "UnitDrop", "_drops": ["Game/Prefabs/Drops/Crystal"] * drops}]}

W, L = 36, 60
squad = [unit(k, "Blue", x, -24, 0, 2) for k, x in zip(["Tank", "Warrior", "Archer", "Mage", "Healer"], [-3, -1.5, 0, 1.5, 3])]
for u in squad: u["name"] = "Squad" + u["name"]
boss_unit = {"name": "Boss", "template": "Game/Prefabs/Units/Boss", "position": [0, 0, 16], "rotation": [0, 180, 0],
             "set": [{"type": "UnitInitializer", "_team": "@Teams/Dark"}],
             "components": [{"type": "UnitDrop", "_drops": ["Game/Prefabs/Drops/Crystal"] * 6}]}
guards = [unit(k, "Dark", x, z, 180, 2) for k, x, z in [("Warrior", -4, 11), ("Warrior", 4, 11), ("Archer", 0, 21)]]
for g in guards: g["name"] = "Guard" + g["name"]
level = {"name": "Level", "components": [
    {"type": "BattleSceneLevelMaster", "_teams": ["@Teams/Blue", "@Teams/Dark"], "_unitTransform": "@Units"},
    {"type": "LevelOutcome", "_playerTeam": "@Teams/Blue"}]}
teams = {"name": "Teams", "children": [
    {"name": "Blue", "components": [{"type": "BsTeam", "_number": 1, "_color": [0.2, 0.45, 0.95]}]},
    {"name": "Dark", "components": [{"type": "BsTeam", "_number": 2, "_color": [0.3, 0.22, 0.32]}]}]}
mapo = {"name": "Map", "layer": 8, "components": [
    {"type": "BsMap", "_sizeX": W, "_sizeY": L},
    {"type": "Visual", "Shape": "Plane", "Size": [W, 1, L], "Color": [0.5, 0.46, 0.4]},
    {"type": "TerrainCollider", "Size": [W, L]}]}
outer = {"name": "OuterGround", "position": [0, -0.05, 0], "components": [
    {"type": "Visual", "Shape": "Plane", "Size": [W + 80, 1, L + 80], "Color": [0.28, 0.26, 0.24]}]}
arena = {"name": "ArenaFloor", "position": [0, 0.01, 15], "components": [
    {"type": "Visual", "Shape": "Cylinder", "Size": [16, 0.02, 16], "Color": [0.42, 0.36, 0.34]}]}
walls = [wall("WallW", -18, -5, -2), wall("WallE", 5, 18, -2),
         wall("BorderS", -18, 18, -30.2, depth=0.6, h=1.2), wall("BorderN", -18, 18, 30.2, depth=0.6, h=1.2)]
for name, x in (("BorderW", -18), ("BorderE", 18)):
    walls.append({"name": name, "layer": 13, "position": [x, 0.6, 0], "components": [
        {"type": "BoxCollider", "Size": [1, 1.2, L]}, {"type": "Visual", "Shape": "Box", "Size": [1, 1.2, L], "Color": [0.55, 0.52, 0.5]}]})
rocks = [rock("Rock1", -9, 10, 2.0), rock("Rock2", 9, 21, 2.0), rock("Rock3", -12, -16), rock("Rock4", 11, -12)]
trees = [tree(f"Tree{i}", x, z) for i, (x, z) in enumerate([(-15, -27), (15, -26), (-15, 26), (15, 27)])]
pointer = {"name": "MovePointer", "active": False, "components": [
    {"type": "Visual", "Shape": "Cylinder", "Size": [0.8, 0.04, 0.8], "Offset": [0, 0.03, 0], "Color": [1, 1, 1, 0.7]}]}
squad_obj = {"name": "Squad", "components": [
    {"type": "UnitGroup", "_team": "@Teams/Blue", "_groupMove": True, "_leader": "@SquadWarrior:Unit", "_movePointer": "@MovePointer", "_leaveCombatTime": 1}],
    "children": [{"name": "Anchor"}]}
grid = obj("Grid"); grid["position"] = [-W / 2, 0, -L / 2]
cam = obj("CameraRig"); cam["position"] = [0, 16, -24]
timer = {"name": "BossTimerCanvas", "components": [{"type": "Canvas", "SortingOrder": 11}, rect(*STRETCH)], "children": [
    {"name": "Timer", "components": [rect((0.5, 0), (0.5, 0), (360, 100), (0, 300), (0.5, 0)),
                                     {"type": "BossTimer", "_timer": 150, "_usualColor": [1, 1, 1], "_closeColor": [1, 0.3, 0.25],
                                      "_icon": "@BossTimerCanvas/Timer/Icon:UiImage", "_title": "@BossTimerCanvas/Timer/Title:UiText",
                                      "_warning": "@BossTimerCanvas/Warning:UiText"}],
     "children": [
         {"name": "Back", "components": [rect(*STRETCH), img((0.05, 0.06, 0.12, 0.7), 30)]},
         {"name": "Icon", "components": [rect((0, 0.5), (0, 0.5), (76, 76), (62, -2)), {"type": "UiImage", "Sprite": SPRITES + "Clock", "Color": [1, 1, 1]}]},
         {"name": "Title", "components": [rect((0, 0), (1, 1), (-90, 0), (45, 0)), text("02:30", 70, (1, 1, 1), True), outline((0.05, 0.05, 0.1), 3)]}]},
    {"name": "Warning", "components": [rect((0, 0.5), (1, 0.5), (0, 200), (0, -420)), text("Time is up!", 110, (1, 0.3, 0.25), True), outline((0.2, 0, 0), 7)]}]}
scene = {"objects": [teams, level, obj("Controllers"), mapo, grid, cam, obj("InputCanvas"), {"name": "Units"}, squad_obj, pointer,
                     outer, arena] + walls + rocks + trees + squad + [boss_unit] + guards + [timer]}
w('Scenes/Boss_01.json', scene, indent=1)
print("written")
