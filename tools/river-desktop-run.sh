#!/usr/bin/env bash
# Scripted desktop run of the river in a virtual display at 1280x720 (not part of CI: about a minute and a half).
# Two runs of the game on prepared saves (first-play tutorial done), driven with injected keys:
#   1. on the south bank of the middle reach, looking over the water: a log dropped with --spawn-carryable on the
#      bank's slope rolls into the river, splashes, dives and drifts downstream; the autosave finds
#      it in the storage yard's queue (pushed there before the save while afloat, or arrived);
#   2. the same save, with the player moved onto the storage yard: the log lies on the bank.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the saves and logs. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3
build_game
storage="river.storage.01"

root=$(mktemp -d)
start_display 70

save_file() { echo "$1/Saves/Quorvandel.calderwynfield.json"; }

# A save of a player past the tutorial, standing on the ground at x, z (the load lifts the pose onto it) and looking along yaw and pitch.
prepare() { # folder x z yaw pitch [from-folder]
    mkdir -p "$1/Saves"
    python3 - "$@" <<'PY'
import json, sys, os
folder, x, z, yaw, pitch = sys.argv[1], *map(float, sys.argv[2:6])
source = sys.argv[6] if len(sys.argv) > 6 else None
doc = json.load(open(source + "/Saves/Quorvandel.calderwynfield.json")) if source else {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Resources": {"Resources": {"Soft": 0, "Hard": 0}, "Collectables": {}},
}
doc["Location"] = {"PositionX": x, "PositionY": -50.0, "PositionZ": z, "CharacterRotationX": 0, "CharacterRotationY": yaw,
                   "CharacterRotationZ": 0, "CameraRotationX": pitch, "CameraRotationY": 0, "CameraRotationZ": 0,
                   "IsDrivingVehicle": False, "CurrentVehicleId": ""}
json.dump(doc, open(folder + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
}

# The container ids of the saved items, comma-separated.
saved_containers() {
    python3 -c "import json,sys; d=json.load(open(sys.argv[1])); print(','.join(str(c.get('ContainerId')) for c in d.get('Carryables',{}).get('Carryables',[])))" "$(save_file "$1")"
}

start() { launch "$@"; sleep 14; focus; } # folder [args]

stop() { stop_game; }

# 1. A log rolls into the river and floats while the game autosaves.
one="$root/throw"; prepare "$one" -24.3 60.1 30 30
start "$one" --spawn-carryable Log_Pine_Middle_Raw
shoot "the river from its bank"
grep -q "Dropped Log_Pine_Middle_Raw" "$one/log.txt" || { echo "FAIL: no log was dropped"; failures=$((failures + 1)); }
sleep 20
shoot "later"
check "the autosave finds the log in the storage yard's queue (pushed there while afloat, or arrived)" "$(saved_containers "$one")" "$storage"
stop

# 2. The same save on the storage yard: the log lies on the bank.
two="$root/yard"; prepare "$two" 49 21 20 10 "$one"
start "$two"
shoot "the log on the yard's bank"
check "after loading the log is still in the storage" "$(saved_containers "$two")" "$storage"
grep -q "Container '$storage' cannot restore" "$two/log.txt" && { echo "FAIL: the storage refused a restore"; failures=$((failures + 1)); }
stop

[ "$failures" -eq 0 ] && echo "all river checks passed" || echo "$failures river check(s) failed"
exit "$failures"
