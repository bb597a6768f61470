#!/usr/bin/env bash
# The client's update against curl, from the same `fernwork serve`: 200 x 64 KiB and 2,000 x 4 KiB,
# every file hashed and checked by the client; curl --parallel --parallel-max 8 fetches the same files
# from the same server, round by round, interleaved with the client and two fair HttpClient loops (8 in
# flight and one at a time, each file hashed and written through a temp file). Then the bytes an
# update of one 100 MB file transfers when it is cut at 60 % and resumed.
# The benchmark tool is compiled natively as ./fernwork is (else it runs under dotnet: JIT figures).
# Usage: bench/scripts/update-ratio.sh [ROUNDS] [RESUME_MB]
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-9}
resume_mb=${2:-100}
./fernwork --help >/dev/null
work=build/bench-update
rm -rf "$work"
mkdir -p "$work"
out=build/bench-native
if dotnet publish bench/Fernwork.Bench/Fernwork.Bench.csproj -c Release -r linux-x64 -p:PublishAot=true \
    -p:TreatWarningsAsErrors=false -o "$out" >build/.bench-native.log 2>&1; then
  tool=("$out/Fernwork.Bench")
else
  echo "warning: the native compile failed (see build/.bench-native.log); running under dotnet, figures are JIT ones"
  dotnet build -c Release bench/Fernwork.Bench -o build/bench-jit >/dev/null
  tool=(dotnet build/bench-jit/Fernwork.Bench.dll)
fi
"${tool[@]}" update-ratio prepare "$work"
./fernwork build-content content/demo "$work/demo" >/dev/null
package="$work/demo/app/Fernwork_Data/package"

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT
configs=()
for set in large small; do
  ./fernwork serve --release "$work/$set" --media "$work/media-$set" --config-port 0 >"$work/serve-$set.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do grep -q "^Serving" "$work/serve-$set.log" && break; sleep 0.1; done
  configs+=("$(awk '/^config \(env 1\)/ {print $4}' "$work/serve-$set.log")")
done
"${tool[@]}" update-ratio run "$rounds" "$package" "$work" "${configs[@]}"
"${tool[@]}" resume-bytes "$package" "$resume_mb" 60
"${tool[@]}" resume-bytes "$package" "$resume_mb" 60 20MB/s
