#!/usr/bin/env bash
# Time from launch to the first drawn frame of published games, under a virtual display:
#   xvfb-run -a -s "-screen 0 1280x1024x24" bench/startup/first-frame.sh RUNS EXECUTABLE...
# Runs the executables in turn (interleaved, so a busy machine weighs on each alike), each with a fresh data
# folder, asking for a capture of frame 1; the clock stops when the program reports the capture written.
# Prints the minimum and median in milliseconds for each.
set -euo pipefail
runs=$1
shift
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

declare -A times
for i in $(seq "$runs"); do
  for exe in "$@"; do
    rm -rf "$work/data"
    start=$(date +%s%N)
    ms=$(SOLVARIN_DATA_DIR="$work/data" "$exe" --screenshot "$work/shot.png" --frames 1 2>&1 | while IFS= read -r line; do
      case $line in *"Screenshot: wrote"*) echo $(( ($(date +%s%N) - start) / 1000000 ));; esac
    done)
    times[$exe]="${times[$exe]:-} $ms"
  done
done
for exe in "$@"; do
  sorted=$(printf '%s\n' ${times[$exe]} | sort -n)
  echo "$exe: min $(echo "$sorted" | head -1) ms, median $(echo "$sorted" | sed -n "$(( (runs + 1) / 2 ))p") ms"
done
