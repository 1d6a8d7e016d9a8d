#!/usr/bin/env bash
# Scripted desktop run of the pickup from wreck to wheel in a virtual display at 1280x720 (not part of CI: about
# 2 minutes). Three runs of the game, driven with injected keys and clicks:
#  1. a new pickup with 24000 in the wallet: the player looks at the wreck, E opens the repair window, eight clicks on
#     the buy button pay 99 ... 4999 (20422 in all) and change the parts one by one; after the last the window
#     closes by itself and the drivable pickup stands where the wreck stood (the save says repaired);
#  2. at the driver's door of the repaired pickup: E gets in, W drives, A steers, S brakes and reverses, the mouse
#     orbits the camera, the pause menu's save is taken at the wheel, and F gets out;
#  3. that save loaded again: the player is back in the seat with the driving HUD, drives, and F gets out.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths and PASS or FAIL for the checks
# it can read from the saves. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
key_gap=0.1

# prepare FOLDER X Z YAW PITCH REPAIRED DRIVING SOFT
prepare() {
    write_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet($8)}"
    [ "$6" = 1 ] && edit_save "$1" "d['Vehicles'] = {'Vehicles': [repaired_pickup]}"
    stand "$1" "$2" 20 "$3" "$4" "$5" "$7"
}

start() { folder="$1"; launch "$folder" --tutorial off; settle 14; }

stop() { stop_game; no_errors "$folder/log.txt"; }

# 1. The wreck, repaired stage by stage.
one="$root/repair"
prepare "$one" 6.6 -15.4 142 22 0 0 24000
start "$one"
shoot "looking at the wreck"
key e 0.12
sleep 1
shoot "the repair window"
for stage in 1 2 3 4 5 6 7 8; do
    click 1020 533 0.6
    [ "$stage" = 4 ] && shoot "after four stages"
done
shoot "the last stage paid"
sleep 2.5
shoot "the drivable pickup"
stop
check "the save says repaired" "$(saved "$one" "(v:=d['Vehicles']['Vehicles'][-1])['IsFullyRepaired'] and v['CompletedRepairStageCount']")" "8"
check "eight stages cost 20422" "$(saved "$one" "d['Resources']['Resources']['Soft']")" "3578"

# 2. Driving and leaving, then a save at the wheel.
two="$root/drive"
prepare "$two" 6.4 -18.15 90 14 1 0 0
start "$two"
key e 0.12
sleep 2
shoot "at the wheel"
key w 2.5
shoot "driving forward"
press w; key a 1.2; release w
shoot "steering left"
key s 2.0
shoot "braking and reversing"
point 640 360; sleep 0.1; point 900 360; sleep 0.3
shoot "the camera orbited with the mouse"
key Escape 0.12
sleep 0.5
shoot "the pause menu at the wheel"
click 380 250 1.0
cp "$(save_file "$two")" "$root/at-the-wheel.json"
key Escape 0.12
sleep 0.5
key f 0.12
sleep 1.5
shoot "out of the pickup"
stop
cp "$root/at-the-wheel.json" "$(save_file "$two")"
check "the save taken at the wheel says driving" "$(saved "$two" "d['Location']['IsDrivingVehicle'] and d['Location']['CurrentVehicleId']")" "vehicle.pickup.01"

# 3. That save again: back in the seat; F gets out and a save then says walking.
start "$two"
shoot "reloaded at the wheel"
key w 1.5
shoot "driving after the reload"
key f 0.12
sleep 1.5
key Escape 0.12
sleep 0.5
click 380 250 0.8
stop
check "F got the player out after the reload" "$(saved "$two" "d['Location']['IsDrivingVehicle']")" "False"

echo "runs in $root"
summary
