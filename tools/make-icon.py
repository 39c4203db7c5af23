#!/usr/bin/env python3
"""Draws the game's icon (a stopwatch with a gun sight) and writes it as PNG and ICO.

Usage: tools/make-icon.py     writes src/Strikeclock/content/icon.png (the window's and the Linux desktop's),
                              src/Strikeclock/Strikeclock.ico (the Windows program's) and
                              packaging/macos/Strikeclock.icns (the macOS application bundle's)
Only the standard library: the picture is drawn with shapes, each pixel sampled 4x4 for smooth edges.
"""
import math
import os
import struct
import sys
import zlib

SIZE = 256
SAMPLES = 4

BODY = (30, 38, 48)
RING = (242, 140, 40)
SIGHT = (232, 238, 242)
DOT = (229, 57, 53)
HAND = (242, 140, 40)

CX, CY, R = 0.5, 0.56, 0.38   # the watch's face, in units of the picture's width


def segment_distance(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - (ax + t * dx), py - (ay + t * dy))


def shade(x, y):
    """Colour and coverage (0 or 1) of one sample point; later shapes lie on top."""
    colour, alpha = (0, 0, 0), 0.0
    d = math.hypot(x - CX, y - CY)
    # The crown and its two buttons above the ring.
    if abs(x - CX) < 0.05 and CY - R - 0.09 < y < CY - R + 0.02:
        colour, alpha = RING, 1.0
    if abs(x - CX) < 0.09 and CY - R - 0.13 < y < CY - R - 0.07:
        colour, alpha = RING, 1.0
    for side in (-1, 1):
        ang = math.radians(-90 + side * 42)
        bx, by = CX + math.cos(ang) * (R + 0.04), CY + math.sin(ang) * (R + 0.04)
        if segment_distance(x, y, CX + math.cos(ang) * R, CY + math.sin(ang) * R, bx, by) < 0.035:
            colour, alpha = RING, 1.0
    if d < R:
        colour, alpha = BODY, 1.0
    if R - 0.065 < d < R:
        colour, alpha = RING, 1.0
    # The sight: four strokes that stop short of the middle, and a ring.
    inner, outer, half = 0.07, R - 0.1, 0.014
    if (abs(x - CX) < half and inner < abs(y - CY) < outer) or (abs(y - CY) < half and inner < abs(x - CX) < outer):
        colour, alpha = SIGHT, 1.0
    if abs(d - 0.17) < 0.012:
        colour, alpha = SIGHT, 1.0
    # The clock hand at ten past, and the red dot where it turns.
    ang = math.radians(-90 + 60)
    if segment_distance(x, y, CX, CY, CX + math.cos(ang) * (R - 0.1), CY + math.sin(ang) * (R - 0.1)) < 0.02:
        colour, alpha = HAND, 1.0
    if d < 0.035:
        colour, alpha = DOT, 1.0
    return colour, alpha


def draw(size):
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            r = g = b = a = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    (cr, cg, cb), ca = shade((px + (sx + 0.5) / SAMPLES) / size, (py + (sy + 0.5) / SAMPLES) / size)
                    r += cr * ca; g += cg * ca; b += cb * ca; a += ca
            n = SAMPLES * SAMPLES
            if a > 0:
                row += bytes((round(r / a), round(g / a), round(b / a), round(255 * a / n)))
            else:
                row += b"\0\0\0\0"
        rows.append(bytes(row))
    return rows


def png(rows, size):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\0" + r for r in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(png_bytes):
    # One 256-pixel entry holding the PNG itself (width and height 0 mean 256).
    header = struct.pack("<HHH", 0, 1, 1)
    entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png_bytes), 6 + 16)
    return header + entry + png_bytes


def icns(png_bytes):
    # One 256-pixel entry ("ic08") holding the PNG itself.
    entry = b"ic08" + struct.pack(">I", 8 + len(png_bytes)) + png_bytes
    return b"icns" + struct.pack(">I", 8 + len(entry)) + entry


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
    picture = png(draw(SIZE), SIZE)
    targets = {
        os.path.join(root, "src", "Strikeclock", "content", "icon.png"): picture,
        os.path.join(root, "src", "Strikeclock", "Strikeclock.ico"): ico(picture),
        os.path.join(root, "packaging", "macos", "Strikeclock.icns"): icns(picture),
    }
    for path, data in targets.items():
        with open(path, "wb") as f:
            f.write(data)
        print("wrote", os.path.normpath(path))


if __name__ == "__main__":
    sys.exit(main())
