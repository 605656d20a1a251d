"""Writes content/Scenes/Level_01.json: the first real level. Run once; edit the JSON afterwards,
then measure its grid: dotnet run --project tools/GridMeasure -- --measure-grid Level_01"""
import json, os, copy
root = os.path.join(os.path.dirname(__file__), '..', 'content')
battle = json.load(open(os.path.join(root, 'Scenes', 'Battle.json')))
def obj(name): return copy.deepcopy(next(o for o in battle['objects'] if o['name'] == name))

W, L = 40, 90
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
def group(kinds, team, cx, cz, yaw, drops):
    out = []
    for i, k in enumerate(kinds):
        dx = (i % 3 - 1) * 1.8; dz = (i // 3) * 1.8
        out.append(unit(k, team, cx + dx, cz + dz, yaw, drops))
    return out

squad = [unit(k, "Blue", x, -37, 0, 2) for k, x in zip(["Tank", "Warrior", "Archer", "Mage", "Healer"], [-3, -1.5, 0, 1.5, 3])]
# The warrior leads: the formation (tank in front rows by class order) follows behind it.
units = squad
units += group(["Warrior", "Warrior", "Archer"], "Wild", -10, -28, 180, 2)
units += group(["Tank", "Archer", "Warrior"], "Wild", 12, -12, 180, 2)
units += group(["Warrior", "Archer", "Mage"], "Red", -1, 0, 180, 3)
units += group(["Tank", "Warrior", "Healer", "Archer"], "Red", 10, 24, 180, 3)
units += group(["Mage", "Warrior", "Archer"], "Wild", -12, 20, 180, 2)
units += group(["Tank", "Tank", "Warrior", "Mage", "Mage", "Healer"], "Red", -3, 37, 180, 3)

controllers = obj("Controllers")
grid = obj("Grid"); grid["position"] = [-W / 2, 0, -L / 2]
cam = obj("CameraRig"); cam["position"] = [0, 16, -37]
level = {"name": "Level", "components": [
    {"type": "BattleSceneLevelMaster", "_teams": ["@Teams/Blue", "@Teams/Red", "@Teams/Wild"], "_unitTransform": "@Units"},
    {"type": "LevelOutcome", "_playerTeam": "@Teams/Blue"}]}
teams = {"name": "Teams", "children": [
    {"name": "Blue", "components": [{"type": "BsTeam", "_number": 1, "_color": [0.2, 0.45, 0.95]}]},
    {"name": "Red", "components": [{"type": "BsTeam", "_number": 2, "_color": [0.9, 0.22, 0.2]}]},
    {"name": "Wild", "components": [{"type": "BsTeam", "_number": 3, "_color": [0.72, 0.55, 0.25], "_neutral": True}]}]}
mapo = {"name": "Map", "layer": 8, "components": [
    {"type": "BsMap", "_sizeX": W, "_sizeY": L},
    {"type": "Visual", "Shape": "Plane", "Size": [W, 1, L], "Color": [0.42, 0.62, 0.32]},
    {"type": "TerrainCollider", "Size": [W, L]}]}
outer = {"name": "OuterGround", "position": [0, -0.05, 0], "components": [
    {"type": "Visual", "Shape": "Plane", "Size": [W + 80, 1, L + 80], "Color": [0.3, 0.45, 0.25]}]}
# Darker strips and the borders so movement reads on the grass.
deco = [{"name": f"Strip{i}", "position": [0, 0.01, -L / 2 + 5 + i * 10], "components": [
    {"type": "Visual", "Shape": "Plane", "Size": [W, 1, 5], "Color": [0.39, 0.58, 0.3]}]} for i in range(9)]
walls = [wall("WallSW", -20, -5, -20), wall("WallSE", 5, 20, -20), wall("WallNW", -20, -1, 8), wall("WallNE", 9, 20, 8),
         wall("BorderW", -20.5, -19.5, 0, depth=L, h=1.2), wall("BorderE", 19.5, 20.5, 0, depth=L, h=1.2),
         wall("BorderS", -20, 20, -45.2, depth=0.6, h=1.2), wall("BorderN", -20, 20, 45.2, depth=0.6, h=1.2)]
for wl in walls[4:6]:
    # the side borders are long along z
    s = wl["components"][0]["Size"]; wl["components"][0]["Size"] = [1, s[1], L]; wl["components"][1]["Size"] = [1, s[1], L]
rocks = [rock("Rock1", 6, -32), rock("Rock2", -15, -8), rock("Rock3", 3, 14, 2.2), rock("Rock4", 15, 34)]
trees = [tree(f"Tree{i}", x, z) for i, (x, z) in enumerate([(-17, -40), (17, -42), (-16, -14), (17, 2), (-17, 30), (16, 16), (-8, 44), (8, -26)])]
chest = {"name": "Chest", "position": [14, 0, -34], "rotation": [0, -30, 0], "components": [
    {"type": "Chest", "_cover": "@Chest/Lid", "_event": {"calls": [{"target": "@Chest/Fountain:DropGoldFountain", "method": "Execute"}]}},
    {"type": "Visual", "Shape": "Box", "Size": [1.2, 0.8, 0.8], "Offset": [0, 0.4, 0], "Color": [0.6, 0.38, 0.15]},
    {"type": "Visual", "Shape": "Box", "Size": [1.25, 0.12, 0.85], "Offset": [0, 0.45, 0], "Color": [0.95, 0.78, 0.25]}],
    "children": [
        {"name": "Lid", "position": [0, 0.8, -0.4], "components": [
            {"type": "Visual", "Shape": "Box", "Size": [1.2, 0.3, 0.8], "Offset": [0, 0.15, 0.4], "Color": [0.68, 0.44, 0.18]}]},
        {"name": "Fountain", "position": [0, 0.5, 0], "components": [
            {"type": "DropGoldFountain", "_drops": "Game/Prefabs/Drops/Crystal", "_count": 6, "_spread": 3}]}]}
pointer = {"name": "MovePointer", "active": False, "components": [
    {"type": "Visual", "Shape": "Cylinder", "Size": [0.8, 0.04, 0.8], "Offset": [0, 0.03, 0], "Color": [1, 1, 1, 0.7]}]}
squad_obj = {"name": "Squad", "components": [
    {"type": "UnitGroup", "_team": "@Teams/Blue", "_groupMove": True, "_leader": "@Warrior:Unit", "_movePointer": "@MovePointer", "_leaveCombatTime": 1}],
    "children": [{"name": "Anchor"}]}

scene = {"objects": [teams, level, controllers, mapo, grid, cam, obj("InputCanvas"), {"name": "Units"}, squad_obj, pointer, chest]
         + [outer] + deco + walls + rocks + trees + units}
# The squad's leader is the Warrior placed first; name the squad's units apart from the others.
for u in units[:5]: u["name"] = "Squad" + u["name"]
scene["objects"][scene["objects"].index(squad_obj)]["components"][0]["_leader"] = "@SquadWarrior:Unit"
json.dump(scene, open(os.path.join(root, 'Scenes', 'Level_01.json'), 'w'), indent=1)
print("written")
