#!/usr/bin/env python3
"""Start-up and memory of two builds, side by side in one run.

    python3 tools/measure_startup.py OLD_DESKTOP_BIN NEW_DESKTOP_BIN [rounds]

Each round runs both builds, alternating which goes first: the window to its first frame (`--frames 1`, under the
DISPLAY you give, e.g. through xvfb-run), the same headless, and a headless autoplay of the title scene for 60 s of
game time, whose maximum resident set is read from the kernel. Reports medians, processor time beside wall time.
"""
import os, subprocess, sys, tempfile, time, statistics, shutil

def run(binary, args):
    data = tempfile.mkdtemp(prefix="carrera-start-")
    try:
        cmd = ["dotnet", os.path.join(binary, "Carrera.dll"), "--data-dir", data, "--seed", "1"] + args
        t0 = time.perf_counter()
        p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        _, status, usage = os.wait4(p.pid, 0)
        wall = time.perf_counter() - t0
        if os.waitstatus_to_exitcode(status) != 0:
            print("  exit", os.waitstatus_to_exitcode(status), " ".join(cmd), file=sys.stderr)
        return wall, usage.ru_utime + usage.ru_stime, usage.ru_maxrss / 1024.0
    finally:
        shutil.rmtree(data, ignore_errors=True)

def main():
    old, new = sys.argv[1], sys.argv[2]
    rounds = int(sys.argv[3]) if len(sys.argv) > 3 else 7
    kinds = {
        "window, first frame": ["--frames", "1", "--mute"],
        "headless, first frame": ["--headless", "--frames", "1"],
        "headless autoplay 3600 frames": ["--headless", "--autoplay", "--frames", "3600"],
    }
    results = {(k, b): [] for k in kinds for b in ("old", "new")}
    for r in range(rounds):
        order = [("old", old), ("new", new)] if r % 2 == 0 else [("new", new), ("old", old)]
        for kind, args in kinds.items():
            for name, binary in order:
                results[(kind, name)].append(run(binary, args))
    for kind in kinds:
        print(kind)
        med = {}
        for name in ("old", "new"):
            rs = results[(kind, name)]
            med[name] = [statistics.median(x[i] for x in rs) for i in range(3)]
            w, c, m = med[name]
            print(f"  {name}: wall {w * 1000:7.0f} ms   processor {c * 1000:7.0f} ms   max RSS {m:6.1f} MB   ({len(rs)} runs)")
        print(f"  new/old: wall {med['new'][0] / med['old'][0]:.2f}   processor {med['new'][1] / med['old'][1]:.2f}   max RSS {med['new'][2] / med['old'][2]:.2f}")

if __name__ == "__main__":
    main()
