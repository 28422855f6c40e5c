#!/bin/sh
# Installs Stakko for the current user, under the XDG folders:
#   ~/.local/lib/stakko/                                    the program, its raylib library, assets, settings, licences
#   ~/.local/bin/stakko                                     a link to the program
#   $XDG_DATA_HOME/applications/org.stakko.Stakko.desktop   the menu entry
#   $XDG_DATA_HOME/icons/hicolor/*/apps/org.stakko.Stakko.* the icon in every size, and scalable
#   $XDG_DATA_HOME/metainfo/org.stakko.Stakko.metainfo.xml  the software centre's description
#   $XDG_DATA_HOME/man/man6/stakko.6                        the manual page
# ($XDG_DATA_HOME is ~/.local/share unless set.) Every path is listed in
# ~/.local/lib/stakko/installed-files before it is created, so an install that stops half-way is
# still removed by uninstall.sh; one that fails is rolled back at once.
set -eu

app_id=org.stakko.Stakko
here=$(cd "$(dirname "$0")" && pwd)
: "${HOME:?HOME is not set}"
nl='
'
# the list of installed paths has one path a line
case "$HOME${XDG_DATA_HOME:-}" in
    *"$nl"*) echo "install: HOME or XDG_DATA_HOME contains a line break; nothing was installed" >&2; exit 1 ;;
esac
case "$HOME" in
    /*) ;;
    *) echo "install: HOME ($HOME) is not an absolute path; nothing was installed" >&2; exit 1 ;;
esac
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
bin_dir=$HOME/.local/bin
lib_dir=$HOME/.local/lib/stakko
apps_dir=$data_home/applications
icons_dir=$data_home/icons/hicolor
meta_dir=$data_home/metainfo
man_dir=$data_home/man/man6
manifest=$lib_dir/installed-files

for f in stakko appsettings.json $app_id.desktop.in $app_id.metainfo.xml stakko.6 uninstall.sh; do
    [ -e "$here/$f" ] || { echo "install: $here/$f is missing; unpack the whole package first" >&2; exit 1; }
done

# an earlier install is removed first, so the list stays exact (by this package's uninstaller,
# which also copes with an install that stopped before its own was copied)
if [ -f "$manifest" ]; then
    echo "install: replacing the installed copy"
    sh "$here/uninstall.sh" --quiet || { echo "install: the earlier install was not removed cleanly (above); nothing new was installed" >&2; exit 1; }
fi

# never overwrite what another program or the user put there
taken() {
    if [ -e "$1" ] || [ -L "$1" ]; then
        echo "install: $1 exists and was not installed by this package; move it aside and run install.sh again" >&2
        exit 1
    fi
}
taken "$lib_dir"
taken "$bin_dir/stakko"
taken "$apps_dir/$app_id.desktop"
taken "$meta_dir/$app_id.metainfo.xml"
taken "$man_dir/stakko.6"
for icon in "$here"/icons/hicolor/*/apps/$app_id.*; do
    taken "$icons_dir/${icon#"$here"/icons/hicolor/}"
done

# Until the list exists, the folders made for it are remembered here; from then on every path is
# written to the list before it is created. A failure rolls back through uninstall.sh.
early=""
listed=false
note() { # kind path
    if $listed; then
        printf '%s %s\n' "$1" "$2" >>"$manifest"
    else
        early="$early$1 $2$nl"
    fi
}
rollback() {
    status=$?
    trap - EXIT
    [ "$status" -eq 0 ] && return 0
    echo "install: failed; removing what was installed so far" >&2
    if $listed && sh "$here/uninstall.sh" --quiet --files-only; then
        :
    elif $listed; then
        echo "install: could not undo everything; $here/uninstall.sh removes the rest" >&2
    else
        rm -f "$manifest"
        printf '%s' "$early" | sort -r | while IFS= read -r line; do rmdir "${line#dir }" 2>/dev/null || true; done
    fi
    exit "$status"
}
trap rollback EXIT
trap 'exit 1' HUP INT TERM

make_dir() {
    if [ ! -d "$1" ]; then
        make_dir "$(dirname "$1")"
        note dir "$1"
        mkdir "$1"
    fi
}
put() { # source target mode
    make_dir "$(dirname "$2")"
    note file "$2"
    cp "$1" "$2"
    chmod "$3" "$2"
}

make_dir "$lib_dir"
# the list and the uninstaller come first, so what follows can always be removed
printf '%s' "$early" >"$manifest"
listed=true
note file "$manifest"
chmod 644 "$manifest"
put "$here/uninstall.sh" "$lib_dir/uninstall.sh" 755
put "$here/stakko" "$lib_dir/stakko" 755
put "$here/appsettings.json" "$lib_dir/appsettings.json" 644
for lib in "$here"/*.so; do
    [ -f "$lib" ] && put "$lib" "$lib_dir/$(basename "$lib")" 755
done
(cd "$here" && find Assets licenses -type f) | while IFS= read -r rel; do
    put "$here/$rel" "$lib_dir/$rel" 644
done

make_dir "$bin_dir"
note link "$bin_dir/stakko"
ln -s "$lib_dir/stakko" "$bin_dir/stakko"

# The entry names the program by its full path (~/.local/bin is not on every desktop's search
# path), quoted as the entry format wants: \ and then " ` $ escaped, the backslashes once more
# for the string value, and % doubled, since a lone % starts a field code.
quoted=$(printf '%s' "$lib_dir/stakko" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
make_dir "$apps_dir"
note file "$apps_dir/$app_id.desktop"
sed -e "s|@EXEC@|\"$(printf '%s' "$quoted" | sed -e 's/[|&\\]/\\&/g')\"|" "$here/$app_id.desktop.in" >"$apps_dir/$app_id.desktop"
chmod 644 "$apps_dir/$app_id.desktop"

for icon in "$here"/icons/hicolor/*/apps/$app_id.*; do
    put "$icon" "$icons_dir/${icon#"$here"/icons/hicolor/}" 644
done
put "$here/$app_id.metainfo.xml" "$meta_dir/$app_id.metainfo.xml" 644
put "$here/stakko.6" "$man_dir/stakko.6" 644
trap - EXIT

if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate "$apps_dir/$app_id.desktop" || echo "install: desktop-file-validate found problems in the menu entry" >&2
fi

echo "Stakko is installed: $lib_dir (program), $bin_dir/stakko, $apps_dir/$app_id.desktop and its icon."
case ":${PATH:-}:" in
    *":$bin_dir:"*) ;;
    *) echo "Note: $bin_dir is not on your PATH; start the game from the menu or as $bin_dir/stakko." ;;
esac
echo "To remove it: $lib_dir/uninstall.sh"
