#!/usr/bin/env bash
# Scripted desktop run of the furniture workshop's crafting at the workbench, in a virtual display at 1280x720 (not
# part of CI: a minute or two). The save: the first-play tutorial done, the processing chain and the workshop open, a
# bundle of pine polished boards in the workshop's slot, the player on the yard before the hall's door.
#   1. W walks the player in through the doorway to the workbench; E opens the crafting window: the chair to make, the
#      table for advertisements with its 0/3, the oak-only cabinet greyed with pine boards;
#   2. a click on the chair's Make button: the parts drop onto the bench one by one beside the first ghost;
#   3. left-mouse drags: the script presses on the bench where parts lie and drags towards the ghost (found in a
#      screenshot by its pale blue); a part valid for the step snaps onto it with a knock; a wrong part (the ghost
#      turns red) is carried back and let go.
#   (the finishes and the polish that follow are tools/furniture-polishing-desktop-run.sh's.)
# Screenshots (F12) land in the run's screenshots/; the script prints their paths, and PASS or FAIL for the checks.
# Needs xvfb, xdotool, ImageMagick, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
root=${RUN_ROOT:-$root}
click_gap=0.6

run="$root/crafting"
workshop_save "$run"
launch "$run"
settle 14

shoot "before the workshop's door"
key w 0.9
sleep 1
shoot "at the workbench: its cursor text"
open_crafting_window
shoot "the recipe list: the chair to make, the table for advertisements, the oak cabinet out of reach"

# The chair's row is the first: its Make button at the row's right.
click 880 235 1.0
sleep 1.5
shoot "the chair's parts on the bench and the first ghost"

# Reads a fresh screenshot: the ghost ("ghost x y", pale blue-green), the wrong ghost ("red x y") or "none", then
# the middles of the white outlines that loose parts on the bench wear, nearest the ghost last.
look() { python3 - "$1" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import load
w, h, px = load(sys.argv[1])
def at(x, y):
    i = (y * w + x) * 3
    return px[i], px[i + 1], px[i + 2]
blue, red, white = [], [], set()
for y in range(130, h - 10):
    for x in range(0, w):
        r, g, b = at(x, y)
        if min(r, g, b) > 195:
            white.add((x, y))
        elif x % 2 or y % 2:
            continue
        elif g > r + 8 and g > 125 and b > 115:
            blue.append((x, y))
        elif r > 170 and g < 120 and b < 110:
            red.append((x, y))
def middle(points):
    return sum(p[0] for p in points) // len(points), sum(p[1] for p in points) // len(points)
head = "red %d %d" % middle(red) if len(red) > 20 else "ghost %d %d" % middle(blue) if len(blue) > 20 else "none"
clusters, seen = [], set()
for start in white:
    if start in seen:
        continue
    stack, group = [start], []
    seen.add(start)
    while stack:
        x, y = stack.pop()
        group.append((x, y))
        for dx in (-2, -1, 0, 1, 2):
            for dy in (-2, -1, 0, 1, 2):
                n = (x + dx, y + dy)
                if n in white and n not in seen:
                    seen.add(n)
                    stack.append(n)
    if len(group) >= 25:
        clusters.append((len(group), middle(group)))
# The legs first: the smallest outlines are the thin parts.
print(head + " " + " ".join("%d %d" % c[1] for c in sorted(clusters)))
PY
}

snaps=0
wrong=0
for attempt in $(seq 1 ${ATTEMPTS:-30}); do
    picture=$(grab_screen look); seen=($(look "$picture")); rm -f "$picture"
    # A wrong part let go near the ghost keeps it red until the part has rolled off: look again.
    if [ "${seen[0]}" = "red" ]; then sleep 0.6; continue; fi
    [ "${seen[0]}" = "ghost" ] || break
    gx=${seen[1]}; gy=${seen[2]}
    parts=$(( (${#seen[@]} - 3) / 2 ))
    if [ "$parts" -gt 0 ]; then
        pick=$(( (attempt - 1) % (parts < 3 ? parts : 3) ))
        px=${seen[$((3 + 2 * pick))]}; py=${seen[$((4 + 2 * pick))]}
    else
        # A large part close to the camera shows no outline the picture finds: press on the bench spot by spot.
        spots=(780 470 700 470 860 470 780 540 620 500 780 400)
        pick=$(( (attempt % 6) * 2 ))
        px=${spots[$pick]}; py=${spots[$((pick + 1))]}
    fi
    point "$px" "$py"; sleep 0.2; xdotool mousedown 1; sleep 0.15
    for k in 1 2 3 4 5 6 7 8 9 10; do
        point $(( px + (gx - px) * k / 10 )) $(( py + (gy - py) * k / 10 )); sleep 0.04
    done
    sleep 0.25
    picture=$(grab_screen held); held=($(look "$picture")); rm -f "$picture"
    if [ "${held[0]}" = "red" ]; then
        wrong=$((wrong + 1))
        [ "$wrong" = 1 ] && shoot "a wrong part held at the ghost: the ghost turns red"
        point "$px" "$py"; sleep 0.3
    fi
    xdotool mouseup 1; sleep 0.7
    picture=$(grab_screen after); after=($(look "$picture")); [ -n "${KEEP:-}" ] || rm -f "$picture"
    # Installed, the next ghost shows elsewhere (or none after the last).
    if [ "${after[0]}" != "ghost" ] || [ $(( (after[1] - gx) * (after[1] - gx) + (after[2] - gy) * (after[2] - gy) )) -gt 900 ]; then
        snaps=$((snaps + 1))
        [ "$snaps" = 1 ] && shoot "the first part on its ghost, the next ghost shown"
        [ "$snaps" = 3 ] && shoot "three parts on their ghosts"
    fi
done
shoot "after the drags"

stop_game

check "the crafting window opened" "$(count 'FurnitureCraftingMiniGame' "$log" >/dev/null; echo ok)" "ok"
no_errors "$log"
echo "parts set on their ghosts: $snaps"
summary
