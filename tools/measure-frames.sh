#!/usr/bin/env bash
# Frame times of several builds side by side, taking turns, on a quiet machine and under busy loops:
#   tools/measure-frames.sh ROUNDS LABEL=DIR …
# DIR holds a built Carrera.dll (e.g. desktop/bin/Release/net10.0). For each round, each scene (the title run and
# the music scene, both played by the bot) and each condition (quiet, then under $LOOPS busy loops, killed after),
# every build runs `--bench` once in a 544x967 window under Xvfb. One line per run: the frame time's median, p95,
# p99 and max (wall, ms), the processor time per frame of all threads (median), and the load average at its end.
# Set FRAMES for the frames of a bench round (300 by default; 5 rounds are timed), SCENES to choose scenes,
# CONDITIONS ("quiet busy") to choose the conditions, and
# keep each run's output and log with KEEP=DIR.
set -euo pipefail
rounds=${1:?rounds}; shift
frames=${FRAMES:-300}
loops=${LOOPS:-8}
scenes=${SCENES:-"portada proof_6"}
conditions=${CONDITIONS:-"quiet busy"}
keep=${KEEP:-}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

busy=()
start_loops() { for _ in $(seq "$loops"); do (while :; do :; done) & busy+=($!); done; }
stop_loops() { for p in "${busy[@]}"; do kill "$p" 2>/dev/null || true; done; busy=(); }
trap 'stop_loops; rm -rf "$work"' EXIT

one() {
  local label=$1 dir=$2 scene=$3 cond=$4 n=$5
  local data="$work/$label-$scene-$cond-$n" out
  mkdir -p "$data"
  local args=(--bench --autoplay normal --size 544x967 --frames "$frames" --data-dir "$data" --seed 7)
  [ "$scene" != portada ] && args+=(--scene "$scene")
  out="$data/bench.out"
  xvfb-run -a -s "-screen 0 1280x1100x24" dotnet "$dir/Carrera.dll" "${args[@]}" >"$out" 2>&1 || true
  local wall cpu load
  wall=$(grep -m1 'host frame median' "$out" | sed -E 's/.*median ([0-9.]+) ms, p95 ([0-9.]+) ms, p99 ([0-9.]+) ms, max ([0-9.]+) ms.*/\1\/\2\/\3\/\4/')
  cpu=$(grep -m1 'processor time median' "$out" | sed -E 's/.*median ([0-9.]+) ms.*/\1/')
  load=$(cut -d' ' -f1 /proc/loadavg)
  printf '%-8s %-8s %-6s round %d  wall p50/p95/p99/max %s ms  processor %s ms/frame  load %s\n' \
    "$label" "$scene" "$cond" "$n" "${wall:-failed}" "${cpu:-?}" "$load"
  if [ -n "$keep" ]; then mkdir -p "$keep"; cp -r "$data" "$keep/"; fi
}

for n in $(seq "$rounds"); do
  # Every other round the builds go in the other order, so neither always runs first.
  builds=("$@")
  if (( n % 2 == 0 )); then builds=(); for ((i = $# ; i >= 1; i--)); do builds+=("${!i}"); done; fi
  for cond in $conditions; do
    [ "$cond" = busy ] && start_loops
    for scene in $scenes; do
      for build in "${builds[@]}"; do one "${build%%=*}" "${build#*=}" "$scene" "$cond" "$n"; done
    done
    [ "$cond" = busy ] && stop_loops
  done
done
