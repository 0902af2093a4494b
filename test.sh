#!/usr/bin/env bash
# Runs every test of Kivo (unit, visual and end-to-end). Visual and end-to-end tests need a screen:
# without one the tests run on a virtual screen (Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-dotnet.sh
scripts/ensure-packages.sh xvfb xauth ffmpeg fonts-noto-core fonts-dejavu-core libgl1 libegl1 libglx-mesa0
scripts/build-store.sh
dotnet build Kivo.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
# One test assembly at a time: the end-to-end tests record videos in real time and must not share the
# machine with the other assemblies' visual tests.
cmd=(dotnet test Kivo.slnx -c Release --no-build -nologo -m:1 "$@")
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" "${cmd[@]}"
fi
exec "${cmd[@]}"
