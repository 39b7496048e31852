#!/usr/bin/env bash
# Builds the demo's content into samples/demo/build (StreamingAssets and Persistent).
set -euo pipefail
cd "$(dirname "$0")/.."
out=samples/demo/build
mkdir -p "$out/StreamingAssets/scenes" "$out/Persistent"
cp samples/demo/scenes/*.json "$out/StreamingAssets/scenes/" 2>/dev/null || true
