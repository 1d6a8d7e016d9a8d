#!/usr/bin/env bash
# Scripted desktop run of the world radio and the pickup's skins in a virtual display at 1280x720 (not part of CI:
# about 2 minutes). Four runs of the game, driven with injected keys and clicks:
#  1. a new radio with 1500 in the wallet: the player looks at it (locked, Open for 1000), E buys it (500 left, the
#     save says bought and on) and the broadcast plays from it;
#  2. that save with a repaired pickup, loaded at the wheel: the skins button opens the gallery, a tap on a locked
#     card previews it, the apply button starts the stand-in advertisement, "Watch to end" unlocks and chooses it;
#     the pause menu's save is taken;
#  3. that save again at the wheel: the pickup wears the unlocked skin;
#  4. that save again on foot at the radio: it is still bought and offers Switch; E switches it off.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths and PASS or FAIL for the checks
# it can read from the saves. Needs xvfb, xdotool, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
begin_run
key_gap=0.1

# prepare FOLDER X Z YAW PITCH DRIVING [FROM]: a save standing (or driving) at a pose; with FROM (a folder), the rest of that save is kept.
prepare() {
    start_save "$1" "{'Tutorial': past_tutorial, 'Resources': wallet(1500)}" "${7:-}"
    stand "$1" "$2" 20 "$3" "$4" "$5" "$6"
    edit_save "$1" "vehicles = d.setdefault('Vehicles', {'Vehicles': []})['Vehicles']
if not any(v.get('VehicleId') == 'vehicle.pickup.01' for v in vehicles):
    vehicles.append(repaired_pickup)"
}

start() { folder="$1"; launch "$folder" --tutorial off; settle 14; }

stop() { stop_game; no_errors "$folder/log.txt"; }

save_from_pause() {
    key Escape 0.12
    sleep 0.5
    click 380 250 1.0
    key Escape 0.12
    sleep 0.5
}

# 1. Buying the world radio.
one="$root/radio"
prepare "$one" 6 -44.9 180 18 0
start "$one"
shoot "the locked radio"
key e 0.12
sleep 1
shoot "the bought radio"
sleep 1
stop
check "the save says bought and on" "$(saved "$one" "(d['WorldRadio']['IsUnlocked'], d['WorldRadio']['IsTurnedOn'])")" "(True, True)"
check "the radio cost 1000" "$(saved "$one" "d['Resources']['Resources']['Soft']")" "500"
grep -c "broadcast\|radio" "$one/log.txt" >/dev/null 2>&1

# 2. The skin gallery at the wheel, a locked skin unlocked after the stand-in advertisement.
two="$root/skins"
prepare "$two" 6.4 -18.15 90 14 1 "$one"
start "$two"
shoot "at the wheel with the skins button"
click 124 172 0.8
shoot "the gallery on the default paint"
click 476 182 0.8
shoot "a locked skin previewed"
click 640 285 1.5
shoot "the advertisement"
click "${WATCH_X:-396}" "${WATCH_Y:-503}" 2.0
shoot "the skin unlocked and chosen"
save_from_pause
stop
check "the save wears the forest paint" "$(saved "$two" "[v for v in d['Vehicles']['Vehicles'] if v['VehicleId']=='vehicle.pickup.01'][0]['SkinData']['SelectedSkinId']")" "pickup.forest"
check "the radio is still bought" "$(saved "$two" "d['WorldRadio']['IsUnlocked']")" "True"

# 3. That save again, at the wheel: the pickup wears the unlocked skin.
start "$two"
shoot "reloaded at the wheel in the forest paint"
stop

# 4. That save again, on foot at the radio: bought, offering Switch; E switches it off.
four="$root/again"
prepare "$four" 6 -44.9 180 18 0 "$two"
start "$four"
shoot "the radio after the reload"
key e 0.12
sleep 1
stop
check "the reloaded radio switched off" "$(saved "$four" "(d['WorldRadio']['IsUnlocked'], d['WorldRadio']['IsTurnedOn'])")" "(True, False)"
check "the skin survived" "$(saved "$four" "[v for v in d['Vehicles']['Vehicles'] if v['VehicleId']=='vehicle.pickup.01'][0]['SkinData']['SelectedSkinId']")" "pickup.forest"

echo "runs in $root"
summary
