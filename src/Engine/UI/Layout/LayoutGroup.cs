using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// Base of the layout groups: places the active children (skipping ones whose layout element ignores layout)
/// inside the padded rectangle. Children are anchored to the group's top-left corner. Groups lay out again in
/// every UI layout pass, so children added or removed during a frame are placed before the frame is drawn.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    [field: SerializeField]
    public RectOffset padding { get; set; } = new();

    /// <summary>Where the children sit when they do not fill the group.</summary>
    [field: SerializeField]
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform rectTransform => gameObject.AttachedRect!;

    /// <summary>The children the group places, in sibling order.</summary>
    /// <remarks>
    /// The list is the group's own, filled again at each call (groups lay out in every pass, so a new list each time
    /// was garbage every frame): read it before the group is asked again. Sizes asked of the group itself go
    /// through <see cref="LayoutChild"/> and leave it alone.
    /// </remarks>
    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            if (LayoutChild(t.GetChild(i)) is { } rt)
            {
                _children.Add(rt);
            }
        }

        return _children;
    }

    private readonly List<RectTransform> _children = new();

    /// <summary>The child's rectangle when the group places it: active, and not ignoring layout; otherwise null.</summary>
    protected static RectTransform? LayoutChild(Transform child) =>
        child.gameObject.activeSelf && child.gameObject.AttachedRect is { } rt && !LayoutUtility.IgnoresLayout(rt) ? rt : null;

    /// <summary>Places the children.</summary>
    public abstract void SetLayout();

    /// <summary>The group's own preferred size along an axis.</summary>
    public abstract float GetPreferred(int axis);

    public virtual float minWidth => -1f;
    public float preferredWidth => GetPreferred(0);
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => -1f;
    public float preferredHeight => GetPreferred(1);
    public virtual float flexibleHeight => -1f;
    public int layoutPriority => 0;

    /// <summary>Puts a child at (x, y) from the group's top-left corner (y downward) with a size.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        child.anchoredPosition = new Vector2(x + w * p.X, -(y + h * (1f - p.Y)));
    }

    /// <summary>Offset of content of a size inside the space along an axis by the child alignment.</summary>
    protected float AlignOffset(int axis, float space, float content)
    {
        var a = (int)childAlignment;
        var k = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return (space - content) * k;
    }

    internal override void OnAddedInternal() => gameObject.LayoutDrivers++;

    internal override void OnRemovedInternal() => gameObject.LayoutDrivers--;

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
}
