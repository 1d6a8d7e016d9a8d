#!/usr/bin/env bash
# Scripted desktop run of the hit feedback in a virtual display at 1280x720 (not part of CI: about two minutes).
# First run: with the key helper of tools/FellingTour (F5 stands at the nearest tree looking at its trunk, F6 hits it
# as an axe would, here 1 m up the trunk: HIT_HEIGHT; F4 stands at its foot and hits low again, where a cut fells) it hits a tree and shoots the chips flying and the tree shivering in a burst of
# screenshots, then chops on until the tree falls, cracks, creaks and lands. Second run, on a save with the chainsaw in
# the hands: F2 stands at a tree and the held action key (E) cuts while the screenshots show the running chain and
# the chips. Prints the screenshots and PASS or FAIL per check of the log. Needs xvfb, xdotool, python3 and dotnet.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/FellingTour
key_gap=0.05
export TOUR_HIT_HEIGHT="${HIT_HEIGHT:-1.0}"

start() { launch "$1"; settle 12 640 360; } # folder
stop() { key Escape; sleep 0.5; stop_game; }

# The axe's hits and a fall.
axe=$(mktemp -d)
start "$axe"
key F8
key F5
sleep 0.8
shoot "at the tree"
key F6
shoot "the hit: chips out of the cut, the tree shivers"
key F6
shoot "chips flying"
sleep 0.2
shoot "chips falling"
sleep 2
shoot "the chips lie at the foot"
key F4
sleep 0.5
for _ in $(seq 1 160); do
    [ "$(count '\[FellingTour\] felled')" -gt 0 ] && break
    key F6
    sleep 0.08
done
sleep 0.6
shoot "the tree falls"
sleep 6
shoot "the tree lies"
stop
check_count "a hit throws shavings" '\[FellingTour\] shavings alive [1-9]'
check_count "the tree shivers at a hit" 'sway velocity <-\?[0-9.]*[1-9][0-9.]*, '
check_count "the falling tree cracks" 'tree sounds at the fall.s start: crack=True'
check_count "the tree lands with its crash" 'tree sounds: crack=True landing=True'
no_errors "$log"

# The chainsaw.
saw=$(mktemp -d)
write_save "$saw" "{'Tutorial': past_tutorial, 'Tools': chainsaw_tools()}"
start "$saw"
key F2
sleep 1.5
shoot "the chainsaw idling in the hands"
chips_step() { # step
    if [ "$1" -eq 6 ]; then shoot "cutting: the chain runs and chips fly"; fi
    if [ "$1" -eq 7 ]; then shoot "cutting, a moment later"; fi
}
press e
sleep 0.8
lead_saw 16 1 chips_step
release e
sleep 1
shoot "the saw back at idle"
stop
check_count "the chainsaw idles" '\[FellingTour\] chainsaw Idle: idle 0.45'
check_count "the chainsaw roars, runs its chain and throws chips" '\[FellingTour\] chainsaw Cutting: idle 0.00 cutting 0.85 chain scroll 1 chips [1-9]'
no_errors "$log"
echo "logs: $axe/log.txt $saw/log.txt"
summary
exit $((failures > 0))
