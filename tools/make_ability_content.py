"""Writes the ability records, the stat-upgrade records, the ability and effect templates and the level-up
window template. Run: python3 tools/make_ability_content.py (then edit the JSON, or this script, and run again)."""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), '..', 'content')
ABILITIES = 'Game/Prefabs/Bs/Abilities/'
EFFECTS = 'Game/Prefabs/Bs/Effects/'
ICONS = 'Game/Source/Sprites/Icons/'
UNIT_TARGET_BIT = 1 << 11
ACTION_LAYER = 12


def w(path, obj):
    p = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, 'w') as f:
        json.dump(obj, f, indent=2)
        f.write('\n')


def vis(shape, size, offset=(0, 0, 0), color=(1, 1, 1), euler=None):
    v = {"type": "Visual", "Shape": shape, "Size": list(size), "Offset": list(offset), "Color": list(color)}
    if euler:
        v["EulerOffset"] = list(euler)
    return v


def stat(t, v):
    return {"Type": t, "Value": v}


# ---------------- records ----------------

# Stat upgrades: all use the stat-bonus template; an empty tag list fits every unit.
UPGRADES = [
    ("UpgradeHealth", [stat("HealthMax", 40), stat("HealthCurrent", 40)], [], "+40 Health"),
    ("UpgradeMoveSpeed", [stat("MoveSpeedNumeric", 0.5)], [], "Move Speed"),
    ("UpgradeAttackSpeed", [stat("CoolDownNumeric", 0.15)], [], "Attack Speed"),
    ("UpgradeRange", [stat("AttackRangeNumeric", 1.5)], ["Archer", "Mage"], "Range +1.5"),
    ("UpgradeArmor", [stat("HealthMax", 100), stat("HealthCurrent", 100)], ["Tank"], "Tank Armor"),
    ("UpgradeVision", [stat("VisionNumeric", 3)], [], "Vision +3"),
]
ABILITY_RECORDS = [
    ("MeteorRain", [stat("RadiusNumeric", 1.8), stat("RangeNumeric", 6), stat("DamageNumeric", 14)], ["Mage"], "Mage", "Meteor Rain"),
    ("Hurricane", [], ["Tank"], "Tank", "Hurricane"),
]
UNITS = [("Tank", "Tank"), ("Warrior", "Warrior"), ("Archer", "Archer"), ("Mage", "Mage"), ("Healer", "Healer")]
# Weapons of the pool: stronger arms for the tagged classes (a weapon without tags would go to every member).
# Made like the starting weapons of the combat content, whose projectiles and effects they reuse.
UPGRADE_WEAPONS = [
    ("WeaponLongbow", "Longbow", ["Archer"], 1.0, [stat("DamageCurrent", 15), stat("DamageMax", 21), stat("AttackRangeNumeric", 1.5)],
     {"_projectile": "Game/Prefabs/Bs/Weapons/Arrow", "_targetParticle": EFFECTS + "HitSpark", "_audioOnHit": "bow"}),
    ("WeaponWarhammer", "Warhammer", ["Tank"], 1.2, [stat("DamageCurrent", 13), stat("DamageMax", 18), stat("AttackRangeNumeric", 0),
                                                     stat("RadiusNumeric", 2.0), stat("PushNumeric", 5), stat("PushChancePercent", 35)],
     {"_targetParticle": EFFECTS + "HitDust", "_audioOnHit": "hit"}),
    ("WeaponFireStaff", "Fire Staff", ["Mage"], 1.5, [stat("DamageCurrent", 14), stat("DamageMax", 19), stat("AttackRangeNumeric", 0), stat("RadiusNumeric", 1.6)],
     {"_projectile": "Game/Prefabs/Bs/Weapons/MagicBolt", "_targetParticle": EFFECTS + "Blast", "_selfParticleHit": EFFECTS + "CastGlow", "_audioOnHit": "magic"}),
]
WEAPONS = [(n, l) for n, l, *_ in UPGRADE_WEAPONS]
for wid, loc, tags, cool, stats, extra in UPGRADE_WEAPONS:
    rec = {"type": "DataWeapon", "_id": wid, "_type": "Weapon", "_tags": tags, "_stats": stats, "_icon": ICONS + wid, "_coolDown": cool}
    rec.update(extra)
    w(f'Game/Data/Weapons/{wid}.json', rec)
    w(f'Game/Prefabs/Bs/Weapons/{wid}.json', {"name": wid, "components": [{"type": "BattleSceneItemWeapon"}, {"type": "ModuleWeapon"}]})

for name, stats, tags, loc in UPGRADES:
    w(f'Game/Data/Abilities/{name}.json', {"type": "DataAbility", "_stats": stats, "_calss": "None", "_ownerTag": tags,
                                           "_icon": ICONS + name, "_prefab": ABILITIES + "AddStats"})
for name, stats, tags, cls, loc in ABILITY_RECORDS:
    w(f'Game/Data/Abilities/{name}.json', {"type": "DataAbility", "_stats": stats, "_calss": cls, "_ownerTag": tags,
                                           "_icon": ICONS + name, "_prefab": ABILITIES + name})

# The unit records get their icons for the window (other fields stay as they are, in their order).
for uid, _ in UNITS:
    path = os.path.join(ROOT, f'Game/Data/Units/{uid}.json')
    with open(path) as f: rec = json.load(f)
    out = {}
    for k, val in rec.items():
        if k == '_icon': continue
        out[k] = val
        if k == '_model': out['_icon'] = ICONS + uid
    if '_icon' not in out: out['_icon'] = ICONS + uid
    w(f'Game/Data/Units/{uid}.json', out)

# The healer fights with its own attack tree (Game/Trees/HealerAttack, which casts the flash heal on hurt friends)
# and carries the skill's module after its attack module.
path = os.path.join(ROOT, 'Game/Data/Units/Healer.json')
with open(path) as f: rec = json.load(f)
rec['_actions'] = ['ActionHealerAttack' if a == 'ActionAttack' else a for a in rec['_actions']]
w('Game/Data/Units/Healer.json', rec)
path = os.path.join(ROOT, 'Game/Prefabs/Units/Healer.json')
with open(path) as f: tpl = json.load(f)
comps = [c for c in tpl['components'] if c.get('type') != 'ModuleAbility']
at = next((i + 1 for i, c in enumerate(comps) if c.get('type') == 'ModuleAttack'), len(comps))
comps.insert(at, {"type": "ModuleAbility"})
tpl['components'] = comps
w('Game/Prefabs/Units/Healer.json', tpl)

# ---------------- effect templates ----------------

w(EFFECTS + 'MeteorFireball.json', {"name": "MeteorFireball", "children": [
    {"name": "Ball", "components": [
        vis("Sphere", (0.7, 0.7, 0.7), color=(1.0, 0.45, 0.08)),
        vis("Sphere", (0.45, 0.45, 0.45), (0, 0, 0.12), (1.0, 0.85, 0.25)),
        vis("Sphere", (0.45, 0.45, 0.45), (0, 0, -0.45), (0.95, 0.3, 0.05)),
        vis("Sphere", (0.3, 0.3, 0.3), (0, 0, -0.8), (0.8, 0.2, 0.05)),
        vis("Sphere", (0.18, 0.18, 0.18), (0, 0, -1.05), (0.55, 0.15, 0.05))]}]})

w(EFFECTS + 'MeteorExplosion.json', {"name": "MeteorExplosion", "children": [
    {"name": "Blast", "components": [
        vis("Sphere", (1.5, 1.1, 1.5), (0, -0.45, 0), (1.0, 0.5, 0.1)),
        vis("Sphere", (0.9, 0.8, 0.9), (0, -0.2, 0), (1.0, 0.85, 0.3)),
        vis("Cylinder", (2.0, 0.04, 2.0), (0, -0.96, 0), (0.3, 0.17, 0.1))]}]})

# A whirl: the root carries the drift direction, the first child (the funnel) spins.
w(EFFECTS + 'HurricaneWhirl.json', {"name": "HurricaneWhirl", "children": [
    {"name": "Funnel", "components": [
        vis("Cone", (0.9, 1.6, 0.9), (0, 0.8, 0), (0.56, 0.62, 0.7), (180, 0, 0)),
        vis("Cylinder", (1.0, 0.14, 1.0), (0, 1.58, 0), (0.64, 0.7, 0.78)),
        vis("Cylinder", (0.3, 0.2, 0.3), (0, 0.1, 0), (0.42, 0.47, 0.55)),
        vis("Box", (0.16, 0.16, 0.16), (0.5, 1.2, 0), (0.45, 0.38, 0.3)),
        vis("Box", (0.13, 0.13, 0.13), (-0.35, 0.6, 0.15), (0.45, 0.38, 0.3))]}]})

# ---------------- ability templates ----------------

w(ABILITIES + 'AddStats.json', {"name": "AddStats", "components": [{"type": "AddStats", "_modifier": 1}]})

w(ABILITIES + 'FlashHeal.json', {"name": "FlashHeal", "components": [{"type": "FlashHealing", "_particle": "@Glow"}], "children": [
    {"name": "Glow", "components": [
        vis("Cylinder", (1.8, 0.05, 1.8), (0, 0.04, 0), (0.35, 0.95, 0.45)),
        vis("Cylinder", (0.7, 2.0, 0.7), (0, 1.0, 0), (0.55, 1.0, 0.6)),
        vis("Box", (0.75, 0.24, 0.24), (0, 2.55, 0), (0.25, 0.95, 0.35)),
        vis("Box", (0.24, 0.75, 0.24), (0, 2.55, 0), (0.25, 0.95, 0.35))]}]})

w(ABILITIES + 'MeteorRain.json', {"name": "MeteorRain", "layer": ACTION_LAYER, "components": [
    {"type": "MeteorRain", "_particleFireBallPrefab": EFFECTS + "MeteorFireball", "_particleExplosionPrefab": EFFECTS + "MeteorExplosion",
     "_tickTime": 3, "_spawnCount": 3, "_height": 8, "_flySpeed": 1.1}]})

w(ABILITIES + 'Hurricane.json', {"name": "Hurricane", "layer": ACTION_LAYER, "components": [
    {"type": "SphereCollider", "IsTrigger": True, "TriggerLayers": UNIT_TARGET_BIT, "Radius": 2.6},
    {"type": "Hurricane", "_particlePrefab": EFFECTS + "HurricaneWhirl", "_tickTime": 0.3, "_hurricaneTime": 1.5,
     "_hurricaneMoveSpeed": 1, "_hurricaneMoveOffsetDistance": 2, "_destroyWhirldTime": 3, "damage": 2}]})

# Zones are level objects: a scene places them and sets their team ("_team": "@Teams/Blue:BsTeam").
# The heal zone scales itself to its size, so its trigger has radius 1 and its disc diameter 2.
w(ABILITIES + 'HealZone.json', {"name": "HealZone", "layer": ACTION_LAYER, "components": [
    {"type": "SphereCollider", "IsTrigger": True, "TriggerLayers": UNIT_TARGET_BIT, "Radius": 1},
    {"type": "HealZone", "_amount": 5, "_destroyTimer": 60, "_render": "@Ring:LineRing", "_circleResolution": 48,
     "_startSize": 5, "_colldier": "@:SphereCollider"}], "children": [
    {"name": "Mark", "components": [
        vis("Box", (0.3, 0.02, 0.08), (0, 0.03, 0), (0.3, 0.9, 0.4)),
        vis("Box", (0.08, 0.02, 0.3), (0, 0.03, 0), (0.3, 0.9, 0.4))]},
    {"name": "Ring", "components": [{"type": "LineRing", "Width": 0.22, "Thickness": 0.05, "Lift": 0.05, "Color": [0.3, 0.95, 0.45]}]}]})

w(ABILITIES + 'DeathZone.json', {"name": "DeathZone", "layer": ACTION_LAYER, "components": [
    {"type": "SphereCollider", "IsTrigger": True, "TriggerLayers": UNIT_TARGET_BIT, "Radius": 12},
    {"type": "DeathZone", "_amount": 5, "_delay": 5, "_renderIn": "@RingIn:LineRing", "_renderOut": "@RingOut:LineRing",
     "_circleResolution": 64, "_startSize": 12, "_minSize": 3, "_shrinkSpeed": 0.1, "_colldier": "@:SphereCollider"}], "children": [
    {"name": "RingIn", "components": [{"type": "LineRing", "Width": 0.18, "Thickness": 0.05, "Lift": 0.06, "Color": [0.85, 0.92, 1.0]}]},
    {"name": "RingOut", "components": [{"type": "LineRing", "Width": 0.5, "Thickness": 0.04, "Lift": 0.05, "Color": [0.85, 0.15, 0.12]}]}]})

# ---------------- the level-up window ----------------


def rect(amin, amax, size=(0, 0), offset=(0, 0), pivot=(0.5, 0.5), catches=False):
    r = {"type": "UiRect", "AnchorMin": list(amin), "AnchorMax": list(amax), "Size": list(size), "Offset": list(offset), "Pivot": list(pivot)}
    if catches:
        r["CatchesPointer"] = True
    return r


def img(color, corner=0, round_=False, sprite=None):
    c = {"type": "UiImage", "Color": list(color)}
    if corner:
        c["Corner"] = corner
    if round_:
        c["Round"] = True
    if sprite:
        c["Sprite"] = sprite
    return c


def text(s, size, color=(1, 1, 1), bold=False):
    return {"type": "UiText", "Text": s, "FontSize": size, "Color": list(color), "Bold": bold, "Align": "Center"}


def outline(color=(0.03, 0.03, 0.08), width=4):
    return {"type": "UiOutline", "Color": list(color), "Width": width}


STRETCH = ((0, 0), (1, 1))
locs = [{"Id": n, "Name": l} for n, _, _, l in UPGRADES] + [{"Id": n, "Name": l} for n, _, _, _, l in ABILITY_RECORDS] + \
       [{"Id": n, "Name": l} for n, l in UNITS] + [{"Id": n, "Name": l} for n, l in WEAPONS]

# The panel is 1000 by 1240 canvas units; everything inside is anchored by fractions so that it follows
# the panel's pop-in scale. A card is half the container: 442 wide, 905 high, so a square icon spans 0.39 of its height.
slot = {"name": "Slot", "active": False, "components": [
    rect((0, 0), (0.48, 1)), img((0.2, 0.22, 0.36, 1), 40), outline((0.55, 0.62, 0.9), 5), {"type": "UiButton"}],
    "children": [
        {"name": "IconBack", "components": [rect((0.08, 0.05), (0.92, 0.48)), img((0.1, 0.11, 0.2, 1), round_=True)]},
        {"name": "Icon", "components": [rect((0.12, 0.07), (0.88, 0.46)), img((1, 1, 1, 1))]},
        {"name": "Name", "components": [rect((0.02, 0.5), (0.98, 0.63)), text("Choice", 58, (1, 1, 1), True), outline((0.02, 0.02, 0.06), 3)]},
        {"name": "Kind", "components": [rect((0.02, 0.63), (0.98, 0.73)), text("Upgrade", 44, (0.62, 0.8, 1.0)), outline((0.02, 0.02, 0.06), 2)]},
        {"name": "Key", "components": [rect((0.5, 0.87), (0.5, 0.87), (120, 120)), img((0.98, 0.78, 0.22, 1), round_=True), outline((0.35, 0.18, 0.0), 5)],
         "children": [{"name": "Label", "components": [rect(*STRETCH), text("1", 72, (0.22, 0.1, 0.0), True)]}]}]}

w('Game/Prefabs/Windows/WindowUpgradeBothPrefab.json', {"name": "WindowUpgradeBoth", "components": [
    {"type": "Canvas"}, rect(*STRETCH),
    {"type": "WindowUpgradeBoth", "_root": "@Panel", "_container": "@Panel/Container", "_slot": "@Slot",
     "_upgradeStats": [n for n, _, _, _ in UPGRADES], "_units": [n for n, _ in UNITS], "_weapons": [n for n, _ in WEAPONS],
     "_ability": [n for n, _, _, _, _ in ABILITY_RECORDS], "_locs": locs}],
    "children": [
        {"name": "Shade", "components": [rect(*STRETCH, catches=True), img((0, 0, 0, 0.62))]},
        {"name": "Panel", "components": [rect((0.5, 0.5), (0.5, 0.5), (1000, 1240)), img((0.12, 0.13, 0.24, 0.98), 56), outline((0.02, 0.02, 0.05), 7)],
         "children": [
             {"name": "Title", "components": [rect((0, 0.02), (1, 0.15)), text("Level up!", 124, (1.0, 0.84, 0.3), True), outline((0.35, 0.16, 0.0), 6)]},
             {"name": "Hint", "components": [rect((0, 0.15), (1, 0.21)), text("Pick one: click, or press 1 or 2", 44, (0.85, 0.88, 0.95))]},
             {"name": "Container", "components": [rect((0.04, 0.24), (0.96, 0.97))]}]},
        slot]})

print('ability content written under', os.path.normpath(ROOT))

# ---------------- a scene to look at the abilities ----------------
# The battle scene's teams, camera and units, with a heal zone under the blue front, a death zone around the
# field, and a meteor rain and a hurricane placed in the scene for two blue units (started at level start).
with open(os.path.join(ROOT, 'Scenes/Battle.json')) as f: battle = json.load(f)
objects = []
for o in battle['objects']:
    if 'template' in o:
        team = o['set'][0]['_team'].split('/')[-1]
        o = dict(o, name=team + o['name'])
    if o['name'] == 'Grid':
        # The same ground as the battle scene: its measured grid serves.
        o = json.loads(json.dumps(o))
        o['components'][0]['_gridData'] = 'Game/Grids/Battle'
    objects.append(o)
objects += [
    {"name": "HealZone", "template": ABILITIES + "HealZone", "position": [-4.5, 0, -6],
     "set": [{"type": "HealZone", "_team": "@Teams/Blue", "_startSize": 3.5}]},
    {"name": "DeathZone", "template": ABILITIES + "DeathZone", "position": [0, 0, 0],
     "set": [{"type": "DeathZone", "_team": "@Teams/Blue", "_startSize": 11, "_delay": 4, "_shrinkSpeed": 0.4, "_minSize": 5}]},
    {"name": "BlueMageRain", "template": ABILITIES + "MeteorRain",
     "components": [{"type": "AbilityInitializer", "_data": "MeteorRain", "_owner": "@BlueMage:Unit"}]},
    {"name": "BlueTankWind", "template": ABILITIES + "Hurricane",
     "components": [{"type": "AbilityInitializer", "_data": "Hurricane", "_owner": "@BlueTank:Unit"}]},
]
w('Scenes/AbilityShowcase.json', {"objects": objects})
