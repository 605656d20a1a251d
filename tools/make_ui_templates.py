"""Writes the HUD template (Game/BsUiPrefab), the window templates and the unit bar templates. Run once; edit the JSON afterwards."""
import json, os
root = os.path.join(os.path.dirname(__file__), '..', 'content')
def w(path, obj):
    p = os.path.join(root, path); os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, 'w') as f: json.dump(obj, f, indent=2); f.write('\n')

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

# ---- the HUD ----
w('Game/BsUiPrefab.json', {"name": "BsUi", "components": [
    {"type": "Canvas", "SortingOrder": 10}, rect(*STRETCH),
    {"type": "BsUi", "_canvas": "@:Canvas", "_fade": "@Fade:UiImage", "_unitBarContainer": "@Bars",
     "_unitBarPlayer": "Game/Prefabs/Ui/UnitBarPlayer", "_unitBarMonster": "Game/Prefabs/Ui/UnitBarMonster", "_unitBarNeutral": "Game/Prefabs/Ui/UnitBarNeutral",
     "_expBar": "@Top/ExpBack/ExpFill:UiImage", "_expTitle": "@Top/LevelBadge/Level:UiText",
     "_bossBarTrans": "@Boss", "_bossBar": "@Boss/Back/Fill:UiImage", "_bossTitle": "@Boss/Title:UiText",
     "_unitIgnore": ["NoHealthBar"], "_showUnitBar": True, "_panels": ["@Joystick:BsUiJoystickPanel"]}],
 "children": [
    {"name": "Bars", "components": [rect(*STRETCH)]},
    {"name": "Top", "components": [rect((0, 0), (1, 0), (0, 170), (0, 0), (0.5, 0)), img((0.05, 0.06, 0.12, 0.55))], "children": [
        {"name": "ExpBack", "components": [rect((0, 0), (1, 0), (-260, 56), (60, 60), (0.5, 0)), img((0.1, 0.12, 0.2, 0.95), 28), outline((0.02, 0.02, 0.05), 4)], "children": [
            {"name": "ExpFill", "components": [rect(*STRETCH), img((0.35, 0.85, 1.0), 28, fill=0)]},
            {"name": "ExpLabel", "components": [rect(*STRETCH), text("EXP", 34, (1, 1, 1, 0.85), True), outline((0, 0, 0.1), 2)]}]},
        {"name": "LevelBadge", "components": [rect((0, 0), (0, 0), (130, 130), (95, 85)), img((0.95, 0.75, 0.2), round_=True), outline((0.3, 0.15, 0.0), 5)], "children": [
            {"name": "Level", "components": [rect(*STRETCH), text("1", 64, (1, 1, 1), True), outline((0.35, 0.15, 0.0), 3)]}]}]},
    {"name": "Boss", "components": [rect((0, 0), (1, 0), (-120, 90), (0, 190), (0.5, 0))], "children": [
        {"name": "Back", "components": [rect(*STRETCH), img((0.15, 0.05, 0.05, 0.9), 20), outline()], "children": [
            {"name": "Fill", "components": [rect(*STRETCH), img((0.9, 0.2, 0.2), 20, fill=1)]}]},
        {"name": "Title", "components": [rect(*STRETCH), text("Lvl. 1", 46, (1, 1, 1), True), outline((0.2, 0, 0), 3)]}]},
    {"name": "Joystick", "components": [rect(*STRETCH), {"type": "BsUiJoystickPanel"}]},
    {"name": "Fade", "components": [rect(*STRETCH), img((0.02, 0.02, 0.05, 1))]},
 ]})

# ---- unit bars: a back, a fill and a level badge ----
def bar(name, color):
    w(f'Game/Prefabs/Ui/{name}.json', {"name": name, "components": [
        rect((0, 0), (0, 0), (110, 18)), {"type": "CanvasGroup"},
        {"type": "BsUnitBarUi", "_fill": "@Back/Fill:UiImage", "_level": "@Badge/Level:UiText"}], "children": [
        {"name": "Back", "components": [rect(*STRETCH), img((0.05, 0.05, 0.08, 0.85), 6)], "children": [
            {"name": "Fill", "components": [rect(*STRETCH), img(color, 6, fill=1)]}]},
        {"name": "Badge", "components": [rect((0, 0.5), (0, 0.5), (34, 34), (-14, 0)), img((0.1, 0.1, 0.15, 0.95), round_=True)], "children": [
            {"name": "Level", "components": [rect(*STRETCH), text("1", 24, (1, 1, 1), True)]}]}]})
bar('UnitBarPlayer', (0.3, 0.85, 0.35))
bar('UnitBarMonster', (0.92, 0.25, 0.2))
bar('UnitBarNeutral', (0.95, 0.8, 0.25))

# ---- windows ----
w('Game/Prefabs/Windows/WindowFadePrefab.json', {"name": "WindowFade", "components": [
    {"type": "Canvas"}, rect(*STRETCH), {"type": "WindowFade"}], "children": [
    {"name": "Black", "components": [rect(*STRETCH), img((0.02, 0.02, 0.05, 1))]},
    {"name": "Title", "components": [rect((0.5, 0.5), (0.5, 0.5), (900, 160)), text("Get ready!", 90, (0.55, 0.9, 1.0), True), outline((0, 0.1, 0.2), 4)]}]})

def panel(children, tint):
    return {"name": "Panel", "components": [rect((0.5, 0.5), (0.5, 0.5), (880, 820)), img(tint, 48), outline((0.02, 0.02, 0.05), 6)], "children": children}
w('Game/Prefabs/Windows/WindowResultPrefab.json', {"name": "WindowResult", "components": [
    {"type": "Canvas"}, rect(*STRETCH), {"type": "WindowResult", "_winContainer": "@Panel/Win", "_looseContainer": "@Panel/Lose", "_exitButton": "@Panel/Exit:UiButton"}], "children": [
    {"name": "Shade", "components": [rect(*STRETCH), img((0, 0, 0, 0.55)), {"type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Size": [0, 0], "CatchesPointer": True}][:2] + [{"type": "CanvasGroup"}]},
    panel([
        {"name": "Win", "components": [rect((0, 0), (1, 0), (0, 300), (0, 80), (0.5, 0))], "children": [
            {"name": "Text", "components": [rect(*STRETCH), text("Victory!", 130, (1, 0.85, 0.3), True), outline((0.3, 0.15, 0), 6)]},
            {"name": "Sub", "components": [rect((0, 1), (1, 1), (0, 80), (0, 30), (0.5, 0)), text("The field is yours", 48, (0.95, 0.95, 1))]}]},
        {"name": "Lose", "components": [rect((0, 0), (1, 0), (0, 300), (0, 80), (0.5, 0))], "children": [
            {"name": "Text", "components": [rect(*STRETCH), text("Defeat", 130, (0.95, 0.35, 0.3), True), outline((0.25, 0, 0), 6)]},
            {"name": "Sub", "components": [rect((0, 1), (1, 1), (0, 80), (0, 30), (0.5, 0)), text("Your squad has fallen", 48, (0.95, 0.95, 1))]}]},
        {"name": "Exit", "components": [rect((0.5, 1), (0.5, 1), (520, 150), (0, -90), (0.5, 1)), img((0.2, 0.65, 0.3), 40), outline((0.02, 0.1, 0.02), 5), {"type": "UiButton"}], "children": [
            {"name": "Label", "components": [rect(*STRETCH), text("Play again", 64, (1, 1, 1), True), outline((0, 0.15, 0), 3)]}]},
    ], (0.14, 0.15, 0.26, 0.97)),
]})
print("written")
