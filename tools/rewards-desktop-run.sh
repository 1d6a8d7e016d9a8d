#!/usr/bin/env bash
# Scripted desktop run of the small rewards in a virtual display at 1280x720 (not part of CI: about 2 minutes).
# Four runs of the game, driven with injected keys and clicks:
#  1. beside a money pile by the plaza: its outline is lit; W walks into it and the wallet takes its worth;
#  2. before the plaza lamp, a ghost priced 500: E buys it (1000 left, the save holds its id) and its lantern lights;
#  3. a new save after the tutorial: the first money case appears 9 m away; W walks up to it, the cursor says
#     "Money case 200$"; E pays 200 (the save counts one case and a cooldown of 600 s);
#  4. a save with one case taken: W walks until the case stops the player, looking down into it; it carries the
#     advertisement mark and says 220$; E opens the stand-in advertisement, "Watch to end" pays 220.
# The walk of part 3 is a timed key hold (CASE_WALK seconds); on a slow machine the player may stop short of the
# action button's reach.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths and PASS or FAIL for the checks
# it can read from the saves. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3
key_gap=0.1
build_game

root=${REWARDS_RUN_DIR:-$(mktemp -d)}
start_display 70
save_name="Quorvandel.calderwynfield.json"

# prepare FOLDER X Z YAW PITCH CASES: a save after the tutorial with 1500 in the wallet, standing at a pose, with
# CASES money cases already taken.
prepare() {
    mkdir -p "$1/Saves"
    python3 - "$@" <<'PY'
import json, sys
folder, x, z, yaw, pitch, cases = sys.argv[1:7]
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Resources": {"Resources": {"Soft": 1500, "Hard": 0}, "Collectables": {}},
    "NativeRewardedMoneyPlacement": {"Version": 1, "CollectedCasesCount": int(cases), "CooldownRemaining": 0},
    "Location": {"PositionX": float(x), "PositionY": 20, "PositionZ": float(z), "CharacterRotationX": 0,
                 "CharacterRotationY": float(yaw), "CharacterRotationZ": 0, "CameraRotationX": float(pitch),
                 "CameraRotationY": 0, "CameraRotationZ": 0, "IsDrivingVehicle": False, "CurrentVehicleId": ""},
}
json.dump(doc, open(folder + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
}

start() { folder="$1"; launch "$folder" --tutorial off; sleep 14; focus; }

stop() {
    kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""
    if grep -E "^(ERROR|EXCEPTION)" "$folder/log.txt" >/dev/null 2>&1; then
        echo "FAIL: errors in $folder/log.txt"; failures=$((failures + 1))
    fi
}

saved() { python3 -c "import json,sys; d=json.load(open(sys.argv[1])); print($2)" "$1/Saves/$save_name" 2>/dev/null; }

save_from_pause() {
    key Escape 0.12
    sleep 0.5
    click 380 250 1.0
    key Escape 0.12
    sleep 0.5
}

# 1. A money pile by the plaza (the fifth collectable spot, on the verge of the road to the tools shop).
one="$root/pile"
prepare "$one" -8.8 -39.3 270 28 0
start "$one"
shoot "a lit money pile"
key w 0.9
sleep 1
shoot "the pile taken"
save_from_pause
stop
check "the pile's worth is in the wallet" "$(saved "$one" "d['Resources']['Resources']['Soft'] - 1500 in (25, 60, 150)")" "True"

# 2. The plaza lamp, a ghost priced 500.
two="$root/decor"
prepare "$two" 10 -43.4 180 -8 0
start "$two"
shoot "a priced ghost"
key e 0.12
sleep 1.5
shoot "the lamp bought"
save_from_pause
stop
check "the lamp's price is paid" "$(saved "$two" "d['Resources']['Resources']['Soft']")" "1000"
check "the save holds the lamp" "$(saved "$two" "d['PurchasableDecor']['PurchasedIds']")" "['Decor_PlazaLamp']"

# 3. The first money case, free.
three="$root/case"
prepare "$three" 3 -40 90 20 0
start "$three"
shoot "the case 9 m away"
key w "${CASE_WALK:-1.3}"
sleep 1
shoot "the case's 200\$"
key e 0.12
sleep 1.5
shoot "the case taken"
save_from_pause
stop
check "the case paid 200" "$(saved "$three" "d['Resources']['Resources']['Soft']")" "1700"
check "one case taken, cooldown running" "$(saved "$three" "(d['NativeRewardedMoneyPlacement']['CollectedCasesCount'], d['NativeRewardedMoneyPlacement']['CooldownRemaining'] > 590)")" "(1, True)"

# 4. The second case, after the stand-in advertisement.
four="$root/case-ad"
prepare "$four" 3 -40 90 52 1
start "$four"
# Walks until the case stops the player and looks down into it.
key w 2.5
sleep 1
shoot "the case's 220\$ with the advertisement mark"
key e 0.12
sleep 1
shoot "the stand-in advertisement"
click "${WATCH_X:-396}" "${WATCH_Y:-503}" 2.0
shoot "the second case taken"
save_from_pause
stop
check "the second case paid 220" "$(saved "$four" "d['Resources']['Resources']['Soft']")" "1720"
check "two cases taken" "$(saved "$four" "d['NativeRewardedMoneyPlacement']['CollectedCasesCount']")" "2"

summary
[ "$failures" -eq 0 ]
