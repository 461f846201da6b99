#!/usr/bin/env bash
# Start-up to the first drawn frame, side by side: each command opens the title in a window (under the X server
# of the session, or a virtual one), draws one frame and quits (`--frames 1 --mute`). The commands take turns,
# ROUNDS times, so a busy machine weighs on each alike; it prints the median wall time and the median processor
# time (user + system, all threads) of each, and each one's ratio to the first.
#
#   tools/measure-startup.sh ROUNDS LABEL=COMMAND [LABEL=COMMAND ...]
#   tools/measure-startup.sh 15 "package=/tmp/p/carrera-1.0.0-linux-x64/Carrera" \
#       "dotnet=dotnet desktop/bin/Release/net10.0/Carrera.dll"
set -euo pipefail

if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1100x24" "$0" "$@"; fi
rounds="$1"; shift
labels=(); commands=()
for spec in "$@"; do labels+=("${spec%%=*}"); commands+=("${spec#*=}"); done
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for ((r = 0; r < rounds; r++)); do
  for i in "${!commands[@]}"; do
    data="$work/data-$i-$r"
    # shellcheck disable=SC2086  # the command is words on purpose
    /usr/bin/time -f "%e %U %S" -o "$work/t" ${commands[$i]} --frames 1 --mute --seed 1 --data-dir "$data" >/dev/null 2>&1 \
      || { echo "startup: ${labels[$i]} failed"; exit 1; }
    read -r wall user sys < "$work/t"
    echo "$wall $(echo "$user + $sys" | bc)" >> "$work/${labels[$i]}"
  done
done

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
first_wall="" first_cpu=""
for l in "${labels[@]}"; do
  wall="$(cut -d' ' -f1 "$work/$l" | median)"
  cpu="$(cut -d' ' -f2 "$work/$l" | median)"
  [ -z "$first_wall" ] && { first_wall="$wall"; first_cpu="$cpu"; }
  printf 'startup: %-10s wall %6.3f s (%.2fx)   processor %6.3f s (%.2fx)   median of %d\n' "$l" "$wall" \
    "$(echo "$wall / $first_wall" | bc -l)" "$cpu" "$(echo "$cpu / $first_cpu" | bc -l)" "$rounds"
done
