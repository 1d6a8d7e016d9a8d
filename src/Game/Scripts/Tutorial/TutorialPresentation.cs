using Calderwynfield.Engine;

namespace Calderwynfield.Tutorial;

/// <summary>Looks up the UI objects the presentation components name; an unbound id is said once per id.</summary>
public static class TutorialPresentation
{
    private static HashSet<string> _reported = new(StringComparer.Ordinal);

    static TutorialPresentation() => EngineReset.Register(static () => _reported = new(StringComparer.Ordinal));

    /// <summary>The transform bound under <paramref name="id"/>, or null with one warning per missing id.</summary>
    public static Transform? Resolve(string? id, EngineObject context)
    {
        if (SceneTutorialBindings.Get(id) is { } target)
        {
            return target;
        }

        if (_reported.Add(id ?? string.Empty))
        {
            Debug.LogWarning($"[{context.GetType().Name}] No tutorial object is bound under '{id}'; it stays hidden for this stage.", context);
        }

        return null;
    }
}
