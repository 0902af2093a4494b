#!/usr/bin/env bash
# Runs every test of Kivo (unit, visual and end-to-end). Visual and end-to-end tests need a screen:
# without one the tests run on a virtual screen (Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-dotnet.sh
scripts/ensure-packages.sh xvfb xauth ffmpeg fonts-noto-core fonts-dejavu-core libgl1 libegl1 libglx-mesa0
scripts/build-store.sh
dotnet build Kivo.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
cmd=(dotnet test Kivo.slnx -c Release --no-build -nologo "$@")
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1400x24" "${cmd[@]}"
fi
exec "${cmd[@]}"
