/*
 * Plays whole construction scenarios in a booted headless game, starting from a save that is only
 * a few steps short of the goal. Each test fills a `SaveData` document with the player's place,
 * the construction progress and the objects needed, and only then boots a `RoadPlayer` with it.
 * Services and scene objects are looked up after the boot, since they come from the loaded game.
 * The steps run inside `Play`, which also fails on logged errors, and the measured results are
 * checked afterwards.
 */
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;
using Calderwynfield.World;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.Construction.Roads;

/// <summary>
/// The construction roads played from a booted game with the keys, the mouse look and clicks only: the last beams
/// carried to the bridge until it stands and the pickup driven across it; the house opened with its tutorial, the last beam of its foundation
/// thrown in, the stage's reward claimed and the walking-speed buff felt in the walk.
/// </summary>
public sealed class ConstructionRoadTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Captures the log from its creation on, so `Play` can check it for errors after the scenario.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly RoadStory _story = new(output);

    /// <summary>
    /// The host goes first, so the game has ended before its temporary folder is removed.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Terrain height at a point. The saved positions add a small clearance to it: 0.5 m for the
    /// player, 0.3 m for wood and 0.6 m for the pickup.
    /// </summary>
    private static float Ground(float x, float z) => WorldLayout.Default.Terrain.SampleHeight(x, z);

    /// <summary>
    /// Starts a save with the main tutorial and two special-order tutorials already done. Only X
    /// and Z of `at` are used, as the height comes from the terrain; `yaw` is in degrees.
    /// </summary>
    private static SaveData AfterTutorial(Vector3 at, float yaw)
    {
        var document = new SaveData();
        document.Tutorial.IsTutorialCompleted = true;
        document.SpecialOrders.IsFirstSpecialOrderAvailableTutorialCompleted = true;
        document.SpecialOrders.IsFirstSpecialOrderAcceptedTutorialCompleted = true;
        document.Location = new PlayerLocationData { PositionX = at.X, PositionY = Ground(at.X, at.Z) + 0.5f, PositionZ = at.Z, CharacterRotationY = yaw };
        return document;
    }

    /// <summary>A piece of wood lying on the ground in the save.</summary>
    private static CarryableSaveData Lying(CarryableId id, float x, float z) =>
        new() { Id = Guid.NewGuid().ToString("N"), TemplateId = id, Pos = new Vector3(x, Ground(x, z) + 0.3f, z), Rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) };

    private void Note(string note) => _story.Note(note);

    /// <summary>Plays the road; a step that did not happen fails with the road's story.</summary>
    private void Play(Action road)
    {
        _story.Play(road);

        // Checked once the whole scenario has run, so errors logged during the boot count as well.
        // The failure message quotes at most two of them.
        var errors = _host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        Assert.True(errors.Count == 0, "the log holds errors: " + string.Join(" | ", errors.Take(2)));
    }

    [Fact]
    public void The_last_beams_carried_to_the_bridge_finish_it_and_the_pickup_is_driven_across_it_to_the_far_bank()
    {
        var stand = ConstructionRoad.BridgeThrowStand;
        var document = AfterTutorial(stand, 0f);
        var config = BridgeConstructionFeature.ConfigFile.Asset;
        // `Single` fails the test if the recipe does not have exactly one line for rectangular
        // beams.
        var beams = config.RecipeLines.Single(l => l!.Requirement!.ProcessingStage == WoodProccessing.WoodProcessingStage.RectBeam)!;
        // Each line is full except the beam line, which is 3 short, matching the three beams laid
        // out below. Changing one number means changing the other.
        document.BridgeConstruction = new BridgeConstructionSaveData
        {
            BridgeId = config.BridgeId,
            RecipeLineProgress = [.. config.RecipeLines.Select(l => new BridgeConstructionRecipeLineSaveData { LineId = l!.LineId, CurrentAmount = l == beams ? l.RequiredAmount - 3 : l.RequiredAmount })],
        };
        document.Carryables.Carryables.AddRange([
            // On the road up to the bridge head.
            Lying(CarryableId.Log_Pine_Rect_Beam, -9.2f, 39f),
            Lying(CarryableId.Log_Pine_Rect_Beam, -8.2f, 35f),
            Lying(CarryableId.Log_Pine_Rect_Beam, -7.2f, 31f),
        ]);
        // Continues the line of the beams, which moves 1 m in X and -4 m in Z from one to the
        // next. The zero height is replaced by the terrain's when the vehicle is saved.
        var parked = new Vector3(-6.2f, 0f, 27f);
        document.Vehicles.Vehicles.Add(new VehicleSaveData
        {
            VehicleId = Vehicle.PickupVehicleId,
            IsFullyRepaired = true,
            CompletedRepairStageCount = 8,
            Position = parked with { Y = Ground(parked.X, parked.Z) + 0.6f },
            Rotation = Quaternion.Identity,
            WasHandbrakeEnabledOnSave = true,
        });

        var player = new RoadPlayer(_host);
        player.Boot(document);
        var road = new Road.Road(player) { Notes = Note };
        var construction = new ConstructionRoad(road);
        var service = BridgeConstructionService.Instance!;
        var bridge = EngineObject.FindObjectsOfType<BridgeConstructionPresentation>().Single();
        var pickup = EngineObject.FindObjectsOfType<Vehicle>().Single(v => v.VehicleId == Vehicle.PickupVehicleId);
        // Copied into a list before the play starts, because throwing the beams onto the bridge
        // changes what the manager holds while the loop runs.
        var lying = CarryableManager.GetAll().Where(c => c.Config?.TemplateId == CarryableId.Log_Pine_Rect_Beam && c.IsInWorld).ToList();
        var layout = new BridgeSiteLayout(WorldLayout.Default);
        // Declared outside the lambda so that the values measured during the drive can be checked
        // after `Play` returns.
        var (lowest, highest, yaw) = (0f, 0f, 0f);
        Play(() =>
        {
            // Confirms the starting point: three beams found, the bridge unfinished and its
            // passage blocked. Otherwise the later checks could pass without the beams having done
            // anything.
            Assert.Equal(3, lying.Count);
            Assert.False(service.IsCompleted);
            Assert.True(bridge.IsPassageBlocked);
            foreach (var beam in lying)
            {
                road.TakeUp("take up a beam", beam);
                construction.ThrowOntoBridge(beam);
            }

            player.Until("the bridge is finished", () => service.IsCompleted, 3f, $"the bridge stands at {service.ProgressNormalized:P0} after the last beam");
            // The passage opens only after the configured delay, so the wait allows that delay
            // plus one second. The drive must not start before the blockers are gone.
            player.Until("the passage opens", () => !bridge.IsPassageBlocked, config.PassageOpenDelay + 1f, "the blockers stay on");
            (lowest, highest, yaw) = construction.DriveAcrossBridge(pickup);
        });

        Assert.Equal(beams.RequiredAmount, service.GetLineCurrentAmount(beams.LineId));
        // The starting record did not set this flag, so it must have been written when the last
        // beam arrived.
        Assert.True(SaveSystem.Instance!.Data.BridgeConstruction.IsCompleted);
        output.WriteLine($"over the river the pickup's body rode {lowest:F2} to {highest:F2} m above the deck, its bonnet at most {yaw:F1} degrees off the axis");
        // On its wheels on the deck all the way, at full throttle: neither through it nor bounced off it, nor thrown
        // sideways between the railings by a step onto its first board (the driver, coming in from the side of the
        // road, still weaves a little with A and D).
        Assert.InRange(yaw, 0f, 30f);
        Assert.InRange(lowest, 0.2f, 1.5f);
        // The upper bound moves with the lowest point: if the body dipped to 0.5 m, it may rise to
        // 1.1 m at most.
        Assert.InRange(highest, lowest, lowest + 0.6f);
        // The body is reached as the parent of the driver's seat point.
        var body = pickup.DriverMode!.SeatPoint!.parent!.position;
        Assert.True(body.Z > layout.Site.Position.Z + layout.HalfLength, $"the pickup stands at {body}, on the far bank");
    }

    [Fact]
    public void The_pickup_driven_at_full_throttle_from_the_near_bank_crosses_the_finished_bridge_straight_to_the_far_bank()
    {
        var layout = new BridgeSiteLayout(WorldLayout.Default);
        // The direction along the bridge, from the near bank to the far one, taken from the site's
        // rotation.
        var axis = Vector3.Transform(Vector3.UnitZ, layout.Site.Rotation);
        // On the road before the bridge's south end, on its axis and facing along it, the player beside it.
        var parked = layout.Site.Position - axis * (layout.HalfLength + 12f);
        // Puts the player 3 m to the side of the pickup, measured in the bridge's own frame so
        // that it holds for any site rotation.
        var document = AfterTutorial(parked + Vector3.Transform(new Vector3(-3f, 0f, 0f), layout.Site.Rotation), 0f);
        var config = BridgeConstructionFeature.ConfigFile.Asset;
        // Only full recipe lines are given, without a completed flag; the first step of the play
        // checks that the loaded service counts the bridge as completed.
        document.BridgeConstruction = new BridgeConstructionSaveData
        {
            BridgeId = config.BridgeId,
            RecipeLineProgress = [.. config.RecipeLines.Select(l => new BridgeConstructionRecipeLineSaveData { LineId = l!.LineId, CurrentAmount = l!.RequiredAmount })],
        };
        document.Vehicles.Vehicles.Add(new VehicleSaveData
        {
            VehicleId = Vehicle.PickupVehicleId,
            IsFullyRepaired = true,
            CompletedRepairStageCount = 8,
            Position = parked with { Y = Ground(parked.X, parked.Z) + 0.6f },
            Rotation = layout.Site.Rotation,
            WasHandbrakeEnabledOnSave = true,
        });

        var player = new RoadPlayer(_host);
        player.Boot(document);
        var road = new Road.Road(player) { Notes = Note };
        var construction = new ConstructionRoad(road);
        var bridge = EngineObject.FindObjectsOfType<BridgeConstructionPresentation>().Single();
        var pickup = EngineObject.FindObjectsOfType<Vehicle>().Single(v => v.VehicleId == Vehicle.PickupVehicleId);
        var (lowest, highest, yaw) = (0f, 0f, 0f);
        Play(() =>
        {
            Assert.True(BridgeConstructionService.Instance!.IsCompleted);
            // A bridge loaded as finished may still have its blockers on for the opening delay, so
            // the drive waits here too.
            player.Until("the passage is open", () => !bridge.IsPassageBlocked, config.PassageOpenDelay + 1f, "the blockers stay on");
            (lowest, highest, yaw) = construction.DriveAcrossBridge(pickup);
        });

        output.WriteLine($"at full throttle the body rode {lowest:F2} to {highest:F2} m above the deck, its bonnet at most {yaw:F1} degrees off the axis");
        var body = pickup.DriverMode!.SeatPoint!.parent!.position;
        // Projects the pickup's offset from the bridge's centre onto its axis. It starts at
        // -(HalfLength + 12) and must end beyond +HalfLength, whichever way the bridge faces.
        Assert.True(Vector3.Dot(body - layout.Site.Position, axis) > layout.HalfLength, $"the pickup stands at {body}, on the far bank");
        // Up the ramp and along the deck on its wheels, straight on: no board edge throws it sideways or off the deck.
        Assert.InRange(yaw, 0f, 12f);
        Assert.InRange(lowest, 0.2f, 1.5f);
        Assert.InRange(highest, lowest, lowest + 0.6f);
    }

    [Fact]
    public void The_house_opens_with_its_tutorial_the_last_beam_thrown_in_finishes_the_foundation_its_claim_pays_and_the_walk_is_five_percent_quicker()
    {
        var foundation = HouseConstructionFeature.StageFiles[0].Asset;
        var site = WorldLayout.Default.Get(WorldSiteNames.HouseAcceptPoint);
        // 9 m outside the site's edge on the +X side. The yaw of 270 degrees used below turns +Z
        // to -X, so the player faces the site.
        var start = site.Position + new Vector3(site.HalfSize.X + 9f, 0f, 0f);
        var document = AfterTutorial(start, 270f);
        // The oak line is left one piece short, and the single oak beam added to the save below
        // fills it.
        var oak = foundation.RecipeLines.Single(l => l!.Requirement!.WoodType == WoodProccessing.WoodType.Oak)!;
        document.HouseConstruction = new HouseConstructionSaveData
        {
            // Ready since the last session: it opens as the game loads, with its tutorial.
            IsReadyToUnlock = true,
            StageProgress =
            [
                new HouseConstructionStageSaveData
                {
                    StageId = foundation.StageId,
                    RecipeLineProgress = [.. foundation.RecipeLines.Select(l => new HouseConstructionRecipeLineSaveData { LineId = l!.LineId, CurrentAmount = l == oak ? l.RequiredAmount - 1 : l.RequiredAmount })],
                },
            ],
        };
        document.Carryables.Carryables.Add(Lying(CarryableId.Log_Oak_Rect_Beam, start.X + 2f, start.Z + 2f));
        var player = new RoadPlayer(_host);
        player.Boot(document);
        var road = new Road.Road(player) { Notes = Note };
        var construction = new ConstructionRoad(road);
        var house = HouseConstructionService.Instance!;
        var beam = CarryableManager.GetAll().Single(c => c.Config?.TemplateId == CarryableId.Log_Oak_Rect_Beam);
        // A 16 m stretch along Z, used for both measurements so that the ground is the same. The
        // 3.5 s walk stays within it at speeds below about 4.5 m/s.
        var track = (From: start + new Vector3(6f, 0f, -4f), To: start + new Vector3(6f, 0f, 12f));
        var (before, after, claimed) = (0f, 0f, 0);
        Play(() =>
        {
            construction.OpenHouse();
            // Measured before the beam is taken up, and the second time after it has been thrown,
            // so both walks are empty-handed and differ by the claimed buff.
            before = WalkingSpeed(player, track.From, track.To);
            road.TakeUp("take up the beam", beam);
            construction.ThrowIntoHouse(beam);
            player.Until("the foundation is finished", () => house.IsStageCompleted(foundation.StageId), 3f, $"the stage stands at {house.CurrentStageProgressNormalized:P0} after the last beam");
            claimed = construction.ClaimHouseStage();
            after = WalkingSpeed(player, track.From, track.To);
        });

        output.WriteLine($"walking speed {before:F3} m/s before the claim, {after:F3} m/s after");
        Assert.Equal(foundation.SoftCurrencyReward, claimed);
        // The save gave the player no money, so the wallet must hold exactly the claimed reward.
        Assert.Equal(claimed, ProgressRoad.Wallet);
        Assert.True(house.IsStageRewardClaimed(foundation.StageId));
        Assert.Equal(1.05f, PlayerBuffsService.Instance!.GetMovementSpeedMultiplier(), 4);
        // The multiplier itself is checked exactly above; the measured ratio gets 0.02 of room
        // either way. Walking at 2.00 and then 2.10 m/s would give 1.05.
        Assert.InRange(after / before, 1.03f, 1.07f);
    }

    /// <summary>Walks (W, no running) along a track and measures the speed over its middle stretch.</summary>
    private static float WalkingSpeed(RoadPlayer player, Vector3 from, Vector3 to)
    {
        player.WalkTo("walk to the start of the measured track", 0.4f, 60f, from);
        // The correction cancels the target's own height, leaving the player's height plus 1.6 m.
        // With the player at 2 and the target at 5, the look goes to 5 + (2 + 1.6 - 5) = 3.6, so
        // the view stays level.
        player.LookAt("look along the measured track", to + Vector3.UnitY * (player.Position.Y + 1.6f - to.Y));
        player.Input.KeyDown(KeyCode.W);
        // Lets the walk reach its steady speed, so the start from standstill is not measured.
        player.Run(1.5f);
        var (at, time) = (player.Position, Time.time);
        player.Run(2f);
        // Divides by the game time that really passed, which need not be exactly 2 s when time
        // moves in whole frames. Height is left out, so a slope adds nothing to the distance.
        var speed = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(player.Position.X, player.Position.Z)) / (Time.time - time);
        player.Input.KeyUp(KeyCode.W);
        // Gives the player time to come to rest before the next step of the scenario.
        player.Run(0.5f);
        return speed;
    }
}
