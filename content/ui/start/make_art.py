# Regenerates art/*.png of the "start" UI package: python3 make_art.py art (standard library only).
import math, struct, zlib, sys, random, os

def write_png(path, w, h, px):  # px: bytearray RGBA
    raw = bytearray()
    stride = w * 4
    for y in range(h):
        raw.append(0)
        raw += px[y*stride:(y+1)*stride]
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    open(path, "wb").write(data)

def clamp(v, a=0.0, b=1.0): return a if v < a else b if v > b else v
def lerp(a, b, t): return a + (b - a) * t
def mix(c1, c2, t): return tuple(lerp(c1[i], c2[i], t) for i in range(len(c1)))
def hexc(s): s = s.lstrip('#'); return tuple(int(s[i:i+2], 16) for i in (0, 2, 4))

def rr_dist(x, y, w, h, r):
    # signed distance from pixel centre to a rounded rect [0,w]x[0,h]
    cx, cy = w / 2, h / 2
    qx = abs(x - cx) - (cx - r); qy = abs(y - cy) - (cy - r)
    ox, oy = max(qx, 0), max(qy, 0)
    return math.hypot(ox, oy) + min(max(qx, qy), 0) - r

def background(path, w, h, top, bottom, glow_at, glow_col, glow_r, rays, seed):
    random.seed(seed)
    px = bytearray(w * h * 4)
    top, bottom, glow_col = hexc(top), hexc(bottom), hexc(glow_col)
    gx, gy = glow_at
    stars = [(random.uniform(0, w), random.uniform(0, h * 0.75), random.uniform(0.6, 1.6), random.uniform(0.25, 0.8)) for _ in range(70)]
    for y in range(h):
        t = y / (h - 1)
        base = mix(top, bottom, t * t * (3 - 2 * t))
        for x in range(w):
            c = list(base)
            d = math.hypot(x - gx, (y - gy) * 0.85) / glow_r
            g = math.exp(-d * d * 2.2) * 0.85
            if rays:
                ang = math.atan2(y - gy, x - gx)
                ray = (0.5 + 0.5 * math.cos(ang * 7 + 0.3)) ** 3 * math.exp(-d * 0.9) * 0.14 * clamp(d * 1.6)
                g += ray
            for i in range(3): c[i] = c[i] + (glow_col[i] - c[i]) * clamp(g)
            # floor haze near the bottom
            hz = clamp((y - h * 0.78) / (h * 0.22)) ** 2 * 0.25
            for i in range(3): c[i] = c[i] + (glow_col[i] * 0.5 - c[i]) * hz
            # vignette
            vx, vy = (x / w - 0.5) * 2, (y / h - 0.5) * 2
            v = clamp(1 - 0.38 * (vx * vx * 0.9 + vy * vy * 0.5))
            o = 4 * (y * w + x)
            px[o] = int(clamp(c[0] * v / 255) * 255); px[o+1] = int(clamp(c[1] * v / 255) * 255); px[o+2] = int(clamp(c[2] * v / 255) * 255); px[o+3] = 255
    for sx, sy, sr, sa in stars:
        for yy in range(int(sy - 3), int(sy + 4)):
            for xx in range(int(sx - 3), int(sx + 4)):
                if 0 <= xx < w and 0 <= yy < h:
                    a = clamp(1 - math.hypot(xx + 0.5 - sx, yy + 0.5 - sy) / sr) * sa
                    o = 4 * (yy * w + xx)
                    for i in range(3): px[o+i] = int(lerp(px[o+i], 235, a))
    write_png(path, w, h, px)

def rounded(path, w, h, r, fill_top, fill_bottom, alpha, border=None, bw=0, highlight=0.0, bottom_shade=0.0):
    px = bytearray(w * h * 4)
    ft, fb = hexc(fill_top), hexc(fill_bottom)
    bc = hexc(border) if border else None
    for y in range(h):
        for x in range(w):
            d = rr_dist(x + 0.5, y + 0.5, w, h, r)
            cov = clamp(0.5 - d)
            if cov <= 0: continue
            t = (y + 0.5) / h
            c = list(mix(ft, fb, t))
            if highlight > 0:
                hl = clamp(1 - abs(t - 0.18) / 0.14) * highlight
                for i in range(3): c[i] = lerp(c[i], 255, hl)
            if bottom_shade > 0:
                sh = clamp((t - 0.8) / 0.2) * bottom_shade
                for i in range(3): c[i] = c[i] * (1 - sh)
            a = alpha
            if bc is not None and bw > 0:
                inner = clamp(0.5 - (d + bw))  # 1 inside the border band's inner edge
                for i in range(3): c[i] = lerp(bc[i], c[i], inner)
                a = lerp(1.0, alpha, inner)
            o = 4 * (y * w + x)
            px[o] = int(clamp(c[0] / 255) * 255); px[o+1] = int(clamp(c[1] / 255) * 255); px[o+2] = int(clamp(c[2] / 255) * 255)
            px[o+3] = int(clamp(cov * a) * 255)
    write_png(path, w, h, px)

def spinner(path, s, col):
    px = bytearray(s * s * 4)
    col = hexc(col); c0 = s / 2; ro = s / 2 - 2; ri = ro - 9
    for y in range(s):
        for x in range(s):
            dx, dy = x + 0.5 - c0, y + 0.5 - c0
            rad = math.hypot(dx, dy)
            cov = clamp(ro - rad + 0.5) * clamp(rad - ri + 0.5)
            if cov <= 0: continue
            ang = (math.atan2(dy, dx) + math.pi * 2.5) % (math.pi * 2) / (math.pi * 2)  # 0 at top, clockwise
            a = ang ** 1.6
            o = 4 * (y * s + x)
            px[o], px[o+1], px[o+2] = col
            px[o+3] = int(clamp(cov * a) * 255)
    write_png(path, s, s, px)

def divider(path, w, h, col):
    px = bytearray(w * h * 4); col = hexc(col)
    for y in range(h):
        for x in range(w):
            t = x / (w - 1); a = math.sin(t * math.pi) ** 1.5
            v = 1 - abs((y + 0.5) / h - 0.5) * 2
            o = 4 * (y * w + x)
            px[o], px[o+1], px[o+2] = col
            px[o+3] = int(clamp(a * (0.35 + 0.65 * v)) * 255)
    write_png(path, w, h, px)

out = sys.argv[1]
os.makedirs(out, exist_ok=True)
background(os.path.join(out, "bg.png"), 750, 1334, "#070b18", "#1b1033", (375, 400), "#2f5f9e", 430, True, 7)
background(os.path.join(out, "splash.png"), 750, 1334, "#05060c", "#0d0a18", (375, 640), "#6a3d16", 360, False, 11)
rounded(os.path.join(out, "bar_frame.png"), 80, 40, 20, "#0a0f1c", "#141c30", 0.9, "#4d5f86", 2)
rounded(os.path.join(out, "bar_fill.png"), 64, 28, 14, "#ffe08a", "#e8841c", 1.0, None, 0, 0.45, 0.25)
rounded(os.path.join(out, "panel.png"), 96, 96, 28, "#18223a", "#0e1426", 0.96, "#6f86b5", 2)
rounded(os.path.join(out, "btn_gold.png"), 120, 84, 30, "#ffd86e", "#d9791a", 1.0, "#fff0c0", 2, 0.35, 0.2)
rounded(os.path.join(out, "btn_steel.png"), 120, 84, 30, "#56627e", "#2c3448", 1.0, "#9aa9c8", 2, 0.2, 0.2)
spinner(os.path.join(out, "spinner.png"), 96, "#8fd8ff")
divider(os.path.join(out, "divider.png"), 400, 4, "#ffd56a")
