using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The cargo bed of a vehicle. A vehicle with one carries items: the carried-item load leaves the items saved in
/// its bed at their saved place for it instead of letting them settle on the ground.
/// </summary>
public class VehicleCargoTracker : Behaviour
{
}
