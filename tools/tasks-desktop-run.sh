#!/usr/bin/env bash
# Scripted desktop run of the tasks in a virtual display at 1280x720 (not part of CI: about 2 minutes).
# Runs of the game after the first-play tutorial, driven with injected keys and clicks:
#  1. before a pine of the first-play grove: the HUD shows "Fell pines 0/3"; the axe is swung with E (and F pushes)
#     until the pine falls: "1/3", kept by the save;
#  2. the same save again: the task and its "1/3" come back;
#  3. --task-debug complete: the panel offers its claim button with its key plate "T"; T opens the reward window
#     with "x5 500", which lets the cursor go; a click on "Claim" pays 100 and the next task shows;
#  4. --task-debug complete on that task: "x5" opens the stand-in advertisement and "Watch to end" pays five times.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths and PASS or FAIL for the checks
# it can read from the saves. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3
build_game

root=${TASKS_RUN_DIR:-$(mktemp -d)}
start_display

# prepare FOLDER: a save after the tutorial with 1500 in the wallet, standing 1 m south of the grove's first pine,
# looking down at its foot.
prepare() {
    mkdir -p "$1/Saves"
    python3 - "$1" <<'PY'
import json, sys
folder = sys.argv[1]
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Resources": {"Resources": {"Soft": 1500, "Hard": 0}, "Collectables": {}},
    "Location": {"PositionX": -5.0, "PositionY": 20, "PositionZ": -28.55, "CharacterRotationX": 0,
                 "CharacterRotationY": 0, "CharacterRotationZ": 0, "CameraRotationX": 55,
                 "CameraRotationY": 0, "CameraRotationZ": 0, "IsDrivingVehicle": False, "CurrentVehicleId": ""},
}
json.dump(doc, open(folder + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
}

start() { local f="$1"; shift; start_scene "$f" --tutorial off --seed "${SEED:-7}" "$@"; }

saved() { python3 -c "import json,sys; d=json.load(open(sys.argv[1])); t=d.get('TaskSystem') or {}; r={x['TaskId']: x for x in t.get('Tasks', [])}; print($2)" "$1/Saves/$save_name" 2>/dev/null; }

slow_click() { point "$1" "$2"; sleep 0.4; xdotool mousedown 1; sleep 0.25; xdotool mouseup 1; sleep "${3:-1}"; }

first='task.001.Fell.Pines'

# 1. Felling a pine with the axe.
one="$root/fell"
prepare "$one"
start "$one"
shoot "the first task, 0/3"
for _ in $(seq 1 40); do
    [ "$(saved "$one" "r.get('$first', {}).get('CurrentProgress', 0)")" = "1" ] && break
    key e 0.7
    key f 0.1
done
sleep 3
shoot "the pine felled: 1/3"
save_from_pause
stop_checked
check "felling a pine advanced the first task" "$(saved "$one" "(t.get('CurrentTaskId'), r['$first']['CurrentProgress'])")" "('$first', 1)"

# 2. The task and its progress after a restart.
start "$one"
shoot "after a restart: 1/3"
stop_checked

# 3. The claim, after the developer's complete.
three="$root/claim"
prepare "$three"
start "$three" --task-debug complete
shoot "the claim button"
key t 0.12
sleep 0.6
shoot "the reward window with its x5 button"
slow_click 640 385 1.5
shoot "the next task after the claim"
save_from_pause
stop_checked
check "the claim paid 100 and the second task is active" "$(saved "$three" "(d['Resources']['Resources']['Soft'], r['$first']['Status'], t.get('CurrentTaskId'))")" "(1600, 3, 'task.002.Sell.Logs')"

# 4. The five-fold claim after the stand-in advertisement.
start "$three" --task-debug complete
key t 0.12
sleep 0.6
slow_click 640 470 1.2
shoot "the stand-in advertisement for the x5 claim"
slow_click "${WATCH_X:-396}" "${WATCH_Y:-503}" 2
shoot "after the five-fold claim"
save_from_pause
stop_checked
check "the five-fold claim paid 5 x 180" "$(saved "$three" "(d['Resources']['Resources']['Soft'], r['task.002.Sell.Logs']['WasRewardDoubled'])")" "(2500, True)"

summary
[ "$failures" -eq 0 ]
