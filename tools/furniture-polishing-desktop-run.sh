#!/usr/bin/env bash
# Scripted desktop run of the finishes and the polish at the workbench, through tools/WorkshopTour, in a virtual
# display at 1280x720 (not part of CI: about a minute). The save: the first-play tutorial done, the processing chain
# and the workshop open, a bundle of pine polished boards in the workshop's slot, the player before the hall's door.
#   1. W walks in to the workbench, E opens the crafting window, a click on the chair's Make button starts it;
#   2. F5 (the tour's key) sets every part in its place at once (tools/furniture-crafting-desktop-run.sh drags them);
#   3. the finishes under the piece: a click on honey, then Next;
#   4. polishing: the left button held and dragged across the seat lays the polish on along the stroke only (two
#      pictures before and after it compared); F6 logs the session's polish; Continue goes on to the stamp.
# STROKE_Y, STROKE_X0 and STROKE_X1 move the stroke. Screenshots (F12) land in the run's screenshots/; the script
# prints their paths, and PASS or FAIL for the checks. Needs xvfb, xdotool, ImageMagick, python3 and dotnet. Exits 0
# only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/WorkshopTour
root=${RUN_ROOT:-$root}
click_gap=0.6

run="$root/polishing"
workshop_save "$run"
launch "$run"
settle 14

key w 0.9
sleep 1
open_crafting_window
shoot "the recipe list"
click 880 235 1.0
sleep 2
key F5
sleep 2
shoot "the finishes under the piece: one button per finish, the natural one marked"
click 470 510 1.0
shoot "honey picked: the piece wears it at once, its button marked"
click 640 650 1.5

# The hint finger is gone after 2.25 s.
sleep 2.5
before=$(grab_screen polish-before)
shoot "polishing: the piece all matte"
stroke_y=${STROKE_Y:-333}; stroke_x0=${STROKE_X0:-765}; stroke_x1=${STROKE_X1:-865}
point "$stroke_x0" "$stroke_y"; sleep 0.3; xdotool mousedown 1; sleep 0.1
for k in $(seq 0 20); do point $(( stroke_x0 + (stroke_x1 - stroke_x0) * k / 20 )) "$stroke_y"; sleep 0.05; done
xdotool mouseup 1; sleep 0.6
point 1000 160; sleep 0.5
after=$(grab_screen polish-after)
shoot "half polished: the polish along the stroke only"
# Pixels that changed along the stroke (a band of 30 px round it) and away from it (the rest of the picture but the
# hint at the top and the buttons at the bottom).
read -r along away < <(python3 - "$before" "$after" "$stroke_x0" "$stroke_x1" "$stroke_y" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import load
w, h, a = load(sys.argv[1])
_, _, b = load(sys.argv[2])
x0, x1, y = int(sys.argv[3]), int(sys.argv[4]), int(sys.argv[5])
along = away = 0
for py in range(130, h - 130):
    for px in range(0, w, 2):
        i = (py * w + px) * 3
        if sum(abs(a[i + k] - b[i + k]) for k in range(3)) < 40:
            continue
        if x0 - 30 <= px <= x1 + 30 and abs(py - y) <= 30:
            along += 1
        else:
            away += 1
print(along, away)
PY
)
echo "polish: $along pixels changed along the stroke, $away away from it"
key F6
sleep 0.5
click 640 650 1.0
shoot "after Continue"
stop_game

check "the assembly was set at once" "$(count '\[WorkshopTour\] assembly completed at once')" "1"
check "the session holds honey and the polish" "$(grep -o '\[WorkshopTour\] stage Polishing, materials honey, polished True' "$log" | head -1)" \
    "[WorkshopTour] stage Polishing, materials honey, polished True"
grep -o '\[WorkshopTour\] stage.*' "$log" | head -1
check "the polish shows along the stroke" "$([ "${along:-0}" -gt 150 ] && echo yes)" "yes"
check "nothing changed away from the stroke" "$([ "${away:-1}" -lt 60 ] && echo yes)" "yes"
no_errors "$log"
summary
