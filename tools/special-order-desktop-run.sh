#!/usr/bin/env bash
# Scripted desktop run of the order truck in a virtual display at 1280x720 (not part of CI: about a minute).
# Two runs of the game on one save (first-play tutorial done, 2000 s of playtime), driven with injected keys:
#   1. beside the order truck with the requester waiting: "Accept order"; E accepts (the save holds the active order);
#   2. at the bed's side, the logs the order wants dropped with --spawn-carryable fall into the bed and fill it
#      (the save holds the lines delivered and the order completed).
#   After the accept the HUD button (upper left) opens the overlay with the order's lines and its time left;
#   after the delivery the success window opens at the next load and its claim button pays into the wallet.
# Screenshots (F12) land in the run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the save and the log. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

for tool in Xvfb xdotool dotnet python3; do
    command -v "$tool" >/dev/null 2>&1 || { echo "FAIL: $tool is not installed"; exit 2; }
done

dotnet build src/Desktop -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }
exe=src/Desktop/bin/Debug/net10.0/Calderwynfield.dll

display=":$((90 + RANDOM % 9))"
root=$(mktemp -d)
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=""
trap '[ -n "$game" ] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; wait 2>/dev/null' EXIT
sleep 1
export DISPLAY="$display"
failures=0
save="$root/Saves/Quorvandel.calderwynfield.json"

# Where the player stands and looks (the order truck stands at x 18, z -76, its bed's middle at z -75.1).
place() { # x z yaw pitch
    python3 - "$save" "$@" <<'PY'
import json, os, sys
path, x, z, yaw, pitch = sys.argv[1], *map(float, sys.argv[2:])
doc = json.load(open(path)) if os.path.exists(path) else {"Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
                                                         "Analytics": {"Playtime": 2000}}
doc["Location"] = {"PositionX": x, "PositionY": -4.4, "PositionZ": z, "CharacterRotationX": 0, "CharacterRotationY": yaw,
                   "CharacterRotationZ": 0, "CameraRotationX": pitch, "CameraRotationY": 0, "CameraRotationZ": 0,
                   "IsDrivingVehicle": False, "CurrentVehicleId": ""}
os.makedirs(os.path.dirname(path), exist_ok=True)
json.dump(doc, open(path, "w"), indent=2)
PY
}

saved() { python3 -c "import json,sys; d=json.load(open(sys.argv[1])); o=d['SpecialOrders']; print($1)" "$save"; }

click() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.5; }

check() { # name condition-output expected
    if [ "$2" = "$3" ]; then echo "PASS: $1"; else echo "FAIL: $1 (got '$2', expected '$3')"; failures=$((failures + 1)); fi
}

start() { # [args]
    (cd "$root" && exec dotnet "$OLDPWD/$exe" --frames 100000 --data-dir "$root" "$@") >"$root/stdout.txt" 2>&1 &
    game=$!
    window=""
    for _ in $(seq 1 60); do
        window=$(xdotool search --name Calderwynfield 2>/dev/null | head -1)
        [ -n "$window" ] && break
        sleep 0.25
    done
    [ -n "$window" ] || { echo "FAIL: no game window"; head -3 "$root/stdout.txt"; exit 1; }
    sleep 14
    xdotool windowfocus "$window" 2>/dev/null
    shots="$root/screenshots"
}

stop() { kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""; sleep 0.5; }

key() { xdotool keydown --window "$window" "$1"; sleep "${2:-0.12}"; xdotool keyup --window "$window" "$1"; sleep 0.4; }

shoot() {
    local before
    before=$(ls "$shots" 2>/dev/null | wc -l)
    key F12
    for _ in $(seq 1 30); do
        [ "$(ls "$shots" 2>/dev/null | wc -l)" -gt "$before" ] && break
        sleep 0.1
    done
    echo "screenshot ($1): $(ls -t "$shots"/*.png | head -1)"
}

# 1. The requester waits; the accept at the truck.
place 21.5 -73.5 245 8
start
shoot "Accept order at the truck"
key e 0.12; sleep 1.5
shoot "the order accepted"
click 62 136  # the HUD order button
shoot "the order overlay"
stop
check "the accept stores an active order" "$(saved "o['HasActiveOrder'], o['ActiveOrder']['State']")" "True 1"
check "the requester is no longer kept for the next load" "$(saved "o['IsSpecialOrderRequesterAvailableOnLoad']")" "False"

# 2. The wanted logs dropped into the bed.
# The save keeps the descriptor's enums as numbers: the wood (1 Pine … 5 Spruce) and the size (0 Small … 2 Large).
wanted=$(saved "'Log_%s_%s_Raw' % (['None', 'Pine', 'Birch', 'Oak', 'Maple', 'Spruce'][o['ActiveOrder']['Lines'][0]['Descriptor']['WoodType']], ['Small', 'Middle', 'Large'][o['ActiveOrder']['Lines'][0]['Descriptor']['SizeCategory']])")
amount=$(saved "o['ActiveOrder']['Lines'][0]['RequiredAmount']")
spawn=()
for _ in $(seq 1 "$amount"); do spawn+=(--spawn-carryable "$wanted"); done
place 20.5 -75.1 270 -12
start "${spawn[@]}"
sleep 4
shoot "the logs in the bed"
stop
check "every wanted log counts on the line" "$(saved "o['ActiveOrder']['Lines'][0]['DeliveredAmount']")" "$amount"
check "the order is completed" "$(saved "o['ActiveOrder']['State']")" "2"

# 3. The success window at the next load; its claim pays into the wallet and ends the order.
before=$(saved "d['Resources']['Resources']['Soft']")
place 20.5 -75.1 270 -12
start
shoot "the success window"
click 480 524  # the claim button
sleep 1.5
shoot "after the claim"
stop
check "the claim ends the order" "$(saved "o['HasActiveOrder']")" "False"
check "the claim pays into the wallet" "$(saved "d['Resources']['Resources']['Soft'] > $before")" "True"

if grep -E "^(ERROR|EXCEPTION)" "$root/log.txt" >/dev/null 2>&1; then
    echo "FAIL: errors in $root/log.txt"; failures=$((failures + 1))
fi

[ "$failures" -eq 0 ] && echo "ALL PASS" || echo "$failures FAILED"
exit "$failures"
