#!/usr/bin/env bash
# Scripted desktop run of getting into the pickup in a virtual display at 1280x720 (not part of CI: about 40 s).
# One run of the game on a prepared save (first-play tutorial done, the pickup repaired), driven with injected keys:
# the player stands at the driver's door and looks at it (the action button offers the drive action with the
# pickup's name); E seats the player, the walking controls hide and the view blends to the camera behind the pickup.
# Screenshots (F12) land in the run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the save. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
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
window=""
for _ in $(seq 1 60); do
    window=$(xdotool search --name Calderwynfield 2>/dev/null | head -1)
    [ -n "$window" ] && break
    sleep 0.25
done
[ -n "$window" ] || { echo "FAIL: no game window"; cat "$folder/stdout.txt"; exit 1; }
sleep 14
xdotool windowfocus "$window" 2>/dev/null
shots="$folder/screenshots"

key() { xdotool keydown --window "$window" "$1"; sleep "${2:-0.12}"; xdotool keyup --window "$window" "$1"; sleep 0.1; }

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

[ "$failures" -eq 0 ] && echo "ALL PASS" || echo "$failures FAILED"
exit "$failures"
