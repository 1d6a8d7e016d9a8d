#!/usr/bin/env bash
# Scripted desktop run of a chainsaw cut in a virtual display at 1280x720 (not part of CI: about a minute).
# One run of the game with the key helper of tools/FellingTour on a prepared save: the first-play tutorial done, the
# chainsaw owned (level 0 unless SAW_LEVEL says otherwise) with a full tank and in the hands. F2 stands the player 1.3 m from the nearest tree looking at the foot
# of its trunk (0.2 m above the ground), and the held action key (E) cuts: the saw moves to the
# trunk, cuts across and the tree falls.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per check
# of the log and the save. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/FellingTour
data=$root
key_gap=0.2

write_save "$data" "{'Tutorial': past_tutorial, 'Tools': chainsaw_tools(level=int('${SAW_LEVEL:-0}'))}"

launch "$data"
settle 12 640 360

felled() { grep -q "\[FellingTour\] felled" "$log" 2>/dev/null; }

# After each step of the first pass a look across the cut; a felled tree ends the pass.
cut_step() { # step
    if [ "$pass" -eq 1 ] && [ "$1" -eq 12 ]; then shoot "cutting across"; fi
    ! felled
}

key F2
sleep 1.3
shoot "the chainsaw in the hands at the tree"
# A pass: hold E on the foot of the trunk and steer the view slowly to the right across it (a drag on the free screen
# looks), as a player leads the saw; release, stand again and start the next pass at the left edge. A tree falls when
# its cut goes deep all round, so it takes a few passes.
for pass in $(seq 1 "${PASSES:-4}"); do
    key F11
    press e
    sleep 0.6
    key F11
    shoot "pass $pass: the saw on the trunk"
    lead_saw "${STEER_STEPS:-40}" "${STEER_PIXELS:-1}" cut_step
    release e
    felled && break
    sleep 1
    key F2
    sleep 1.3
done
sleep 1.5
shoot "the tree falls"
sleep 3
shoot "the tree lies"
key Escape
sleep 0.5
stop_game

if felled; then
    echo "PASS: the chainsaw cut felled the tree"
else
    echo "FAIL: no tree felled (log: $log)"; failures=$((failures + 1))
fi
no_errors "$log"

summary
