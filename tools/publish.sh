#!/usr/bin/env bash
# Builds what a player downloads, into dist/ (or the folder given):
#   ringfall-linux-x64/ and ringfall-linux-x64.tar.gz  one native binary: no .NET needed. With it: content/,
#                                                      Assets/ (the font and its licence) and libraylib.so
#   ringfall-win-x64/ and .tar.gz                      framework-dependent: needs the .NET 10 runtime
#   ringfall-osx-arm64/ and .tar.gz                    framework-dependent: needs the .NET 10 runtime
# Every folder runs from wherever it is unpacked: the program finds its files beside itself.
# The native build needs clang (or gcc) and zlib1g-dev.
set -euo pipefail
case "${1:-}" in
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; echo "usage: tools/publish.sh [FOLDER]   (default dist/)"; exit 0 ;;
    -*) echo "publish: unknown option '$1' (usage: tools/publish.sh [FOLDER])" >&2; exit 64 ;;
esac
# A folder given is taken from where the script was called; the default is the repository's dist/.
root=$(cd "$(dirname "$0")/.." && pwd)
if [ -n "${1:-}" ]; then out=$(realpath -m -- "$1"); else out=$root/dist; fi
cd "$root"
mkdir -p "$out"
# Only what this script makes is replaced: the folder may be one that holds other things.
rm -rf "$out"/ringfall-linux-x64 "$out"/ringfall-win-x64 "$out"/ringfall-osx-arm64 "$out"/ringfall-*.tar.gz

dotnet publish src/Ringfall.Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$out/ringfall-linux-x64"
for rid in win-x64 osx-arm64; do
    dotnet publish src/Ringfall.Desktop -c Release -r "$rid" --self-contained false -o "$out/ringfall-$rid"
done

for d in "$out"/ringfall-*/; do
    d=${d%/}
    # Debug symbols stay with the build, not with the player.
    find "$d" \( -name '*.pdb' -o -name '*.dbg' \) -delete
    tar -C "$out" -czf "$d.tar.gz" "$(basename "$d")"
done

# The native binary from a folder that is not its own: it must find content, font and raylib beside itself.
check=$(mktemp -d)
trap 'rm -rf "$check"' EXIT
(cd / && "$out/ringfall-linux-x64/Ringfall" --headless --frames 1 --data-dir "$check" > "$check/run.log" 2>&1) \
    || { echo "publish: the native binary did not run:"; cat "$check/run.log"; exit 1; }

ls -l "$out"/*.tar.gz
du -sh "$out"/ringfall-*/
