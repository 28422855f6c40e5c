#!/bin/sh
# Builds the packages of the current commit twice, from two fresh clones in different folders, and
# checks that every archive is byte-identical between the two builds.
# Usage: tools/check-reproducible.sh [RID ...]   (as tools/package.sh; default linux-x64 win-x64)
# Needs the .NET SDK and git; takes a few minutes. Commit first: only the commit is built.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
rids=${*:-linux-x64 win-x64}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# the commit is fixed first: the branch may move while the first build runs
commit=$(git -C "$root" rev-parse HEAD)
for n in a b; do
    git clone -q "$root" "$work/$n-clone"
    git -C "$work/$n-clone" checkout -q --detach "$commit"
    echo "check-reproducible: build $n of $(echo "$commit" | cut -c1-12)"
    PACKAGE_OUT="$work/$n" sh "$work/$n-clone/tools/package.sh" $rids >"$work/$n.log" 2>&1 || { cat "$work/$n.log"; exit 1; }
done
status=0
for f in "$work"/a/*.tar.gz "$work"/a/*.zip; do
    [ -f "$f" ] || continue
    name=$(basename "$f")
    if cmp -s "$f" "$work/b/$name"; then
        echo "same      $(sha256sum "$f" | cut -c1-16)  $name"
    else
        echo "DIFFERENT $name"
        status=1
    fi
done
exit $status
