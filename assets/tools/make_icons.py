#!/usr/bin/env python3
"""Makes the board icons (assets/icons/NAME.png, 256x256) and the interface glyphs (assets/ui/).

Board icon: a rounded-square tile with a diagonal gradient in the sound's own hue and a white
glyph with a soft shadow. Glyphs come from the Font Awesome 4.7 font (fonts-font-awesome, OFL) by
codepoint, or are drawn here with ImageMagick primitives where the font has no fitting picture
(drums, spring, bubbles, duck, storm cloud, coin, rimshot kit, chainsaw, whistle, doorbell). No labels are baked in: the app draws them.

Needs ImageMagick 6 (`convert`) and fonts-font-awesome.
"""
import colorsys
import json
import math
import os
import sys

from magick import fa_glyph, im, scratch

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.join(HERE, "..")
tmp = scratch("icons-")


# ---------------------------------------------------------------- glyphs: white on transparent, 512 px

def glyph_fa(name, out):
    fa_glyph(name, 400, "white", out)


def draw(out, shape, cuts=(), over=()):
    """shape: draw commands in white; cuts: strokes punched out of it (transparent);
    over: white strokes drawn on top after the cuts."""
    base = ["-size", "512x512", "xc:none", "-fill", "white", "-stroke", "none"] + list(shape)
    if cuts:
        cut = tmp("cut.png")
        im("-size", "512x512", "xc:none", "-fill", "none", "-stroke", "black", *cuts, cut)
        im(*base, cut, "-compose", "DstOut", "-composite", *over, "-trim", "+repage", out)
    else:
        im(*base, *over, "-trim", "+repage", out)


def glyph_drum(out):
    lugs = []
    for x in (150, 203, 256, 309, 362):
        lugs += ["-strokewidth", 12, "-draw", f"line {x},250 {x},430"]
    stick = lambda w, col: ["-stroke", col, "-strokewidth", w, "-fill", "none",
                            "-draw", "stroke-linecap round line 96,40 276,180",
                            "-draw", "stroke-linecap round line 416,40 236,180"]
    draw(out,
         ["-draw", "rectangle 86,220 426,400", "-draw", "ellipse 256,400 170,52 0,180",
          "-draw", "ellipse 256,220 170,52 0,360"],
         cuts=["-strokewidth", 14, "-draw", "ellipse 256,220 170,52 0,180",
               "-draw", "ellipse 256,372 170,52 0,180"] + lugs + stick(52, "black"),
         over=stick(24, "white") + ["-stroke", "none", "-fill", "white",
                                    "-draw", "circle 276,180 276,198", "-draw", "circle 236,180 236,198"])


def glyph_congas(out):
    def conga(cx, top, h, w):
        rx = w / 2
        bottom = top + h
        return (f"path 'M {cx - rx},{top} C {cx - rx - 28},{top + h * 0.45} {cx - rx * 0.55},{bottom - 40} "
                f"{cx - rx * 0.62},{bottom} L {cx + rx * 0.62},{bottom} C {cx + rx * 0.55},{bottom - 40} "
                f"{cx + rx + 28},{top + h * 0.45} {cx + rx},{top} Z'")
    left = (170, 120, 340, 150)
    right = (345, 175, 285, 136)
    shape = []
    cuts = ["-strokewidth", 12]
    for cx, top, h, w in (left, right):
        shape += ["-draw", conga(cx, top, h, w), "-draw", f"ellipse {cx},{top} {w / 2},{w / 7} 0,360"]
        cuts += ["-draw", f"ellipse {cx},{top} {w / 2},{w / 7} 0,180",
                 "-draw", f"line {cx - w / 2 - 12},{top + h * 0.5} {cx + w / 2 + 12},{top + h * 0.5}"]
    # the right drum stands in front: cut a gap around it into the left one
    draw(tmp("left.png"), ["-draw", conga(*left), "-draw", f"ellipse {left[0]},{left[1]} {left[3] / 2},{left[3] / 7} 0,360"],
         cuts=["-strokewidth", 12, "-draw", f"ellipse {left[0]},{left[1]} {left[3] / 2},{left[3] / 7} 0,180",
               "-draw", f"line 60,{left[1] + left[2] * 0.5} 300,{left[1] + left[2] * 0.5}",
               "-strokewidth", 26, "-fill", "black", "-draw", conga(*right),
               "-draw", f"ellipse {right[0]},{right[1]} {right[3] / 2},{right[3] / 7} 0,360"])
    # keep both on one 512 canvas: draw right drum separately then merge
    draw(tmp("right.png"), ["-draw", conga(*right), "-draw", f"ellipse {right[0]},{right[1]} {right[3] / 2},{right[3] / 7} 0,360"],
         cuts=["-strokewidth", 12, "-draw", f"ellipse {right[0]},{right[1]} {right[3] / 2},{right[3] / 7} 0,180",
               "-draw", f"line 200,{right[1] + right[2] * 0.5} 480,{right[1] + right[2] * 0.5}"])
    # -trim dropped the offsets: re-place both by their known boxes on a 512 canvas
    im("-size", "512x512", "xc:none",
       tmp("left.png"), "-geometry", f"+{int(left[0] - left[3] / 2 - 28)}+{int(left[1] - left[3] / 7)}", "-composite",
       tmp("right.png"), "-geometry", f"+{int(right[0] - right[3] / 2 - 28)}+{int(right[1] - right[3] / 7)}", "-composite",
       "-trim", "+repage", out)


def glyph_spring(out):
    pts = " ".join(f"{150 if i % 2 == 0 else 362},{150 + i * 42}" for i in range(7))
    draw(out,
         ["-draw", "roundrectangle 116,96 396,132 16,16", "-draw", "roundrectangle 116,426 396,462 16,16"],
         over=["-fill", "none", "-stroke", "white", "-strokewidth", 30,
               "-draw", f"stroke-linejoin round stroke-linecap round polyline 256,132 {pts} 256,426"])


def glyph_bubbles(out):
    rings = ((210, 300, 140), (382, 150, 78), (400, 368, 46))
    over = ["-fill", "none", "-stroke", "white"]
    for cx, cy, r in rings:
        w = max(14, r * 0.2)
        over += ["-strokewidth", w, "-draw", f"circle {cx},{cy} {cx + r},{cy}",
                 "-strokewidth", w * 0.9,
                 "-draw", f"stroke-linecap round arc {cx - r * 0.62},{cy - r * 0.62} {cx + r * 0.62},{cy + r * 0.62} 195,255"]
    draw(out, [], over=over)


def glyph_duck(out):
    draw(out,
         ["-draw", "path 'M 70,300 C 70,240 150,230 200,250 C 140,200 150,90 240,80 C 330,70 360,150 330,220 "
          "C 380,240 420,200 450,150 C 480,240 470,330 420,380 C 360,440 160,450 110,400 C 80,370 70,340 70,300 Z'",
          "-draw", "path 'M 170,150 C 120,150 70,165 52,185 C 90,205 150,200 190,190 Z'"],
         cuts=["-fill", "black", "-stroke", "none", "-draw", "circle 250,140 250,160",
               "-fill", "none", "-stroke", "black", "-strokewidth", 14,
               "-draw", "stroke-linecap round path 'M 190,320 C 250,360 330,350 380,290'"])


def glyph_storm(out):
    cloud, bolt = tmp("cloud.png"), tmp("bolt.png")
    glyph_fa("cloud", cloud)
    glyph_fa("bolt", bolt)
    im(bolt, "-resize", "x300", "-bordercolor", "none", "-border", "16", bolt)
    im(cloud, "-resize", "440x", cloud)
    im("-size", "480x520", "xc:none", cloud, "-geometry", "+20+0", "-composite",
       "(", bolt, "-channel", "A", "-morphology", "Dilate", "Disk:16", "+channel", ")", "-geometry", "+170+170",
       "-compose", "DstOut", "-composite",
       bolt, "-geometry", "+170+170", "-compose", "Over", "-composite", "-trim", "+repage", out)


def glyph_coin(out):
    usd = tmp("usd.png")
    glyph_fa("usd", usd)
    im(usd, "-resize", "x250", usd)
    im("-size", "512x512", "xc:none", "-fill", "white", "-draw", "circle 256,256 256,56",
       "(", "-size", "512x512", "xc:none", "-fill", "none", "-stroke", "black", "-strokewidth", 14,
       "-draw", "circle 256,256 256,88", ")", "-compose", "DstOut", "-composite",
       usd, "-gravity", "center", "-compose", "DstOut", "-composite", "-trim", "+repage", out)


def glyph_rimshot(out):
    """Ba-dum-tss: a snare drum with a stick on its rim and a crash cymbal on its stand above it."""
    draw(out,
         ["-draw", "rectangle 60,300 330,430", "-draw", "ellipse 195,430 135,38 0,180",
          "-draw", "ellipse 195,300 135,38 0,360",
          # the cymbal: a flat dome, tilted, on a stand that reaches down behind the drum
          "-draw", "polygon 260,150 470,96 476,118 268,172", "-draw", "ellipse 366,128 40,22 -15,345",
          "-draw", "rectangle 410,150 426,440"],
         cuts=["-strokewidth", 12, "-draw", "ellipse 195,300 135,38 0,180",
               "-draw", "ellipse 195,404 135,38 0,180",
               "-draw", "line 100,330 100,440", "-draw", "line 195,340 195,460", "-draw", "line 290,330 290,440",
               "-strokewidth", 40, "-draw", "stroke-linecap round line 40,150 240,300"],
         over=["-stroke", "white", "-strokewidth", 20, "-draw", "stroke-linecap round line 40,150 240,296"])


def glyph_chainsaw(out):
    """A chainsaw from the side: the engine with its top handle, and the toothed bar reaching out to the right."""
    teeth = []
    for x in range(250, 470, 30):
        teeth += ["-draw", f"polygon {x},214 {x + 16},194 {x + 26},214",
                  "-draw", f"polygon {x},302 {x + 16},322 {x + 26},302"]
    draw(out,
         ["-draw", "roundrectangle 40,180 250,360 40,40",
          "-draw", "roundrectangle 220,210 480,306 48,48"] + teeth +
         ["-draw", "roundrectangle 60,96 260,200 40,40"],
         cuts=["-fill", "black", "-stroke", "none", "-draw", "roundrectangle 92,124 228,176 18,18",
               "-fill", "none", "-stroke", "black", "-strokewidth", 14,
               "-draw", "roundrectangle 250,236 452,280 22,22",
               "-draw", "line 40,290 250,290"])


def glyph_whistle(out):
    """A referee's pea whistle: the round chamber, the mouthpiece and the ring for its cord."""
    draw(out,
         ["-draw", "circle 316,300 316,150", "-draw", "roundrectangle 40,150 320,250 26,26"],
         cuts=["-fill", "black", "-stroke", "none", "-draw", "polygon 236,150 300,150 300,200"],
         over=["-compose", "Over", "-fill", "none", "-stroke", "white", "-strokewidth", 18,
               "-draw", "circle 430,430 430,394"])


def glyph_doorbell(out):
    """A doorbell: a push button on its plate, ringing."""
    waves = []
    for r in (95, 170):
        # each arc as a line through its points: ImageMagick strokes its arcs with their chord
        pts = " ".join(f"{210 + r * math.cos(math.radians(a)):.0f},{300 + r * math.sin(math.radians(a)):.0f}"
                       for a in range(-55, 56, 5))
        waves += ["-draw", f"stroke-linecap round stroke-linejoin round polyline {pts}"]
    draw(out,
         ["-draw", "roundrectangle 40,80 240,452 56,56"],
         cuts=["-fill", "none", "-stroke", "black", "-strokewidth", 18, "-draw", "circle 140,300 140,222",
               "-fill", "black", "-stroke", "none", "-draw", "roundrectangle 85,130 195,170 12,12"],
         over=["-compose", "Over", "-fill", "none", "-stroke", "white", "-strokewidth", 22] + waves)


CUSTOM = {"drum": glyph_drum, "congas": glyph_congas, "spring": glyph_spring, "bubbles": glyph_bubbles,
          "duck": glyph_duck, "storm": glyph_storm, "coin": glyph_coin, "rimshot": glyph_rimshot,
          "chainsaw": glyph_chainsaw, "whistle": glyph_whistle, "doorbell": glyph_doorbell}


def make_glyph(spec, out):
    kind, name = spec.split(":")
    if kind == "fa":
        glyph_fa(name, out)
    else:
        CUSTOM[name](out)


# ---------------------------------------------------------------- board icons

# Hues (degrees) that carry a white glyph well; olive and lime tones are left out.
PALETTE = [4, 24, 44, 145, 172, 192, 212, 232, 258, 284, 328]


def hue_colours(h):
    """Light top-left and deep bottom-right colours of one hue; yellows and greens are darkened
    so the white glyph keeps its contrast."""
    deg = h * 360
    dark = 0.08 if 60 <= deg <= 175 else 0.03 if 35 <= deg < 60 else 0.0
    top = colorsys.hls_to_rgb(h, 0.62 - dark, 0.80 if 35 <= deg < 60 else 0.72)
    bottom = colorsys.hls_to_rgb((h + 0.025) % 1, 0.42 - dark, 0.74)
    hexa = lambda c: "#%02x%02x%02x" % tuple(int(round(v * 255)) for v in c)
    return hexa(top), hexa(bottom)


def board_icon(glyph_spec, hue, out, size=256):
    glyph = tmp("glyph.png")
    make_glyph(glyph_spec, glyph)
    top, bottom = hue_colours(hue)
    tile, box = 236, 124
    off = (size - tile) // 2
    im("-size", f"{tile}x{tile}", "-define", "gradient:direction=SouthEast", f"gradient:{top}-{bottom}",
       tmp("grad.png"))
    im("-size", f"{tile}x{tile}", "xc:none", "-fill", "white",
       "-draw", f"roundrectangle 0,0 {tile - 1},{tile - 1} 54,54", tmp("mask.png"))
    im(tmp("grad.png"), tmp("mask.png"), "-compose", "CopyOpacity", "-composite", tmp("tile.png"))
    im(glyph, "-resize", f"{box}x{box}", tmp("g.png"))
    im(tmp("g.png"), "(", "+clone", "-background", "black", "-shadow", "35x5+0+5", ")", "+swap",
       "-background", "none", "-layers", "merge", "+repage", tmp("gs.png"))
    im("-size", f"{size}x{size}", "xc:none",
       "(", tmp("tile.png"), "-background", "black", "-shadow", "30x4+0+3", ")", "-gravity", "center",
       "-geometry", "+0+3", "-composite",
       tmp("tile.png"), "-geometry", "+0+0", "-composite",
       tmp("gs.png"), "-geometry", "+0+3", "-composite",
       "-strip", "-depth", "8", "-define", "png:compression-level=9", "PNG32:" + out)


# ---------------------------------------------------------------- interface glyphs

def ui_glyph(spec, out, size=128, box=104):
    # a filled square reads larger than the other glyphs at the same box
    box = 84 if spec == "fa:stop" else box
    glyph = tmp("uiglyph.png")
    make_glyph(spec, glyph)
    im("-size", f"{size}x{size}", "xc:none", "(", glyph, "-resize", f"{box}x{box}", ")",
       "-gravity", "center", "-composite", "-strip", "-depth", "8", "PNG32:" + out)


def switch(out, on):
    """A pill-shaped on/off switch, 128x64, drawn at 4x and scaled down for smooth edges."""
    s = 4
    w, h = 128 * s, 64 * s
    track = "#34c759" if on else "#9aa0a6"
    r = h // 2 - 4 * s
    knob_x = w - h // 2 if on else h // 2
    im("-size", f"{w}x{h}", "xc:none",
       "-fill", track, "-draw", f"roundrectangle {4 * s},{4 * s} {w - 4 * s - 1},{h - 4 * s - 1} {r},{r}",
       "(", "-size", f"{w}x{h}", "xc:none", "-fill", "black",
       "-draw", f"circle {knob_x},{h // 2 + 2 * s} {knob_x + r - 4 * s},{h // 2 + 2 * s}",
       "-blur", f"0x{3 * s}", "-channel", "A", "-evaluate", "multiply", "0.35", "+channel", ")",
       "-composite",
       "-fill", "white", "-draw", f"circle {knob_x},{h // 2} {knob_x + r - 4 * s},{h // 2}",
       "-resize", "128x64", "-strip", "-depth", "8", "PNG32:" + out)


def logo(out):
    """The app's logo on the consent panel: a board tile with a speaker, 128x128."""
    big = tmp("logo.png")
    board_icon("fa:volume-up", 212 / 360.0, big)
    im(big, "-resize", "128x128", "-strip", "-depth", "8", "PNG32:" + out)


UI = {
    "options": "fa:sliders",
    "settings": "fa:cog",
    "favourites": "fa:heart",
    "exitfavourites": "fa:th-large",
    "back": "fa:arrow-left",
    "close": "fa:times",
    "play": "fa:play",
    "stop": "fa:stop",
    "volume": "fa:volume-up",
    "volumeoff": "fa:volume-off",
    "star": "fa:star",
    "info": "fa:info-circle",
    "exit": "fa:sign-out",
    "spinner": "fa:circle-o-notch",
    "share": "fa:share-alt",
    "facebook": "fa:facebook-official",
    "privacy": "fa:shield",
    "quit": "fa:power-off",
    "boost": "fa:bolt",
    "chevron": "fa:chevron-right",
    "add": "fa:plus",
    "search": "fa:search",
}


def main():
    cat = json.load(open(os.path.join(HERE, "board.json")))
    only = set(sys.argv[1:])
    os.makedirs(os.path.join(ASSETS, "icons"), exist_ok=True)
    os.makedirs(os.path.join(ASSETS, "ui"), exist_ok=True)
    for i, entry in enumerate(cat):
        if only and entry["name"] not in only:
            continue
        # stepping by 4 through 11 hues gives neighbours in a row and a column different colours
        hue = entry.get("hue", PALETTE[(i * 4) % len(PALETTE)]) / 360.0
        board_icon(entry["glyph"], hue, os.path.join(ASSETS, "icons", entry["name"] + ".png"))
    # the interface click is not on the board, but it gets a picture like every other effect
    if not only or "iconclick" in only:
        board_icon("fa:hand-pointer-o", 214 / 360.0, os.path.join(ASSETS, "icons", "iconclick.png"))
    if not only or "ui" in only:
        for name, spec in UI.items():
            ui_glyph(spec, os.path.join(ASSETS, "ui", name + ".png"))
        switch(os.path.join(ASSETS, "ui", "switch-on.png"), True)
        switch(os.path.join(ASSETS, "ui", "switch-off.png"), False)
        logo(os.path.join(ASSETS, "ui", "logo.png"))
    print(f"icons: {len(cat)} board, {len(UI) + 3} interface")


if __name__ == "__main__":
    main()
