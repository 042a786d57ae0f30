#!/bin/sh
# Installs KivoCats for the current user (or under PREFIX): the game, its menu entry, icon and metainfo.
#   ./install.sh [PREFIX]        default PREFIX: ~/.local
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${1:-"$HOME/.local"}
mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share"
rm -rf "$prefix/lib/kivocats"
cp -R "$here/lib/kivocats" "$prefix/lib/kivocats"
ln -sf "$prefix/lib/kivocats/KivoCats" "$prefix/bin/kivocats"
cp -R "$here/share/." "$prefix/share/"
# The menu entry names the installed program by its full path, so it starts even when PREFIX/bin is not on PATH.
sed -i "s|^Exec=.*|Exec=$prefix/bin/kivocats|" "$prefix/share/applications/io.kivocats.KivoCats.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$prefix/share/applications" || true
echo "KivoCats installed in $prefix (run: $prefix/bin/kivocats)"
