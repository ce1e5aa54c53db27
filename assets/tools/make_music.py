#!/usr/bin/env python3
"""Makes the four music tracks in assets/sounds/music/ (Ogg Vorbis, 48 kHz stereo, 16-26 s each):
MIDI written here, rendered by fluidsynth with the FluidR3 General MIDI sound font, then trimmed,
faded and brought to one integrated loudness.

    python3 make_music.py            # all tracks
    python3 make_music.py track2
"""
import multiprocessing
import os
import sys
import tempfile
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import dsp  # noqa: E402
import midi  # noqa: E402

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "sounds", "music")
MUSIC_LUFS = -18.0

TRACKS = {}
HOW = {}


def track(how):
    def deco(fn):
        TRACKS[fn.__name__] = fn
        HOW[fn.__name__] = how
        return fn
    return deco


def chord_notes(names):
    return [midi.n(x) for x in names.split()]


@track("FluidR3 GM, our own composition: a piano waltz in F major, 3/4 at 152 bpm, with a soft string pad")
def track1():
    song = midi.Song(bpm=152, beats_per_bar=3)
    rh = song.track(channel=0, program=0, volume=112, reverb=45, name="melody")
    lh = song.track(channel=1, program=0, volume=96, pan=56, reverb=45, name="accompaniment")
    pad = song.track(channel=2, program=49, volume=52, pan=72, reverb=70, name="strings")
    bars = [
        ("F2", "A3 C4 F4", "A5:2 G5:0.5 F5:0.5"),
        ("C2", "G3 Bb3 E4", "E5:1 G5:1 Bb5:1"),
        ("F2", "A3 C4 F4", "A5:1.5 G5:0.5 F5:1"),
        ("C3", "A3 C4 F4", "C5:3"),
        ("Bb1", "Bb3 D4 F4", "D5:1 F5:1 Bb5:1"),
        ("F2", "A3 C4 F4", "A5:2 F5:1"),
        ("G2", "G3 B3 F4", "G5:1.5 F5:0.5 D5:1"),
        ("C2", "G3 Bb3 E4", "E5:2 C5:1"),
        ("F2", "A3 C4 F4", "F5:1 A5:1 C6:1"),
        ("C2", "G3 Bb3 E4", "Bb5:1.5 A5:0.5 G5:1"),
        ("D2", "A3 D4 F4", "A5:1 F5:1 D5:1"),
        ("Bb1", "Bb3 D4 F4", "D5:1 F5:1 D6:1"),
        ("C2", "A3 C4 F4", "C6:1.5 A5:0.5 F5:1"),
        ("C2", "G3 Bb3 E4", "G5:1.5 E5:0.5 C5:1"),
        ("F2", "A3 C4 F4", "F5:1 E5:0.5 F5:0.5 G5:1"),
    ]
    for i, (bass, ch, mel) in enumerate(bars):
        at = i * 3
        lh.note(at, bass, 1.0, 88)
        lh.chord(at + 1, ch.split(), 0.8, 66)
        lh.chord(at + 2, ch.split(), 0.8, 60)
        rh.line(at, mel, vel=92 if i % 4 else 100)
        pad.chord(at, ch.split(), 3.0, 60)
    end = len(bars) * 3
    lh.note(end, "F2", 4.5, 84)
    lh.chord(end, ["C3", "F3", "A3"], 4.5, 62)
    rh.chord(end, ["A4", "C5", "F5"], 4.5, 90, strum=0.06)
    pad.chord(end, ["F3", "A3", "C4", "F4"], 4.0, 60)
    return song


@track("FluidR3 GM, our own composition: an upbeat pop groove in A minor at 116 bpm (drums, fingered bass, "
       "electric piano stabs, sawtooth lead)")
def track2():
    song = midi.Song(bpm=116)
    dr = song.track(channel=9, volume=108, reverb=25, name="drums")
    bass = song.track(channel=1, program=33, volume=112, reverb=10, name="bass")
    ep = song.track(channel=2, program=4, volume=92, pan=44, reverb=40, chorus=40, name="keys")
    lead = song.track(channel=3, program=81, volume=78, pan=80, reverb=45, chorus=30, name="lead")
    prog = [("A2", "A3 C4 E4"), ("F2", "A3 C4 F4"), ("C3", "G3 C4 E4"), ("G2", "G3 B3 D4")] * 2
    hook = ["E5:0.5 E5:0.5 r:0.5 C5:0.5 D5:0.5 E5:1 r:0.5",
            "F5:0.5 E5:0.5 D5:0.5 C5:1 r:0.5 A4:1",
            "G4:0.5 C5:0.5 E5:0.5 G5:1 E5:0.5 D5:1",
            "D5:1.5 B4:0.5 D5:1 r:1"]
    hook2 = hook[:3] + ["D5:0.5 E5:0.5 F5:0.5 G5:0.5 B5:1 r:1"]
    for i, (root, ch) in enumerate(prog):
        at = i * 4
        for k in range(8):
            b = at + k * 0.5
            dr.note(b, 42, 0.25, 70 if k % 2 else 90)
        for b in (0, 1.5, 2):
            dr.note(at + b, 36, 0.25, 115)
        for b in (1, 3):
            dr.note(at + b, 38, 0.25, 105)
        if i % 4 == 3:
            dr.note(at + 3.5, 46, 0.5, 85)
        if i % 4 == 0:
            dr.note(at, 49, 1, 100 if i else 90)
        r = midi.n(root)
        for k, off in enumerate((0, 0, 12, 0, 0, 0, 12, 7)):
            bass.note(at + k * 0.5, r + off, 0.42, 105 if k % 2 == 0 else 88)
        for b, d in ((0, 1.2), (1.5, 0.4), (2.5, 0.4), (3, 0.8)):
            ep.chord(at + b, ch.split(), d, 78)
        lead.line(at, (hook if i < 4 else hook2)[i % 4], vel=88 if i < 4 else 100)
    end = len(prog) * 4
    dr.note(end, 49, 2, 115)
    dr.note(end, 36, 0.5, 120)
    bass.note(end, "A1", 3.0, 110)
    ep.chord(end, ["A3", "C4", "E4"], 3.0, 85)
    lead.note(end, "A5", 3.0, 100)
    return song


@track("FluidR3 GM, our own composition: a calm piece in D major at 76 bpm for strings, warm pad, harp "
       "arpeggios, cello and flute")
def track3():
    song = midi.Song(bpm=76)
    strings = song.track(channel=0, program=48, volume=88, reverb=80, name="strings")
    pad = song.track(channel=1, program=89, volume=62, reverb=80, name="pad")
    harp = song.track(channel=2, program=46, volume=82, pan=44, reverb=70, name="harp")
    cello = song.track(channel=3, program=42, volume=90, pan=70, reverb=70, name="cello")
    flute = song.track(channel=4, program=73, volume=92, pan=82, reverb=75, name="flute")
    bars = [
        ("D2", "D3 F#3 A3 D4", "D", "F#5:2 E5:1 D5:1"),
        ("C#2", "C#3 E3 A3 E4", "A", "E5:3 C#5:1"),
        ("B1", "B2 D3 F#3 D4", "Bm", "D5:2 B4:1 C#5:1"),
        ("G1", "G2 B2 D3 B3", "G", "B4:2 D5:1 G5:1"),
        ("E2", "E3 G3 B3 D4", "Em", "G5:2 F#5:1 E5:1"),
        ("A1", "A2 C#3 E3 G3", "A", "A4:1 C#5:1 E5:1 G5:1"),
    ]
    arp = {"D": "D4 A4 D5 F#5 A5 F#5 D5 A4", "A": "C#4 A4 C#5 E5 A5 E5 C#5 A4",
           "Bm": "B3 F#4 B4 D5 F#5 D5 B4 F#4", "G": "G3 D4 G4 B4 D5 B4 G4 D4",
           "Em": "E4 B4 E5 G5 B5 G5 E5 B4"}
    arp["A7"] = "A3 E4 G4 C#5 E5 C#5 G4 E4"
    for i, (bass, ch, name, mel) in enumerate(bars):
        at = i * 4
        cello.note(at, bass, 3.9, 80)
        strings.chord(at, ch.split(), 4.0, 70)
        pad.chord(at, ch.split(), 4.0, 64)
        pattern = arp["A7" if i == 5 else name]
        for k, p in enumerate(pattern.split()):
            harp.note(at + k * 0.5, p, 1.5, 62 + (8 if k == 0 else 0))
        if i:
            flute.line(at, mel, vel=80, legato=0.98)
    end = len(bars) * 4
    cello.note(end, "D2", 5.0, 78)
    strings.chord(end, ["D3", "F#3", "A3", "D4"], 5.0, 66)
    pad.chord(end, ["D3", "A3", "F#4"], 5.0, 60)
    harp.chord(end, ["D4", "F#4", "A4", "D5", "F#5"], 4.0, 66, strum=0.12)
    flute.note(end, "F#5", 4.0, 74)
    return song


@track("FluidR3 GM, our own composition: a chiptune-style piece in E minor at 150 bpm (square lead, "
       "sixteenth-note arpeggios, synth bass, electronic drums)")
def track4():
    song = midi.Song(bpm=150)
    lead = song.track(channel=0, program=80, volume=88, reverb=20, name="lead")
    arpt = song.track(channel=1, program=80, volume=58, pan=40, reverb=20, name="arpeggio")
    bass = song.track(channel=2, program=38, volume=104, reverb=10, name="bass")
    dr = song.track(channel=9, volume=92, reverb=15, name="drums")
    chords = {"Em": ("E2", "E4 G4 B4 E5"), "C": ("C2", "C4 E4 G4 C5"), "D": ("D2", "D4 F#4 A4 D5"),
              "B7": ("B1", "B3 D#4 F#4 A4")}
    a = {"Em": "E5:0.5 G5:0.5 B5:0.5 E6:0.5 D6:0.5 B5:0.5 G5:0.5 B5:0.5",
         "C": "C6:1 B5:0.5 A5:0.5 G5:1 E5:1",
         "D": "F#5:0.5 A5:0.5 D6:0.5 F#6:0.5 E6:0.5 D6:0.5 A5:0.5 F#5:0.5",
         "B7": "D#6:1 B5:0.5 A5:0.5 F#5:1 D#5:1"}
    b = {"C": "E6:1.5 D6:0.5 C6:1 G5:1", "D": "F#6:1.5 E6:0.5 D6:1 A5:1",
         "B7": "D#6:0.5 F#6:0.5 B6:1 A6:0.5 F#6:0.5 D#6:1"}
    plan = [("Em", a), ("C", a), ("D", a), ("B7", a), ("Em", a), ("C", a), ("D", a),
            ("B7", {"B7": "B5:0.5 A5:0.5 G5:0.5 F#5:0.5 D#5:1 B4:1"}), ("C", b), ("D", b), ("B7", b)]
    for i, (name, mel) in enumerate(plan):
        at = i * 4
        root, ch = chords[name]
        tones = ch.split()
        for k in range(16):
            arpt.note(at + k * 0.25, tones[k % 4] if (k // 4) % 2 == 0 else tones[3 - k % 4], 0.2, 70)
        r = midi.n(root)
        for k, off in enumerate((0, 12, 0, 12, 0, 12, 7, 12)):
            bass.note(at + k * 0.5, r + off, 0.4, 100)
        for k in range(8):
            dr.note(at + k * 0.5, 42, 0.2, 55 if k % 2 else 72)
        for beat in (0, 2, 2.5):
            dr.note(at + beat, 36, 0.2, 110)
        for beat in (1, 3):
            dr.note(at + beat, 40, 0.2, 95)
        lead.line(at, mel[name], vel=100, legato=0.85)
    end = len(plan) * 4
    lead.line(end, "E6:0.5 B5:0.5 E6:2", vel=105, legato=0.95)
    arpt.chord(end, ["E4", "G4", "B4", "E5"], 3.0, 72, strum=0.08)
    bass.note(end, "E2", 3.0, 104)
    dr.note(end, 36, 0.3, 115)
    dr.note(end, 49, 2.0, 95)
    return song


def build_one(name):
    song = TRACKS[name]()
    fd, wav = tempfile.mkstemp(suffix=".wav")
    os.close(fd)
    try:
        midi.render(song, wav, gain=0.5)
        chans = dsp.read_audio(wav, 2)
    finally:
        os.remove(wav)
    path = os.path.join(OUT, name + ".ogg")
    dur, pk, loud = dsp.finish(chans, path, MUSIC_LUFS, max_len=30.0, fin=0.005, fout=0.6, trim_db=-60,
                               serial=zlib.crc32(name.encode()) & 0x7FFFFFFF, measure=dsp.integrated)
    return name, dur, pk, loud


def main(names):
    os.makedirs(OUT, exist_ok=True)
    names = names or list(TRACKS)
    with multiprocessing.Pool(len(names)) as pool:
        for name, dur, pk, loud in pool.imap(build_one, names):
            print(f"{name:8s} {dur:5.2f} s  peak {pk:6.2f} dBFS  loudness {loud:6.1f} LUFS(integrated)")


if __name__ == "__main__":
    main(sys.argv[1:])
