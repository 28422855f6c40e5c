#!/bin/sh
# Writes the manual page stakko.6 to standard output, its options taken from the command-line
# table of README.md, so the two never drift apart.
# Usage: tools/make-manpage.sh VERSION DATE   (DATE as YYYY-MM-DD; the package build passes the commit's)
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
version=${1:?usage: make-manpage.sh VERSION DATE}
date=${2:?usage: make-manpage.sh VERSION DATE}

cat <<HEAD
.TH STAKKO 6 "$date" "Stakko $version" "Games"
.SH NAME
stakko \\- a falling\\-block puzzle game
.SH SYNOPSIS
.B stakko
[\\fIoptions\\fR]
.SH DESCRIPTION
Stakko is a single\\-player falling\\-block puzzle game. Pieces of four blocks, of seven kinds,
fall into a board of 11 columns by 22 rows: move and rotate them, fill rows from edge to edge
to clear them, and keep the stack below the top. Without options it opens its window.
.SH OPTIONS
HEAD

# the rows of the table under "## Command line": | `--option ARG` | text |
awk '
function roff(t,   out, parts, n, i) {
    gsub(/\\/, "\\e", t)
    gsub(/\\e\|/, "|", t)
    gsub(/-/, "\\-", t)
    # `code` is bold
    n = split(t, parts, "`")
    out = ""
    for (i = 1; i <= n; i++) out = out (i % 2 == 0 ? "\\fB" parts[i] "\\fR" : parts[i])
    return out
}
/^## / { table = ($0 == "## Command line") ; next }
table && /^\| `-/ {
    row = $0
    sub(/^\| /, "", row)
    # split at the first " | " that is not an escaped bar
    gsub(/\\\|/, "\001", row)
    cut = index(row, " | ")
    opt = substr(row, 1, cut - 1)
    text = substr(row, cut + 3)
    sub(/ \|$/, "", text)
    gsub(/\001/, "\\|", opt)
    gsub(/\001/, "\\|", text)
    gsub(/`/, "", opt)
    m = split(opt, words, " ")
    line = "\\fB" roff(words[1]) "\\fR"
    for (i = 2; i <= m; i++) line = line " \\fI" roff(words[i]) "\\fR"
    print ".TP"
    print line
    # cross-references to README sections this page does not have
    sub(/ \(default below\)/, " (default: see FILES)", text)
    gsub(/ \(below\)/, "", text)
    text = roff(text)
    if (text ~ /^[.\047]/) text = "\\&" text
    print text
}
' "$root/README.md"

cat <<'TAIL'
.SH FILES
.TP
.I appsettings.json
The default settings, beside the program; an update replaces it.
.TP
.I $XDG_CONFIG_HOME/stakko/settings.json
The player's own settings (usually \fI~/.config/stakko/settings.json\fR), read after
\fIappsettings.json\fR and before \fBSTAKKO_\fR environment variables; no update touches it.
.TP
.I $XDG_DATA_HOME/stakko/
The data folder (usually \fI~/.local/share/stakko/\fR): preferences, the best score, caches and
the log.
.SH EXIT STATUS
0 when the run ends normally; otherwise a code above 0 and one line on standard error saying why
(2 for a bad option, input script or recording, 4 when another game runs on the same data folder,
5 when the window library cannot be loaded).
.SH SEE ALSO
The README.md of the source, which also lists the settings and the controls.
TAIL
