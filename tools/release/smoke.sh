#!/usr/bin/env bash
# tools/release/smoke.sh: builds the Linux archive, unpacks it in a temporary folder and runs the kit from it
# for 90 frames with no dotnet reachable, as on a player's machine without .NET. Needs a display (DISPLAY);
# sound goes to the default sound server, or to a null output when there is none. Exits non-zero on failure.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
"$here/build.sh" linux-x64
archive=$(ls -t "$repo"/artifacts/kestrom-percussion-*-linux-x64.tar.gz | head -1)
size=$(du -m "$archive" | cut -f1)
if [ "$size" -ge 60 ]; then echo "smoke: $archive is $size MB, over the 60 MB a download should be" >&2; exit 1; fi

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
tar -C "$tmp" -xzf "$archive"
# Only what the launcher itself calls: no dotnet, no SDK, nothing else of the build machine's PATH.
mkdir "$tmp/bin"
for tool in dirname readlink; do ln -s "$(command -v "$tool")" "$tmp/bin/$tool"; done
launcher=$(ls "$tmp"/kestrom-percussion-*/kestrom-percussion)
set +e
env -u DOTNET_ROOT PATH="$tmp/bin" HOME="$tmp/home" "$launcher" --data-dir "$tmp/data" --frames 90 --no-midi >"$tmp/kit.log" 2>&1
code=$?
set -e
if [ $code -ne 0 ] || ! grep -q "First frame after" "$tmp/kit.log"; then
    echo "smoke: the unpacked kit failed (exit $code):" >&2
    tail -n 30 "$tmp/kit.log" >&2
    exit 1
fi
if PATH="$tmp/bin" command -v dotnet >/dev/null 2>&1; then echo "smoke: dotnet was reachable" >&2; exit 1; fi
echo "smoke: $(basename "$archive") ($size MB) unpacked and ran 90 frames without .NET: $(grep -o 'First frame after [0-9]* ms' "$tmp/kit.log")"
