#!/usr/bin/env bash
# Scripted desktop run of the balance import under Xvfb at 1280x720 (not part of CI: about a minute). The game is
# built into a folder of its own, the balance-import command writes the fixture tabs of the tests
# (tests/DevTools.Tests/Fixtures/BalanceSheet) into that build's Data/Config, and the game runs on it:
#   1. past the tutorial in the tools shop, the HUD's shop button opens the shop: the Woodsman's Axe card asks the
#      imported price (2999 $, the sheet's 3 000 less one);
#   2. in front of the debarking station's for-sale model: the action button offers Open at the imported 250$.
# Screenshots of the whole screen land in the run folder; the script prints their paths, and PASS or FAIL for what
# it can read from the written files. Needs xvfb, xdotool, python3, imagemagick and dotnet. Exits 0 when all pass.
set -uo pipefail
cd "$(dirname "$0")/.."

source tools/desktop-run-common.sh
require_tools Xvfb xdotool dotnet python3 import

root=$(mktemp -d)
dotnet build src/Desktop -nologo -v q -o "$root/game" >/dev/null || { echo "FAIL: build"; exit 2; }
config="$root/game/Data/Config"
python3 - "$root/settings.json" <<'PY'
import json, sys
tabs = ["Axes", "TimberTruck_PriceOverrides", "TimberTruck_WoodBasePrices", "TimberTruck_SizeMultipliers",
        "TimberTruck_ProcessingStageMultipliers", "WoodProcessingStations"]
keys = ["AxesSheet", "TimberTruckPriceOverridesSheet", "TimberTruckWoodBasePricesSheet", "TimberTruckSizeMultipliersSheet",
        "TimberTruckProcessingStageMultipliersSheet", "WoodProcessingStationsSheet"]
doc = {"PublishedSpreadsheetKey": "local"}
for i, (key, tab) in enumerate(zip(keys, tabs)):
    doc[key] = {"SheetName": tab, "Gid": str(i + 1)}
json.dump(doc, open(sys.argv[1], "w"), indent=2)
PY
dotnet run --project tools/DevTools -- balance-import --settings "$root/settings.json" \
    --csv-dir tests/DevTools.Tests/Fixtures/BalanceSheet --config-dir "$config" >"$root/import.txt" 2>&1
echo "import: exit $? (report in $root/import.txt)"
start_display 60
value() { python3 -c "import json,sys; d=json.load(open(sys.argv[1])); print($2)" "$config/$1.json"; }
check "the axe file holds the imported unlock price" "$(value Tools/Axes/Axe_Woodsman "d['SoftUnlockPrice']")" "2999"
check "the station file holds the imported open price" "$(value WoodProcessing/WoodProcessingStation_Debarking "d['Price']['Amount']")" "250"

shoot_root() { import -window root "$1" 2>/dev/null || xwd -root -silent | convert xwd:- "$1"; echo "$1"; }
run_at() { # folder x y z yaw pitch
    mkdir -p "$1/Saves"
    python3 - "$@" <<'PY'
import json, sys
folder, x, y, z, yaw, pitch = sys.argv[1], *map(float, sys.argv[2:7])
doc = {
    "Tutorial": {"IsTutorialCompleted": True, "TutorialStage": 1},
    "Location": {"PositionX": x, "PositionY": y, "PositionZ": z, "CharacterRotationX": 0, "CharacterRotationY": yaw,
                 "CharacterRotationZ": 0, "CameraRotationX": pitch, "CameraRotationY": 0, "CameraRotationZ": 0,
                 "IsDrivingVehicle": False, "CurrentVehicleId": ""},
    "Resources": {"Resources": {"Soft": 20000, "Hard": 0}, "Collectables": {}},
}
json.dump(doc, open(folder + "/Saves/Quorvandel.calderwynfield.json", "w"), indent=2)
PY
    (cd "$1" && exec "$root/game/Calderwynfield" --frames 100000 --data-dir "$1") >"$1/stdout.txt" 2>&1 &
    game=$!
    wait_window "$1/stdout.txt"
    sleep 15
    focus
}

# 1. The tools shop.
run_at "$root/shop" -23 0 -31.8 270 -8
click 1132 58 1.5
echo "shop open: $(shoot_root "$root/shop/shop.png")"
stop_game

# 2. The debarking station for sale.
run_at "$root/station" 35 -50 -1.6 0 15
echo "station for sale: $(shoot_root "$root/station/station.png")"
stop_game

summary
exit "$failures"
