#!/usr/bin/env bash
# Scripted desktop run of the tools shop under Xvfb at 1280x720 (not part of CI: about a minute).
# On a prepared save past the tutorial with 20000 in the wallet, standing in the tools shop in front of the rack:
#   1. the rack's boards show the axes' names and stat bars (the player is within 4 m);
#   2. the HUD's shop button opens the shop; the second axe's button buys it, and a second click upgrades it;
#   3. the exit button closes the shop; E at the rack takes or buys the axe aimed at;
#   4. a second run on a save at the tutorial's shop step: the shop shows only the first axe, the tutorial points at
#      its upgrade button, the upgrade locks it and the tutorial points at the exit, which ends the shop's steps;
#   5. a third run at the shop's counter: E enters the shop station (its window with the exit button), the exit
#      leaves it and the counter offers "Open" again a second later.
# Screenshots of the whole screen land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per
# check of the save. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
key_gap=0.3
click_gap=0.5
frames=6000

# A save in the tools shop with money in the wallet: past the tutorial (1) or at one of its stages.
prepare() { # folder x z yaw pitch soft [tutorial stage]
    if [ -n "${7:-}" ]; then
        write_save "$1" "{'Tutorial': {'IsTutorialCompleted': False, 'TutorialStage': $7}, 'Resources': wallet($6)}"
    else
        write_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet($6)}"
    fi
    stand "$1" "$2" 0 "$3" "$4" "$5"
}

data=$root
prepare "$data" -23.0 -31.8 270 -8 20000
launch "$data"
settle 14

shoot() { grab_screen shop; } # the whole screen, overlays included
check() { # name actual expected
    if [ "$2" = "$3" ]; then echo "PASS: $1 ($2)"; else echo "FAIL: $1: $2, expected $3"; failures=$((failures + 1)); fi
}
tool() { # id -> "unlocked level"
    saved "$data" "' '.join(str(t['IsUnlocked'])+' '+str(t['UpgradeLevel']) for t in d['Tools']['Tools'] if t['Id']=='$1')"
}

echo "rack: $(shoot)"
click 1132 58
sleep 0.6
echo "shop open: $(shoot)"
click 473 583
sleep 0.4
echo "second axe bought: $(shoot)"
sleep 3
point 480 590
sleep 0.5
click 473 583
sleep 1.2
echo "second axe upgraded: $(shoot)"
click 1220 53
sleep 1
echo "shop closed: $(shoot)"
# The rack's first slot (the starting axe, owned but no longer in the hands) is in the middle of the view.
key e
sleep 1.5
echo "axe taken at the rack: $(shoot)"

check "the second axe is owned at level 1" "$(tool Axe_Woodsman)" "True 1"
check "the wallet paid its price and the upgrade" "$(saved "$data" "d['Resources']['Resources']['Soft']")" "$((20000 - 2500 - 299))"
check "the rack's axe is in the hands" "$(saved "$data" "[s['SelectedToolId'] for s in d['Tools']['Selections'] if s['Category'] == 0][0]")" "Axe_Hatchet"

# 4. The tutorial's shop steps, on a fresh save at the step that opens the shop.
stop_game
data=$(mktemp -d)
prepare "$data" 0 -38 0 0 500 9
launch "$data"
settle 14
click 1132 58
sleep 1
echo "tutorial, shop open: $(shoot)"
click 200 583
sleep 1.5
echo "tutorial, upgraded: $(shoot)"
click 1220 53
sleep 1.5
echo "tutorial, shop closed: $(shoot)"
check "the tutorial's upgrade paid for the starting axe" "$(tool Axe_Hatchet)" "True 1"
check "the tutorial went past the shop's steps" "$(saved "$data" "d['Tutorial']['TutorialStage']")" "12"

# 5. The shop station at the counter.
stop_game
data=$(mktemp -d)
prepare "$data" -19.3 -33.4 270 35 500
launch "$data" --build-type Test
settle 16
echo "at the counter: $(shoot)"
key e
sleep 1
echo "in the shop station: $(shoot)"
click 860 60
sleep 1.5
echo "left the shop station: $(shoot)"
# Leaving asks for the exit-shop interstitial (a Test build logs why the desktop declines it).
check "leaving the station asked for its interstitial" "$(grep -c 'Placement=OnExitShop' "$data/log.txt")" "1"

summary
exit "$failures"
