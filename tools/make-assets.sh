#!/bin/sh
# Regenerates the game's assets under src/Stakko/Assets from the scripts beside this file.
#
# Needs these Debian packages (this script installs nothing):
#   python3 python3-pil python3-fonttools fonts-dejavu-core fonts-noto-cjk sox espeak-ng
#   (imagemagick is handy for contact sheets but not needed here)
#
# Usage: tools/make-assets.sh [images|icons|sounds|font ...]   (no argument: all four)
set -eu
tools="$(cd "$(dirname "$0")" && pwd)"
py=/usr/bin/python3

missing=""
for cmd in "$py" sox espeak-ng; do
    command -v "$cmd" >/dev/null 2>&1 || missing="$missing $cmd"
done
"$py" -c 'import PIL, fontTools' 2>/dev/null || missing="$missing python3-pil/python3-fonttools"
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf ] || missing="$missing fonts-dejavu-core"
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc ] || missing="$missing fonts-noto-cjk"
if [ -n "$missing" ]; then
    echo "make-assets: missing:$missing (see the package list at the top of this script)" >&2
    exit 1
fi

parts="${*:-images icons sounds font}"
for part in $parts; do
    case "$part" in
        images) "$py" "$tools/make_images.py" ;;
        icons)  (cd "$tools" && "$py" make_icons.py) ;;
        sounds) "$py" "$tools/make_sounds.py" ;;
        font)   "$py" "$tools/make_font.py" ;;
        *) echo "make-assets: unknown part '$part' (images, icons, sounds, font)" >&2; exit 2 ;;
    esac
done
