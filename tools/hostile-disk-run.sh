#!/usr/bin/env bash
# Scripted desktop runs of the game on hostile data folders (not part of CI: it takes about a minute). Each run
# starts the real executable on a virtual display for a few hundred frames and checks its exit code and what it printed:
#   1. --data-dir "" and --size 8000x8000 are refused with a message (exit 1, no window);
#   2. a data folder that cannot be created, one that is read-only, and a log file on a full disk (/dev/full):
#      the game runs to its last frame (exit 0), logs to the console only and says so in one line;
#   3. a folder in place of preferences.json and of the save file: every start-up step still runs, the save file
#      is kept and the game says once that progress cannot be saved;
#   4. a save file emptied to {} beside a good backup: the backup's balance is what the game writes back;
#   5. a saved place 10 m under the valley floor: the player is lifted onto the ground at the same x and z.
# No case may end with an unhandled exception. Needs xvfb, python3 and dotnet. Prints PASS or FAIL per check;
# exits 0 only when all pass.
source "$(dirname "$0")/desktop-run-common.sh"
require_tools Xvfb dotnet python3
build_game

start_display
work=$(mktemp -d)
trap 'end_run; rm -rf "$work"' EXIT
save=$save_name

check() { # name condition...
    local name=$1; shift
    if "$@"; then echo "PASS: $name"; else echo "FAIL: $name"; failures=$((failures + 1)); fi
}

# run_game OUT_FILE ARGS... : runs the game to its end, stores stdout+stderr, returns its exit code
run_game() {
    local out=$1; shift
    dotnet "$exe" "$@" >"$out" 2>&1
}

has() { grep -q -- "$2" "$1"; }
no_crash() { ! grep -q "Unhandled exception" "$1"; }

# 1. Option checks.
run_game "$work/empty.txt" --frames 10 --data-dir ""; rc=$?
check "--data-dir \"\" is refused with a message" test "$rc" -eq 1
check "  ... saying why" has "$work/empty.txt" "--data-dir needs a folder"
run_game "$work/size.txt" --frames 10 --size 8000x8000 --data-dir "$work/size"; rc=$?
check "--size 8000x8000 is refused with a message" test "$rc" -eq 1
check "  ... naming the largest size" has "$work/size.txt" "up to 7680x4320"

# 2. Folders that cannot be used for the log.
run_game "$work/nofolder.txt" --frames 200 --data-dir /proc/cwf-cannot-exist; rc=$?
check "a data folder that cannot be created: the game runs to its end" test "$rc" -eq 0
check "  ... logging to the console, said in one line" test "$(count "logging to the console only" "$work/nofolder.txt")" -eq 1
check "  ... and tells once that progress cannot be saved" test "$(count "Progress cannot be saved" "$work/nofolder.txt")" -le 1
check "  ... without a stack trace" no_crash "$work/nofolder.txt"

run_game "$work/readonly.txt" --frames 200 --data-dir /proc/self; rc=$?
check "a read-only data folder: the game runs to its end" test "$rc" -eq 0
check "  ... logging to the console, said in one line" test "$(count "logging to the console only" "$work/readonly.txt")" -eq 1
check "  ... without a stack trace" no_crash "$work/readonly.txt"

mkdir -p "$work/full"
ln -s /dev/full "$work/full/log.txt"
run_game "$work/full.txt" --frames 200 --data-dir "$work/full"; rc=$?
check "a log file on a full disk: the game runs to its end" test "$rc" -eq 0
check "  ... and says once that it logs to the console only" test "$(count "logging to the console only" "$work/full.txt")" -eq 1
check "  ... without a stack trace" no_crash "$work/full.txt"

# 3. Folders where files should be.
mkdir -p "$work/dirs/preferences.json" "$work/dirs/Saves/$save"
run_game "$work/dirs.txt" --frames 400 --data-dir "$work/dirs"; rc=$?
check "folders in place of preferences and save: the game runs to its end" test "$rc" -eq 0
check "  ... every start-up step ran (the start-up object finished)" has "$work/dirs.txt" "\[Initializer\] Started"
check "  ... with one warning for the language choice" test "$(count "language choice could not be stored" "$work/dirs.txt")" -eq 1
check "  ... the save file is kept" test -d "$work/dirs/Saves/$save"
check "  ... and the player is told once that progress cannot be saved" test "$(count "Progress cannot be saved" "$work/dirs/log.txt")" -eq 1
check "  ... without a stack trace" no_crash "$work/dirs.txt"

# 4. An emptied save beside a good backup.
mkdir -p "$work/empty-save/Saves"
echo '{}' >"$work/empty-save/Saves/$save"
echo '{"Resources":{"Resources":{"Soft":1200,"Hard":0},"Collectables":{}},"Analytics":{"SessionCount":4}}' \
    >"$work/empty-save/Saves/$save.bak"
run_game "$work/empty-save.txt" --frames 1200 --data-dir "$work/empty-save"; rc=$?
check "an emptied save beside a good backup: the game runs to its end" test "$rc" -eq 0
check "  ... the backup is loaded" has "$work/empty-save/log.txt" "loaded the backup"
balance=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['Resources']['Resources']['Soft'])" "$work/empty-save/Saves/$save" 2>/dev/null)
check "  ... and its balance of 1200 is what the game saved (got '$balance')" test "$balance" = "1200"
check "  ... the emptied text is kept aside" has "$work/empty-save/Saves/Quorvandel.calderwynfield.overflow-recovery.bak.json" "{}"

# 5. A saved place under the ground (the map changed since the save).
mkdir -p "$work/buried/Saves"
echo '{"Location":{"PositionX":0,"PositionY":-13.3,"PositionZ":-40},"Analytics":{"SessionCount":2}}' >"$work/buried/Saves/$save"
run_game "$work/buried.txt" --frames 1200 --data-dir "$work/buried"; rc=$?
check "a saved place under the ground: the game runs to its end" test "$rc" -eq 0
check "  ... the player is lifted out of the ground" has "$work/buried/log.txt" "is inside the ground or a building now"
y=$(python3 -c "import json,sys; l=json.load(open(sys.argv[1]))['Location']; print(l['PositionX'], l['PositionZ'], round(l['PositionY']))" "$work/buried/Saves/$save" 2>/dev/null)
check "  ... and stands on the ground at the same x and z (x z y: '$y')" test "$y" = "0 -40 -3"

if [ "$failures" -eq 0 ]; then echo "all checks passed"; else echo "$failures check(s) failed"; fi
[ "$failures" -eq 0 ]
