#!/usr/bin/env python3
"""Draws the local shop's simple product pictures: one PNG for every picture the sample data sets name.

    python3 tools/LocalShop/make-pictures.py

Wheel discs (/media/discs/*.png) are a tyre, a rim and spokes, seen from the front or, for "-side"
pictures, squashed as seen from an angle; brake systems (/media/brakes/*.png) are a drilled disc with a
caliper. Colours and spoke counts follow the picture's name, so every product looks its own. Only the
standard library is used.
"""
import json
import math
import pathlib
import struct
import zlib
from urllib.parse import urlparse

SIZE = 320
ROOT = pathlib.Path(__file__).resolve().parent
DATA_SETS = ROOT.parent.parent / "src" / "App" / "Assets" / "DataSets"


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 2, 0, 0, 0)
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_bytes(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def seed_of(name):
    return zlib.crc32(name.encode())


def disc(name):
    seed = seed_of(name.replace("-side", "").replace("-front", ""))
    spokes = 5 + seed % 6
    accent = (60 + seed % 150, 60 + (seed >> 8) % 150, 60 + (seed >> 16) % 150)
    squash = 0.45 if "-side" in name else 1.0
    c = SIZE / 2
    rows = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            dx, dy = (x - c) / squash, y - c
            r = math.hypot(dx, dy) / c
            angle = math.atan2(dy, dx)
            if r > 0.95:
                colour = (236, 238, 242)
            elif r > 0.78:
                colour = (34, 34, 38)  # tyre
            elif r > 0.70:
                colour = (196, 200, 208)  # rim lip
            elif r < 0.16:
                colour = (150, 154, 160) if r > 0.07 else accent  # hub and centre cap
            else:
                phase = (angle * spokes / (2 * math.pi)) % 1.0
                width = 0.16 + 0.1 * (1 - r)
                colour = accent if phase < width or phase > 1 - width else (70, 72, 78)
            row.extend(colour)
        rows.append(row)
    return rows


def brake(name):
    seed = seed_of(name)
    caliper = (180 + seed % 70, 30 + (seed >> 8) % 60, 30 + (seed >> 16) % 40)
    c = SIZE / 2
    rows = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            dx, dy = x - c, y - c
            r = math.hypot(dx, dy) / c
            angle = math.degrees(math.atan2(dy, dx))
            if 0.55 < r < 0.98 and -70 < angle < -10:
                colour = caliper
            elif r > 0.92:
                colour = (236, 238, 242)
            elif r < 0.25:
                colour = (120, 124, 130)
            else:
                drilled = (r * 10) % 1.0 < 0.35 and (math.radians(angle) * 12 / (2 * math.pi)) % 1.0 < 0.3
                colour = (90, 92, 96) if drilled else (168, 170, 176)
            row.extend(colour)
        rows.append(row)
    return rows


def picture_paths():
    for data_set in sorted(DATA_SETS.glob("*.json")):
        for product in json.loads(data_set.read_text()):
            for image in product.get("images") or []:
                path = urlparse(image["url"].replace("{shop}", "shop")).path
                if path.startswith("/media/") and path.endswith(".png"):
                    yield path


def main():
    for path in sorted(set(picture_paths())):
        target = ROOT / path.lstrip("/")
        name = target.stem
        png(target, brake(name) if "/brakes/" in path else disc(name))
        print(target.relative_to(ROOT))


if __name__ == "__main__":
    main()
