"""Writes content/Scenes/Level_02.json from Level_01's field: the same walls, rocks and squad, with its enemies
made by level objects: camps chosen at random, an ambush fired by a range trigger, waves fired by time triggers
that raid the squad's start, and a placed patrol walking waypoints in attack-move. Run it, then measure the grid:
dotnet run --project tools/GridMeasure -- --measure-grid Level_02"""
import json, os, copy
root = os.path.join(os.path.dirname(__file__), '..', 'content')
l1 = json.load(open(os.path.join(root, 'Scenes', 'Level_01.json')))
UNITS = 'Game/Prefabs/Units/'
DROPPING = 'Game/Prefabs/Level/Units/'
GLOW = 'Game/Prefabs/Level/SpawnGlow'

def is_unit(o): return o.get('template', '').startswith(UNITS)
keep = [o for o in l1['objects'] if not is_unit(o) or o['name'].startswith('Squad')]
# The neutral groups stay: crystals for a squad that goes out, none for one that waits.
wild = [o for o in l1['objects'] if is_unit(o) and o['set'][0]['_team'] == '@Teams/Wild']

def unit(kind, team, x, z, name=None):
    return {"name": name or kind, "template": UNITS + kind, "position": [x, 0, z], "rotation": [0, 180, 0],
            "set": [{"type": "UnitInitializer", "_team": "@Teams/" + team}],
            "components": [{"type": "UnitDrop", "_drops": ["Game/Prefabs/Drops/Crystal"] * 3}]}

def counter(total, most=0):
    return {"type": "CountMax", "_countTotal": total, "_countMax": most} if most else {"type": "Count", "_countTotal": total}

def spawner(name, x, z, kind, count, formation="Circle", trigger=None, radius=2.0, raid=True, moment=0):
    comp = {"type": "UnitSpawn", "_count": "@" + name + ":" + count["type"], "_radius": radius, "_effect": GLOW,
            "_unit": DROPPING + kind, "_formation": formation, "_team": "@Teams/Red", "_countMoment": moment}
    if trigger: comp["_trigger"] = trigger
    if raid: comp["SpawnEvent"] = {"calls": [{"target": "@Raid:UnitScenario", "method": "OnSpawnUnit"}]}
    return {"name": name, "position": [x, 0, z], "components": [count, comp]}

def scenario(name, loop, steps, units=()):
    kids, refs = [], []
    for i, (kind, x, z) in enumerate(steps):
        n = f"Step{i}"
        kids.append({"name": n, "components": [{"type": kind, "_point": f"@{name}/{n}/WayPoint:WayPoint"}],
                     "children": [{"name": "WayPoint", "position": [x, 0, z], "components": [{"type": "WayPoint"}]}]})
        refs.append(f"@{name}/{n}:{kind}")
    comp = {"type": "UnitScenario", "_isLoop": loop, "_actionList": refs}
    if units: comp["_units"] = [f"@{u}:Unit" for u in units]
    return {"name": name, "components": [comp], "children": kids}

objs = keep + wild
# Every raider walks down through the wall gaps to where the squad starts, fighting what it meets.
objs.append(scenario("Raid", False, [("MoveAttack", 0, 26), ("MoveAttack", 4, 8), ("MoveAttack", 0, -6),
                                     ("MoveAttack", 0, -20), ("MoveAttack", 0, -36)]))
# A placed patrol crosses the middle field and back.
patrol = [unit("Warrior", "Red", -1, -2, "PatrolWarrior"), unit("Archer", "Red", 1, -2, "PatrolArcher")]
objs += patrol
objs.append(scenario("Patrol", True, [("MoveAttack", -13, -4), ("MoveAttack", 13, -4)], [p["name"] for p in patrol]))

# Two camps of four, chosen when the level loads; each camp spawns at level start and stays.
camps = [spawner("CampNorthEast", 10, 24, "Warrior", counter(3), "Squad", radius=0.8, raid=False),
         spawner("CampNorthWest", -12, 20, "Archer", counter(3), "Squad", radius=0.8, raid=False),
         spawner("CampFar", -3, 34, "Tank", counter(2), "Squad", radius=0.8, raid=False),
         spawner("CampEast", 12, -10, "Mage", counter(2), "Squad", radius=0.8, raid=False)]
objs.append({"name": "Camps", "components": [{"type": "SpawnRandomizer", "_count": 2, "_spawners": [f"@Camps/{c['name']}:UnitSpawn" for c in camps]}],
             "children": camps})
for c in camps:
    c["components"][1]["_count"] = f"@Camps/{c['name']}:" + c["components"][0]["type"]

# The ambush: the squad passing the southern gap calls warriors out from behind the east wall.
objs.append({"name": "AmbushSignal", "components": [{"type": "Trigger"}]})
objs.append({"name": "AmbushZone", "position": [0, 0, -20], "components": [
    {"type": "RangeTrigger", "_radius": 5, "_scanTimer": 0.5, "_triggerTeam": ["@Teams/Blue"],
     "_event": {"calls": [{"target": "@AmbushSignal:Trigger", "method": "Execute"}]}}]})
objs.append(spawner("Ambush", 14, -4, "Warrior", counter(3), trigger="@AmbushSignal:Trigger"))

# Waves from the north gate: a warrior and an archer every 20 s from 15 s on, six times.
objs.append({"name": "WaveClock", "components": [{"type": "TimeTickTrigger", "_delay": 14, "_time": 20}]})
objs.append(spawner("GateWarriors", -4, 41, "Warrior", counter(6, 1), trigger="@WaveClock:TimeTickTrigger"))
objs.append(spawner("GateArchers", 4, 41, "Archer", counter(6, 1), trigger="@WaveClock:TimeTickTrigger"))
# Hordes at 120, 165 and 210 s, each larger: they overrun a squad that waits. A squad that takes the middle
# field between the walls holds the way, and the hordes not yet out never come.
hordes = []
for clock, at, n in [("HordeClock", 120, 2), ("HordeClock2", 165, 4), ("HordeClock3", 210, 6)]:
    objs.append({"name": clock, "components": [{"type": "TimeTrigger", "_time": at}]})
    for i, kind in enumerate(["Tank", "Mage", "Warrior"]):
        name = clock.replace("Clock", "") + kind
        hordes.append(name)
        objs.append(spawner(name, -4 + 4 * i, 40, kind, counter(n), "Squad", trigger=f"@{clock}:TimeTrigger", radius=0.8))
objs.append({"name": "GateZone", "position": [0, 0, -4], "components": [
    {"type": "RangeTrigger", "_radius": 7, "_scanTimer": 0.5, "_triggerTeam": ["@Teams/Blue"],
     "_event": {"calls": [{"target": f"@{h}:UnitSpawn", "method": "Disable"} for h in hordes]}}]})

scene = {"objects": objs}
json.dump(scene, open(os.path.join(root, 'Scenes', 'Level_02.json'), 'w'), indent=1)
print("written", len(objs), "objects")
