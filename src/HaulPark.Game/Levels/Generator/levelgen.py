#!/usr/bin/env python3
"""Lays out the 120 parking, bike parking and offroad levels and writes their JSON files.

The files are what the game ships and what designers tweak; this script is how the first set was
drawn, so a whole family of levels can be re-laid consistently. Run it from anywhere:

    python3 src/HaulPark.Game/Levels/Generator/levelgen.py

Conventions match LevelData.cs: metres on the ground, x to the right, z towards the viewer of the
top-down map; heading 0 looks along -z and positive headings turn left.
"""
import json
import math
import os
import random

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.dirname(HERE)


def fwd(h):
    r = math.radians(h)
    return (-math.sin(r), -math.cos(r))


def right(h):
    r = math.radians(h)
    return (math.cos(r), -math.sin(r))


def heading_of(dx, dz):
    return math.degrees(math.atan2(-dx, -dz))


def r2(v):
    return round(v, 2)


class Level:
    def __init__(self, mode, number, name, env, ground):
        self.d = {
            "mode": mode, "number": number, "name": name, "environment": env,
            "ground": {"x": ground[0], "z": ground[1]},
            "start": None, "target": None,
            "obstacles": [], "barriers": [], "pickups": [], "failZones": [],
            "ramps": [], "hills": [], "decor": [], "paint": [],
        }
        self.gx, self.gz = ground

    def inside(self, x, z, margin=0.5):
        return abs(x) <= self.gx / 2 - margin and abs(z) <= self.gz / 2 - margin

    def start(self, x, z, h):
        self.d["start"] = {"x": r2(x), "z": r2(z), "heading": r2(h)}

    def target(self, x, z, h, w, l, stop="end"):
        t = {"x": r2(x), "z": r2(z), "heading": r2(h), "width": r2(w), "length": r2(l)}
        if stop != "end":
            t["stop"] = stop
        self.d["target"] = t

    def obstacle(self, kind, x, z, h=0, w=0, l=0, hgt=0):
        if not self.inside(x, z, 0.1):
            return
        o = {"kind": kind, "x": r2(x), "z": r2(z)}
        if h:
            o["heading"] = r2(h)
        if w:
            o["width"] = r2(w)
        if l:
            o["length"] = r2(l)
        if hgt:
            o["height"] = r2(hgt)
        self.d["obstacles"].append(o)

    def wall(self, x1, z1, x2, z2, kind="wall", thick=0.3, hgt=0):
        length = math.hypot(x2 - x1, z2 - z1)
        if length < 0.05:
            return
        self.obstacle(kind, (x1 + x2) / 2, (z1 + z2) / 2, heading_of(x2 - x1, z2 - z1), thick, length, hgt)

    def cones(self, x1, z1, x2, z2, spacing=1.6, kind="cone"):
        n = max(1, int(round(math.hypot(x2 - x1, z2 - z1) / spacing)))
        for i in range(n + 1):
            t = i / n
            self.obstacle(kind, x1 + (x2 - x1) * t, z1 + (z2 - z1) * t)

    def parked_car(self, x, z, h):
        self.obstacle("car", x, z, h)

    def barrier(self, x, z, h, w, moving=None):
        b = {"x": r2(x), "z": r2(z), "heading": r2(h), "width": r2(w)}
        if moving:
            b["moving"] = {"dx": r2(moving[0]), "dz": r2(moving[1]), "period": r2(moving[2])}
        self.d["barriers"].append(b)

    def pickup(self, kind, x, z):
        if self.inside(x, z):
            self.d["pickups"].append({"kind": kind, "x": r2(x), "z": r2(z)})

    def zone(self, kind, x, z, w, l, h=0):
        z_ = {"kind": kind, "x": r2(x), "z": r2(z), "width": r2(w), "length": r2(l)}
        if h:
            z_["heading"] = r2(h)
        self.d["failZones"].append(z_)

    def ramp(self, x, z, h, w, l, hgt):
        self.d["ramps"].append({"x": r2(x), "z": r2(z), "heading": r2(h), "width": r2(w), "length": r2(l), "height": r2(hgt)})

    def hill(self, x, z, radius, hgt):
        self.d["hills"].append({"x": r2(x), "z": r2(z), "radius": r2(radius), "height": r2(hgt)})

    def decor(self, kind, x, z, h=0, scale=1.0):
        d = {"kind": kind, "x": r2(x), "z": r2(z)}
        if h:
            d["heading"] = r2(h)
        if scale != 1.0:
            d["scale"] = r2(scale)
        self.d["decor"].append(d)

    def line(self, x1, z1, x2, z2, color="white", width=0.15):
        p = {"x1": r2(x1), "z1": r2(z1), "x2": r2(x2), "z2": r2(z2)}
        if color != "white":
            p["color"] = color
        if abs(width - 0.15) > 1e-6:
            p["width"] = r2(width)
        self.d["paint"].append(p)

    def bay_lines(self, cx, cz, h, w, l, closed=True):
        """The painted outline of one bay: both sides and, if closed, the far end."""
        fx, fz = fwd(h)
        rx, rz = right(h)
        for s in (-1, 1):
            ax, az = cx + rx * s * w / 2 - fx * l / 2, cz + rz * s * w / 2 - fz * l / 2
            bx, bz = cx + rx * s * w / 2 + fx * l / 2, cz + rz * s * w / 2 + fz * l / 2
            self.line(ax, az, bx, bz)
        if closed:
            self.line(cx - rx * w / 2 + fx * l / 2, cz - rz * w / 2 + fz * l / 2,
                      cx + rx * w / 2 + fx * l / 2, cz + rz * w / 2 + fz * l / 2)

    def edge_decor(self, rng, kinds, count, band=6.0):
        """Scenery just outside the fence so the lot sits in a place, not in a void."""
        for _ in range(count):
            side = rng.randrange(4)
            t = rng.uniform(-0.5, 0.5)
            off = rng.uniform(2.0, band)
            if side == 0:
                x, z = t * self.gx, -self.gz / 2 - off
            elif side == 1:
                x, z = t * self.gx, self.gz / 2 + off
            elif side == 2:
                x, z = -self.gx / 2 - off, t * self.gz
            else:
                x, z = self.gx / 2 + off, t * self.gz
            self.decor(rng.choice(kinds), x, z, rng.uniform(0, 360), rng.uniform(0.8, 1.3))

    def write(self, folder):
        os.makedirs(folder, exist_ok=True)
        d = {k: v for k, v in self.d.items() if v != [] or k in ("obstacles",)}
        path = os.path.join(folder, "level-%02d.json" % self.d["number"])
        with open(path, "w") as f:
            f.write(dump(d))
            f.write("\n")


def dump(d):
    """JSON with one list entry per line: easy to read and to diff, and the lint can name a line."""
    out = ["{"]
    items = list(d.items())
    for i, (k, v) in enumerate(items):
        comma = "," if i < len(items) - 1 else ""
        if isinstance(v, list):
            if not v:
                out.append('  "%s": []%s' % (k, comma))
                continue
            out.append('  "%s": [' % k)
            for j, e in enumerate(v):
                out.append("    " + json.dumps(e) + ("," if j < len(v) - 1 else ""))
            out.append("  ]" + comma)
        else:
            out.append('  "%s": %s%s' % (k, json.dumps(v), comma))
    out.append("}")
    return "\n".join(out)


CAR_W, CAR_L = 1.8, 4.2
BIKE_W, BIKE_L = 0.45, 1.9

PARKING_NAMES = [
    "First Bay", "Straight In", "Cone Alley", "Corner Bay", "Far Row", "Side Slot", "Crossing Over",
    "Busy Lot", "Long Drive", "Full House",
    "Between Neighbours", "Slim Slot", "Tighter Still", "Market Day", "Elbow Room", "Squeeze In",
    "Pinch Point", "Narrow Margin", "Hairline", "Needle's Eye",
    "Back It Up", "Reverse Gear", "Garage Door", "Mirror Work", "Backyard", "Dogleg Reverse",
    "Rear View", "Loading Dock", "Blind Back", "Reverse Master",
    "Kerbside", "High Street", "Between Bumpers", "Tight Gap", "Rush Hour", "Gatekeeper", "Boulevard",
    "Tram Stop", "Sliding Gate", "Parallel Pro",
    "Snake Road", "Over the Hump", "Chicane", "Switchback", "Moving Parts", "Ramp and Gate", "Maze Runner",
    "Double Gate", "Hump Alley", "Grand Finale",
]


def lay_out(index, seed, names, families, env):
    """Picks the family of a level by its tens and lets the family lay it out by its last digit."""
    decade, d = divmod(index, 10)
    rng = random.Random(seed + index)
    return families[decade](index, d, rng, names[index], env(decade, d)), rng


def parking(index):
    lv, rng = lay_out(index, 1000, PARKING_NAMES,
                      [open_lot, narrowing_bays, reversing_in, parallel, lambda i, d, r, n, e: snake(i, d, r, n, e, CAR_W, "parking")],
                      lambda decade, d: "harbour" if decade in (2, 4) and d % 2 else "city")
    env = lv.d["environment"]
    lv.edge_decor(rng, ["building", "lamp", "tree", "house"] if env == "city" else ["building", "lamp", "container", "crate"], 16)
    return lv


def bay_row(lv, cx, cz, h, w, l, n_left, n_right, occupied, rng, car=True):
    """A row of bays around the target's bay; returns nothing, paints and fills the neighbours."""
    rx, rz = right(h)
    fx, fz = fwd(h)
    for k in range(-n_left, n_right + 1):
        bx, bz = cx + rx * k * w, cz + rz * k * w
        lv.bay_lines(bx, bz, h, w, l)
        if k != 0 and (abs(k) == 1 and occupied >= abs(k) or abs(k) > 1 and rng.random() < occupied * 0.25):
            if car:
                lv.parked_car(bx + fx * 0.2, bz + fz * 0.2, h + (180 if rng.random() < 0.5 else 0) + rng.uniform(-3, 3))
            else:
                lv.obstacle("barrel", bx + fx * 0.4, bz + fz * 0.4)
    # A kerb behind the whole row: the bays are closed at their far end.
    ex, ez = cx + fx * (l / 2 + 0.45), cz + fz * (l / 2 + 0.45)
    half = (n_left + 0.5) * w, (n_right + 0.5) * w
    lv.wall(ex - rx * half[0], ez - rz * half[0], ex + rx * half[1], ez + rz * half[1], kind="block", thick=0.4, hgt=0.25)


def open_lot(index, d, rng, name, env):
    lv = Level("parking", index + 1, name, env, (56, 64))
    lv.start(0, 25, 0)
    w, l = 3.4, 6.0
    if d < 5:
        tx = [0, 6, -8, 10, -12][d]
        tz = -10 - d
        h = 0
    else:
        tx = [-16, 16, -18, 18, -14][d - 5]
        tz = -4 - (d - 5) * 2
        h = 90 if tx < 0 else -90
    lv.target(tx, tz, h, w, l)
    bay_row(lv, tx, tz, h, w, l, 2, 2, min(3, d // 2), rng)
    # Cones mark a lane from the start towards the lot for the first levels, and islands later.
    if d >= 2:
        for k in range(d // 2):
            cx = rng.uniform(-6, 6)
            cz = 14 - k * 5
            if abs(cx - tx) > 4 or abs(cz - tz) > 6:
                lv.cones(cx - 1.5, cz, cx + 1.5, cz, 1.5)
    lv.line(0, 28, 0, 14, "yellow", 0.2)
    for k in range(4):
        lv.decor("lamp", -24 + k * 16, -26)
    lv.pickup("coin", tx * 0.5, (25 + tz) * 0.5)
    return lv


def narrowing_bays(index, d, rng, name, env):
    lv = Level("parking", index + 1, name, env, (70, 44))
    aisle = 8.0 - 0.1 * d
    w = 3.4 - 0.06 * d
    l = 5.6
    lv.start(-28, 0, -90)
    north = d % 2 == 0
    tx = -6 + d * 2.5
    row_z = -(aisle / 2 + l / 2) if north else aisle / 2 + l / 2
    h = 0 if north else 180
    lv.target(tx, row_z, h, w, l)
    bay_row(lv, tx, row_z, h, w, l, 4, 4, 3, rng)
    # The opposite row: full, every car a little crooked.
    orow = -row_z
    oh = 180 - h
    rx, _ = right(oh)
    for k in range(-5, 6):
        bx = tx + k * w
        lv.bay_lines(bx, orow, oh, w, l)
        if rng.random() < 0.8:
            lv.parked_car(bx, orow + (0.2 if oh == 180 else -0.2), oh + rng.uniform(-4, 4))
    lv.wall(tx + 6 * w, orow + (l / 2 + 0.45) * (1 if orow > 0 else -1), tx - 6 * w, orow + (l / 2 + 0.45) * (1 if orow > 0 else -1), kind="block", thick=0.4, hgt=0.25)
    for k in range(-3, 4, 2):
        lv.line(-30 + (k + 3) * 9, 0, -26 + (k + 3) * 9, 0, "white", 0.18)
    if d >= 6:
        # A sliding gate across the way in, before the rows begin.
        gx = -21.0
        side = 1 if d % 2 else -1
        lv.barrier(gx, 0, -90, aisle, (0, side * (aisle + 0.8), 7 + d * 0.3))
    lv.pickup("coin", -16, 0)
    lv.pickup("gift", (tx - 28) / 2 + 4, 0)
    return lv


def reversing_in(index, d, rng, name, env):
    lv = Level("parking", index + 1, name, env, (40, 64))
    alley = 3.9 - 0.03 * d
    depth = 10 + 1.2 * d
    # The garage bay at the inner end of the alley; the car starts in the yard facing away.
    offset = 0 if d < 5 else (0.3 + 0.15 * (d - 5)) * (1 if d % 2 else -1)
    bay_z = 24
    lv.target(offset, bay_z, 180, alley - 0.4, 5.6)
    lv.bay_lines(offset, bay_z, 180, alley - 0.4, 5.6)
    mouth = bay_z - depth
    for s in (-1, 1):
        lv.wall(offset + s * alley / 2, bay_z + 3.2, offset + s * alley / 2, mouth, thick=0.4, hgt=2.4)
    lv.wall(offset - alley / 2, bay_z + 3.2, offset + alley / 2, bay_z + 3.2, thick=0.4, hgt=2.4)
    yard = 12 if d < 5 else 6.6 - 0.05 * d
    # The yard is a lane between crates, too narrow to turn round in once the levels get hard.
    start_z = mouth - 9 - 0.5 * d
    lv.start(0, start_z, 0)
    for s in (-1, 1):
        lv.wall(s * yard / 2, mouth - 0.3, s * yard / 2, -26, kind="block", thick=0.6, hgt=0.8)
    for s in (-1, 1):
        lv.wall(s * (alley / 2 + 0.2) + offset, mouth, s * yard / 2, mouth, thick=0.4, hgt=2.4)
    if d >= 3:
        lv.obstacle("barrel", -yard / 2 + 0.8, mouth - 3)
    if d >= 7:
        lv.obstacle("cone", yard / 2 - 0.7, mouth - 5)
    lv.line(0, start_z + 3, 0, -24, "yellow", 0.2)
    for k in range(3):
        lv.decor("lamp", yard / 2 + 2, mouth - 4 - k * 8)
    lv.pickup("coin", offset * 0.5, mouth - 2)
    return lv


def parallel(index, d, rng, name, env):
    lv = Level("parking", index + 1, name, env, (80, 30))
    gap = 8.8 - 0.15 * d
    kerb_z = -4.0
    lane_w = 8.0
    slot_z = kerb_z + 1.25
    tx = 6 + d * 1.0
    lv.start(-34, kerb_z + lane_w / 2 + 0.8, -90)
    lv.target(tx, slot_z, 90, 2.4, gap, "side")
    # Kerb along the north side, cars parked bumper to bumper with one gap.
    lv.wall(-39.5, kerb_z - 0.25, 39.5, kerb_z - 0.25, kind="block", thick=0.5, hgt=0.2)
    x = tx - gap / 2 - CAR_L / 2 - 0.1
    while x > -30:
        lv.parked_car(x, slot_z - 0.05, -90 + rng.uniform(-2, 2))
        x -= CAR_L + rng.uniform(1.0, 2.0)
    x = tx + gap / 2 + CAR_L / 2 + 0.1
    while x < 38:
        lv.parked_car(x, slot_z - 0.05, -90 + rng.uniform(-2, 2))
        x += CAR_L + rng.uniform(1.0, 2.0)
    lv.line(tx - gap / 2, slot_z + 1.25, tx + gap / 2, slot_z + 1.25)
    lv.line(tx - gap / 2, kerb_z, tx - gap / 2, slot_z + 1.25)
    lv.line(tx + gap / 2, kerb_z, tx + gap / 2, slot_z + 1.25)
    # Opposite side of the street.
    far = kerb_z + lane_w + 2.5
    lv.wall(-39.5, far + 1.4, 39.5, far + 1.4, kind="block", thick=0.5, hgt=0.2)
    if d >= 5:
        x = -30
        while x < 36:
            if rng.random() < 0.6:
                lv.parked_car(x, far, 90 + rng.uniform(-2, 2))
            x += CAR_L + rng.uniform(1.5, 3)
    for k in range(-36, 38, 6):
        lv.line(k, kerb_z + lane_w / 2 + 1.2, k + 3, kerb_z + lane_w / 2 + 1.2, "white", 0.15)
    if d >= 5:
        gx = -12 + d
        lv.barrier(gx, kerb_z + lane_w / 2 + 1.2, -90, lane_w, (0, lane_w + 0.5, 8 + d * 0.4) if d >= 7 else None)
        if d < 7:
            lv.d["barriers"].pop()
    for k in range(-36, 40, 12):
        lv.decor("lamp", k, kerb_z - 1.2)
        lv.decor("tree", k + 6, kerb_z - 2.0)
    lv.pickup("coin", -20, kerb_z + lane_w / 2 + 1)
    return lv


def corridor_path(lv, pts, width, kind, spacing):
    """Walls (or cone lines) on both sides of a polyline of straight legs with square corners."""
    n = len(pts)
    lefts, rights = [], []
    for i in range(n):
        if i == 0:
            dx, dz = pts[1][0] - pts[0][0], pts[1][1] - pts[0][1]
        elif i == n - 1:
            dx, dz = pts[-1][0] - pts[-2][0], pts[-1][1] - pts[-2][1]
        else:
            ax, az = pts[i][0] - pts[i - 1][0], pts[i][1] - pts[i - 1][1]
            bx, bz = pts[i + 1][0] - pts[i][0], pts[i + 1][1] - pts[i][1]
            la, lb = math.hypot(ax, az), math.hypot(bx, bz)
            dx, dz = ax / la + bx / lb, az / la + bz / lb
        ln = math.hypot(dx, dz)
        dx, dz = dx / ln, dz / ln
        # Offset of a mitred corner: the walls stay `width` apart on both legs.
        if 0 < i < n - 1:
            ax, az = pts[i][0] - pts[i - 1][0], pts[i][1] - pts[i - 1][1]
            la = math.hypot(ax, az)
            cosang = (dx * ax + dz * az) / la
            k = width / 2 / max(cosang, 0.3)
        else:
            k = width / 2
        nx, nz = -dz, dx
        lefts.append((pts[i][0] + nx * k, pts[i][1] + nz * k))
        rights.append((pts[i][0] - nx * k, pts[i][1] - nz * k))
    for side in (lefts, rights):
        for i in range(n - 1):
            a, b = side[i], side[i + 1]
            if kind == "wall":
                lv.wall(a[0], a[1], b[0], b[1], thick=0.35, hgt=0.9)
            else:
                lv.cones(a[0], a[1], b[0], b[1], spacing, kind)


def snake(index, d, rng, name, env, veh_w, mode):
    """Tight turns with ramps and moving gates along a walled lane, ending in a bay."""
    car = mode == "parking"
    lv = Level(mode, index + 1, name, env, (70, 70))
    width = (5.8 - 0.08 * d) if car else (2.6 - 0.05 * d)
    bay_w, bay_l = (3.2 - 0.03 * d, 5.8) if car else (1.5, 2.8)
    # Legs of the lane: up, across, up, across... the number of turns grows with the level.
    turns = 2 + d // 3
    leg = (56 - (d % 3) * 4) / (turns + 1)
    x, z = -26.0 + (d % 3) * 3, 30.0
    pts = [(x, z)]
    across = 52 / max(1, (turns + 1) // 2)
    going_right = True
    for t in range(turns):
        if t % 2 == 0:
            z -= leg * (0.9 if car else 0.8)
        else:
            x += across if going_right else -across
        pts.append((x, z))
    z_end = z - 10
    pts.append((x, z_end))
    pts = [(max(-30, min(30, px)), max(-31, min(31, pz))) for px, pz in pts]
    # A wider square at each corner so the lane can be driven; the lane itself stays narrow.
    corridor_path(lv, pts[:-1] + [(pts[-1][0], pts[-1][1] + bay_l / 2)], width + (1.0 if car else 1.3), "wall" if d >= 3 or not car else "cone", 1.3)
    sx, sz = pts[0]
    lv.start(sx, sz - 1.0, 0)
    tx, tz = pts[-1][0], pts[-1][1] + bay_l / 2 + 0.5
    lv.target(tx, tz, 0, bay_w, bay_l)
    lv.bay_lines(tx, tz, 0, bay_w, bay_l)
    lv.wall(tx - width / 2 - 0.6, tz - bay_l / 2 - 0.45, tx + width / 2 + 0.6, tz - bay_l / 2 - 0.45, thick=0.4, hgt=0.9)
    # Along each leg: a hump on odd levels, a moving gate from the fourth level on.
    gates = 0
    for i in range(1, len(pts) - 2):
        ax, az = pts[i]
        bx, bz = pts[i + 1]
        lx, lz = bx - ax, bz - az
        ln = math.hypot(lx, lz)
        if ln < 12:
            continue
        h = heading_of(lx, lz)
        mx, mz = ax + lx * 0.5, az + lz * 0.5
        if d % 2 == 1 and i % 2 == 1:
            lv.ramp(mx, mz, h, width + 0.8, 6.0 if car else 4.0, 0.45 if car else 0.3)
        elif d >= 4 and gates < 1 + d // 7:
            rx, rz = right(h)
            gw = width + 1.0
            lv.barrier(mx, mz, h, gw, (rx * (gw + 0.3), rz * (gw + 0.3), 7.0 + 0.3 * d))
            gates += 1
    for i in range(1, len(pts) - 1, 2):
        lv.pickup("coin", pts[i][0], pts[i][1])
    return lv


BIKE_NAMES = [
    "Two Wheels", "Kickstand", "Bike Rack", "Corner Stand", "Long Ride", "Side Street", "Rider's Row",
    "Cross Town", "Courier", "Full Rack",
    "Cone Weave", "Slalom", "Zig Zag", "Swerve", "Dodge Line", "Weaver", "Snake Charmer", "Quick Hands",
    "Flick Flack", "Slalom King",
    "Plank Lane", "Narrow Path", "Tightrope", "Squeeze Lane", "Balance Beam", "Pencil Line", "Thin Ice",
    "Alleyway", "Gutter Run", "Needle Lane",
    "Gate Crasher", "Timing", "Sliding Doors", "Rush Gate", "Gate Dance", "Double Gate", "Patience",
    "Shutter", "Gate Keeper", "Clockwork",
    "Hump Ride", "Jump Start", "Rollercoaster", "Bumpy Road", "Ramp Run", "Over and Out", "Hill Climb",
    "Ramp Slalom", "Daredevil", "Last Stand",
]


def bike_parking(index):
    lv, rng = lay_out(index, 5000, BIKE_NAMES,
                      [bike_open, bike_slalom, bike_narrow, bike_gates, lambda i, d, r, n, e: snake(i, d, r, n, e, BIKE_W, "bikeparking")],
                      lambda decade, d: ["city", "harbour", "city", "harbour", "city"][decade])
    lv.d["sky"] = index % 4
    lv.edge_decor(rng, ["building", "tree", "lamp", "house"], 16)
    return lv


def bike_open(index, d, rng, name, env):
    lv = Level("bikeparking", index + 1, name, env, (48, 56))
    lv.start(0, 22, 0)
    w, l = 1.5, 2.8
    tx = [0, 5, -6, 9, -11, 14, -15, 12, -17, 17][d]
    tz = -8 - d * 1.2
    h = 0 if d < 5 else (90 if tx < 0 else -90)
    lv.target(tx, tz, h, w, l)
    bay_row(lv, tx, tz, h, w, l, 3, 3, min(3, d // 2), rng, car=False)
    for k in range(d // 2):
        cx = rng.uniform(-5, 5)
        cz = 12 - k * 5
        lv.cones(cx - 1, cz, cx + 1, cz, 1.0)
    lv.line(0, 25, 0, 12, "yellow", 0.2)
    lv.pickup("coin", tx * 0.5, (22 + tz) * 0.5)
    return lv


def bike_slalom(index, d, rng, name, env):
    lv = Level("bikeparking", index + 1, name, env, (30, 110))
    lv.start(0, 50, 0)
    gates = 4 + d // 2
    spacing = 8.5 - 0.1 * d
    opening = 2.6 - 0.05 * d
    z = 44
    # Cone walls across the course with the opening swapping sides: the bike must weave.
    for g in range(gates):
        z -= spacing
        side = 1 if g % 2 == 0 else -1
        ox = side * 1.4
        lv.cones(-12, z, ox - opening / 2, z, 1.1)
        lv.cones(ox + opening / 2, z, 12, z, 1.1)
    for s in (-1, 1):
        lv.wall(s * 12.5, 48, s * 12.5, z - 10, kind="block", thick=0.5, hgt=0.4)
    tz = z - 6
    lv.target(0, tz, 0, 1.5, 2.8)
    bay_row(lv, 0, tz, 0, 1.5, 2.8, 3, 3, 2, rng, car=False)
    lv.pickup("coin", 1.4, 44 - spacing * 1.5)
    lv.pickup("health", -1.4, 44 - spacing * 2.5)
    return lv


def bike_narrow(index, d, rng, name, env):
    lv = Level("bikeparking", index + 1, name, env, (60, 60))
    width = 1.75 - 0.03 * d
    turns = 1 + d // 4
    x0 = [-20, -14, -22, -18, -10, -21, -16, -12, -19, -15][d]
    pts = [(float(x0), 26.0)]
    x, z = float(x0), 26.0
    for t in range(turns):
        if t % 2 == 0:
            z -= 40 / (turns + 1) + 4 - (d % 3)
        else:
            x += 36 / ((turns + 1) // 2 + 1) + (d % 4) * 2
        pts.append((x, z))
    pts.append((x, z - 8))
    pts = [(max(-26, min(26, px)), max(-26, min(28, pz))) for px, pz in pts]
    corridor_path(lv, pts, width + 1.6, "wall", 1.0)
    lv.start(pts[0][0], pts[0][1] - 1.5, 0)
    tx, tz = pts[-1]
    tz += 1.6
    lv.target(tx, tz, 0, 1.4, 2.6)
    lv.bay_lines(tx, tz, 0, 1.4, 2.6)
    lv.wall(tx - width, tz - 1.3 - 0.4, tx + width, tz - 1.3 - 0.4, thick=0.3, hgt=0.9)
    # Planks of the lane painted down the middle so the narrowness reads at a glance.
    for i in range(len(pts) - 1):
        lv.line(pts[i][0], pts[i][1], pts[i + 1][0], pts[i + 1][1], "yellow", 0.1)
    lv.pickup("coin", (pts[0][0] + pts[1][0]) / 2, (pts[0][1] + pts[1][1]) / 2)
    return lv


def bike_gates(index, d, rng, name, env):
    lv = Level("bikeparking", index + 1, name, env, (40, 72))
    lane = 3.2 - 0.08 * d
    lv.start(0, 32, 0)
    n = 2 + d // 3
    z = 28
    for g in range(n):
        z -= 12 - 0.3 * d
        gw = lane + 0.6
        lv.barrier(0, z, 0, gw, (gw + 0.2 if g % 2 == 0 else -(gw + 0.2), 0, 6.5 + 0.2 * d + g))
    for s in (-1, 1):
        lv.wall(s * lane / 2 + s * 0.3, 30, s * lane / 2 + s * 0.3, z - 4, thick=0.35, hgt=0.9)
    # Past the gates a tight turn into the bay, which faces across the course.
    tz = z - 8
    tx = 4 if d % 2 else -4
    lv.wall(-10, z - 4, -lane / 2 - 0.3, z - 4, thick=0.35, hgt=0.9)
    lv.wall(lane / 2 + 0.3, z - 4, 10, z - 4, thick=0.35, hgt=0.9)
    lv.wall(-10, z - 4, -10, tz - 6, thick=0.35, hgt=0.9)
    lv.wall(10, z - 4, 10, tz - 6, thick=0.35, hgt=0.9)
    lv.wall(-10, tz - 6, 10, tz - 6, thick=0.35, hgt=0.9)
    h = -90 if tx > 0 else 90
    lv.target(tx, tz, h, 1.5, 2.8)
    bay_row(lv, tx, tz, h, 1.5, 2.8, 1, 1, 1, rng, car=False)
    lv.pickup("coin", 0, 26)
    return lv


OFFROAD_NAMES = [
    "Trailhead", "Muddy Track", "Over the Crest", "Lakeside", "Rolling Hills", "Creek Crossing",
    "Cliff Edge", "Ridge Run", "Waterfront", "Summit",
    "Rock Garden", "Canyon Rim", "Twin Lakes", "Switchbacks", "High Plains", "Devil's Drop",
    "Marsh Land", "Boulder Field", "Edge of the World", "King of the Hill",
]


def offroad(index):
    decade, d = divmod(index, 10)
    rng = random.Random(9000 + index)
    size = 120 + 20 * decade
    lv = Level("offroad", index + 1, OFFROAD_NAMES[index], "forest", (size, size))
    half = size / 2 - 8
    # The trail: a wandering line of waypoints from the start corner to the finish.
    n = 3 + d // 2 + decade
    pts = [(-half + 4, half - 4)]
    for k in range(1, n):
        t = k / n
        x = -half + 4 + (2 * half - 8) * t
        # Each bend turns through at most about 120°, so the quad never meets a hairpin.
        amp = min(half * (0.45 + 0.03 * d), 0.85 * (2 * half - 8) / n)
        z = (-1) ** k * amp * (1 if k > 1 else 0.5)
        pts.append((x + rng.uniform(-3, 3), z + rng.uniform(-5, 5)))
    # The finish lies on in the trail's last direction.
    last_sign = 1 if (n - 1) % 2 == 0 else -1
    pts.append((half - 6, -last_sign * (half - 8)))
    sx, sz = pts[0]
    h0 = heading_of(pts[1][0] - sx, pts[1][1] - sz)
    lv.start(sx, sz, h0)
    fx, fz = pts[-1]
    lv.target(fx, fz, 0, 6, 6, "centre")
    trail = [pts[0]]
    for a, b in zip(pts, pts[1:]):
        seg = math.hypot(b[0] - a[0], b[1] - a[1])
        steps = max(1, int(seg / 3))
        for s in range(1, steps + 1):
            trail.append((a[0] + (b[0] - a[0]) * s / steps, a[1] + (b[1] - a[1]) * s / steps))

    def near_trail(x, z, margin):
        return any((x - tx) ** 2 + (z - tz) ** 2 < margin * margin for tx, tz in trail)

    # Hills: the trail climbs over some of them, others roll beside it.
    for k in range(2 + d // 2 + decade):
        tx, tz = trail[rng.randrange(2, len(trail) - 2)]
        r = rng.uniform(10, 16)
        lv.hill(tx + rng.uniform(-6, 6), tz + rng.uniform(-6, 6), r, r * rng.uniform(0.08, 0.16 + 0.01 * d))
    # Water beside the trail from the fourth level, a cliff drop from the seventh.
    placed = 0
    tries = 0
    want_water = 0 if d < 3 else 1 + (d + decade) // 4
    while placed < want_water and tries < 200:
        tries += 1
        x, z = rng.uniform(-half, half), rng.uniform(-half, half)
        w, l = rng.uniform(8, 16), rng.uniform(8, 16)
        if not near_trail(x, z, max(w, l) / 2 + 3.5) and near_trail(x, z, max(w, l) / 2 + 8):
            lv.zone("water", x, z, w, l, rng.uniform(0, 90))
            placed += 1
    placed = 0
    tries = 0
    want_cliff = 0 if d < 6 and decade == 0 else 1 + d // 5
    while placed < want_cliff and tries < 300:
        tries += 1
        x, z = rng.uniform(-half, half), rng.uniform(-half, half)
        w, l = rng.uniform(10, 18), rng.uniform(6, 10)
        if not near_trail(x, z, max(w, l) / 2 + 4) and near_trail(x, z, max(w, l) / 2 + 9) and all(
                math.hypot(x - zz["x"], z - zz["z"]) > 20 for zz in lv.d["failZones"]):
            lv.zone("cliff", x, z, w, l, rng.uniform(0, 90))
            placed += 1
    # Ramps on the trail in the second ten.
    if decade == 1:
        for k in range(1 + d // 4):
            i = rng.randrange(3, len(trail) - 3)
            a, b = trail[i], trail[i + 1]
            lv.ramp(a[0], a[1], heading_of(b[0] - a[0], b[1] - a[1]), 5, 8, 0.9)
    # The forest closes in on both sides of the trail; beyond it trees stand wherever.
    edge = 7.0 - 0.12 * d
    kinds = ["pine", "tree", "pine", "rock"]

    def clear_of_hazards(x, z):
        return not any(abs(x - zz["x"]) < zz["width"] / 2 + 3 and abs(z - zz["z"]) < zz["length"] / 2 + 3 for zz in lv.d["failZones"])

    dense = []
    for i in range(len(trail) - 1):
        a, b = trail[i], trail[i + 1]
        seg = math.hypot(b[0] - a[0], b[1] - a[1])
        hx, hz = right(heading_of(b[0] - a[0], b[1] - a[1]))
        for k in range(max(1, int(seg / 2.4))):
            t = k * 2.4 / seg
            cx, cz = a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t
            for sgn in (-1, 1):
                x, z = cx + hx * sgn * edge + rng.uniform(-0.4, 0.4), cz + hz * sgn * edge + rng.uniform(-0.4, 0.4)
                if abs(x) > size / 2 - 1.5 or abs(z) > size / 2 - 1.5 or near_trail(x, z, edge - 0.6):
                    continue
                if math.hypot(x - fx, z - fz) < 8 or math.hypot(x - sx, z - sz) < 6 or not clear_of_hazards(x, z):
                    continue
                if any((x - ox) ** 2 + (z - oz) ** 2 < 2.0 ** 2 for ox, oz in dense[-12:]):
                    continue
                dense.append((x, z))
                lv.decor(rng.choice(kinds[:3]), x, z, rng.uniform(0, 360), rng.uniform(0.9, 1.4))
    # Beyond the trail's edge the forest stands thick, so the trail is the only way through.
    step = 3.0
    n = int(size / step)
    for i in range(n):
        for j in range(n):
            x = -size / 2 + (i + 0.5) * step + rng.uniform(-0.6, 0.6)
            z = -size / 2 + (j + 0.5) * step + rng.uniform(-0.6, 0.6)
            if abs(x) > size / 2 - 1.2 or abs(z) > size / 2 - 1.2 or rng.random() < 0.12:
                continue
            if near_trail(x, z, edge + 1.8) or math.hypot(x - fx, z - fz) < 9 or math.hypot(x - sx, z - sz) < 8 or not clear_of_hazards(x, z):
                continue
            lv.decor(rng.choice(kinds + ["pine", "bush"]), x, z, rng.uniform(0, 360), rng.uniform(0.8, 1.5))
    for k in range(3 + d // 2):
        i = rng.randrange(3, len(trail) - 3)
        tx, tz = trail[i]
        a, b = trail[i - 1], trail[i + 1]
        hx, hz = right(heading_of(b[0] - a[0], b[1] - a[1]))
        s = rng.choice((-1, 1))
        kind = rng.choice(["rock", "log"])
        lv.obstacle(kind, tx + hx * s * 4.2, tz + hz * s * 4.2, rng.uniform(0, 180))
    for i in range(4, len(trail) - 2, 5):
        lv.pickup(rng.choice(["coin", "coin", "health", "gift"]), trail[i][0], trail[i][1])
    lv.edge_decor(rng, ["pine", "tree", "rock"], 40, 14)
    return lv


def main():
    for i in range(50):
        parking(i).write(os.path.join(OUT, "parking"))
        bike_parking(i).write(os.path.join(OUT, "bikeparking"))
    for i in range(20):
        offroad(i).write(os.path.join(OUT, "offroad"))


if __name__ == "__main__":
    main()
