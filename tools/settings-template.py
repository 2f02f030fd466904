#!/usr/bin/env python3
"""Writes the settings window's template (package/Prefab/UI/Lobby/UISettingWindow.json). Run from the repository root."""
import json

INK = "#323232"
SOFT = "#5A5A66"
ACCENT = "#C7365B"
IDLE = "#ECECF2"


def node(name, rect=None, comps=None, children=None, active=True):
    n = {"name": name}
    if not active:
        n["active"] = False
    if rect:
        n["rect"] = rect
    if comps:
        n["components"] = comps
    if children:
        n["children"] = children
    return n


def full(inset=(0, 0)):
    return {"anchorMin": [0, 0], "anchorMax": [1, 1], "size": list(inset)}


def at(x, y, w, h):
    return {"anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "position": [x, y], "size": [w, h]}


def txt(content, size=40, color=INK, align="MiddleCenter", bold=False):
    c = {"type": "Text", "Content": content, "FontSize": size, "Alignment": align, "Color": color, "RaycastTarget": False}
    if bold:
        c["FontStyle"] = "Bold"
    return c


def label(name, content, x, y, w, h, size=42):
    return node(name, at(x, y, w, h), [txt(content, size, INK, "MiddleLeft")])


def switch(frame, name, button, x):
    base = f"@Frame/{frame}/{name}/"
    return [
        node(name, at(x, 0, 200, 84), [{"type": "Slider", "HandleRect": base + "Handle Slide Area/Handle"},
                                        {"type": "UISwitch", "Track": base + "Background", "Knob": base + "Handle Slide Area/Handle"}], [
            node("Background", full(), [{"type": "UIRoundRect", "Color": "#D8D8E0", "RaycastTarget": False}]),
            node("Handle Slide Area", full((-84, 0)), None, [
                node("Handle", {"anchorMin": [0, 0], "anchorMax": [0, 1], "size": [68, -16]}, [{"type": "UIRoundRect", "Color": "#FFFFFF", "RaycastTarget": False}])]),
        ]),
        node(button, at(x, 0, 240, 100), [{"type": "Image", "Color": "#00000001"}, {"type": "Button"}]),
    ]


def volume(frame, name, x, w):
    base = f"@Frame/{frame}/{name}/"
    return node(name, at(x, 0, w, 60), [{"type": "Slider", "FillRect": base + "Fill Area/Fill", "HandleRect": base + "Handle Slide Area/Handle"}], [
        node("Background", {"anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "size": [0, 14]}, [{"type": "UIRoundRect", "Color": "#D8D8E0"}]),
        node("Fill Area", {"anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "size": [-30, 14]}, None, [
            node("Fill", {"anchorMin": [0, 0], "anchorMax": [0, 1], "size": [0, 0]}, [{"type": "UIRoundRect", "Color": ACCENT, "RaycastTarget": False}])]),
        node("Handle Slide Area", full((-50, 0)), None, [
            node("Handle", {"anchorMin": [0, 0], "anchorMax": [0, 1], "size": [50, -6]}, [{"type": "UIRoundRect", "Color": ACCENT, "RaycastTarget": False}])]),
    ])


def steps(prefix, names, x0, w):
    kids = []
    for i, n in enumerate(names):
        kids.append(node(f"{prefix}{i}", at(x0 + i * (w + 12), 0, w, 84), [{"type": "UIRoundRect", "Color": IDLE, "Radius": 18}, {"type": "Button"}], [
            node("Label", full(), [txt(n, 36, INK)])]))
    return kids


def row(name, y, children):
    return node(name, at(0, y, 820, 130), None, children)


rows = [
    row("MusicFrame", 470, [label("TexMusic", "Music", -300, 0, 220, 80), volume("MusicFrame", "SliMusicVolume", 0, 300)] + switch("MusicFrame", "SliMusic", "BtnMusic", 300)),
    row("SoundFrame", 345, [label("TexSound", "Sound", -300, 0, 220, 80), volume("SoundFrame", "SliSoundVolume", 0, 300)] + switch("SoundFrame", "SliSound", "BtnSound", 300)),
    row("AutoFrame", 220, [label("TexAuto", "Auto-advance", -200, 0, 420, 80)] + switch("AutoFrame", "SliAuto", "BtnAuto", 300)),
    row("SpeedFrame", 95, [label("TexSpeed", "Speed", -300, 0, 220, 80)] + steps("BtnSpeed", ["Slow", "Normal", "Fast"], -50, 170)),
    row("TextFrame", -30, [label("TexText", "Text size", -300, 0, 220, 80)] + steps("BtnText", ["Small", "Medium", "Large"], -50, 170)),
    row("LayoutFrame", -155, [label("TexLayout", "Picture", -300, 0, 220, 80)] + steps("BtnLayout", ["None", "Top", "Full"], -50, 170)),
    row("ReadFrame", -280, [label("TexRead", "Read aloud (R)", -200, 0, 420, 80)] + switch("ReadFrame", "SliRead", "BtnRead", 300)),
    row("AskFrame", -405, [label("TexAsk", "Ask before spending", -200, 0, 420, 80)] + switch("AskFrame", "SliAsk", "BtnAsk", 300)),
]

root = node("UISettingWindow", full(), [{"type": "UISettingWindow"}], [
    node("Backdrop", full(), [{"type": "Image", "Color": "#000000A0"}]),
    node("Panel", at(0, 0, 920, 1300), [{"type": "UIRoundRect", "Color": "#FFFFFF", "Radius": 36}]),
    node("TexTitle", at(0, 570, 740, 80), [txt("SETTINGS", 52, INK, bold=True)]),
    node("TexHint", at(0, -540, 820, 110), [txt("Space pauses auto-advance, F passes lines read before, R reads aloud.", 32, SOFT)]),
    node("Frame", at(0, 0, 820, 1100), None, rows),
    node("BtnClose", at(380, 575, 96, 96), [{"type": "UIRoundRect", "Color": "#D8D8E0"}, {"type": "Button"}], [
        node("Icon", at(0, 0, 44, 44), [{"type": "Image", "Sprite": "common_icon_close", "Color": INK, "RaycastTarget": False}])]),
])

with open("package/Prefab/UI/Lobby/UISettingWindow.json", "w", encoding="utf-8") as f:
    json.dump({"version": 1, "root": root}, f, indent=1)
    f.write("\n")
