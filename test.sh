#!/usr/bin/env bash
# Runs every test of Kivo (unit, visual and end-to-end). Visual and end-to-end tests need a screen:
# without one the tests run on a virtual screen (Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-dotnet.sh
scripts/ensure-packages.sh xvfb xauth ffmpeg fonts-noto-core fonts-dejavu-core libgl1 libegl1 libglx-mesa0
scripts/build-store.sh
dotnet build Kivo.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
# The test assemblies run side by side, each in its own process; inside the end-to-end assembly the
# program tests run a few at a time (tests/Kivo.EndToEnd/AssemblyInfo.cs). KIVO_TEST_SERIAL=1 runs
# everything one after the other.
if [ "${KIVO_TEST_SERIAL:-}" = 1 ]; then
  cmd=(dotnet test Kivo.slnx -c Release --no-build -nologo -m:1 "$@" -- xUnit.ParallelizeTestCollections=false)
else
  cmd=(dotnet test Kivo.slnx -c Release --no-build -nologo "$@")
fi
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" "${cmd[@]}"
fi
exec "${cmd[@]}"
