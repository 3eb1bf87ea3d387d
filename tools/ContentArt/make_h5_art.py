#!/usr/bin/env python3
"""Draws the pictures of the hall's web game tile and of the web game itself (PNG, standard library only).

Run from anywhere: python3 tools/ContentArt/make_h5_art.py
Separate from make_art.py so the other pictures stay as they are. The output is deterministic.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png import Canvas  # noqa: E402
from make_art import AMBER, AMBER_D, CORAL, CREAM, MINT, NAVY2, PANEL2, TEAL, TEAL_L, save  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
HALL_LOBBY = os.path.join(ROOT, "content", "demohall", "packs", "lobby")
WEB_GAME = os.path.join(ROOT, "content", "demohall", "files", "h5", "catch")


def star_points(cx, cy, outer, inner, tips):
    points = []
    for i in range(tips * 2):
        r = outer if i % 2 == 0 else inner
        a = -math.pi / 2 + i * math.pi / tips
        points.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return points


def star(size, color, color2):
    c = Canvas(size, size)
    c.polygon(star_points(size / 2, size / 2 + 1, size * 0.48, size * 0.22, 5), (0, 0, 0, 70))
    c.polygon(star_points(size / 2, size / 2, size * 0.46, size * 0.19, 5), color)
    c.circle(size / 2, size / 2, size * 0.12, color2)
    return c


def basket(w, h):
    c = Canvas(w, h)
    c.round_rect(4, h * 0.3, w - 8, h * 0.7 - 2, h * 0.2, TEAL, TEAL_L)
    c.round_rect(0, h * 0.2, w, h * 0.22, h * 0.11, MINT)
    for i in range(1, 6):
        x = w * i / 6
        c.capsule(x, h * 0.45, x, h - 6, 1.5, (255, 255, 255, 60))
    return c


def icon(w, h):
    c = Canvas(w, h)
    c.round_rect(10, 8, w - 20, h - 16, 18, NAVY2, PANEL2)
    c.round_rect_outline(10, 8, w - 20, h - 16, 18, 3, TEAL_L)
    for i, (x, y, s) in enumerate([(60, 48, 34), (112, 36, 26), (146, 70, 30)]):
        c.polygon(star_points(x, y, s * 0.75, s * 0.32, 5), AMBER if i % 2 == 0 else CORAL)
    c.round_rect(60, 104, 80, 26, 10, TEAL, TEAL_L)
    c.round_rect(54, 98, 92, 8, 4, MINT)
    return c


def web_art():
    save(icon(200, 160), HALL_LOBBY, "icon_h5.png")
    save(star(48, AMBER, CREAM), WEB_GAME, "gem.png")
    save(star(48, CORAL, AMBER_D), WEB_GAME, "bomb.png")
    save(basket(128, 56), WEB_GAME, "basket.png")


if __name__ == "__main__":
    web_art()
    print("web game pictures written")
