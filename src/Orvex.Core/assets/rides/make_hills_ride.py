#!/usr/bin/env python3
"""Writes hills.ride: a calm one-minute drive over hills, through curves, over gravel and a crest.

Run it from this folder (python3 make_hills_ride.py) and commit the result; the application ships the .ride
file, not this script. The motion is a sum of smooth pieces, each faded in and out, so the seat never jerks;
the random bumps are drawn from a fixed seed, so the file comes out the same every time.
"""
import math
import random

STEP = 0.1          # seconds between keyframes
LENGTH = 60.0       # seconds
rng = random.Random(20240611)


def fade(t, start, end, ramp=1.5):
    """1 inside [start, end], easing to 0 over `ramp` seconds on both sides."""
    if t <= start - ramp or t >= end + ramp:
        return 0.0
    if t < start:
        x = (t - (start - ramp)) / ramp
    elif t > end:
        x = ((end + ramp) - t) / ramp
    else:
        return 1.0
    return x * x * (3 - 2 * x)


# Smoothed noise for the gravel: random points every 0.3 s, joined by cosine easing.
gravel_points = [(rng.uniform(-1, 1), rng.uniform(-1, 1)) for _ in range(int(LENGTH / 0.3) + 3)]


def gravel(t):
    i = int(t / 0.3)
    f = (t / 0.3) - i
    f = (1 - math.cos(math.pi * f)) / 2
    a, b = gravel_points[i], gravel_points[i + 1]
    return a[0] + (b[0] - a[0]) * f, a[1] + (b[1] - a[1]) * f


def pose(t):
    yaw = pitch = roll = 0.0
    amp = hz = 0.0

    hills = fade(t, 4, 13)
    pitch += hills * 8 * math.sin(2 * math.pi * t / 4.5)
    amp += hills * 12
    hz += hills * 25

    curves = fade(t, 15, 25)
    roll += curves * 12 * math.sin(2 * math.pi * (t - 15) / 6)
    yaw += curves * 20 * math.sin(2 * math.pi * (t - 15) / 12)
    amp += curves * 8
    hz += curves * 20

    g = fade(t, 27, 36, ramp=1.0)
    gp, gr = gravel(t)
    pitch += g * 3 * gp
    roll += g * 3 * gr
    amp += g * 45
    hz += g * 50

    crest = fade(t, 38, 47)
    pitch += crest * 14 * math.sin(2 * math.pi * (t - 38) / 9)
    amp += crest * 10
    hz += crest * 18

    slalom = fade(t, 49, 55)
    roll += slalom * 14 * math.sin(2 * math.pi * (t - 49) / 2.5)
    yaw += slalom * 8 * math.sin(2 * math.pi * (t - 49) / 2.5 - 0.6)
    amp += slalom * 15
    hz += slalom * 30

    return yaw, pitch, roll, min(amp, 255), min(hz, 255)


def main():
    lines = [
        "orvex-ride 1",
        "# A calm one-minute drive: rolling hills, two curves, a gravel stretch, a crest and a slalom.",
        "# Written by make_hills_ride.py; edit the script rather than this file.",
        "name Hill country",
        "# time    yaw      pitch    roll     amp  hz",
    ]
    steps = int(round(LENGTH / STEP))
    for i in range(steps + 1):
        t = i * STEP
        yaw, pitch, roll, amp, hz = pose(t)
        lines.append(f"{t:<7.2f} {yaw:8.2f} {pitch:8.2f} {roll:8.2f} {amp:4.0f} {hz:3.0f}")
    with open("hills.ride", "w", encoding="ascii", newline="\n") as f:
        f.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    main()
