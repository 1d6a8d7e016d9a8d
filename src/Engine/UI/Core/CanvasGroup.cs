namespace Calderwynfield.Engine;

/// <summary>
/// Fades, disables and lets clicks pass through a whole UI subtree. Groups nest: alphas multiply, and
/// interactable / blocks-raycasts are false when any enabled group above says false, up to a group that
/// ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;

    /// <summary>Opacity multiplied into every graphic below, 0..1.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every selectable below non-interactable.</summary>
    [field: SerializeField]
    public bool interactable { get; set; } = true;

    /// <summary>False lets pointer events pass through the graphics below to whatever lies under them.</summary>
    [field: SerializeField]
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>True stops the effect of the groups above this one.</summary>
    [field: SerializeField]
    public bool ignoreParentGroups { get; set; }

    /// <summary>The combined effect of every enabled group on <paramref name="target"/> and above it.</summary>
    public static GroupState Evaluate(GameObject target)
    {
        var state = GroupState.Default;
        for (var t = target.transform; t is not null; t = t.parent)
        {
            var stop = false;
            foreach (var c in t.gameObject.Components)
            {
                if (c is CanvasGroup g && g.enabled)
                {
                    state = state.Combine(g);
                    stop |= g.ignoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return state;
    }
}

/// <summary>The combined effect of canvas groups on one object.</summary>
public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static GroupState Default => new(1f, true, true);

    internal GroupState Combine(CanvasGroup g) =>
        new(Alpha * g.alpha, Interactable && g.interactable, BlocksRaycasts && g.blocksRaycasts);
}
