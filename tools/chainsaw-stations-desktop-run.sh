#!/usr/bin/env bash
# Scripted desktop run of the chainsaw's pedestal, rental and refuel station in a virtual display at 1280x720 (not
# part of CI: about three minutes). Each part is one run of the game with the key helper of tools/FellingTour on a
# prepared save (the first-play tutorial done):
#   1. at the pedestal with no money: the saw hums on it and the rent button shows beside the action button; a click
#      on it opens the stand-in advertisement, "Watch to end" rents the saw into the hands; F2 stands at the nearest
#      tree and the held action key (E) saws while the HUD's fuel bar drains;
#   2. a rental with a nearly empty tank at a tree: the cut empties it, the axe comes back and the rental-expired
#      window shows;
#   3. at the pedestal with 16000: E buys the saw for 15000;
#   4. at the refuel station with an owned saw at 0.3 and 600: the pump asks 500, E fills the tank to 1.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths and PASS or FAIL per check of the
# saves. PARTS="1 4" runs only those parts. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run tools/FellingTour
parts=" ${PARTS:-1 2 3 4} "
want() { [[ "$parts" == *" $1 "* ]]; }
folders=()

# A save past the tutorial: money, where the player stands and looks, and the chainsaw's state
# (none, "owned:FUEL" or "rented:FUEL").
prepare() { # folder soft x z yaw pitch saw
    local owned=False rented=False fuel=0
    case $7 in owned:*) owned=True; fuel=${7#*:} ;; rented:*) rented=True; fuel=${7#*:} ;; esac
    write_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet($2),
                      'Tools': dict(chainsaw_tools(level=9, owned=$owned, fuel=float($fuel) if $owned else 0, in_hands=$rented),
                                    ChainsawRental={'IsRentalActive': $rented, 'RentalChainsawId': 'Chainsaw_Forester' if $rented else '',
                                                    'RentalFuelNormalized': float($fuel) if $rented else 0,
                                                    'LastRentalFinishedPlaytimeSeconds': -3.4028235e38,
                                                    'HasEverStartedRental': $rented})}"
    stand "$1" "$3" -3.3 "$4" "$5" "$6"
}

start() { launch "$1"; settle 14 640 360; } # folder

stop() { key Escape; sleep 0.5; stop_game; }

# Holds E on the foot of the nearest tree (F2) for a while, leading the saw slowly to the right; with a label, a
# screenshot halfway.
saw() { # seconds [label]
    halfway=$(( $1 * 2 )) label=${2:-}
    key F2
    sleep 1.3
    press e
    sleep 0.6
    lead_saw "$(( $1 * 4 ))" 1 saw_step
    release e
}
saw_step() { if [ -n "$label" ] && [ "$1" -eq "$halfway" ]; then shoot "$label"; fi; } # step

# The pedestal stands at (-13, -24) facing +x; the player stands 2.3 m in front of it looking back at it.
pedestal_x=-10.7; pedestal_z=-24; pedestal_yaw=270; pedestal_pitch=25
rent_x=${RENT_BUTTON_X:-1070}; rent_y=${RENT_BUTTON_Y:-330}

# 1. Rent at the pedestal and saw.
if want 1; then
one="$root/rent"; folders+=("$one"); prepare "$one" 0 "$pedestal_x" "$pedestal_z" "$pedestal_yaw" "$pedestal_pitch" none
start "$one"
shoot "the saw on its pedestal with the rent button"
click "$rent_x" "$rent_y"
sleep 1
shoot "the stand-in advertisement"
click 396 504      # "Watch to end"
sleep 1.5
shoot "the rented saw in the hands"
check "the rental runs" "$(saved "$one" "d['Tools']['ChainsawRental']['IsRentalActive']")" "True"
saw 6 "sawing: the HUD's fuel bar drains"
shoot "the cut stopped"
sleep 12   # the timer's save
check "the rented tank burnt fuel" "$(saved "$one" "0 < d['Tools']['ChainsawRental']['RentalFuelNormalized'] < 1")" "True"
stop
fi

# 2. The rented tank runs dry.
if want 2; then
two="$root/expired"; folders+=("$two"); prepare "$two" 0 -6 -33 0 0 rented:0.02
start "$two"
shoot "a rented saw with an almost empty tank"
saw 4
sleep 1
shoot "the axe is back and the rental-expired window shows"
check "the rental ended" "$(saved "$two" "d['Tools']['ChainsawRental']['IsRentalActive']")" "False"
check "the end of the rental is stamped with the play time" "$(saved "$two" "d['Tools']['ChainsawRental']['LastRentalFinishedPlaytimeSeconds'] >= 0")" "True"
stop
fi

# 3. Buy at the pedestal.
if want 3; then
three="$root/buy"; folders+=("$three"); prepare "$three" 16000 "$pedestal_x" "$pedestal_z" "$pedestal_yaw" "$pedestal_pitch" none
start "$three"
shoot "the pedestal with its price"
key e 0.12; sleep 1.5
shoot "bought: the saw in the hands, the pedestal empty"
check "the purchase spends 15000" "$(saved "$three" "d['Resources']['Resources']['Soft']")" "1000"
check "the saw is owned" "$(saved "$three" "[t['IsUnlocked'] for t in d['Tools']['Tools'] if t['Id']=='Chainsaw_Forester'][0]")" "True"
stop
fi

# 4. Refuel at the pump: the station stands at (28, -48) facing +z.
if want 4; then
four="$root/refuel"; folders+=("$four"); prepare "$four" 600 28 -45.7 180 20 owned:0.3
start "$four"
shoot "the pump asks 500"
key e 0.12; sleep 1.5
shoot "refuelled: the fuel bar full"
sleep 12   # the timer's save
check "the refuel spends 500" "$(saved "$four" "d['Resources']['Resources']['Soft']")" "100"
check "the tank is full" "$(saved "$four" "[float(t['CurrentFuelNormalized']) for t in d['Tools']['Tools'] if t['Id']=='Chainsaw_Forester'][0]")" "1.0"
stop
fi

for folder in "${folders[@]}"; do no_errors "$folder/log.txt"; done

summary
[ "$failures" -eq 0 ]
