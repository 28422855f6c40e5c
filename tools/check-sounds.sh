#!/bin/sh
# Measures every game sound and fails when one is outside its target:
#   music (music_*.ogg): integrated loudness -16 LUFS +-1, true peak <= -1 dBTP, at least 90 s,
#     stereo 44.1 kHz, and a seamless loop: the sample step across the loop point (last sample to
#     first) no larger than the largest step inside the file;
#   effects and voices (*.wav): true peak <= -1 dBTP, 44.1 kHz.
# Loudness and true peak are ffmpeg's loudnorm measurements (EBU R128 / ITU-R BS.1770); clips
# shorter than 0.4 s have no integrated loudness and show "-".
# Needs: ffmpeg, sox, python3 with numpy (Debian: ffmpeg sox libsox-fmt-all python3-numpy).
set -eu
dir="$(cd "$(dirname "$0")/.." && pwd)/src/Stakko/Assets/Sounds"
py=/usr/bin/python3
for cmd in ffmpeg sox soxi "$py"; do
    if ! command -v "$cmd" >/dev/null 2>&1; then
        echo "check-sounds: skipped: $cmd is missing (Debian packages: ffmpeg sox libsox-fmt-all python3-numpy)"
        exit 0
    fi
done
if ! "$py" -c 'import numpy' 2>/dev/null; then
    echo "check-sounds: skipped: numpy is missing (Debian package python3-numpy)"
    exit 0
fi

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
fail=0
printf '%-20s %8s %6s %3s %7s %7s  %s\n' file seconds rate ch LUFS dBTP "loop join (step at loop / largest inside)"
for f in "$dir"/*.ogg "$dir"/*.wav; do
    [ -e "$f" ] || continue
    name=$(basename "$f")
    rate=$(soxi -r "$f")
    ch=$(soxi -c "$f")
    ffmpeg -hide_banner -nostats -i "$f" -af loudnorm=print_format=json -f null - 2>"$tmp/ln" || true
    lufs=$(sed -n 's/.*"input_i" : "\([^"]*\)".*/\1/p' "$tmp/ln")
    tp=$(sed -n 's/.*"input_tp" : "\([^"]*\)".*/\1/p' "$tmp/ln")
    sox "$f" -t raw -e signed-integer -b 16 -L "$tmp/pcm"
    out=$("$py" - "$tmp/pcm" "$ch" "$rate" "$name" "$lufs" "$tp" <<'EOF'
import math, sys
import numpy as np
path, ch, rate, name, lufs, tp = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4], sys.argv[5], sys.argv[6]
x = np.fromfile(path, dtype="<i2").astype(np.int32).reshape(-1, ch)
secs = len(x) / rate
def num(s):
    try:
        v = float(s)
        return v if math.isfinite(v) else None
    except ValueError:
        return None
lu, peak = num(lufs), num(tp)
problems = []
join = ""
if peak is None or peak > -1.0:
    problems.append("true peak above -1 dBTP")
if rate != 44100:
    problems.append("rate is not 44100")
if name.startswith("music_"):
    inside = int(np.abs(np.diff(x, axis=0)).max())
    across = int(np.abs(x[0] - x[-1]).max())
    join = "%d / %d" % (across, inside)
    if across > inside:
        problems.append("loop join is a click")
    if lu is None or abs(lu + 16) > 1:
        problems.append("loudness not -16 LUFS")
    if secs < 90:
        problems.append("shorter than 90 s")
    if ch != 2:
        problems.append("not stereo")
# a clip shorter than one 400 ms gating block has no integrated loudness
lus = "-" if lu is None or secs < 0.4 else "%.1f" % lu
print("%-20s %8.3f %6d %3d %7s %7s  %s" % (name, secs, rate, ch, lus, "-" if peak is None else "%.1f" % peak, join))
for p in problems:
    print("  FAIL %s: %s" % (name, p))
EOF
)
    printf '%s\n' "$out"
    case "$out" in *FAIL*) fail=1 ;; esac
done
if [ "$fail" -ne 0 ]; then
    echo "check-sounds: some sounds are outside their targets" >&2
    exit 1
fi
echo "check-sounds: all sounds within their targets"
