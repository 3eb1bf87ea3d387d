#!/usr/bin/env python3
"""Draws the pictures of the hall's device features (the share button) into content/.

Run from anywhere: python3 tools/ContentArt/make_device_art.py
Separate from make_art.py so that the other pictures stay as they are; it uses the same palette and button.
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_art import CREAM, HALL_LOBBY, icon_button, save  # noqa: E402


def share_icon(c, size):
    """Three nodes joined by two links: the usual share sign."""
    s = size
    left, top, bottom = (s * 0.34, s * 0.5), (s * 0.64, s * 0.32), (s * 0.64, s * 0.68)
    for end in (top, bottom):
        c.capsule(left[0], left[1], end[0], end[1], s * 0.035, CREAM)
    for x, y in (left, top, bottom):
        c.circle(x, y, s * 0.085, CREAM)


if __name__ == "__main__":
    save(icon_button(64, share_icon), HALL_LOBBY, "icon_share.png")
    print("device pictures written")
