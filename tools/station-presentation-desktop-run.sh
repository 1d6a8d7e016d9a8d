#!/usr/bin/env bash
# Scripted desktop run of a processing station's presentation in a virtual display at 1280x720 (not part of CI:
# about 40 s). One run of the game at 19:00 (--hour 19) on a prepared save (first-play tutorial done, the debarking
# station open at level 1), with a raw pine log dropped (--spawn-carryable) into the station's receiver zone: the
# station takes it and works it while its lamp burns, its label reads the level, its belt scrolls and sparks fly in
# the middle of the cycle. A burst of screenshots (F12) lands in the run's screenshots/; the script prints their
# paths and PASS or FAIL for the checks it can read. Needs xvfb, xdotool, python3 and dotnet.
source "$(dirname "$0")/desktop-run-common.sh"
require_tools Xvfb xdotool dotnet python3

if [ -n "${NO_BUILD:-}" ]; then game_assembly; else build_game; fi

folder=$(mktemp -d)
start_display

# The debarking station stands at (35, 1) facing -Z; its receiver zone is 2.1 m in front of it. The player stands
# 2.5 m behind the zone looking at the station, where the developer spawner drops the log.
write_save "$folder" "{'Tutorial': past_tutorial, 'WoodProcessingStations': debarking_open(IsDebarkingOpenTutorialCompleted=True)}"
stand "$folder" 35 20 -3.6 0 18

launch "$folder" --hour 19 --spawn-carryable Log_Pine_Middle_Raw
settle 6
key_gap=0.35
for _ in $(seq 1 44); do key F12 0.08; done
sleep 1
stop_game
echo "run folder: $folder"
ls "$shots"/*.png 2>/dev/null | sed "s/^/screenshot: /"

no_errors "$folder/log.txt"

summary
exit "$failures"
