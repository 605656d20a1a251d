"""Writes the fighting content: weapon records (Game/Data/Weapons/), the units' items, weapon, projectile and hit
effect templates (Game/Prefabs/Bs/Weapons/, Game/Prefabs/Bs/Effects/), the combat modules and hit target of the
unit templates, and the "Arena" scene with two mixed armies. Re-run after editing the tables below; the unit
templates keep what other parts of the game put on them (run make_unit_models.py first when models change).

Hit targets sit on their own child "Target" (layer UnitTarget, 11) at the body's height: a trigger sphere that is
found by queries and never reports contacts itself."""
import json, os

root = os.path.join(os.path.dirname(__file__), '..', 'content')


def w(path, obj):
    p = os.path.join(root, path)
    os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, 'w') as f:
        json.dump(obj, f, indent=2)
        f.write('\n')


def r(path):
    with open(os.path.join(root, path)) as f:
        return json.load(f)


WEAPONS = 'Game/Prefabs/Bs/Weapons/'
EFFECTS = 'Game/Prefabs/Bs/Effects/'


def stats(**kv):
    return [{"Type": k, "Value": v} for k, v in kv.items()]


# ---- weapons: one a class; damage, reach and pushes live here, not on the units ----
weapons = {
    # Tank: a mace that hits everyone around the target and now and then knocks them back.
    'WeaponMace': dict(cool=1.2, stats=stats(DamageCurrent=9, DamageMax=13, AttackRangeNumeric=0, RadiusNumeric=1.6,
                                             PushNumeric=3, PushChancePercent=25),
                       target=EFFECTS + 'HitDust', hit='hit'),
    # Warrior: a sword, one target, hard.
    'WeaponSword': dict(cool=0.9, stats=stats(DamageCurrent=16, DamageMax=22, AttackRangeNumeric=0),
                        target=EFFECTS + 'HitSpark', hit='sword'),
    # Archer: a homing arrow.
    'WeaponBow': dict(cool=1.1, stats=stats(DamageCurrent=11, DamageMax=15, AttackRangeNumeric=0),
                      projectile=WEAPONS + 'Arrow', target=EFFECTS + 'HitSpark', hit='bow'),
    # Mage: three bolts fanning out, each bursting over a small area where it lands.
    'WeaponStaff': dict(cool=1.6, stats=stats(DamageCurrent=10, DamageMax=14, AttackRangeNumeric=0, RadiusNumeric=1.2),
                        projectile=WEAPONS + 'MagicBolt', target=EFFECTS + 'Blast', self_hit=EFFECTS + 'CastGlow',
                        hit='magic'),
    # Healer: an orb that jumps on to enemies near the one it hits.
    'WeaponWand': dict(cool=1.3, stats=stats(DamageCurrent=5, DamageMax=8, AttackRangeNumeric=0),
                       projectile=WEAPONS + 'HolyOrb', target=EFFECTS + 'HolySpark', hit='heal'),
}

unit_weapon = {'Tank': 'WeaponMace', 'Warrior': 'WeaponSword', 'Archer': 'WeaponBow', 'Mage': 'WeaponStaff',
               'Healer': 'WeaponWand'}
# Melee units reach with their bodies (both sizes and 0.2): 2.2 from centre to centre.
unit_range = {'Tank': 0.0, 'Warrior': 0.0, 'Archer': 7.0, 'Mage': 6.0, 'Healer': 5.0}

for wid, d in weapons.items():
    rec = {"type": "DataWeapon", "_id": wid, "_type": "Weapon", "_stats": d['stats'], "_coolDown": d['cool']}
    if 'projectile' in d:
        rec["_projectile"] = d['projectile']
    if 'target' in d:
        rec["_targetParticle"] = d['target']
    if 'self' in d:
        rec["_selfParticle"] = d['self']
    if 'self_hit' in d:
        rec["_selfParticleHit"] = d['self_hit']
    if 'hit' in d:
        rec["_audioOnHit"] = d['hit']
    if 'start' in d:
        rec["_audioOnStartHit"] = d['start']
    w(f'Game/Data/Weapons/{wid}.json', rec)
    w(WEAPONS + wid + '.json', {"name": wid, "components": [{"type": "BattleSceneItemWeapon"}, {"type": "ModuleWeapon"}]})


def vis(shape, size, color, offset=(0, 0, 0), euler=None):
    c = {"type": "Visual", "Shape": shape, "Size": list(size), "Offset": list(offset), "Color": list(color)}
    if euler:
        c["EulerOffset"] = list(euler)
    return c


# ---- projectiles ----
w(WEAPONS + 'Arrow.json', {"name": "Arrow", "components": [
    {"type": "Projectile", "Speed": 16, "AudioOnImpact": "arrow_hit"},
    vis('Cylinder', (0.06, 0.7, 0.06), (0.55, 0.36, 0.18), euler=(90, 0, 0)),
    vis('Cone', (0.14, 0.2, 0.14), (0.8, 0.82, 0.86), offset=(0, 0, 0.42), euler=(90, 0, 0)),
]})
w(WEAPONS + 'MagicBolt.json', {"name": "MagicBolt", "components": [
    {"type": "ProjectileTriple", "Speed": 11, "_lifeTime": 1.2, "_extraProjectileRotations": [-15, 15],
     "AudioOnImpact": "explosion"},
    {"type": "SphereCollider", "Radius": 0.25, "IsTrigger": True, "TriggerLayers": 2048 | 8192},
    vis('Sphere', (0.38, 0.38, 0.38), (0.45, 0.8, 1.0)),
    vis('Sphere', (0.2, 0.2, 0.5), (0.85, 0.95, 1.0), offset=(0, 0, -0.2)),
]})
w(WEAPONS + 'HolyOrb.json', {"name": "HolyOrb", "components": [
    {"type": "ProjectileBounce", "Speed": 10, "Charges": 1, "_radiusBounce": 1.6},
    vis('Sphere', (0.32, 0.32, 0.32), (0.75, 1.0, 0.55)),
]})

# ---- hit and cast effects: bursts that grow and go ----
def effect(name, shape, size, color, life, start=0.3, end=1.0, rise=0.0):
    w(EFFECTS + name + '.json', {"name": name, "components": [
        {"type": "CombatEffect", "Life": life, "StartScale": start, "EndScale": end, "Rise": rise},
        vis(shape, size, color),
    ]})


effect('HitSpark', 'Sphere', (0.45, 0.45, 0.45), (1.0, 0.95, 0.6), 0.22)
effect('HitDust', 'Cylinder', (1.6, 0.12, 1.6), (0.78, 0.7, 0.52), 0.35, start=0.4)
effect('Blast', 'Sphere', (2.2, 1.2, 2.2), (1.0, 0.55, 0.2), 0.4, start=0.2)
effect('HolySpark', 'Sphere', (0.6, 0.6, 0.6), (0.8, 1.0, 0.6), 0.3, rise=0.4)
effect('CastGlow', 'Sphere', (0.7, 0.7, 0.7), (0.5, 0.85, 1.0), 0.3, start=0.5, end=1.2)

# ---- unit records and templates ----
COMBAT_BEFORE_ATTACK = ['ModuleInventory', 'ModuleEquip', 'ModuleDamageHandler']
COMBAT = COMBAT_BEFORE_ATTACK + ['ModuleAttack', 'ModuleDead', 'ModuleDeadMoveDown']
TARGET = {"name": "Target", "layer": 11, "position": [0, 0.7, 0], "components": [
    {"type": "SphereCollider", "Radius": 0.45, "IsTrigger": True, "TriggerLayers": 0},
    {"type": "ModuleDamageHandlerTrigger"},
]}

for uid, wid in unit_weapon.items():
    rec_path = f'Game/Data/Units/{uid}.json'
    rec = r(rec_path)
    rec['_items'] = [wid]
    for s in rec['_stats']:
        if s['Type'] == 'AttackRangeNumeric':
            s['Value'] = unit_range[uid]
    w(rec_path, rec)

    tpl_path = f'Game/Prefabs/Units/{uid}.json'
    tpl = r(tpl_path)
    comps = tpl.get('components', [])
    kept = [c for c in comps if c.get('type') not in COMBAT + ['UnitHuntAi']]
    # The combat modules go back where they were (other parts' modules keep their places), else before the state machine.
    first = next((i for i, c in enumerate(comps) if c.get('type') in COMBAT_BEFORE_ATTACK + ['ModuleAttack']), None)
    if first is not None:
        at = sum(1 for c in comps[:first] if c.get('type') not in COMBAT)
    else:
        at = next((i for i, c in enumerate(kept) if c.get('type') == 'ModuleStateMachine'), len(kept))
    kept[at:at] = [{"type": t} for t in COMBAT_BEFORE_ATTACK] + [{"type": "ModuleAttack"}]
    kept.append({"type": "ModuleDeadMoveDown"})
    # Enemies that see the squad come for it (it leaves the player's and neutral units alone).
    kept.append({"type": "UnitHuntAi"})
    tpl['components'] = kept
    children = [c for c in tpl.get('children', []) if c.get('name') != 'Target']
    children.append(TARGET)
    tpl['children'] = children
    w(tpl_path, tpl)

# ---- the Arena: two mixed armies of all five classes on a walled field ----
# Deep, narrow armies suit the portrait screen: the camera frames the middle, where the armies meet.
ARENA_W, ARENA_L = 30, 76          # x across the screen, z along it
COLS, SPACING, ROW_GAP = 10, 1.4, 1.4
FRONT = 6                           # distance of each front line from the middle
rows = [('Tank', 4), ('Warrior', 4), ('Archer', 4), ('Mage', 4), ('Healer', 4)]

objects = [
    {"name": "Teams", "children": [
        {"name": "Blue", "components": [{"type": "BsTeam", "_number": 1, "_color": [0.2, 0.45, 0.95]}]},
        {"name": "Red", "components": [{"type": "BsTeam", "_number": 2, "_color": [0.9, 0.25, 0.2]}]},
    ]},
    {"name": "Level", "components": [
        {"type": "BattleSceneLevelMaster", "_teams": ["@Teams/Blue", "@Teams/Red"], "_unitTransform": "@Units"}]},
    {"name": "Controllers", "components": [
        {"type": "BsControllerPlayers"},
        {"type": "ControllerGrid", "Grid": "@Grid"},
        {"type": "ArenaBattle"},
    ]},
    {"name": "Map", "layer": 8, "components": [
        {"type": "BsMap", "_sizeX": ARENA_W, "_sizeY": ARENA_L},
        {"type": "Visual", "Shape": "Plane", "Size": [ARENA_W, 1, ARENA_L], "Color": [0.46, 0.6, 0.34]},
        {"type": "TerrainCollider", "Size": [ARENA_W, ARENA_L]},
    ]},
    {"name": "Grid", "position": [-ARENA_W / 2, 0, -ARENA_L / 2],
     "components": [{"type": "BsGrid", "_map": "@Map", "_cellSize": 0.5}]},
    {"name": "CameraRig", "position": [0, 0, -3], "components": [{"type": "BsCamera"}], "children": [
        {"name": "Camera", "position": [0, 25, -17.5], "rotation": [55, 0, 0],
         "components": [{"type": "ViewCamera", "FieldOfView": 60}]},
    ]},
]

walls = []
t = 1.0
for name, pos, size in [('North', (0, 0.6, ARENA_L / 2 + t / 2), (ARENA_W + 2 * t, 1.2, t)),
                        ('South', (0, 0.6, -ARENA_L / 2 - t / 2), (ARENA_W + 2 * t, 1.2, t)),
                        ('East', (ARENA_W / 2 + t / 2, 0.6, 0), (t, 1.2, ARENA_L)),
                        ('West', (-ARENA_W / 2 - t / 2, 0.6, 0), (t, 1.2, ARENA_L))]:
    walls.append({"name": name, "layer": 13, "position": list(pos), "components": [
        {"type": "BoxCollider", "Size": list(size)},
        {"type": "Visual", "Shape": "Box", "Size": list(size), "Color": [0.55, 0.5, 0.45]},
    ]})
objects.append({"name": "Walls", "children": walls})
objects.append({"name": "Units"})


def army(team, sign):
    out = []
    row = 0
    for kind, count in rows:
        for _ in range(count):
            z = sign * (FRONT + row * ROW_GAP)
            for c in range(COLS):
                # Every other row sits half a step over, so the ranks do not hide each other.
                x = (c - (COLS - 1) / 2) * SPACING + (SPACING / 2 if row % 2 else 0) - SPACING / 4
                out.append({"name": kind, "template": "Game/Prefabs/Units/" + kind,
                            "position": [round(x, 3), 0, round(z, 3)], "rotation": [0, 0 if sign < 0 else 180, 0],
                            "set": [{"type": "UnitInitializer", "_team": "@Teams/" + team}]})
            row += 1
    return out


objects += army('Blue', -1)
objects += army('Red', 1)
w('Scenes/Arena.json', {"objects": objects})
print('wrote', len(weapons), 'weapons and the Arena with', 2 * sum(c for _, c in rows) * COLS, 'units')
