#!/usr/bin/env bash
# Cold start of the built program to the home scene, as a user starts it: the wall time from the process's
# start to its line "home scene loaded", over repeated runs, each from a save folder of its own. The
# process is stopped there; what it does after the home scene (the screens it opens) is not counted.
#
#   bench/start/start-to-home.sh [--runs N] [--warmup N] [--first] PROGRAM... [-- PLAY-OPTIONS...]
#
# PROGRAM is the built host (src/Kickline.Host/bin/Release/net10.0/Kickline.Host) or e.g. "dotnet
# path/Kickline.Host.dll"; PLAY-OPTIONS go after "play --save DIR" (e.g. -- --ranking off). Without --first each run starts from a copy of the save that a
# first start wrote (the usual start); with --first from an empty folder (a new user's first start).
# Prints each run's time, then the median, mean and minimum in seconds.
set -euo pipefail

runs=10
warmup=2
first=0
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --warmup) warmup=$2; shift 2 ;;
    --first) first=1; shift ;;
    --) shift; break ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: $0 [--runs N] [--warmup N] [--first] PROGRAM... [-- PLAY-OPTIONS...]" >&2; exit 2; }
program=()
while [ $# -gt 0 ] && [ "$1" != "--" ]; do program+=("$1"); shift; done
[ $# -gt 0 ] && shift
play=("$@")

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
marker="home scene loaded"

# One start: answers its time in nanoseconds, or fails if the program ends without reaching the home scene.
start_once() {
  local save=$1 line started ended pid
  started=$(date +%s%N)
  exec {out}< <(exec "${program[@]}" play --save "$save" "${play[@]}" 2>/dev/null)
  pid=$!
  ended=""
  while IFS= read -r -u "$out" line; do
    if [[ $line == *"$marker"* ]]; then ended=$(date +%s%N); break; fi
  done
  kill "$pid" 2>/dev/null || true
  exec {out}<&-
  wait "$pid" 2>/dev/null || true
  [ -n "$ended" ] || { echo "the program ended without \"$marker\"" >&2; return 1; }
  echo $((ended - started))
}

seed="$work/seed"
if [ "$first" -eq 0 ]; then
  # The save of a first start, copied for each run.
  "${program[@]}" play --save "$seed" "${play[@]}" >/dev/null 2>&1 || true
  [ -d "$seed/persistent" ] || { echo "the first start wrote no save" >&2; exit 1; }
fi

times=()
for ((i = 0; i < warmup + runs; i++)); do
  save="$work/run-$i"
  if [ "$first" -eq 0 ]; then cp -r "$seed" "$save"; fi
  ns=$(start_once "$save")
  rm -rf "$save"
  if [ "$i" -ge "$warmup" ]; then
    times+=("$ns")
    printf 'run %2d: %.3f s\n' $((i - warmup + 1)) "$(awk -v n="$ns" 'BEGIN { print n / 1e9 }')"
  fi
done

printf '%s\n' "${times[@]}" | sort -n | awk '
  { t[NR] = $1 / 1e9; sum += t[NR] }
  END {
    median = (NR % 2) ? t[(NR + 1) / 2] : (t[NR / 2] + t[NR / 2 + 1]) / 2
    printf "start to the home scene over %d run(s): median %.3f s, mean %.3f s, min %.3f s\n", NR, median, sum / NR, t[1]
  }'
