#!/usr/bin/env bash
# Song-file interoperability against an independent MS-NRBF implementation, Mono's BinaryFormatter:
#  1. Mono writes the fixtures (mono/NAME.bin) with the hits it wrote as text (mono/NAME.txt);
#  2. the game's own writer writes the same hit lists (ours/NAME.data);
#  3. Mono reads those back and prints what it read (ours/NAME.mono.txt).
# Everything lands in tests/Percussion.Tests/Fixtures/SongFiles/, which is committed; the tests only read
# it, so CI needs no Mono. Needs Debian's mono-runtime, mono-mcs and libmono-system-runtime-serialization4.0-cil.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
out=$repo/tests/Percussion.Tests/Fixtures/SongFiles
build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT

for tool in mcs mono; do
  command -v $tool >/dev/null || { echo "$tool not found: apt-get install mono-runtime mono-mcs libmono-system-runtime-serialization4.0-cil" >&2; exit 1; }
done

# The model as a library named Kestrom.Percussion (version 0.0.0.0), as the game's assembly is named.
mcs -nologo -target:library -out:"$build/Kestrom.Percussion.dll" "$here/Model.cs"
mcs -nologo -out:"$build/Interop.exe" -r:"$build/Kestrom.Percussion.dll" "$here/Interop.cs"

rm -rf "$out/mono" "$out/ours"
mono "$build/Interop.exe" write "$out/mono"
dotnet run --project "$here/OurWriter" -c Release -- "$out/mono" "$out/ours"
for file in "$out"/ours/*.data; do
  mono "$build/Interop.exe" read "$file" > "${file%.data}.mono.txt"
done
echo "fixtures in $out"
