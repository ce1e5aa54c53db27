#!/usr/bin/env bash
# Copies the four Noto Sans faces (fonts-noto-core) into assets/fonts with the OFL text;
# falls back to DejaVu Sans (fonts-dejavu-core) where Noto is not installed.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../fonts"
mkdir -p "$out"
noto=/usr/share/fonts/truetype/noto
if [[ -f "$noto/NotoSans-Regular.ttf" ]]; then
  for face in Regular Bold Italic BoldItalic; do
    cp "$noto/NotoSans-$face.ttf" "$out/NotoSans-$face.ttf"
  done
  {
    echo "Noto Sans"
    echo "Copyright 2010, 2012-2020 Google Inc.; 2015-2020 Google LLC."
    echo "Packaged by Debian as fonts-noto-core; upstream https://github.com/notofonts/noto-fonts"
    echo
    echo "This Font Software is licensed under the SIL Open Font License, Version 1.1."
    echo "This license is copied below, and is also available with a FAQ at https://openfontlicense.org"
    echo
    echo "-----------------------------------------------------------"
    echo "SIL OPEN FONT LICENSE Version 1.1 - 26 February 2007"
    echo "-----------------------------------------------------------"
    echo
    # The Debian copyright file carries the full OFL text as a folded paragraph: unfold it.
    awk '/^ PREAMBLE$/ {on=1} on && /^License: / {exit} on' \
      /usr/share/doc/fonts-noto-core/copyright | sed -e 's/^ //' -e 's/^\.$//'
  } > "$out/OFL.txt"
else
  dv=/usr/share/fonts/truetype/dejavu
  cp "$dv/DejaVuSans.ttf" "$out/DejaVuSans.ttf"
  cp "$dv/DejaVuSans-Bold.ttf" "$out/DejaVuSans-Bold.ttf"
  cp /usr/share/doc/fonts-dejavu-core/copyright "$out/DejaVu-LICENSE.txt"
fi
echo "fonts: $(ls "$out" | tr '\n' ' ')"
