#!/usr/bin/env bash
# Publishes the client with ReadyToRun images (code compiled ahead of time, so start-up does not wait for
# the JIT) and prints the path of the published v3dclient.dll. The client is published with its runtime and
# compiled into one composite image with it, so that the framework's generic code the client uses
# (collections of the client's own structs, for example) is compiled ahead of time too. Falls back to
# ReadyToRun images over the shared runtime, then to the plain build output, when that is not available.
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64) rid=linux-arm64 ;;
  *) rid="" ;;
esac
plain=src/Host/bin/Release/net10.0/v3dclient.dll
out=src/Host/bin/Release/net10.0/$rid
if [ -n "$rid" ] && dotnet publish src/Host/Host.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$out/publish-composite" -nologo -v q >&2; then
  echo "$out/publish-composite/v3dclient.dll"
elif [ -n "$rid" ] && dotnet publish src/Host/Host.csproj -c Release -r "$rid" --self-contained false \
    -p:PublishReadyToRun=true -nologo -v q >&2; then
  echo "$out/publish/v3dclient.dll"
else
  echo "publish-client: no ReadyToRun images; using $plain" >&2
  echo "$plain"
fi
