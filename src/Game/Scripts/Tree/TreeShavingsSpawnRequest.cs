using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>A request for wood shavings out of one hit.</summary>
public readonly struct TreeShavingsSpawnRequest
{
    public TreeHitData HitData { get; }
    public TreeShavingsConfig? ShavingsConfig { get; }

    /// <summary>The hit tree's object.</summary>
    public Transform? TreeTransform { get; }

    /// <summary>The hit was on a fallen trunk (carried for listeners).</summary>
    public bool IsFallenTreeHit { get; }

    /// <summary>Scales the damage bonuses; at least 0.</summary>
    public float IntensityMultiplier { get; }

    public TreeShavingsSpawnRequest(TreeHitData hitData, TreeShavingsConfig? shavingsConfig, Transform? treeTransform, bool isFallenTreeHit,
        float intensityMultiplier)
    {
        HitData = hitData;
        ShavingsConfig = shavingsConfig;
        TreeTransform = treeTransform;
        IsFallenTreeHit = isFallenTreeHit;
        IntensityMultiplier = MathF.Max(intensityMultiplier, 0f);
    }

    /// <summary>The hit is valid and the settings and the tree are there.</summary>
    public bool IsValid => HitData.IsValid && ShavingsConfig is not null && TreeTransform is not null && EngineObject.Alive(TreeTransform);
}

/// <summary>Where hits ask for wood shavings; the shavings system listens.</summary>
public static class TreeShavingsEvents
{
    /// <summary>Raised with each request.</summary>
    public static event Action<TreeShavingsSpawnRequest>? OnSpawnRequested;

    static TreeShavingsEvents() => EngineReset.Register(static () => OnSpawnRequested = null);

    /// <summary>Raises <see cref="OnSpawnRequested"/> with a copy of the request when anyone listens.</summary>
    public static void RaiseSpawnRequested(in TreeShavingsSpawnRequest request)
    {
        if (OnSpawnRequested is { } handler)
        {
            handler(request);
        }
    }
}
