#!/usr/bin/env bash
# Scripted desktop run of tree felling in a virtual display at 1280x720 (not part of CI: about a minute).
# It starts the game with the key helper of tools/FellingTour under Xvfb and, with injected keys:
#   1. marks the tutorial done (F8), stands at the nearest tree (F5) and chops it (F6, an axe-like hit each) until the
#      push button shows; clicks it (the player thinks it won't budge yet), chops deeper and presses the push key (F):
#      the tree falls away from the player;
#   2. stands at the next tree and chops it through: it cracks at the notch, falls, lands and lies still.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per
# check of the log. Needs xvfb, xdotool and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet
key_gap=0.2

dotnet build tools/FellingTour -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }

data=$(mktemp -d)
start_display 90

repo=$(pwd)
(cd "$data" && exec dotnet run --project "$repo/tools/FellingTour" --no-build -- --frames 9000 --data-dir "$data") >"$data/stdout.txt" 2>&1 &
game=$!

wait_window "$data/stdout.txt" 40
sleep 10
xdotool windowfocus "$window" 2>/dev/null
xdotool mousemove --window "$window" 640 120

shots="$data/screenshots"
shoot() { new_screenshot 20; }
log="$data/log.txt"
count() { grep -c "$1" "$log" 2>/dev/null || true; }

key F8
key F5
sleep 0.5
standing=$(shoot)
for _ in $(seq 1 80); do
    [ "$(count '\[FellingTour\] pushable')" -gt 0 ] && break
    key F6
done
sleep 0.6
pushable=$(shoot)
click 1070 320
sleep 0.3
notyet=$(shoot)
progress() { grep "hit Tree" "$log" | tail -1 | sed -E 's/.*progress=([0-9.]+).*/\1/'; }
for _ in $(seq 1 90); do
    awk -v p="$(progress)" 'BEGIN { exit !(p >= 0.92) }' && break
    key F6
done
key f
sleep 0.5
pushfall=$(shoot)
sleep 4
pushlying=$(shoot)

key F5
sleep 0.5
for _ in $(seq 1 120); do
    [ "$(count '\[FellingTour\] felled')" -gt 1 ] && break
    key F6
done
sleep 0.4
falling=$(shoot)
sleep 5
lying=$(shoot)
key s
sleep 0.1

fails=0
check() { if [ "$(count "$1")" -ge "$2" ]; then echo "PASS: $3"; else echo "FAIL: $3"; fails=$((fails + 1)); fi; }
check '\[FellingTour\] pushable' 1 "the nearly cut tree offers the push"
check 'Failed push reaction' 1 "a push before the cut is deep enough sways the tree"
check '\[FellingTour\] pushed' 1 "the push button pushes the tree"
check '\[FellingTour\] felled' 2 "both trees are felled"
check 'Felled state built successfully' 2 "both trunks split into stump and upper part"
check '\[FellingTour\] ground impact' 1 "a trunk hits the ground"
check '\[FellingTour\] lies still' 2 "both trunks come to rest"
if grep -q "Exception" "$log"; then echo "FAIL: exceptions in the log"; fails=$((fails + 1)); fi
echo "screenshots: standing $standing, push offered $pushable, not yet $notyet, push fall $pushfall, $pushlying, falling $falling, lying $lying"
echo "log: $log"
exit $((fails > 0))
