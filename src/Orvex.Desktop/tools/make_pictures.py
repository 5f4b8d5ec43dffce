#!/usr/bin/env python3
# Usage: python3 make_pictures.py ../assets/pictures
# Draws the app's small pictures as anti-aliased PNGs (supersampled shapes), white where a view tints them.
import math, struct, zlib, sys, os
OUT = sys.argv[1]
SS = 4

def png(path, w, h, px):
    raw = b''.join(b'\x00' + bytes(px[y*w*4:(y+1)*w*4]) for y in range(h))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    open(path, 'wb').write(data)

def render(name, w, h, shapes):
    """shapes: list of (inside(x,y)->bool in unit coords 0..w,0..h, (r,g,b))"""
    px = [0] * (w * h * 4)
    for y in range(h):
        for x in range(w):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    fx = x + (sx + 0.5) / SS; fy = y + (sy + 0.5) / SS
                    col = None
                    for inside, c in shapes:
                        if inside(fx, fy): col = c
                    if col is not None:
                        acc[0] += col[0]; acc[1] += col[1]; acc[2] += col[2]; acc[3] += 1
            n = SS * SS
            a = acc[3] / n
            i = (y * w + x) * 4
            if acc[3] > 0:
                px[i] = round(acc[0] / acc[3]); px[i+1] = round(acc[1] / acc[3]); px[i+2] = round(acc[2] / acc[3])
            px[i+3] = round(a * 255)
    png(os.path.join(OUT, name + '.png'), w, h, px)

W = (255, 255, 255)
AMBER = (240, 170, 40)
RED = (230, 70, 50)
BLUE = (90, 170, 240)

def rect(x0, y0, x1, y1, r=0):
    def f(x, y):
        if x < x0 or x > x1 or y < y0 or y > y1: return False
        if r <= 0: return True
        cx = min(max(x, x0 + r), x1 - r); cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return f
def circle(cx, cy, r): return lambda x, y: (x-cx)**2 + (y-cy)**2 <= r*r
def ring(cx, cy, r0, r1): return lambda x, y: r0*r0 <= (x-cx)**2 + (y-cy)**2 <= r1*r1
def diff(a, b): return lambda x, y: a(x, y) and not b(x, y)
def union(*fs): return lambda x, y: any(f(x, y) for f in fs)
def seg(x0, y0, x1, y1, t):
    def f(x, y):
        dx, dy = x1-x0, y1-y0
        l = dx*dx+dy*dy
        u = max(0, min(1, ((x-x0)*dx+(y-y0)*dy)/l)) if l else 0
        px, py = x0+u*dx, y0+u*dy
        return (x-px)**2+(y-py)**2 <= t*t/4
    return f
def poly(pts):
    def f(x, y):
        inside = False
        n = len(pts)
        for i in range(n):
            (xa, ya), (xb, yb) = pts[i], pts[(i+1) % n]
            if (ya > y) != (yb > y) and x < (xb-xa)*(y-ya)/(yb-ya)+xa: inside = not inside
        return inside
    return f
def sector(cx, cy, r0, r1, a0, a1):
    def f(x, y):
        d2 = (x-cx)**2+(y-cy)**2
        if not (r0*r0 <= d2 <= r1*r1): return False
        a = math.degrees(math.atan2(cy-y, x-cx))
        return a0 <= a <= a1
    return f

# Battery outline (a fill is drawn inside by the view): 64x32
render('battery', 64, 32, [(diff(rect(2, 3, 56, 29, 5), rect(6, 7, 52, 25, 2)), W), (rect(57, 11, 62, 21, 2), W)])
# Signal bars, ascending: 48x36 (filled from the left by the view)
render('signal', 48, 36, [(rect(2 + i*12, 30 - (i+1)*7, 10 + i*12, 34, 2), W) for i in range(4)])
# Heat: a flame, 36x36
flame = union(circle(18, 23, 10), poly([(8, 22), (18, 2), (28, 22)]))
inner = union(circle(18, 26, 5), poly([(13, 26), (18, 14), (23, 26)]))
render('heat', 36, 36, [(diff(flame, inner), W)])
# Latency: a stopwatch, 36x36
render('latency', 36, 36, [(ring(18, 20, 11, 14.5), W), (rect(15, 2, 21, 6, 1), W), (seg(18, 20, 18, 11, 3), W), (seg(18, 20, 24, 23, 3), W)])
# Saving: a disk, 32x32
render('saving', 32, 32, [(diff(rect(3, 3, 29, 29, 3), union(rect(9, 3, 22, 11, 1), rect(8, 17, 24, 29, 1))), W), (rect(17, 5, 20, 10), W)])
# Link health: a dot, tinted by the view, 24x24
render('dot', 24, 24, [(circle(12, 12, 10.5), W)])
# Spinner: three quarters of a ring, 64x64
render('spinner', 64, 64, [(sector(32, 32, 22, 29, -180, 90), W), (circle(32 + 25.5 * math.cos(math.radians(90)), 32 - 25.5 * math.sin(math.radians(90)), 3.5), W), (circle(32 - 25.5, 32, 3.5), W)])

# Notification icons, coloured, 32x32
render('trc', 32, 32, [(ring(16, 16, 8, 14), AMBER), (circle(16, 16, 4), AMBER)] + [(seg(16 + 8*math.cos(a), 16 + 8*math.sin(a), 16 + 14*math.cos(a), 16 + 14*math.sin(a), 1.5), (60, 40, 10)) for a in [i * math.pi / 4 for i in range(8)]])
render('drift', 32, 32, [(ring(16, 16, 11, 14), AMBER), (poly([(16, 4), (21, 17), (16, 14), (11, 17)]), AMBER), (poly([(16, 28), (11, 15), (16, 18), (21, 15)]), (200, 130, 30))])
def blade(a):
    def f(x, y):
        u = (x-16)*math.cos(a) + (y-16)*math.sin(a)
        v = -(x-16)*math.sin(a) + (y-16)*math.cos(a)
        return (u - 8)**2/42 + (v - 1.5)**2/10 <= 1
    return f
render('fan', 32, 32, [(circle(16, 16, 3.5), BLUE)] + [(blade(a), BLUE) for a in [0, 2*math.pi/3, 4*math.pi/3]])
render('lowbattery', 32, 32, [(diff(rect(3, 9, 26, 23, 3), rect(6, 12, 23, 20, 1)), RED), (rect(27, 13, 30, 19, 1), RED), (rect(7, 13, 11, 19), RED)])
render('tempsensor', 32, 32, [(diff(union(rect(12, 3, 20, 22, 4), circle(16, 24, 6.5)), union(rect(14.5, 5.5, 17.5, 21), circle(16, 24, 4))), AMBER), (circle(16, 24, 3), RED), (rect(15, 12, 17, 22), RED)])
render('unistatus', 32, 32, [(rect(7, 7, 25, 25, 3), RED)] + [(rect(9.5 + i*5, 2, 11.5 + i*5, 30), RED) for i in range(3)] + [(rect(2, 9.5 + i*5, 30, 11.5 + i*5), RED) for i in range(3)] + [(rect(10, 10, 22, 22, 2), (250, 240, 230)), (rect(15, 12, 17, 17.5), RED), (circle(16, 19.5, 1.3), RED)])

# Models in the device list: a seat on a ring (second model: a double ring), 48x48
seat = union(rect(15, 8, 22, 30, 3), rect(15, 24, 34, 31, 3))
render('orv1', 48, 48, [(ring(24, 38, 14, 17.5), W), (seat, W), (rect(22, 31, 26, 36), W)])
render('orv2', 48, 48, [(ring(24, 38, 14, 17.5), W), (ring(24, 38, 8, 10.5), W), (seat, W), (rect(22, 31, 26, 36), W)])
# The layout choice: a landscape and a portrait screen, 96x96
render('layout-landscape', 96, 96, [(diff(rect(6, 22, 90, 72, 6), rect(12, 28, 84, 66, 2)), W), (rect(16, 32, 46, 62, 2), W), (rect(50, 32, 80, 44, 2), W), (rect(50, 48, 80, 62, 2), W)])
render('layout-portrait', 96, 96, [(diff(rect(26, 4, 70, 92, 6), rect(32, 10, 64, 86, 2)), W), (rect(36, 14, 60, 34, 2), W), (rect(36, 38, 60, 58, 2), W), (rect(36, 62, 60, 82, 2), W)])
