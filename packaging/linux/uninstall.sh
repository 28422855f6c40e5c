#!/bin/sh
# Removes what install.sh put in place (listed in ~/.local/lib/stakko/installed-files) and the
# reminder timers the game armed (units named stakko-reminder-*). Only paths in the folders
# install.sh uses are removed; any other line of the list is refused and named. The player's data
# folder (scores) and settings file are kept.
#   --quiet        print nothing but errors
#   --files-only   leave the reminder timers alone (install.sh rolling back a failed install)
set -eu

quiet=false
timers=true
for arg in "$@"; do
    case "$arg" in
        --quiet) quiet=true ;;
        --files-only) timers=false ;;
        *) echo "uninstall: unknown option $arg (--quiet, --files-only)" >&2; exit 2 ;;
    esac
done
say() { $quiet || echo "$@"; }

: "${HOME:?HOME is not set}"
lib_dir=$HOME/.local/lib/stakko
manifest=$lib_dir/installed-files
config_home=${XDG_CONFIG_HOME:-$HOME/.config}
case "$config_home" in /*) ;; *) config_home=$HOME/.config ;; esac
units_dir=$config_home/systemd/user
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac

# reminders: stop and disable the game's timers, then remove the unit files and last-run stamps it wrote
if $timers; then
    own='^stakko-reminder-[A-Za-z0-9-]+\.(timer|service)$'
    if command -v systemctl >/dev/null 2>&1; then
        units=$(systemctl --user list-units --all --plain --no-legend 'stakko-reminder-*' 2>/dev/null | awk '{print $1}' | grep -E "$own" || true)
        # shellcheck disable=SC2086
        [ -n "$units" ] && { systemctl --user stop $units >/dev/null 2>&1 || true; }
        timer_units=$(cd "$units_dir" 2>/dev/null && ls -1 2>/dev/null | grep -E "$own" | grep '\.timer$' || true)
        # shellcheck disable=SC2086
        [ -n "$timer_units" ] && { systemctl --user disable $timer_units >/dev/null 2>&1 || true; }
    fi
    removed_units=false
    for unit in "$units_dir"/stakko-reminder-* "$units_dir"/timers.target.wants/stakko-reminder-* "$data_home"/systemd/timers/stamp-stakko-reminder-*; do
        name=$(basename "$unit")
        echo "${name#stamp-}" | grep -Eq "$own" || continue
        if [ -f "$unit" ] || [ -L "$unit" ]; then
            rm -f "$unit"
            removed_units=true
        fi
    done
    if $removed_units; then
        rmdir "$units_dir/timers.target.wants" 2>/dev/null || true
        if command -v systemctl >/dev/null 2>&1; then systemctl --user daemon-reload >/dev/null 2>&1 || true; fi
        say "Removed the game's reminder timers."
    fi
fi

if [ ! -f "$manifest" ]; then
    say "Stakko is not installed for this user (no $manifest)."
    exit 0
fi

# The folders install.sh puts things in, with links resolved. A folder that does not exist holds
# nothing to remove, and resolves to nothing.
real_dir() { (cd -P "$1" 2>/dev/null && pwd -P) || true; }
local_real=$(real_dir "$HOME/.local")
# install.sh makes the program's folder itself; a link there is someone else's
lib_real=""
[ -L "$lib_dir" ] || lib_real=$(real_dir "$lib_dir")
bin_real=$(real_dir "$HOME/.local/bin")
data_real=$(real_dir "$data_home")
under() { # path root: path is the root or inside it
    [ -n "$2" ] && case "$1" in "$2" | "$2"/*) true ;; *) false ;; esac
}
# An entry's absolute path with its folder's links resolved (a path in no existing folder names
# nothing); false when the entry is not a plain absolute path (no ".", ".." or empty parts).
resolve() {
    case "$1" in
        /*) ;;
        *) return 1 ;;
    esac
    case "$1/" in
        *//* | */./* | */../*) return 1 ;;
    esac
    parent=$(real_dir "$(dirname "$1")")
    resolved=""
    [ -z "$parent" ] || resolved=${parent%/}/$(basename "$1")
}
allowed() { # kind resolved-path
    case "$1" in
        file) under "$2" "$lib_real" || under "$2" "$data_real/applications" || under "$2" "$data_real/icons/hicolor" ||
            under "$2" "$data_real/metainfo" || under "$2" "$data_real/man" ;;
        link) [ -n "$bin_real" ] && [ "$2" = "$bin_real/stakko" ] ;;
        dir) under "$2" "$local_real" || under "$2" "$data_real" ;;
        *) false ;;
    esac
}

# files and links first, then the folders install.sh made, deepest first, when they are empty;
# the list itself goes last, so an uninstall that fails part-way can be run again
dirs=$(mktemp)
trap 'rm -f "$dirs"' EXIT
failed=false
refused=false
while IFS= read -r line || [ -n "$line" ]; do
    [ -n "$line" ] || continue
    kind=${line%% *}
    path=${line#* }
    if ! resolve "$path"; then
        echo "uninstall: refusing $path: not an absolute path of its own" >&2
        refused=true
        continue
    fi
    # nothing of that kind there (never made, or already gone): nothing to remove
    [ -n "$resolved" ] || continue
    case "$kind" in
        file) [ -f "$resolved" ] && [ ! -L "$resolved" ] || continue ;;
        link) [ -L "$resolved" ] || continue ;;
        dir) [ -d "$resolved" ] && [ ! -L "$resolved" ] || continue ;;
    esac
    if ! allowed "$kind" "$resolved"; then
        echo "uninstall: refusing $path: not in a folder install.sh uses" >&2
        refused=true
        continue
    fi
    [ "$kind" = file ] && [ "$resolved" = "$lib_real/installed-files" ] && continue
    case "$kind" in
        file | link) rm -f "$resolved" || failed=true ;;
        dir) echo "$resolved" >>"$dirs" ;;
    esac
done <"$manifest"
if $failed; then
    echo "uninstall: some files could not be removed; the list is kept in $manifest, run uninstall.sh again" >&2
    exit 1
fi
rm -f "$manifest"
sort -r "$dirs" | while IFS= read -r dir; do
    rmdir "$dir" 2>/dev/null || true
done

say "Stakko is removed. Your scores in $data_home/stakko and your settings in $config_home/stakko are kept; delete those folders to forget them."
$refused && exit 1
exit 0
