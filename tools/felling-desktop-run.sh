#!/usr/bin/env bash
# Scripted desktop run of tree felling in a virtual display at 1280x720 (not part of CI: about a minute).
# It starts the game with the key helper of tools/FellingTour under Xvfb and, with injected keys:
#   1. marks the tutorial done (F8), stands at the nearest tree (F5) and chops it (F6, an axe-like hit each) until the
#      push button shows; clicks it (the player thinks it won't budge yet), chops deeper and presses the push key (F):
#      the tree falls away from the player;
#   2. stands at the next tree and chops it through: it cracks at the notch, falls, lands and lies still.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per
# check of the log. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/FellingTour
data=$root
key_gap=0.2

frames=9000 launch "$data"
settle 10 640 120

shoot() { new_screenshot 20; }

key F8
key F5
sleep 0.5
standing=$(shoot)
key_until F6 '\[FellingTour\] pushable' 1 80
sleep 0.6
pushable=$(shoot)
click 1070 320
sleep 0.3
notyet=$(shoot)
progress() { grep "hit Tree" "$log" | tail -1 | sed -E 's/.*progress=([0-9.]+).*/\1/'; }
for _ in $(seq 1 90); do
    awk -v p="$(progress)" 'BEGIN { exit !(p >= 0.92) }' && break
    key F6
done
key f
sleep 0.5
pushfall=$(shoot)
sleep 4
pushlying=$(shoot)

key F5
sleep 0.5
key_until F6 '\[FellingTour\] felled' 2 120
sleep 0.4
falling=$(shoot)
sleep 5
lying=$(shoot)
key s
sleep 0.1

check_count "the nearly cut tree offers the push" '\[FellingTour\] pushable'
check_count "a push before the cut is deep enough sways the tree" 'Failed push reaction'
check_count "the push button pushes the tree" '\[FellingTour\] pushed'
check_count "both trees are felled" '\[FellingTour\] felled' 2
check_count "both trunks split into stump and upper part" 'Felled state built successfully' 2
check_count "a trunk hits the ground" '\[FellingTour\] ground impact'
check_count "both trunks come to rest" '\[FellingTour\] lies still' 2
if grep -q "Exception" "$log"; then echo "FAIL: exceptions in the log"; failures=$((failures + 1)); fi
echo "screenshots: standing $standing, push offered $pushable, not yet $notyet, push fall $pushfall, $pushlying, falling $falling, lying $lying"
echo "log: $log"
exit $((failures > 0))
