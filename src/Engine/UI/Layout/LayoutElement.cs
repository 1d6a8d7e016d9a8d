namespace Calderwynfield.Engine.UI;

/// <summary>Overrides the sizes layout groups read for this object (−1 = not overridden), or removes it from its group's layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>True: the parent group does not place or count this object.</summary>
    public bool ignoreLayout { get; set; }

    public float minWidth { get; set; } = -1f;
    public float preferredWidth { get; set; } = -1f;
    public float flexibleWidth { get; set; } = -1f;
    public float minHeight { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
    public float flexibleHeight { get; set; } = -1f;

    /// <summary>1: wins over the sizes of texts and images on the same object.</summary>
    public int layoutPriority { get; set; } = 1;
}
