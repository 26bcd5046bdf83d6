#!/usr/bin/env bash
# Takes the pictures in docs/ from the real game in a window under Xvfb, with the real pointer (xdotool)
# for the lifted piece and --autoplay for the solved board and the trains: bash docs/screenshots.sh
# Needs what .ci/install installs, python3 for reading the game's JSON, and ImageMagick's convert for the crop.
set -euo pipefail
cd "$(dirname "$0")/.."

stage=${STAGE:-6}
dotnet build -c Release src/Loopvale.Desktop -v q -nologo >/dev/null
game=$(pwd)/src/Loopvale.Desktop/bin/Release/net10.0/Loopvale.dll
work=$(mktemp -d)
# A number no other server holds (a killed server's leftover lock counts as held, to be safe).
display=:$((150 + RANDOM % 300))
while [ -e "/tmp/.X${display#:}-lock" ] || [ -e "/tmp/.X11-unix/X${display#:}" ]; do display=:$((150 + RANDOM % 300)); done
# A screen larger than the window, so windows of other shapes fit and the pointer can rest outside the game.
timeout 900 Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY=$display
for _ in $(seq 100); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

# start NAME ARGS...: the game in the background on stage $stage in a window of ${win:-1280x720}; its pid in
# $pid. The pointer rests off the window, so no piece is framed by the mouse in the picture.
start() {
  local name=$1; shift
  local size=${win:-1280x720}
  mkdir -p "$work/$name"
  echo "{\"width\":${size%x*},\"height\":${size#*x}}" >"$work/$name/window.json"
  xdotool mousemove 1915 1075
  dotnet "$game" --stage "$stage" --data-dir "$work/$name" --screenshot "$work/$name.png" --frames 5400 "$@" \
    >"$work/$name.log" 2>&1 &
  pid=$!
}
# until FILE PYTHON-EXPR: waits (60 s at most) until the JSON in FILE, as j, makes the expression true.
until_json() {
  for _ in $(seq 600); do
    if python3 -c "import json,sys; j=json.load(open('$1')); sys.exit(0 if ($2) else 1)" 2>/dev/null; then return 0; fi
    sleep 0.1
  done
  echo "gave up waiting for $2 in $1" >&2
  return 1
}
# rest: the pointer rests on the banner strip at the window's bottom, where a click does nothing, so no piece
# is framed by the mouse in the picture.
rest() {
  local geometry
  geometry=$(xdotool search --name '^Loopvale$' getwindowgeometry --shell 2>/dev/null | tr '\n' ' ') || return 0
  eval "$geometry"
  xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT - 20)) sleep 0.3
}
# finish NAME [held]: a quit signal; the frame it ends on is the picture (with "held" the pointer stays put).
finish() {
  [ "${2:-}" = held ] || rest
  kill -TERM "$pid"
  wait "$pid"
  cp "$work/$1.png" "docs/$1.png"
  echo "docs/$1.png"
}

start stage-start --dump-pieces "$work/start.json"
until_json "$work/start.json" "True"
sleep 1
finish stage-start

# The first carried piece of the stored solution, held over the cell it goes to.
start stage-drag --dump-pieces "$work/drag.json"
until_json "$work/drag.json" "True"
read -r x y tx ty < <(python3 - "$work/drag.json" "$game" "$stage" <<'EOF'
import json, os, sys
board = json.load(open(sys.argv[1]))
solutions = json.load(open(os.path.join(os.path.dirname(sys.argv[2]), "content/Data/level_solutions.json")))
moves = next(r["moves"] for r in solutions["dataArray"] if r["id"] == int(sys.argv[3]))
_, a, b = next(m for m in moves if m.startswith("drag ")).split()
piece = next(p for p in board["pieces"] if p["cell"] == int(a) and p["top"])
cell = next(c for c in board["cells"] if c["cell"] == int(b))
w = board["window"]
print(w["x"] + piece["x"], w["y"] + piece["y"], w["x"] + cell["x"], w["y"] + cell["y"])
EOF
)
xdotool mousemove "$x" "$y" sleep 0.3 mousedown 1 sleep 0.4 \
  mousemove $(((x * 2 + tx) / 3)) $(((y * 2 + ty) / 3)) sleep 0.1 \
  mousemove $(((x + tx * 2) / 3)) $(((y + ty * 2) / 3)) sleep 0.1 \
  mousemove "$tx" "$ty" sleep 0.6
finish stage-drag held
xdotool mouseup 1

start stage-solved --autoplay --result "$work/solved.json"
until_json "$work/solved.json" "j['solved']"
sleep 0.3
finish stage-solved

start run-trains --autoplay --result "$work/trains.json"
until_json "$work/trains.json" "j['solved']"
sleep 2
finish run-trains

# The largest board in a 4:3 and a 21:9 window: framed between the bars, the side buttons and the banner.
for shot in "stage-4x3 960x720" "stage-21x9 1680x720"; do
  read -r name size <<<"$shot"
  stage=29 win=$size start "$name" --dump-pieces "$work/$name.json"
  until_json "$work/$name.json" "True"
  sleep 1
  finish "$name"
done

# The counter bar (energy, stars, coins) over the stage's countdown, from the start picture.
crop=$(command -v magick || command -v convert-im6.q16 || command -v convert)
"$crop" docs/stage-start.png -crop 880x150+200+0 +repage docs/counter-bar.png
echo docs/counter-bar.png

# The novice guide on a fresh data folder: stage 1's carry, stage 2's turn, stage 21's card at rest.
mkdir -p "$work/screens"
for shot in "guide-drag 1 DragNode 1.0" "guide-rotate 2 RotateWorld 1.0" "guide-new 21 NewNode 1.2"; do
  read -r name number state wait <<<"$shot"
  stage=$number start "screens/$name" --dump-ui "$work/$name.json"
  until_json "$work/$name.json" "j.get('guide', {}).get('state') == '$state'"
  sleep "$wait"
  finish "screens/$name"
done
