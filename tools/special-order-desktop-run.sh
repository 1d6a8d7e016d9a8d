#!/usr/bin/env bash
# Scripted desktop run of the order truck in a virtual display at 1280x720 (not part of CI: about three minutes).
# Runs of the game on one save (first-play tutorial done, 2000 s of playtime), driven with injected keys and clicks:
#   1. beside the order truck with the requester waiting: "Accept order"; E accepts (the save holds the active order);
#      the HUD button (upper left) then opens the overlay with the order's lines and its time left;
#   2. on a copy of that save asking for middle pine logs, beside the truck: a log the order wants, dropped with
#      --spawn-carryable at the player's feet, taken with E (its thought), then a look up with the right mouse
#      button: the drop-off pointer leads to the truck's bed;
#   3. at the bed's side, the logs the order wants dropped with --spawn-carryable fall into the bed and fill it
#      (the save holds the lines delivered and the order completed);
#   4. the success window at the next load; its claim button pays into the wallet;
#   5. on copies of the save of run 1 with 30 s left: the order runs out and the expired window opens with
#      "Finish as is" and the rewarded extension; the extension's stand-in advertisement watched to the end puts the
#      order back, and in a second copy "Finish as is" ends it.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the saves and the logs. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3
build_game

root=$(mktemp -d)
start_display 90
click_gap=0.5
save_of() { echo "$1/Saves/Quorvandel.calderwynfield.json"; } # folder
save=$(save_of "$root")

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

saved() { python3 -c "import json,sys; d=json.load(open(sys.argv[1])); o=d['SpecialOrders']; print($1)" "${2:-$save}"; } # expression [save]

start() { launch "${folder:-$root}" "$@"; sleep 14; focus; } # [args]; runs in $folder (the main run's when unset)

stop() { stop_game; }

# Waits up to tries/2 s for the save to answer expected to the expression.
wait_saved() { # expression expected save tries
    for _ in $(seq 1 "$4"); do
        [ "$(saved "$1" "$3")" = "$2" ] && return 0
        sleep 0.5
    done
}

# A copy of the main run's save in a folder of its own, edited by a python statement over d (the document).
fork() { # folder statement
    mkdir -p "$1/Saves"
    python3 - "$save" "$(save_of "$1")" "$2" <<'PY'
import json, sys
source, target, statement = sys.argv[1:]
d = json.load(open(source))
exec(statement)
json.dump(d, open(target, "w"), indent=2)
PY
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

# The wanted log: the save keeps the descriptor's enums as numbers, the wood (1 Pine … 5 Spruce) and the size
# (0 Small … 2 Large).
wanted=$(saved "'Log_%s_%s_Raw' % (['None', 'Pine', 'Birch', 'Oak', 'Maple', 'Spruce'][o['ActiveOrder']['Lines'][0]['Descriptor']['WoodType']], ['Small', 'Middle', 'Large'][o['ActiveOrder']['Lines'][0]['Descriptor']['SizeCategory']])")
amount=$(saved "o['ActiveOrder']['Lines'][0]['RequiredAmount']")

# The copies of the accepted order for runs 2 and 5. For run 2 its line asks for middle pine logs (the look down
# that aims at a log at the feet depends on its size), the player 6 m east of the truck looking at it and down at
# the feet (on the road in front of it a log rolls away); for run 5 north-east of it with 30 s left on the clock.
carry="$root/carry"
fork "$carry" "d['SpecialOrders']['ActiveOrder']['Lines'][0]['Descriptor'].update(WoodType=1, SizeCategory=1, ProcessingStage=0); d['Location'].update(PositionX=24.5, PositionZ=-76, CharacterRotationY=270, CameraRotationX=32)"
expiring="d['SpecialOrders']['ActiveOrder']['RemainingTimeSeconds'] = 30; d['Location'].update(PositionX=24, PositionZ=-70, CharacterRotationY=225, CameraRotationX=5)"
extend="$root/extend"; fork "$extend" "$expiring"
finish="$root/finish"; fork "$finish" "$expiring"

# 2. A wanted log carried: the drop-off pointer.
folder=$carry start --spawn-carryable Log_Pine_Middle_Raw
shoot "the wanted log at the feet, before it is taken"
key e 0.15; sleep 1
shoot "the wanted log carried: its thought"
xdotool mousemove --window "$window" 900 360; sleep 0.2  # a look up: the right button held while the mouse moves
xdotool mousedown --window "$window" 3
for _ in $(seq 1 15); do xdotool mousemove_relative -- 0 -8; sleep 0.03; done
xdotool mouseup --window "$window" 3; sleep 0.5
shoot "the wanted log carried: the drop-off pointer over the bed"
stop
check "the carried log leaves the order as it was" "$(saved "o['ActiveOrder']['Lines'][0]['DeliveredAmount']" "$(save_of "$carry")")" "0"

# 3. The wanted logs dropped into the bed.
spawn=()
for _ in $(seq 1 "$amount"); do spawn+=(--spawn-carryable "$wanted"); done
place 20.5 -75.1 270 -12
start "${spawn[@]}"
sleep 4
shoot "the logs in the bed"
stop
check "every wanted log counts on the line" "$(saved "o['ActiveOrder']['Lines'][0]['DeliveredAmount']")" "$amount"
check "the order is completed" "$(saved "o['ActiveOrder']['State']")" "2"

# 4. The success window at the next load; its claim pays into the wallet and ends the order.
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

# 5. The order runs out. The expired window's "Finish as is" sits left of its middle, the rewarded extension right.
folder=$extend start
click 62 136  # the overlay, with the last seconds
shoot "the overlay with the last seconds"
sleep 22
shoot "the expired window: Finish as is and the rewarded extension"
check "the order ran out" "$(saved "o['ActiveOrder']['State']" "$(save_of "$extend")")" "3"
click 780 554  # the rewarded extension
sleep 1
shoot "the extension's stand-in advertisement"
click 396 504  # "Watch to end"
sleep 2
shoot "the order back after the extension"
stop
check "the extension puts the order back" "$(saved "o['ActiveOrder']['State'], o['ActiveOrder']['RewardedExtensionsUsedCount'], o['ActiveOrder']['RemainingTimeSeconds'] > 30" "$(save_of "$extend")")" "1 1 True"

folder=$finish start
wait_saved "o['ActiveOrder']['State']" 3 "$(save_of "$finish")" 40
click 480 554  # "Finish as is"
sleep 1.5
shoot "after Finish as is"
stop
check "Finish as is ends the order" "$(saved "o['HasActiveOrder']" "$(save_of "$finish")")" "False"

for log in "$root" "$carry" "$extend" "$finish"; do
    if grep -E "^(ERROR|EXCEPTION)" "$log/log.txt" >/dev/null 2>&1; then
        echo "FAIL: errors in $log/log.txt"; failures=$((failures + 1))
    fi
done

summary
exit "$failures"
