#!/usr/bin/env bash
# Turns the results of run-all.sh in DIR into a markdown report against bench/targets.tsv.
set -euo pipefail
dir=$1
targets="$(dirname "$0")/targets.tsv"
all=$(jq -s '[.[].Benchmarks[] | {name: ((.Type) + "." + .Method + (if .Parameters == "" then "" else " " + (.Parameters | gsub("&"; " ")) end)),
  ns: .Statistics.Median, bytes: (.Memory.BytesAllocatedPerOperation // 0)}]' "$dir"/bdn/results/*-report-full-compressed.json)
# the harnesses' figures (name, metric, value a line) join the benchmarks'
if [ -s "$dir/figures.tsv" ]; then
  all=$(jq -R -s --argjson bdn "$all" '$bdn + [split("\n")[] | select(length > 0) | split("\t") | {name: .[0], (.[1]): (.[2] | tonumber)}]' "$dir/figures.tsv")
fi

verdict() { awk -v v="$1" -v op="$2" -v l="$3" 'BEGIN { ok = (op == "<=") ? (v <= l) : (v >= l); print ok ? "met" : "MISSED" }'; }
fmt_ns() { awk -v v="$1" 'BEGIN { if (v >= 1e6) printf "%.2f ms", v/1e6; else if (v >= 1e3) printf "%.1f us", v/1e3; else printf "%.1f ns", v }'; }

echo "# Benchmark report"
echo
echo "Machine: $(lscpu 2>/dev/null | sed -n 's/^Model name: *//p' | head -1), $(nproc) cores, $(free -g 2>/dev/null | awk '/Mem:/ {print $2 " GB"}'), $(uname -sr), .NET $(dotnet --version)"
echo
echo "| Benchmark | Figure | Target | Result |"
echo "|---|---|---|---|"
grep -v '^#' "$targets" | while IFS=$'\t' read -r name metric op limit label; do
  v=$(jq -r --arg n "$name" --arg m "$metric" '[.[] | select(.name == $n)][0] | if . == null then "" else .[$m] end' <<< "$all")
  if [ -z "$v" ]; then echo "| $name | not run | $label | MISSING |"; continue; fi
  case $metric in ns) shown=$(fmt_ns "$v") ;; bytes) shown="$v B" ;; *) shown="$v $metric" ;; esac
  # a ratio to the bare game shows both figures it is made of
  if [ "$metric" = ratio ]; then
    pair=$(jq -r --arg g "${name%.ratio}.game" --arg b "${name%.ratio}.bare" \
      '([.[] | select(.name == $g)][0] | to_entries[1] | "\(.value) \(.key)") + " / bare " + ([.[] | select(.name == $b)][0] | to_entries[1] | "\(.value) \(.key)")' <<< "$all" 2> /dev/null || true)
    [ -n "$pair" ] && shown="$v ($pair)"
  fi
  # op "-": a figure shown beside a target for comparison, with no line of its own
  if [ "$op" = - ]; then result="-"; else result=$(verdict "$v" "$op" "$limit"); fi
  echo "| $name | $shown | $label | $result |"
done

lat=$(grep -o 'median [0-9.]* ms.*p99 [0-9.]* ms' "$dir/latency.txt" || true)
p99=$(sed -n 's/.*p99 \([0-9.]*\) ms.*/\1/p' "$dir/latency.txt")
[ -n "$p99" ] && echo "| chat latency: chunk flushed to ChatUpdated at 60 fps | $lat | at most one frame plus transport (p99 <= 17.7 ms) | $(verdict "$p99" '<=' 17.7) |"

qps=$(sed -n 's/^ *\([0-9]*\) answered questions\/s/\1/p' "$dir/load.txt" | head -1)
ttfi=$(sed -n 's/.*time to first item:.*p99 \([0-9.]*\) ms.*/\1/p' "$dir/load.txt" | head -1)
peak=$(sed -n 's/.*MB idle, \([0-9]*\) MB with the streams open/\1/p' "$dir/load.txt" | head -1)
[ -n "$qps" ] && echo "| server: 64 clients, no piece delay | $qps answered/s | >= 2,000 answered/s | $(verdict "$qps" '>=' 2000) |"
[ -n "$ttfi" ] && echo "| server: time to first item p99 | $ttfi ms | <= 10 ms | $(verdict "$ttfi" '<=' 10) |"
[ -n "$peak" ] && echo "| server: 1,000 open streams | $peak MB resident | < 300 MB | $(verdict "$peak" '<=' 299) |"

if [ -s "$dir/startup.txt" ]; then
  med=$(sort -n "$dir/startup.txt" | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  echo "| start-up, headless, process start to exit after ProcedureMain (median of $(wc -l < "$dir/startup.txt")) | $med ms | <= 1 s | $(verdict "$med" '<=' 1000) |"
fi
if [ -s "$dir/startup-nomodel.txt" ]; then
  med=$(sort -n "$dir/startup-nomodel.txt" | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  echo "| start-up as above, sentence model off (ChatServer.SentenceModel=false; median of $(wc -l < "$dir/startup-nomodel.txt")) | $med ms | <= 1 s | $(verdict "$med" '<=' 1000) |"
fi
