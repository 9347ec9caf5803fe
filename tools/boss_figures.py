"""Writes the boss figures under content/Figures: one rig, clip table, skin and state machine per boss.

The clip tables are the designer data of the boss fights: each action's clip has the length its action lasts, and
its events (hits, throws, beams, rockets) sit inside that length. Run from the repository root; the JSON it writes
is what the game loads.
"""
import json, os

ROOT = "content/Figures"

HUMAN = [
    ("hip", None, 0, 90, {"offset": [0, 0.96], "style": "None", "group": "body", "draw": 0}),
    ("chest", "hip", 0.5, 0, {"group": "body", "draw": 2, "width": 2.2}),
    ("neck", "chest", 0.08, 0, {"group": "body", "draw": 2}),
    ("head", "neck", 0.36, 0, {"draw": 3}),
    ("upperArmR", "chest", 0.3, 165, {"at": 0.92, "group": "arm", "draw": 0, "width": 1.4}),
    ("lowerArmR", "upperArmR", 0.28, 20, {"group": "arm", "draw": 0, "width": 1.2}),
    ("handR", "lowerArmR", 0.07, 0, {"group": "arm", "draw": 0, "width": 1.6}),
    ("upperLegR", "hip", 0.46, 175, {"group": "leg", "draw": 1, "width": 1.5}),
    ("lowerLegR", "upperLegR", 0.44, -5, {"group": "leg", "draw": 1, "width": 1.3}),
    ("footR", "lowerLegR", 0.14, 100, {"group": "leg", "draw": 1}),
    ("upperLegL", "hip", 0.46, -175, {"group": "leg", "draw": 4, "width": 1.5}),
    ("lowerLegL", "upperLegL", 0.44, -5, {"group": "leg", "draw": 4, "width": 1.3}),
    ("footL", "lowerLegL", 0.14, 90, {"group": "leg", "draw": 4}),
    ("upperArmL", "chest", 0.3, -165, {"at": 0.92, "group": "arm", "draw": 5, "width": 1.4}),
    ("lowerArmL", "upperArmL", 0.28, 20, {"group": "arm", "draw": 5, "width": 1.2}),
    ("handL", "lowerArmL", 0.07, 0, {"group": "arm", "draw": 5, "width": 1.6}),
]
HUMAN_POINTS = [
    {"name": "LeftHand", "bone": "handL", "along": 0.5},
    {"name": "RightHand", "bone": "handR", "along": 0.5},
    {"name": "HeadTop", "bone": "head", "along": 1},
    {"name": "Body", "bone": "chest", "along": 0.5},
    {"name": "trail", "bone": "chest", "along": 1},
    {"name": "rightFeet", "bone": "footR", "along": 0.5},
]

def bones(table):
    out = []
    for name, parent, length, angle, extra in table:
        b = {"name": name, "length": length, "angle": angle}
        if parent: b["parent"] = parent
        b.update(extra)
        out.append(b)
    return out

def rig(name, table, points, comment, head="head", head_radius=0.18):
    return {"comment": comment, "name": name, "head": head, "headRadius": head_radius,
            "bones": bones(table), "points": points}

def k(*pairs):
    return [list(p) for p in pairs]

# ---- humanoid motifs ----
def idle(length=1.6):
    return {"name": "Idle", "length": length, "loop": True, "keys": {
        "hip": k((0, 0, 0, -0.03), (0.5, 0, 0, -0.06), (1, 0, 0, -0.03)),
        "chest": k((0, -4), (0.5, -1), (1, -4)),
        "upperArmL": k((0, 25), (0.5, 30), (1, 25)), "lowerArmL": k((0, 40), (1, 40)),
        "upperArmR": k((0, 35), (0.5, 40), (1, 35)), "lowerArmR": k((0, 45), (1, 45)),
        "upperLegL": k((0, 14), (1, 14)), "lowerLegL": k((0, -16), (1, -16)),
        "upperLegR": k((0, -10), (1, -10)), "lowerLegR": k((0, -6), (1, -6))}}

def walk(length=1.0, name="Walk", events=None):
    c = {"name": name, "length": length, "loop": True, "keys": {
        "hip": k((0, 0, 0, -0.06), (0.25, 0, 0, -0.01), (0.5, 0, 0, -0.06), (0.75, 0, 0, -0.01), (1, 0, 0, -0.06)),
        "chest": k((0, -8), (0.5, -6), (1, -8)),
        "upperLegL": k((0, 28), (0.5, -30), (1, 28)), "lowerLegL": k((0, -10), (0.25, -40), (0.5, -20), (0.75, -70), (1, -10)),
        "upperLegR": k((0, -30), (0.5, 28), (1, -30)), "lowerLegR": k((0, -20), (0.25, -70), (0.5, -10), (0.75, -40), (1, -20)),
        "upperArmL": k((0, -30), (0.5, 40), (1, -30)), "lowerArmL": k((0, 40), (1, 40)),
        "upperArmR": k((0, 40), (0.5, -30), (1, 40)), "lowerArmR": k((0, 40), (1, 40))}}
    if events: c["events"] = events
    return c

def swing(name, length, hits, arm="L", heavy=False, events=None, loop=False):
    """An overhead swing per hit time: wind up behind, strike through forward and down."""
    keys = {"chest": [[0, 0]], f"upperArm{arm}": [[0, 20]], f"lowerArm{arm}": [[0, 30]], "hip": [[0, 0, 0, 0]]}
    for t in hits:
        a, b = max(0.0, t - 0.12), min(1.0, t + 0.08)
        keys["chest"] += [[a, 12], [t, -18 if heavy else -10], [b, -12]]
        keys[f"upperArm{arm}"] += [[a, 175], [t, 70], [b, 20]]
        keys[f"lowerArm{arm}"] += [[a, 60], [t, 0], [b, 10]]
        keys["hip"] += [[a, 0, 0, 0], [t, 0, 0, -0.12 if heavy else -0.05], [b, 0, 0, -0.05]]
    for key in keys.values():
        key.sort(key=lambda x: x[0])
        dedup = []
        for x in key:
            if dedup and abs(dedup[-1][0] - x[0]) < 1e-6: dedup[-1] = x
            else: dedup.append(x)
        key[:] = dedup
        if key[-1][0] < 1: key.append([1] + key[0][1:])
    keys["upperLegL"] = k((0, 10), (0.5, 25), (1, 10))
    keys["upperLegR"] = k((0, -10), (0.5, -20), (1, -10))
    c = {"name": name, "length": length, "loop": loop, "keys": keys}
    if events: c["events"] = sorted(events, key=lambda e: e["time"])
    return c

def pose(name, length, keys, events=None, loop=False):
    c = {"name": name, "length": length, "loop": loop, "keys": keys}
    if events: c["events"] = sorted(events, key=lambda e: e["time"])
    return c

def ev(t, f, i=None):
    e = {"time": t, "function": f}
    if i is not None: e["int"] = i
    return e

def hit(length=0.35):
    return pose("Hit", length, {"chest": k((0, 0), (0.3, 14), (1, 0)), "head": k((0, 0), (0.3, 12), (1, 0))})

def die(length=1.4):
    return pose("Die", length, {"hip": k((0, 0, 0, 0), (0.6, 30, 0, -0.35), (1, 80, 0, -0.55)),
                                "chest": k((0, 0), (1, 20)), "head": k((0, 0), (1, 25)),
                                "upperArmL": k((0, 0), (1, 120)), "upperArmR": k((0, 0), (1, 100)),
                                "upperLegL": k((0, 0), (1, 30)), "upperLegR": k((0, 0), (1, 10))})

def controller(name, base_states, actions, comment):
    layer0 = [{"name": "Idle", "clip": "Idle"}] + [{"name": n, "clip": c} for n, c in base_states] + [{"name": "Hit", "clip": "Hit"}]
    moving = [n for n, _ in base_states][0] if base_states else None
    trans = []
    if moving:
        trans = [{"from": "Idle", "to": moving, "duration": 0.15, "when": [{"parameter": "MoveAmount", "mode": "Greater", "threshold": 0.1}]},
                 {"from": moving, "to": "Idle", "duration": 0.15, "when": [{"parameter": "MoveAmount", "mode": "Less", "threshold": 0.1}]}]
    layer1 = [{"name": "Empty", "behaviours": [{"type": "SetBool", "parameter": "IsInteracting", "value": False}]}]
    for n, c, hold in actions:
        s = {"name": n, "clip": c}
        if hold: s["hold"] = True
        layer1.append(s)
    return {"comment": comment, "name": name, "rig": name,
            "parameters": [{"name": "IsInteracting", "type": "bool"}, {"name": "MoveAmount", "type": "float"}],
            "layers": [{"name": "Base", "defaultState": "Idle", "returnTo": "Idle", "returnDuration": 0.1, "states": layer0, "transitions": trans},
                       {"name": "Actions", "defaultState": "Empty", "returnTo": "Empty", "returnDuration": 0.15, "states": layer1}]}

def write(kind, folder, data):
    path = os.path.join(ROOT, folder, kind + ".json")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")

def humanoid(name, comment, extra_bones=(), extra_points=(), head_radius=0.2):
    return rig(name, list(HUMAN) + list(extra_bones), HUMAN_POINTS + list(extra_points), comment, head_radius=head_radius)

def emit(name, rig_data, clips, skin, states, actions, comment):
    write(name, "Rigs", rig_data)
    write(name, "Clips", {"comment": f"{name}'s clips. Each action clip lasts as long as its action; its events fire the hits at the times given (normalised).", "rig": name, "clips": clips})
    write(name, "Skins", {"comment": f"{name}'s look.", "rig": name, "skins": [skin]})
    write(name, "Controllers", controller(name, states, actions, comment))

# ---------------- Executioner ----------------
emit("Executioner",
     humanoid("Executioner", "The Executioner: a hooded giant, broad in the shoulders; its axes hang from both hands."),
     [idle(1.8), walk(1.1, events=[ev(0.0, "FootStep"), ev(0.5, "FootStep")]) | {"events": []}, hit(), die(),
      swing("Combo", 3.0, [0.2, 0.45], heavy=True,
            events=[ev(0.1, "EnableRotate"), ev(0.2, "Slash"), ev(0.45, "Slash"), ev(0.6, "DeactiveRotate"), ev(0.8, "GroundSlash")]),
      pose("JumpingAttack", 1.5, {"hip": k((0, 0, 0, 0), (0.3, 0, 0, -0.3), (0.5, -20, 0, 0.1), (1, -30, 0, 0.1)),
                                   "upperArmL": k((0, 0), (0.4, 170), (1, 175)), "upperArmR": k((0, 0), (0.4, 170), (1, 175)),
                                   "upperLegL": k((0, 0), (0.5, 60), (1, 70)), "lowerLegL": k((0, 0), (0.5, -90), (1, -100)),
                                   "upperLegR": k((0, 0), (0.5, 40), (1, 50)), "lowerLegR": k((0, 0), (0.5, -80), (1, -90))},
           events=[ev(0.3, "FlyUp")]),
      pose("AttackLanding", 0.5, {"hip": k((0, 0, 0, -0.4), (1, 0, 0, 0)), "chest": k((0, -35), (1, 0)),
                                   "upperArmL": k((0, 60), (1, 20)), "upperArmR": k((0, 60), (1, 20)),
                                   "upperLegL": k((0, 50), (1, 10)), "lowerLegL": k((0, -80), (1, -10))},
           events=[ev(0.05, "GroundSlash")]),
      pose("ThrowAxes", 1.3, {"chest": k((0, 0), (0.18, 20), (0.26, -20), (0.6, -10), (1, 0)),
                               "upperArmL": k((0, 20), (0.18, 170), (0.26, 70), (0.7, 40), (0.95, 90), (1, 20)),
                               "upperArmR": k((0, 20), (0.18, 160), (0.26, 60), (0.7, 40), (0.95, 90), (1, 20))},
           events=[ev(0.15, "ActiveAxe"), ev(0.25, "ThrowAxes"), ev(0.95, "CatchAxes")])],
     {"name": "Executioner", "line": "#3A1010", "width": 0.16, "head": "triangle", "headFill": "#2A0A0A", "headScale": 1.3,
      "eyeColor": "#FF3B2F", "colors": {"body": "#5B1A1A", "arm": "#4A1414", "leg": "#2E2626"},
      "accessories": [{"preset": "cape", "color": "#7A1C1C"}]},
     [("Walk", "Walk")],
     [("Combo", "Combo", False), ("JumpingAttack", "JumpingAttack", False), ("AttackLanding", "AttackLanding", False),
      ("ThrowAxes", "ThrowAxes", False), ("Die", "Die", True)],
     "The Executioner's state machine: walk by MoveAmount, Hit over it on the base layer, and its attacks on the actions layer.")

# ---------------- Green Mecha ----------------
emit("GreenMecha",
     humanoid("GreenMecha", "The Green Mecha: a boxy walker with a rocket pod on its back; rockets leave the pod's four tubes along their up axis.",
              [("pod", "chest", 0.55, 160, {"at": 0.8, "offset": [-0.2, 0], "group": "body", "draw": -1, "width": 3.2})],
              [{"name": f"rocketPos{i}", "bone": "pod", "along": 1.0, "offset": [(i - 1.5) * 0.12, 0], "angle": -90} for i in range(4)],
              head_radius=0.2),
     [idle(2.0), walk(1.2, events=[ev(0.0, "FootStep", 0), ev(0.5, "FootStep", 1)]), hit(), die(1.6),
      swing("ATK1", 3.0, [0.25, 0.5], arm="L", heavy=True,
            events=[ev(0.08, "EnableMoveOnAnimator"), ev(0.25, "Punch", 0), ev(0.35, "DisableMoveOnAnimator"), ev(0.5, "Punch", 1), ev(0.8, "GroundSlam")]),
      pose("ATK2", 2.5, {"chest": k((0, 0), (0.2, 20), (0.6, 25), (1, 0)), "pod": k((0, 0), (0.2, -50), (0.7, -50), (1, 0)),
                          "upperArmL": k((0, 0), (0.2, 40), (1, 0)), "upperArmR": k((0, 0), (0.2, 40), (1, 0))},
           events=[ev(0.3, "DeployRocket", 0), ev(0.38, "DeployRocket", 1), ev(0.46, "DeployRocket", 2), ev(0.54, "DeployRocket", 3)]),
      pose("Raise", 1.0, {"upperArmL": k((0, 0), (1, 170)), "upperArmR": k((0, 0), (1, 170)), "chest": k((0, 0), (1, 10))}, loop=False),
      pose("Throw", 1.0, {"upperArmL": k((0, 170), (0.2, 60), (1, 30)), "upperArmR": k((0, 170), (0.2, 60), (1, 30)),
                           "chest": k((0, 10), (0.2, -30), (1, 0)), "hip": k((0, 0, 0, 0), (0.2, 0, 0, -0.25), (1, 0, 0, 0))},
           events=[ev(0.2, "ActiveGroundSpikes")])],
     {"name": "GreenMecha", "line": "#1E3A1E", "width": 0.22, "head": "square", "headFill": "#6FBF4A", "headScale": 1.1,
      "eyeColor": "#FFE14D", "colors": {"body": "#3F7F2F", "arm": "#4F8F3A", "leg": "#2F5F25", "pod": "#5A6A5A"}},
     [("Walk", "Walk")],
     [("ATK1", "ATK1", False), ("ATK2", "ATK2", False), ("Raise", "Raise", True), ("Throw", "Throw", False), ("Die", "Die", True)],
     "The Green Mecha's state machine. Raise holds until the spike throw follows it.")

# ---------------- Nine-tailed fox ----------------
FOX = [
    ("hip", None, 0, 180, {"offset": [-0.2, 1.1], "style": "None", "group": "body", "draw": 0}),
    ("spine", "hip", 1.4, 180, {"group": "body", "draw": 2, "width": 3.2}),
    ("neck", "spine", 0.6, 55, {"group": "body", "draw": 2, "width": 2.2}),
    ("head", "neck", 0.5, -65, {"draw": 3}),
    ("jaw", "head", 0.45, -75, {"group": "body", "draw": 3, "width": 1.5}),
    ("frontUpperR", "spine", 0.55, -100, {"at": 0.95, "group": "leg", "draw": 1, "width": 1.5}),
    ("frontLowerR", "frontUpperR", 0.55, 10, {"group": "leg", "draw": 1, "width": 1.2}),
    ("frontUpperL", "spine", 0.55, -80, {"at": 0.95, "group": "leg", "draw": 4, "width": 1.5}),
    ("frontLowerL", "frontUpperL", 0.55, -10, {"group": "leg", "draw": 4, "width": 1.2}),
    ("footR", "frontLowerR", 0.18, 90, {"group": "leg", "draw": 1}),
    ("backUpperR", "hip", 0.55, 80, {"group": "leg", "draw": 1, "width": 1.6}),
    ("backLowerR", "backUpperR", 0.55, -25, {"group": "leg", "draw": 1, "width": 1.2}),
    ("backUpperL", "hip", 0.55, 100, {"group": "leg", "draw": 4, "width": 1.6}),
    ("backLowerL", "backUpperL", 0.55, 15, {"group": "leg", "draw": 4, "width": 1.2}),
] + [(f"tail{i}", "hip", 1.1 + 0.08 * (i % 3), -40 + (i - 4) * 11, {"group": "tail", "draw": -1, "width": 2.0}) for i in range(9)] \
  + [(f"tailTip{i}", f"tail{i}", 0.5, 25 - (i % 3) * 12, {"group": "tip", "draw": -1, "width": 1.4}) for i in range(9)]
FOX_POINTS = [{"name": "mouth", "bone": "jaw", "along": 1}, {"name": "rightFeet", "bone": "footR", "along": 0.5},
              {"name": "sensor", "bone": "spine", "along": 0.6}, {"name": "Body", "bone": "spine", "along": 0.5},
              {"name": "HeadTop", "bone": "head", "along": 1}]

def tails(amp, phase=0.0):
    out = {}
    for i in range(9):
        s = amp if (i + int(phase * 10)) % 2 == 0 else -amp
        out[f"tail{i}"] = k((0, 0), (0.5, s), (1, 0))
    return out

fox_clips = [
    pose("Idle", 1.6, {"spine": k((0, 0), (0.5, 3), (1, 0)), "neck": k((0, 0), (0.5, -4), (1, 0))} | tails(8), loop=True),
    pose("Run", 0.6, {"hip": k((0, 0, 0, 0), (0.5, 0, 0, 0.1), (1, 0, 0, 0)),
                      "frontUpperR": k((0, 30), (0.5, -30), (1, 30)), "frontUpperL": k((0, -30), (0.5, 30), (1, -30)),
                      "backUpperR": k((0, -30), (0.5, 30), (1, -30)), "backUpperL": k((0, 30), (0.5, -30), (1, 30))} | tails(15), loop=True),
    pose("Hit", 0.35, {"spine": k((0, 0), (0.3, -8), (1, 0)), "neck": k((0, 0), (0.3, 15), (1, 0))}),
    pose("Die", 1.6, {"hip": k((0, 0, 0, 0), (1, 0, 0, -0.8)), "neck": k((0, 0), (1, 40)), "head": k((0, 0), (1, 30)),
                      "frontUpperR": k((0, 0), (1, -70)), "frontUpperL": k((0, 0), (1, -60)),
                      "backUpperR": k((0, 0), (1, 70)), "backUpperL": k((0, 0), (1, 60))} | tails(-20)),
    pose("Attack1", 1.0, {"frontUpperR": k((0, 0), (0.35, -80), (0.5, 20), (1, 0)), "frontLowerR": k((0, 0), (0.35, 60), (0.5, 0), (1, 0)),
                          "spine": k((0, 0), (0.35, -12), (0.5, 6), (1, 0)), "neck": k((0, 0), (0.35, -10), (0.5, 10), (1, 0))},
         events=[ev(0.5, "SendDamage")]),
    pose("ThrowFlameOrb", 2.0, {"neck": k((0, 0), (0.15, 30), (0.3, -25), (1, 0)), "jaw": k((0, 0), (0.3, 30), (0.5, 0), (1, 0))} | tails(25),
         events=[ev(0.3, "ActiveFireOrb")]),
    pose("Laser", 1.0, {"neck": k((0, 0), (0.2, 10), (1, 10)), "head": k((0, 0), (0.2, 20), (1, 20)), "jaw": k((0, 0), (0.25, 35), (1, 35))} | tails(30),
         events=[ev(0.02, "PrepareLaser"), ev(0.3, "ActiveLaser")]),
    pose("LaserEnd", 0.5, {"neck": k((0, 10), (1, 0)), "head": k((0, 20), (1, 0)), "jaw": k((0, 35), (1, 0))},
         events=[ev(0.9, "DeactiveLaser")]),
]
write("NineTailFox", "Rigs", {"comment": "The Nine-tailed fox: four legs, a long neck, nine tails fanned behind it. The beam and the orb leave from its mouth.",
                              "name": "NineTailFox", "head": "head", "headRadius": 0.3, "bones": bones(FOX), "points": FOX_POINTS})
write("NineTailFox", "Clips", {"comment": "The fox's clips; the stamp lands halfway through Attack1, the beam fires from 0.3 of Laser to the end of LaserEnd.", "rig": "NineTailFox", "clips": fox_clips})
write("NineTailFox", "Skins", {"comment": "The fox's look: flame orange with white tips.", "rig": "NineTailFox", "skins": [
    {"name": "NineTailFox", "line": "#8A3A10", "width": 0.17, "head": "triangle", "headFill": "#F28C28", "headScale": 1.1, "eyeColor": "#FFF3B0",
     "colors": {"body": "#E8731A", "leg": "#C95F14", "tail": "#F5A041", "tip": "#FFF6E8", "jaw": "#E8731A"},
     "accessories": [{"preset": "ears", "color": "#C95F14"}]}]})
write("NineTailFox", "Controllers", controller("NineTailFox", [("Run", "Run")],
      [("Attack1", "Attack1", False), ("ThrowFlameOrb", "ThrowFlameOrb", False), ("Laser", "Laser", False), ("LaserEnd", "LaserEnd", False), ("Die", "Die", True)],
      "The fox's state machine: it runs by MoveAmount; its attacks play on the actions layer."))

# ---------------- Bear ----------------
emit("Bear",
     humanoid("Bear", "The Bear: a heavy body on short legs, reared up on its hind legs."),
     [idle(2.2), walk(1.2), hit(), die(1.8),
      pose("BearRagingStart", 0.8, {"chest": k((0, 0), (0.6, 25), (1, 20)), "upperArmL": k((0, 0), (0.6, 160), (1, 150)),
                                     "upperArmR": k((0, 0), (0.6, 150), (1, 140)), "head": k((0, 0), (0.6, 25), (1, 15))}),
      pose("BearRagingEnd", 0.7, {"chest": k((0, 20), (0.2, -30), (1, 0)), "upperArmL": k((0, 150), (0.2, 40), (1, 20)),
                                   "upperArmR": k((0, 140), (0.2, 40), (1, 20)), "hip": k((0, 0, 0, 0), (0.2, 0, 0, -0.3), (1, 0, 0, 0))}),
      swing("Slash", 1.0, [0.4])],
     {"name": "Bear", "line": "#2E1C0E", "width": 0.26, "head": "circle", "headFill": "#7A4E2A", "headScale": 1.4, "eyeColor": "#111111",
      "colors": {"body": "#6A4222", "arm": "#5A3820", "leg": "#4E301C"}, "accessories": [{"preset": "ears", "color": "#5A3820"}]},
     [("Walk", "Walk")],
     [("BearRagingStart", "BearRagingStart", True), ("BearRagingEnd", "BearRagingEnd", False), ("Slash", "Slash", False), ("Die", "Die", True)],
     "The Bear's state machine: the rage holds its pose until the leap's landing.")

# ---------------- Archer Demon ----------------
emit("ArcherDemon",
     humanoid("ArcherDemon", "The Archer Demon: tall and thin, horned, a bow in its left hand.",
              [("bow", "handL", 0.9, 90, {"group": "bow", "draw": 6, "width": 1.2}),
               ("bowTip", "bow", 0.9, 180, {"group": "bow", "draw": 6, "width": 1.2})]),
     [idle(2.0), walk(1.0), hit(), die(1.6),
      pose("Shoot", 1.2, {"upperArmL": k((0, 20), (0.2, 90), (0.8, 90), (1, 20)), "upperArmR": k((0, 20), (0.2, 80), (0.45, 60), (0.8, 70), (1, 20)),
                          "lowerArmR": k((0, 40), (0.2, 150), (0.45, 10), (1, 40)), "chest": k((0, 0), (0.45, -8), (1, 0))},
           events=[ev(0.45, "Shoot")]),
      pose("Volley", 1.8, {"upperArmL": k((0, 20), (0.12, 95), (0.85, 95), (1, 20)),
                           "lowerArmR": k((0, 40), (0.12, 150), (0.3, 10), (0.4, 150), (0.55, 10), (0.65, 150), (0.8, 10), (1, 40)),
                           "upperArmR": k((0, 20), (0.12, 85), (1, 20))},
           events=[ev(0.3, "Shoot"), ev(0.55, "Shoot"), ev(0.8, "Shoot")])],
     {"name": "ArcherDemon", "line": "#2A0F3A", "width": 0.13, "head": "diamond", "headFill": "#5A1F7A", "headScale": 1.2, "eyeColor": "#FF5A2F",
      "colors": {"body": "#3F165A", "arm": "#4F1F6A", "leg": "#2F1045", "bow": "#C9A227"}, "accessories": [{"preset": "horns", "color": "#E8E0D0"}]},
     [("Walk", "Walk")],
     [("Shoot", "Shoot", False), ("Volley", "Volley", False), ("Die", "Die", True)],
     "The Archer Demon's state machine: it stands, looses arrows from its bow, takes hits and falls.")

# ---------------- Hornet Requiem ----------------
emit("HornetRequiem",
     humanoid("HornetRequiem", "Hornet Requiem: a slim winged swordswoman; the sword is a long blade off its left hand.",
              [("sword", "handL", 1.3, 0, {"group": "sword", "draw": 6, "width": 0.9}),
               ("wingR", "chest", 1.0, 140, {"at": 0.8, "group": "wing", "draw": -2, "width": 3.0}),
               ("wingL", "chest", 1.1, 120, {"at": 0.8, "group": "wing", "draw": -2, "width": 3.0})]),
     [idle(1.2), walk(0.5, name="Run"), hit(), die(1.4),
      pose("StartFly", 0.5, {"wingR": k((0, 0), (0.25, 40), (0.5, -10), (0.75, 40), (1, 0)), "wingL": k((0, 0), (0.25, 50), (0.5, -10), (0.75, 50), (1, 0)),
                             "upperLegL": k((0, 0), (1, 40)), "lowerLegL": k((0, 0), (1, -60))}, events=[ev(0.2, "FlyUp")]),
      pose("JumpAttack1", 0.3, {"upperArmL": k((0, 0), (1, 170)), "wingR": k((0, 0), (0.5, 40), (1, 0)), "wingL": k((0, 0), (0.5, 40), (1, 0))},
           events=[ev(0.1, "EnableTrail")]),
      pose("JumpAttack2", 2.0, {"upperArmL": k((0, 170), (0.08, 40), (1, 30)), "chest": k((0, 0), (0.08, -30), (1, -10)),
                                "hip": k((0, 0, 0, 0), (0.08, 0, 0, -0.3), (1, 0, 0, -0.2))}, events=[ev(0.05, "GroundSlam")]),
      pose("JumpAttack3", 0.5, {"chest": k((0, -10), (1, 0)), "hip": k((0, 0, 0, -0.2), (1, 0, 0, 0))}, events=[ev(0.5, "DisableTrail")]),
      pose("Dash", 1.5, {"chest": k((0, 0), (0.2, -35), (1, -35)), "upperArmL": k((0, 0), (0.2, -60), (1, -60)),
                         "wingR": k((0, 0), (0.2, -40), (1, -40)), "wingL": k((0, 0), (0.2, -40), (1, -40))},
           events=[ev(0.05, "Dash"), ev(0.1, "EnableTrail")]),
      swing("Slash", 0.8, [0.35], events=[ev(0.35, "Slash"), ev(0.95, "DisableTrail")]),
      swing("Combo", 4.0, [0.1, 0.25, 0.5, 0.75], events=[ev(0.05, "EnableRotate"), ev(0.1, "Slash"), ev(0.25, "Slash"), ev(0.5, "CircleSlash"),
                                                          ev(0.6, "DeactiveRotate"), ev(0.75, "Slash")])],
     {"name": "HornetRequiem", "line": "#1A1A10", "width": 0.1, "head": "triangle", "headFill": "#F2C01E", "headScale": 1.1, "eyeColor": "#111111",
      "colors": {"body": "#F2C01E", "arm": "#2A2A20", "leg": "#2A2A20", "sword": "#D8E2EE", "wing": "#BFE6FF80"}},
     [("Run", "Run")],
     [("StartFly", "StartFly", True), ("JumpAttack1", "JumpAttack1", True), ("JumpAttack2", "JumpAttack2", True), ("JumpAttack3", "JumpAttack3", False),
      ("Dash", "Dash", True), ("Slash", "Slash", False), ("Combo", "Combo", False), ("Die", "Die", True)],
     "Hornet Requiem's state machine: the flight and the dash hold their poses until the next step of their action.")

# ---------------- Renek ----------------
emit("Renek",
     humanoid("Renek", "Renek, the crocodile king: a long snout, a tail behind, a broad sword in its left hand.",
              [("sword", "handL", 1.2, 0, {"group": "sword", "draw": 6, "width": 1.5}),
               ("tail", "hip", 1.2, 115, {"group": "tail", "draw": -1, "width": 2.5}),
               ("tailTip", "tail", 0.7, 20, {"group": "tail", "draw": -1, "width": 1.5})]),
     [idle(1.6), walk(1.0), walk(0.55, name="Run"), hit(), die(1.5),
      swing("Attack1", 1.5, [0.3], events=[ev(0.3, "Slash")]),
      swing("Attack3", 1.5, [0.4], heavy=True, events=[ev(0.3, "OnSpin"), ev(0.4, "HeavySlash")]),
      pose("StartCharging", 1.0, {"chest": k((0, 0), (0.5, -40), (1, -40)), "upperArmL": k((0, 0), (0.5, 80), (1, 80)),
                                  "upperLegL": k((0, 0), (0.5, 40), (0.75, -30), (1, 40)), "upperLegR": k((0, 0), (0.5, -30), (0.75, 40), (1, -30))},
           events=[ev(0.5, "StartCharging"), ev(0.55, "OnCharging")]),
      pose("FinishCharging", 1.0, {"chest": k((0, -40), (0.4, 10), (1, 0)), "upperArmL": k((0, 80), (1, 20))})],
     {"name": "Renek", "line": "#1E3320", "width": 0.17, "head": "hexagon", "headFill": "#4E7A3A", "headScale": 1.3, "eyeColor": "#FFD23F",
      "colors": {"body": "#3E6A2E", "arm": "#4A7A38", "leg": "#2E5222", "sword": "#C9CED6", "tail": "#3E6A2E"},
      "accessories": [{"preset": "crown", "color": "#E8C547"}]},
     [("Walk", "Walk")],
     [("Attack1", "Attack1", False), ("Attack3", "Attack3", False), ("StartCharging", "StartCharging", True),
      ("FinishCharging", "FinishCharging", False), ("Die", "Die", True)],
     "Renek's state machine: walk and run by MoveAmount; the charge holds its run until it finishes.")

# ---------------- Scary Crow ----------------
emit("ScaryCrow",
     humanoid("ScaryCrow", "The Scary Crow: a straw scarecrow with a wide hat and a pitchfork in its left hand.",
              [("fork", "handL", 1.6, 0, {"group": "fork", "draw": 6, "width": 0.9})]),
     [idle(1.8), walk(1.0), hit(), die(1.6),
      pose("SingleAttack", 1.5, {"upperArmL": k((0, 20), (0.2, -20), (0.35, 90), (0.6, 80), (1, 20)), "lowerArmL": k((0, 40), (0.35, 0), (1, 40)),
                                 "chest": k((0, 0), (0.2, 15), (0.35, -20), (1, 0))},
           events=[ev(0.3, "PlaySlashSound", 0), ev(0.35, "Thrust")]),
      swing("Combo", 2.0, [0.25, 0.6], heavy=True,
            events=[ev(0.1, "EnableRotate"), ev(0.22, "PlaySlashSound", 0), ev(0.25, "Slash", 0), ev(0.5, "DisableRotate"),
                    ev(0.57, "PlaySlashSound", 1), ev(0.6, "Slash", 1)]),
      walk(0.45, name="RunAttack", events=[ev(0.2, "PlayChargingSound")]) | {"loop": True},
      pose("RunAttack_3", 1.0, {"chest": k((0, -20), (1, 0)), "hip": k((0, 0, 0, -0.2), (1, 0, 0, 0))})],
     {"name": "ScaryCrow", "line": "#4A3A18", "width": 0.14, "head": "circle", "headFill": "#E8D9A0", "headScale": 1.2, "eyeColor": "#1D1D1F",
      "colors": {"body": "#8A5A2A", "arm": "#C9A74F", "leg": "#5A4A8A", "fork": "#6A5A40"},
      "accessories": [{"preset": "hat", "color": "#3A2A18"}]},
     [("Walk", "Walk")],
     [("SingleAttack", "SingleAttack", False), ("Combo", "Combo", False), ("RunAttack", "RunAttack", False),
      ("RunAttack_3", "RunAttack_3", False), ("Die", "Die", True)],
     "The Scary Crow's state machine; the charge's run loops until the action turns it to RunAttack_3.")
print("ok")
