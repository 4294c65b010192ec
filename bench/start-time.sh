#!/usr/bin/env bash
# Time from process start to the first frame in the window, with and without sound
# synthesis, measured in the same run. Needs a display (DISPLAY) and a Release build:
#   dotnet build -c Release src/Dashblade.Desktop && bash bench/start-time.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
exe=src/Dashblade.Desktop/bin/Release/net10.0/Dashblade
[ -x "$exe" ] || { echo "Build first: dotnet build -c Release src/Dashblade.Desktop" >&2; exit 2; }
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
measure() {
  for _ in $(seq "$runs"); do
    "$exe" --data-dir "$data" --frames 3 "$@" 2>/dev/null | sed -n 's/.*First frame shown \([0-9]*\) ms.*/\1/p'
  done | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'
}
echo "first frame, median of $runs runs (all on one data folder: after the first, as a player's usual start):"
echo "  with synthesis:    $(measure) ms"
echo "  without synthesis: $(measure --no-synthesis) ms"
fresh() {
  for _ in $(seq "$runs"); do
    rm -rf "$data" && mkdir -p "$data"
    "$exe" --data-dir "$data" --frames 3 2>/dev/null | sed -n 's/.*First frame shown \([0-9]*\) ms.*/\1/p'
  done | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'
}
echo "  on a new data folder each time: $(fresh) ms"
