#!/usr/bin/env bash
# Fuzzes one parser with AFL++ through SharpFuzz, or (with "random") with the in-process CsCheck fallback.
#
#   fuzz/run.sh TARGET [SECONDS]          afl-fuzz for SECONDS (default 600)
#   fuzz/run.sh TARGET -n EXECUTIONS      afl-fuzz for about that many executions
#   fuzz/run.sh TARGET random COUNT       COUNT CsCheck-drawn mutations of the seeds, in process
#   fuzz/run.sh TARGET replay PATH...     runs saved inputs once each (a crash from out/TARGET/default/crashes)
#
# TARGET: prefs | settings | songs | songfile | wav | ogg. Seeds are fuzz/seeds/TARGET; findings go to fuzz/out/TARGET
# (FUZZ_OUT overrides fuzz/out). Needs Debian's afl++ package (apt-get install afl++) and the dotnet tool
# from fuzz/dotnet-tools.json. A per-input limit (FUZZ_TIMEOUT_MS, default 1000 ms; 3000 for ogg) turns a
# hang into a finding, and the .NET heap is capped (FUZZ_HEAP, default 512 MiB) so that an input that makes
# the parser allocate without bound is reported as a crash instead of taking the machine's memory.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
target=${1:?usage: fuzz/run.sh TARGET [SECONDS | -n EXECUTIONS | random COUNT | replay PATH...]}
shift
out=${FUZZ_OUT:-$here/out}
build=$out/build-$target   # one per target, so campaigns running side by side never share a rebuild
timeout_ms=${FUZZ_TIMEOUT_MS:-$([ "$target" = ogg ] && echo 3000 || echo 1000)}
export DOTNET_GCHeapHardLimit=${FUZZ_HEAP:-0x20000000}
export DOTNET_TieredPGO=0 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

mkdir -p "$out"
# Campaigns started side by side would publish into the same obj/ at once.
exec 9>"$out/.build.lock"
flock 9

case "${1:-}" in
  random|replay)
    # In process, nothing needs instrumenting (instrumented code only runs under afl-fuzz).
    plain=$out/plain
    dotnet publish "$here/Kestrom.Fuzz" -c Release -o "$plain" --nologo -v quiet
    exec 9>&-
    if [ "$1" = random ]; then
      # A hang ends the process (exit 3, input saved): go on with fresh draws until COUNT runs are done.
      left=${2:?COUNT}
      while [ "$left" -gt 0 ]; do
        rc=0
        dotnet "$plain/Kestrom.Fuzz.dll" "$target" random "$here/seeds/$target" "$left" "$out/$target-random" "$timeout_ms" \
          | tee "$out/$target-random.last" || rc=${PIPESTATUS[0]}
        done_now=$(grep -oE "^$target: [0-9]+ runs" "$out/$target-random.last" | grep -oE "[0-9]+" | tail -1)
        left=$((left - ${done_now:-0}))
        [ "$rc" = 3 ] || exit "$rc"
      done
      exit 0
    fi
    shift
    exec dotnet "$plain/Kestrom.Fuzz.dll" "$target" replay "$@" ;;
esac

# Build and instrument once; the stamp names what was instrumented so a rebuild starts clean.
stamp=$build/.instrumented
if [ ! -f "$stamp" ] || [ -n "$(find "$here/Kestrom.Fuzz" "$here/../src/Engine" "$here/../src/Percussion" -name '*.cs' -newer "$stamp" -print -quit)" ]; then
  rm -rf "$build"
  dotnet publish "$here/Kestrom.Fuzz" -c Release -o "$build" --nologo -v quiet
  (cd "$here" && dotnet tool restore >/dev/null)
  # Our parsers and the Vorbis decoder under them; the XML reader is .NET's own and stays as shipped.
  for dll in Kestrom.Engine.dll Kestrom.Percussion.dll NVorbis.dll; do
    (cd "$here" && dotnet tool run sharpfuzz "$build/$dll")
  done
  date > "$stamp"
fi
exec 9>&-

case "${1:-}" in
  -n)
    limit=(-E "${2:?EXECUTIONS}") ;;
  *)
    limit=(-V "${1:-600}") ;;
esac

command -v afl-fuzz >/dev/null || { echo "afl-fuzz not found: apt-get install afl++" >&2; exit 1; }
# dotnet is not an instrumented binary; SharpFuzz speaks the fork-server protocol from inside the process.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export AFL_FORKSRV_INIT_TMOUT=60000 AFL_NO_AFFINITY=1
# A fresh run over existing findings resumes them.
[ -d "$out/$target/default" ] && export AFL_AUTORESUME=1
mkdir -p "$out/$target"
exec afl-fuzz -i "$here/seeds/$target" -o "$out/$target" -t "$timeout_ms" -m none "${limit[@]}" \
  -- dotnet "$build/Kestrom.Fuzz.dll" "$target" afl
