#!/usr/bin/env python3
"""Writes the demo's sounds and the lobby's sound panel template into content/.

The sounds are synthesised here (standard library only, seeded, so a run gives the same samples):
  demohall/packs/lobby/lobby_music.ogg   an 8-second loop of soft arpeggios (sox turns the WAVE into OGG Vorbis)
  demohall/packs/lobby/click.wav         a short blip for buttons
  dice21/packs/table/dice.wav            dice rattling on felt
  demohall/packs/lobby/LobbySound.node   the music and click sources and the spectrum strip of the title bar
The outputs are committed, so a content build needs neither this script nor sox.
Run: python3 tools/ContentArt/make_sounds.py
"""

import math
import os
import random
import shutil
import struct
import subprocess
import tempfile
import wave

from make_templates import GAME_TABLE, HALL_LOBBY, N, box, stretch, write

RATE = 22050
BARS = 16


def write_wav(path, samples, rate=RATE):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples))


def note(freq, seconds, level):
    """A plucked tone: a few harmonics under a fast attack and an exponential fall."""
    count = int(seconds * RATE)
    out = []
    for i in range(count):
        t = i / RATE
        env = min(1.0, t / 0.01) * math.exp(-3.2 * t)
        s = math.sin(2 * math.pi * freq * t) + 0.35 * math.sin(4 * math.pi * freq * t) + 0.12 * math.sin(6 * math.pi * freq * t)
        out.append(level * env * s / 1.47)
    return out


def music():
    # C, A minor, F, G: four bars of eight eighth notes at 120 beats a minute, 8 s in all, so it loops cleanly.
    chords = [(261.63, 329.63, 392.00), (220.00, 261.63, 329.63), (174.61, 220.00, 261.63), (196.00, 246.94, 293.66)]
    step = 0.25
    total = int(8 * RATE)
    mix = [0.0] * total
    for bar, chord in enumerate(chords):
        pattern = [chord[0], chord[1], chord[2], chord[1] * 2, chord[2], chord[1], chord[0] * 2, chord[2]]
        for k, freq in enumerate(pattern):
            start = int((bar * 2 + k * step) * RATE)
            tone = note(freq, 1.2, 0.22)
            for i, s in enumerate(tone):
                mix[(start + i) % total] += s
        bass = note(chord[0] / 2, 2.0, 0.3)
        start = int(bar * 2 * RATE)
        for i, s in enumerate(bass):
            mix[(start + i) % total] += s
    return mix


def click():
    count = int(0.04 * RATE)
    return [0.6 * math.exp(-i / (0.006 * RATE)) * math.sin(2 * math.pi * 2200 * i / RATE) for i in range(count)]


def dice():
    rng = random.Random(21)
    count = int(0.5 * RATE)
    out = [0.0] * count
    t = 0.0
    for hit in range(7):
        start = int(t * RATE)
        level = 0.7 * (0.78 ** hit)
        low = 0.0
        for i in range(int(0.03 * RATE)):
            if start + i >= count:
                break
            # Noise through a one-pole low-pass: a knock rather than a hiss.
            low += 0.35 * (rng.uniform(-1, 1) - low)
            out[start + i] += level * math.exp(-i / (0.006 * RATE)) * low * 2
        t += 0.045 + rng.uniform(0.01, 0.05) * (1 + hit * 0.3)
    return out


def sound_panel():
    """The lobby's sound node, stretched over the title bar: two sources and a strip of spectrum bars."""
    bar_w, gap, left, bottom, height = 14, 5, 780, 80, 64
    strip = N("Spectrum", box(0, 0, 1280, 96))
    refs = []
    for i in range(BARS):
        rect = {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 1], "anchoredPosition": [left + i * (bar_w + gap), bottom],
                "sizeDelta": [bar_w, height], "localScale": [1, 0.05, 1]}
        strip.add(N("Bar%d" % i, rect, {"type": "Image", "fields": {"raycastTarget": False, "color": "#f2a541cc"}}))
        refs.append({"node": "Spectrum/Bar%d" % i, "component": "Image"})
    strip.components.append({"type": "BarVisulization", "fields": {
        "imgs": refs, "sampleType": 3, "sampleLen": 256, "heighMultiplyer": 8, "colorMultiplyer": 1.5,
        "s": 0.55, "v": 1, "mAudio": {"node": "Music", "component": "AudioSource"}}})
    root = N("LobbySound", stretch())
    root.add(
        N("Music", box(0, 0, 1, 1), {"type": "AudioSource", "fields": {
            "clip": "lobby_music.ogg", "group": "Music", "loop": True, "playOnAwake": True, "volume": 0.8}}),
        N("Click", box(0, 0, 1, 1), {"type": "AudioSource", "fields": {
            "clip": "click.wav", "group": "Effect", "playOnAwake": False}}),
        strip,
    )
    return root


if __name__ == "__main__":
    write_wav(os.path.join(HALL_LOBBY, "click.wav"), click())
    write_wav(os.path.join(GAME_TABLE, "dice.wav"), dice())
    sox = shutil.which("sox")
    if sox is None:
        raise SystemExit("make_sounds: sox is needed to write lobby_music.ogg")
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, "music.wav")
        write_wav(raw, music())
        subprocess.run([sox, raw, "-C", "2", os.path.join(HALL_LOBBY, "lobby_music.ogg")], check=True)
    write(HALL_LOBBY, "LobbySound.node", sound_panel())
