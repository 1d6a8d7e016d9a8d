using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// Builds screens in code: each call makes a new object with a rectangle anchored into its parent's rectangle
/// (pivot at the centre). Anchors are shares of the parent (0..1, origin bottom-left); sizes and positions are
/// canvas units.
/// </summary>
public static class AnchoredRect
{
    /// <summary>The centre of the parent, as an anchor or a pivot.</summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// A rectangle anchored between <paramref name="anchorMin"/> and <paramref name="anchorMax"/>: its size is the
    /// anchors' span plus <paramref name="sizeDelta"/>, its centre <paramref name="anchoredPosition"/> away from the
    /// anchors' reference point.
    /// </summary>
    public static RectTransform Between(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = Centre;
        rect.sizeDelta = sizeDelta;
        rect.anchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>A rectangle of a fixed <paramref name="size"/> whose centre sits <paramref name="anchoredPosition"/> away from one anchor point.</summary>
    public static RectTransform At(Component parent, string name, Vector2 anchor, Vector2 anchoredPosition, Vector2 size) =>
        Between(parent, name, anchor, anchor, anchoredPosition, size);

    /// <summary>A rectangle that fills its parent and follows its size.</summary>
    public static RectTransform Fill(Component parent, string name) =>
        Between(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
}
