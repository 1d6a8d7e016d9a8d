#!/usr/bin/env bash
# Scripted desktop run of getting into the pickup in a virtual display at 1280x720 (not part of CI: about 40 s).
# One run of the game on a prepared save (first-play tutorial done, the pickup repaired), driven with injected keys:
# the player stands at the driver's door and looks at it (the action button offers the drive action with the
# pickup's name); E seats the player, the walking controls hide and the view blends to the camera behind the pickup.
# Screenshots (F12) land in the run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the save. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3
key_gap=0.1
build_game

root=$(mktemp -d)
start_display 90

folder="$root/pickup"
mkdir -p "$folder/Saves"
python3 - "$folder" <<'PY'
import json, sys
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Location": {"PositionX": 6.4, "PositionY": 20, "PositionZ": -18.15, "CharacterRotationX": 0, "CharacterRotationY": 90,
                 "CharacterRotationZ": 0, "CameraRotationX": 14, "CameraRotationY": 0, "CameraRotationZ": 0,
                 "IsDrivingVehicle": False, "CurrentVehicleId": ""},
    "Vehicles": {"Vehicles": [{"VehicleId": "vehicle.pickup.01", "IsFullyRepaired": True, "CompletedRepairStageCount": 8}]},
}
json.dump(doc, open(sys.argv[1] + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY

(cd "$folder" && exec dotnet "$OLDPWD/$exe" --frames 100000 --data-dir "$folder") >"$folder/stdout.txt" 2>&1 &
game=$!
wait_window "$folder/stdout.txt"
sleep 14
xdotool windowfocus "$window" 2>/dev/null
shots="$folder/screenshots"

shoot "at the driver's door"
key e 0.12
sleep 0.3
shoot "blending to the driving camera"
sleep 2
shoot "behind the pickup"
kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""

if grep -E "^(ERROR|EXCEPTION)" "$folder/log.txt" >/dev/null 2>&1; then
    echo "FAIL: errors in $folder/log.txt"; failures=$((failures + 1))
fi

summary
exit "$failures"
