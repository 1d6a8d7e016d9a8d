using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.SpecialOrders;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SpecialOrders;

/// <summary>The order truck of a booted game scene, and items put into its bed the way a throw leaves them.</summary>
internal static class OrderTruckBed
{
    public static SpecialOrderTruckInteractable Truck => EngineObject.FindObjectsOfType<SpecialOrderTruckInteractable>().Single();

    /// <summary>An item of that kind dropped just above the order truck's bed (its middle by default), as a throw leaves it.</summary>
    public static Carryable DropIntoBed(CarryableId id, float along = 0f, float across = 0f)
    {
        var body = Truck.VisualRoot!.transform;
        var at = body.TransformPoint(new Vector3(across, SpecialOrderTruckBuilder.Bed.FloorHeight + 0.4f, SpecialOrderTruckBuilder.Bed.CentreZ + along));
        var item = CarryableManager.Instance!.Spawn(id, at, body.rotation)!;
        item.OnDropped(Vector3.Zero, Vector3.Zero);
        return item;
    }

    /// <summary>The carryable item a descriptor of an order line names.</summary>
    public static CarryableId IdOf(WoodResourceDescriptor descriptor) =>
        CarryableAssets.Mapping.TryGetCarryableId(descriptor, out var id) ? id : throw new InvalidOperationException("no item for " + descriptor);
}
