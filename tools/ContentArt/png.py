"""A small RGBA canvas with anti-aliased shapes, and a PNG writer on the standard library's zlib.

Colours are (r, g, b, a) tuples of 0-255 integers; coverage comes from signed distances, so edges are
smooth at any size without supersampling.
"""

import math
import struct
import zlib


def hex_color(text, alpha=255):
    text = text.lstrip("#")
    return (int(text[0:2], 16), int(text[2:4], 16), int(text[4:6], 16), alpha)


def mix(a, b, t):
    t = 0.0 if t < 0 else 1.0 if t > 1 else t
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(4))


class Canvas:
    def __init__(self, width, height, fill=(0, 0, 0, 0)):
        self.width = width
        self.height = height
        self.px = bytearray(bytes(fill) * (width * height))

    # --- blending -------------------------------------------------------------------------------

    def blend(self, x, y, color, coverage=1.0):
        """Source-over of one pixel; coverage scales the colour's alpha."""
        if coverage <= 0 or x < 0 or y < 0 or x >= self.width or y >= self.height:
            return
        sa = color[3] / 255.0 * min(coverage, 1.0)
        if sa <= 0:
            return
        i = (y * self.width + x) * 4
        p = self.px
        da = p[i + 3] / 255.0
        oa = sa + da * (1 - sa)
        if oa <= 0:
            return
        for c in range(3):
            p[i + c] = int(round((color[c] * sa + p[i + c] * da * (1 - sa)) / oa))
        p[i + 3] = int(round(oa * 255))

    # --- fills ----------------------------------------------------------------------------------

    def vertical_gradient(self, top, bottom, y0=0, y1=None):
        y1 = self.height if y1 is None else y1
        for y in range(y0, y1):
            row = mix(top, bottom, (y - y0) / max(1, y1 - y0 - 1))
            rowbytes = bytes(row) * self.width
            i = y * self.width * 4
            self.px[i:i + self.width * 4] = rowbytes

    def shape(self, box, dist, color_at, feather=1.0):
        """Fills where the signed distance is negative; color_at(x, y) gives the colour there."""
        x0, y0, x1, y1 = (max(0, int(math.floor(box[0]))), max(0, int(math.floor(box[1]))),
                          min(self.width, int(math.ceil(box[2]))), min(self.height, int(math.ceil(box[3]))))
        for y in range(y0, y1):
            cy = y + 0.5
            for x in range(x0, x1):
                d = dist(x + 0.5, cy)
                if d >= feather:
                    continue
                cov = 1.0 if d <= -feather else (feather - d) / (2 * feather)
                self.blend(x, y, color_at(x, y), cov)

    def round_rect(self, x, y, w, h, r, color, color2=None, feather=0.75):
        """A rounded rectangle; with color2 it runs as a vertical gradient from color to color2."""
        cx, cy, hw, hh = x + w / 2, y + h / 2, w / 2, h / 2
        r = min(r, hw, hh)

        def dist(px, py):
            qx = abs(px - cx) - (hw - r)
            qy = abs(py - cy) - (hh - r)
            ox, oy = max(qx, 0), max(qy, 0)
            return math.hypot(ox, oy) + min(max(qx, qy), 0) - r

        if color2 is None:
            at = lambda _x, _y: color
        else:
            at = lambda _x, _y: mix(color, color2, (_y - y) / max(1, h))
        self.shape((x - 2, y - 2, x + w + 2, y + h + 2), dist, at, feather)

    def round_rect_outline(self, x, y, w, h, r, thickness, color):
        cx, cy, hw, hh = x + w / 2, y + h / 2, w / 2, h / 2
        r = min(r, hw, hh)

        def dist(px, py):
            qx = abs(px - cx) - (hw - r)
            qy = abs(py - cy) - (hh - r)
            d = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
            return abs(d + thickness / 2) - thickness / 2

        self.shape((x - 2, y - 2, x + w + 2, y + h + 2), dist, lambda _x, _y: color)

    def circle(self, cx, cy, r, color, color2=None):
        def dist(px, py):
            return math.hypot(px - cx, py - cy) - r

        if color2 is None:
            at = lambda _x, _y: color
        else:
            at = lambda _x, _y: mix(color, color2, (_y - (cy - r)) / max(1, 2 * r))
        self.shape((cx - r - 2, cy - r - 2, cx + r + 2, cy + r + 2), dist, at)

    def ring(self, cx, cy, r, thickness, color):
        def dist(px, py):
            return abs(math.hypot(px - cx, py - cy) - r) - thickness / 2

        self.shape((cx - r - thickness - 2, cy - r - thickness - 2, cx + r + thickness + 2, cy + r + thickness + 2),
                   dist, lambda _x, _y: color)

    def polygon(self, points, color):
        """A convex polygon (points in order); distance to the nearest edge, negative inside."""
        n = len(points)
        edges = []
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            ex, ey = bx - ax, by - ay
            length = math.hypot(ex, ey) or 1
            edges.append((ax, ay, ey / length, -ex / length))
        # Normals must point outwards: flip them when the centre reads as outside.
        mx = sum(p[0] for p in points) / n
        my = sum(p[1] for p in points) / n
        sign = -1 if max((mx - ax) * nx + (my - ay) * ny for ax, ay, nx, ny in edges) > 0 else 1

        def dist(px, py):
            return max(sign * ((px - ax) * nx + (py - ay) * ny) for ax, ay, nx, ny in edges)

        xs = [p[0] for p in points]
        ys = [p[1] for p in points]
        self.shape((min(xs) - 2, min(ys) - 2, max(xs) + 2, max(ys) + 2), dist, lambda _x, _y: color)

    def capsule(self, ax, ay, bx, by, r, color):
        """A thick line with round ends."""
        def dist(px, py):
            vx, vy = bx - ax, by - ay
            t = ((px - ax) * vx + (py - ay) * vy) / max(1e-6, vx * vx + vy * vy)
            t = max(0.0, min(1.0, t))
            return math.hypot(px - (ax + vx * t), py - (ay + vy * t)) - r

        self.shape((min(ax, bx) - r - 2, min(ay, by) - r - 2, max(ax, bx) + r + 2, max(ay, by) + r + 2),
                   dist, lambda _x, _y: color)

    def glow(self, cx, cy, radius, color):
        """A soft radial light that fades to nothing at radius."""
        x0, y0 = max(0, int(cx - radius)), max(0, int(cy - radius))
        x1, y1 = min(self.width, int(cx + radius) + 1), min(self.height, int(cy + radius) + 1)
        for y in range(y0, y1):
            for x in range(x0, x1):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / radius
                if d < 1:
                    t = 1 - d
                    self.blend(x, y, color, t * t * (3 - 2 * t))

    def shadow(self, x, y, w, h, r, spread, alpha):
        """A soft drop shadow around a rounded rectangle."""
        cx, cy, hw, hh = x + w / 2, y + h / 2, w / 2, h / 2
        r = min(r, hw, hh)
        x0, y0 = max(0, int(x - spread)), max(0, int(y - spread))
        x1, y1 = min(self.width, int(x + w + spread) + 1), min(self.height, int(y + h + spread) + 1)
        for py in range(y0, y1):
            for px in range(x0, x1):
                qx = abs(px + 0.5 - cx) - (hw - r)
                qy = abs(py + 0.5 - cy) - (hh - r)
                d = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
                if d < spread:
                    t = 1 - max(0.0, d) / spread
                    self.blend(px, py, (0, 0, 0, alpha), t * t)

    # --- output ---------------------------------------------------------------------------------

    def save(self, path):
        with open(path, "wb") as f:
            f.write(encode_png(self.width, self.height, self.px))


def _paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    if pa <= pb and pa <= pc:
        return a
    return b if pb <= pc else c


def encode_png(width, height, rgba):
    """RGBA 8-bit PNG; each row takes the filter that leaves the smallest sum of magnitudes."""
    stride = width * 4
    prev = bytes(stride)
    raw = bytearray()
    for y in range(height):
        row = rgba[y * stride:(y + 1) * stride]
        candidates = []
        none = bytes(row)
        candidates.append((0, none))
        sub = bytearray(stride)
        up = bytearray(stride)
        avg = bytearray(stride)
        pae = bytearray(stride)
        for i in range(stride):
            a = row[i - 4] if i >= 4 else 0
            b = prev[i]
            c = prev[i - 4] if i >= 4 else 0
            v = row[i]
            sub[i] = (v - a) & 0xFF
            up[i] = (v - b) & 0xFF
            avg[i] = (v - ((a + b) >> 1)) & 0xFF
            pae[i] = (v - _paeth(a, b, c)) & 0xFF
        candidates += [(1, bytes(sub)), (2, bytes(up)), (3, bytes(avg)), (4, bytes(pae))]

        def cost(data):
            return sum(v if v < 128 else 256 - v for v in data)

        kind, data = min(candidates, key=lambda item: cost(item[1]))
        raw.append(kind)
        raw += data
        prev = row

    def chunk(tag, data):
        body = tag + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9))
            + chunk(b"IEND", b""))
