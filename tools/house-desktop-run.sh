#!/usr/bin/env bash
# Scripted desktop run of the house at its plot in a virtual display at 1280x720 (not part of CI: about four
# minutes). Runs of the game on prepared saves (first-play tutorial done), driven with injected keys and clicks:
#   1. the house still locked, the debarking station open and the beam station not: the sign by the road lists the
#      two stations, the first struck out; the plot is empty and the station hidden;
#   2. both stations open at 590 s of play: once 600 s are reached the house is marked ready and unlocked at the
#      next refresh; the introduction window shows, its got-it brings the pointer to the station, walking up to
#      it (4 m) brings the window of the building actions, whose got-it completes the house tutorial;
#   3. E at the station opens the house window: the foundation's lines with their amounts, the price button and
#      the rewarded help's caption; the price paid finishes the foundation;
#   4. the foundation one oak beam short, the beam on the shoulder, thrown with a short E onto the plot: the
#      foundation's finished model and its effect at once, the stage-completed window 1.5 s later;
#   5. the walls and then the roof current with part of their wood: their previews and pieces and panels;
#   6. the walls standing, the player before the door: walking into it swings it open;
#   7. the whole house built.
# Screenshots (F12) land in each run's screenshots/ (the tutorial's and the house's windows are taken from the
# screen); the script prints their paths, and PASS or FAIL for the checks it reads from the saves. Needs xvfb,
# xdotool, python3 and dotnet (ImageMagick's import for the windows' pictures). Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
click_gap=0.6

foundation() { echo "{'StageId': 'house_foundation', 'RecipeLineProgress': [
    {'LineId': 'House_Stage_1_Foundation.01.Pine.AnySize.DebarkedLog.6', 'CurrentAmount': $1},
    {'LineId': 'House_Stage_1_Foundation.02.Oak.AnySize.RectBeam.4', 'CurrentAmount': $2}], 'IsCompleted': $3, 'IsRewardClaimed': $3}"; }
walls() { echo "{'StageId': 'house_walls', 'RecipeLineProgress': [
    {'LineId': 'House_Stage_2_Walls.01.Pine.AnySize.RectBeam.8', 'CurrentAmount': $1},
    {'LineId': 'House_Stage_2_Walls.02.Birch.AnySize.BoardsBundle.4', 'CurrentAmount': $2}], 'IsCompleted': $3, 'IsRewardClaimed': $3}"; }
roof() { echo "{'StageId': 'house_roof', 'RecipeLineProgress': [
    {'LineId': 'House_Stage_3_Roof.01.Spruce.AnySize.BoardsBundle.6', 'CurrentAmount': $1},
    {'LineId': 'House_Stage_3_Roof.02.AnyWoodType.AnySize.PolishedBoards.3', 'CurrentAmount': $2}], 'IsCompleted': $3, 'IsRewardClaimed': $3}"; }

# The opened stations as a python list of station ids.
stations() { echo "{'Stations': [{'StationId': s, 'IsOpened': True, 'UpgradeLevel': 0} for s in $1]}"; }

# A save: the house record (python), the play time, the stations and, optionally, the carryables on the shoulder.
house_save() { # folder house playtime stations [carried template id]
    local carried="[]"
    [ -n "${5:-}" ] && carried="[{'Id': 'house-run-log', 'TemplateId': $5, 'State': 1, 'ContainerId': 'PlayerShoulderStack', 'SlotIndex': 0}]"
    write_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet(5000), 'Analytics': {'Playtime': $3},
        'SpecialOrders': {'IsFirstSpecialOrderAvailableTutorialCompleted': True, 'IsFirstSpecialOrderAcceptedTutorialCompleted': True},
        'WoodProcessingStations': $(stations "$4"), 'Carryables': {'Carryables': $carried},
        'HouseConstruction': $2}"
}
unlocked() { # current-stage stages
    echo "{'IsUnlocked': True, 'IsTutorialCompleted': True, 'TutorialStep': 3, 'CurrentStageId': '$1', 'StageProgress': [$2]}"
}
both="['station_debarking', 'station_rectangle_beam']"
# Launches the game on a folder and waits until it answers: its first screenshot (F12) is written.
start() { launch "$1"; settle 14; new_screenshot 150 >/dev/null; sleep 0.5; }
saved_with="h = d['HouseConstruction']; "

# Pictures are taken from the screen (a loaded machine drops short key presses such as F12's).
shoot() { echo "screen ($1): $(grab_screen shot)"; }

# Waits up to 30 s for a python condition over the save to hold.
wait_saved() { # folder condition
    for _ in $(seq 1 120); do [ "$(saved "$1" "$2")" = "True" ] && return 0; sleep 0.25; done
    return 1
}

# 1. Locked: the sign and the empty plot.
locked="$root/1-locked"
house_save "$locked" "{'IsUnlocked': False}" 100 "['station_debarking']"
stand "$locked" -45.5 2 -52.5 330 2
start "$locked"
shoot "the unlock sign, the debarking station struck out"
look_drag -330 0
shoot "the empty plot, the station hidden"
wait_autosave "$locked"
stop_game
check "the house stays locked with one station open" "$(saved "$locked" "h['IsUnlocked'], h['IsReadyToUnlock']")" "False False"

# 2. The unlock at 600 s of play and the house tutorial.
tutorial="$root/2-tutorial"
house_save "$tutorial" "{'IsUnlocked': False}" 590 "$both"
stand "$tutorial" -39 2 -50.4 270 5
start "$tutorial"
wait_saved "$tutorial" "h['IsUnlocked']"
sleep 1.5
echo "screen (the introduction window): $(grab_screen intro)"
click 640 458   # got it
sleep 1
shoot "the pointer at the station"
press w; wait_saved "$tutorial" "h['TutorialStep'] == 2"; release w; sleep 1.5
echo "screen (the building-actions window): $(grab_screen actions)"
sleep 1
click 640 458   # got it
sleep 1
wait_autosave "$tutorial"
stop_game
check "600 s of play and both stations unlock the house and the tutorial runs to its end" \
    "$(saved "$tutorial" "h['IsUnlocked'], h['IsReadyToUnlock'], h['IsTutorialCompleted'], h['TutorialStep']")" "True False True 3"

# 3. The station's window, and the stage bought.
desk="$root/3-window"
house_save "$desk" "$(unlocked house_foundation "$(foundation 5 2 False)")" 2000 "$both"
stand "$desk" -50.3 2 -50.2 270 18
start "$desk"
shoot "the house station offered"
key e 0.2; sleep 3
shoot "the house window"
click 470 552   # the price button
sleep 3
shoot "after paying: the stage-completed window"
wait_autosave "$desk"
stop_game
check "the paid completion finishes the foundation and costs money" \
    "$(saved "$desk" "[s['IsCompleted'] for s in h['StageProgress'] if s['StageId'] == 'house_foundation'], d['Resources']['Resources']['Soft'] < 5000")" "[True] True"

# 4. The last beam thrown onto the plot.
throw="$root/4-throw"
house_save "$throw" "$(unlocked house_foundation "$(foundation 6 3 False)")" 2000 "$both" 24
stand "$throw" -50.5 2 -55 270 15
start "$throw"
shoot "the foundation one beam short, the beam on the shoulder"
# A loaded machine may drop the short press: throw again while the beam is still on the shoulder.
for _ in 1 2 3; do
    key e 0.2
    wait_saved "$throw" "[s['IsCompleted'] for s in h['StageProgress'] if s['StageId'] == 'house_foundation'] == [True]" && break
done
shoot "the foundation finished: its model and effect"
sleep 2
shoot "1.5 s later: the stage-completed window"
wait_autosave "$throw"
stop_game
check "the thrown beam completes the foundation and its reward waits" \
    "$(saved "$throw" "[(s['IsCompleted'], s['IsRewardClaimed']) for s in h['StageProgress'] if s['StageId'] == 'house_foundation']")" "[(True, False)]"

# 5. The walls and the roof being built.
building="$root/5-walls"
house_save "$building" "$(unlocked house_walls "$(foundation 6 4 True), $(walls 5 1 False)")" 2000 "$both"
stand "$building" -46 2 -53 250 12
start "$building"
shoot "the walls being built"
stop_game
roofing="$root/5-roof"
house_save "$roofing" "$(unlocked house_roof "$(foundation 6 4 True), $(walls 8 4 True), $(roof 4 1 False)")" 2000 "$both"
stand "$roofing" -44 2 -53 250 2
start "$roofing"
shoot "the roof being built"
stop_game

# 6. The door, walked into.
door="$root/6-door"
house_save "$door" "$(unlocked house_roof "$(foundation 6 4 True), $(walls 8 4 True), $(roof 0 0 False)")" 2000 "$both"
stand "$door" -50.6 2 -55 270 8
start "$door"
shoot "before the door"
press w; sleep 1.5
shoot "walking into the door"
sleep 2.5
shoot "the door swung open, the player inside"
release w
stop_game

# 7. The house built.
built="$root/7-built"
house_save "$built" "{'IsUnlocked': True, 'IsTutorialCompleted': True, 'TutorialStep': 3, 'CurrentStageId': '', 'IsHouseCompleted': True,
    'StageProgress': [$(foundation 6 4 True), $(walls 8 4 True), $(roof 6 3 True)]}" 2000 "$both"
stand "$built" -43 2 -51 245 4
start "$built"
shoot "the whole house"
stop_game

for folder in "$locked" "$tutorial" "$desk" "$throw" "$building" "$roofing" "$door" "$built"; do no_errors "$folder/log.txt"; done
summary
