namespace Calderwynfield.Engine.UI;

/// <summary>
/// Runs the layout of UI trees: size fitters set their rectangles, then groups place their children, from the
/// top down. The UI layout pass (early in the frame and just before drawing) lays out every enabled canvas, so
/// layout changes made during a frame show in that frame's picture; code that needs the positions at once
/// calls <see cref="ForceRebuildLayoutImmediate"/>.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly HashSet<RectTransform> Dirty = new();
    private static readonly List<RectTransform> Scratch = new();

    static LayoutRebuilder() => EngineReset.Register(static () => Dirty.Clear());

    /// <summary>Asks for the layout containing this rectangle to run at the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is not null)
        {
            Dirty.Add(rect);
        }
    }

    internal static void MarkLayoutForRebuild(Graphic g)
    {
        if (g.IsAttached && g.gameObject.AttachedRect is { } rt)
        {
            Dirty.Add(rt);
        }
    }

    /// <summary>Lays out the tree under <paramref name="root"/> now (and the layouts above it that size to it).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var top = root;
        for (var p = root.parentRectTransform; p is not null; p = p.parentRectTransform)
        {
            if (p.GetComponent<LayoutGroup>() is { enabled: true } || p.GetComponent<ContentSizeFitter>() is { enabled: true })
            {
                top = p;
            }
            else
            {
                break;
            }
        }

        Rebuild(top.transform);
    }

    /// <summary>Lays out every tree that was marked, then forgets the marks.</summary>
    internal static void RebuildDirty()
    {
        if (Dirty.Count == 0)
        {
            return;
        }

        Scratch.Clear();
        Scratch.AddRange(Dirty);
        Dirty.Clear();
        foreach (var rt in Scratch)
        {
            if (EngineObject.Alive(rt) && rt.IsAttached)
            {
                ForceRebuildLayoutImmediate(rt);
            }
        }

        Scratch.Clear();
    }

    /// <summary>Lays out every layout under a canvas (the per-pass layout).</summary>
    internal static void RebuildAll(Transform root) => Rebuild(root);

    private static void Rebuild(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf)
        {
            return;
        }

        if (go.LayoutDrivers > 0)
        {
            if (go.GetComponent<ContentSizeFitter>() is { enabled: true } fitter)
            {
                fitter.SetLayout();
            }

            if (go.GetComponent<LayoutGroup>() is { enabled: true } group)
            {
                group.SetLayout();
            }
        }

        for (var i = 0; i < t.childCount; i++)
        {
            Rebuild(t.GetChild(i));
        }
    }
}
