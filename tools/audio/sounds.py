#!/usr/bin/env python3
"""Synthesises the game's sound effects and its background music: 44.1 kHz stereo, mixed for play.

The music is a 96-second piece in four sections (the theme; a turn to the relative minor; the theme
varied; a quieter bridge) arranged for pad, bass, plucked arpeggio, lead, bell counter line and drums,
with a convolution room behind it. It is mixed circularly (tails and the room's echo that run past the
end land on the start), so the loop point is seamless, and set to -18 LUFS integrated.

Each effect is designed for its event and set to a loudness a few dB above the music's; the board's
frequent sounds (a hit, which a volley plays up to 20 times a second, a break, a blaster) lower, with
low peaks, so that a volley's sum stays under -1 dBTP; the game's sound player limits how often a board
sound restarts, varies its pitch and lowers the music while the board is busy.

Needs the Python standard library and ffmpeg (reverb, loudness measuring, Ogg Vorbis encoding).

    python3 tools/audio/sounds.py [output folder]      (default: assets/Sounds)
"""

import os
import random
import shutil
import subprocess
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from synth import (RATE, Stereo, bandpass, convolve, env, highpass, limit, loudness, lowpass, mul, n_of, noise, note,  # noqa: E402
                   osc, pluck, room_ir, saw_harmonics, soft_clip, write_wav16)

MUSIC_LUFS = -18.0
# The music's peaks are held low so that the board's sounds have room above them: a volley sums the
# music, a hit, a break and a pick-up or a blaster, each at most once (one source per clip).
MUSIC_CEILING_DBTP = -8.0
# The true peak may pass the samples' peak by a fraction of a dB between samples.
INTER_SAMPLE_MARGIN_DB = 0.7


# ---------- the effects ----------
#
# Each maker returns a dry stereo buffer; finish() puts it in a small room, fades its end to silence and
# sets its loudness (the highest momentary loudness, since most effects are shorter than a second).

SMALL_ROOM = None


def small_room():
    global SMALL_ROOM
    if SMALL_ROOM is None:
        SMALL_ROOM = room_ir(length=0.45, decay_to=-60, predelay=0.006, damping=9000, seed=11)
    return SMALL_ROOM


def finish(dry, target_lufs, ceiling_dbtp, wet=0.18, tail=0.25):
    """Room, a faded end, then the loudness (the highest momentary); peaks above the ceiling are limited."""
    length = dry.n / RATE
    room = convolve(dry, small_room())
    out = Stereo(length + tail)
    out.add_pair(0.0, dry.left, dry.right)
    out.add_pair(0.0, room.left[:out.n], room.right[:out.n], wet)
    fade = env(length + tail, attack=0.0005, decay=0.0, release=min(0.08, tail))
    out.left, out.right = mul(out.left, fade), mul(out.right, fade)
    return level(out, target_lufs, ceiling_dbtp, momentary=True)


def level(out, target_lufs, ceiling_dbtp, momentary=False):
    """Sets the loudness (integrated, or the highest momentary for a short sound) with the peaks held
    under the ceiling; twice round, since limiting takes a little of the loudness."""
    for _ in range(3):
        integrated, highest, _ = loudness(out, pad=momentary)
        out.scale(10 ** ((target_lufs - (highest if momentary else integrated)) / 20))
        limit(out, ceiling_dbtp - INTER_SAMPLE_MARGIN_DB, release=0.05 if momentary else 0.12)
    return out


def mono(length, *parts):
    """parts are (start seconds, samples, level, pan)."""
    out = Stereo(length)
    for start, samples, level, pan in parts:
        out.add(start, samples, level, pan)
    return out


def click(length=0.004, cutoff=4000, seed=3):
    """A short bright transient: high-passed noise, a few milliseconds long."""
    return mul(highpass(noise(length, seed), cutoff), env(length, attack=0.0003, decay=900, release=0.002))


def mallet(freq, length, decay=40.0, brightness=1.0, seed=1):
    """A struck bar: the fundamental and the bar's inharmonic partials (about 4 and 9.2 times up), the
    upper ones dying first, with a click at the strike."""
    base = mul(osc(((1, 1.0),), freq, length), env(length, 0.0015, decay, 0.01))
    second = mul(osc(((1, 1.0),), freq * 3.93, length), env(length, 0.0008, decay * 2.5, 0.01))
    third = mul(osc(((1, 1.0),), freq * 9.2, length), env(length, 0.0005, decay * 5, 0.005))
    strike = click(0.004, 5000, seed)
    strike += [0.0] * (len(base) - len(strike))
    return [a + 0.35 * brightness * b + 0.12 * brightness * c + 0.25 * brightness * d
            for a, b, c, d in zip(base, second, third, strike)]


def bell(freq, length, decay=5.0):
    """A small bell: partials at 1, 2.76, 5.4 and 8.93, the upper ones ringing shorter."""
    parts = ((1.0, 1.0, 1.0), (2.76, 0.45, 1.8), (5.4, 0.22, 3.0), (8.93, 0.1, 4.5))
    out = [0.0] * n_of(length)
    for ratio, level, faster in parts:
        if freq * ratio > 16000:
            continue
        tone = mul(osc(((1, 1.0),), freq * ratio, length), env(length, 0.001, decay * faster, 0.02))
        out = [a + level * b for a, b in zip(out, tone)]
    return out


def fx_ball():
    # The hit: a short wooden-mallet tick on G6, bright at the strike, gone in 90 ms, so the 20 a second
    # the sound player lets through in a volley patter without running together.
    return finish(mono(0.09, (0.0, mallet(note("G6"), 0.09, decay=55, seed=21), 1.0, 0.0)), -30.0, -20.0, wet=0.12, tail=0.05)


def fx_block():
    # A block breaks: a low thump, a crunch of band-passed noise, and glassy shards flying left and right.
    thump = mul(osc(((1, 1.0), (2, 0.2)), 150, 0.18, glide=55), env(0.18, 0.002, 16, 0.03))
    crunch = mul(bandpass(noise(0.22, 17), 1800, 0.9), env(0.22, 0.001, 22, 0.04))
    grit = mul(highpass(noise(0.12, 19), 6000), env(0.12, 0.0008, 45, 0.02))
    out = mono(0.34, (0.0, thump, 0.9, 0.0), (0.0, crunch, 0.9, 0.0), (0.0, grit, 0.35, 0.0))
    rng = random.Random(23)
    for k in range(6):
        freq = rng.uniform(2600, 6200)
        start = 0.004 + k * rng.uniform(0.012, 0.03)
        out.add(start, bell(freq, 0.12, decay=28), 0.12, rng.uniform(-0.8, 0.8))
    return finish(out, -24.0, -14.0, wet=0.2)


def fx_ball_add():
    # An extra ball: a quick rising arpeggio of bells (C6 E6 G6 C7) over a shimmer, spreading left to right.
    out = Stereo(0.5)
    for k, name in enumerate(["C6", "E6", "G6", "C7"]):
        out.add(k * 0.045, bell(note(name), 0.35, decay=9), 0.55 - 0.05 * k, -0.5 + k * 0.33)
    shimmer = mul(highpass(noise(0.4, 31), 7000), env(0.4, 0.05, 9, 0.1))
    out.add(0.0, shimmer, 0.08, 0.0)
    return finish(out, -16.0, -12.0, wet=0.25)


def fx_coin():
    # A coin: the classic two-step B5 to E6, bright and a little hollow (odd harmonics), with a metal ring.
    square = tuple((k, 1.0 / k) for k in (1, 3, 5, 7, 9))
    first = mul(osc(square, note("B5"), 0.07), env(0.07, 0.001, 10, 0.01))
    second = mul(osc(square, note("E6"), 0.33), env(0.33, 0.001, 9, 0.08))
    ring = bell(note("E7"), 0.3, decay=10)
    out = mono(0.42, (0.0, lowpass(first, 9000), 0.5, -0.15), (0.07, lowpass(second, 9000), 0.55, 0.15),
               (0.07, ring, 0.12, 0.3), (0.0, click(0.003, 6000, 33), 0.2, 0.0))
    return finish(out, -16.0, -12.0, wet=0.2)


def fx_destroy():
    # A line blaster fires: a laser sweep falling from 3 kHz, a whoosh of noise that crosses the stereo
    # field, and a low boom under it.
    sweep = mul(osc(((1, 1.0), (2, 0.4), (3, 0.25), (5, 0.1)), 3000, 0.3, glide=160, vibrato=0.02, vibrato_rate=30),
                env(0.3, 0.002, 7, 0.06))
    boom = mul(osc(((1, 1.0),), 90, 0.35, glide=40), env(0.35, 0.004, 9, 0.08))
    whoosh = mul(bandpass(noise(0.4, 41), 2500, 0.7), env(0.4, 0.02, 7, 0.1))
    half = n_of(0.2)
    out = mono(0.45, (0.0, sweep, 0.55, 0.0), (0.0, boom, 0.8, 0.0))
    out.add(0.0, whoosh[:half], 0.35, -0.7)
    out.add(0.2, whoosh[half:], 0.35, 0.7)
    return finish(out, -20.0, -13.0, wet=0.25)


def fx_random():
    # The random-bounce pick-up: a springy "boing", its pitch wobbling up.
    spring = mul(osc(((1, 1.0), (2, 0.3), (3, 0.12)), 280, 0.32, glide=620, vibrato=0.06, vibrato_rate=18),
                 env(0.32, 0.003, 8, 0.07))
    return finish(mono(0.36, (0.0, spring, 0.8, 0.0), (0.0, mallet(note("C6"), 0.06, decay=60, seed=43), 0.3, 0.0)), -20.0, -13.0, wet=0.2)


def fx_countdown():
    # Each second of the revive offer: a woodblock tick, dry and clear.
    block = mul(bandpass(noise(0.08, 51), 1700, 6.0), env(0.08, 0.0005, 55, 0.02))
    tone = mul(osc(((1, 1.0), (2.4, 0.3)), 1100, 0.08), env(0.08, 0.0008, 45, 0.02))
    return finish(mono(0.1, (0.0, block, 1.2, 0.0), (0.0, tone, 0.5, 0.0), (0.0, click(0.003, 5000, 53), 0.3, 0.0)), -18.0, -10.0, wet=0.1, tail=0.1)


def fx_levelup():
    # A level up: C E G C rising on plucked strings and bells, a chord blooming under them, a sparkle on top.
    out = Stereo(0.9)
    for k, name in enumerate(["C5", "E5", "G5", "C6"]):
        out.add(k * 0.07, pluck(note(name), 0.6, brightness=0.7, decay=0.998, seed=60 + k), 0.5, -0.45 + 0.3 * k)
        out.add(k * 0.07, bell(note(name) * 2, 0.5, decay=7), 0.14, 0.45 - 0.3 * k)
    for name in ["C4", "E4", "G4"]:
        pad = mul(osc(saw_harmonics(note(name), 6000, 10), note(name), 0.75), env(0.75, 0.12, 4, 0.25))
        out.add(0.2, lowpass(pad, 2500), 0.09, 0.0)
    out.add(0.28, mul(highpass(noise(0.5, 61), 8000), env(0.5, 0.03, 8, 0.15)), 0.06, 0.0)
    return finish(out, -15.0, -10.0, wet=0.3, tail=0.35)


def fx_button():
    # A button press: a soft tick with a touch of pitch, short enough never to get in the way.
    blip = mul(osc(((1, 1.0), (2, 0.2)), 1400, 0.05, glide=900), env(0.05, 0.001, 60, 0.015))
    return finish(mono(0.055, (0.0, blip, 0.7, 0.0), (0.0, click(0.003, 3000, 71), 0.5, 0.0)), -20.0, -10.0, wet=0.1, tail=0.06)


def fx_button_play():
    # A confirming two-note chime (G5 then C6).
    out = mono(0.4, (0.0, bell(note("G5"), 0.25, 10), 0.6, -0.2), (0.08, bell(note("C6"), 0.3, 8), 0.6, 0.2))
    return finish(out, -17.0, -10.0, wet=0.2)


def fx_buy():
    # A purchase: a cash-register bell, then a rising E major chime with coins spilling over it.
    out = Stereo(0.7)
    for k, name in enumerate(["E6", "G#6", "B6", "E7"]):
        out.add(0.03 + k * 0.055, bell(note(name), 0.4, 7), 0.45 - 0.04 * k, -0.4 + 0.27 * k)
    rng = random.Random(81)
    for k in range(7):
        out.add(rng.uniform(0.0, 0.3), mallet(rng.uniform(3000, 5200), 0.05, decay=70, seed=82 + k), 0.12, rng.uniform(-0.7, 0.7))
    return finish(out, -15.0, -10.0, wet=0.25, tail=0.3)


def fx_relife():
    # A revive: a swell of air rising into a bright C major chord, as if the board breathes again.
    out = Stereo(1.1)
    swell = mul(bandpass(noise(0.6, 91), 1200, 0.6), env(0.6, 0.45, 0, 0.12))
    out.add(0.0, swell, 0.35, 0.0)
    for k, name in enumerate(["C4", "G4", "C5", "E5", "G5", "C6"]):
        tone = mul(osc(saw_harmonics(note(name), 7000, 8, 1.3), note(name), 0.7), env(0.7, 0.02, 3.5, 0.2))
        out.add(0.42 + k * 0.02, lowpass(tone, 4000), 0.13, -0.5 + 0.2 * k)
    out.add(0.42, bell(note("C7"), 0.6, 6), 0.1, 0.2)
    out.add(0.42, mul(highpass(noise(0.5, 92), 7500), env(0.5, 0.01, 6, 0.15)), 0.05, 0.0)
    return finish(out, -15.0, -10.0, wet=0.35, tail=0.4)


def fx_game_over():
    # The game ends: a soft falling minor line (G4 Eb4 C4, then a low held C3), unhurried.
    out = Stereo(1.8)
    for k, (name, at, length) in enumerate([("G4", 0.0, 0.4), ("Eb4", 0.32, 0.4), ("C4", 0.64, 0.5), ("C3", 0.98, 0.8)]):
        tone = mul(osc(((1, 1.0), (2, 0.35), (3, 0.15), (4, 0.06)), note(name), length, vibrato=0.004), env(length, 0.015, 2.5, 0.2))
        out.add(at, lowpass(tone, 3000), 0.5, 0.25 if k % 2 else -0.25)
    out.add(0.98, mul(osc(((1, 1.0),), note("C2"), 0.8), env(0.8, 0.05, 2.5, 0.3)), 0.35, 0.0)
    return finish(out, -16.0, -10.0, wet=0.35, tail=0.45)


EFFECTS = {
    "button": fx_button,
    "buttonPlay": fx_button_play,
    "btnbuy": fx_buy,
    "ball": fx_ball,
    "block": fx_block,
    "ballAdd": fx_ball_add,
    "destory": fx_destroy,
    "random": fx_random,
    "cutdown": fx_countdown,
    "levelup": fx_levelup,
    "coin": fx_coin,
    "relife": fx_relife,
    "gameover": fx_game_over,
}

BEAT = 0.5
BARS_PER_SECTION = 12

SECTION_A = {
    "chords": [
        ["C4", "E4", "G4"], ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["G3", "B3", "D4"],
        ["C4", "E4", "G4"], ["E3", "G3", "B3"], ["F3", "A3", "C4"], ["G3", "B3", "D4"],
        ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["D3", "F3", "A3"], ["G3", "B3", "D4"],
    ],
    "bass": ["C3", "A2", "F2", "G2", "C3", "E2", "F2", "G2", "A2", "F2", "D2", "G2"],
    "melody": [  # (bar, beat, note, beats)
        (0, 0, "E5", 1), (0, 1, "G5", 1), (0, 2, "C6", 2),
        (1, 0, "B5", 1), (1, 1, "A5", 1), (1, 2, "E5", 2),
        (2, 0, "F5", 1), (2, 1, "A5", 1), (2, 2, "C6", 1.5), (2, 3.5, "A5", 0.5),
        (3, 0, "G5", 2), (3, 2, "D5", 2),
        (4, 0, "E5", 1), (4, 1, "G5", 1), (4, 2, "E6", 2),
        (5, 0, "D6", 1), (5, 1, "B5", 1), (5, 2, "G5", 2),
        (6, 0, "A5", 1), (6, 1, "C6", 1), (6, 2, "F5", 2),
        (7, 0, "G5", 3),
        (8, 0, "C6", 1), (8, 1, "B5", 1), (8, 2, "A5", 2),
        (9, 0, "C6", 1), (9, 1, "A5", 1), (9, 2, "F5", 2),
        (10, 0, "D5", 1), (10, 1, "F5", 1), (10, 2, "A5", 2),
        (11, 0, "B5", 2), (11, 2, "G5", 1), (11, 3, "D5", 1),
    ],
    "arpeggio": [0, 1, 2, 1, 0, 1, 2, 1],
    "pad": 0.07, "pluck": 0.08, "lead": 0.13, "tick": 0.0,
}

SECTION_B = {
    "chords": [
        ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["C4", "E4", "G4"], ["G3", "B3", "D4"],
        ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["G3", "B3", "D4"], ["E3", "G#3", "B3"],
        ["D3", "F3", "A3"], ["A3", "C4", "E4"], ["F3", "A3", "C4"], ["G3", "B3", "D4"],
    ],
    "bass": ["A2", "F2", "C3", "G2", "A2", "F2", "G2", "E2", "D2", "A2", "F2", "G2"],
    "melody": [
        (0, 0, "A5", 0.5), (0, 0.5, "C6", 0.5), (0, 1, "E6", 1), (0, 2, "D6", 0.5), (0, 2.5, "C6", 0.5), (0, 3, "A5", 1),
        (1, 0, "C6", 1.5), (1, 1.5, "A5", 0.5), (1, 2, "F5", 2),
        (2, 0, "G5", 0.5), (2, 0.5, "C6", 0.5), (2, 1, "E6", 1), (2, 2, "D6", 1), (2, 3, "C6", 1),
        (3, 0, "B5", 2), (3, 2, "D6", 1), (3, 3, "B5", 1),
        (4, 0, "A5", 0.5), (4, 0.5, "C6", 0.5), (4, 1, "E6", 1), (4, 2, "F6", 0.5), (4, 2.5, "E6", 0.5), (4, 3, "C6", 1),
        (5, 0, "A5", 1.5), (5, 1.5, "C6", 0.5), (5, 2, "F5", 2),
        (6, 0, "G5", 1), (6, 1, "B5", 1), (6, 2, "D6", 2),
        (7, 0, "E6", 1), (7, 1, "D6", 0.5), (7, 1.5, "B5", 0.5), (7, 2, "G#5", 2),
        (8, 0, "F5", 1), (8, 1, "A5", 1), (8, 2, "D6", 2),
        (9, 0, "C6", 1), (9, 1, "E6", 1), (9, 2, "A5", 2),
        (10, 0, "A5", 1), (10, 1, "C6", 1), (10, 2, "F6", 2),
        (11, 0, "D6", 2), (11, 2, "B5", 1), (11, 3, "G5", 1),
    ],
    "arpeggio": [0, 2, 1, 2, 0, 2, 1, 2],
    "pad": 0.06, "pluck": 0.09, "lead": 0.12, "tick": 0.05,
}

# The theme again, with passing notes, and a high counter line on a bell-like timbre.
SECTION_A2 = dict(SECTION_A)
SECTION_A2["melody"] = [
    (0, 0, "E5", 0.5), (0, 0.5, "F5", 0.5), (0, 1, "G5", 1), (0, 2, "C6", 1.5), (0, 3.5, "D6", 0.5),
    (1, 0, "B5", 0.5), (1, 0.5, "C6", 0.5), (1, 1, "A5", 1), (1, 2, "E5", 2),
    (2, 0, "F5", 0.5), (2, 0.5, "G5", 0.5), (2, 1, "A5", 1), (2, 2, "C6", 1.5), (2, 3.5, "A5", 0.5),
    (3, 0, "G5", 1.5), (3, 1.5, "A5", 0.5), (3, 2, "B5", 1), (3, 3, "D6", 1),
    (4, 0, "E6", 1), (4, 1, "G5", 1), (4, 2, "E6", 1.5), (4, 3.5, "F6", 0.5),
    (5, 0, "D6", 1), (5, 1, "B5", 0.5), (5, 1.5, "A5", 0.5), (5, 2, "G5", 2),
    (6, 0, "A5", 0.5), (6, 0.5, "B5", 0.5), (6, 1, "C6", 1), (6, 2, "F5", 1), (6, 3, "A5", 1),
    (7, 0, "G5", 2), (7, 2, "B5", 1), (7, 3, "D6", 1),
    (8, 0, "C6", 1), (8, 1, "B5", 0.5), (8, 1.5, "C6", 0.5), (8, 2, "A5", 2),
    (9, 0, "C6", 1), (9, 1, "A5", 1), (9, 2, "F5", 1), (9, 3, "A5", 1),
    (10, 0, "D5", 1), (10, 1, "F5", 1), (10, 2, "A5", 1), (10, 3, "D6", 1),
    (11, 0, "B5", 1), (11, 1, "D6", 1), (11, 2, "G5", 2),
]
SECTION_A2["counter"] = [(bar, 2.5, name, 0.5) for bar, name in
                         enumerate(["G6", "E6", "A6", "B6", "G6", "B6", "A6", "D6", "E6", "C6", "F6", "D6"])]
SECTION_A2["arpeggio"] = [0, 1, 2, 0, 1, 2, 1, 2]
SECTION_A2["tick"] = 0.03

# The bridge: long chords, a held bass, a sparse melody; the arpeggio comes back in its second half.
SECTION_C = {
    "chords": [
        ["F3", "A3", "C4"], ["G3", "B3", "D4"], ["E3", "G3", "B3"], ["A3", "C4", "E4"],
        ["F3", "A3", "C4"], ["G3", "B3", "D4"], ["C4", "E4", "G4"], ["C4", "E4", "G4"],
        ["D3", "F3", "A3"], ["E3", "G3", "B3"], ["F3", "A3", "C4"], ["G3", "B3", "D4"],
    ],
    "bass": ["F2", "G2", "E2", "A2", "F2", "G2", "C3", "C3", "D2", "E2", "F2", "G2"],
    "melody": [
        (0, 0, "C6", 3), (1, 0, "B5", 3), (2, 0, "G5", 2), (2, 2, "B5", 2), (3, 0, "C6", 4),
        (4, 0, "A5", 3), (5, 0, "D6", 3), (6, 0, "E6", 2), (6, 2, "D6", 2), (7, 0, "C6", 4),
        (8, 0, "F5", 1), (8, 1, "A5", 1), (8, 2, "D6", 2), (9, 0, "E6", 1), (9, 1, "D6", 1), (9, 2, "B5", 2),
        (10, 0, "A5", 1), (10, 1, "C6", 1), (10, 2, "F6", 2), (11, 0, "D6", 2), (11, 2, "B5", 1), (11, 3, "G5", 1),
    ],
    "arpeggio": [0, 1, 2, 1, 0, 1, 2, 1],
    "arpeggio_from": 8, "bass_once": True,
    "pad": 0.1, "pluck": 0.07, "lead": 0.11, "tick": 0.0,
}

SECTIONS = [SECTION_A, SECTION_B, SECTION_A2, SECTION_C]


# ---------- the music ----------
#
# A states the theme over a steady beat; B turns to the relative minor with a busier beat and a shaker;
# A' brings the theme back with passing notes, a bell counter line and an open hi-hat; C, the bridge, drops
# the drums for long chords and a held bass, then builds back (kick, hats, a snare roll) into A.

LOOP = len(SECTIONS) * BARS_PER_SECTION * 4 * BEAT


def semitones(name, steps):
    return note(name) * 2 ** (steps / 12.0)


class Instruments:
    """Every sound of the arrangement, rendered once per note and length and reused."""

    def __init__(self):
        self.cache = {}

    def _get(self, key, make):
        if key not in self.cache:
            self.cache[key] = make()
        return self.cache[key]

    def pad(self, name, cents):
        def make():
            f = note(name) * 2 ** (cents / 1200.0)
            tone = osc(saw_harmonics(f, 5000, 12, 1.2), f, 4 * BEAT + 0.5, vibrato=0.0015, vibrato_rate=0.8, phase=(cents % 7) / 7.0)
            return mul(lowpass(lowpass(tone, 2600), 4200), env(4 * BEAT + 0.5, 0.35, 0.35, 0.45))
        return self._get(("pad", name, cents), make)

    def bass(self, freq, length):
        def make():
            tone = osc(((1, 1.0), (2, 0.45), (3, 0.2), (4, 0.08)), freq, length)
            return mul(lowpass(tone, 700), env(length, 0.004, 4.0 if length < 1 else 1.1, min(0.06, length * 0.3)))
        return self._get(("bass", round(freq, 3), length), make)

    def arp(self, name):
        return self._get(("arp", name), lambda: mul(pluck(note(name) * 2, 0.55, brightness=0.8, decay=0.994, seed=sum(map(ord, name))),
                                                    env(0.55, 0.001, 1.5, 0.08)))

    def lead(self, name, beats):
        def make():
            length = beats * BEAT + 0.3
            f = note(name)
            body = mul(osc(((1, 1.0), (2, 0.45), (3, 0.22), (4, 0.1), (5, 0.05)), f, length, vibrato=0.003, vibrato_rate=5.2),
                       env(length, 0.012, 1.6, 0.12))
            strike = mallet(f * 2, 0.06, decay=50, brightness=0.6, seed=7)
            strike += [0.0] * (len(body) - len(strike))
            return [a + 0.18 * b for a, b in zip(body, strike)]
        return self._get(("lead", name, beats), make)

    def bell(self, name):
        return self._get(("bell", name), lambda: bell(note(name), 0.9, decay=4))

    def kick(self):
        def make():
            body = mul(osc(((1, 1.0),), 120, 0.3, glide=44), env(0.3, 0.001, 11, 0.05))
            knock = click(0.004, 2500, 101)
            knock += [0.0] * (len(body) - len(knock))
            return soft_clip([a + 0.5 * b for a, b in zip(body, knock)], 1.3)
        return self._get("kick", make)

    def snare(self):
        def make():
            tone = mul(osc(((1, 1.0), (1.6, 0.5)), 190, 0.18), env(0.18, 0.001, 28, 0.03))
            rattle = mul(bandpass(noise(0.2, 111), 2200, 0.7), env(0.2, 0.001, 18, 0.05))
            sizzle = mul(highpass(noise(0.16, 112), 6500), env(0.16, 0.001, 24, 0.04))
            return [0.6 * a + 0.9 * b + 0.45 * c for a, b, c in zip(tone + [0.0] * n_of(0.02), rattle, sizzle + [0.0] * n_of(0.04))]
        return self._get("snare", make)

    def rim(self):
        return self._get("rim", lambda: mul(bandpass(noise(0.06, 121), 2600, 4.0), env(0.06, 0.0005, 60, 0.02)))

    def hat(self, open_=False):
        length, decay = (0.3, 11) if open_ else (0.05, 70)
        return self._get(("hat", open_), lambda: mul(highpass(highpass(noise(length, 131 if open_ else 132), 7000), 7000),
                                                     env(length, 0.0005, decay, 0.03 if open_ else 0.01)))

    def shaker(self):
        return self._get("shaker", lambda: mul(bandpass(noise(0.07, 141), 6500, 1.4), env(0.07, 0.012, 45, 0.02)))


BASS_PATTERNS = {
    # (beat, semitones above the root, beats long)
    "steady": [(0, 0, 0.9), (0.75, 0, 0.4), (1.5, 12, 0.4), (2, 0, 0.9), (2.75, 7, 0.4), (3.5, 12, 0.4)],
    "busy": [(0, 0, 0.45), (0.5, 0, 0.4), (1, 12, 0.4), (1.5, 0, 0.4), (2, 0, 0.45), (2.5, 7, 0.4), (3, 12, 0.4), (3.5, 10, 0.4)],
}


def play_section(index, section, first_bar, kit, dry, send):
    quiet = index == 3
    for bar, chord in enumerate(section["chords"]):
        t0 = (first_bar + bar) * 4 * BEAT
        last = bar == BARS_PER_SECTION - 1
        hush = 0.6 if quiet and bar < 8 else 1.0
        # Pad: two slightly detuned voices per note, one each side.
        for name in chord:
            for cents, pan in ((-7, -0.6), (7, 0.6)):
                pad = kit.pad(name, cents)
                dry.add(t0, pad, section["pad"] * 0.9 * hush, pan)
                send.add(t0, pad, section["pad"] * 0.6 * hush, pan)
        # Plucked arpeggio in eighths, from side to side.
        if bar >= section.get("arpeggio_from", 0):
            for k, idx in enumerate(section["arpeggio"]):
                pluck_ = kit.arp(chord[idx])
                pan = -0.4 if k % 2 == 0 else 0.4
                accent = 1.0 if k % 2 == 0 else 0.75
                dry.add(t0 + k * BEAT / 2, pluck_, section["pluck"] * 2.0 * accent, pan)
                send.add(t0 + k * BEAT / 2, pluck_, section["pluck"] * 0.8, pan)
        # Bass.
        root = section["bass"][bar]
        if section.get("bass_once") and bar < 8:
            dry.add(t0, kit.bass(note(root), 4 * BEAT), 0.3, 0.0)
        else:
            pattern = BASS_PATTERNS["busy" if index == 1 else "steady"]
            for beat, steps, beats in pattern:
                dry.add(t0 + beat * BEAT, kit.bass(semitones(root, steps), beats * BEAT), 0.3 if beat in (0, 2) else 0.22, 0.0)
        drums(index, bar, t0, last, kit, dry, send, quiet)
    for bar, beat, name, beats in section["melody"]:
        at = ((first_bar + bar) * 4 + beat) * BEAT
        lead = kit.lead(name, beats)
        hush = 0.65 if quiet and bar < 8 else 1.0
        dry.add(at, lead, section["lead"] * 2.0 * hush, 0.12)
        send.add(at, lead, section["lead"] * 1.2 * hush, 0.12)
    for bar, beat, name, beats in section.get("counter", []):
        at = ((first_bar + bar) * 4 + beat) * BEAT
        ring = kit.bell(name)
        dry.add(at, ring, 0.09, -0.45)
        send.add(at, ring, 0.1, -0.45)


def drums(index, bar, t0, last, kit, dry, send, quiet):
    kick, snare, hat, open_hat = kit.kick(), kit.snare(), kit.hat(), kit.hat(True)
    if index == 3 and bar < 8:
        # The bridge's first two thirds: only a soft rim on three and quarter-note hats.
        dry.add(t0 + 2 * BEAT, kit.rim(), 0.12, 0.2)
        send.add(t0 + 2 * BEAT, kit.rim(), 0.1, 0.2)
        for beat in range(4):
            dry.add(t0 + beat * BEAT, hat, 0.13, 0.35)
        return
    kicks = {0: [0, 2], 1: [0, 1.5, 2, 3.5 if bar % 2 else 2.75], 2: [0, 2, 2.5] if bar % 4 == 3 else [0, 2], 3: [0, 2]}[index]
    kick_level = 0.26 if index == 3 else 0.34
    for beat in kicks:
        dry.add(t0 + beat * BEAT, kick, kick_level, 0.0)
        send.add(t0 + beat * BEAT, kick, 0.03, 0.0)
    roll = last and index in (2, 3)
    for beat in (1, 3):
        if roll and beat == 3:
            continue
        dry.add(t0 + beat * BEAT, snare, 0.3 if not quiet else 0.22, -0.05)
        send.add(t0 + beat * BEAT, snare, 0.16, -0.05)
    if index == 1:
        dry.add(t0 + 3.75 * BEAT, snare, 0.08, -0.05)
    if roll:
        # Sixteenths over the last two beats, growing, into the next section.
        for k in range(8):
            at = t0 + (2 + k * 0.25) * BEAT
            dry.add(at, snare, 0.06 + 0.03 * k, -0.3 + 0.08 * k)
            send.add(at, snare, 0.05 + 0.01 * k, 0.0)
    for k in range(8):
        accent = 0.26 if k % 2 else 0.16
        if index == 3:
            accent *= 0.7
        dry.add(t0 + k * BEAT / 2, hat, accent, 0.35)
        send.add(t0 + k * BEAT / 2, hat, 0.02, 0.35)
    if index == 2 or (index == 0 and bar % 2 == 1):
        dry.add(t0 + 3.5 * BEAT, open_hat, 0.14, 0.4)
        send.add(t0 + 3.5 * BEAT, open_hat, 0.03, 0.4)
    if index == 1:
        for k in range(16):
            dry.add(t0 + k * BEAT / 4, kit.shaker(), 0.09 if k % 4 == 2 else 0.06, -0.45)


def music():
    dry = Stereo(LOOP, circular=True)
    send = Stereo(LOOP, circular=True)
    kit = Instruments()
    for i, section in enumerate(SECTIONS):
        play_section(i, section, i * BARS_PER_SECTION, kit, dry, send)
    hall = convolve(send, room_ir(length=2.2, decay_to=-60, predelay=0.022, damping=7000, seed=5), circular=True)
    dry.mix_in(hall, 0.45)
    level(dry, MUSIC_LUFS, MUSIC_CEILING_DBTP)
    integrated, _, true_peak = loudness(dry, pad=False)
    return dry, integrated, true_peak


def main(argv):
    if not shutil.which("ffmpeg"):
        sys.exit("ffmpeg is needed (the rooms, loudness, Ogg Vorbis): apt-get install ffmpeg")
    out = argv[0] if argv else "assets/Sounds"
    os.makedirs(out, exist_ok=True)
    for name, make in EFFECTS.items():
        write_wav16(os.path.join(out, name + ".wav"), make())
    piece, lufs, true_peak = music()
    bgm_wav = os.path.join(out, "BGM.wav")
    write_wav16(bgm_wav, piece)
    subprocess.run(["ffmpeg", "-y", "-loglevel", "error", "-i", bgm_wav, "-c:a", "libvorbis", "-q:a", "3", "-fflags", "+bitexact",
                    "-flags:a", "+bitexact", "-map_metadata", "-1", os.path.join(out, "BGM.ogg")], check=True)
    os.remove(bgm_wav)
    print("wrote %d effects and the music (%.1f LUFS, true peak %.1f dBTP) to %s" % (len(EFFECTS), lufs, true_peak, out))


if __name__ == "__main__":
    main(sys.argv[1:])
