using Calderwynfield.Engine;

namespace Calderwynfield.SpecialOrders;

/// <summary>Fills an empty reference list of a special-order service with every object of that kind in the scene.</summary>
internal static class SpecialOrderSceneLookup
{
    /// <summary>The list itself when it holds anything, else every <typeparamref name="T"/> in the scene, inactive ones included.</summary>
    public static T?[] FillWhenEmpty<T>(T?[]? current) where T : EngineObject =>
        current is { Length: > 0 } ? current : EngineObject.FindObjectsOfType<T>(true);
}
