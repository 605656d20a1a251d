"""Writes the unit models (Game/Source/Models/Units/), points the unit records at them and gives the unit
templates their presentation modules. Re-run after editing the shapes below.

A model faces +z, its left arm on +x. Parts are child objects named as the animator expects
(Body, Head, ArmL, ArmR, Weapon, Offhand, LegL, LegR); limbs hang from their pivots, the body pivots at the hips.
The first shape of "Body" is team-tinted: it is the first shape found under a unit.
Shapes are kept to about ten a unit: drawing cost grows with the number of shapes on screen. Small finishing
touches (horns, a feather, a crossguard, a beard, a belt) are marked detail=True: they go when a unit is far."""
import json, os

root = os.path.join(os.path.dirname(__file__), '..', 'content')
MODELS = 'Game/Source/Models/Units/'


def w(path, obj):
    p = os.path.join(root, path)
    os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, 'w') as f:
        json.dump(obj, f, indent=2)
        f.write('\n')


def r(path):
    with open(os.path.join(root, path)) as f:
        return json.load(f)


skin = [0.96, 0.8, 0.66]
steel = [0.66, 0.68, 0.72]
dark = [0.36, 0.38, 0.44]
bright = [0.86, 0.88, 0.92]
wood = [0.55, 0.36, 0.18]
leather = [0.42, 0.28, 0.16]
gold = [0.95, 0.8, 0.25]
white = [0.95, 0.95, 0.92]
bone = [0.93, 0.9, 0.8]
green = [0.32, 0.46, 0.26]
orb = [0.45, 0.8, 1.0]
glow = [0.6, 1.0, 0.6]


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
        # A finishing touch: the window leaves it out while it is a few pixels small (a crowd seen from afar).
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
    return {
        "name": name,
        "components": [
            {"type": "BsUnitModelShapes", "_weaponTransform": "@" + weapon, "_animator": "@:PoseAnimator"},
            {"type": "PoseAnimator", "States": animator_states, "DefaultState": "Idle"},
        ],
        "children": children,
    }


# Weapons point along their part's local +z; the part is turned down in the hand so the swing clips carry
# the blade overhead and forward, and a resting blade stays clear of the ground.
WEAPON_DOWN = [25, 0, 0]
ALONG_Z = [90, 0, 0]

tank = model('ModelTank', 'Body/ArmR/Weapon', states('Bash', amount=0.75, run_length=0.7, run_amount=0.8), [
    part('Body', [0, 0.5, 0], [
        v('Box', [1.0, 0.75, 0.75], [0, 0.38, 0], team=True),
    ], [
        part('Head', [0, 0.78, 0], [
            v('Box', [0.5, 0.48, 0.5], [0, 0.24, 0], steel),
            v('Box', [0.08, 0.22, 0.44], [0, 0.58, -0.02], team=True),
        ]),
        part('ArmL', [0.6, 0.62, 0], [v('Box', [0.24, 0.55, 0.26], [0, -0.27, 0], dark)], [
            part('Offhand', [0.02, -0.42, 0.3], [
                v('Box', [0.7, 0.88, 0.1], [-0.18, 0.12, 0.03], team=True),
                v('Box', [0.8, 0.98, 0.06], [-0.18, 0.12, -0.03], steel),
            ]),
        ]),
        part('ArmR', [-0.6, 0.62, 0], [v('Box', [0.24, 0.55, 0.26], [0, -0.27, 0], dark)], [
            part('Weapon', [0, -0.52, 0.05], [
                v('Cylinder', [0.08, 0.75, 0.08], [0, 0, 0.3], wood, euler=ALONG_Z),
                v('Box', [0.24, 0.46, 0.26], [0, 0, 0.7], dark),
            ], rot=WEAPON_DOWN),
        ]),
    ]),
    part('LegL', [0.25, 0.5, 0], [v('Box', [0.32, 0.5, 0.34], [0, -0.25, 0], dark)]),
    part('LegR', [-0.25, 0.5, 0], [v('Box', [0.32, 0.5, 0.34], [0, -0.25, 0], dark)]),
])

warrior = model('ModelWarrior', 'Body/ArmR/Weapon', states('Swing'), [
    part('Body', [0, 0.5, 0], [v('Box', [0.62, 0.62, 0.42], [0, 0.31, 0], team=True)], [
        part('Head', [0, 0.64, 0], [
            v('Sphere', [0.4, 0.4, 0.4], [0, 0.2, 0], skin),
            v('Box', [0.44, 0.18, 0.44], [0, 0.34, 0], steel),
            v('Cone', [0.1, 0.3, 0.1], [0.26, 0.46, 0], bone, euler=[0, 0, -35], detail=True),
            v('Cone', [0.1, 0.3, 0.1], [-0.26, 0.46, 0], bone, euler=[0, 0, 35], detail=True),
        ]),
        part('ArmL', [0.4, 0.56, 0], [v('Box', [0.18, 0.5, 0.2], [0, -0.25, 0], skin)]),
        part('ArmR', [-0.4, 0.56, 0], [v('Box', [0.18, 0.5, 0.2], [0, -0.25, 0], skin)], [
            part('Weapon', [0, -0.48, 0.04], [
                v('Box', [0.38, 0.06, 0.08], [0, 0, 0.12], gold, detail=True),
                v('Box', [0.11, 0.04, 1.05], [0, 0, 0.68], bright),
            ], rot=WEAPON_DOWN),
        ]),
    ]),
    part('LegL', [0.17, 0.5, 0], [v('Box', [0.22, 0.5, 0.24], [0, -0.25, 0], leather)]),
    part('LegR', [-0.17, 0.5, 0], [v('Box', [0.22, 0.5, 0.24], [0, -0.25, 0], leather)]),
])

archer = model('ModelArcher', 'Body/ArmL/Weapon', states('BowDraw', run_length=0.55, run_amount=1.1), [
    part('Body', [0, 0.48, 0], [
        v('Cylinder', [0.42, 0.6, 0.36], [0, 0.3, 0], team=True),
        v('Cylinder', [0.14, 0.55, 0.14], [0.12, 0.42, -0.24], leather, euler=[-15, 0, -20]),
    ], [
        part('Head', [0, 0.62, 0], [
            v('Sphere', [0.34, 0.34, 0.34], [0, 0.18, 0], skin),
            # A low cap with a feather, not a tall hat (that is the mage's).
            v('Sphere', [0.4, 0.3, 0.42], [0, 0.3, -0.04], team=True),
            v('Box', [0.03, 0.3, 0.08], [0.16, 0.46, -0.1], white, euler=[-30, 0, 0], detail=True),
        ]),
        part('ArmL', [0.28, 0.52, 0], [v('Box', [0.14, 0.46, 0.16], [0, -0.23, 0], green)], [
            part('Weapon', [0, -0.45, 0.06], [
                v('Box', [0.05, 0.58, 0.05], [0, 0.3, -0.02], wood, euler=[-18, 0, 0]),
                v('Box', [0.05, 0.58, 0.05], [0, -0.3, -0.02], wood, euler=[18, 0, 0]),
                v('Box', [0.015, 1.08, 0.015], [0, 0, -0.12], white),
            ]),
        ]),
        part('ArmR', [-0.28, 0.52, 0], [v('Box', [0.14, 0.46, 0.16], [0, -0.23, 0], green)]),
    ]),
    part('LegL', [0.12, 0.48, 0], [v('Box', [0.16, 0.48, 0.18], [0, -0.24, 0], leather)]),
    part('LegR', [-0.12, 0.48, 0], [v('Box', [0.16, 0.48, 0.18], [0, -0.24, 0], leather)]),
])

mage = model('ModelMage', 'Body/ArmR/Weapon/Orb', states('StaffRaise', run_amount=0.8), [
    part('Body', [0, 0.45, 0], [
        v('Cone', [0.9, 1.05, 0.9], [0, 0.07, 0], team=True),
        v('Cylinder', [0.4, 0.1, 0.4], [0, 0.5, 0], gold, detail=True),
    ], [
        part('Head', [0, 0.58, 0], [
            v('Sphere', [0.34, 0.34, 0.34], [0, 0.17, 0], skin),
            v('Cone', [0.22, 0.3, 0.14], [0, 0.03, 0.13], white, euler=[180, 0, 0], detail=True),
            v('Cylinder', [0.64, 0.04, 0.64], [0, 0.32, 0], team=True),
            v('Cone', [0.4, 0.66, 0.4], [0, 0.64, -0.04], team=True, euler=[-10, 0, 0]),
        ]),
        part('ArmL', [0.28, 0.48, 0], [v('Box', [0.15, 0.42, 0.17], [0, -0.21, 0], team=True)]),
        part('ArmR', [-0.28, 0.48, 0], [v('Box', [0.15, 0.42, 0.17], [0, -0.21, 0], team=True)], [
            part('Weapon', [0, -0.4, 0.05], [v('Cylinder', [0.07, 1.5, 0.07], [0, 0.35, 0], wood)], [
                part('Orb', [0, 1.12, 0], [v('Sphere', [0.26, 0.26, 0.26], [0, 0, 0], orb)]),
            ]),
        ]),
    ]),
])

healer = model('ModelHealer', 'Body/ArmR/Weapon', states('Bless'), [
    part('Body', [0, 0.48, 0], [
        v('Box', [0.5, 0.6, 0.4], [0, 0.3, 0], team=True),
        v('Cylinder', [0.54, 0.42, 0.46], [0, -0.14, 0], white),
    ], [
        part('Head', [0, 0.6, 0], [
            v('Sphere', [0.36, 0.36, 0.36], [0, 0.18, 0], skin),
            v('Cylinder', [0.48, 0.03, 0.48], [0, 0.5, 0], gold),
        ]),
        part('ArmL', [0.32, 0.52, 0], [v('Box', [0.14, 0.42, 0.16], [0, -0.21, 0], white)]),
        part('ArmR', [-0.32, 0.52, 0], [v('Box', [0.14, 0.42, 0.16], [0, -0.21, 0], white)], [
            part('Weapon', [0, -0.4, 0.05], [
                v('Cylinder', [0.06, 1.2, 0.06], [0, 0.3, 0], gold),
                v('Sphere', [0.2, 0.2, 0.2], [0, 0.98, 0], glow),
            ]),
        ]),
    ]),
    part('LegL', [0.12, 0.42, 0], [v('Box', [0.16, 0.42, 0.18], [0, -0.21, 0], leather)]),
    part('LegR', [-0.12, 0.42, 0], [v('Box', [0.16, 0.42, 0.18], [0, -0.21, 0], leather)]),
])

default = model('ModelUnitDefault', 'Body/ArmR', states('Swing'), [
    part('Body', [0, 0.45, 0], [v('Capsule', [0.5, 0.7, 0.45], [0, 0.32, 0], team=True)], [
        part('Head', [0, 0.66, 0], [v('Sphere', [0.36, 0.36, 0.36], [0, 0.18, 0], skin)]),
        part('ArmL', [0.3, 0.55, 0], [v('Box', [0.14, 0.44, 0.16], [0, -0.22, 0], skin)]),
        part('ArmR', [-0.3, 0.55, 0], [v('Box', [0.14, 0.44, 0.16], [0, -0.22, 0], skin)]),
    ]),
    part('LegL', [0.12, 0.45, 0], [v('Box', [0.16, 0.45, 0.18], [0, -0.22, 0], dark)]),
    part('LegR', [-0.12, 0.45, 0], [v('Box', [0.16, 0.45, 0.18], [0, -0.22, 0], dark)]),
])

PRESENTATION = ['ModuleAnimator', 'ModuleDamageRecolor', 'ModuleStepsVisual']
models = {'Tank': tank, 'Warrior': warrior, 'Archer': archer, 'Mage': mage, 'Healer': healer}
for m in list(models.values()) + [default]:
    w(MODELS + m['name'] + '.json', m)

for uid, m in models.items():
    rec_path = f'Game/Data/Units/{uid}.json'
    rec = r(rec_path)
    out = {}
    for k, val in rec.items():
        if k == '_model':
            continue
        out[k] = val
        if k == '_id':
            out['_model'] = MODELS + m['name']
    w(rec_path, out)
    # The unit template keeps what other parts of the game put on it; the old shapes-on-one-object "Model"
    # child goes (the view makes the model), and the presentation modules follow the view.
    tpl_path = f'Game/Prefabs/Units/{uid}.json'
    tpl = r(tpl_path)
    comps = [c for c in tpl.get('components', []) if c.get('type') not in PRESENTATION]
    at = next((i + 1 for i, c in enumerate(comps) if c.get('type') == 'ModuleView'), None)
    if at is None:
        comps.append({"type": "ModuleView"})
        at = len(comps)
    comps[at:at] = [{"type": t} for t in PRESENTATION]
    tpl['components'] = comps
    children = [c for c in tpl.get('children', []) if c.get('name') != 'Model']
    if children:
        tpl['children'] = children
    else:
        tpl.pop('children', None)
    w(tpl_path, tpl)

w('Game/Prefabs/Bs/Effects/StepsDust.json', {
    "name": "StepsDust",
    "components": [{"type": "StepsEffect", "Interval": 0.3, "Life": 0.45, "Size": 0.22, "Puffs": 3,
                    "Color": [0.72, 0.66, 0.55]}],
})
