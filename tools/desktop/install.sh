#!/bin/sh
# Puts Kestrom Percussion in the desktop's application menu for the current user: builds the kit into
# $XDG_DATA_HOME/kestrom-percussion/app, and installs the menu entry and its icon under
# $XDG_DATA_HOME/applications and $XDG_DATA_HOME/icons. Nothing outside the user's own data folder is
# touched, and no root rights are needed. "install.sh --uninstall" takes it all away again (songs and
# preferences stay: they live in their own folders).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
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

command -v dotnet >/dev/null 2>&1 || { echo "install.sh: the .NET SDK (dotnet) is needed to build the kit." >&2; exit 1; }

echo "Building the kit into $app ..."
dotnet publish "$repo/src/Desktop" -c Release -o "$app" --nologo -v quiet

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/kestrom-percussion.png" "$icon"
# Exec gets the program's full path, quoted as the desktop entry format wants (a path may hold spaces);
# the path is written by sed with '|' as its separator, so it must not contain one.
case "$app" in *'|'*|*'"'*|*'`'*|*'$'*|*'\'*) echo "install.sh: $app holds a character a menu entry cannot quote." >&2; exit 1 ;; esac
sed "s|@EXEC@|\"$app/Kestrom.Desktop\"|" "$here/kestrom-percussion.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
chmod 644 "$entry"
refresh
echo "Kestrom Percussion is in the menu (under Audio/Music): $entry"
