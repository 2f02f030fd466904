#!/usr/bin/env python3
"""Writes the lobby's window templates under package/Prefab/UI/. Run from the repository root."""
import json
import os

BG = "#14161F"
PANEL = "#FFFFFF"
INK = "#323232"
SOFT = "#6A6A78"
ACCENT = "#E5577A"
BLUE = "#4F7FE0"
BACKDROP = "#000000A0"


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


def full():
    return {"anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0]}


def at(x, y, w, h, anchor=(0.5, 0.5)):
    return {"anchorMin": list(anchor), "anchorMax": list(anchor), "position": [x, y], "size": [w, h]}


def img(color=None, sprite=None, sliced=False, raycast=True):
    c = {"type": "Image"}
    if color:
        c["Color"] = color
    if sprite:
        c["Sprite"] = sprite
    if sliced:
        c["Type"] = "Sliced"
    if not raycast:
        c["RaycastTarget"] = False
    return c


def txt(content="", size=40, color=INK, align="MiddleCenter", bold=False):
    c = {"type": "Text", "Content": content, "FontSize": size, "Alignment": align, "Color": color, "RaycastTarget": False}
    if bold:
        c["FontStyle"] = "Bold"
    return c


def label(name, content, x, y, w, h, size=40, color=INK, align="MiddleCenter", bold=False, anchor=(0.5, 0.5)):
    return node(name, at(x, y, w, h, anchor), [txt(content, size, color, align, bold)])


def button(name, x, y, w, h, text="", color=ACCENT, size=44, anchor=(0.5, 0.5), children=None, text_color="#FFFFFF"):
    kids = []
    if text:
        kids.append(node("Label", full(), [txt(text, size, text_color)]))
    kids += children or []
    return node(name, at(x, y, w, h, anchor), [img(color), {"type": "Button"}], kids)


def close_button(x, y):
    return button("BtnClose", x, y, 96, 96, "X", color="#D8D8E0", size=44, text_color=INK)


def slider(name, x, y, w, h, under=""):
    base = under + name + "/"
    return node(name, at(x, y, w, h), [{"type": "Slider", "FillRect": "@" + base + "Fill Area/Fill", "HandleRect": "@" + base + "Handle Slide Area/Handle"}], [
        node("Background", full(), [img("#D8D8E0", raycast=False)]),
        node("Fill Area", full(), None, [node("Fill", full(), [img(ACCENT, raycast=False)])]),
        node("Handle Slide Area", full(), None, [node("Handle", {"anchorMin": [0, 0], "anchorMax": [0, 1], "size": [h, 0]}, [img("#FFFFFF", raycast=False)])]),
    ])


def popup(cls, w, h, children, title=None):
    kids = [node("Backdrop", full(), [img(BACKDROP)]), node("Panel", at(0, 0, w, h), [img(PANEL)])]
    if title:
        kids.append(label("TexTitle", title, 0, h / 2 - 80, w - 120, 80, 52, INK, bold=True))
    return {"version": 1, "root": node(cls, full(), [{"type": cls}], kids + children)}


def window(cls, children, rect=None):
    return {"version": 1, "root": node(cls, rect or full(), [{"type": cls}], children)}


def scroll(name, rect, content_spacing=24, padding=24):
    return node(name, rect, [{"type": "ScrollRect", "Content": "@" + name + "/Viewport/Content", "Viewport": "@" + name + "/Viewport", "Horizontal": False}], [
        node("Viewport", full(), [img("#00000001"), {"type": "RectMask2D"}], [
            node("Content", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 0]},
                 [{"type": "VerticalLayoutGroup", "Spacing": content_spacing, "PaddingTop": padding, "PaddingBottom": padding,
                   "PaddingLeft": padding, "PaddingRight": padding, "FitHeight": True}]),
        ]),
    ])


T = {}

T["Start/UIStartWindow"] = window("UIStartWindow", [
    node("Background", full(), [img(BG)]),
    label("TexTitle", "Tavrelo", 0, 160, 900, 200, 140, "#FFFFFF", bold=True),
    slider("SliProcess", 0, -160, 700, 28),
    label("TexSchedule", "0%", 0, -230, 400, 70, 40, "#C8C8D8"),
    button("BtnFeedback", -60, -80, 260, 90, "Help", color="#2A2E3E", size=36, anchor=(1, 1)),
])

T["Lobby/UILobbyWindow"] = window("UILobbyWindow", [node("Background", full(), [img("#F2EEF4")])])

T["Lobby/UILobbyTodayWindow"] = window("UILobbyTodayWindow", [
    scroll("Scroll View", {"anchorMin": [0, 0], "anchorMax": [1, 1], "position": [0, -90], "size": [0, -180]}),
    node("UILobbyRecommend", {"size": [1032, 600]}, active=False),
])

T["Lobby/UILobbyRecommend"] = {"version": 1, "root": node("UILobbyRecommend", {"size": [1032, 600]}, [{"type": "UILobbyRecommend"}], [
    node("Card", full(), [img(PANEL)]),
    node("RawSpineBg", at(40, 0, 360, 520, (0, 0.5)) | {"pivot": [0, 0.5]}, [{"type": "RawImage", "RaycastTarget": False}]),
    label("TexName", "", 220, 230, 560, 80, 40, INK, "MiddleLeft", True),
    node("InfoFrame", full(), None, [
        label("TexChapterid", "", 220, 160, 560, 56, 34, ACCENT, "MiddleLeft"),
        node("TexSynopsis", at(220, 40, 560, 170), [txt("", 32, SOFT, "UpperLeft")], [
            node("BtnFold", at(250, -95, 64, 48), [img("#00000001"), {"type": "Button"}], [
                node("Arrow", full(), [txt("v", 36, SOFT)])]),
        ]),
    ]),
    node("MaskBottom", {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "size": [0, 8]}, [img(ACCENT, raycast=False)], active=False),
    button("BtnPlay", 270, -200, 340, 110, "", color=ACCENT),
    node("ConfirmFrame", full(), None, [
        label("TextPlay", "Play", 270, -200, 340, 110, 46, "#FFFFFF", bold=True),
        node("TicketFrame", at(420, -170, 72, 72), [img(sprite="common_btn_ticket", raycast=False)]),
    ]),
    button("BtnReset", 20, -200, 120, 110, "Reset", color="#D8D8E0", size=30, text_color=INK),
])}

T["Lobby/UILobbyTopBar"] = window("UILobbyTopBar", [
    node("Bar", full(), [img("#2A2E3E")]),
    node("ImgIcon1", at(360, 0, 72, 72, (0, 0.5)), [img(raycast=False)]),
    label("TexNum1", "0", 480, 0, 150, 70, 44, "#FFFFFF", "MiddleLeft", anchor=(0, 0.5)),
    button("BtnIcon1", 620, 0, 64, 64, "+", color=ACCENT, size=44, anchor=(0, 0.5)),
    node("ImgIcon2", at(720, 0, 72, 72, (0, 0.5)), [img(raycast=False)]),
    label("TexNum2", "0", 840, 0, 150, 70, 44, "#FFFFFF", "MiddleLeft", anchor=(0, 0.5)),
    button("BtnIcon2", 980, 0, 64, 64, "+", color=ACCENT, size=44, anchor=(0, 0.5)),
    node("LimitFrame", at(800, -70, 220, 44, (0, 0.5)), [img("#00000060", raycast=False)], [
        node("TexLimitTime", full(), [txt("00:00:00", 30, "#FFFFFF")])], active=False),
    button("BtnLogo", 90, 0, 120, 120, "=", color="#3A3F55", size=56, anchor=(0, 0.5)),
    button("BtnBack", 90, 0, 120, 120, "<", color="#3A3F55", size=56, anchor=(0, 0.5)) | {"active": False},
], rect={"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 180]})

T["Lobby/UIResetWindow"] = popup("UIResetWindow", 860, 640, [
    button("BtnChapter", 0, 60, 640, 130, "", color=BLUE, children=[
        node("TexReset", full(), [txt("Reset chapter 1", 44, "#FFFFFF")]),
        node("TicketFrame", at(280, 40, 72, 72), [img(sprite="common_btn_ticket", raycast=False)])]),
    button("BtnBook", 0, -120, 640, 130, "Reset book", color=ACCENT),
    close_button(370, 260),
], title="RESET")

T["Lobby/UISettingWindow"] = popup("UISettingWindow", 860, 700, [
    node("Frame", at(0, -20, 760, 460), None, [
        node("MusicFrame", at(0, 100, 760, 140), None, [
            label("TexMusic", "Music", -220, 0, 300, 80, 46, INK, "MiddleLeft"),
            slider("SliMusic", 200, 0, 220, 80, "Frame/MusicFrame/"),
            node("BtnMusic", at(200, 0, 240, 100), [img("#00000001"), {"type": "Button"}])]),
        node("SoundFrame", at(0, -100, 760, 140), None, [
            label("TexSound", "Sound", -220, 0, 300, 80, 46, INK, "MiddleLeft"),
            slider("SliSound", 200, 0, 220, 80, "Frame/SoundFrame/"),
            node("BtnSound", at(200, 0, 240, 100), [img("#00000001"), {"type": "Button"}])]),
    ]),
    close_button(370, 290),
], title="SETTINGS")


def day_cell(i, x, y, gift=False):
    w, h = (580, 240) if gift else (250, 300)
    kids = [
        node("SignedFrame", full(), [img("#C8E6C9", raycast=False)], active=False),
        node("SignInFrame", full(), [img("#FFD1DC", raycast=False)], active=False),
        node("FrozenFrame", full(), [img("#E4E4EA", raycast=False)], active=False),
        label("TexDay", f"Day {i + 1}", 0, h / 2 - 36, w, 56, 34, INK, bold=True),
    ]
    if gift:
        kids += [
            node("ImgDiamond", at(-170, -20, 96, 96), [img(sprite="common_btn_diamonds3", raycast=False)]),
            label("TexReward1", "0", -60, -20, 120, 70, 44, INK, "MiddleLeft"),
            node("ImgTicket", at(90, -20, 96, 96), [img(sprite="common_btn_ticket2", raycast=False)]),
            label("TexReward2", "0", 200, -20, 120, 70, 44, INK, "MiddleLeft"),
        ]
    else:
        kids += [
            node("ImgIcon", at(0, 10, 120, 120), [img(raycast=False)]),
            label("TexNum", "", 0, -100, w, 60, 40, INK),
        ]
    kids.append(node("ImgSigned", at(0, 0, w, 60), [img("#2E7D32C0", raycast=False)], [node("Label", full(), [txt("Claimed", 32, "#FFFFFF")])], active=False))
    cls = "UISignGiftGrid" if gift else "UISignGrid"
    return node(f"Day{i + 1}", at(x, y, w, h), [img("#00000001"), {"type": cls}], kids)


cells = [day_cell(i, -290 + 290 * (i % 3), 330 - 330 * (i // 3)) for i in range(6)] + [day_cell(6, 0, -420, gift=True)]
T["Lobby/UISignDaysWindow"] = popup("UISignDaysWindow", 960, 1520, [
    node("GridFrame", at(0, 30, 900, 1100), None, cells),
    button("BtnClaim", 0, -650, 420, 120, "Claim"),
    close_button(420, 700),
], title="DAILY REWARDS")

T["Lobby/UIConfirm2Window"] = popup("UIConfirm2Window", 860, 600, [
    node("TexContent", at(0, 30, 760, 260), [txt("", 38, SOFT)]),
    button("BtnConfirm", 190, -200, 340, 120, "Confirm"),
    button("BtnCancel", -190, -200, 340, 120, "Cancel", color="#D8D8E0", text_color=INK),
], title="SYSTEM")

T["Common/UISidebarWindow"] = window("UISidebarWindow", [
    node("BtnMask", full(), [img("#00000080"), {"type": "Button"}]),
    node("Panel", {"anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "size": [640, 0]}, [img("#2A2E3E")]),
    button("BtnLogo", 90, -90, 120, 120, "=", color="#3A3F55", size=56, anchor=(0, 1)),
    node("ButtonFrame", {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "position": [40, -260], "size": [560, 600]}, None, [
        button("BtnAbout", 280, -70, 560, 120, "About", color="#3A3F55", anchor=(0, 1)),
        button("BtnSetting", 280, -220, 560, 120, "Settings", color="#3A3F55", anchor=(0, 1)),
        button("BtnFeedback", 280, -370, 560, 120, "Feedback", color="#3A3F55", anchor=(0, 1)),
    ]),
])

T["Common/UIAboutWindow"] = popup("UIAboutWindow", 860, 900, [
    node("ImgIcon", at(0, 250, 200, 200), [img(sprite="feedback_img_head", raycast=False)]),
    label("TextName", "Tavrelo", 0, 100, 700, 90, 64, INK, bold=True),
    label("TexVersion", "", 0, 20, 700, 60, 40, SOFT),
    node("Frame", at(0, -200, 760, 300), None, [
        node("LicenseFrame", at(0, 60, 760, 110), None, [button("BtnLicense", 0, 0, 640, 100, "End User License Agreement", color=BLUE, size=36)]),
        node("PolicyFrame", at(0, -80, 760, 110), None, [button("BtnPolicy", 0, 0, 640, 100, "Privacy Policy", color=BLUE, size=36)]),
    ]),
    close_button(370, 390),
], title="ABOUT")

T["Common/UIFeedbackWindow"] = popup("UIFeedbackWindow", 960, 1560, [
    scroll("Scroll View", at(0, 20, 900, 1240), content_spacing=20, padding=20),
    button("BtnEmail", 0, -690, 560, 110, "Mail support", color=BLUE),
    close_button(420, 720),
], title="FEEDBACK")


def bubble(cls, left):
    color, ink, align = ("#EDEDF3", INK, "UpperLeft") if left else (ACCENT, "#FFFFFF", "UpperLeft")
    return {"version": 1, "root": node(cls, {"size": [860, 160]}, [{"type": cls}], [
        node("LeftFrame", full(), None, [
            node("ImgBg", {"anchorMin": [0, 0], "anchorMax": [1, 1], "position": [-40 if left else 40, 0], "size": [-100, 0]}, [img(color, raycast=False)], [
                node("TexContent", {"anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-48, -40]}, [txt("", 34, ink, align)])])])])}


T["Feedback/UIFeedbackNpc"] = bubble("UIFeedbackNpc", True)
T["Feedback/UIFeedbackPlayer"] = bubble("UIFeedbackPlayer", False)
T["Feedback/UIFeedbackTitle"] = {"version": 1, "root": node("UIFeedbackTitle", {"size": [860, 96]}, [img("#FFFFFF"), {"type": "Button"}, {"type": "UIFeedbackTitle"}], [
    node("Border", {"anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "size": [8, 0]}, [img(BLUE, raycast=False)]),
    node("TexContent", {"anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-60, 0]}, [txt("", 34, BLUE, "MiddleLeft")])])}

T["Common/UITipsPopupWindow"] = {"version": 1, "root": node("UITipsPopupWindow", full(), [{"type": "UITipsPopupWindow"}], [
    node("Backdrop", full(), [img("#00000001")]),
    node("Panel", at(0, -500, 900, 120), [img("#000000C0", raycast=False)], [node("TexLog", full(), [txt("", 38, "#FFFFFF")])])])}

T["Shop/UIShopWindow"] = popup("UIShopWindow", 960, 1500, [
    node("Frame", at(0, -20, 900, 1300), None, [
        label("TexNote", "", 0, 600, 860, 60, 32, ACCENT),
        node("Content", {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, -80], "size": [0, 0]},
             [{"type": "VerticalLayoutGroup", "Spacing": 20, "PaddingLeft": 20, "PaddingRight": 20, "FitHeight": True}]),
    ]),
    close_button(420, 690),
], title="SHOP")

T["Shop/UIShopItem"] = {"version": 1, "root": node("UIShopItem", {"size": [860, 200]}, [{"type": "UIShopItem"}], [
    node("Card", full(), [img("#F4F2F7", raycast=False)]),
    node("ImgIcon", at(90, 0, 130, 130, (0, 0.5)), [img(raycast=False)]),
    label("TexDesc", "", 400, 30, 400, 70, 38, INK, "MiddleLeft", anchor=(0, 0.5)),
    label("TexNum", "", 400, -55, 400, 50, 34, SOFT, "MiddleLeft", anchor=(0, 0.5)),
    button("BtnBuy", -140, 0, 220, 110, "", color=ACCENT, anchor=(1, 0.5), children=[node("TexPrice", full(), [txt("", 40, "#FFFFFF", bold=True)])]),
])}

for path, template in T.items():
    file = os.path.join("package/Prefab/UI", path + ".json")
    os.makedirs(os.path.dirname(file), exist_ok=True)
    with open(file, "w", encoding="utf-8") as f:
        json.dump(template, f, indent=1)
        f.write("\n")

with open("package/Config/Prefab/UIPrefab.json", encoding="utf-8") as f:
    dic = json.load(f)
for path in T:
    dic[path.split("/")[-1]] = path
with open("package/Config/Prefab/UIPrefab.json", "w", encoding="utf-8") as f:
    json.dump(dic, f, indent=2)
    f.write("\n")
