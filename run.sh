#!/usr/bin/env bash
# Runs Kivo. Any arguments go to the program (for example: ./run.sh --screen 1080x1920).
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-dotnet.sh
scripts/ensure-packages.sh ffmpeg fonts-noto-core fonts-noto-color-emoji fonts-dejavu-core libgl1 libegl1
scripts/build-store.sh
dotnet build src/Kivo.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly
program=(dotnet src/Kivo.Desktop/bin/Release/net10.0/Kivo.Desktop.dll "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && ! printf '%s\n' "$@" | grep -qx -e '--headless' -e 'render' -e '--help' -e '-h'; then
  # No desktop session (a server, a container): draw into a virtual screen instead.
  scripts/ensure-packages.sh xvfb xauth
  echo "No display found: Kivo runs on a virtual screen (Xvfb) that nobody can see. Press Ctrl+C to stop it." >&2
  echo "To make a video without a window, use the render command (see README.md)." >&2
  exec xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" "${program[@]}"
fi
exec "${program[@]}"
