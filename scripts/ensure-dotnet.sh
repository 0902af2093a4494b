#!/usr/bin/env bash
# Checks for the .NET 10 SDK and says where to get it when it is missing.
set -euo pipefail
if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  echo "Kivo needs the .NET 10 SDK (https://dotnet.microsoft.com/download/dotnet/10.0, or Debian's dotnet-sdk-10.0 package)." >&2
  exit 1
fi
