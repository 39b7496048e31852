#!/usr/bin/env bash
# Builds the demo's content into samples/demo/build (or the folder given with --out).
#   default  bundle mode: the scripts in the signed script archive bundle StreamingAssets/android/data1.ab,
#            found through the packaged file list; config.game with raw mode off and the public key of a
#            demo signing key made on first use (build/keys; the private key never ships).
#   --raw    raw mode: config.game from samples/demo/config.json and the loose scripts under build/scripts.
# The content bundles (samples/demo/content/*/bundle.json) are built into StreamingAssets/android/ and listed
# in the file lists; in raw mode their assets are laid out loose where resource mode reads them instead:
# build/Assets/Resources/<bundle name without its extension>/.
# The server file list of the bundles lands in build/server/filelist.txt (with the bundles beside it in
# build/server/android/) for a resource server such as scripts/serve-bundles.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
mode=bundles
out=samples/demo/build
while [ $# -gt 0 ]; do
  case "$1" in
    --raw) mode=raw ;;
    --out) out=$2; shift ;;
    *) echo "usage: $0 [--raw] [--out DIR]" >&2; exit 2 ;;
  esac
  shift
done
cfg=${CONFIGURATION:-Release}
pack=tools/Pack/bin/$cfg/net10.0/v3dpack.dll
dotnet build tools/Pack/Pack.csproj -c "$cfg" -nologo -v q > /dev/null
v3dpack() { dotnet "$pack" "$@"; }

# The item table goes to the writable data folder, where the config-table loader looks by default;
# the message of the day to the resource server's folder (both modes).
write_web_content() {
  v3dpack cfgtable samples/demo/tables/items.json "$out/Persistent/items.byte"
  mkdir -p "$out/server"
  cp samples/demo/web/motd.txt "$out/server/motd.txt"
  # the voice service's script: its server, the rooms' scripted members, the speech-to-text table
  cp samples/demo/voice_service.json "$out/voice_service.json"
  # the map's gazetteer (reverse geocoding) and the location service's track
  mkdir -p "$out/StreamingAssets/map"
  cp samples/demo/geo/gazetteer.json samples/demo/geo/track.json "$out/StreamingAssets/map/"
}

# What the camera fake films (build/camera, one picture a second): QR codes made by qrencode.
rm -rf "$out/camera"
mkdir -p "$out/camera"
qrencode -o "$out/camera/1.png" -s 8 -m 4 "V3D demo: hello from the camera"
qrencode -o "$out/camera/2.png" -s 8 -m 4 "https://example.com/v3d-demo/scan"

# The map's ground lightmap is generated, not stored.
python3 scripts/make-lightmap.py samples/demo/content/map/ground_lm.png

# The LOD field's template and meshes are generated, and its grass cells baked from meadow_source.json.
python3 scripts/make-lod-field.py samples/demo/content/lod
v3dpack grass samples/demo/content/lod/meadow_source.json samples/demo/content/lod/meadow.bytes > /dev/null

# The sounds are made, not stored: sox renders them beside their manifest.
samples/demo/content/sounds/render.sh

# app.lua builds the scene; a start scene left by an older build would be drawn under it.
rm -rf "$out/StreamingAssets/scenes"
mkdir -p "$out/StreamingAssets" "$out/Persistent"
rm -rf "$out/Assets"

# The UI packages (samples/demo/ui/NAME) become content folders with their manifest: bundle "demo/ui/NAME.ab".
rm -rf "$out/ui-content"
for src in samples/demo/ui/*/; do
  name=$(basename "$src")
  v3dpack ui-package "$src" "$out/ui-content/$name" --bundle "demo/ui/$name.ab" > /dev/null
done
manifests=(samples/demo/content/*/bundle.json "$out"/ui-content/*/bundle.json)

# The bundle name a content manifest gives ("name": "demo/props.ab").
bundle_name() { sed -n 's/^[[:space:]]*"name"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' "$1" | head -n 1; }

if [ "$mode" = raw ]; then
  v3dpack config-encode samples/demo/config.json "$out/StreamingAssets/config.game"
  rm -rf "$out/scripts" "$out/StreamingAssets/android" "$out/server"
  cp -r samples/demo/scripts "$out/scripts"
  for manifest in "${manifests[@]}"; do
    name=$(bundle_name "$manifest")
    folder=$out/Assets/Resources/${name%.*}
    mkdir -p "$folder"
    find "$(dirname "$manifest")" -maxdepth 1 -type f ! -name bundle.json ! -name '*.sh' -exec cp {} "$folder/" \;
  done
  write_web_content
  exit 0
fi

keys=$out/keys
if [ ! -f "$keys/demo-signing.pem" ]; then
  mkdir -p "$keys"
  chmod 700 "$keys"
  v3dpack keygen "$keys/demo-signing.pem" > "$keys/demo-signing.pub"
fi
public_key=$(tr -d '\n' < "$keys/demo-signing.pub")

android=$out/StreamingAssets/android
rm -rf "$out/scripts" "$android" "$out/server"
mkdir -p "$android" "$out/server/android"
v3dpack script-bundle samples/demo/scripts "$android/data1.ab"
for manifest in "${manifests[@]}"; do
  name=$(bundle_name "$manifest")
  mkdir -p "$(dirname "$android/$name")"
  v3dpack bundle build "$manifest" "$android/$name"
done
v3dpack filelists "$android" "$out/server" --key "$keys/demo-signing.pem"
server_android=$(cd "$out/server/android" && pwd)
(cd "$android" && find . -type f \( -name '*.ab' -o -name '*.ab.sig' \) -exec cp --parents {} "$server_android/" \;)

config=$(mktemp)
trap 'rm -f "$config"' EXIT
cat > "$config" <<JSON
{
  "LogEnable": true,
  "LogMode": 2,
  "LogLevel": 2,
  "ResRawMode": false,
  "ScriptRawMode": false,
  "UpdateResEnable": true,
  "AppDate": "20260101",
  "AssetPublicKey": "$public_key",
  "RemoteScriptPublicKey": "$public_key",
  "MotdUrl": "http://127.0.0.1:8780/motd.txt",
  "VoiceEngineAppId": "demo-voice",
  "VoiceEngineAppKey": "demo-voice-key"
}
JSON
v3dpack config-encode "$config" "$out/StreamingAssets/config.game"
write_web_content
