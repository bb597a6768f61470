#!/usr/bin/env bash
# Script-bridge and socket-into-Lua ratios measured the way ./fernwork runs them: the benchmark tool is
# compiled natively (as the command is) into build/bench-native, then `bridge-ratio ROUNDS`,
# `member-ratio ROUNDS` and `socket-ratio N` run in one process each, their cases interleaved so machine
# load falls on all alike. member-ratio also runs under dotnet, where MoonSharp (a managed interpreter) is
# at its fastest. Without the native toolchain the tool runs under dotnet only, and its figures are JIT
# ones (say so). Usage: bench/scripts/bridge-ratio.sh [ROUNDS] [SOCKET_ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-21}
socket_rounds=${2:-9}
out=build/bench-native
if dotnet publish bench/Fernwork.Bench/Fernwork.Bench.csproj -c Release -r linux-x64 -p:PublishAot=true \
    -p:TreatWarningsAsErrors=false -o "$out" >build/.bench-native.log 2>&1; then
  tool=("$out/Fernwork.Bench")
else
  echo "warning: the native compile failed (see build/.bench-native.log); running under dotnet, figures are JIT ones"
  dotnet build -c Release bench/Fernwork.Bench -o build/bench-jit >/dev/null
  tool=(dotnet build/bench-jit/Fernwork.Bench.dll)
fi
"${tool[@]}" bridge-ratio "$rounds"
"${tool[@]}" member-ratio "$rounds"
if [ "${tool[0]}" != dotnet ]; then
  dotnet build -c Release bench/Fernwork.Bench -o build/bench-jit >/dev/null
  echo "member-ratio under dotnet (MoonSharp's JIT figures):"
  dotnet build/bench-jit/Fernwork.Bench.dll member-ratio "$rounds"
fi
"${tool[@]}" socket-ratio "$socket_rounds"
