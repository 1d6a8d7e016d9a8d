#!/usr/bin/env bash
# Scripted desktop run of the river in a virtual display at 1280x720 (not part of CI: about a minute and a half).
# Two runs of the game on prepared saves (first-play tutorial done), driven with injected keys:
#   1. on the south bank of the middle reach, looking over the water: a log dropped with --spawn-carryable on the
#      bank's slope rolls into the river, splashes, dives and drifts downstream; the autosave finds
#      it in the storage yard's queue (pushed there before the save while afloat, or arrived);
#   2. the same save, with the player moved onto the storage yard: the log lies on the bank.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the saves and logs. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
storage="river.storage.01"

# A save of a player past the tutorial, standing on the ground at x, z (the load lifts the pose onto it) and looking along yaw and pitch.
prepare() { # folder x z yaw pitch [from-folder]
    start_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet(0)}" "${6:-}"
    stand "$1" "$2" -50 "$3" "$4" "$5"
}

# The container ids of the saved items, comma-separated.
saved_containers() { saved "$1" "','.join(str(c.get('ContainerId')) for c in d.get('Carryables',{}).get('Carryables',[]))"; }

start() { launch "$@"; settle 14; } # folder [args]

# 1. A log rolls into the river and floats while the game autosaves.
one="$root/throw"; prepare "$one" -24.3 60.1 30 30
start "$one" --spawn-carryable Log_Pine_Middle_Raw
shoot "the river from its bank"
grep -q "Dropped Log_Pine_Middle_Raw" "$one/log.txt" || { echo "FAIL: no log was dropped"; failures=$((failures + 1)); }
sleep 20
shoot "later"
check "the autosave finds the log in the storage yard's queue (pushed there while afloat, or arrived)" "$(saved_containers "$one")" "$storage"
stop_game

# 2. The same save on the storage yard: the log lies on the bank.
two="$root/yard"; prepare "$two" 49 21 20 10 "$one"
start "$two"
shoot "the log on the yard's bank"
check "after loading the log is still in the storage" "$(saved_containers "$two")" "$storage"
grep -q "Container '$storage' cannot restore" "$two/log.txt" && { echo "FAIL: the storage refused a restore"; failures=$((failures + 1)); }
stop_game

[ "$failures" -eq 0 ] && echo "all river checks passed" || echo "$failures river check(s) failed"
exit "$failures"
