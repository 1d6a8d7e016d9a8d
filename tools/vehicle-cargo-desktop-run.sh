#!/usr/bin/env bash
# Scripted desktop run of the pickup's cargo bed, dents, "I'm stuck", fuel and pump in a virtual display at 1280x720
# (not part of CI: about 3 minutes and a half). Runs of the game on prepared saves, driven with injected keys and clicks:
#  1. six small logs lie in the bed of the repaired pickup at the wheel on the repair station's pad, tank full: W
#     drives it west off the pad's edge, over the road and down the rolling ground beyond; a save from the pause
#     menu, taken with the pedal still down, must still hold the six logs in the bed beside the pickup, and the tank
#     must have lost 0.03 per metre driven; rolling on without the pedal costs nothing; then "I'm stuck" in the pause
#     menu (and yes) must put the pickup with its six logs on the nearest vehicle safe point, without charging the jump;
#  2. the pickup at the wheel on the pad, facing the pine north of it: W drives into the tree; the save must hold
#     recorded dents, and a second run on that save (reloaded, back at the wheel) must save the same dents again;
#  3. the pickup parked at its station with 20 in the tank, the player at its pump with 400: E asks the tools shop
#     to open and changes nothing; with 600, E fills the tank for 500, and E on the full tank costs nothing;
#  4. the pickup at the wheel with 0.06 in the tank (2 m): W runs it dry and, the pedal still down, it drives no further.
# Screenshots (F12) land in each run's screenshots/; the script prints their paths and PASS or FAIL for the checks
# it reads from the saves. Needs xvfb, xdotool, ImageMagick, python3 and dotnet. Exits 0 only when all checks pass.
source "$(dirname "$0")/desktop-run-common.sh"
# The runs to make, by number (all four by default): tools/vehicle-cargo-desktop-run.sh 3 runs only the pump.
parts="${1:-1234}"

require_tools import
begin_run
key_gap=0.1

# The map's vehicle safe points (x, z), as the world layout places them.
safe_points="[(10,-32.5),(40,-12),(66,-31.5),(45.5,17),(-30,-50),(-45,-75),(12,-60),(-9,42),(-12,78)]"

# prepare FOLDER JSON: a save past the tutorial with the repaired pickup; JSON sets the player
# (x, z, yaw, pitch, driving), the pickup (px, pz, pyaw, fuel), the wallet (soft) and the logs in the bed (logs).
prepare() {
    local pose
    mkdir -p "$1/Saves"
    pose=$(python3 - "$1" "$2" <<'PY'
import json, math, sys
folder, setup = sys.argv[1], json.loads(sys.argv[2])
def quat(yaw):
    h = math.radians(yaw) / 2
    return {"x": 0, "y": math.sin(h), "z": 0, "w": math.cos(h)}
px, pz, pyaw = setup["px"], setup["pz"], setup["pyaw"]
vehicle = {"VehicleId": "vehicle.pickup.01", "IsFullyRepaired": True, "CompletedRepairStageCount": 8,
           "Position": {"x": px, "y": 1.0, "z": pz}, "Rotation": quat(pyaw), "WasHandbrakeEnabledOnSave": True,
           "Fuel": {"CurrentFuel": setup["fuel"], "MaxFuel": 100}, "CargoItems": []}
carryables = []
# Small pine logs lengthwise in two layers; the bed's floor is 0.14 m under the body's centre, 1.35 m behind it.
yaw = math.radians(pyaw)
for i in range(setup.get("logs", 0)):
    lx, ly = (-0.45, 0.0, 0.45)[i % 3], 0.14 + 0.26 * (i // 3)
    bx, by, bz = lx, -0.14 + ly, -1.35
    wx = px + bx * math.cos(yaw) + bz * math.sin(yaw)
    wz = pz - bx * math.sin(yaw) + bz * math.cos(yaw)
    uid = "cargo-log-%d" % (i + 1)
    carryables.append({"Id": uid, "TemplateId": 0, "Pos": {"x": wx, "y": 1.0 + by, "z": wz}, "Rot": quat(pyaw), "State": 0})
    vehicle["CargoItems"].append({"CarryableUniqueId": uid, "LocalPosition": {"x": lx, "y": ly, "z": 0},
                                  "LocalRotation": {"x": 0, "y": 0, "z": 0, "w": 1}})
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Resources": {"Resources": {"Soft": setup["soft"], "Hard": 0}, "Collectables": {}},
    "Carryables": {"Carryables": carryables},
    "Vehicles": {"Vehicles": [vehicle]},
}
json.dump(doc, open(folder + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
print(setup["x"], 20, setup["z"], setup["yaw"], setup["pitch"], int(setup["driving"]))
PY
)
    # shellcheck disable=SC2086  # the pose's words: x y z yaw pitch driving
    stand "$1" $pose
}

start() {
    folder="$1"
    launch "$folder" --tutorial off
    # On a busy machine the loading screen can take a while: wait until a pixel of its plain background (or of the
    # still black window) has become the game's picture, then a little more for the save to be applied.
    sleep 8
    for _ in $(seq 1 90); do
        pixel=$(import -display "$DISPLAY" -window root -crop 1x1+640+100 txt:- 2>/dev/null | tail -1)
        case "$pixel" in *"#1C291A"* | *"#000000"* | "") sleep 1 ;; *) break ;; esac
    done
    sleep 3
    window=$(xdotool search --name Calderwynfield 2>/dev/null | head -1)
    focus
}

stop() { stop_game; no_errors "$folder/log.txt"; }

# The pause menu's save button (the menu open), kept as a copy under NAME once the file has been written.
save_in_menu() {
    local before
    before=$(stat -c %.9Y "$(save_file "$folder")" 2>/dev/null)
    click 380 250 0.3
    for _ in $(seq 1 40); do
        [ "$(stat -c %.9Y "$(save_file "$folder")" 2>/dev/null)" != "$before" ] && break
        sleep 0.1
    done
    sleep 0.3
    if [ "$(stat -c %.9Y "$(save_file "$folder")" 2>/dev/null)" = "$before" ]; then
        echo "FAIL: the pause menu did not save ($1)"; failures=$((failures + 1))
        rm -f "$root/$1.json"
    else
        cp "$(save_file "$folder")" "$root/$1.json"
    fi
}

# The pause menu's save (Esc, Save, Esc), kept as a copy under NAME.
save_as() {
    key Escape 0.12
    sleep 0.6
    save_in_menu "$1"
    key Escape 0.12
    sleep 0.5
}

# ask FILE EXPRESSION: a python expression over the save document d, the pickup's record v, its position p (x, z),
# the logs in its bed (cargo) and the saved items by id (items).
ask() {
    python3 - "$1" "$2" "$safe_points" <<'PY' 2>/dev/null
import json, math, sys
d = json.load(open(sys.argv[1]))
v = d["Vehicles"]["Vehicles"][-1]
p = (v["Position"]["x"], v["Position"]["z"])
cargo = [c["CarryableUniqueId"] for c in v["CargoItems"]]
items = {c["Id"]: c for c in d["Carryables"]["Carryables"]}
safe = eval(sys.argv[3])
def flat(a, b): return math.hypot(a[0] - b[0], a[1] - b[1])
def near_pickup(uid): return flat((items[uid]["Pos"]["x"], items[uid]["Pos"]["z"]), p) < 3.0
print(eval(sys.argv[2]))
PY
}

logs='sorted(cargo) == ["cargo-log-%d" % i for i in range(1, 7)] and all(near_pickup(u) for u in cargo)'

# 1. Six logs over the bumps, the fuel they cost, then "I'm stuck".
if [[ "$parts" == *1* ]]; then
one="$root/cargo"
prepare "$one" '{"x": 8.6, "z": -12.3, "yaw": 270, "pitch": 14, "driving": true, "px": 9, "pz": -12, "pyaw": 270, "fuel": 100, "soft": 0, "logs": 6}'
start "$one"
shoot "six logs in the bed"
save_as "cargo-start"
# W held for 3 s; the pause menu's save is taken with the pedal still down, so the whole way was driven.
press w
sleep 3.0
shoot "down the slope west of the pad"
key Escape 0.12
sleep 0.6
save_in_menu "cargo-driven"
release w
key Escape 0.12
# The throttle eases off over a second (still asking for motion); after that the pickup rolls on for free.
sleep 1.3
save_as "cargo-released"
sleep 1.5
shoot "rolling on without the pedal"
save_as "cargo-coasted"
key Escape 0.12
sleep 0.6
click 380 322 0.8
shoot "the stuck question"
click 500 460 1.5
sleep 2.0
shoot "on the nearest vehicle safe point"
save_as "cargo-recovered"
stop
start_at=$(ask "$root/cargo-start.json" "p")
check "the six logs are in the bed at the start" "$(ask "$root/cargo-start.json" "$logs")" "True"
echo "the pickup was driven $(ask "$root/cargo-driven.json" "round(flat(p, $start_at), 1)") m with the pedal down"
check "the pickup was driven over 12 m" "$(ask "$root/cargo-driven.json" "flat(p, $start_at) > 12")" "True"
check "the six logs rode in the bed" "$(ask "$root/cargo-driven.json" "$logs")" "True"
echo "fuel burnt: $(ask "$root/cargo-driven.json" "round(100 - v['Fuel']['CurrentFuel'], 3)")"
check "the drive burnt 0.03 a metre (a full tank lasts over 3 km)" \
    "$(ask "$root/cargo-driven.json" "0.03 * 0.97 <= (100 - v['Fuel']['CurrentFuel']) / flat(p, $start_at) <= 0.03 * 1.25")" "True"
released=$(ask "$root/cargo-released.json" "p")
check "rolling on without the pedal moved the pickup" "$(ask "$root/cargo-coasted.json" "flat(p, $released) > 0.5")" "True"
check "rolling on without the pedal cost no fuel" "$(ask "$root/cargo-coasted.json" "round(v['Fuel']['CurrentFuel'], 3)")" \
    "$(ask "$root/cargo-released.json" "round(v['Fuel']['CurrentFuel'], 3)")"
check "the six logs are still in the bed" "$(ask "$root/cargo-coasted.json" "$logs")" "True"
target=$(ask "$root/cargo-coasted.json" "min(safe, key=lambda s: flat(s, p))")
echo "nearest vehicle safe point: $target"
check "I'm stuck put the pickup on the nearest vehicle safe point" \
    "$(ask "$root/cargo-recovered.json" "flat(p, $target) < 1.5")" "True"
check "the six logs came along" "$(ask "$root/cargo-recovered.json" "$logs")" "True"
check "the jump cost no fuel" "$(ask "$root/cargo-recovered.json" "round(v['Fuel']['CurrentFuel'], 3)")" \
    "$(ask "$root/cargo-coasted.json" "round(v['Fuel']['CurrentFuel'], 3)")"
fi

# 2. Into the pine north of the pad; the dents are saved and come back after a reload.
if [[ "$parts" == *2* ]]; then
two="$root/tree"
prepare "$two" '{"x": 8.6, "z": -17.3, "yaw": 0, "pitch": 14, "driving": true, "px": 9, "pz": -17, "pyaw": 1.6, "fuel": 100, "soft": 0}'
start "$two"
key w 4.5
sleep 1.0
shoot "against the pine"
save_as "tree-hit"
stop
dents=$(ask "$root/tree-hit.json" "len(v['Damage']['Impacts'])")
echo "dents recorded: $dents"
check "hitting the tree dented the pickup" "$(ask "$root/tree-hit.json" "v['Damage']['HasVisualDamage'] and len(v['Damage']['Impacts']) > 0")" "True"
start "$two"
shoot "reloaded, still dented"
# The mouse swings the camera round to the dented front.
for x in 640 760 880 1000 1120; do point "$x" 360; sleep 0.15; done
sleep 0.5
shoot "the dented front"
save_as "tree-reloaded"
stop
check "the dents are still there after the reload" \
    "$(ask "$root/tree-reloaded.json" "v['Damage']['Impacts']")" "$(ask "$root/tree-hit.json" "v['Damage']['Impacts']")"
fi

# 3. The pump: short of money, then paid, then full.
if [[ "$parts" == *3* ]]; then
three="$root/pump"
prepare "$three" '{"x": 11.4, "z": -16, "yaw": 90, "pitch": 28, "driving": false, "px": 9, "pz": -18.5, "pyaw": 0, "fuel": 20, "soft": 400}'
start "$three"
shoot "at the pump"
key e 0.12
sleep 1.2
shoot "the tools shop opened by the pump"
click 1220 53 1.5
shoot "the shop closed"
save_as "pump-short"
stop
check "short of money: the tank is untouched" "$(ask "$root/pump-short.json" "(float(v['Fuel']['CurrentFuel']), d['Resources']['Resources']['Soft'])")" "(20.0, 400)"
python3 - "$(save_file "$three")" <<'PY'
import json, sys
d = json.load(open(sys.argv[1])); d["Resources"]["Resources"]["Soft"] = 600
json.dump(d, open(sys.argv[1], "w"), indent=2)
PY
start "$three"
key e 0.12
sleep 1.0
shoot "refuelled"
save_as "pump-paid"
key e 0.12
sleep 0.8
shoot "the tank is full"
save_as "pump-full"
stop
check "the pump filled the tank for 500" "$(ask "$root/pump-paid.json" "(float(v['Fuel']['CurrentFuel']), d['Resources']['Resources']['Soft'])")" "(100.0, 100)"
check "a full tank is not paid again" "$(ask "$root/pump-full.json" "d['Resources']['Resources']['Soft']")" "100"
fi

# 4. A nearly dry tank on the pad (2 m of fuel): it runs dry under the pedal and the pedal drives it no further.
if [[ "$parts" == *4* ]]; then
four="$root/dry"
prepare "$four" '{"x": 8.6, "z": -21.3, "yaw": 0, "pitch": 14, "driving": true, "px": 9, "pz": -21, "pyaw": 0, "fuel": 0.06, "soft": 0}'
start "$four"
save_as "dry-start"
press w
sleep 5.0
shoot "the tank ran dry"
key Escape 0.12
sleep 0.6
save_in_menu "dry-empty"
key Escape 0.12
sleep 2.0
key Escape 0.12
sleep 0.6
save_in_menu "dry-later"
release w
stop
dry_at=$(ask "$root/dry-start.json" "p")
check "the tank ran dry" "$(ask "$root/dry-empty.json" "float(v['Fuel']['CurrentFuel'])")" "0.0"
# It may roll back down the slope beyond the pad, but the pedal no longer drives it on.
check "an empty tank no longer drives the pickup under the pedal" \
    "$(ask "$root/dry-later.json" "p[1] <= $(ask "$root/dry-empty.json" "p[1]") + 0.3")" "True"
echo "the last 0.06 of fuel took it $(ask "$root/dry-empty.json" "round(flat(p, $dry_at), 1)") m"
fi

echo "runs in $root"
summary
