#!/usr/bin/env bash
# Scripted desktop run of a processing station's presentation in a virtual display at 1280x720 (not part of CI:
# about 40 s). One run of the game at 19:00 (--hour 19) on a prepared save (first-play tutorial done, the debarking
# station open at level 1), with a raw pine log dropped (--spawn-carryable) into the station's receiver zone: the
# station takes it and works it while its lamp burns, its label reads the level, its belt scrolls and sparks fly in
# the middle of the cycle. A burst of screenshots (F12) lands in the run's screenshots/; the script prints their
# paths and PASS or FAIL for the checks it can read. Needs xvfb, xdotool, python3 and dotnet.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3

[ -n "${NO_BUILD:-}" ] || dotnet build src/Desktop -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }
exe=src/Desktop/bin/Debug/net10.0/Calderwynfield.dll

folder=$(mktemp -d)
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

mkdir -p "$folder/Saves"
# The debarking station stands at (35, 1) facing -Z; its receiver zone is 2.1 m in front of it. The player stands
# 2.5 m behind the zone looking at the station, where the developer spawner drops the log.
python3 - "$folder" <<'PY'
import json, sys
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Location": {"PositionX": 35, "PositionY": 20, "PositionZ": -3.6, "CharacterRotationX": 0, "CharacterRotationY": 0,
                 "CharacterRotationZ": 0, "CameraRotationX": 18, "CameraRotationY": 0, "CameraRotationZ": 0,
                 "IsDrivingVehicle": False, "CurrentVehicleId": ""},
    "WoodProcessingStations": {"Stations": [{"StationId": "station_debarking", "IsOpened": True, "UpgradeLevel": 0}],
                               "IsDebarkingOpenTutorialCompleted": True},
}
json.dump(doc, open(sys.argv[1] + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY

(cd "$folder" && exec dotnet "$OLDPWD/$exe" --frames 100000 --hour 19 --spawn-carryable Log_Pine_Middle_Raw --data-dir "$folder") \
    >"$folder/stdout.txt" 2>&1 &
game=$!
wait_window "$folder/stdout.txt"
sleep 6
xdotool windowfocus "$window" 2>/dev/null
shots="$folder/screenshots"
for i in $(seq 1 44); do
    xdotool keydown --window "$window" F12; sleep 0.08; xdotool keyup --window "$window" F12
    sleep 0.35
done
sleep 1
kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""
echo "run folder: $folder"
ls "$shots"/*.png 2>/dev/null | sed "s/^/screenshot: /"

if grep -E "^(ERROR|EXCEPTION)" "$folder/log.txt" >/dev/null 2>&1; then
    echo "FAIL: errors in $folder/log.txt"; failures=$((failures + 1))
fi

summary
exit "$failures"
