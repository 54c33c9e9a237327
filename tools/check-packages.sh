#!/usr/bin/env bash
# Checks the packages tools/publish.sh made, as far as Linux can check them, and fails on the first fault:
#   Linux    the menu entry and the metainfo pass desktop-file-validate and appstreamcli; the icons are there
#            in their sizes; install.sh installs into a fresh prefix, the installed game runs, --uninstall
#            leaves the prefix empty; the binary plays under an emulated processor without AVX2 (qemu's
#            Nehalem) exactly as on this one; the glibc it needs is no newer than the README says
#   Windows  Ringfall.exe is a 64-bit GUI program (PE subsystem 2) with the game's files beside it
#   macOS    each Ringfall.app has its Info.plist keys, its icon, a signed executable for its processor and
#            native libraries for the same one, and every file the game opens while it plays (traced on the
#            Linux build of the same kind) inside Contents/MacOS
#
#   tools/check-packages.sh [FOLDER]     (default dist/)
#
# Needs desktop-file-utils, appstream, qemu-user, libxml2-utils, unzip, binutils, strace and xvfb.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dist=$(realpath -m -- "${1:-$root/dist}")
cd "$root"
for tool in desktop-file-validate appstreamcli qemu-x86_64 xmllint unzip objdump strace xvfb-run; do
    command -v "$tool" > /dev/null || { echo "check-packages: $tool is not installed" >&2; exit 1; }
done

# The glibc the Linux package needs: raylib's library sets it (its hypot is 2.35); the README says so.
max_glibc=2.35
id=com.ringfall.game
version=$(dotnet msbuild src/Ringfall.Desktop -getProperty:Version)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
checks=0
ok() { checks=$((checks + 1)); echo "ok: $*"; }
fail() { echo "FAIL: $*" >&2; exit 1; }

u8() { od -An -t u1 -j "$2" -N 1 "$1" | tr -d ' '; }
u16() { od -An -t u2 -j "$2" -N 2 --endian=little "$1" | tr -d ' '; }
u32() { od -An -t u4 -j "$2" -N 4 --endian=little "$1" | tr -d ' '; }
be32() { od -An -t u4 -j "$2" -N 4 --endian=big "$1" | tr -d ' '; }

# ------------------------------------------------------------------------------------------------ Linux
mkdir "$work/linux"
tar -C "$work/linux" -xzf "$dist/ringfall-linux-x64.tar.gz"
pkg=$work/linux/ringfall-linux-x64
[ -x "$pkg/Ringfall" ] && [ -x "$pkg/install.sh" ] || fail "the tarball lacks Ringfall or install.sh"
desktop-file-validate "$pkg/share/applications/$id.desktop" || fail "desktop-file-validate rejects the menu entry"
appstreamcli validate --no-net "$pkg/share/metainfo/$id.metainfo.xml" || fail "appstreamcli rejects the metainfo"
release=$(xmllint --xpath 'string(/component/releases/release[1]/@version)' "$pkg/share/metainfo/$id.metainfo.xml")
[ "$release" == "$version" ] || fail "the metainfo's newest release is '$release', the project's version '$version'"
grep -qx 'Categories=Game;ArcadeGame;' "$pkg/share/applications/$id.desktop" || fail "the menu entry's categories are not Game;ArcadeGame;"
ok "menu entry and metainfo validate (release $release)"

for size in 16 24 32 48 64 128 256 512; do
    png=$pkg/share/icons/hicolor/${size}x${size}/apps/$id.png
    [ -f "$png" ] || fail "no ${size}-pixel hicolor icon"
    [ "$(be32 "$png" 16) $(be32 "$png" 20)" == "$size $size" ] || fail "the ${size}x${size} icon is $(be32 "$png" 16) x $(be32 "$png" 20)"
done
ok "hicolor icons 16 to 512 pixels, each its own size"

prefix="$work/a prefix"
"$pkg/install.sh" --prefix "$prefix" > "$work/install.log" || { cat "$work/install.log"; fail "install.sh failed"; }
desktop-file-validate "$prefix/share/applications/$id.desktop" || fail "the installed menu entry does not validate"
appstreamcli validate --no-net "$prefix/share/metainfo/$id.metainfo.xml" || fail "the installed metainfo does not validate"
grep -qx "Exec=\"$prefix/bin/ringfall\"" "$prefix/share/applications/$id.desktop" || fail "the installed entry does not start $prefix/bin/ringfall"
for size in 48 128 256; do [ -f "$prefix/share/icons/hicolor/${size}x${size}/apps/$id.png" ] || fail "no installed ${size}-pixel icon"; done
(cd / && "$prefix/bin/ringfall" --headless --frames 30 --data-dir "$work/data-installed" 2> /dev/null) | grep -q '^summary: frames=30 ' \
    || fail "the installed game does not run through $prefix/bin/ringfall"
"$pkg/install.sh" --prefix "$prefix" --uninstall > /dev/null || fail "install.sh --uninstall failed"
left=$(find "$prefix" -mindepth 1 | head -5)
[ -z "$left" ] || fail "--uninstall left: $left"
ok "install.sh into a fresh prefix, the game runs from it, --uninstall leaves it empty"

# Nehalem: SSE4.2 and POPCNT, no AVX, no AVX2, no FMA.
nehalem=$(cd / && qemu-x86_64 -cpu Nehalem "$pkg/Ringfall" --headless --frames 30 --data-dir "$work/data-qemu" 2> "$work/qemu.log") \
    || { cat "$work/qemu.log"; fail "the native binary does not run on an emulated Nehalem"; }
echo "$nehalem"
[[ "$nehalem" == "summary: frames=30 "* ]] || fail "no summary line from the run on an emulated Nehalem"
for seed in 1 2 3 4 5; do
    here=$("$pkg/Ringfall" --headless --autoplay --levels 5 --seed "$seed" --data-dir "$work/data-host-$seed" 2> /dev/null)
    there=$(qemu-x86_64 -cpu Nehalem "$pkg/Ringfall" --headless --autoplay --levels 5 --seed "$seed" --data-dir "$work/data-nehalem-$seed" 2> /dev/null)
    [ "$here" == "$there" ] || fail "seed $seed plays differently on an emulated Nehalem: '$there' against '$here'"
done
ok "the native binary runs on an emulated Nehalem (no AVX2) and plays seeds 1-5 as it does here"

for lib in Ringfall libraylib.so; do
    need=$(objdump -T "$pkg/$lib" | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n 1)
    [ "$(printf '%s\n%s\n' "$need" "$max_glibc" | sort -V | tail -n 1)" == "$max_glibc" ] || fail "$lib needs glibc $need, newer than $max_glibc"
    echo "$lib needs glibc $need"
done
ok "the package needs glibc $max_glibc at most"

# ------------------------------------------------------------------------------------------------ Windows
unzip -q "$dist/ringfall-win-x64.zip" -d "$work/win"
exe=$work/win/ringfall-win-x64/Ringfall.exe
[ -f "$exe" ] || fail "the Windows zip has no ringfall-win-x64/Ringfall.exe"
pe=$(u32 "$exe" 60)
[ "$(od -An -c -j "$pe" -N 4 "$exe" | tr -d ' ')" == 'PE\0\0' ] || fail "Ringfall.exe has no PE header"
[ "$(u16 "$exe" $((pe + 4)))" == $((0x8664)) ] || fail "Ringfall.exe is not for x86-64"
subsystem=$(u16 "$exe" $((pe + 24 + 68)))
[ "$subsystem" == 2 ] || fail "Ringfall.exe has PE subsystem $subsystem, not 2 (GUI): it would open a console window"
for f in raylib.dll coreclr.dll Ringfall.dll Assets/DejaVuSans-Bold.ttf Assets/icons/ringfall-32.png content/levels.json; do
    [ -f "$work/win/ringfall-win-x64/$f" ] || fail "the Windows build lacks $f"
done
ok "Ringfall.exe is an x86-64 GUI program (PE subsystem $subsystem) with raylib, the runtime, the font and the content"

# ------------------------------------------------------------------------------------------------ macOS
# What the game opens while it plays: the Linux build of the same kind (JIT, its own runtime, trimmed) in a
# window under Xvfb, traced.
publish_log=$work/linux-sc.log
dotnet publish src/Ringfall.Desktop -c Release -r linux-x64 --self-contained -o "$work/linux-sc" > "$publish_log" 2>&1 \
    || { cat "$publish_log"; fail "the traced build did not build"; }
(cd / && xvfb-run -a -s "-screen 0 1280x1024x24" strace -f -qq -e trace=open,openat -o "$work/trace" \
    "$work/linux-sc/Ringfall" --autoplay --frames 120 --data-dir "$work/data-trace" > /dev/null 2>&1) || fail "the traced run failed"
# Only the opens that succeeded: the runtime and the library loader try several names for each library. The
# runtime's LTTng trace provider exists on Linux only.
grep -E 'open(at)?\(.*= [0-9]+$' "$work/trace" | grep -o '"[^"]*"' | tr -d '"' > "$work/opened-all"
opened=$(grep "^$work/linux-sc/" "$work/opened-all" | sed "s|^$work/linux-sc/||" | grep -v -x 'libcoreclrtraceptprovider.so' | sort -u)
[ -n "$opened" ] || fail "the traced run opened nothing of its own folder"
# Content and assets read later in a game (or by another screen) count too.
opened=$(printf '%s\n' "$opened" $(cd "$work/linux-sc" && find content Assets -type f) | sort -u)
relative=$(grep -v '^/' "$work/opened-all" | sort -u || true)
[ -z "$relative" ] || fail "the game opened paths relative to the folder it was started in: $relative"

cputype_arm64=$((0x0100000c)); cputype_x64=$((0x01000007))
for rid in osx-arm64 osx-x64; do
    unzip -q "$dist/ringfall-$rid.zip" -d "$work/$rid"
    app=$work/$rid/Ringfall.app
    plist=$app/Contents/Info.plist
    [ -f "$plist" ] || fail "$rid: the zip has no Ringfall.app/Contents/Info.plist"
    xmllint --noout "$plist" || fail "$rid: Info.plist is not well formed"
    key() { xmllint --xpath "string(/plist/dict/key[.='$1']/following-sibling::*[1])" "$plist"; }
    keytag() { xmllint --xpath "name(/plist/dict/key[.='$1']/following-sibling::*[1])" "$plist"; }
    for pair in CFBundleExecutable=Ringfall CFBundleIdentifier=$id CFBundlePackageType=APPL CFBundleName=Ringfall \
                CFBundleShortVersionString=$version CFBundleVersion=$version CFBundleIconFile=ringfall.icns \
                CFBundleInfoDictionaryVersion=6.0 LSMinimumSystemVersion=14.0; do
        [ "$(key "${pair%%=*}")" == "${pair#*=}" ] || fail "$rid: Info.plist's ${pair%%=*} is '$(key "${pair%%=*}")', not '${pair#*=}'"
    done
    [ "$(keytag NSHighResolutionCapable)" == true ] || fail "$rid: Info.plist does not ask for the full-resolution screen"
    icns=$app/Contents/Resources/$(key CFBundleIconFile)
    [ "$(head -c 4 "$icns")" == icns ] || fail "$rid: $(key CFBundleIconFile) is not an icns file"

    want=$cputype_arm64; [ "$rid" == osx-x64 ] && want=$cputype_x64
    macho() { # file: 0 when it is a 64-bit Mach-O for the bundle's processor
        [ "$(u32 "$1" 0)" == $((0xfeedfacf)) ] && [ "$(u32 "$1" 4)" == "$want" ]
    }
    exe=$app/Contents/MacOS/$(key CFBundleExecutable)
    [ -x "$exe" ] || fail "$rid: Contents/MacOS/$(key CFBundleExecutable) is missing or not executable"
    macho "$exe" || fail "$rid: the executable is not a 64-bit Mach-O for $rid"
    # Apple silicon runs no unsigned code: the executable must carry a signature (LC_CODE_SIGNATURE).
    ncmds=$(u32 "$exe" 16); at=32; signed=0
    for ((i = 0; i < ncmds; i++)); do
        [ "$(u32 "$exe" "$at")" == $((0x1d)) ] && signed=1
        at=$((at + $(u32 "$exe" $((at + 4)))))
    done
    [ "$signed" == 1 ] || fail "$rid: the executable carries no code signature"
    for lib in "$app"/Contents/MacOS/*.dylib; do macho "$lib" || fail "$rid: $(basename "$lib") is not for $rid"; done

    missing=""
    while IFS= read -r rel; do
        # The traced build is Linux's: its native libraries are the .dylib ones here.
        [[ "$rel" == *.so ]] && rel=${rel%.so}.dylib
        [ -f "$app/Contents/MacOS/$rel" ] || missing="$missing $rel"
    done <<< "$opened"
    [ -z "$missing" ] || fail "$rid: files the game opens are not in the bundle:$missing"
    ok "$rid: Ringfall.app with its Info.plist keys, icon, signed executable and libraries for $rid, and the $(wc -l <<< "$opened") files the game opens"
done

echo "$checks package checks passed"
