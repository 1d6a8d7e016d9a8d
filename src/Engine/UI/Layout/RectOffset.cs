/*
 * Holds the four insets that layout groups keep free around their children. The sums are computed
 * at each read and so follow any change to a side; groups given the same instance share its edits.
 */
namespace Calderwynfield.Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    [field: SerializeField]
    public int left { get; set; }
    [field: SerializeField]
    public int right { get; set; }
    [field: SerializeField]
    public int top { get; set; }
    [field: SerializeField]
    public int bottom { get; set; }

    /// <summary>left + right.</summary>
    public int horizontal => left + right;

    /// <summary>top + bottom.</summary>
    public int vertical => top + bottom;
}
