#!/usr/bin/env python3
"""Synthesises the game's sound effects and its background music (a 96-second piece in four sections, looped).

Needs only the Python standard library (wave, math). Every sound has a soft attack and a smooth
release so nothing clicks; the music is mixed circularly (tails that run past the end wrap to the
start), so the loop point is seamless. With ffmpeg on the path the music is also encoded as Ogg
Vorbis, which is what the game ships; otherwise it stays a WAV file.

    python3 tools/audio/sounds.py [output folder]      (default: assets/Sounds)
"""

import math
import os
import random
import shutil
import struct
import subprocess
import sys
import wave

RATE = 22050
TAU = 2 * math.pi


def note(name):
    """Frequency of a note such as "C5", "F#4", "Bb3"."""
    names = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}
    semitone = names[name[0]]
    rest = name[1:]
    if rest[0] == "#":
        semitone += 1
        rest = rest[1:]
    elif rest[0] == "b":
        semitone -= 1
        rest = rest[1:]
    midi = 12 * (int(rest) + 1) + semitone
    return 440.0 * 2 ** ((midi - 69) / 12.0)


def envelope(t, length, attack=0.004, release=None):
    """Soft attack, exponential body, raised-cosine release to exact silence at the end."""
    if t < 0 or t >= length:
        return 0.0
    release = release if release is not None else min(0.04, length * 0.4)
    a = 0.5 - 0.5 * math.cos(math.pi * min(1.0, t / attack)) if attack > 0 else 1.0
    r = 1.0
    if t > length - release:
        r = 0.5 + 0.5 * math.cos(math.pi * (t - (length - release)) / release)
    return a * r


def tone(length, freq, decay=8.0, attack=0.004, harmonics=((1, 1.0),), glide=None, vibrato=0.0):
    """A decaying tone; freq may glide to another frequency; harmonics are (multiple, level)."""
    n = int(length * RATE)
    out = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = freq if glide is None else freq * (glide / freq) ** (t / length)
        if vibrato:
            f *= 1 + vibrato * math.sin(TAU * 6 * t)
        phase += TAU * f / RATE
        s = 0.0
        for multiple, level in harmonics:
            s += level * math.sin(phase * multiple)
        out[i] = s * math.exp(-decay * t) * envelope(t, length, attack)
    return out


def noise(length, decay=20.0, smooth=0.3, seed=7):
    """Low-passed noise burst (one-pole filter), for the crumble of a breaking block."""
    rng = random.Random(seed)
    n = int(length * RATE)
    out = [0.0] * n
    y = 0.0
    for i in range(n):
        t = i / RATE
        y += smooth * (rng.uniform(-1, 1) - y)
        out[i] = y * math.exp(-decay * t) * envelope(t, length, 0.002)
    return out


def mix(length, *parts):
    """parts are (start seconds, samples, level)."""
    out = [0.0] * int(length * RATE)
    for start, samples, level in parts:
        offset = int(start * RATE)
        for i, s in enumerate(samples):
            j = offset + i
            if j < len(out):
                out[j] += s * level
    return out


def normalise(samples, peak):
    top = max(1e-9, max(abs(s) for s in samples))
    return [s * peak / top for s in samples]


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in samples))


# ---------- the effects ----------

def fx_button():
    return normalise(tone(0.07, 1046, decay=45, attack=0.002, glide=784, harmonics=((1, 1.0), (2, 0.15))), 0.55)


def fx_button_play():
    return normalise(mix(0.32, (0, tone(0.18, note("C6"), 14, harmonics=((1, 1), (2, 0.2))), 1.0),
                         (0.09, tone(0.23, note("G6"), 12, harmonics=((1, 1), (2, 0.2))), 0.9)), 0.6)


def fx_buy():
    parts = [(i * 0.055, tone(0.25, note(n), 10, harmonics=((1, 1), (3, 0.12))), 1.0 - i * 0.1)
             for i, n in enumerate(["E6", "G#6", "B6", "E7"])]
    return normalise(mix(0.45, *parts), 0.6)


def fx_ball():
    # Balls hit blocks many times a second: short, soft and low in the mix.
    return normalise(tone(0.045, 1318, decay=70, attack=0.0015, harmonics=((1, 1.0), (2.7, 0.12))), 0.32)


def fx_block():
    thump = tone(0.16, 180, decay=22, attack=0.002, glide=90)
    crumble = noise(0.2, decay=18, smooth=0.25)
    sparkle = tone(0.12, 2093, decay=30, harmonics=((1, 1), (1.5, 0.4)))
    return normalise(mix(0.22, (0, thump, 1.0), (0, crumble, 0.6), (0.01, sparkle, 0.25)), 0.6)


def fx_ball_add():
    return normalise(tone(0.2, 520, decay=9, attack=0.006, glide=1180, harmonics=((1, 1), (2, 0.25))), 0.55)


def fx_destroy():
    sweep = tone(0.34, 1600, decay=6, attack=0.01, glide=180, harmonics=((1, 1), (2, 0.35), (3, 0.2)))
    rumble = noise(0.34, decay=9, smooth=0.08, seed=3)
    return normalise(mix(0.36, (0, sweep, 1.0), (0, rumble, 0.5)), 0.6)


def fx_random():
    return normalise(tone(0.28, 640, decay=7, attack=0.008, vibrato=0.12, harmonics=((1, 1), (1.5, 0.3))), 0.5)


def fx_countdown():
    return normalise(mix(0.12, (0, tone(0.1, 880, decay=40, attack=0.002, harmonics=((1, 1), (2.76, 0.3))), 1.0),
                         (0, noise(0.02, decay=200, smooth=0.6, seed=11), 0.3)), 0.55)


def fx_levelup():
    parts = [(i * 0.07, tone(0.3, note(n), 8, harmonics=((1, 1), (2, 0.2), (3, 0.08))), 0.9)
             for i, n in enumerate(["C5", "E5", "G5", "C6"])]
    return normalise(mix(0.55, *parts), 0.55)


def fx_coin():
    return normalise(mix(0.3, (0, tone(0.08, note("B5"), 12, attack=0.002, harmonics=((1, 1), (2, 0.1))), 0.8),
                         (0.07, tone(0.22, note("E6"), 9, attack=0.002, harmonics=((1, 1), (2, 0.1))), 1.0)), 0.55)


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
}


# ---------- the music: a calm 96-second loop, 120 beats per minute, four sections of twelve bars ----------
#
# A states the theme, B turns to the relative minor with a busier arpeggio and a soft off-beat tick,
# A' brings the theme back with ornaments and a counter line, C is a quieter bridge that leads back to A.
# The whole piece is mixed circularly, so the end runs seamlessly into the start.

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
LOOP = len(SECTIONS) * BARS_PER_SECTION * 4 * BEAT


def add_circular(buffer, start, samples, level):
    n = len(buffer)
    offset = int(round(start * RATE))
    for i, s in enumerate(samples):
        buffer[(offset + i) % n] += s * level


def play_section(buffer, section, first_bar, cache):
    def cached(key, make):
        if key not in cache:
            cache[key] = make()
        return cache[key]

    for bar, chord in enumerate(section["chords"]):
        t0 = (first_bar + bar) * 4 * BEAT
        # Soft pad: slow attack and release, spanning the bar and overlapping the next.
        for name in chord:
            pad = cached(("pad", name), lambda: tone(4 * BEAT + 0.4, note(name), decay=0.35, attack=0.35, harmonics=((1, 1), (2, 0.12)), vibrato=0.002))
            add_circular(buffer, t0, pad, section["pad"])
        # Plucked arpeggio in eighths.
        if bar >= section.get("arpeggio_from", 0):
            for k, idx in enumerate(section["arpeggio"]):
                pluck = cached(("pluck", chord[idx]), lambda: tone(0.45, note(chord[idx]) * 2, decay=7, attack=0.004, harmonics=((1, 1), (2, 0.3), (3, 0.1))))
                add_circular(buffer, t0 + k * BEAT / 2, pluck, section["pluck"])
        # Bass on beats one and three (once, held, in the bridge).
        name = section["bass"][bar]
        if section.get("bass_once"):
            add_circular(buffer, t0, cached(("bass-long", name), lambda: tone(1.9, note(name), decay=1.2, attack=0.02, harmonics=((1, 1), (2, 0.25)))), 0.22)
        else:
            for beat in (0, 2):
                add_circular(buffer, t0 + beat * BEAT, cached(("bass", name), lambda: tone(0.9, note(name), decay=3, attack=0.01, harmonics=((1, 1), (2, 0.25)))), 0.22)
        # A soft tick on the off-beats.
        if section["tick"] > 0:
            tick = cached("tick", lambda: noise(0.05, decay=80, smooth=0.9, seed=11))
            for beat in range(4):
                add_circular(buffer, t0 + (beat + 0.5) * BEAT, tick, section["tick"])
    for bar, beat, name, beats in section["melody"]:
        lead = cached(("lead", name, beats), lambda: tone(beats * BEAT + 0.25, note(name), decay=2.5, attack=0.015, harmonics=((1, 1), (2, 0.18), (3, 0.05)), vibrato=0.003))
        add_circular(buffer, ((first_bar + bar) * 4 + beat) * BEAT, lead, section["lead"])
    for bar, beat, name, beats in section.get("counter", []):
        bell = cached(("bell", name), lambda: tone(beats * BEAT + 0.6, note(name), decay=4, attack=0.003, harmonics=((1, 1), (2.76, 0.25), (5.4, 0.08))))
        add_circular(buffer, ((first_bar + bar) * 4 + beat) * BEAT, bell, 0.06)


def music():
    buffer = [0.0] * int(LOOP * RATE)
    cache = {}
    for i, section in enumerate(SECTIONS):
        play_section(buffer, section, i * BARS_PER_SECTION, cache)
    return normalise(buffer, 0.45)


def main(argv):
    out = argv[0] if argv else "assets/Sounds"
    os.makedirs(out, exist_ok=True)
    for name, make in EFFECTS.items():
        write_wav(os.path.join(out, name + ".wav"), make())
    bgm_wav = os.path.join(out, "BGM.wav")
    write_wav(bgm_wav, music())
    ffmpeg = shutil.which("ffmpeg")
    if ffmpeg:
        ogg = os.path.join(out, "BGM.ogg")
        subprocess.run([ffmpeg, "-y", "-loglevel", "error", "-i", bgm_wav, "-c:a", "libvorbis", "-q:a", "2", "-fflags", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1", ogg], check=True)
        os.remove(bgm_wav)
    print("wrote %d effects and the music to %s" % (len(EFFECTS), out))


if __name__ == "__main__":
    main(sys.argv[1:])
