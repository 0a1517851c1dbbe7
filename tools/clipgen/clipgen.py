#!/usr/bin/env python3
"""Writes the character kit: the two templates (content/templates/Child.yaml and
Caretaker.yaml) and the shared clips (content/clips/*.yaml).

Clips are authored for the child's proportions. The caretaker's legs and pelvis are the
child's scaled by CARETAKER_SCALE, so the same leg angles give a stride that is longer by
the same factor: her controller scales the clips' translations by it (rootMotionScale) and
slows her locomotion cadence (state speed), which keeps her feet planted too.

Walk and run legs come from a planar two-bone IK over a planned foot path: during stance
the ankle moves backward relative to the hip at exactly the root speed, so the planted foot
stays still in the world. The root speed follows from the stride:
    stance travel D = 2 * l_c * sin(theta)   (l_c: hip-to-ankle distance at contact,
                                              theta: leg angle at contact)
    root speed    v = D / (duty * T)          (duty: stance fraction of the cycle T)

Run:  python3 tools/clipgen/clipgen.py        (writes the files; prints the chosen speeds)
Conventions: +Y up, +Z forward, +X right; Euler degrees apply Z, then X, then Y. A rotation
of +a about X swings a hanging bone backward, so a forward swing is written as x = -a.
"""
import math
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
CLIPS = os.path.join(ROOT, "content", "clips")
TEMPLATES = os.path.join(ROOT, "content", "templates")

# ---------------------------------------------------------------- math (engine conventions)

def qmul(a, b):
    ax, ay, az, aw = a
    bx, by, bz, bw = b
    return (aw * bx + ax * bw + ay * bz - az * by,
            aw * by - ax * bz + ay * bw + az * bx,
            aw * bz + ax * by - ay * bx + az * bw,
            aw * bw - ax * bx - ay * by - az * bz)

def qaxis(axis, deg):
    h = math.radians(deg) / 2
    s = math.sin(h)
    return (axis[0] * s, axis[1] * s, axis[2] * s, math.cos(h))

def euler(x, y, z):
    return qmul(qmul(qaxis((0, 1, 0), y), qaxis((1, 0, 0), x)), qaxis((0, 0, 1), z))

def qrot(q, v):
    x, y, z, w = q
    vx, vy, vz = v
    # v + 2w(q x v) + 2 q x (q x v)
    cx, cy, cz = y * vz - z * vy, z * vx - x * vz, x * vy - y * vx
    cx2, cy2, cz2 = y * cz - z * cy, z * cx - x * cz, x * cy - y * cx
    return (vx + 2 * (w * cx + cx2), vy + 2 * (w * cy + cy2), vz + 2 * (w * cz + cz2))

def vadd(a, b):
    return (a[0] + b[0], a[1] + b[1], a[2] + b[2])

def vsub(a, b):
    return (a[0] - b[0], a[1] - b[1], a[2] - b[2])

def vscale(a, k):
    return (a[0] * k, a[1] * k, a[2] * k)

def dot(a, b):
    return a[0] * b[0] + a[1] * b[1] + a[2] * b[2]

def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])

def vlen(a):
    return math.sqrt(dot(a, a))

def vnorm(a):
    l = vlen(a)
    return vscale(a, 1.0 / l) if l > 1e-12 else (0.0, 0.0, 0.0)

def qconj(q):
    return (-q[0], -q[1], -q[2], q[3])

def to_q(e):
    """A pose value: Euler degrees (x, y, z) or a quaternion (x, y, z, w)."""
    return tuple(e) if len(e) == 4 else euler(*e)

def from_to(a, b):
    """The shortest rotation taking direction a onto direction b."""
    a, b = vnorm(a), vnorm(b)
    d = dot(a, b)
    if d > 0.999999:
        return (0.0, 0.0, 0.0, 1.0)
    if d < -0.999999:
        axis = cross((1, 0, 0), a)
        if vlen(axis) < 1e-6:
            axis = cross((0, 1, 0), a)
        return qaxis(vnorm(axis), 180.0)
    c = cross(a, b)
    q = (c[0], c[1], c[2], 1.0 + d)
    n = math.sqrt(sum(x * x for x in q))
    return tuple(x / n for x in q)

def lerp(a, b, t):
    return a + (b - a) * t

def smooth(t):
    t = max(0.0, min(1.0, t))
    return t * t * (3 - 2 * t)

# ---------------------------------------------------------------- the two builds

CARETAKER_SCALE = 2.1   # her leg chain over the child's
CARETAKER_CADENCE = 1.4 / CARETAKER_SCALE   # locomotion state speed: walk 1.4 m/s from the child's 1.0

def build(name):
    """Bones (name, parent, local position) and meshes for one build. Rest rotations are identity."""
    if name == "child":
        s = 1.0
        hips_y, joint_drop, joint_x = 0.47, 0.03, 0.07
        spine, chest, neck, head, head_r = 0.07, 0.10, 0.11, 0.04, 0.11
        shoulder = (0.07, 0.085, 0.0)
        arm_out, upper_arm, lower_arm, hand = 0.085, 0.14, 0.12, 0.045
    else:
        s = CARETAKER_SCALE
        hips_y, joint_drop, joint_x = 0.44 * s + 0.07, 0.07, 0.095
        spine, chest, neck, head, head_r = 0.12, 0.16, 0.20, 0.07, 0.105
        shoulder = (0.08, 0.17, 0.0)
        arm_out, upper_arm, lower_arm, hand = 0.10, 0.28, 0.25, 0.08
    thigh, shin, ankle = 0.20 * s, 0.19 * s, 0.05 * s
    bones = [("Hips", None, (0, hips_y, 0)),
             ("Spine", "Hips", (0, spine, 0)),
             ("Chest", "Spine", (0, chest, 0)),
             ("Neck", "Chest", (0, neck, 0)),
             ("Head", "Neck", (0, head, 0))]
    for side, sx in (("Left", -1), ("Right", 1)):
        bones += [(f"{side}Shoulder", "Chest", (sx * shoulder[0], shoulder[1], shoulder[2])),
                  (f"{side}UpperArm", f"{side}Shoulder", (sx * arm_out, 0, 0)),
                  (f"{side}LowerArm", f"{side}UpperArm", (0, -upper_arm, 0)),
                  (f"{side}Hand", f"{side}LowerArm", (0, -lower_arm, 0)),
                  (f"{side}Thumb", f"{side}Hand", (-sx * 0.25 * hand, -0.3 * hand, 0.35 * hand)),
                  (f"{side}Index", f"{side}Hand", (0, -0.9 * hand, 0.3 * hand)),
                  (f"{side}Fingers", f"{side}Hand", (sx * 0.1 * hand, -0.9 * hand, -0.15 * hand))]
    for side, sx in (("Left", -1), ("Right", 1)):
        bones += [(f"{side}UpperLeg", "Hips", (sx * joint_x, -joint_drop, 0)),
                  (f"{side}LowerLeg", f"{side}UpperLeg", (0, -thigh, 0)),
                  (f"{side}Foot", f"{side}LowerLeg", (0, -shin, 0))]
    dims = dict(s=s, hips_y=hips_y, joint_drop=joint_drop, thigh=thigh, shin=shin, ankle=ankle,
                spine=spine, chest=chest, neck=neck, head=head, head_r=head_r, shoulder=shoulder,
                arm_out=arm_out, upper_arm=upper_arm, lower_arm=lower_arm, hand=hand)
    return bones, dims

# ---------------------------------------------------------------- forward kinematics

class Skeleton:
    def __init__(self, name):
        self.bones, self.dims = build(name)
        self.parent = {b: p for b, p, _ in self.bones}
        self.rest = {b: pos for b, _, pos in self.bones}

    def world(self, pose, hips_offset=(0, 0, 0), root=(0, 0, 0)):
        """pose: bone -> Euler (x, y, z). Returns bone -> (world position, world rotation)."""
        out = {}
        for b, p, pos in self.bones:
            local_q = to_q(pose.get(b, (0, 0, 0)))
            lp = vadd(pos, hips_offset) if b == "Hips" else pos
            if p is None:
                out[b] = (vadd(root, lp), local_q)
            else:
                pp, pq = out[p]
                out[b] = (vadd(pp, qrot(pq, lp)), qmul(pq, local_q))
        return out

CHILD = Skeleton("child")
D = CHILD.dims
LEG = D["thigh"] + D["shin"]

def leg_ik(dz, dy):
    """Hip-relative ankle target (forward dz, up dy < 0) -> thigh forward angle, knee flex (radians)."""
    lt, ls = D["thigh"], D["shin"]
    dist = math.hypot(dz, dy)
    dist = min(dist, (lt + ls) * 0.9999)
    alpha = math.atan2(dz, -dy)
    phi = alpha + math.acos(max(-1, min(1, (lt * lt + dist * dist - ls * ls) / (2 * lt * dist))))
    kappa = math.pi - math.acos(max(-1, min(1, (lt * lt + ls * ls - dist * dist) / (2 * lt * ls))))
    return phi, kappa

def leg_pose(side, phi, kappa, foot_world_fwd_deg, parent_x=0.0):
    """Euler keys for one leg from world forward angles; parent_x is the Hips pitch (Euler x)."""
    thigh_x = -math.degrees(phi) - parent_x
    knee_x = math.degrees(kappa)
    shin_world_fwd = math.degrees(phi - kappa)
    foot_x = shin_world_fwd - foot_world_fwd_deg
    return {f"{side}UpperLeg": (thigh_x, 0, 0), f"{side}LowerLeg": (knee_x, 0, 0), f"{side}Foot": (foot_x, 0, 0)}

def planted_leg(side, hip_joint_y, dz, lift=0.0, toe_fwd=0.0):
    phi, kappa = leg_ik(dz, D["ankle"] + lift - hip_joint_y)
    return leg_pose(side, phi, kappa, toe_fwd)

REST_JOINT = D["hips_y"] - D["joint_drop"]   # hip joint height standing straight

# ---------------------------------------------------------------- gaits

def gait_clip(name, T, duty, theta, k_contact, lift, cap, arm_amp, elbow, lean, run, rise, samples):
    """A walk or run cycle. Left heel strike at t = 0, right at T/2."""
    lc = k_contact * LEG                       # hip-to-ankle distance at contact
    Dst = 2 * lc * math.sin(math.radians(theta))
    v = Dst / (duty * T)

    def foot(t, offset):
        p = (t / T + offset) % 1.0
        if p < duty:                           # stance: back at exactly the root speed
            return True, Dst / 2 - Dst * (p / duty), 0.0, 0.0
        # Swing: in the world the foot starts and stops at rest, travelling the whole stride
        # v*T; it lifts straight off and sets straight down, so it never scuffs near the floor.
        s = (p - duty) / (1 - duty)
        world = v * T * (s - math.sin(2 * math.pi * s) / (2 * math.pi))
        dz = -Dst / 2 + world - v * (1 - duty) * T * s
        return False, dz, lift * math.sin(math.pi * s), s

    def reach(dz, up):
        return D["ankle"] + up + math.sqrt(max(0.0, lc * lc - dz * dz))

    def height(t):
        # As high as every foot allows (the swing foot too, so the hip is already down when it
        # lands), never above the cap; in a flight phase a little rise between the contacts.
        feet = (foot(t, 0.0), foot(t, 0.5))
        h = min(cap, min(reach(dz, up) for _, dz, up, _ in feet))
        if run and not any(st for st, _, _, _ in feet):
            u = (((t / T) % 0.5) - duty) / (0.5 - duty)
            h = min(h, min(cap, reach(Dst / 2, 0.0)) + rise * math.sin(math.pi * u))
        return h

    frames = []
    for i in range(samples + 1):
        t = T * i / samples
        hj = height(t)
        pose = {}
        for side, off in (("Left", 0.0), ("Right", 0.5)):
            st, dz, lf, s = foot(t, off)
            if st:
                toe = 0.0
            elif s < 0.5:
                toe = -25.0 * math.sin(math.pi * s * 2)          # toes down as the foot leaves
            else:
                toe = 12.0 * math.sin(math.pi * (s - 0.5) * 2)   # up as it reaches for the ground
            pose.update(planted_leg(side, hj, dz, lf, toe))
        ph = 2 * math.pi * t / T
        # Arms swing against the legs: the left arm is back when the left foot lands.
        for side, sx, sign in (("Left", -1, -1), ("Right", 1, 1)):
            fwd = sign * arm_amp * math.cos(ph)
            pose[f"{side}UpperArm"] = (-fwd, 0, sx * (10 if run else 6))
            pose[f"{side}LowerArm"] = (-(elbow + 0.3 * max(0.0, fwd)), 0, 0)
        twist = (5 if run else 4) * math.cos(ph)
        pose["Spine"] = (lean * 0.5, twist, 0)
        pose["Chest"] = (lean * 0.5, twist * 0.5, 0)
        pose["Neck"] = (-lean * 0.5, -twist * 0.8, 0)
        pose["Head"] = (-lean * 0.4, -twist * 0.4, 0)
        frames.append((t, pose, (0, hj - REST_JOINT, 0)))
    clip = Clip(name, T, True, "smooth")
    clip.frames(frames)
    clip.root_position = [(0, (0, 0, 0)), (T, (0, 0, v * T))]
    clip.note = (f"{name}: cycle {T:g} s, duty {duty:g}, leg angle at contact {theta:g} deg, hip-to-ankle "
                 f"{lc:.4f} m, stance travel {Dst:.4f} m, root speed {v:.4f} m/s (child build)")
    clip.speed = v
    return clip

# ---------------------------------------------------------------- clip writing

class Clip:
    def __init__(self, name, length, loop, interpolation="linear"):
        self.name, self.length, self.loop, self.interp = name, length, loop, interpolation
        self.rot = {}        # bone -> [(t, (x, y, z))]
        self.hips = []       # [(t, (x, y, z))]
        self.root_position = None
        self.root_yaw = None
        self.note = None
        self.events = []

    def frames(self, frames):
        for t, pose, hips in frames:
            for b, e in pose.items():
                self.rot.setdefault(b, []).append((t, e))
            if hips is not None:
                self.hips.append((t, hips))

    def write(self):
        lines = ["# Made by tools/clipgen/clipgen.py; edit the generator, not this file."]
        if self.note:
            lines.append("# " + self.note)
        lines += [f"length: {fmt(self.length)}", f"loop: {'true' if self.loop else 'false'}",
                  f"interpolation: {self.interp}"]
        if self.root_position or self.root_yaw:
            lines.append("root:")
            lines.append("  interpolation: linear")
            if self.root_position:
                lines.append("  position:")
                for t, v in self.root_position:
                    lines.append(f"    - [{fmt(t)}, {fmt(v[0], 4)}, {fmt(v[1], 4)}, {fmt(v[2], 4)}]")
            if self.root_yaw:
                lines.append("  yaw:")
                for t, v in self.root_yaw:
                    lines.append(f"    - [{fmt(t)}, {fmt(v, 2)}]")
        lines.append("bones:")
        if self.hips and any(abs(c) > 1e-6 for _, h in self.hips for c in h):
            lines.append("  Hips:")
            lines.append("    position:")
            for t, h in self.hips:
                lines.append(f"      - [{fmt(t)}, {fmt(h[0], 4)}, {fmt(h[1], 4)}, {fmt(h[2], 4)}]")
            if "Hips" in self.rot and any(abs(c) > 1e-3 for _, e in self.rot["Hips"] for c in e):
                lines.append("    rotation:")
                for t, e in self.rot["Hips"]:
                    lines.append(f"      - [{fmt(t)}, {fmt(e[0], 2)}, {fmt(e[1], 2)}, {fmt(e[2], 2)}]")
        order = [b for b, _, _ in CHILD.bones]
        for b in order:
            if b == "Hips" and self.hips and any(abs(c) > 1e-6 for _, h in self.hips for c in h):
                continue
            keys = self.rot.get(b)
            if not keys:
                continue
            lines.append(f"  {b}:")
            lines.append("    rotation:")
            if any(len(e) == 4 for _, e in keys):
                # Solved arms and legs are quaternions; keep neighbouring keys in one hemisphere
                # so the spline between them takes the short way.
                prev = None
                for t, e in keys:
                    q = to_q(e)
                    if prev is not None and sum(a * b for a, b in zip(q, prev)) < 0:
                        q = tuple(-x for x in q)
                    prev = q
                    lines.append(f"      - [{fmt(t)}, {fmt(q[0], 5)}, {fmt(q[1], 5)}, {fmt(q[2], 5)}, {fmt(q[3], 5)}]")
                continue
            for t, e in keys:
                lines.append(f"      - [{fmt(t)}, {fmt(e[0], 2)}, {fmt(e[1], 2)}, {fmt(e[2], 2)}]")
        if self.events:
            lines.append("events:")
            for t, n in self.events:
                lines.append(f"  - {{ t: {fmt(t)}, name: {n} }}")
        with open(os.path.join(CLIPS, self.name + ".yaml"), "w") as f:
            f.write("\n".join(lines) + "\n")

def fmt(v, digits=4):
    s = f"{v:.{digits}f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s

def keyed(name, length, loop, keys, samples=None, interp="smooth"):
    """A clip from a few key poses: keys = [(t, pose, hips)], eased between."""
    clip = Clip(name, length, loop, interp)
    bones = sorted({b for _, p, _ in keys for b in p})
    frames = []
    for t, pose, hips in keys:
        full = {b: pose.get(b, (0, 0, 0)) for b in bones}
        frames.append((t, full, hips))
    clip.frames(frames)
    return clip

# ---------------------------------------------------------------- poses

def stand(arm_out=7, breathe=0.0, look=0.0):
    p = {}
    for side, sx in (("Left", -1), ("Right", 1)):
        p[f"{side}UpperArm"] = (2, 0, sx * arm_out)
        p[f"{side}LowerArm"] = (-8, 0, 0)
        p[f"{side}Fingers"] = (-15, 0, 0)
        p[f"{side}Index"] = (-10, 0, 0)
    p["Spine"] = (breathe * 0.5, 0, 0)
    p["Chest"] = (-breathe, 0, 0)
    p["Neck"] = (breathe * 0.5, look * 0.4, 0)
    p["Head"] = (breathe * 0.3, look * 0.6, 0)
    return p

def with_legs(p, hip_joint_y, left_dz=0.0, right_dz=0.0, left_lift=0.0, right_lift=0.0, left_toe=0.0, right_toe=0.0):
    p = dict(p)
    p.update(planted_leg("Left", hip_joint_y, left_dz, left_lift, left_toe))
    p.update(planted_leg("Right", hip_joint_y, right_dz, right_lift, right_toe))
    return p

def hips_at(joint_y):
    return (0, joint_y - REST_JOINT, 0)

STAND_JOINT = REST_JOINT - 0.004   # knees just off locked

def idle_clip():
    T, n = 3.0, 12
    frames = []
    for i in range(n + 1):
        t = T * i / n
        ph = 2 * math.pi * t / T
        br = 1.6 * math.sin(ph)
        look = 6 * math.sin(ph + 0.6)
        hj = STAND_JOINT - 0.003 * (1 - math.cos(ph)) / 2
        p = with_legs(stand(arm_out=7 + 1.5 * math.sin(ph), breathe=br, look=look), hj)
        frames.append((t, p, hips_at(hj)))
    clip = Clip("idle", T, True, "smooth")
    clip.frames(frames)
    clip.note = "idle: breathing, a slow look around"
    return clip

def turn_clip(name, yaw):
    # Steps in place, one foot then the other, while the root turns.
    T, n = 1.0, 16
    frames = []
    for i in range(n + 1):
        t = T * i / n
        u = t / T
        hj = STAND_JOINT - 0.012
        ll = 0.05 * max(0.0, math.sin(2 * math.pi * u))       # left foot up in the first half
        rl = 0.05 * max(0.0, -math.sin(2 * math.pi * u))      # right foot in the second
        p = stand(arm_out=9)
        p["Spine"] = (2, yaw * 0.05 * math.sin(2 * math.pi * u), 0)
        p["Head"] = (0, yaw * 0.12, 0)
        p = with_legs(p, hj, 0.0, 0.0, ll, rl, 0, 0)
        frames.append((t, p, hips_at(hj)))
    clip = Clip(name, T, True, "smooth")
    clip.frames(frames)
    clip.root_yaw = [(0, 0.0), (T, yaw)]
    clip.note = f"{name}: steps in place while the root turns {yaw:+.0f} deg per second"
    return clip

def jump_clip():
    T = 0.8
    crouch = REST_JOINT - 0.07
    up = REST_JOINT - 0.002
    def arms(fwd, out, elbow):
        p = {}
        for side, sx in (("Left", -1), ("Right", 1)):
            p[f"{side}UpperArm"] = (-fwd, 0, sx * out)
            p[f"{side}LowerArm"] = (-elbow, 0, 0)
        return p
    k0 = with_legs(stand(), STAND_JOINT)
    k1 = with_legs({**arms(-45, 12, 20), "Spine": (14, 0, 0), "Chest": (6, 0, 0), "Neck": (-10, 0, 0), "Head": (-6, 0, 0)}, crouch, 0.02, 0.02)
    k2 = with_legs({**arms(150, 20, 10), "Spine": (-4, 0, 0), "Chest": (-4, 0, 0), "Neck": (4, 0, 0), "Head": (2, 0, 0)}, up, 0.0, 0.0, 0, 0, -35, -35)
    tuck = {**arms(70, 45, 35), "Spine": (8, 0, 0), "Chest": (4, 0, 0), "Neck": (-6, 0, 0), "Head": (-4, 0, 0),
            "LeftUpperLeg": (-45, 0, -4), "LeftLowerLeg": (70, 0, 0), "LeftFoot": (-10, 0, 0),
            "RightUpperLeg": (-20, 0, 4), "RightLowerLeg": (55, 0, 0), "RightFoot": (-15, 0, 0)}
    hold = dict(tuck)
    hold["LeftUpperLeg"] = (-40, 0, -4)
    hold["RightUpperLeg"] = (-25, 0, 4)
    keys = [(0.0, k0, hips_at(STAND_JOINT)), (0.14, k1, hips_at(crouch)), (0.26, k2, hips_at(up)),
            (0.48, tuck, hips_at(REST_JOINT)), (T, hold, hips_at(REST_JOINT))]
    clip = keyed("jump", T, False, keys)
    clip.note = "jump: crouch, push off, tuck in the air and hold (the body is moved by physics)"
    return clip

def fall_clip():
    T, n = 0.8, 16
    frames = []
    for i in range(n + 1):
        t = T * i / n
        ph = 2 * math.pi * t / T
        p = {"Spine": (-6, 0, 0), "Chest": (-4, 0, 0), "Neck": (6, 0, 0), "Head": (4, 0, 0)}
        for side, sx, sg in (("Left", -1, 1), ("Right", 1, -1)):
            p[f"{side}UpperArm"] = (-(140 + 15 * sg * math.sin(ph)), 0, sx * (35 + 10 * math.sin(ph)))
            p[f"{side}LowerArm"] = (-(25 + 10 * math.cos(ph)), 0, 0)
            p[f"{side}UpperLeg"] = (-(30 + 20 * sg * math.sin(ph)), 0, sx * 5)
            p[f"{side}LowerLeg"] = (45 + 20 * sg * math.cos(ph), 0, 0)
            p[f"{side}Foot"] = (-10, 0, 0)
        frames.append((t, p, hips_at(REST_JOINT)))
    clip = Clip("fall", T, True, "smooth")
    clip.frames(frames)
    clip.note = "fall: airborne, arms up, legs pedalling"
    return clip

def land_clip():
    T = 0.5
    impact = REST_JOINT - 0.08
    k0 = with_legs({**stand(arm_out=25), "Spine": (4, 0, 0)}, REST_JOINT - 0.02)
    k1 = with_legs({**stand(arm_out=30), "Spine": (18, 0, 0), "Chest": (6, 0, 0), "Neck": (-12, 0, 0), "Head": (-8, 0, 0),
                    "LeftUpperArm": (-35, 0, -30), "RightUpperArm": (-35, 0, 30)}, impact)
    k2 = with_legs({**stand(arm_out=14), "Spine": (6, 0, 0), "Neck": (-4, 0, 0)}, REST_JOINT - 0.03)
    k3 = with_legs(stand(), STAND_JOINT)
    keys = [(0.0, k0, hips_at(REST_JOINT - 0.02)), (0.1, k1, hips_at(impact)),
            (0.3, k2, hips_at(REST_JOINT - 0.03)), (T, k3, hips_at(STAND_JOINT))]
    clip = keyed("land", T, False, keys)
    clip.note = "land: impact crouch and recover, in place"
    return clip

def run_land_clip():
    T = 0.45
    # The root keeps moving on, slowing from running toward walking speed.
    root = [(0.0, 0.0), (0.15, 0.33), (0.3, 0.58), (T, 0.76)]
    keys = []
    # One foot lands ahead, the other pushes off behind; both come back under the body.
    for t, dip, lean, ldz, rdz, rlift in ((0.0, 0.03, 14, 0.12, -0.10, 0.0), (0.1, 0.07, 20, 0.08, -0.12, 0.0),
                                          (0.25, 0.05, 12, 0.04, -0.06, 0.03), (T, 0.015, 6, 0.02, -0.02, 0.0)):
        hj = REST_JOINT - dip
        p = {**stand(arm_out=18), "Spine": (lean, 0, 0), "Chest": (lean * 0.3, 0, 0), "Neck": (-lean * 0.6, 0, 0), "Head": (-lean * 0.3, 0, 0),
             "LeftUpperArm": (-30 * (1 - t / T) , 0, -14), "RightUpperArm": (25 * (1 - t / T), 0, 14)}
        p = with_legs(p, hj, ldz, rdz, 0, rlift, 0, -10 if t < T else 0)
        keys.append((t, p, hips_at(hj)))
    clip = keyed("run_land", T, False, keys)
    clip.root_position = [(t, (0, 0, z)) for t, z in root]
    clip.note = "run_land: landing in stride, slowing from about 2.2 m/s (child build)"
    return clip

# ---- crawling: hands and knees, torso pitched forward

CRAWL_PITCH = 72.0

def crawl_pose(t, T, moving):
    """Hands-and-knees pose: thighs swing about the hip, knees and hands stay near the floor."""
    lt = D["thigh"]
    knee_r = 0.045
    theta = math.radians(22 if moving else 0)
    duty = 0.66
    ph = t / T
    pose = {}
    hips_pitch = CRAWL_PITCH
    knee_h = []
    for side, off in (("Left", 0.0), ("Right", 0.5)):
        p = (ph + off) % 1.0
        if not moving:
            a, lift = 0.0, 0.0
        elif p < duty:
            a = theta - 2 * theta * (p / duty)
            lift = 0.0
        else:
            s = (p - duty) / (1 - duty)
            a = -theta + 2 * theta * (1 - math.cos(math.pi * s)) / 2
            lift = 0.03 * math.sin(math.pi * s)
        # Thigh world forward angle a; shin flat on the floor behind the knee; foot tops down.
        thigh_x = -math.degrees(a) - hips_pitch
        knee_flex = 90 + math.degrees(a) - math.degrees(math.atan2(lift, D["shin"])) * 0.5
        pose[f"{side}UpperLeg"] = (thigh_x, 0, 0)
        pose[f"{side}LowerLeg"] = (knee_flex, 0, 0)
        pose[f"{side}Foot"] = (90, 0, 0)
        knee_h.append((knee_r + lt * math.cos(a) + lift) if lift == 0.0 else None)
    planted = [h for h in knee_h if h is not None]
    joint_y = min(planted) if planted else knee_r + lt
    breathe = 0 if moving else 1.5 * math.sin(2 * math.pi * ph)
    pose["Spine"] = (-8 + breathe * 0.3, 0, 0)
    pose["Chest"] = (-10 - breathe, 0, 0)
    chest_pitch = hips_pitch - 18 - breathe * 0.7
    pose["Neck"] = (-(chest_pitch * 0.55), 0, 0)
    pose["Head"] = (-(chest_pitch * 0.45) + (4 * math.sin(2 * math.pi * ph) if not moving else 0), 0, 0)
    return pose, joint_y, chest_pitch

def crawl_clip(name, moving):
    T = 0.9 if moving else 2.0
    n = 24 if moving else 8
    lt = D["thigh"]
    theta = math.radians(22)
    duty = 0.66
    Dst = 2 * lt * math.sin(theta)
    v = Dst / (duty * T) if moving else 0.0
    frames = []
    for i in range(n + 1):
        t = T * i / n
        pose, joint_y, chest_pitch = crawl_pose(t, T, moving)
        # Hips sit so the hip joint is at joint_y; the joint hangs below the pitched pelvis.
        jd = D["joint_drop"]
        hips_y = joint_y + jd * math.cos(math.radians(CRAWL_PITCH))
        hips = (0, hips_y - D["hips_y"], jd * math.sin(math.radians(CRAWL_PITCH)))
        pose["Hips"] = (CRAWL_PITCH, 0, 0)
        # Arms: straight-ish down to the floor from wherever the shoulders are now.
        w = CHILD.world({**pose}, hips_offset=hips)
        for side, sx, off in (("Left", -1, 0.5), ("Right", 1, 0.0)):
            sp = w[f"{side}UpperArm"][0]
            if moving:
                p = (t / T + off) % 1.0
                if p < duty:
                    dz = 0.06 - 0.12 * (p / duty)
                    lift = 0.0
                else:
                    s = (p - duty) / (1 - duty)
                    dz = -0.06 + 0.12 * (1 - math.cos(math.pi * s)) / 2
                    lift = 0.03 * math.sin(math.pi * s)
            else:
                dz, lift = 0.02, 0.0
            target_y = 0.04 + lift
            lu, ll = D["upper_arm"], D["lower_arm"] + D["hand"] * 0.5
            dist = min(math.hypot(dz, sp[1] - target_y), (lu + ll) * 0.999)
            alpha = math.atan2(dz, sp[1] - target_y)
            # Elbows bend backward (toward the knees).
            up_fwd = alpha - math.acos(max(-1, min(1, (lu * lu + dist * dist - ll * ll) / (2 * lu * dist))))
            flex = math.pi - math.acos(max(-1, min(1, (lu * lu + ll * ll - dist * dist) / (2 * lu * ll))))
            pose[f"{side}UpperArm"] = (-math.degrees(up_fwd) - chest_pitch, 0, sx * 4)
            pose[f"{side}LowerArm"] = (-math.degrees(flex), 0, 0)
            # Palm flat on the floor, fingers forward.
            pose[f"{side}Hand"] = (math.degrees(up_fwd) + math.degrees(flex) - 90, 0, 0)
        frames.append((t, pose, hips))
    clip = Clip(name, T, True, "smooth")
    clip.frames(frames)
    if moving:
        clip.root_position = [(0, (0, 0, 0)), (T, (0, 0, v * T))]
        clip.note = f"{name}: knees swing {math.degrees(theta):.0f} deg about the hip, duty {duty:.2f}, cycle {T} s, root speed {v:.4f} m/s (child build)"
        clip.speed = v
    else:
        clip.note = f"{name}: on hands and knees, breathing"
    return clip

# ---------------------------------------------------------------- solved poses: idle poses and actions

class Build:
    """The skeleton the solved clips are made for. Clips speak the child's units: the caretaker's
    controller scales every translation by CARETAKER_SCALE, so her hips keys are the child's and
    her targets are mapped onto her body by landmarks (hips, shoulders, head)."""
    def __init__(self, name):
        self.name = name
        self.sk = CHILD if name == "child" else Skeleton(name)
        self.k = 1.0 if name == "child" else CARETAKER_SCALE
        d = self.sk.dims
        w = self.sk.world({})
        self.hips = w["Hips"][0][1]
        self.shoulder = w["RightUpperArm"][0]
        self.head = w["Head"][0][1]
        self.arm = d["upper_arm"] + d["lower_arm"]
        self.joint_x = self.sk.rest["RightUpperLeg"][0]
        self.ankle = d["ankle"]

    def clip(self, name):
        return name if self.name == "child" else f"{name}_{self.name}"

CHILD_BUILD = Build("child")
B = CHILD_BUILD   # the build being solved

class Head(tuple):
    """A target by the head (a hand at the chin or the eyes): offsets from the head bone keep their size."""
class Reach(tuple):
    """A target at arm's length (waving, reaching up): measured from the shoulder in arm lengths."""
class Own(tuple):
    """A target already in the build's own frame."""

def mapped(t):
    """A child-frame wrist target on the current build."""
    c = CHILD_BUILD
    x, y, z = t
    if isinstance(t, Own):
        return tuple(t)
    if isinstance(t, Head):
        return (x * B.shoulder[0] / c.shoulder[0], B.head + (y - c.head), z)
    if isinstance(t, Reach):
        k = B.arm / c.arm
        return (B.shoulder[0] + (x - c.shoulder[0]) * k, B.shoulder[1] + (y - c.shoulder[1]) * k, z * k)
    # The torso: across by the shoulders, up by the hips and shoulders, forward a little deeper.
    if y <= c.hips:
        my = y * B.hips / c.hips
    elif y <= c.shoulder[1]:
        my = B.hips + (y - c.hips) * (B.shoulder[1] - B.hips) / (c.shoulder[1] - c.hips)
    else:
        my = B.shoulder[1] + (y - c.shoulder[1]) * (B.head - B.shoulder[1]) / (c.head - c.shoulder[1])
    return (x * B.shoulder[0] / c.shoulder[0], my, z * (1.0 if B is c else 1.25))

def limb(pose, hips, upper, lower, end, target, hint, end_world=None):
    """Sets pose[upper] and pose[lower] (quaternions) so that `end` reaches `target` (the build's
    own frame), bending toward `hint`; with end_world, also turns `end` to that world rotation.
    `hips` is the clip's hips key (child units). The bones turn the shortest way from their
    parents, so no twist is added."""
    sk = B.sk
    w = sk.world(pose, hips_offset=vscale(hips, B.k))
    a = w[upper][0]
    parent_rot = w[sk.parent[upper]][1]
    la, lb = vlen(sk.rest[lower]), vlen(sk.rest[end])
    d = vsub(target, a)
    dist = max(abs(la - lb) + 1e-4, min(vlen(d), (la + lb) * 0.9999))
    u = vnorm(d)
    h = vsub(hint, vscale(u, dot(hint, u)))
    v = vnorm(h) if vlen(h) > 1e-6 else vnorm(cross(u, (1, 0, 0)))
    cos_a = max(-1.0, min(1.0, (la * la + dist * dist - lb * lb) / (2 * la * dist)))
    sin_a = math.sqrt(max(0.0, 1 - cos_a * cos_a))
    joint = vadd(a, vscale(vadd(vscale(u, cos_a), vscale(v, sin_a)), la))
    upper_w = qmul(from_to(qrot(parent_rot, sk.rest[lower]), vsub(joint, a)), parent_rot)
    pose[upper] = qmul(qconj(parent_rot), upper_w)
    goal = vadd(a, vscale(u, dist))
    lower_w = qmul(from_to(qrot(upper_w, sk.rest[end]), vsub(goal, joint)), upper_w)
    pose[lower] = qmul(qconj(upper_w), lower_w)
    if end_world is not None:
        pose[end] = qmul(qconj(lower_w), to_q(end_world))
    return pose

def mirror(side, v):
    """A right-side point or direction for either side (x flips for the left); keeps its kind."""
    m = (v[0] if side == "Right" else -v[0], v[1], v[2])
    return type(v)(m) if isinstance(v, (Head, Reach, Own)) else m

def arms(pose, hips, right_wrist, right_hint, left_wrist=None, left_hint=None, palm=None):
    """Both arms to wrist targets (child frame, mapped onto the build); the left mirrors the
    right unless given."""
    for side in ("Right", "Left"):
        if side == "Right":
            t, h = right_wrist, right_hint
        else:
            t = left_wrist if left_wrist is not None else mirror("Left", right_wrist)
            h = left_hint if left_hint is not None else mirror("Left", right_hint)
        end_world = None
        if palm is not None:
            end_world = palm if side == "Right" else euler(palm[0], -palm[1], -palm[2])
        limb(pose, hips, f"{side}UpperArm", f"{side}LowerArm", f"{side}Hand", mapped(t), h, end_world)
    return pose

def legs(pose, hips, left_ankle=None, right_ankle=None, knee=(0, 0, 1), foot=(0, 0, 0, 1)):
    """Both legs to ankle targets in the child's frame (default: where they stand at rest), the
    feet turned to `foot` in the world (flat on the floor by default)."""
    c = CHILD_BUILD
    rest = {"Left": (-c.joint_x, c.ankle, 0.0), "Right": (c.joint_x, c.ankle, 0.0)}
    for side, target in (("Left", left_ankle), ("Right", right_ankle)):
        t = target if target is not None else rest[side]
        # The legs are the child's scaled, but the hips are wider: x goes by the hip joints.
        t = (t[0] * B.joint_x / c.joint_x, t[1] * B.k, t[2] * B.k)
        limb(pose, hips, f"{side}UpperLeg", f"{side}LowerLeg", f"{side}Foot", t, knee, foot)
    return pose

def fingers(pose, curl):
    for side, sx in (("Left", -1), ("Right", 1)):
        pose[f"{side}Index"] = (-10, 0, -sx * curl)
        pose[f"{side}Fingers"] = (-10, 0, -sx * curl)
        pose[f"{side}Thumb"] = (-curl * 0.3, 0, -sx * curl * 0.4)
    return pose

def body(spine=(0, 0, 0), chest=(0, 0, 0), neck=(0, 0, 0), head=(0, 0, 0), hips_rot=None):
    p = {"Spine": spine, "Chest": chest, "Neck": neck, "Head": head}
    if hips_rot is not None:
        p["Hips"] = hips_rot
    return p

STAND_HIPS = (0, STAND_JOINT - REST_JOINT, 0)

def solved_clip(name, T, loop, keys, note, upper_only=False):
    """keys: [(t, make)] where make() returns (pose, hips offset). Upper-only clips key no legs or
    hips, so the base layer's legs go on underneath (walking while holding, say)."""
    frames = []
    for t, make in keys:
        pose, hips = make()
        if upper_only:
            pose = {b: v for b, v in pose.items() if "Leg" not in b and "Foot" not in b and b != "Hips"}
            hips = None
        frames.append((t, pose, hips))
    bones = sorted({b for _, p, _ in frames for b in p})
    clip = Clip(B.clip(name), T, loop, "smooth")
    full = []
    for t, pose, hips in frames:
        # A bone some keys leave out holds its rest pose there.
        full.append((t, {b: pose.get(b, (0, 0, 0)) for b in bones}, hips))
    clip.frames(full)
    clip.note = note if B is CHILD_BUILD else note + f" ({B.name}'s arms)"
    return clip

def standing(extra_body=None, hips=STAND_HIPS, hips_rot=None, breathe=0.0):
    p = stand(breathe=breathe)
    if extra_body:
        p.update(extra_body)
    if hips_rot is not None:
        p["Hips"] = hips_rot
    legs(p, hips)
    return p, hips

def cycle(T, n, make):
    """n + 1 keys over one loop; make(phase 0..1) -> (pose, hips)."""
    return [(T * i / n, (lambda u=i / n: make(u))) for i in range(n + 1)]

def breath(u, amp=1.6):
    return amp * math.sin(2 * math.pi * u)

def pose_clips():
    clips = []
    OUT_DOWN = (1, -0.6, -0.3)

    def p1(u):   # hands on hips
        p, h = standing(breathe=breath(u))
        arms(p, h, (0.13, 0.50, -0.015), (1, 0.1, -0.4), palm=euler(0, 0, 70))
        return fingers(p, 20), h

    def p2(u):   # arms crossed
        p, h = standing(breathe=breath(u), extra_body={"Head": (-3, 0, 4 * math.sin(2 * math.pi * u))})
        if B is CHILD_BUILD:
            arms(p, h, (-0.06, 0.63, 0.10), (1, -0.4, 0.1), left_wrist=(0.06, 0.61, 0.115), left_hint=(-1, -0.4, 0.1))
        else:
            # Her long forearms cross further: each hand by the other arm.
            arms(p, h, Own((-0.15, 1.28, 0.13)), (1, -0.4, 0.1), left_wrist=Own((0.15, 1.25, 0.145)), left_hint=(-1, -0.4, 0.1))
        return fingers(p, 50), h

    def p3(u):   # hands behind the back, rocking a little
        rock = 2.5 * math.sin(2 * math.pi * u)
        p, h = standing(breathe=breath(u), extra_body={"Spine": (rock, 0, 0), "Neck": (-rock, 0, 0)})
        arms(p, h, (0.035, 0.50, -0.11), (1, -0.2, -0.5))
        return fingers(p, 30), h

    def p4(u):   # thinking: a hand at the chin, the other arm across the belly
        tilt = 6 + 2 * math.sin(2 * math.pi * u)
        p, h = standing(extra_body={"Head": (4, -8, tilt), "Neck": (4, 0, 0)})
        arms(p, h, Head((0.03, 0.79, 0.10)), (1, -1, 0.2), left_wrist=(0.07, 0.60, 0.095), left_hint=(-1, -0.5, 0))
        return fingers(p, 60), h

    def p5(u):   # waving
        x = 0.30 + 0.06 * math.sin(2 * math.pi * u * 2)
        p, h = standing(extra_body={"Head": (0, 0, 4), "Chest": (0, 0, -3)})
        arms(p, h, Reach((x, 0.96, 0.04)), (1, -0.3, -0.2), left_wrist=Reach((-0.17, 0.47, 0.01)), left_hint=(-1, 0, -0.3))
        return p, h

    def p6(u):   # looking around
        yaw = 40 * math.sin(2 * math.pi * u)
        p, h = standing(breathe=breath(u), extra_body={"Spine": (0, yaw * 0.15, 0), "Chest": (0, yaw * 0.15, 0),
                                                      "Neck": (0, yaw * 0.3, 0), "Head": (-4, yaw * 0.4, 0)})
        return p, h

    def p7(u):   # weight on the right leg, hip out
        shift = 0.025 + 0.005 * math.sin(2 * math.pi * u)
        hips = (shift, STAND_JOINT - REST_JOINT - 0.01, 0)
        p = stand(breathe=breath(u))
        p.update({"Hips": (0, 0, 5), "Spine": (0, 0, -4), "Chest": (0, 0, -3), "Head": (0, 0, 5)})
        legs(p, hips, left_ankle=(-0.09, D["ankle"], 0.03))
        arms(p, hips, (0.15, 0.49, 0.0), (1, 0, -0.3), left_wrist=(-0.11, 0.50, -0.01), left_hint=(-1, 0.1, -0.4))
        return p, hips

    def p8(u):   # hands clasped in front
        p, h = standing(breathe=breath(u), extra_body={"Head": (6, 0, -3)})
        arms(p, h, (0.012, 0.47, 0.085), (1, -0.2, -0.3), palm=euler(0, 0, 30))
        return fingers(p, 55), h

    def p9(u):   # scratching the head
        x = 0.05 + 0.015 * math.sin(2 * math.pi * u * 3)
        p, h = standing(extra_body={"Head": (0, 0, -10), "Neck": (0, 0, -4)})
        arms(p, h, Head((x, 0.99, 0.0)), (1, 0.4, -0.1))
        return fingers(p, 40), h

    def p10(u):  # stretching up, then down again
        k = smooth(min(1.0, 2.2 * math.sin(math.pi * u)))
        y = lerp(0.47, 0.97, k)
        x = lerp(0.155, 0.13, k)
        p, h = standing(extra_body={"Spine": (-4 * k, 0, 0), "Chest": (-5 * k, 0, 0), "Head": (-10 * k, 0, 0)})
        arms(p, h, Reach((x, y, 0.02)), (1, 0, -0.3))
        return fingers(p, 10 * (1 - k)), h

    def p11(u):  # shy: swaying, head down and tilted
        sway = 6 * math.sin(2 * math.pi * u)
        p, h = standing(extra_body={"Spine": (2, sway, 0), "Chest": (0, sway * 0.5, 0), "Head": (10, -sway * 0.5, 8)})
        arms(p, h, (0.03, 0.50, -0.11), (1, -0.2, -0.5))
        return fingers(p, 30), h

    def p12(u):  # impatient: hands on hips, tapping the right foot
        tap = max(0.0, math.sin(2 * math.pi * u * 3))
        p, h = standing(extra_body={"Head": (2, 0, -3)})
        arms(p, h, (0.13, 0.50, -0.015), (1, 0.1, -0.4), palm=euler(0, 0, 70))
        # The heel stays down; the toes come up.
        p["RightFoot"] = qmul(to_q(p["RightFoot"]), euler(-18 * tap, 0, 0))
        return fingers(p, 20), h

    makers = [p1, p2, p3, p4, p5, p6, p7, p8, p9, p10, p11, p12]
    notes = ["hands on hips", "arms crossed", "hands behind the back, rocking", "thinking, a hand at the chin",
             "waving", "looking around", "weight on one leg, hip out", "hands clasped in front", "scratching the head",
             "stretching up and down", "shy, swaying", "impatient, tapping a foot"]
    for i, (make, note) in enumerate(zip(makers, notes), start=1):
        T = 3.0 if i not in (5, 9, 12) else 2.0
        clips.append(solved_clip(f"pose{i}", T, True, cycle(T, 12, make), f"pose{i}: idle pose, {note}"))
    return clips

def action_clips():
    clips = []

    # cry: hands at the eyes, head down, shoulders shaking with the sobs.
    def cry(u):
        sob = math.sin(2 * math.pi * u * 4)
        p, h = standing(extra_body={"Spine": (6, 0, 0), "Chest": (4 + 2 * sob, 0, 0), "Neck": (10, 0, 0), "Head": (12 + 2 * sob, 0, 0)})
        arms(p, h, Head((0.035, 0.80 - 0.008 * sob, 0.085)), (1, -1, -0.1))
        return fingers(p, 35), h
    clips.append(solved_clip("cry", 2.0, True, cycle(2.0, 16, cry), "cry: hands at the eyes, sobbing (upper body)", upper_only=True))

    # Scream: a start, arms up by the face, leaning back, then settling.
    def scream(k, settle):
        p, h = standing(extra_body={"Spine": (-8 * k, 0, 0), "Chest": (-6 * k, 0, 0), "Neck": (-6 * k, 0, 0), "Head": (-10 * k, 0, 0)})
        arms(p, h, Reach((lerp(0.155, 0.12, k), lerp(0.47, 0.86, k), lerp(0.0, 0.09, k))), (1, -0.6, -0.2))
        return fingers(p, 10 * k), h
    T = 1.4
    clips.append(solved_clip("scream", T, False, [(0, lambda: scream(0, 0)), (0.2, lambda: scream(1, 0)), (0.9, lambda: scream(0.9, 0)),
                                                  (T, lambda: scream(0, 1))], "scream: startled, arms up by the face (upper body)", upper_only=True))

    # Anger: fist on the hip, the other hand wagging a finger forward.
    def anger(u):
        wag = math.sin(2 * math.pi * u * 3)
        k = smooth(min(1.0, 4 * u)) * smooth(min(1.0, 4 * (1 - u)))
        p, h = standing(extra_body={"Spine": (4 * k, 0, 0), "Chest": (3 * k, -6 * k, 0), "Head": (6 * k, 0, 6 * wag * k)})
        arms(p, h, Reach((lerp(0.155, 0.20, k), lerp(0.47, 0.80, k), lerp(0.0, 0.20, k) + 0.02 * wag * k)), (1, -1, -0.3),
             left_wrist=(lerp(-0.155, -0.13, k), 0.50, lerp(0.0, -0.015, k)), left_hint=(-1, 0.1, -0.4))
        return fingers(p, 60 * k), h
    clips.append(solved_clip("anger", 1.6, False, cycle(1.6, 16, anger), "anger: a fist on the hip, wagging a finger (upper body)", upper_only=True))

    # Sit: on a seat as high as the shins, hands on the thighs, breathing.
    def sit(u):
        seat = D["shin"] + D["ankle"]
        hips = (0, seat + D["joint_drop"] - D["hips_y"], -D["thigh"])
        p = stand(breathe=breath(u))
        p.update({"Spine": (3, 0, 0), "Head": (4, 0, 0)})
        legs(p, hips, (-0.075, D["ankle"], 0.0), (0.075, D["ankle"], 0.0))
        arms(p, hips, (0.10, seat + 0.07, -0.02), (1, -0.5, -0.5))
        return p, hips
    clips.append(solved_clip("sit", 3.0, True, cycle(3.0, 8, sit), "sit: on a seat at knee height, hands on the thighs"))

    # Pick up: crouch, both hands to the floor in front, stand up holding it at the chest.
    def crouch(k, hands_y, hands_z, lean):
        hips = (0, STAND_JOINT - REST_JOINT - 0.16 * k, -0.05 * k)
        p = stand()
        p.update({"Spine": (lean, 0, 0), "Chest": (lean * 0.6, 0, 0), "Neck": (-lean * 0.3, 0, 0), "Head": (-lean * 0.3 + 10 * k, 0, 0)})
        legs(p, hips)
        arms(p, hips, (0.075, hands_y, hands_z), (1, -0.5, -0.6), palm=euler(0, 0, 60))
        return fingers(p, 40), hips
    T = 1.6
    clips.append(solved_clip("pick_up", T, False, [(0, lambda: crouch(0, 0.47, 0.0, 0)), (0.45, lambda: crouch(1, 0.12, 0.20, 35)),
                                                   (0.7, lambda: crouch(1, 0.13, 0.19, 33)), (1.2, lambda: crouch(0.2, 0.55, 0.16, 4)),
                                                   (T, lambda: crouch(0, 0.58, 0.16, 0))],
                             "pick up: crouch, hands to the floor, up with it at the chest"))

    # Push: leaning in, arms forward at chest height (upper body: the legs may walk).
    def push(u):
        effort = math.sin(2 * math.pi * u)
        p, h = standing(extra_body={"Spine": (12, 0, 0), "Chest": (6, 0, 0), "Neck": (-8, 0, 0), "Head": (-6, 0, 0)})
        arms(p, h, (0.11, 0.60, 0.27 + 0.01 * effort), (1, -0.8, -0.4), palm=euler(-80, 0, 0))
        return fingers(p, 10), h
    clips.append(solved_clip("push", 1.2, True, cycle(1.2, 8, push), "push: leaning in, arms forward (upper body)", upper_only=True))

    # Reach up: on tiptoe, arms up high, reaching a little further in turns.
    def reach(u):
        s1 = math.sin(2 * math.pi * u)
        hips = (0, STAND_JOINT - REST_JOINT + 0.025, 0)
        p = stand()
        p.update({"Spine": (-3, 0, 0), "Chest": (-4, 0, 0), "Head": (-18, 0, 0)})
        # Heels up: the ankles rise while the toes stay down.
        legs(p, hips, (-0.07, D["ankle"] + 0.025, -0.01), (0.07, D["ankle"] + 0.025, -0.01), foot=euler(25, 0, 0))
        arms(p, hips, Reach((0.10, 1.0 + 0.02 * s1, 0.06)), (1, 0, -0.2), left_wrist=Reach((-0.10, 1.0 - 0.02 * s1, 0.06)))
        return fingers(p, 20), hips
    clips.append(solved_clip("reach_up", 1.6, True, cycle(1.6, 8, reach), "reach up: on tiptoe, arms up high"))

    # Hold: carrying something in front with both hands (upper body: the legs may walk).
    def hold(u):
        p, h = standing(breathe=breath(u, 1.0))
        arms(p, h, (0.085, 0.58, 0.16), (1, -0.7, -0.3), palm=euler(0, 0, 60))
        return fingers(p, 50), h
    clips.append(solved_clip("hold", 2.0, True, cycle(2.0, 4, hold), "hold: carrying something in front with both hands (upper body)", upper_only=True))
    return clips

# ---------------------------------------------------------------- templates

STEP_SOUNDS = ["steps/sand_1.ogg", "steps/sand_2.ogg", "steps/sand_3.ogg"]
WATER_SOUNDS = ["steps/water_1.ogg", "steps/water_2.ogg", "steps/water_3.ogg"]
GROUND_LAYERS = (1 << 0) | (1 << 9) | (1 << 10)   # Default, Ground, Obstacle
WATER_LAYERS = 1 << 4

def abilities(child, d, foot_len):
    """The footsteps, hand IK and (for the caretaker) look-at and foot IK of a character, as YAML
    lines: components per bone, extra children per bone, root components, root children."""
    s = d["s"]
    ank = d["ankle"]
    r = 0.03 * s
    bone_components, bone_children = {}, {}
    for side in ("Left", "Right"):
        bone_components[f"{side}Hand"] = [
            "# Closes the fingers while a held item's hand IK is on.",
            "- type: HandPose", "  enabled: false"]
        # The volume hangs 1 cm (scaled) below the sole under the middle of the shoe, so it
        # touches the floor while the foot is planted and leaves it as the foot lifts.
        bone_children[f"{side}Foot"] = [[
            f"- name: {side}FootStep",
            f"  position: [0, 0, {fmt(foot_len * 0.3)}]",
            "  components:",
            "    - type: SphereShape",
            "      isTrigger: true",
            f"      radius: {fmt(r)}",
            f"      center: [0, {fmt(-ank + r - 0.01 * s)}, 0]",
            "    - type: AudioSource",
            "      playOnAwake: false",
            f"      minDistance: {fmt(1.5 if child else 2.5)}",
            f"      maxDistance: {fmt(15 if child else 25)}",
            "    - type: StepTrigger",
            f"      m_SoundType: {'TwoDimensionSound' if child else 'ThreeDimensionSound'}"]]
    clips = ", ".join(STEP_SOUNDS)
    water = ", ".join(WATER_SOUNDS)
    root_components = [
        "- type: StepsManager",
        "  Tracks: StepEffects/Footprints",
        "  Dust: StepEffects/Dust",
        "  WaterSplash: StepEffects/Splash",
        f"  StepsVolume: {fmt(0.35 if child else 0.5)}",
        "  DustParticles: 12",
        f"  GroundLayer: {{ value: {GROUND_LAYERS} }}    # Default, Ground, Obstacle",
        f"  WaterMask: {{ value: {WATER_LAYERS} }}       # Water",
        f"  clips: [{clips}]",
        f"  WaterClips: [{water}]",
        "- type: FullBodyIK"]
    if child:
        # The player's look-at and foot IK sit on an "IK" child that the scenes add.
        root_components += ["- type: LookAtIKHandler"]
    fp = 0.17 * (1 if child else 1.6)
    root_children = [
        "# Templates of the step effects: the steps clone them under the root at the first step.",
        "- name: StepEffects",
        "  active: false",
        "  children:",
        "    - name: Footprints",
        "      components:",
        "        - type: ParticleEmitter",
        "          playOnAwake: false",
        "          emissionRate: 0",
        "          maxParticles: 80",
        "          lifetime: 12",
        "          speed: 0",
        f"          size: {fmt(fp)}",
        "          startColor: [0.33, 0.24, 0.16, 0.5]",
        "          endColor: [0.33, 0.24, 0.16, 0]",
        "          spreadAngle: 0",
        "          alignment: Local",
        "          material: { texture: footprint.png, unlit: true }",
        "    - name: Dust",
        "      components:",
        "        - type: ParticleEmitter",
        "          playOnAwake: false",
        "          emissionRate: 0",
        "          maxParticles: 120",
        "          lifetime: 0.7",
        f"          speed: {fmt(0.3 * s)}",
        f"          size: {fmt(0.04 * s)}",
        f"          endSize: {fmt(0.13 * s)}",
        "          startColor: [0.86, 0.8, 0.68, 0.45]",
        "          endColor: [0.86, 0.8, 0.68, 0]",
        "          gravity: -0.03",
        "          spreadAngle: 60",
        "    - name: Splash",
        "      rotation: [-90, 0, 0]    # up",
        "      components:",
        "        - type: ParticleEmitter",
        "          playOnAwake: false",
        "          emissionRate: 0",
        "          maxParticles: 120",
        "          lifetime: 0.6",
        f"          speed: {fmt(1.1 * math.sqrt(s))}",
        f"          size: {fmt(0.035 * s)}",
        f"          endSize: {fmt(0.02 * s)}",
        "          startColor: [0.78, 0.9, 1, 0.9]",
        "          endColor: [0.78, 0.9, 1, 0]",
        "          gravity: 1",
        "          spreadAngle: 30"]
    if not child:
        root_children += [
            "# Her look-at and foot IK (the player keeps them on an \"IK\" child the same way).",
            "- name: IK",
            "  components:",
            "    - type: LookAtIK",
            "      weight: 0",
            "    - type: FootGroundingIK",
            "      maxStep: 0.45"]
    return bone_components, bone_children, root_components, root_children

# ---------------------------------------------------------------- the footprint texture

def footprint_png(path, n=64):
    """A soft white shoe sole, toes toward the top row (the decal's +y), for the footprint
    decals to tint."""
    import struct, zlib

    def ellipse(x, y, cx, cy, rx, ry):
        return math.hypot((x - cx) / rx, (y - cy) / ry) - 1.0

    rows = []
    for j in range(n):
        row = bytearray([0])
        for i in range(n):
            x, y = (i + 0.5) / n, (j + 0.5) / n
            a = ellipse(x, y, 0.5, 0.34, 0.2, 0.27)     # ball and toes
            b = ellipse(x, y, 0.5, 0.78, 0.135, 0.16)   # heel
            k = 0.25                                     # smooth union: a waist between them
            h = max(0.0, min(1.0, 0.5 + 0.5 * (b - a) / k))
            dist = b * (1 - h) + a * h - k * h * (1 - h)
            alpha = max(0.0, min(1.0, 0.5 - dist / 0.12))
            row += bytes([255, 255, 255, int(round(alpha * 255))])
        rows.append(bytes(row))
    raw = zlib.compress(b"".join(rows), 9)

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", n, n, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)

SKIN_CHILD, SKIN_ADULT = "#F6CFA9", "#E3B087"

def template(name):
    bones, d = build("child" if name == "Child" else "caretaker")
    s = d["s"]
    child = name == "Child"
    c = dict(
        skin=SKIN_CHILD if child else SKIN_ADULT,
        top="#4FA3E0" if child else "#C95B7A",
        bottom="#F2B632" if child else "#3B4A6B",
        hair="#8B5A2B" if child else "#4A2E1F",
        shoe="#E25B45" if child else "#2F2A28",
        eye="#2B211C",
        belt="#F4F1E8",
    )
    children_of = {}
    for b, p, pos in bones:
        children_of.setdefault(p, []).append((b, pos))
    meshes = {}

    def add(bone, mname, mesh, pos, scale, color, rot=(0, 0, 0), shadow=False):
        meshes.setdefault(bone, []).append((mname, mesh, pos, scale, color, rot, shadow))

    lt, ls, ank = d["thigh"], d["shin"], d["ankle"]
    ua, la, hand = d["upper_arm"], d["lower_arm"], d["hand"]
    hr = d["head_r"]
    if child:
        add("Hips", "Belly", "Sphere", (0, 0.06, 0.005), (0.27, 0.26, 0.22), c["bottom"], shadow=True)
        add("Spine", "Tummy", "Sphere", (0, 0.05, 0.01), (0.26, 0.22, 0.21), c["top"])
        add("Chest", "Torso", "Capsule", (0, 0.045, 0), (0.25, 0.09, 0.19), c["top"])
        add("Neck", "NeckMesh", "Cylinder", (0, 0.02, 0), (0.07, 0.03, 0.07), c["skin"])
        thigh_r, shin_r, arm_r, fore_r = 0.05, 0.042, 0.033, 0.03
    else:
        add("Hips", "Pelvis", "Capsule", (0, 0.03, 0), (0.3, 0.1, 0.2), c["bottom"], shadow=True)
        add("Spine", "Waist", "Capsule", (0, 0.08, 0), (0.26, 0.1, 0.18), c["top"])
        add("Hips", "Belt", "Cylinder", (0, 0.085, 0), (0.31, 0.02, 0.21), c["belt"])
        add("Chest", "Torso", "Capsule", (0, 0.1, 0), (0.34, 0.14, 0.21), c["top"])
        add("Neck", "NeckMesh", "Cylinder", (0, 0.04, 0), (0.085, 0.05, 0.085), c["skin"])
        thigh_r, shin_r, arm_r, fore_r = 0.075, 0.058, 0.045, 0.038
    # Head, face, hair
    add("Head", "HeadMesh", "Sphere", (0, hr * 0.92, 0), (hr * 2, hr * 2.05, hr * 1.95), c["skin"])
    eye = hr * (0.2 if child else 0.14)
    for sx in (-1, 1):
        add("Head", "EyeLeft" if sx < 0 else "EyeRight", "Sphere", (sx * hr * 0.36, hr * 1.0, hr * 0.88), (eye, eye * 1.2, eye * 0.6), c["eye"])
    add("Head", "Nose", "Sphere", (0, hr * 0.82, hr * 0.98), (hr * 0.18, hr * 0.16, hr * 0.16), c["skin"])
    if child:
        add("Head", "Hair", "Sphere", (0, hr * 1.25, -hr * 0.12), (hr * 2.1, hr * 1.5, hr * 2.05), c["hair"])
        add("Head", "Curl", "Sphere", (hr * 0.2, hr * 1.95, hr * 0.25), (hr * 0.5, hr * 0.45, hr * 0.5), c["hair"])
    else:
        add("Head", "Hair", "Sphere", (0, hr * 1.2, -hr * 0.15), (hr * 2.12, hr * 1.6, hr * 2.1), c["hair"])
        add("Head", "Bun", "Sphere", (0, hr * 1.55, -hr * 0.95), (hr * 0.9, hr * 0.9, hr * 0.9), c["hair"])
    for side in ("Left", "Right"):
        add(f"{side}Shoulder", f"{side}ShoulderMesh", "Sphere", (0, 0, 0), (arm_r * 2.6, arm_r * 2.4, arm_r * 2.4), c["top"])
        add(f"{side}UpperArm", f"{side}UpperArmMesh", "Capsule", (0, -ua / 2, 0), (arm_r * 2, (ua + arm_r) / 2, arm_r * 2), c["top"] if child else c["top"])
        add(f"{side}LowerArm", f"{side}LowerArmMesh", "Capsule", (0, -la / 2, 0), (fore_r * 2, (la + fore_r) / 2, fore_r * 2), c["skin"])
        add(f"{side}Hand", f"{side}Palm", "Sphere", (0, -hand * 0.45, 0), (hand * 0.95, hand * 1.1, hand * 0.6), c["skin"])
        add(f"{side}Thumb", f"{side}ThumbMesh", "Capsule", (0, -hand * 0.15, 0), (hand * 0.26, hand * 0.22, hand * 0.26), c["skin"])
        add(f"{side}Index", f"{side}IndexMesh", "Capsule", (0, -hand * 0.2, 0), (hand * 0.24, hand * 0.25, hand * 0.24), c["skin"])
        add(f"{side}Fingers", f"{side}FingersMesh", "Capsule", (0, -hand * 0.2, 0), (hand * 0.45, hand * 0.25, hand * 0.26), c["skin"])
        add(f"{side}UpperLeg", f"{side}UpperLegMesh", "Capsule", (0, -lt / 2, 0), (thigh_r * 2, (lt + thigh_r) / 2, thigh_r * 2), c["bottom"])
        add(f"{side}LowerLeg", f"{side}LowerLegMesh", "Capsule", (0, -ls / 2, 0), (shin_r * 2, (ls + shin_r) / 2, shin_r * 2),
            c["skin"] if child else c["bottom"])
        # The sole sits on the floor when the ankle is at its standing height.
        foot_len = ank * (2.6 if child else 2.3)
        shoe_h = ank * (1.0 if child else 0.75)
        add(f"{side}Foot", f"{side}Shoe", "Box", (0, -ank + shoe_h / 2, foot_len * 0.3), (shin_r * 2.3, shoe_h, foot_len), c["shoe"])

    bone_components, bone_children, root_components, root_children = abilities(child, d, foot_len)

    lines = [f"# Made by tools/clipgen/clipgen.py; edit the generator, not this file.",
             f"# The {'child' if child else 'caretaker'}: about {1.0 if child else 1.75} m tall, bones named as in docs/animation.md.",
             "# No body here: the locomotion adds its body and capsule to the root. The feet carry",
             "# trigger volumes for the footsteps (docs/abilities.md); they need that body to touch anything.",
             f"name: {name}",
             "components:",
             "  - type: AnimationController",
             f"    controller: controllers/{'child' if child else 'caretaker'}.yaml",
             "    applyRootMotion: true"] + ["  " + l for l in root_components] + [
             "children:",
             "  - name: Model",
             "    components:",
             "      # Passive (no asset): what the locomotion leans and cutscenes move.",
             "      - type: AnimationController"]

    def emit(bone, pos, indent):
        pad = " " * indent
        out = [f"{pad}- name: {bone}", f"{pad}  position: [{fmt(pos[0])}, {fmt(pos[1])}, {fmt(pos[2])}]"]
        if bone in bone_components:
            out.append(f"{pad}  components:")
            out += [f"{pad}    {l}" for l in bone_components[bone]]
        kids = [[f"{pad}    {l}" for l in extra] for extra in bone_children.get(bone, [])]
        for mname, mesh, mpos, scale, color, rot, shadow in meshes.get(bone, []):
            k = [f"{pad}    - name: {mname}",
                 f"{pad}      position: [{fmt(mpos[0])}, {fmt(mpos[1])}, {fmt(mpos[2])}]"]
            if rot != (0, 0, 0):
                k.append(f"{pad}      rotation: [{fmt(rot[0])}, {fmt(rot[1])}, {fmt(rot[2])}]")
            k += [f"{pad}      scale: [{fmt(scale[0])}, {fmt(scale[1])}, {fmt(scale[2])}]",
                  f"{pad}      components:",
                  f"{pad}        - type: MeshRenderer",
                  f"{pad}          mesh: {mesh}",
                  f'{pad}          material: {{ baseColor: "{color}" }}']
            if shadow:
                k += [f"{pad}          castsBlobShadow: true",
                      f"{pad}          blobShadowRadius: {fmt(0.28 if child else 0.38)}"]
            kids.append(k)
        for b, p in children_of.get(bone, []):
            kids.append(emit(b, p, indent + 4))
        if kids:
            out.append(f"{pad}  children:")
            for k in kids:
                out += k
        return out

    lines.append("    children:")
    for b, p in children_of[None]:
        lines += emit(b, p, 6)
    lines += ["  " + l for l in root_children]
    with open(os.path.join(TEMPLATES, name + ".yaml"), "w") as f:
        f.write("\n".join(lines) + "\n")

# ---------------------------------------------------------------- controllers

POSES = 12
# Actions-layer states: (state, clip, loops). One-shots go back to "None" at their end, loops
# play until something cross-fades away (an action's stop goes to "None").
ACTIONS = [("cry", "cry", True), ("Scream", "scream", False), ("Anger", "anger", False), ("Sit", "sit", True),
           ("PickUp", "pick_up", False), ("Push", "push", True), ("ReachUp", "reach_up", True), ("Hold", "hold", True)]

def controller(name):
    child = name == "child"
    suffix = "" if child else "_" + name
    if child:
        head = """# The child's state machine. The locomotion sets the parameters every move: "Walk" 0 or 1,
# "Run" 3 (not running) or 75..100 (damped), "Turn" and "AngleDeltaRad" in radians,
# "JumpHeight" the vertical speed, "JumpForward" the damped forward amount. It cross-fades to
# "Jump" itself, and to "Land" or "RunLand" while "Jumping" is still set when it lands.
"""
    else:
        head = """# The caretaker's state machine: the child's, for the longer legs of the adult build. The
# clips are made for the child; rootMotionScale stretches their translations (root motion and
# the hips' bob) to her leg length, and her locomotion plays at two thirds of the cadence, so
# she walks at 1.4 m/s and runs at 3.5 m/s with her feet planted. See docs/animation.md.
# The locomotion sets the parameters every move: "Walk" 0 or 1, "Run" 3 (not running) or
# 75..100 (damped), "Turn" and "AngleDeltaRad" in radians, "JumpHeight" the vertical speed,
# "JumpForward" the damped forward amount. It cross-fades to "Jump" itself, and to "Land" or
# "RunLand" while "Jumping" is still set when it lands.
"""
    out = ["# Made by tools/clipgen/clipgen.py; edit the generator, not this file.", head.rstrip("\n")]
    out.append("""# "pose" 1..12 picks an idle pose (the poses component sets it); 0 is the plain idle.
# Actions (bound by level scenes) play on the layer above "None", which shows nothing; the
# trigger "Cry" starts the crying from any of them.""")
    if not child:
        out += ["rootMotionScale: 2.1", ""]
    out.append("""parameters:
  Walk: float
  Turn: float
  Run: { type: float, default: 3 }
  JumpHeight: float
  JumpForward: float
  AngleDeltaRad: float
  OnGround: { type: bool, default: true }
  CanMove: { type: bool, default: true }
  Crawl: bool
  Jumping: bool
  Interacting: bool
  Action: bool
  pose: int
  Cry: trigger

layers:
  - name: Base
    default: Idle
    states:
      - name: Idle
        clip: idle
        transitions:
          - { to: Fall, when: ["!OnGround", "!Jumping"], seconds: 0.2 }
          - { to: Crawl, when: [Crawl], seconds: 0.3 }
          - { to: Locomotion, when: ["Walk > 0.5"], seconds: 0.2 }
          - { to: TurnInPlace, when: ["Turn > 0.35"], seconds: 0.15 }
          - { to: TurnInPlace, when: ["Turn < -0.35"], seconds: 0.15 }""")
    for i in range(1, POSES + 1):
        out.append(f"          - {{ to: Pose{i}, when: [\"pose == {i}\"], seconds: 0.4 }}")
    out.append("""
      # Walk at "Run" 3, run at 100; the damped "Run" blends the two on the way.
      - name: Locomotion""")
    if not child:
        out.append("        speed: 0.6667")
    out.append("""        blend:
          parameter: Run
          children:
            - { threshold: 3, clip: walk }
            - { threshold: 100, clip: run }
        transitions:
          - { to: Fall, when: ["!OnGround", "!Jumping"], seconds: 0.2 }
          - { to: Crawl, when: [Crawl], seconds: 0.3 }
          - { to: Idle, when: ["Walk < 0.5"], seconds: 0.25 }

      - name: TurnInPlace
        blend:
          parameter: Turn
          children:
            - { threshold: -1.5, clip: turn_left }
            - { threshold: 0, clip: idle }
            - { threshold: 1.5, clip: turn_right }
        transitions:
          - { to: Fall, when: ["!OnGround", "!Jumping"], seconds: 0.2 }
          - { to: Crawl, when: [Crawl], seconds: 0.3 }
          - { to: Locomotion, when: ["Walk > 0.5"], seconds: 0.2 }
          - { to: Idle, when: ["Turn > -0.2", "Turn < 0.2"], seconds: 0.2 }

      # Take-off and air; "Jumping" is set while this state plays.
      - name: Jump
        clip: jump
        behaviours:
          - { type: SetBoolOnState, parameter: Jumping }
        transitions:
          - { to: Fall, exitTime: 1, when: ["!OnGround"], seconds: 0.25 }
          - { to: Locomotion, exitTime: 1, when: [OnGround, "Walk > 0.5"], seconds: 0.2 }
          - { to: Idle, exitTime: 1, when: [OnGround], seconds: 0.2 }

      - name: Fall
        clip: fall
        transitions:
          - { to: RunLand, when: [OnGround, "Walk > 0.5"], seconds: 0.1 }
          - { to: Land, when: [OnGround], seconds: 0.1 }

      - name: Land
        clip: land
        transitions:
          - { to: Locomotion, exitTime: 0.85, when: ["Walk > 0.5"], seconds: 0.2 }
          - { to: Idle, exitTime: 0.85, seconds: 0.2 }

      - name: RunLand
        clip: run_land
        transitions:
          - { to: Locomotion, exitTime: 0.8, when: ["Walk > 0.5"], seconds: 0.2 }
          - { to: Idle, exitTime: 0.8, seconds: 0.25 }

      # Crawls faster with the damped forward amount.
      - name: Crawl
        blend:
          parameter: JumpForward
          children:
            - { threshold: 0, clip: crawl_idle }
            - { threshold: 0.5, clip: crawl_move }
        transitions:
          - { to: Fall, when: ["!OnGround", "!Jumping"], seconds: 0.2 }
          - { to: Idle, when: ["!Crawl"], seconds: 0.3 }""")
    out.append("""
      # Idle poses: standing still with "pose" set; any move goes back to the locomotion.""")
    for i in range(1, POSES + 1):
        out.append(f"""      - name: Pose{i}
        clip: pose{i}{suffix}
        transitions:
          - {{ to: Fall, when: ["!OnGround", "!Jumping"], seconds: 0.2 }}
          - {{ to: Crawl, when: [Crawl], seconds: 0.3 }}
          - {{ to: Locomotion, when: ["Walk > 0.5"], seconds: 0.25 }}
          - {{ to: TurnInPlace, when: ["Turn > 0.35"], seconds: 0.2 }}
          - {{ to: TurnInPlace, when: ["Turn < -0.35"], seconds: 0.2 }}
          - {{ to: Idle, when: ["pose != {i}"], seconds: 0.4 }}""")
    out.append("""
  - name: Actions
    default: None
    anyState:
      - { to: cry, when: [Cry], seconds: 0.3 }
    states:
      - name: None""")
    for state, clip, loops in ACTIONS:
        out.append(f"      - name: {state}")
        out.append(f"        clip: {clip}{suffix}")
        if not loops:
            out.append("        transitions:")
            if state == "PickUp":
                out.append("          - { to: Hold, exitTime: 0.95, when: [Action], seconds: 0.2 }")
            out.append("          - { to: None, exitTime: 0.95, seconds: 0.25 }")
    with open(os.path.join(ROOT, "content", "controllers", name + ".yaml"), "w") as f:
        f.write("\n".join(out) + "\n")

# ---------------------------------------------------------------- checks and main

def main():
    os.makedirs(CLIPS, exist_ok=True)
    walk = gait_clip("walk", T=0.58, duty=0.56, theta=25.0, k_contact=0.985, lift=0.045, cap=REST_JOINT - 0.008,
                     arm_amp=18, elbow=12, lean=3, run=False, rise=0.0, samples=32)
    run = gait_clip("run", T=0.48, duty=0.34, theta=32.0, k_contact=0.985, lift=0.11, cap=REST_JOINT - 0.03,
                    arm_amp=42, elbow=80, lean=12, run=True, rise=0.025, samples=32)
    clips = [idle_clip(), walk, run, turn_clip("turn_left", -90.0), turn_clip("turn_right", 90.0),
             crawl_clip("crawl_idle", False), crawl_clip("crawl_move", True),
             jump_clip(), fall_clip(), land_clip(), run_land_clip()]
    # Idle poses and actions are solved for each build: her arms are longer than the child's
    # scaled, so shared angles would put her hands elsewhere.
    global B
    for build in (CHILD_BUILD, Build("caretaker")):
        B = build
        clips += pose_clips() + action_clips()
    B = CHILD_BUILD
    for c in clips:
        c.write()
    for name in ("Child", "Caretaker"):
        template(name)
    for name in ("child", "caretaker"):
        controller(name)
    footprint_png(os.path.join(ROOT, "content", "textures", "footprint.png"))
    for c in clips:
        if getattr(c, "speed", None):
            print(f"{c.name:11s} child {c.speed:.3f} m/s   caretaker {c.speed * CARETAKER_SCALE * CARETAKER_CADENCE:.3f} m/s")
        if c.note:
            print("   ", c.note)
    print(f"caretaker rootMotionScale {CARETAKER_SCALE}, locomotion speed {CARETAKER_CADENCE:.4f}")

if __name__ == "__main__":
    main()
