"""Writes content/Scenes/Initialize.json (the boot screen) and content/Scenes/Restart.json. Run once; edit the JSON afterwards."""
import json, os
root = os.path.join(os.path.dirname(__file__), '..', 'content')
def w(path, obj):
    p = os.path.join(root, path); os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, 'w') as f: json.dump(obj, f, indent=2); f.write('\n')

def rect(amin, amax, size, offset=(0, 0), pivot=(0.5, 0.5), catch=False):
    r = {"type": "UiRect", "AnchorMin": list(amin), "AnchorMax": list(amax), "Size": list(size), "Offset": list(offset), "Pivot": list(pivot)}
    if catch: r["CatchesPointer"] = True
    return r
def text(s, size, color=(1, 1, 1), bold=False, outline=None):
    c = [{"type": "UiText", "Text": s, "FontSize": size, "Color": list(color), "Bold": bold}]
    if outline: c.append({"type": "UiOutline", "Color": list(outline), "Width": 4})
    return c
def label(name, s, size, y, h=120, color=(1, 1, 1), bold=False, outline=None):
    return {"name": name, "components": [rect((0.5, 0), (0.5, 0), (560, h), (0, y), (0.5, 0))] + text(s, size, color, bold, outline)}
def button(name, s, y, color, w=460, h=140, size=60):
    return {"name": name, "components": [rect((0.5, 0), (0.5, 0), (w, h), (0, y), (0.5, 0)),
                                         {"type": "UiImage", "Color": list(color), "Corner": 36},
                                         {"type": "UiOutline", "Color": [0.05, 0.05, 0.1], "Width": 5},
                                         {"type": "UiButton"}],
            "children": [{"name": "Label", "components": [rect((0, 0), (1, 1), (0, 0))] + text(s, size, (1, 1, 1), True, (0.1, 0.1, 0.2))}]}
def page(i, children, tint):
    return {"name": f"Page{i}", "components": [rect((0.5, 0), (0.5, 0), (560, 1300), (600 * i, 0), (0.5, 0)),
                                               {"type": "UiImage", "Color": list(tint), "Corner": 40}], "children": children}

boss_page = page(0, [
    label("Title", "Lvl. 1 BOSS", 84, 70, 130, (1, 0.85, 0.3), True, (0.2, 0.05, 0.05)),
    {"name": "Picture", "components": [rect((0.5, 0), (0.5, 0), (420, 420), (0, 230), (0.5, 0)), {"type": "UiImage", "Sprite": "Game/Source/Sprites/Boss0"}]},
    label("Hint", "Beat the boss before the time runs out", 36, 690, 100, (0.9, 0.9, 0.95)),
    button("Start", "PLAY", 900, (0.2, 0.7, 0.3)),
], (0.16, 0.17, 0.3, 0.92))
help_page = page(1, [
    label("Head", "How to play", 70, 70, 120, (1, 1, 1), True),
    label("L1", "Hold and drag anywhere to steer", 38, 260, 80),
    label("L2", "(or WASD, arrows, a gamepad stick)", 34, 330, 80, (0.8, 0.85, 0.95)),
    label("L3", "Your squad fights what it sees", 38, 460, 80),
    label("L4", "Crystals give experience", 38, 560, 80),
    label("L5", "Each level: pick one of two upgrades", 38, 660, 80),
    label("L6", "Mouse wheel zooms the camera", 38, 760, 80),
], (0.16, 0.25, 0.22, 0.92))
settings_page = page(2, [
    label("Head", "Settings", 70, 70, 120, (1, 1, 1), True),
    button("Music", "Music: on", 320, (0.3, 0.4, 0.75)),
    button("Sound", "Sound: on", 520, (0.3, 0.4, 0.75)),
], (0.25, 0.18, 0.25, 0.92))

w('Scenes/Initialize.json', {"objects": [
    {"name": "BootCamera", "position": [0, 6, -10], "rotation": [25, 0, 0], "components": [{"type": "ViewCamera", "Background": [0.1, 0.12, 0.2]}]},
    {"name": "BootCanvas", "components": [{"type": "Canvas", "SortingOrder": 0}, rect((0, 0), (1, 1), (0, 0))], "children": [
        {"name": "Background", "components": [rect((0, 0), (1, 1), (0, 0)), {"type": "UiImage", "Color": [0.09, 0.1, 0.18]}]},
        {"name": "GameTitle", "components": [rect((0.5, 0), (0.5, 0), (1000, 160), (0, 60), (0.5, 0))] + text("Crystal Squad", 110, (0.55, 0.9, 1.0), True, (0.05, 0.1, 0.25))},
        {"name": "Swipe", "components": [rect((0.5, 0), (0.5, 0), (1000, 60), (0, 1830), (0.5, 0))] + text("< swipe >", 40, (0.6, 0.65, 0.8))},
        {"name": "Strip", "components": [rect((0.5, 0), (0.5, 0), (560, 1300), (0, 330), (0.5, 0))],
         "children": [boss_page, help_page, settings_page]},
        {"name": "Boot", "components": [{"type": "Initialize", "SceneLoad": "Level_01",
            "_title": "@BootCanvas/Strip/Page0/Title", "_picture": "@BootCanvas/Strip/Page0/Picture", "_container": "@BootCanvas/Strip",
            "_startButton": "@BootCanvas/Strip/Page0/Start", "_musicButton": "@BootCanvas/Strip/Page2/Music", "_soundButton": "@BootCanvas/Strip/Page2/Sound",
            "BossIcon": [f"Game/Source/Sprites/Boss{i}" for i in range(4)]}]},
    ]},
]})
w('Scenes/Restart.json', {"objects": [{"name": "Clear", "components": [{"type": "Clear"}]}]})
print("written")
