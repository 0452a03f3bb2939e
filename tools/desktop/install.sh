#!/bin/sh
# Puts Kestrom Percussion in the desktop's application menu for the current user, built from this clone:
# the kit is published into a folder laid out as the release archive is (a launcher, lib/, the menu entry and
# its icon), and the archive's own install.sh puts that folder in $XDG_DATA_HOME/kestrom-percussion/app and the
# entry and icon under $XDG_DATA_HOME. No root rights are needed. "install.sh --uninstall" takes it all away
# again (songs and preferences stay: they live in their own folders).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
installer="$repo/tools/release/install-linux.sh"

if [ "${1:-}" = "--uninstall" ]; then exec "$installer" --uninstall; fi
if [ $# -gt 0 ]; then
    echo "usage: $0 [--uninstall]" >&2
    exit 2
fi

command -v dotnet >/dev/null 2>&1 || { echo "install.sh: the .NET SDK (dotnet) is needed to build the kit." >&2; exit 1; }

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
echo "Building the kit ..."
dotnet publish "$repo/src/Desktop" -c Release -o "$stage/lib" --nologo -v quiet
cp "$repo/tools/release/kestrom-percussion" "$here/kestrom-percussion.desktop" "$here/kestrom-percussion.png" "$stage/"
cp "$installer" "$stage/install.sh"
chmod 755 "$stage/kestrom-percussion" "$stage/install.sh"
"$stage/install.sh"
