#!/usr/bin/env bash
# Scripted desktop run of the forests' respawn and the single-tree regrow in a virtual display at 1280x720 (not part
# of CI: about two minutes). With the key helpers of tools/FellingTour and injected keys and clicks:
#   1. on a save with the first-play tutorial done, harvests every tree of the nearest forest (1): half a second later the
#      game saves and the respawn window asks; a click on its button respawns that forest, the scene reloads and
#      the forest stands again;
#   2. harvests the nearest standing tree alone and looks at its stump (2): the glowing regrow point offers
#      "Regrow" for an advertisement; the action button opens the stand-in advertisement, "Watch to end" pays, the confirmation
#      window asks, its button reloads the scene and the tree stands again.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per check
# of the log and the save. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
build_game
desktop=$exe
begin_run tools/FellingTour
data=$root
key_gap=0.2

shoot() { new_screenshot 20; }
check() { if wait_log "$2" "${3:-1}" "${4:-1}"; then echo "PASS: $1"; else echo "FAIL: $1"; failures=$((failures + 1)); fi; } # name pattern [lines] [seconds]

# A first short run without the tutorial makes the save, with the first-play tutorial marked done.
(cd "$data" && dotnet "$OLDPWD/$desktop" --frames 300 --tutorial off --data-dir "$data") >>"$data/stdout.txt" 2>&1
edit_save "$data" "d['Tutorial']['IsTutorialCompleted'] = True" || { echo "FAIL: no save to prepare"; exit 1; }
rm -f "$data/log.txt"
frames=14000 launch "$data"
wait_log '\[ForestTour\] trees restored' 1 60 || { echo "FAIL: the game scene did not start"; exit 1; }
settle 2 640 120

# 1. The forest's respawn.
if [ -z "${ONLY_REGROW:-}" ]; then
key 1
check "the forest is harvested" '\[ForestTour\] harvested Forest_.*ready=True' 1 5
check "half a second later the forest is reported ready" '\[ForestTour\] ready to respawn' 1 3
sleep 1.4
echo "respawn window: $(shoot)"
click 640 458
check "the window's button starts the respawn of the forest it showed" '\[ForestTour\] respawn started' 1 3
check "the scene reloads" '\[ForestTour\] trees restored' 2 30
check "  ... with the forest standing again" '\[ForestTour\] trees restored: 0 records, harvested 0' 1 5
sleep 2
echo "forest standing again: $(shoot)"
fi

# 2. One tree's regrow for an advertisement.
key 2
check "a single tree is harvested" '\[ForestTour\] harvested Tree_.* alone'
sleep 1.5
echo "regrow point: $(shoot)"
click 1070 498      # the action button, offering "Regrow"
check "the action button asks for the advertisement" 'regrow Tree_.*: RequestingReward' 1 3
sleep 1
echo "advertisement: $(shoot)"
click 396 504
check "watching it to the end records the regrow and opens the confirmation" 'regrow Tree_.*: WaitingForConfirmation' 1 5
sleep 1.4
echo "confirmation window: $(shoot)"
if [ "$(saved "$data" "bool(d['TreeRegrow']['HasPendingRegrow'] and d['TreeRegrow']['PendingTreeId'])")" = True ]
then echo "PASS: the save holds the pending regrow"; else echo "FAIL: the save holds the pending regrow"; failures=$((failures + 1)); fi
click 640 458
check "the confirmation reloads the scene" 'regrow Tree_.*: Reloading' 1 5
check "  ... and the tree stands again" '\[ForestTour\] trees restored: 0 records, harvested 0' 3 30
sleep 2
echo "tree standing again: $(shoot)"
if [ "$(saved "$data" "not d['TreeRegrow']['HasPendingRegrow'] and not d['Trees']['Trees']")" = True ]
then echo "PASS: the save has no pending regrow and no tree records"; else echo "FAIL: the save after the regrow"; failures=$((failures + 1)); fi
no_errors "$log"

echo "log: $log"
summary
[ "$failures" -eq 0 ]
