#!/usr/bin/env python3
"""Draws the model list's picture for a product without one: a grey rim on transparent ground."""
import math
import struct
import sys
import zlib
from pathlib import Path

SIZE = 96
OUT = Path(__file__).resolve().parent.parent / "src/App/Assets/AR/ARItemPlaceholder.png"


def pixel(x: float, y: float) -> tuple[int, int, int, int]:
    r = math.hypot(x - SIZE / 2, y - SIZE / 2)
    angle = math.atan2(y - SIZE / 2, x - SIZE / 2)
    if 38 <= r <= 45:
        return (200, 205, 212, 255)
    if r <= 9:
        return (200, 205, 212, 255)
    if 9 < r < 38 and abs(math.sin(angle * 2.5)) < 0.22:
        return (150, 156, 165, 255)
    return (0, 0, 0, 0)


def main() -> int:
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x + 0.5, y + 0.5)) for x in range(SIZE)) for y in range(SIZE))

    def chunk(kind: bytes, data: bytes) -> bytes:
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    OUT.write_bytes(png)
    print(f"wrote {OUT}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
