#!/usr/bin/env python3
"""Synthesises all of Carrera's audio from scratch.

Makes the music-mode song and its note chart, the menu loop and the sound
effects. Everything comes from band-limited oscillators and seeded noise, so a
run always renders the same samples. Standard library only; the WAV renders
are encoded with oggenc (Debian package vorbis-tools).

    python3 tools/make_audio.py             # everything
    python3 tools/make_audio.py --chart-only  # only assets/imposible.json
"""

import argparse
import math
import operator
import os
import random
import shutil
import subprocess
import sys
import tempfile
import time as clock
import wave
from array import array
from itertools import accumulate, repeat
import multiprocessing

SR = 44100
SEED = 1510
ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), '..'))

add = operator.add
mul = operator.mul


def db(x):
    return 10.0 ** (x / 20.0)


def hz(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


_PC = {'C': 0, 'D': 2, 'E': 4, 'F': 5, 'G': 7, 'A': 9, 'B': 11}


def midi(name):
    """'A4' -> 69, 'C#5' -> 73, 'Bb3' -> 58."""
    pc = _PC[name[0]]
    rest = name[1:]
    while rest and rest[0] in '#b':
        pc += 1 if rest[0] == '#' else -1
        rest = rest[1:]
    return pc + 12 * (int(rest) + 1)


# ---------------------------------------------------------------- oscillators

TS = 4096
MASK = TS - 1
_BUCKETS = (1, 2, 3, 4, 6, 8, 12, 16, 24, 32, 48, 64, 96, 128)
_tables = {}


def _build_table(kind, nh):
    acc = [0.0] * TS
    for k in range(1, nh + 1):
        if kind == 'saw':
            a, cos = 1.0 / k, False
        elif kind == 'square':
            a, cos = (1.0 / k if k % 2 else 0.0), False
        elif kind == 'tri':
            a, cos = ((-1.0) ** ((k - 1) // 2) / (k * k) if k % 2 else 0.0), False
        elif kind == 'pulse':  # 25 % duty
            a, cos = math.sin(math.pi * k * 0.25) / k, True
        else:
            raise ValueError(kind)
        if a == 0.0:
            continue
        # Lanczos sigma tames the Gibbs ripple of the truncated series
        x = math.pi * k / (nh + 1)
        a *= math.sin(x) / x
        w = 2.0 * math.pi * k / TS
        fn = math.cos if cos else math.sin
        acc = list(map(add, acc, [a * fn(w * i) for i in range(TS)]))
    mean = sum(acc) / TS
    acc = [v - mean for v in acc]
    peak = max(abs(v) for v in acc)
    return [v / peak for v in acc]


def wavetable(kind, freq):
    """Table whose harmonics all stay below ~0.42 * SR at this frequency."""
    limit = SR * 0.42 / freq
    nh = 1
    for b in _BUCKETS:
        if b <= limit:
            nh = b
    key = (kind, nh)
    tab = _tables.get(key)
    if tab is None:
        tab = _tables[key] = _build_table(kind, nh)
    return tab


def osc(kind, freq, n, cents=0.0, phase=0.0, vib=None):
    f = freq * 2.0 ** (cents / 1200.0)
    tab = wavetable(kind, f)
    inc = f * TS / SR
    p0 = phase * TS
    if vib is None:
        return [tab[int(p0 + inc * i) & MASK] for i in range(n)]
    phases = accumulate(map(mul, vib, repeat(inc)), initial=p0)
    return [tab[int(p) & MASK] for p, _ in zip(phases, range(n))]


def vibrato(n, depth_semis, rate, delay):
    out = [1.0] * n
    d0 = int(delay * SR)
    ramp = int(0.25 * SR)
    w = 2.0 * math.pi * rate / SR
    for i in range(d0, n):
        amt = depth_semis * min(1.0, (i - d0) / ramp)
        out[i] = 2.0 ** (amt * math.sin(w * (i - d0)) / 12.0)
    return out


def adsr(gate, att, dec, sus, rel):
    """Envelope for a note held `gate` seconds; the release runs ~5 time constants."""
    g = max(1, int(gate * SR))
    n = g + int(5 * rel * SR)
    a = max(1, int(att * SR))
    kd = 1.0 / (max(dec, 1e-4) * SR)
    kr = 1.0 / (rel * SR)
    env = [0.0] * n
    level = 0.0
    for i in range(g):
        if i < a:
            level = i / a
        else:
            level = sus + (1.0 - sus) * math.exp(-(i - a) * kd)
        env[i] = level
    for i in range(g, n):
        env[i] = level * math.exp(-(i - g) * kr)
    fade = min(n, int(0.004 * SR))
    for j in range(fade):
        env[n - 1 - j] *= j / fade
    return env


def perc(n, tau, att=0.001):
    a = max(1, int(att * SR))
    k = 1.0 / (tau * SR)
    env = [min(1.0, i / a) * math.exp(-i * k) for i in range(n)]
    fade = min(n, int(0.004 * SR))
    for j in range(fade):
        env[n - 1 - j] *= j / fade
    return env


def lowpass(x, fc, passes=1):
    k = 1.0 - math.exp(-2.0 * math.pi * fc / SR)
    for _ in range(passes):
        y = 0.0
        out = [0.0] * len(x)
        for i, v in enumerate(x):
            y += k * (v - y)
            out[i] = y
        x = out
    return x


def highpass(x, fc, passes=1):
    for _ in range(passes):
        x = list(map(operator.sub, x, lowpass(x, fc)))
    return x


def sweep_lowpass(x, f0, f1, tau, q):
    """Resonant state-variable low-pass whose cutoff glides from f0 towards f1."""
    low = band = 0.0
    out = [0.0] * len(x)
    m = math.exp(-1.0 / (tau * SR))
    d = f0 - f1
    damp = 1.0 / q
    c = math.pi / SR
    for i, v in enumerate(x):
        f = 2.0 * math.sin(c * (f1 + d))
        d *= m
        low += f * band
        band += f * (v - low - damp * band)
        out[i] = low
    return out


def noise(n, seed):
    r = random.Random(seed)
    u = r.random
    return [2.0 * u() - 1.0 for _ in range(n)]


def vmul(a, b):
    return list(map(mul, a, b))


def vscale(a, g):
    return [v * g for v in a]


def vadd(a, b):
    """Sum of two lists of possibly different lengths."""
    if len(a) < len(b):
        a, b = b, a
    return list(map(add, a, b)) + a[len(b):]


def soft(x, drive):
    t = math.tanh(drive)
    return [math.tanh(v * drive) / t for v in x]


# ---------------------------------------------------------------- instruments

_cache = {}


def cached(fn):
    def wrapper(*args):
        key = (fn.__name__,) + args
        if key not in _cache:
            _cache[key] = fn(*args)
        return _cache[key]
    return wrapper


@cached
def lead_note(m, dur):
    """Chiptune lead: 25 % pulse over a detuned square/saw pair, vibrato on long notes."""
    f = hz(m)
    gate = max(0.06, dur - 0.03)
    env = adsr(gate, 0.004, 0.22, 0.72, 0.07)
    n = len(env)
    vib = vibrato(n, 0.22, 5.6, 0.2) if gate > 0.32 else None
    x = vscale(osc('pulse', f, n, 0.0, 0.0, vib), 0.55)
    x = vadd(x, vscale(osc('square', f, n, 6.0, 0.31, vib), 0.28))
    x = vadd(x, vscale(osc('saw', f, n, -6.0, 0.67, vib), 0.25))
    x = lowpass(x, 6000.0)
    return vmul(x, env)


@cached
def bass_note(m, dur, bright):
    f = hz(m)
    env = adsr(dur * 0.82, 0.003, 0.16, 0.55, 0.035)
    n = len(env)
    x = vadd(vscale(osc('saw', f, n), 0.7), vscale(osc('square', f, n, -8.0, 0.5), 0.45))
    x = sweep_lowpass(x, 900.0 + 1900.0 * bright, 320.0, 0.08, 1.8)
    x = vadd(x, vscale(osc('tri', f, n), 0.45))  # keeps the fundamental solid
    return vmul(x, env)


@cached
def pad_chord(chord, dur, bright):
    """Detuned saws split left/right for width, darkened by a two-pole low-pass."""
    env = adsr(dur, 0.35, 0.6, 0.8, 0.55)
    n = len(env)
    left = [0.0] * n
    right = [0.0] * n
    for j, m in enumerate(chord):
        f = hz(m)
        left = vadd(left, osc('saw', f, n, -9.0, 0.13 * j))
        right = vadd(right, osc('saw', f, n, 9.0, 0.57 + 0.21 * j))
        top = vscale(osc('tri', f * 2.0, n, 3.0, 0.4 * j), 0.3)
        left = vadd(left, top)
        right = vadd(right, top)
    fc = 1300.0 + 1500.0 * bright
    left = vmul(lowpass(left, fc, 2), env)
    right = vmul(lowpass(right, fc, 2), env)
    return left, right


@cached
def arp_note(m, bright):
    env = adsr(0.075, 0.002, 0.06, 0.0, 0.03)
    n = len(env)
    x = osc('pulse', hz(m), n)
    x = lowpass(x, 2500.0 + 3000.0 * bright)
    return vmul(x, env)


@cached
def bell_note(m, dur):
    f = hz(m)
    n = int((dur + 0.9) * SR)
    x = vadd(osc('tri', f, n), vscale(osc('tri', f * 2.0, n, 4.0), 0.35))
    x = vadd(x, vscale(osc('tri', f * 3.0, n, -5.0), 0.12))
    return vmul(x, perc(n, 0.45, 0.003))


@cached
def pluck_note(m):
    n = int(0.45 * SR)
    x = osc('saw', hz(m), n)
    x = sweep_lowpass(x, 4000.0, 500.0, 0.06, 1.2)
    return vmul(x, perc(n, 0.16, 0.002))


# ---------------------------------------------------------------- drums

@cached
def kick():
    n = int(0.5 * SR)
    out = [0.0] * n
    ph = 0.0
    for i in range(n):
        t = i / SR
        ph += 2.0 * math.pi * (46.0 + 125.0 * math.exp(-t / 0.032)) / SR
        out[i] = math.sin(ph)
    out = vmul(out, perc(n, 0.16, 0.0008))
    click = vmul(highpass(noise(int(0.006 * SR), SEED + 1), 1500.0), perc(int(0.006 * SR), 0.0015))
    out = vadd(out, vscale(click, 0.35))
    return soft(out, 1.6)


@cached
def snare():
    n = int(0.35 * SR)
    tone = [math.sin(2 * math.pi * 188.0 * i / SR) + 0.5 * math.sin(2 * math.pi * 331.0 * i / SR)
            for i in range(n)]
    tone = vmul(tone, perc(n, 0.055))
    nz = lowpass(highpass(noise(n, SEED + 2), 1200.0), 9000.0)
    nz = vmul(nz, perc(n, 0.12))
    return vadd(vscale(tone, 0.45), vscale(nz, 1.3))


def _metal(n, seed):
    # six detuned squares, the classic drum-machine cymbal metal
    freqs = (205.3, 304.4, 369.6, 522.7, 540.0, 800.0)
    x = [0.0] * n
    for f in freqs:
        x = vadd(x, osc('square', f * 1.7, n, 0.0, random.Random(seed + int(f)).random()))
    return x


@cached
def hat(tau, length):
    n = int(length * SR)
    x = vadd(vscale(noise(n, SEED + 3), 0.8), vscale(_metal(n, SEED + 4), 0.12))
    x = highpass(x, 7000.0, 2)
    return vmul(x, perc(n, tau, 0.0005))


@cached
def crash_cymbal(seed):
    n = int(2.6 * SR)
    x = vadd(noise(n, seed), vscale(_metal(n, seed + 9), 0.15))
    x = highpass(x, 3500.0, 2)
    return vmul(x, perc(n, 0.8, 0.002))


@cached
def riser(dur, seed):
    n = int(dur * SR)
    x = noise(n, seed)
    out = [0.0] * n
    y1 = y2 = 0.0
    for i, v in enumerate(x):
        p = i / n
        fc = 250.0 * (40.0 ** p)
        k = 1.0 - math.exp(-2.0 * math.pi * fc / SR)
        y1 += k * (v - y1)
        y2 += k * (y1 - y2)
        out[i] = (y1 - y2 * 0.5) * p * p
    fade = int(0.01 * SR)
    for j in range(fade):
        out[n - 1 - j] *= j / fade
    return out


# ---------------------------------------------------------------- mixing

def pan_gains(p):
    a = (p + 1.0) * math.pi / 4.0
    return math.cos(a) * math.sqrt(2.0), math.sin(a) * math.sqrt(2.0)


def mix_into(buf, x, start, gain):
    if start < 0:
        x = x[-start:]
        start = 0
    end = min(len(buf), start + len(x))
    m = end - start
    if m <= 0 or gain == 0.0:
        return
    buf[start:end] = array('d', map(add, buf[start:end], map(mul, x, repeat(gain, m))))


class Bus:
    def __init__(self, n):
        self.L = array('d', bytes(8 * n))
        self.R = array('d', bytes(8 * n))

    def add(self, x, t, gain=1.0, pan=0.0):
        gl, gr = pan_gains(pan)
        s = int(round(t * SR))
        mix_into(self.L, x, s, gain * gl)
        mix_into(self.R, x, s, gain * gr)

    def add2(self, left, right, t, gain=1.0):
        s = int(round(t * SR))
        mix_into(self.L, left, s, gain)
        mix_into(self.R, right, s, gain)

    def apply(self, g):
        self.L = array('d', map(mul, self.L, g))
        self.R = array('d', map(mul, self.R, g))


def sum_buses(buses, gains):
    n = len(buses[0].L)
    out = Bus(n)
    for b, g in zip(buses, gains):
        out.L = array('d', map(add, out.L, map(mul, b.L, repeat(g, n))))
        out.R = array('d', map(add, out.R, map(mul, b.R, repeat(g, n))))
    return out


# Reverb: parallel damped combs into series all-passes (the Schroeder/Moorer
# layout). The combs are independent, so they run in worker processes.
_COMBS = (1116, 1188, 1277, 1356, 1422, 1491)
_ALLPASS = (556, 441, 341)
_SPREAD = 23
_rev_in = {}


def _comb_job(args):
    ch, d, fb, damp = args
    x = _rev_in[ch]
    buf = [0.0] * d
    idx = 0
    store = 0.0
    d1 = 1.0 - damp
    out = array('d', bytes(8 * len(x)))
    for i, v in enumerate(x):
        o = buf[idx]
        store = o * d1 + store * damp
        buf[idx] = v + store * fb
        idx += 1
        if idx == d:
            idx = 0
        out[i] = o
    return out


def _allpass_job(args):
    x, delays = args
    for d in delays:
        buf = [0.0] * d
        idx = 0
        out = array('d', bytes(8 * len(x)))
        for i, v in enumerate(x):
            b = buf[idx]
            buf[idx] = v + b * 0.5
            out[i] = b - v
            idx += 1
            if idx == d:
                idx = 0
        x = out
    return x


def reverb(send, room=0.83, damp=0.3):
    _rev_in['L'] = send.L
    _rev_in['R'] = send.R
    jobs = [(ch, d + (_SPREAD if ch == 'R' else 0), room, damp) for ch in ('L', 'R') for d in _COMBS]
    ctx = multiprocessing.get_context('fork')
    with ctx.Pool(min(len(jobs), os.cpu_count() or 2)) as pool:
        combs = pool.map(_comb_job, jobs)
        n = len(send.L)
        sums = []
        for ch in range(2):
            acc = array('d', bytes(8 * n))
            for c in combs[ch * len(_COMBS):(ch + 1) * len(_COMBS)]:
                acc = array('d', map(add, acc, c))
            sums.append(acc)
        outs = pool.map(_allpass_job, [(sums[0], _ALLPASS), (sums[1], tuple(d + _SPREAD for d in _ALLPASS))])
    _rev_in.clear()
    out = Bus(n)
    out.L, out.R = outs
    return out


def limiter(bus, ceiling, look=0.0015, release=0.12):
    """Look-ahead peak limiter: the gain ramps down ahead of a peak and recovers slowly."""
    peaks = map(max, map(abs, bus.L), map(abs, bus.R))
    g = array('d', [ceiling / p if p > ceiling else 1.0 for p in peaks])
    n = len(g)
    step = 1.0 / max(1, int(look * SR))
    for i in range(n - 2, -1, -1):
        v = g[i + 1] + step
        if v < g[i]:
            g[i] = v
    k = 1.0 - math.exp(-1.0 / (release * SR))
    cur = 1.0
    for i in range(n):
        v = g[i]
        if v < cur:
            cur = v
        else:
            cur += (v - cur) * k
        g[i] = cur
    bus.apply(g)
    return min(g)


def peak(bus):
    return max(max(map(abs, bus.L)), max(map(abs, bus.R)))


def normalise(bus, target_db):
    p = peak(bus)
    g = db(target_db) / p
    n = len(bus.L)
    bus.L = array('d', map(mul, bus.L, repeat(g, n)))
    bus.R = array('d', map(mul, bus.R, repeat(g, n)))


def write_wav(path, bus, seed):
    """16-bit PCM with TPDF dither, interleaved stereo."""
    r = random.Random(seed)
    u = r.random
    n = len(bus.L)
    out = array('h', bytes(4 * n))

    def q(x):
        return array('h', [max(-32767, min(32767, int(round(v * 32767.0 + u() - u())))) for v in x])

    out[0::2] = q(bus.L)
    out[1::2] = q(bus.R)
    if sys.byteorder == 'big':
        out.byteswap()
    with wave.open(path, 'wb') as w:
        w.setnchannels(2)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(out.tobytes())


def read_wav_peak(path):
    with wave.open(path, 'rb') as w:
        data = array('h', w.readframes(w.getnframes()))
        frames = w.getnframes()
    if sys.byteorder == 'big':
        data.byteswap()
    return max(max(data), -min(data)) / 32767.0, frames


def encode(bus, ogg_path, quality, serial, title, seed, target_db, tmp):
    """Encode, decode and check the peak: lossy coding overshoots a little on
    bright transients, so the level is trimmed until the decoded file peaks
    near the target too."""
    os.makedirs(os.path.dirname(ogg_path), exist_ok=True)
    wav = os.path.join(tmp, 'render.wav')
    dec = os.path.join(tmp, 'decoded.wav')
    for _ in range(6):
        write_wav(wav, bus, seed)
        # a fixed stream serial keeps the encoded bytes reproducible
        subprocess.run(['oggenc', '-Q', '-q', str(quality), '-s', str(serial), '-t', title,
                        '-a', 'Carrera', '-o', ogg_path, wav], check=True)
        subprocess.run(['oggdec', '-Q', '-o', dec, ogg_path], check=True)
        pk, frames = read_wav_peak(dec)
        if frames != len(bus.L):
            raise RuntimeError('%s decodes to %d frames, rendered %d' % (ogg_path, frames, len(bus.L)))
        pk_db = 20.0 * math.log10(max(pk, 1e-9))
        if pk_db <= target_db + 0.25:
            return pk_db, wav
        g = db(target_db - pk_db - 0.05)
        bus.L = array('d', [v * g for v in bus.L])
        bus.R = array('d', [v * g for v in bus.R])
    raise RuntimeError('could not bring %s under %.1f dBFS' % (ogg_path, target_db))


# ---------------------------------------------------------------- the song

BPM = 126.0
BEAT = 60.0 / BPM
BAR = 4 * BEAT
EIGHTH = BEAT / 2
STEP = BEAT / 4

CH = {
    'Am': (57, 60, 64), 'F': (53, 57, 60), 'C': (55, 60, 64), 'G': (55, 59, 62),
    'Em': (55, 59, 64), 'Dm': (57, 62, 65),
}
BASS_ROOT = {'Am': 33, 'F': 29, 'C': 36, 'G': 31, 'Em': 28, 'Dm': 38}

MAIN = ['Am', 'F', 'C', 'G'] * 2
CHORUS = ['F', 'G', 'Em', 'Am', 'F', 'G', 'Am', 'Am']

# Lead melody, one string per bar: pitch:length-in-eighths, 'r' rests. The
# player's chart is taken from exactly these notes.
MELODY = {
    'intro': [
        'r:8', 'r:8', 'r:8', 'r:8',
        'A4:2 C5:2 E5:2 C5:2', 'A4:2 C5:2 F5:4', 'G4:2 C5:2 E5:2 G5:2', 'D5:4 r:2 B4:1 D5:1',
    ],
    'verse': [
        'E5:2 A4:1 C5:1 E5:2 D5:1 C5:1', 'C5:3 A4:1 C5:2 D5:2', 'E5:2 G5:2 E5:1 D5:1 C5:2', 'D5:6 r:2',
        'E5:2 A4:1 C5:1 E5:2 G5:1 E5:1', 'F5:2 E5:1 D5:1 C5:2 A4:2', 'G4:2 C5:2 E5:2 D5:1 C5:1', 'B4:2 D5:2 G5:4',
    ],
    'chorus': [
        'A5:3 C6:3 A5:2', 'B5:3 D6:3 B5:2', 'G5:3 B5:3 G5:1 E5:1', 'A5:6 E5:1 G5:1',
        'A5:3 C6:3 A5:2', 'B5:3 D6:3 E6:2', 'C6:2 B5:2 A5:2 G5:2', 'A5:6 r:2',
    ],
    'break': [
        'E5:8', 'F5:4 C5:4', 'G5:8', 'D5:4 B4:4',
        'A4:1 C5:1 E5:1 A5:1 A4:1 C5:1 E5:1 A5:1', 'F4:1 A4:1 C5:1 F5:1 F4:1 A4:1 C5:1 F5:1',
        'G4:1 C5:1 E5:1 G5:1 G4:1 C5:1 E5:1 G5:1', 'B4:2 D5:2 G5:4',
    ],
    'verse2': [
        'E5:2 A4:1 C5:1 E5:2 D5:1 C5:1', 'C5:3 A4:1 C5:2 D5:2', 'E5:2 G5:2 E5:1 D5:1 C5:2', 'D5:6 r:2',
        'E5:2 A5:2 G5:1 E5:1 D5:1 C5:1', 'D5:2 C5:1 A4:1 C5:2 F5:2', 'E5:3 D5:1 C5:2 G4:2', 'B4:2 D5:2 G5:2 B5:2',
    ],
    'chorus2': [
        'A5:3 C6:3 A5:2', 'B5:3 D6:3 B5:2', 'G5:3 B5:3 G5:1 E5:1', 'A5:6 E5:1 G5:1',
        'A5:3 C6:3 A5:2', 'B5:3 D6:3 E6:2', 'C6:2 B5:2 A5:2 G5:2', 'A5:4 E5:2 C5:2',
    ],
    'outro': ['E5:4 C5:4', 'A4:4 C5:4', 'B4:4 D5:4', 'A4:8'],
}

SECTIONS = [
    ('intro', MAIN), ('verse', MAIN), ('chorus', CHORUS), ('break', MAIN),
    ('verse2', MAIN), ('chorus2', CHORUS), ('outro', ['Am', 'F', 'G', 'Am']),
]


def parse_bar(text):
    out = []
    pos = 0
    for tok in text.split():
        name, length = tok.split(':')
        length = int(length)
        if name != 'r':
            out.append((pos, midi(name), length))
        pos += length
    if pos != 8:
        raise ValueError('bar does not fill 8 eighths: ' + text)
    return out


def song_layout():
    """[(section, index in section, absolute bar, chord)] for every bar, and the final bar."""
    bars = []
    b = 0
    for name, chords in SECTIONS:
        if len(MELODY[name]) != len(chords):
            raise ValueError('melody and chords differ in length in ' + name)
        for i, c in enumerate(chords):
            bars.append((name, i, b, c))
            b += 1
    return bars, b


def lead_notes():
    """Every lead note as (time s, midi, length in beats, phrase id)."""
    bars, _ = song_layout()
    notes = []
    for name, i, b, _c in bars:
        for pos, m, length in parse_bar(MELODY[name][i]):
            notes.append((b * BAR + pos * EIGHTH, m, length / 2.0, b // 4))
    return notes


def lanes(notes):
    """Lane 0..3 from pitch: within each 4-bar phrase, by the pitch's share of
    the phrase's notes, low notes left and high notes right, so a rising line
    moves right and a repeated pitch keeps its lane."""
    by_phrase = {}
    for t, m, _l, ph in notes:
        by_phrase.setdefault(ph, []).append(m)
    table = {}
    for ph, ms in by_phrase.items():
        total = len(ms)
        below = 0
        for m in sorted(set(ms)):
            cnt = ms.count(m)
            mid = (below + cnt / 2.0) / total
            table[(ph, m)] = min(3, int(mid * 4.0))
            below += cnt
    return [table[(ph, m)] for _t, m, _l, ph in notes]


def write_chart(path, travel, hold_beats):
    notes = lead_notes()
    lane_of = lanes(notes)
    items = []
    dropped = 0
    for (t, _m, length, _ph), lane in zip(notes, lane_of):
        # the spawner plays the song 1.51 s after its schedule starts; an object
        # spawned at `time` needs `travel` seconds to reach its press zone
        when = round(t + 1.51 - travel, 3)
        if when < 0.0:
            dropped += 1
            continue
        items.append((when, lane, 1 if length >= hold_beats else 0))
    items.sort(key=lambda it: it[0])
    body = ','.join('{"generador":%d,"time":%s,"objeto":%d}' % (lane, repr(when), obj)
                    for when, lane, obj in items)
    with open(path, 'w', encoding='utf-8', newline='\n') as f:
        f.write('{"dataBase":[' + body + ']}\n')
    if dropped:
        print('warning: %d notes come before the spawner could reach them with travel %.3f s; left out'
              % (dropped, travel), file=sys.stderr)
    return items


def render_song():
    bars, nbars = song_layout()
    end_t = nbars * BAR
    n = int((end_t + 3.2) * SR)
    drums, bass, pad, arp, lead, fx, send = (Bus(n) for _ in range(7))
    kicks = []

    def hit(sample, t, gain, pan=0.0, rev=0.0, bus=None):
        (bus or drums).add(sample, t, gain, pan)
        if rev:
            send.add(sample, t, gain * rev, pan)

    for name, i, b, chord in bars:
        t0 = b * BAR
        full = name in ('verse', 'chorus', 'verse2', 'chorus2', 'outro')
        chorus = name in ('chorus', 'chorus2')
        build = name == 'break' and i >= 4
        quiet = (name == 'intro' and i < 4) or (name == 'break' and i < 4)

        # drums
        if not quiet or (name == 'break' and i == 0):
            kick_steps = (0, 4, 8, 12)
            if name == 'outro' and i == 3:
                kick_steps = (0, 8)
            if name == 'break' and i == 0:
                kick_steps = (0,)
            for s in kick_steps:
                hit(kick(), t0 + s * STEP, 0.48)
                kicks.append(t0 + s * STEP)
        if full and not (name == 'outro' and i == 3):
            for s in (4, 12):
                hit(snare(), t0 + s * STEP, 0.3, 0.05, 0.3)
        if name == 'intro' and i < 4:
            for s in (2, 6, 10, 14):
                hit(hat(0.03, 0.12), t0 + s * STEP, 0.10 + 0.03 * i, 0.3)
        elif not quiet:
            sixteenths = chorus or name == 'verse2' or build
            for s in range(16):
                if s % 2 and not sixteenths:
                    continue
                g = 0.16 if s % 4 == 2 else (0.09 if s % 2 == 0 else 0.06)
                if chorus and s % 4 == 2:
                    hit(hat(0.16, 0.45), t0 + s * STEP, 0.12, 0.35)
                else:
                    hit(hat(0.03, 0.12), t0 + s * STEP, g, 0.3)
        if name == 'intro' and i == 7:
            for k, s in enumerate((12, 13, 14, 15)):
                hit(snare(), t0 + s * STEP, 0.14 + 0.05 * k, 0.0, 0.3)
        if name in ('verse', 'verse2') and i == 7:
            for s in (14, 15):
                hit(snare(), t0 + s * STEP, 0.2, -0.1, 0.3)
        if build and i == 6:
            for s in range(0, 16, 2):
                hit(snare(), t0 + s * STEP, 0.09 + 0.009 * s, 0.0, 0.3)
        if build and i == 7:
            for s in range(16):
                hit(snare(), t0 + s * STEP, 0.12 + 0.012 * s, 0.0, 0.3)
        if i == 0 and name != 'intro':
            hit(crash_cymbal(SEED + 10), t0, 0.18, -0.4, 0.2)
            hit(crash_cymbal(SEED + 11), t0, 0.18, 0.4)
        if chorus and i == 4:
            hit(crash_cymbal(SEED + 10), t0, 0.13, 0.4, 0.2)
        if (name, i) in (('intro', 7), ('verse', 7), ('break', 7), ('verse2', 7)):
            fx.add(riser(BAR, SEED + 5), t0, 0.22, -0.6)
            fx.add(riser(BAR, SEED + 6), t0, 0.22, 0.6)

        # bass: pumping octave eighths
        if not quiet and not (name == 'outro' and i == 3):
            root = BASS_ROOT[chord]
            bright = 1.0 if chorus else 0.55
            for k in range(8):
                m = root + (12 if k % 2 else 0)
                bass.add(bass_note(m, EIGHTH, bright), t0 + k * EIGHTH, 0.4, 0.0)
        if name == 'outro' and i == 3:
            bass.add(bass_note(BASS_ROOT['Am'], BAR * 0.5, 0.55), t0, 0.34)
            bass.add(bass_note(BASS_ROOT['Am'] + 12, BAR * 0.5, 0.55), t0 + BAR * 0.5, 0.3)

        # pad
        bright = 1.0 if chorus else (0.2 if quiet else 0.5)
        left, right = pad_chord(CH[chord], BAR, bright)
        g = 0.085 if not quiet else 0.1
        pad.add2(left, right, t0, g)
        send.add2(left, right, t0, g * 0.35)

        # arpeggio
        if not (name == 'outro' and i == 3):
            tones = [m + 12 for m in CH[chord]] + [CH[chord][0] + 24]
            ga = 0.14 if name in ('verse', 'verse2') else 0.18
            ab = 1.0 if chorus else (0.3 if quiet else 0.6)
            for s in range(16):
                x = arp_note(tones[s % 4], ab)
                p = -0.45 if s % 2 == 0 else 0.45
                accent = 1.0 if s % 4 == 0 else 0.75
                arp.add(x, t0 + s * STEP, ga * accent, p)
                send.add(x, t0 + s * STEP, ga * accent * 0.4, p)

    # lead, with a ping-pong dotted-eighth echo
    echo = 0.75 * BEAT
    for t, m, length, _ph in lead_notes():
        x = lead_note(m, length * BEAT)
        lead.add(x, t, 0.32, 0.0)
        send.add(x, t, 0.32 * 0.3, 0.0)
        for k, (g, p) in enumerate(((0.3, 0.7), (0.17, -0.7), (0.09, 0.7))):
            lead.add(x, t + (k + 1) * echo, 0.32 * g, p)

    # final hit
    tf = end_t
    hit(kick(), tf, 0.48)
    kicks.append(tf)
    hit(crash_cymbal(SEED + 10), tf, 0.2, -0.4, 0.3)
    hit(crash_cymbal(SEED + 11), tf, 0.2, 0.4, 0.3)
    bass.add(bass_note(BASS_ROOT['Am'], 1.6, 0.8), tf, 0.34)
    left, right = pad_chord(CH['Am'], 1.6, 0.8)
    pad.add2(left, right, tf, 0.09)
    send.add2(left, right, tf, 0.04)
    lead.add(lead_note(midi('A5'), 1.4), tf, 0.22)
    send.add(lead_note(midi('A5'), 1.4), tf, 0.08)

    # side-chain: bass, pad and arpeggio duck under every kick
    duck = array('d', repeat(1.0, n))
    ln = int(0.3 * SR)
    curve = array('d', [1.0 - 0.55 * min(1.0, i / (0.004 * SR)) * math.exp(-i / (0.11 * SR)) for i in range(ln)])
    for t in kicks:
        s = int(round(t * SR))
        e = min(n, s + ln)
        duck[s:e] = array('d', map(min, duck[s:e], curve))
    for b in (bass, pad, arp):
        b.apply(duck)

    wet = reverb(send)
    mix = sum_buses([drums, bass, pad, arp, lead, fx, wet], [1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 0.05])
    # fade the last second of the tail so the file ends in silence
    fl = int(1.0 * SR)
    fade = array('d', repeat(1.0, n - fl)) + array('d', [(1.0 - i / fl) ** 2 for i in range(fl)])
    mix.apply(fade)
    normalise(mix, 0.0)
    gmin = limiter(mix, db(-1.5))
    normalise(mix, -1.0)
    return mix, gmin


# ---------------------------------------------------------------- menu loop

def close_loop(main, send, loop_n, tail_n, wet_gain, peak_db):
    """Makes a seamless loop of loop_n samples: whatever rings past the loop end (the last tail_n samples)
    comes back in at its start, and the reverb runs over two passes of the loop, keeping the settled second
    one. Returns the normalised mix."""
    def fold(bus):
        for buf in ('L', 'R'):
            a = getattr(bus, buf)
            head = array('d', map(add, a[:tail_n], a[loop_n:]))
            setattr(bus, buf, head + a[tail_n:loop_n])

    fold(main)
    fold(send)
    twice = Bus(0)
    twice.L = send.L + send.L
    twice.R = send.R + send.R
    wet = reverb(twice)
    wet.L = wet.L[loop_n:]
    wet.R = wet.R[loop_n:]
    mix = sum_buses([main, wet], [1.0, wet_gain])
    normalise(mix, peak_db)
    return mix


MENU_BPM = 140.0  # one beat is exactly 18900 samples, so the loop is sample-exact
MENU_BARS = 8


def render_menu():
    beat_n = int(round(60.0 / MENU_BPM * SR))
    beat = beat_n / SR
    step = beat / 4
    loop_n = MENU_BARS * 4 * beat_n
    tail_n = int(3.0 * SR)
    n = loop_n + tail_n
    main, send = Bus(n), Bus(n)
    chords = [(53, 57, 60, 64), (55, 59, 62, 64), (52, 55, 59, 62), (57, 60, 64, 71)]  # Fmaj7 G6 Em7 Am9
    roots = (29, 31, 28, 33)
    melody = ['E5:3 D5:1 C5:2 A4:2', 'C5:6 r:2', 'D5:3 C5:1 B4:2 G4:2', 'D5:6 r:2',
              'G5:3 E5:1 D5:2 B4:2', 'E5:6 r:2', 'C5:2 E5:2 B5:2 A5:2', 'A5:6 r:2']
    for b in range(MENU_BARS):
        t0 = b * 4 * beat
        c = b // 2
        # half-time groove
        for s in (0, 7, 10):
            main.add(kick(), t0 + s * step, 0.6)
        main.add(snare(), t0 + 8 * step, 0.32, 0.05)
        send.add(snare(), t0 + 8 * step, 0.12, 0.05)
        for s in range(0, 16, 2):
            main.add(hat(0.03, 0.12), t0 + s * step, 0.09 if s % 4 else 0.05, 0.3)
        if b % 2 == 0:
            left, right = pad_chord(chords[c], 8 * beat, 0.3)
            main.add2(left, right, t0, 0.06)
            send.add2(left, right, t0, 0.03)
        for s, length in ((0, 6), (6, 2), (8, 6), (14, 2)):
            main.add(bass_note(roots[c] + (12 if s in (6, 14) else 0), length * step, 0.3), t0 + s * step, 0.3)
        tones = [m + 12 for m in chords[c]]
        for k in range(8):
            x = pluck_note(tones[(k * 3) % 4 if b % 2 else k % 4])
            p = -0.5 if k % 2 == 0 else 0.5
            main.add(x, t0 + k * 2 * step, 0.06, p)
            send.add(x, t0 + k * 2 * step, 0.04, p)
        for pos, m, length in parse_bar(melody[b]):
            x = bell_note(m, length * beat / 2)
            t = t0 + pos * beat / 2
            main.add(x, t, 0.2, 0.0)
            send.add(x, t, 0.08, 0.0)
            main.add(x, t + 0.75 * beat, 0.06, 0.6)
            main.add(x, t + 1.5 * beat, 0.035, -0.6)

    return close_loop(main, send, loop_n, tail_n, wet_gain=0.03, peak_db=-1.0), loop_n


# ---------------------------------------------------------------- run bed

BED_BPM = 120.0  # one beat is exactly 22050 samples, so the loop is sample-exact
BED_BARS = 8


def render_bed():
    """The quiet bed under a run: a soft pulse, a dark pad and a light shaker,
    nothing that competes with the pickup and crash sounds. Seamless like the
    menu loop: the tail is folded back into the start."""
    beat_n = int(round(60.0 / BED_BPM * SR))
    beat = beat_n / SR
    step = beat / 4
    loop_n = BED_BARS * 4 * beat_n
    tail_n = int(3.0 * SR)
    n = loop_n + tail_n
    main, send = Bus(n), Bus(n)
    chords = [(45, 52, 57, 60), (41, 48, 53, 57), (43, 50, 55, 59), (40, 47, 52, 55)]  # Am F G Em, low
    roots = (33, 29, 31, 28)
    for b in range(BED_BARS):
        t0 = b * 4 * beat
        c = (b // 2) % 4
        if b % 2 == 0:
            left, right = pad_chord(chords[c], 8 * beat, 0.15)
            main.add2(left, right, t0, 0.05)
            send.add2(left, right, t0, 0.04)
        # a soft eighth-note pulse on the root, the off-beats a touch lighter
        for s in range(0, 16, 2):
            g = 0.16 if s % 4 == 0 else 0.1
            main.add(bass_note(roots[c], 1.6 * step, 0.12), t0 + s * step, g)
        # a muted kick on one and three, a shaker on the sixteenths
        for s in (0, 8):
            main.add(kick(), t0 + s * step, 0.16)
        for s in range(16):
            main.add(hat(0.012, 0.05), t0 + s * step, 0.035 if s % 2 else 0.02, 0.35 if s % 4 < 2 else -0.35)

    return close_loop(main, send, loop_n, tail_n, wet_gain=0.04, peak_db=-6.0), loop_n


# ---------------------------------------------------------------- effects

def to_bus(left, right=None):
    b = Bus(0)
    b.L = array('d', left)
    b.R = array('d', right if right is not None else left)
    return b


def render_bonus():
    n = int(0.85 * SR)
    main = Bus(n)
    for k, name in enumerate(('E6', 'G#6', 'B6', 'E7')):
        m = midi(name)
        last = k == 3
        env = adsr(0.16 if last else 0.05, 0.002, 0.08, 0.5, 0.08 if last else 0.05)
        ln = len(env)
        x = vadd(vscale(osc('square', hz(m), ln), 0.5), vscale(osc('pulse', hz(m), ln, 7.0), 0.4))
        x = vadd(x, vscale(osc('tri', hz(m) * 2.0, ln), 0.3))
        x = vmul(lowpass(x, 9000.0), env)
        t = k * 0.055
        p = -0.3 + 0.2 * k
        main.add(x, t, 1.0, p)
        main.add(x, t + 0.11, 0.3, -p)
    normalise(main, -3.0)
    return main


def render_crash():
    n = int(1.15 * SR)
    r = random.Random(SEED + 20)
    # boom: a falling sine, driven a little
    boom = [0.0] * n
    ph = 0.0
    for i in range(n):
        t = i / SR
        ph += 2.0 * math.pi * (36.0 + 60.0 * math.exp(-t / 0.09)) / SR
        boom[i] = math.sin(ph)
    boom = soft(vmul(boom, perc(n, 0.32, 0.002)), 2.0)
    # burst: noise whose brightness falls off quickly
    burst = sweep_lowpass(noise(n, SEED + 21), 6000.0, 400.0, 0.12, 0.8)
    burst = vmul(burst, perc(n, 0.22, 0.001))
    main = Bus(n)
    main.add(boom, 0.0, 0.9)
    main.add(burst, 0.0, 0.55, -0.15)
    main.add(vmul(highpass(noise(int(0.04 * SR), SEED + 22), 2000.0), perc(int(0.04 * SR), 0.01)), 0.0, 0.5, 0.15)
    # firework crackle: sparse pops that thin out
    pop_n = int(0.004 * SR)
    t = 0.12
    while t < 1.0:
        pop = vmul(highpass(noise(pop_n, r.randrange(1 << 30)), 2500.0), perc(pop_n, 0.0012, 0.0002))
        main.add(pop, t, 0.5 * (1.05 - t) * r.uniform(0.4, 1.0), r.uniform(-0.8, 0.8))
        t += r.expovariate(45.0 * (1.1 - t))
    fl = int(0.15 * SR)
    fade = array('d', repeat(1.0, n - fl)) + array('d', [1.0 - i / fl for i in range(fl)])
    main.apply(fade)
    normalise(main, -1.0)
    return main


def render_click():
    n = int(0.04 * SR)
    x = [0.8 * math.sin(2 * math.pi * 2300.0 * i / SR) * math.exp(-i / (0.005 * SR))
         + 0.5 * math.sin(2 * math.pi * 950.0 * i / SR) * math.exp(-i / (0.009 * SR)) for i in range(n)]
    tick = vmul(highpass(noise(int(0.002 * SR), SEED + 30), 3000.0), perc(int(0.002 * SR), 0.0006, 0.0001))
    x = vadd(x, vscale(tick, 0.4))
    x = vmul(x, perc(n, 1.0, 0.0003))
    b = to_bus(x)
    normalise(b, -6.0)
    return b


# ---------------------------------------------------------------- main

def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument('--travel', type=float, default=1.51,
                    help='seconds a spawned press object needs to reach its press zone (default 1.51)')
    ap.add_argument('--hold-beats', type=float, default=2.0,
                    help='notes at least this many beats long become held notes (default 2)')
    ap.add_argument('--quality', type=float, default=5.0, help='oggenc quality (default 5)')
    ap.add_argument('--chart-only', action='store_true', help='only write assets/imposible.json')
    ap.add_argument('--keep-wav', metavar='DIR', help='also keep the WAV renders in DIR')
    ap.add_argument('--only', metavar='NAME', help='render only this file, e.g. sounds/bed (the others are left as they are)')
    args = ap.parse_args()

    assets = os.path.join(ROOT, 'assets')
    items = write_chart(os.path.join(assets, 'imposible.json'), args.travel, args.hold_beats)
    holds = sum(1 for it in items if it[2] == 1)
    per_lane = [sum(1 for it in items if it[1] == k) for k in range(4)]
    print('chart: %d notes (%d tap, %d hold), lanes %s' % (len(items), len(items) - holds, holds, per_lane))
    if args.chart_only:
        return
    if shutil.which('oggenc') is None:
        sys.exit('oggenc not found: apt-get install -y vorbis-tools')

    tmp = tempfile.mkdtemp(prefix='carrera-audio-')
    try:
        jobs = [
            ('music/imposible', 'Imposible', render_song),
            ('sounds/menu', 'Menu', render_menu),
            ('sounds/bonus', 'Bonus', render_bonus),
            ('sounds/crash', 'Crash', render_crash),
            ('sounds/click', 'Click', render_click),
            ('sounds/bed', 'Run bed', render_bed),
        ]
        for k, (rel, title, fn) in enumerate(jobs):
            if args.only and rel != args.only:
                continue
            t0 = clock.time()
            res = fn()
            bus = res[0] if isinstance(res, tuple) else res
            target = 20.0 * math.log10(peak(bus))
            pk_db, wav = encode(bus, os.path.join(assets, rel + '.ogg'), args.quality, 7000 + k, title,
                                SEED + 100 + k, target, tmp)
            if args.keep_wav:
                os.makedirs(args.keep_wav, exist_ok=True)
                shutil.copy(wav, os.path.join(args.keep_wav, os.path.basename(rel) + '.wav'))
            extra = ', decoded peak %.2f dBFS' % pk_db
            if fn is render_song:
                extra += ', limiter at most %.2f dB' % (-20 * math.log10(res[1]))
            if fn in (render_menu, render_bed):
                extra += ', loop %d samples' % res[1]
            print('%s.ogg: %.2f s%s (%.0f s to render)' % (rel, len(bus.L) / SR, extra, clock.time() - t0))
    finally:
        shutil.rmtree(tmp, ignore_errors=True)


if __name__ == '__main__':
    main()
