using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.TimberTruck;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.TimberTruck;

/// <summary>
/// The timber truck as the game builds it, on a test map of the shipped layout's truck sites: items spawn from the
/// shipped templates on a flat ground; the shipped pricing tables price them.
/// </summary>
internal sealed class TruckRig
{
    public TruckRig(HeadlessHost host)
    {
        Carry = new CarryRig(host, withStack: false);
        var root = new GameObject("World");
        root.AddComponent<World.Building.WorldAssets>();
        World = new BuiltWorld(WorldLayout.Default, root);
        Truck = TimberTruckBuilder.Build(World);
        Carry.Step();
    }

    public CarryRig Carry { get; }

    public BuiltWorld World { get; }

    public BuiltTimberTruck Truck { get; }

    public TimberTruckContainer Container => Truck.Container;

    /// <summary>A world point above the bed's centre, <paramref name="height"/> above its floor.</summary>
    public Vector3 AboveBed(float height, float alongZ = 0f, float acrossX = 0f) =>
        Truck.Container.transform.TransformPoint(new Vector3(acrossX, TimberTruckBuilder.Bed.FloorHeight + height, TimberTruckBuilder.Bed.CentreZ + alongZ));

    /// <summary>A log thrown as the shoulder's throw leaves it: free with world physics, with the drop cooldown running.</summary>
    public Carryable Drop(CarryableId id, Vector3 at)
    {
        var item = Carry.Spawn(id, at);
        item.OnDropped(Vector3.Zero, Vector3.Zero);
        return item;
    }
}
