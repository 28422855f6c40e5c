#!/bin/sh
# Takes the screenshots the AppStream metadata names (packaging/linux/screenshots/*.png): the
# menu and a seeded game in play, in the game's own window on a private Xvfb display.
# Needs the .NET SDK and the Debian package xvfb. Usage: tools/make-screenshots.sh
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out=$root/packaging/linux/screenshots
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
mkdir -p "$out"
dotnet build "$root/src/Stakko" -c Release --nologo -v quiet
shot() { # name, then the game's options
    name=$1
    shift
    rm -rf "$data/d"
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build -c Release --project "$root/src/Stakko" -- \
        --data-dir "$data/d" --seed 1 --set UI:Language=en --set Notifications:DesktopTimers=none \
        --screenshot "$out/$name.png" "$@" >/dev/null
}
shot menu --frames 90
shot play --autoplay --frames 2400
echo "screenshots written to $out"
