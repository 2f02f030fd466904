#!/bin/sh
# Installs Tavrelo from this unpacked archive: the programs under PREFIX/lib/tavrelo, the commands
# tavrelo-game and tavrelo in PREFIX/bin, the menu entry and icons under PREFIX/share.
set -eu

usage() {
    cat <<'TEXT'
Usage: ./install.sh [--prefix DIR] [--uninstall]

  --prefix DIR   install under DIR (default: ~/.local); /usr/local needs root
  --uninstall    remove what an install under the prefix put there (your data stays)
TEXT
}

prefix="${HOME}/.local"
uninstall=0
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
        --prefix=*) prefix=${1#*=}; shift ;;
        --uninstall) uninstall=1; shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
    esac
done

here=$(cd "$(dirname "$0")" && pwd)
mkdir -p "$prefix"
prefix=$(cd "$prefix" && pwd)
lib="$prefix/lib/tavrelo"
apps="$prefix/share/applications"
icons="$prefix/share/icons/hicolor"

if [ "$uninstall" -eq 1 ]; then
    rm -rf "$lib"
    rm -f "$prefix/bin/tavrelo" "$prefix/bin/tavrelo-game" "$apps/tavrelo.desktop"
    rm -f "$icons"/*/apps/tavrelo.png
    echo "Tavrelo removed from $prefix (the data directory, ~/.local/share/Tavrelo, is kept)."
    exit 0
fi

[ -x "$here/lib/tavrelo/Tavrelo.Desktop" ] || { echo "install.sh: run me from the unpacked archive ($here/lib/tavrelo is missing)" >&2; exit 1; }

# A settings file changed since the last install is kept; the shipped one goes beside it.
kept=""
if [ -f "$lib/tavrelo.json" ] && ! cmp -s "$lib/tavrelo.json" "$here/lib/tavrelo/tavrelo.json"; then
    kept=$(mktemp)
    cp "$lib/tavrelo.json" "$kept"
fi

rm -rf "$lib"
mkdir -p "$lib" "$prefix/bin" "$apps"
cp -R "$here/lib/tavrelo/." "$lib/"
if [ -n "$kept" ]; then
    cp "$lib/tavrelo.json" "$lib/tavrelo.json.shipped"
    mv "$kept" "$lib/tavrelo.json"
    echo "Kept your $lib/tavrelo.json; the shipped one is tavrelo.json.shipped beside it."
fi

ln -sf "$lib/tavrelo" "$prefix/bin/tavrelo"
ln -sf "$lib/Tavrelo.Desktop" "$prefix/bin/tavrelo-game"
for icon in "$here"/share/icons/hicolor/*/apps/tavrelo.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    mkdir -p "$icons/$size/apps"
    cp "$icon" "$icons/$size/apps/tavrelo.png"
done
sed "s|^Exec=.*|Exec=$prefix/bin/tavrelo-game|" "$here/share/applications/tavrelo.desktop" > "$apps/tavrelo.desktop"

# Menus and icon caches pick the new files up sooner where these tools exist.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true

echo "Tavrelo installed in $prefix: tavrelo-game starts the game, tavrelo is the authors' tool."
case ":$PATH:" in
    *":$prefix/bin:"*) ;;
    *) echo "Add $prefix/bin to PATH to run them by name." ;;
esac
