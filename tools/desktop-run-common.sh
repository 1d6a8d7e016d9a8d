# Shared part of the scripted desktop runs (tools/*-desktop-run.sh, tools/hostile-disk-run.sh): sourced first by each
# of them, not run on its own. It sets the shell's options for the run and moves to the repository root; its helpers
# check the tools, build the game, start a virtual display of the run's own, run and drive the game's window, take
# screenshots, write and read saves and count the checks.
# A script may set, before calling the helpers:
#   frames     the frame budget of a launched game (default 100000)
#   key_hold   how long key holds a key down (default 0.12 s; a second argument to key wins)
#   key_gap    pause after a key is released (default 0.4 s)
#   click_gap  pause after a click (default 0.3 s; a third argument to click wins)
#   saved_with python statements run before each saved expression (names it may use, as o=d['SpecialOrders'];)
# and redefine shoot or check after sourcing where its own form differs.

set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.." || exit 2

# Stops with exit code 2 when one of the named tools is missing.
require_tools() {
    local tool
    for tool in "$@"; do
        command -v "$tool" >/dev/null 2>&1 || { echo "FAIL: $tool is not installed"; exit 2; }
    done
}

# Sets exe to the assembly a project builds (the desktop host unless another is named, as tools/FellingTour).
game_assembly() { # [project]
    local project=${1:-src/Desktop}
    exe="$project/bin/Debug/net10.0/$(sed -n 's:.*<AssemblyName>\(.*\)</AssemblyName>.*:\1:p' "$project"/*.csproj).dll"
}

# Builds a project quietly (the desktop host unless another is named) and sets exe to the built game.
build_game() { # [project]
    dotnet build "${1:-src/Desktop}" -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }
    game_assembly "$@"
}

# Starts a virtual display at 1280x720 of the run's own and exports DISPLAY. Xvfb picks a free display number itself
# and writes it down once it takes clients, so runs side by side never share a display, and a server that dies on
# start stops the run instead of leaving it on another's display. The game and the display are stopped when the
# script exits. Sets failures to 0.
start_display() {
    local number_file number=""
    number_file=$(mktemp)
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$number_file" >/dev/null 2>&1 &
    xvfb=$!
    game=""
    trap end_run EXIT
    for _ in $(seq 1 150); do
        if [ "$(wc -l <"$number_file")" -ge 1 ]; then number=$(head -n1 "$number_file"); break; fi
        kill -0 "$xvfb" 2>/dev/null || break
        sleep 0.1
    done
    rm -f "$number_file"
    [ -n "$number" ] || { echo "FAIL: the virtual display did not start"; exit 2; }
    export DISPLAY=":$number"
    failures=0
}

# The start of a scripted run: checks the tools every run needs (Xvfb, xdotool, dotnet, python3), builds the game (or
# the project named, as build_game does), makes the run's folder, root, and starts the display.
begin_run() { # [project]
    require_tools Xvfb xdotool dotnet python3
    build_game "$@"
    root=$(mktemp -d)
    start_display
}

# Stops the game, if one runs, and the display.
end_run() {
    [ -n "${game:-}" ] && kill "$game" 2>/dev/null
    [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null
    wait 2>/dev/null
}

# Waits up to tries/4 s (15 s by default) for the game's window and sets window; without one it prints the game's
# output and stops.
wait_window() { # stdout-file [tries]
    window=""
    for _ in $(seq 1 "${2:-60}"); do
        window=$(xdotool search --name Calderwynfield 2>/dev/null | head -1)
        [ -n "$window" ] && break
        sleep 0.25
    done
    [ -n "$window" ] || { echo "FAIL: no game window"; cat "$1"; exit 1; }
}

# Runs the game on a data folder from inside it (its output added to folder/stdout.txt) and waits for its window;
# sets game, window, shots (the folder's screenshots) and log (its log). The caller waits for the scene and focuses
# the window (settle).
launch() { # folder [game args]
    local folder=$1; shift
    (cd "$folder" && exec dotnet "$OLDPWD/$exe" --frames "${frames:-100000}" --data-dir "$folder" "$@") \
        >>"$folder/stdout.txt" 2>&1 &
    game=$!
    wait_window "$folder/stdout.txt"
    shots="$folder/screenshots"
    log="$folder/log.txt"
}

# Gives the game seconds to bring up its scene, then focuses the window and, with x and y, puts the pointer there.
settle() { # seconds [x y]
    sleep "$1"
    focus
    if [ $# -ge 3 ]; then point "$2" "$3"; fi
}

stop_game() { kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""; sleep 0.5; }

focus() { xdotool windowfocus "$window" 2>/dev/null; }

point() { xdotool mousemove --window "$window" "$1" "$2"; } # x y

press() { xdotool keydown --window "$window" "$1"; }   # key, held until release
release() { xdotool keyup --window "$window" "$1"; }  # key

key() { # key [hold seconds]
    press "$1"; sleep "${2:-${key_hold:-0.12}}"; release "$1"; sleep "${key_gap:-0.4}"
}

click() { # x y [pause after]
    point "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1
    sleep "${3:-${click_gap:-0.3}}"
}

# Presses key, up to tries times, until at least that many lines of the log match pattern.
key_until() { # key pattern lines tries
    for _ in $(seq 1 "$4"); do
        [ "$(count "$2")" -ge "$3" ] && return
        key "$1"
    done
}

# Moves the pointer count times by dx, dy, a pause apart (a frame or two by default), as a held button drags.
move_by() { # count dx dy [pause]
    for _ in $(seq 1 "$1"); do
        xdotool mousemove_relative -- "$2" "$3"
        sleep "${4:-0.03}"
    done
}

# A right-button drag on the look field by dx, dy pixels from (900, 360), in steps of at most 10 (the view follows
# the pointer while the button is held).
look_drag() { # dx dy
    local dx=$1 dy=$2 n i sx sy
    n=$(( (${dx#-} > ${dy#-} ? ${dx#-} : ${dy#-}) / 10 + 1 ))
    point 900 360; sleep 0.1
    xdotool mousedown 3; sleep 0.1
    for i in $(seq 1 "$n"); do
        sx=$(( dx * i / n - dx * (i - 1) / n )); sy=$(( dy * i / n - dy * (i - 1) / n ))
        xdotool mousemove_relative -- "$sx" "$sy"; sleep 0.03
    done
    sleep 0.1; xdotool mouseup 3; sleep 0.4
}

# Leads a running saw across a trunk as a player does, the action key held by the caller: the left button held from
# (760, 200) and the pointer moved right by pixels every quarter second, steps times. After each step the hook, when
# one is named, gets the step's number; it ends the cut early by failing.
lead_saw() { # steps pixels [hook]
    local i
    point 760 200
    xdotool mousedown 1
    for i in $(seq 1 "$1"); do
        xdotool mousemove_relative -- "$2" 0
        sleep 0.25
        [ -z "${3:-}" ] || "$3" "$i" || break
    done
    xdotool mouseup 1
}

# Presses F12 and waits up to tries/10 s for the game to write the screenshot; prints the newest one's path.
new_screenshot() { # [tries]
    local before
    before=$(ls "$shots" 2>/dev/null | wc -l)
    key F12
    for _ in $(seq 1 "${1:-30}"); do
        [ "$(ls "$shots" 2>/dev/null | wc -l)" -gt "$before" ] && break
        sleep 0.1
    done
    ls -t "$shots"/*.png 2>/dev/null | head -1
}

shoot() { echo "screenshot ($1): $(new_screenshot 30)"; } # label

# A picture of the whole screen, the game's overlays and windows included, into shots; prints its path.
grab_screen() { # name
    local file
    mkdir -p "$shots"
    file="$shots/$1-$(date +%H%M%S%N).png"
    import -window root "$file" 2>/dev/null || xwd -root -silent | convert xwd:- "$file"
    echo "$file"
}

# The saves. The python code given to these helpers may use: past_tutorial (the first-play tutorial done),
# wallet(soft) (the balance), repaired_pickup (its vehicle record), debarking_open(...) (the stations with the debarking
# station bought open) and chainsaw_tools(...) (the tools with the chainsaw beside the starting axe).
save_name=Quorvandel.calderwynfield.json
save_names='
import json, math, sys
past_tutorial = {"IsTutorialCompleted": True, "TutorialStage": 1}
def wallet(soft): return {"Resources": {"Soft": soft, "Hard": 0}, "Collectables": {}}
repaired_pickup = {"VehicleId": "vehicle.pickup.01", "IsFullyRepaired": True, "CompletedRepairStageCount": 8}
def debarking_open(**more):
    return dict({"Stations": [{"StationId": "station_debarking", "IsOpened": True, "UpgradeLevel": 0}]}, **more)
def chainsaw_tools(level=0, owned=True, fuel=1, in_hands=True):
    return {"Tools": [{"Id": "Axe_Hatchet", "IsUnlocked": True, "UpgradeLevel": 0, "Condition": 1, "CurrentFuelNormalized": 0},
                      {"Id": "Chainsaw_Forester", "IsUnlocked": owned, "UpgradeLevel": level, "Condition": -1,
                       "CurrentFuelNormalized": fuel}],
            "Selections": [{"Category": 0, "SelectedToolId": "Axe_Hatchet"}, {"Category": 1, "SelectedToolId": "Chainsaw_Forester"}],
            "ActiveCategory": 1 if in_hands else 0,
            "IsChainsawPurchasedTutorialCompleted": True,
            "IsChainsawCuttingTutorialCompleted": True}
'

save_file() { echo "$1/Saves/$save_name"; } # folder

# Writes folder's save: the document is a python expression (the save's keys and values, True and False).
write_save() { # folder document
    mkdir -p "$1/Saves"
    python3 -c "$save_names
json.dump($2, open(sys.argv[1], 'w'), indent=2)" "$(save_file "$1")"
}

# Changes folder's save with python statements over its document d; with from-folder, it starts from that folder's
# save instead. Fails when there is no save to start from.
edit_save() { # folder statements [from-folder]
    mkdir -p "$1/Saves"
    python3 -c "$save_names
d = json.load(open(sys.argv[1]))
$2
json.dump(d, open(sys.argv[2], 'w'), indent=2)" "$(save_file "${3:-$1}")" "$(save_file "$1")"
}

# Writes folder's save as from-folder's when one is named, else as the document.
start_save() { # folder document [from-folder]
    if [ -n "${3:-}" ]; then edit_save "$1" "" "$3"; else write_save "$1" "$2"; fi
}

# Stands the player of folder's save at x, y, z (a load lifts a pose under or over the ground onto it), looking along
# yaw and pitch (degrees); with driving 1, seated at the pickup's wheel.
stand() { # folder x y z yaw pitch [driving]
    edit_save "$1" "driving = '${7:-0}' == '1'
d['Location'] = {'PositionX': float($2), 'PositionY': float($3), 'PositionZ': float($4), 'CharacterRotationX': 0,
                 'CharacterRotationY': float($5), 'CharacterRotationZ': 0, 'CameraRotationX': float($6),
                 'CameraRotationY': 0, 'CameraRotationZ': 0,
                 'IsDrivingVehicle': driving, 'CurrentVehicleId': 'vehicle.pickup.01' if driving else ''}"
}

# Prints a python expression over folder's save d (nothing when the save cannot be read).
saved() { # folder expression
    python3 -c "import json, sys; d = json.load(open(sys.argv[1])); ${saved_with:-}print($2)" "$(save_file "$1")" 2>/dev/null
}

# The saved items of folder's save as template@container, sorted.
saved_items() { saved "$1" "' '.join(sorted(f\"{c['TemplateId']}@{c.get('ContainerId')}\" for c in d['Carryables']['Carryables']))"; }

# Waits for the next write of folder's save (the autosave comes every 10 to 15 s).
wait_autosave() { # folder
    local before
    before=$(stat -c %Y "$(save_file "$1")")
    for _ in $(seq 1 100); do
        [ "$(stat -c %Y "$(save_file "$1")")" != "$before" ] && break
        sleep 0.25
    done
    sleep 0.5
}

# The number of lines of the log (or of file) that match pattern.
count() { grep -c -- "$1" "${2:-$log}" 2>/dev/null || true; } # pattern [file]

# Waits up to seconds for at least that many lines of the log (or of file) to match pattern; fails when they don't.
wait_log() { # pattern [at least] [seconds] [file]
    for _ in $(seq 1 $(( ${3:-15} * 20 ))); do
        [ "$(count "$1" "${4:-$log}")" -ge "${2:-1}" ] && return 0
        sleep 0.05
    done
    return 1
}

check() { # name got expected
    if [ "$2" = "$3" ]; then echo "PASS: $1"; else echo "FAIL: $1 (got '$2', expected '$3')"; failures=$((failures + 1)); fi
}

# PASS when at least that many lines of the log (or of file) match pattern.
check_count() { # name pattern [at least] [file]
    if [ "$(count "$2" "${4:-$log}")" -ge "${3:-1}" ]; then echo "PASS: $1"; else echo "FAIL: $1"; failures=$((failures + 1)); fi
}

# A FAIL when a log has error or exception lines.
no_errors() { # log file
    if grep -E "^(ERROR|EXCEPTION)" "$1" >/dev/null 2>&1; then echo "FAIL: errors in $1"; failures=$((failures + 1)); fi
}

# The last line of a run; fails when a check failed, so a script that ends with it exits non-zero then.
summary() {
    if [ "$failures" -eq 0 ]; then echo "ALL PASS"; else echo "$failures FAILED"; return 1; fi
}

# Stops the game and counts a failure when the log of its folder (the variable folder) holds an error or an exception.
stop_checked() {
    kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""
    if grep -E "^(ERROR|EXCEPTION)" "$folder/log.txt" >/dev/null 2>&1; then
        echo "FAIL: errors in $folder/log.txt"; failures=$((failures + 1))
    fi
}

# Saves through the pause menu (Escape, its save button, Escape again).
save_from_pause() {
    key Escape 0.12
    sleep 0.5
    click 380 250 1.0
    key Escape 0.12
    sleep 0.5
}

# Starts the game on the folder given (options after it) and waits until the game scene runs (the money case's
# controller reports ready), then a little more, and focuses the window.
start_scene() {
    folder="$1"; shift
    launch "$folder" "$@"
    wait_log "NativeRewardedMoneyPlacement\\] Ready" 1 60 || echo "the scene took long to come up"
    sleep 5
    focus
    sleep 1.5
}

# The workshop runs' save: the first-play tutorial done, 500 in the wallet, the processing chain and the furniture
# workshop open, a bundle of pine polished boards in the workshop's slot, and the player before the hall's door
# (the hall stands at -40, -85 facing +z; its door at z -82.1, the workbench inside at -40, -86.7).
workshop_save() { # folder
    start_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet(500), 'WoodProcessingStations': {
    'Stations': [{'StationId': s, 'IsOpened': True, 'UpgradeLevel': 0} for s in
                 ['station_debarking', 'station_rectangle_beam', 'station_board_production', 'station_board_polishing',
                  'station_furniture_workshop']],
    'IsFurnitureWorkshopAvailableTutorialCompleted': True, 'IsFurnitureWorkshopOpenTutorialCompleted': True},
    'Carryables': {'Carryables': [{'Id': 'boards', 'TemplateId': 8, 'State': 3,
                                   'ContainerId': 'station_furniture_workshop_input', 'SlotIndex': 0}]}}"
    stand "$1" -40 0 -81.2 180 22
}

# Presses E at the workbench until the crafting window's dark recipe list covers the middle of the screen: again when
# a busy machine missed it, a step back first when the walk took the player too close to the bench for its offer.
open_crafting_window() {
    local picture open
    for _ in 1 2 3 4; do
        key e; sleep 1.5
        picture=$(grab_screen list)
        open=$(python3 - "$picture" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import load
w, h, px = load(sys.argv[1])
dark = sum(1 for x in range(560, 720, 8) for y in range(280, 360, 8) if max(px[(y * w + x) * 3:(y * w + x) * 3 + 3]) < 45)
print("yes" if dark > 100 else "no")
PY
)
        rm -f "$picture"
        [ "$open" = yes ] && break
        key s 0.15; sleep 1
    done
}
