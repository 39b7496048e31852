#!/usr/bin/env bash
# Runs every test: installs what is missing, builds, then runs the test projects under a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
dotnet build V3DClient.sln -c Release -nologo -v q
xvfb-run -a -s "-screen 0 1280x800x24" dotnet test V3DClient.sln -c Release --no-build -nologo "$@"
