#!/usr/bin/env bash
# Scripted desktop run of a chair made and stamped at the workbench and placed in the workshop hall, in a virtual
# display at 1280x720 (not part of CI: a few minutes). The save: the first-play tutorial done, the processing chain and
# the workshop open, a bundle of pine polished boards in the workshop's slot, the player on the yard before the door.
#   1. W walks the player in by short steps until the bench offers the crafting; E opens the window; Make on the chair;
#   2. F5 (tools/WorkshopTour's key) sets the parts in their places at once (tools/furniture-crafting-desktop-run.sh
#      drags them);
#   3. a material is clicked and Next pressed; the left mouse rubs the polish onto the seat; Continue;
#   4. the stamp: a click in the text box, the old text rubbed out, a signature typed, a click on the seat puts the
#      stamp there, > picks the next mark; Continue, and Done flies the chair out to the floor before the bench;
#   5. E takes the chair, looking down shows its ghost, holding R turns it, E places it; the game is saved and quit;
#   6. a second run on that save: the placed chair still shows its stamp;
#   7. (also alone, with SKIP_BENCH=1) a stamped chair lying in the hall on a prepared save is taken, placed and shown
#      again after a restart.
# Screenshots (F12) land in the run's screenshots/; the script prints their paths, and PASS or FAIL for the checks.
# Needs xvfb, xdotool, ImageMagick, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/WorkshopTour
root=${RUN_ROOT:-$root}
click_gap=0.6

run="$root/crafting"
if [ -z "${SKIP_BENCH:-}" ]; then
workshop_save "$run"
launch "$run" ${LAUNCH_EXTRA:-}
settle 14

shoot "before the workshop's door"
# Walks in by short steps until the interaction button offers the crafting (its caption shows white).
offered() { python3 - "$1" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import reader
w, h, at = reader(sys.argv[1])
white = sum(1 for x in range(990, 1150, 2) for y in range(485, 512, 2) if min(at(x, y)) > 225)
print("offered" if white > 15 else "none")
PY
}
key w 0.6
for step in 1 2 3 4 5 6 7 8; do
    sleep 1
    picture=$(grab_screen offer); state=$(offered "$picture"); rm -f "$picture"
    echo "step $step: $state"
    [ "$state" = offered ] && break
    key w 0.12
done
shoot "at the workbench: its cursor text"
# A click held long enough to be seen by a game that draws few frames on a busy machine.
hold_click() { # x y [pause after]
    point "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.5; xdotool mouseup 1
    sleep "${3:-0.8}"
}

# The crafting window's hint panel stands dark at the top middle of the screen.
window_open() { python3 - "$1" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import reader
w, h, at = reader(sys.argv[1])
r, g, b = at(640, 60)
print("open" if max(r, g, b) < 60 else "closed")
PY
}
for try in 1 2 3; do
    key e 0.4; sleep 2
    picture=$(grab_screen window); state=$(window_open "$picture"); echo "window $try: $state $picture"
    [ "$state" = open ] && break
done
shoot "the recipe list: the chair to make, the table for advertisements, the oak cabinet out of reach"

# The chair's row is the first: its Make button at the row's right.
hold_click 880 235 1.0
sleep 1.5
shoot "the chair's parts on the bench and the first ghost"

# F5 (tools/WorkshopTour's key) sets every part in its place at once: tools/furniture-crafting-desktop-run.sh drags them.
sleep 2
key F5
sleep 2
shoot "the chair assembled"

# Materials: the middle button of the row (honey), then Next.
shoot "the material choice"
hold_click 640 510 1.0
shoot "honey picked"
hold_click 640 650 1.5

# Polishing: a slow rub across the seat with the left mouse held.
shoot "the polishing stage"
sleep 2.5
point 765 333; sleep 0.3; xdotool mousedown 1; sleep 0.2
for k in $(seq 0 20); do point $(( 765 + k * 5 )) 333; sleep 0.08; done
xdotool mouseup 1; sleep 1
shoot "half-polished: the polish only along the stroke"
hold_click 640 650 2.0

# The stamp.
shoot "the stamp stage: the camera over the seat, the stamp panel"
hold_click 1090 508 0.5
for i in 1 2 3 4 5 6; do xdotool key --window "$window" BackSpace; sleep 0.15; done
xdotool type --window "$window" --delay 120 "IVAR"
sleep 0.6
xdotool key --window "$window" Return; sleep 0.4
shoot "the signature typed"
point 700 420; sleep 0.4; point 650 370; sleep 0.4
hold_click 640 360 1.0
shoot "the stamp on the seat"
hold_click 1220 310 1.0
shoot "the next mark"
hold_click 640 650 2.0
shoot "the final preview"
hold_click 640 650 3.0
shoot "the chair delivered before the bench"

# Carry it: look down at the chair before the bench, take it, look at the floor, turn the ghost, place it.
key Down 0.25; sleep 0.8
shoot "looking at the delivered chair"
key e 0.3; sleep 1.5
shoot "the chair on the shoulder"
key s 0.5; sleep 0.6
shoot "the chair's ghost on the floor"
key r 1.2; sleep 0.5
shoot "the ghost turned by holding R"
key e 0.3; sleep 1.5
shoot "the chair placed"
wait_autosave "$run"
stop_game
no_errors "$log"
check "the chair stands in the world with its stamp" "$(saved "$run" "[(c.get('ContainerId'), (c.get('FurnitureData') or {}).get('Stamp', {}).get('Text')) for c in d['Carryables']['Carryables'] if c['TemplateId']==27]")" "[(None, 'IVAR')]"

# The next run on that save.
launch "$run"
settle 14
shoot "after a restart: the placed chair keeps its stamp"
stop_game
no_errors "$log"

fi

# A second scenario without the bench: a stamped chair lying in the hall (its record as the bench writes it) is
# taken with E, its ghost shown on the floor, turned with R and placed with E; after a restart it keeps its stamp.
two="$root/2-placed"
start_save "$two" "{'Tutorial': past_tutorial, 'Resources': wallet(500), 'WoodProcessingStations': {
    'Stations': [{'StationId': s, 'IsOpened': True, 'UpgradeLevel': 0} for s in
                 ['station_debarking', 'station_rectangle_beam', 'station_board_production', 'station_board_polishing',
                  'station_furniture_workshop']],
    'IsFurnitureWorkshopAvailableTutorialCompleted': True, 'IsFurnitureWorkshopOpenTutorialCompleted': True},
    'FurnitureGlobalStamp': {'SpriteId': 'round', 'Text': 'IVAR', 'HasTextCustomizationState': True, 'TextWasEditedByPlayer': True},
    'Carryables': {'Carryables': [{'Id': 'chair', 'TemplateId': 27, 'State': 0, 'Pos': {'x': -43.0, 'y': 0.75, 'z': -85.2},
        'Rot': {'x': 0, 'y': 0, 'z': 0, 'w': 1},
        'FurnitureData': {'RecipeId': 'chair', 'WasPolished': True, 'InputWoodType': 1,
            'Materials': [{'SlotId': 'wood', 'MaterialId': 'honey'}],
            'Stamp': {'SpriteId': 'round', 'Text': 'IVAR', 'LocalPosition': {'x': 0.0, 'y': 0.473, 'z': 0.02},
                      'LocalEulerAngles': {'x': 270.0, 'y': 0.0, 'z': 0.0}, 'Scale': 0.15}}}]}}"
stand "$two" -43 -50 -83 180 30
launch "$two"
settle 14
sleep 2
shoot "a stamped chair lying in the hall"
key e 0.3; sleep 1.5
shoot "the stamped chair on the shoulder"
key Down 0.1; sleep 0.8
shoot "its ghost on the floor"
key r 1.0; sleep 0.4
key e 0.3; sleep 1.5
shoot "the stamped chair placed on the floor"
wait_autosave "$two"
stop_game
check "the stamped chair stands in the world" "$(saved "$two" "[(c.get('ContainerId'), c['FurnitureData']['Stamp']['Text']) for c in d['Carryables']['Carryables'] if c['TemplateId']==27]")" "[(None, 'IVAR')]"
launch "$two"
settle 14
sleep 1
shoot "after a restart: the placed chair with its stamp"
key w 0.3; sleep 0.6; key Down 0.06; sleep 0.6
shoot "a step closer: the stamp on the seat"
stop_game
no_errors "$log"
summary
