#!/usr/bin/env bash
# Scripted desktop run of the shell's pieces in a virtual display at 1280x720 (not part of CI: about 40 s).
# It starts the game with the key helper of tools/ShellTour under Xvfb and, with injected keys and clicks:
#   1. shows "Refresh 15$" on the action button and raises a thought (F9, F5), then presses E on the button;
#   2. asks the stuck question (F6) and clicks Yes, asks again and clicks No;
#   3. offers the watch-an-advertisement button (F7) and clicks it before the tutorial is done: the popup;
#   4. marks the tutorial done (F8), clicks the button again: the advertisement stand-in opens, "Watch to end" pays.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per
# check of the log. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/ShellTour
data=$root
key_gap=0.2

frames=5000 launch "$data"
settle 10 640 120

shoot() { new_screenshot 20; }

key F9
key F5
sleep 0.4
thought=$(shoot)
key e

key F6
sleep 0.3
question=$(shoot)
click 500 460      # Yes
key F6
click 780 460      # No

key F7
sleep 0.3
click 640 360      # the watch-an-advertisement button, before the tutorial is done
sleep 0.2
popup=$(shoot)

sleep 2.2
key F8
click 640 360      # now the request opens
sleep 0.8
advert=$(shoot)
click 396 504      # "Watch to end"
sleep 0.8
after=$(shoot)

check() { # name, pattern
    if grep -q -- "$2" "$log"; then echo "PASS: $1"; else echo "FAIL: $1 (no \"$2\" in the log)"; failures=$((failures + 1)); fi
}
check "a thought was raised" "\[ShellTour\] thought"
check "E pressed the action button" "\[ShellTour\] pressed Refresh"
check "Yes approved the question" "\[ShellTour\] approved"
check "No cancelled the question" "\[ShellTour\] cancelled"
check "the watch button was offered" "\[ShellTour\] rewarded button True"
check "the rewarded request opened after the tutorial" "\[ShellTour\] rewarded request FreeMoney"
check "watching to the end paid the reward" "\[ShellTour\] rewarded$"
if grep -q "\[ShellTour\] rewarded request" <(sed -n '1,/tutorial done/p' "$log"); then
    echo "FAIL: a rewarded request opened before the tutorial was done"; failures=$((failures + 1))
else
    echo "PASS: before the tutorial the click only showed the popup"
fi

echo "screenshots: thought+button $thought; question $question; popup $popup; advertisement $advert; after $after"
grep -E "Exception|ERROR" "$log" 2>/dev/null | head -5
exit $((failures > 0))
