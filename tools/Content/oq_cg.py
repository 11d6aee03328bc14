# Writes Orchalune's intro video into content/Packs/orchalune/oq_cg: one drawing of the scene (cg.svg) whose
# variables the art list sets once a picture, so every picture of the sequence is the same scene at its own moment,
# the video clip naming the pictures in turn and its sound, and the sound's recipe.
# Run by hand after a change: python3 tools/Content/oq_cg.py
# The story, 6 s: dawn over the sea with the islands drifting by, the lion leaps up onto the near island with his
# bag, and the name drops in over a burst of light.
import json, math, os
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'Packs', 'orchalune', 'oq_cg')
ART = OUT + '/art'
SOUND = OUT + '/sound'
os.makedirs(ART, exist_ok=True)
os.makedirs(SOUND, exist_ok=True)

LENGTH = 6.0          # seconds
FPS = 30              # frames a second the player counts
PICTURES = 72         # pictures drawn, twelve a second, shown evenly over the length
SIZE = [360, 640]     # pixels of a picture; the panel scales it to the screen
JPEG = 82             # quality: the pictures are opaque gradients, which PNG keeps several times larger
VIDEO = "oq_video_cg"
AUDIO = "oq_cg_sound"

def dump(path, obj):
    with open(path, 'w') as f:
        json.dump(obj, f, indent=1)
        f.write('\n')

def clamp(x, a=0.0, b=1.0): return max(a, min(b, x))
def span(t, t0, t1): return clamp((t - t0) / (t1 - t0))
def lerp(a, b, k): return a + (b - a) * k
def ease_out(k): return 1 - (1 - k) ** 3
def ease_in_out(k): return 3 * k * k - 2 * k * k * k
def back_out(k, s=1.9):
    k -= 1
    return k * k * ((s + 1) * k + s) + 1
def mix(c0, c1, k):
    a = [int(c0[i:i + 2], 16) for i in (1, 3, 5)]
    b = [int(c1[i:i + 2], 16) for i in (1, 3, 5)]
    return '#' + ''.join('%02X' % round(lerp(x, y, k)) for x, y in zip(a, b))
def f(x): return ('%.2f' % x).rstrip('0').rstrip('.')

# ---------------- the drawing: 720 x 1280 units, drawn at SIZE
SVG = """<svg xmlns="http://www.w3.org/2000/svg" width="720" height="1280" viewBox="0 0 720 1280">
  <defs>
    <linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{{s1}}"/><stop offset="0.6" stop-color="{{s2}}"/><stop offset="1" stop-color="{{s3}}"/></linearGradient>
    <radialGradient id="sun" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#FFFFFF"/><stop offset="0.35" stop-color="#FFE69A"/><stop offset="1" stop-color="#FFB24A" stop-opacity="0"/></radialGradient>
    <linearGradient id="sea" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{{w1}}"/><stop offset="1" stop-color="#06264A"/></linearGradient>
    <radialGradient id="burst" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#FFFBE0"/><stop offset="0.5" stop-color="#FFD24A" stop-opacity="0.55"/><stop offset="1" stop-color="#FFB21A" stop-opacity="0"/></radialGradient>
    <linearGradient id="word" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#FFF6C0"/><stop offset="1" stop-color="#F0A020"/></linearGradient>
    <linearGradient id="mane" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#D8642A"/><stop offset="1" stop-color="#7A2A0C"/></linearGradient>
    <g id="far"><path d="M0 560 L90 470 L160 520 L250 430 L340 515 L420 460 L520 540 L610 450 L720 560 Z" fill="{{m1}}"/></g>
    <g id="isle"><path d="M40 720 C90 640 200 630 250 700 C270 722 260 740 230 748 L70 748 C40 744 30 736 40 720 Z" fill="{{m2}}"/><path d="M150 660 C146 620 156 590 172 570 M172 570 C150 566 128 578 116 592 M172 570 C186 552 212 552 226 560 M172 570 C168 552 154 540 140 538" stroke="#3A2410" stroke-width="7" fill="none" stroke-linecap="round"/><path d="M470 760 C510 700 600 700 640 750 C650 764 640 776 620 778 L490 778 C466 776 460 770 470 760 Z" fill="{{m2}}"/></g>
    <g id="cloud"><ellipse cx="120" cy="260" rx="90" ry="26" fill="#FFFFFF" opacity="0.55"/><ellipse cx="160" cy="246" rx="54" ry="28" fill="#FFFFFF" opacity="0.6"/><ellipse cx="520" cy="170" rx="110" ry="22" fill="#FFFFFF" opacity="0.4"/></g>
    <g id="wave"><path d="M0 840 Q90 828 180 840 T360 840 T540 840 T720 840" stroke="#FFFFFF" stroke-opacity="0.35" stroke-width="5" fill="none"/><path d="M0 960 Q90 946 180 960 T360 960 T540 960 T720 960" stroke="#FFFFFF" stroke-opacity="0.22" stroke-width="5" fill="none"/><path d="M0 1110 Q90 1094 180 1110 T360 1110 T540 1110 T720 1110" stroke="#FFFFFF" stroke-opacity="0.16" stroke-width="6" fill="none"/></g>
  </defs>
  <rect width="720" height="1280" fill="url(#sky)"/>
  <g opacity="{{stars}}" fill="#FFFFFF"><circle cx="80" cy="90" r="3"/><circle cx="210" cy="170" r="2"/><circle cx="330" cy="60" r="2.5"/><circle cx="460" cy="130" r="2"/><circle cx="600" cy="80" r="3"/><circle cx="660" cy="220" r="2"/><circle cx="140" cy="300" r="2"/></g>
  <circle cx="520" cy="{{suny}}" r="170" fill="url(#sun)"/>
  <g transform="translate({{cx}} 0)"><use href="#cloud"/><use href="#cloud" x="720"/></g>
  <g transform="translate({{fx}} 0)" opacity="0.85"><use href="#far"/><use href="#far" x="720"/></g>
  <rect y="560" width="720" height="720" fill="url(#sea)"/>
  <g transform="translate({{wx}} 0)"><use href="#wave"/><use href="#wave" x="720"/></g>
  <g transform="translate({{ix}} 0)"><use href="#isle"/><use href="#isle" x="720"/></g>
  <path d="M-20 1280 L-20 1040 C120 990 300 1000 420 1060 C520 1110 640 1100 740 1060 L740 1280 Z" fill="{{sand}}"/>
  <g transform="translate(360 {{ly}}) rotate({{lr}})" opacity="{{lo}}">
    <ellipse cx="0" cy="236" rx="{{shw}}" ry="20" fill="#000000" opacity="0.25"/>
    <path d="M-70 150 C-80 210 -60 236 -30 236 L30 236 C60 236 80 210 70 150 C60 90 -60 90 -70 150 Z" fill="#F2A23A" stroke="#7A3A10" stroke-width="5"/>
    <ellipse cx="0" cy="170" rx="40" ry="50" fill="#FCE7BE"/>
    <path d="M70 140 C120 150 130 120 150 96" stroke="#7A3A10" stroke-width="8" fill="none" stroke-linecap="round"/><circle cx="154" cy="90" r="14" fill="#C4541E"/>
    <g transform="translate(-62 120) rotate({{la}})"><path d="M0 0 C-30 20 -40 60 -30 80" stroke="#F2A23A" stroke-width="26" fill="none" stroke-linecap="round"/><circle cx="-30" cy="84" r="16" fill="#FFF1D2" stroke="#7A3A10" stroke-width="4"/>
      <g transform="translate(-30 104) rotate({{bag}})"><path d="M-4 0 L4 0 L30 20 C60 40 60 96 0 100 C-60 96 -60 40 -30 20 Z" fill="#B8742A" stroke="#4A2408" stroke-width="5"/><path d="M-26 22 Q0 34 26 22" stroke="#FFD24A" stroke-width="6" fill="none"/><circle cx="0" cy="66" r="12" fill="#FFD24A" stroke="#7A3A00" stroke-width="3"/></g></g>
    <g transform="translate(62 120) rotate({{ra}})"><path d="M0 0 C30 20 40 60 30 80" stroke="#F2A23A" stroke-width="26" fill="none" stroke-linecap="round"/><circle cx="30" cy="84" r="16" fill="#FFF1D2" stroke="#7A3A10" stroke-width="4"/></g>
    <ellipse cx="0" cy="92" rx="40" ry="26" fill="#E8963A"/>
    <path d="M0 -110 L22 -92 L48 -100 L56 -74 L84 -66 L78 -40 L100 -20 L80 2 L90 28 L62 38 L56 66 L30 62 L0 84 L-30 62 L-56 66 L-62 38 L-90 28 L-80 2 L-100 -20 L-78 -40 L-84 -66 L-56 -74 L-48 -100 L-22 -92 Z" fill="url(#mane)" stroke="#5A1E08" stroke-width="5" stroke-linejoin="round"/>
    <circle cx="-52" cy="-62" r="18" fill="#F2A23A" stroke="#7A3A10" stroke-width="4"/><circle cx="-52" cy="-62" r="8" fill="#F8A898"/>
    <circle cx="52" cy="-62" r="18" fill="#F2A23A" stroke="#7A3A10" stroke-width="4"/><circle cx="52" cy="-62" r="8" fill="#F8A898"/>
    <ellipse cx="0" cy="-10" rx="62" ry="58" fill="#F8B850" stroke="#7A3A10" stroke-width="4"/>
    <ellipse cx="0" cy="18" rx="34" ry="24" fill="#FFF1D2"/>
    <ellipse cx="-22" cy="-22" rx="10" ry="{{eye}}" fill="#2A1008"/><ellipse cx="22" cy="-22" rx="10" ry="{{eye}}" fill="#2A1008"/>
    <circle cx="-19" cy="-26" r="3" fill="#FFFFFF" opacity="{{glint}}"/><circle cx="25" cy="-26" r="3" fill="#FFFFFF" opacity="{{glint}}"/>
    <path d="M-36 -44 Q-22 -52 -10 -44 M10 -44 Q22 -52 36 -44" stroke="#6A2A08" stroke-width="5" fill="none" stroke-linecap="round"/>
    <path d="M-10 6 L10 6 L0 16 Z" fill="#5A2010"/><path d="M-16 26 Q0 {{smile}} 16 26" stroke="#8A1A1A" stroke-width="5" fill="none" stroke-linecap="round"/>
  </g>
  <g transform="translate(360 330) rotate({{rr}})" opacity="{{ro}}">
    <circle r="300" fill="url(#burst)"/>
    <g fill="#FFF3B0" opacity="0.55"><path d="M-18 -40 L0 -330 L18 -40 Z"/><path d="M-18 -40 L0 -330 L18 -40 Z" transform="rotate(45)"/><path d="M-18 -40 L0 -330 L18 -40 Z" transform="rotate(90)"/><path d="M-18 -40 L0 -330 L18 -40 Z" transform="rotate(135)"/><path d="M-18 -40 L0 -330 L18 -40 Z" transform="rotate(180)"/><path d="M-18 -40 L0 -330 L18 -40 Z" transform="rotate(225)"/><path d="M-18 -40 L0 -330 L18 -40 Z" transform="rotate(270)"/><path d="M-18 -40 L0 -330 L18 -40 Z" transform="rotate(315)"/></g>
  </g>
  <g transform="translate(360 {{gy}}) scale({{gs}})" opacity="{{go}}">
    <text x="0" y="30" font-family="DejaVu Serif" font-weight="bold" font-size="84" text-anchor="middle" fill="url(#word)" stroke="#3A1600" stroke-width="11" stroke-linejoin="round" paint-order="stroke">ORCHALUNE</text>
  </g>
  <g fill="#FFFBE0" opacity="{{sp}}">
    <path d="M120 200 l8 22 l22 8 l-22 8 l-8 22 l-8 -22 l-22 -8 l22 -8 Z" transform="rotate({{spr}} 120 230)"/>
    <path d="M610 290 l6 16 l16 6 l-16 6 l-6 16 l-6 -16 l-16 -6 l16 -6 Z" transform="rotate({{spr}} 610 312)"/>
    <path d="M560 440 l5 13 l13 5 l-13 5 l-5 13 l-5 -13 l-13 -5 l13 -5 Z"/>
    <path d="M170 440 l5 13 l13 5 l-13 5 l-5 13 l-5 -13 l-13 -5 l13 -5 Z"/>
  </g>
  <rect width="720" height="1280" fill="#000000" opacity="{{fade}}"/>
</svg>
"""

# ---------------- each picture's moment
def moment(t):
    dawn = ease_in_out(span(t, 0.0, 2.6))
    v = {}
    v["s1"] = mix("#0A1030", "#3A8AD8", dawn)
    v["s2"] = mix("#2A1A4A", "#8AD0F0", dawn)
    v["s3"] = mix("#6A3A5A", "#FFD8A0", dawn)
    v["w1"] = mix("#1A2A5A", "#2A9AC8", dawn)
    v["m1"] = mix("#2A1A4A", "#5A9A8A", dawn)
    v["m2"] = mix("#1A2A20", "#3A8A4A", dawn)
    v["sand"] = mix("#6A4A3A", "#E8C888", dawn)
    v["stars"] = f(1 - dawn)
    v["suny"] = f(lerp(760, 300, ease_out(span(t, 0.0, 3.0))))
    # the layers drift right to left, the nearer the faster; each wraps after a screen's width
    v["cx"] = f(-((t * 30) % 720))
    v["fx"] = f(-((t * 45) % 720))
    v["wx"] = f(-((t * 110) % 720))
    v["ix"] = f(-((t * 80) % 720))
    # the lion leaps up from below onto the sand at 1.6 s, lands at 2.5 s, then bobs and waves
    jump = span(t, 1.6, 2.5)
    land = 880
    if t < 1.6:
        ly = 1500
    elif t < 2.5:
        ly = lerp(1500, land, ease_out(jump)) - 260 * math.sin(math.pi * jump)
    else:
        ly = land + 10 * math.sin((t - 2.5) * 2 * math.pi * 1.2)
    v["ly"] = f(ly)
    v["lr"] = f(lerp(-14, 0, ease_out(jump)) + (2.5 * math.sin((t - 2.5) * 2 * math.pi * 0.6) if t > 2.5 else 0))
    v["lo"] = "1" if t >= 1.6 else "0"
    v["shw"] = f(lerp(10, 70, span(t, 2.0, 2.5)))
    v["la"] = f(10 * math.sin(t * 3.1))
    wave = span(t, 2.7, 5.6)
    v["ra"] = f(-80 - 35 * math.sin(wave * 2 * math.pi * 3)) if 0 < wave < 1 else "-10"
    v["bag"] = f(16 * math.sin(t * 4.2))
    blink = 2.9 < t < 3.05 or 4.7 < t < 4.85
    v["eye"] = "2" if blink else "13"
    v["glint"] = "0" if blink else "1"
    v["smile"] = f(lerp(30, 44, span(t, 2.5, 3.0)))
    # the name drops in at 3.4 s with a burst of light behind it
    drop = span(t, 3.4, 4.2)
    v["gy"] = f(lerp(-120, 330, ease_out(drop)))
    v["gs"] = f(max(0.05, back_out(drop) if drop > 0 else 0.05))
    v["go"] = f(clamp(drop * 3))
    v["ro"] = f(0.0 if t < 3.9 else min(1.0, (t - 3.9) / 0.3) * (0.75 + 0.25 * math.sin(t * 5)))
    v["rr"] = f((t * 24) % 360)
    v["sp"] = f(0 if t < 4.1 else 0.4 + 0.6 * abs(math.sin(t * 6)))
    v["spr"] = f((t * 90) % 360)
    v["fade"] = f(1 - ease_out(span(t, 0.0, 0.7)))
    return v

with open(ART + '/cg.svg', 'w') as fh:
    fh.write(SVG)
sprites = {}
frames = []
for i in range(PICTURES):
    t = (i + 0.5) * LENGTH / PICTURES
    name = "oq_cg_%02d" % i
    sprites[name] = {"source": "cg.svg", "size": SIZE, "vars": moment(t), "texture": True, "jpeg": JPEG}
    frames.append(name)
art = {"sheet": "oq_cg", "texture": "oq_cg_tex", "sprites": sprites}
with open(ART + '/art.json', 'w') as fh:
    fh.write("// Orchalune's intro video, twelve pictures a second: written by tools/Content/oq_cg.py, edit the script.\n")
    json.dump(art, fh, indent=1)
    fh.write('\n')

dump(OUT + '/' + VIDEO + '.video.json', {"Name": VIDEO, "Length": LENGTH, "FrameRate": FPS, "Frames": frames, "Audio": AUDIO})
dump(OUT + '/bundle.json', {"name": "oq_cg"})

# ---------------- the sound: a rising pad at dawn, the leap's whoosh and thump, the name's chime and chord
sounds = {"rate": 22050, "sounds": {AUDIO: {"length": LENGTH, "peak": 0.55, "layers": [
    {"wave": "sine", "freq": 130.8, "glide": 1.5, "attack": 1.2, "decay": 3.0, "gain": 0.5},
    {"wave": "triangle", "freq": 196.0, "glide": 1.33, "start": 0.3, "attack": 1.0, "decay": 2.8, "gain": 0.3},
    {"wave": "noise", "start": 1.55, "attack": 0.35, "decay": 0.5, "lowpass": 1800, "gain": 0.35},
    {"wave": "sine", "freq": 90, "glide": 0.5, "start": 2.45, "attack": 0.005, "decay": 0.35, "gain": 0.8},
    {"wave": "noise", "start": 3.3, "attack": 0.25, "decay": 0.35, "lowpass": 3500, "gain": 0.3},
    {"wave": "triangle", "start": 3.9, "notes": ["C5", "E5", "G5", "C6"], "step": 0.12, "attack": 0.005, "decay": 0.8, "gain": 0.45},
    {"wave": "sine", "freq": 261.6, "start": 4.4, "attack": 0.05, "decay": 1.5, "gain": 0.45},
    {"wave": "sine", "freq": 329.6, "start": 4.4, "attack": 0.05, "decay": 1.5, "gain": 0.35},
    {"wave": "sine", "freq": 392.0, "start": 4.4, "attack": 0.05, "decay": 1.5, "gain": 0.35},
]}}}
dump(SOUND + '/sounds.json', sounds)
print("wrote", PICTURES, "pictures of", SIZE, "and", AUDIO, "into", os.path.normpath(OUT))
