"""Small synthesis kit for the game's sounds: oscillators, plucked strings, noise, filters, envelopes,
stereo placement, convolution reverb and loudness measurement.

Standard library only, written for speed in plain Python (list comprehensions and slices rather than
per-sample calls where it matters). ffmpeg does the two heavy jobs: convolution (its afir filter) and
loudness with true peak (its ebur128 filter).
"""

import array
import math
import os
import random
import re
import struct
import subprocess
import tempfile

RATE = 44100
TAU = 2 * math.pi


def n_of(seconds):
    return int(round(seconds * RATE))


def note(name):
    """Frequency of a note such as "C5", "F#4", "Bb3"."""
    semitone = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}[name[0]]
    rest = name[1:]
    if rest[0] == "#":
        semitone, rest = semitone + 1, rest[1:]
    elif rest[0] == "b":
        semitone, rest = semitone - 1, rest[1:]
    return 440.0 * 2 ** ((12 * (int(rest) + 1) + semitone - 69) / 12.0)


# ---------- sources ----------

_TABLES = {}
TABLE_SIZE = 4096


def table(harmonics):
    """One cycle of a waveform with the given (multiple, level) harmonics, made once per set."""
    key = tuple(harmonics)
    if key not in _TABLES:
        _TABLES[key] = [sum(level * math.sin(TAU * multiple * i / TABLE_SIZE) for multiple, level in harmonics)
                        for i in range(TABLE_SIZE)]
    return _TABLES[key]


def saw_harmonics(freq, top=9000.0, count=16, tilt=1.0):
    """Band-limited saw-like harmonics (1/n^tilt) below a ceiling, so high notes do not alias."""
    return tuple((k, 1.0 / k ** tilt) for k in range(1, count + 1) if k * freq < top)


def osc(harmonics, freq, length, glide=None, vibrato=0.0, vibrato_rate=5.0, phase=0.0):
    """Table oscillator; freq may glide (exponentially) to another frequency; vibrato is a ratio."""
    t = table(harmonics)
    n = n_of(length)
    mask = TABLE_SIZE - 1
    start = phase * TABLE_SIZE
    if glide is None and not vibrato:
        step = freq * TABLE_SIZE / RATE
        return [t[int(start + i * step) & mask] for i in range(n)]
    out = [0.0] * n
    ph = start
    ratio = (glide / freq) ** (1.0 / max(1, n)) if glide else 1.0
    f = freq
    w = TAU * vibrato_rate / RATE
    for i in range(n):
        out[i] = t[int(ph) & mask]
        ph += f * (1 + vibrato * math.sin(w * i)) * TABLE_SIZE / RATE
        f *= ratio
    return out


def pluck(freq, length, brightness=0.6, decay=0.996, seed=1):
    """Karplus-Strong string: a burst of noise in a delay line the length of one period, averaged as it goes round."""
    rng = random.Random(seed)
    period = max(2, int(round(RATE / freq - 0.5)))
    line = [rng.uniform(-1, 1) for _ in range(period)]
    # Softer attack: smooth the burst once for a darker string.
    y = 0.0
    for i in range(period):
        y += brightness * (line[i] - y)
        line[i] = y
    mean = sum(line) / period
    line = [v - mean for v in line]
    n = n_of(length)
    out = [0.0] * n
    j = 0
    for i in range(n):
        k = j + 1 if j + 1 < period else 0
        v = line[j]
        out[i] = v
        line[j] = decay * 0.5 * (v + line[k])
        j = k
    return out


def noise(length, seed=7):
    rng = random.Random(seed)
    return [rng.uniform(-1, 1) for _ in range(n_of(length))]


# ---------- shaping ----------

def env(length, attack=0.005, decay=6.0, release=0.03, hold=0.0):
    """Raised-cosine attack, optional hold, exponential decay, raised-cosine release to exact silence."""
    n = n_of(length)
    a = max(1, n_of(attack))
    r = max(1, min(n_of(release), n - a))
    h = n_of(hold)
    g = math.exp(-decay / RATE)
    out = [0.0] * n
    level = 1.0
    for i in range(n):
        v = 0.5 - 0.5 * math.cos(math.pi * i / a) if i < a else 1.0
        if i >= a + h:
            level *= g
        if i >= n - r:
            v *= 0.5 + 0.5 * math.cos(math.pi * (i - (n - r)) / r)
        out[i] = v * level
    return out


def mul(x, y):
    return [a * b for a, b in zip(x, y)]


def gain(x, g):
    return [a * g for a in x]


def shaped(samples, envelope):
    return mul(samples, envelope)


def lowpass(x, cutoff):
    """One-pole low-pass."""
    k = 1 - math.exp(-TAU * cutoff / RATE)
    y = 0.0
    out = [0.0] * len(x)
    for i, v in enumerate(x):
        y += k * (v - y)
        out[i] = y
    return out


def highpass(x, cutoff):
    low = lowpass(x, cutoff)
    return [a - b for a, b in zip(x, low)]


def bandpass(x, centre, q=2.0):
    """RBJ biquad band-pass (constant peak gain)."""
    w = TAU * centre / RATE
    alpha = math.sin(w) / (2 * q)
    b0, b2 = alpha, -alpha
    a0, a1, a2 = 1 + alpha, -2 * math.cos(w), 1 - alpha
    b0, b2, a1, a2 = b0 / a0, b2 / a0, a1 / a0, a2 / a0
    x1 = x2 = y1 = y2 = 0.0
    out = [0.0] * len(x)
    for i, v in enumerate(x):
        y = b0 * v + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, v, y1, y
        out[i] = y
    return out


def soft_clip(x, drive=1.5):
    t = math.tanh(drive)
    return [math.tanh(drive * v) / t for v in x]


def peak(x):
    return max(max(x, default=0.0), -min(x, default=0.0))


# ---------- placing ----------

class Stereo:
    """A stereo buffer; with circular=True what runs past the end wraps to the start (a seamless loop)."""

    def __init__(self, length, circular=False):
        self.n = n_of(length)
        self.left = [0.0] * self.n
        self.right = [0.0] * self.n
        self.circular = circular

    def add(self, start, samples, level=1.0, pan=0.0):
        """Mono samples from start (seconds), equal-power panned from -1 (left) to 1 (right)."""
        angle = (pan + 1) * math.pi / 4
        self._add(self.left, start, samples, level * math.cos(angle))
        self._add(self.right, start, samples, level * math.sin(angle))

    def add_pair(self, start, left, right, level=1.0):
        self._add(self.left, start, left, level)
        self._add(self.right, start, right, level)

    def _add(self, buf, start, samples, g):
        if g == 0:
            return
        off = n_of(start)
        m = len(samples)
        pos = 0
        while pos < m:
            if self.circular:
                off %= self.n
            elif off >= self.n:
                return
            count = min(m - pos, self.n - off)
            buf[off:off + count] = [a + b * g for a, b in zip(buf[off:off + count], samples[pos:pos + count])]
            pos += count
            off += count
            if not self.circular:
                return

    def mix_in(self, other, level=1.0):
        self.left = [a + b * level for a, b in zip(self.left, other.left)]
        self.right = [a + b * level for a, b in zip(self.right, other.right)]

    def scale(self, g):
        self.left = gain(self.left, g)
        self.right = gain(self.right, g)

    def peak(self):
        return max(peak(self.left), peak(self.right))


def room_ir(length=2.2, decay_to=-60.0, predelay=0.018, damping=6500.0, seed=5):
    """A stereo impulse response: decorrelated noise per side, decaying exponentially and darkening as it
    decays (the air and walls take the highs first)."""
    pairs = []
    for side in (0, 1):
        rng = random.Random(seed * 31 + side)
        n = n_of(length)
        pre = n_of(predelay)
        k = math.log(10 ** (decay_to / 20)) / n
        out = [0.0] * (pre + n)
        y = 0.0
        for i in range(n):
            # The low-pass closes from damping down to a quarter of it over the tail.
            c = damping * (1 - 0.75 * i / n)
            a = 1 - math.exp(-TAU * c / RATE)
            y += a * (rng.uniform(-1, 1) - y)
            out[pre + i] = y * math.exp(k * i)
        energy = math.sqrt(sum(v * v for v in out))
        pairs.append([v / energy for v in out])
    return pairs


def _write_f32(path, left, right):
    inter = array.array("f", [0.0]) * (2 * len(left))
    inter[0::2] = array.array("f", left)
    inter[1::2] = array.array("f", right)
    with open(path, "wb") as f:
        f.write(inter.tobytes())


def _read_f32(data):
    inter = array.array("f")
    inter.frombytes(data[: len(data) // 8 * 8])
    return list(inter[0::2]), list(inter[1::2])


def convolve(buffer, ir, circular=False):
    """The buffer through a stereo impulse response (ffmpeg's afir, without its automatic gain). A
    circular buffer is convolved twice over and the second pass kept, so the tail of its end lands on its
    start."""
    left, right = buffer.left, buffer.right
    if circular:
        left, right = left + left, right + right
    else:
        pad = [0.0] * len(ir[0])
        left, right = left + pad, right + pad
    with tempfile.TemporaryDirectory() as tmp:
        src, irf = os.path.join(tmp, "in.f32"), os.path.join(tmp, "ir.f32")
        _write_f32(src, left, right)
        _write_f32(irf, ir[0], ir[1])
        raw = subprocess.run(["ffmpeg", "-hide_banner", "-loglevel", "error",
                              "-f", "f32le", "-ar", str(RATE), "-ac", "2", "-i", src,
                              "-f", "f32le", "-ar", str(RATE), "-ac", "2", "-i", irf,
                              "-filter_complex", "[0:a][1:a]afir=gtype=none:irfmt=input:dry=1:wet=1",
                              "-f", "f32le", "-acodec", "pcm_f32le", "-"], capture_output=True, check=True).stdout
    wl, wr = _read_f32(raw)
    out = Stereo(0, circular=buffer.circular)
    if circular:
        out.left, out.right = wl[buffer.n:2 * buffer.n], wr[buffer.n:2 * buffer.n]
    else:
        out.left, out.right = wl, wr
    out.n = len(out.left)
    return out


# ---------- files and measuring ----------

def write_wav16(path, buffer):
    """16-bit PCM stereo WAV."""
    inter = [0] * (2 * buffer.n)
    inter[0::2] = [max(-32767, min(32767, int(round(v * 32767)))) for v in buffer.left]
    inter[1::2] = [max(-32767, min(32767, int(round(v * 32767)))) for v in buffer.right]
    data = array.array("h", inter).tobytes()
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE")
        f.write(b"fmt " + struct.pack("<IHHIIHH", 16, 1, 2, RATE, RATE * 4, 4, 16))
        f.write(b"data" + struct.pack("<I", len(data)) + data)


def loudness(buffer, pad=True):
    """(integrated LUFS, highest momentary LUFS, true peak dBTP) of a buffer, by ffmpeg's ebur128."""
    with tempfile.TemporaryDirectory() as tmp:
        src = os.path.join(tmp, "in.f32")
        _write_f32(src, buffer.left, buffer.right)
        filters = ("apad=whole_dur=1," if pad else "") + "ebur128=peak=true"
        err = subprocess.run(["ffmpeg", "-hide_banner", "-nostats", "-f", "f32le", "-ar", str(RATE), "-ac", "2", "-i", src,
                              "-af", filters, "-f", "null", "-"], capture_output=True, check=True).stderr.decode(errors="replace")
    cut = err.rfind("Summary:")
    summary = err[cut:]
    integrated = float(re.search(r"I:\s+(-?[\d.]+) LUFS", summary).group(1))
    true_peak = float(re.search(r"True peak:\s+Peak:\s+(-?[\d.]+|-inf) dBFS", summary).group(1))
    momentary = [float(m) for m in re.findall(r"M:\s*(-?[\d.]+)", err[:cut])]
    return integrated, max(momentary, default=-120.0), true_peak


def limit(buffer, ceiling_db, release=0.08, block=32):
    """A look-ahead peak limiter: the gain falls before a peak (over the block before it) and recovers
    over `release` seconds, so no sample of either side rises above the ceiling. A circular buffer is
    limited as a loop (the gain before the first sample is the gain after the last)."""
    ceiling = 10 ** (ceiling_db / 20)
    n = buffer.n
    count = (n + block - 1) // block
    left, right = buffer.left, buffer.right
    wanted = []
    for b in range(count):
        a, z = b * block, min(n, (b + 1) * block)
        p = max(max(left[a:z]), -min(left[a:z]), max(right[a:z]), -min(right[a:z]))
        wanted.append(min(1.0, ceiling / p) if p > 0 else 1.0)
    # A block's gain must already be down at the start of the block, so the block before it takes it too.
    if buffer.circular:
        ahead = [min(wanted[b], wanted[(b + 1) % count]) for b in range(count)]
    else:
        ahead = [min(wanted[b], wanted[b + 1] if b + 1 < count else 1.0) for b in range(count)]
    step = block / (release * RATE)
    gains = [1.0] * count
    passes = 2 if buffer.circular else 1
    g = 1.0
    for _ in range(passes):
        for b in range(count):
            g = min(ahead[b], g + step * (1.0 - g) + 1e-6)
            gains[b] = g
    # Per sample: across block b the gain moves linearly from block b-1's to b's; both are at most what
    # block b needs (the look-ahead above), so no sample passes the ceiling.
    curve = []
    previous = gains[-1] if buffer.circular else gains[0]
    for b in range(count):
        g = gains[b]
        length = min(block, n - b * block)
        curve.extend([previous + (g - previous) * k / block for k in range(length)])
        previous = g
    buffer.left = mul(left, curve)
    buffer.right = mul(right, curve)
    return buffer
