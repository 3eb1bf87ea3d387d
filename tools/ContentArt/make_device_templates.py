#!/usr/bin/env python3
"""Writes the node templates of the hall's device features into content/: the lobby's share button and
the invite card with its QR code, shown beside the settings panel.

Run: python3 tools/ContentArt/make_device_templates.py
Separate from make_templates.py so that the other templates stay as they are; it uses the same helpers.
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_templates import CREAM, HALL_LOBBY, MUTED, N, box, button, image, label, stretch, write  # noqa: E402


def share_button():
    # A layer over the lobby holding only the button, left of the title bar's log and settings buttons.
    root = N("ShareButton", stretch())
    root.add(N("BtnShare", box(1028, 16, 64, 64), image("icon_share.png", raycast=True), button()))
    return root


def invite():
    root = N("Invite", box(976, 130, 280, 340), image("panel.png", "common", raycast=True))
    code = N("Code", box(40, 62, 200, 200),
             {"type": "RawImage", "fields": {"color": "#ffffff", "raycastTarget": False}})
    code.components.append({"type": "ZXingToLua", "fields": {"ima": lambda n: {"node": n.path, "component": "RawImage"}}})
    root.add(
        label("Title", box(20, 14, 240, 40), "", 22, CREAM, "MiddleCenter"),
        code,
        label("Link", box(16, 270, 248, 56), "", 13, MUTED, "MiddleCenter"),
    )
    return root


if __name__ == "__main__":
    write(HALL_LOBBY, "ShareButton.node", share_button())
    write(HALL_LOBBY, "Invite.node", invite())
    print("device templates written")
