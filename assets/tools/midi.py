"""A minimal Standard MIDI File writer (format 1) and a fluidsynth renderer for the asset scripts."""
import os
import struct
import subprocess
import tempfile

SOUNDFONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
PPQ = 480
NOTE = {n: i for i, n in enumerate(["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"])}
NOTE.update({"Db": 1, "Eb": 3, "Gb": 6, "Ab": 8, "Bb": 10})


def n(name):
    """'C4' -> 60, 'F#3' -> 54."""
    octave = int(name[-1]) if name[-2] != "-" else -int(name[-1])
    pitch = name[:-1] if name[-2] != "-" else name[:-2]
    return 12 * (octave + 1) + NOTE[pitch]


def _vlq(v):
    out = [v & 0x7F]
    v >>= 7
    while v:
        out.append(0x80 | (v & 0x7F))
        v >>= 7
    return bytes(reversed(out))


class Track:
    """Events in beats; channel 9 is General MIDI percussion."""

    def __init__(self, channel=0, program=None, volume=100, pan=64, reverb=40, chorus=0, name=None):
        self.channel = channel
        self.events = []  # (tick, order, bytes)
        if name:
            self.meta(0, 0x03, name.encode())
        if program is not None and channel != 9:
            self.add(0, bytes([0xC0 | channel, program]))
        self.cc(0, 7, volume)
        self.cc(0, 10, pan)
        self.cc(0, 91, reverb)
        self.cc(0, 93, chorus)

    def add(self, beat, data, order=1):
        self.events.append((int(round(beat * PPQ)), order, data))

    def meta(self, beat, kind, data):
        self.add(beat, bytes([0xFF, kind]) + _vlq(len(data)) + data, order=0)

    def cc(self, beat, ctrl, value):
        self.add(beat, bytes([0xB0 | self.channel, ctrl, max(0, min(127, int(value)))]), order=0)

    def program(self, beat, program):
        self.add(beat, bytes([0xC0 | self.channel, program]), order=0)

    def bend(self, beat, value):
        """value in -1..1 of the bend range (default two semitones)."""
        v = max(0, min(16383, int(round(8192 + value * 8191))))
        self.add(beat, bytes([0xE0 | self.channel, v & 0x7F, v >> 7]), order=0)

    def note(self, beat, pitch, dur, vel=96):
        p = n(pitch) if isinstance(pitch, str) else pitch
        self.add(beat, bytes([0x90 | self.channel, p, max(1, min(127, int(vel)))]), order=2)
        self.add(beat + dur, bytes([0x80 | self.channel, p, 0]), order=1)

    def chord(self, beat, pitches, dur, vel=90, strum=0.0):
        for i, p in enumerate(pitches):
            self.note(beat + i * strum, p, dur - i * strum, vel)

    def line(self, beat, text, vel=96, legato=0.95, transpose=0):
        """'E5:1 r:0.5 G5:0.5' from `beat`: notes with lengths in beats, r for a rest.
        Returns the beat after the last note."""
        for item in text.split():
            pitch, dur = item.split(":")
            dur = float(dur)
            if pitch != "r":
                self.note(beat, n(pitch) + transpose, dur * legato, vel)
            beat += dur
        return beat

    def encode(self):
        body = b""
        last = 0
        for tick, _, data in sorted(self.events, key=lambda e: (e[0], e[1])):
            body += _vlq(tick - last) + data
            last = tick
        body += b"\x00\xFF\x2F\x00"
        return b"MTrk" + struct.pack(">I", len(body)) + body


class Song:
    def __init__(self, bpm=120, beats_per_bar=4):
        self.tempo = Track(channel=0)
        self.tempo.events = []
        self.tempo.meta(0, 0x51, struct.pack(">I", int(60_000_000 / bpm))[1:])
        self.tempo.meta(0, 0x58, bytes([beats_per_bar, 2, 24, 8]))
        self.tracks = []

    def track(self, **kw):
        t = Track(**kw)
        self.tracks.append(t)
        return t

    def tempo_at(self, beat, bpm):
        self.tempo.meta(beat, 0x51, struct.pack(">I", int(60_000_000 / bpm))[1:])

    def save(self, path):
        tracks = [self.tempo] + self.tracks
        with open(path, "wb") as f:
            f.write(b"MThd" + struct.pack(">IHHH", 6, 1, len(tracks), PPQ))
            for t in tracks:
                f.write(t.encode())


def render(song, wav_path, gain=0.5, reverb=True, chorus=False):
    """Render with fluidsynth and the FluidR3 General MIDI sound font at 48 kHz stereo."""
    fd, mid = tempfile.mkstemp(suffix=".mid")
    os.close(fd)
    try:
        song.save(mid)
        subprocess.run(["fluidsynth", "-ni", "-q", "-g", str(gain), "-r", "48000",
                        "-R", "1" if reverb else "0", "-C", "1" if chorus else "0",
                        "-o", "synth.reverb.room-size=0.5", "-o", "synth.reverb.level=0.6",
                        "-o", "audio.file.format=float", "-F", wav_path, "-T", "wav", SOUNDFONT, mid],
                       check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
    finally:
        os.remove(mid)
