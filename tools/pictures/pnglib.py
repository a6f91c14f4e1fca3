"""Minimal PNG reading (8-bit RGBA / RGB / grey, non-interlaced), enough to measure
the opaque area of what rsvg-convert writes."""

import struct
import zlib


def read_png(path):
    """Returns (width, height, channels, rows) where rows is a list of bytearrays."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG")
    pos = 8
    idat = bytearray()
    width = height = channels = None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or interlace != 0:
                raise ValueError(f"{path}: unsupported depth {depth} / interlace {interlace}")
            channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour)
            if channels is None:
                raise ValueError(f"{path}: unsupported colour type {colour}")
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    raw = zlib.decompress(bytes(idat))
    stride = width * channels
    rows = []
    prev = bytearray(stride)
    i = 0
    for _ in range(height):
        kind = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        _unfilter(kind, line, prev, channels)
        rows.append(line)
        prev = line
    return width, height, channels, rows


def _unfilter(kind, line, prev, bpp):
    n = len(line)
    if kind == 0:
        return
    if kind == 1:
        for x in range(bpp, n):
            line[x] = (line[x] + line[x - bpp]) & 0xFF
    elif kind == 2:
        for x in range(n):
            line[x] = (line[x] + prev[x]) & 0xFF
    elif kind == 3:
        for x in range(n):
            left = line[x - bpp] if x >= bpp else 0
            line[x] = (line[x] + ((left + prev[x]) >> 1)) & 0xFF
    elif kind == 4:
        for x in range(n):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
            line[x] = (line[x] + pred) & 0xFF
    else:
        raise ValueError(f"bad PNG filter {kind}")


def alpha_bbox(path, threshold=8):
    """Bounding box (x0, y0, x1, y1), exclusive ends, of pixels whose alpha exceeds threshold."""
    width, height, channels, rows = read_png(path)
    if channels not in (2, 4):
        return 0, 0, width, height
    x0, y0, x1, y1 = width, height, 0, 0
    for y, row in enumerate(rows):
        alphas = row[channels - 1::channels]
        hits = [x for x, a in enumerate(alphas) if a > threshold]
        if hits:
            y0 = min(y0, y)
            y1 = y + 1
            x0 = min(x0, hits[0])
            x1 = max(x1, hits[-1] + 1)
    if x1 <= x0:
        raise ValueError(f"{path}: fully transparent")
    return x0, y0, x1, y1


def png_size(path):
    """(width, height) from the header alone, for any colour type."""
    with open(path, "rb") as f:
        head = f.read(24)
    if head[:8] != b"\x89PNG\r\n\x1a\n" or head[12:16] != b"IHDR":
        raise ValueError(f"{path}: not a PNG")
    return struct.unpack(">II", head[16:24])
