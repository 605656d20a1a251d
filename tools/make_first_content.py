"""Writes the first battle's content files (unit records, templates, the Battle scene). Run once; edit the JSON afterwards."""
import json, os
root = os.path.join(os.path.dirname(__file__), '..', 'content')
def w(path, obj):
    p = os.path.join(root, path); os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, 'w') as f: json.dump(obj, f, indent=2); f.write('\n')

classes = {
  # id: class, tags, stats (hp, dmgMin, dmgMax, vision, range, speed)
  'Tank':    ('Tank',    ['Tank'],   (420, 8, 12, 8, 1.6, 2.8)),
  'Warrior': ('Warrior', [],         (260, 14, 20, 8, 1.6, 3.4)),
  'Archer':  ('Warrior', ['Archer'], (150, 10, 14, 10, 7.0, 3.2)),
  'Mage':    ('Mage',    ['Mage'],   (140, 16, 22, 10, 6.0, 3.0)),
  'Healer':  ('Heal',    [],         (160, 4, 6, 10, 5.0, 3.1)),
}
actions = {'Idle': 0, 'Move': 1, 'Attack': 3, 'MoveAttack': 5, 'AttackTarget': 9}
for name, t in actions.items():
    w(f'Game/Data/Actions/Action{name}.json', {"type": "DataAction", "_id": name, "_type": name, "_behaviourTree": f"Game/Trees/{name}"})
for uid, (cls, tags, (hp, dmin, dmax, vis, rng, spd)) in classes.items():
    w(f'Game/Data/Units/{uid}.json', {
        "type": "DataUnit", "_id": uid, "_type": "Unit", "_calss": cls, "_tags": tags, "_size": 1,
        "_stats": [
            {"Type": "HealthMax", "Value": hp}, {"Type": "HealthCurrent", "Value": hp},
            {"Type": "DamageCurrent", "Value": dmin}, {"Type": "DamageMax", "Value": dmax},
            {"Type": "VisionNumeric", "Value": vis}, {"Type": "AttackRangeNumeric", "Value": rng},
            {"Type": "CoolDownNumeric", "Value": 0}, {"Type": "MoveSpeedNumeric", "Value": spd},
            {"Type": "RotationSpeedNumeric", "Value": 540}, {"Type": "LevelNumeric", "Value": 1}],
        "_actions": ["ActionIdle", "ActionMove", "ActionAttack", "ActionMoveAttack", "ActionAttackTarget"],
    })
w('Game/Data/Data.json', {"type": "Data", "_units": list(classes), "_entityActions": [f"Action{a}" for a in actions],
                          "_keys": ["KeyPrimary", "KeySecondary"], "_settings": "Settings", "_exp": "Exp"})
w('Game/Data/Input/KeyPrimary.json', {"type": "InputKeyData", "_id": "Primary", "_code": 323})
w('Game/Data/Input/KeySecondary.json', {"type": "InputKeyData", "_id": "Secondary", "_code": 324})
# Each mode starts below its highest, so the wheel zooms out beyond the start view as well as in.
w('Game/Data/Camera/CameraTopDown.json', {"type": "DataBsCameraMode", "_mode": "TopDown", "_rotation": [58, 0, 0], "offset": [0, 0, -8],
                                          "_moveSpeed": 14, "_heightMax": 26, "_heightStart": 17, "_heightMin": 8, "_zoomSpeed": 10})
w('Game/Data/Camera/CameraLittleDown.json', {"type": "DataBsCameraMode", "_mode": "LittleDown", "_rotation": [40, 0, 0], "offset": [0, 0, -14],
                                             "_moveSpeed": 14, "_heightMax": 24, "_heightStart": 16, "_heightMin": 7, "_zoomSpeed": 10})
w('Game/Data/Settings.json', {"type": "DataSettings", "_isDebug": False, "_soundVolumeMultiplier": 1.0, "_musicVolumeMultiplier": 0.6})
w('Game/Data/Exp.json', {"type": "DataExp", "_exp": [0, 3, 5, 8, 12, 16, 20, 25, 30, 36, 42, 50]})

skin = [0.96, 0.8, 0.66]; steel = [0.62, 0.64, 0.68]; wood = [0.55, 0.36, 0.18]; gold = [0.95, 0.8, 0.25]
def v(shape, size, offset, color=None, team=False, euler=None):
    c = {"type": "Visual", "Shape": shape, "Size": size, "Offset": offset}
    if team: c["TeamTinted"] = True; c["Color"] = [1, 1, 1]
    else: c["Color"] = color
    if euler: c["EulerOffset"] = euler
    return c
models = {
  'Tank': [v('Box', [0.95, 1.0, 0.8], [0, 0.6, 0], team=True), v('Sphere', [0.5, 0.5, 0.5], [0, 1.35, 0], skin),
           v('Box', [0.9, 1.1, 0.12], [0, 0.7, 0.5], steel)],
  'Warrior': [v('Capsule', [0.6, 1.1, 0.6], [0, 0.6, 0], team=True), v('Sphere', [0.42, 0.42, 0.42], [0, 1.35, 0], skin),
              v('Box', [0.08, 0.08, 1.0], [0.42, 0.8, 0.4], steel)],
  'Archer': [v('Cylinder', [0.45, 1.0, 0.45], [0, 0.5, 0], team=True), v('Sphere', [0.38, 0.38, 0.38], [0, 1.2, 0], skin),
             v('Cone', [0.5, 0.35, 0.5], [0, 1.5, 0], team=True), v('Box', [0.06, 1.0, 0.1], [0.35, 0.8, 0.25], wood)],
  'Mage': [v('Cone', [0.8, 1.2, 0.8], [0, 0.6, 0], team=True), v('Sphere', [0.38, 0.38, 0.38], [0, 1.35, 0], skin),
           v('Cylinder', [0.07, 1.6, 0.07], [0.4, 0.8, 0.2], wood), v('Sphere', [0.22, 0.22, 0.22], [0.4, 1.65, 0.2], [0.45, 0.8, 1.0])],
  'Healer': [v('Capsule', [0.55, 1.0, 0.55], [0, 0.55, 0], team=True), v('Sphere', [0.4, 0.4, 0.4], [0, 1.3, 0], skin),
             v('Box', [0.1, 0.45, 0.06], [0, 0.75, 0.3], [1, 1, 1]), v('Box', [0.35, 0.1, 0.06], [0, 0.82, 0.3], [1, 1, 1])],
}
for uid in classes:
    w(f'Game/Prefabs/Units/{uid}.json', {
        "name": uid, "layer": 9,
        "components": [
            {"type": "Unit"},
            {"type": "UnitInitializer", "_data": uid, "_unit": "@:Unit"},
            {"type": "ModuleStatsController"},
            {"type": "ModuleView"},
        ],
        "children": [{"name": "Model", "components": models[uid]}],
    })

def input_canvas():
    def rect(amin, amax, size, offset=(0, 0), pivot=(0.5, 0.5)):
        return {"type": "UiRect", "AnchorMin": list(amin), "AnchorMax": list(amax), "Size": list(size), "Offset": list(offset), "Pivot": list(pivot)}
    def stick(name, number, key, color):
        return {"name": name, "components": [rect((0, 0), (0, 0), (300, 300), (540, 1500)), {"type": "CanvasGroup"},
                                             {"type": "UiImage", "Color": color, "Round": True},
                                             {"type": "InputControllerJoystickHandler", "_data": key, "_number": number,
                                              "_alpha": f"@InputCanvas/{name}", "_handler": f"@InputCanvas/{name}/Knob", "_range": 150}],
                "children": [{"name": "Knob", "components": [rect((0.5, 0.5), (0.5, 0.5), (130, 130)),
                                                              {"type": "UiImage", "Color": [1, 1, 1, 0.85], "Round": True},
                                                              {"type": "UiOutline", "Color": [0.1, 0.1, 0.2, 0.6], "Width": 4}]}]}
    return {"name": "InputCanvas", "components": [{"type": "Canvas", "SortingOrder": -10}, rect((0, 0), (1, 1), (0, 0))], "children": [
        {"name": "ClickArea", "components": [rect((0, 0), (1, 1), (0, 0)), {"type": "InputControllerClickHandler"}]},
        stick("Joystick", 0, "KeyPrimary", [1, 1, 1, 0.25]),
        stick("Joystick2", 1, "KeySecondary", [1, 0.9, 0.5, 0.25]),
    ]}

def place(uid, team, x, z, yaw):
    return {"name": uid, "template": f"Game/Prefabs/Units/{uid}", "position": [x, 0, z], "rotation": [0, yaw, 0],
            "set": [{"type": "UnitInitializer", "_team": f"@Teams/{team}"}]}
units = []
for i, uid in enumerate(classes):
    units.append(place(uid, 'Blue', -6 + i * 3, -6, 0))
    units.append(place(uid, 'Red', -6 + i * 3, 6, 180))
w('Scenes/Battle.json', {"objects": [
    {"name": "Teams", "children": [
        {"name": "Blue", "components": [{"type": "BsTeam", "_number": 1, "_color": [0.2, 0.45, 0.95]}]},
        {"name": "Red", "components": [{"type": "BsTeam", "_number": 2, "_color": [0.9, 0.25, 0.2]}]}]},
    {"name": "Level", "components": [{"type": "BattleSceneLevelMaster", "_teams": ["@Teams/Blue", "@Teams/Red"], "_unitTransform": "@Units"}]},
    {"name": "Controllers", "components": [{"type": "BsControllerPlayers"}, {"type": "BsControllerInput", "_selectKey": "KeyPrimary", "_actionKey": "KeySecondary"},
                                           {"type": "BsControllerCamera", "_modes": ["CameraTopDown", "CameraLittleDown"], "_camera": "@CameraRig"}]},
    {"name": "Map", "layer": 8, "components": [{"type": "BsMap", "_sizeX": 40, "_sizeY": 40},
                                   {"type": "Visual", "Shape": "Plane", "Size": [40, 1, 40], "Color": [0.42, 0.62, 0.32]},
                                   {"type": "TerrainCollider", "Size": [40, 40]}]},
    {"name": "CameraRig", "position": [0, 22, 0], "components": [{"type": "BsCamera"}], "children": [
        {"name": "Camera", "position": [0, 0, -9], "rotation": [55, 0, 0], "components": [{"type": "ViewCamera", "FieldOfView": 60}]}]},
    input_canvas(),
    {"name": "Units"},
] + units})
print("written")
