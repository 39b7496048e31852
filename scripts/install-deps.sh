#!/usr/bin/env bash
# Installs the Debian packages the build, the window and the tests need, when they are missing.
set -euo pipefail
pkgs=(liblua5.3-0 xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl-mesa0 zip unzip bzip2 sqlite3 nginx ca-certificates libicu72
      fonts-noto-cjk libharfbuzz-bin sox libsox-fmt-base ffmpeg pulseaudio pulseaudio-utils socat glslang-tools curl zbar-tools qrencode xdotool python3)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi
command -v dotnet >/dev/null || { echo "the .NET 10 SDK is needed (dotnet on PATH)"; exit 1; }
