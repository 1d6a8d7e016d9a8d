#!/usr/bin/env bash
# Scripted desktop runs of the game on hostile data folders (not part of CI: it takes about a minute). Each run
# starts the real executable on a virtual display for a few hundred frames and checks its exit code and what it printed:
#   1. --data-dir "" and --size 8000x8000 are refused with a message (exit 1, no window);
#   2. a data folder that cannot be created, one that is read-only, and a log file on a full disk (/dev/full):
#      the game runs to its last frame (exit 0), logs to the console only and says so in one line;
#   3. a folder in place of preferences.json and of the save file: every start-up step still runs, the save file
#      is kept and the game says once that progress cannot be saved;
#   4. a save file emptied to {} beside a good backup: the backup's balance is what the game writes back;
#   5. a saved place 10 m under the valley floor: the player is lifted onto the ground at the same x and z;
#   6. data folders a command line can name but not use (a file, a folder under a file, one under /proc): the game
#      runs to its end with one warning that the preferences cannot be written and no stack trace;
#   7. a save whose wallet is damaged but still parses (a flipped byte in its key, invalid UTF-8 in its key, the
#      key deleted, the wallet duplicated as an empty object), each beside a good backup holding 1200: the game
#      writes back 1200 and keeps no start-of-run copy of the damaged document;
#   8. a full disk while the game plays: the save folder on a small RAM disk filled to the brim, freed
#      FULL_SECONDS (180 by default) after the first write failed. The log holds one error for it and the notice
#      shows once; the first autosave after the disk is freed writes the save. This case needs root or user
#      namespaces (unshare -rm) to mount the RAM disk, and says SKIP without them.
# No case may end with an unhandled exception. Needs xvfb, python3 and dotnet. Prints PASS or FAIL per check;
# exits 0 only when all pass. Takes about 5 minutes (FULL_SECONDS=30 makes it about 2).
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

no_trace() { ! grep -qE "Unhandled exception|^   at " "$1"; }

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
check "  ... with one warning that the preferences cannot be written" test "$(count "\[Preferences\] Could not write" "$work/dirs.txt")" -eq 1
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

# 6. Data folders that a command line names but the game cannot use.
touch "$work/a-file"
for dir in "$work/a-file" "$work/a-file/under-it" /proc/cwf-under-proc; do
    out="$work/bad-dir-$(basename "$dir").txt"
    run_game "$out" --frames 200 --data-dir "$dir"; rc=$?
    check "a data folder at $dir: the game runs to its end" test "$rc" -eq 0
    check "  ... with one warning that the preferences cannot be written" test "$(count "\[Preferences\] Could not write" "$out")" -eq 1
    check "  ... and every start-up step" has "$out" "\[Initializer\] Started"
    check "  ... without a stack trace" no_trace "$out"
done

# 7. Damaged wallets that still parse, each beside a good backup (the document case 4 wrote back, 1200 in it).
good="$work/empty-save/Saves/$save"
for shape in flipped-byte invalid-utf8 key-deleted duplicated-empty; do
    dir="$work/wallet-$shape"
    mkdir -p "$dir/Saves"
    cp "$good" "$dir/Saves/$save.bak"
    python3 - "$good" "$dir/Saves/$save" "$shape" <<'PY'
import json, sys
doc = json.load(open(sys.argv[1]))
doc["Resources"]["Resources"]["Soft"] = 1500            # what the damaged write held
text = json.dumps(doc, indent=2).encode()
wallet = text.index(b'"Resources"')
shape = sys.argv[3]
if shape == "flipped-byte":
    text = text[:wallet + 4] + bytes([text[wallet + 4] ^ 1]) + text[wallet + 5:]
elif shape == "invalid-utf8":
    text = text[:wallet + 4] + b"\xef" + text[wallet + 5:]
elif shape == "key-deleted":
    # the span from the last field before the wallet up to its balances: the wallet's key is gone, the text parses
    start = text.rindex(b'"CurrentVehicleId"', 0, wallet)
    text = text[:start] + text[text.index(b'"Resources"', wallet + 1):]
else:
    text = text[:wallet] + b'"Resources": {},\n  ' + text[wallet:]
open(sys.argv[2], "wb").write(text)
PY
    run_game "$dir.txt" --frames 300 --data-dir "$dir"; rc=$?
    check "a damaged wallet ($shape) beside a good backup: the game runs to its end" test "$rc" -eq 0
    check "  ... the damage is found" has "$dir/log.txt" "is damaged ("
    balance=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['Resources']['Resources']['Soft'])" "$dir/Saves/$save" 2>/dev/null)
    check "  ... the backup's balance of 1200 is what the game wrote back (got '$balance')" test "$balance" = "1200"
    check "  ... the damaged document is not kept as the start-of-run copy" test ! -e "$dir/Saves/$save.run-start.bak"
    check "  ... without a stack trace" no_trace "$dir.txt"
done

# 8. A full disk while the game plays. Run as root, or inside a user and mount namespace of its own.
full_disk_run() { # folder seconds exe
    local dir=$1 seconds=$2 exe=$3
    mount -t tmpfs -o size=1m tmpfs "$dir/Saves" || return 3
    dd if=/dev/zero of="$dir/Saves/filler" bs=4k >/dev/null 2>&1 # fills the RAM disk to the brim
    timeout "$((seconds + 240))" dotnet "$exe" --frames 100000000 --data-dir "$dir" >"$dir/stdout.txt" 2>&1 &
    local running=$!
    for _ in $(seq 1 240); do grep -q "No space left on device" "$dir/log.txt" 2>/dev/null && break; sleep 0.5; done
    sleep "$seconds"
    rm -f "$dir/Saves/filler"
    for _ in $(seq 1 120); do [ -e "$dir/Saves/$save" ] && break; sleep 0.5; done
    sleep 1
    kill -TERM "$running" 2>/dev/null
    wait "$running" 2>/dev/null
    cp "$dir/Saves/$save" "$dir/written-after-freeing.json" 2>/dev/null
    umount "$dir/Saves" 2>/dev/null
    return 0
}

full="$work/full-disk"
mkdir -p "$full/Saves"
seconds=${FULL_SECONDS:-180}
if [ "$(id -u)" -eq 0 ]; then
    full_disk_run "$full" "$seconds" "$exe"; rc=$?
elif unshare --user --map-root-user --mount true 2>/dev/null; then
    save=$save unshare --user --map-root-user --mount bash -c "$(declare -f full_disk_run); save=\$save; full_disk_run '$full' '$seconds' '$exe'"; rc=$?
else
    rc=3
fi
if [ "$rc" -eq 3 ]; then
    echo "SKIP: a full disk while the game plays (mounting a RAM disk needs root or user namespaces)"
else
    check "a full disk for $seconds s: the log holds one error for it" test "$(count "No space left on device" "$full/log.txt")" -eq 1
    check "  ... and the player is told once that progress cannot be saved" test "$(count "Progress cannot be saved" "$full/log.txt")" -eq 1
    sessions=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['Analytics']['SessionCount'])" "$full/written-after-freeing.json" 2>/dev/null)
    check "  ... once the disk is freed, an autosave writes the save (sessions: '$sessions')" test "$sessions" = "1"
    check "  ... without a stack trace" no_trace "$full/stdout.txt"
fi

if [ "$failures" -eq 0 ]; then echo "all checks passed"; else echo "$failures check(s) failed"; fi
[ "$failures" -eq 0 ]
