#!/usr/bin/env bash
# Builds the demo's content into samples/demo/build: StreamingAssets/config.game from
# samples/demo/config.json, the loose scripts under build/scripts (the folder "ScriptAppPath"
# names below the data folder) and the writable Persistent folder.
set -euo pipefail
cd "$(dirname "$0")/.."
cfg=${CONFIGURATION:-Release}
pack=tools/Pack/bin/$cfg/net10.0/v3dpack.dll
[ -f "$pack" ] || dotnet build tools/Pack/Pack.csproj -c "$cfg" -nologo -v q
out=samples/demo/build
mkdir -p "$out/StreamingAssets" "$out/Persistent"
dotnet "$pack" config-encode samples/demo/config.json "$out/StreamingAssets/config.game"
rm -rf "$out/scripts"
cp -r samples/demo/scripts "$out/scripts"
