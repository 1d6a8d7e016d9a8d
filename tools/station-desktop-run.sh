#!/usr/bin/env bash
# Scripted desktop run of the debarking station in a virtual display at 1280x720 (not part of CI: about a minute
# and a half). Runs of the game on prepared saves (first-play tutorial done, debarking station bought open):
#   1. beside the station's receiver zone: two raw logs dropped with --spawn-carryable fall into the zone, ride into
#      the machine one after the other, come out debarked and fly into storage slots; the autosave finds them there;
#   2. the same save, written as the game writes a station saved in the middle of processing a third (oak) log: the
#      station re-creates that log at its processor entry and runs the cycle again (a debarked log dropped into the
#      zone only marks the moment the scene is up: the station refuses it);
#   3. the same save seen from the side of the yard: the debarked logs in the storage behind the machine, the beam
#      station beside it for sale, the stations after it hidden.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the saves. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
key_gap=0

# A save past the tutorial with the debarking station open, the player at x, z looking along yaw and pitch.
prepare() { # folder x z yaw pitch [from-folder]
    start_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet(0), 'WoodProcessingStations': debarking_open()}" "${6:-}"
    stand "$1" "$2" -50 "$3" "$4" "$5"
}

# Marks the debarking station's record as saved in the middle of processing a middle oak log.
mid_cycle() {
    edit_save "$1" "for s in d['WoodProcessingStations']['Stations']:
    if s['StationId'] == 'station_debarking':
        s.update({'WasProcessingOnSave': True, 'ProcessingWoodType': 3, 'ProcessingSizeCategory': 1, 'ProcessingStage': 0})"
}

# Whether the debarking station was saved processing.
saved_processing() {
    saved "$1" "[s for s in d['WoodProcessingStations']['Stations'] if s['StationId']=='station_debarking'][0]['WasProcessingOnSave']"
}

start() { # folder wait-line [args]
    local folder=$1 line=$2; shift 2
    launch "$folder" "$@"
    if [ -n "$line" ]; then wait_log "$line" 1 20; else sleep 16; fi
    focus
}

# 1. Two raw logs into the zone (it lies 2.1 m south of the station at 35, 1), seen from the zone's south-east corner.
one="$root/throw"; prepare "$one" 37.5 -3.0 -45 20
start "$one" "Dropped Log_Birch_Middle_Raw" --spawn-carryable Log_Pine_Middle_Raw --spawn-carryable Log_Birch_Middle_Raw
sleep 0.9; shoot "the first log rides to the processor entry"
sleep 1.1; shoot "processing: the log is turned into the debarked log"
sleep 1.4; shoot "the first debarked log in storage, the second log taken"
wait_autosave "$one"
shoot "both logs debarked"
stop_game
check "both debarked logs wait in storage" "$(saved_items "$one")" "13@station_debarking_storage 4@station_debarking_storage"
check "the station was saved idle" "$(saved_processing "$one")" "False"

# 2. A save in the middle of processing an oak log: the reload re-creates it and runs the whole cycle again.
two="$root/reload"; prepare "$two" 37.5 -3.0 -45 20 "$one"; mid_cycle "$two"
start "$two" "Dropped Log_Spruce_Small_Debarked" --spawn-carryable Log_Spruce_Small_Debarked
sleep 0.2; shoot "after the reload the re-created oak log lies at the processor entry"
sleep 1.5; shoot "its cycle runs again"
wait_autosave "$two"
stop_game
check "the oak log came out debarked into the third slot; no raw log is left" "$(saved_items "$two")" \
    "13@station_debarking_storage 22@station_debarking_storage 4@station_debarking_storage 58@None"
check "the station was saved idle" "$(saved_processing "$two")" "False"

# 3. From the side of the yard: the storage behind the machine and the stations beside it.
three="$root/view"; prepare "$three" 31 6.5 125 15 "$two"
start "$three" ""
shoot "the debarked logs in storage; the beam station for sale, the next ones hidden"
stop_game

[ "$failures" -eq 0 ] && echo "all station checks passed" || echo "$failures station check(s) failed"
exit "$failures"
