#!/bin/sh
# Builds self-contained packages of the game into artifacts/:
#   stakko-VERSION-linux-x64.tar.gz   single precompiled, trimmed executable with the raylib library beside it, assets,
#                                     settings, menu entry, icons, licences, install.sh/uninstall.sh
#   stakko-VERSION-win-x64.zip        the same program for Windows (no installer): a windowed Stakko.exe
#                                     with the game's icon, raylib.dll, assets, settings, licences, README.txt
#   stakko-VERSION-osx-x64.tar.gz, stakko-VERSION-osx-arm64.tar.gz   the same for macOS: Stakko.app
#                                     (unsigned), the licences and README.txt
# Usage: tools/package.sh [RID ...]   (no argument: linux-x64 win-x64 osx-x64 osx-arm64)
# PACKAGE_OUT=DIR puts the archives there instead of artifacts/; every file time in them is the
# commit's (or SOURCE_DATE_EPOCH's), so two builds of one commit give the same bytes.
# Needs the .NET SDK; a platform whose runtime pack does not restore is skipped with a warning,
# except linux-x64, which must build.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Stakko/Stakko.csproj -getProperty:Version)
commit=$(git rev-parse --short=12 HEAD 2>/dev/null || echo unknown)
# every file time in the archives is the commit's, so two builds of one commit give the same bytes
epoch=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || echo 0)}
export SOURCE_DATE_EPOCH=$epoch
day=$(date -u -d "@$epoch" +%Y-%m-%d 2>/dev/null || date -u -r "$epoch" +%Y-%m-%d)
out=${PACKAGE_OUT:-$root/artifacts}
stage=$out/stage
rm -rf "$stage"
mkdir -p "$stage"

# the .NET runtime's own licence and notices ship with every package
packages=$(dotnet nuget locals global-packages --list | sed -e 's/^global-packages: *//')

publish() { # rid folder
    # ContinuousIntegrationBuild maps source paths to /_/, so where the checkout lies leaves no trace
    dotnet publish src/Stakko/Stakko.csproj -c Release -r "$1" --self-contained true \
        -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:PublishTrimmed=true \
        -p:DebugType=none -p:SatelliteResourceLanguages=en -p:ContinuousIntegrationBuild=true \
        -o "$2" --nologo -v quiet
}

licences() { # rid folder
    mkdir -p "$2/licenses"
    cp LICENSE "$2/licenses/LICENSE.txt"
    cp packaging/THIRD-PARTY-NOTICES.md "$2/licenses/THIRD-PARTY-NOTICES.md"
    runtime=$(ls -d "$packages"/microsoft.netcore.app.runtime."$1"/*/ 2>/dev/null | sort -V | tail -n 1)
    if [ -n "$runtime" ]; then
        cp "$runtime/LICENSE.TXT" "$2/licenses/dotnet-LICENSE.txt"
        cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$2/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
    fi
    chmod 644 "$2"/licenses/*
}

archive() { # name (a folder in the stage) kind
    rm -f "$out/$1.tar.gz" "$out/$1.zip"
    # the same modes and times whatever the umask and the clock were; entries in name order
    chmod -R u+rwX,go+rX,go-w "$stage/$1"
    find "$stage/$1" -exec touch -h -d "@$epoch" {} +
    case "$2" in
        tar) tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" \
            --format=gnu -cf - "$1" | gzip -9n >"$out/$1.tar.gz" ;;
        zip) (cd "$stage" && find "$1" | LC_ALL=C sort | TZ=UTC zip -q -X -@ "$out/$1.zip") ;;
    esac
}

rids=${*:-linux-x64 win-x64 osx-x64 osx-arm64}
made=""
for rid in $rids; do
    name=stakko-$version-$rid
    dir=$stage/$name
    echo "package: $name ($commit)"
    if ! publish "$rid" "$dir"; then
        if [ "$rid" = linux-x64 ]; then
            echo "package: the linux-x64 build failed" >&2
            exit 1
        fi
        echo "package: warning: $rid did not build (its runtime pack may not restore here); skipped" >&2
        rm -rf "$dir"
        continue
    fi
    licences "$rid" "$dir"
    case "$rid" in
        linux-*)
            mv "$dir/Stakko" "$dir/stakko"
            chmod 755 "$dir/stakko"
            sh tools/stage-linux.sh "$dir" "$version" "$day"
            archive "$name" tar
            made="$made $out/$name.tar.gz"
            ;;
        win-*)
            cp packaging/windows/README.txt "$dir/README.txt"
            archive "$name" zip
            made="$made $out/$name.zip"
            ;;
        osx-*)
            # an application bundle: the program with its library, assets and settings in
            # Contents/MacOS (where it looks for them), the icon in Resources
            app=$dir/Stakko.app/Contents
            mkdir -p "$app/MacOS" "$app/Resources"
            for f in "$dir"/*; do
                case "$(basename "$f")" in licenses | Stakko.app) ;; *) mv "$f" "$app/MacOS/" ;; esac
            done
            sed -e "s/@VERSION@/$version/g" packaging/macos/Info.plist.in >"$app/Info.plist"
            printf 'APPL????' >"$app/PkgInfo"
            cp packaging/macos/stakko.icns "$app/Resources/stakko.icns"
            cp packaging/macos/README.txt "$dir/README.txt"
            chmod 755 "$app/MacOS/Stakko"
            archive "$name" tar
            made="$made $out/$name.tar.gz"
            ;;
    esac
done
rm -rf "$stage"
for f in $made; do
    echo "package: $(du -h "$f" | cut -f1) $f"
done
