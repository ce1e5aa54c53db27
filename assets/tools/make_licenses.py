#!/usr/bin/env python3
"""Writes assets/LICENSES.md: every source with its licence, and one line per shipped asset saying
how it was made (taken from the scripts that made it, so the two cannot drift apart)."""
import importlib
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.join(HERE, "..")
sys.path.insert(0, HERE)

SOURCES = """# Assets and their licences

Everything under `assets/` except `config.json` (the app's configuration) was made by the scripts in
`assets/tools/` (run `bash assets/tools/make_all.sh`); this file is written by `assets/tools/make_licenses.py`.

## Sources

| source | used for | licence |
|---|---|---|
| Our own synthesis (Python in `tools/dsp.py`, `tools/make_sfx.py`, and sox effects) | most sound effects | our own work, released with the app under its licence |
| FluidR3_GM.sf2, Frank Wen and contributors (Debian `fluid-soundfont-gm`) | instruments and percussion rendered by fluidsynth from MIDI files our scripts write: some effects and all music | MIT (text below). The rendered audio is made from the sound font's samples; the MIDI and the arrangement are our own work |
| FluidSynth (Debian `fluidsynth`) | the renderer | LGPL-2.1; only a tool, its output carries no licence of its own |
| eSpeak NG (Debian `espeak-ng`) | the voices in "hello", "meow" and "evillaugh" | the program and its voice data are GPL-3.0+; speech it outputs is not a derivative work of the program and is not covered by the GPL, so the rendered clips are ours |
| SoX (Debian `sox`), vorbis-tools `oggenc` | effects processing, encoding | GPL/LGPL tools; their output carries no licence of its own |
| Font Awesome 4.7 by Dave Gandy (Debian `fonts-font-awesome`) | glyphs in the board icons and the interface icons | SIL OFL 1.1 (the glyphs are the font's; Font Awesome 4.7's CSS is MIT, its documentation CC BY 3.0). Credit: "Font Awesome by Dave Gandy - https://fontawesome.io". Glyphs are rendered to PNG; the font itself is not shipped |
| Noto Sans by Google (Debian `fonts-noto-core`) | the app's text, `fonts/NotoSans-*.ttf` | SIL OFL 1.1, full text in `fonts/OFL.txt` |
| ImageMagick (`convert`) | drawing the icons | a tool; its output carries no licence of its own |

Custom-drawn icon pictures (drum, congas, spring, bubbles, duck, coin, storm cloud, rimshot kit, chainsaw,
whistle, doorbell) are our own work;
the coin and the storm cloud combine our drawing with the Font Awesome "usd", "cloud" and "bolt" glyphs.

### FluidR3_GM (MIT)

    Copyright (c) 2000-2002, 2008 Frank Wen <getfrank@gmail.com>
    Copyright (c) 2008 Toby Smithe

    Permission is hereby granted, free of charge, to any person obtaining a copy of this software and
    associated documentation files (the "Software"), to deal in the Software without restriction,
    including without limitation the rights to use, copy, modify, merge, publish, distribute,
    sublicense, and/or sell copies of the Software, and to permit persons to whom the Software is
    furnished to do so, subject to the following conditions:

    The above copyright notice and this permission notice shall be included in all copies or
    substantial portions of the Software.

    THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT
    NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND
    NONINFRINGEMENT. IN NO EVENT SHALL THE AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM,
    DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT
    OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE SOFTWARE.

### Font Awesome

    Font Awesome 4.7 by Dave Gandy - https://fontawesome.io
    Copyright 2012-2018 Dave Gandy. The font is licensed under the SIL Open Font License 1.1
    (the same text as fonts/OFL.txt). Our PNG icons are renderings of its glyphs.
"""


DRAWN = {
    "drum": "our own drawing of a snare drum and sticks",
    "congas": "our own drawing of two congas",
    "spring": "our own drawing of a spring",
    "bubbles": "our own drawing of three bubbles",
    "duck": "our own drawing of a rubber duck",
    "coin": "our own drawing of a coin around the Font Awesome \"usd\" glyph",
    "storm": "the Font Awesome \"cloud\" and \"bolt\" glyphs combined into a storm cloud",
    "rimshot": "our own drawing of a snare drum with a stick on its rim and a crash cymbal",
    "chainsaw": "our own drawing of a chainsaw",
    "whistle": "our own drawing of a referee's whistle",
    "doorbell": "our own drawing of a ringing doorbell button",
}


def main():
    sfx = importlib.import_module("make_sfx")
    lines = [SOURCES, "## Assets, one line each\n", "### Sound effects (`sounds/sfx/`, Ogg Vorbis 48 kHz mono)\n"]
    for name in sfx.EFFECTS:
        lines.append(f"- `sounds/sfx/{name}.ogg`: {sfx.HOW[name]}.")
    try:
        music = importlib.import_module("make_music")
        lines.append("\n### Music (`sounds/music/`, Ogg Vorbis 48 kHz stereo)\n")
        for name, how in music.HOW.items():
            lines.append(f"- `sounds/music/{name}.ogg`: {how}.")
    except ImportError:
        pass
    icons = importlib.import_module("make_icons")
    lines.append("\n### Board icons (`icons/`, 256x256 PNG)\n")
    for e in json.load(open(os.path.join(HERE, "board.json"))):
        kind, glyph = e["glyph"].split(":")
        what = f"the Font Awesome \"{glyph}\" glyph" if kind == "fa" else DRAWN[glyph]
        lines.append(f"- `icons/{e['name']}.png`: our gradient tile with {what}.")
    lines.append("- `icons/iconclick.png`: our gradient tile with the Font Awesome \"hand-pointer-o\" glyph "
                 "(the interface click; not a board sound).")
    lines.append("\n### Interface icons (`ui/`, white on transparency, 128x128)\n")
    for name, spec in icons.UI.items():
        lines.append(f"- `ui/{name}.png`: Font Awesome \"{spec.split(':')[1]}\" glyph.")
        if name == "facebook":
            lines.append("  The Facebook \"f\" is a trademark of Meta Platforms, Inc.; it only labels the link to the "
                         "maker's Facebook page.")
    lines.append("- `ui/switch-on.png`, `ui/switch-off.png` (128x64): our own drawing of an on/off switch, "
                 "the two pictures of the options panel's boost switch.")
    lines.append("\n### Fonts (`fonts/`)\n")
    for face in ("Regular", "Bold", "Italic", "BoldItalic"):
        lines.append(f"- `fonts/NotoSans-{face}.ttf`: copied unchanged from fonts-noto-core (OFL 1.1).")
    lines.append("- `fonts/OFL.txt`: the licence text.")
    ads = importlib.import_module("make_ads")
    lines.append("\n### House ads (`ads/`, served by the app's own ad network)\n")
    for a in ads.ADS:
        lines.append(f"- `ads/banner_{a[0]}.png` (100 high), `ads/full_{a[0]}.png` (800x1000): {ads.MADE}, "
                     f"the \"{a[1]}\" glyph; our own design and text.")
    lines.append("- `ads/ads.json`: the list of house ads with their links, written by `tools/make_ads.py`.")
    lines.append("\n### Lists\n")
    lines.append("- `sounds/sfx/catalogue.json`: the board's sounds in display order, written from `tools/board.json`.")
    with open(os.path.join(ASSETS, "LICENSES.md"), "w") as f:
        f.write("\n".join(lines) + "\n")
    print("LICENSES.md written")


if __name__ == "__main__":
    main()
