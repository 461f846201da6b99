#!/usr/bin/env python3
"""Checks the generated audio: decodes each Ogg file with oggdec and reports
length, peak and RMS level, full-scale samples, the song's tempo, the menu
loop's seam, and the note chart's format. Exits non-zero on a problem."""

import json
import math
import os
import subprocess
import sys
import tempfile
import wave
from array import array

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), '..'))
SR = 44100
problems = []


def decode(path, tmp):
    out = os.path.join(tmp, os.path.basename(path) + '.wav')
    subprocess.run(['oggdec', '-Q', '-o', out, path], check=True)
    with wave.open(out, 'rb') as w:
        ch, rate, n = w.getnchannels(), w.getframerate(), w.getnframes()
        data = array('h', w.readframes(n))
    if sys.byteorder == 'big':
        data.byteswap()
    return ch, rate, n, data


def level(data):
    pk = max(max(data), -min(data))
    rms = math.sqrt(sum(v * v for v in data) / len(data))
    return 20 * math.log10(max(pk, 1) / 32768.0), 20 * math.log10(max(rms, 1e-9) / 32768.0), pk


def tempo(data, ch):
    hop = SR // 100
    mono = data[0::ch]
    env = [sum(abs(v) for v in mono[i:i + hop]) for i in range(0, len(mono) - hop, hop)]
    onset = [max(0.0, env[i] - env[i - 1]) for i in range(1, len(env))]
    mean = sum(onset) / len(onset)
    onset = [v - mean for v in onset]

    def ac(lag):
        return sum(onset[i] * onset[i + lag] for i in range(len(onset) - lag))

    # rough beat lag between 80 and 180 BPM, then refined over eight beats
    lags = range(int(6000 / 180), int(6000 / 80) + 1)
    beat = max(lags, key=ac)
    fine = max(range(8 * beat - 6, 8 * beat + 7), key=ac)
    return 8 * 6000.0 / fine


def check_chart(path):
    text = open(path, encoding='utf-8').read()
    data = json.loads(text)
    items = data['dataBase']
    if list(data.keys()) != ['dataBase']:
        problems.append('chart: top-level keys %s' % list(data.keys()))
    for it in items:
        if list(it.keys()) != ['generador', 'time', 'objeto']:
            problems.append('chart: keys %s' % list(it.keys()))
            break
    times = [it['time'] for it in items]
    if any(b < a for a, b in zip(times, times[1:])):
        problems.append('chart: times not ascending')
    if any(it['generador'] not in (0, 1, 2, 3) or it['objeto'] not in (0, 1) for it in items):
        problems.append('chart: lane or object out of range')
    if ' ' in text.strip():
        problems.append('chart: contains spaces')
    gaps = [b - a for a, b in zip(times, times[1:])]
    lanes = [sum(1 for it in items if it['generador'] == k) for k in range(4)]
    holds = sum(it['objeto'] for it in items)
    print('imposible.json: %d notes, %d tap, %d hold, lanes 0-3 %s, first %.3f s, last %.3f s, '
          'smallest gap %.3f s' % (len(items), len(items) - holds, holds, lanes, times[0], times[-1], min(gaps)))
    return items


def main():
    tmp = tempfile.mkdtemp(prefix='carrera-check-')
    items = check_chart(os.path.join(ROOT, 'assets', 'imposible.json'))
    files = ['assets/music/imposible.ogg'] + ['assets/sounds/%s.ogg' % s for s in ('menu', 'bonus', 'crash', 'click', 'bed')]
    for rel in files:
        path = os.path.join(ROOT, rel)
        ch, rate, n, data = decode(path, tmp)
        pk_db, rms_db, pk = level(data)
        full = sum(1 for v in data if v >= 32767 or v <= -32767)
        line = '%s: %.3f s (%d frames), %d ch, %d Hz, %d KiB, peak %.2f dBFS, RMS %.1f dBFS' % (
            rel, n / rate, n, ch, rate, os.path.getsize(path) // 1024, pk_db, rms_db)
        if full:
            problems.append('%s: %d full-scale samples' % (rel, full))
        if rel.endswith('imposible.ogg'):
            bpm = tempo(data, ch)
            line += ', tempo ~%.1f BPM' % bpm
            if n / rate < 90:
                problems.append('song shorter than 90 s')
            if not 110 <= bpm <= 140:
                problems.append('tempo %.1f outside 110-140' % bpm)
            if os.path.getsize(path) >= 3 * 1024 * 1024:
                problems.append('song file 3 MB or more')
            if items[-1]['time'] > n / rate + 1.51:
                problems.append('chart runs past the song')
        if rel.endswith('menu.ogg') or rel.endswith('bed.ogg'):
            # the jump from the last frame back to the first should look like any other step
            steps = sorted(abs(data[i + ch] - data[i]) for i in range(0, len(data) - ch))
            seam = max(abs(data[c] - data[len(data) - ch + c]) for c in range(ch))
            p99 = steps[int(len(steps) * 0.99)]
            line += ', loop seam step %d (99th percentile of steps %d)' % (seam, p99)
            if seam > p99:
                problems.append('%s loop seam jumps by %d' % (rel, seam))
        print(line)
    for p in problems:
        print('PROBLEM:', p)
    sys.exit(1 if problems else 0)


if __name__ == '__main__':
    main()
