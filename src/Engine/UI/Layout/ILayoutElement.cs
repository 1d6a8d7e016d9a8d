namespace Calderwynfield.Engine.UI;

/// <summary>Something that tells layout groups and size fitters how big it wants to be (−1 = no opinion).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }

    /// <summary>Among several elements on one object the highest priority wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Reads the combined layout sizes of an object.</summary>
public static class LayoutUtility
{
    /// <summary>The preferred size along an axis (0 = x, 1 = y): the highest-priority opinion, at least the min size; 0 without any.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(Get(rect, axis, preferred: true), GetMinSize(rect, axis));

    /// <summary>The minimum size along an axis.</summary>
    public static float GetMinSize(RectTransform rect, int axis) => MathF.Max(0f, Get(rect, axis, preferred: false));

    /// <summary>The flexible share along an axis.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        var best = 0f;
        var priority = int.MinValue;
        foreach (var e in Elements(rect))
        {
            var v = axis == 0 ? e.flexibleWidth : e.flexibleHeight;
            if (v >= 0f && e.layoutPriority >= priority)
            {
                best = e.layoutPriority > priority ? v : MathF.Max(best, v);
                priority = e.layoutPriority;
            }
        }

        return best;
    }

    /// <summary>True when a layout element on the object asks its parent group to skip it.</summary>
    public static bool IgnoresLayout(RectTransform rect) =>
        rect.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true };

    private static float Get(RectTransform rect, int axis, bool preferred)
    {
        var best = -1f;
        var priority = int.MinValue;
        foreach (var e in Elements(rect))
        {
            var v = preferred ? axis == 0 ? e.preferredWidth : e.preferredHeight : axis == 0 ? e.minWidth : e.minHeight;
            if (v < 0f)
            {
                continue;
            }

            if (e.layoutPriority > priority)
            {
                best = v;
                priority = e.layoutPriority;
            }
            else if (e.layoutPriority == priority)
            {
                best = MathF.Max(best, v);
            }
        }

        return MathF.Max(0f, best);
    }

    private static IEnumerable<ILayoutElement> Elements(RectTransform rect)
    {
        foreach (var c in rect.gameObject.Components)
        {
            if (c is ILayoutElement e && (c is not Behaviour b || b.enabled))
            {
                yield return e;
            }
            else if (c is Text t && t.enabled)
            {
                yield return new TextElement(t);
            }
            else if (c is Image { sprite: not null } img && img.enabled)
            {
                yield return new ImageElement(img);
            }
        }
    }

    private readonly struct TextElement(Text t) : ILayoutElement
    {
        public float minWidth => 0f;
        public float preferredWidth => t.preferredWidth;
        public float flexibleWidth => -1f;
        public float minHeight => 0f;
        public float preferredHeight => t.preferredHeight;
        public float flexibleHeight => -1f;
        public int layoutPriority => 0;
    }

    private readonly struct ImageElement(Image i) : ILayoutElement
    {
        public float minWidth => 0f;
        public float preferredWidth => i.sprite!.rect.width * (100f / i.sprite.pixelsPerUnit);
        public float flexibleWidth => -1f;
        public float minHeight => 0f;
        public float preferredHeight => i.sprite!.rect.height * (100f / i.sprite.pixelsPerUnit);
        public float flexibleHeight => -1f;
        public int layoutPriority => 0;
    }
}
