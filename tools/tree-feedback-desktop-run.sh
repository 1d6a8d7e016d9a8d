#!/usr/bin/env bash
# Scripted desktop run of the hit feedback in a virtual display at 1280x720 (not part of CI: about two minutes).
# First run: with the key helper of tools/FellingTour (F5 stands at the nearest tree looking at its trunk, F6 hits it
# as an axe would, here 1 m up the trunk: HIT_HEIGHT; F4 stands at its foot and hits low again, where a cut fells) it hits a tree and shoots the chips flying and the tree shivering in a burst of
# screenshots, then chops on until the tree falls, cracks, creaks and lands. Second run, on a save with the chainsaw in
# the hands: F2 stands at a tree and the held action key (E) cuts while the screenshots show the running chain and
# the chips. Prints the screenshots and PASS or FAIL per check of the log. Needs xvfb, xdotool, python3 and dotnet.
set -uo pipefail
cd "$(dirname "$0")/.."

for tool in Xvfb xdotool dotnet python3; do
    command -v "$tool" >/dev/null 2>&1 || { echo "FAIL: $tool is not installed"; exit 2; }
done

dotnet build tools/FellingTour -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }

display=":$((90 + RANDOM % 9))"
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=""
trap '[ -n "$game" ] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; wait 2>/dev/null' EXIT
sleep 1
export DISPLAY="$display"
repo=$(pwd)
failures=0

start() {
    data="$1"
    (cd "$data" && TOUR_HIT_HEIGHT="${HIT_HEIGHT:-1.0}" exec dotnet run --project "$repo/tools/FellingTour" --no-build -- --frames 100000 --data-dir "$data") >"$data/stdout.txt" 2>&1 &
    game=$!
    window=""
    for _ in $(seq 1 60); do
        window=$(xdotool search --name Calderwynfield 2>/dev/null | head -1)
        [ -n "$window" ] && break
        sleep 0.25
    done
    [ -n "$window" ] || { echo "FAIL: no game window"; cat "$data/stdout.txt"; exit 1; }
    sleep 12
    xdotool windowfocus "$window" 2>/dev/null
    xdotool mousemove --window "$window" 640 360
    shots="$data/screenshots"
    log="$data/log.txt"
}
stop() { key Escape; sleep 0.5; kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""; }
key() { xdotool keydown --window "$window" "$1"; sleep "${2:-0.12}"; xdotool keyup --window "$window" "$1"; sleep 0.05; }
shoot() {
    local before
    before=$(ls "$shots" 2>/dev/null | wc -l)
    xdotool keydown --window "$window" F12; sleep 0.05; xdotool keyup --window "$window" F12
    for _ in $(seq 1 30); do
        [ "$(ls "$shots" 2>/dev/null | wc -l)" -gt "$before" ] && break
        sleep 0.05
    done
    echo "screenshot ($1): $(ls -t "$shots"/*.png 2>/dev/null | head -1)"
}
count() { grep -c "$1" "$log" 2>/dev/null || true; }
check() { if [ "$(count "$1")" -ge "$2" ]; then echo "PASS: $3"; else echo "FAIL: $3"; failures=$((failures + 1)); fi; }

# The axe's hits and a fall.
axe=$(mktemp -d)
start "$axe"
key F8
key F5
sleep 0.8
shoot "at the tree"
key F6
shoot "the hit: chips out of the cut, the tree shivers"
key F6
shoot "chips flying"
sleep 0.2
shoot "chips falling"
sleep 2
shoot "the chips lie at the foot"
key F4
sleep 0.5
for _ in $(seq 1 160); do
    [ "$(count '\[FellingTour\] felled')" -gt 0 ] && break
    key F6
    sleep 0.08
done
sleep 0.6
shoot "the tree falls"
sleep 6
shoot "the tree lies"
stop
check '\[FellingTour\] shavings alive [1-9]' 1 "a hit throws shavings"
check 'sway velocity <-\?[0-9.]*[1-9][0-9.]*, ' 1 "the tree shivers at a hit"
check 'tree sounds at the fall.s start: crack=True' 1 "the falling tree cracks"
check 'tree sounds: crack=True landing=True' 1 "the tree lands with its crash"
if grep -E "^(ERROR|EXCEPTION)" "$log" >/dev/null 2>&1; then echo "FAIL: errors in $log"; failures=$((failures + 1)); fi

# The chainsaw.
saw=$(mktemp -d)
mkdir -p "$saw/Saves"
python3 - "$saw" <<'PY'
import json, sys
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Tools": {
        "Tools": [
            {"Id": "Axe_Hatchet", "IsUnlocked": True, "UpgradeLevel": 0, "Condition": 1, "CurrentFuelNormalized": 0},
            {"Id": "Chainsaw_Forester", "IsUnlocked": True, "UpgradeLevel": 0, "Condition": -1, "CurrentFuelNormalized": 1},
        ],
        "Selections": [{"Category": 0, "SelectedToolId": "Axe_Hatchet"}, {"Category": 1, "SelectedToolId": "Chainsaw_Forester"}],
        "ActiveCategory": 1,
        "IsChainsawPurchasedTutorialCompleted": True,
        "IsChainsawCuttingTutorialCompleted": True,
    },
}
json.dump(doc, open(sys.argv[1] + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
start "$saw"
key F2
sleep 1.5
shoot "the chainsaw idling in the hands"
xdotool keydown --window "$window" e
sleep 0.8
xdotool mousemove --window "$window" 760 200
xdotool mousedown 1
for i in $(seq 1 16); do
    xdotool mousemove_relative -- 1 0
    sleep 0.25
    [ "$i" -eq 6 ] && shoot "cutting: the chain runs and chips fly"
    [ "$i" -eq 7 ] && shoot "cutting, a moment later"
done
xdotool mouseup 1
xdotool keyup --window "$window" e
sleep 1
shoot "the saw back at idle"
stop
check '\[FellingTour\] chainsaw Idle: idle 0.45' 1 "the chainsaw idles"
check '\[FellingTour\] chainsaw Cutting: idle 0.00 cutting 0.85 chain scroll 1 chips [1-9]' 1 "the chainsaw roars, runs its chain and throws chips"
if grep -E "^(ERROR|EXCEPTION)" "$log" >/dev/null 2>&1; then echo "FAIL: errors in $log"; failures=$((failures + 1)); fi
echo "logs: $axe/log.txt $saw/log.txt"
[ "$failures" -eq 0 ] && echo "ALL PASS" || echo "$failures FAILED"
exit $((failures > 0))
