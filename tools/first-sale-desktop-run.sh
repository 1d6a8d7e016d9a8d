#!/usr/bin/env bash
# Scripted desktop run of a new player's first minutes (not part of CI: about three minutes a run): a fresh data
# folder, the first-play tutorial from the agreement to the first timber-truck sale, played with keys and the mouse
# only by what the screen shows. The script looks at pictures of the display (xwd: where the tutorial's world pointer
# stands, whether its distance label shows or has gone within 3 m, whether that label still changes, and whether the
# action button names an action); when a step is over it learns from the game's analytics.log (one line per tutorial
# step done, with the game's clock). It never reads or writes a save. Each step:
#   Rotate      the mouse moved (the cursor is held, no button);
#   Move        W held a moment;
#   Approach    running (Shift and W held) toward the pointer (the tutorial pine's foot), turning toward it at each look;
#   Chop, FellTree  the view on the pointer, E held in bursts until the pine falls; a step back from the fall;
#   RemoveBranch, Split, Carry  the view on the pointer (the branch, a joint of the trunk, a freed log), walked up
#               to it and E pressed or held;
#   Throw       with the log on the shoulder the view turns slower: the turn a mouse pixel gives is measured on the
#               marker (the bed's middle) by a whole turn, and the pitch counted with it from then on; then running
#               along the pointer, walking some 9 m off, stopping some 4.7 m off (both read from the marker's height
#               in the level view); the distance read again standing still and brought into a throw's band (4 to
#               4.6 m from the bed's middle) by S or W held for the time the measured walking speed needs; at the
#               truck's corner (its wall's top edge higher on one side of the screen than on the other), steps
#               sideways round the bed's middle until the truck is seen square on; the view a little under the
#               marker, and E. A log that misses is walked to
#               (round the truck when the truck holds the player), taken again and thrown again. A pointer held at
#               the screen's edges (its target behind) is turned to one way only.
# The end of each step is kept as a PNG in the run's screenshots, and the HUD's money after the sale.
# It prints each step's time (on the wall clock) and the time from the start of the program to the first money (the
# truck's sale, on the game's own clock, which the step's line in analytics.log carries), and passes when every run
# sells within three minutes of game time. RUNS (default 5) is the number of runs, each on its own seed
# (--seed, so a failing run can be played again). Needs xvfb, xdotool, xwd (x11-apps), python3, dotnet and ImageMagick (convert).
source "$(dirname "${BASH_SOURCE[0]}")/desktop-run-common.sh"
key_gap=0.05

runs=${RUNS:-5}
limit=180
key_hold=0.1

# Pixels of the mouse per degree of turn (0.3 degree a pixel across, 0.2 up and down) and of the screen per radian at
# its middle (a 65 degree high view on 720 rows).
screen_focal=565

# Seconds since the run's program started.
elapsed() { python3 -c "import time,sys; print(f'{time.time() - float(sys.argv[1]):.1f}')" "$started"; }

# True when the analytics log names the tutorial step (Tutorial_<name>) as done.
done_step() { grep -q "Tutorial:Step_[0-9]*_Tutorial_$1\"" "$folder/analytics.log" 2>/dev/null; }

# What a screenshot shows the player, as "x y near offers" (rows from the top): where the world pointer's disc is (a
# round blob of the marker's yellow with the dark "!" down its middle; "- -" without one), near 1 when the disc has no
# distance label over it (the pointer hides it within 3 m), and offers 1 when the action button names an action (its
# caption's white over the dark disc at the lower right: E acts on what the view is on).
view_of() { # png
    python3 - "$1" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import reader
W, H, at = reader(sys.argv[1])

step = 4
cols, rows = W // step, H // step
hit = bytearray(cols * rows)
for gy in range(1, rows - 1):
    y = gy * step
    for gx in range(1, cols - 1):
        x = gx * step
        if 250 <= x <= 1030 and 40 <= y <= 136:
            continue  # the tutorial's text panel
        r, g, b = at(x, y)
        # The marker's yellow, also where a tutorial step dims the screen round a button (the same hue, darker).
        if r > 60 and 0.78 * r < g < 0.93 * r and 0.28 * r < b < 0.6 * r:
            hit[gy * cols + gx] = 1
best = None
seen = bytearray(cols * rows)
for first in range(cols * rows):
    if not hit[first] or seen[first]:
        continue
    stack, cells = [first], []
    seen[first] = 1
    while stack:
        c = stack.pop()
        cells.append(c)
        for n in (c - 1, c + 1, c - cols, c + cols):
            if 0 <= n < cols * rows and hit[n] and not seen[n] and abs(n % cols - c % cols) <= 1:
                seen[n] = 1
                stack.append(n)
    xs = [c % cols for c in cells]
    ys = [c // cols for c in cells]
    x0, x1, y0, y1 = min(xs) * step, max(xs) * step, min(ys) * step, max(ys) * step
    bw, bh = x1 - x0 + step, y1 - y0 + step
    if not (16 <= bw <= 72 and 16 <= bh <= 72 and 0.7 < bw / bh < 1.4 and len(cells) * step * step / (bw * bh) > 0.45):
        continue
    cx = (x0 + x1) // 2
    lum = sum(sum(at(c % cols * step, c // cols * step)) for c in cells) / len(cells)
    dark = sum(1 for y in range(y0 + bh // 5, y1 - bh // 5 + 1) for x in range(cx - 2, cx + 3) if sum(at(x, y)) < lum * 0.45)
    if dark >= 4 and (best is None or len(cells) > best[0]):
        # The disc's middle to the pixel: the mean place of its yellow at full resolution (the coarse grid above
        # places it only to a few pixels, and the distance is read from its height).
        sx = sy = n = 0
        for y in range(max(0, y0 - step), min(H, y1 + 2 * step)):
            for x in range(max(0, x0 - step), min(W, x1 + 2 * step)):
                r, g, b = at(x, y)
                if r > 60 and 0.78 * r < g < 0.93 * r and 0.28 * r < b < 0.6 * r:
                    sx += x; sy += y; n += 1
        best = (len(cells), round(sx / n) if n else cx, round(sy / n) if n else (y0 + y1) // 2)
near = 0
if best:
    bx, by = best[1], best[2]
    label = 0
    for y in range(max(0, by - 50), max(0, by - 14)):
        for x in range(max(0, bx - 70), min(W, bx + 70), 2):
            r, g, b = at(x, y)
            # The label's warm white, also dimmed: grey with a touch of yellow, unlike the sky or the clouds.
            if r > 70 and r >= b + 6 and min(r, g, b) > 0.8 * max(r, g, b):
                label += 1
    near = 0 if label >= 12 else 1
caption = sum(1 for y in range(470, 528, 2) for x in range(990, 1150, 2) if min(at(x, y)) > 180 and at(x, y)[0] > 200)
print(f"{best[1]} {best[2]}" if best else "- -", near, 1 if caption >= 15 else 0)
PY
}

# True when the pointer's distance label reads the same on two pictures (each looked at round its own pointer): the
# player got no nearer (held by something), or is where it was.
same_label() { # a xa ya b xb yb
    python3 - "$@" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import reader
def grey(path, x, y):
    w, h, at = reader(path)
    x, y = int(x), int(y)
    return [sum(at(i, j)) // 3 for j in range(max(0, y - 50), max(0, y - 14)) for i in range(max(0, x - 70), min(w, x + 70))]
a, b = grey(*sys.argv[1:4]), grey(*sys.argv[4:7])
n = min(len(a), len(b))
sys.exit(0 if n and sum(abs(a[i] - b[i]) for i in range(n)) / n < 3 else 1)
PY
}

# A picture of the display as the player sees it, taken by the X server (the game's frames are not held up writing
# it, nor is it encoded): an .xwd in the run's views folder, of which the last dozen are kept; prints its path.
shot() {
    local file
    mkdir -p "$folder/views"
    file="$folder/views/view-$(date +%s%N).xwd"
    xwd -root -silent >"$file"
    ls -t "$folder/views/"*.xwd | tail -n +13 | xargs -r rm -f
    echo "$file"
}

# Keeps the last picture as a PNG in the run's screenshots, named after a point of the run.
keep_shot() { # name
    mkdir -p "$folder/screenshots"
    convert "xwd:$(ls -t "$folder/views/"*.xwd | head -1)" "$folder/screenshots/$(date +%H%M%S)-$1.png" 2>/dev/null
}

# The view's pitch in degrees (down positive) as the run has turned it: 0 at the start of a new game, kept within
# the look's 80 degrees either way. The mouse turns the view by a fixed angle a pixel, so it can be counted.
pitch=0

# How far the view turns for a pixel of the mouse, as a share of the look's 0.3 degree across and 0.2 up and down:
# the view turns slower under a heavy load on the shoulder, so the run measures it (calibrate_look) once a log is
# carried, and keeps that measure for the next time it carries the log.
look=1
carry_look=""

# Turns the view by the screen pixels (x right, y down) that a point stands off the middle, a part of it at a time.
turn_by() { # dx dy [share]
    local mx my
    read -r mx my pitch <<<"$(python3 -c "
import math, sys
dx, dy, share, f, pitch, look = (float(a) for a in sys.argv[1:7])
# The direction of the screen point in the world, the view pitched down by pitch: the heading turns about the
# vertical and the pitch about the view's level right axis, so at a steep pitch a point beside the middle needs more turn.
t = math.radians(pitch)
y = -dy * math.cos(t) - f * math.sin(t)
z = -dy * math.sin(t) + f * math.cos(t)
yaw = math.degrees(math.atan2(dx, z))
down = math.degrees(math.atan2(-y, math.hypot(dx, z)))
sx, sy = 0.3 * look, 0.2 * look
mx = round(yaw / sx * share)
my = round((down - pitch) / sy * share)
my = max(min(my, round((80 - pitch) / sy)), round((-80 - pitch) / sy))
print(mx, my, round(pitch + my * sy, 1))" "$1" "$2" "${3:-1}" "$screen_focal" "$pitch" "$look")"
    mouse_by "$mx" "$my"
    sleep 0.15
}

# Pitches the view down by degrees (up when negative) at the measured turn a pixel, and counts it.
pitch_by() { # degrees
    local my
    my=$(python3 -c "import sys; print(round(float(sys.argv[1]) / (0.2 * float(sys.argv[2]))))" "$1" "$look")
    mouse_by 0 "$my"
    pitch=$(python3 -c "import sys; print(round(float(sys.argv[1]) + int(sys.argv[2]) * 0.2 * float(sys.argv[3]), 1))" "$pitch" "$my" "$look")
    sleep 0.15
}

# Where the pointer's disc stands once it stands still (the same on two pictures a moment apart: on a slow frame
# rate the first picture after a turn may show it half done), as "x y"; "- -" without a disc.
settled_disc() {
    local at last="" i px py
    for i in 1 2 3 4 5; do
        sleep 0.3
        read -r px py _ _ <<<"$(view_of "$(shot)")"
        at="$px $py"
        [ "$at" = "$last" ] && break
        last=$at
    done
    echo "$at"
}

# Measures the view's turn a pixel on the pointer: the view, level and faced to it, is turned right by 1280 pixels of
# the mouse, nearly a whole turn at any load on the shoulder, and the disc is seen again off the middle by what is
# left of the turn (in a level view a point stands off the middle column by the focal length times the tangent of
# its angle across). A whole turn read against a few degrees seen on the screen measures the turn a pixel to a
# fraction of a per cent, which the pitch counted from it needs. Sets look when the measure is sound.
calibrate_look() {
    local x0 x1 measured pixels=1280
    face_pointer 12 level || return 1
    x0=${seen%% *}
    mouse_by 1280 0
    read -r x1 _ <<<"$(settled_disc)"
    # Under a heavier load the turn falls short of the disc: on by a little until it shows.
    for _ in 1 2; do
        [ "$x1" != - ] && [ "$x1" -ge 130 ] && [ "$x1" -le 1150 ] && break
        mouse_by 160 0; pixels=$((pixels + 160))
        read -r x1 _ <<<"$(settled_disc)"
    done
    [ "$x1" != - ] && [ "$x1" -ge 130 ] && [ "$x1" -le 1150 ] || return 1
    measured=$(python3 -c "
import math, sys
x0, x1, f, pixels = (float(v) for v in sys.argv[1:5])
turned = 360 + math.degrees(math.atan((x0 - 640) / f) - math.atan((x1 - 640) / f))
share = turned / (pixels * 0.3)
print(f'{share:.4f}' if 0.6 < share < 1.1 else '')" "$x0" "$x1" "$screen_focal" "$pixels")
    [ -z "${FIRST_SALE_DEBUG:-}" ] || echo "  look measured: disc at $x0 then $x1 after the turn: share ${measured:-unsound}" >&2
    [ -n "$measured" ] || return 1
    look=$measured
}

# Moves the mouse by dx, dy pixels in steps of at most 4, so the display's pointer acceleration (which doubles
# larger steps) leaves the movement as it is: the view then turns by exactly the look's degrees a pixel. The steps
# come some 10 ms apart: the game puts the pointer back in the middle once a frame, and on a busy machine (a few
# frames a second) a faster movement would run the pointer into the screen's edge between two frames and be lost.
mouse_by() { # dx dy
    local n=$(( (${1#-} > ${2#-} ? ${1#-} : ${2#-}) / 4 + 1 )) i args=()
    for i in $(seq 1 "$n"); do
        args+=(mousemove_relative -- $(( $1 * i / n - $1 * (i - 1) / n )) $(( $2 * i / n - $2 * (i - 1) / n )) sleep 0.01)
    done
    xdotool "${args[@]}"
}

# Whether the truck is seen across in a level view faced to the bed's middle: its red (the columns with red in
# several rows of the view's middle band) reaches at least 170 pixels to either side of the middle ("square"; so
# too with no red at all): seen across its side, or from behind. From the truck's corner, the view along its side,
# the red lies on one side only: "right" or "left", the side the truck lies on, the player is to step away the
# other way, round the bed's middle.
truck_square() { # png
    python3 - "$1" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import reader
W, H, at = reader(sys.argv[1])
red = lambda c: c[0] > 90 and c[1] < 0.45 * c[0] and c[2] < 0.4 * c[0]
cols = [x for x in range(0, W, 8) if sum(1 for y in range(200, 600, 8) if red(at(x, y))) >= 4]
left, right = (W // 2 - min(cols), max(cols) - W // 2) if cols else (W, W)
print("right" if left < 170 and right >= left else "left" if right < 170 else "square")
PY
}

# Looks at the pointer: turns until its disc is within tolerance pixels of the middle (across only with "level");
# without a pointer on the screen, turns right a quarter and looks again. Sets seen to "x y" of the last sighting,
# and near and offers as view_of tells them for the last screenshot.
face_pointer() { # [tolerance] [level]
    local tol=${1:-40} px py png
    seen=""
    near=0
    offers=0
    for _ in $(seq 1 10); do
        png=$(shot)
        shot_png=$png
        read -r px py near offers <<<"$(view_of "$png")"
        [ -z "${FIRST_SALE_DEBUG:-}" ] || echo "  $(basename "$png"): pointer $px $py near $near offers $offers pitch $pitch" >&2
        if [ "$px" = - ]; then turn_by 400 0; continue; fi
        seen="$px $py"
        local dx=$(( px - 640 )) dy=$(( py - 360 ))
        [ "${2:-}" = level ] && dy=0
        if [ "${dx#-}" -le "$tol" ] && [ "${dy#-}" -le "$tol" ]; then return 0; fi
        turn_by "$dx" "$dy" 0.9
    done
    return 1
}

walk() { press w; sleep "$1"; release w; sleep 0.05; } # seconds

# Walks (running, Shift held) toward the pointer with W held, turning toward it at each look, until the step is done,
# the pointer is within 3 m (its label gone), its distance stops falling (something holds the player; it is then
# walked round a little to the side) or the seconds run out. While the pointer stands well off the middle, or is held
# at the screen's edge (its target out of view), the player stops and turns first. The view is kept level. Sets
# steer_end to what ended the walk: done, near, stuck or time.
steer_to_pointer() { # step seconds
    local until last="" here px py png stuck=0 walking=0 dx edges=0 edge_turn="" slow=0
    until=$(( $(date +%s) + $2 ))
    steer_end=time
    level_view
    go() { [ "$walking" != 0 ] || { [ "$slow" = 1 ] || press shift; press w; walking=1; }; }
    halt() { [ "$walking" = 0 ] || { release w; release shift; walking=0; }; }
    while [ "$(date +%s)" -lt "$until" ]; do
        done_step "$1" && { steer_end=done; break; }
        png=$(shot)
        read -r px py near offers <<<"$(view_of "$png")"
        [ -z "${FIRST_SALE_DEBUG:-}" ] || echo "  steer $(basename "$png"): pointer $px $py near $near" >&2
        if [ "$px" = - ]; then halt; turn_by 400 0; continue; fi
        seen="$px $py"
        # Held at the edge the marker shows no distance: it is not near for that. A target behind the player is held
        # at either edge as the view turns past it, so the view keeps turning the way it first turned; held at the
        # edges look after look, the target stands over the player (right beside the truck): a step back.
        if [ "$px" -gt 1150 ] || [ "$px" -lt 130 ]; then
            halt
            edges=$((edges + 1))
            [ -n "$edge_turn" ] || edge_turn=$([ "$px" -gt 1150 ] && echo 250 || echo -250)
            if [ "$edges" -ge 4 ]; then press s; sleep 1; release s; edges=0; edge_turn=""; fi
            mouse_by "${edge_turn:-250}" 0; sleep 0.15; last=""; continue
        fi
        edges=0
        edge_turn=""
        [ "$near" = 1 ] && { steer_end=near; break; }
        # Toward the truck's bed (to_bed 1, the log carried) the run stops short: the marker, the bed's middle 0.4 m
        # over the eye, stands the more pixels over the middle of the level view the nearer it is (226 / distance).
        # Some 9 m off, on at a walk (the look comes seconds apart on a busy machine, and a run would carry on past
        # the bed); some 4.7 m off, the walk ends there. A log that missed lies on the ground: walked up to as well
        # once it is some 8 m away (far under the horizon).
        if [ "$1" = Throw ] && [ "${to_bed:-0}" = 1 ] && [ "$py" -lt 312 ]; then steer_end=near; break; fi
        if [ "$1" = Throw ] && [ "$slow" = 0 ] && { { [ "${to_bed:-0}" = 1 ] && [ "$py" -lt 336 ]; } || [ "$py" -gt 470 ]; }; then
            [ "$walking" = 0 ] || release shift
            slow=1
        fi
        dx=$(( px - 640 ))
        if [ "${dx#-}" -gt 150 ]; then halt; turn_by "$dx" 0; last=""; continue; fi
        here="$png $px $py"
        # shellcheck disable=SC2086
        if [ "$walking" = 1 ] && [ -n "$last" ] && same_label $last $here; then
            stuck=$((stuck + 1))
            [ "$stuck" -ge 5 ] && { steer_end=stuck; break; }
            # Held by something (the truck between the player and a log beyond it): round it sideways, to the left
            # twice and then the other way, and on again.
            halt
            if [ "$stuck" -le 2 ]; then press a; sleep 2.5; release a; else press d; sleep 2.5; release d; fi
            last=""
            continue
        else
            stuck=0
        fi
        # Only a picture taken on the walk counts to compare the next one with: the first one after W is pressed
        # may show the player not yet under way (on a slow frame rate most of all).
        if [ "$walking" = 1 ]; then last=$here; else last=""; fi
        turn_by "$dx" 0 0.9
        go
    done
    halt
    sleep 0.1
}

# Levels the view (the pitch the run has counted back to 0).
level_view() {
    pitch_by "$(python3 -c "import sys; print(-float(sys.argv[1]))" "$pitch")"
    pitch=0
}

# Walks toward the pointer in steps until the step is done and the pointer is within 3 m (or tries run out); the
# steps shorten as the pointer sinks below the middle of the level view (its place is near).
walk_to_pointer() { # step seconds-per-try tries
    local py
    steer_to_pointer "$1" 40
    level_view
    for _ in $(seq 1 "$3"); do
        face_pointer 60 level
        done_step "$1" && [ "$near" = 1 ] && return 0
        py=${seen#* }
        if [ "$near" = 1 ] || [ "${py:-0}" -gt 430 ]; then walk 0.3; else walk "$2"; fi
    done
    done_step "$1"
}

# Looks at the pointer and walks up to it until the action button offers something there (E can act on it), backing
# off a little when it has slipped under the view's bottom edge (too close); true once it offers.
in_reach() { # [tries]
    local py px
    for _ in $(seq 1 "${1:-12}"); do
        if ! face_pointer 15; then
            # The view would not come onto the pointer: it stands under the player's feet, past where the look
            # stops going down. Offered anyway while near the middle, E acts; else a short step back.
            read -r px py <<<"${seen:-- -}"
            [ "$px" = - ] && continue
            [ "$offers" = 1 ] && [ "$(( px > 640 ? px - 640 : 640 - px ))" -le 60 ] && [ "$(( py > 360 ? py - 360 : 360 - py ))" -le 60 ] && return 0
            if [ "$py" -gt 360 ] && python3 -c "import sys; sys.exit(0 if float(sys.argv[1]) >= 75 else 1)" "$pitch"; then
                press s; sleep 0.3; release s; sleep 0.1
            fi
            continue
        fi
        [ "$offers" = 1 ] && return 0
        py=${seen#* }
        if [ "$near" = 1 ] && [ "${py:-0}" -gt 660 ]; then
            press s; sleep 0.15; release s; sleep 0.05
        elif [ "$near" = 1 ]; then
            walk 0.2
        else
            walk 0.6
        fi
    done
    return 1
}

# Brings the pointer in reach and holds E (the axe keeps swinging at the same place) until the step is done, for up
# to the hold's seconds; then aims again and holds again.
chop_at_pointer() { # step tries [seconds a hold]
    for _ in $(seq 1 "$2"); do
        done_step "$1" && return 0
        in_reach || continue
        press e
        for _ in $(seq 1 $(( ${3:-8} * 2 ))); do done_step "$1" && break; sleep 0.5; done
        release e
        sleep 0.2
    done
    done_step "$1"
}

# Brings the pointer in reach and presses E until the step is done.
press_at_pointer() { # step tries
    for _ in $(seq 1 "$2"); do
        done_step "$1" && return 0
        in_reach || continue
        key e 0.15
        sleep 0.5
    done
    done_step "$1"
}

# Once a log is taken up: the view turns slower under it. The first time, the turn a pixel is measured on the bed's
# marker (the view brought near the level first at the old measure, as the measure needs the marker in sight), then
# the pitch that levelling left is counted at the new measure and the view levelled; later takes of the same log
# keep that measure (the pitch counted so far is still right: it was turned without the log). Each run measures
# anew.
start_carrying() {
    if [ -n "$carry_look" ]; then look=$carry_look; return; fi
    local before=$pitch
    look=1
    level_view
    # Two measures that agree (within 1.5 %; a picture taken while the view still turned, or another yellow disc
    # taken for the pointer, gives one that does not), else the middle one of three; without a sound measure, the
    # one runs before found under the tutorial's log.
    local measures=()
    for _ in 1 2 3 4; do
        calibrate_look && measures+=("$look")
        [ "${#measures[@]}" -ge 2 ] && python3 -c "
import sys
m = [float(v) for v in sys.argv[1:]]
sys.exit(0 if abs(m[-1] - m[-2]) <= 0.015 * m[-1] else 1)" "${measures[@]}" && break
        [ "${#measures[@]}" -ge 3 ] && break
    done
    look=$(python3 -c "
import sys
m = [float(v) for v in sys.argv[1:]]
if len(m) >= 2 and abs(m[-1] - m[-2]) <= 0.015 * m[-1]:
    print(f'{(m[-1] + m[-2]) / 2:.4f}')
elif len(m) >= 3:
    print(sorted(m)[len(m) // 2])
else:
    print(0.875)" "${measures[@]}")
    [ -z "${FIRST_SALE_DEBUG:-}" ] || echo "  look taken: $look (from ${measures[*]:-no measure})" >&2
    carry_look=$look
    # The levelling above moved the mouse by the pitch at the old measure; the view turned by that at the new one.
    pitch=$(python3 -c "import sys; b, l = float(sys.argv[1]), float(sys.argv[2]); print(round(b - round(b / 0.2) * 0.2 * l, 2))" "$before" "$look")
    level_view
}

# Stands at a throw's distance from the bed's middle, faced to it: a throw flies steeply up and comes down some 4 m
# ahead, and is bought most often from 4 to 4.6 m off the bed's middle: 2.6 to 3.2 m off the truck's side, or,
# behind it, far enough off its rear wall that the log, carried across the shoulder, clears it as it leaves. The
# distance is read from how far the marker stands over the middle of the level view (226 / distance pixels); too
# near or too far, S or W is held for the time the walk's speed (measured from the last step) needs for most of the
# way, and it is read again; a step that went past the band makes the next one half as long (on a slow frame rate a
# key held a moment counts for a whole frame of walking). Out of sight or pinned to the screen's edge after the turn
# to it, the marker stands over the player (beside the truck): a step back. Fails with 2 when the marker lies under
# the horizon: it shows the log, not taken.
throw_distance() {
    local speed=5 d="" was="" hold="" key_held="" gain=0.8 i held_back=0 sideways=0 beside
    for i in $(seq 1 20); do
        face_pointer 30 level
        read -r px py <<<"${seen:-- -}"
        [ -z "${FIRST_SALE_DEBUG:-}" ] || echo "  distance: pointer $px $py (last hold ${hold:-none} ${key_held}, speed $speed m/s, gain $gain)" >&2
        if [ -z "$seen" ] || [ "$px" -gt 1150 ] || [ "$px" -lt 130 ] || [ "$py" -lt 200 ]; then
            [ "$i" = 20 ] && return 1
            was=""; hold=""; press s; sleep 0.5; release s; sleep 0.3; continue
        fi
        [ "$py" -gt 362 ] && return 2
        d=$(python3 -c "import sys; print(f'{226 / max(360 - float(sys.argv[1]), 1):.2f}')" "$py")
        if python3 -c "import sys; sys.exit(0 if 4.0 <= float(sys.argv[1]) <= 4.6 else 1)" "$d"; then
            # At a throw's distance, but at the truck's corner, the view along its side: the log, carried across the
            # shoulder, would strike the wall beside as it leaves, and would come down across the bed. A step
            # sideways away from that wall, round the bed's middle, and the distance read again, until the truck is
            # seen square on.
            beside=$(truck_square "$shot_png")
            [ -z "${FIRST_SALE_DEBUG:-}" ] || echo "  at $d m; the truck seen: $beside" >&2
            # The picture the throw is decided on, kept.
            [ "$beside" != square ] || convert "xwd:$shot_png" "$folder/screenshots/$(date +%H%M%S)-throw-from.png" 2>/dev/null
            if [ "$beside" = square ] || [ "$sideways" -ge 8 ]; then return 0; fi
            sideways=$((sideways + 1))
            if [ "$beside" = right ]; then press a; sleep 0.35; release a; else press d; sleep 0.35; release d; fi
            sleep 0.3; was=""; hold=""
            continue
        fi
        [ "$i" = 20 ] && break
        read -r key_held hold speed gain <<<"$(python3 -c "
import sys
d, was, hold, speed, gain = sys.argv[1:6]
d, speed, gain = float(d), float(speed), float(gain)
if was and hold:
    was, hold = float(was), float(hold)
    # The speed of the last step, from how far it took the player; past the band, the next step is halved.
    if abs(d - was) > 0.2:
        speed = min(max(abs(d - was) / hold, 1), 15)
    if (d - 4.3) * (was - 4.3) < 0:
        gain /= 2
move = (d - 4.3) * gain
print('w' if move > 0 else 's', f'{min(max(abs(move) / speed, 0.06), 1.2):.2f}', f'{speed:.2f}', f'{gain:.2f}')" "$d" "$was" "$hold" "$speed" "$gain")"
        # A step back that gained nothing twice running: something holds the player from behind (a tree, the
        # tutorial's border), so a step sideways along the truck first.
        if [ "$key_held" = s ] && [ -n "$was" ] && python3 -c "import sys; sys.exit(0 if abs(float(sys.argv[1]) - float(sys.argv[2])) < 0.15 else 1)" "$d" "$was"; then
            held_back=$((held_back + 1))
            if [ "$held_back" -ge 2 ]; then press a; sleep 0.6; release a; sleep 0.2; held_back=0; fi
        else
            held_back=0
        fi
        was=$d
        press "$key_held"; sleep "$hold"; release "$key_held"; sleep 0.3
    done
    # Out of the band after the tries: thrown all the same unless the truck stands right in front.
    python3 -c "import sys; sys.exit(0 if float(sys.argv[1] or 0) >= 2.6 else 1)" "$d"
}

# Faced to the bed's marker at a throw's distance: pitched to the bed's floor (0.2 m under the eye) at the distance
# the marker's height gives, a moment for the carried log to follow the view, and E.
throw_log() {
    face_pointer 25 level
    local py=${seen#* }
    [ -n "$seen" ] && [ "$py" != - ] && [ "$py" -lt 360 ] || py=304
    pitch_by "$(python3 -c "
import math, sys
d = 226 / max(360 - float(sys.argv[1]), 20)
print(round(math.degrees(math.atan2(0.2, d)), 1))" "$py")"
    sleep 0.6
    key e 0.1
}

# The truck step: the pointer leads to the truck's bed while the log is carried (and to the log after a throw that
# missed). Walks along it until a few metres off, stands at a throw's distance and throws at it; after a miss, walks
# to the log (round the truck when it lies beyond) and takes it up again.
sell_to_truck() { # tries
    local carrying=1 ends=$(( $(date +%s) + 200 ))
    start_carrying
    for _ in $(seq 1 "$1"); do
        done_step Throw && return 0
        [ "$(date +%s)" -lt "$ends" ] || break
        if [ "$carrying" = 1 ]; then
            to_bed=1
            steer_to_pointer Throw 90
            to_bed=0
            done_step Throw && return 0
            [ "$steer_end" = time ] && continue
            level_view
            throw_distance
            case $? in
                2) carrying=0; look=1; level_view; continue ;;
                1) press s; sleep 0.8; release s; continue ;;
            esac
            throw_log
            carrying=0
            look=1
            for i in $(seq 1 25); do
                done_step Throw && return 0
                sleep 0.2
                # Where the log came down, kept as a picture.
                [ "$i" != 8 ] || { shot >/dev/null; keep_shot thrown; }
            done
        else
            # The pointer shows the log that missed: walked up to (round the truck, if it lies beyond) and taken.
            steer_to_pointer Throw 40
            if in_reach 8; then
                key e 0.15
                sleep 0.6
                # Carried, the pointer leads to the bed again (over the horizon); still under it, the log lies there.
                look=${carry_look:-1}
                level_view
                read -r px py near offers <<<"$(view_of "$(shot)")"
                if [ "$px" != - ] && [ "$py" -gt 380 ] && [ "$px" -ge 130 ] && [ "$px" -le 1150 ]; then
                    look=1
                else
                    carrying=1
                    start_carrying
                fi
            fi
        fi
        level_view
    done
    done_step Throw
}

# Sourced with FIRST_SALE_STEPS=1, only the helpers above are defined (to try them on a running game).
[ "${FIRST_SALE_STEPS:-}" = 1 ] && return 0

require_tools convert xwd
begin_run
report=()
for run in $(seq 1 "$runs"); do
    folder="$root/run-$run"
    mkdir -p "$folder"
    started=$(python3 -c "import time; print(time.time())")
    launch "$folder" --seed "$run"
    settle 12 640 360
    steps=""
    look=1
    carry_look=""
    pitch=0
    # Each step's end is noted with its time and a picture of the screen (in the run's screenshots).
    note() { steps="$steps $1@$(elapsed)s"; echo "run $run: $1 done at $(elapsed) s"; shot >/dev/null; keep_shot "$1"; }

    # The scene may take a while to come up on a busy machine: the mouse is moved until the first step is done.
    for _ in $(seq 1 120); do done_step Rotate && break; mouse_by 100 0; sleep 0.5; done
    done_step Rotate && note Rotate
    for _ in $(seq 1 20); do done_step Move && break; walk 0.4; done
    done_step Move && note Move
    walk_to_pointer Approach 1.0 20 && note Approach
    chop_at_pointer FellTree 4 20 && note FellTree
    sleep 3 # the trunk falls and comes to rest
    press_at_pointer RemoveBranch 25 && note RemoveBranch
    chop_at_pointer Split 40 && note Split
    press_at_pointer Carry 25 && note Carry
    sell_to_truck 60 && note Throw

    money=""
    if done_step Throw; then
        sleep 2
        shot >/dev/null
        keep_shot money # the sale's money on the HUD
        # The game's own clock at the sale (seconds since the program started), from the step's line.
        money=$(python3 -c "
import json, sys
for line in open(sys.argv[1]):
    e = json.loads(line)
    if e.get('name', '').endswith('_Tutorial_Throw'):
        print(f\"{e['gameTime']:.1f}\")
        break" "$folder/analytics.log")
    fi

    echo "run $run:${steps:- nothing done}"
    if [ -n "$money" ]; then
        echo "run $run: first money after $money s"
        check "run $run sells to the truck within $limit s" "$(awk "BEGIN { print ($money <= $limit) }")" 1
    else
        echo "run $run: no money (screenshots in $folder/screenshots)"
        check "run $run sells to the truck within $limit s" "no sale" "a sale"
    fi

    report+=("${money:-none}")
    no_errors "$folder/log.txt"
    stop_game
done

echo "time to first money per run (s): ${report[*]}"
summary
