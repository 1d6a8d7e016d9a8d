#!/usr/bin/env bash
# Scripted desktop run of getting into the pickup in a virtual display at 1280x720 (not part of CI: about 40 s).
# One run of the game on a prepared save (first-play tutorial done, the pickup repaired), driven with injected keys:
# the player stands at the driver's door and looks at it (the action button offers the drive action with the
# pickup's name); E seats the player, the walking controls hide and the view blends to the camera behind the pickup.
# Screenshots (F12) land in the run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the save. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
key_gap=0.1

folder="$root/pickup"
write_save "$folder" "{'Tutorial': past_tutorial, 'Vehicles': {'Vehicles': [repaired_pickup]}}"
stand "$folder" 6.4 20 -18.15 90 14

launch "$folder"
settle 14

shoot "at the driver's door"
key e 0.12
sleep 0.3
shoot "blending to the driving camera"
sleep 2
shoot "behind the pickup"
stop_game
no_errors "$folder/log.txt"

summary
exit "$failures"
