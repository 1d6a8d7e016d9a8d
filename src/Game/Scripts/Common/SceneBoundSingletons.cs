using Calderwynfield.Engine;

namespace Calderwynfield.Common;

/// <summary>
/// The single-instance services that registered in a scene and go with it: each notes its own clear step when it
/// registers, so a reload clears all of them without a list kept by hand.
/// </summary>
public static class SceneBoundSingletons
{
    private static readonly HashSet<Action> Clears = new();

    static SceneBoundSingletons() => EngineReset.Register(static () => Clears.Clear());

    /// <summary>Notes the clear step of a registered scene-bound service (noting the same step again changes nothing).</summary>
    internal static void Add(Action clear) => Clears.Add(clear);

    /// <summary>Clears every noted registration and forgets the steps.</summary>
    public static void ClearAll()
    {
        foreach (var clear in Clears.ToArray())
        {
            clear();
        }

        Clears.Clear();
    }
}
