#!/usr/bin/env python3
"""Makes the house ads (assets/ads/*.png) and their list, assets/ads/ads.json, which the house-ads network serves.

Each ad promotes one of the app's own features and links to a page about it. Banners are 100 high and as wide as
their glyph, headline and the app's name under it, on a flat background (the banner bar is filled with the same colour
and centres the picture, so a window wider than the picture shows no seam and the name stays by the headline);
full-screen pictures are 800x1000 with a vertical gradient, a large glyph, a title, a line of text and a button.
Glyphs come from Font Awesome 4.7 (fonts-font-awesome, OFL); text is Noto Sans from assets/fonts.

Needs ImageMagick 6 (`convert`) and fonts-font-awesome.
"""
import json
import os
import subprocess

from magick import fa_glyph, im, scratch

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.join(HERE, "..")
OUT = os.path.join(ASSETS, "ads")
BOLD = os.path.join(ASSETS, "fonts", "NotoSans-Bold.ttf")
REGULAR = os.path.join(ASSETS, "fonts", "NotoSans-Regular.ttf")
tmp = scratch("ads-")
SITE = "https://example.com/soundboard/"

# id, glyph, top colour, bottom colour, banner text, full-screen title, full-screen text, button, link page
ADS = [
    ("favourites", "heart", "#ff5c8a", "#7a1f4d",
     "Hold a sound to make it a favourite",
     "Keep your favourites", "Hold any sound for one second and it joins your favourites view, in the order you chose.",
     "Show me how", "favourites"),
    ("boost", "volume-up", "#5c8dff", "#1d2f7a",
     "Too quiet? Try the +10 dB boost",
     "Louder at a tap", "Open Options and switch on the boost: every sound plays 10 dB louder, without clipping.",
     "Find the boost", "boost"),
    ("demo", "sliders", "#2fbf8f", "#0f4f45",
     "Fades, loops, mixer levels: try the demo",
     "Play with the mixer", "The demo screen fades music in and out, loops effects and sets three mixer levels in decibels.",
     "Open the demo", "demo"),
    ("rate", "star", "#f7a934", "#7a4a0c",
     "Enjoying the board? Rate it in your store",
     "Enjoying the board?", "A rating in your store helps other people find these sounds. It takes ten seconds.",
     "Rate the app", "rate"),
]

BANNER = (1000, 100)
FULL = (800, 1000)


def text_box(text, font, size, colour, width, height, out, gravity="West"):
    im("-background", "none", "-fill", colour, "-font", font, "-size", f"{width}x{height}", "-gravity", gravity,
       "-pointsize", size, "caption:" + text, out)


def banner(ad):
    """The glyph's tile, the headline and under it the app's name as one group, the picture as wide as they are: a
    window of any width centres the whole of it in a bar of the same colour, so the name never drifts off."""
    key, icon, top, bottom, line = ad[:5]
    h = BANNER[1]
    out = os.path.join(OUT, f"banner_{key}.png")
    fa_glyph(icon, 64, "white", tmp("g.png"))
    im("-background", "none", "-fill", "white", "-font", BOLD, "-pointsize", 34, "label:" + line, "-trim", "+repage",
       tmp("t.png"))
    im("-background", "none", "-fill", "#ffffffb0", "-font", REGULAR, "-pointsize", 18, "label:Sound Board", "-trim",
       "+repage", tmp("s.png"))
    text_w = max(picture_width(tmp("t.png")), picture_width(tmp("s.png")))
    w = 118 + text_w + 34
    im("-size", f"{w}x{h}", f"xc:{bottom}",
       "-fill", top, "-draw", "roundrectangle 22,14 94,86 18,18",
       tmp("g.png"), "-gravity", "West", "-geometry", "+34+0", "-composite",
       tmp("t.png"), "-gravity", "NorthWest", "-geometry", "+118+22", "-composite",
       tmp("s.png"), "-gravity", "NorthWest", "-geometry", "+119+66", "-composite",
       "-strip", out)
    return {"id": f"banner_{key}", "format": "banner", "picture": os.path.basename(out), "width": w, "height": h,
            "headline": line, "link": SITE + ad[8], "background": bottom}


def picture_width(path):
    return int(subprocess.run(["identify", "-format", "%w", path], check=True, capture_output=True, text=True).stdout)


def full(ad):
    key, icon, top, bottom, _, title, body, button, page = ad
    w, h = FULL
    out = os.path.join(OUT, f"full_{key}.png")
    fa_glyph(icon, 300, "white", tmp("g.png"))
    text_box(title, BOLD, 64, "white", 680, 100, tmp("t.png"), gravity="Center")
    text_box(body, REGULAR, 34, "#ffffffe0", 640, 190, tmp("b.png"), gravity="Center")
    text_box(button, BOLD, 36, bottom, 420, 90, tmp("c.png"), gravity="Center")
    im("-size", f"{w}x{h}", f"gradient:{top}-{bottom}",
       "-fill", "#ffffff22", "-draw", "circle 400,330 400,110",
       tmp("g.png"), "-gravity", "North", "-geometry", "+0+190", "-composite",
       tmp("t.png"), "-gravity", "North", "-geometry", "+0+560", "-composite",
       tmp("b.png"), "-gravity", "North", "-geometry", "+0+665", "-composite",
       "-fill", "white", "-draw", "roundrectangle 190,870 610,956 43,43",
       tmp("c.png"), "-gravity", "North", "-geometry", "+0+868", "-composite",
       "-strip", out)
    return {"id": f"full_{key}", "format": "fullscreen", "picture": os.path.basename(out), "width": w, "height": h,
            "headline": title, "link": SITE + page, "background": bottom}


# How each shipped file was made, for LICENSES.md.
MADE = "drawn by tools/make_ads.py with ImageMagick from Font Awesome 4.7 glyphs and Noto Sans text"


def main():
    os.makedirs(OUT, exist_ok=True)
    creatives = [banner(a) for a in ADS] + [full(a) for a in ADS]
    with open(os.path.join(OUT, "ads.json"), "w") as f:
        json.dump({"creatives": creatives}, f, indent=2)
        f.write("\n")
    print(f"wrote {len(creatives)} house ads to {OUT}")


if __name__ == "__main__":
    main()
