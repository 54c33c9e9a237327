#!/bin/sh
# Installs Ringfall from this unpacked folder for one user (or, with a prefix such as /usr/local, for all):
#   PREFIX/lib/ringfall/            the game and its files
#   PREFIX/bin/ringfall             a link to it, to start it from a terminal
#   PREFIX/share/applications/      the menu entry
#   PREFIX/share/icons/hicolor/     the icon in every size
#   PREFIX/share/metainfo/          the description software centres show
#
#   ./install.sh [--prefix DIR]               (default: ~/.local)
#   ./install.sh --uninstall [--prefix DIR]   removes exactly what the install put there
#
# What was installed is listed in PREFIX/lib/ringfall/.installed, and --uninstall removes only what is listed:
# files of its own that a user put beside it, and the saved progress (in ~/.local/share/Ringfall), stay.
set -eu

id=com.ringfall.game
prefix=${HOME:+$HOME/.local}
uninstall=0
usage() { echo "usage: ./install.sh [--prefix DIR] [--uninstall]"; }
while [ $# -gt 0 ]; do
    case $1 in
        --prefix) [ $# -ge 2 ] || { echo "install: --prefix needs a folder" >&2; usage >&2; exit 64; }; prefix=$2; shift 2 ;;
        --prefix=*) prefix=${1#--prefix=}; shift ;;
        --uninstall) uninstall=1; shift ;;
        -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "install: unknown argument '$1'" >&2; usage >&2; exit 64 ;;
    esac
done
[ -n "$prefix" ] || { echo "install: no home folder to install into; give --prefix DIR" >&2; exit 64; }
case $prefix in /*) ;; *) prefix=$(pwd)/$prefix ;; esac
prefix=${prefix%/}
# The menu entry names the program by its full path; these characters would need quoting rules that not every
# desktop reads alike.
case $prefix in
    *[\"\`\$\\%]*|*'
'*) echo "install: the prefix '$prefix' has a character a menu entry cannot name safely (one of \" \` \$ \\ % or a line break)" >&2; exit 64 ;;
esac

app=$prefix/lib/ringfall
manifest=$app/.installed

# Removes what the manifest lists: files and links first, then the folders the install made, deepest first.
remove_installed() {
    while IFS= read -r line; do
        kind=${line%% *}; rel=${line#* }
        # Only paths inside the prefix: a manifest is never a way to delete anything else.
        case /$rel/ in */../*|*/./*|//*) echo "install: skipping '$rel' in the list of installed files" >&2; continue ;; esac
        if [ "$kind" = f ] && { [ -f "$prefix/$rel" ] || [ -L "$prefix/$rel" ]; }; then rm -f "$prefix/$rel"; fi
    done < "$manifest"
    made=$(sed -n 's/^d //p' "$manifest.dirs" 2>/dev/null | sort -r)
    rm -f "$manifest" "$manifest.dirs"
    # Only the folders it made, and only when nothing else is left in them.
    printf '%s\n' "$made" | while IFS= read -r rel; do
        case /$rel/ in //|*/../*|*/./*|//*) continue ;; esac
        rmdir "$prefix/$rel" 2>/dev/null || true
    done
    rmdir "$app" 2>/dev/null || true
}

if [ "$uninstall" = 1 ]; then
    if [ ! -f "$manifest" ]; then echo "install: Ringfall is not installed under $prefix (no $manifest)" >&2; exit 1; fi
    remove_installed
    echo "Ringfall removed from $prefix (saved progress is kept)."
    exit 0
fi

here=$(cd "$(dirname "$0")" && pwd)
[ -x "$here/Ringfall" ] && [ -d "$here/content" ] && [ -d "$here/Assets" ] && [ -d "$here/share" ] \
    || { echo "install: run this from the unpacked ringfall-linux-x64 folder (Ringfall, content/, Assets/ and share/ beside it)" >&2; exit 1; }

# A folder of that name that this script did not make is not ours to replace.
if [ -e "$app" ] && [ ! -f "$manifest" ]; then
    echo "install: $app exists and was not made by this installer; move it away first" >&2; exit 1
fi
if [ -e "$prefix/bin/ringfall" ] || [ -L "$prefix/bin/ringfall" ]; then
    if [ ! -f "$manifest" ] || ! grep -qx 'f bin/ringfall' "$manifest"; then
        echo "install: $prefix/bin/ringfall exists and was not made by this installer; move it away first" >&2; exit 1
    fi
fi
# An earlier install is replaced whole, so no file of an older version stays behind.
if [ -f "$manifest" ]; then remove_installed; fi

dirs=$(mktemp); files=$(mktemp)
trap 'rm -f "$dirs" "$files"' EXIT
# Makes a folder and its missing parents inside the prefix, top down, noting each one it made.
make_dir() {
    todo=$1; missing=
    while [ "$todo" != . ] && [ ! -d "$prefix/$todo" ]; do
        missing="$todo
$missing"
        todo=$(dirname "$todo")
    done
    printf '%s' "$missing" | while IFS= read -r d; do
        mkdir "$prefix/$d"
        echo "d $d" >> "$dirs"
    done
}
put() { # source, destination relative to the prefix, mode
    make_dir "$(dirname "$2")"
    cp "$1" "$prefix/$2"
    chmod "$3" "$prefix/$2"
    echo "f $2" >> "$files"
}

mkdir -p "$prefix"
# The game's own files, as they are in this folder (the installer and the desktop files aside).
(cd "$here" && find Ringfall libraylib.so content Assets -type f) | while IFS= read -r f; do
    if [ -x "$here/$f" ]; then mode=755; else mode=644; fi
    put "$here/$f" "lib/ringfall/$f" "$mode"
done
make_dir bin
ln -s "$app/Ringfall" "$prefix/bin/ringfall"
echo "f bin/ringfall" >> "$files"

# The menu entry starts the program by its full path: the prefix's bin/ need not be on the desktop's PATH.
entry=$(mktemp)
trap 'rm -f "$dirs" "$files" "$entry"' EXIT
# Quoted, so that spaces and the other characters an entry reserves stay part of the path.
exec_line=$(printf 'Exec="%s/bin/ringfall"' "$prefix" | sed 's/[&|]/\\&/g')
sed "s|^Exec=.*|$exec_line|" "$here/share/applications/$id.desktop" > "$entry"
put "$entry" "share/applications/$id.desktop" 644
put "$here/share/metainfo/$id.metainfo.xml" "share/metainfo/$id.metainfo.xml" 644
for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    put "$icon" "share/icons/hicolor/$size/apps/$id.png" 644
done

cp "$files" "$manifest"
cp "$dirs" "$manifest.dirs"
chmod 644 "$manifest" "$manifest.dirs"
# Desktops watch these folders; a new time on the icon theme's tells them to look again.
touch "$prefix/share/icons/hicolor" 2>/dev/null || true

echo "Ringfall installed under $prefix: start it from the desktop's menu, or run $prefix/bin/ringfall"
case ":${XDG_DATA_HOME:-${HOME:-}/.local/share}:${XDG_DATA_DIRS:-/usr/local/share:/usr/share}:" in
    *":$prefix/share:"*) ;;
    *) echo "note: the desktop looks for menu entries in XDG_DATA_HOME and XDG_DATA_DIRS; $prefix/share is in neither, so the menu will not show Ringfall until it is" ;;
esac
