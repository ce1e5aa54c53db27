"""What the picture makers share: running ImageMagick 6 (`convert`), a scratch folder for its intermediate files and
Font Awesome 4.7 glyphs (fonts-font-awesome, OFL) by name."""
import os
import re
import subprocess
import tempfile

FA_TTF = "/usr/share/fonts/truetype/font-awesome/fontawesome-webfont.ttf"
FA_CSS = "/usr/share/fonts-font-awesome/css/font-awesome.css"


def fa_codepoints():
    """Font Awesome's glyph names (without "fa-") and their characters, read from its stylesheet."""
    css = open(FA_CSS).read()
    cps = {}
    for sel, cp in re.findall(r'((?:\.fa-[a-z0-9-]+:before,?\s*)+)\{\s*content:\s*"\\([0-9a-f]+)"', css):
        for name in re.findall(r"\.fa-([a-z0-9-]+):before", sel):
            cps[name] = chr(int(cp, 16))
    return cps


CP = fa_codepoints()


def im(*args):
    subprocess.run(["convert"] + [str(a) for a in args], check=True)


def scratch(prefix):
    """A fresh temporary folder; returns the function that names a file in it."""
    folder = tempfile.mkdtemp(prefix=prefix)
    return lambda name: os.path.join(folder, name)


def fa_glyph(name, size, colour, out):
    """The named glyph in one colour on transparent, trimmed to its ink."""
    im("-background", "none", "-fill", colour, "-font", FA_TTF, "-pointsize", size, "label:" + CP[name], "-trim", "+repage", out)
