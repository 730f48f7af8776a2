#!/usr/bin/env python3
"""Checks a screenshot of the sample game's first screen: the 3D model is drawn in its model view and the
Chinese title text is there.

Standard library only (zlib): reads 8-bit RGB/RGBA, non-interlaced PNGs, which is what the app writes.
usage: check_screenshot.py FILE
"""
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width, height, ctype = 8, b"", 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or ctype not in (2, 6) or interlace:
                raise ValueError("unsupported PNG layout")
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    bpp = 3 if ctype == 2 else 4
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        ftype = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if ftype == 1:
                line[i] = (line[i] + a) & 255
            elif ftype == 2:
                line[i] = (line[i] + b) & 255
            elif ftype == 3:
                line[i] = (line[i] + ((a + b) >> 1)) & 255
            elif ftype == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pr = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[i] = (line[i] + pr) & 255
        rows.append(line)
        prev = line
    return width, height, bpp, rows


def count(rows, bpp, x0, y0, x1, y1, test):
    n = 0
    for y in range(y0, y1):
        row = rows[y]
        for x in range(x0, x1):
            r, g, b = row[x * bpp], row[x * bpp + 1], row[x * bpp + 2]
            if test(r, g, b):
                n += 1
    return n


def main():
    width, height, bpp, rows = read_png(sys.argv[1])
    # The model: lit pixels inside the model view of the right-hand panel, whose ground is dark.
    mesh = count(rows, bpp, width * 59 // 100, height * 22 // 100, width * 88 // 100, height * 72 // 100,
                 lambda r, g, b: max(r, g, b) > 80)
    # The title "星海旅人": its warm yellow strokes in the left-hand panel's header.
    text = count(rows, bpp, width * 10 // 100, height * 25 // 100, width * 54 // 100, height * 37 // 100,
                 lambda r, g, b: r > 200 and g > 160 and b < 150)
    print(f"screenshot {width}x{height}: model pixels {mesh}, title pixels {text}")
    ok = mesh > (width * height) // 100 and text > 300
    if not ok:
        print("screenshot check failed: the mesh or the text is missing")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
