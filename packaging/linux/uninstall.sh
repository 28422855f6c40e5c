#!/bin/sh
# Removes what install.sh put in place (listed in ~/.local/lib/stakko/installed-files) and the
# reminder timers the game armed (units named stakko-reminder-*). The player's data folder
# (scores, settings) is kept. --quiet prints nothing but errors.
set -eu

quiet=false
[ "${1:-}" = "--quiet" ] && quiet=true
say() { $quiet || echo "$@"; }

: "${HOME:?HOME is not set}"
lib_dir=$HOME/.local/lib/stakko
manifest=$lib_dir/installed-files
config_home=${XDG_CONFIG_HOME:-$HOME/.config}
case "$config_home" in /*) ;; *) config_home=$HOME/.config ;; esac
units_dir=$config_home/systemd/user

# reminders: stop and disable the game's timers, then remove the unit files and last-run stamps it wrote
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
own='^stakko-reminder-[A-Za-z0-9-]+\.(timer|service)$'
if command -v systemctl >/dev/null 2>&1; then
    units=$(systemctl --user list-units --all --plain --no-legend 'stakko-reminder-*' 2>/dev/null | awk '{print $1}' | grep -E "$own" || true)
    # shellcheck disable=SC2086
    [ -n "$units" ] && { systemctl --user stop $units >/dev/null 2>&1 || true; }
    timers=$(cd "$units_dir" 2>/dev/null && ls -1 2>/dev/null | grep -E "$own" | grep '\.timer$' || true)
    # shellcheck disable=SC2086
    [ -n "$timers" ] && { systemctl --user disable $timers >/dev/null 2>&1 || true; }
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

if [ ! -f "$manifest" ]; then
    say "Stakko is not installed for this user (no $manifest)."
    exit 0
fi

# files and links first, then the folders install.sh made, deepest first, when they are empty
dirs=$(mktemp)
trap 'rm -f "$dirs"' EXIT
while IFS= read -r line; do
    kind=${line%% *}
    path=${line#* }
    case "$kind" in
        file) if [ -f "$path" ] && [ ! -L "$path" ]; then rm -f "$path"; fi ;;
        link) if [ -L "$path" ]; then rm -f "$path"; fi ;;
        dir) echo "$path" >>"$dirs" ;;
    esac
done <"$manifest"
sort -r "$dirs" | while IFS= read -r dir; do
    rmdir "$dir" 2>/dev/null || true
done

say "Stakko is removed. Your scores and settings in $data_home/stakko are kept; delete that folder to forget them."
