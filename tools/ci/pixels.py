#!/usr/bin/env python3
"""Checks colours at points of a PNG screenshot: pixels.py FILE X,Y,RRGGBB[,TOLERANCE] ...

Exits 1 naming every point whose colour is off by more than the tolerance (default 60 per channel).
Reads 8-bit RGB/RGBA PNGs (what the game's screenshots are) with the standard library only.
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise SystemExit(f'{path}: not a PNG')
    pos, idat, width, height, ctype = 8, b'', 0, 0, 0
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR':
            width, height, depth, ctype = struct.unpack('>IIBB', body[:10])
            if depth != 8:
                raise SystemExit(f'{path}: {depth}-bit PNG not supported')
        elif kind == b'IDAT':
            idat += body
        pos += 12 + n
    bpp = {2: 3, 6: 4, 0: 1, 4: 2}[ctype]
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


def main(argv):
    if len(argv) < 3:
        raise SystemExit(__doc__)
    width, height, bpp, rows = read_png(argv[1])
    bad = []
    for spec in argv[2:]:
        parts = spec.split(',')
        x, y, want = int(parts[0]), int(parts[1]), parts[2]
        tol = int(parts[3]) if len(parts) > 3 else 60
        rgb = tuple(int(want[i:i + 2], 16) for i in (0, 2, 4))
        got = tuple(rows[y][x * bpp:x * bpp + 3]) if bpp >= 3 else (rows[y][x * bpp],) * 3
        ok = all(abs(g - w) <= tol for g, w in zip(got, rgb))
        print(f'{x},{y}: {"%02x%02x%02x" % got} (want {want}) {"ok" if ok else "OFF"}')
        if not ok:
            bad.append(spec)
    if bad:
        print('colours off at: ' + ' '.join(bad))
        return 1
    return 0


if __name__ == '__main__':
    sys.exit(main(sys.argv))
