#!/bin/sh
# Regenerates the game's assets under src/Stakko/Assets from the scripts beside this file.
#
# Needs these Debian packages (this script installs nothing):
#   python3 python3-pil python3-fonttools fonts-dejavu-core fonts-noto-cjk
#   sounds and music: sox libsox-fmt-all fluidsynth fluid-soundfont-gm vorbis-tools ffmpeg
#                     festival festvox-us-slt-hts
#   (imagemagick is handy for contact sheets but not needed here)
#
# Every part is repeatable: with the same package versions a rerun writes the same bytes. The sounds
# depend on the versions of fluidsynth, libvorbis, sox and festival; another version may change
# bytes (not the music), and tools/check-sounds.sh then still checks the targets.
#
# Usage: tools/make-assets.sh [images|icons|sounds|music|font ...]   (no argument: all five)
set -eu
tools="$(cd "$(dirname "$0")" && pwd)"
py=/usr/bin/python3

missing=""
for cmd in "$py" sox fluidsynth oggenc ffmpeg festival; do
    command -v "$cmd" >/dev/null 2>&1 || missing="$missing $cmd"
done
"$py" -c 'import PIL, fontTools' 2>/dev/null || missing="$missing python3-pil/python3-fonttools"
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf ] || missing="$missing fonts-dejavu-core"
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc ] || missing="$missing fonts-noto-cjk"
[ -f /usr/share/sounds/sf2/FluidR3_GM.sf2 ] || missing="$missing fluid-soundfont-gm"
[ -d /usr/share/festival/voices/us/cmu_us_slt_arctic_hts ] || missing="$missing festvox-us-slt-hts"
if [ -n "$missing" ]; then
    echo "make-assets: missing:$missing (see the package list at the top of this script)" >&2
    exit 1
fi

parts="${*:-images icons sounds music font}"
for part in $parts; do
    case "$part" in
        images) "$py" "$tools/make_images.py" ;;
        icons)  (cd "$tools" && "$py" make_icons.py) ;;
        sounds) "$py" "$tools/make_sounds.py" ;;
        music)  "$py" "$tools/make_music.py" ;;
        font)   "$py" "$tools/make_font.py" ;;
        *) echo "make-assets: unknown part '$part' (images, icons, sounds, music, font)" >&2; exit 2 ;;
    esac
done
