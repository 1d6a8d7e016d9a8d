#!/usr/bin/env bash
# Scripted desktop run of a lying trunk in a virtual display at 1280x720 (not part of CI: about a minute and a half).
# It starts the game with the key helper of tools/FellingTour under Xvfb and, with injected keys:
#   1. on a save past the first-play tutorial, stands at the nearest tree (F5) and chops it (F6) until it falls and lies still;
#   2. breaks with E, one by one, the branches the landing left on the trunk (3 looks at the nearest), as a player must
#      before a freed log can settle and be taken, and waits until the broken ones have sunk away;
#   3. stands beside the lying trunk's nearest joint, looking at its cut marks (F7), and swings the axe at it with E
#      (the real swing: the blade turned and alternating) until the joint splits and the freed end log drops;
#   4. stands beside the freed log once it rests (F9) and takes it onto the shoulder with E.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per check
# of the log. Needs xvfb, xdotool and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet
key_gap=0.2

dotnet build tools/FellingTour -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }

data=$(mktemp -d)
start_display 90

# A save of a player past the first-play tutorial, so the action button swings the axe.
mkdir -p "$data/Saves"
cat >"$data/Saves/Quorvandel.calderwynfield.json" <<'JSON'
{"Tutorial": {"IsTutorialCompleted": true, "TutorialStage": 1}}
JSON

repo=$(pwd)
(cd "$data" && exec dotnet run --project "$repo/tools/FellingTour" --no-build -- --frames 12000 --data-dir "$data") >"$data/stdout.txt" 2>&1 &
game=$!

wait_window "$data/stdout.txt" 40
sleep 10
xdotool windowfocus "$window" 2>/dev/null
xdotool mousemove --window "$window" 640 120

shots="$data/screenshots"
shoot() { new_screenshot 20; }
log="$data/log.txt"
count() { grep -c "$1" "$log" 2>/dev/null || true; }

key F5
sleep 0.5
for _ in $(seq 1 150); do
    [ "$(count '\[FellingTour\] felled')" -gt 0 ] && break
    key F6
done
for _ in $(seq 1 60); do
    [ "$(count '\[FellingTour\] lies still')" -gt 0 ] && break
    sleep 0.25
done
lying=$(shoot)

# The branches still on the trunk: look at the nearest (3) and break it with E until none is left.
branch=""
for _ in $(seq 1 12); do
    looks=$(count '\[BranchTour\] looking at branch .* left on the lying trunk')
    key 3
    sleep 0.8
    [ "$(count '\[BranchTour\] no branch left on the lying trunk')" -gt 0 ] && break
    [ "$(count '\[BranchTour\] looking at branch .* left on the lying trunk')" -gt "$looks" ] || continue
    [ -n "$branch" ] || branch=$(shoot)
    broken=$(count '\[BranchTour\] branch .* broken')
    key e
    for _ in $(seq 1 8); do
        [ "$(count '\[BranchTour\] branch .* broken')" -gt "$broken" ] && break
        sleep 0.25
    done
done
# The broken ones lie a few seconds, then sink and are gone (a crown lying by the top joint would fill the view).
for _ in $(seq 1 20); do
    [ "$(count '\[BranchTour\] no branch left on the lying trunk, 0 broken still lying')" -gt 0 ] && break
    sleep 0.8
    key 3
done
cleared=$(shoot)

key F7
sleep 0.8
joint=$(shoot)
for _ in $(seq 1 30); do
    [ "$(count '\[FellingTour\] joint broken')" -gt 0 ] && break
    key e
    sleep 0.9
    key F10
done
sleep 0.3
split=$(shoot)
sleep 3
dropped=$(shoot)

# F9 stands beside the freed log once it has come to rest.
for _ in $(seq 1 30); do
    key F9
    [ "$(count '\[FellingTour\] at freed log')" -gt 0 ] && break
    sleep 0.5
done
sleep 1.2
freed=$(shoot)
key e
sleep 1.5
shoulder=$(shoot)
key s
sleep 0.1

fails=0
check() { if [ "$(count "$1")" -ge "$2" ]; then echo "PASS: $3"; else echo "FAIL: $3"; fails=$((fails + 1)); fi; }
check '\[FellingTour\] felled' 1 "the tree is felled"
check '\[FellingTour\] lies still' 1 "the trunk comes to rest"
check '\[BranchTour\] no branch left on the lying trunk' 1 "E breaks every branch left on the lying trunk"
check '\[BranchTour\] no branch left on the lying trunk, 0 broken still lying' 1 "the broken branches sink away"
check '\[FellingTour\] at joint' 1 "the player stands at a lying joint"
check '\[FellingTour\] joint hit' 1 "the axe's swings hit the joint"
check '\[FellingTour\] joint broken' 1 "the joint splits"
check '\[FellingTour\] log Log_.* Transferred' 1 "a log is freed from the trunk"
check '\[FellingTour\] at freed log' 1 "the player stands at the freed log"
check '\[FellingTour\] shoulder holds 1: Log_' 1 "E takes the freed log onto the shoulder"
if grep -q "Exception" "$log"; then echo "FAIL: exceptions in the log"; fails=$((fails + 1)); fi
echo "joint hits: $(count '\[FellingTour\] joint hit'), branches aimed at: $(count '\[BranchTour\] looking at branch .* left on the lying trunk')"
echo "screenshots: lying $lying, at a branch ${branch:-none}, branches cleared $cleared, at the joint $joint, split $split, dropped $dropped, at the freed log $freed, on the shoulder $shoulder"
echo "log: $log"
exit $((fails > 0))
