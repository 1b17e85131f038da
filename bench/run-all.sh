#!/usr/bin/env bash
# Runs every benchmark of the project and writes a short report: the figure, the target, met or not.
#   bench/run-all.sh [OUT_DIR]          (default bench/results/latest; KESTREL_BENCH_JOB=short|medium|default)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-bench/results/latest}
job=${KESTREL_BENCH_JOB:-short}
mkdir -p "$out"
out=$(cd "$out" && pwd)

echo "building (Release)"
dotnet build -c Release bench/Kestrel.Bench -v q -nologo > "$out/build.log"
dotnet build -c Release bench/Kestrel.ChatServer.Load -v q -nologo >> "$out/build.log"
dotnet build -c Release src/Kestrel.Desktop -v q -nologo >> "$out/build.log"

echo "micro-benchmarks (job $job)"
dotnet run -c Release --no-build --project bench/Kestrel.Bench -- --filter '*' --job "$job" \
  --exporters json --artifacts "$out/bdn" > "$out/bdn.log" 2>&1

echo "streaming latency"
dotnet run -c Release --no-build --project bench/Kestrel.Bench -- --chat-latency 300 > "$out/latency.txt" 2>&1

echo "server load"
dotnet run -c Release --no-build --project bench/Kestrel.ChatServer.Load > "$out/load.txt" 2>&1

echo "start-up"
script="$out/startup-script.txt"
printf 'wait-procedure ProcedureMain\nquit\n' > "$script"
: > "$out/startup.txt"
for i in 1 2 3 4 5 6 7; do
  data=$(mktemp -d)
  t0=$(date +%s%N)
  dotnet src/Kestrel.Desktop/bin/Release/net10.0/Kestrel.dll --headless --data-dir "$data" --script "$script" > /dev/null || { echo "start-up run failed"; exit 1; }
  t1=$(date +%s%N)
  echo $(( (t1 - t0) / 1000000 )) >> "$out/startup.txt"
  rm -rf "$data"
done

bench/report.sh "$out" > "$out/report.md"
cat "$out/report.md"
