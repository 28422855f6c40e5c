#!/usr/bin/env python3
"""Frame pacing of the window: the same 600-frame run at the default cap and uncapped, in turns.

Needs a display (run it under xvfb-run) and a built game. Prints, for each setting, the medians of
wall seconds and CPU seconds per wall second (the process's own CPU time, as /proc counts it, from
the run summary), and the ratio of CPU per second capped to uncapped, pair by pair.

    xvfb-run -a -s '-screen 0 1280x1024x24' python3 bench/frame-pacing.py [ROUNDS]
"""
import json
import os
import statistics
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Stakko", "bin", "Release", "net10.0", "Stakko.dll")
if not os.path.exists(GAME):
    GAME = os.path.join(ROOT, "src", "Stakko", "bin", "Debug", "net10.0", "Stakko.dll")


def run(max_fps, data):
    out = subprocess.run(
        ["dotnet", GAME, "--frames", "600", "--summary", "--data-dir", data, "--set", "Window:MaxFps=" + max_fps],
        capture_output=True, text=True, check=True, env=dict(os.environ, ALSA_CONFIG_PATH="/dev/null"))
    summary = json.loads(out.stdout.strip().splitlines()[-1])
    return summary["wallSeconds"], summary["cpuSeconds"] / summary["wallSeconds"]


def main():
    rounds = int(sys.argv[1]) if len(sys.argv) > 1 else 5
    figures = {"60": [], "0": []}
    ratios = []
    with tempfile.TemporaryDirectory() as data:
        for _ in range(rounds):
            capped = run("60", data)
            uncapped = run("0", data)
            figures["60"].append(capped)
            figures["0"].append(uncapped)
            ratios.append(capped[1] / uncapped[1])
    for fps, runs in figures.items():
        print(f"Window:MaxFps={fps}: wall {statistics.median(w for w, _ in runs):.2f} s, "
              f"CPU {statistics.median(c for _, c in runs):.3f} s per second (median of {rounds})")
    print(f"CPU per second, capped / uncapped: median {statistics.median(ratios):.3f} "
          f"(min {min(ratios):.3f}, max {max(ratios):.3f})")


if __name__ == "__main__":
    main()
