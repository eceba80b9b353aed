#!/usr/bin/env python3
"""Writes the demo scene's picture and sound into assets/Demo/ (standard library only).

assets/Demo/Ball.png  256x256 RGBA: a red ball with a soft highlight on a transparent ground.
assets/Demo/Chime.wav 0.8 s, 44100 Hz, 16-bit mono: a 660 Hz chime that fades out.
"""
import math
import struct
import sys
import wave
import zlib
from pathlib import Path

OUT = Path(__file__).resolve().parents[2] / "assets" / "Demo"


def ball_png(size: int = 256) -> bytes:
    rows = []
    c = (size - 1) / 2
    radius = size * 0.46
    for y in range(size):
        row = bytearray([0])  # filter: none
        for x in range(size):
            d = math.hypot(x - c, y - c)
            alpha = max(0.0, min(1.0, radius - d + 0.5))  # anti-aliased edge
            # highlight towards the top left
            h = math.hypot(x - c * 0.65, y - c * 0.6) / radius
            light = max(0.0, 1.0 - h * 1.6) ** 2
            r = 220 + (255 - 220) * light
            g = 40 + (200 - 40) * light
            b = 30 + (190 - 30) * light
            row += bytes((int(r), int(g), int(b), int(alpha * 255)))
        rows.append(bytes(row))
    raw = b"".join(rows)

    def chunk(kind: bytes, data: bytes) -> bytes:
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def chime_wav(path: Path, seconds: float = 0.8, rate: int = 44100, freq: float = 660.0) -> None:
    frames = bytearray()
    n = int(seconds * rate)
    for i in range(n):
        t = i / rate
        attack = min(1.0, t / 0.01)
        env = attack * math.exp(-t * 4.0)
        s = 0.6 * math.sin(2 * math.pi * freq * t) + 0.15 * math.sin(2 * math.pi * freq * 2 * t)
        frames += struct.pack("<h", int(max(-1.0, min(1.0, s * env)) * 32000))
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def main() -> int:
    OUT.mkdir(parents=True, exist_ok=True)
    (OUT / "Ball.png").write_bytes(ball_png())
    chime_wav(OUT / "Chime.wav")
    print(f"wrote {OUT / 'Ball.png'} and {OUT / 'Chime.wav'}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
