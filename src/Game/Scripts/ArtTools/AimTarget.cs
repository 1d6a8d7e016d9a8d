using Calderwynfield.Engine;

namespace Calderwynfield.ArtTools;

/// <summary>A marker a scene object can carry; it holds nothing and does nothing.</summary>
public sealed class AimTarget : Behaviour
{
}
