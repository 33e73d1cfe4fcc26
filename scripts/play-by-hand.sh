#!/usr/bin/env bash
# Plays a race as a person would, in a real window under Xvfb, with key presses and a mouse drag (xdotool),
# and prints the report's ride lines: which device steered, how fast, where.
#   bash scripts/play-by-hand.sh keys    Enter, Enter, hold Right 1 s, hold Left 1 s
#   bash scripts/play-by-hand.sh drag    a press on the road, then a drag to the right and back to the left
# The data folder is first taken through one race by the pilot, headless, so no first-run notice covers home;
# the hands then ride level 1, whose road is clear for the first few hundred metres.
set -euo pipefail
cd "$(dirname "$0")/.."
mode=${1:-keys}
out=${2:-$(mktemp -d)}
mkdir -p "$out"
data="$out/data"
report="$out/report.jsonl"
bash scripts/setup.sh
dotnet build src/Gritwheel -c Release -v q -nologo >/dev/null
game=(dotnet src/Gritwheel/bin/Release/net10.0/Gritwheel.dll)
rm -rf "$data" "$report"
"${game[@]}" --headless --autoplay --frames 4000 --data-dir "$data" --seed 1 >"$out/first-race.log" 2>&1

export DISPLAY=:$((90 + RANDOM % 100))
Xvfb "$DISPLAY" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $game_pid $xvfb 2>/dev/null || true' EXIT
sleep 1
"${game[@]}" --data-dir "$data" --level 1 --report "$report" --size 1280x720 --frames "${FRAMES:-1500}" --screenshot "$out/held.png" >"$out/game.log" 2>&1 &
game_pid=$!

# Home is up once the report says so.
for _ in $(seq 1 120); do grep -q '"event":"home"' "$report" 2>/dev/null && break; sleep 0.5; done
win=$(xdotool search --sync --name Gritwheel | head -n 1)
xdotool windowfocus --sync "$win" 2>/dev/null || true
sleep 1

if [ "$mode" = keys ]; then
  xdotool key Return; sleep 0.8
  xdotool key Return; sleep 1.5
  xdotool keydown Right; sleep 1; xdotool keyup Right
  xdotool keydown Left; sleep 1; xdotool keyup Left
else
  # The middle of the window is the road; beside the begin items' cards it is the road too.
  xdotool mousemove --window "$win" 640 400 mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.8
  xdotool mousemove --window "$win" 40 360 mousedown 1; sleep 1.5
  for x in $(seq 40 20 300); do xdotool mousemove --window "$win" "$x" 360; sleep 0.07; done; sleep 1
  for x in $(seq 300 -20 40); do xdotool mousemove --window "$win" "$x" 360; sleep 0.07; done; sleep 1
  xdotool mouseup 1
fi
# Held to the right until the run's last frame, so its picture shows the bike leaning into the turn.
if [ "$mode" = keys ]; then xdotool keydown Right; else xdotool mousemove --window "$win" 40 360 mousedown 1 mousemove --window "$win" 200 360; fi
wait "$game_pid" || true
if [ "$mode" = keys ]; then xdotool keyup Right; else xdotool mouseup 1; fi
grep '"event":"ride"' "$report" | head -n 16
echo "picture while held right: $out/held.png"
echo "report: $report"
