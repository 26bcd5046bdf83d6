#!/usr/bin/env bash
# Game against floor, run interleaved on one X server without a screen (Mesa's software OpenGL), so a busy
# shared machine slows both alike; prints each figure beside its floor and the ratio.
#   bash bench/ratios.sh                 every stage in STAGES, idle and through autoplay, and start-up
#   ROUNDS=5 STAGES="31" bash bench/ratios.sh
#   ROUNDS=5 STAGES= bash bench/ratios.sh     start-up only
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${ROUNDS:-3}
STAGES=${STAGES-"1 6 14 31"}
# About two seconds of a still board: an idle frame that is left out takes a fraction of a millisecond, and
# the ten or so frames in which a new board settles into its merges must not be more than 1 % of them.
IDLE_FRAMES=${IDLE_FRAMES:-6000}

dotnet build src/Loopvale.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Loopvale.Floor -c Release -v q -nologo >/dev/null
GAME="src/Loopvale.Desktop/bin/Release/net10.0/Loopvale.dll"
FLOOR="bench/Loopvale.Floor/bin/Release/net10.0/Loopvale.Floor.dll"

work=$(mktemp -d)
. bench/display.sh
trap 'stop_display; rm -rf "$work"' EXIT
start_display "$work"
export LIBGL_ALWAYS_SOFTWARE=1

# A run that fails (no window on a loaded machine, say) gives no figure; the medians are of the others.
game() { rm -rf "$work/data"; dotnet "$GAME" --data-dir "$work/data" "$@" 2>&1 || true; }
# The same with the data folder the run before left, so the glyph cache it wrote is used.
warm() { dotnet "$GAME" --data-dir "$work/data" "$@" 2>&1 || true; }
floor() { dotnet "$FLOOR" "$@" 2>&1 || true; }
# field NAME LINE: the number after NAME in LINE
field() { grep -oP "(?<=$1 )[0-9.]+" <<<"$2" | head -1 || true; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0) printf "%.2f", a / b; else print "-" }'; }
median() { tr ' ' '\n' | awk 'NF' | sort -g | awk '{ v[NR] = $1 } END { if (NR) print v[int((NR + 1) / 2)]; else print 0 }'; }

declare -A acc
add() { acc[$1]="${acc[$1]:-} $2"; }

for round in $(seq "$ROUNDS"); do
  echo "round $round of $ROUNDS" >&2
  for s in $STAGES; do
    f=$(floor cubes 64 600 | grep '^floor:' || true)
    add "floor" "$(field median "$f")"
    add "floor.p99" "$(field p99 "$f")"
    out=$(game --stage "$s" --bench --frames "$IDLE_FRAMES")
    line=$(grep '^bench: puzzle' <<<"$out" || true)
    add "idle$s.p50" "$(field median "$line")"
    add "idle$s.p99" "$(field p99 "$line")"
    add "idle$s.draws" "$(field 'draw calls' "$line")"
    add "idle$s.bytes" "$(field 'allocated median' "$line")"
    # Frames that would have shown what the window already showed are left out; the shown ones apart.
    shownpart=$(grep -oP 'frames shown [0-9]+: median [0-9.]+ ms, p99 [0-9.]+' <<<"$line" || true)
    add "idle$s.left" "$(grep -oP '[0-9]+(?= frames left out)' <<<"$line" || true)"
    add "idle$s.shown" "$(grep -oP '(?<=frames shown )[0-9]+' <<<"$shownpart" || true)"
    add "idle$s.shown.p50" "$(field median "$shownpart")"
    add "idle$s.shown.p99" "$(field p99 "$shownpart")"
    f=$(floor cubes 64 600 | grep '^floor:' || true)
    add "floor" "$(field median "$f")"
    add "floor.p99" "$(field p99 "$f")"
    add "floor.worst" "$(ratio "$(field worst "$f")" "$(field median "$f")")"
    add "floor.next" "$(ratio "$(field 'the next' "$f")" "$(field median "$f")")"
    out=$(game --stage "$s" --autoplay --bench --frames 200000)
    # The stage's worst frame against the median of all its shown frames, build to settlement.
    line=$(grep '^bench: stage frames shown' <<<"$out" || true)
    top=$(grep -oP '(?<=^bench: worst 1: ).*' <<<"$out" || true)
    add "auto$s.stage.p50" "$(field median "$line")"
    add "auto$s.stage.worst" "$(grep -oP '[0-9.]+(?= ms \()' <<<"$top" | head -1 || true)"
    for phase in puzzle run settle; do
      line=$(grep "^bench: $phase" <<<"$out" || true)
      add "auto$s.$phase.p50" "$(field median "$line")"
      add "auto$s.$phase.worst" "$(field worst "$line")"
      add "auto$s.$phase.bytes" "$(field 'allocated median' "$line")"
      add "auto$s.$phase.most" "$(field most "$line")"
    done
    all=$(grep -E '^bench: (build|puzzle|run|settle)' <<<"$out" | sed -n 's/.*worst \([0-9.]*\) ms.*/\1/p' | sort -g | tail -1 || true)
    add "auto$s.worst" "${all:-0}"
    # The frame that builds the board draws it merged, in a handful of calls; hundreds mean it went unmerged.
    build=$(grep -oP '(?<=^bench: from the build 0: build frame 0, ).*' <<<"$out" || true)
    add "auto$s.build.ms" "$(grep -oP '^[0-9.]+(?= ms)' <<<"$build" || true)"
    add "auto$s.build.draws" "$(field 'draw calls' "$build")"
  done
  f=$(floor shot "$work/floor.png" | grep '^floor:' || true)
  add "floor.start" "$(field saved "$f" | head -1)"
  f=$(sed -n 's/.*closed \([0-9]*\) ms.*/\1/p' <<<"$f")
  acc["floor.start"]="${acc["floor.start"]% *} $f"
  out=$(game --bench --frames 120)
  built=${built:-$(grep -oP '(?<=^bench: built from ).*' <<<"$out" || true)}
  add "start.main" "$(sed -n 's/.*main screen first drawn \([0-9]*\) ms.*/\1/p' <<<"$out")"
  out=$(warm --bench --frames 120)
  add "warm.main" "$(sed -n 's/.*main screen first drawn \([0-9]*\) ms.*/\1/p' <<<"$out")"
  out=$(game --stage 1 --bench --bench-startup --frames 120)
  add "start.stage" "$(sed -n 's/.*stage board first drawn \([0-9]*\) ms.*/\1/p' <<<"$out")"
  out=$(warm --stage 1 --bench --bench-startup --frames 120)
  add "warm.stage" "$(sed -n 's/.*stage board first drawn \([0-9]*\) ms.*/\1/p' <<<"$out")"
done

m() { median <<<"${acc[$1]:-}"; }
floor50=$(m floor)
echo
echo "Medians of $ROUNDS interleaved rounds on $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
echo "game built from ${built:-an unknown commit}"
# The floor's own p99 says how much of a p99 the machine's load makes by itself. Its worst frame is most often the
# one in which the runtime compiles the floor's loop again (its own CPU time, not the machine): the next one apart.
[ -z "$STAGES" ] || printf 'floor: 64 lit cubes uncapped, p50 %s ms, p99 %s ms (%sx its p50); its worst frame of a run %sx that run'"'"'s median (median of runs; runs: %s), its next worst %sx\n' \
  "$floor50" "$(m floor.p99)" "$(ratio "$(m floor.p99)" "$floor50")" "$(m floor.worst)" "$(tr ' ' '\n' <<<"${acc[floor.worst]:-}" | awk 'NF' | sort -g | tr '\n' ' ' | sed 's/ $//')" "$(m floor.next)"
for s in $STAGES; do
  p50=$(m "idle$s.p50"); p99=$(m "idle$s.p99")
  # The run's length goes with its p99: the frames a new board settles in are a fixed few of them.
  printf 'stage %-2s idle:     p50 %6s ms (%sx floor)  p99 %6s ms (%sx floor p50)  draw calls %s  allocated %s B/frame  (%s frames a run)\n' \
    "$s" "$p50" "$(ratio "$p50" "$floor50")" "$p99" "$(ratio "$p99" "$floor50")" "$(m "idle$s.draws")" "$(m "idle$s.bytes")" "$IDLE_FRAMES"
  if [ -n "$(m "idle$s.shown")" ] && [ "$(m "idle$s.shown")" != 0 ]; then
    sp50=$(m "idle$s.shown.p50"); sp99=$(m "idle$s.shown.p99")
    printf 'stage %-2s idle:     %s of the frames left out (nothing on the window changed); the %s shown: p50 %s ms (%sx floor), p99 %s ms (%sx floor p50)\n' \
      "$s" "$(m "idle$s.left")" "$(m "idle$s.shown")" "$sp50" "$(ratio "$sp50" "$floor50")" "$sp99" "$(ratio "$sp99" "$floor50")"
  fi
  for phase in puzzle run settle; do
    p50=$(m "auto$s.$phase.p50")
    printf 'stage %-2s autoplay %-6s p50 %6s ms (%sx floor)  worst %6s ms  allocated median %s B/frame, most %s B\n' \
      "$s" "$phase" "$p50" "$(ratio "$p50" "$floor50")" "$(m "auto$s.$phase.worst")" "$(m "auto$s.$phase.bytes")" "$(m "auto$s.$phase.most")"
  done
  worst=$(m "auto$s.worst"); p50=$(m "auto$s.puzzle.p50")
  printf 'stage %-2s autoplay worst frame of the stage %s ms = %sx the puzzle median\n' "$s" "$worst" "$(ratio "$worst" "$p50")"
  # Each round's draw calls: one round's board drawn unmerged must not hide behind a median.
  printf 'stage %-2s autoplay build frame %s ms, draw calls (rounds: %s)\n' "$s" "$(m "auto$s.build.ms")" "$(sed 's/^ //' <<<"${acc["auto$s.build.draws"]:-}")"
  # Each round's own ratio, then their median; the floor line above gives the same measure for the floor.
  rounds=$(paste -d' ' <(tr ' ' '\n' <<<"${acc["auto$s.stage.worst"]:-}" | awk 'NF') <(tr ' ' '\n' <<<"${acc["auto$s.stage.p50"]:-}" | awk 'NF') | awk '$2 > 0 { printf "%.2f\n", $1 / $2 }')
  printf 'stage %-2s autoplay worst frame of the stage over the median of its shown frames: %sx (rounds: %s)\n' "$s" "$(median <<<"$rounds")" "$(tr '\n' ' ' <<<"$rounds" | sed 's/ $//')"
done
fs=$(m floor.start)
printf 'start-up: floor window-and-screenshot %s ms; main screen drawn %s ms (%sx); stage 1 drawn %s ms (%sx)\n' \
  "$fs" "$(m start.main)" "$(ratio "$(m start.main)" "$fs")" "$(m start.stage)" "$(ratio "$(m start.stage)" "$fs")"
printf 'start-up, glyph cache from the run before: main screen drawn %s ms (%sx); stage 1 drawn %s ms (%sx)\n' \
  "$(m warm.main)" "$(ratio "$(m warm.main)" "$fs")" "$(m warm.stage)" "$(ratio "$(m warm.stage)" "$fs")"
