#!/usr/bin/env bash
# Takes the shop, new-skin offer, wheel and skin pictures in docs/screens/ from the real game in a window under
# Xvfb: each scene is walked by --scene from a prepared progress in its --data-dir, the stages with skins are
# played by --autoplay. bash docs/shop-screenshots.sh   (needs what .ci/install installs, and python3)
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build -c Release src/Loopvale.Desktop -v q -nologo >/dev/null
game=$(pwd)/src/Loopvale.Desktop/bin/Release/net10.0/Loopvale.dll
work=$(mktemp -d)
display=:$((150 + RANDOM % 300))
timeout 1800 Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY=$display
for _ in $(seq 100); do [ -S "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done

# progress NAME MEMENTO: a data folder whose saved progress is MEMENTO (the game's "#key*value" text).
progress() {
  mkdir -p "$work/$1"
  printf '{"version":1,"values":{"Memento":{"s":"%s"}}}\n' "$2" >"$work/$1/prefs.json"
}
# scene NAME FILE: the scene held until it is ready, then its picture.
scene() {
  mkdir -p "$work/$1"
  dotnet "$game" --scene "$1" --data-dir "$work/$1" --frames 7200 --screenshot "$work/$1.png" >"$work/$1.log" 2>&1 &
  local pid=$!
  for _ in $(seq 1200); do grep -q "scene $1: ready" "$work/$1.log" && break; sleep 0.1; done
  sleep 0.2
  kill -TERM "$pid"; wait "$pid" || true
  grep -q "scene $1: ready" "$work/$1.log" || { cat "$work/$1.log" >&2; exit 1; }
  cp "$work/$1.png" "docs/screens/$2.png"
  echo "docs/screens/$2.png"
}

won=""; wins=""
for s in $(seq 1 15); do won="$won$s:3,"; wins="$wins$s:1,"; done
# Stages 1 to 15 won, skin 2 worn, one video watched for skin 3, coins for skin 4.
progress shop "#0*420#1*45#2*10#3*2#4*1,2#5*1#6*1#7*4#8*1,2,3,4#9*16#10*${won}16:0#14*3:1#16*1:4#17*${wins%,}"
scene shop shop
# Stages 1 to 4 won, the reward box one win short of full: winning stage 5 offers skin 2.
progress new-car "#0*120#2*10#5*1#6*1#7*1#8*1#9*5#10*1:3,2:3,3:3,4:3,5:0#15*8#16*1:1#17*1:1,2:1,3:1,4:1"
scene new-car new-car
scene wheel wheel
scene prize prize

# A stage with the trains of a skin, taken close up while they run.
for skin in 4 6 8; do
  name=skin-$skin
  progress "$name" "#3*$skin#4*1,$skin"
  dotnet "$game" --stage 6 --autoplay --data-dir "$work/$name" --result "$work/$name.json" --screenshot "$work/$name.png" --frames 7200 \
    >"$work/$name.log" 2>&1 &
  pid=$!
  for _ in $(seq 900); do
    python3 -c "import json,sys; sys.exit(0 if json.load(open('$work/$name.json'))['solved'] else 1)" 2>/dev/null && break
    sleep 0.1
  done
  # The mouse wheel brings the camera closer to the running trains.
  xdotool mousemove 640 380 click --repeat 9 --delay 80 4
  sleep 1.2
  kill -TERM "$pid"; wait "$pid" || true
  cp "$work/$name.png" "docs/screens/stage-$name.png"
  echo "docs/screens/stage-$name.png"
done
