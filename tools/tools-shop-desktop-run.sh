#!/usr/bin/env bash
# Scripted desktop run of the tools shop under Xvfb at 1280x720 (not part of CI: about a minute).
# On a prepared save past the tutorial with 20000 in the wallet, standing in the tools shop in front of the rack:
#   1. the rack's boards show the axes' names and stat bars (the player is within 4 m);
#   2. the HUD's shop button opens the shop; the second axe's button buys it, and a second click upgrades it;
#   3. the exit button closes the shop; E at the rack takes or buys the axe aimed at;
#   4. a second run on a save at the tutorial's shop step: the shop shows only the first axe, the tutorial points at
#      its upgrade button, the upgrade locks it and the tutorial points at the exit, which ends the shop's steps;
#   5. a third run at the shop's counter: E enters the shop station (its window with the exit button), the exit
#      leaves it and the counter offers "Open" again a second later.
# Screenshots of the whole screen land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per
# check of the save. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3
key_gap=0.3

dotnet build src/Desktop -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }

data=$(mktemp -d)
start_display 80

mkdir -p "$data/Saves"
python3 - "$data" <<'PY'
import json, sys
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Location": {"PositionX": -23.0, "PositionY": 0, "PositionZ": -31.8, "CharacterRotationX": 0, "CharacterRotationY": 270,
                 "CharacterRotationZ": 0, "CameraRotationX": -8, "CameraRotationY": 0, "CameraRotationZ": 0,
                 "IsDrivingVehicle": False, "CurrentVehicleId": ""},
    "Resources": {"Resources": {"Soft": 20000, "Hard": 0}, "Collectables": {}},
}
json.dump(doc, open(sys.argv[1] + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY

(cd "$data" && exec dotnet run --project "$OLDPWD/src/Desktop" --no-build -- --frames 6000 --data-dir "$data") >"$data/stdout.txt" 2>&1 &
game=$!

wait_window "$data/stdout.txt"
sleep 14
xdotool windowfocus "$window" 2>/dev/null

click() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.5; }
shots="$data/screenshots"
mkdir -p "$shots"
shoot() { # the whole screen, overlays included
    local file="$shots/shop-$(date +%H%M%S%N).png"
    import -window root "$file" 2>/dev/null || xwd -root -silent | convert xwd:- "$file"
    echo "$file"
}
check() { # name actual expected
    if [ "$2" = "$3" ]; then echo "PASS: $1 ($2)"; else echo "FAIL: $1: $2, expected $3"; failures=$((failures + 1)); fi
}
saved() { python3 -c "import json,sys; d=json.load(open(sys.argv[1]+'/Saves/Quorvandel.calderwynfield.json')); print($1)" "$data"; }
tool() { # id -> "unlocked level"
    saved "' '.join(str(t['IsUnlocked'])+' '+str(t['UpgradeLevel']) for t in d['Tools']['Tools'] if t['Id']=='$1')"
}

echo "rack: $(shoot)"
click 1132 58
sleep 0.6
echo "shop open: $(shoot)"
click 473 583
sleep 0.4
echo "second axe bought: $(shoot)"
sleep 3
xdotool mousemove --window "$window" 480 590
sleep 0.5
click 473 583
sleep 1.2
echo "second axe upgraded: $(shoot)"
click 1220 53
sleep 1
echo "shop closed: $(shoot)"
# The rack's first slot (the starting axe, owned but no longer in the hands) is in the middle of the view.
key e
sleep 1.5
echo "axe taken at the rack: $(shoot)"

check "the second axe is owned at level 1" "$(tool Axe_Woodsman)" "True 1"
check "the wallet paid its price and the upgrade" "$(saved "d['Resources']['Resources']['Soft']")" "$((20000 - 2500 - 299))"
check "the rack's axe is in the hands" "$(saved "[s['SelectedToolId'] for s in d['Tools']['Selections'] if s['Category'] == 0][0]")" "Axe_Hatchet"

# Part 4: the tutorial's shop steps, on a fresh save at the step that opens the shop.
kill "$game" 2>/dev/null
wait "$game" 2>/dev/null
data=$(mktemp -d)
shots="$data/screenshots"
mkdir -p "$data/Saves" "$shots"
python3 - "$data" <<'PY'
import json, sys
doc = {
    "Tutorial": {"IsTutorialCompleted": False, "TutorialStage": 9},
    "Location": {"PositionX": 0, "PositionY": 0, "PositionZ": -38, "CharacterRotationX": 0, "CharacterRotationY": 0,
                 "CharacterRotationZ": 0, "CameraRotationX": 0, "CameraRotationY": 0, "CameraRotationZ": 0,
                 "IsDrivingVehicle": False, "CurrentVehicleId": ""},
    "Resources": {"Resources": {"Soft": 500, "Hard": 0}, "Collectables": {}},
}
json.dump(doc, open(sys.argv[1] + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
(cd "$data" && exec dotnet run --project "$OLDPWD/src/Desktop" --no-build -- --frames 6000 --data-dir "$data") >"$data/stdout.txt" 2>&1 &
game=$!
window=""
for _ in $(seq 1 60); do
    window=$(xdotool search --name Calderwynfield 2>/dev/null | head -1)
    [ -n "$window" ] && break
    sleep 0.25
done
sleep 14
click 1132 58
sleep 1
echo "tutorial, shop open: $(shoot)"
click 200 583
sleep 1.5
echo "tutorial, upgraded: $(shoot)"
click 1220 53
sleep 1.5
echo "tutorial, shop closed: $(shoot)"
check "the tutorial's upgrade paid for the starting axe" "$(tool Axe_Hatchet)" "True 1"
check "the tutorial went past the shop's steps" "$(saved "d['Tutorial']['TutorialStage']")" "12"

# Part 5: the shop station at the counter.
kill "$game" 2>/dev/null
wait "$game" 2>/dev/null
data=$(mktemp -d)
shots="$data/screenshots"
mkdir -p "$data/Saves" "$shots"
python3 - "$data" <<'PY'
import json, sys
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Location": {"PositionX": -19.3, "PositionY": 0, "PositionZ": -33.4, "CharacterRotationX": 0, "CharacterRotationY": 270,
                 "CharacterRotationZ": 0, "CameraRotationX": 35, "CameraRotationY": 0, "CameraRotationZ": 0,
                 "IsDrivingVehicle": False, "CurrentVehicleId": ""},
    "Resources": {"Resources": {"Soft": 500, "Hard": 0}, "Collectables": {}},
}
json.dump(doc, open(sys.argv[1] + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
(cd "$data" && exec dotnet run --project "$OLDPWD/src/Desktop" --no-build -- --frames 6000 --build-type Test --data-dir "$data") >"$data/stdout.txt" 2>&1 &
game=$!
window=""
for _ in $(seq 1 60); do
    window=$(xdotool search --name Calderwynfield 2>/dev/null | head -1)
    [ -n "$window" ] && break
    sleep 0.25
done
sleep 16
xdotool windowfocus "$window" 2>/dev/null
echo "at the counter: $(shoot)"
key e
sleep 1
echo "in the shop station: $(shoot)"
click 860 60
sleep 1.5
echo "left the shop station: $(shoot)"
# Leaving asks for the exit-shop interstitial (a Test build logs why the desktop declines it).
check "leaving the station asked for its interstitial" "$(grep -c 'Placement=OnExitShop' "$data/log.txt")" "1"

summary
exit "$failures"
