"""Small pure-Python audio toolkit for the asset scripts: synthesis, filters, file I/O through sox,
loudness measurement (ITU-R BS.1770 K-weighting) and a look-ahead peak limiter.

Everything is deterministic: noise comes from seeded generators, so re-running a script makes the
same samples (the Ogg files differ only if the encoder changes).
"""
import array
import collections
import math
import os
import random
import re
import subprocess
import tempfile
import wave

RATE = 48000
TWO_PI = 2.0 * math.pi


def run(cmd):
    res = subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    if "clipped" in res.stderr:
        raise RuntimeError(f"{' '.join(cmd)}: {res.stderr.strip()}")


# ---------------------------------------------------------------- files

def read_audio(path, channels=1):
    """Any file sox reads -> list of channels (lists of floats) at RATE."""
    fd, raw = tempfile.mkstemp(suffix=".f32")
    os.close(fd)
    try:
        run(["sox", "-R", path, "-t", "raw", "-e", "floating-point", "-b", "32", "-L",
             "-r", str(RATE), "-c", str(channels), raw])
        data = array.array("f")
        with open(raw, "rb") as f:
            data.frombytes(f.read())
    finally:
        os.remove(raw)
    return [list(data[c::channels]) for c in range(channels)]


def write_wav(path, chans, bits=16, seed=1):
    """Write float channels as a PCM WAV; 16-bit output gets TPDF dither."""
    n = len(chans[0])
    rng = random.Random(seed)
    inter = array.array("h" if bits == 16 else "i")
    scale = 32767.0 if bits == 16 else 2147483647.0
    lim = int(scale)
    for i in range(n):
        for ch in chans:
            v = ch[i] * scale
            if bits == 16:
                v += rng.random() - rng.random()
            v = int(round(v))
            inter.append(lim if v > lim else -lim if v < -lim else v)
    with wave.open(path, "wb") as w:
        w.setnchannels(len(chans))
        w.setsampwidth(bits // 8)
        w.setframerate(RATE)
        w.writeframes(inter.tobytes())


def sox_fx(chans, effects, out_channels=None):
    """Pass channels through a sox effects chain and read the result back."""
    fd, a = tempfile.mkstemp(suffix=".wav")
    os.close(fd)
    fd, b = tempfile.mkstemp(suffix=".wav")
    os.close(fd)
    # the WAV in between holds -1..1 only and boosting effects clip inside sox: start at -14 dBFS
    # (levels are set later)
    p = max(peak(ch) for ch in chans)
    if p > 0:
        chans = [[v * 0.2 / p for v in ch] for ch in chans]
    try:
        write_wav(a, chans, bits=32)
        run(["sox", "-R", a, "-e", "floating-point", "-b", "32", b] + list(effects))
        return read_audio(b, out_channels or len(chans))
    finally:
        os.remove(a)
        os.remove(b)


# ---------------------------------------------------------------- building blocks

def zeros(seconds):
    return [0.0] * int(round(seconds * RATE))


def length(seconds):
    return int(round(seconds * RATE))


def mix_into(dst, src, at=0.0, gain=1.0):
    start = int(round(at * RATE))
    need = start + len(src)
    if need > len(dst):
        dst.extend([0.0] * (need - len(dst)))
    for i, v in enumerate(src):
        dst[start + i] += v * gain
    return dst


def mix(*parts):
    """mix((signal, at_seconds, gain), ...)"""
    out = []
    for sig, at, gain in parts:
        mix_into(out, sig, at, gain)
    return out


def scale(x, g):
    return [v * g for v in x]


def mul(x, env):
    return [a * b for a, b in zip(x, env)]


def osc(freq, seconds=None, shape="sine", phase=0.0, pw=0.5):
    """Oscillator; freq is a number or a per-sample list. Naive shapes are kept in band by
    following them with a low-pass where it matters."""
    if isinstance(freq, (int, float)):
        freq = [float(freq)] * length(seconds)
    out = [0.0] * len(freq)
    ph = phase
    for i, f in enumerate(freq):
        if shape == "sine":
            out[i] = math.sin(TWO_PI * ph)
        elif shape == "saw":
            out[i] = 2.0 * ph - 1.0
        elif shape == "square":
            out[i] = 1.0 if ph < pw else -1.0
        elif shape == "triangle":
            out[i] = 4.0 * ph - 1.0 if ph < 0.5 else 3.0 - 4.0 * ph
        ph += f / RATE
        ph -= math.floor(ph)
    return out


def noise(seconds, seed=7, kind="white"):
    rng = random.Random(seed)
    n = length(seconds)
    if kind == "white":
        return [rng.uniform(-1.0, 1.0) for _ in range(n)]
    out = [0.0] * n
    if kind == "brown":
        v = 0.0
        for i in range(n):
            v = 0.995 * v + rng.uniform(-1.0, 1.0) * 0.1
            out[i] = v
        return normalize_peak(out, 1.0)
    if kind == "pink":  # Paul Kellet's economy filter
        b0 = b1 = b2 = 0.0
        for i in range(n):
            w = rng.uniform(-1.0, 1.0)
            b0 = 0.99765 * b0 + w * 0.0990460
            b1 = 0.96300 * b1 + w * 0.2965164
            b2 = 0.57000 * b2 + w * 1.0526913
            out[i] = b0 + b1 + b2 + w * 0.1848
        return normalize_peak(out, 1.0)
    raise ValueError(kind)


def curve(points, seconds=None, shape="lin"):
    """Breakpoint curve [(t, value), ...] sampled per sample; 'exp' interpolates geometrically."""
    end = seconds if seconds is not None else points[-1][0]
    n = length(end)
    out = [0.0] * n
    j = 0
    for i in range(n):
        t = i / RATE
        while j < len(points) - 2 and t >= points[j + 1][0]:
            j += 1
        t0, v0 = points[j]
        t1, v1 = points[j + 1] if j + 1 < len(points) else points[j]
        u = 0.0 if t1 <= t0 else min(1.0, max(0.0, (t - t0) / (t1 - t0)))
        if shape == "exp" and v0 > 0 and v1 > 0:
            out[i] = v0 * (v1 / v0) ** u
        else:
            out[i] = v0 + (v1 - v0) * u
    return out


def adsr(seconds, a=0.005, d=0.05, s=0.7, r=0.05):
    n = length(seconds)
    out = [0.0] * n
    na, nd, nr = max(1, length(a)), max(1, length(d)), max(1, length(r))
    for i in range(n):
        if i < na:
            v = i / na
        elif i < na + nd:
            v = 1.0 - (1.0 - s) * (i - na) / nd
        else:
            v = s
        left = n - i
        if left < nr:
            v *= left / nr
        out[i] = v
    return out


def release(x, seconds=0.01):
    """Fade the last part of a segment to silence, so it stops without a click."""
    n = min(len(x), length(seconds))
    out = list(x)
    for i in range(n):
        out[len(out) - 1 - i] *= i / n
    return out


def decay(seconds, tau, attack=0.002):
    n = length(seconds)
    na = max(1, length(attack))
    return [min(1.0, i / na) * math.exp(-i / RATE / tau) for i in range(n)]


# ---------------------------------------------------------------- filters (RBJ biquads)

def biquad(x, b, a):
    b0, b1, b2 = b
    _, a1, a2 = a
    y = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    for i, v in enumerate(x):
        o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1 = x1, v
        y2, y1 = y1, o
        y[i] = o
    return y


def _coeffs(kind, f, q, gain_db=0.0):
    w = TWO_PI * f / RATE
    cw, sw = math.cos(w), math.sin(w)
    al = sw / (2.0 * q)
    A = 10 ** (gain_db / 40.0)
    if kind == "lp":
        b = [(1 - cw) / 2, 1 - cw, (1 - cw) / 2]
        a = [1 + al, -2 * cw, 1 - al]
    elif kind == "hp":
        b = [(1 + cw) / 2, -(1 + cw), (1 + cw) / 2]
        a = [1 + al, -2 * cw, 1 - al]
    elif kind == "bp":
        b = [al, 0.0, -al]
        a = [1 + al, -2 * cw, 1 - al]
    elif kind == "peak":
        b = [1 + al * A, -2 * cw, 1 - al * A]
        a = [1 + al / A, -2 * cw, 1 - al / A]
    else:
        raise ValueError(kind)
    return [v / a[0] for v in b], [1.0, a[1] / a[0], a[2] / a[0]]


def lowpass(x, f, q=0.707):
    return biquad(x, *_coeffs("lp", f, q))


def highpass(x, f, q=0.707):
    return biquad(x, *_coeffs("hp", f, q))


def bandpass(x, f, q=1.0):
    return biquad(x, *_coeffs("bp", f, q))


def peak_eq(x, f, q, gain_db):
    return biquad(x, *_coeffs("peak", f, q, gain_db))


def sweep_lowpass(x, freqs, q=0.707):
    """Low-pass whose cut-off follows a per-sample list (coefficients refreshed every 32 samples)."""
    y = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    b = a = None
    for i, v in enumerate(x):
        if i % 32 == 0:
            b, a = _coeffs("lp", min(freqs[min(i, len(freqs) - 1)], RATE * 0.45), q)
        o = b[0] * v + b[1] * x1 + b[2] * x2 - a[1] * y1 - a[2] * y2
        x2, x1 = x1, v
        y2, y1 = y1, o
        y[i] = o
    return y


def onepole_lp(x, f):
    k = 1.0 - math.exp(-TWO_PI * f / RATE)
    y = [0.0] * len(x)
    s = 0.0
    for i, v in enumerate(x):
        s += k * (v - s)
        y[i] = s
    return y


def softclip(x, drive=1.0):
    t = math.tanh(drive)
    return [math.tanh(v * drive) / t for v in x]


# ---------------------------------------------------------------- levels

def peak(x):
    return max((abs(v) for v in x), default=0.0)


def normalize_peak(x, target=1.0):
    p = peak(x)
    return x if p == 0 else [v * target / p for v in x]


def db(v):
    return -200.0 if v <= 0 else 20.0 * math.log10(v)


def k_weight(x):
    # BS.1770 pre-filter at 48 kHz: high shelf then RLB high-pass.
    x = biquad(x, [1.53512485958697, -2.69169618940638, 1.19839281085285],
               [1.0, -1.69065929318241, 0.73248077421585])
    return biquad(x, [1.0, -2.0, 1.0], [1.0, -1.99004745483398, 0.99007225036621])


def momentary_max(chans, window=0.4, hop=0.01):
    """Loudest 400 ms of the sound in LUFS (K-weighted, channel powers summed); a sound shorter
    than the window is measured as if padded with silence, which is how short sounds are heard."""
    w = length(window)
    h = length(hop)
    n = len(chans[0])
    cum = [0.0] * (n + 1)
    for ch in chans:
        kw = k_weight(ch)
        s = 0.0
        for i, v in enumerate(kw):
            s += v * v
            cum[i + 1] += s
    best = 0.0
    start = -w + h
    while start < n:
        a = max(0, start)
        b = min(n, start + w)
        if b > a:
            best = max(best, (cum[b] - cum[a]) / w)
        start += h
    return -0.691 + 10.0 * math.log10(best) if best > 0 else -200.0


def integrated(chans):
    """BS.1770 integrated loudness: 400 ms blocks with 75 % overlap, absolute gate at -70 LUFS and
    relative gate 10 LU under the ungated mean."""
    w, h = length(0.4), length(0.1)
    n = len(chans[0])
    cums = []
    for ch in chans:
        kw = k_weight(ch)
        c = [0.0] * (n + 1)
        s = 0.0
        for i, v in enumerate(kw):
            s += v * v
            c[i + 1] = s
        cums.append(c)
    blocks = [sum((c[a + w] - c[a]) / w for c in cums) for a in range(0, n - w + 1, h)]
    lufs = lambda p: -0.691 + 10.0 * math.log10(p) if p > 0 else -200.0
    gated = [b for b in blocks if lufs(b) > -70.0]
    if not gated:
        return -200.0
    rel = lufs(sum(gated) / len(gated)) - 10.0
    gated = [b for b in gated if lufs(b) > rel]
    return lufs(sum(gated) / len(gated))


def limit(chans, ceiling, look=0.002, release=0.06):
    """Look-ahead peak limiter: the gain never lets a sample above `ceiling`, and it moves in
    smooth ramps (sliding minimum, then a box average of the same width), so it adds no clicks."""
    n = len(chans[0])
    L = max(1, length(look))
    g = [1.0] * n
    for i in range(n):
        p = max(abs(ch[i]) for ch in chans)
        if p > ceiling:
            g[i] = ceiling / p
    if min(g) >= 1.0:
        return chans
    # sliding min over [i-L, i+L]
    m = [1.0] * n
    dq = collections.deque()
    for j in range(n + L):
        if j < n:
            while dq and g[dq[-1]] >= g[j]:
                dq.pop()
            dq.append(j)
        i = j - L
        if i >= 0:
            while dq[0] < i - L:
                dq.popleft()
            m[i] = g[dq[0]]
    # box average over [i-L, i+L]
    cum = [0.0] * (n + 1)
    for i in range(n):
        cum[i + 1] = cum[i] + m[i]
    G = [0.0] * n
    width = 2 * L + 1
    for i in range(n):
        a, b = i - L, i + L + 1
        s = cum[max(0, min(n, b))] - cum[max(0, a)]
        s += (max(0, -a) + max(0, b - n)) * 1.0
        G[i] = s / width
    # slow recovery after a reduction
    r = 1.0 - math.exp(-1.0 / (release * RATE))
    prev = G[0]
    for i in range(n):
        rec = prev + (1.0 - prev) * r
        prev = G[i] if G[i] < rec else rec
        G[i] = prev
    return [[v * gv for v, gv in zip(ch, G)] for ch in chans]


def trim(chans, rel_db=-50.0, pre=0.002):
    """Cut leading and trailing parts quieter than rel_db below the peak."""
    p = max(peak(ch) for ch in chans)
    thr = p * 10 ** (rel_db / 20.0)
    n = len(chans[0])
    first = next((i for i in range(n) if any(abs(ch[i]) > thr for ch in chans)), 0)
    last = next((i for i in range(n - 1, -1, -1) if any(abs(ch[i]) > thr for ch in chans)), n - 1)
    a = max(0, first - length(pre))
    return [ch[a:last + 1] for ch in chans]


def fades(chans, fin=0.002, fout=0.03):
    n = len(chans[0])
    ni, no = min(n, max(1, length(fin))), min(n, max(1, length(fout)))
    for ch in chans:
        for i in range(ni):
            ch[i] *= 0.5 - 0.5 * math.cos(math.pi * i / ni)
        for i in range(no):
            ch[n - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / no)
    return chans


def stats(path):
    """(duration s, peak dBFS, RMS dBFS) of a finished file, read back through sox."""
    out = subprocess.run(["sox", path, "-n", "stats"], check=True, capture_output=True, text=True).stderr
    vals = {}
    for line in out.splitlines():
        # "Pk lev dB      -3.10     -3.10     -3.40": the first figure is the overall one
        m = re.match(r"^(\S.*?)\s{2,}(\S+)", line)
        if m:
            vals[m.group(1)] = m.group(2)
    dur = float(subprocess.run(["soxi", "-D", path], check=True, capture_output=True, text=True).stdout)
    return dur, float(vals["Pk lev dB"]), float(vals["RMS lev dB"])


def finish(chans, out_ogg, target_lufs, max_len=3.0, ceiling_db=-2.0, fin=0.002, fout=0.03,
           trim_db=-50.0, serial=1, quality=5, measure=None):
    """Trim, fade, bring to the loudness target, limit the peaks and encode as Ogg Vorbis.
    Returns (duration, decoded peak dBFS, loudness before limiting)."""
    chans = trim(chans, trim_db)
    if len(chans[0]) > length(max_len):
        chans = [ch[:length(max_len)] for ch in chans]
        fout = max(fout, 0.25)
    chans = fades(chans, fin, fout)
    # a little true silence either side keeps the decoder's ringing off the first and last samples
    chans = [[0.0] * length(0.002) + ch + [0.0] * length(0.006) for ch in chans]
    measure = measure or momentary_max
    loud = measure(chans)
    g = 10 ** ((target_lufs - loud) / 20.0)
    ceiling = 10 ** (ceiling_db / 20.0)
    # limiting takes some loudness off transient sounds: give it back and limit again
    for _ in range(4):
        lim = limit([[v * g for v in ch] for ch in chans], ceiling)
        got = measure(lim)
        if abs(got - target_lufs) < 0.2:
            break
        g *= 10 ** ((target_lufs - got) / 20.0)
    for attempt in range(6):
        fd, wav = tempfile.mkstemp(suffix=".wav")
        os.close(fd)
        try:
            write_wav(wav, lim, seed=serial)
            run(["oggenc", "-Q", "-q", str(quality), "-s", str(serial), "-o", out_ogg, wav])
        finally:
            os.remove(wav)
        dur, pk, _ = stats(out_ogg)
        if pk < -1.05:
            return dur, pk, measure(lim)
        ceiling *= 10 ** (-(pk + 1.2) / 20.0) if pk > -1.2 else 0.95
        lim = limit(lim, ceiling)
    raise RuntimeError(f"{out_ogg}: peak {pk} dBFS stays above -1 dBFS")
