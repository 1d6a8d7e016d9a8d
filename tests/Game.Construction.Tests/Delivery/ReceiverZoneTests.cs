/*
 * Checks when the bridge and house receiver zones listen, what they do with an item that enters
 * and which thought follows a refusal. Helpers assemble a zone on an inactive object and switch it
 * on last; items are then offered by calling the body-entered handler directly, or dropped through
 * the triggers by physics. An accepted item goes on to a resource consumer, which reserves a unit
 * and flies the item to the accept point. Refusals reach the tests as reasons from the zone's own
 * event and as thoughts from a thoughts bridge component, which applies a cooldown.
 */
using System.Numerics;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using static Calderwynfield.Game.Tests.Construction.ConstructionRig;

namespace Calderwynfield.Game.Tests.Construction.Delivery;

/// <summary>The bridge and house receiver zones: when they receive, what an entering item does, and the thoughts of their refusals.</summary>
public sealed class ReceiverZoneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly ConstructionSite _site;
    private readonly List<ThoughtTypes> _thoughts = new();

    public ReceiverZoneTests()
    {
        _site = new ConstructionSite(_host);
        // Collects thoughts from the static event; a test that expects any must also have a
        // thoughts bridge in its scene.
        GlobalEventsManager.OnThought += _thoughts.Add;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Where the items offered by hand lie: away from every trigger, so that only the offer counts.</summary>
    private static readonly Vector3 Aside = new(20f, 0.5f, 0f);

    /// <summary>A zone with a trigger box 4 m wide and 2 m high standing at <paramref name="at"/> (a second box overlaps the first when asked).</summary>
    private BridgeConstructionReceiverZone BridgeZone(Vector3 at, bool twoTriggers = false)
    {
        var go = new GameObject("Bridge zone");
        // Kept inactive while it is put together, so the zone comes alive with its triggers and
        // accept point already set.
        go.SetActive(false);
        go.transform.position = at;
        var zone = go.AddComponent<BridgeConstructionReceiverZone>();
        // Each box is 3 m deep. Shifted by -0.5 and 0.5 they cover z from -2 to 1 and from -1 to
        // 2, so they share the stretch from -1 to 1.
        foreach (var dz in twoTriggers ? new[] { -0.5f, 0.5f } : [0f])
        {
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(4f, 2f, 3f);
            box.center = new Vector3(0f, 1f, dz);
            zone.ReceiverTriggers.Add(box);
        }

        zone.AcceptTargetPoint = _site.AcceptPoint;
        go.SetActive(true);
        return zone;
    }

    /// <summary>
    /// Calls the handler with the item's first collider, without physics, so the item need not
    /// touch the trigger.
    /// </summary>
    private static void Enter(BridgeConstructionReceiverZone zone, Carryable item) => zone.HandleBodyEntered(item.Colliders[0]);

    [Fact]
    public void The_bridge_zone_receives_only_while_a_configured_bridge_is_being_built_and_it_has_an_accept_point()
    {
        var zone = BridgeZone(Vector3.Zero);
        bool On() => zone.ReceiverTriggers.All(t => t.enabled);
        Assert.False(On()); // no service yet

        var service = Bridge(BridgeConfig(BridgeLine("A", 1)));
        Assert.True(On()); // its load at enable is heard
        zone.AcceptTargetPoint = null;
        // No step runs in between: changing the accept point has to update the triggers at once.
        Assert.False(On());
        zone.AcceptTargetPoint = _site.AcceptPoint;
        Assert.True(On());

        Assert.True(service.TryReserveProgress("A", 1, "x", out var id));
        service.CommitReservedProgress(id); // the bridge completes
        Assert.False(On());
        var item = _site.Spawn(CarryableId.Log_Pine_Middle_Raw, Aside);
        Enter(zone, item);
        Assert.Empty(_thoughts); // an inactive zone neither accepts nor refuses

        // Loading no save data starts the bridge over, and the zone opens again by itself.
        service.LoadFromSaveData(null);
        Assert.True(On());
        service.enabled = false;
        Assert.False(zone.IsActive);
    }

    [Fact]
    public void A_birch_log_brings_the_not_needed_thought_once_per_two_seconds_and_a_full_line_the_enough_thought()
    {
        // A slow flight: the unit stays reserved while the next log arrives.
        var service = Bridge(BridgeConfig([BridgeLine("A", 1)], c => c.AcceptAnimationSettings = new HouseConstructionAcceptAnimationSettings { Duration = 5f }));
        new GameObject("Thoughts").AddComponent<BridgeConstructionReceiverThoughtsBridge>();
        var zone = BridgeZone(Vector3.Zero);
        var rejected = new List<BridgeConstructionRejectReason>();
        zone.OnCarryableRejected += (_, r) => rejected.Add(r.RejectReason);

        Enter(zone, _site.Spawn(CarryableId.Log_Birch_Middle_Raw, Aside));
        // The second birch comes 1.5 s after the first, inside the two seconds, and brings no new
        // thought; 0.6 s later, at 2.1 s, the third one does.
        _site.RunFor(1.5f);
        Enter(zone, _site.Spawn(CarryableId.Log_Birch_Middle_Raw, Aside));
        Assert.Equal([ThoughtTypes.OnBridgeConstructionResourceNotNeeded], _thoughts);
        _site.RunFor(0.6f);
        Enter(zone, _site.Spawn(CarryableId.Log_Birch_Middle_Raw, Aside));
        Assert.Equal([ThoughtTypes.OnBridgeConstructionResourceNotNeeded, ThoughtTypes.OnBridgeConstructionResourceNotNeeded], _thoughts);

        // The one unit is held by a pine log in flight: the next pine log finds the line full.
        var flying = _site.Spawn(CarryableId.Log_Pine_Middle_Raw, Aside);
        Enter(zone, flying);
        Assert.True(BridgeConstructionResourceConsumer.IsCarryableInAcceptFlow(flying.UniqueId));
        // This wait and the next let the cooldown run out before each offer, yet add up to 4 s,
        // less than the 5 s flight, so the unit is still reserved at the end.
        _site.RunFor(2f);
        Enter(zone, _site.Spawn(CarryableId.Log_Pine_Middle_Raw, Aside));
        // Nothing has been delivered yet: a reserved unit counts towards a full line just as a
        // delivered one does.
        Assert.Equal(ThoughtTypes.OnBridgeConstructionResourceEnough, _thoughts[^1]);

        // A carried log is held in a container: refused as locked, without a thought.
        _site.RunFor(2f);
        var carried = _site.Spawn(CarryableId.Log_Pine_Middle_Raw, Aside);
        carried.SetContainer("shoulder", 0);
        Enter(zone, carried);
        Assert.Equal(BridgeConstructionRejectReason.CarryableLocked, rejected[^1]);
        Assert.Equal(3, _thoughts.Count);
        Assert.Equal(1, service.GetReservedAmount("A"));
    }

    /// <summary>
    /// Tests the mapping alone, without a zone. Null means that no thought is shown, as for a
    /// missing service or config and for an item that is locked or already reserved. The three ways
    /// of not fitting the recipe share one thought; a full line and a finished bridge have their
    /// own.
    /// </summary>
    [Theory]
    [InlineData(BridgeConstructionRejectReason.None, null)]
    [InlineData(BridgeConstructionRejectReason.MissingService, null)]
    [InlineData(BridgeConstructionRejectReason.MissingConfig, null)]
    [InlineData(BridgeConstructionRejectReason.BridgeCompleted, ThoughtTypes.OnBridgeConstructionCompleted)]
    [InlineData(BridgeConstructionRejectReason.InvalidCarryable, ThoughtTypes.OnBridgeConstructionResourceNotNeeded)]
    [InlineData(BridgeConstructionRejectReason.CarryableAlreadyReserved, null)]
    [InlineData(BridgeConstructionRejectReason.CarryableLocked, null)]
    [InlineData(BridgeConstructionRejectReason.NotBridgeResource, ThoughtTypes.OnBridgeConstructionResourceNotNeeded)]
    [InlineData(BridgeConstructionRejectReason.NoMatchingRecipeLine, ThoughtTypes.OnBridgeConstructionResourceNotNeeded)]
    [InlineData(BridgeConstructionRejectReason.MatchingLineAlreadyCompleted, ThoughtTypes.OnBridgeConstructionResourceEnough)]
    public void Each_bridge_refusal_has_its_thought_or_none(BridgeConstructionRejectReason reason, ThoughtTypes? thought) =>
        Assert.Equal(thought, BridgeConstructionReceiverThoughtsBridge.ThoughtFor(reason));

    [Fact]
    public void A_log_falling_through_two_overlapping_triggers_of_one_zone_is_accepted_once_and_flies_to_be_counted()
    {
        // Room for five units, so a second acceptance would not be stopped by a full line and
        // would show up in the counts.
        var service = Bridge(BridgeConfig(BridgeLine("A", 5)));
        new GameObject("Thoughts").AddComponent<BridgeConstructionReceiverThoughtsBridge>();
        var zone = BridgeZone(Vector3.Zero, twoTriggers: true);
        var requests = 0;
        var rejected = new List<BridgeConstructionRejectReason>();
        zone.OnResourceAcceptRequested += _ => requests++;
        zone.OnCarryableRejected += (_, r) => rejected.Add(r.RejectReason);
        // Starts 2 m above the top of the boxes, so it enters them by falling; the run below has
        // to cover the fall and the flight.
        var log = _site.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(0f, 4f, 0f));
        log.ForceEnableWorldPhysics(); // it drops into both boxes at once

        _site.RunFor(1.5f);

        Assert.Equal(1, requests);
        // The second box may offer the log again, but then the answer has to be that it is already
        // reserved. An empty list passes as well.
        Assert.All(rejected, r => Assert.Equal(BridgeConstructionRejectReason.CarryableAlreadyReserved, r));
        Assert.Empty(_thoughts);
        Assert.False(EngineObject.Alive(log));
        Assert.Equal(1, service.GetLineCurrentAmount("A"));
    }

    /// <summary>
    /// Builds a stage object with its visual, receiver group and thoughts bridge, and a child that
    /// carries the zone and its trigger. The zone is tied to its stage through the group, whose
    /// visual holds the stage config. A null consumer gives a zone that can judge items but not
    /// deliver them.
    /// </summary>
    private (HouseConstructionReceiverZone Zone, HouseConstructionStageReceiverGroup Group) HouseZone(HouseConstructionStageConfig stage, HouseConstructionResourceConsumer? consumer)
    {
        var go = new GameObject("Stage " + stage.StageId);
        go.SetActive(false);
        var visual = go.AddComponent<HouseConstructionStageVisual>();
        visual.StageConfig = stage;
        var group = go.AddComponent<HouseConstructionStageReceiverGroup>();
        group.StageVisual = visual;
        group.AcceptTargetPoint = _site.AcceptPoint;
        go.AddComponent<HouseConstructionReceiverThoughtsBridge>().ReceiverGroup = group;
        var zoneGo = new GameObject("Zone");
        zoneGo.transform.SetParent(go.transform, false);
        var box = zoneGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var zone = zoneGo.AddComponent<HouseConstructionReceiverZone>();
        zone.ReceiverGroup = group;
        zone.ResourceConsumer = consumer;
        zone.LegacyReceiverTrigger = box; // the older single trigger, used while the list is empty
        go.SetActive(true);
        return (zone, group);
    }

    [Fact]
    public void Only_the_zones_of_the_current_unfinished_stage_of_an_unlocked_house_receive()
    {
        var frame = Stage("frame", HouseLine(1));
        var roof = Stage("roof", HouseLine(1));
        var service = House(HouseConfig(frame, roof));
        var (frameZone, _) = HouseZone(frame, _site.House);
        var (roofZone, _) = HouseZone(roof, _site.House);
        (bool, bool) On() => (frameZone.LegacyReceiverTrigger!.enabled, roofZone.LegacyReceiverTrigger!.enabled);
        Assert.Equal((false, false), On()); // locked

        Assert.True(service.UnlockConstruction());
        Assert.Equal((true, false), On());
        Assert.Equal(1, service.TryAddProgress("frame", LineOf(frame, 0), 1)); // the frame is built, its reward waits
        // A built stage whose reward is unclaimed still blocks the next one: the frame takes
        // nothing more and the roof is not yet open.
        Assert.Equal((false, false), On());
        Assert.True(service.MarkStageRewardClaimed("frame"));
        Assert.True(service.ActivateNextStage());
        Assert.Equal((false, true), On());

        var item = _site.Spawn(CarryableId.Log_Pine_Middle_Raw, Aside);
        // The frame's zone is closed, so the log stays free and the same log can be offered to the
        // roof next.
        frameZone.HandleBodyEntered(item.Colliders[0]);
        Assert.False(item.IsPickupBlockedByGameplay);
        roofZone.HandleBodyEntered(item.Colliders[0]);
        Assert.True(HouseConstructionResourceConsumer.IsCarryableReserved(item.UniqueId));
        _site.RunFor(0.5f);
        Assert.True(service.IsHouseCompleted || service.IsStageCompleted("roof"));
        Assert.Equal((false, false), On());
    }

    [Fact]
    public void A_house_refusal_shows_the_thought_of_its_reason_once_per_cooldown_and_a_zone_without_consumer_says_so()
    {
        var frame = Stage("frame", HouseLine(1, HouseNeeds(WoodType.Oak, null)));
        var service = House(HouseConfig(frame));
        service.UnlockConstruction();
        // Refusals are decided without the consumer, so their reasons can be checked on a zone
        // that has none.
        var (zone, _) = HouseZone(frame, consumer: null);
        zone.IsDebugEnabled = true;
        var reasons = new List<HouseConstructionRejectReason>();
        zone.OnCarryableRejected += (_, r) => reasons.Add(r.RejectReason);

        // A free oak log would fit the recipe, so this refusal comes from the container it is held
        // in.
        var locked = _site.Spawn(CarryableId.Log_Oak_Middle_Raw, Aside);
        locked.SetContainer("shoulder", 0);
        zone.HandleBodyEntered(locked.Colliders[0]);
        zone.HandleBodyEntered(_site.Spawn(CarryableId.Log_Pine_Middle_Raw, Aside).Colliders[0]);
        _site.RunFor(2.1f);
        zone.HandleBodyEntered(_site.Spawn(CarryableId.Log_Pine_Middle_Raw, Aside).Colliders[0]);
        // This log fits and is not refused, so it adds no reason; with no consumer the zone logs a
        // message and no unit is reserved.
        zone.HandleBodyEntered(_site.Spawn(CarryableId.Log_Oak_Middle_Raw, Aside).Colliders[0]);

        Assert.Equal([HouseConstructionRejectReason.CarryableLocked, HouseConstructionRejectReason.NoMatchingRecipeLine, HouseConstructionRejectReason.NoMatchingRecipeLine], reasons);
        // Three refusals but two thoughts: the cooldown swallows one of them.
        Assert.Equal([ThoughtTypes.OnHouseConstructionCarryableLocked, ThoughtTypes.OnHouseConstructionNoMatchingRecipeLine], _thoughts);
        Assert.Contains(_host.Log, l => l.Message == "[HouseConstructionReceiverZone:Zone] Resource accept ignored. HouseConstructionResourceConsumer is missing.");
        Assert.Equal(0, service.GetReservedProgressAmount("frame", LineOf(frame, 0)));
    }

    [Fact]
    public void Each_house_refusal_shows_the_thought_of_its_reason_and_none_shows_nothing()
    {
        // Lists the reasons that have a thought. The loop runs over the whole enum, so a reason
        // missing here is expected to give none, and a new reason with a thought needs an entry.
        var expected = new Dictionary<HouseConstructionRejectReason, ThoughtTypes>
        {
            [HouseConstructionRejectReason.ConstructionLocked] = ThoughtTypes.OnHouseConstructionLocked,
            [HouseConstructionRejectReason.NoActiveStage] = ThoughtTypes.OnHouseConstructionNoActiveStage,
            [HouseConstructionRejectReason.HouseCompleted] = ThoughtTypes.OnHouseConstructionHouseCompleted,
            [HouseConstructionRejectReason.InvalidCarryable] = ThoughtTypes.OnHouseConstructionInvalidCarryable,
            [HouseConstructionRejectReason.NotConstructionResource] = ThoughtTypes.OnHouseConstructionNotConstructionResource,
            [HouseConstructionRejectReason.NoMatchingRecipeLine] = ThoughtTypes.OnHouseConstructionNoMatchingRecipeLine,
            [HouseConstructionRejectReason.MatchingLineAlreadyCompleted] = ThoughtTypes.OnHouseConstructionMatchingLineAlreadyCompleted,
            [HouseConstructionRejectReason.StageAlreadyCompleted] = ThoughtTypes.OnHouseConstructionStageAlreadyCompleted,
            [HouseConstructionRejectReason.CarryableAlreadyConsumed] = ThoughtTypes.OnHouseConstructionCarryableAlreadyConsumed,
            [HouseConstructionRejectReason.CarryableLocked] = ThoughtTypes.OnHouseConstructionCarryableLocked,
        };
        foreach (var reason in Enum.GetValues<HouseConstructionRejectReason>())
        {
            // The lookup result has to decide, because a failed lookup leaves the enum's default
            // value in the variable, which is not the same as null.
            Assert.Equal(expected.TryGetValue(reason, out var thought) ? thought : null, HouseConstructionReceiverThoughtsBridge.ThoughtFor(reason));
        }
    }
}
