namespace Calderwynfield.Engine.UI;

/// <summary>What a content size fitter sets an axis to.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,

    /// <summary>The minimum size of the object's layout.</summary>
    MinSize,

    /// <summary>The preferred size of the object's layout (a group's content, a text's length).</summary>
    PreferredSize,
}

/// <summary>Sizes its rectangle to its own layout's needs (for example a content root to its rows).</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class ContentSizeFitter : Behaviour
{
    [field: SerializeField]
    public FitMode horizontalFit { get; set; }

    [field: SerializeField]

    public FitMode verticalFit { get; set; }

    /// <summary>Applies the fit now.</summary>
    public void SetLayout()
    {
        var rt = gameObject.AttachedRect!;
        Fit(rt, 0, horizontalFit);
        Fit(rt, 1, verticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    internal override void OnAddedInternal() => gameObject.LayoutDrivers++;

    internal override void OnRemovedInternal() => gameObject.LayoutDrivers--;

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(gameObject.AttachedRect!);
}
