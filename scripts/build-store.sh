#!/usr/bin/env bash
# Builds the template store's packages from store/ into out/store when they are missing or older than
# their sources (the desktop store offers what is there).
set -euo pipefail
cd "$(dirname "$0")/.."
stamp=out/store/catalogue.json
if [ -f "$stamp" ] && [ -z "$(find store tools/PackageBuilder -newer "$stamp" -type f -print -quit)" ]; then
  exit 0
fi
echo "Building the template store's packages…" >&2
dotnet run --project tools/PackageBuilder -c Release -- build store out/store >/dev/null
