#!/usr/bin/env bash
# Scripted desktop run of the walking player in a virtual display (not part of CI: it takes about half a minute).
# It starts the game under Xvfb, waits for the game scene, and with injected keys and mouse moves:
#   1. takes a screenshot (F12) of the start view,
#   2. holds W for 1.5 s and takes another: the view must change (the player walked),
#   3. moves the mouse to the right (no button: the cursor is held in play) and takes a third: the view must change
#      again (it turned),
#   4. holds Alt (the cursor is let go) and clicks on the move stick's area, and takes a fourth,
# and checks that the move stick is out of sight while the keyboard walks and drawn after the click: its handle's
# pixel is brighter than the scene around it only then.
# Needs xvfb, xdotool, python3 and a convert that turns a PNG into PPM. Prints PASS or FAIL per check; exits 0 only when all pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool convert python3 dotnet

dotnet build src/Desktop -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }

data=$(mktemp -d)
start_display 90

# Run from the data folder: the window library's own F12 capture also drops a PNG into the working folder.
repo=$(pwd)
(cd "$data" && exec dotnet run --project "$repo/src/Desktop" --no-build -- --tutorial off --frames 3000 --data-dir "$data") >"$data/stdout.txt" 2>&1 &
game=$!

# The boot scene hands over to the game scene after a few seconds; the loading screen then fades.
wait_window "$data/stdout.txt" 40
sleep 14
xdotool mousemove --window "$window" 900 360
xdotool windowfocus "$window" 2>/dev/null

shots="$data/screenshots"
shoot() {
    local before
    before=$(ls "$shots" 2>/dev/null | wc -l)
    xdotool keydown --window "$window" F12
    sleep 0.1
    xdotool keyup --window "$window" F12
    for _ in $(seq 1 20); do
        [ "$(ls "$shots" 2>/dev/null | wc -l)" -gt "$before" ] && break
        sleep 0.1
    done
    sleep 0.2
    ls -t "$shots"/*.png | head -1
}

# Image measures on the PPM form of the screenshots: "diff A B" is the mean absolute difference (0..1) of the
# two images, "lum A X Y" the brightness (0..1) of a pixel, rows counted from the top.
measure() {
    python3 - "$@" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import load
op = sys.argv[1]
if op == "diff":
    w, h, a = load(sys.argv[2])
    _, _, b = load(sys.argv[3])
    step = 7
    total = sum(abs(a[i] - b[i]) for i in range(0, len(a), step))
    print(f"{total / (len(a) / step) / 255:.4f}")
else:
    w, h, a = load(sys.argv[2])
    x, y = int(sys.argv[3]), int(sys.argv[4])
    i = (y * w + x) * 3
    print(f"{(a[i] + a[i + 1] + a[i + 2]) / 3 / 255:.4f}")
PY
}
differs() { measure diff "$1" "$2"; }

start=$(shoot)
xdotool keydown --window "$window" w
sleep 1.5
xdotool keyup --window "$window" w
sleep 0.5
walked=$(shoot)

for _ in $(seq 1 20); do
    xdotool mousemove_relative -- 12 0
    sleep 0.03
done
sleep 0.5
turned=$(shoot)

# The move stick's handle sits at the centre of the lower-left area: (256, 720 - 216) in image rows from the top.
xdotool keydown Alt_L
sleep 0.4
xdotool mousemove --window "$window" 256 504
sleep 0.2
xdotool mousedown 1
sleep 0.3
xdotool mouseup 1
sleep 0.2
xdotool keyup Alt_L
sleep 0.5
clicked=$(shoot)

fails=0
check() { # name, value, threshold: PASS when value > threshold
    if awk "BEGIN { exit !($2 > $3) }"; then echo "PASS: $1 ($2)"; else echo "FAIL: $1 ($2, wanted more than $3)"; fails=$((fails + 1)); fi
}

check "walking with W changes the view" "$(differs "$start" "$walked")" 0.01
check "moving the mouse turns the view" "$(differs "$walked" "$turned")" 0.01
stick=$(measure lum "$walked" 256 504)
scene=$(measure lum "$walked" 256 330)
check "the move stick is out of sight while W walks (handle no brighter than the scene above it)" "$(awk "BEGIN { print 0.1 - ($stick - $scene) }")" 0
stick=$(measure lum "$clicked" 256 504)
scene=$(measure lum "$clicked" 256 330)
check "a click on its area shows the move stick (handle brighter than the scene above it)" "$(awk "BEGIN { print $stick - $scene }")" 0.1

echo "screenshots: $start $walked $turned $clicked"
grep -E "Exception|Error" "$data/log.txt" 2>/dev/null | head -5
exit $((fails > 0))
