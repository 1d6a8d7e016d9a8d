#!/usr/bin/env bash
# Scripted desktop run of the furniture workshop in a virtual display at 1280x720 (not part of CI: about two
# minutes). Runs of the game on prepared saves (first-play tutorial done, the processing chain open, money in the
# wallet), each carried on from the last one's save:
#   1. before the workshop's for-sale bench: its name and price under the cursor; E buys it;
#   2. a debarked log dropped before the trestle by the door, taken with E and thrown with a short E: it stays where
#      it lands;
#   3. a bundle of polished boards, taken and thrown the same way: it flies onto the trestle, into the slot;
#   4. a chair dropped with --spawn-carryable Furniture_Chair, taken with E: it is saved on the shoulder with its recipe;
#   5. the next run, behind the timber truck with the chair still on the shoulder: a short E throws it into the bed,
#      which pays the chair's 300.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it reads from the saves. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
root=${RUN_ROOT:-$root}
click_gap=0.5

# A save past the tutorial with the four processing stations open, the workshop's windows seen and 8000 in the
# wallet, or the save of an earlier run, with the player at x, z looking along yaw and pitch.
prepare() { # folder x z yaw pitch [from-folder]
    start_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet(8000), 'WoodProcessingStations': {
        'Stations': [{'StationId': s, 'IsOpened': True, 'UpgradeLevel': 0} for s in
                     ['station_debarking', 'station_rectangle_beam', 'station_board_production', 'station_board_polishing']],
        'IsFurnitureWorkshopAvailableTutorialCompleted': True, 'IsFurnitureWorkshopOpenTutorialCompleted': True}}" "${6:-}"
    stand "$1" "$2" -50 "$3" "$4" "$5"
}

workshop() { saved "$1" "[s['IsOpened'] for s in d['WoodProcessingStations']['Stations'] if s['StationId']=='station_furniture_workshop']"; }

start() { launch "$@"; settle 14; } # folder [args]

# Steps up to the item dropped before the player (looking down at it), takes it with E, looks up toward the trestle
# and throws it with a short E.
take_and_throw() { # label
    sleep 2.5
    key w "${step_in:-0.12}"; sleep 0.6
    key e; sleep 1.2
    shoot "$1 on the shoulder"
    key Up "${look_up:-0.15}"; sleep 0.8
    shoot "aiming $1 at the trestle"
    key e 0.08; sleep 2.5
    shoot "$1 thrown"
}

# The workshop stands at -40, -85 facing +z: its for-sale bench at -42.5, -80.7, the trestle by its door at -37.6, -80.9.
case "${ONLY:-all}" in all|1)
one="$root/1-buy"; prepare "$one" -42.5 -78.3 180 28
start "$one"
shoot "the workshop's name and price on its for-sale bench"
key e; sleep 1.5
shoot "the workshop bought: the trestle by the door, the workbench inside"
wait_autosave "$one"
stop_game
check "the workshop is open" "$(workshop "$one")" "[True]"
check "it cost 5000" "$(saved "$one" "d['Resources']['Resources']['Soft']")" "3000"
;; esac

case "${ONLY:-all}" in all|2)
two="$root/2-log"; prepare "$two" -37.6 -76.2 180 38 "$root/1-buy"
start "$two" --spawn-carryable Log_Pine_Middle_Debarked
take_and_throw "the debarked log"
wait_autosave "$two"
stop_game
check "the debarked log lies in the world" "$(saved_items "$two")" "4@None"
;; esac

case "${ONLY:-all}" in all|3)
three="$root/3-boards"; prepare "$three" -37.6 -76.2 180 38 "$root/2-log"
edit_save "$three" "d['Carryables']['Carryables'] = []" # the log cleared away
start "$three" --spawn-carryable Log_Oak_Boards_Polished_Bundle
take_and_throw "the polished boards"
sleep 1
shoot "the boards in the workshop's slot"
wait_autosave "$three"
stop_game
check "the boards lie in the workshop's slot" "$(saved_items "$three")" "26@station_furniture_workshop_input"
;; esac

case "${ONLY:-all}" in all|4)
four="$root/4-chair"; prepare "$four" -44 -76 0 34 "$root/3-boards"
start "$four" --spawn-carryable Furniture_Chair
sleep 2.5
key w 0.1; sleep 0.3
key Left 0.06; sleep 0.6
shoot "the dropped chair before the player"
key e; sleep 1.2
shoot "the chair on the shoulder"
wait_autosave "$four"
stop_game
check "the chair is carried with its recipe" \
    "$(saved "$four" "[(c['ContainerId'], (c.get('FurnitureData') or {}).get('RecipeId')) for c in d['Carryables']['Carryables'] if c['TemplateId']==27]")" \
    "[('PlayerShoulderStack', 'chair')]"
five="$root/5-sell"; prepare "$five" 72 -40 90 0 "$four"
start "$five"
shoot "after the restart: the chair still on the shoulder, behind the timber truck"
key e 0.08; sleep 3
shoot "the chair thrown into the bed"
wait_autosave "$five"
stop_game
check "the truck paid the chair's 300" "$(saved "$five" "d['Resources']['Resources']['Soft']")" "3300"
;; esac

summary
