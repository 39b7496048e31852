#!/usr/bin/env bash
# Makes the demo's sounds into the folder given (default: this folder) with sox.
#   click.wav  a short 1.2 kHz blip
#   hum.ogg    2 s of 110 + 220 Hz, whole periods so that it loops without a seam (Ogg Vorbis)
#   chime.wav  a 660 Hz ping that dies away within its 1.2 s, looped as the 3D sound
set -euo pipefail
out=${1:-$(dirname "$0")}
command -v sox >/dev/null || { echo "sox is needed to make the demo's sounds (scripts/install-deps.sh installs it)" >&2; exit 1; }
sox -n -r 44100 -c 1 -b 16 "$out/click.wav" synth 0.06 sine 1200 fade q 0.002 0.06 0.04 vol 0.7
sox -n -r 44100 -c 1 "$out/hum.ogg" synth 2 sine 110 sine 220 remix 1,2 vol 0.35
sox -n -r 44100 -c 1 -b 16 "$out/chime.wav" synth 1.2 sine 660 fade q 0.005 1.2 1.1 vol 0.8
