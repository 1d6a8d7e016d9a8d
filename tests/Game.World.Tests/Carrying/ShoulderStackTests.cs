/*
 * Runs the shoulder stack on a headless host and checks which items it takes, where they rest, how
 * it throws them and how it lends its top item to a put. The carry weight and the shoulder point
 * are tested here too. Most stack tests build a CarryRig, spawn items, add them with TryAdd and
 * run the host for a moment before they read positions. WeightSystem follows the stack and
 * publishes a new sum as items come and go. The shoulder point tests use a small body, anchor and
 * camera made by Carrier instead of the rig.
 */
using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Carrying;

/// <summary>The shoulder stack (capacity, stack rules, heights, throw, Put hand-over), its carrier and the carry weight.</summary>
public sealed class ShoulderStackTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the item a config of its own, so the rules set here bind this item alone. Template id
    /// and weight are copied from the item to keep its identity and load as they were, and the Guid
    /// gives each config a distinct name.
    /// </summary>
    private static Carryable WithRules(Carryable item, bool above, bool below, float height = 0.25f)
    {
        var config = AssetDatabase.Create<CarryableConfig>("rules" + Guid.NewGuid().ToString("N"), c =>
        {
            c.TemplateId = item.TemplateId;
            c.AllowStackAbove = above;
            c.AllowStackBelow = below;
            c.StackHeight = height;
            c.Weight = item.Weight;
        });
        item.Config = config;
        return item;
    }

    [Fact]
    public void Two_items_fit_by_default_and_four_with_a_capacity_bonus_of_2()
    {
        var rig = new CarryRig(_host);
        var stack = rig.Stack!;
        var items = Enumerable.Range(0, 5).Select(i => rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(i, 0.3f, 2f))).ToList();
        Assert.True(stack.TryAdd(items[0]));
        Assert.True(stack.TryAdd(items[1]));
        Assert.False(stack.IsReadyToAdd(items[2]));
        Assert.False(stack.TryAdd(items[2]));
        Assert.Equal(2, stack.Count);

        var buffs = new GameObject("Buffs").AddComponent<PlayerBuffsService>();
        // The bonus adds to the default: 2 + 2 = 4. The same buff from the same source and stage
        // is refused the second time, so the capacity does not climb to 6.
        Assert.True(buffs.TryAddBuff(HouseConstructionBuffType.ShoulderCarryCapacity, 2f, PlayerBuffValueFormat.FlatInteger, "HouseConstruction", "stage_2"));
        Assert.False(buffs.TryAddBuff(HouseConstructionBuffType.ShoulderCarryCapacity, 2f, PlayerBuffValueFormat.FlatInteger, "HouseConstruction", "stage_2"));
        Assert.Equal(4, stack.GetEffectiveMaxItems());
        Assert.True(stack.TryAdd(items[2]));
        Assert.True(stack.TryAdd(items[3]));
        Assert.False(stack.TryAdd(items[4]));
        // The order is bottom first, which is also the order of adding here.
        Assert.Equal([items[0], items[1], items[2], items[3]], stack.GetOrderedItems());
    }

    /// <summary>
    /// Only the two flags that face each other at the contact decide: what the bottom item allows
    /// above it and what the new item allows below it. The last two rows switch off the flags on
    /// the outer sides and expect no effect.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool> Rules => new()
    {
        // bottom: above, below; new item: above, below; taken?
        { true, true, true, true, true },
        { false, true, true, true, false },  // the bottom one refuses anything on top
        { true, true, true, false, false },  // the new one refuses to lie on another
        { true, false, true, true, true },   // the bottom one may not lie on another, but it is at the bottom
        { true, true, false, true, true },   // the new one refuses items above, but it becomes the top
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_stack_rules_decide_whether_a_second_item_may_lie_on_the_first(bool bottomAbove, bool bottomBelow, bool newAbove, bool newBelow, bool taken)
    {
        var rig = new CarryRig(_host);
        var bottom = WithRules(rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f)), bottomAbove, bottomBelow);
        var next = WithRules(rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(1f, 0.3f, 2f)), newAbove, newBelow);
        Assert.True(rig.Stack!.TryAdd(bottom));
        Assert.Equal(taken, rig.Stack.TryAdd(next));
    }

    [Fact]
    public void An_item_refusing_to_lie_on_another_goes_only_onto_an_empty_stack()
    {
        var rig = new CarryRig(_host);
        var alone = WithRules(rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f)), true, false);
        var other = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(1f, 0.3f, 2f));
        // The other log goes in first to occupy the stack. Once it is removed, the same item that
        // was refused is accepted, so the refusal depends on what lies beneath and not on the item
        // alone.
        Assert.True(rig.Stack!.TryAdd(other));
        Assert.False(rig.Stack.IsReadyToAdd(alone));
        rig.Stack.Remove(other);
        Assert.True(rig.Stack.TryAdd(alone));
    }

    [Fact]
    public void Items_rest_centre_to_centre_and_a_removed_middle_item_closes_the_gap()
    {
        var rig = new CarryRig(_host);
        // The default capacity is 2, and closing a gap in the middle needs three items.
        _ = new GameObject("Buffs").AddComponent<PlayerBuffsService>()
            .TryAddBuff(HouseConstructionBuffType.ShoulderCarryCapacity, 1f, PlayerBuffValueFormat.FlatInteger, "Test", "three");
        var stack = rig.Stack!;
        var a = WithRules(rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f)), true, true, 0.2f);
        var b = WithRules(rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(1f, 0.3f, 2f)), true, true, 0.4f);
        var c = WithRules(rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(2f, 0.3f, 2f)), true, true, 0.3f);
        // The bottom item sits at the stack's origin whatever its height, as offsets are measured
        // between centres.
        Assert.Equal(Vector3.Zero, stack.GetLocalOffsetForSlot(0, a));
        stack.TryAdd(a);
        // Half of a plus half of b: 0.2 / 2 + 0.4 / 2 = 0.3.
        Assert.Equal(new Vector3(0f, 0.1f + 0.2f, 0f), stack.GetLocalOffsetForSlot(1, b));
        stack.TryAdd(b);
        // An item in between counts with its full height: 0.1 for half of a, 0.4 for b and 0.15
        // for half of c make 0.65.
        Assert.Equal(new Vector3(0f, 0.4f + 0.1f + 0.15f, 0f), stack.GetLocalOffsetForSlot(2, c));
        stack.TryAdd(c);
        rig.RunFor(0.5f);
        Assert.Equal(new Vector3(0f, 0.65f, 0f), c.transform.localPosition, new Vector3Tolerance(1e-4f));

        stack.Remove(b);
        // Without b, c rests directly on a: 0.1 + 0.15 = 0.25. No step runs between Remove and
        // this check, so the gap has to close within the call.
        Assert.Equal(new Vector3(0f, 0.1f + 0.15f, 0f), c.transform.localPosition, new Vector3Tolerance(1e-4f));
        Assert.Equal(2, c.SlotIndex); // slot numbers stay
        // The slot b left is handed out next, although c still holds the higher slot 2. Slot
        // numbers can therefore have holes, and the item count does not tell the next slot.
        Assert.Equal(1, stack.GetNextAddSlotIndex());
    }

    [Fact]
    public void A_throw_starts_035_ahead_and_01_up_at_8_m_s_with_up_to_10_degrees_of_spread_and_a_bounded_spin()
    {

        var rig = new CarryRig(_host);
        var stack = rig.Stack!;
        var seen = new List<(Vector3 Velocity, Vector3 Spin)>();
        // A fixed seed makes the twelve throws repeatable and lets the end of the test replay the
        // first one.
        Rng.InitState(1234);
        for (var i = 0; i < 12; i++)
        {
            var item = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f));
            Assert.True(stack.TryAdd(item));
            rig.RunFor(0.4f);
            stack.Drop();
            Assert.Equal(new Vector3(0f, 1.5f, 0.35f), item.transform.position, new Vector3Tolerance(1e-4f));
            Assert.True(item.IsInWorld);
            Assert.True(item.IsPickupBlockedByDropCooldown);
            seen.Add((item.Rigidbody!.velocity, item.Rigidbody.angularVelocity));
            CarryableManager.Consume(item);
        }

        // The throw without spread: three parts up to one part forward, with the rig facing +Z.
        var straight = Vector3.Normalize(new Vector3(0f, 3f, 1f));
        foreach (var (velocity, spin) in seen)
        {
            Assert.Equal(8f, velocity.Length(), 0.01f); // a log flies about 4 m, not 40
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN, hence the clamp.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(velocity), straight), -1f, 1f)) * 180f / MathF.PI;
            // Two turns of up to 10 degrees about perpendicular axes add up to about 14.1 degrees
            // at most, which is 10 times the root of 2.
            Assert.InRange(angle, 0f, 10f * MathF.Sqrt(2f) + 0.01f);
            Assert.InRange(spin.Z, -0.9f, 0.9f); // about the forward axis
            Assert.InRange(spin.X, -0.9f, 0.9f); // about the right axis
            Assert.InRange(spin.Y, -3f, 3f);     // about the up axis
        }

        // The ranges above would also pass with no spread at all, so this asks for at least two
        // different velocities.
        Assert.True(seen.Select(s => s.Velocity).Distinct().Count() > 1, "the spread is random");
        // Back at the first seed, the next throw has to draw the same numbers as the first of the
        // loop. An extra random draw on the way to the velocity in only one of the two cases would
        // break the match.
        Rng.InitState(1234);
        var again = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f));
        stack.TryAdd(again);
        rig.RunFor(0.4f);
        stack.Drop();
        Assert.Equal(seen[0].Velocity, again.Rigidbody!.velocity, new Vector3Tolerance(1e-4f)); // seeded

        stack.Drop(); // empty: nothing
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    [InlineData(37f)]
    public void A_throws_spread_is_the_same_whichever_way_the_thrower_faces(float facing)
    {
        // Facing +Z the turn is the Euler (a, b, 0) one; any other facing is that throw turned with the thrower.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing * MathF.PI / 180f);
        // Facing 90, for example, forward becomes +X and right becomes -Z.
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        var right = Vector3.Transform(Vector3.UnitX, turn);
        // Pitch and yaw in degrees: each alone at its limit, then both together, where the order
        // of the two turns shows.
        foreach (var (a, b) in new[] { (10f, 0f), (-10f, 0f), (0f, 10f), (10f, -10f), (-7f, 4f) })
        {
            var straight = new Vector3(0f, 3f, 1f);
            var atZ = ShoulderStack.ThrowDirection(straight, Vector3.UnitX, a, b);
            Assert.Equal(Vector3.Transform(straight, Quaternion.Euler(a, b, 0f)), atZ, new Vector3Tolerance(1e-4f));
            // The same throw built from the thrower's own forward and right. It must equal the +Z
            // result turned by the facing, which fails if the pitch is taken about a fixed world
            // axis.
            var turned = ShoulderStack.ThrowDirection(forward + Vector3.UnitY * 3f, right, a, b);
            Assert.Equal(Vector3.Transform(atZ, turn), turned, new Vector3Tolerance(1e-4f));
            // The heading strays by b alone: a 10 degree pitch never throws sideways.
            var heading = MathF.Atan2(Vector3.Dot(turned, right), Vector3.Dot(turned, forward)) * 180f / MathF.PI;
            // The straight throw climbs at about 71.6 degrees, so a pitch of 10 brings it to 81.6
            // at most. It stays short of vertical, the forward part stays positive and the heading
            // is well defined.
            Assert.Equal(b, heading, 0.01f);
        }
    }

    [Fact]
    public void A_throw_takes_the_highest_item_never_a_lower_one()
    {
        var rig = new CarryRig(_host);
        var low = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f));
        var high = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(1f, 0.3f, 2f));
        rig.Stack!.TryAdd(low);
        rig.Stack.TryAdd(high);
        rig.Stack.Drop();
        Assert.True(high.IsInWorld);
        Assert.Equal([low], rig.Stack.GetOrderedItems());
    }

    [Fact]
    public void A_put_detaches_the_top_item_under_external_control_and_a_failed_put_takes_it_back_into_its_slot()
    {
        var rig = new CarryRig(_host);
        var stack = rig.Stack!;
        var updates = new List<int>();
        // Records the item count at each update. The two adds give 1 and 2, the detach 1 and the
        // restore 2; the refused detach of the lower item must add no entry.
        ShoulderStack.OnUpdateItems += items => updates.Add(items.Count);
        var low = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(0f, 0.3f, 2f));
        var top = rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(1f, 0.3f, 2f));
        stack.TryAdd(low);
        stack.TryAdd(top);
        rig.RunFor(0.5f);
        Assert.Equal([1, 2], updates);

        Assert.False(stack.TryDetachTopForPlacement(low, out var none));
        // A refused detach reports slot -1, which is no valid slot.
        Assert.Equal(-1, none);
        Assert.True(stack.TryDetachTopForPlacement(top, out var slot));
        Assert.Equal(1, slot);
        Assert.True(top.IsPickupBlockedByGameplay);
        // With a kinematic body and its colliders off, physics neither moves the item nor lets
        // anything hit it while the put is in charge.
        Assert.True(top.Rigidbody!.isKinematic);
        Assert.All(top.Colliders, c => Assert.False(c.enabled));
        Assert.Null(top.transform.parent);
        Assert.Equal([low], stack.GetOrderedItems());

        Assert.True(stack.TryRestorePlacedItem(top, slot));
        Assert.False(top.IsPickupBlockedByGameplay);
        Assert.Equal((CarryIds.ShoulderStackId, 1), (top.ContainerId, top.SlotIndex));
        // Restoring undoes the whole detach: the pickup block is lifted, and the container id, the
        // old slot and the parent are back.
        Assert.Same(rig.StackRoot, top.transform.parent);
        Assert.Equal([1, 2, 1, 2], updates);

        Assert.True(stack.TryDetachTopForPlacement(top, out slot));
        // The capacity is 2 here, so only slots 0 and 1 exist.
        Assert.False(stack.TryRestorePlacedItem(top, 5)); // a slot above the capacity: the caller frees it instead
    }

    [Fact]
    public void The_carry_weight_sums_light_medium_and_heavy_items_and_publishes_it_clamped_to_1()
    {
        Assert.Equal((0.1f, 0.2f, 0.5f), (WeightSystem.GetWeight(CarryWeight.Light), WeightSystem.GetWeight(CarryWeight.Medium), WeightSystem.GetWeight(CarryWeight.Heavy)));
        // A value outside the three known weights counts as 0 and does not throw.
        Assert.Equal(0f, WeightSystem.GetWeight((CarryWeight)7));
        var rig = new CarryRig(_host);
        var weights = new List<float>();
        WeightSystem.OnUpdateWeight01 += weights.Add;
        var system = rig.Stack!.gameObject.AddComponent<WeightSystem>();
        // Raises the capacity to 3 so that the third heavy log is taken and the sum can pass 1.
        _ = new GameObject("Buffs").AddComponent<PlayerBuffsService>()
            .TryAddBuff(HouseConstructionBuffType.ShoulderCarryCapacity, 1f, PlayerBuffValueFormat.FlatInteger, "Test", "three");

        var medium = Enumerable.Range(0, 2).Select(i => rig.Spawn(CarryableId.Log_Pine_Middle_Raw, new Vector3(i, 0.3f, 2f))).ToList();
        medium.ForEach(m => rig.Stack.TryAdd(m));
        // Two medium logs: 0.2 + 0.2 = 0.4. The last entry is the current weight.
        Assert.Equal(0.4f, weights[^1], 1e-5f);
        medium.ForEach(rig.Stack.Remove);
        Assert.Equal(0f, weights[^1]);

        var heavy = Enumerable.Range(0, 3).Select(i => rig.Spawn(CarryableId.Log_Oak_Large_Raw, new Vector3(i, 0.3f, 2f))).ToList();
        heavy.ForEach(h => rig.Stack.TryAdd(h));
        // The raw sums are 0.5, 1 and 1.5. The third add publishes again although the clamped
        // value stays at 1, which is why two equal entries end the list.
        Assert.Equal([0.5f, 1f, 1f], weights.TakeLast(3));
        Assert.Equal(1f, system.NormalizedWeight);
        // Sum works on any list of items, on the stack or not; a polished bundle counts as light.
        Assert.Equal(0.1f, WeightSystem.Sum([rig.Spawn(CarryableId.Log_Pine_Boards_Polished_Bundle, Vector3.Zero)]), 1e-6f);
    }

    private static (ShoulderPoint Point, Transform Anchor, Transform Camera) Carrier()
    {
        var player = new GameObject("Body");
        var anchor = new GameObject("Anchor").transform;
        anchor.SetParent(player.transform, false);
        var camera = new GameObject("Camera").transform;
        var pointGo = new GameObject("ShoulderPoint");
        // The object stays inactive until its anchor and camera are set, so both are in place when
        // the component comes to life.
        pointGo.SetActive(false);
        pointGo.transform.SetParent(player.transform, false);
        var point = pointGo.AddComponent<ShoulderPoint>();
        point.Anchor = anchor;
        point.CameraTransform = camera;
        pointGo.SetActive(true);
        return (point, anchor, camera);
    }

    [Fact]
    public void The_shoulder_point_follows_its_anchor_in_about_an_eighth_of_a_second_at_most_10_per_second_and_leaves_its_parent()
    {
        var (point, anchor, _) = Carrier();
        // The first step takes the point out of its parent. From then on it reaches the anchor
        // only by following it.
        _host.Step();
        Assert.Null(point.transform.parent);

        anchor.position = new Vector3(0.5f, 0f, 0f);
        _host.RunFor(0.125f);
        var x = point.transform.position.X;
        // 0.25 to 0.45 of the 0.5 distance means 50 to 90 percent of the way.
        Assert.InRange(x, 0.25f, 0.45f); // critically damped: most of the way after one smoothing time
        _host.RunFor(1f);
        Assert.Equal(0.5f, point.transform.position.X, 0.01f);

        anchor.position = new Vector3(100f, 0f, 0f);
        var before = point.transform.position.X;
        _host.RunFor(1f);
        // The anchor is much too far to reach, so the speed limit governs: at most 10 in one
        // second plus a little rounding. The lower bound leaves room for getting up to speed.
        Assert.InRange(point.transform.position.X - before, 5f, 10.05f);
    }

    [Fact]
    public void The_shoulder_point_keeps_its_pitch_between_minus_15_and_25_and_takes_the_camera_yaw()
    {
        var (point, _, camera) = Carrier();
        // 80 and -70 are cut to the limits and 10 passes unchanged. 300 is the same angle as -60,
        // so it has to end at -15 and not at 25.
        foreach (var (pitch, expected) in new[] { (80f, 25f), (-70f, -15f), (10f, 10f), (300f, -15f) })
        {
            camera.rotation = Quaternion.Euler(pitch, 40f, 0f);
            var euler = point.GetTargetRotation().eulerAngles;
            // Euler angles may come back as 345 for -15, so they are normalized before comparing.
            Assert.Equal(expected, ShoulderPoint.NormalizeAngle(euler.X), 0.05f);
            Assert.Equal(40f, euler.Y, 0.05f);
            Assert.Equal(0f, ShoulderPoint.NormalizeAngle(euler.Z), 0.05f);
        }
    }

    [Fact]
    public void The_shoulder_point_stands_still_while_paused_yet_jumps_to_its_anchor_after_a_stuck_report_a_load_or_a_snap()
    {
        var (point, anchor, _) = Carrier();
        _host.Step();
        GlobalEventsManager.Pause();
        anchor.position = new Vector3(3f, 0f, 0f);
        _host.RunFor(0.5f);
        Assert.Equal(0f, point.transform.position.X);

        PauseUI.RaisePlayerStuck();
        // The stuck report only asks for the snap. The next step carries it out, even though the
        // game is still paused.
        Assert.True(point.IsSnapRequested);
        _host.Step();
        Assert.Equal(anchor.position, point.transform.position);

        GlobalEventsManager.Resume();
        anchor.position = new Vector3(6f, 0f, 0f);
        // The direct snap moves the point within the call; no step follows before the check.
        point.SnapToAnchorImmediate();
        Assert.Equal(anchor.position, point.transform.position);
    }
}
