#!/usr/bin/env bash
# The longest frame of a level start, as the built program meets it (`play --frame-times`), for one or more
# builds side by side: each round runs every build once on a fresh save (the guided level 1, started by the
# home scene at once after the boot) and once on a warm one (a save past level 6, its next level started from
# the home scene), the builds interleaved so that they share the machine's load alike.
#
#   bench/start/level-start-longest-frame.sh [--runs N] [--warm-levels N] PROGRAM [PROGRAM...]
#
# PROGRAM is a built host (src/Kickline.Host/bin/Release/net10.0/Kickline.Host) or e.g. "dotnet
# path/Kickline.Host.dll" (quoted, one word per build). The warm save is played once per build first
# (--warm-levels levels, 7 by default) and copied for each run. Prints each run's longest frame, then per
# build and save the median, mean and minimum in milliseconds.
set -euo pipefail

runs=10
warm_levels=7
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --warm-levels) warm_levels=$2; shift 2 ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: $0 [--runs N] [--warm-levels N] PROGRAM [PROGRAM...]" >&2; exit 2; }
programs=("$@")

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The longest frame of the run's first level start, in milliseconds, or a failure if the run printed none.
longest() {
  local line
  line=$(grep -m1 -E '^frame times: level .* start, ' || true)
  [ -n "$line" ] || { echo "the run printed no level start's frame times" >&2; return 1; }
  sed -E 's/.*the longest ([0-9.]+) ms.*/\1/' <<<"$line"
}

for b in "${!programs[@]}"; do
  read -r -a program <<<"${programs[$b]}"
  "${program[@]}" play --save "$work/warm-$b" --fixed --choose first --levels "$warm_levels" >/dev/null 2>&1 \
    || { echo "build $((b + 1)): the warm save's $warm_levels levels did not play through" >&2; exit 1; }
done

declare -A times
for ((i = 1; i <= runs; i++)); do
  for b in "${!programs[@]}"; do
    read -r -a program <<<"${programs[$b]}"
    save="$work/run"
    rm -rf "$save"
    fresh=$({ "${program[@]}" play --save "$save" --fixed --choose first --levels 1 --frame-times 2>/dev/null || true; } | longest)
    rm -rf "$save"
    cp -r "$work/warm-$b" "$save"
    warm=$({ "${program[@]}" play --save "$save" --fixed --frame-times 2>/dev/null || true; } | longest)
    rm -rf "$save"
    times[$b,fresh]+="$fresh "
    times[$b,warm]+="$warm "
    printf 'run %2d, build %d: fresh %6.1f ms, warm %6.1f ms\n' "$i" $((b + 1)) "$fresh" "$warm"
  done
done

for b in "${!programs[@]}"; do
  for save in fresh warm; do
    tr ' ' '\n' <<<"${times[$b,$save]}" | grep . | sort -n | awk -v build=$((b + 1)) -v program="${programs[$b]}" -v save="$save" '
      { t[NR] = $1; sum += $1 }
      END {
        median = (NR % 2) ? t[(NR + 1) / 2] : (t[NR / 2] + t[NR / 2 + 1]) / 2
        printf "build %d (%s), %s save, %d run(s): longest frame median %.1f ms, mean %.1f ms, min %.1f ms\n", build, program, save, NR, median, sum / NR, t[1]
      }'
  done
done
