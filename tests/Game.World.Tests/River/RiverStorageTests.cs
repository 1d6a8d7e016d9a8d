/*
 * Drives the storage queue of a RiverRig by adding, taking, restoring and inserting logs. An
 * item's SlotIndex is its key, and its rank among the keys decides whether it lies in a visible
 * slot or waits under the hidden root. Time passes only when a test steps the host, so glides are
 * checked by counting frames of known length and comparing the pose with a position worked out in
 * the test. Fill gives the tests that need one a queue whose glides have ended.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.River;

namespace Calderwynfield.Game.Tests.River;

/// <summary>The storage yard's queue: visible slots, hidden overflow, closing up after a take, glides and restores.</summary>
public sealed class RiverStorageTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The easing expected of rearrangements, written out here independently of the storage: 0 and
    /// 1 map to themselves and 0.25 gives 0.15625.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static List<Carryable> Fill(RiverRig rig, int count)
    {
        var items = new List<Carryable>();
        for (var i = 0; i < count; i++)
        {
            var item = rig.Log(new Vector3(i * 2f, 0.3f, -5f));
            Assert.True(rig.Storage.TryAddToQueue(item));
            items.Add(item);
        }

        // Half a second outlasts both the 0.45 s glide from the water and the 0.25 s
        // rearrangement.
        rig.Carry.RunFor(0.5f);
        return items;
    }

    [Fact]
    public void With_four_slots_and_ten_items_the_first_four_lie_pickable_in_the_slots_and_the_rest_wait_hidden()
    {
        var rig = new RiverRig(_host);
        var items = Fill(rig, 10);
        for (var i = 0; i < 10; i++)
        {
            // Keys are handed out from 0 in the order of adding, so here key and rank are the
            // same.
            Assert.Equal(i, items[i].SlotIndex);
            Assert.Equal(RiverRig.StorageId, items[i].ContainerId);
            if (i < 4)
            {
                Assert.Same(rig.Slots[i], items[i].transform.parent);
                Assert.Equal(Vector3.Zero, items[i].transform.localPosition);
                Assert.True(RiverRig.IsShown(items[i]));
                Assert.False(items[i].IsPickupBlocked);
            }
            else
            {
                Assert.Same(rig.Hidden, items[i].transform.parent);
                Assert.True(RiverRig.IsHidden(items[i]));
                Assert.True(items[i].IsPickupBlockedByGameplay);
            }
        }
    }

    [Fact]
    public void Taking_the_second_item_rekeys_the_queue_and_the_items_behind_glide_one_slot_forward()
    {
        var rig = new RiverRig(_host);
        var items = Fill(rig, 10);
        // Read before the take, which already starts the glide out of this place.
        var hiddenPose = items[4].transform.position;

        // The item is taken by the player's stack and not through the storage, which must notice
        // the loss within this call: the checks below run before any frame is stepped.
        Assert.True(rig.Carry.Stack!.TryAdd(items[1]));
        // The nine items left are renumbered 0 to 8 without a gap.
        Assert.Equal(Enumerable.Range(0, 9), items.Where((_, i) => i != 1).Select(c => c.SlotIndex));
        Assert.Equal(9, rig.Storage.Count);
        Assert.All(items[1].GetComponentsInChildren<Renderer>(true), r => Assert.True(r.enabled));
        Assert.False(items[1].IsPickupBlockedByGameplay);

        // Item 5 comes out of hiding where it waited and glides into the fourth slot.
        Assert.True(RiverRig.IsShown(items[4]));
        var glide = rig.Storage.GetVisualState(items[4])!;
        Assert.Equal(hiddenPose, glide.StartPosition);
        Assert.Same(rig.Slots[3], glide.TargetParent);

        var from3 = items[2].transform.position;
        var to3 = rig.Slots[1]!.position;
        Assert.Equal(0.25f, rig.Storage.GetVisualState(items[2])!.Duration, 4);
        Assert.False(rig.Storage.GetVisualState(items[2])!.UseLinearInterpolation);
        _host.StepFrames(4, 1f / 64f);                                         // t = 0.25 of 0.25 s
        // The item goes from X = 33 to 31.5; a quarter of the time covers 0.15625 of the way, so
        // it is expected near X = 32.77.
        var expected = from3 + (to3 - from3) * Smooth(0.25f);
        Assert.Equal(expected, items[2].transform.position, new Vector3Tolerance(0.002f));
        // Twelve more frames make 16/64 s, exactly the 0.25 s of the glide.
        _host.StepFrames(12, 1f / 64f);
        Assert.Same(rig.Slots[1], items[2].transform.parent);
        Assert.Same(rig.Slots[2], items[3].transform.parent);
        Assert.Same(rig.Slots[3], items[4].transform.parent);
        // One free slot brings out one item, so the sixth stays hidden.
        Assert.True(RiverRig.IsHidden(items[5]));
        Assert.False(rig.Storage.IsAnyItemMoving);
    }

    [Fact]
    public void A_water_arrival_glides_linearly_with_its_long_axis_level_and_a_second_arrival_turns_it_into_a_rearrangement()
    {
        var rig = new RiverRig(_host);
        // Tilted on purpose, so that the level long axis checked below cannot come from the
        // starting pose.
        var tilted = Quaternion.CreateFromYawPitchRoll(0.9f, 0.5f, 0.3f);
        var first = rig.Log(new Vector3(20f, 1f, 5f), tilted);
        var start = first.transform.position;
        Assert.True(rig.Storage.TryAddToQueue(first, true));
        // The 27 is the length of the label, so the slice is the number that ends the message;
        // text added behind it would break the parse.
        Assert.True(_host.Log.Any(l => l.Message.StartsWith("[RiverStorage Rotation] Item: " + first.name + ", Start World Euler: ", StringComparison.Ordinal)
            && l.Message.Contains("Angle To Slot: ", StringComparison.Ordinal) && MathF.Abs(float.Parse(l.Message[(l.Message.IndexOf("Mid Longitudinal Vertical: ", StringComparison.Ordinal) + 27)..],
                System.Globalization.CultureInfo.InvariantCulture)) < 1e-3f),
            string.Join("\n", _host.Log.Select(l => l.Message)));
        var glide = rig.Storage.GetVisualState(first)!;
        Assert.Equal(0.45f, glide.Duration, 4);
        Assert.True(glide.UseLinearInterpolation && glide.KeepLongitudinalAxisHorizontal);
        var target = rig.Slots[0]!.position;
        // Nine steps of 0.025 s reach 0.225 s, half of the 0.45 s glide. Progress is plain time
        // over duration, without easing.
        for (var f = 1; f <= 9; f++)
        {
            _host.Step(0.025f);
            var e = f * 0.025f / 0.45f;
            Assert.Equal(start + (target - start) * e, first.transform.position, new Vector3Tolerance(0.002f));
            // The log's long axis is its local Z; a world Y of 0 means it lies level.
            Assert.Equal(0f, Vector3.Transform(Vector3.UnitZ, first.transform.rotation).Y, 3);
        }

        // A second log from the water: the first restarts from where it is, as a rearrangement.
        var here = first.transform.position;
        var second = rig.Log(new Vector3(21f, 1f, 5f));
        Assert.True(rig.Storage.TryAddToQueue(second, true));
        var again = rig.Storage.GetVisualState(first)!;
        Assert.Equal(here, again.StartPosition);
        Assert.Equal(0.25f, again.Duration, 4);
        Assert.False(again.UseLinearInterpolation || again.KeepLongitudinalAxisHorizontal);
        Assert.True(rig.Storage.GetVisualState(second)!.UseLinearInterpolation);
        rig.Carry.RunFor(0.5f);
        Assert.Same(rig.Slots[0], first.transform.parent);
        Assert.Same(rig.Slots[1], second.transform.parent);
        Assert.Equal(rig.Slots[0]!.rotation, first.transform.rotation, new QuaternionTolerance(1e-4f));
    }

    [Fact]
    public void Restores_snap_in_key_order_and_a_taken_key_is_refused()
    {
        var rig = new RiverRig(_host);
        var a = rig.Log(new Vector3(0f, 0.3f, 0f));
        var b = rig.Log(new Vector3(2f, 0.3f, 0f));
        var c = rig.Log(new Vector3(4f, 0.3f, 0f));
        // The key sets the order and not the slot: alone in the queue, key 5 has rank 0 and lies
        // in the first slot.
        rig.Storage.Restore(b, 5);
        Assert.Same(rig.Slots[0], b.transform.parent);
        // Key 2 sorts before key 5 and pushes b to the second slot, at once and without a glide.
        rig.Storage.Restore(a, 2);
        Assert.False(rig.Storage.IsAnyItemMoving);
        Assert.Same(rig.Slots[0], a.transform.parent);
        Assert.Same(rig.Slots[1], b.transform.parent);
        Assert.Equal(Vector3.Zero, b.transform.localPosition);
        Assert.False(rig.Storage.CanRestore(c, 5));
        // Called in spite of the refusal, to show that a taken key leaves the queue unchanged and
        // c outside it.
        rig.Storage.Restore(c, 5);
        Assert.False(rig.Storage.Contains(c));
        Assert.False(rig.Storage.CanInsert(c, -1));
        Assert.False(rig.Storage.TryAddToQueue(null));
        Assert.True(rig.Storage.TryAddToQueue(c));
        // A new item gets the highest key plus one, here 5 + 1, and not the count of two.
        Assert.Equal(6, c.SlotIndex);

        // Moved within its own queue, an item leaves its old key first: it is never held twice.
        rig.Storage.Insert(a, 9);
        Assert.Equal(3, rig.Storage.Count);
        Assert.Equal(9, a.SlotIndex);
        Assert.Equal([b, c, a], rig.Storage.GetQueue());
    }

    [Fact]
    public void A_storage_without_slots_hides_every_item()
    {
        // With no slots the first rank is already overflow.
        var rig = new RiverRig(_host, slots: 0);
        var items = Fill(rig, 3);
        Assert.All(items, i => Assert.True(RiverRig.IsHidden(i) && i.IsPickupBlockedByGameplay));
        Assert.False(rig.Storage.TryGetSlotTransform(0, out _));
    }

    /// <summary>
    /// A direct move takes MoveToStorageDuration, any other StorageRebuildDuration, and the chosen
    /// value is raised to 0.01 s if it is shorter: 0.001 becomes 0.01, while 0.45 and 0.25 stay.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 0.001f, true, 0.01f)]
    [InlineData(0.001f, 0.001f, false, 0.01f)]
    [InlineData(0.45f, 0.25f, true, 0.45f)]
    [InlineData(0.45f, 0.25f, false, 0.25f)]
    public void Move_durations_are_at_least_a_hundredth_of_a_second(float move, float rebuild, bool direct, float expected)
    {
        var rig = new RiverRig(_host, configure: c =>
        {
            c.MoveToStorageDuration = move;
            c.StorageRebuildDuration = rebuild;
        });
        Assert.Equal(expected, rig.Storage.GetStorageMoveDuration(direct), 5);
        var log = rig.Log(new Vector3(0f, 1f, 0f));
        rig.Storage.TryAddToQueue(log, direct);
        // Stops one 5 ms step short of the end: for 0.25 s that is 49 steps or 0.245 s, still
        // gliding. The 6 ms step after it reaches 0.251 s and must land the log.
        _host.StepFrames((int)MathF.Ceiling(expected / 0.005f) - 1, 0.005f);
        Assert.NotSame(rig.Slots[0], log.transform.parent);
        _host.Step(0.006f);
        Assert.Same(rig.Slots[0], log.transform.parent);
    }
}

/// <summary>Rotations equal within a tolerance on the absolute dot product.</summary>
internal sealed class QuaternionTolerance(float tolerance) : IEqualityComparer<Quaternion>
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, so a dot product of -1 counts as equal
    /// just like 1.
    /// </summary>
    public bool Equals(Quaternion a, Quaternion b) => 1f - MathF.Abs(Quaternion.Dot(a, b)) <= tolerance;

    /// <summary>
    /// Values equal within a tolerance must share a hash code, which a constant guarantees.
    /// </summary>
    public int GetHashCode(Quaternion q) => 0;
}
