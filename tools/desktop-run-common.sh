# Shared part of the scripted desktop runs (tools/*-desktop-run.sh): sourced by them from the repository root, not
# run on its own. It checks the tools, builds the game, starts the virtual display and drives the game's window.
# A script may set, before calling the helpers:
#   key_gap    pause after a key is released (default 0.4 s)
#   click_gap  pause after a click (default 0.3 s; a third argument to click wins)
# and redefine shoot or check after sourcing where its own form differs.

# Stops with exit code 2 when one of the named tools is missing.
require_tools() {
    local tool
    for tool in "$@"; do
        command -v "$tool" >/dev/null 2>&1 || { echo "FAIL: $tool is not installed"; exit 2; }
    done
}

# Builds the desktop host quietly; sets exe to the built game.
build_game() {
    dotnet build src/Desktop -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }
    exe=src/Desktop/bin/Debug/net10.0/Calderwynfield.dll
}

# Starts Xvfb at 1280x720 on one of the displays first..first+8 and exports DISPLAY; the game and the display are
# killed when the script exits. Sets failures to 0.
start_display() { # first-display-number
    display=":$(($1 + RANDOM % 9))"
    Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    game=""
    trap '[ -n "$game" ] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; wait 2>/dev/null' EXIT
    sleep 1
    export DISPLAY="$display"
    failures=0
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

# Runs the game on a data folder (its output in folder/stdout.txt) and waits for its window; sets game, window and
# shots (the folder's screenshots). The caller waits for the scene and focuses the window.
launch() { # folder [game args]
    local folder=$1; shift
    (cd "$folder" && exec dotnet "$OLDPWD/$exe" --frames 100000 --data-dir "$folder" "$@") >"$folder/stdout.txt" 2>&1 &
    game=$!
    wait_window "$folder/stdout.txt"
    shots="$folder/screenshots"
}

focus() { xdotool windowfocus "$window" 2>/dev/null; }

stop_game() { kill "$game" 2>/dev/null; wait "$game" 2>/dev/null; game=""; sleep 0.5; }

key() { # key [hold seconds]
    xdotool keydown --window "$window" "$1"; sleep "${2:-0.12}"; xdotool keyup --window "$window" "$1"; sleep "${key_gap:-0.4}"
}

click() { # x y [pause after]
    xdotool mousemove --window "$window" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1
    sleep "${3:-${click_gap:-0.3}}"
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

check() { # name got expected
    if [ "$2" = "$3" ]; then echo "PASS: $1"; else echo "FAIL: $1 (got '$2', expected '$3')"; failures=$((failures + 1)); fi
}

summary() { [ "$failures" -eq 0 ] && echo "ALL PASS" || echo "$failures FAILED"; }
