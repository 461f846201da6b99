#!/usr/bin/env python3
"""How well the music mode's song clock follows the sound actually played.

    xvfb-run -a -s "-screen 0 1280x1100x24" python3 tools/measure_song_clock.py [DESKTOP_BIN] [runs] [busy]
    python3 tools/measure_song_clock.py --self-check [DESKTOP_BIN]    (the analysis against made-up recordings)

For each run: starts a PulseAudio server of its own with a null sink, records that sink's monitor with parec,
plays the music mode's song to its end in a window with the autoplay bot (the game writes its song clock a line a
frame to the file CARRERA_CLOCK_LOG names), then lines the recording up with the song by cross-correlation: every
few seconds of song, the moment the recording played it. Reports:

- the clock's error against the played position over the whole song: its drift (last against first, the
  spread, and a line fitted over 100 s), after taking off the constant part;
- when the recording sounded: the arrival of every piece from the recorder is noted on the monotonic clock (the
  one the game's clock lines keep), and a line fitted through them, because the sink's sample count does not keep
  to that clock (a null sink runs about 200 ppm fast; the figure is reported);
- gaps: silence in the recording where the song has sound, and any jump of the played position;
- the underruns the game logged and its timing line (arrivals of the first and last 20 notes), and the load
  average at the run's start and end.

CARRERA_MEASURE_KEEP=1 keeps each run's folder (the recording, its arrival times, the clock lines, the log).

DESKTOP_BIN defaults to desktop/bin/Release/net10.0; busy starts that many busy loops beside the game.
Python 3 standard library only; needs pulseaudio, pulseaudio-utils (parec) and vorbis-tools (oggdec).
"""
import array, math, operator, os, re, shutil, signal, subprocess, sys, tempfile, threading, time, wave

RATE = 44100
SONG = "music/imposible.ogg"


def start_pulse(folder):
    env = dict(os.environ, PULSE_RUNTIME_PATH=folder, PULSE_SERVER="unix:" + os.path.join(folder, "native"))
    subprocess.run(["pulseaudio", "-D", "-n", "--exit-idle-time=-1", "--use-pid-file=yes",
                    "--log-target=file:" + os.path.join(folder, "pulse.log"),
                    "--load=module-native-protocol-unix socket=%s auth-anonymous=1" % os.path.join(folder, "native"),
                    "--load=module-null-sink sink_name=carrera_measure rate=%d" % RATE],
                   env=env, stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
    for _ in range(50):
        if subprocess.run(["pactl", "list", "short", "sinks"], env=env, capture_output=True).returncode == 0:
            break
        time.sleep(0.1)
    return env


def stop_pulse(folder):
    try:
        with open(os.path.join(folder, "pid")) as f:
            os.kill(int(f.read().strip()), signal.SIGTERM)
    except (OSError, ValueError):
        pass


def mono_wav(path):
    with wave.open(path, "rb") as w:
        assert w.getframerate() == RATE and w.getsampwidth() == 2
        ch = w.getnchannels()
        data = array.array("h", w.readframes(w.getnframes()))
    return [(data[i] + data[i + 1]) // 2 for i in range(0, len(data), 2)] if ch == 2 else list(data)


def mono_raw(path):
    data = array.array("h")
    with open(path, "rb") as f:
        data.frombytes(f.read())
    return [(data[i] + data[i + 1]) // 2 for i in range(0, len(data) - 1, 2)]


def decimate(x, k):
    return [sum(x[i:i + k]) / k for i in range(0, len(x) - k + 1, k)]


def best_lag(ref, sig, at, lo, hi):
    """The lag in lo..hi (samples) where sig[at + lag ...] best matches ref, with a parabolic sub-sample peak."""
    n = len(ref)
    best, best_v, vals = None, None, {}
    for lag in range(lo, hi + 1):
        s = at + lag
        if s < 0 or s + n > len(sig):
            continue
        seg = sig[s:s + n]
        v = sum(map(operator.mul, ref, seg)) / math.sqrt(sum(map(operator.mul, seg, seg)) + 1e-9)
        vals[lag] = v
        if best_v is None or v > best_v:
            best, best_v = lag, v
    if best is None:
        return None, 0
    a, b, c = vals.get(best - 1), vals[best], vals.get(best + 1)
    frac = 0.0
    if a is not None and c is not None and (a - 2 * b + c) != 0:
        frac = 0.5 * (a - c) / (a - 2 * b + c)
    norm = math.sqrt(sum(map(operator.mul, ref, ref)) + 1e-9)
    return best + frac, b / norm


def clock_at(log, wall):
    """The song clock at a time (the monotonic clock), between the frames that bracket it."""
    lo, hi = 0, len(log) - 1
    if wall <= log[0][0] or wall >= log[-1][0]:
        return None
    while hi - lo > 1:
        mid = (lo + hi) // 2
        if log[mid][0] <= wall:
            lo = mid
        else:
            hi = mid
    (w0, c0), (w1, c1) = log[lo][:2], log[hi][:2]
    return c0 + (c1 - c0) * (wall - w0) / (w1 - w0)


def one_run(binary, song, work, busy):
    pulse = os.path.join(work, "pulse")
    os.makedirs(pulse)
    env = start_pulse(pulse)
    data = os.path.join(work, "data")
    os.makedirs(data)
    raw = os.path.join(work, "rec.raw")
    clock_file = os.path.join(work, "clock.txt")
    loops = [subprocess.Popen([sys.executable, "-c", "while True: pass"]) for _ in range(busy)]
    load = [os.getloadavg()[0]]
    try:
        with open(raw, "wb") as out:
            rec = subprocess.Popen(["parec", "-d", "carrera_measure.monitor", "--format=s16le", "--rate=%d" % RATE,
                                    "--channels=2", "--latency-msec=5", "--raw"], env=env, stdout=subprocess.PIPE)
            stamps = []
            reader = threading.Thread(target=take_recording, args=(rec.stdout, out, stamps))
            reader.start()
            time.sleep(0.5)
            game = subprocess.run(["dotnet", os.path.join(binary, "Carrera.dll"), "--scene", "proof_6", "--autoplay",
                                   "--data-dir", data], env=dict(env, CARRERA_CLOCK_LOG=clock_file),
                                  stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=300)
            time.sleep(0.5)
            rec.terminate()
            reader.join()
            rec.wait()
        with open(os.path.join(work, "stamps.txt"), "w") as f:
            f.writelines("%.6f %d\n" % st for st in stamps)
    finally:
        load.append(os.getloadavg()[0])
        for p in loops:
            p.kill()
        stop_pulse(pulse)
    with open(os.path.join(data, "carrera.log"), encoding="utf-8") as f:
        log_text = f.read()
    log = []
    with open(clock_file) as f:
        for line in f:
            parts = line.split()
            if len(parts) >= 5 and not line.startswith("#"):
                log.append(tuple(float(p) for p in parts))
    recording = mono_raw(raw)
    result = analyse(song, recording, RecordingClock(stamps), log, log_text, game.returncode)
    result["load average (1 min) at start, end"] = load
    return result


def take_recording(pipe, out, stamps):
    """Copies the recorder's output to the file, noting when each piece arrived (the monotonic clock)."""
    total = 0
    fd = pipe.fileno()
    while True:
        piece = os.read(fd, 1 << 16)
        if not piece:
            break
        now = time.monotonic()
        out.write(piece)
        total += len(piece)
        stamps.append((now, total // 4))


class RecordingClock:
    """When each sample of the recording sounded, on the monotonic clock.

    The sink's samples are not the monotonic clock's: a null sink runs by its own count (it rounds each block's
    length down to the microsecond, so it plays a little fast), and a sound card by its crystal. So the recording
    is not taken to run at RATE from when it started: the arrival of every piece is noted, a line is fitted through
    (samples, time), and it is moved to the earliest arrivals (a piece cannot come before it sounded; it may come
    later on a busy machine). rate_ppm is how far the sink runs from RATE against the monotonic clock.
    """

    def __init__(self, stamps, rate=None, start=None):
        if rate is not None:           # a recording with a known clock (the script's own check)
            self.rate, self.start, self.rate_ppm, self.late_ms = rate, start, (rate / RATE - 1) * 1e6, 0.0
            return
        pts = [(n, t) for (t, n) in stamps]
        pts = pts[len(pts) // 50:]     # the first pieces hold what the recorder had gathered before it was read
        mn = sum(n for n, _ in pts) / len(pts)
        mt = sum(t for _, t in pts) / len(pts)
        slope = sum((n - mn) * (t - mt) for n, t in pts) / sum((n - mn) ** 2 for n, _ in pts)
        late = sorted(t - mt - (n - mn) * slope for n, t in pts)
        self.rate = 1.0 / slope
        self.start = mt - mn * slope + late[len(late) // 100]
        self.rate_ppm = (self.rate / RATE - 1) * 1e6
        self.late_ms = (late[len(late) * 99 // 100] - late[len(late) // 100]) * 1000

    def wall(self, sample):
        return self.start + sample / self.rate

    def sample(self, wall):
        return (wall - self.start) * self.rate


def analyse(song, recording, clock, log, log_text, code):
    result = {"exit": code}
    result["recording's rate against the monotonic clock (ppm)"] = round(clock.rate_ppm, 1)
    result["recording's arrival spread, 1-99 % (ms)"] = round(clock.late_ms, 1)
    timing = re.search(r"timing \(proof_6\): .*", log_text)
    result["timing"] = timing.group(0) if timing else "(no timing line)"
    result["underruns logged"] = re.findall(r"Audio underrun: [0-9.]+ ms", log_text)
    output = re.search(r"Audio output: .*", log_text)
    result["output"] = output.group(0) if output else "(no output line)"
    if not log:
        result["error"] = "no clock lines"
        return result
    # The wall time at which the clock read 0: a first guess of where the song starts in the recording.
    w0 = next(w for (w, c, *_rest) in log if c >= 0)
    guess = int(clock.sample(w0))
    # Coarse: 2 s of song from 10 s on, decimated by 16, within ±400 ms of the guess.
    k = 16
    ref = decimate(song[10 * RATE:12 * RATE], k)
    sig = decimate(recording, k)
    lag, score = best_lag(ref, sig, (guess + 10 * RATE) // k, -int(0.4 * RATE / k), int(0.4 * RATE / k))
    if lag is None:
        result["error"] = "the song was not found in the recording"
        return result
    start = guess + int(round(lag * k))       # recording sample where song sample 0 played
    sig8 = decimate(recording, 8)
    result["coarse match"] = round(score, 3)
    # Fine: 93 ms windows every 3 s, each within ±3 ms of where the last one was found; where none matches
    # there (the played position jumped: mix dropped or skipped), within ±250 ms, coarsely and then finely.
    n = 4096
    points, offset = [], 0.0
    length = len(song) / RATE
    x = 3.0
    while x < length - 3.0:
        s = int(x * RATE)
        ref = song[s:s + n]
        if sum(abs(v) for v in ref[::16]) / (n / 16) > 200:   # skip near-silent stretches
            lag, score = best_lag(ref, recording, start + s + int(round(offset)), -132, 132)
            k = 8
            wide, _ = best_lag(decimate(song[s:s + 2 * n], k), sig8, (start + s + int(round(offset))) // k,
                               -int(0.25 * RATE / k), int(0.25 * RATE / k))
            if wide is not None:
                near = (start + s + int(round(offset))) // k * k + int(round(wide * k)) - start - s
                far, far_score = best_lag(ref, recording, start + s + near, -16, 16)
                if far is not None and (lag is None or far_score > score + 0.02):
                    lag, score = far + near - int(round(offset)), far_score
            if lag is not None and score > 0.5:
                played = start + s + int(round(offset)) + lag      # recording sample where song sample s played
                offset = played - start - s
                wall = clock.wall(played)
                c = clock_at(log, wall)
                if c is not None:
                    points.append((x, offset / RATE, c - x))
        x += 3.0
    if len(points) < 3:
        result["error"] = "too few windows matched"
        return result
    errs = [e for (_, _, e) in points]
    base = errs[0]
    rel = [e - base for e in errs]
    xs = [p[0] for p in points]
    mx = sum(xs) / len(xs)
    me = sum(errs) / len(errs)
    slope = sum((a - mx) * (b - me) for a, b in zip(xs, errs)) / sum((a - mx) ** 2 for a in xs)
    result["windows"] = len(points)
    result["clock - played, constant part (ms)"] = round(base * 1000, 2)
    result["drift, last - first (ms)"] = round(rel[-1] * 1000, 2)
    result["drift, spread max - min (ms)"] = round((max(rel) - min(rel)) * 1000, 2)
    result["drift, fitted over 100 s (ms)"] = round(slope * 100 * 1000, 2)
    # The played position against the recording moves smoothly where the output steers its pace to the frame
    # clock's (at most 2 per mille, 6 ms in 3 s); a jump beyond that is sound dropped or held back.
    po = [p[1] for p in points]
    mo = sum(po) / len(po)
    result["song against the recording, fitted (ppm)"] = round(
        -sum((a - mx) * (b - mo) for a, b in zip(xs, po)) / sum((a - mx) ** 2 for a in xs) * 1e6, 1)
    jumps = [(points[i][0], (points[i][1] - points[i - 1][1]) * 1000) for i in range(1, len(points))
             if abs(points[i][1] - points[i - 1][1]) > 0.002 * (points[i][0] - points[i - 1][0]) + 0.0005]
    result["played-position jumps beyond the steering (song s, ms)"] = [(round(a, 1), round(b, 2)) for a, b in jumps]
    # Silence in the recording where the song sounds: a gap the device played. The song's sample at a recording
    # sample comes from the nearest window's offset (the output's steering moves it smoothly). Silence within the
    # song's first 100 ms is its start cut (the first frame of a song can be long, and the oldest of a long
    # frame's mix is dropped so the delay stays where it was), told apart from a gap.
    def offset_at(i):
        x = (i - start) / RATE
        return min(points, key=lambda p: abs(p[0] - x))[1] * RATE

    gaps, run, cut = [], 0, 0.0
    end = min(len(recording), start + len(song))
    for i in range(max(0, start), end):
        if -2 <= recording[i] <= 2:
            run += 1
        else:
            if run > 88:
                j = int(i - run - start - offset_at(i))
                if j <= RATE // 10 and cut == 0.0:
                    cut = round((j + run) * 1000 / RATE, 1)
                elif j > RATE // 10 and sum(abs(v) for v in song[j:j + run]) / run > 100:
                    gaps.append((round(j / RATE, 2), round(run * 1000 / RATE, 1)))
            run = 0
    result["silent gaps in the sound (song s, ms)"] = gaps
    result["song's start cut (ms)"] = cut
    result["points (song s, played offset ms, clock error ms)"] = [
        (round(a, 0), round(b * 1000, 1), round(c * 1000, 1)) for a, b, c in points]
    return result


def synthetic(song, sink_ppm=0.0, clock_ppm=0.0, naive=False, gap=None, skip=None):
    """A recording made up with a known truth, for the script's own check: the sink plays the song from 0.7 s at
    RATE × (1 + sink_ppm), silent for gap = (song s, ms) or skipping skip = (song s, ms) of it; the game's clock
    lines follow what the sink plays, off by 12.3 ms and clock_ppm. naive takes the recording at RATE, as the
    script once did."""
    delay, t0 = int(0.7 * RATE), 1000.0
    rec = [0] * delay + list(song) + [0] * RATE
    if gap:
        a = delay + int(gap[0] * RATE)
        rec[a:a + int(gap[1] * RATE / 1000)] = [0] * int(gap[1] * RATE / 1000)
    if skip:
        a = delay + int(skip[0] * RATE)
        del rec[a:a + int(skip[1] * RATE / 1000)]
    rate = RATE * (1 + sink_ppm * 1e-6)
    log, w = [], t0 + 0.2
    while w < t0 + len(rec) / rate:
        played = (w - t0) * rate / RATE - delay / RATE
        if skip and played > skip[0]:
            played += skip[1] / 1000
        log.append((w, played + 0.0123 + clock_ppm * 1e-6 * (w - t0), 0, 0, 0))
        w += 1 / 60.0
    return analyse(song, rec, RecordingClock(None, rate=RATE if naive else rate, start=t0), log, "", 0)


def self_check(song):
    """The script against recordings whose truth is known; True when every figure is what it should be."""
    def near(v, want, tol):
        return abs(v - want) <= tol
    cases = [
        ("a clock that keeps to the sink", {}, lambda r: near(r["drift, fitted over 100 s (ms)"], 0, 0.1)),
        ("a sink 200 ppm fast", {"sink_ppm": 200},
         lambda r: near(r["drift, fitted over 100 s (ms)"], 0, 0.1) and not r["silent gaps in the sound (song s, ms)"]),
        ("the same, read at RATE as the script once did", {"sink_ppm": 200, "naive": True},
         lambda r: near(r["drift, fitted over 100 s (ms)"], 20, 0.3)),
        ("a clock 20 ppm fast", {"clock_ppm": 20}, lambda r: near(r["drift, fitted over 100 s (ms)"], 2, 0.1)),
        ("a 5 ms gap at 40 s", {"gap": (40.0, 5)},
         lambda r: r["silent gaps in the sound (song s, ms)"] == [(40.0, 5.0)]),
        ("20 ms skipped at 50 s, the clock knowing", {"skip": (50.0, 20)},
         lambda r: near(r["drift, spread max - min (ms)"], 0, 0.1)
         and [round(b) for _, b in r["played-position jumps beyond the steering (song s, ms)"]] == [-20]),
    ]
    ok = True
    for name, args, good in cases:
        r = synthetic(song, **args)
        passed = "error" not in r and good(r)
        ok &= passed
        print("%s: %s (fitted %s ms, spread %s ms, jumps %s, gaps %s)" % (
            "pass" if passed else "FAIL", name, r.get("drift, fitted over 100 s (ms)"), r.get("drift, spread max - min (ms)"),
            r.get("played-position jumps beyond the steering (song s, ms)"), r.get("silent gaps in the sound (song s, ms)")))
        sys.stdout.flush()
    return ok


def main():
    repo = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    if sys.argv[1:2] == ["--self-check"]:
        binary = sys.argv[2] if len(sys.argv) > 2 else os.path.join(repo, "desktop", "bin", "Release", "net10.0")
        work = tempfile.mkdtemp(prefix="carrera-clock-check-")
        try:
            wav = os.path.join(work, "song.wav")
            subprocess.run(["oggdec", "-Q", "-o", wav, os.path.join(binary, "assets", SONG)], check=True)
            sys.exit(0 if self_check(mono_wav(wav)) else 1)
        finally:
            shutil.rmtree(work, ignore_errors=True)
    binary = sys.argv[1] if len(sys.argv) > 1 else os.path.join(repo, "desktop", "bin", "Release", "net10.0")
    runs = int(sys.argv[2]) if len(sys.argv) > 2 else 1
    busy = int(sys.argv[3]) if len(sys.argv) > 3 else 0
    work = tempfile.mkdtemp(prefix="carrera-clock-")
    try:
        wav = os.path.join(work, "song.wav")
        subprocess.run(["oggdec", "-Q", "-o", wav, os.path.join(binary, "assets", SONG)], check=True)
        song = mono_wav(wav)
        for r in range(runs):
            folder = os.path.join(work, "run%d" % r)
            os.makedirs(folder)
            result = one_run(binary, song, folder, busy)
            print("run %d%s:" % (r + 1, " with %d busy loops" % busy if busy else ""))
            for key, value in result.items():
                print("  %s: %s" % (key, value))
            sys.stdout.flush()
    finally:
        if os.environ.get("CARRERA_MEASURE_KEEP"):
            print("kept", work)
        else:
            shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
