#!/usr/bin/env bash
# Scripted desktop run of the action button in a virtual display at 1280x720 (not part of CI: about 2 minutes).
# Three runs of the game on prepared saves (first-play tutorial done), driven with injected keys:
#   1. at the spawn, looking at a log dropped with --spawn-carryable: "Take"; E takes it ("Throw"); a long E keeps it;
#      a short E throws it;
#   2. at the stamina station, tired, with 49 in the wallet: "Refresh 25$"; E pays (24 left, no fatigue); E again
#      gives the thought "I'm not tired yet.";
#   3. at the station, tired, with 24: E spends nothing.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the saves and logs. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3
build_game

root=$(mktemp -d)
start_display 90

# A save of a player past the tutorial: money, fatigue and where the player stands and looks.
prepare() { # folder soft fatigue x z yaw pitch
    mkdir -p "$1/Saves"
    python3 - "$@" <<'PY'
import json, sys
folder, soft, fatigue, x, z, yaw, pitch = sys.argv[1], int(sys.argv[2]), float(sys.argv[3]), *map(float, sys.argv[4:])
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Location": {"PositionX": x, "PositionY": -3.3, "PositionZ": z, "CharacterRotationX": 0, "CharacterRotationY": yaw,
                 "CharacterRotationZ": 0, "CameraRotationX": pitch, "CameraRotationY": 0, "CameraRotationZ": 0,
                 "IsDrivingVehicle": False, "CurrentVehicleId": ""},
    "Resources": {"Resources": {"Soft": soft, "Hard": 0}, "Collectables": {}},
    "Stamina": {"AccumulatedFatigue": fatigue, "InfiniteStaminaRemainingSeconds": 0,
                "IsRefillTutorialCompleted": False, "IsStaminaTutorialCompleted": False},
}
json.dump(doc, open(folder + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
}

saved() { # folder python-expression over d
    python3 -c "import json,sys; d=json.load(open(sys.argv[1]+'/Saves/Quorvandel.calderwynfield.json')); print($2)" "$1"
}

start() { launch "$@"; sleep 14; focus; } # folder [args]

stop() { stop_game; }

# 1. Take and throw at the spawn.
one="$root/take"; prepare "$one" 0 0 0 -40 0 33
start "$one" --spawn-carryable Log_Pine_Middle_Raw
shoot "Take on the log"
key e 0.15; sleep 0.8
shoot "Throw with the log carried"
key e 0.6; sleep 0.8
shoot "still carried after a long E"
key e 0.12; sleep 1.5
shoot "thrown after a short E"
stop

# 2. Refill with 49.
two="$root/refill"; prepare "$two" 49 0.1 -9 -46.8 180 18
start "$two"
shoot "Refresh 25\$ at the station"
key e 0.12; sleep 1.5
check "the refill spends 25" "$(saved "$two" "d['Resources']['Resources']['Soft']")" "24"
check "the refill takes away the fatigue" "$(saved "$two" "d['Stamina']['AccumulatedFatigue']")" "0"
key e 0.12; sleep 0.3
shoot "the thought of a rested player"
stop

# 3. Refused with 24.
three="$root/short"; prepare "$three" 24 0.1 -9 -46.8 180 18
start "$three"
key e 0.12; sleep 1.5
shoot "nothing happens with 24"
stop
check "short of money, nothing is spent" "$(saved "$three" "d['Resources']['Resources']['Soft']")" "24"
check "short of money, the fatigue stays" "$(saved "$three" "round(d['Stamina']['AccumulatedFatigue'], 3)")" "0.1"

for folder in "$one" "$two" "$three"; do
    if grep -E "^(ERROR|EXCEPTION)" "$folder/log.txt" >/dev/null 2>&1; then
        echo "FAIL: errors in $folder/log.txt"; failures=$((failures + 1))
    fi
done

summary
exit "$failures"
