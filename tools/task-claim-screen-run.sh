#!/usr/bin/env bash
# Scripted desktop run of a task's claim in a virtual display at 1280x720, steered by the screen alone (not part of
# CI: about 30 seconds a run). A fresh data folder, the first-play tutorial off and the developer's --task-debug
# complete (the first task done as the game takes up its new save); no save is written or read. The script looks at
# pictures of the display (xwd) as a player looks at the screen:
#   1. it waits for the HUD's green claim plate on the left (the task panel's finished look) and finds its middle;
#   2. it presses T, the key the plate's badge names, and waits for the reward window in the middle of the screen:
#      its plain claim button, a wide bar of ochre (the green one under it asks for an advertisement), whose middle
#      it finds;
#   3. it clicks that button and waits until the window and the claim plate have gone: the next task's panel shows.
# Each step fails when what it waits for does not show within its time. After the run it learns from the game's
# analytics.log that the first task was completed and the second started (one line per task event), and that the
# log holds no error. RUNS (default 5) is the number of runs, each on its own seed. The end of each step is kept
# as a PNG in the run's screenshots. Needs xvfb, xdotool, xwd (x11-apps), python3, dotnet and ImageMagick (convert).
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool xwd convert dotnet python3
build_game

runs=${RUNS:-5}
root=${TASK_CLAIM_RUN_DIR:-$(mktemp -d)}
start_display

# Looks at a picture of the screen for one thing; prints "x y" of its middle, or nothing.
#   plate   the claim plate: a wide bar of the HUD's green on the left third of the screen;
#   button  the reward window's plain claim button: a wide bar of ochre in the middle third of the screen.
look() { # picture kind
    PYTHONPATH=tools python3 - "$1" "$2" <<'PY'
import sys
from screenshot_pixels import reader
path, kind = sys.argv[1], sys.argv[2]
w, h, px = reader(path)

def green(c):
    r, g, b = c
    return g > 140 and g > r + 40 and g > b + 40 and r < 130

def ochre(c):
    r, g, b = c
    return 100 < r < 170 and r > g + 12 and g > b + 25 and b < 90

wanted = green if kind == "plate" else ochre

if kind == "plate":
    xs, ys = range(0, w // 3, 2), range(h // 4, h * 3 // 4, 2)
else:
    xs, ys = range(w // 3, w * 2 // 3, 2), range(h // 3, h - h // 8, 2)
rows = {}
for y in ys:
    n = [x for x in xs if wanted(px(x, y))]
    if len(n) >= (60 if kind == "plate" else 30):
        rows[y] = n
if len(rows) >= 4:
    ys_hit = sorted(rows)
    # The largest run of neighbouring rows is the bar or the button.
    runs, cur = [], [ys_hit[0]]
    for y in ys_hit[1:]:
        if y - cur[-1] <= 4:
            cur.append(y)
        else:
            runs.append(cur); cur = [y]
    runs.append(cur)
    best = max(runs, key=len)
    if len(best) >= 4:
        xs_all = [x for y in best for x in rows[y]]
        print((min(xs_all) + max(xs_all)) // 2, (best[0] + best[-1]) // 2)
PY
}

# Takes pictures of the screen until one shows the kind given (or no longer shows it, with "gone"); prints "x y" or
# nothing after tries pictures about a third of a second apart.
wait_for() { # kind tries [gone]
    local shot found
    for i in $(seq 1 "$2"); do
        shot=$(mktemp --suffix=.xwd)
        xwd -root -silent >"$shot"
        found=$(look "$shot" "$1")
        rm -f "$shot"
        if [ -z "${3:-}" ] && [ -n "$found" ]; then echo "$found"; return 0; fi
        if [ -n "${3:-}" ] && [ -z "$found" ]; then echo "gone"; return 0; fi
        sleep 0.3
    done
    return 1
}

step_failed() { echo "FAIL (run $1): $2"; failures=$((failures + 1)); stop_game; }

for run in $(seq 1 "$runs"); do
    folder="$root/run$run"
    mkdir -p "$folder"
    launch "$folder" --tutorial off --task-debug complete --seed "$((run * 7))"
    sleep 2
    focus
    started=$(date +%s.%N)

    # 1. The claim plate on the HUD once the scene is up.
    if ! plate=$(wait_for plate 120); then step_failed "$run" "no claim plate on the HUD"; continue; fi
    shoot "run $run: the claim plate at $plate" >/dev/null

    # 2. T (the plate's key) opens the reward window with its claim button.
    sleep 1
    key t 0.12
    if ! button=$(wait_for button 20); then step_failed "$run" "T opened no reward window"; continue; fi
    shoot "run $run: the reward window, its button at $button" >/dev/null

    # 3. A click on the button: the window and the plate go.
    sleep 0.6
    read -r bx by <<<"$button"
    point "$bx" "$by"; sleep 0.4; xdotool mousedown 1; sleep 0.25; xdotool mouseup 1; sleep 0.5
    if ! wait_for button 20 gone >/dev/null; then step_failed "$run" "the click left the reward window open"; continue; fi
    if ! wait_for plate 20 gone >/dev/null; then step_failed "$run" "the claim plate stays after the claim"; continue; fi
    shoot "run $run: the next task" >/dev/null
    took=$(python3 -c "import time; print(f'{time.time() - $started:.1f}')")
    sleep 1
    stop_game

    # What the game recorded of it.
    if grep -q '"Stats:Task:Completed_1"' "$folder/analytics.log" && grep -q '"Stats:Task:Started_2"' "$folder/analytics.log"; then
        echo "PASS (run $run): plate at $plate, button at $button, claimed ${took} s after the start; the second task started"
    else
        echo "FAIL (run $run): the analytics log holds no completed first task and started second one"
        failures=$((failures + 1))
    fi

    if grep -E "^(ERROR|EXCEPTION)" "$folder/log.txt" >/dev/null 2>&1; then
        echo "FAIL (run $run): errors in $folder/log.txt"; failures=$((failures + 1))
    fi
done

echo "screenshots: $root/run*/screenshots"
summary
