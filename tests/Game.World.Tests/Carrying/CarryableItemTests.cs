/*
 * Drives single items through a CarryRig, which supplies a template database and a manager and is
 * stepped by frames or seconds. The tests take an item through its states: registered, flying to a
 * container, thrown, settling under physics, resting as kinematic, held as cargo or bound to a
 * slot. They call the Carryable directly for this, so the rigs are built without a shoulder stack.
 * Timing is checked by counting steps or with TimeUntil, which gives the time that passed before a
 * condition held.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Tree;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.Carrying;

/// <summary>The carryable item: ids, the animated pickup, the throw's cooldown, the settling back to rest and the cargo mode.</summary>
public sealed class CarryableItemTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Template_ids_follow_the_saved_numbering_wood_blocks_of_nine_with_the_furniture_between_oak_and_maple()
    {
        // The index in this array is the offset inside a wood's block of nine, so the order is
        // part of what is checked. Birch starts at 9 and Rect_Beam has index 6, which makes
        // Log_Birch_Rect_Beam 15.
        var columns = new[]
        {
            "Small_Raw", "Middle_Raw", "Large_Raw", "Small_Debarked", "Middle_Debarked", "Large_Debarked", "Rect_Beam", "Boards_Bundle",
            "Boards_Polished_Bundle",
        };
        // Oak's block ends at 26 and Maple's begins at 46; the 19 numbers between them belong to
        // the furniture. Saved records name their template by this id, so a shifted number would
        // turn one item into another in an existing save.
        var woods = new[] { ("Pine", 0), ("Birch", 9), ("Oak", 18), ("Maple", 46), ("Spruce", 55) };
        foreach (var (wood, first) in woods)
        {
            for (var c = 0; c < columns.Length; c++)
            {
                Assert.Equal(first + c, (int)Enum.Parse<CarryableId>($"Log_{wood}_{columns[c]}"));
            }
        }

        Assert.Equal(27, (int)CarryableId.Furniture_Chair);
        Assert.Equal(45, (int)CarryableId.Furniture_Wall_Shelf_02);
        // Five woods of nine and 19 pieces of furniture make 64. The sorted comparison with 0 to
        // 63 rules out gaps and shared numbers.
        Assert.Equal(64, Enum.GetValues<CarryableId>().Distinct().Count());
        Assert.Equal(Enumerable.Range(0, 64), Enum.GetValues<CarryableId>().Select(v => (int)v).Order());
    }

    [Fact]
    public void Every_new_item_gets_its_own_lower_case_guid_and_joins_the_registry_while_active()
    {
        var rig = new CarryRig(_host, withStack: false);
        var a = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        var b = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        foreach (var id in new[] { a.UniqueId, b.UniqueId })
        {
            Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), id!);
        }

        Assert.NotEqual(a.UniqueId, b.UniqueId);
        Assert.Same(a, CarryableManager.Get(a.UniqueId));
        // Deactivating takes the item out of the registry and activating puts it back under the id
        // it had, so a lookup finds only active items.
        a.gameObject.SetActive(false);
        Assert.Null(CarryableManager.Get(a.UniqueId));
        a.gameObject.SetActive(true);
        Assert.Same(a, CarryableManager.Get(a.UniqueId));
        Assert.Equal("Log_Pine_Small_Raw", a.name);
    }

    [Fact]
    public void A_pickup_of_035_s_at_60_fps_takes_21_steps_arcs_025_above_the_path_and_completes_one_step_after_t_reaches_1()
    {
        var rig = new CarryRig(_host, withStack: false);
        var item = rig.Spawn(CarryableId.Log_Oak_Middle_Raw, new Vector3(0f, 0.5f, 2f));
        var target = new GameObject("Slot").transform;
        target.position = new Vector3(0f, 1.5f, 0f);
        var start = item.transform.position;
        var completions = new List<int>();
        var positions = new List<Vector3>();
        var frame = 0;
        item.OnPickupToContainerCompleted += _ => completions.Add(frame);

        item.StartPickupToContainer("slot", 0, target, Vector3.Zero);
        positions.Add(item.transform.position); // the first animated step runs at once
        Assert.True(item.IsBeingPickedUp);
        Assert.All(item.Colliders, c => Assert.False(c.enabled));
        while (completions.Count == 0 && frame < 60)
        {
            frame++;
            rig.Step();
            if (completions.Count == 0)
            {
                positions.Add(item.transform.position);
            }
        }

        // At 60 steps a second, 0.35 s is 21 steps; 22 leaves room for rounding in the summed
        // time.
        Assert.InRange(positions.Count, 21, 22);
        // One position is stored before the loop and one for each step without a completion. When
        // the event comes on step n the list thus holds 1 + (n - 1) = n entries, which places the
        // completion exactly one step after the last animated one.
        Assert.Equal(positions.Count, completions.Single());
        Assert.Equal(target.position, positions[^1], new Vector3Tolerance(1e-3f)); // t reached 1 on the last animated step
        Assert.Same(target, item.transform.parent);
        Assert.Equal(Vector3.Zero, item.transform.localPosition, new Vector3Tolerance(1e-5f));
        Assert.False(item.IsBeingPickedUp);
        Assert.All(item.Colliders, c => Assert.False(c.enabled)); // the short form keeps them off

        // Mid-way (t = 0.5 after 10.5 steps) the item rides the arc's full height above the straight path.
        var mid = Vector3.Lerp(positions[9], positions[10], 0.5f);
        var straight = Vector3.Lerp(start, target.position, 0.5f);
        Assert.Equal(straight.Y + 0.25f, mid.Y, 0.01f);
        Assert.Equal(straight.Z, mid.Z, 0.02f);
    }

    [Fact]
    public void An_interrupted_pickup_raises_no_completion_and_leaves_the_item_where_the_interruption_put_it()
    {
        var rig = new CarryRig(_host, withStack: false);
        var item = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.5f, 2f));
        var target = new GameObject("Slot").transform;
        target.position = new Vector3(0f, 1.5f, 0f);
        var completed = 0;
        item.OnPickupToContainerCompleted += _ => completed++;
        item.StartPickupToContainer("slot", 0, target, Vector3.Zero);
        // Five of some 21 steps leave the flight unfinished. The 40 steps after the detach are
        // more than it still needed, so a pickup that went on would raise its event in that time.
        rig.Step(5);
        var there = item.transform.position;

        item.DetachFromContainer(true);
        rig.Step(40);

        Assert.Equal(0, completed);
        Assert.False(item.IsBeingPickedUp);
        Assert.Null(item.transform.parent);
        Assert.Equal(there, item.transform.position, new Vector3Tolerance(1e-4f));
        Assert.True(item.IsInWorld);
    }

    [Fact]
    public void A_thrown_item_cannot_be_taken_for_05_s_of_game_time_and_the_cooldown_stands_still_while_paused()
    {
        var rig = new CarryRig(_host, withStack: false);
        var item = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 1f, 0f));
        item.OnDropped(Vector3.Zero, Vector3.Zero);
        Assert.True(item.IsPickupBlockedByDropCooldown);
        Assert.False(item.AllowCarrying);
        Assert.True(item.IsLockedWithoutBranches);

        // The time scale is global, so the finally block restores it even when a check fails. The
        // second spent paused is twice the cooldown and would use it up if the timer ran on
        // unscaled time.
        Time.timeScale = 0f;
        try
        {
            rig.RunFor(1f);
            Assert.True(item.IsPickupBlockedByDropCooldown);
        }
        finally
        {
            Time.timeScale = 1f;
        }

        // The two runs bracket the limit: 0.45 s is still inside the 0.5 s, 0.55 s is past it.
        rig.RunFor(0.45f);
        Assert.True(item.IsPickupBlockedByDropCooldown);
        rig.RunFor(0.1f);
        Assert.False(item.IsPickupBlockedByDropCooldown);
        Assert.True(item.AllowCarrying);
    }

    [Fact]
    public void A_thrown_item_falls_and_rests_kinematic_between_2_and_7_seconds_later_still_pickable()
    {
        var rig = new CarryRig(_host, withStack: false);
        var item = rig.Spawn(CarryableId.Log_Birch_Middle_Raw, new Vector3(0f, 1.5f, 0f));
        item.OnDropped(new Vector3(0f, 2f, 3f), new Vector3(0f, 1f, 0f));
        Assert.False(item.Rigidbody!.isKinematic);

        var rested = rig.TimeUntil(() => item.Rigidbody.isKinematic, 8f);

        // The lower bound is the 2 s wait before settling may end, the upper one that wait plus
        // the 5 s limit, with 0.05 s of slack.
        Assert.InRange(rested, 2f, 7.05f);
        Assert.True(item.transform.position.Y < 1f, "it fell");
        Assert.All(item.Colliders, c => Assert.True(c.enabled));
        Assert.True(item.AllowCarrying);
    }

    [Fact]
    public void Cargo_mode_stops_the_settling_and_keeps_the_item_dynamic_also_after_leaving_it()
    {
        var rig = new CarryRig(_host, withStack: false);
        var item = rig.Spawn(CarryableId.Log_Birch_Middle_Raw, new Vector3(0f, 1.5f, 0f));
        item.OnDropped(Vector3.Zero, Vector3.Zero);
        Assert.True(item.IsSettling);

        item.EnterVehicleCargoPhysicsMode();
        Assert.False(item.IsSettling);
        Assert.Equal(RigidbodyInterpolation.Interpolate, item.Rigidbody!.interpolation);
        // Settling takes 7 s at most, so an item still dynamic after 8 s shows that none is
        // running. The same wait after leaving cargo mode shows that leaving starts none either;
        // the explicit call below does.
        rig.RunFor(8f);
        Assert.False(item.Rigidbody.isKinematic);

        item.ExitVehicleCargoPhysicsMode();
        Assert.Equal(RigidbodyInterpolation.None, item.Rigidbody.interpolation);
        rig.RunFor(8f);
        Assert.False(item.Rigidbody.isKinematic);
        item.ActivateWorldPhysicsForSettling();
        Assert.True(rig.TimeUntil(() => item.Rigidbody.isKinematic, 8f) >= 2f);
    }

    [Fact]
    public void Blocks_and_state_follow_the_binding_and_a_log_on_its_trunk_is_refused_by_receivers()
    {
        var rig = new CarryRig(_host, withStack: false);
        var item = rig.Spawn(CarryableId.Log_Oak_Small_Raw, Vector3.Zero);
        Assert.Equal(CarryableState.World, item.GetCurrentState());
        Assert.True(item.CanBeAcceptedByPhysicalReceiver);

        item.IsPickupBlockedByBranches = true;
        Assert.True(item.IsPickupBlocked);
        Assert.False(item.IsLockedWithoutBranches); // still offered: the branch rule explains the refusal
        item.IsPickupBlockedByBranches = false;

        var segment = item.gameObject.AddComponent<FallenTrunkLogSegment>();
        item.TryAutoAssignReferences();
        Assert.False(item.IsFreeFromFallenTrunk());
        Assert.False(item.CanBeAcceptedByPhysicalReceiver);
        segment.ReleaseFromTree();
        Assert.True(item.CanBeAcceptedByPhysicalReceiver);

        item.SetExternalControlMode(true);
        item.SetContainer("somewhere", 3);
        Assert.Equal(CarryableState.ContainerSlot, item.GetCurrentState());
        Assert.True(item.IsPickupBlockedByGameplay);
        Assert.All(item.Colliders, c => Assert.False(c.enabled));

        // Undoes the whole binding in one call: the state is World again, the slot goes back to
        // -1, which stands for none, and the body is dynamic.
        item.ForceEnableWorldPhysics();
        Assert.Equal((CarryableState.World, -1, false), (item.GetCurrentState(), item.SlotIndex, item.Rigidbody!.isKinematic));
    }

    [Fact]
    public void The_shipped_templates_are_the_45_wood_items_with_their_configuration_and_the_mapping_finds_each()
    {
        var rig = new CarryRig(_host, withStack: false);
        var mapping = CarryableAssets.Mapping!;
        var woods = Enum.GetValues<CarryableId>().Where(v => v.ToString().StartsWith("Log_", StringComparison.Ordinal)).ToList();
        Assert.Equal(45, woods.Count);
        foreach (var id in woods)
        {
            var template = rig.Database.GetTemplate(id);
            Assert.NotNull(template);
            var item = template!.GetComponent<Carryable>()!;
            var config = item.Config!;
            Assert.Equal(id, config.TemplateId);
            Assert.NotNull(item.GlobalConfig);
            Assert.NotNull(config.AudioConfig);
            Assert.NotNull(template.GetComponent<Rigidbody>());
            Assert.NotEmpty(item.Colliders);
            Assert.Equal("Carryable", LayerMask.LayerToName(template.layer));
            var name = id.ToString();
            Assert.Contains("_" + config.WoodType + "_", name);
            // Closes the circle: the wood type, size and stage in the item's configuration must
            // lead the mapping back to the same id. Two templates with equal descriptors would
            // fail here, as one descriptor can give only one id.
            Assert.True(mapping.TryGetCarryableId(new WoodResourceDescriptor(config.WoodType, config.SizeCategory, config.ProcessingStage), out var mapped));
            Assert.Equal(id, mapped);
            Assert.True(config.StackHeight > 0f);
        }

        // Furniture ids exist in the enum, but the chair has no template. Spawning it gives null
        // and an error that names the id, so callers have to expect null.
        Assert.Null(rig.Database.GetTemplate(CarryableId.Furniture_Chair));
        Assert.Null(rig.Manager.Spawn(CarryableId.Furniture_Chair, Vector3.Zero, Quaternion.Identity));
        Assert.Contains(_host.Log, l => l.Type == LogType.Error && l.Message.Contains("Furniture_Chair"));
    }

    [Fact]
    public void Pickup_duration_and_arc_come_from_the_first_override_of_the_items_load_class_never_below_their_minimums()
    {
        var rig = new CarryRig(_host, withStack: false);
        var heavy = rig.Spawn(CarryableId.Log_Oak_Large_Raw, Vector3.Zero);
        var light = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        var global = AssetDatabase.Create<CarryableGlobalConfig>("weights", g =>
        {
            // Two Heavy rows test the order: the first, 0.6, wins over 0.9. Light has a duration
            // of 0, which is raised to 0.01, but no arc row, so its arc stays at the default 0.25.
            g.PickupDurationByWeight = [new(CarryWeight.Heavy, 0.6f), new(CarryWeight.Heavy, 0.9f), new(CarryWeight.Light, 0f)];
            g.PickupArcHeightByWeight = [new(CarryWeight.Heavy, -1f)];
        });
        heavy.GlobalConfig = global;
        light.GlobalConfig = global;

        Assert.Equal((0.6f, 0f), (heavy.GetPickupDuration(), heavy.GetPickupArcHeight())); // the arc's override was clamped to 0
        Assert.Equal((0.01f, 0.25f), (light.GetPickupDuration(), light.GetPickupArcHeight())); // 0 is raised to the minimum
        light.GlobalConfig = null;
        Assert.Equal((0.35f, 0.25f), (light.GetPickupDuration(), light.GetPickupArcHeight()));
        Assert.Equal(0.5f, light.GetValueByWeight(null, 0.5f, 0.01f));
    }

    [Theory]
    [InlineData(CarryableId.Log_Pine_Small_Raw)]
    [InlineData(CarryableId.Log_Oak_Large_Debarked)]
    public void A_round_log_dropped_rolling_on_level_ground_stops_within_a_metre_and_a_half_and_is_rested_by_the_settling(CarryableId id)
    {
        var rig = new CarryRig(_host, withStack: false);
        var item = rig.Spawn(id, Vector3.Zero);
        var radius = item.GetComponent<CapsuleCollider>()!.radius;
        item.transform.position = new Vector3(0f, radius + 0.02f, 0f); // just over the ground
        rig.Step();
        // Rolling across its length (+X) at 1.5 m/s, the turning matching the speed.
        item.OnDropped(new Vector3(1.5f, 0f, 0f), new Vector3(0f, 0f, -1.5f / radius));

        var rested = rig.TimeUntil(() => !item.IsSettling, 6f);

        // The settling waits 2 s, then for the log to be still; a log rolling on would be held to its 5 s limit.
        var delay = item.GlobalConfig?.DisablePhysicDelay ?? 2f;
        Assert.InRange(rested, delay, delay + 1f);
        Assert.True(item.Rigidbody!.isKinematic);
        // The lower bound proves that the log did roll and was not just frozen in place.
        Assert.InRange(item.transform.position.X, 0.05f, 1.5f);
    }
}
