#!/usr/bin/env python3
"""Writes the templates of the hall's web game: its lobby tile and the screen the game's page shows on.

Run: python3 tools/ContentArt/make_h5_templates.py (the helpers are make_templates.py's; its own
templates are not touched).
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_templates import AMBER, CREAM, HALL_LOBBY, MUTED, NAVY, N, box, button, image, label, stretch, write  # noqa: E402


def h5_tile():
    # The lobby's fourth tile, under the three game tiles, between the lobby chat and its quick phrases.
    root = N("H5Tile", stretch())
    tile = N("Tile4", box(356, 566, 430, 104), image("tile.png", raycast=True), button())
    tile.add(
        N("Icon", box(10, 12, 80, 80), image("icon_h5.png")),
        label("Name", box(100, 8, 190, 36), "", 22, CREAM),
        label("Desc", box(100, 44, 190, 56), "", 14, MUTED),
        label("Best", box(296, 6, 124, 30), "", 16, AMBER, "MiddleCenter"),
        N("Play", box(296, 40, 124, 54), image("btn_primary.png", "common", raycast=True), button()).add(
            label("Text", box(0, 0, 124, 50), "", 20, NAVY, "MiddleCenter"),
        ),
    )
    root.add(tile)
    return root


def h5_screen():
    # The page is drawn over this node by the web view; the dim backdrop keeps clicks off the lobby.
    return N("H5MainGame", stretch(), image("dim.png", "common", raycast=True))


if __name__ == "__main__":
    write(HALL_LOBBY, "H5Tile.node", h5_tile())
    write(HALL_LOBBY, "H5MainGame.node", h5_screen())
    print("web game templates written")
