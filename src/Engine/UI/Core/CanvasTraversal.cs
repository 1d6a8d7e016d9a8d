namespace Calderwynfield.Engine.UI;

/// <summary>
/// Walks a canvas in hierarchy order (a parent before its children, earlier siblings first: the draw order) and
/// lists its enabled graphics with their combined canvas-group state. Disabled nested canvases hide their subtree.
/// </summary>
public static class CanvasTraversal
{
    /// <summary>Fills <paramref name="into"/> with the canvas's visible graphics, bottom first.</summary>
    public static List<UiDrawItem> Collect(Canvas canvas, List<UiDrawItem> into)
    {
        into.Clear();
        if (!canvas.isActiveAndEnabled)
        {
            return into;
        }

        Visit(canvas.transform, GroupState.Default, into, isRoot: true);
        return into;
    }

    private static void Visit(Transform t, GroupState parentState, List<UiDrawItem> into, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf)
        {
            return;
        }

        var state = parentState;
        var ignoreParents = false;
        Graphic? graphic = null;
        CanvasGroup? firstGroup = null;
        var groups = 0;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform or RectTransform)
            {
                continue; // every node has them: spares them the type tests below
            }

            switch (c)
            {
                case Canvas nested when !isRoot && !nested.enabled:
                    return;
                case CanvasGroup g when g.enabled:
                    ignoreParents |= g.ignoreParentGroups;
                    firstGroup ??= g;
                    groups++;
                    break;
                case Graphic gr when gr.enabled && graphic is null:
                    graphic = gr;
                    break;
            }
        }

        if (ignoreParents)
        {
            state = GroupState.Default;
        }

        if (groups == 1)
        {
            state = state.Combine(firstGroup!);
        }
        else if (groups > 1)
        {
            foreach (var c in components)
            {
                if (c is CanvasGroup g && g.enabled)
                {
                    state = state.Combine(g);
                }
            }
        }

        if (graphic is not null)
        {
            into.Add(new UiDrawItem(graphic, state, into.Count));
        }

        for (var i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), state, into, isRoot: false);
        }
    }
}
