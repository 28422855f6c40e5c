#!/bin/sh
# Prints length and peak level of every game sound, so a change can be checked at a glance.
# Needs: sox.
set -eu
dir="$(cd "$(dirname "$0")/.." && pwd)/src/Stakko/Assets/Sounds"
printf '%-22s %9s %7s %9s %5s\n' file seconds rate peak_dBFS bits
for f in "$dir"/*.wav; do
    stats=$(sox "$f" -n stat 2>&1)
    len=$(printf '%s\n' "$stats" | awk -F: '/^Length \(seconds\)/ {gsub(/ /,"",$2); print $2}')
    amp=$(printf '%s\n' "$stats" | awk -F: '/^Maximum amplitude/ {gsub(/ /,"",$2); print $2}')
    minamp=$(printf '%s\n' "$stats" | awk -F: '/^Minimum amplitude/ {gsub(/ /,"",$2); print $2}')
    peak=$(awk -v a="$amp" -v b="$minamp" 'BEGIN { if (b < 0) b = -b; m = (a > b) ? a : b;
        if (m <= 0) print "-inf"; else printf "%.2f", 20 * log(m) / log(10) }')
    printf '%-22s %9.3f %7s %9s %5s\n' "$(basename "$f")" "$len" "$(soxi -r "$f")" "$peak" "$(soxi -b "$f")"
done
