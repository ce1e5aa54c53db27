#!/usr/bin/env python3
"""Writes assets/sounds/sfx/catalogue.json from board.json: the board's sounds in display order,
each with its title, icon and sound path relative to assets/. The interface click is not a board
sound and is left out."""
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.join(HERE, "..")

board = json.load(open(os.path.join(HERE, "board.json")))
cat = []
for e in board:
    entry = {"name": e["name"], "title": e["title"], "icon": f"icons/{e['name']}.png",
             "sound": f"sounds/sfx/{e['name']}.ogg"}
    for key in ("icon", "sound"):
        if not os.path.exists(os.path.join(ASSETS, entry[key])):
            raise SystemExit(f"catalogue: {entry[key]} is missing")
    cat.append(entry)
if len(cat) % 3:
    raise SystemExit(f"catalogue: {len(cat)} sounds; the board wants rows of three")
with open(os.path.join(ASSETS, "sounds", "sfx", "catalogue.json"), "w") as f:
    json.dump(cat, f, indent=2)
    f.write("\n")
print(f"catalogue: {len(cat)} board sounds")
