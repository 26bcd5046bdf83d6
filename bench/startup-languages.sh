#!/usr/bin/env bash
# Start-up time per language: runs the game for 20 frames (FRAMES=N), by which the main screen shows its texts
# in the language's font, under Xvfb, round after round, English and then
# each language given, and prints the median wall time of each. A second executable (BASE=path) is timed in
# the same rounds as a floor, e.g. a build from before a change. The game is built in Release first; EXE=path
# times that executable instead, as it is.
# WARM=1 keeps each label's data folder between rounds, so every run after the first uses the glyph cache.
#   bash bench/startup-languages.sh [ROUNDS] [LANG...]     (default: 7 rounds, en ja zh_TW th)
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
exe=${EXE:-$here/src/Loopvale.Desktop/bin/Release/net10.0/Loopvale}
rounds=${1:-7}
shift || true
langs=("${@:-en}")
[ $# -eq 0 ] && langs=(en ja zh_TW th)
if [ -z "${EXE:-}" ]; then
  # The game as the working tree has it: a Release build left from an older checkout would be timed otherwise.
  dotnet build "$here/src/Loopvale.Desktop" -c Release -v q -nologo >/dev/null
fi
[ -x "$exe" ] || { echo "no executable at $exe" >&2; exit 1; }
kept=$(mktemp -d)
. "$here/bench/display.sh"
trap 'stop_display; rm -rf "$kept"' EXIT
start_display "$kept"
declare -A times
run() { # label exe args...
  local label=$1 bin=$2; shift 2
  local data
  if [ -n "${WARM:-}" ]; then data="$kept/$label"; mkdir -p "$data"; else data=$(mktemp -d); fi
  local t0 t1; t0=$(date +%s.%N)
  "$bin" --data-dir "$data" --frames "${FRAMES:-20}" "$@" >/dev/null 2>&1
  t1=$(date +%s.%N)
  [ -n "${WARM:-}" ] || rm -rf "$data"
  times[$label]+="$(echo "$t1 - $t0" | bc) "
}
for ((r = 0; r < rounds; r++)); do
  [ -n "${BASE:-}" ] && run base-en "$BASE"
  for l in "${langs[@]}"; do run "$l" "$exe" --lang "$l"; done
done
median() { tr ' ' '\n' | grep . | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
for label in "${!times[@]}"; do
  printf '%-8s median %s s over %d runs\n' "$label" "$(echo "${times[$label]}" | median)" "$rounds"
done | sort
