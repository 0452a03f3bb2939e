#!/bin/sh
# Writes the MIDI export's fixtures again and has an independent reader, midicsv (apt install midicsv),
# read each one: tests/Percussion.Tests/Fixtures/Midi/NAME.mid is our writer's file for a take of
# TakeMidiWriterTests, NAME.csv is what midicsv makes of it. Commit both; the tests check that the writer
# still makes those bytes and that midicsv's reading holds the expected notes on their ticks.
set -eu
repo=$(cd "$(dirname "$0")/../.." && pwd)
fixtures="$repo/tests/Percussion.Tests/Fixtures/Midi"
command -v midicsv >/dev/null || { echo "midicsv is missing: apt install midicsv" >&2; exit 1; }
mkdir -p "$fixtures"
# The byte test writes each take's file before it compares (and fails the first time, when there is none).
KESTROM_MIDI_FIXTURES_OUT="$fixtures" dotnet test "$repo/tests/Percussion.Tests" \
    --filter "FullyQualifiedName~TakeMidiWriterTests.WritesTheBytesMidicsvRead" | grep -E "error|Passed!|Failed!" || true
for mid in "$fixtures"/*.mid; do
    midicsv "$mid" "${mid%.mid}.csv"
    echo "$(basename "$mid"): $(grep -c Note_on_c "${mid%.mid}.csv") note-ons"
done
