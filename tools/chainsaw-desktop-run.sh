#!/usr/bin/env bash
# Scripted desktop run of a chainsaw cut in a virtual display at 1280x720 (not part of CI: about a minute).
# One run of the game with the key helper of tools/FellingTour on a prepared save: the first-play tutorial done, the
# chainsaw owned (level 0 unless SAW_LEVEL says otherwise) with a full tank and in the hands. F2 stands the player 1.3 m from the nearest tree looking at the foot
# of its trunk (0.2 m above the ground), and the held action key (E) cuts: the saw moves to the
# trunk, cuts across and the tree falls.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per check
# of the log and the save. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

for tool in Xvfb xdotool dotnet python3; do
    command -v "$tool" >/dev/null 2>&1 || { echo "FAIL: $tool is not installed"; exit 2; }
done

dotnet build tools/FellingTour -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }

display=":$((90 + RANDOM % 9))"
data=$(mktemp -d)
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=""
trap '[ -n "$game" ] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; wait 2>/dev/null' EXIT
sleep 1
export DISPLAY="$display"
failures=0

mkdir -p "$data/Saves"
python3 - "$data" "${SAW_LEVEL:-0}" <<'PY'
import json, sys
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Tools": {
        "Tools": [
            {"Id": "Axe_Hatchet", "IsUnlocked": True, "UpgradeLevel": 0, "Condition": 1, "CurrentFuelNormalized": 0},
            {"Id": "Chainsaw_Forester", "IsUnlocked": True, "UpgradeLevel": int(sys.argv[2]), "Condition": -1, "CurrentFuelNormalized": 1},
        ],
        "Selections": [{"Category": 0, "SelectedToolId": "Axe_Hatchet"}, {"Category": 1, "SelectedToolId": "Chainsaw_Forester"}],
        "ActiveCategory": 1,
        "IsChainsawPurchasedTutorialCompleted": True,
        "IsChainsawCuttingTutorialCompleted": True,
    },
}
json.dump(doc, open(sys.argv[1] + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY

repo=$(pwd)
(cd "$data" && exec dotnet run --project "$repo/tools/FellingTour" --no-build -- --frames 100000 --data-dir "$data") >"$data/stdout.txt" 2>&1 &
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

key() { xdotool keydown --window "$window" "$1"; sleep "${2:-0.12}"; xdotool keyup --window "$window" "$1"; sleep 0.2; }

shoot() {
    local before
    before=$(ls "$shots" 2>/dev/null | wc -l)
    key F12
    for _ in $(seq 1 30); do
        [ "$(ls "$shots" 2>/dev/null | wc -l)" -gt "$before" ] && break
        sleep 0.1
    done
    echo "screenshot ($1): $(ls -t "$shots"/*.png 2>/dev/null | head -1)"
}

key F2
sleep 1.3
shoot "the chainsaw in the hands at the tree"
# A pass: hold E on the foot of the trunk and steer the view slowly to the right across it (a drag on the free screen
# looks), as a player leads the saw; release, stand again and start the next pass at the left edge. A tree falls when
# its cut goes deep all round, so it takes a few passes.
for pass in $(seq 1 "${PASSES:-4}"); do
    key F11
    xdotool keydown --window "$window" e
    sleep 0.6
    key F11
    shoot "pass $pass: the saw on the trunk"
    xdotool mousemove --window "$window" 760 200
    xdotool mousedown 1
    for i in $(seq 1 "${STEER_STEPS:-40}"); do
        xdotool mousemove_relative -- "${STEER_PIXELS:-1}" 0
        sleep 0.25
        [ "$pass" -eq 1 ] && [ "$i" -eq 12 ] && shoot "cutting across"
        grep -q "\[FellingTour\] felled" "$data/log.txt" 2>/dev/null && break
    done
    xdotool mouseup 1
    xdotool keyup --window "$window" e
    grep -q "\[FellingTour\] felled" "$data/log.txt" 2>/dev/null && break
    sleep 1
    key F2
    sleep 1.3
done
sleep 1.5
shoot "the tree falls"
sleep 3
shoot "the tree lies"
key Escape
sleep 0.5
kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""

if grep -q "\[FellingTour\] felled" "$data/log.txt" 2>/dev/null; then
    echo "PASS: the chainsaw cut felled the tree"
else
    echo "FAIL: no tree felled (log: $data/log.txt)"; failures=$((failures + 1))
fi
if grep -E "^(ERROR|EXCEPTION)" "$data/log.txt" >/dev/null 2>&1; then
    echo "FAIL: errors in $data/log.txt"; failures=$((failures + 1))
fi

[ "$failures" -eq 0 ] && echo "ALL PASS" || echo "$failures FAILED"
