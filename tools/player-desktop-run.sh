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
# Needs xvfb, xdotool, python3, dotnet and a convert that turns a PNG into PPM. Prints PASS or FAIL per check; exits 0 only when all pass.
source "$(dirname "$0")/desktop-run-common.sh"
require_tools convert
begin_run
data=$root

# Run from the data folder: the window library's own F12 capture also drops a PNG into the working folder.
# The boot scene hands over to the game scene after a few seconds; the loading screen then fades.
frames=3000 launch "$data" --tutorial off
settle 14 900 360

# The newest screenshot, once the game has had a moment to finish writing it (its pixels are read).
key_gap=0
shoot() {
    local file
    file=$(new_screenshot 20)
    sleep 0.2
    echo "$file"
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
press w
sleep 1.5
release w
sleep 0.5
walked=$(shoot)

move_by 20 12 0
sleep 0.5
turned=$(shoot)

# The move stick's handle sits at the centre of the lower-left area: (256, 720 - 216) in image rows from the top.
press Alt_L
sleep 0.4
click 256 504 0.2
release Alt_L
sleep 0.5
clicked=$(shoot)

check() { # name, value, threshold: PASS when value > threshold
    if awk "BEGIN { exit !($2 > $3) }"; then echo "PASS: $1 ($2)"; else echo "FAIL: $1 ($2, wanted more than $3)"; failures=$((failures + 1)); fi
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
exit $((failures > 0))
