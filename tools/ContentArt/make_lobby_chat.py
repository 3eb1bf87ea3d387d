#!/usr/bin/env python3
"""Writes the lobby chat panel's template (content/demohall/packs/lobby/LobbyChat.node).

A panel of its own over the lobby's bottom corners, built with the helpers of make_templates.py: the chat
box (players online, the latest lines) at the left and four quick phrases right of the web game's tile,
clear of the mascot in the corner. The panel's top node has no picture, so clicks elsewhere reach the lobby below.
Run: python3 tools/ContentArt/make_lobby_chat.py
"""

import make_templates as t


def lobby_chat():
    root = t.N("LobbyChat", t.stretch())
    chat = t.N("ChatBox", t.box(24, 566, 320, 104), t.image("panel.png", "common"))
    chat.add(
        t.label("Online", t.box(14, 4, 292, 26), "", 17, t.AMBER),
        t.label("Lines", t.box(14, 30, 292, 70), "", 15, t.TEXT, "LowerLeft"),
    )
    quick = t.N("ChatQuick", t.box(798, 566, 300, 104))
    for i in range(4):
        quick.add(t.N("Q%d" % (i + 1), t.box((i % 2) * 152, (i // 2) * 54, 146, 48),
                      t.image("chip_off.png", "common", raycast=True), t.button()).add(
            t.label("Text", t.box(0, 0, 146, 46), "", 15, t.CREAM, "MiddleCenter")))
    root.add(chat, quick)
    return root


if __name__ == "__main__":
    t.write(t.HALL_LOBBY, "LobbyChat.node", lobby_chat())
    print("lobby chat template written")
