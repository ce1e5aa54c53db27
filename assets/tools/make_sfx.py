#!/usr/bin/env python3
"""Makes every sound effect in assets/sounds/sfx/ (Ogg Vorbis, 48 kHz mono).

Each effect is one function below that returns its samples; the common finish (trim, fades,
loudness target, peak limiter, encoder) lives in dsp.finish. Sources: our own synthesis here and
with sox, the FluidR3 General MIDI sound font through fluidsynth, and espeak-ng voices.

    python3 make_sfx.py            # all effects
    python3 make_sfx.py boing laser
"""
import math
import multiprocessing
import os
import random
import subprocess
import sys
import tempfile
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import dsp  # noqa: E402
from dsp import RATE, TWO_PI  # noqa: E402
import midi  # noqa: E402

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "sounds", "sfx")
BOARD_LUFS = -16.0   # every board sound peaks at this momentary loudness
CLICK_LUFS = -28.0   # the interface click stays soft under the board sounds

EFFECTS = {}
HOW = {}


def effect(how, lufs=BOARD_LUFS, **finish):
    def deco(fn):
        EFFECTS[fn.__name__] = (fn, lufs, finish)
        HOW[fn.__name__] = how
        return fn
    return deco


# ---------------------------------------------------------------- helpers

def fm_tone(freq, harmonics=((1, 1.0),), phase=0.0):
    """Additive tone following a per-sample frequency list."""
    out = [0.0] * len(freq)
    ph = phase
    for i, f in enumerate(freq):
        v = 0.0
        for k, a in harmonics:
            v += a * math.sin(TWO_PI * k * ph)
        out[i] = v
        ph += f / RATE
        ph -= math.floor(ph)
    return out


def render_midi(build, bpm=120, gain=0.6, reverb=True):
    song = midi.Song(bpm=bpm)
    build(song)
    fd, wav = tempfile.mkstemp(suffix=".wav")
    os.close(fd)
    try:
        midi.render(song, wav, gain=gain, reverb=reverb)
        return dsp.read_audio(wav, 1)[0]
    finally:
        os.remove(wav)


def espeak(text, voice="en-us", pitch=50, speed=150, effects=()):
    fd, wav = tempfile.mkstemp(suffix=".wav")
    os.close(fd)
    fd, wav2 = tempfile.mkstemp(suffix=".wav")
    os.close(fd)
    try:
        subprocess.run(["espeak-ng", "-v", voice, "-p", str(pitch), "-s", str(speed), "-w", wav, text],
                       check=True, stdout=subprocess.DEVNULL)
        # -R: sox's dither and effects repeat exactly, so a re-run makes the same samples
        subprocess.run(["sox", "-R", wav, "-e", "floating-point", "-b", "32", "-r", str(RATE), wav2, "gain", "-n", "-14"]
                       + list(effects),
                       check=True)
        return dsp.read_audio(wav2, 1)[0]
    finally:
        os.remove(wav)
        os.remove(wav2)


def fx(x, *effects):
    return dsp.sox_fx([x], list(effects))[0]


def vibrato(base, rate, depth, seconds=None, delay=0.0):
    """Per-sample frequency list: base (number or list) times a sine wobble of `depth` (ratio)."""
    if isinstance(base, (int, float)):
        base = [float(base)] * dsp.length(seconds)
    nd = dsp.length(delay)
    out = []
    for i, f in enumerate(base):
        d = depth * min(1.0, max(0.0, (i - nd) / (0.15 * RATE))) if i >= nd else 0.0
        out.append(f * (1.0 + d * math.sin(TWO_PI * rate * i / RATE)))
    return out


def perc_hits(hits, bpm=120, gain=0.6, reverb=True, extra=None):
    """hits: [(beat, key, velocity)] on the General MIDI percussion channel."""
    def build(song):
        t = song.track(channel=9, reverb=50)
        for beat, key, vel in hits:
            t.note(beat, key, 0.5, vel)
        if extra:
            extra(song)
    return render_midi(build, bpm=bpm, gain=gain, reverb=reverb)


# ---------------------------------------------------------------- the effects

@effect("synthesis: a 1.3 kHz sine blip with a filtered noise tick, about 50 ms", lufs=CLICK_LUFS,
        fout=0.015, trim_db=-60)
def iconclick():
    n = dsp.length(0.06)
    blip = [math.sin(TWO_PI * 1300 * i / RATE) * math.exp(-i / (0.009 * RATE)) for i in range(n)]
    tick = dsp.bandpass(dsp.noise(0.06, seed=3), 3500, 1.2)
    tick = [v * math.exp(-i / (0.0015 * RATE)) for i, v in enumerate(tick)]
    return dsp.lowpass(dsp.mix((blip, 0, 1.0), (tick, 0, 0.6)), 7000)


@effect("synthesis: a harmonic twang whose pitch wobbles (jaw-harp style) through a moving resonant filter")
def boing():
    secs = 1.3
    n = dsp.length(secs)
    freq = []
    for i in range(n):
        t = i / RATE
        glide = 120 + 90 * (1 - math.exp(-t / 0.03))
        wob = 0.32 * math.exp(-t / 0.45) + 0.03
        freq.append(glide * (1 + wob * math.sin(TWO_PI * 10.5 * t)))
    tone = fm_tone(freq, ((1, 1.0), (2, 0.7), (3, 0.5), (4, 0.35), (5, 0.25), (6, 0.18), (8, 0.1)))
    cut = [500 + 2200 * (0.5 + 0.5 * math.sin(TWO_PI * 10.5 * i / RATE + 1.2)) * math.exp(-i / RATE / 0.7)
           for i in range(n)]
    tone = dsp.sweep_lowpass(tone, cut, q=3.0)
    env = dsp.decay(secs, 0.42, attack=0.004)
    return dsp.mul(tone, env)


@effect("synthesis: a two-stroke engine (pulse train with combustion noise) revving up and down, overdriven")
def chainsaw():
    secs = 2.7
    pts = [(0, 38), (0.35, 40), (0.7, 135), (1.0, 150), (1.7, 145), (2.0, 150), (2.45, 70), (2.7, 55)]
    base = dsp.curve(pts, secs)
    rng = random.Random(11)
    jit = dsp.onepole_lp([rng.uniform(-1, 1) for _ in base], 8)
    freq = [f * (1 + 6 * j) for f, j in zip(base, jit)]
    saw = dsp.osc(freq, shape="saw")
    pulse = dsp.osc(freq, shape="square", pw=0.18)
    nz = dsp.noise(secs, seed=5)
    burst = [v * max(0.0, -s) ** 3 for v, s in zip(nz, saw)]
    eng = [0.55 * s + 0.35 * p + 1.6 * b for s, p, b in zip(saw, pulse, burst)]
    eng = dsp.softclip(eng, 3.0)
    chain = dsp.highpass(dsp.noise(secs, seed=9), 3000)
    rev = [(f - 38) / 112 for f in base]
    eng = dsp.mix((eng, 0, 1.0), ([c * 0.25 * max(0, r) for c, r in zip(chain, rev)], 0, 1.0))
    eng = fx(eng, "highpass", "90", "lowpass", "6000", "equalizer", "900", "1q", "+5", "overdrive", "8", "10")
    env = dsp.curve([(0, 0.0), (0.02, 0.7), (0.35, 0.7), (0.8, 1.0), (2.4, 1.0), (2.7, 0.6)], secs)
    return dsp.mul(eng, env)


@effect("FluidR3 GM: xylophone run down and up, then two wood-block knocks and a slide-whistle chirp")
def comiceffect():
    run = ["C7", "A6", "F6", "D6", "B5", "G5", "E5", "C5"]

    def build(song):
        x = song.track(channel=0, program=13, volume=110, reverb=30)
        for i, p in enumerate(run):
            x.note(i * 0.125, p, 0.2, 100 - i * 3)
        for i, p in enumerate(reversed(run[:5])):
            x.note(1.0 + i * 0.0833, p, 0.2, 95)
        d = song.track(channel=9, reverb=30)
        d.note(1.5, 76, 0.2, 120)
        d.note(1.75, 77, 0.2, 120)
    music = render_midi(build, bpm=150)
    chirp_f = dsp.curve([(0, 900), (0.18, 2300)], 0.18, shape="exp")
    chirp = dsp.mul(dsp.osc(vibrato(chirp_f, 12, 0.01), shape="sine"),
                    dsp.curve([(0, 0), (0.02, 1), (0.14, 1), (0.18, 0)], 0.18))
    return dsp.mix((music, 0, 1.0), (chirp, 1.0, 0.25))


@effect("FluidR3 GM percussion: a short tumbao on open, muted and low congas")
def congas():
    hits = [(0.0, 64, 110), (0.5, 62, 90), (1.0, 63, 115), (1.5, 63, 100), (1.75, 64, 95),
            (2.0, 62, 95), (2.5, 63, 110), (3.0, 64, 115), (3.25, 64, 100), (3.5, 63, 105),
            (3.75, 63, 90), (4.0, 64, 120)]
    return perc_hits(hits, bpm=132)


@effect("synthesis: three detuned sawtooth chords through a horn-like filter and overdrive: bwaap bwap bwaaap")
def airhorn():
    secs = 1.75
    out = dsp.zeros(secs)
    blasts = [(0.0, 0.2), (0.3, 0.16), (0.55, 1.2)]
    for at, dur in blasts:
        voices = []
        for f, det in ((415.3, 0.0), (523.25, 1.7), (622.25, -1.3), (207.65, 0.6)):
            fr = [(f + det) * (0.94 + 0.06 * min(1.0, i / (0.04 * RATE))) for i in range(dsp.length(dur))]
            voices.append(dsp.osc(fr, shape="saw", phase=random.Random(int(f)).random()))
        blast = [sum(v) for v in zip(*voices)]
        blast = dsp.mul(blast, dsp.adsr(dur, a=0.012, d=0.05, s=0.85, r=0.05))
        dsp.mix_into(out, blast, at)
    out = dsp.softclip(out, 1.8)
    return fx(out, "highpass", "250", "lowpass", "5000", "equalizer", "1800", "1q", "+6", "reverb", "15")


@effect("synthesis: a crowd of 28 clappers (enveloped noise bursts in five bands) swelling and fading, with room reverb")
def applause():
    secs = 2.9
    rng = random.Random(21)
    bands = [(700, 1.2), (1100, 1.4), (1600, 1.5), (2300, 1.6), (3200, 1.6)]
    buffers = [dsp.zeros(secs + 0.1) for _ in bands]
    swell = lambda t: min(1.0, t / 0.35) * (1.0 if t < 1.9 else max(0.0, 1 - (t - 1.9) / 1.0))
    for c in range(28):
        band = rng.randrange(len(bands))
        rate = rng.uniform(3.2, 5.0)
        t = rng.uniform(0, 0.3)
        loud = rng.uniform(0.5, 1.0)
        while t < secs:
            if rng.random() < swell(t) ** 0.7:
                tau = rng.uniform(0.006, 0.014)
                nlen = dsp.length(0.06)
                start = dsp.length(t)
                g = loud * rng.uniform(0.7, 1.0) * swell(t)
                buf = buffers[band]
                for i in range(nlen):
                    if start + i < len(buf):
                        buf[start + i] += g * rng.uniform(-1, 1) * math.exp(-i / (tau * RATE))
            t += 1.0 / rate * rng.uniform(0.85, 1.15)
    out = []
    for (f, q), buf in zip(bands, buffers):
        dsp.mix_into(out, dsp.bandpass(buf, f, q), 0)
    return fx(out, "highpass", "300", "reverb", "35", "50", "60")


@effect("FluidR3 GM: brass section and trumpets 'ta-daaa' with timpani and a crash cymbal")
def tada():
    def build(song):
        b = song.track(channel=0, program=61, volume=115, reverb=50)
        t = song.track(channel=1, program=56, volume=110, reverb=50)
        k = song.track(channel=2, program=47, volume=110, reverb=40)
        d = song.track(channel=9, reverb=60)
        b.chord(0.0, ["G3", "B3", "D4"], 0.3, 105)
        t.note(0.0, "G4", 0.3, 110)
        b.chord(0.5, ["C4", "E4", "G4"], 2.5, 115)
        t.note(0.5, "C5", 2.5, 120)
        t.note(0.5, "E5", 2.5, 100)
        k.note(0.0, "G2", 0.3, 100)
        k.note(0.5, "C3", 1.0, 120)
        d.note(0.5, 49, 2.0, 110)
        d.note(0.5, 36, 0.5, 110)
    return render_midi(build, bpm=140)


@effect("FluidR3 GM percussion: a snare roll in crescendo resolving on a crash cymbal and kick")
def drumroll():
    hits = []
    step = 1 / 6
    beat = 0.0
    rng = random.Random(4)
    while beat < 4.0:
        vel = 35 + 80 * (beat / 4.0) ** 1.3 + rng.uniform(-6, 6)
        hits.append((beat, 38, int(vel)))
        beat += step
    hits += [(4.0, 49, 120), (4.0, 36, 120), (4.0, 57, 100)]
    return perc_hits(hits, bpm=110)


@effect("FluidR3 GM percussion: ba-dum-tss (snare, floor tom, kick with crash and open hi-hat)")
def rimshot():
    hits = [(0.0, 38, 105), (0.5, 43, 115), (1.25, 36, 120), (1.25, 49, 105), (1.25, 46, 90)]
    return perc_hits(hits, bpm=150)


@effect("FluidR3 GM: trombone 'wah-wah-wah-waaah' with expression swells and a bent vibrato on the last note")
def sadtrombone():
    def build(song):
        t = song.track(channel=0, program=57, volume=120, reverb=35)
        notes = [("D4", 0.0, 0.9), ("C#4", 1.0, 0.9), ("C4", 2.0, 0.9), ("B3", 3.0, 2.2)]
        for p, at, dur in notes:
            t.note(at, p, dur, 105)
            for k in range(10):
                u = k / 9
                t.cc(at + u * min(dur, 0.9), 11, 70 + 57 * math.sin(math.pi * min(1.0, u * 1.4)))
        for k in range(80):
            b = 3.3 + k * 0.025
            t.bend(b, -0.22 * math.sin(TWO_PI * k * 0.025 * 4.2) * min(1.0, k / 20) - min(0.3, k * 0.004))
        t.cc(3.0, 11, 127)
        t.cc(4.6, 11, 70)
        t.bend(6.2, 0.0)
    return render_midi(build, bpm=112, gain=0.7)


@effect("synthesis: a breathy sine whistle gliding up, down and up again, with light vibrato")
def slidewhistle():
    secs = 1.5
    f = dsp.curve([(0, 520), (0.45, 1900), (0.85, 700), (1.35, 2100), (1.5, 2150)], secs, shape="exp")
    f = vibrato(f, 6.0, 0.012, delay=0.1)
    tone = dsp.osc(f, shape="sine")
    tone2 = dsp.osc([2 * v for v in f], shape="sine")
    breath = dsp.highpass(dsp.noise(secs, seed=12), 1500)
    s = [a + 0.08 * b + 0.05 * c for a, b, c in zip(tone, tone2, breath)]
    env = dsp.curve([(0, 0), (0.04, 1), (1.35, 1), (1.5, 0)], secs)
    return dsp.mul(s, env)


@effect("synthesis: 'pew pew pew' exponential pitch drops (sine and square) with a short echo")
def laser():
    out = dsp.zeros(0.9)
    for k, at in enumerate((0.0, 0.2, 0.4)):
        dur = 0.2
        f = dsp.curve([(0, 2600 - 200 * k), (dur, 260)], dur, shape="exp")
        tone = dsp.mix((dsp.osc(f, shape="sine"), 0, 1.0), (dsp.osc(f, shape="square"), 0, 0.25))
        tone = dsp.release(dsp.mul(tone, dsp.decay(dur, 0.09, attack=0.002)), 0.02)
        dsp.mix_into(out, tone, at)
    out = dsp.lowpass(out, 6500)
    return fx(out, "echo", "0.8", "0.6", "70", "0.3")


@effect("synthesis: the classic two-note square-wave coin chime (B5 then E6)")
def coin():
    a = dsp.osc(987.77, 0.075, shape="square")
    b = dsp.osc(1318.51, 0.6, shape="square")
    b = dsp.release(dsp.mul(b, dsp.decay(0.6, 0.16, attack=0.001)), 0.05)
    s = dsp.mix((a, 0, 0.8), (b, 0.075, 0.8))
    return dsp.lowpass(s, 7000)


@effect("synthesis: a rising pulse-wave arpeggio with pitch slides, ending in a trill")
def powerup():
    notes = []
    for root in (55, 57, 59, 60, 62, 64):
        notes += [root, root + 4, root + 7]
    step = 0.045
    out = []
    for i, m in enumerate(notes):
        f0 = 440 * 2 ** ((m - 69) / 12)
        f = dsp.curve([(0, f0 * 0.97), (0.01, f0), (step, f0)], step)
        out += dsp.osc(f, shape="square", pw=0.25, phase=0.0)
    end = 440 * 2 ** ((76 - 69) / 12)
    tail = dsp.osc(vibrato(end * 2, 14, 0.03, 0.35), shape="square", pw=0.25)
    tail = dsp.mul(tail, dsp.decay(0.35, 0.12))
    out += tail
    return dsp.lowpass(out, 6000)


@effect("FluidR3 GM: two strikes of the tubular bells")
def bell():
    def build(song):
        t = song.track(channel=0, program=14, volume=120, reverb=60)
        t.note(0.0, "E5", 3.0, 120)
        t.note(0.0, "E4", 3.0, 70)
        t.note(1.5, "E5", 3.0, 110)
    return render_midi(build, bpm=120)


@effect("synthesis: a ding-dong of two struck metal bars (E5, C5) with inharmonic partials and reverb")
def doorbell():
    def bar(f, secs):
        n = dsp.length(secs)
        parts = ((1.0, 1.0, 1.4), (2.0, 0.25, 0.8), (2.76, 0.2, 0.5), (5.4, 0.08, 0.2), (3.0, 0.05, 0.6))
        out = [0.0] * n
        for ratio, amp, tau in parts:
            w = TWO_PI * f * ratio / RATE
            for i in range(n):
                out[i] += amp * math.sin(w * i) * math.exp(-i / (tau * RATE))
        att = dsp.length(0.003)
        return dsp.release([v * min(1.0, i / att) for i, v in enumerate(out)], 0.3)
    s = dsp.mix((bar(659.25, 2.2), 0, 1.0), (bar(523.25, 2.2), 0.6, 1.0))
    return fx(s, "reverb", "30", "50", "40")


@effect("FluidR3 GM: an ocarina calling cu-ckoo twice over a wood-block clock tick")
def cuckoo():
    def build(song):
        o = song.track(channel=0, program=79, volume=120, reverb=35)
        for at in (0.0, 1.6):
            o.note(at, "D6", 0.45, 118)
            o.note(at + 0.55, "B5", 0.7, 112)
        d = song.track(channel=9, reverb=20)
        for k in range(4):
            d.note(-0.0 + k * 0.75 + 0.0001, 76, 0.1, 50)
    return render_midi(build, bpm=150)


@effect("synthesis: a gong of 13 beating inharmonic partials whose upper partials swell after the strike")
def gong():
    secs = 3.2
    n = dsp.length(secs)
    f0 = 92.0
    ratios = [1.0, 1.52, 1.98, 2.43, 2.99, 3.47, 4.09, 4.76, 5.36, 6.13, 7.22, 8.41, 9.83]
    rng = random.Random(8)
    out = [0.0] * n
    for k, r in enumerate(ratios):
        amp = 1.0 / (k + 1) ** 0.55
        tau = 3.5 / (1 + 0.35 * k)
        swell = 0.02 + 0.05 * k
        for det in (0.0, rng.uniform(0.4, 1.6)):
            w = TWO_PI * (f0 * r + det) / RATE
            ph = rng.random() * TWO_PI
            for i in range(n):
                t = i / RATE
                out[i] += amp * 0.5 * math.sin(w * i + ph) * math.exp(-t / tau) * (1 - math.exp(-t / swell))
    thump = dsp.lowpass(dsp.noise(0.08, seed=2), 400)
    thump = [v * math.exp(-i / (0.02 * RATE)) for i, v in enumerate(thump)]
    s = dsp.mix((out, 0, 1.0), (thump, 0, 2.0))
    return fx(s, "reverb", "40", "50", "70")


@effect("FluidR3 GM percussion: a cowbell rhythm")
def cowbell():
    hits = [(0.0, 56, 115), (0.5, 56, 95), (1.0, 56, 115), (1.5, 56, 95), (1.75, 56, 105), (2.0, 56, 120)]
    return perc_hits(hits, bpm=128)


@effect("synthesis: crack, sub-bass boom, brown-noise rumble and debris crackle, saturated, with reverb")
def explosion():
    secs = 3.0
    crack = dsp.mul(dsp.noise(0.05, seed=31), dsp.decay(0.05, 0.012, attack=0.0005))
    f = dsp.curve([(0, 110), (0.6, 32)], 0.8, shape="exp")
    boom = dsp.mul(dsp.osc(f, shape="sine"), dsp.decay(0.8, 0.35, attack=0.003))
    rng = random.Random(17)
    wob = dsp.onepole_lp([rng.uniform(-1, 1) for _ in range(dsp.length(secs))], 6)
    wob = dsp.normalize_peak(wob, 0.5)
    rumble = dsp.lowpass(dsp.noise(secs, seed=32, kind="brown"), 500)
    rumble = [v * math.exp(-i / (0.9 * RATE)) * (0.75 + w) for i, (v, w) in enumerate(zip(rumble, wob))]
    debris = [0.0] * dsp.length(secs)
    for _ in range(120):
        t = rng.uniform(0.05, 2.0) ** 1.5
        g = math.exp(-t / 0.6) * rng.uniform(0.2, 1.0)
        at = dsp.length(t)
        for i in range(200):
            if at + i < len(debris):
                debris[at + i] += g * rng.uniform(-1, 1) * math.exp(-i / 40)
    debris = dsp.highpass(debris, 1500)
    s = dsp.mix((crack, 0, 0.9), (boom, 0, 1.6), (rumble, 0, 1.4), (debris, 0, 0.35))
    s = dsp.softclip(s, 1.6)
    return fx(s, "reverb", "50", "50", "80")


@effect("synthesis: a sharp crack followed by rolling brown-noise rumble with slow random swells")
def thunder():
    secs = 3.2
    rng = random.Random(41)
    crack = dsp.highpass(dsp.noise(0.35, seed=42), 900)
    flick = [0.0] * len(crack)
    t = 0
    while t < len(flick):
        g = rng.uniform(0.3, 1.0) * math.exp(-t / (0.1 * RATE))
        for i in range(min(600, len(flick) - t)):
            flick[t + i] = max(flick[t + i], g * math.exp(-i / 150))
        t += rng.randint(200, 1800)
    crack = dsp.mul(crack, flick)
    rumble = dsp.lowpass(dsp.noise(secs, seed=43, kind="brown"), 350)
    rumble2 = dsp.lowpass(dsp.noise(secs, seed=44, kind="pink"), 900)
    swells = dsp.curve([(0, 0), (0.08, 0.9), (0.5, 0.55), (0.9, 1.0), (1.4, 0.6), (1.9, 0.8), (2.6, 0.3), (3.2, 0.0)], secs)
    wob = dsp.normalize_peak(dsp.onepole_lp([rng.uniform(-1, 1) for _ in range(len(swells))], 3), 0.35)
    body = [(r + 0.25 * p) * s * (0.8 + w) for r, p, s, w in zip(rumble, rumble2, swells, wob)]
    s = dsp.mix((body, 0.05, 1.0), (crack, 0, 0.5))
    return fx(s, "reverb", "60", "50", "90")


@effect("synthesis: a wailing siren (band-limited square wave sweeping 650-1350 Hz) through a horn-speaker filter")
def siren():
    secs = 2.9
    n = dsp.length(secs)
    f = [650 + 700 * (0.5 - 0.5 * math.cos(TWO_PI * (i / RATE) / 1.45)) for i in range(n)]
    s = dsp.mix((dsp.osc(f, shape="square"), 0, 0.5), (dsp.osc(f, shape="saw"), 0, 0.3))
    s = dsp.lowpass(dsp.lowpass(s, 3500), 3500)
    return fx(s, "highpass", "400", "equalizer", "1200", "1q", "+4", "overdrive", "4", "20", "reverb", "20")


@effect("synthesis: a referee's pea whistle (2.9 kHz tone with the pea's fast trill) and breath noise")
def whistle():
    out = dsp.zeros(1.5)
    for at, dur in ((0.0, 0.18), (0.3, 1.05)):
        n = dsp.length(dur)
        f = [2850 + 90 * math.sin(TWO_PI * 42 * i / RATE) + 60 * min(1.0, i / (0.05 * RATE)) for i in range(n)]
        tone = dsp.osc(f, shape="sine")
        am = [0.75 + 0.25 * math.sin(TWO_PI * 42 * i / RATE + 0.5) for i in range(n)]
        breath = dsp.bandpass(dsp.noise(dur, seed=int(at * 10) + 3), 3000, 1.5)
        s = [t * a + 0.35 * b for t, a, b in zip(tone, am, breath)]
        s = dsp.mul(s, dsp.adsr(dur, a=0.015, d=0.03, s=0.9, r=0.04))
        dsp.mix_into(out, s, at)
    return out


@effect("synthesis: an old telephone bell: a hammer striking two bells 20 times a second, two rings")
def phone():
    out = dsp.zeros(2.6)
    bells = ((1390.0, ((1.0, 1.0), (2.62, 0.35), (4.1, 0.12))), (1710.0, ((1.0, 1.0), (2.58, 0.3), (3.9, 0.1))))
    strike = dsp.length(0.25)
    for ring_at in (0.0, 1.4):
        for k in range(20):
            f, parts = bells[k % 2]
            hit = [0.0] * strike
            for ratio, amp in parts:
                w = TWO_PI * f * ratio / RATE
                for i in range(strike):
                    hit[i] += amp * math.sin(w * i) * math.exp(-i / (0.06 * RATE / ratio))
            dsp.mix_into(out, dsp.release(hit, 0.05), ring_at + k * 0.05, 0.6)
    return fx(out, "highpass", "300", "reverb", "15")


@effect("synthesis: a kazoo (buzzing sawtooth through three formants) playing the 'charge' fanfare")
def kazoo():
    notes = [("G4", 0.16), ("C5", 0.16), ("E5", 0.16), ("G5", 0.34), ("E5", 0.16), ("G5", 0.85)]
    freq = []
    prev = None
    for name, dur in notes:
        f = 440 * 2 ** ((midi.n(name) - 69) / 12)
        start = prev or f
        seg = dsp.curve([(0, start), (0.025, f), (dur, f)], dur, shape="exp")
        freq += seg
        prev = f
    freq = vibrato(freq, 5.5, 0.018, delay=1.0)
    rng = random.Random(3)
    jit = dsp.onepole_lp([rng.uniform(-1, 1) for _ in freq], 20)
    freq = [f * (1 + 0.15 * j) for f, j in zip(freq, jit)]
    buzz = dsp.osc(freq, shape="saw")
    buzz = dsp.softclip([b + 0.15 * v for b, v in zip(buzz, dsp.noise(len(freq) / RATE, seed=4))], 2.5)
    s = dsp.mix((dsp.bandpass(buzz, 650, 2.5), 0, 1.0), (dsp.bandpass(buzz, 1250, 3.5), 0, 0.8),
                (dsp.bandpass(buzz, 2700, 4.0), 0, 0.5))
    env = []
    for k, (_, dur) in enumerate(notes):
        # each note swells from where the last one ended, so the envelope never jumps
        env += dsp.curve([(0, 0.0 if k == 0 else 0.6), (0.02, 1.0), (dur - 0.03, 0.95), (dur, 0.6)], dur)
    return dsp.mul(s, env[:len(s)])


@effect("synthesis: two quacks: a rough, falling sawtooth voice through nasal formants")
def duck():
    out = dsp.zeros(0.75)
    for at, f0, dur in ((0.0, 330, 0.2), (0.32, 300, 0.26)):
        n = dsp.length(dur)
        f = dsp.curve([(0, f0 * 0.9), (0.03, f0 * 1.08), (dur, f0 * 0.72)], dur)
        saw = dsp.osc(f, shape="saw")
        rough = dsp.osc([v / 2 for v in f], shape="sine")
        v = [s * (1 + 0.6 * r) for s, r in zip(saw, rough)]
        v = dsp.softclip(v, 2.0)
        v = dsp.mix((dsp.bandpass(v, 1050, 5.0), 0, 1.0), (dsp.bandpass(v, 2300, 6.0), 0, 0.7),
                    (dsp.bandpass(v, 600, 3.0), 0, 0.4))
        env = dsp.curve([(0, 0), (0.012, 1.0), (dur * 0.6, 0.85), (dur, 0)], dur)
        dsp.mix_into(out, dsp.mul(v[:n], env), at)
    return out


@effect("espeak-ng: 'meow' in a high female voice, pitched up and bent into a cat's contour")
def meow():
    return espeak("meow", voice="en-us+f4", pitch=99, speed=100,
                  effects=("pitch", "700", "bend", "0.08,250,0.2", "0.05,-650,0.4", "highpass", "300",
                           "equalizer", "2500", "1q", "+3"))


@effect("espeak-ng: a friendly 'Hello!'")
def hello():
    return espeak("Hello!", voice="en-us+f3", pitch=62, speed=135, effects=("highpass", "120"))


@effect("synthesis: three bubble pops (sine blips sweeping quickly upwards)")
def pop():
    out = dsp.zeros(0.6)
    for at, f0, f1 in ((0.0, 380, 1400), (0.17, 520, 1800), (0.3, 300, 1100)):
        dur = 0.14
        f = dsp.curve([(0, f0), (0.03, f1), (dur, f1 * 1.2)], dur, shape="exp")
        s = dsp.mul(dsp.osc(f, shape="sine"), dsp.decay(dur, 0.018, attack=0.001))
        dsp.mix_into(out, s, at)
    return out


@effect("synthesis: two lub-dub heartbeats (low sine thumps with a pitch drop and muffled noise)")
def heartbeat():
    out = dsp.zeros(1.8)

    def thump(f0, g):
        dur = 0.45
        f = dsp.curve([(0, f0 * 1.6), (0.05, f0), (dur, f0 * 0.7)], dur, shape="exp")
        s = dsp.osc(f, shape="sine")
        nz = dsp.lowpass(dsp.noise(dur, seed=int(f0)), 180)
        s = [a + 0.8 * b for a, b in zip(s, nz)]
        return dsp.mul(s, dsp.decay(dur, 0.06, attack=0.006)), g
    for beat in (0.0, 0.9):
        lub, g1 = thump(55, 1.0)
        dub, g2 = thump(68, 0.7)
        dsp.mix_into(out, lub, beat, g1)
        dsp.mix_into(out, dub, beat + 0.27, g2)
    return dsp.softclip(out, 1.2)


@effect("FluidR3 GM: a celesta and glockenspiel sparkle rising two octaves over a shimmering triangle")
def magic():
    run = ["C5", "E5", "G5", "A5", "C6", "E6", "G6", "A6", "C7", "E7"]

    def build(song):
        c = song.track(channel=0, program=8, volume=115, reverb=80, chorus=40)
        g = song.track(channel=1, program=9, volume=90, reverb=80)
        for i, p in enumerate(run):
            c.note(i * 0.125, p, 0.6, 90 + i * 3)
            if i % 2 == 0:
                g.note(i * 0.125, p, 0.6, 70)
        c.chord(1.375, ["C6", "E6", "G6", "C7"], 2.0, 100, strum=0.04)
        d = song.track(channel=9, reverb=80)
        for k in range(8):
            d.note(k * 0.25, 81, 0.3, 40 + k * 6)
    return render_midi(build, bpm=120)


@effect("synthesis: a game-show 'wrong' buzzer: two detuned harsh tones, overdriven")
def buzzer():
    secs = 0.95
    s = dsp.mix((dsp.osc(110.0, secs, shape="saw"), 0, 0.6), (dsp.osc(116.5, secs, shape="square"), 0, 0.5),
                (dsp.osc(220.8, secs, shape="saw"), 0, 0.3))
    s = dsp.softclip(s, 3.0)
    s = dsp.mul(s, dsp.adsr(secs, a=0.008, d=0.05, s=0.9, r=0.06))
    return fx(s, "highpass", "120", "lowpass", "4500", "equalizer", "700", "1q", "+4")


@effect("espeak-ng: 'mwa ha ha ha' in a low voice, pitched down with an echo in a large hall")
def evillaugh():
    return espeak("mwah hah hah haah!", voice="en-us+m3", pitch=25, speed=150,
                  effects=("pitch", "-350", "highpass", "80", "reverb", "50", "50", "100", "echo", "0.8", "0.7", "180", "0.25"))


# ---------------------------------------------------------------- driver

def build_one(name):
    fn, lufs, opts = EFFECTS[name]
    samples = fn()
    path = os.path.join(OUT, name + ".ogg")
    dur, pk, loud = dsp.finish([samples], path, lufs, serial=zlib.crc32(name.encode()) & 0x7FFFFFFF, **opts)
    return name, dur, pk, loud


def main(names):
    os.makedirs(OUT, exist_ok=True)
    names = names or list(EFFECTS)
    with multiprocessing.Pool(min(8, len(names))) as pool:
        for name, dur, pk, loud in pool.imap(build_one, names):
            print(f"{name:14s} {dur:5.2f} s  peak {pk:6.2f} dBFS  loudness {loud:6.1f} LUFS(momentary max)")


if __name__ == "__main__":
    main(sys.argv[1:])
