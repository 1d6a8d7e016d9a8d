#!/usr/bin/env bash
# Scripted desktop run of the bridge in a virtual display at 1280x720 (not part of CI: about three minutes).
# Runs of the game on saves with the first-play tutorial done, the player at the bridge's south end over the river:
#   1. a debarked pine log on the shoulder, thrown with a short E into the drop area before the barrier: it arcs
#      onto the deck and the panel over the bridge head reads 1/8 (the save holds the unit);
#   2. a birch log thrown the same way stays where it lands and brings the thought "The bridge doesn't need this.";
#   3. at the bridge head, a carried log put onto the deck with E while looking at it (the action button offers Put);
#   4. E at the building station opens its window with the recipe lines and the rewarded help "…: +N"; the help's
#      stand-in advertisement watched to the end adds its units;
#   5. from a save one unit short, the last log thrown finishes the bridge; once the passage opens, W walks the
#      player across the river on the deck (the save places the player beyond the north end).
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the saves (each run waits for an autosave). Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
click_gap=0.5

# A save at the bridge: the first-play tutorial and the order truck's tips done, one item on the shoulder
# (a CarryableId number: 4 a middle debarked pine log, 10 a middle raw birch log) and the bridge's lines as given.
bridge_save() { # folder item x z yaw pitch [piles beams boards]
    write_save "$1" "{'Tutorial': past_tutorial, 'Analytics': {'Playtime': 300},
        'SpecialOrders': {'IsFirstSpecialOrderAvailableTutorialCompleted': True, 'IsFirstSpecialOrderAcceptedTutorialCompleted': True},
        'Carryables': {'Carryables': [{'Id': 'bridge-run-log', 'TemplateId': $2, 'State': 1, 'ContainerId': 'PlayerShoulderStack', 'SlotIndex': 0}]},
        'BridgeConstruction': {'BridgeId': 'main_bridge', 'RewardedProgressUsageCount': 0, 'RecipeLineProgress': [
            {'LineId': 'bridge_piles_pine_debarked', 'CurrentAmount': ${7:-0}},
            {'LineId': 'bridge_girders_pine_beams', 'CurrentAmount': ${8:-0}},
            {'LineId': 'bridge_deck_boards', 'CurrentAmount': ${9:-0}}]}}"
    stand "$1" "$3" 2.2 "$4" "$5" "$6"
}

saved_with="b = d['BridgeConstruction']; "
piles() { saved "$1" "b['RecipeLineProgress'][0]['CurrentAmount']"; } # folder
start() { launch "$1"; settle 14; } # folder

# 1. The throw into the drop area (the player 4 m before the barrier, looking down at the area).
throw="$root/throw"
bridge_save "$throw" 4 -10 42.2 0 22
start "$throw"
shoot "the panel over the bridge head and the drop area, a log on the shoulder"
key e 0.1; sleep 0.25
shoot "the thrown log arcing onto the deck"
sleep 1.5
look_drag 0 -140
shoot "the panel reads 1/8"
wait_autosave "$throw"
stop_game
check "the thrown log counts on the piles' line" "$(piles "$throw")" "1"
check "the thrown log is taken out of the game" "$(saved "$throw" "len(d['Carryables']['Carryables'])")" "0"

# 2. A birch log: refused, with the thought.
birch="$root/birch"
bridge_save "$birch" 10 -10 42.2 0 22
start "$birch"
key e 0.1; sleep 1.2
shoot "the birch log refused: the thought"
wait_autosave "$birch"
stop_game
check "the birch log counts nothing" "$(piles "$birch")" "0"
check "the birch log lies on the road" "$(saved "$birch" "[c['ContainerId'] for c in d['Carryables']['Carryables']]")" "[None]"

# 3. Put onto the deck, at the bridge head looking over the barrier.
put="$root/put"
bridge_save "$put" 4 -10.5 46.6 0 -8
start "$put"
shoot "Put offered while looking at the deck"
key e 0.1; sleep 0.2
shoot "the log set down on the deck"
sleep 1.2
wait_autosave "$put"
stop_game
check "the put log counts on the piles' line" "$(piles "$put")" "1"

# 4. The station's window and its rewarded help (the station stands on the west shoulder, facing the road).
station="$root/station"
bridge_save "$station" 4 -12.3 46.5 270 18 2
start "$station"
shoot "the building station offered"
key e 0.1; sleep 1
shoot "the bridge window: its lines and the rewarded help"
click 640 536  # the help, under the lines
sleep 1
shoot "the help's stand-in advertisement"
click 396 504  # "Watch to end"
sleep 2
shoot "the window after the help"
wait_autosave "$station"
stop_game
check "the help adds its units" "$(saved "$station" "b['RewardedProgressUsageCount'], b['RecipeLineProgress'][0]['CurrentAmount'] > 2")" "1 True"

# 5. The last unit, the finished bridge and the walk across.
finish="$root/finish"
bridge_save "$finish" 4 -10 42.2 0 22 7 6 6
start "$finish"
key e 0.1; sleep 0.6
look_drag 0 -140
shoot "the finished bridge with its effect"
sleep 2.5
press w; sleep 3
shoot "on the deck over the river"
sleep 5; release w
shoot "across the river"
wait_autosave "$finish"
stop_game
check "the bridge is finished" "$(saved "$finish" "b['IsCompleted']")" "True"
check "the player walked across to the north bank" "$(saved "$finish" "d['Location']['PositionZ'] > 72")" "True"

for folder in "$throw" "$birch" "$put" "$station" "$finish"; do no_errors "$folder/log.txt"; done

summary
exit "$failures"
