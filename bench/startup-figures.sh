#!/usr/bin/env bash
# Start-up figures, side by side in one run: milliseconds from process start to the demo's "Start" hook
# (its "demo: Start" line), median of N cold runs, for the plain build, the ReadyToRun build
# (scripts/publish-client.sh) and, as the floor, a bare hello-world process.
# Needs the packed demo (scripts/pack-demo.sh). Usage: bench/startup-figures.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
data=samples/demo/build
ready=$(scripts/publish-client.sh)
hello=$(mktemp -d)
trap 'rm -rf "$hello"' EXIT
cat > "$hello/hello.csproj" <<'P'
<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>
P
echo 'System.Console.WriteLine("hello");' > "$hello/Program.cs"
dotnet build "$hello" -c Release -nologo -v q -o "$hello/out" >/dev/null

# ms from start until a line containing $1 appears in the output of the rest of the arguments
until_line() {
  local marker=$1; shift
  local t0; t0=$(date +%s%N)
  "$@" 2>&1 | while IFS= read -r line; do
    if [[ $line == *"$marker"* ]]; then echo $(( ($(date +%s%N) - t0) / 1000000 )); break; fi
  done
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : int((a[NR/2] + a[NR/2+1]) / 2)}'; }

figure() {
  local label=$1 marker=$2; shift 2
  until_line "$marker" "$@" >/dev/null # warm the file cache
  local ms; ms=$(for _ in $(seq "$runs"); do until_line "$marker" "$@"; done | median)
  printf '%-28s %5s ms (median of %s)\n' "$label" "$ms" "$runs"
}

figure "hello-world process" hello dotnet "$hello/out/hello.dll"
figure "client, plain build" "demo: Start" dotnet src/Host/bin/Release/net10.0/v3dclient.dll --headless --data "$data" --frames 30
figure "client, ReadyToRun" "demo: Start" dotnet "$ready" --headless --data "$data" --frames 30
