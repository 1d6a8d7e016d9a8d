#!/usr/bin/env bash
# Scripted desktop run of the axe's wear and the grindstone in a virtual display at 1280x720 (not part of CI: about
# a minute and a half). One run of the game with the key helper of tools/FellingTour on a prepared save: the first-play
# tutorial done and the starting axe worn to 0.4. F5 stands at the nearest tree and the held action key (E) chops
# until the axe's bar turns red and the axe window asks for the grindstone; F3 stands at the grindstone, E opens it,
# and a mouse hold spins the wheel, a drag up tilts the blade into the ideal band and drags left and right sharpen
# until the mini-game closes by itself. Screenshots (F12) land in the data folder's screenshots/; the script prints
# their paths and PASS or FAIL per check of the log and the save. Needs xvfb, xdotool, python3 and dotnet.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/FellingTour
data=$root
key_gap=0.2

write_save "$data" "{'Tutorial': past_tutorial,
                     'Tools': {'Tools': [{'Id': 'Axe_Hatchet', 'IsUnlocked': True, 'UpgradeLevel': 0,
                                          'Condition': float('${START_CONDITION:-0.4}'), 'CurrentFuelNormalized': 0}],
                               'Selections': [{'Category': 0, 'SelectedToolId': 'Axe_Hatchet'}],
                               'ActiveCategory': 0,
                               'IsComboTutorialCompleted': True,
                               'IsPushButtonTutorialCompleted': True}}"

launch "$data"
settle 12 640 360

key F5
sleep 0.8
shoot "at a tree with the worn axe"
press e
sleep "${CHOP_SECONDS:-11}"
release e
sleep 0.3
shoot "after the hits: the bar is red and the axe window asks for the grindstone"
# The axe window's button sits under its text in the middle of the screen.
click 640 "${WINDOW_BUTTON_Y:-470}" 0.5
shoot "the pointer leads to the grindstone"

key F3
sleep 1
shoot "in front of the grindstone"
key e
sleep 1.2
shoot "the grindstone view with the axe on the stone"

point 640 420
xdotool mousedown 1
sleep 0.8
shoot "holding: the wheel spins"
move_by 40 0 -6
sleep 0.4
shoot "dragged up: the blade tilted into the ideal band"
for i in $(seq 1 "${SWEEPS:-12}"); do
    move_by 12 -5 0
    move_by 12 5 0
    [ "$i" -eq 3 ] && shoot "dragging sideways: sparks and the bar filling"
    grep -q "Заточка завершена" "$log" 2>/dev/null && break
done
xdotool mouseup 1
sleep 0.2
shoot "sharp: the axe returns to its start pose"
sleep 1.6
shoot "the mini-game closed by itself"
key Escape
sleep 0.5
stop_game

check() { if grep -q "$2" "$log" 2>/dev/null; then echo "PASS: $1"; else echo "FAIL: $1 (log: $log)"; failures=$((failures + 1)); fi; }
check "the grindstone opened" "Вход в мини-игру заточки"
check "the wheel spun up" "Круг начал разгон"
check "the blade reached the ideal band" "Зона заточки изменилась: Ideal"
check "sharpening ran" "Заточка активна"
check "the axe came back full" "Заточка завершена"
check "the mini-game closed" "Выход из мини-игры заточки"
if python3 - "$(save_file "$data")" <<'PY'
import json, sys
tools = json.load(open(sys.argv[1]))["Tools"]
axe = next(t for t in tools["Tools"] if t["Id"] == "Axe_Hatchet")
ok = axe["Condition"] < 0 or axe["Condition"] >= 0.999
print(f"saved condition {axe['Condition']}, hint entries {tools.get('AxeSharpeningMiniGameTutorialSessionCount')}")
sys.exit(0 if ok and tools.get("AxeSharpeningMiniGameTutorialSessionCount") == 1 and tools.get("IsAxeConditionTutorialCompleted") else 1)
PY
then echo "PASS: the save holds the sharp axe and one hint entry"; else echo "FAIL: the save"; failures=$((failures + 1)); fi
no_errors "$log"

summary
