#!/usr/bin/env bash
# Builds the packages players install: self-contained builds that start without any .NET on the machine, with the
# game's assets beside the executable.
#
#   tools/release/release.sh [--version X.Y.Z] [--out DIR] [RID ...]
#
# RIDs: linux-x64 (a .tar.gz with a .desktop entry, icon and AppStream metainfo), win-x64 (a .zip), osx-arm64 (a
# KivoCats.app in a .tar.gz). Default: all three. Only the Linux build can be run on this kind of machine; the
# others are cross-published from here.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
version=""
out="$root/out/release"
rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        --version) version="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
        -*) echo "unknown option: $1" >&2; exit 2 ;;
        *) rids+=("$1"); shift ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
if [ -z "$version" ]; then
    version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/src/KivoCats/KivoCats.csproj" | head -n 1)
fi
commit=$(git -C "$root" rev-parse --short=12 HEAD 2>/dev/null || echo unknown)
mkdir -p "$out"
icon="$root/assets/Sprites/app_icon.png"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The framework is trimmed (TrimMode=partial); the game's own assemblies are kept whole, as the engine finds
# component callbacks and the JSON reader fills records by reflection. ReadyToRun code starts without waiting
# for the JIT.
publish() {
    local rid="$1" dest="$2"; shift 2
    dotnet publish "$root/src/KivoCats/KivoCats.csproj" -c Release -r "$rid" --self-contained true \
        -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
        -p:JsonSerializerIsReflectionEnabledByDefault=true \
        -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
        -p:Version="$version" -p:SourceRevisionId="$commit" \
        -o "$dest" "$@" >"$work/publish-$rid.log" 2>&1 || { cat "$work/publish-$rid.log" >&2; return 1; }
}

for rid in "${rids[@]}"; do
    name="KivoCats-$version-$rid"
    stage="$work/$name"
    rm -rf "$stage"
    case "$rid" in
        linux-*)
            publish "$rid" "$stage/lib/kivocats"
            mkdir -p "$stage/bin" "$stage/share/applications" "$stage/share/metainfo" \
                "$stage/share/icons/hicolor/256x256/apps"
            ln -s ../lib/kivocats/KivoCats "$stage/bin/kivocats"
            cp "$icon" "$stage/share/icons/hicolor/256x256/apps/io.kivocats.KivoCats.png"
            cp "$here/io.kivocats.KivoCats.desktop" "$stage/share/applications/"
            sed "s/@VERSION@/$version/; s/@DATE@/$(date -u +%Y-%m-%d)/" "$here/io.kivocats.KivoCats.metainfo.xml" \
                >"$stage/share/metainfo/io.kivocats.KivoCats.metainfo.xml"
            cp "$here/install.sh" "$stage/install.sh"
            chmod +x "$stage/install.sh"
            tar -C "$work" -czf "$out/$name.tar.gz" "$name"
            echo "$out/$name.tar.gz"
            ;;
        win-*)
            python3 "$here/icon.py" ico "$icon" "$work/KivoCats.ico"
            publish "$rid" "$stage" -p:ApplicationIcon="$work/KivoCats.ico"
            (cd "$work" && python3 -m zipfile -c "$out/$name.zip" "$name")
            echo "$out/$name.zip"
            ;;
        osx-*)
            app="$stage/KivoCats.app/Contents"
            publish "$rid" "$app/MacOS"
            mkdir -p "$app/Resources"
            python3 "$here/icon.py" icns "$icon" "$app/Resources/KivoCats.icns"
            sed "s/@VERSION@/$version/g" "$here/Info.plist" >"$app/Info.plist"
            tar -C "$stage" -czf "$out/$name.tar.gz" KivoCats.app
            echo "$out/$name.tar.gz"
            ;;
        *) echo "no package layout for $rid" >&2; exit 2 ;;
    esac
done
