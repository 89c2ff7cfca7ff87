#!/usr/bin/env python3
"""Regenerates the table's sounds in this folder with sox and espeak-ng (Debian: apt-get install sox espeak-ng
libsox-fmt-all). Run from anywhere: python3 make_sounds.py. The files are committed, so nothing needs the
synthesisers to play or test the game.

Effects (mono, 44.1 kHz WAV): draw (a tile slid off the wall), discard (a tile set down), turn (a two-note chime),
tick (the timer's last seconds), and the spoken calls chow, pung, kong and win ("Mahjong!").
Music: table_music.ogg, about a hundred seconds of a slow pentatonic tune over a soft pad, written out note by note
from a fixed seed so that it does not repeat itself for a long while; the game loops it."""
import os
import random
import subprocess
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
RATE = 44100


def sox(*args):
    subprocess.run(["sox", *map(str, args)], check=True)


def out(name):
    return os.path.join(HERE, name)


def effects():
    mono = ["-r", RATE, "-c", 1, "-b", 16]
    # A tile sliding off the wall: brown noise, low-passed, quick swell and fade.
    sox("-n", *mono, out("draw.wav"), "synth", 0.09, "brownnoise", "lowpass", 1800, "fade", "q", 0.02, 0.09, 0.05, "gain", "-n", -6)
    # A tile set down: a short bright knock with a woody body under it.
    with tempfile.TemporaryDirectory() as tmp:
        knock, body = os.path.join(tmp, "knock.wav"), os.path.join(tmp, "body.wav")
        sox("-n", *mono, knock, "synth", 0.05, "whitenoise", "highpass", 2500, "fade", "q", 0.001, 0.05, 0.045)
        sox("-n", *mono, body, "synth", 0.08, "sine", 420, "fade", "q", 0.001, 0.08, 0.075)
        sox("-m", knock, body, out("discard.wav"), "gain", "-n", -3)
        # Your turn: two rising notes.
        a, b = os.path.join(tmp, "a.wav"), os.path.join(tmp, "b.wav")
        sox("-n", *mono, a, "synth", 0.14, "sine", 660, "fade", "q", 0.005, 0.14, 0.1)
        sox("-n", *mono, b, "synth", 0.22, "sine", 990, "fade", "q", 0.005, 0.22, 0.18)
        sox(a, b, out("turn.wav"), "gain", "-n", -6)
    # The timer's last seconds: a dry tick.
    sox("-n", *mono, out("tick.wav"), "synth", 0.035, "square", 1400, "lowpass", 3000, "fade", "q", 0.001, 0.035, 0.03, "gain", "-n", -12)
    # The calls, spoken.
    for name, text, pitch in [("chow", "Chow!", 55), ("pung", "Pung!", 45), ("kong", "Kong!", 35), ("win", "Mah jong!", 60)]:
        with tempfile.TemporaryDirectory() as tmp:
            raw = os.path.join(tmp, "raw.wav")
            subprocess.run(["espeak-ng", "-v", "en", "-s", "150", "-p", str(pitch), "-a", "180", "-w", raw, text], check=True)
            sox(raw, *mono, out(name + ".wav"), "silence", 1, 0.01, "0.5%", "reverse", "silence", 1, 0.01, "0.5%", "reverse",
                "gain", "-n", -2)


# D major pentatonic over two octaves; chords of the pad as scale degrees.
SCALE = [50, 52, 54, 57, 59, 62, 64, 66, 69, 71, 74]
PADS = [[50, 57, 62], [47, 54, 62], [52, 59, 64], [45, 52, 57]]


def freq(midi):
    return 440.0 * 2 ** ((midi - 69) / 12)


def music():
    rng = random.Random(20261224)
    beat = 0.5
    bars = 48                       # 4 beats a bar: 96 seconds
    with tempfile.TemporaryDirectory() as tmp:
        melody, pads = [], []
        note = 5
        for bar in range(bars):
            chord = PADS[(bar // 2) % len(PADS)]
            pad = os.path.join(tmp, f"pad{bar:03}.wav")
            tones = []
            for k, m in enumerate(chord):
                part = os.path.join(tmp, f"pad{bar:03}_{k}.wav")
                sox("-n", "-r", RATE, "-c", 1, part, "synth", 4 * beat, "sine", f"{freq(m - 12):.3f}", "fade", "q", 0.6, 4 * beat, 0.8,
                    "gain", -24)
                tones.append(part)
            sox("-m", *tones, pad)
            pads.append(pad)
            # A phrase: mostly steps, sometimes a leap, a rest now and then; every eighth bar rests longer.
            t = 0.0
            while t < 4 * beat - 1e-6:
                length = rng.choice([beat, beat, beat / 2, beat / 2, 2 * beat]) if bar % 8 != 7 else 4 * beat
                length = min(length, 4 * beat - t)
                part = os.path.join(tmp, f"mel{len(melody):04}.wav")
                if rng.random() < 0.18 or bar % 8 == 7:
                    sox("-n", "-r", RATE, "-c", 1, part, "trim", 0, f"{length:.3f}")
                else:
                    note = max(0, min(len(SCALE) - 1, note + rng.choice([-2, -1, -1, 1, 1, 2, 0, 3, -3])))
                    sox("-n", "-r", RATE, "-c", 1, part, "synth", f"{length:.3f}", "pluck", f"{freq(SCALE[note]):.3f}",
                        "fade", "q", 0.005, f"{length:.3f}", f"{length * 0.7:.3f}", "gain", -10)
                melody.append(part)
                t += length
        mel, bed = os.path.join(tmp, "melody.wav"), os.path.join(tmp, "pads.wav")
        sox(*melody, mel)
        sox(*pads, bed)
        mixed = os.path.join(tmp, "mixed.wav")
        sox("-m", mel, bed, mixed, "reverb", 40, "gain", "-n", -4)
        sox(mixed, "-C", 3, out("table_music.ogg"), "fade", "t", 1, "-0", 2)


if __name__ == "__main__":
    effects()
    music()
