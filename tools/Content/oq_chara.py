# Writes the Orchalune character's content into content/Packs/orchalune/oq_3d: the view template (the jointed
# rig of turned and round mesh parts, its camera, light and effects), the meshes, the materials, the art list of its
# SVG textures, and the clips and controllers. Run by hand after a change: python3 tools/Content/oq_chara.py
# The clips sample a pose function of every joint at 15 keys a second, so each clip leaves every joint set.
import json, math, os
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'Packs', 'orchalune', 'oq_3d')
ART = OUT + '/art'
os.makedirs(ART, exist_ok=True)

def r3(v): return [round(float(x), 4) for x in v]
def dump(path, obj, compact=False):
    with open(path, 'w') as f:
        if compact: json.dump(obj, f, separators=(',', ':'))
        else: json.dump(obj, f, indent=1)
        f.write('\n')

# ---------------- meshes
meshes = {}
def mesh(name, d): meshes[name] = d
def lathe(name, prof, seg=24):
    mesh(name, {"primitive": "lathe", "segments": seg, "profile": [round(x, 4) for p in prof for x in p]})
def egg(n, h, r, top=0.85, bottom=1.0, seg=24, rings=14):
    prof = []
    for i in range(rings + 1):
        a = -math.pi / 2 + math.pi * i / rings
        y = math.sin(a)
        rr = math.cos(a) * (bottom if y < 0 else top + (1 - top) * (1 - y))
        prof.append((r * rr, h / 2 * y + h / 2))
    lathe(n, prof, seg)
def torus(n, R, rr, seg=28, ring=10):
    prof = []
    for i in range(ring + 1):
        a = 2 * math.pi * i / ring
        prof.append((R + rr * math.cos(a), rr * math.sin(a)))
    lathe(n, prof, seg)
mesh("oq_chara_ball", {"primitive": "sphere", "radius": 0.5, "segments": 28, "rings": 18})
mesh("oq_chara_smallball", {"primitive": "sphere", "radius": 0.5, "segments": 14, "rings": 10})
egg("oq_chara_body", 1.0, 0.44, top=0.78)
# limbs: a rounded capsule hanging down from its joint
def limb(n, length, r0, r1, seg=16):
    prof = [(0, 0.02)]
    for i in range(5):
        a = math.pi / 2 * i / 4
        prof.append((r0 * math.sin(a), r0 * math.cos(a) * 0.6))
    for i in range(1, 6):
        t = i / 5
        prof.append((r0 + (r1 - r0) * t, -length * t))
    for i in range(1, 5):
        a = math.pi / 2 * i / 4
        prof.append((r1 * math.cos(a), -length - r1 * math.sin(a)))
    prof = [(x, y) for (x, y) in reversed(prof)]
    lathe(n, prof, seg)
limb("oq_chara_arm", 0.42, 0.115, 0.1)
limb("oq_chara_leg", 0.42, 0.15, 0.12)
limb("oq_chara_tail", 0.36, 0.05, 0.045, 10)
# a cone of a flame or a leaf blade
lathe("oq_chara_flame", [(0, 0), (0.22, 0.12), (0.26, 0.3), (0.16, 0.62), (0, 1.0)], 14)
lathe("oq_chara_sack", [(0, 0), (0.2, 0.03), (0.3, 0.16), (0.3, 0.34), (0.2, 0.46), (0.09, 0.52), (0.11, 0.6), (0.06, 0.64), (0, 0.64)], 18)
torus("oq_chara_vine", 1.0, 0.09)
torus("oq_chara_ring", 1.0, 0.05, 36, 8)
mesh("oq_chara_stick", {"primitive": "cylinder", "radius": 0.05, "height": 1.3, "segments": 12})
mesh("oq_chara_card", {"primitive": "plane", "width": 1, "depth": 1})

# ---------------- art and materials
art = {"sheet": "oq_chara", "texture": "oq_chara_tex", "sprites": {}}
def tex(name, src, size, vars_):
    art["sprites"][name] = {"source": src, "size": size, "vars": vars_, "texture": True}
tex("oq_tex_chara_fur", "fur.svg", [256, 256], {"f1": "#F2A23A", "f2": "#CC7222", "belly": "#F8DDB0", "show": "0.6"})
tex("oq_tex_chara_head", "fur.svg", [256, 256], {"f1": "#F8B850", "f2": "#E08A30", "belly": "#FCE7BE", "show": "0"})
tex("oq_tex_chara_mane", "mane.svg", [256, 256], {"m1": "#C4541E", "m2": "#7A2A0C"})
tex("oq_tex_chara_cream", "fur.svg", [128, 128], {"f1": "#FFF1D2", "f2": "#F2D29A", "belly": "#FFF1D2", "show": "0"})
tex("oq_tex_chara_bamboo", "bamboo.svg", [64, 256], {})
tex("oq_tex_chara_vine", "vine.svg", [256, 64], {})
tex("oq_tex_chara_sack", "sack.svg", [128, 128], {})
tex("oq_tex_chara_slash", "slash.svg", [256, 256], {"c": "#E8FFB0"})
tex("oq_tex_chara_glow", "glow.svg", [128, 128], {})
mats = {}
def mat(name, color, texname=None, shader="lit", shin=0, queue=-1):
    d = {"shader": shader, "colors": {"_BaseColor": color}}
    if texname: d["textures"] = {"_BaseMap": texname}
    if shin: d["shininess"] = shin
    if queue >= 0: d["renderQueue"] = queue
    mats[name] = d
W = [1, 1, 1, 1]
mat("oq_mat_chara_fur", W, "oq_tex_chara_fur")
mat("oq_mat_chara_head", W, "oq_tex_chara_head")
mat("oq_mat_chara_mane", W, "oq_tex_chara_mane")
mat("oq_mat_chara_cream", W, "oq_tex_chara_cream")
mat("oq_mat_chara_belly", [0.95, 0.8, 0.6, 1], "oq_tex_chara_cream")
mat("oq_mat_chara_eye", [0.99, 0.99, 0.97, 1], shin=40)
mat("oq_mat_chara_pupil", [0.08, 0.05, 0.04, 1], shin=80)
mat("oq_mat_chara_shine", [1, 1, 1, 1], shader="unlit")
mat("oq_mat_chara_nose", [0.32, 0.14, 0.1, 1], shin=30)
mat("oq_mat_chara_mouth", [0.55, 0.08, 0.1, 1])
mat("oq_mat_chara_brow", [0.45, 0.18, 0.06, 1])
mat("oq_mat_chara_earin", [0.98, 0.62, 0.55, 1])
mat("oq_mat_chara_sack", W, "oq_tex_chara_sack")
mat("oq_mat_chara_bamboo", W, "oq_tex_chara_bamboo")
mat("oq_mat_chara_vine_1", W, "oq_tex_chara_vine")
mat("oq_mat_chara_vine_2", W, "oq_tex_chara_vine")
mat("oq_mat_chara_leaf", [0.36, 0.78, 0.26, 1])
FX = {"fire": [1.0, 0.45, 0.1, 0.9], "fire2": [1.0, 0.85, 0.25, 0.85], "water": [0.25, 0.7, 1.0, 0.8], "water2": [0.75, 0.95, 1.0, 0.7],
      "bamboo": [0.55, 0.9, 0.3, 0.9], "vine": [0.3, 0.85, 0.35, 0.85], "star": [1.0, 0.95, 0.6, 0.85]}
for k, c in FX.items():
    mat("oq_mat_chara_fx_" + k, c, "oq_tex_chara_glow", shader="unlit", queue=3000)
mat("oq_mat_chara_fx_slash", [1, 1, 1, 1], "oq_tex_chara_slash", shader="unlit", queue=3000)

# ---------------- scene objects
def node(name, pos=(0, 0, 0), rot=(0, 0, 0), scale=(1, 1, 1), mesh_=None, mat_=None, children=None, comps=None, active=True):
    n = {"name": name}
    if not active: n["active"] = False
    if tuple(pos) != (0, 0, 0): n["position"] = r3(pos)
    if tuple(rot) != (0, 0, 0): n["rotation"] = r3(rot)
    if tuple(scale) != (1, 1, 1): n["scale"] = r3(scale)
    c = list(comps or [])
    if mesh_:
        c += [{"type": "MeshFilter", "fields": {"sharedMesh": {"asset": mesh_}}},
              {"type": "MeshRenderer", "fields": {"sharedMaterial": {"asset": mat_}}}]
    if c: n["components"] = c
    if children: n["children"] = children
    return n
def ball(name, pos, scale, m, small=False, rot=(0, 0, 0)):
    return node(name, pos, rot, scale, "oq_chara_smallball" if small else "oq_chara_ball", m)

# the rig: joints are empty objects the clips turn; parts are their children. The character faces -z (the camera).
mane = [ball("ManeBack", (0, 0.36, 0.1), (1.3, 1.24, 0.6), "oq_mat_chara_mane")]
for i in range(12):
    a = 2 * math.pi * i / 12
    mane.append(ball("Tuft%d" % i, (0.6 * math.cos(a), 0.36 + 0.57 * math.sin(a), 0.08), (0.34, 0.34, 0.3), "oq_mat_chara_mane", True))
face = [
    ball("Skull", (0, 0.36, -0.06), (0.86, 0.8, 0.8), "oq_mat_chara_head"),
    ball("EarL", (-0.3, 0.7, 0.0), (0.2, 0.2, 0.1), "oq_mat_chara_head", True),
    ball("EarR", (0.3, 0.7, 0.0), (0.2, 0.2, 0.1), "oq_mat_chara_head", True),
    ball("EarInL", (-0.3, 0.69, -0.04), (0.12, 0.12, 0.05), "oq_mat_chara_earin", True),
    ball("EarInR", (0.3, 0.69, -0.04), (0.12, 0.12, 0.05), "oq_mat_chara_earin", True),
    ball("Muzzle", (0, 0.22, -0.36), (0.42, 0.28, 0.26), "oq_mat_chara_cream"),
    ball("Nose", (0, 0.3, -0.5), (0.14, 0.09, 0.08), "oq_mat_chara_nose", True),
    node("Eyes", (0, 0.45, -0.42), children=[
        ball("EyeL", (-0.15, 0, 0), (0.17, 0.19, 0.1), "oq_mat_chara_eye", True),
        ball("EyeR", (0.15, 0, 0), (0.17, 0.19, 0.1), "oq_mat_chara_eye", True),
        ball("PupilL", (-0.14, -0.01, -0.045), (0.1, 0.12, 0.05), "oq_mat_chara_pupil", True),
        ball("PupilR", (0.14, -0.01, -0.045), (0.1, 0.12, 0.05), "oq_mat_chara_pupil", True),
        ball("ShineL", (-0.12, 0.025, -0.07), (0.035, 0.035, 0.02), "oq_mat_chara_shine", True),
        ball("ShineR", (0.16, 0.025, -0.07), (0.035, 0.035, 0.02), "oq_mat_chara_shine", True)]),
    node("BrowL", (-0.15, 0.58, -0.41), (0, 0, 3), children=[ball("B", (0, 0, 0), (0.14, 0.035, 0.04), "oq_mat_chara_brow", True)]),
    node("BrowR", (0.15, 0.58, -0.41), (0, 0, -3), children=[ball("B", (0, 0, 0), (0.14, 0.035, 0.04), "oq_mat_chara_brow", True)]),
    node("Mouth", (0, 0.13, -0.455), scale=(1, 0.15, 1), children=[ball("M", (0, 0, 0), (0.16, 0.12, 0.06), "oq_mat_chara_mouth", True)]),
]
sack_held = node("FearBag", (0, 0.12, -0.46), active=False, comps=[{"type": "Animator", "fields": {"RuntimeAnimatorController": {"asset": "oq_chara_fearbag"}}}],
                 children=[node("Sack", (0, -0.2, 0), scale=(0.7, 0.7, 0.7), mesh_="oq_chara_sack", mat_="oq_mat_chara_sack")])
bamboo_held = node("Bamboo", (0, -0.5, -0.05), (0, 0, 70), active=False, children=[node("Stick", mesh_="oq_chara_stick", mat_="oq_mat_chara_bamboo")])
def arm(side, x):
    kids = [node("Limb", mesh_="oq_chara_arm", mat_="oq_mat_chara_fur"), ball("Paw", (0, -0.5, 0), (0.24, 0.22, 0.24), "oq_mat_chara_cream")]
    if side == "R": kids.append(bamboo_held)
    return node("Arm" + side, (x, 0.42, 0), (0, 0, -12 if side == "L" else 12), children=kids)
def leg(side, x):
    return node("Leg" + side, (x, 0.02, 0), children=[node("Limb", mesh_="oq_chara_leg", mat_="oq_mat_chara_fur"),
                                                     ball("Foot", (0, -0.56, -0.08), (0.3, 0.18, 0.38), "oq_mat_chara_cream")])
vine1 = node("Vine1", (0, 0.25, 0), (8, 0, 0), (0.47, 0.8, 0.47), "oq_chara_vine", "oq_mat_chara_vine_1", active=False,
             comps=[{"type": "Animator", "fields": {"RuntimeAnimatorController": {"asset": "oq_chara_fresnel_1"}}}])
vine2 = node("Vine2", (0, 0.55, 0), (-10, 0, 6), (0.52, 0.8, 0.52), "oq_chara_vine", "oq_mat_chara_vine_2", active=False,
             comps=[{"type": "Animator", "fields": {"RuntimeAnimatorController": {"asset": "oq_chara_fresnel_2"}}}])
rig = node("Chara", (0.98, 0.6, 0.5), (0, 12, 0), (0.56, 0.56, 0.56), children=[
    node("Hips", (0, 0.78, 0), children=[
        node("Body", (0, -0.3, 0), mesh_="oq_chara_body", mat_="oq_mat_chara_fur"),
        ball("Belly", (0, 0.08, -0.25), (0.42, 0.5, 0.22), "oq_mat_chara_belly"),
        leg("L", -0.2), leg("R", 0.2),
        node("Tail", (0, -0.05, 0.36), (-50, 0, 0), children=[node("Limb", mesh_="oq_chara_tail", mat_="oq_mat_chara_fur"),
            node("Tail2", (0, -0.38, 0), (-40, 0, 0), children=[node("Limb", mesh_="oq_chara_tail", mat_="oq_mat_chara_fur"),
                ball("Tuft", (0, -0.42, 0), (0.17, 0.22, 0.17), "oq_mat_chara_mane", True)])]),
        vine1, vine2,
        node("Spine", (0, 0.5, 0), children=[
            arm("L", -0.36), arm("R", 0.36), sack_held,
            node("Head", (0, 0.12, 0), children=mane + face)])])])

# effects: positions in the template's space (the bag cell lies near (0, 1.17, 0); the character's raised right paw near (1.08, 1.32))
BAG = (0.0, 1.15, -0.4)
PAW = (1.08, 1.32, 0.1)
def close(sec): return {"type": "Slot_Base_AutoCloseEffect", "fields": {"m_fCloseByTime": sec}}
def anim(ctrl): return {"type": "Animator", "fields": {"RuntimeAnimatorController": {"asset": ctrl}}}
def glowball(name, pos, s, m):
    return node(name, pos, scale=(s, s, s), mesh_="oq_chara_ball", mat_=m)
def card(name, pos, s, m, rotz=0):
    return node(name, pos, (-90, 0, rotz), (s, 1, s), "oq_chara_card", m)
effects = []
def fx(name, sec, ctrl, children, pos=(0, 0, 0)):
    comps = [close(sec)] if sec else []
    if ctrl: comps.append(anim(ctrl))
    effects.append(node(name, pos, active=False, comps=comps, children=children))
fx("ShowUp", 1.0, "oq_fx_showup", [node("Ring", scale=(0.1, 0.1, 0.1), rot=(-90, 0, 0), mesh_="oq_chara_ring", mat_="oq_mat_chara_fx_star"),
                                   glowball("Flash", (0, 0, 0), 0.1, "oq_mat_chara_fx_star")], pos=(0.98, 1.0, 0.3))
for key, col, col2 in (("Fire", "fire", "fire2"), ("Water", "water", "water2"), ("Bamboo", "bamboo", "bamboo"), ("Vine", "vine", "vine")):
    fx("Throw" + key, 0.5, "oq_fx_throw", [node("Shot", PAW, children=[glowball("Core", (0, 0, 0), 0.16, "oq_mat_chara_fx_" + col2),
                                                                        glowball("Halo", (0, 0, 0), 0.3, "oq_mat_chara_fx_" + col)])])
    fx("Hit" + key, 0.7, "oq_fx_hit", [node("Burst", BAG, children=[glowball("Core", (0, 0, 0), 0.1, "oq_mat_chara_fx_" + col2),
                                                                   node("Ring", rot=(-90, 0, 0), scale=(0.1, 0.1, 0.1), mesh_="oq_chara_ring", mat_="oq_mat_chara_fx_" + col)])])
flames = [node("Flame%d" % i, (0.25 * math.cos(2 * math.pi * i / 6), 0, 0.25 * math.sin(2 * math.pi * i / 6) * 0.5), scale=(0.5, 0.9 + 0.2 * (i % 2), 0.5),
               mesh_="oq_chara_flame", mat_="oq_mat_chara_fx_fire" if i % 2 else "oq_mat_chara_fx_fire2") for i in range(6)]
fx("CutFire", 1.2, "oq_fx_flare", [node("Flames", (0.98, 0.62, 0.4), children=flames)])
effects.append(node("FireLoop", (0.98, 0.62, 0.4), active=False, comps=[anim("oq_chara_cutfire")], children=[node("Flames", children=[
    node("Flame%d" % i, (0.3 * math.cos(2 * math.pi * i / 8), 0, 0.3 * math.sin(2 * math.pi * i / 8) * 0.5), scale=(0.35, 0.55, 0.35),
         mesh_="oq_chara_flame", mat_="oq_mat_chara_fx_fire" if i % 2 else "oq_mat_chara_fx_fire2") for i in range(8)])]))
effects.append(node("SeaWater", (0.98, 0.62, 0.4), active=False, comps=[anim("oq_chara_seawater")], children=[
    node("Swirl", children=[node("Ring%d" % i, (0, 0.15 + 0.25 * i, 0), scale=(0.42 - 0.06 * i, 0.5, 0.42 - 0.06 * i), mesh_="oq_chara_ring", mat_="oq_mat_chara_fx_water") for i in range(3)]
             + [glowball("Drop%d" % i, (0.4 * math.cos(i * 2.1), 0.2 + 0.2 * i, 0.2 * math.sin(i * 2.1)), 0.09, "oq_mat_chara_fx_water2") for i in range(4)])]))
for i in range(4):
    fx("CutBamboo%d" % (i + 1), 0.4, "oq_fx_slash", [card("Slash", BAG, 0.55 + 0.05 * i, "oq_mat_chara_fx_slash", rotz=35 + 70 * i)])
leaves = lambda n, r: [node("Leaf%d" % i, (r * math.cos(2 * math.pi * i / n), r * math.sin(2 * math.pi * i / n), 0), (0, 0, 360 * i / n - 90), (0.1, 0.22, 0.05),
                            "oq_chara_flame", "oq_mat_chara_leaf") for i in range(n)]
fx("CutBambooQuit", 0.8, "oq_fx_leaves", [node("Leaves", BAG, children=leaves(8, 0.18))])
fx("CutVine", 0.9, "oq_fx_leaves", [node("Leaves", BAG, children=leaves(10, 0.2))])
effects.append(node("CutVineLoop", active=False, comps=[anim("oq_fx_leafloop")], children=[node("Leaves", BAG, children=leaves(6, 0.3))]))
fx("CutVineQuit", 0.9, "oq_fx_leaves", [node("Leaves", BAG, children=leaves(8, 0.25))])

P = "Chara/Hips/"
refs = {
    "m_camModel": {"ref": "Model Camera"},
    "m_objShowUp": {"ref": "ShowUp"},
    "m_atorFearBag": {"ref": P + "Spine/FearBag"},
    "m_objThrowFire": {"ref": "ThrowFire"}, "m_objHitFire": {"ref": "HitFire"}, "m_objCutFire": {"ref": "CutFire"},
    "m_atorCutFire": {"ref": "FireLoop"},
    "m_objThrowBamboo": {"ref": "ThrowBamboo"}, "m_objHitBamboo": {"ref": "HitBamboo"},
    "m_objCutBamboo1": {"ref": "CutBamboo1"}, "m_objCutBamboo2": {"ref": "CutBamboo2"},
    "m_objCutBamboo3": {"ref": "CutBamboo3"}, "m_objCutBamboo4": {"ref": "CutBamboo4"},
    "m_objCutBambooQuit": {"ref": "CutBambooQuit"},
    "m_objBamboo": {"ref": P + "Spine/ArmR/Bamboo"},
    "m_objThrowVine": {"ref": "ThrowVine"}, "m_objHitVine": {"ref": "HitVine"}, "m_objCutVine": {"ref": "CutVine"},
    "m_objCutVineLoop": {"ref": "CutVineLoop"}, "m_objCutVineQuit": {"ref": "CutVineQuit"},
    "m_objVine1": {"ref": P + "Vine1"}, "m_objVine2": {"ref": P + "Vine2"},
    "m_atorFresnel1": {"ref": P + "Vine1"}, "m_atorFresnel2": {"ref": P + "Vine2"},
    "m_objThrowWater": {"ref": "ThrowWater"}, "m_objHitWater": {"ref": "HitWater"},
    "m_atorCutWater": {"ref": "SeaWater"},
}
# the character's camera sees every layer but the scenery's (8), which has a camera of its own
camera = node("Model Camera", (0, 0, -10), comps=[{"type": "Camera3D", "fields": {
    "fieldOfView": 30, "clearFlags": "SolidColor", "backgroundColor": [0, 0, 0, 0], "nearClipPlane": 0.3, "farClipPlane": 60,
    "cullingMask": ~(1 << 8)}}])
light = node("Key Light", rot=(40, -35, 0), comps=[{"type": "DirectionalLight", "fields": {"intensity": 0.72, "ambient": [0.4, 0.38, 0.37, 1]}}])
view = {"name": "OQ_ModelContain", "active": False,
        "components": [{"type": "Animator", "fields": {"RuntimeAnimatorController": {"asset": "oq_chara"}}},
                       {"type": "OQ_ModelContain", "fields": refs}],
        "children": [camera, light, rig] + effects}
dump(OUT + '/OQ_ModelContain.view.json', view)

# ---------------- clips
JOINTS = ["Chara", "Chara/Hips", "Chara/Hips/Spine", "Chara/Hips/Spine/Head", "Chara/Hips/Spine/ArmL", "Chara/Hips/Spine/ArmR",
          "Chara/Hips/LegL", "Chara/Hips/LegR", "Chara/Hips/Tail", "Chara/Hips/Tail/Tail2", "Chara/Hips/Spine/Head/Mouth",
          "Chara/Hips/Spine/Head/Eyes", "Chara/Hips/Spine/Head/BrowL", "Chara/Hips/Spine/Head/BrowR"]
REST = {
    "Chara": {"position": (0.98, 0.6, 0.5), "rotation": (0, 12, 0)},
    "Chara/Hips": {"position": (0, 0.78, 0), "rotation": (0, 0, 0)},
    "Chara/Hips/Spine": {"rotation": (0, 0, 0)},
    "Chara/Hips/Spine/Head": {"rotation": (0, 0, 0)},
    "Chara/Hips/Spine/ArmL": {"rotation": (0, 0, -12)},
    "Chara/Hips/Spine/ArmR": {"rotation": (0, 0, 12)},
    "Chara/Hips/LegL": {"rotation": (0, 0, 0)},
    "Chara/Hips/LegR": {"rotation": (0, 0, 0)},
    "Chara/Hips/Tail": {"rotation": (-50, 0, 0)},
    "Chara/Hips/Tail/Tail2": {"rotation": (-40, 0, 0)},
    "Chara/Hips/Spine/Head/Mouth": {"scale": (1, 0.15, 1)},
    "Chara/Hips/Spine/Head/Eyes": {"scale": (1, 1, 1)},
    "Chara/Hips/Spine/Head/BrowL": {"rotation": (0, 0, 3), "position": (-0.15, 0.58, -0.41)},
    "Chara/Hips/Spine/Head/BrowR": {"rotation": (0, 0, -3), "position": (0.15, 0.58, -0.41)},
}
J = {"root": "Chara", "hips": "Chara/Hips", "spine": "Chara/Hips/Spine", "head": "Chara/Hips/Spine/Head", "armL": "Chara/Hips/Spine/ArmL",
     "armR": "Chara/Hips/Spine/ArmR", "legL": "Chara/Hips/LegL", "legR": "Chara/Hips/LegR", "tail": "Chara/Hips/Tail", "tail2": "Chara/Hips/Tail/Tail2",
     "mouth": "Chara/Hips/Spine/Head/Mouth", "eyes": "Chara/Hips/Spine/Head/Eyes", "browL": "Chara/Hips/Spine/Head/BrowL", "browR": "Chara/Hips/Spine/Head/BrowR"}

def S(x): return math.sin(2 * math.pi * x)
def ease(x): x = max(0.0, min(1.0, x)); return x * x * (3 - 2 * x)
def ramp(t, a, b): return ease((t - a) / (b - a)) if b > a else (1.0 if t >= a else 0.0)
def blink(t, at): return 1 - 0.9 * max(0.0, 1 - abs(t - at) / 0.07)

class Pose:
    def __init__(self):
        self.d = {p: {k: list(v) for k, v in REST[p].items()} for p in REST}
    def add(self, j, prop, v):
        # the clips write an arm's roll as "outwards positive"; the left arm opens towards -x, so it turns negative
        if prop == "rotation" and j in ("armL", "armR"):
            v = (v[0], v[1], -v[2])
        cur = self.d[J[j]][prop]
        for i in range(3): cur[i] += v[i]
    def set(self, j, prop, v): self.d[J[j]][prop] = list(v)
    def mouth(self, open_): self.d[J["mouth"]]["scale"] = [1, 0.15 + 0.85 * open_, 1]
    def eyes(self, sy, sx=1): self.d[J["eyes"]]["scale"] = [sx, sy, 1]
    def brows(self, tilt, up=0):
        self.add("browL", "rotation", (0, 0, -tilt)); self.add("browR", "rotation", (0, 0, tilt))
        self.add("browL", "position", (0, up, 0)); self.add("browR", "position", (0, up, 0))

def breathe(p, t, L, amp=1.0):
    k = t / L
    p.add("hips", "position", (0, 0.015 * amp * S(k), 0))
    p.add("spine", "rotation", (2 * amp * S(k), 0, 0))
    p.add("head", "rotation", (-1.5 * amp * S(k + 0.2), 0, 2 * amp * S(k * 0.5 + 0.1) if L > 0 else 0))
    p.add("tail", "rotation", (0, 0, 14 * amp * S(k)))
    p.add("tail2", "rotation", (0, 0, 18 * amp * S(k - 0.15)))
    p.add("armL", "rotation", (0, 0, 2 * amp * S(k)))
    p.add("armR", "rotation", (0, 0, -2 * amp * S(k)))

clips = []
def clip(name, L, fn, loop=False, fps=15, curves_extra=None):
    n = max(2, int(round(L * fps)) + 1)
    times = [L * i / (n - 1) for i in range(n)]
    poses = [fn(Pose(), t, L) for t in times]
    curves = []
    for path in JOINTS:
        for prop in REST[path]:
            keys = []
            for t, p in zip(times, poses):
                v = r3(p.d[path][prop])
                keys.append({"time": round(t, 4), "value": v})
            # constant curves shrink to their ends
            if all(k["value"] == keys[0]["value"] for k in keys):
                keys = [keys[0], keys[-1]]
            curves.append({"path": path, "property": prop, "keys": keys})
    c = {"name": name, "length": L, "wrapMode": "Loop" if loop else "Once", "curves": curves + (curves_extra or [])}
    clips.append(c)

def idle(p, t, L):
    breathe(p, t, L); p.eyes(blink(t, 1.9)); return p
clip("oq_anim_idle", 2.4, idle, loop=True)
def showup(p, t, L):
    drop = 1 - ramp(t, 0.0, 0.45)
    p.add("hips", "position", (0, 1.8 * drop * drop, 0))
    squash = max(0.0, 1 - abs(t - 0.52) / 0.16)
    p.add("hips", "position", (0, -0.12 * squash, 0))
    wave = ramp(t, 0.6, 0.8) * (1 - ramp(t, 1.25, 1.45))
    p.add("armR", "rotation", (0, 0, 140 * wave + 18 * wave * S((t - 0.6) * 2.5)))
    p.add("head", "rotation", (0, 0, -8 * wave))
    p.mouth(0.45 * wave); p.eyes(1 - 0.5 * squash)
    p.add("tail", "rotation", (0, 0, 25 * wave * S(t * 2)))
    return p
clip("oq_anim_showup", 1.5, showup)
def howl(p, t, L):
    up = ramp(t, 0.15, 0.55) * (1 - ramp(t, 3.05, 3.5))
    p.add("head", "rotation", (28 * up, 0, 4 * up * S(t * 1.5)))
    p.add("spine", "rotation", (10 * up, 0, 0))
    p.add("hips", "position", (0, 0.04 * up, 0))
    p.add("armL", "rotation", (-25 * up, 0, 35 * up)); p.add("armR", "rotation", (-25 * up, 0, -35 * up))
    p.mouth(up * (0.8 + 0.2 * S(t * 3))); p.eyes(1 - 0.75 * up); p.brows(-10 * up, 0.03 * up)
    p.add("tail", "rotation", (30 * up, 0, 20 * up * S(t * 2)))
    return p
clip("oq_anim_howl", 3.6, howl)
def run_cycle(p, t, L, amt):
    k = t / 0.6
    sw = S(k)
    p.add("legL", "rotation", (40 * sw * amt, 0, 0)); p.add("legR", "rotation", (-40 * sw * amt, 0, 0))
    p.add("armL", "rotation", (-45 * sw * amt, 0, 0)); p.add("armR", "rotation", (45 * sw * amt, 0, 0))
    p.add("hips", "position", (0, 0.06 * amt * abs(S(k)) , 0))
    p.add("spine", "rotation", (-12 * amt, 6 * sw * amt, 0))
    p.add("head", "rotation", (8 * amt, -4 * sw * amt, 0))
    p.add("tail", "rotation", (35 * amt, 0, 20 * sw * amt)); p.add("tail2", "rotation", (20 * amt, 0, 0))
    p.mouth(0.3 * amt)
    return p
clip("oq_anim_run_start", 0.6, lambda p, t, L: run_cycle(p, t, L, ramp(t, 0, 0.55)))
clip("oq_anim_run_ing", 0.6, lambda p, t, L: run_cycle(p, t, L, 1.0), loop=True)
def run_stop(p, t, L):
    a = 1 - ramp(t, 0.0, 0.5)
    run_cycle(p, t, L, a)
    skid = max(0.0, 1 - abs(t - 0.45) / 0.25)
    p.add("spine", "rotation", (10 * skid, 0, 0)); p.add("hips", "position", (0, -0.05 * skid, 0))
    return p
clip("oq_anim_run_stop", 0.8, run_stop)
def cower(p, amt, shake=0.0, t=0.0, freq=8.0):
    p.add("hips", "position", (0, -0.12 * amt, 0))
    p.add("spine", "rotation", (-14 * amt, 0, 3 * shake * S(t * freq)))
    p.add("head", "rotation", (-12 * amt, 0, 6 * shake * S(t * freq + 0.25)))
    p.add("armL", "rotation", (-70 * amt, 0, -20 * amt)); p.add("armR", "rotation", (-70 * amt, 0, 20 * amt))
    p.add("legL", "rotation", (0, 0, -8 * amt)); p.add("legR", "rotation", (0, 0, 8 * amt))
    p.add("tail", "rotation", (-30 * amt, 0, 0))
    p.eyes(1 + 0.25 * amt, 1 + 0.1 * amt); p.brows(-14 * amt, 0.04 * amt); p.mouth(0.25 * amt)
    return p
clip("oq_anim_fear_1", 0.7, lambda p, t, L: cower(p, ramp(t, 0, 0.35), ramp(t, 0.3, 0.6), t))
clip("oq_anim_fear_1_loop", 1.0, lambda p, t, L: cower(p, 1.0, 1.0, t), loop=True)
def fear2(p, t, L):
    jump = max(0.0, 1 - abs(t - 0.22) / 0.2)
    cower(p, 1.0, 1.0, t, 12)
    p.add("hips", "position", (0, 0.25 * jump, 0)); p.mouth(0.25 + 0.6 * jump)
    return p
clip("oq_anim_fear_2", 0.6, fear2)
clip("oq_anim_fear_2_loop", 0.8, lambda p, t, L: cower(p, 1.0, 1.6, t, 10), loop=True)
def fear3(p, t, L):
    a = 1 - ramp(t, 0.2, 1.2)
    cower(p, a, a, t)
    relief = max(0.0, 1 - abs(t - 1.3) / 0.25)
    p.add("spine", "rotation", (6 * relief, 0, 0)); p.eyes(1 - 0.6 * relief)
    return p
clip("oq_anim_fear_3", 1.6, fear3)
def angry(p, t, L):
    a = ramp(t, 0, 0.25) * (1 - ramp(t, 1.6, 1.95))
    stomp = abs(S(t * 2)) if 0.3 < t < 1.55 else 0.0
    p.add("legR", "rotation", (-25 * stomp * a, 0, 0))
    p.add("hips", "position", (0, 0.03 * stomp * a, 0))
    p.add("armL", "rotation", (0, 0, 55 * a)); p.add("armR", "rotation", (0, 0, -55 * a))
    p.add("spine", "rotation", (-6 * a, 0, 4 * a * S(t * 3)))
    p.add("head", "rotation", (-8 * a, 0, -5 * a * S(t * 3)))
    p.brows(22 * a, -0.03 * a); p.mouth(0.45 * a * (0.7 + 0.3 * S(t * 4))); p.eyes(1 - 0.3 * a)
    p.add("tail", "rotation", (20 * a, 0, 35 * a * S(t * 4)))
    return p
clip("oq_anim_angry", 2.0, angry)
def throw(p, t, L):
    wind = ramp(t, 0.1, 0.7) * (1 - ramp(t, 0.7, 0.85))
    fling = ramp(t, 0.72, 0.86) * (1 - ramp(t, 1.15, 1.48))
    p.add("root", "rotation", (0, -25 * (wind + fling), 0))
    p.add("armR", "rotation", (-150 * wind - 40 * fling, 0, 40 * wind - 20 * fling))
    p.add("armL", "rotation", (-30 * fling, 0, 30 * wind))
    p.add("spine", "rotation", (8 * wind - 16 * fling, -18 * wind + 20 * fling, 0))
    p.add("head", "rotation", (6 * wind, 10 * fling, 0))
    p.add("legL", "rotation", (-15 * fling, 0, 0)); p.add("legR", "rotation", (20 * fling, 0, 0))
    p.mouth(0.6 * fling); p.brows(12 * wind)
    return p
clip("oq_anim_throw", 1.5, throw)
def conjure(p, amt, t, sway=0.0):
    p.add("armL", "rotation", (-160 * amt, 0, 25 * amt + 8 * sway * S(t))); p.add("armR", "rotation", (-160 * amt, 0, -25 * amt - 8 * sway * S(t)))
    p.add("head", "rotation", (15 * amt, 0, 5 * sway * S(t * 0.5))); p.add("spine", "rotation", (5 * amt, 0, 3 * sway * S(t)))
    p.add("hips", "position", (0, 0.03 * sway * S(t), 0)); p.mouth(0.35 * amt); p.eyes(1 - 0.6 * amt)
    p.add("tail", "rotation", (20 * amt, 0, 20 * sway * S(t)))
    return p
clip("oq_anim_seawater_1", 1.2, lambda p, t, L: conjure(p, ramp(t, 0, 0.5), t, ramp(t, 0.5, 1.2)))
clip("oq_anim_seawater_2", 1.6, lambda p, t, L: conjure(p, 1.0, t / 1.6, 1.0), loop=True)
clip("oq_anim_seawater_3", 0.9, lambda p, t, L: conjure(p, 1 - ramp(t, 0, 0.7), t, 1 - ramp(t, 0, 0.5)))
def spread(p, amt, t, sway=0.0):
    p.add("armL", "rotation", (0, 0, 75 * amt + 6 * sway * S(t))); p.add("armR", "rotation", (0, 0, -75 * amt - 6 * sway * S(t)))
    p.add("head", "rotation", (8 * amt, 0, 4 * sway * S(t))); p.add("hips", "position", (0, 0.02 * sway * S(t * 2), 0))
    p.mouth(0.3 * amt); p.add("tail", "rotation", (10 * amt, 0, 25 * sway * S(t)))
    return p
def vine1(p, t, L):
    p.add("root", "rotation", (0, 360 * ramp(t, 0.05, 0.7), 0))
    hop = max(0.0, 1 - abs(t - 0.38) / 0.3)
    p.add("hips", "position", (0, 0.12 * hop, 0))
    return spread(p, ramp(t, 0.6, 1.0), t, ramp(t, 1.0, 1.6))
clip("oq_anim_vine_1", 1.6, vine1)
clip("oq_anim_vine_2", 1.6, lambda p, t, L: spread(p, 1.0, t / 1.6, 1.0), loop=True)
def vine3(p, t, L):
    shake = ramp(t, 0.1, 0.3) * (1 - ramp(t, 1.2, 1.6))
    spread(p, 1 - ramp(t, 0.0, 0.5), t, 0)
    p.add("spine", "rotation", (0, 0, 10 * shake * S(t * 4))); p.add("hips", "rotation", (0, 20 * shake * S(t * 3), 0))
    p.eyes(1 - 0.7 * shake); p.mouth(0.3 * shake)
    return p
clip("oq_anim_vine_3", 2.1, vine3)
def slash_pose(p, t, ready, strokes):
    s = 0.0
    for at in strokes:
        s += max(0.0, 1 - abs(t - at) / 0.08)
    s = min(1.0, s)
    p.add("armR", "rotation", (-100 * ready - 40 * s, 0, 30 * ready - 50 * s))
    p.add("armL", "rotation", (-30 * ready, 0, 20 * ready))
    p.add("root", "rotation", (0, -20 * ready - 15 * s, 0)); p.add("spine", "rotation", (-6 * ready, 10 * s, 0))
    p.add("legL", "rotation", (-15 * ready, 0, 0)); p.add("legR", "rotation", (15 * ready, 0, 0))
    p.brows(15 * ready); p.mouth(0.4 * s)
    return p
clip("oq_anim_bamboo_1", 2.1, lambda p, t, L: slash_pose(p, t, ramp(t, 0, 0.1), [0.12, 0.22, 0.6, 0.66]))
clip("oq_anim_bamboo_2", 0.6, lambda p, t, L: slash_pose(p, t, 1.0, []))
def bamboo_loop(p, t, L):
    slash_pose(p, t, 1.0, []); p.add("hips", "position", (0, 0.03 * abs(S(t / L)), 0)); p.add("tail", "rotation", (0, 0, 20 * S(t / L)))
    return p
clip("oq_anim_bamboo_loop_1", 1.2, bamboo_loop, loop=True)
def bamboo3(p, t, L):
    a = 1 - ramp(t, 0.1, 0.7)
    slash_pose(p, t, a, [0.12])
    return p
clip("oq_anim_bamboo_3", 1.0, bamboo3)
def power(p, amt, t, sway=0.0):
    p.add("armL", "rotation", (-40 * amt, 0, 110 * amt + 10 * sway * S(t))); p.add("armR", "rotation", (-40 * amt, 0, -110 * amt - 10 * sway * S(t)))
    p.add("hips", "position", (0, -0.06 * amt + 0.03 * sway * S(t * 2), 0))
    p.add("legL", "rotation", (0, 0, -12 * amt)); p.add("legR", "rotation", (0, 0, 12 * amt))
    p.add("head", "rotation", (10 * amt, 0, 0)); p.mouth(0.75 * amt); p.brows(18 * amt); p.eyes(1 - 0.35 * amt)
    p.add("tail", "rotation", (40 * amt, 0, 30 * sway * S(t)))
    return p
clip("oq_anim_burn_1", 1.4, lambda p, t, L: power(p, ramp(t, 0.0, 0.4), t, ramp(t, 0.4, 1.0)))
clip("oq_anim_burn_2", 1.2, lambda p, t, L: power(p, 1.0, t / 1.2, 1.0), loop=True)
def burn3(p, t, L):
    a = 1 - ramp(t, 0.1, 0.8)
    power(p, a, t, a)
    wipe = ramp(t, 0.9, 1.2) * (1 - ramp(t, 1.8, 2.2))
    p.add("armR", "rotation", (-150 * wipe, 0, 30 * wipe + 12 * wipe * S(t * 3)))
    p.add("head", "rotation", (-6 * wipe, 0, 6 * wipe)); p.eyes(1 - 0.8 * wipe)
    return p
clip("oq_anim_burn_3", 2.4, burn3)
assert len(clips) == 26, len(clips)

# effect clips (paths below each effect object)
def fxclip(name, L, curves, loop=False):
    clips.append({"name": name, "length": L, "wrapMode": "Loop" if loop else "Once", "curves": curves})
def keys(pairs): return [{"time": round(t, 4), "value": r3(v)} for t, v in pairs]
fxclip("oq_fx_showup", 1.0, [
    {"path": "Ring", "property": "scale", "keys": keys([(0, (0.1, 0.1, 0.1)), (0.5, (0.9, 0.9, 0.9)), (0.9, (1.2, 1.2, 1.2))])},
    {"path": "Flash", "property": "scale", "keys": keys([(0, (0.1,) * 3), (0.2, (0.9,) * 3), (0.6, (0.05,) * 3)])}])
arc = []
for i in range(9):
    u = i / 8
    x = PAW[0] + (BAG[0] - PAW[0]) * u; y = PAW[1] + (BAG[1] - PAW[1]) * u + 0.5 * math.sin(math.pi * u); z = PAW[2] + (BAG[2] - PAW[2]) * u
    arc.append((0.45 * u, (x, y, z)))
fxclip("oq_fx_throw", 0.5, [{"path": "Shot", "property": "position", "keys": keys(arc)},
                            {"path": "Shot", "property": "scale", "keys": keys([(0, (0.6,) * 3), (0.2, (1.1,) * 3), (0.45, (0.8,) * 3), (0.5, (0.01,) * 3)])}])
fxclip("oq_fx_hit", 0.7, [{"path": "Burst/Core", "property": "scale", "keys": keys([(0, (0.1,) * 3), (0.15, (0.8,) * 3), (0.6, (0.02,) * 3)])},
                          {"path": "Burst/Ring", "property": "scale", "keys": keys([(0, (0.1,) * 3), (0.6, (0.75,) * 3)])}])
fxclip("oq_fx_flare", 1.2, [{"path": "Flames", "property": "scale", "keys": keys([(0, (0.2,) * 3), (0.25, (1.3, 1.6, 1.3)), (0.7, (1.1, 1.3, 1.1)), (1.15, (0.05,) * 3)])},
                            {"path": "Flames", "property": "rotation", "keys": keys([(0, (0, 0, 0)), (1.2, (0, 180, 0))])}])
fxclip("oq_fx_slash", 0.4, [{"path": "Slash", "property": "scale", "keys": keys([(0, (0.2, 1, 0.2)), (0.12, (1.1, 1, 1.1)), (0.38, (1.3, 1, 0.2))])}])
fxclip("oq_fx_leaves", 0.9, [{"path": "Leaves", "property": "scale", "keys": keys([(0, (0.2,) * 3), (0.6, (2.4,) * 3), (0.9, (2.8, 2.8, 0.5))])},
                             {"path": "Leaves", "property": "rotation", "keys": keys([(0, (0, 0, 0)), (0.9, (0, 0, 120))])}])
fxclip("oq_fx_leafloop", 2.0, [{"path": "Leaves", "property": "rotation", "keys": keys([(0, (0, 0, 0)), (1.0, (0, 0, 180)), (2.0, (0, 0, 360))])},
                               {"path": "Leaves", "property": "scale", "keys": keys([(0, (1,) * 3), (1.0, (1.2,) * 3), (2.0, (1,) * 3)])}], loop=True)
fxclip("oq_anim_cutfire_freeloop", 0.8, [{"path": "Flames", "property": "scale", "keys": keys([(0, (1, 1, 1)), (0.2, (1.1, 1.25, 1.1)), (0.4, (0.95, 0.9, 0.95)), (0.6, (1.05, 1.2, 1.05)), (0.8, (1, 1, 1))])},
                                         {"path": "Flames", "property": "rotation", "keys": keys([(0, (0, 0, 0)), (0.8, (0, 90, 0))])}], loop=True)
fxclip("oq_anim_cutfire_freequit", 0.6, [{"path": "Flames", "property": "scale", "keys": keys([(0, (1, 1, 1)), (0.5, (0.02, 0.02, 0.02))])},
                                         {"path": "", "property": "active", "keys": keys([(0, (1,)), (0.59, (1,)), (0.6, (0,))])}])
fxclip("oq_anim_seawater_loop", 1.6, [{"path": "Swirl", "property": "rotation", "keys": keys([(0, (0, 0, 0)), (0.8, (0, 180, 0)), (1.6, (0, 360, 0))])},
                                      {"path": "Swirl", "property": "scale", "keys": keys([(0, (1, 1, 1)), (0.8, (1.08, 0.95, 1.08)), (1.6, (1, 1, 1))])}], loop=True)
fxclip("oq_anim_cutwaterquit", 0.8, [{"path": "Swirl", "property": "scale", "keys": keys([(0, (1, 1, 1)), (0.3, (1.3, 1.2, 1.3)), (0.75, (0.02, 0.02, 0.02))])},
                                     {"path": "", "property": "active", "keys": keys([(0, (1,)), (0.79, (1,)), (0.8, (0,))])}])
fxclip("oq_anim_bagloop", 0.5, [{"path": "Sack", "property": "rotation", "keys": keys([(0, (0, 0, -6)), (0.25, (0, 0, 6)), (0.5, (0, 0, -6))])}], loop=True)
fxclip("oq_anim_bagquit", 0.3, [{"path": "Sack", "property": "scale", "keys": keys([(0, (0.7,) * 3), (0.1, (0.8,) * 3), (0.3, (0.02,) * 3)])}])
fxclip("oq_anim_bagidle", 0.5, [{"path": "Sack", "property": "scale", "keys": keys([(0, (0.02,) * 3), (0.15, (0.78,) * 3), (0.3, (0.7,) * 3)])}])
fxclip("oq_anim_fresnel_1", 0.6, [{"path": "", "property": "material._BaseColor", "keys": keys([(0, (1, 1, 1, 1)), (0.3, (1.6, 1.7, 1.2, 1)), (0.6, (1.25, 1.35, 1.1, 1))])}])
fxclip("oq_anim_fresnel_2", 0.6, [{"path": "", "property": "material._BaseColor", "keys": keys([(0, (1.25, 1.35, 1.1, 1)), (0.6, (1, 1, 1, 1))])}])
fxclip("oq_anim_vine_rest", 0.5, [])

# ---------------- controllers
def trig(n): return {"parameter": n, "mode": "If"}
def notb(n): return {"parameter": n, "mode": "IfNot"}
def tr(a, b, exit_=True, conds=()):
    d = {"from": a, "to": b, "hasExitTime": exit_}
    if exit_: d["exitTime"] = 1
    if conds: d["conditions"] = list(conds)
    return d
ST = [c["name"] for c in clips[:26]]
params = [{"name": n, "type": "Bool" if n.startswith("B_") else "Trigger"} for n in
          ["Tri_IdleToRun", "Tri_IdleToRoar", "Tri_RunToStopRun", "Tri_ThrowToBurn", "Tri_ThrowToWater", "Tri_ThrowToVine", "Tri_ThrowToBamboo",
           "B_StartBambooLoop", "Tri_JumpBambooLoop", "Tri_StartBurnLoop", "Tri_JumpBurnLoop", "Tri_WaterToIdle", "Tri_RoarToRun", "B_RoarToIdle",
           "Tri_Fear1Loop", "Tri_Fear2Loop", "Tri_ExitFear"]]
I = "oq_anim_idle"
trans = [
    tr("oq_anim_showup", I),
    tr(I, "oq_anim_run_start", False, [trig("Tri_IdleToRun")]),
    tr(I, "oq_anim_howl", False, [trig("Tri_IdleToRoar")]),
    tr("oq_anim_howl", "oq_anim_run_start", True, [trig("Tri_RoarToRun")]),
    tr("oq_anim_howl", I),
    tr("oq_anim_angry", I),
    tr("oq_anim_run_start", "oq_anim_run_ing"),
    tr("oq_anim_run_ing", "oq_anim_run_stop", False, [trig("Tri_RunToStopRun")]),
    tr("oq_anim_run_stop", I),
    # fear: the start waits in its loop until the third scatter is known
    tr("oq_anim_fear_1", "oq_anim_fear_1_loop", True, [trig("Tri_Fear1Loop")]),
    tr("oq_anim_fear_1", "oq_anim_fear_2", True, [trig("Tri_Fear2Loop")]),
    tr("oq_anim_fear_1", "oq_anim_fear_3", True, [trig("Tri_ExitFear")]),
    tr("oq_anim_fear_1", "oq_anim_fear_1_loop"),
    tr("oq_anim_fear_1_loop", "oq_anim_fear_2", False, [trig("Tri_Fear2Loop")]),
    tr("oq_anim_fear_1_loop", "oq_anim_fear_3", False, [trig("Tri_ExitFear")]),
    tr("oq_anim_fear_2", "oq_anim_fear_2_loop"),
    tr("oq_anim_fear_3", I),
    # the throw hands over to the bag's item when its trigger comes (1.3 s into the throw)
    tr("oq_anim_throw", "oq_anim_burn_1", False, [trig("Tri_ThrowToBurn")]),
    tr("oq_anim_throw", "oq_anim_seawater_1", False, [trig("Tri_ThrowToWater")]),
    tr("oq_anim_throw", "oq_anim_bamboo_1", False, [trig("Tri_ThrowToBamboo")]),
    tr("oq_anim_throw", "oq_anim_vine_1", False, [trig("Tri_ThrowToVine")]),
    tr("oq_anim_throw", I),
    # fire: the free game's loop or, in the main game, straight on to the end (both once the clip is over)
    tr("oq_anim_burn_1", "oq_anim_burn_2", True, [trig("Tri_StartBurnLoop")]),
    tr("oq_anim_burn_1", "oq_anim_burn_3", True, [trig("Tri_JumpBurnLoop")]),
    tr("oq_anim_burn_1", "oq_anim_burn_2"),
    tr("oq_anim_burn_3", I),
    tr("oq_anim_seawater_1", "oq_anim_seawater_2"),
    tr("oq_anim_seawater_2", I, False, [trig("Tri_WaterToIdle")]),
    tr("oq_anim_seawater_3", I),
    tr("oq_anim_vine_1", "oq_anim_vine_2"),
    tr("oq_anim_vine_3", I),
    tr("oq_anim_bamboo_1", "oq_anim_bamboo_2", True, [{"parameter": "B_StartBambooLoop", "mode": "If"}]),
    tr("oq_anim_bamboo_1", "oq_anim_bamboo_3", True, [trig("Tri_JumpBambooLoop")]),
    tr("oq_anim_bamboo_1", "oq_anim_bamboo_2"),
    tr("oq_anim_bamboo_2", "oq_anim_bamboo_loop_1"),
    tr("oq_anim_bamboo_3", I),
]
loops = {"oq_anim_idle", "oq_anim_run_ing", "oq_anim_fear_1_loop", "oq_anim_fear_2_loop", "oq_anim_seawater_2", "oq_anim_vine_2", "oq_anim_bamboo_loop_1", "oq_anim_burn_2"}
controllers = [
    {"name": "oq_chara", "parameters": params, "layers": [{"name": "Base Layer", "defaultState": I,
        "states": [{"name": s, "loop": s in loops} for s in ST], "transitions": trans}]},
    {"name": "oq_chara_fearbag", "layers": [{"name": "Base Layer", "defaultState": "oq_anim_bagidle",
        "states": [{"name": "oq_anim_bagidle"}, {"name": "oq_anim_bagloop", "loop": True}, {"name": "oq_anim_bagquit"}]}]},
    {"name": "oq_chara_cutfire", "parameters": [{"name": "Tri_JumpBurnLoop", "type": "Trigger"}, {"name": "Tri_StartBurnLoop", "type": "Trigger"}],
     "layers": [{"name": "Base Layer", "defaultState": "oq_anim_cutfire_freeloop",
        "states": [{"name": "oq_anim_cutfire_freeloop", "loop": True}, {"name": "oq_anim_cutfire_freequit"}],
        "transitions": [tr("*", "oq_anim_cutfire_freeloop", False, [trig("Tri_StartBurnLoop")])]}]},
    {"name": "oq_chara_seawater", "layers": [{"name": "Base Layer", "defaultState": "oq_anim_seawater_loop",
        "states": [{"name": "oq_anim_seawater_loop", "loop": True}, {"name": "oq_anim_cutwaterquit"}]}]},
]
for i in (1, 2):
    controllers.append({"name": "oq_chara_fresnel_%d" % i, "layers": [{"name": "Base Layer", "defaultState": "oq_anim_vine_rest",
        "states": [{"name": "oq_anim_vine_rest"}, {"name": "oq_anim_fresnel_1"}, {"name": "oq_anim_fresnel_2"}]}]})
for n, L in (("oq_fx_showup", 1.0), ("oq_fx_throw", 0.5), ("oq_fx_hit", 0.7), ("oq_fx_flare", 1.2), ("oq_fx_slash", 0.4), ("oq_fx_leaves", 0.9), ("oq_fx_leafloop", 2.0)):
    controllers.append({"name": n, "layers": [{"name": "Base Layer", "defaultState": n, "states": [{"name": n, "loop": n == "oq_fx_leafloop"}]}]})
dump(OUT + '/oq_chara_motion.anim.json', {"clips": clips, "controllers": controllers}, compact=True)
for n, d in meshes.items(): dump(OUT + '/' + n + '.mesh.json', d, compact=True)
for n, d in mats.items(): dump(OUT + '/' + n + '.mat.json', d)
with open(ART + '/art.json', 'w') as f:
    f.write("// The character's textures: fur (the body's with its belly), mane, cream of the muzzle and paws, and the\n"
            "// pictures of its bag, bamboo, vines and effects; each a texture of its own for the character's materials.\n")
    json.dump(art, f, indent=1); f.write('\n')
print("clips", len(clips), "meshes", len(meshes), "mats", len(mats))
