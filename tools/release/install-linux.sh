#!/bin/sh
# Puts this unpacked Kestrom Percussion in the desktop's application menu for the current user: copies the
# folder to $XDG_DATA_HOME/kestrom-percussion/app and installs the menu entry and its icon under
# $XDG_DATA_HOME. No root rights; nothing outside the user's own data folder is touched. "install.sh
# --uninstall" takes it all away again (songs and preferences stay: they live in their own folders).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
app="$data/kestrom-percussion/app"
entry="$data/applications/kestrom-percussion.desktop"
icon="$data/icons/hicolor/256x256/apps/kestrom-percussion.png"

refresh() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$entry" "$icon"
    rm -rf "$app"
    refresh
    echo "Kestrom Percussion removed from the menu."
    exit 0
fi
if [ $# -gt 0 ]; then
    echo "usage: $0 [--uninstall]" >&2
    exit 2
fi
case "$app" in *'|'*|*'"'*|*'`'*|*'$'*|*'\'*) echo "install.sh: $app holds a character a menu entry cannot quote." >&2; exit 1 ;; esac

if [ "$here" != "$app" ]; then
    rm -rf "$app.new"
    mkdir -p "$app.new"
    cp -R "$here/." "$app.new/"
    rm -rf "$app"
    mv "$app.new" "$app"
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$app/kestrom-percussion.png" "$icon"
sed "s|@EXEC@|\"$app/kestrom-percussion\"|" "$app/kestrom-percussion.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
chmod 644 "$entry"
refresh
echo "Kestrom Percussion is in the menu (under Audio/Music): $entry"
