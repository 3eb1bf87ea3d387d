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

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
MASCOT = os.path.join(ROOT, "content", "demohall", "packs", "lobby", "mascot")
GAME_FX = os.path.join(ROOT, "content", "dice21", "packs", "table", "fx")

NAVY = hex_color("0b1626")
MINT = hex_color("3ccfb0")
MINT_D = hex_color("1f8a8a")
AMBER = hex_color("f2a541")
AMBER_D = hex_color("d9772b")
CORAL = hex_color("ef6f5e")
CREAM = hex_color("f7f1e3")
WHITE = hex_color("ffffff")


def save(canvas, folder, name):
    os.makedirs(folder, exist_ok=True)
    canvas.save(os.path.join(folder, name))


def mascot():
    body = Canvas(120, 110)
    body.round_rect(4, 4, 112, 102, 46, MINT, MINT_D)
    body.round_rect(30, 40, 60, 56, 26, CREAM)
    save(body, MASCOT, "body.png")

    head = Canvas(110, 100)
    head.circle(55, 52, 46, MINT, MINT_D)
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
    arm.capsule(13, 13, 51, 13, 11, MINT_D)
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
