#!/usr/bin/env python3
"""Listening by numbers: loudness, true peak, near-full-scale seconds and high-frequency content of sound files.

    python3 tools/audio/mix_report.py CAPTURE.wav            a captured mix (tools/audio/measure-mix)
    python3 tools/audio/mix_report.py --clips FILE...        each clip on one line

Everything is measured by ffmpeg (the ebur128 filter for loudness and true peak, Butterworth high-pass
cascades and astats for the energy above a frequency); the standard library does the rest.
"""

import array
import math
import re
import subprocess
import sys


def ffmpeg(path, filters, out=("-f", "null", "-")):
    cmd = ["ffmpeg", "-hide_banner", "-nostats", "-i", path, "-af", filters, *out]
    return subprocess.run(cmd, capture_output=True, check=True)


def loudness(path, pad=False):
    """Integrated loudness (LUFS), true peak (dBTP), loudness range (LU) and the highest momentary loudness.
    A short clip is padded with silence to a second so that its 400 ms momentary loudness exists."""
    err = ffmpeg(path, ("apad=whole_dur=1," if pad else "") + "ebur128=peak=true").stderr.decode(errors="replace")
    summary = err[err.rfind("Summary:"):]
    integrated = float(re.search(r"I:\s+(-?[\d.]+|-inf) LUFS", summary).group(1))
    peak = re.search(r"True peak:\s+Peak:\s+(-?[\d.]+|-inf) dBFS", summary).group(1)
    lra = float(re.search(r"LRA:\s+(-?[\d.]+) LU", summary).group(1))
    momentary = [float(m) for m in re.findall(r"M:\s*(-?[\d.]+)", err[:err.rfind("Summary:")])]
    return integrated, float(peak), lra, max(momentary) if momentary else float("-inf")


def profile(path, seconds=5):
    """Each stretch's highest short-term (3 s) loudness, from ebur128's 100 ms readings."""
    err = ffmpeg(path, "ebur128").stderr.decode(errors="replace")
    err = err[:err.rfind("Summary:")]
    stretches = {}
    for t, short in re.findall(r"t:\s*([\d.]+)\s+TARGET.*?S:\s*(-?[\d.]+)", err):
        k = int(float(t) // seconds)
        stretches[k] = max(stretches.get(k, -120.0), float(short))
    return [stretches[k] for k in sorted(stretches)]


def rms_db(path, filters):
    err = ffmpeg(path, (filters + "," if filters else "") + "astats=measure_perchannel=none").stderr.decode(errors="replace")
    found = re.findall(r"RMS level dB:\s+(-?[\d.]+|-inf)", err)
    return float(found[-1]) if found and found[-1] != "-inf" else float("-inf")


def share_above(path, hertz, full=None):
    """The share of the energy above a frequency: an 8th-order high-pass (four 2-pole sections)."""
    full = rms_db(path, "") if full is None else full
    high = rms_db(path, ",".join(["highpass=f=%d:poles=2" % hertz] * 4))
    return 10 ** ((high - full) / 10) if full > -200 and high > -200 else 0.0


def window_peaks(path, seconds=1.0, oversample=4):
    """Each window's true peak (dBTP, from 4x oversampled samples, as ebur128 does) over the channels."""
    probe = subprocess.run(["ffprobe", "-v", "error", "-select_streams", "a:0", "-show_entries", "stream=sample_rate,channels",
                            "-of", "csv=p=0", path], capture_output=True, check=True, text=True).stdout.strip().split(",")
    rate, channels = int(probe[0]), int(probe[1])
    fast = rate * oversample
    raw = ffmpeg(path, "aresample=%d" % fast, ("-f", "f32le", "-acodec", "pcm_f32le", "-")).stdout
    samples = array.array("f")
    samples.frombytes(raw[: len(raw) // 4 * 4])
    step = int(fast * seconds) * channels
    peaks = []
    for start in range(0, len(samples), step):
        part = samples[start:start + step]
        top = max(max(part), -min(part)) if part else 0.0
        peaks.append(20 * math.log10(top) if top > 0 else float("-inf"))
    return peaks


def report_capture(path):
    integrated, peak, lra, momentary = loudness(path)
    peaks = window_peaks(path)
    sounding = [p for p in peaks if p > -60]
    full = rms_db(path, "")
    print("length %d s (%d s sounding)" % (len(peaks), len(sounding)))
    print("integrated loudness %.1f LUFS, loudness range %.1f LU, highest momentary %.1f LUFS" % (integrated, lra, momentary))
    print("true peak %.1f dBTP; one-second windows over -1 dBTP: %d, over -3 dBTP: %d, over -6 dBTP: %d of %d"
          % (peak, sum(p > -1 for p in peaks), sum(p > -3 for p in peaks), sum(p > -6 for p in peaks), len(peaks)))
    print("short-term loudness, highest in each 5 s (LUFS): " + " ".join("%.0f" % v for v in profile(path)))
    print("true peak of each 5 s (dBTP): " + " ".join("%.0f" % max(peaks[i:i + 5]) for i in range(0, len(peaks), 5)))
    loudest = sorted(range(len(peaks)), key=lambda i: peaks[i], reverse=True)[:5]
    print("loudest windows: " + ", ".join("%d s %.1f dBTP" % (i, peaks[i]) for i in sorted(loudest)))
    print("energy above 2 kHz %.2f%%, above 4 kHz %.2f%%, above 8 kHz %.3f%%, above 12 kHz %.4f%%"
          % tuple(100 * share_above(path, f, full) for f in (2000, 4000, 8000, 12000)))


def report_clips(paths):
    print("%-28s %9s %9s %10s %9s %9s" % ("clip", "peak", "LUFS(I)", "max M", ">4 kHz", ">8 kHz"))
    for path in paths:
        integrated, peak, _, momentary = loudness(path, pad=True)
        full = rms_db(path, "")
        print("%-28s %6.1f dB %9.1f %10.1f %8.2f%% %8.3f%%" % (path.split("/")[-1], peak, integrated, momentary,
                                                          100 * share_above(path, 4000, full), 100 * share_above(path, 8000, full)))


if __name__ == "__main__":
    if len(sys.argv) > 2 and sys.argv[1] == "--clips":
        report_clips(sys.argv[2:])
    elif len(sys.argv) == 2:
        report_capture(sys.argv[1])
    else:
        print(__doc__)
        sys.exit(2)
