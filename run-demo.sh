#!/usr/bin/env bash
# Installs what is missing, builds, packs the demo and opens its window.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
dotnet build V3DClient.sln -c Release -nologo -v q
scripts/pack-demo.sh
exec dotnet src/Host/bin/Release/net10.0/v3dclient.dll --data samples/demo/build "$@"
