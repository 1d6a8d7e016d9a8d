/*
 * Follows a delivery to the bridge from its start to its end. Starting one reserves a unit on the
 * recipe line, blocks the item from pickup and flies it to the accept point; the end either
 * commits the unit and removes the item, or releases the reservation and returns the item to
 * physics. Tests create the service with a small configuration, let Site supply the consumer and
 * the items, and step frames by hand to stop at a chosen moment of the flight. Record collects the
 * consumer's static events in order, so it is called just before the steps whose events matter.
 */
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Systems;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.Delivery;

/// <summary>Deliveries to the bridge: the flight, its commit, its roll-backs, and the finish before a save.</summary>
public sealed class BridgeConsumerTests : SaveSystemFixture
{
    private readonly List<string> _events = new();
    private ConstructionSite? _site;

    /// <summary>
    /// Made on first use, so a test can prepare the save system, the scene or the service before
    /// the consumer and the ground exist.
    /// </summary>
    private ConstructionSite Site => _site ??= new ConstructionSite(Host);

    /// <summary>
    /// Half a unit above the ground's surface, which lies at height 0; flights from here start at Y
    /// 0.5.
    /// </summary>
    private static readonly Vector3 Ground = new(0f, 0.5f, 0f);

    /// <summary>
    /// Failures are noted by reason and the other events by line id, so one list shows both the
    /// order and the outcome.
    /// </summary>
    private void Record()
    {
        BridgeConstructionResourceConsumer.OnResourceAcceptStarted += r => _events.Add("started " + r.LineId);
        BridgeConstructionResourceConsumer.OnResourceAcceptCompleted += r => _events.Add("completed " + r.LineId);
        BridgeConstructionResourceConsumer.OnResourceAcceptFailed += (r, reason) => _events.Add("failed " + reason);
        BridgeConstructionResourceConsumer.OnResourceConsumed += i => _events.Add("consumed " + i.LineId);
    }

    [Fact]
    public void The_flight_pose_moves_along_the_clamped_curve_and_arcs_by_the_sine_of_the_time()
    {
        // The curve leaves the range 0 to 1 on both sides on purpose, and the missing rotation
        // curve tests the fallback.
        var settings = new HouseConstructionAcceptAnimationSettings
        {
            ArcHeight = 2f,
            PositionCurve = new AnimationCurve(new Keyframe(0f, -0.5f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 1f)),
            RotationCurve = null,
        };
        var start = new Vector3(1f, 0f, 0f);
        var target = new Vector3(1f, 0f, 10f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        // Times of -1 and 3 are held to 0 and 1. The arc follows the time and not the curve: at
        // 0.5 it adds 2 · sin(π/2) = 2 to the height.
        var (p0, r0) = ConstructionAcceptFlight.PoseAt(settings, -1f, start, Quaternion.Identity, target, turned);
        var (pMid, rMid) = ConstructionAcceptFlight.PoseAt(settings, 0.5f, start, Quaternion.Identity, target, turned);
        var (p1, r1) = ConstructionAcceptFlight.PoseAt(settings, 3f, start, Quaternion.Identity, target, turned);

        Assert.Equal(start, p0);                                     // the curve's -0.5 is held at the start
        Assert.Equal(new Vector3(1f, 2f, 10f), pMid);                // 1.5 is held at the target, lifted by the whole arc
        Assert.Equal(target.X, p1.X);
        Assert.Equal(target.Z, p1.Z);
        Assert.True(MathF.Abs(p1.Y) < 1e-5f);                        // sin(π) is 0 again
        // A dot product near 1 means the two unit quaternions describe nearly the same rotation,
        // which avoids comparing rounded components.
        Assert.True(Quaternion.Dot(r0, Quaternion.Identity) > 0.9999f);
        Assert.True(Quaternion.Dot(rMid, Quaternion.Slerp(Quaternion.Identity, turned, 0.5f)) > 0.9999f); // no curve: the turn goes with the time
        Assert.True(Quaternion.Dot(r1, turned) > 0.9999f);

        // Zero and NaN both end at the floor of 0.01 seconds, while the default of 0.35 is used
        // unchanged.
        Assert.Equal(0.01f, new HouseConstructionAcceptAnimationSettings { Duration = 0f }.EffectiveDuration);
        Assert.Equal(0.01f, new HouseConstructionAcceptAnimationSettings { Duration = float.NaN }.EffectiveDuration);
        Assert.Equal(0.35f, new HouseConstructionAcceptAnimationSettings().EffectiveDuration);
    }

    [Fact]
    public void An_item_follows_its_moving_accept_point_and_when_help_filled_its_line_meanwhile_it_comes_back_there_under_physics()
    {
        var service = Bridge(BridgeConfig(BridgeLine("A", 1), BridgeLine("B", 5)));
        Record();
        var item = Site.FlyToBridge(CarryableId.Log_Pine_Middle_Raw, Ground);
        Assert.True(item.IsPickupBlockedByGameplay && item.Rigidbody!.isKinematic && item.Colliders.All(c => !c.enabled));
        Assert.True(BridgeConstructionResourceConsumer.IsCarryableInAcceptFlow(item.UniqueId));
        // The help adds one unit and ignores the reservation, so it takes the room the flight was
        // holding.
        Assert.True(service.ApplyRewardedProgress()); // line A is now full from the help, the bridge is not complete

        var highest = 0f;
        // The default flight of 0.35 seconds takes 21 frames at 60 fps, so the loop ends with the
        // landing.
        for (var frame = 0; frame < 21; frame++)
        {
            // The point moves and turns before each step, so the item lands on it only if the
            // flight reads the target anew each frame.
            Site.AcceptPoint.position += new Vector3(0.1f, 0f, 0f);
            Site.AcceptPoint.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.05f);
            Site.Step();
            var along = item.transform.position;
            // Subtracts the height of the straight way at the same Z: halfway, at Z 3, that is 0.5
            // + 3.5 · 0.5 = 2.25. Moving the point along X leaves this measure valid.
            highest = MathF.Max(highest, along.Y - (Ground.Y + (4f - Ground.Y) * MathF.Min(1f, along.Z / 6f)));
        }

        Assert.True(highest > 0.2f, $"the item arcs above its straight way (by {highest})");
        Assert.Equal(Site.AcceptPoint.position, item.transform.position);
        Assert.Equal(Site.AcceptPoint.rotation, item.transform.rotation);
        Assert.True(ConstructionSite.IsFreeUnderPhysics(item));
        Assert.False(BridgeConstructionResourceConsumer.IsCarryableInAcceptFlow(item.UniqueId));
        // The one unit on A is the help's; the flight added nothing, and its reservation is gone.
        Assert.Equal((1, 0, 0), (service.GetLineCurrentAmount("A"), service.GetLineCurrentAmount("B"), service.GetReservedAmount("A")));
        // A full line on an unfinished bridge shows up only when the landed item tries to commit.
        Assert.Equal(["started A", "failed ProgressCommitFailed"], _events);
    }

    [Fact]
    public void A_flight_of_duration_zero_takes_one_frame_and_ends_with_the_unit_counted_and_the_item_gone()
    {
        // The effective 0.01 seconds is shorter than one frame of 1/60, about 0.0167.
        var config = BridgeConfig([BridgeLine("A", 3)], c => c.AcceptAnimationSettings = new HouseConstructionAcceptAnimationSettings { Duration = 0f });
        var service = Bridge(config);
        Record();
        var item = Site.FlyToBridge(CarryableId.Log_Pine_Middle_Raw, Ground);
        Assert.Equal(Site.AcceptPoint.position, item.transform.position); // the first step already ends the way
        // Arriving and being counted are separate: the item is already at the point, but its unit
        // stays reserved until the next frame.
        Assert.Equal((0, 1), (service.GetLineCurrentAmount("A"), service.GetReservedAmount("A")));

        Site.Step();

        Assert.False(EngineObject.Alive(item));
        Assert.Null(CarryableManager.Get(item.UniqueId));
        Assert.Equal((1, 0), (service.GetLineCurrentAmount("A"), service.GetReservedAmount("A")));
        Assert.Equal(["started A", "consumed A", "completed A"], _events);
    }

    [Fact]
    public void A_save_during_three_flights_counts_them_first_and_writes_none_of_their_items()
    {
        CreateSaveSystem();
        StartGameScene();
        var service = Bridge(BridgeConfig(BridgeLine("A", 10)));
        // Birch does not match the pine line, so this item stays on the ground and proves that the
        // save does write items that are not flying.
        var staying = Site.Spawn(CarryableId.Log_Birch_Middle_Raw, new Vector3(5f, 0.5f, 0f));
        var flying = Enumerable.Range(0, 3).Select(i => Site.FlyToBridge(CarryableId.Log_Pine_Middle_Raw, new Vector3(i, 0.5f, 0f))).ToList();
        // Three of about 21 frames leave all three items in the air with nothing counted, so the
        // save itself has to finish them.
        Site.Step(3);
        Assert.Equal(0, service.GetLineCurrentAmount("A"));

        SaveSystem.Instance!.Save(false, true);
        Site.Step(2);

        var saved = SaveFileStore.Load(SaveSystem.FileName, new SaveData());
        Assert.Equal(3, saved.BridgeConstruction.RecipeLineProgress.Single().CurrentAmount);
        var savedIds = saved.Carryables.Carryables.Select(c => c.Id).ToList();
        Assert.Contains(staying.UniqueId, savedIds);
        Assert.All(flying, f => Assert.DoesNotContain(f.UniqueId, savedIds));
        Assert.All(flying, f => Assert.False(EngineObject.Alive(f)));
        // Each unit was counted once, and the later steps did not commit it again.
        Assert.Equal((3, 0), (service.GetLineCurrentAmount("A"), service.GetReservedAmount("A")));
    }

    [Fact]
    public void Disabling_the_consumer_drops_every_flying_item_where_it_is_and_releases_its_reservation()
    {
        var service = Bridge(BridgeConfig(BridgeLine("A", 10)));
        Record();
        var flying = Enumerable.Range(0, 3).Select(i => Site.FlyToBridge(CarryableId.Log_Pine_Middle_Raw, new Vector3(i, 0.5f, 0f))).ToList();
        // Eight frames in, the items are well off the ground and still short of the accept point.
        Site.Step(8);
        var where = flying.Select(f => f.transform.position).ToList();

        // The roll-back happens inside this assignment; the checks below run without another step.
        Site.Bridge.enabled = false;

        Assert.Equal(where, flying.Select(f => f.transform.position));
        Assert.All(flying, f => Assert.True(ConstructionSite.IsFreeUnderPhysics(f)));
        Assert.Equal((0, 0), (service.GetLineCurrentAmount("A"), service.GetReservedAmount("A")));
        // Switching the consumer off reports the same reason as a completed bridge, though this
        // one stands at 0 of 10.
        Assert.Equal(3, _events.Count(e => e == "failed BridgeCompletedDuringAccept"));
        Assert.Null(BridgeConstructionResourceConsumer.Instance);
        Site.Step(30);
        // The three items started together at the same height, so the first one's height serves
        // for all.
        Assert.All(flying, f => Assert.True(f.transform.position.Y < where[0].Y, "it falls"));
    }

    [Fact]
    public void Help_that_completes_the_bridge_mid_flight_rolls_the_flight_back_and_the_item_falls_from_where_it_is()
    {
        // Five units of help exceed the three that the lines ask for, so one call completes the
        // bridge.
        var service = Bridge(BridgeConfig([BridgeLine("A", 2), BridgeLine("B", 1)], c => c.FallbackRewardedResourceAmount = 5));
        Record();
        var item = Site.FlyToBridge(CarryableId.Log_Pine_Middle_Raw, Ground);
        Site.Step(5);
        Assert.True(service.ApplyRewardedProgress()); // the help fills A, the room the flight holds included, and B
        Assert.True(service.IsCompleted);
        // Taken after the help and before the step, because the flight notices the completed
        // bridge only on its next step. The item must then stay exactly here for that frame.
        var where = item.transform.position;

        Site.Step();

        Assert.Equal(where, item.transform.position);
        Assert.True(ConstructionSite.IsFreeUnderPhysics(item));
        Assert.Equal((2, 0), (service.GetLineCurrentAmount("A"), service.GetReservedAmount("A")));
        // Unlike a line that is merely full, a completed bridge ends the flight at once instead of
        // at the landing.
        Assert.Equal(["started A", "failed BridgeCompletedDuringAccept"], _events);
        Site.Step(30);
        Assert.True(item.transform.position.Y < where.Y, "it falls");
    }

    [Fact]
    public void A_second_delivery_of_a_flying_item_fails_and_leaves_the_first_flight_to_end_counted()
    {
        var service = Bridge(BridgeConfig(BridgeLine("A", 5)));
        var item = Site.Spawn(CarryableId.Log_Pine_Middle_Raw, Ground);
        var request = Site.BridgeRequest(item);
        Assert.True(Site.Bridge.TryStartAccept(request, true, out _));
        // Called after the first start, so the expected list has no "started A".
        Record();

        // The line has room for five, so the refusal comes from the item, whose id already holds a
        // reservation.
        Assert.False(Site.Bridge.TryStartAccept(request, true, out var viaZone));
        // A reservation under another id gets past that step, so the consumer's own check for an
        // item already in flight is the one that refuses.
        Assert.True(service.TryReserveProgress("A", 1, "someone else", out var callers));
        Assert.False(Site.Bridge.TryStartReservedAccept(request, callers, false, out var viaTarget));

        Assert.Equal((BridgeConstructionAcceptFailReason.ProgressReservationFailed, BridgeConstructionAcceptFailReason.CarryableAlreadyReserved), (viaZone, viaTarget));
        Assert.Equal(2, service.GetReservedAmount("A")); // the flight's and the caller's, left to the caller
        // Half a second outlasts the 0.35 second flight.
        Site.RunFor(0.5f);
        Assert.False(EngineObject.Alive(item));
        Assert.Equal(1, service.GetLineCurrentAmount("A"));
        Assert.Equal(["failed ProgressReservationFailed", "failed CarryableAlreadyReserved", "consumed A", "completed A"], _events);
    }

    /// <summary>
    /// The names are matched as strings by the two switches of the test below; a name that neither
    /// knows would run as a good delivery.
    /// </summary>
    public static TheoryData<string, BridgeConstructionAcceptFailReason> StartRefusals => new()
    {
        { "no request", BridgeConstructionAcceptFailReason.InvalidRequest },
        { "no item", BridgeConstructionAcceptFailReason.InvalidRequest },
        { "blank item id", BridgeConstructionAcceptFailReason.InvalidRequest },
        { "blank line", BridgeConstructionAcceptFailReason.InvalidRequest },
        { "refused match", BridgeConstructionAcceptFailReason.InvalidRequest },
        { "no service", BridgeConstructionAcceptFailReason.MissingService },
        { "no accept point", BridgeConstructionAcceptFailReason.MissingAcceptTarget },
        { "complete bridge", BridgeConstructionAcceptFailReason.BridgeCompletedDuringAccept },
        { "line full", BridgeConstructionAcceptFailReason.ProgressReservationFailed },
    };

    [Theory]
    [MemberData(nameof(StartRefusals))]
    public void A_delivery_that_cannot_start_says_why_and_leaves_the_item_and_the_bridge_as_they_were(string @case, BridgeConstructionAcceptFailReason expected)
    {
        var service = Bridge(BridgeConfig(BridgeLine("A", 1)));
        var item = Site.Spawn(CarryableId.Log_Pine_Middle_Raw, Ground);
        // Matched while the service is enabled and the line is open, so the cases that spoil the
        // bridge later still carry an accepted match.
        var good = Site.BridgeRequest(item);
        // Each broken request lacks one thing and keeps the rest valid, so the expected reason can
        // come only from that part.
        var request = @case switch
        {
            "no request" => null,
            "no item" => new BridgeConstructionResourceAcceptRequest { CarryableId = "x", LineId = "A", AcceptTargetPoint = Site.AcceptPoint, MatchResult = good.MatchResult },
            "blank item id" => new BridgeConstructionResourceAcceptRequest { Carryable = item, CarryableId = " ", LineId = "A", AcceptTargetPoint = Site.AcceptPoint, MatchResult = good.MatchResult },
            "blank line" => new BridgeConstructionResourceAcceptRequest { Carryable = item, CarryableId = item.UniqueId, LineId = "", AcceptTargetPoint = Site.AcceptPoint, MatchResult = good.MatchResult },
            "refused match" => Site.BridgeRequest(Site.Spawn(CarryableId.Log_Birch_Middle_Raw, Ground)),
            "no accept point" => new BridgeConstructionResourceAcceptRequest { Carryable = item, CarryableId = item.UniqueId, LineId = "A", MatchResult = good.MatchResult },
            _ => good,
        };
        // These cases keep the good request and change the bridge instead, after the request was
        // made.
        switch (@case)
        {
            case "no service": service.enabled = false; break;
            case "complete bridge": service.SetState(true, 0, [("A", 1, 1)]); break;
            case "line full": Assert.True(service.TryReserveProgress("A", 1, "other", out _)); break;
        }

        var failures = new List<BridgeConstructionAcceptFailReason>();
        BridgeConstructionResourceConsumer.OnResourceAcceptFailed += (_, r) => failures.Add(r);
        var pose = item.transform.position;

        Assert.False(Site.Bridge.TryStartAccept(request, true, out var reason));

        Assert.Equal(expected, reason);
        // Without a request there is nothing to hand to the event, so the reason comes back only
        // through the out parameter.
        Assert.Equal(request is null ? [] : [expected], failures);
        Assert.Equal((pose, false), (item.transform.position, item.IsPickupBlockedByGameplay));
        // In the "line full" case the one reserved unit belongs to "other"; the refused delivery
        // must neither add to it nor release it.
        Assert.Equal(@case == "line full" ? 1 : 0, service.GetReservedAmount("A"));
        Assert.Equal(0, Site.Bridge.ActiveOperationCount);
    }

    [Fact]
    public void A_second_enabled_consumer_reports_the_error_and_switches_itself_off()
    {
        // Reading Site creates the first consumer, so it already holds Instance when the second is
        // added.
        var first = Site.Bridge;
        var second = new GameObject("second").AddComponent<BridgeConstructionResourceConsumer>();

        Assert.Same(first, BridgeConstructionResourceConsumer.Instance);
        Assert.False(second.enabled);
        // Exactly one error is expected, so repeating the report would fail the test too.
        Assert.Single(Host.Log, l => l.Type == LogType.Error && l.Message == BridgeConstructionResourceConsumer.DuplicateConsumerError);
    }
}
