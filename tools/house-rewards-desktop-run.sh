#!/usr/bin/env bash
# Scripted desktop run of the house's stage rewards and the player buffs in a virtual display at 1280x720 (not part
# of CI: about four minutes). Runs of the game on prepared saves (first-play tutorial done, 100 in the wallet, the
# house unlocked), driven with injected keys and clicks:
#   1. the foundation completed with its reward pending: the stage window is up at once after loading ("Stage
#      [Foundation] completed!", 300$, the walking-speed buff); its claim pays 300 into the wallet, grants the buff
#      and makes the walls current;
#   2. the same save: the doubled claim through the stand-in advertisement ("Watch to end") pays 600;
#   3. the roof completed with its reward pending: the house-completed window, its claim pays 1000 and completes the house;
#   4. walking with W for 3 s along the road to the tools shop, once without buffs and once with a +10 % movement
#      buff: the buffed walk is 1.1 times as long;
#   5. a raw pine log dropped (--spawn-carryable) into the timber truck's bed, once without buffs and once with a
#      +10 % truck sell-price buff: the buffed sale pays 1.1 times as much.
# Screenshots (F12) land in each run's screenshots/ (the advertisement's overlay is taken from the screen); the
# script prints their paths, and PASS or FAIL for the checks it reads from the saves. Needs xvfb, xdotool, python3
# and dotnet (ImageMagick's import for the overlay's picture). Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
click_gap=0.6

foundation_lines="[{'LineId': 'House_Stage_1_Foundation.01.Pine.AnySize.DebarkedLog.6', 'CurrentAmount': 6},
                   {'LineId': 'House_Stage_1_Foundation.02.Oak.AnySize.RectBeam.4', 'CurrentAmount': 4}]"
walls_lines="[{'LineId': 'House_Stage_2_Walls.01.Pine.AnySize.RectBeam.8', 'CurrentAmount': 8},
              {'LineId': 'House_Stage_2_Walls.02.Birch.AnySize.BoardsBundle.4', 'CurrentAmount': 4}]"
roof_lines="[{'LineId': 'House_Stage_3_Roof.01.Spruce.AnySize.BoardsBundle.6', 'CurrentAmount': 6},
             {'LineId': 'House_Stage_3_Roof.02.AnyWoodType.AnySize.PolishedBoards.3', 'CurrentAmount': 3}]"

# A save with the house unlocked and the stages given as a python list of (id, lines, claimed).
house_save() { # folder stages [buffs]
    write_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet(100), 'Analytics': {'Playtime': 2000},
        'SpecialOrders': {'IsFirstSpecialOrderAvailableTutorialCompleted': True, 'IsFirstSpecialOrderAcceptedTutorialCompleted': True},
        'HouseConstruction': {'IsUnlocked': True, 'IsTutorialCompleted': True, 'TutorialStep': 3, 'CurrentStageId': '',
            'StageProgress': [{'StageId': s, 'RecipeLineProgress': l, 'IsCompleted': True, 'IsRewardClaimed': c} for s, l, c in $2]},
        'PlayerBuffs': {'Buffs': ${3:-[]}}}"
}

buff() { # type-number type-name percent
    echo "[{'BuffId': 'HouseConstruction_test_$2', 'BuffType': $1, 'Value': $3, 'ValueFormat': 0, 'SourceType': 'HouseConstruction', 'SourceId': 'test'}]"
}

start() { launch "$1" "${@:2}"; settle 14 640 700; }
money() { saved "$1" "d['Resources']['Resources']['Soft']"; }
house() { saved "$1" "$2"; }

# 1. The pending foundation reward: the window at once, the plain claim.
one="$root/1-claim"
house_save "$one" "[('house_foundation', $foundation_lines, False)]"
start "$one"
shoot "the stage window after loading"
click 480 513  # Claim 300$
sleep 1.5
shoot "after the claim: the money panel"
stop_game
check "the claim pays 300" "$(money "$one")" "400"
check "the foundation is claimed and the walls are current" \
    "$(house "$one" "d['HouseConstruction']['ClaimedRewardStageIds'], d['HouseConstruction']['CurrentStageId']")" "['house_foundation'] house_walls"
check "the claim grants the foundation's buff" "$(house "$one" "[(b['BuffId'], float(b['Value'])) for b in d['PlayerBuffs']['Buffs']]")" \
    "[('HouseConstruction_house_foundation_MovementSpeed', 5.0)]"

# 2. The doubled claim through the stand-in advertisement.
two="$root/2-double"
house_save "$two" "[('house_foundation', $foundation_lines, False)]"
start "$two"
sleep 2  # the advertisement loads
click 800 513  # the rewarded 600$ button
sleep 1.5
echo "screen (the advertisement's overlay): $(grab_screen overlay)"
click 396 504  # "Watch to end"
sleep 2
shoot "after the doubled claim"
stop_game
check "the doubled claim pays 600" "$(money "$two")" "700"

# 3. The pending roof reward: the house-completed window.
three="$root/3-house"
house_save "$three" "[('house_foundation', $foundation_lines, True), ('house_walls', $walls_lines, True), ('house_roof', $roof_lines, False)]"
start "$three"
shoot "the house-completed window after loading"
click 640 513  # Claim the reward
sleep 1.5
shoot "after the house's claim"
stop_game
check "the house's claim pays 1000 and completes the house" "$(money "$three") $(house "$three" "d['HouseConstruction']['IsHouseCompleted']")" "1100 True"

# 4. Walking with W for 3 s from (-2, -39) toward the tools shop, without and with +10 % movement.
walk() { # folder buffs
    house_save "$1" "[]" "$2"
    stand "$1" -2 20 -39 294 0
    start "$1"
    press w; sleep 3; release w; sleep 0.5
    wait_autosave "$1"
    stop_game
    saved "$1" "round(((d['Location']['PositionX'] + 2) ** 2 + (d['Location']['PositionZ'] + 39) ** 2) ** 0.5, 2)"
}
plain_walk=$(walk "$root/4-walk" "[]" | tail -1)
fast_walk=$(walk "$root/4-walk-buffed" "$(buff 1 MovementSpeed 10)" | tail -1)
echo "walked ${plain_walk} m without the buff, ${fast_walk} m with it"
check "a +10 % movement buff walks 1.1 times as far" \
    "$(python3 -c "r = $fast_walk / $plain_walk; print('about 1.1' if 1.05 < r < 1.15 else round(r, 3))")" "about 1.1"

# 5. A raw pine log dropped into the timber truck's bed (at 76.95, -40), without and with +10 % sell price.
sell() { # folder buffs
    house_save "$1" "[]" "$2"
    stand "$1" 74.45 20 -40 90 20
    start "$1" --spawn-carryable Log_Pine_Middle_Raw
    sleep 4
    shoot "a log dropped into the truck ($(basename "$1"))" >&2
    wait_autosave "$1"
    stop_game
    echo $(( $(money "$1") - 100 ))
}
plain_sale=$(sell "$root/5-sell" "[]" | tail -1)
buffed_sale=$(sell "$root/5-sell-buffed" "$(buff 3 TimberTruckSellPrice 10)" | tail -1)
echo "the log paid ${plain_sale} without the buff, ${buffed_sale} with it"
check "a +10 % sell-price buff pays 1.1 times as much for the log" \
    "$(python3 -c "p, b = $plain_sale, $buffed_sale; print('yes' if p > 0 and abs(b - p * 1.1) <= 1 else (p, b))")" "yes"

for folder in "$one" "$two" "$three"; do no_errors "$folder/log.txt"; done
summary
