#!/usr/bin/env python3
"""Draws the demo hall's and the demo game's pictures into content/ (PNG, standard library only).

Run from anywhere: python3 tools/ContentArt/make_art.py
The pictures are committed; run this again after changing a drawing. The output is deterministic.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from png import Canvas, hex_color, mix  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
HALL_COMMON = os.path.join(ROOT, "content", "demohall", "packs", "common")
HALL_LOBBY = os.path.join(ROOT, "content", "demohall", "packs", "lobby")
GAME_TABLE = os.path.join(ROOT, "content", "dice21", "packs", "table")

# One palette for the hall and the game: deep blue and teal, a warm amber accent.
NAVY = hex_color("0b1626")
NAVY2 = hex_color("11243a")
TEAL = hex_color("0f4c5c")
TEAL_L = hex_color("1f8a8a")
MINT = hex_color("3ccfb0")
AMBER = hex_color("f2a541")
AMBER_D = hex_color("d9772b")
CORAL = hex_color("ef6f5e")
CREAM = hex_color("f7f1e3")
WHITE = hex_color("ffffff")
MUTED = hex_color("8fa7bf")
PANEL = hex_color("15283e")
PANEL2 = hex_color("1b3550")


def save(canvas, folder, name):
    os.makedirs(folder, exist_ok=True)
    canvas.save(os.path.join(folder, name))


# --- shared widgets -----------------------------------------------------------------------------


def button(w, h, top, bottom, rim):
    c = Canvas(w, h)
    c.round_rect(2, 4, w - 4, h - 6, (h - 6) / 2, (0, 0, 0, 90))
    c.round_rect(2, 1, w - 4, h - 6, (h - 6) / 2, top, bottom)
    c.round_rect(8, 4, w - 16, (h - 6) * 0.42, (h - 6) * 0.21, (255, 255, 255, 46))
    c.round_rect_outline(2, 1, w - 4, h - 6, (h - 6) / 2, 2, rim)
    return c


def icon_button(size, draw_icon):
    c = Canvas(size, size)
    r = size / 2 - 3
    c.circle(size / 2, size / 2 + 2, r, (0, 0, 0, 90))
    c.circle(size / 2, size / 2, r, PANEL2, TEAL)
    c.ring(size / 2, size / 2, r - 1, 2, (*TEAL_L[:3], 255))
    draw_icon(c, size)
    return c


def gear(c, size):
    cx = cy = size / 2
    teeth = 8
    for i in range(teeth):
        a = i * 2 * math.pi / teeth
        c.capsule(cx + math.cos(a) * size * 0.16, cy + math.sin(a) * size * 0.16,
                  cx + math.cos(a) * size * 0.27, cy + math.sin(a) * size * 0.27, size * 0.055, CREAM)
    c.circle(cx, cy, size * 0.2, CREAM)
    c.circle(cx, cy, size * 0.085, PANEL2)


def back_arrow(c, size):
    s = size
    c.polygon([(s * 0.26, s * 0.5), (s * 0.5, s * 0.28), (s * 0.5, s * 0.72)], CREAM)
    c.capsule(s * 0.45, s * 0.5, s * 0.72, s * 0.5, s * 0.07, CREAM)


def log_icon(c, size):
    s = size
    for i, length in enumerate((0.44, 0.34, 0.4)):
        y = s * (0.36 + i * 0.14)
        c.capsule(s * 0.3, y, s * (0.3 + length), y, s * 0.04, CREAM)


def pips(c, x, y, size, face, pip_color, one_color):
    """Dice pips of a face (1-6) inside the square at x, y."""
    spots = {
        1: [(0.5, 0.5)],
        2: [(0.28, 0.28), (0.72, 0.72)],
        3: [(0.27, 0.27), (0.5, 0.5), (0.73, 0.73)],
        4: [(0.28, 0.28), (0.72, 0.28), (0.28, 0.72), (0.72, 0.72)],
        5: [(0.27, 0.27), (0.73, 0.27), (0.5, 0.5), (0.27, 0.73), (0.73, 0.73)],
        6: [(0.28, 0.25), (0.72, 0.25), (0.28, 0.5), (0.72, 0.5), (0.28, 0.75), (0.72, 0.75)],
    }[face]
    r = size * (0.11 if face == 1 else 0.085)
    for fx, fy in spots:
        c.circle(x + fx * size, y + fy * size, r, one_color if face == 1 else pip_color)


def die_face(size, face):
    c = Canvas(size, size)
    m = size * 0.06
    c.round_rect(m, m + 4, size - 2 * m, size - 2 * m, size * 0.18, (0, 0, 0, 110))
    c.round_rect(m, m, size - 2 * m, size - 2 * m, size * 0.18, CREAM, hex_color("e2d6bd"))
    c.round_rect(m + 4, m + 3, size - 2 * m - 8, (size - 2 * m) * 0.35, size * 0.12, (255, 255, 255, 70))
    pips(c, m, m, size - 2 * m, face, NAVY2, CORAL)
    return c


def background(w, h, top, bottom, glows):
    c = Canvas(w, h)
    c.vertical_gradient(top, bottom)
    for cx, cy, r, color in glows:
        c.glow(cx, cy, r, color)
    return c


# --- hall ---------------------------------------------------------------------------------------


def hall_art():
    # Drawn at half the design size; the background is smooth, so stretching it costs nothing.
    bg = background(640, 360, NAVY, TEAL, [
        (120, 40, 240, (*TEAL_L[:3], 70)),
        (560, 330, 260, (*AMBER[:3], 34)),
        (330, 180, 200, (*NAVY2[:3], 60)),
    ])
    save(bg, HALL_LOBBY, "bg_hall.png")

    bar = Canvas(640, 48)
    bar.vertical_gradient((10, 20, 34, 230), (14, 30, 48, 200))
    for x in range(640):
        t = 1 - abs(x - 320) / 320
        bar.blend(x, 46, AMBER, 0.25 + 0.75 * t)
        bar.blend(x, 47, AMBER, 0.15 + 0.5 * t)
    save(bar, HALL_LOBBY, "titlebar.png")

    logo = Canvas(80, 80)
    logo.circle(40, 42, 36, (0, 0, 0, 80))
    logo.circle(40, 40, 36, AMBER, AMBER_D)
    logo.ring(40, 40, 35, 2, (255, 236, 200, 200))
    pips(logo, 14, 14, 52, 5, NAVY2, NAVY2)
    save(logo, HALL_COMMON, "logo.png")

    tile = Canvas(300, 380)
    tile.shadow(10, 12, 280, 360, 26, 12, 110)
    tile.round_rect(10, 8, 280, 360, 26, PANEL2, PANEL)
    tile.round_rect(10, 8, 280, 200, 26, (*TEAL[:3], 255), (*PANEL2[:3], 255))
    tile.round_rect_outline(10, 8, 280, 360, 26, 2, (*TEAL_L[:3], 200))
    save(tile, HALL_LOBBY, "tile.png")

    dice_icon = Canvas(200, 160)
    dice_icon.glow(100, 84, 90, (*AMBER[:3], 60))
    d1 = die_face(96, 5)
    d2 = die_face(96, 3)
    paste(dice_icon, d1, 26, 40)
    paste(dice_icon, d2, 82, 18)
    save(dice_icon, HALL_LOBBY, "icon_dice21.png")

    soon = Canvas(200, 160)
    soon.glow(100, 80, 80, (*TEAL_L[:3], 60))
    soon.ring(100, 62, 24, 10, MUTED)
    soon.round_rect(62, 66, 76, 62, 12, MUTED, hex_color("6f879f"))
    soon.circle(100, 92, 8, PANEL)
    soon.round_rect(96, 94, 8, 18, 4, PANEL)
    save(soon, HALL_LOBBY, "icon_soon.png")

    cards = Canvas(200, 160)
    cards.glow(100, 80, 90, (*CORAL[:3], 50))
    for i, (angle, color) in enumerate(((-0.25, CREAM), (0.0, CREAM), (0.25, CREAM))):
        card = Canvas(80, 112)
        card.round_rect(2, 2, 76, 108, 10, color, hex_color("e8dcc4"))
        card.round_rect_outline(6, 6, 68, 100, 7, 2, CORAL if i != 1 else NAVY2)
        card.circle(40, 56, 14, CORAL if i != 1 else NAVY2)
        paste(cards, card, 30 + i * 36, 22 + abs(i - 1) * 8)
    save(cards, HALL_LOBBY, "icon_cards.png")

    bar_bg = Canvas(240, 16)
    bar_bg.round_rect(0, 0, 240, 16, 8, (5, 12, 22, 220))
    bar_bg.round_rect_outline(0, 0, 240, 16, 8, 1.5, (*TEAL_L[:3], 160))
    save(bar_bg, HALL_COMMON, "bar_bg.png")
    bar_fill = Canvas(240, 16)
    bar_fill.round_rect(1, 1, 238, 14, 7, AMBER, AMBER_D)
    bar_fill.round_rect(5, 2, 230, 5, 2.5, (255, 255, 255, 70))
    save(bar_fill, HALL_COMMON, "bar_fill.png")

    save(button(220, 66, AMBER, AMBER_D, (255, 220, 170, 200)), HALL_COMMON, "btn_primary.png")
    save(button(220, 66, TEAL_L, TEAL, (120, 220, 210, 200)), HALL_COMMON, "btn_secondary.png")
    save(button(220, 66, hex_color("50627a"), hex_color("3b4a5e"), (160, 180, 200, 160)), HALL_COMMON, "btn_disabled.png")
    save(button(150, 52, AMBER, AMBER_D, (255, 220, 170, 200)), HALL_COMMON, "chip_on.png")
    save(button(150, 52, PANEL2, PANEL, (*TEAL_L[:3], 200)), HALL_COMMON, "chip_off.png")

    save(icon_button(64, gear), HALL_COMMON, "icon_settings.png")
    save(icon_button(64, back_arrow), HALL_COMMON, "icon_back.png")
    save(icon_button(64, log_icon), HALL_COMMON, "icon_log.png")

    panel = Canvas(640, 460)
    panel.shadow(16, 16, 608, 428, 28, 16, 140)
    panel.round_rect(16, 12, 608, 428, 28, PANEL2, PANEL)
    panel.round_rect(16, 12, 608, 74, 28, (*TEAL[:3], 255), (*PANEL2[:3], 255))
    panel.round_rect_outline(16, 12, 608, 428, 28, 2, (*TEAL_L[:3], 220))
    save(panel, HALL_COMMON, "panel.png")

    dim = Canvas(8, 8, (4, 8, 16, 170))
    save(dim, HALL_COMMON, "dim.png")

    track = Canvas(320, 18)
    track.round_rect(0, 1, 320, 16, 8, (5, 12, 22, 230))
    track.round_rect_outline(0, 1, 320, 16, 8, 1.5, (*TEAL_L[:3], 150))
    save(track, HALL_COMMON, "slider_track.png")
    fill = Canvas(320, 18)
    fill.round_rect(1, 2, 318, 14, 7, MINT, TEAL_L)
    save(fill, HALL_COMMON, "slider_fill.png")
    knob = Canvas(40, 40)
    knob.circle(20, 22, 16, (0, 0, 0, 100))
    knob.circle(20, 20, 16, CREAM, hex_color("d9cdb3"))
    knob.ring(20, 20, 15, 2, AMBER)
    save(knob, HALL_COMMON, "slider_knob.png")

    off = Canvas(76, 40)
    off.round_rect(2, 3, 72, 34, 17, (5, 12, 22, 230))
    off.round_rect_outline(2, 3, 72, 34, 17, 2, (*MUTED[:3], 170))
    off.circle(21, 20, 12, MUTED)
    save(off, HALL_COMMON, "switch_off.png")
    on = Canvas(76, 40)
    on.round_rect(2, 3, 72, 34, 17, MINT, TEAL_L)
    on.circle(55, 20, 12, CREAM)
    save(on, HALL_COMMON, "switch_on.png")

    badge = Canvas(120, 30)
    badge.round_rect(0, 0, 120, 30, 15, (*MINT[:3], 230))
    save(badge, HALL_COMMON, "badge_ok.png")
    badge = Canvas(120, 30)
    badge.round_rect(0, 0, 120, 30, 15, (*AMBER[:3], 235))
    save(badge, HALL_COMMON, "badge_update.png")
    badge = Canvas(120, 30)
    badge.round_rect(0, 0, 120, 30, 15, (*CORAL[:3], 235))
    save(badge, HALL_COMMON, "badge_error.png")
    badge = Canvas(120, 30)
    badge.round_rect(0, 0, 120, 30, 15, (*MUTED[:3], 200))
    save(badge, HALL_COMMON, "badge_soon.png")


# --- game ---------------------------------------------------------------------------------------


def game_art():
    bg = background(640, 360, hex_color("081420"), hex_color("0c2f3a"), [
        (320, 190, 300, (*TEAL[:3], 90)),
        (80, 340, 160, (*AMBER[:3], 24)),
        (600, 20, 160, (*TEAL_L[:3], 40)),
    ])
    save(bg, GAME_TABLE, "bg_table.png")

    # The felt: an oval table with a wooden rim, drawn at design size for crisp edges.
    table = Canvas(900, 440)
    cx, cy, rx, ry = 450, 222, 430, 200

    def ellipse_dist(scale_x, scale_y):
        def dist(px, py):
            dx, dy = (px - cx) / scale_x, (py - cy) / scale_y
            return (math.hypot(dx, dy) - 1) * min(scale_x, scale_y)
        return dist

    table.shape((0, 0, 900, 440), ellipse_dist(rx + 4, ry + 8), lambda x, y: (0, 0, 0, 120), 6)
    table.shape((0, 0, 900, 440), ellipse_dist(rx, ry),
                lambda x, y: mix(hex_color("8a5a2b"), hex_color("5a3617"), (y - 20) / 400))
    felt_top, felt_bottom = hex_color("17695e"), hex_color("0c4840")
    table.shape((0, 0, 900, 440), ellipse_dist(rx - 22, ry - 20),
                lambda x, y: mix(felt_top, felt_bottom, (y - 40) / 360))
    table.shape((0, 0, 900, 440), lambda px, py: abs(ellipse_dist(rx - 60, ry - 56)(px, py)) - 1.2,
                lambda x, y: (255, 236, 190, 70))
    save(table, GAME_TABLE, "table.png")

    for face in range(1, 7):
        save(die_face(120, face), GAME_TABLE, "die_%d.png" % face)

    seat = Canvas(260, 110)
    seat.shadow(6, 8, 248, 96, 20, 8, 110)
    seat.round_rect(6, 4, 248, 96, 20, PANEL2, PANEL)
    seat.round_rect_outline(6, 4, 248, 96, 20, 2, (*TEAL_L[:3], 200))
    save(seat, GAME_TABLE, "seat.png")
    active = Canvas(260, 110)
    active.shadow(6, 8, 248, 96, 20, 8, 110)
    active.round_rect(6, 4, 248, 96, 20, hex_color("2a3f57"), PANEL2)
    active.round_rect_outline(6, 4, 248, 96, 20, 3, AMBER)
    save(active, GAME_TABLE, "seat_active.png")
    empty = Canvas(260, 110)
    empty.round_rect(6, 4, 248, 96, 20, (12, 24, 38, 140))
    empty.round_rect_outline(6, 4, 248, 96, 20, 2, (*MUTED[:3], 90))
    save(empty, GAME_TABLE, "seat_empty.png")

    avatar_colors = [AMBER, MINT, CORAL, hex_color("8aa8ff")]
    for i, color in enumerate(avatar_colors):
        a = Canvas(64, 64)
        a.circle(32, 33, 29, (0, 0, 0, 90))
        a.circle(32, 32, 29, color, mix(color, NAVY, 0.35))
        a.circle(32, 25, 10, (255, 255, 255, 220))
        a.round_rect(15, 38, 34, 20, 10, (255, 255, 255, 220))
        save(a, GAME_TABLE, "avatar_%d.png" % i)

    save(button(220, 72, AMBER, AMBER_D, (255, 220, 170, 200)), GAME_TABLE, "btn_roll.png")
    save(button(220, 72, TEAL_L, TEAL, (120, 220, 210, 200)), GAME_TABLE, "btn_hold.png")
    save(button(220, 72, hex_color("50627a"), hex_color("3b4a5e"), (160, 180, 200, 160)), GAME_TABLE, "btn_off.png")
    save(button(140, 48, PANEL2, PANEL, (*TEAL_L[:3], 200)), GAME_TABLE, "chip.png")
    save(icon_button(64, back_arrow), GAME_TABLE, "icon_back.png")

    banner = Canvas(520, 112)
    banner.shadow(8, 10, 504, 94, 26, 8, 130)
    banner.round_rect(8, 6, 504, 94, 26, hex_color("2a3f57"), PANEL)
    banner.round_rect_outline(8, 6, 504, 94, 26, 3, AMBER)
    for i in range(5):
        banner.circle(60 + i * 100, 11, 3, (*AMBER[:3], 200))
    save(banner, GAME_TABLE, "banner.png")

    log = Canvas(320, 300)
    log.round_rect(0, 0, 320, 300, 18, (8, 16, 28, 190))
    log.round_rect_outline(0, 0, 320, 300, 18, 1.5, (*TEAL_L[:3], 120))
    save(log, GAME_TABLE, "chat_panel.png")



def paste(dst, src, ox, oy):
    for y in range(src.height):
        for x in range(src.width):
            i = (y * src.width + x) * 4
            a = src.px[i + 3]
            if a:
                dst.blend(ox + x, oy + y, tuple(src.px[i:i + 3]) + (255,), a / 255.0)


if __name__ == "__main__":
    hall_art()
    game_art()
    total = 0
    for folder in (HALL_COMMON, HALL_LOBBY, GAME_TABLE):
        for name in sorted(os.listdir(folder)):
            if name.endswith(".png"):
                total += os.path.getsize(os.path.join(folder, name))
    print("pictures written: %d KB in all" % (total // 1024))
