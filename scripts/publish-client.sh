#!/usr/bin/env bash
# Publishes the client with ReadyToRun images (code compiled ahead of time, so start-up does not wait for
# the JIT) and prints the path of the published v3dclient.dll. Falls back to the plain build output when
# the ahead-of-time compiler is not available for this machine.
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64) rid=linux-arm64 ;;
  *) rid="" ;;
esac
plain=src/Host/bin/Release/net10.0/v3dclient.dll
if [ -n "$rid" ] && dotnet publish src/Host/Host.csproj -c Release -r "$rid" --self-contained false \
    -p:PublishReadyToRun=true -nologo -v q >&2; then
  echo "src/Host/bin/Release/net10.0/$rid/publish/v3dclient.dll"
else
  echo "publish-client: no ReadyToRun images; using $plain" >&2
  echo "$plain"
fi
