#!/usr/bin/env bash
# Scripted desktop run of the wheel of fortune in a virtual display at 1280x720 (not part of CI: about 2 minutes).
# Three runs of the game beside the wheel by the road to the yards, driven with injected keys and mouse drags:
#  1. a new save after the tutorial: E pulls the lever, the face spins and settles, the doors open and the prize
#     rolls out; a drag looks down at it (its cursor text), E takes it and the save's wheel record is empty again;
#  2. a save that has spun once: the button carries the advertisement mark; E opens the stand-in advertisement and
#     "Watch to end" starts the spin, counted in the save;
#  3. a spin cut off by quitting the game: at the restart the same prize hangs frozen at the chute.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths and PASS or FAIL for the checks
# it can read from the saves. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3
build_game

root=${WHEEL_RUN_DIR:-$(mktemp -d)}
start_display

# prepare FOLDER SPINS: a save after the tutorial with 1500 in the wallet, standing before the wheel's face (2.5 m
# out, 0.9 m to its right), looking at the face.
prepare() {
    mkdir -p "$1/Saves"
    python3 - "$@" <<'PY'
import json, math, sys
folder, spins = sys.argv[1], int(sys.argv[2])
x, z, yaw = 5.0, -25.5, math.radians(143)
front = (math.sin(yaw), math.cos(yaw)); right = (math.cos(yaw), -math.sin(yaw))
px, pz = x + front[0] * 2.5 + right[0] * 0.9, z + front[1] * 2.5 + right[1] * 0.9
look = math.degrees(math.atan2(x - px, z - pz))
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Resources": {"Resources": {"Soft": 1500, "Hard": 0}, "Collectables": {}},
    "WheelOfFortune": {"Spins": spins, "RewardState": 0, "PendingPrizeId": ""},
    "Location": {"PositionX": px, "PositionY": 20, "PositionZ": pz, "CharacterRotationX": 0,
                 "CharacterRotationY": look, "CharacterRotationZ": 0, "CameraRotationX": -9,
                 "CameraRotationY": 0, "CameraRotationZ": 0, "IsDrivingVehicle": False, "CurrentVehicleId": ""},
}
json.dump(doc, open(folder + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
}

start() { local f="$1"; shift; start_scene "$f" --tutorial off --seed "${SEED:-7}" "$@"; }

saved() { python3 -c "import json,sys; d=json.load(open(sys.argv[1])); w=d.get('WheelOfFortune', {}); print($2)" "$1/Saves/$save_name" 2>/dev/null; }

# 1. The first spin, free.
one="$root/first"
prepare "$one" 0
start "$one"
shoot "the wheel, the first spin free"
key e 0.25
sleep 2.5
shoot "the face spinning"
sleep "${SETTLE_WAIT:-7}"
shoot "the settled face with the won sector"
sleep 5
save_from_pause
stop_checked
check "the prize lies in the world, its resting place saved" "$(saved "$one" "(w['RewardState'], w.get('SpawnedPrizePosition') is not None)")" "(2, True)"
# The game again, the player moved to stand 1.6 m from the saved prize on the road's side, looking down at it.
python3 - "$one/Saves/$save_name" <<'PY'
import json, math, sys
path = sys.argv[1]
d = json.load(open(path))
p = d["WheelOfFortune"]["SpawnedPrizePosition"]
yaw = math.radians(143)
front = (math.sin(yaw), math.cos(yaw))
loc = d["Location"]
loc["PositionX"], loc["PositionZ"], loc["PositionY"] = p["x"] + front[0] * 1.6, p["z"] + front[1] * 1.6, p["y"] + 1.0
loc["CharacterRotationY"] = math.degrees(math.atan2(-front[0], -front[1]))
loc["CameraRotationX"] = math.degrees(math.atan2(1.45, 1.6))
json.dump(d, open(path, "w"), indent=2)
PY
start "$one"
shoot "the prize lying off the road with its cursor text"
key e 0.25
sleep 1.5
shoot "the prize taken"
save_from_pause
stop_checked
check "the prize was taken and the record cleared" "$(saved "$one" "(w['RewardState'], w['PendingPrizeId'], w['Spins'])")" "(0, '', 1)"

# 2. The second spin, after the stand-in advertisement.
two="$root/second"
prepare "$two" 1
start "$two"
shoot "the wheel with the advertisement mark"
key e 0.25
sleep 1
shoot "the stand-in advertisement"
# A slow click on "Watch to end": the overlay wants the pointer to rest on the button first.
point "${WATCH_X:-396}" "${WATCH_Y:-503}"; sleep 0.4; xdotool mousedown 1; sleep 0.25; xdotool mouseup 1; sleep 2
shoot "the face spinning after the advertisement"
save_from_pause
stop_checked
check "the second spin is counted and its prize drawn" "$(saved "$two" "(w['Spins'], w['RewardState'] in (1, 2))")" "(2, True)"

# 3. Quitting mid-spin, then the restart.
three="$root/quit"
prepare "$three" 0
start "$three"
key e 0.25
sleep 2
stop_checked
check "the drawn prize was saved before the face turned" "$(saved "$three" "(w['Spins'], w['RewardState'], w['PendingPrizeId'] != '')")" "(1, 1, True)"
start "$three"
look_drag "${CHUTE_DX:-128}" "${CHUTE_DY:-18}"
sleep 0.5
shoot "the prize hanging frozen at the chute"
save_from_pause
stop_checked
check "the restored prize lies at the chute, counted once" "$(saved "$three" "(w['Spins'], w['RewardState'])")" "(1, 2)"

summary
[ "$failures" -eq 0 ]
