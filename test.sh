#!/usr/bin/env bash
# Runs every test of Kivo (unit, visual and end-to-end). Visual and end-to-end tests need a screen:
# without one the tests run on a virtual screen (Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${KIVO_TESTS_BUILT:-}" ]; then
  scripts/ensure-dotnet.sh
  scripts/ensure-packages.sh xvfb xauth ffmpeg fonts-noto-core fonts-noto-color-emoji fonts-dejavu-core libgl1 libegl1 libglx-mesa0
  scripts/build-store.sh
  dotnet build Kivo.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
fi
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" env KIVO_TESTS_BUILT=1 "$0" "$@"
fi
test=(dotnet test -c Release --no-build -nologo)
if [ "${KIVO_TEST_SERIAL:-}" = 1 ]; then
  # Everything one after the other, for comparison.
  exec "${test[@]}" Kivo.slnx -m:1 "$@" -- xUnit.ParallelizeTestCollections=false
fi
# The two unit assemblies side by side, then the program tests, a few at a time
# (tests/Kivo.EndToEnd/AssemblyInfo.cs). The programs come after the unit tests because the engine's
# wall-clock tests (recorder pacing, video decoding) miss their times beside four programs drawing.
status=0
"${test[@]}" tests/Kivo.Platform.Tests "$@" & platform=$!
"${test[@]}" tests/Kivo.Tests "$@" & system=$!
wait "$platform" || status=1
wait "$system" || status=1
"${test[@]}" tests/Kivo.EndToEnd "$@" || status=1
exit "$status"
