using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.Game.Tests.TimberTruck;

/// <summary>The receiver zone on the physics host: the resting rule, the storage volume, lifetimes and overlaps.</summary>
public sealed class TimberTruckPhysicsTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>An item lying still (kinematic) at a point in the truck's own space, along the truck.</summary>
    private static Carryable Resting(TruckRig rig, Vector3 local, CarryableId id = CarryableId.Log_Pine_Middle_Raw)
    {
        var t = rig.Container.transform;
        var item = rig.Carry.Manager.Spawn(id, t.TransformPoint(local), t.rotation)!;
        item.DisableWorldPhysics();
        return item;
    }

    private static Vector3 InBed(float height = 0.3f, float along = 0f) =>
        new(0f, TimberTruckBuilder.Bed.FloorHeight + height, TimberTruckBuilder.Bed.CentreZ + along);

    [Fact]
    public void A_calm_log_in_the_bed_is_sold_0_35_s_after_it_became_a_candidate_and_not_before()
    {
        var rig = new TruckRig(_host);
        var log = Resting(rig, InBed());
        var became = -1f;
        var lastRest = 0f;
        Assert.True(_host.RunUntil(() =>
        {
            if (rig.Truck.Zone.Candidates.TryGetValue(log.UniqueId!, out var c))
            {
                became = became < 0f ? Time.time : became;
                lastRest = c.StableTime;
            }

            return log.IsInContainer;
        }, 120, CarryRig.Frame));

        // The registering frame already counts its rest; the sale comes in the first frame the rest reaches 0.35 s.
        Assert.True(lastRest < 0.35f, $"rest {lastRest} before the sale");
        Assert.True(lastRest + CarryRig.Frame >= 0.35f - 1e-4f, $"rest {lastRest} before the sale");
        Assert.InRange(Time.time - became, 0.35f - 1.5f * CarryRig.Frame, 0.35f + 1.5f * CarryRig.Frame);
    }

    [Fact]
    public void A_log_that_keeps_spinning_restarts_its_rest_each_frame_and_is_sold_once_it_stops()
    {
        var rig = new TruckRig(_host);
        var log = Resting(rig, InBed(0.17f));
        log.ForceEnableWorldPhysics();
        var stable = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            log.Rigidbody!.angularVelocity = new Vector3(0f, 3f, 0f);
            rig.Carry.Step();
            if (rig.Truck.Zone.Candidates.TryGetValue(log.UniqueId!, out var c))
            {
                stable.Add(c.StableTime);
            }
        }

        Assert.NotEmpty(stable);
        Assert.All(stable, s => Assert.Equal(0f, s));
        Assert.False(log.IsInContainer);
        Assert.True(_host.RunUntil(() => log.IsInContainer, 300, CarryRig.Frame), "the log was not sold after it stopped");
    }

    [Fact]
    public void A_log_with_its_pivot_outside_and_its_centre_of_mass_inside_is_sold_and_one_with_both_outside_is_dropped_at_10_s_and_woken()
    {
        var rig = new TruckRig(_host);
        var volume = rig.Truck.Zone.StorageVolumeCollider!;
        bool Inside(Vector3 p) => Vector3.DistanceSquared(volume.ClosestPoint(p), p) <= 0.0001f;

        // A log reaching in over the tailgate with a heavy block on its inner end: its pivot lies behind the bed.
        var overTailgate = Resting(rig, InBed(0.3f, -TimberTruckBuilder.Bed.HalfSize.Y - 0.3f));
        var block = overTailgate.gameObject.AddComponent<BoxCollider>();
        block.center = new Vector3(0f, 0f, 1.3f);
        block.size = new Vector3(0.3f, 0.3f, 1.2f);
        rig.Carry.Step();
        Assert.False(Inside(overTailgate.transform.position));
        Assert.True(Inside(overTailgate.Rigidbody!.worldCenterOfMass), "precondition: the centre of mass lies in the bed");

        // A log hovering just above the bed's volume: its underside inside the trigger, its middle outside the bed.
        var above = Resting(rig, InBed(OpenBedTruckBuilder.ZoneHeight + 0.08f));
        Assert.False(Inside(above.transform.position));
        Assert.True(_host.RunUntil(() => overTailgate.IsInContainer, 120, CarryRig.Frame), "the log over the tailgate was not sold");

        Assert.True(_host.RunUntil(() => rig.Truck.Zone.Candidates.ContainsKey(above.UniqueId!), 10, CarryRig.Frame));
        var enter = rig.Truck.Zone.Candidates[above.UniqueId!].EnterTime;
        Assert.True(_host.RunUntil(() => !above.Rigidbody!.isKinematic, 11 * 60, CarryRig.Frame), "never woken");
        Assert.InRange(Time.time - enter, 10f, 10f + 3f * CarryRig.Frame);
        Assert.False(above.IsInContainer);
        // Woken, it falls into the bed, is registered again while it overlaps, and is sold once it rests.
        Assert.True(_host.RunUntil(() => above.IsInContainer, 600, CarryRig.Frame), "the woken log was not sold");
    }

    [Fact]
    public void Each_collider_of_an_item_counts_once_and_the_item_that_fills_the_truck_wakes_the_others()
    {
        var rig = new TruckRig(_host);
        rig.Container.MaxLoadUnits = 2;
        var three = Resting(rig, InBed(0.3f, -1.2f));
        three.gameObject.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        three.gameObject.AddComponent<SphereCollider>().radius = 0.1f;
        var other = Resting(rig, InBed(0.3f, 1.2f));
        rig.Carry.Step(2);
        Assert.Equal(3, rig.Truck.Zone.Candidates[three.UniqueId!].OverlapCount);
        Assert.Equal(1, rig.Truck.Zone.Candidates[other.UniqueId!].OverlapCount);

        Assert.True(_host.RunUntil(() => three.IsInContainer || other.IsInContainer, 60, CarryRig.Frame));
        var sold = three.IsInContainer ? three : other;
        var left = ReferenceEquals(sold, three) ? other : three;
        Assert.Equal(TimberTruckState.FullClosing, rig.Container.State);
        Assert.Empty(rig.Truck.Zone.Candidates);
        Assert.False(left.IsInContainer);
        Assert.False(left.Rigidbody!.isKinematic); // woken: it lies under physics and is not sold
    }
}
