#!/usr/bin/env bash
# Builds what a player downloads, into dist/ (or the folder given):
#   ringfall-linux-x64/ and .tar.gz    one native binary for any x86-64 processor: no .NET needed. With it:
#                                      content/, Assets/, libraylib.so, and install.sh with the menu entry,
#                                      the icons and the AppStream metainfo under share/
#   ringfall-win-x64/ and .zip         Ringfall.exe, a windowed program with its own .NET runtime
#   ringfall-osx-arm64/ and .zip       Ringfall.app for Apple-silicon Macs, with its own .NET runtime
#   ringfall-osx-x64/ and .zip         Ringfall.app for Intel Macs, with its own .NET runtime
# Only these eight entries are replaced; nothing else in the folder is touched. Every build runs from
# wherever it is unpacked: the program finds its files beside itself.
# Needs clang (or gcc) and zlib1g-dev for the native build, and zip.
set -euo pipefail
usage="usage: tools/publish.sh [FOLDER]   (default dist/)"
case "${1:-}" in
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; echo "$usage"; exit 0 ;;
    -*) echo "publish: unknown option '$1' ($usage)" >&2; exit 64 ;;
esac
[ $# -le 1 ] || { echo "publish: one folder at most ($usage)" >&2; exit 64; }
command -v zip > /dev/null || { echo "publish: zip is not installed (apt-get install zip)" >&2; exit 1; }
# A folder given is taken from where the script was called; the default is the repository's dist/.
root=$(cd "$(dirname "$0")/.." && pwd)
if [ -n "${1:-}" ]; then out=$(realpath -m -- "$1"); else out=$root/dist; fi
cd "$root"
mkdir -p "$out"

products=(ringfall-linux-x64 ringfall-linux-x64.tar.gz ringfall-win-x64 ringfall-win-x64.zip
          ringfall-osx-arm64 ringfall-osx-arm64.zip ringfall-osx-x64 ringfall-osx-x64.zip)
# Everything is built in a folder of this run's own and moved into place at the end, so a failed build
# leaves the folder as it was.
stage=$(mktemp -d "$out/.ringfall-publish.XXXXXX")
trap 'rm -rf "$stage"' EXIT

version=$(dotnet msbuild src/Ringfall.Desktop -getProperty:Version)
id=com.ringfall.game

# Linux: the native binary, and what install.sh puts into a desktop's menus.
linux=$stage/ringfall-linux-x64
dotnet publish src/Ringfall.Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$linux"
install -m 755 packaging/linux/install.sh "$linux/install.sh"
install -D -m 644 packaging/linux/$id.desktop "$linux/share/applications/$id.desktop"
install -D -m 644 packaging/linux/$id.metainfo.xml "$linux/share/metainfo/$id.metainfo.xml"
for png in packaging/icons/ringfall-*.png; do
    size=$(basename "$png" .png); size=${size#ringfall-}
    install -D -m 644 "$png" "$linux/share/icons/hicolor/${size}x${size}/apps/$id.png"
done

# Windows: a windowed program (the project makes it one for this target) with the runtime beside it.
dotnet publish src/Ringfall.Desktop -c Release -r win-x64 --self-contained -o "$stage/ringfall-win-x64"

# macOS: an application bundle per processor, the program and every file it opens inside Contents/MacOS.
for rid in osx-arm64 osx-x64; do
    contents=$stage/ringfall-$rid/Ringfall.app/Contents
    dotnet publish src/Ringfall.Desktop -c Release -r "$rid" --self-contained -o "$contents/MacOS"
    install -D -m 644 packaging/icons/ringfall.icns "$contents/Resources/ringfall.icns"
    sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$contents/Info.plist"
    printf 'APPL????' > "$contents/PkgInfo"
done

# Debug symbols stay with the build, not with the player.
find "$stage" \( -name '*.pdb' -o -name '*.dbg' \) -delete
tar -C "$stage" -czf "$stage/ringfall-linux-x64.tar.gz" ringfall-linux-x64
(cd "$stage" && zip -qr -X ringfall-win-x64.zip ringfall-win-x64)
# The macOS archives hold the bundle itself: opening one gives Ringfall.app.
for rid in osx-arm64 osx-x64; do
    (cd "$stage/ringfall-$rid" && zip -qr -X "../ringfall-$rid.zip" Ringfall.app)
done

# The native binary from a folder that is not its own: it must find content, font and raylib beside itself.
check=$(mktemp -d)
trap 'rm -rf "$stage" "$check"' EXIT
(cd / && "$linux/Ringfall" --headless --frames 1 --data-dir "$check" > "$check/run.log" 2>&1) \
    || { echo "publish: the native binary did not run:"; cat "$check/run.log"; exit 1; }

for p in "${products[@]}"; do
    [ -e "$stage/$p" ] || { echo "publish: $p was not made" >&2; exit 1; }
    rm -rf "${out:?}/$p"
    mv "$stage/$p" "$out/$p"
done
(cd "$out" && du -sh "${products[@]}")
