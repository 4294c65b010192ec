#!/usr/bin/env bash
# The game's speed figures beside a bare raylib loop (bench/BareLoop: same window size and
# pacing), measured alternately in one run, medians of the rounds. Needs a display (DISPLAY);
# builds Release first. Usage: bash bench/ratios.sh [rounds] [seconds per measurement]
# GAME=path/to/Dashblade measures another build of the game (for instance an older one).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
secs=${2:-5}
dotnet build -c Release -nologo -v q src/Dashblade.Desktop >/dev/null
dotnet build -c Release -nologo -v q bench/BareLoop >/dev/null
game=${GAME:-src/Dashblade.Desktop/bin/Release/net10.0/Dashblade}
bare=bench/BareLoop/bin/Release/net10.0/BareLoop
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
frames=$((secs * 60))

# Resident MiB of a command 10 s after it starts; the command is stopped then.
rss_at_10s() {
  "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep 10
  local kb
  kb=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo $((kb / 1024))
}
first_ms() { "$@" 2>/dev/null | sed -n 's/.*First frame shown \([0-9]*\) ms.*/\1/p' | head -1; }
# The number after the first "$1 " of the line (the bench line names "gallery" again for its processor time).
num() { sed -n "s/$1 \([0-9.]*\)/\n\1\n/; s/^[^\n]*\n\([^\n]*\)\n.*/\1/p" | head -1; }
bytes() { sed -n 's/.*; \([0-9]*\) bytes allocated and.*/\1/p' | head -1; }
steady() { sed -n 's/.* \([0-9]*\) bytes allocated per such frame.*/\1/p' | head -1; }

for r in $(seq "$rounds"); do
  b=$("$bare" --seconds "$secs" | num 'Bare loop:')
  # The same loop drawing one opaque full-screen picture: what the renderer allows a game whose backdrop covers the window.
  bfill=$("$bare" --seconds "$secs" --fill | num 'picture:')
  line=$("$game" --bench-run --frames "$frames" --data-dir "$work/run$r" | grep -m1 'Run bench')
  wave=$("$game" --bench-wave --data-dir "$work/wave$r")
  bf=$(first_ms "$bare")
  gf=$(first_ms "$game" --frames 3 --data-dir "$work/first$r")
  # A start on a folder the game has started on before, as a player's usual start.
  gw=$(first_ms "$game" --frames 3 --data-dir "$work/first$r")
  bm=$(rss_at_10s "$bare" --seconds 15 --fps 60)
  gm=$(rss_at_10s "$game" --frames 1200 --data-dir "$work/rss$r")
  echo "$b|$(echo "$line" | num 'gallery')|$(echo "$line" | num 'busy survival run')|$(echo "$line" | num 'capped at 60:')|$(echo "$line" | num 'percentile frame')|$(echo "$line" | bytes)|$(echo "$line" | num 'and')|$(echo "$wave" | sed -n 's/.*"stepMeanUs":\([0-9.]*\).*/\1/p')|$(echo "$wave" | sed -n 's/.*"withDrawingMeanUs":\([0-9.]*\).*/\1/p')|$bf|$gf|$bm|$gm|$(echo "$line" | steady)|$(echo "$wave" | sed -n 's/.*"withWindowDrawingMeanUs":\([0-9.]*\).*/\1/p')|$gw|$bfill" >>"$work/rounds"
  echo "round $r: $(tail -1 "$work/rounds")" >&2
done

awk -F'|' '
  function median(col,   n, i, j, t, v) {
    n = 0
    for (i = 1; i <= NR; i++) v[++n] = row[i, col]
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (v[j] < v[i]) { t = v[i]; v[i] = v[j]; v[j] = t }
    return v[int((n + 1) / 2)]
  }
  function ratio(col, base,   i, n, v, t, j) {
    n = 0
    for (i = 1; i <= NR; i++) if (row[i, base] > 0) v[++n] = row[i, col] / row[i, base]
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (v[j] < v[i]) { t = v[i]; v[i] = v[j]; v[j] = t }
    return n ? v[int((n + 1) / 2)] : 0
  }
  { for (c = 1; c <= NF; c++) row[NR, c] = $c + 0 }
  END {
    printf "medians of %d rounds (each ratio against the bare loop of its own round)\n", NR
    printf "  bare raylib loop, uncapped                %8.1f fps\n", median(1)
    printf "  bare loop drawing one full-screen picture %8.1f fps   ratio %.2f (the most a game covering the window can reach)\n", median(17), ratio(17, 1)
    printf "  busy survival run, uncapped               %8.1f fps   ratio %.2f\n", median(3), ratio(3, 1)
    printf "  gallery, uncapped                         %8.1f fps   ratio %.2f\n", median(2), ratio(2, 1)
    printf "  busy run capped at 60, with synthesis     %8.1f fps   (99th percentile frame %.1f ms)\n", median(4), median(5)
    printf "  headless full-wave step                   %8.1f us\n", median(8)
    printf "  full-wave step + drawing model            %8.1f us   (as a window builds it, backdrop layers as pictures: %.1f us)\n", median(9), median(15)
    printf "  allocations per frame in the window       %8d B   (steady frames: %d B)\n", median(6), median(14)
    printf "  first frame                               %8d ms   bare %d ms, ratio %.2f\n", median(11), median(10), ratio(11, 10)
    printf "  first frame, started before in that folder %7d ms   bare %d ms, ratio %.2f\n", median(16), median(10), ratio(16, 10)
    printf "  resident memory at 10 s                   %8d MiB  bare %d MiB, ratio %.2f\n", median(13), median(12), ratio(13, 12)
    printf "  audio update per frame                    %8.3f ms\n", median(7)
  }' "$work/rounds"
