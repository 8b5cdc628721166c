#!/usr/bin/env python3
"""Writes the sample game's sounds into game/Assets/BundleResources/Sounds/.

menu_loop.wav  a soft chord that loops without a click: every partial and the slow swell complete
               whole cycles in the clip's length, so the last sample leads straight into the first.
click.wav      a short, quickly decaying tick for buttons.

Both are 16-bit mono PCM at 22050 Hz. Run it again after changing a value below; the output is the
same on every machine (no randomness).
"""

import math
import os
import struct
import wave

RATE = 22050
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "Assets", "BundleResources", "Sounds")


def write(name, samples):
    path = os.path.normpath(os.path.join(OUT, name))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(s * 32767))))) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print(f"{path}: {len(samples)} samples, {len(samples) / RATE:.2f} s")


def menu_loop(seconds=4.0):
    # A3, E4, A4, C#5 (rounded to whole hertz so each fits the loop exactly), quiet and slowly swelling.
    partials = [(220.0, 0.34), (330.0, 0.22), (440.0, 0.14), (554.0, 0.08)]
    swell_hz = 0.5  # two swells per loop
    n = int(RATE * seconds)
    out = []
    for i in range(n):
        t = i / RATE
        swell = 0.7 + 0.3 * math.sin(2 * math.pi * swell_hz * t)
        s = sum(a * math.sin(2 * math.pi * f * t) for f, a in partials)
        out.append(0.35 * swell * s)
    return out


def click(seconds=0.04):
    n = int(RATE * seconds)
    out = []
    for i in range(n):
        t = i / RATE
        attack = min(1.0, i / 20.0)  # about 1 ms, so the start does not pop
        decay = math.exp(-t * 140.0)
        out.append(0.6 * attack * decay * math.sin(2 * math.pi * 1800.0 * t))
    return out


if __name__ == "__main__":
    write("menu_loop.wav", menu_loop())
    write("click.wav", click())
