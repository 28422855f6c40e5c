#!/bin/sh
# Puts the Linux package's desktop files into a published program's folder: install.sh,
# uninstall.sh, the menu entry, the AppStream metadata (with this version and date), the manual
# page, the icons and the README. tools/package.sh calls it; the installer tests do too.
# Usage: tools/stage-linux.sh DIR VERSION DATE   (DATE as YYYY-MM-DD)
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
dir=${1:?usage: stage-linux.sh DIR VERSION DATE}
version=${2:?usage: stage-linux.sh DIR VERSION DATE}
date=${3:?usage: stage-linux.sh DIR VERSION DATE}
app_id=org.stakko.Stakko
linux=$root/packaging/linux

cp "$linux/install.sh" "$linux/uninstall.sh" "$linux/$app_id.desktop.in" "$dir/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "$linux/$app_id.metainfo.xml.in" >"$dir/$app_id.metainfo.xml"
sh "$root/tools/make-manpage.sh" "$version" "$date" >"$dir/stakko.6"
rm -rf "$dir/icons"
cp -R "$linux/icons" "$dir/icons"
cp "$linux/README.txt" "$dir/README.txt"
chmod 755 "$dir/install.sh" "$dir/uninstall.sh"
