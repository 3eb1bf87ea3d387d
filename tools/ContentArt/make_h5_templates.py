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
    # A wide tile under the three game tiles: the lobby's fourth.
    root = N("H5Tile", stretch())
    tile = N("Tile4", box(150, 566, 980, 96), image("tile.png", raycast=True), button())
    tile.add(
        N("Icon", box(18, 8, 100, 80), image("icon_h5.png")),
        label("Name", box(136, 10, 420, 40), "", 26, CREAM),
        label("Desc", box(136, 50, 520, 34), "", 17, MUTED),
        label("Best", box(560, 10, 190, 76), "", 22, AMBER, "MiddleCenter"),
        N("Play", box(760, 16, 200, 64), image("btn_primary.png", "common", raycast=True), button()).add(
            label("Text", box(0, 0, 200, 58), "", 24, NAVY, "MiddleCenter"),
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
