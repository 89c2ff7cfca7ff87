#!/usr/bin/env python3
"""Writes the game's sounds (game/Resources/Audio/*.wav): two looping music tracks, a click and three tap
variants. Everything is synthesised here, deterministically, so running it again gives the same bytes.

    python3 tools/make_game_sounds.py
"""
import math
import os
import random
import struct
import wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "game", "Resources", "Audio")


def write(name, rate, channels, frames):
    """frames: a list of samples (mono) or of (left, right) pairs, floats in -1..1."""
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(channels)
        w.setsampwidth(2)
        w.setframerate(rate)
        data = bytearray()
        for frame in frames:
            for s in (frame if channels > 1 else (frame,)):
                data += struct.pack("<h", max(-32767, min(32767, round(s * 32767))))
        w.writeframes(bytes(data))
    print(f"{path}: {len(frames) / rate:.2f} s, {rate} Hz, {channels} channel(s)")


def hz(note):
    """Frequency of a MIDI note number."""
    return 440.0 * 2 ** ((note - 69) / 12)


def voice(freq, t, length):
    """A soft organ-like tone with a swell and a fade that reaches zero at `length`."""
    if t < 0 or t >= length:
        return 0.0
    envelope = math.sin(math.pi * t / length) ** 2
    tone = math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t) + 0.1 * math.sin(6 * math.pi * freq * t)
    return envelope * tone / 1.4


def track(rate, beat, pattern, bass, channels):
    """Arpeggio notes one beat apart over a held bass note per bar; loops seamlessly (every note ends in time)."""
    bars = len(bass)
    per_bar = len(pattern[0])
    total = int(rate * beat * per_bar * bars)
    frames = []
    for i in range(total):
        t = i / rate
        bar = int(t // (beat * per_bar))
        in_bar = t - bar * beat * per_bar
        step = int(in_bar // beat)
        melody = voice(hz(pattern[bar][step]), in_bar - step * beat, beat * 0.95)
        low = voice(hz(bass[bar]), in_bar, beat * per_bar)
        if channels == 1:
            frames.append(0.35 * melody + 0.25 * low)
        else:
            pan = 0.5 + 0.3 * math.sin(2 * math.pi * step / per_bar)     # the melody wanders between the sides
            frames.append((0.35 * melody * (1 - pan) * 2 * 0.7 + 0.25 * low, 0.35 * melody * pan * 2 * 0.7 + 0.25 * low))
    return frames


def click(rate):
    rng = random.Random(1)
    n = int(rate * 0.04)
    return [(rng.uniform(-1, 1) * 0.5 + 0.5 * math.sin(2 * math.pi * 2200 * i / rate)) * math.exp(-i / (rate * 0.006)) * 0.8
            for i in range(n)]


def tap(rate, freq):
    n = int(rate * 0.12)
    return [math.sin(2 * math.pi * freq * i / rate) * math.exp(-i / (rate * 0.03)) * 0.6 for i in range(n)]


def main():
    os.makedirs(OUT, exist_ok=True)
    # Track A: C major, calm, mono at 22050 Hz (the mixer resamples it to the output rate).
    write("music_a", 22050, 1, track(22050, 0.375, [
        [60, 64, 67, 71, 72, 71, 67, 64],
        [57, 60, 64, 67, 69, 67, 64, 60],
        [53, 57, 60, 64, 65, 64, 60, 57],
        [55, 59, 62, 65, 67, 65, 62, 59],
    ], [36, 33, 29, 31], 1))
    # Track B: A minor, a little brighter, stereo.
    write("music_b", 22050, 2, track(22050, 0.25, [
        [69, 72, 76, 72, 69, 72, 76, 79],
        [65, 69, 72, 69, 65, 69, 72, 77],
        [67, 71, 74, 71, 67, 71, 74, 79],
        [64, 68, 71, 68, 64, 68, 71, 76],
    ], [45, 41, 43, 40], 2))
    write("click", 44100, 1, click(44100))
    for n, freq in ((1, 660), (2, 784), (3, 880)):
        write(f"tap{n}", 44100, 1, tap(44100, freq))


if __name__ == "__main__":
    main()
