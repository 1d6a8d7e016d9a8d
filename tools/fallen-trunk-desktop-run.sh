#!/usr/bin/env bash
# Scripted desktop run of a lying trunk in a virtual display at 1280x720 (not part of CI: about a minute and a half).
# It starts the game with the key helper of tools/FellingTour under Xvfb and, with injected keys:
#   1. on a save past the first-play tutorial, stands at the nearest tree (F5) and chops it (F6) until it falls and lies still;
#   2. breaks with E, one by one, the branches the landing left on the trunk (3 looks at the nearest), as a player must
#      before a freed log can settle and be taken, and waits until the broken ones have sunk away;
#   3. stands beside the lying trunk's nearest joint, looking at its cut marks (F7), and swings the axe at it with E
#      (the real swing: the blade turned and alternating) until the joint splits and the freed end log drops;
#   4. stands beside the freed log once it rests (F9) and takes it onto the shoulder with E.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per check
# of the log. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/FellingTour
data=$root
key_gap=0.2

# A save of a player past the first-play tutorial, so the action button swings the axe.
write_save "$data" "{'Tutorial': past_tutorial}"

frames=12000 launch "$data"
settle 10 640 120

shoot() { new_screenshot 20; }

key F5
sleep 0.5
key_until F6 '\[FellingTour\] felled' 1 150
for _ in $(seq 1 60); do
    [ "$(count '\[FellingTour\] lies still')" -gt 0 ] && break
    sleep 0.25
done
lying=$(shoot)

# The branches still on the trunk: look at the nearest (3) and break it with E until none is left.
branch=""
for _ in $(seq 1 12); do
    looks=$(count '\[BranchTour\] looking at branch .* left on the lying trunk')
    key 3
    sleep 0.8
    [ "$(count '\[BranchTour\] no branch left on the lying trunk')" -gt 0 ] && break
    [ "$(count '\[BranchTour\] looking at branch .* left on the lying trunk')" -gt "$looks" ] || continue
    [ -n "$branch" ] || branch=$(shoot)
    broken=$(count '\[BranchTour\] branch .* broken')
    key e
    for _ in $(seq 1 8); do
        [ "$(count '\[BranchTour\] branch .* broken')" -gt "$broken" ] && break
        sleep 0.25
    done
done
# The broken ones lie a few seconds, then sink and are gone (a crown lying by the top joint would fill the view).
for _ in $(seq 1 20); do
    [ "$(count '\[BranchTour\] no branch left on the lying trunk, 0 broken still lying')" -gt 0 ] && break
    sleep 0.8
    key 3
done
cleared=$(shoot)

key F7
sleep 0.8
joint=$(shoot)
for _ in $(seq 1 30); do
    [ "$(count '\[FellingTour\] joint broken')" -gt 0 ] && break
    key e
    sleep 0.9
    key F10
done
sleep 0.3
split=$(shoot)
sleep 3
dropped=$(shoot)

# F9 stands beside the freed log once it has come to rest.
for _ in $(seq 1 30); do
    key F9
    [ "$(count '\[FellingTour\] at freed log')" -gt 0 ] && break
    sleep 0.5
done
sleep 1.2
freed=$(shoot)
key e
sleep 1.5
shoulder=$(shoot)
key s
sleep 0.1

check_count "the tree is felled" '\[FellingTour\] felled'
check_count "the trunk comes to rest" '\[FellingTour\] lies still'
check_count "E breaks every branch left on the lying trunk" '\[BranchTour\] no branch left on the lying trunk'
check_count "the broken branches sink away" '\[BranchTour\] no branch left on the lying trunk, 0 broken still lying'
check_count "the player stands at a lying joint" '\[FellingTour\] at joint'
check_count "the axe's swings hit the joint" '\[FellingTour\] joint hit'
check_count "the joint splits" '\[FellingTour\] joint broken'
check_count "a log is freed from the trunk" '\[FellingTour\] log Log_.* Transferred'
check_count "the player stands at the freed log" '\[FellingTour\] at freed log'
check_count "E takes the freed log onto the shoulder" '\[FellingTour\] shoulder holds 1: Log_'
if grep -q "Exception" "$log"; then echo "FAIL: exceptions in the log"; failures=$((failures + 1)); fi
echo "joint hits: $(count '\[FellingTour\] joint hit'), branches aimed at: $(count '\[BranchTour\] looking at branch .* left on the lying trunk')"
echo "screenshots: lying $lying, at a branch ${branch:-none}, branches cleared $cleared, at the joint $joint, split $split, dropped $dropped, at the freed log $freed, on the shoulder $shoulder"
echo "log: $log"
exit $((failures > 0))
