#!/bin/sh
# Installs Stakko for the current user, under the XDG folders:
#   ~/.local/lib/stakko/                 the program, its raylib library, assets, settings, licences
#   ~/.local/bin/stakko                  a link to the program
#   $XDG_DATA_HOME/applications/stakko.desktop              the menu entry
#   $XDG_DATA_HOME/icons/hicolor/NxN/apps/stakko.png        the icon in every size
# ($XDG_DATA_HOME is ~/.local/share unless set.) Every path it creates is listed in
# ~/.local/lib/stakko/installed-files, and uninstall.sh removes exactly those.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
: "${HOME:?HOME is not set}"
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
bin_dir=$HOME/.local/bin
lib_dir=$HOME/.local/lib/stakko
apps_dir=$data_home/applications
icons_dir=$data_home/icons/hicolor
manifest=$lib_dir/installed-files

for f in stakko appsettings.json stakko.desktop.in uninstall.sh; do
    [ -e "$here/$f" ] || { echo "install: $here/$f is missing; unpack the whole package first" >&2; exit 1; }
done

# an earlier install is removed first, so the list stays exact
if [ -f "$manifest" ]; then
    echo "install: replacing the installed copy"
    sh "$lib_dir/uninstall.sh" --quiet
fi

# never overwrite what another program or the user put there
for target in "$lib_dir" "$bin_dir/stakko" "$apps_dir/stakko.desktop"; do
    if [ -e "$target" ] || [ -L "$target" ]; then
        echo "install: $target exists and was not installed by this package; move it aside and run install.sh again" >&2
        exit 1
    fi
done
for icon in "$here"/icons/hicolor/*/apps/stakko.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    if [ -e "$icons_dir/$size/apps/stakko.png" ]; then
        echo "install: $icons_dir/$size/apps/stakko.png exists and was not installed by this package; move it aside and run install.sh again" >&2
        exit 1
    fi
done

# folders are listed only when this script made them, files and links always
list=$(mktemp)
trap 'rm -f "$list"' EXIT
make_dir() {
    if [ ! -d "$1" ]; then
        make_dir "$(dirname "$1")"
        mkdir "$1"
        echo "dir $1" >>"$list"
    fi
}
put() { # source target mode
    make_dir "$(dirname "$2")"
    cp "$1" "$2"
    chmod "$3" "$2"
    echo "file $2" >>"$list"
}

make_dir "$lib_dir"
put "$here/stakko" "$lib_dir/stakko" 755
put "$here/appsettings.json" "$lib_dir/appsettings.json" 644
put "$here/uninstall.sh" "$lib_dir/uninstall.sh" 755
for lib in "$here"/*.so; do
    [ -f "$lib" ] && put "$lib" "$lib_dir/$(basename "$lib")" 755
done
(cd "$here" && find Assets licenses -type f) | while IFS= read -r rel; do
    put "$here/$rel" "$lib_dir/$rel" 644
done

make_dir "$bin_dir"
ln -s "$lib_dir/stakko" "$bin_dir/stakko"
echo "link $bin_dir/stakko" >>"$list"

# the entry names the program by its full path (~/.local/bin is not on every desktop's search
# path), quoted as the entry format wants: \ and then " ` $ escaped, the backslashes once more
quoted=$(printf '%s' "$lib_dir/stakko" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g')
make_dir "$apps_dir"
sed -e "s|@EXEC@|\"$(printf '%s' "$quoted" | sed -e 's/[|&\\]/\\&/g')\"|" "$here/stakko.desktop.in" >"$apps_dir/stakko.desktop"
chmod 644 "$apps_dir/stakko.desktop"
echo "file $apps_dir/stakko.desktop" >>"$list"

for icon in "$here"/icons/hicolor/*/apps/stakko.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    put "$icon" "$icons_dir/$size/apps/stakko.png" 644
done

cp "$list" "$manifest"
chmod 644 "$manifest"
echo "file $manifest" >>"$manifest"

if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate "$apps_dir/stakko.desktop" || echo "install: desktop-file-validate found problems in the menu entry" >&2
fi

echo "Stakko is installed: $lib_dir (program), $bin_dir/stakko, $apps_dir/stakko.desktop and its icon."
case ":${PATH:-}:" in
    *":$bin_dir:"*) ;;
    *) echo "Note: $bin_dir is not on your PATH; start the game from the menu or as $bin_dir/stakko." ;;
esac
echo "To remove it: $lib_dir/uninstall.sh"
