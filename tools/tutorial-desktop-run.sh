#!/usr/bin/env bash
# Scripted desktop run of the first-play tutorial under Xvfb at 1280x720 with xdotool (not part of CI: about two
# and a half minutes). Keys and mouse only; the moves are worked out from the map (the view turns 0.3 degree per
# pixel of a right-mouse drag sideways and 0.2 degree up or down, W walks about 4.5 m/s), and at the tree the script
# looks at a screenshot to face the trunk's middle:
#   1. a new game: the Rotate panel with its finger; a drag toward the tutorial tree; W (Move); walking to the tree
#      (Approach, its pointer); the screen dimmed round the action button (Chop); E held low on the trunk, with F for
#      the push, until the tree falls (FellTree); then, finding the pointer and the orange cut marks on screenshots,
#      the branch (RemoveBranch), the cut at a joint (Split), E round the cut for the log (Carry) and, once the popup
#      shows, Got it and the shop's steps; where the branches and logs land is up to the fall, so how far this part
#      gets varies (the check asks only for the felled tree);
#   2. a save at the truck step with one log's pay in the wallet: the popup with "Got it" (clicked: Throw), the hole
#      round the shop button (OpenShop), the upgrade (Upgrade; the tutorial tops the wallet up to its price), the exit
#      (CloseShop);
#   3. a save at the debarking step in front of the station for sale, a log lying beside the player: E opens it
#      (OpenDebarking); the player steps back, takes the log and throws it into the intake (ThrowLogToDebarking): the
#      tutorial ends.
# Each run prints the stages it completed (from the saved progress and the analytics log); screenshots land in the
# data folders' screenshots/, and the script prints their paths. Needs xvfb, xdotool, python3, convert and dotnet. Exits 0
# only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
require_tools convert
begin_run
key_gap=0.3
click_gap=0.8

stages=(Rotate Move Approach Chop FellTree RemoveBranch Split Carry Throw OpenShop Upgrade CloseShop OpenDebarking ThrowLogToDebarking)

# A save at a tutorial stage (its index in the list above), the player at x, z looking along yaw and pitch, with
# money in the wallet and optionally a raw pine log lying at lx, lz.
prepare() { # folder stage x z yaw pitch money [lx lz]
    write_save "$1" "{'Tutorial': {'IsTutorialCompleted': False, 'TutorialStage': $2}, 'Resources': wallet($7)}"
    # Lying along z: a log's length runs along its local y, turned down by 90 degrees about x.
    [ -n "${9:-}" ] && edit_save "$1" "d['Carryables'] = {'Carryables': [{'Id': 'tutorial-run-log', 'TemplateId': 0, 'Pos': {'x': float($8), 'y': 4.0, 'z': float($9)},
                                                         'Rot': {'x': math.sin(math.pi / 4), 'y': 0, 'z': 0, 'w': math.cos(math.pi / 4)}, 'State': 0}]}"
    stand "$1" "$3" -50 "$4" "$5" "$6"
}

# The stages a run completed: the analytics stand-in logs each step; the saved progress backs it up.
reached() { # folder
    local steps
    steps=$(grep -ho 'Tutorial:Step_[0-9]*_Tutorial_[A-Za-z]*' "$1"/*.txt "$1"/*.log 2>/dev/null | sed 's/.*_Tutorial_//' | awk '!seen[$0]++' | tr '\n' ' ')
    local next
    next=$(saved "$1" "d['Tutorial']['TutorialStage']")
    echo "completed: ${steps:-none}; next stage: ${stages[$next]:-none}; tutorial done: $(saved "$1" "d['Tutorial']['IsTutorialCompleted']")"
}

start() { launch "$@"; settle 14 900 360; sleep 0.3; }

hold() { key "$1" "$2"; } # key seconds

# Looks at a screenshot for a colour, as the player would look for it: prints the centre "x y" of its pixels below
# the panel, or nothing. Kinds: pointer (the world pointer's yellow disc), ring (the orange cut marks of a trunk's
# joint).
find_on_screen() { # png kind
    python3 - "$1" "$2" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import load
w, h, px = load(sys.argv[1])
kind = sys.argv[2]
xs, ys = [], []
for y in range(140, h, 3):
    for x in range(0, w, 3):
        r, g, b = px[(y * w + x) * 3:(y * w + x) * 3 + 3]
        if kind == "pointer":
            hit = r > 220 and 170 < g < 235 and b < 140
        else:
            hit = r > 200 and 110 < g < 175 and b < 60
        if hit:
            xs.append(x)
            ys.append(y)
if len(xs) > 8:
    print(int(sum(xs) / len(xs)), int(sum(ys) / len(ys)))
PY
}

# Looks at a screenshot as the player would: how many pixels right of the screen's centre the middle of the dark bark
# across the centre rows lies (the trunk in front fills a wide span of them; the sky and the grass are lighter).
trunk_offset() { # png
    python3 - "$1" <<'PY'
import sys
sys.path.insert(0, "tools")
from screenshot_pixels import load
w, h, px = load(sys.argv[1])
xs = []
for y in range(h // 2 - 20, h // 2 + 21, 10):
    for x in range(0, w, 2):
        r, g, b = px[(y * w + x) * 3:(y * w + x) * 3 + 3]
        if r < 110 and g < 70 and b < 60 and r > g:
            xs.append(x)
print(int(sum(xs) / len(xs) - w / 2) if xs else 0)
PY
}

case "${ONLY:-all}" in all|1)
# 1. A new game. The spawn looks north (+z); the tutorial tree stands 12.5 m north and 5 m west: 21.8 degrees left.
one="$root/1-new-game"; mkdir -p "$one"
start "$one" --build-type Test
shoot "the Rotate panel with its finger on the look field"
look_drag -73 0
shoot "the Move panel with its finger on the move stick"
hold w 0.3
sleep 0.8
shoot "the Approach panel and the world pointer at the tutorial tree"
hold w 2.3
sleep 1
shoot "the Chop stage: the screen dimmed round the action button"
# Against the trunk: turn to face its middle (0.09 degree per pixel of the screen near its centre, 0.3 per pixel of
# the drag), look steeply down at its foot (about 75 degrees) and chop, pushing with F when offered; the aim sweeps a
# little sideways so that the notch widens.
offset=$(trunk_offset "$(new_screenshot 20)")
echo "the trunk's middle is $offset pixels right of the centre"
look_drag $(( offset * 3 / 10 )) 0
look_drag 0 375
sweep=(0 10 -10 -10 10)
for i in $(seq 1 40); do
    [ "$(saved "$one" "d['Tutorial']['TutorialStage']")" -ge 5 ] 2>/dev/null && break
    hold e 0.7
    key f 0.1
    [ $((i % 3)) -eq 0 ] && look_drag "${sweep[$(( (i / 3) % 5 ))]}" 0
done
sleep 4
shoot "the tree felled: the RemoveBranch stage points at a branch"
# Follow the pointer to the branch: turn and tilt the view until the pointer sits at its centre, press E there (the
# branch breaks off when it is within reach), and otherwise take a step toward it.
look_drag 0 -375
for _ in $(seq 1 60); do
    [ "$(saved "$one" "d['Tutorial']['TutorialStage']")" -ge 6 ] 2>/dev/null && break
    read -r px py <<<"$(find_on_screen "$(new_screenshot 20)" pointer)"
    if [ -z "${px:-}" ]; then look_drag 300 0; continue; fi
    dx=$(( px - 640 )); dy=$(( py - 360 ))
    if [ "${dx#-}" -gt 40 ]; then
        turn=$(( dx * 3 / 10 )); [ "$turn" -gt 150 ] && turn=150; [ "$turn" -lt -150 ] && turn=-150
        look_drag "$turn" 0; continue
    fi
    if [ "${dy#-}" -gt 30 ]; then
        tilt=$(( dy * 42 / 100 )); [ "$tilt" -gt 100 ] && tilt=100; [ "$tilt" -lt -100 ] && tilt=-100
        look_drag 0 "$tilt"; continue
    fi
    key e 0.1
    sleep 1
    [ "$(saved "$one" "d['Tutorial']['TutorialStage']")" -ge 6 ] 2>/dev/null && break
    hold w 0.2
done
sleep 1
shoot "the branch step done: the Split stage shows the cut marks of a joint"
# Split: look at the orange cut marks of the nearest joint and chop there; then Carry: E on the freed log beside it.
for _ in $(seq 1 40); do
    [ "$(saved "$one" "d['Tutorial']['TutorialStage']")" -ge 7 ] 2>/dev/null && break
    read -r px py <<<"$(find_on_screen "$(new_screenshot 20)" ring)"
    if [ -z "${px:-}" ]; then look_drag 0 40; continue; fi
    dx=$(( px - 640 )); dy=$(( py - 360 ))
    if [ "${dx#-}" -gt 30 ] || [ "${dy#-}" -gt 30 ]; then look_drag $(( dx * 3 / 10 )) $(( dy * 42 / 100 )); continue; fi
    hold e 0.7
done
sleep 2
shoot "the trunk split: the Carry stage"
# The cut leaves a log on each side of it; one may still be held by a branch (E breaks that off first). E goes to a
# few points around the cut (screen pixels from it), each on the action it offers there.
for aim in "0 -60" "60 -70" "0 -150" "60 -40" "-60 60" "60 -70" "-120 120"; do
    [ "$(saved "$one" "d['Tutorial']['TutorialStage']")" -ge 8 ] 2>/dev/null && break
    read -r ax ay <<<"$aim"
    look_drag $(( ax * 3 / 10 )) $(( ay * 42 / 100 ))
    key e 0.1
    sleep 1
    look_drag $(( -ax * 3 / 10 )) $(( -ay * 42 / 100 ))
done
shoot "the log taken: the Throw stage's popup"
# With the log still on the shoulder: Got it on the popup (Throw), then the shop's steps with an empty wallet.
if [ "$(saved "$one" "d['Tutorial']['TutorialStage']")" -ge 8 ] 2>/dev/null; then
    click 740 299; sleep 1
    click 1132 58; sleep 1.2
    click 200 583; sleep 1.5
    click 1220 53; sleep 1.5
    shoot "the shop's steps done: the OpenDebarking stage"
fi
echo "new game: $(reached "$one")"
check "a new game's player felled the tutorial tree" "$(saved "$one" "d['Tutorial']['TutorialStage'] >= 5")" "True"
stop_game
;; esac

case "${ONLY:-all}" in all|2)
# 2. The truck step, behind the timber truck (its bed at 76.95, -40), with 15 in the wallet (one log sold).
two="$root/2-truck-and-shop"; prepare "$two" 8 72 -40 90 0 15
start "$two"
shoot "the Throw popup with Got it beside the action button"
click 740 299
sleep 1
shoot "the OpenShop stage: the hole round the shop button"
click 1132 58
sleep 1.2
shoot "the Upgrade stage: the rectangle and the finger on the axe's upgrade button"
click 200 583
sleep 1.5
shoot "the CloseShop stage: the hole round the exit button"
click 1220 53
sleep 1.5
shoot "the shop closed: the OpenDebarking stage"
echo "truck and shop: $(reached "$two")"
check "the shop steps were done" "$(saved "$two" "d['Tutorial']['TutorialStage']")" "12"
check "the starting axe is at level 1" "$(saved "$two" "[t['UpgradeLevel'] for t in d['Tools']['Tools'] if t['Id']=='Axe_Hatchet']")" "[1]"
check "the tutorial paid the rest of the upgrade: the wallet is empty" "$(saved "$two" "d['Resources']['Resources']['Soft']")" "0"
stop_game
;; esac

case "${ONLY:-all}" in all|3)
# 3. The debarking step: 2 m in front of the station for sale (its model's front at z 0.1), a log lying 1.3 m to the
#    right of where the player steps back to.
three="$root/3-debarking"; prepare "$three" 12 35 -2.0 0 18 0 36.3 -3.3
start "$three"
shoot "the OpenDebarking stage: Open on the debarking station for sale"
key e
sleep 1.5
shoot "the debarking station open: the ThrowLogToDebarking stage points at its intake"
hold s 0.5
sleep 0.5
look_drag 148 60
shoot "Take on the log beside the player"
key e
sleep 1
look_drag -148 -175
shoot "the log on the shoulder, aimed at the intake"
key e 0.1
sleep 4
shoot "the log thrown into the intake: the tutorial's end window"
echo "debarking: $(reached "$three")"
check "the debarking station is open" "$(saved "$three" "[s['IsOpened'] for s in d['WoodProcessingStations']['Stations'] if s['StationId']=='station_debarking']")" "[True]"
check "the tutorial is done" "$(saved "$three" "d['Tutorial']['IsTutorialCompleted']")" "True"
stop_game
;; esac

grep -h "Exception" "$root"/*/log.txt 2>/dev/null | head -3
summary
exit "$failures"
