#!/usr/bin/env python3
"""Draws the app icon (a seat on its motion base in the app's colours) into src/Orvex.Desktop/icon/.

Standard library only: shapes are signed distances, each pixel is the average of a 4x4 grid of samples.
Writes icon-256.png, icon-64.png, icon-32.png (desktop files, the macOS bundle), Icon.bmp (the window icon
MonoGame reads from the executable's resources), icon.ico (the Windows executable) and icon.icns (the macOS
bundle). Run it again after changing a shape or a colour; the outputs are committed.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Orvex.Desktop", "icon")

# Theme.cs: Background, Accent, Simulator (the seat's own orange), Track.
BACKGROUND = (24, 28, 34)
ACCENT = (93, 163, 230)
ORANGE = (240, 128, 40)
TRACK = (54, 62, 76)


def rounded_box(px, py, cx, cy, hw, hh, r, angle=0.0):
    """Signed distance to a rectangle with round corners, centre (cx, cy), half sizes, turned by angle."""
    dx, dy = px - cx, py - cy
    if angle:
        c, s = math.cos(angle), math.sin(angle)
        dx, dy = c * dx + s * dy, -s * dx + c * dy
    qx, qy = abs(dx) - hw + r, abs(dy) - hh + r
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - r


def colour_at(x, y):
    """The colour (r, g, b, a) at a point of the unit square, y downwards."""
    if rounded_box(x, y, 0.5, 0.5, 0.48, 0.48, 0.11) > 0:
        return None
    # Seat: headrest, backrest leaning back, cushion.
    if (rounded_box(x, y, 0.385, 0.18, 0.075, 0.05, 0.04, -0.22) < 0
            or rounded_box(x, y, 0.40, 0.42, 0.075, 0.17, 0.06, -0.22) < 0
            or rounded_box(x, y, 0.55, 0.615, 0.19, 0.06, 0.05) < 0):
        return ACCENT
    # Motion base: two actuators under the seat and the plate they stand on.
    if (rounded_box(x, y, 0.43, 0.72, 0.03, 0.07, 0.015) < 0
            or rounded_box(x, y, 0.67, 0.72, 0.03, 0.07, 0.015) < 0
            or rounded_box(x, y, 0.55, 0.825, 0.26, 0.035, 0.03) < 0):
        return ORANGE
    # Pedal post in front of the seat.
    if rounded_box(x, y, 0.80, 0.66, 0.025, 0.13, 0.02, 0.35) < 0:
        return TRACK
    return BACKGROUND


def render(size, grid=4):
    """Rows of RGBA bytes, straight (not premultiplied) alpha."""
    rows = []
    for j in range(size):
        row = bytearray()
        for i in range(size):
            r = g = b = a = 0
            for sj in range(grid):
                for si in range(grid):
                    c = colour_at((i + (si + 0.5) / grid) / size, (j + (sj + 0.5) / grid) / size)
                    if c is not None:
                        r += c[0]
                        g += c[1]
                        b += c[2]
                        a += 1
            n = grid * grid
            if a:
                row += bytes((round(r / a), round(g / a), round(b / a), round(255 * a / n)))
            else:
                row += b"\0\0\0\0"
        rows.append(bytes(row))
    return rows


def png(size, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\0" + r for r in rows)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def bmp(size, rows):
    """32-bit BMP with a version-4 header and explicit masks, so SDL keeps the alpha channel."""
    pixels = bytearray()
    for r in reversed(rows):  # bottom-up
        for k in range(0, len(r), 4):
            pixels += bytes((r[k + 2], r[k + 1], r[k], r[k + 3]))  # BGRA
    info = struct.pack("<IiiHHIIiiII", 108, size, size, 1, 32, 3, len(pixels), 2835, 2835, 0, 0)
    masks = struct.pack("<IIII", 0x00FF0000, 0x0000FF00, 0x000000FF, 0xFF000000)
    info += masks + b"BGRs" + b"\0" * 36 + b"\0" * 12
    offset = 14 + len(info)
    return b"BM" + struct.pack("<IHHI", offset + len(pixels), 0, 0, offset) + info + bytes(pixels)


def ico(images):
    """An icon file whose images are PNGs (read by Windows since Vista)."""
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, data = b"", b""
    for size, blob in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(blob), offset + len(data))
        data += blob
    return head + entries + data


def icns(images):
    """An Apple icon file whose images are PNGs, by the type codes of their sizes."""
    body = b"".join(kind + struct.pack(">I", 8 + len(blob)) + blob for kind, blob in images)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    os.makedirs(OUT, exist_ok=True)
    pngs = {}
    for size in (256, 128, 64, 32, 16):
        rows = render(size)
        pngs[size] = png(size, rows)
        if size == 64:
            with open(os.path.join(OUT, "Icon.bmp"), "wb") as f:
                f.write(bmp(size, rows))
    for size in (256, 64, 32):
        with open(os.path.join(OUT, "icon-%d.png" % size), "wb") as f:
            f.write(pngs[size])
    with open(os.path.join(OUT, "icon.ico"), "wb") as f:
        f.write(ico([(s, pngs[s]) for s in (256, 64, 32, 16)]))
    with open(os.path.join(OUT, "icon.icns"), "wb") as f:
        f.write(icns([(b"ic08", pngs[256]), (b"ic07", pngs[128]), (b"icp6", pngs[64]), (b"icp5", pngs[32])]))


if __name__ == "__main__":
    main()
