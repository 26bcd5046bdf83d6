#!/usr/bin/env python3
"""Shows a screenshot as a deuteranope or a protanope sees it: python3 docs/colour-blind.py IN.png OUT-PREFIX

Writes OUT-PREFIX-deuteranopia.png and OUT-PREFIX-protanopia.png. Plain python (zlib only): reads 8-bit RGB or
RGBA PNGs without interlacing, as the game writes them, and applies the usual full-dichromacy matrices in
linear light (Viénot, Brettel and Mollon 1999, as given for sRGB by Machado et al. 2009 at severity 1).
"""
import struct
import sys
import zlib

MATRICES = {
    "protanopia": ((0.152286, 1.052583, -0.204868), (0.114503, 0.786281, 0.099216), (-0.003882, -0.048116, 1.051998)),
    "deuteranopia": ((0.367322, 0.860646, -0.227968), (0.280085, 0.672501, 0.047413), (-0.011820, 0.042940, 0.968881)),
}


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path}: not a PNG")
    pos, idat, width, height, kind = 8, b"", 0, 0, 0
    while pos < len(data):
        length, tag = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if tag == b"IHDR":
            width, height, depth, kind, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or kind not in (2, 6) or interlace:
                sys.exit(f"{path}: only 8-bit RGB or RGBA without interlacing is read")
        elif tag == b"IDAT":
            idat += body
        elif tag == b"IEND":
            break
    channels = 3 if kind == 2 else 4
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, previous = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind_of_filter, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = previous[x]
            c = previous[x - channels] if x >= channels else 0
            if kind_of_filter == 1:
                line[x] = (line[x] + a) & 255
            elif kind_of_filter == 2:
                line[x] = (line[x] + b) & 255
            elif kind_of_filter == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif kind_of_filter == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        previous = line
    return width, height, channels, rows


def write_png(path, width, height, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(tag, body):
        return struct.pack(">I", len(body)) + tag + body + struct.pack(">I", zlib.crc32(tag + body) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 6)))
        f.write(chunk(b"IEND", b""))


def to_linear(v):
    v /= 255.0
    return v / 12.92 if v <= 0.04045 else ((v + 0.055) / 1.055) ** 2.4


def to_srgb(v):
    v = min(1.0, max(0.0, v))
    v = v * 12.92 if v <= 0.0031308 else 1.055 * v ** (1 / 2.4) - 0.055
    return int(round(v * 255))


def simulate(width, channels, rows, matrix):
    linear = [to_linear(i) for i in range(256)]
    cache, out = {}, []
    for line in rows:
        result = bytearray(width * 3)
        for x in range(width):
            rgb = (line[x * channels], line[x * channels + 1], line[x * channels + 2])
            seen = cache.get(rgb)
            if seen is None:
                r, g, b = (linear[c] for c in rgb)
                seen = tuple(to_srgb(m[0] * r + m[1] * g + m[2] * b) for m in matrix)
                cache[rgb] = seen
            result[x * 3:x * 3 + 3] = bytes(seen)
        out.append(result)
    return out


def main():
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    width, height, channels, rows = read_png(sys.argv[1])
    for name, matrix in MATRICES.items():
        target = f"{sys.argv[2]}-{name}.png"
        write_png(target, width, height, simulate(width, channels, rows, matrix))
        print(target)


if __name__ == "__main__":
    main()
