#!/usr/bin/env bash
# Scripted desktop run of furniture placement in a virtual display at 1280x720 (not part of CI: about a minute). One
# run of the game on a prepared save (first-play tutorial done, the workshop bought), the player standing inside the
# workshop hall: a chair dropped with --spawn-carryable Furniture_Chair is taken with E; looking down at the floor shows
# its green ghost and the rotate button; holding R turns the ghost; E flies the chair onto the floor.
# Screenshots (F12) land in the run's screenshots/; the script prints their paths, and PASS or FAIL for the check it
# reads from the save (a chair that was never taken passes it too: the screenshots tell). Needs xvfb, xdotool,
# python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
root=${RUN_ROOT:-$root}

# The workshop stands at -40, -85 facing +z; its hall's floor spans about -44.6..-35.4 by -88.9..-82.1.
one="$root/1-place"
start_save "$one" "{'Tutorial': past_tutorial, 'Resources': wallet(8000), 'WoodProcessingStations': {
    'Stations': [{'StationId': s, 'IsOpened': True, 'UpgradeLevel': 0} for s in
                 ['station_debarking', 'station_rectangle_beam', 'station_board_production', 'station_board_polishing',
                  'station_furniture_workshop']],
    'IsFurnitureWorkshopAvailableTutorialCompleted': True, 'IsFurnitureWorkshopOpenTutorialCompleted': True}}"
stand "$one" -43 -50 -83 180 34
launch "$one" --spawn-carryable Furniture_Chair
settle 14
sleep 2.5
key w 0.1; sleep 0.3
key Left "${turn:-0.04}"; sleep 0.6
shoot "the dropped chair before the player in the hall"
key e; sleep 1.2
shoot "the chair on the shoulder"
key Down 0.1; sleep 0.8
shoot "the chair's ghost on the workshop floor, with the rotate button"
key r 1.0; sleep 0.4
shoot "the ghost turned by holding R"
key e 0.08; sleep 1.2
shoot "the chair placed on the floor"
wait_autosave "$one"
stop_game
check "the chair stands in the world" "$(saved "$one" "[c.get('ContainerId') for c in d['Carryables']['Carryables'] if c['TemplateId']==27]")" "[None]"
summary
