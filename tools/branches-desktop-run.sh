#!/usr/bin/env bash
# Scripted desktop run of branches and the tree save in a virtual display at 1280x720 (not part of CI: about three
# minutes). With the key helpers of tools/FellingTour and injected keys:
#   1. plays without the first-play tutorial, fells the nearest tree (F5, F6 ...): branches snap off as it lands; notches the
#      next tree with a few hits; breaks every joint of the felled tree (7), stands at a freed log that a branch still
#      holds (8) and tries to take it (E): refused, with the player's thought; looks at the branch (9) and breaks it
#      (E), then takes the log (8, E) and waits for the autosave;
#   2. starts the game again on the same data folder: the felled tree lies where it lay, the broken branches stay off,
#      the notched tree keeps its notch and the taken log is back on the shoulder.
# Screenshots (F12) land in the data folder's screenshots/; the script prints their paths and PASS or FAIL per check
# of the log. Needs xvfb, xdotool and dotnet. Exits 0 only when all checks pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet

dotnet build tools/FellingTour -nologo -v q >/dev/null || { echo "FAIL: build"; exit 2; }

# A display number of its own: other virtual displays may be running on the machine.
for _ in $(seq 1 20); do
    display=":$((200 + RANDOM % 300))"
    [ -e "/tmp/.X11-unix/X${display#:}" ] || [ -e "/tmp/.X${display#:}-lock" ] || break
done
data=$(mktemp -d)
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=""
trap '[ -n "$game" ] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; wait 2>/dev/null' EXIT
sleep 1
export DISPLAY="$display"
repo=$(pwd)
log="$data/log.txt"
shots="$data/screenshots"

start() {
    (cd "$data" && exec "$repo/tools/FellingTour/bin/Debug/net10.0/Calderwynfield.FellingTour" --frames "$1" --data-dir "$data" --tutorial off) \
        >>"$data/stdout.txt" 2>&1 &
    game=$!
    wait_window "$data/stdout.txt" 40
    # The game scene has applied the save once the trees say so (the log starts anew with each run).
    for _ in $(seq 1 120); do
        grep -q '\[BranchTour\] trees restored' "$log" 2>/dev/null && break
        sleep 0.5
    done
    sleep 2
    xdotool windowfocus "$window" 2>/dev/null
    xdotool mousemove --window "$window" 640 120
}

key() { xdotool keydown --window "$window" "$1"; sleep 0.25; xdotool keyup --window "$window" "$1"; sleep 0.3; }
shoot() { new_screenshot 20; }
count() { grep -c "$1" "$log" 2>/dev/null || true; }

# First run.
start 12000
key F5
sleep 0.5
for _ in $(seq 1 200); do
    [ "$(count '\[FellingTour\] felled')" -gt 0 ] && break
    if [ "$(count 'pushable=True')" -gt 0 ]; then key f; sleep 0.3; fi
    key F6
done
sleep 0.5
landing=$(shoot)
sleep 5
lying=$(shoot)
key F5
sleep 0.4
for _ in $(seq 1 4); do key F6; done
notched=$(shoot)
key 7
sleep 2
key 8
sleep 0.8
held=$(shoot)
key e
sleep 0.4
refused=$(shoot)
key 9
sleep 0.8
branch=$(shoot)
key e
sleep 0.8
broken=$(shoot)
# The broken branch lies a few seconds, sinks and is gone.
sleep 8
key 8
sleep 0.8
key e
sleep 1
key 0
taken=$(shoot)
# The autosave runs every 10 s; then the game is closed.
sleep 14
first_log=$(cp "$log" "$data/log-first.txt"; echo "$data/log-first.txt")
kill "$game" 2>/dev/null
wait "$game" 2>/dev/null
game=""

# Second run on the same folder.
start 100000
sleep 1
restored=$(shoot)
key 0
key F5
sleep 0.8
notched_again=$(shoot)
kill "$game" 2>/dev/null
wait "$game" 2>/dev/null
game=""

fails=0
check() { if [ "$(grep -c "$1" "$2" 2>/dev/null || true)" -ge "$3" ]; then echo "PASS: $4"; else echo "FAIL: $4"; fails=$((fails + 1)); fi; }
check '\[FellingTour\] felled' "$first_log" 1 "a tree is felled"
check '\[BranchTour\] branch Branch_[0-9]* broken (Broken)' "$first_log" 1 "branches snap off as the tree lands"
check '\[BranchTour\] beside held log .* blocked=True' "$first_log" 1 "a freed log is held by its branch"
check '\[BranchTour\] thought OnCantCarryWithBranches' "$first_log" 1 "taking the held log is refused with the thought"
check '\[BranchTour\] looking at branch' "$first_log" 1 "the player looks at the branch"
check '\[BranchTour\] trees restored: [1-9][0-9]* records, felled Tree_' "$log" 1 "after the restart the felled tree is restored"
check '\[BranchTour\] trees restored: .*branches shown 0' "$log" 1 "broken branches stay off after the restart"
check '\[BranchTour\] on the shoulder 1' "$first_log" 1 "the freed log is taken onto the shoulder"
check '\[BranchTour\] on the shoulder 1' "$log" 1 "after the restart the taken log is on the shoulder again"
if grep -q "Exception" "$log"; then echo "FAIL: exceptions in the log"; fails=$((fails + 1)); fi
echo "screenshots: landing $landing, lying $lying, notched $notched, held $held, refused $refused, branch $branch, broken $broken,"
echo "  taken $taken, restored $restored, notched again $notched_again"
echo "log: $log"
exit $((fails > 0))
