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
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
click_gap=0.5

# Where the player stands and looks in the main run's save (the order truck stands at x 18, z -76, its bed's middle at z -75.1).
place() { # x z yaw pitch
    [ -f "$(save_file "$root")" ] || write_save "$root" "{'Tutorial': past_tutorial, 'Analytics': {'Playtime': 2000}}"
    stand "$root" "$1" -4.4 "$2" "$3" "$4"
}

saved_with="o = d['SpecialOrders']; "
order() { saved "${2:-$root}" "$1"; } # expression over d and its orders o [folder]

start() { launch "${folder:-$root}" "$@"; settle 14; } # [args]; runs in $folder (the main run's when unset)

# Waits up to tries/2 s for folder's save to answer expected to the expression.
wait_saved() { # expression expected folder tries
    for _ in $(seq 1 "$4"); do
        [ "$(order "$1" "$3")" = "$2" ] && return 0
        sleep 0.5
    done
}

# A copy of the main run's save in a folder of its own, edited by a python statement over d (the document).
fork() { edit_save "$1" "$2" "$root"; } # folder statement

# 1. The requester waits; the accept at the truck.
place 21.5 -73.5 245 8
start
shoot "Accept order at the truck"
key e 0.12; sleep 1.5
shoot "the order accepted"
click 62 136  # the HUD order button
shoot "the order overlay"
stop_game
check "the accept stores an active order" "$(order "o['HasActiveOrder'], o['ActiveOrder']['State']")" "True 1"
check "the requester is no longer kept for the next load" "$(order "o['IsSpecialOrderRequesterAvailableOnLoad']")" "False"

# The wanted log: the save keeps the descriptor's enums as numbers, the wood (1 Pine … 5 Spruce) and the size
# (0 Small … 2 Large).
wanted=$(order "'Log_%s_%s_Raw' % (['None', 'Pine', 'Birch', 'Oak', 'Maple', 'Spruce'][o['ActiveOrder']['Lines'][0]['Descriptor']['WoodType']], ['Small', 'Middle', 'Large'][o['ActiveOrder']['Lines'][0]['Descriptor']['SizeCategory']])")
amount=$(order "o['ActiveOrder']['Lines'][0]['RequiredAmount']")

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
look_drag 0 -120  # a look up: the right button held while the mouse moves
sleep 0.1
shoot "the wanted log carried: the drop-off pointer over the bed"
stop_game
check "the carried log leaves the order as it was" "$(order "o['ActiveOrder']['Lines'][0]['DeliveredAmount']" "$carry")" "0"

# 3. The wanted logs dropped into the bed.
spawn=()
for _ in $(seq 1 "$amount"); do spawn+=(--spawn-carryable "$wanted"); done
place 20.5 -75.1 270 -12
start "${spawn[@]}"
sleep 4
shoot "the logs in the bed"
stop_game
check "every wanted log counts on the line" "$(order "o['ActiveOrder']['Lines'][0]['DeliveredAmount']")" "$amount"
check "the order is completed" "$(order "o['ActiveOrder']['State']")" "2"

# 4. The success window at the next load; its claim pays into the wallet and ends the order.
before=$(order "d['Resources']['Resources']['Soft']")
place 20.5 -75.1 270 -12
start
shoot "the success window"
click 480 524  # the claim button
sleep 1.5
shoot "after the claim"
stop_game
check "the claim ends the order" "$(order "o['HasActiveOrder']")" "False"
check "the claim pays into the wallet" "$(order "d['Resources']['Resources']['Soft'] > $before")" "True"

# 5. The order runs out. The expired window's "Finish as is" sits left of its middle, the rewarded extension right.
folder=$extend start
click 62 136  # the overlay, with the last seconds
shoot "the overlay with the last seconds"
sleep 22
shoot "the expired window: Finish as is and the rewarded extension"
check "the order ran out" "$(order "o['ActiveOrder']['State']" "$extend")" "3"
click 780 554  # the rewarded extension
sleep 1
shoot "the extension's stand-in advertisement"
click 396 504  # "Watch to end"
sleep 2
shoot "the order back after the extension"
stop_game
check "the extension puts the order back" "$(order "o['ActiveOrder']['State'], o['ActiveOrder']['RewardedExtensionsUsedCount'], o['ActiveOrder']['RemainingTimeSeconds'] > 30" "$extend")" "1 1 True"

folder=$finish start
wait_saved "o['ActiveOrder']['State']" 3 "$finish" 40
click 480 554  # "Finish as is"
sleep 1.5
shoot "after Finish as is"
stop_game
check "Finish as is ends the order" "$(order "o['HasActiveOrder']" "$finish")" "False"

for folder in "$root" "$carry" "$extend" "$finish"; do no_errors "$folder/log.txt"; done

summary
exit "$failures"
