#!/usr/bin/env python3
"""How many pixels the edges of a piece and of the large score digit take to go from the
background to their colour, on screenshots of the game.

The piece is the largest strongly coloured patch, the digit the tallest near-white patch that
stands taller than wide. On the
row and the column through each one's middle, the four outer edges are followed from the
background (8 px outside) inwards until the colour stops changing steeply; the pixels whose
distance from the background lies between 10 % and 90 % of the colour's are the edge's width.

Usage: tools/edge-width.py SHOT.png [SHOT.png ...]   (needs ImageMagick's convert)
"""
import subprocess
import sys
from collections import deque


def load(path):
    ppm = subprocess.run(["convert", path, "-depth", "8", "ppm:-"], check=True, capture_output=True).stdout
    # header: P6 <w> <h> <max>, then RGB bytes
    parts, pos = [], 0
    while len(parts) < 4:
        while ppm[pos:pos + 1].isspace():
            pos += 1
        end = pos
        while not ppm[end:end + 1].isspace():
            end += 1
        parts.append(ppm[pos:end])
        pos = end
    return int(parts[1]), int(parts[2]), ppm[pos + 1:]


def components(w, h, mask):
    seen = bytearray(w * h)
    for start in range(w * h):
        if not mask[start] or seen[start]:
            continue
        seen[start] = 1
        todo, pixels = deque([start]), []
        while todo:
            i = todo.popleft()
            pixels.append(i)
            x, y = i % w, i // w
            for j in (i - 1 if x > 0 else -1, i + 1 if x < w - 1 else -1, i - w, i + w):
                if 0 <= j < w * h and mask[j] and not seen[j]:
                    seen[j] = 1
                    todo.append(j)
        yield pixels


def edge(px, w, h, x, y, dx, dy):
    """Width of the edge met walking inwards from (x, y) along (dx, dy), x/y the outermost pixel of the shape."""
    def at(k):
        cx, cy = x + dx * k, y + dy * k
        if not (0 <= cx < w and 0 <= cy < h):
            return None
        i = (cy * w + cx) * 3
        return px[i], px[i + 1], px[i + 2]

    bg = at(-8)
    if bg is None:
        return None
    dist = lambda p: sum((a - b) ** 2 for a, b in zip(p, bg)) ** 0.5
    values = [dist(at(k)) for k in range(-8, 1)]
    biggest, k = max(b - a for a, b in zip(values, values[1:])), 1
    # past the shape's outermost pixel, keep going while the colour still climbs steeply
    while at(k) is not None:
        step = dist(at(k)) - values[-1]
        biggest = max(biggest, step)
        if step < 0.2 * biggest:
            break
        values.append(dist(at(k)))
        k += 1
    top = values[-1]
    return sum(1 for v in values if 0.1 * top < v < 0.9 * top)


def extent(pixels, w):
    xs, ys = [i % w for i in pixels], [i // w for i in pixels]
    return max(xs) - min(xs) + 1, max(ys) - min(ys) + 1


def widths(px, w, h, pixels):
    xs, ys = [i % w for i in pixels], [i // w for i in pixels]
    cx, cy = (min(xs) + max(xs)) // 2, (min(ys) + max(ys)) // 2
    row = [x for x, y in zip(xs, ys) if y == cy]
    col = [y for x, y in zip(xs, ys) if x == cx]
    found = [edge(px, w, h, min(row), cy, 1, 0), edge(px, w, h, max(row), cy, -1, 0),
             edge(px, w, h, cx, min(col), 0, 1), edge(px, w, h, cx, max(col), 0, -1)]
    return [e for e in found if e is not None], (max(xs) - min(xs) + 1, max(ys) - min(ys) + 1)


def main(paths):
    for path in paths:
        w, h, px = load(path)
        rgb = [px[i:i + 3] for i in range(0, len(px), 3)]
        coloured = bytearray(1 if max(p) - min(p) > 100 else 0 for p in rgb)
        white = bytearray(1 if min(p) > 200 and max(p) - min(p) < 40 else 0 for p in rgb)
        piece = max(components(w, h, coloured), key=len, default=None)
        # a digit stands taller than wide, which keeps round white icons out
        digit = max((c for c in components(w, h, white) if extent(c, w)[1] > 1.1 * extent(c, w)[0]),
                    key=lambda c: extent(c, w)[1], default=None)
        line = [f"{path} ({w}x{h}):"]
        for name, comp in (("piece", piece), ("digit", digit)):
            if comp is None:
                line.append(f"{name} not found")
                continue
            es, (bw, bh) = widths(px, w, h, comp)
            line.append(f"{name} {bw}x{bh} px, edges {es} px (widest {max(es)})")
        print("  ".join(line))


if __name__ == "__main__":
    if len(sys.argv) < 2:
        sys.exit(__doc__)
    main(sys.argv[1:])
