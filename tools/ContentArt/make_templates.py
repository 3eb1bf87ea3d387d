#!/usr/bin/env python3
"""Writes the demo's node templates (".node", JSON) into content/.

The screens are described below with a few helpers: a node is placed by its top-left corner and size in
design units (1280 x 720, y down) inside its parent, or stretched over it. References between nodes
(a button's target graphic, a slider's fill) are paths from the template's top node, as templates take them.
Run: python3 tools/ContentArt/make_templates.py
"""

import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
HALL_LOBBY = os.path.join(ROOT, "content", "demohall", "packs", "lobby")
GAME_TABLE = os.path.join(ROOT, "content", "dice21", "packs", "table")

CREAM = "#f7f1e3"
TEXT = "#eaf2f5"
MUTED = "#8fa7bf"
AMBER = "#f2a541"
NAVY = "#0b1626"


class N:
    """A template node under construction."""

    def __init__(self, name, rect, *components, active=True):
        self.name = name
        self.rect = rect
        self.components = list(components)
        self.children = []
        self.active = active
        self.parent = None

    def add(self, *children):
        for child in children:
            child.parent = self
            self.children.append(child)
        return self

    @property
    def path(self):
        parts = []
        node = self
        while node.parent is not None:
            parts.append(node.name)
            node = node.parent
        return "/".join(reversed(parts))

    def to_json(self):
        out = {"name": self.name, "ui": True, "transform": self.rect}
        if not self.active:
            out["active"] = False
        comps = []
        for c in self.components:
            fields = {k: (v(self) if callable(v) else v) for k, v in c["fields"].items()}
            comps.append({"type": c["type"], "fields": fields})
        if comps:
            out["components"] = comps
        if self.children:
            out["children"] = [child.to_json() for child in self.children]
        return out


def box(x, y, w, h):
    return {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [x, y], "sizeDelta": [w, h]}


def stretch(left=0, top=0, right=0, bottom=0):
    return {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0], "anchoredPosition": [left, top],
            "sizeDelta": [-(left + right), -(top + bottom)]}


def image(sprite, pack=None, color=None, raycast=False, **extra):
    fields = {"sprite": sprite if pack is None else {"asset": sprite, "pack": pack}, "raycastTarget": raycast}
    if color:
        fields["color"] = color
    fields.update(extra)
    return {"type": "Image", "fields": fields}


def text(value, size, color=TEXT, align="MiddleLeft", wrap=True):
    return {"type": "Text", "fields": {"text": value, "fontSize": size, "color": color, "alignment": align,
                                       "horizontalOverflow": "Wrap" if wrap else "Overflow", "raycastTarget": False}}


def button():
    # The button tints the image on its own node when pressed.
    return {"type": "Button", "fields": {"targetGraphic": lambda n: {"node": n.path, "component": "Image"}}}


def label(name, rect, value, size, color=TEXT, align="MiddleLeft"):
    return N(name, rect, text(value, size, color, align))


def dumps(value, indent=""):
    """JSON with one node, component or child list per block and everything small on one line."""
    if isinstance(value, dict) and any(k in value for k in ("children", "components", "fields")):
        inner = indent + "  "
        items = [inner + json.dumps(k) + ": " + dumps(v, inner) for k, v in value.items()]
        return "{\n" + ",\n".join(items) + "\n" + indent + "}"
    if isinstance(value, list) and value and isinstance(value[0], dict):
        inner = indent + "  "
        return "[\n" + ",\n".join(inner + dumps(v, inner) for v in value) + "\n" + indent + "]"
    return json.dumps(value, ensure_ascii=False, separators=(", ", ": "))


def write(folder, name, root):
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, name), "w", encoding="utf-8") as f:
        f.write(dumps(root.to_json()) + "\n")


# --- hall ---------------------------------------------------------------------------------------


def tile(index, x):
    t = N("Tile%d" % index, box(x, 176, 300, 380), image("tile.png", raycast=True), button())
    t.add(
        N("Icon", box(50, 28, 200, 160), image("icon_soon.png")),
        N("Badge", box(166, 22, 120, 30)).add(
            N("Ok", box(0, 0, 120, 30), image("badge_ok.png", "common"), active=False),
            N("Update", box(0, 0, 120, 30), image("badge_update.png", "common"), active=False),
            N("Error", box(0, 0, 120, 30), image("badge_error.png", "common"), active=False),
            N("Soon", box(0, 0, 120, 30), image("badge_soon.png", "common")),
            label("Text", box(0, 0, 120, 30), "", 16, NAVY, "MiddleCenter"),
        ),
        label("Name", box(20, 196, 260, 40), "", 28, CREAM, "MiddleCenter"),
        label("Desc", box(24, 236, 252, 48), "", 17, MUTED, "UpperCenter"),
        N("Play", box(40, 290, 220, 66), image("btn_primary.png", "common", raycast=True), button()).add(
            N("Off", box(0, 0, 220, 66), image("btn_disabled.png", "common"), active=False),
            label("Text", box(0, 0, 220, 60), "", 24, NAVY, "MiddleCenter"),
        ),
        N("Progress", box(30, 300, 240, 50), active=False).add(
            N("Track", box(0, 0, 240, 16), image("bar_bg.png", "common")).add(
                N("Fill", box(0, 0, 240, 16), image("bar_fill.png", "common", type="Filled",
                                                   fillMethod="Horizontal", fillAmount=0)),
            ),
            label("Text", box(0, 20, 240, 28), "", 16, MUTED, "MiddleCenter"),
        ),
    )
    return t


def lobby():
    root = N("Lobby", stretch(), image("bg_hall.png", raycast=True))
    bar = N("TitleBar", box(0, 0, 1280, 96), image("titlebar.png"))
    bar.add(
        N("Logo", box(24, 12, 72, 72), image("logo.png", "common")),
        label("Title", box(112, 14, 640, 44), "", 34, CREAM),
        label("Subtitle", box(112, 56, 640, 28), "", 18, MUTED),
        N("BtnLog", box(1108, 16, 64, 64), image("icon_log.png", "common", raycast=True), button()),
        N("BtnSettings", box(1188, 16, 64, 64), image("icon_settings.png", "common", raycast=True), button()),
    )
    tiles = N("Tiles", stretch())
    for i in range(3):
        tiles.add(tile(i + 1, 150 + i * 340))
    root.add(
        bar,
        label("Section", box(150, 118, 800, 48), "", 26, TEXT),
        tiles,
        label("Footer", box(24, 676, 1232, 32), "", 16, MUTED, "MiddleCenter"),
        N("Toast", box(390, 590, 500, 56), image("dim.png", "common"), active=False).add(
            label("Text", box(16, 0, 468, 56), "", 20, CREAM, "MiddleCenter"),
        ),
    )
    return root


def slider(name, x, y, value):
    s = N(name, box(x, y, 320, 18), image("slider_track.png", "common", raycast=True))
    fill = N("Fill", {"anchorMin": [0, 0], "anchorMax": [value, 1], "pivot": [0, 0], "anchoredPosition": [0, 0],
                      "sizeDelta": [0, 0]}, image("slider_fill.png", "common"))
    handle = N("Handle", {"anchorMin": [value, 0.5], "anchorMax": [value, 0.5], "pivot": [0.5, 0.5],
                          "anchoredPosition": [0, 0], "sizeDelta": [40, 40]},
               image("slider_knob.png", "common", raycast=True))
    s.add(fill, handle)
    s.components.append({"type": "Slider", "fields": {
        "fillRect": lambda n: {"node": n.path + "/Fill"},
        "handleRect": lambda n: {"node": n.path + "/Handle"},
        "minValue": 0, "maxValue": 1, "value": value,
    }})
    return s


def chip(name, x, y):
    return N(name, box(x, y, 150, 52), image("chip_off.png", "common", raycast=True), button()).add(
        N("On", box(0, 0, 150, 52), image("chip_on.png", "common"), active=False),
        label("Text", box(0, 0, 150, 48), "", 22, CREAM, "MiddleCenter"),
    )


def settings():
    root = N("Settings", stretch(), image("dim.png", "common", raycast=True))
    panel = N("Panel", box(320, 130, 640, 460), image("panel.png", "common", raycast=True))
    switch = N("LogToggle", box(250, 318, 76, 40), image("switch_off.png", "common", raycast=True))
    switch.add(N("On", box(0, 0, 76, 40), image("switch_on.png", "common")))
    switch.components.append({"type": "Toggle", "fields": {
        "graphic": lambda n: {"node": n.path + "/On", "component": "Image"}, "isOn": False}})
    panel.add(
        label("Title", box(48, 20, 480, 54), "", 30, CREAM),
        N("BtnClose", box(552, 18, 60, 60), image("icon_back.png", "common", raycast=True), button()),
        label("MusicLabel", box(56, 104, 190, 40), "", 22),
        slider("MusicSlider", 250, 115, 0.8),
        label("MusicValue", box(580, 104, 50, 40), "", 18, MUTED),
        label("EffectLabel", box(56, 174, 190, 40), "", 22),
        slider("EffectSlider", 250, 185, 0.8),
        label("EffectValue", box(580, 174, 50, 40), "", 18, MUTED),
        label("LangLabel", box(56, 246, 190, 40), "", 22),
        chip("LangCh", 250, 240),
        chip("LangEn", 420, 240),
        label("LogLabel", box(56, 318, 190, 40), "", 22),
        switch,
        label("LogState", box(340, 318, 240, 40), "", 18, MUTED),
        label("Hint", box(56, 384, 528, 32), "", 16, MUTED),
    )
    root.add(panel)
    return root


# --- game ---------------------------------------------------------------------------------------


def seat(index, x, y):
    s = N("Seat%d" % index, box(x, y, 260, 110), image("seat.png"))
    s.add(
        N("Active", box(0, 0, 260, 110), image("seat_active.png"), active=False),
        N("Empty", box(0, 0, 260, 110), image("seat_empty.png"), active=False).add(
            label("Text", box(0, 0, 260, 104), "", 22, MUTED, "MiddleCenter"),
        ),
        N("Avatar", box(20, 24, 64, 64), image("avatar_%d.png" % index)),
        label("Name", box(96, 16, 150, 34), "", 22, CREAM),
        label("Score", box(96, 50, 80, 46), "0", 32, AMBER),
        label("State", box(170, 56, 80, 34), "", 17, MUTED, "MiddleRight"),
    )
    return s


def action_button(name, y, sprite, text_color):
    return N(name, box(1012, y, 220, 72), image(sprite, raycast=True), button()).add(
        N("Off", box(0, 0, 220, 72), image("btn_off.png"), active=False),
        label("Text", box(0, 0, 220, 66), "", 26, text_color, "MiddleCenter"),
    )


def table():
    root = N("DiceTable", stretch(), image("bg_table.png", raycast=True))
    die = N("Die", box(450, 334, 120, 120))
    for face in range(1, 7):
        die.add(N("Face%d" % face, box(0, 0, 120, 120), image("die_%d.png" % face), active=face == 6))
    chat = N("Chat", box(976, 100, 288, 300), image("chat_panel.png"))
    chat.add(
        label("Title", box(16, 8, 256, 34), "", 20, CREAM),
        label("Lines", box(16, 44, 256, 244), "", 16, TEXT, "LowerLeft"),
    )
    quick = N("Quick", box(976, 410, 288, 110))
    for i in range(4):
        quick.add(N("Q%d" % (i + 1), box((i % 2) * 148, (i // 2) * 56, 140, 48), image("chip.png", raycast=True),
                    button()).add(label("Text", box(0, 0, 140, 46), "", 18, CREAM, "MiddleCenter")))
    root.add(
        N("Felt", box(60, 150, 900, 440), image("table.png")),
        N("BtnBack", box(24, 18, 64, 64), image("icon_back.png", raycast=True), button()),
        label("Title", box(104, 16, 600, 42), "", 32, CREAM),
        label("Status", box(104, 56, 760, 30), "", 18, MUTED),
        seat(0, 130, 540),
        seat(1, 130, 100),
        seat(2, 640, 100),
        seat(3, 640, 540),
        die,
        label("Hint", box(260, 460, 500, 40), "", 24, CREAM, "MiddleCenter"),
        label("Goal", box(260, 500, 500, 30), "", 17, MUTED, "MiddleCenter"),
        chat,
        quick,
        action_button("BtnRoll", 536, "btn_roll.png", NAVY),
        action_button("BtnHold", 620, "btn_hold.png", CREAM),
        N("Banner", box(250, 214, 520, 112), image("banner.png"), active=False).add(
            label("Title", box(20, 14, 480, 46), "", 32, AMBER, "MiddleCenter"),
            label("Text", box(20, 58, 480, 36), "", 18, CREAM, "MiddleCenter"),
        ),
    )
    return root


if __name__ == "__main__":
    write(HALL_LOBBY, "Lobby.node", lobby())
    write(HALL_LOBBY, "Settings.node", settings())
    write(GAME_TABLE, "DiceTable.node", table())
    print("templates written")
