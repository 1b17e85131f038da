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
dotnet build -c Release src/Kestrel.ChatServer -v q -nologo >> "$out/build.log"
dotnet build -c Release src/Kestrel.Desktop -v q -nologo >> "$out/build.log"
dotnet build -c Release bench/Kestrel.BareGame -v q -nologo >> "$out/build.log"

echo "micro-benchmarks (job $job)"
dotnet run -c Release --no-build --project bench/Kestrel.Bench -- --filter '*' --job "$job" \
  --exporters json --artifacts "$out/bdn" > "$out/bdn.log" 2>&1

echo "streaming latency"
dotnet run -c Release --no-build --project bench/Kestrel.Bench -- --chat-latency 300 > "$out/latency.txt" 2>&1

echo "overdraw"
dotnet run -c Release --no-build --project bench/Kestrel.Bench -- --overdraw > "$out/overdraw.txt" 2>&1

echo "choosing an answer (one core)"
# the whole process on one core, the runtime's threads included; the harness pins the asking thread as well
taskset -c 0 dotnet run -c Release --no-build --project bench/Kestrel.Bench -- --brain-latency 4000 > "$out/brain.txt" 2>&1

echo "server load"
dotnet run -c Release --no-build --project bench/Kestrel.ChatServer.Load > "$out/load.txt" 2>&1

echo "server start-up"
dotnet run -c Release --no-build --project bench/Kestrel.ChatServer.Load -- startup 7 > "$out/server-start.txt" 2>&1

game=src/Kestrel.Desktop/bin/Release/net10.0/Kestrel.dll
nomodel=(--scene ChatServer.SentenceModel=false)

echo "start-up"
script="$out/startup-script.txt"
printf 'wait-procedure ProcedureMain\nquit\n' > "$script"
startup() { # FILE [GAME ARGS...]: seven runs, process start to exit after ProcedureMain, in ms
  local file=$1; shift
  : > "$file"
  for i in 1 2 3 4 5 6 7; do
    data=$(mktemp -d)
    t0=$(date +%s%N)
    dotnet "$game" --headless --data-dir "$data" --script "$script" "$@" > /dev/null || { echo "start-up run failed"; exit 1; }
    t1=$(date +%s%N)
    echo $(( (t1 - t0) / 1000000 )) >> "$file"
    rm -rf "$data"
  done
}
startup "$out/startup.txt"
startup "$out/startup-nomodel.txt" "${nomodel[@]}"

echo "game memory after the first answer"
# the game asks one question, then waits for a file while its resident memory is read; the brain's cache in the
# user's folder is warm by now (the start-up runs filled it)
go="$out/rss-go"
rss_script="$out/rss-script.txt"
printf '%s\n' 'wait-procedure ProcedureMain' 'call ProcedureMain.SelectDrama 1' 'call ProcedureDramaDetail.StartInterrogating' \
  'call ProcedureInterrogate.SelectRole 2 Case/1/Role/2/Name' 'wait-procedure ProcedureChat' 'ask Where were you when the storm hit?' \
  'wait-chat' 'print-chat 1 2' "wait-file $go" 'quit' > "$rss_script"
rss() { # [GAME ARGS...]: VmRSS in kB once the first reply is in
  local data pid kb
  data=$(mktemp -d); rm -f "$go"
  dotnet "$game" --headless --data-dir "$data" --script "$rss_script" "$@" > "$data/out.txt" 2>&1 &
  pid=$!
  until grep -q '^A \[Received\]' "$data/out.txt"; do
    kill -0 "$pid" 2> /dev/null || { echo "memory run failed: $(cat "$data/out.txt")" >&2; exit 1; }
    sleep 0.05
  done
  kb=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status")
  touch "$go"; wait "$pid" || { echo "memory run failed" >&2; exit 1; }
  rm -rf "$data"
  echo "$kb"
}
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
: > "$out/rss.txt"
for i in 1 2 3; do
  kb=$(rss); echo "model $kb" >> "$out/rss.txt"
  kb=$(rss "${nomodel[@]}"); echo "no-model $kb" >> "$out/rss.txt"
done
on=$(awk '$1 == "model" {print $2}' "$out/rss.txt" | median)
off=$(awk '$1 == "no-model" {print $2}' "$out/rss.txt" | median)

echo "window figures beside the bare game"
# real windows, the game's and a bare MonoGame game's, one after the other on the same display: $DISPLAY, or a
# virtual X server of our own when there is none and Xvfb is installed
xvfb=
if [ -z "${DISPLAY:-}" ] && command -v Xvfb > /dev/null; then
  for n in $(seq 90 140); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break; done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp > /dev/null 2>&1 & xvfb=$!
  export DISPLAY=":$n"; sleep 1
fi
: > "$out/window.txt"
if [ -n "${DISPLAY:-}" ]; then
  dotnet run -c Release --no-build --project bench/Kestrel.Bench -- --window-ratios "$game" \
    bench/Kestrel.BareGame/bin/Release/net10.0/Kestrel.BareGame.dll "${KESTREL_WINDOW_ROUNDS:-3}" > "$out/window.txt" 2>&1 \
    || echo "window figures failed: see $out/window.txt"
else
  echo "no display and no Xvfb: the window figures are left out"
fi
[ -n "$xvfb" ] && kill "$xvfb"

# the harnesses' figures and the game's memory, for the targets that name them
{
  grep -h '^figure' "$out/brain.txt" "$out/server-start.txt" "$out/load.txt" "$out/window.txt" "$out/overdraw.txt" | cut -f2-
  printf 'game.rss.model\tMB\t%d\ngame.rss.nomodel\tMB\t%d\ngame.rss.brain\tMB\t%d\n' $((on / 1024)) $((off / 1024)) $(((on - off) / 1024))
} > "$out/figures.tsv"

bench/report.sh "$out" > "$out/report.md"
cat "$out/report.md"
