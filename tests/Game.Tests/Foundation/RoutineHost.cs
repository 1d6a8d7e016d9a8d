using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Foundation;

/// <summary>A plain component to start routines on.</summary>
public sealed class RoutineHost : Behaviour
{
    public static RoutineHost Create(string name = "routines") => new GameObject(name).AddComponent<RoutineHost>();
}
