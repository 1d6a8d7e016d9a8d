#!/usr/bin/env bash
# Scripted desktop run of the pickup's lamps and push bars in a virtual display at 1280x720 (not part of CI: about
# a minute). Two runs of the game at 19:00 (--hour 19) on prepared saves (first-play tutorial done, the pickup
# repaired), driven with injected keys:
#   1. at the driver's door: E seats the player; once control is given the low beams light the road ahead; with the
#      driving HUD's keys, S from a standstill lights the reversing lamps and S while rolling forwards the brake lamps;
#   2. in front of the pickup, looking down at its front push bar (lit, the action button offers Push): E nudges the
#      pickup backwards.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths and PASS or FAIL per check.
# Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3
key_gap=0.1
build_game

root=$(mktemp -d)
# Xvfb picks a free display itself and writes its number to the pipe, so runs side by side never share one.
fifo=$(mktemp -u)
mkfifo "$fifo"
Xvfb -displayfd 4 -screen 0 1280x720x24 -nolisten tcp 4>"$fifo" >/dev/null 2>&1 &
xvfb=$!
game=""
trap '[ -n "$game" ] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; wait 2>/dev/null' EXIT
display=":$(head -n1 "$fifo")"
rm -f "$fifo"
export DISPLAY="$display"
failures=0
window=""

# prepare FOLDER X Z YAW PITCH
prepare() {
    mkdir -p "$1/Saves"
    python3 - "$@" <<'PY'
import json, sys
folder, x, z, yaw, pitch = sys.argv[1], float(sys.argv[2]), float(sys.argv[3]), float(sys.argv[4]), float(sys.argv[5])
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Location": {"PositionX": x, "PositionY": 20, "PositionZ": z, "CharacterRotationX": 0, "CharacterRotationY": yaw,
                 "CharacterRotationZ": 0, "CameraRotationX": pitch, "CameraRotationY": 0, "CameraRotationZ": 0,
                 "IsDrivingVehicle": False, "CurrentVehicleId": ""},
    "Vehicles": {"Vehicles": [{"VehicleId": "vehicle.pickup.01", "IsFullyRepaired": True, "CompletedRepairStageCount": 8}]},
}
json.dump(doc, open(folder + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
}

start() { launch "$1" --hour 19; sleep 14; focus; }

stop() {
    kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""
    if grep -E "^(ERROR|EXCEPTION)" "$1/log.txt" >/dev/null 2>&1; then
        echo "FAIL: errors in $1/log.txt"; failures=$((failures + 1))
    fi
}

shoot() {
    local shots="$1/screenshots" before
    before=$(ls "$shots" 2>/dev/null | wc -l)
    key F12
    for _ in $(seq 1 30); do
        [ "$(ls "$shots" 2>/dev/null | wc -l)" -gt "$before" ] && break
        sleep 0.1
    done
    echo "screenshot ($2): $(ls -t "$shots"/*.png | head -1)"
}

# 1. Low beams at 19:00 once control is given.
drive="$root/drive"
prepare "$drive" 6.4 -18.15 90 14
start "$drive"
shoot "$drive" "at the driver's door at 19:00"
key e 0.12
sleep 0.3
shoot "$drive" "entering: the low beams are still off"
sleep 2.5
shoot "$drive" "driving: the low beams light the road"
# With the driving HUD's keys: S from a standstill drives backwards (reversing lamps), S while rolling forwards brakes.
xdotool keydown --window "$window" s
sleep 1.2
shoot "$drive" "reversing with S: the reversing lamps"
sleep 0.8
xdotool keyup --window "$window" s
sleep 1.5
xdotool keydown --window "$window" w
sleep 2.5
xdotool keyup --window "$window" w
xdotool keydown --window "$window" s
sleep 0.25
shoot "$drive" "braking with S while rolling forwards: the brake lamps"
sleep 1
xdotool keyup --window "$window" s
stop "$drive"

# 2. The push bar at the front.
push="$root/push"
prepare "$push" 9 -14.2 180 32
start "$push"
shoot "$push" "looking at the front push bar"
key e 0.12
sleep 0.4
shoot "$push" "just after the push"
sleep 1.5
shoot "$push" "the pickup rolled back"
stop "$push"

summary
exit "$failures"
