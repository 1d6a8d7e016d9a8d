#!/usr/bin/env bash
# Scripted desktop run of the developer art tools in a virtual display at 1280x720 (not part of CI: about two
# minutes). Three runs of the game on saves past the first-play tutorial:
#   1. --alpha-shot: the one transparent screenshot once the loading screen is gone, written into Screenshots/ beside
#      the game's Data folder; its corner pixel (the sky) must have alpha 0 and most of the picture must be opaque;
#   2. --decal-tester: a left click, looking at the ground in front of the player, leaves the orange test decal lying
#      on it under the look cursor;
#   3. --gizmos: the player walks (W) through the open furniture workshop's door and sees the workbench's clearance
#      box outlined in its light blue and the assembly's drag bounds in cyan; then a look over the pine forest shows
#      its scatter volume in cyan.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for what it
# reads from the logs and the pictures. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
root=${RUN_ROOT:-$root}

# Pixels of a PNG (RGB or RGBA, 8 bits, any filter) as the scripts need them: python helpers over rows of tuples.
png_py='
import struct, sys, zlib
def load(path):
    data = open(path, "rb").read(); pos = 8; idat = b""
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        if kind == b"IHDR": w, h, depth, colour = struct.unpack(">IIBB", data[pos + 8:pos + 18])
        if kind == b"IDAT": idat += data[pos + 8:pos + 8 + n]
        pos += 12 + n
    bpp = 4 if colour == 6 else 3; raw = zlib.decompress(idat); stride = w * bpp; rows = []; prev = bytearray(stride)
    for y in range(h):
        f = raw[y * (stride + 1)]; line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0; b = prev[i]; c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append([tuple(line[x * bpp:(x + 1) * bpp]) for x in range(w)]); prev = line
    return w, h, rows
'
# How many pixels of a box of the picture are near a colour: box x0 y0 x1 y1 (from the top left), r g b, tolerance.
near_colour() { # png x0 y0 x1 y1 r g b tolerance
    python3 -c "$png_py
w, h, rows = load(sys.argv[1]); x0, y0, x1, y1, r, g, b, t = map(int, sys.argv[2:])
print(sum(1 for y in range(y0, y1) for x in range(x0, x1)
          if abs(rows[y][x][0] - r) <= t and abs(rows[y][x][1] - g) <= t and abs(rows[y][x][2] - b) <= t))" "$@"
}

past_tutorial_save() { # folder x y z yaw pitch
    write_save "$1" "{'Tutorial': past_tutorial}"
    stand "$@"
}

case "${ONLY:-all}" in all|1)
one="$root/1-alpha"; past_tutorial_save "$one" 0 -3.3 -40 0 0
launch "$one" --alpha-shot
wait_log "\[AlphaCameraScreenshot\] Screenshot saved: " 1 60
picture=$(sed -n 's/.*\[AlphaCameraScreenshot\] Screenshot saved: \(.*\.png\).*/\1/p' "$log" | head -1)
echo "alpha shot: $picture"
stop_game
check "the alpha shot is written" "$([ -f "$picture" ] && echo yes)" "yes"
check "it is 1920 x 1080 RGBA" "$(python3 -c "$png_py
import struct; d = open(sys.argv[1], 'rb').read(); print(struct.unpack('>II', d[16:24]), d[25])" "$picture")" "(1920, 1080) 6"
check "its corner pixel (the sky) has alpha 0" "$(python3 -c "$png_py
w, h, rows = load(sys.argv[1]); print(rows[0][0][3], rows[0][w - 1][3])" "$picture")" "0 0"
check "most of it is the opaque scene" "$(python3 -c "$png_py
w, h, rows = load(sys.argv[1]); print(sum(1 for y in range(0, h, 10) for x in range(0, w, 10) if rows[y][x][3] == 255) * 100 > w * h // 100 * 50)" "$picture")" "True"
no_errors "$log"
;; esac

case "${ONLY:-all}" in all|2)
two="$root/2-decal"; past_tutorial_save "$two" 0 -3.3 -40 0 35
launch "$two" --decal-tester
settle 16
shoot "the ground before the click"
# The mouse look holds the cursor in the middle of the window: the click aims along the view, at the look cursor.
xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 1
decal=$(new_screenshot 30)
echo "screenshot (the decal on the ground): $decal"
stop_game
check "the orange decal lies on the ground under the look cursor" "$(( $(near_colour "$decal" 580 300 700 420 235 105 12 60) > 300 ))" "1"
no_errors "$log"
;; esac

case "${ONLY:-all}" in all|3)
three="$root/3-gizmos"
write_save "$three" "{'Tutorial': past_tutorial, 'WoodProcessingStations': {
    'Stations': [{'StationId': s, 'IsOpened': True, 'UpgradeLevel': 0} for s in ['station_debarking', 'station_rectangle_beam',
                 'station_board_production', 'station_board_polishing', 'station_furniture_workshop']],
    'IsFurnitureWorkshopAvailableTutorialCompleted': True, 'IsFurnitureWorkshopOpenTutorialCompleted': True}}"
stand "$three" -40 -50 -78.5 180 12
launch "$three" --gizmos
settle 16
shoot "before the workshop's door"
key w 0.8; sleep 1
shoot "in the doorway"
key w 1.2; sleep 1.5
box=$(new_screenshot 30)
echo "screenshot (inside the workshop: the clearance box): $box"
check "the clearance box is outlined in its light blue" "$(( $(near_colour "$box" 0 0 1280 720 51 204 255 40) > 200 ))" "1"
check "the assembly's drag bounds are outlined in cyan" "$(( $(near_colour "$box" 0 0 1280 720 0 255 255 30) > 200 ))" "1"
stop_game
four="$root/4-forest"; past_tutorial_save "$four" 0 -3.3 -40 0 0
launch "$four" --gizmos
settle 16
forest=$(new_screenshot 30)
echo "screenshot (a forest's scatter volume): $forest"
stop_game
check "a scatter volume is outlined in cyan" "$(( $(near_colour "$forest" 0 0 1280 720 0 255 255 40) > 100 ))" "1"
no_errors "$log"
;; esac

summary
