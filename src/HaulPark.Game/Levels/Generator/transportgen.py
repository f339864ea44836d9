#!/usr/bin/env python3
"""Lays out the 40 car transport and bike transport levels and writes their JSON files.

    python3 src/HaulPark.Game/Levels/Generator/transportgen.py

Each level is a yard or a quay with a carrier at its far end (a two-deck car-carrier truck, a flat
trailer, a low-loader, a box truck or a cargo ship) and the chain of vehicles the level's row of
the hand-over tables drives, waiting at their starts. The carrier's measures mirror
CarrierLayout.cs: the carrier's origin is the foot of its loading ramp and it reaches forward
along its heading. Conventions are those of levelgen.py.
"""
import json
import math
import os
import random

from levelgen import Level, OUT, fwd, right, r2

# Carrier measures (CarrierLayout.cs): ramp length, deck length, cab length, inner width, spots (x, z).
CARRIERS = {
    "trailer": (5.5, 12.5, 4.0, 3.2, [(0, -15.0), (0, -9.4)]),
    "lowloader": (3.4, 12.5, 4.0, 3.4, [(0, -12.9), (0, -7.3)]),
    "boxtruck": (5.0, 11.5, 3.6, 2.8, [(0, -13.6), (0, -8.2)]),
    "cartruck": (5.5, 16.0, 4.0, 2.9, [(0, -19.0), (0, -18.6)]),
    "ship": (7.0, 36.0, 8.0, 12.0, [(-3, -27.0), (3, -27.0)]),
}
LOAD_Z = 3.2
SHIP_WAIT_Z = 5.5

CAR_NAMES = [
    "First Load", "Up the Ramp", "Top Deck", "Low Loader", "Cone Lane", "Another World", "Roller Door",
    "Mind the Gate", "Sliding Shed", "Rush Hour Yard", "Gatehouse", "All Aboard", "Leap of Faith",
    "Harbour Wreck", "Flying Solo", "Busy Docks", "Night Ferry", "Dock Doors", "Parachute Drop", "Grand Voyage",
]
BIKE_NAMES = [
    "Patrol Pair", "Pickup Run", "Blue Lights", "Low and Slow", "Escort Duty", "Slalom Yard", "Garage Run",
    "Box Job", "Narrow Deck", "Shed Doors", "Traffic Jam", "Crowded Lane", "Checkpoint Run", "Gate Maze",
    "Side Street", "Tight Box", "Double Gate", "Convoy", "City Haul", "Final Delivery",
]

PAINTS = 8
BODIES = ["hatch", "sedan", "suv", "pickup", "van", "sports"]


def local(c, x, z):
    """A point of the carrier's own frame on the level's ground (CarrierLayout.ToWorld)."""
    cx, cz, h = c
    r = math.radians(h)
    return cx + x * math.cos(r) + z * math.sin(r), cz - x * math.sin(r) + z * math.cos(r)


class TransportLevel(Level):
    def __init__(self, mode, index, name, env, ground):
        super().__init__(mode, index + 1, name, env, ground)
        self.index = index
        self.mode = mode
        self.vehicles = []
        self.pieces = []
        self.pair = None
        self.carrier = None

    def set_carrier(self, kind, x, z, h):
        self.carrier = {"kind": kind, "x": r2(x), "z": r2(z), "heading": r2(h)}
        self.c = (x, z, h)
        self.kind = kind

    def spot(self, k):
        sx, sz = CARRIERS[self.kind][4][k]
        return local(self.c, sx, sz)

    def load_point(self, ship=False):
        return local(self.c, 0, SHIP_WAIT_Z if ship else LOAD_Z)

    def vehicle(self, number, kind, x, z, h, spot, load="drive", body=None, paint=None, hidden=False, via=None):
        v = {"number": number, "kind": kind, "x": r2(x), "z": r2(z), "heading": r2(h), "spot": spot}
        if load != "drive":
            v["load"] = load
        if kind == "car":
            v["body"] = body or BODIES[number % len(BODIES)]
            v["paint"] = paint if paint is not None else (number * 3) % PAINTS
        if hidden:
            v["hidden"] = True
        if via:
            v["via"] = [{"x": r2(a), "z": r2(b), "heading": r2(c)} for a, b, c in via]
        self.vehicles.append(v)

    def piece(self, kind, x, z, h=0, width=5, gap=0, height=0, env=None):
        p = {"kind": kind, "x": r2(x), "z": r2(z)}
        if h:
            p["heading"] = r2(h)
        if width != 5:
            p["width"] = r2(width)
        if gap:
            p["gap"] = r2(gap)
        if height:
            p["height"] = r2(height)
        if env:
            p["environment"] = env
        self.pieces.append(p)

    def finish(self):
        first = self.vehicles[0]
        self.start(first["x"], first["z"], first["heading"])
        parks = [v for v in self.vehicles if not (self.mode == "cartransport" and self.index == 5 and v is self.vehicles[0])]
        tx, tz = self.spot(parks[0]["spot"])
        self.target(tx, tz, self.c[2], 3.0, 5.2)
        self.d["transport"] = {"carrier": self.carrier, "vehicles": self.vehicles, "pieces": self.pieces}
        if self.pair:
            self.d["transport"]["pair"] = self.pair

    def write(self, folder):
        self.finish()
        transport = self.d.pop("transport")
        super().write(folder)
        path = os.path.join(folder, "level-%02d.json" % self.d["number"])
        with open(path) as f:
            text = f.read().rstrip()
        assert text.endswith("}")
        lines = [text[:-1].rstrip() + ",", '  "transport": {', '    "carrier": %s,' % json.dumps(transport["carrier"])]
        for key in ("vehicles", "pieces"):
            items = transport[key]
            comma = "," if key == "vehicles" or "pair" in transport else ""
            if not items:
                lines.append('    "%s": []%s' % (key, comma))
                continue
            lines.append('    "%s": [' % key)
            for j, e in enumerate(items):
                lines.append("      " + json.dumps(e) + ("," if j < len(items) - 1 else ""))
            lines.append("    ]" + comma)
        if "pair" in transport:
            lines.append('    "pair": %s' % json.dumps(transport["pair"]))
        lines.append("  }")
        lines.append("}")
        with open(path, "w") as f:
            f.write("\n".join(lines) + "\n")


def scatter_pickups(lv, rng, count):
    """Coins, hearts and gifts about the yard, clear of water, obstacles and the carrier."""
    cx, cz, h = lv.c
    L = CARRIERS[lv.kind]
    for _ in range(count * 4):
        if count <= 0:
            break
        px = rng.uniform(-lv.gx / 2 + 6, lv.gx / 2 - 6)
        pz = rng.uniform(0, lv.gz / 2 - 12)
        if any(abs(px - o["x"]) < 2.5 and abs(pz - o["z"]) < 4 for o in lv.d["obstacles"]):
            continue
        if any(abs(px - z["x"]) < z["width"] / 2 + 2 and abs(pz - z["z"]) < z["length"] / 2 + 2 for z in lv.d["failZones"]):
            continue
        # In the carrier's own frame: not on it or its ramp.
        r = math.radians(h)
        dx, dz = px - cx, pz - cz
        lx, lz = dx * math.cos(r) - dz * math.sin(r), dx * math.sin(r) + dz * math.cos(r)
        if abs(lx) < L[3] / 2 + 3 and -(L[0] + L[1] + L[2]) - 2 < lz < 6:
            continue
        lv.pickup(rng.choice(["coin", "coin", "health", "gift"]), px, pz)
        count -= 1


def door_frame_walls(lv, x, z, h, width):
    """The posts of a door or gate on the way: solid, so the way leads through the middle."""
    rx, rz = right(h)
    for s in (-1, 1):
        lv.obstacle("block", x + rx * s * (width / 2 + 0.35), z + rz * s * (width / 2 + 0.35), h, 0.6, 0.6, 2.8)


def lane(lv, x1, z1, x2, z2, width, kind="cone", spacing=2.2):
    """Cones (or barrels) either side of a straight stretch of the way."""
    h = math.degrees(math.atan2(-(x2 - x1), -(z2 - z1)))
    rx, rz = right(h)
    for s in (-1, 1):
        lv.cones(x1 + rx * s * width / 2, z1 + rz * s * width / 2, x2 + rx * s * width / 2, z2 + rz * s * width / 2, spacing, kind)


def traffic(lv, rng, x, z, h, count, spacing=7.0, side=1):
    """A line of parked traffic along the way: cars, now and then a bus or a lorry."""
    fx, fz = fwd(h)
    rx, rz = right(h)
    for k in range(count):
        kind = rng.choice(["car", "car", "car", "bus", "truck"])
        px = x + fx * k * spacing + rx * side * (0.4 if kind == "car" else 0.8)
        pz = z + fz * k * spacing + rz * side * (0.4 if kind == "car" else 0.8)
        lv.obstacle(kind, px, pz, h + rng.choice((0, 180)) + rng.uniform(-3, 3))


def yard_dressing(lv, rng, env):
    kinds = ["building", "lamp", "container", "crate"] if env == "harbour" else ["building", "lamp", "tree", "house"]
    if env == "desert":
        kinds = ["cactus", "rock", "house"]
    lv.edge_decor(rng, kinds, 18)


# ---- car transport ------------------------------------------------------------------------------

def car_level(i):
    rng = random.Random(7000 + i)
    name = CAR_NAMES[i]
    chain = [[0, 1], [2], [3, 4], [5], [6, 7], [7, 8, 9], [10, 11], [11], [12, 13], [14, 15],
             [16], [17, 18], [19, 20], [21, 22], [23], [24, 25], [26], [27, 28], [29], [30]][i]
    ship = i in (11, 13, 16, 17, 19)
    stunt = i in (12, 14, 18, 19)
    doors = {6: "gate", 7: "garage", 10: "gate", 15: "sliding", 17: "garage"}
    env = "harbour" if ship or i in (9, 15) else "city"
    if ship:
        lv = TransportLevel("cartransport", i, name, env, (72, 120))
        lv.set_carrier("ship", 0, -2, 0)
    else:
        kind = {0: "cartruck", 2: "cartruck", 3: "lowloader", 8: "lowloader", 15: "lowloader",
                6: "trailer", 10: "trailer"}.get(i, "trailer")
        length = 90 if stunt else 76
        # Later levels turn the carrier across the yard, so the way in bends before the ramp.
        heading = 0 if i < 2 or stunt or i in doors or i == 5 else (90 if i % 2 else -90)
        lv = TransportLevel("cartransport", i, name, env, (60 if heading == 0 else 70, length))
        if heading == 0:
            cz = -length / 2 + 30 if kind != "cartruck" else -length / 2 + 27
            cx = {12: -8, 14: 0, 18: 8}.get(i, 0 if i < 2 else rng.choice((-6, 6)))
            lv.set_carrier(kind, cx, cz, 0)
        else:
            # Across the yard, its front towards the far side.
            lv.set_carrier(kind, 4 if heading == 90 else -4, -length / 2 + 14, heading)
    L = CARRIERS[lv.kind]
    gx, gz = lv.gx, lv.gz
    # Starts along the near end of the yard: the first vehicle left, the next waiting on the right.
    start_z = gz / 2 - 8
    load = {0: ["ramp", "roll"], 2: ["ramp", "roll"]}.get(i)
    hx, hz = lv.load_point(ship)
    if i == 5:
        # The change of scenery: vehicle 7 drives through the arch and vehicle 8 takes over in the new world.
        lv.set_carrier("trailer", 0, -gz / 2 + 30, 0)
        hx, hz = lv.load_point()
        arch_z = start_z - 16
        lv.piece("switch", 0, arch_z, 0, 7, env="desert")
        lv.vehicle(7, "car", 0, start_z, 0, 0, via=[(0, arch_z - 1.5, 0)])
        lv.vehicle(8, "car", -6, arch_z - 8, 0, 0, "ramp", hidden=True)
        lv.vehicle(9, "car", 8, arch_z - 8, 0, 1, "roll")
        lv.cones(-3.4, start_z - 3, -3.4, arch_z + 2, 2.2)
        lv.cones(3.4, start_z - 3, 3.4, arch_z + 2, 2.2)
        lv.pickup("coin", 0, start_z - 8)
        lv.pickup("gift", 0, arch_z - 14)
        yard_dressing(lv, rng, "city")
        return lv
    starts = [(-8, start_z, 0), (8, start_z, 0)]
    if i >= 9:
        starts = [(-14, start_z, rng.choice((0, -30))), (14, start_z - 2, 0)]
    vias = [[] for _ in chain]
    # Stunt levels: the first vehicle's way leads over a ramp and a river to the carrier's yard.
    if i in (12, 14, 18, 19):
        sx = lv.c[0]
        lip_z = gz / 2 - 26
        ramp_len, ramp_h, gap = 9.0, 2.4, 12 + (i - 12) * 0.5
        lv.piece("stunt", sx, lip_z, 0, 4.6, gap, ramp_h)
        water_z = lip_z - gap / 2 - 1
        # The river runs across the stunt lane only: the waiting vehicle drives round it.
        lv.zone("water", sx, water_z, 16, gap - 1)
        starts[0] = (sx, lip_z + ramp_len + 12, 0)
        vias[0] = [(sx, lip_z + 0.6, 0)]
        # Keep the way in straight: no other cars on the run-up.
        lv.cones(sx - 3.6, lip_z + ramp_len + 2, sx - 3.6, lip_z + ramp_len + 10, 2.6, "barrel")
        lv.cones(sx + 3.6, lip_z + ramp_len + 2, sx + 3.6, lip_z + ramp_len + 10, 2.6, "barrel")
    for k, num in enumerate(chain):
        x, z, h = starts[k] if k < len(starts) else starts[-1]
        how = load[k] if load else ("ship" if ship else ("ramp" if k == 0 or i % 2 else "roll"))
        lv.vehicle(num, "car", x, z, h, k if not ship else k, how, via=vias[k] if k < len(vias) else None)
    # What stands in the way, by level.
    ch = lv.c[2]
    fx, fz = fwd(ch)
    rx, rz = right(ch)
    # A straight run-up behind the load point, then what the level puts in the way.
    apx, apz = hx - fx * 12, hz - fz * 12
    if i in (1,):
        lane(lv, hx - fx * 3, hz - fz * 3, hx - fx * 18, hz - fz * 18, 6.5)
    if i in (3, 4, 8, 10):
        if ch == 0:
            width = 6.2 - 0.1 * i
            lane(lv, hx - fx * 3, hz - fz * 3, hx - fx * 12, hz - fz * 12, width)
        else:
            # A slalom of cones across the yard on the way to the turn.
            for k in range(3 + i // 4):
                lv.obstacle("cone", (-5 if k % 2 else 5) + rng.uniform(-1, 1), gz / 2 - 16 - k * 6)
                lv.obstacle("cone", (-7 if k % 2 else 7) + rng.uniform(-1, 1), gz / 2 - 16 - k * 6)
    if i in doors:
        # A door to wait for, across the run-up.
        kind = doors[i]
        dx, dz = hx - fx * 11, hz - fz * 11
        lv.piece(kind, dx, dz, ch, 5.0)
        door_frame_walls(lv, dx, dz, ch, 5.0)
        # The door stands in a wall the way cannot go round.
        for s in (-1, 1):
            ex, ez = dx + rx * s * 3.2, dz + rz * s * 3.2
            lv.wall(ex, ez, ex + rx * s * 7, ez + rz * s * 7, thick=0.4, hgt=2.2)
    if i in (9, 15, 16, 17):
        traffic(lv, rng, -gx / 2 + 4, gz / 2 - 30, 180, 4, 8, 1)
        traffic(lv, rng, gx / 2 - 4, gz / 2 - 26, 180, 3, 9, -1)
    if i in (11, 13, 16, 19):
        # Over the run-up to the ship, after the stunt's landing where there is one.
        back = 5 if stunt else 16
        lv.piece("checkpoint", hx - fx * back, hz - fz * back, ch, 6)
    if ship:
        # The quay ends at the ship's stern; water either side of the hull and beyond.
        edge = lv.c[1] - L[0]
        hull = L[3] / 2 + 1.4
        far = -gz / 2
        for s in (-1, 1):
            lv.zone("water", s * (hull + (gx / 2 - hull) / 2), (edge + far) / 2, gx / 2 - hull, edge - far)
        if i in (13, 19):
            lv.piece("boat", -15, edge + 1.5, 90, 3)
        # Lamps along the quay's edge, clear of the ship's ramp.
        for x in (-30, -20, -11, 11, 20, 30):
            lv.decor("lamp", x, edge + 2.5)
    scatter_pickups(lv, rng, 3 + i // 4)
    if i == 19:
        # The finale's fixed pair: once the first car is aboard, a second drives on after it.
        lv.pair = {"number": 31, "kind": "car", "x": 14, "z": 12, "heading": 20, "spot": 1, "body": "van", "paint": 4}
    lv.line(hx - fx * 2, hz - fz * 2, hx - fx * 14, hz - fz * 14, "yellow", 0.25)
    yard_dressing(lv, rng, env)
    return lv


# ---- bike transport -----------------------------------------------------------------------------

def bike_level(i):
    rng = random.Random(9000 + i)
    chain = [[0, 1], [2], [3, 4], [5], [6, 7], [8, 9], [10, 11], [12], [13, 14], [15, 16],
             [17], [18, 19], [20, 21], [22, 23], [24], [25, 26], [27], [28, 29], [30], [31, 32]][i]
    cars = i in (1, 3, 7, 10, 14, 16, 17, 18, 19)
    kind = ["lowloader", "trailer", "trailer", "lowloader", "boxtruck", "lowloader", "trailer", "boxtruck", "trailer",
            "lowloader", "trailer", "boxtruck", "trailer", "lowloader", "lowloader", "boxtruck", "trailer", "trailer",
            "boxtruck", "lowloader"][i]
    env = "harbour" if i % 5 == 4 else "city"
    length = 72
    doors = {4: "gate", 6: "garage", 9: "sliding", 13: "gate", 16: "garage", 19: "sliding"}
    heading = 0 if i < 2 or i in doors else (90 if i % 2 else -90)
    lv = TransportLevel("biketransport", i, BIKE_NAMES[i], env, (56 if heading == 0 else 64, length))
    if heading == 0:
        lv.set_carrier(kind, 0 if i < 2 else rng.choice((-5, 5)), -length / 2 + 28, 0)
    else:
        lv.set_carrier(kind, 6 if heading == 90 else -6, -length / 2 + 13, heading)
    gx, gz = lv.gx, lv.gz
    start_z = gz / 2 - 8
    police = i in (0, 2, 4)
    vkind = "car" if cars else ("police" if police else "bike")
    starts = [(-7, start_z, 0), (7, start_z, 0)] if i < 8 else [(-12, start_z, rng.choice((0, 20))), (12, start_z - 1, 0)]
    for k, num in enumerate(chain):
        x, z, h = starts[k]
        lv.vehicle(num, vkind, x, z, h, k, body=BODIES[(num + 2) % len(BODIES)] if cars else None)
    hx, hz = lv.load_point()
    ch = lv.c[2]
    fx, fz = fwd(ch)
    rx, rz = right(ch)
    if i in (3, 5, 8, 12, 15):
        width = (5.6 if cars else 3.4) - 0.04 * i
        lane(lv, hx - fx * 2, hz - fz * 2, hx - fx * 11, hz - fz * 11, width, "cone", 1.8)
    if i == 5 or i == 12:
        # A slalom of cones down the middle of the yard.
        for k in range(4):
            lv.obstacle("cone", (-4 if k % 2 else 4) * 0.6, start_z - 10 - k * 5)
    if i in doors:
        kind_d = doors[i]
        dx, dz = hx - fx * 11, hz - fz * 11
        lv.piece(kind_d, dx, dz, ch, 4.4 if not cars else 5.0)
        door_frame_walls(lv, dx, dz, ch, 4.4 if not cars else 5.0)
        for s in (-1, 1):
            ex, ez = dx + rx * s * 3.0, dz + rz * s * 3.0
            lv.wall(ex, ez, ex + rx * s * 6, ez + rz * s * 6, thick=0.4, hgt=2.2)
    if i in (10, 11, 17, 18, 19):
        traffic(lv, rng, -gx / 2 + 4, gz / 2 - 26, 180, 3, 8, 1)
        traffic(lv, rng, gx / 2 - 4, gz / 2 - 22, 180, 3, 8, -1)
    if i in (12, 13, 19):
        lv.piece("checkpoint", hx - fx * 17, hz - fz * 17, ch, 5)
    scatter_pickups(lv, rng, 3 + i // 4)
    lv.line(hx - fx * 2, hz - fz * 2, hx - fx * 14, hz - fz * 14, "yellow", 0.25)
    yard_dressing(lv, rng, env)
    return lv


DURATIONS = {
    # Two vehicles and the sequences that carry them on take their time; by the last digit of the level.
    "cartransport": [180, 150, 180, 150, 180, 200, 180, 160, 190, 200],
    "biketransport": [150, 120, 150, 120, 150, 150, 150, 130, 150, 160],
}


def main():
    for i in range(20):
        car_level(i).write(os.path.join(OUT, "cartransport"))
        bike_level(i).write(os.path.join(OUT, "biketransport"))
    for mode, d in DURATIONS.items():
        with open(os.path.join(OUT, mode, "durations.json"), "w") as f:
            f.write('{\n  "mode": "%s",\n  "timeToCompleteLevels": [%s]\n}\n' % (mode, ", ".join(str(x) for x in d)))


if __name__ == "__main__":
    main()
