#!/usr/bin/env bash
# Scripted desktop run of the action button in a virtual display at 1280x720 (not part of CI: about 2 minutes).
# Three runs of the game on prepared saves (first-play tutorial done), driven with injected keys:
#   1. at the spawn, looking at a log dropped with --spawn-carryable: "Take"; E takes it ("Throw"); a long E keeps it;
#      a short E throws it;
#   2. at the stamina station, tired, with 49 in the wallet: "Refresh 25$"; E pays (24 left, no fatigue); E again
#      gives the thought "I'm not tired yet.";
#   3. at the station, tired, with 24: E spends nothing.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it can read from the saves and logs. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run

# A save of a player past the tutorial: money, fatigue and where the player stands and looks.
prepare() { # folder soft fatigue x z yaw pitch
    write_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet($2),
                      'Stamina': {'AccumulatedFatigue': float($3), 'InfiniteStaminaRemainingSeconds': 0,
                                  'IsRefillTutorialCompleted': False, 'IsStaminaTutorialCompleted': False}}"
    stand "$1" "$4" -3.3 "$5" "$6" "$7"
}

start() { launch "$@"; settle 14; } # folder [args]

# 1. Take and throw at the spawn.
one="$root/take"; prepare "$one" 0 0 0 -40 0 33
start "$one" --spawn-carryable Log_Pine_Middle_Raw
shoot "Take on the log"
key e 0.15; sleep 0.8
shoot "Throw with the log carried"
key e 0.6; sleep 0.8
shoot "still carried after a long E"
key e 0.12; sleep 1.5
shoot "thrown after a short E"
stop_game

# 2. Refill with 49.
two="$root/refill"; prepare "$two" 49 0.1 -9 -46.8 180 18
start "$two"
shoot "Refresh 25\$ at the station"
key e 0.12; sleep 1.5
check "the refill spends 25" "$(saved "$two" "d['Resources']['Resources']['Soft']")" "24"
check "the refill takes away the fatigue" "$(saved "$two" "d['Stamina']['AccumulatedFatigue']")" "0"
key e 0.12; sleep 0.3
shoot "the thought of a rested player"
stop_game

# 3. Refused with 24.
three="$root/short"; prepare "$three" 24 0.1 -9 -46.8 180 18
start "$three"
key e 0.12; sleep 1.5
shoot "nothing happens with 24"
stop_game
check "short of money, nothing is spent" "$(saved "$three" "d['Resources']['Resources']['Soft']")" "24"
check "short of money, the fatigue stays" "$(saved "$three" "round(d['Stamina']['AccumulatedFatigue'], 3)")" "0.1"

for folder in "$one" "$two" "$three"; do no_errors "$folder/log.txt"; done

summary
exit "$failures"
