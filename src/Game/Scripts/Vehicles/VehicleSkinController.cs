using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The paint skins of a vehicle. The hub finds it lazily among the vehicle's objects, so a vehicle whose skins sit
/// deep in its model needs no link set by hand.
/// </summary>
public class VehicleSkinController : Behaviour
{
}
