namespace Calderwynfield.Engine.UI;

/// <summary>Overrides the sizes layout groups read for this object (−1 = not overridden), or removes it from its group's layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>True: the parent group does not place or count this object.</summary>
    [field: SerializeField]
    public bool ignoreLayout { get; set; }

    [field: SerializeField]

    public float minWidth { get; set; } = -1f;
    [field: SerializeField]
    public float preferredWidth { get; set; } = -1f;
    [field: SerializeField]
    public float flexibleWidth { get; set; } = -1f;
    [field: SerializeField]
    public float minHeight { get; set; } = -1f;
    [field: SerializeField]
    public float preferredHeight { get; set; } = -1f;
    [field: SerializeField]
    public float flexibleHeight { get; set; } = -1f;

    /// <summary>1: wins over the sizes of texts and images on the same object.</summary>
    [field: SerializeField]
    public int layoutPriority { get; set; } = 1;
}
