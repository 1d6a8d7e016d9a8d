/*
 * Covers an item's way through the river: capture, floating under a timed dive, bob and
 * acceleration, and the hand-over to the storage near x = 30. RiverRig supplies the flow
 * controller, its config, the storage and the carry system, while the test steps the host in small
 * frames and reads the flow record or the item's transform. Items counts as floating only what has
 * not been handed over, so tests look there first and in the storage afterwards. Saving empties
 * the flow into the storage, which lets the records name real slots.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.River;

namespace Calderwynfield.Game.Tests.River;

/// <summary>The river's capture rules, the path of a floating item, the hand-over to the storage and the push before a save.</summary>
public sealed class RiverFlowTests : IDisposable
{
    /// <summary>
    /// At a hundredth of a second per frame, frame f stands for f / 100 s, and an item at 2 m/s
    /// moves 0.02 m.
    /// </summary>
    private const float Dt = 0.01f;
    /// <summary>
    /// One host per test case, disposed after it. The log is captured for the test that expects a
    /// warning.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name needs its case in the switch below; without one the item stays a plain log, the
    /// river takes it and the test fails.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "no item", "no config", "no storage", "already flowing", "on the shoulders", "in the river storage", "being picked up",
        "in a physical container", "vehicle cargo",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_river_refuses_items_it_may_not_take(string reason)
    {
        var rig = new RiverRig(_host);
        // At x = 0 the log is far from the approach band, so one that is captured keeps floating.
        var item = rig.Log(new Vector3(0f, 1f, 0f));
        switch (reason)
        {
            case "no item":
                item = null;
                break;
            case "no config":
                rig.Flow.Config = null;
                break;
            case "no storage":
                rig.Flow.StorageContainer = null;
                break;
            case "already flowing":
                Assert.True(rig.Flow.TryCapture(item));
                break;
            case "on the shoulders":
                Assert.True(rig.Carry.Stack!.TryAdd(item));
                break;
            case "in the river storage":
                Assert.True(rig.Storage.TryAddToQueue(item));
                break;
            case "being picked up":
                item.StartPickupToContainer(null, 0, rig.Carry.StackRoot!, Vector3.Zero);
                break;
            case "in a physical container":
                item.AttachToPhysicalContainer(null, 0, rig.Carry.StackRoot);
                break;
            case "vehicle cargo":
                item.EnterVehicleCargoPhysicsMode();
                break;
        }

        // Counted after the setup, as "already flowing" has put one item there. The refusal must
        // leave the number as it was.
        var flowing = rig.Flow.Items.Count;
        Assert.False(rig.Flow.CanCapture(item));
        Assert.False(rig.Flow.TryCapture(item));
        Assert.Equal(flowing, rig.Flow.Items.Count);
    }

    [Fact]
    public void With_the_defaults_an_item_dives_settles_bobs_and_gathers_speed_to_two_metres_a_second()
    {
        var rig = new RiverRig(_host);
        var log = rig.Log(new Vector3(0f, 1f, 3f));
        Assert.True(rig.Flow.TryCapture(log));
        Assert.True(log.IsPickupBlockedByGameplay && log.Rigidbody!.isKinematic);
        Assert.All(log.Colliders, c => Assert.False(c.enabled));
        var record = rig.Flow.Items.Single();
        Assert.Equal(new Vector3(0f, 1f, 3f), record.SurfaceStartPosition);
        Assert.Equal(0.6f, rig.Flow.GetFlowPosition(record).Y, 4);        // 0.4 m below the surface start

        float? reachedFullSpeed = null;
        for (var f = 1; f <= 200; f++)
        {
            _host.Step(Dt);
            var t = f * Dt;
            Assert.Equal(t, record.Elapsed, 3);
            var y = log.transform.position.Y;
            // The expected bob is a 5 Hz sine of 0.18 m that fades by exp(-2.5 t).
            var bob = 0.18f * MathF.Sin(2f * MathF.PI * 5f * t) * MathF.Exp(-2.5f * t);
            if (f == 70)
            {
                // At 0.7 s the sine has run 3.5 turns and is 0, so the height is just 1 - 0.15 =
                // 0.85.
                Assert.Equal(0.85f, y, 3);                                  // 0.15 m below at 0.7 s (the bob crosses zero)
            }

            if (t > 0.7f)
            {
                // From here on the settled height is constant and the bob alone moves the item, so
                // the whole height can be predicted.
                Assert.Equal(0.85f + bob, y, 3);
            }

            // Speed grows by 1.5 m/s each second and is capped at 2.
            Assert.Equal(MathF.Min(2f, 1.5f * t), record.CurrentSpeed, 3);
            Assert.Equal(3f, log.transform.position.Z, 4);
            if (reachedFullSpeed is null && record.CurrentSpeed >= 2f)
            {
                reachedFullSpeed = t;
            }
        }

        // 2 / 1.5 is 1.333 s, so the first frame at full speed is the one at 1.34 s.
        Assert.InRange(reachedFullSpeed!.Value, 1.33f, 1.35f);
        Assert.Equal(record.FlowDistance, log.transform.position.X, 4);
    }

    [Fact]
    public void A_zero_flow_runs_along_world_forward_and_rotation_and_bob_follow_their_rates()
    {
        // A zero vector has no direction to normalise, so the flow falls back to +Z, as it also
        // does without a config.
        var rig = new RiverRig(_host, configure: c => c.FlowDirection = Vector3.Zero);
        Assert.Equal(Vector3.UnitZ, rig.Flow.GetFlowDirection());
        // 1 - exp(-0.4) is about 0.33 for a tenth of a second.
        Assert.Equal(1f - MathF.Exp(-4f * 0.1f), rig.Flow.GetRotationLerp(0.1f), 5);
        rig.Config.RotationAlignSpeed = 0f;
        Assert.Equal(0f, rig.Flow.GetRotationLerp(0.1f));
        rig.Config.BobDamping = 0f;
        // At 0.05 s the 5 Hz sine has done a quarter turn and stands at 1, so without damping the
        // offset is the full 0.18.
        Assert.Equal(0.18f, rig.Flow.GetBobOffset(0.05f), 4);               // full amplitude, no decay
        rig.Flow.Config = null;
        Assert.Equal(Vector3.UnitZ, rig.Flow.GetFlowDirection());
    }

    [Fact]
    public void An_item_turns_toward_the_flow_by_the_exponential_factor_each_frame()
    {
        var rig = new RiverRig(_host, configure: c =>
        {
            // The random offsets are switched off so that the target faces exactly along the flow
            // and can be compared.
            c.RandomRollOffsetDegrees = 0f;
            c.RandomYawOffsetDegrees = 0f;
        });
        var log = rig.Log(new Vector3(0f, 1f, 0f));
        Assert.True(rig.Flow.TryCapture(log));
        var target = rig.Flow.Items.Single().TargetRotation;
        Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, target), new Vector3Tolerance(1e-4f));
        var before = log.transform.rotation;
        _host.Step(0.05f);
        // For this one 0.05 s frame the factor is 1 - exp(-0.2), about 0.18 of the way to the
        // target.
        var expected = Quaternion.Slerp(before, target, 1f - MathF.Exp(-4f * 0.05f));
        Assert.Equal(expected, log.transform.rotation, new QuaternionTolerance(1e-5f));
    }

    [Fact]
    public void The_flow_stands_still_while_the_time_scale_is_zero()
    {
        var rig = new RiverRig(_host);
        var log = rig.Log(new Vector3(0f, 1f, 0f));
        Assert.True(rig.Flow.TryCapture(log));
        _host.StepFrames(30, Dt);
        var here = log.transform.position;
        Time.timeScale = 0f;
        // The same kind of frames that moved the item before now pass with scaled time at zero,
        // and the position must stay exactly equal.
        _host.StepFrames(60, Dt);
        Assert.Equal(here, log.transform.position);
        Time.timeScale = 1f;
        _host.Step(Dt);
        Assert.NotEqual(here, log.transform.position);
    }

    [Fact]
    public void An_item_is_handed_over_when_its_x_comes_within_the_approach_band_and_arrives_by_water_in_its_slot()
    {
        var rig = new RiverRig(_host);
        var log = rig.Log(new Vector3(0f, 1f, 0f));
        Assert.True(rig.Flow.TryCapture(log));
        var lastX = 0f;
        while (rig.Flow.IsFlowing(log))
        {
            // Read before the step, so when the loop ends it holds the last position at which the
            // item was still floating.
            lastX = log.transform.position.X;
            _host.Step(Dt);
        }

        Assert.InRange(lastX, 27.9f, 28f);                                   // still outside |x - 30| <= 2 the frame before
        Assert.Equal(RiverRig.StorageId, log.ContainerId);
        var glide = rig.Storage.GetVisualState(log)!;
        Assert.True(glide.UseLinearInterpolation && glide.KeepLongitudinalAxisHorizontal);
        // The glide starts where the floating ended. A frame covers at most 0.02 m, so a start
        // beyond 28.03 would mean a jump.
        Assert.InRange(glide.StartPosition.X, 28f, 28.03f);
        // Half a second lets the glide finish; only then is the log under its slot and free to be
        // picked up.
        _host.StepFrames(50, Dt);
        Assert.Same(rig.Slots[0], log.transform.parent);
        Assert.False(log.IsPickupBlocked);

        // Taken out of the storage and thrown back in, it floats again.
        rig.Storage.Remove(log);
        log.transform.position = new Vector3(5f, 1f, 0f);
        Assert.True(rig.Flow.TryCapture(log));
    }

    [Fact]
    public void An_item_thrown_in_within_the_band_goes_straight_to_the_storage_with_the_splash_only_its_x_counts()
    {
        var rig = new RiverRig(_host);
        rig.Flow.SplashTemplate = RiverBuilder.BuildSplashTemplate(rig.Flow.transform);
        var log = rig.Log(new Vector3(31.5f, 1f, 80f));                       // 80 m from the approach point, but |x - 30| <= 2
        Assert.True(rig.Flow.TryCapture(log));
        // The capture succeeds, yet the item is never listed as floating, because the band is
        // tested at once.
        Assert.False(rig.Flow.IsFlowing(log));
        Assert.True(rig.Storage.Contains(log));
        Assert.True(rig.Storage.GetVisualState(log)!.UseLinearInterpolation);
        // The activeSelf filter leaves inactive effects out, so Single finds the splash that was
        // just started.
        var splash = EngineObject.FindObjectsOfType<ParticleSystem>().Single(p => p.gameObject.activeSelf);
        Assert.Equal(new Vector3(31.5f, 1f, 80f), splash.transform.position);
        Assert.True(splash.isPlaying);
        _host.StepFrames(200, Dt);
        Assert.False(EngineObject.Alive(splash.gameObject));                   // the effect removed itself
    }

    [Fact]
    public void Before_a_save_every_floating_item_is_in_the_storage_so_their_records_name_its_slots()
    {
        var rig = new RiverRig(_host);
        // The logs start at x = 0, 3 and 6, and 0.2 s of floating keeps them well short of the
        // band.
        var logs = Enumerable.Range(0, 3).Select(i => rig.Log(new Vector3(i * 3f, 1f, 0f))).ToList();
        Assert.All(logs, l => Assert.True(rig.Flow.TryCapture(l)));
        _host.StepFrames(20, Dt);
        var dead = rig.Log(new Vector3(10f, 1f, 0f));
        Assert.True(rig.Flow.TryCapture(dead));
        // Destroyed while floating: four items were captured, but only the three living ones may
        // reach the storage.
        EngineObject.Destroy(dead.gameObject);
        _host.Step(Dt);

        // Capturing the save data is what triggers the push, so the flow must be empty as soon as
        // it returns.
        var record = rig.Carry.Manager.CaptureSaveData();
        Assert.Empty(rig.Flow.Items);
        Assert.Equal(3, rig.Storage.Count);
        foreach (var log in logs)
        {
            var saved = record.Carryables.Single(r => r.Id == log.UniqueId);
            Assert.Equal(RiverRig.StorageId, saved.ContainerId);
            Assert.Equal(log.SlotIndex, saved.SlotIndex);
            Assert.False(rig.Storage.GetVisualState(log)!.UseLinearInterpolation);   // a rearrangement, not a water arrival
        }

        // The slots are sorted first, since which log gets which slot is not fixed, only that 0, 1
        // and 2 are used once each.
        Assert.Equal([0, 1, 2], logs.Select(l => l.SlotIndex).Order());
    }

    [Fact]
    public void A_zone_whose_collider_is_not_a_trigger_warns_and_a_zone_hands_entering_items_to_the_river()
    {
        var rig = new RiverRig(_host);
        var solid = new GameObject("Solid zone");
        solid.SetActive(false);
        // A new collider is solid unless isTrigger is set, and the warning is expected on
        // activation, before a frame has run.
        solid.AddComponent<BoxCollider>();
        solid.AddComponent<RiverReceiverZone>();
        solid.SetActive(true);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message == "RiverReceiverZone ожидает Collider с IsTrigger=true на Solid zone.");

        var zoneObject = new GameObject("Zone");
        zoneObject.SetActive(false);
        // Parented before activation, because the zone is given no controller and has to find one
        // above it.
        zoneObject.transform.SetParent(rig.Flow.transform, false);
        zoneObject.transform.position = new Vector3(0f, 1f, 10f);
        var box = zoneObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(8f, 1f, 8f);
        var zone = zoneObject.AddComponent<RiverReceiverZone>();
        zoneObject.SetActive(true);
        Assert.Same(rig.Flow, zone.FlowController);                            // found in its parents
        // Spawned 2 m above the zone's centre, so it has to fall in and the capture comes from the
        // trigger, not from a direct call.
        var log = rig.Carry.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 3f, 10f));
        log.ForceEnableWorldPhysics();
        // Bounded, so a log that misses the zone fails the test and does not hang it.
        Assert.True(_host.RunUntil(() => rig.Flow.IsFlowing(log), 120, Dt));
    }
}
