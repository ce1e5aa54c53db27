#!/usr/bin/env bash
# Regenerates every shipped asset under assets/. See README.md for the Debian packages it needs.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here"
bash make_fonts.sh
python3 make_sfx.py
if [[ -f make_music.py ]]; then python3 make_music.py; fi
python3 make_icons.py
python3 make_catalogue.py
python3 make_ads.py
python3 make_licenses.py
python3 check_assets.py
