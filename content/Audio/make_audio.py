#!/usr/bin/env python3
"""Writes the sample game's sounds and music tracks (16-bit mono PCM WAV) into ../Bundles/audio/Clips.

Every sample is computed from fixed formulas, so running it again gives the same bytes.
Usage: python3 make_audio.py
"""
import math
import os
import struct
import wave

RATE = 22050
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "Bundles", "audio", "Clips")


def note(midi):
    return 440.0 * 2 ** ((midi - 69) / 12)


def tone(freq, seconds, volume=0.3, attack=0.005, release=0.05, harmonics=(1.0,), slide=0.0):
    count = int(round(seconds * RATE))
    out = []
    phase = 0.0
    for i in range(count):
        t = i / RATE
        f = freq + slide * t / seconds
        phase += 2 * math.pi * f / RATE
        env = min(1.0, t / attack if attack else 1.0, (seconds - t) / release if release else 1.0)
        value = sum(a * math.sin(phase * (k + 1)) for k, a in enumerate(harmonics)) / sum(harmonics)
        out.append(value * volume * max(env, 0.0))
    return out


def mix(length, parts):
    buffer = [0.0] * length
    for start, samples in parts:
        for i, v in enumerate(samples):
            if start + i < length:
                buffer[start + i] += v
    return buffer


def write(name, samples):
    os.makedirs(OUT, exist_ok=True)
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32767)) for v in samples))


def track(seconds, beat, melody, bass):
    """melody and bass: lists of (beat index, midi note, beats long); both repeat to fill the track."""
    length = int(seconds * RATE)
    parts = []
    for line, volume, harmonics in ((melody, 0.18, (1.0, 0.4, 0.2)), (bass, 0.16, (1.0, 0.5))):
        span = max(b + d for b, _, d in line)
        offset = 0
        while offset * beat < seconds:
            for b, midi, d in line:
                start = int((offset + b) * beat * RATE)
                parts.append((start, tone(note(midi), d * beat * 0.95, volume, 0.01, 0.08, harmonics)))
            offset += span
    return mix(length, parts)


def main():
    write("click", tone(1200, 0.05, 0.35, 0.002, 0.03))
    write("confirm", mix(int(0.22 * RATE), [(0, tone(note(76), 0.1, 0.3)), (int(0.1 * RATE), tone(note(83), 0.12, 0.3))]))
    write("cancel", tone(note(72), 0.2, 0.3, 0.005, 0.08, slide=-180))
    write("coin", mix(int(0.3 * RATE), [(0, tone(note(88), 0.08, 0.25, harmonics=(1.0, 0.3))), (int(0.08 * RATE), tone(note(93), 0.22, 0.25, harmonics=(1.0, 0.3)))]))
    menu_melody = [(0, 72, 1), (1, 76, 1), (2, 79, 1), (3, 76, 1), (4, 74, 1), (5, 77, 1), (6, 81, 1), (7, 77, 1)]
    menu_bass = [(0, 48, 4), (4, 50, 4)]
    write("menu_theme", track(8.0, 0.5, menu_melody, menu_bass))
    game_melody = [(0, 69, 0.5), (0.5, 72, 0.5), (1, 74, 0.5), (1.5, 76, 0.5), (2, 79, 1), (3, 76, 1), (4, 74, 0.5), (4.5, 72, 0.5), (5, 69, 1), (6, 67, 1), (7, 69, 1)]
    game_bass = [(0, 45, 2), (2, 43, 2), (4, 41, 2), (6, 43, 2)]
    write("game_theme", track(8.0, 0.375, game_melody, game_bass))


if __name__ == "__main__":
    main()
