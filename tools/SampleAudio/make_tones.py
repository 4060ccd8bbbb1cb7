#!/usr/bin/env python3
"""Writes the short tones of the sample sound banks in content/audio (16-bit PCM mono WAVE).

Run from the repository root: python3 tools/SampleAudio/make_tones.py
"""
import math
import os
import struct
import wave

RATE = 22050
ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "audio")


def tone(path, seconds, parts, decay=0.0, fade=0.005):
    """parts: list of (start, end, frequency) in seconds; decay: exponential fall per second."""
    frames = int(seconds * RATE)
    data = bytearray()
    for i in range(frames):
        t = i / RATE
        s = 0.0
        for start, end, freq in parts:
            if start <= t < end:
                s += math.sin(2 * math.pi * freq * t)
        s *= 0.5 * math.exp(-decay * t)
        edge = min(t, seconds - t)
        if fade > 0 and edge < fade:
            s *= edge / fade
        data += struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767))
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with wave.open(full, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(data))


# A whole number of cycles of 110 and 165 Hz in one second, so the loop has no seam.
tone("CMD/click.wav", 0.08, [(0, 0.08, 1760)], decay=40)
tone("CMD/confirm.wav", 0.24, [(0, 0.12, 880), (0.12, 0.24, 1320)], decay=6)
tone("Common/hum_loop.wav", 1.0, [(0, 1.0, 110), (0, 1.0, 165)], fade=0)
tone("Common/hit_wood.wav", 0.15, [(0, 0.15, 330)], decay=25)
tone("Common/hit_stone.wav", 0.15, [(0, 0.15, 620)], decay=30)
tone("Common/story_chime.wav", 0.6, [(0, 0.6, 660), (0.15, 0.6, 990)], decay=5)
