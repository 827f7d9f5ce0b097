#!/usr/bin/env python3
"""Rewrites PNGs smaller without changing a pixel: no alpha when all is opaque, each row the filter that packs best, zlib at level 9.

With --half first, each picture is first scaled to half its width and height (each pixel the mean of four): how
docs/ keeps its widest screenshots."""
import struct
import sys
import zlib

from pngcheck import read_png


def paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    return a if pa <= pb and pa <= pc else b if pb <= pc else c


def filtered(kind, line, prev, channels):
    out = bytearray(len(line))
    for x in range(len(line)):
        a = line[x - channels] if x >= channels else 0
        b = prev[x]
        c = prev[x - channels] if x >= channels else 0
        pred = (0, a, b, (a + b) // 2, paeth(a, b, c))[kind]
        out[x] = (line[x] - pred) & 255
    return out


def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)


def halved(width, height, channels, rows):
    w, h = width // 2, height // 2
    out = []
    for y in range(h):
        top, bottom = rows[2 * y], rows[2 * y + 1]
        line = bytearray(w * channels)
        for x in range(w):
            for c in range(channels):
                i = 2 * x * channels + c
                line[x * channels + c] = (top[i] + top[i + channels] + bottom[i] + bottom[i + channels] + 2) // 4
        out.append(line)
    return w, h, channels, out


def shrink(path, half=False):
    width, height, channels, rows = read_png(path)
    if half:
        width, height, channels, rows = halved(width, height, channels, rows)
    if channels == 4 and all(v == 255 for line in rows for v in line[3::4]):
        # A screenshot is opaque: the alpha channel only costs bytes.
        rows = [bytearray(b for i, b in enumerate(line) if i % 4 != 3) for line in rows]
        channels = 3
    raw, prev = bytearray(), bytearray(width * channels)
    for line in rows:
        # The smallest sum of bytes taken as signed is the usual guess at what deflate packs best.
        tries = [filtered(k, line, prev, channels) for k in range(5)]
        kind = min(range(5), key=lambda k: sum(v if v < 128 else 256 - v for v in tries[k]))
        raw.append(kind)
        raw += tries[kind]
        prev = line
    header = struct.pack(">IIBBBBB", width, height, 8, 2 if channels == 3 else 6, 0, 0, 0)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "rb") as f:
        before = len(f.read())
    if len(data) < before or half:
        with open(path, "wb") as f:
            f.write(data)
    print(f"{path}: {before // 1024} KB -> {(len(data) if half else min(before, len(data))) // 1024} KB")


if __name__ == "__main__":
    half = len(sys.argv) > 1 and sys.argv[1] == "--half"
    for p in sys.argv[2 if half else 1:]:
        shrink(p, half)
