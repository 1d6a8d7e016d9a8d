#!/usr/bin/env bash
# Scripted desktop run of the game services in a virtual display at 1280x720 (not part of CI: about two minutes).
# It starts the game with the key helper of tools/FellingTour under Xvfb and, with injected keys and clicks:
#   1. on a save past the first-play tutorial, waits for the sign-in the game starts 3 s after start (the local
#      stand-in logs it), stands at the nearest tree (F5) and chops it (F6, an axe-like hit each) until it falls, then
#      the next one: the second felled tree unlocks FellTrees2, which the stand-in keeps in game-services.json;
#   2. opens the pause menu (Esc) and clicks its achievements button: the stand-in's list shows FellTrees2;
#   3. restarts on the save with ten minutes of play and nine felled trees counted, presses J, the key of the HUD's
#      axe leaderboard button (the player's score was sent right after sign-in): the stand-in's board shows the score;
#   4. fells one more tree, the tenth: the stand-in shows its review.
# The screenshots are whole-screen grabs (the stand-in's screens included); the script prints their paths and PASS
# or FAIL per check. Needs xvfb, xdotool, imagemagick or x11-apps, python3 and dotnet. Exits 0 only when all pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/FellingTour
data=$root
key_gap=0.2
services="$data/game-services.json"
achievement_id() { python3 -c "import json, sys; print(next(e['Id'] for e in json.load(open(sys.argv[1]))['GoogleIds'] if e['Name'] == sys.argv[2]))" \
    src/Game/Data/Config/Achievements/GameplayAchievementIds.json "$1"; }

# Stands at the nearest standing tree and chops it until the log counts that many felled trees.
fell() { # felled-count
    key F5
    sleep 0.5
    key_until F6 '\[FellingTour\] felled' "$1" 150
    sleep 5
}

write_save "$data" "{'Tutorial': past_tutorial}"
frames=40000 launch "$data"
settle 8 640 120
wait_log '\[GameServices\] Signed in\.' 1 20
check_count "the game signs in to the game services after start" '\[GameServices\] Signed in\.'

fell 1
fell 2
check_count "two trees are felled" '\[FellingTour\] felled' 2
fell_trees_2=$(achievement_id FellTrees2)
if grep -q "\"$fell_trees_2\"" "$services" 2>/dev/null; then echo "PASS: FellTrees2 reached the stand-in ($services)"; else echo "FAIL: FellTrees2 is not in $services"; failures=$((failures + 1)); fi

# The pause menu's achievements button (bottom row of the menu) opens the stand-in's list.
key Escape
sleep 1
click 560 616
sleep 0.6
achievements=$(grab_screen achievements)
click 640 504
sleep 0.3
key Escape
wait_autosave "$data"
stop_game

# Ten minutes of play and nine trees so far: the tenth asks for the review.
edit_save "$data" "d['Analytics']['Playtime'] = 600; d['Analytics']['TreesFelledCount'] = 9"
check "the saved axe board score is 2" "$(saved "$data" "d['Leaderboards']['AxeTreesFelledCount']")" 2
frames=40000 launch "$data"
settle 8 640 120
wait_log '\[GameServices\] Signed in\.' 1 20
sleep 1
before_board=$(grab_screen before-board)
key j
sleep 0.6
board=$(grab_screen board)
click 640 504
sleep 0.3
fell 1
sleep 0.5
review=$(grab_screen review)
reviews=$(python3 -c "import json, sys; print(json.load(open(sys.argv[1])).get('reviewsLaunched', 0))" "$services" 2>/dev/null)
check "the tenth felled tree after ten minutes launches one review" "$reviews" 1
click 762 504

no_errors "$log"
echo "screenshots: achievements $achievements, before the board $before_board, board $board, review $review"
echo "log: $log"
exit $((failures > 0))
