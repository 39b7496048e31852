#!/usr/bin/env bash
# Installs what is missing, builds, packs the demo and opens its window, with the game server
# (v3dserver) running on loopback beside it; the server stops when the demo ends. It hears a 440 Hz tone
# as its microphone.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
dotnet build V3DClient.sln -c Release -nologo -v q
scripts/pack-demo.sh
# the client with ReadyToRun images: start-up does not wait for the JIT
client=$(scripts/publish-client.sh)
# the port is the demo configuration's "GameServerPort"
dotnet tools/GameServer/bin/Release/net10.0/v3dserver.dll --bind 127.0.0.1 --port 7000 --voice-port 7001 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
# a fake microphone for the demo's recording key (a later --microphone in the arguments wins)
dotnet "$client" --data samples/demo/build --microphone tone "$@"
