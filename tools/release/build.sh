#!/usr/bin/env bash
# tools/release/build.sh [RID...]: self-contained builds of the kit that run without .NET installed, packed
# into artifacts/: linux-x64 (a .tar.gz with a launcher, the menu entry, the icon and install.sh), win-x64
# (a .zip) and osx-arm64 / osx-x64 (a .zip holding "Kestrom Percussion.app"). No argument builds all four.
# VERSION is the latest git tag (a leading "v" dropped), or 0.0.0-dev+COMMIT when there is none.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
out="$repo/artifacts"
work="$out/work"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

all=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=("${all[@]}")
for rid in "${rids[@]}"; do
    case " ${all[*]} " in *" $rid "*) ;; *) echo "build.sh: $rid is not one of: ${all[*]}" >&2; exit 2 ;; esac
done

if tag=$(git -C "$repo" describe --tags --abbrev=0 2>/dev/null); then
    version=${tag#v}
else
    version="0.0.0-dev+$(git -C "$repo" rev-parse --short HEAD 2>/dev/null || echo unknown)"
fi
prefix=${version%%[-+]*}
case "$prefix" in [0-9]*.[0-9]*.[0-9]*) ;; *) echo "build.sh: the tag \"$tag\" is no version (want v1.2.3)" >&2; exit 1 ;; esac
echo "Kestrom Percussion $version"

mkdir -p "$out" "$work"
python3 "$here/icons.py" "$repo/tools/desktop/kestrom-percussion.png" "$work/kestrom-percussion.ico" "$work/kestrom-percussion.icns"

# What a player's kit never loads: debugger and crash-dump helpers, the tracing provider (it needs LTTng),
# the standalone garbage collectors, and symbol files.
prune() {
    local dir=$1
    rm -f "$dir"/*.pdb "$dir"/createdump "$dir"/createdump.exe \
        "$dir"/libmscordbi.* "$dir"/libmscordaccore.* "$dir"/mscordbi.dll "$dir"/mscordaccore*.dll "$dir"/mscordaccore.dll \
        "$dir"/libcoreclrtraceptprovider.so "$dir"/libclrgc.* "$dir"/libclrgcexp.* "$dir"/clrgc.dll "$dir"/clrgcexp.dll \
        "$dir"/Microsoft.DiaSymReader.Native.*.dll
}

publish() {
    local rid=$1 dir=$2
    rm -rf "$dir"
    # ReadyToRun for a first frame as quick as the Release build's. The framework is trimmed of what no code
    # reaches (partial mode: only assemblies that declare themselves trimmable, so the kit's own assemblies and
    # the reflection its XML records use are kept whole).
    dotnet publish "$repo/src/Desktop" -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
        -p:VersionPrefix="$prefix" -p:InformationalVersion="$version" -p:IncludeSourceRevisionInInformationalVersion=false \
        -p:DebugType=none -p:ApplicationIcon="$work/kestrom-percussion.ico" \
        -o "$dir" --nologo -v quiet
    prune "$dir"
}

for rid in "${rids[@]}"; do
    name="kestrom-percussion-$version-$rid"
    stage="$work/$rid"
    rm -rf "$stage"
    mkdir -p "$stage"
    echo "== $rid"
    case "$rid" in
        linux-*)
            root="$stage/$name"
            publish "$rid" "$root/lib"
            cp "$here/kestrom-percussion" "$root/kestrom-percussion"
            cp "$here/install-linux.sh" "$root/install.sh"
            cp "$repo/tools/desktop/kestrom-percussion.desktop" "$repo/tools/desktop/kestrom-percussion.png" "$root/"
            cp "$repo/NOTICE" "$root/NOTICE"
            chmod 755 "$root/kestrom-percussion" "$root/install.sh" "$root/lib/Kestrom.Desktop"
            tar -C "$stage" --owner=0 --group=0 --sort=name --mtime=@1577836800 -czf "$out/$name.tar.gz" "$name"
            ;;
        win-*)
            root="$stage/$name"
            publish "$rid" "$root"
            cp "$repo/NOTICE" "$root/NOTICE.txt"
            rm -f "$out/$name.zip"
            python3 "$here/zipdir.py" "$out/$name.zip" "$root"
            ;;
        osx-*)
            bundle="$stage/$name/Kestrom Percussion.app"
            publish "$rid" "$bundle/Contents/MacOS"
            mkdir -p "$bundle/Contents/Resources"
            cp "$work/kestrom-percussion.icns" "$bundle/Contents/Resources/"
            sed -e "s|@VERSION@|$version|" -e "s|@SHORTVERSION@|$prefix|" "$here/Info.plist" > "$bundle/Contents/Info.plist"
            cp "$repo/NOTICE" "$stage/$name/NOTICE.txt"
            chmod 755 "$bundle/Contents/MacOS/Kestrom.Desktop"
            rm -f "$out/$name.zip"
            python3 "$here/zipdir.py" "$out/$name.zip" "$stage/$name"
            ;;
    esac
    ls -l "$out/$name".* | awk '{printf "   %s  %.1f MB\n", $NF, $5 / 1048576}'
done
