#!/usr/bin/env python3
"""Draws the pictures of the demo's animations: the lobby mascot's parts and the dice game's win star.

Run from anywhere: python3 tools/ContentArt/make_anim_art.py
New files only (the other pictures come from make_art.py); the output is deterministic and committed.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png import Canvas, hex_color  # noqa: E402
from make_art import AMBER, AMBER_D, CORAL, CREAM, GAME_TABLE, HALL_LOBBY, MINT, NAVY, TEAL_L, WHITE, save  # noqa: E402

MASCOT = os.path.join(HALL_LOBBY, "mascot")
GAME_FX = os.path.join(GAME_TABLE, "fx")


def mascot():
    body = Canvas(120, 110)
    body.round_rect(4, 4, 112, 102, 46, MINT, TEAL_L)
    body.round_rect(30, 40, 60, 56, 26, CREAM)
    save(body, MASCOT, "body.png")

    head = Canvas(110, 100)
    head.circle(55, 52, 46, MINT, TEAL_L)
    head.circle(24, 66, 9, CORAL[:3] + (150,))
    head.circle(86, 66, 9, CORAL[:3] + (150,))
    head.capsule(44, 76, 66, 76, 3, NAVY)
    # Two little horns.
    head.polygon([(22, 22), (30, 2), (40, 16)], AMBER)
    head.polygon([(70, 16), (80, 2), (88, 22)], AMBER)
    save(head, MASCOT, "head.png")

    eye = Canvas(24, 24)
    eye.circle(12, 12, 11, WHITE)
    eye.circle(13, 13, 6, NAVY)
    eye.circle(15, 10, 2, WHITE)
    save(eye, MASCOT, "eye_open.png")

    shut = Canvas(24, 10)
    shut.capsule(3, 5, 21, 5, 3, NAVY)
    save(shut, MASCOT, "eye_shut.png")

    arm = Canvas(64, 26)
    arm.capsule(13, 13, 51, 13, 11, TEAL_L)
    arm.circle(51, 13, 12, AMBER)
    save(arm, MASCOT, "arm.png")

    foot = Canvas(44, 24)
    foot.round_rect(2, 2, 40, 20, 10, AMBER_D)
    save(foot, MASCOT, "foot.png")


def star():
    c = Canvas(64, 64)
    c.glow(32, 32, 32, AMBER[:3] + (150,))
    points = []
    for i in range(10):
        r = 28 if i % 2 == 0 else 12
        a = -math.pi / 2 + i * math.pi / 5
        points.append((32 + r * math.cos(a), 32 + r * math.sin(a)))
    # A star is not convex: five triangles from the centre plus the inner pentagon.
    inner = [points[i] for i in range(1, 10, 2)]
    c.polygon(inner, hex_color("ffd166"))
    for i in range(0, 10, 2):
        c.polygon([points[i - 1], points[i], points[(i + 1) % 10]], hex_color("ffd166"))
    c.circle(32, 32, 5, WHITE[:3] + (200,))
    save(c, GAME_FX, "star.png")


if __name__ == "__main__":
    mascot()
    star()
