#!/usr/bin/env bash
# Scripted desktop run of the pickup's lamps and push bars in a virtual display at 1280x720 (not part of CI: about
# a minute). Two runs of the game at 19:00 (--hour 19) on prepared saves (first-play tutorial done, the pickup
# repaired), driven with injected keys:
#   1. at the driver's door: E seats the player; once control is given the low beams light the road ahead; with the
#      driving HUD's keys, S from a standstill lights the reversing lamps and S while rolling forwards the brake lamps;
#   2. in front of the pickup, looking down at its front push bar (lit, the action button offers Push): E nudges the
#      pickup backwards.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths and PASS or FAIL per check.
# Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
key_gap=0.1

# prepare FOLDER X Z YAW PITCH
prepare() {
    write_save "$1" "{'Tutorial': past_tutorial, 'Vehicles': {'Vehicles': [repaired_pickup]}}"
    stand "$1" "$2" 20 "$3" "$4" "$5"
}

start() { launch "$1" --hour 19; settle 14; }

stop() { stop_game; no_errors "$1/log.txt"; }

# 1. Low beams at 19:00 once control is given.
drive="$root/drive"
prepare "$drive" 6.4 -18.15 90 14
start "$drive"
shoot "at the driver's door at 19:00"
key e 0.12
sleep 0.3
shoot "entering: the low beams are still off"
sleep 2.5
shoot "driving: the low beams light the road"
# With the driving HUD's keys: S from a standstill drives backwards (reversing lamps), S while rolling forwards brakes.
press s
sleep 1.2
shoot "reversing with S: the reversing lamps"
sleep 0.8
release s
sleep 1.5
press w
sleep 2.5
release w
press s
sleep 0.25
shoot "braking with S while rolling forwards: the brake lamps"
sleep 1
release s
stop "$drive"

# 2. The push bar at the front.
push="$root/push"
prepare "$push" 9 -14.2 180 32
start "$push"
shoot "looking at the front push bar"
key e 0.12
sleep 0.4
shoot "just after the push"
sleep 1.5
shoot "the pickup rolled back"
stop "$push"

summary
exit "$failures"
