#!/usr/bin/env bash
# Scripted desktop run of branches and the tree save in a virtual display at 1280x720 (not part of CI: about three
# minutes). With the key helpers of tools/FellingTour and injected keys:
#   1. plays without the first-play tutorial, fells the nearest tree (F5, F6 ...): branches snap off as it lands; notches the
#      next tree with a few hits; breaks every joint of the felled tree (7), stands at a freed log that a branch still
#      holds (8) and tries to take it (E): refused, with the player's thought; looks at the branch (9) and breaks it
#      (E), then takes the log (8, E) and waits for the autosave;
#   2. starts the game again on the same data folder: the felled tree lies where it lay, the broken branches stay off,
#      the notched tree keeps its notch and the taken log is back on the shoulder.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per check
# of the log. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/FellingTour
data=$root
key_hold=0.25
key_gap=0.3

start() { # frames
    frames=$1 launch "$data" --tutorial off
    # The game scene has applied the save once the trees say so (the log starts anew with each run).
    wait_log '\[BranchTour\] trees restored' 1 60
    sleep 2
    focus
    point 640 120
}

shoot() { new_screenshot 20; }

# First run.
start 12000
key F5
sleep 0.5
for _ in $(seq 1 200); do
    [ "$(count '\[FellingTour\] felled')" -gt 0 ] && break
    if [ "$(count 'pushable=True')" -gt 0 ]; then key f; sleep 0.3; fi
    key F6
done
sleep 0.5
landing=$(shoot)
sleep 5
lying=$(shoot)
key F5
sleep 0.4
for _ in $(seq 1 4); do key F6; done
notched=$(shoot)
key 7
sleep 2
key 8
sleep 0.8
held=$(shoot)
key e
sleep 0.4
refused=$(shoot)
key 9
sleep 0.8
branch=$(shoot)
key e
sleep 0.8
broken=$(shoot)
# The broken branch lies a few seconds, sinks and is gone.
sleep 8
key 8
sleep 0.8
key e
sleep 1
key 0
taken=$(shoot)
# The autosave runs every 10 s; then the game is closed.
sleep 14
first_log=$(cp "$log" "$data/log-first.txt"; echo "$data/log-first.txt")
stop_game

# Second run on the same folder.
start 100000
sleep 1
restored=$(shoot)
key 0
key F5
sleep 0.8
notched_again=$(shoot)
stop_game

check_count "a tree is felled" '\[FellingTour\] felled' 1 "$first_log"
check_count "branches snap off as the tree lands" '\[BranchTour\] branch Branch_[0-9]* broken (Broken)' 1 "$first_log"
check_count "a freed log is held by its branch" '\[BranchTour\] beside held log .* blocked=True' 1 "$first_log"
check_count "taking the held log is refused with the thought" '\[BranchTour\] thought OnCantCarryWithBranches' 1 "$first_log"
check_count "the player looks at the branch" '\[BranchTour\] looking at branch' 1 "$first_log"
check_count "after the restart the felled tree is restored" '\[BranchTour\] trees restored: [1-9][0-9]* records, felled Tree_' 1 "$log"
check_count "broken branches stay off after the restart" '\[BranchTour\] trees restored: .*branches shown 0' 1 "$log"
check_count "the freed log is taken onto the shoulder" '\[BranchTour\] on the shoulder 1' 1 "$first_log"
check_count "after the restart the taken log is on the shoulder again" '\[BranchTour\] on the shoulder 1' 1 "$log"
if grep -q "Exception" "$log"; then echo "FAIL: exceptions in the log"; failures=$((failures + 1)); fi
echo "screenshots: landing $landing, lying $lying, notched $notched, held $held, refused $refused, branch $branch, broken $broken,"
echo "  taken $taken, restored $restored, notched again $notched_again"
echo "log: $log"
exit $((failures > 0))
