#!/usr/bin/env bash
# Scripted desktop run of buying and feeding the processing stations in a virtual display at 1280x720 (not part of
# CI: about three minutes). Runs of the game on prepared saves (first-play tutorial done, debarking station open,
# money in the wallet), each standing where the last one's save is carried on:
#   1. at the beam station's for-sale model: its name and price under the cursor; E buys it;
#   2. at the debarking station's warehouse place: "Station warehouse" and its price; E buys it;
#   3. a raw log dropped beside the warehouse is taken with E; the next run drops seven logs into the warehouse,
#      which feeds the station until its storage and exit are full and stacks the rest, and the carried log is put
#      with E on top (four in the stack);
#   4. a carried debarked log put with E straight into the beam station;
#   5. the debarking station's upgrade stand: E opens the screen (1/10, 200 %); two clicks on the buy button raise
#      level and speed; the exit button closes it.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths, and PASS or FAIL for the checks
# it reads from the saves. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
root=${RUN_ROOT:-$root}
click_gap=0.5

# A save past the tutorial with the debarking station open and 5000 in the wallet, or the save of an earlier run,
# with the player at x, z looking along yaw and pitch.
prepare() { # folder x z yaw pitch [from-folder]
    start_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet(5000), 'WoodProcessingStations': debarking_open()}" "${6:-}"
    stand "$1" "$2" -50 "$3" "$4" "$5"
}

station() { saved "$1" "[(s['IsOpened'], s.get('UpgradeLevel', 0)) for s in d['WoodProcessingStations']['Stations'] if s['StationId']=='$2']"; }

start() { launch "$@"; settle 14; } # folder [args]

case "${ONLY:-all}" in all|1)
# 1. The beam station for sale stands at 41.5, 1 (its model's front 0.9 m south of that).
one="$root/1-open-station"; prepare "$one" 41.5 -2.0 0 18
start "$one"
shoot "the beam station's name and price on its for-sale model"
key e; sleep 1.5
shoot "the beam station bought"
wait_autosave "$one"
stop_game
check "the beam station is open" "$(station "$one" station_rectangle_beam)" "[(True, 0)]"
check "it cost 500" "$(saved "$one" "d['Resources']['Resources']['Soft']")" "4500"
;; esac

case "${ONLY:-all}" in all|2)
# 2. The debarking station's warehouse place lies 4.6 m south of the station, at 35, -3.6.
two="$root/2-open-warehouse"; prepare "$two" 35 -7.2 0 30 "$root/1-open-station"
start "$two"
shoot "the warehouse place: its name and price"
key e; sleep 1.5
shoot "the warehouse bought"
wait_autosave "$two"
stop_game
check "the warehouse is open" "$(saved "$two" "[w['IsOpened'] for w in d['StationWarehouses']['Warehouses'] if w['WarehouseId']=='warehouse_station_debarking']")" "[True]"
check "it cost 149" "$(saved "$two" "d['Resources']['Resources']['Soft']")" "4351"
;; esac

case "${ONLY:-all}" in all|3)
# 3. A raw log dropped beside the warehouse is taken (and saved on the shoulder); then, in front of the warehouse,
#    four logs dropped into it and the carried one put with E.
three="$root/3-take-raw"; prepare "$three" 38 -7 0 33 "$root/2-open-warehouse"
start "$three" --spawn-carryable Log_Pine_Small_Raw
key e; sleep 1
wait_autosave "$three"
stop_game
check "the raw log is carried" "$(saved_items "$three")" "0@PlayerShoulderStack"
four="$root/4-put-warehouse"; prepare "$four" 35 -6.6 0 36 "$three"
logs=""; for wood in Birch Oak Spruce Maple Birch Oak Spruce; do logs="$logs --spawn-carryable Log_${wood}_Small_Raw"; done
# shellcheck disable=SC2086
start "$four" $logs
shoot "seven dropped logs: the station has filled its storage and exit from them, the rest stacked; Put on the warehouse"
key e; sleep 0.2
shoot "the carried log flies onto the stack"
sleep 0.6
shoot "the stack with the put log on top"
wait_autosave "$four"
stop_game
# The put log lay on top, so it is the next one fed: by the autosave it may be in the station already.
check "the put raw pine log went into the warehouse (or on from there into the station), others wait in the stack" \
    "$(saved "$four" "(all(str(c.get('ContainerId')).startswith(('warehouse_station_debarking', 'station_debarking')) or c.get('ProcessingOwnerStationId') == 'station_debarking' for c in d['Carryables']['Carryables'] if c['TemplateId'] in (0, 3)), sum(1 for c in d['Carryables']['Carryables'] if c.get('ContainerId') == 'warehouse_station_debarking_stack') >= 2)")" \
    "(True, True)"
;; esac

case "${ONLY:-all}" in all|4|4b)
# 4. A debarked log taken from the debarking station's storage behind the machine (slots at z 2.6) and put
#    straight into the beam station.
[ "${ONLY:-all}" = 4b ] || {
five="$root/5-take-debarked"; prepare "$five" 34.2 5.2 180 33 "$root/4-put-warehouse"
start "$five"
shoot "Take on a debarked log in the storage"
key e; sleep 1
wait_autosave "$five"
stop_game
}
five="$root/5-take-debarked"
check "the debarked log is carried" "$(saved "$five" "sum(1 for c in d['Carryables']['Carryables'] if c.get('ContainerId') == 'PlayerShoulderStack')")" "1"
six="$root/6-put-station"; prepare "$six" 41.5 -3.4 0 25 "$five"
start "$six"
shoot "Put on the beam station"
key e; sleep 0.25
shoot "the debarked log flies into the beam station"
sleep 1.5
shoot "the beam station processes it"
wait_autosave "$six"
stop_game
check "the debarked log came out as a beam" "$(saved "$six" "[c['ContainerId'] for c in d['Carryables']['Carryables'] if c['TemplateId'] % 9 == 6]")" "['station_rectangle_beam_storage']"
;; esac

case "${ONLY:-all}" in all|5)
# 5. The debarking station's upgrade stand stands at 37.1, -0.2.
seven="$root/7-upgrade"; prepare "$seven" 37.1 -2.6 0 15 "$root/6-put-station"
start "$seven"
shoot "Upgrade at the stand"
key e; sleep 1
shoot "the upgrade screen: level 1/10, speed 200 %"
click 640 510; sleep 0.5
shoot "after one purchase"
click 640 510; sleep 0.5
shoot "after two purchases"
click 840 210; sleep 1
shoot "the screen closed"
wait_autosave "$seven"
stop_game
check "the debarking station went up two levels" "$(station "$seven" station_debarking)" "[(True, 2)]"
;; esac

[ "$failures" -eq 0 ] && echo "all warehouse checks passed" || echo "$failures warehouse check(s) failed"
exit "$failures"
