#!/usr/bin/env python3
"""Checks the shipped assets by analysis and prints their figures: every effect at 48 kHz, under
about 3 s, peaks below -1 dBFS, loudness at its target, quiet first and last samples (no clicks);
every track 10-30 s at the common music loudness; icons and interface pictures at their sizes with
transparency; the catalogue complete; the whole folder well under 10 MB."""
import json
import os
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.normpath(os.path.join(HERE, ".."))
sys.path.insert(0, HERE)
import dsp  # noqa: E402
import make_sfx  # noqa: E402

problems = []


def soxi(path, flag):
    return subprocess.run(["soxi", flag, path], check=True, capture_output=True, text=True).stdout.strip()


def check_sound(path, target, max_len, min_len=0.0, tol=1.0, channels=1):
    rate = int(soxi(path, "-r"))
    chans = int(soxi(path, "-c"))
    dur, pk, rms = dsp.stats(path)
    data = dsp.read_audio(path, chans)
    loud = dsp.momentary_max(data) if max_len <= 5 else dsp.integrated(data)
    edge = max(max(abs(ch[0]), abs(ch[-1])) for ch in data)
    name = os.path.relpath(path, ASSETS)
    bad = []
    if rate != 48000:
        bad.append(f"rate {rate}")
    if chans != channels:
        bad.append(f"{chans} channels")
    if not (min_len <= dur <= max_len):
        bad.append(f"duration {dur:.2f}")
    if pk >= -1.0:
        bad.append(f"peak {pk:.2f}")
    if abs(loud - target) > tol:
        bad.append(f"loudness {loud:.1f} (target {target})")
    if edge > 0.01:
        bad.append(f"edge sample {edge:.3f}")
    print(f"{name:34s} {dur:5.2f} s  peak {pk:6.2f} dBFS  RMS {rms:6.1f} dBFS  loudness {loud:6.1f} LUFS  "
          f"{os.path.getsize(path) / 1024:6.1f} KiB {'  ' + ', '.join(bad) if bad else ''}")
    if bad:
        problems.append(f"{name}: {', '.join(bad)}")


def identify(path):
    out = subprocess.run(["identify", "-format", "%w %h %A", path], check=True, capture_output=True, text=True).stdout
    w, h, alpha = out.split()
    return int(w), int(h), alpha.lower() in ("true", "blend")


def main():
    sfx_dir = os.path.join(ASSETS, "sounds", "sfx")
    print("== effects")
    for name, (_, lufs, _) in make_sfx.EFFECTS.items():
        check_sound(os.path.join(sfx_dir, name + ".ogg"), lufs, 3.05)
    for required in ("iconclick", "boing", "chainsaw", "comiceffect", "congas"):
        if required not in make_sfx.EFFECTS:
            problems.append(f"effect {required} missing")
    if not (0.04 <= dsp.stats(os.path.join(sfx_dir, "iconclick.ogg"))[0] <= 0.08):
        problems.append("iconclick is not 40-80 ms")
    music_dir = os.path.join(ASSETS, "sounds", "music")
    if os.path.exists(os.path.join(HERE, "make_music.py")):
        import make_music
        print("== music")
        for name in make_music.HOW:
            check_sound(os.path.join(music_dir, name + ".ogg"), make_music.MUSIC_LUFS, 30.0, 10.0, tol=0.7, channels=2)
    print("== pictures")
    cat = json.load(open(os.path.join(sfx_dir, "catalogue.json")))
    for e in cat:
        for key in ("icon", "sound"):
            if not os.path.exists(os.path.join(ASSETS, e[key])):
                problems.append(f"catalogue {e['name']}: {e[key]} missing")
        w, h, a = identify(os.path.join(ASSETS, e["icon"]))
        if (w, h, a) != (256, 256, True):
            problems.append(f"{e['icon']}: {w}x{h} alpha={a}")
    names = {e["name"] for e in cat}
    missing = set(make_sfx.EFFECTS) - names - {"iconclick"}
    if missing or "iconclick" in names:
        problems.append(f"catalogue and effects differ: {sorted(missing)}")
    ui = os.path.join(ASSETS, "ui")
    for f in sorted(os.listdir(ui)):
        w, h, a = identify(os.path.join(ui, f))
        want = (128, 64) if f.startswith("switch-") else (128, 128)
        if (w, h) != want or not a:
            problems.append(f"ui/{f}: {w}x{h} alpha={a}")
    print(f"{len(cat)} board icons, {len(os.listdir(ui))} interface pictures checked")
    total = 0
    for root, _, files in os.walk(ASSETS):
        for f in files:
            total += os.path.getsize(os.path.join(root, f))
    print(f"== assets folder: {total / 1024 / 1024:.2f} MiB")
    if total > 10 * 1024 * 1024:
        problems.append("assets folder over 10 MB")
    if problems:
        print("PROBLEMS:\n  " + "\n  ".join(problems))
        sys.exit(1)
    print("all checks passed")


if __name__ == "__main__":
    main()
