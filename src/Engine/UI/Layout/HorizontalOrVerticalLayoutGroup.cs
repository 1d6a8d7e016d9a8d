/*
 * Implements rows and columns with one algorithm, in which the axis passed by the two sealed
 * classes selects the main direction. GetPreferred reports the size wanted by the children, and
 * SetLayout measures them, shares out spare space, aligns the result and places each child. Both
 * start from ChildSize, so the control flags affect measuring and placing alike, while force
 * expand acts only in SetLayout.
 */
namespace Calderwynfield.Engine.UI;

/// <summary>Places children in a row or a column with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Main axis: 0 is x and 1 is y. It also indexes inner and picks the slot within each child's
    /// pair in sizes.
    /// </summary>
    private readonly int _axis;

    private protected HorizontalOrVerticalLayoutGroup(int axis) => _axis = axis;

    /// <summary>Gap between neighbours.</summary>
    [field: SerializeField]
    public float spacing { get; set; }

    /// <summary>True: the group sets children's widths to their preferred width (or the full width with force expand).</summary>
    [field: SerializeField]
    public bool childControlWidth { get; set; }

    [field: SerializeField]

    public bool childControlHeight { get; set; }

    /// <summary>True: children share any spare width (main axis) or fill the width (cross axis).</summary>
    [field: SerializeField]
    public bool childForceExpandWidth { get; set; }

    [field: SerializeField]

    public bool childForceExpandHeight { get; set; }

    public override float GetPreferred(int axis)
    {
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        var total = 0f;
        var count = 0;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            if (LayoutChild(t.GetChild(i)) is not { } c)
            {
                continue;
            }

            count++;
            var s = ChildSize(c, axis);
            // Sizes add up along the main axis; across it the largest child decides.
            total = axis == _axis ? total + s : MathF.Max(total, s);
        }

        if (axis == _axis && count > 1)
        {
            total += spacing * (count - 1);
        }

        return total + pad;
    }

    public override void SetLayout()
    {
        var children = LayoutChildren();
        var r = rectTransform.rect;
        Span<float> inner = [r.width - padding.horizontal, r.height - padding.vertical];
        // Each child's width and height, side by side; on the stack for any ordinary group.
        var sizes = children.Count <= 64 ? stackalloc float[children.Count * 2] : new float[children.Count * 2];
        for (var i = 0; i < children.Count; i++)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var control = axis == 0 ? childControlWidth : childControlHeight;
                var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
                var s = ChildSize(children[i], axis);
                // Expanding across the axis takes effect only together with control; the child
                // then gets the full inner size, even when that is smaller than its preferred
                // size.
                if (axis != _axis && control && expand)
                {
                    s = inner[axis];
                }

                sizes[i * 2 + axis] = s;
            }
        }

        // Spare main-axis space goes to children the group controls and expands.
        var main = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            main += sizes[i * 2 + _axis];
        }

        main += children.Count > 1 ? spacing * (children.Count - 1) : 0f;
        var controlMain = _axis == 0 ? childControlWidth : childControlHeight;
        var expandMain = _axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        if (controlMain && expandMain && children.Count > 0 && inner[_axis] > main)
        {
            // Spare space is split evenly on top of each size: with inner 300, children 80 and 100
            // and a gap of 20, main is 200, so each child gains 50 and they become 130 and 150.
            var extra = (inner[_axis] - main) / children.Count;
            for (var i = 0; i < children.Count; i++)
            {
                sizes[i * 2 + _axis] += extra;
            }

            // The children now fill the main axis, so the alignment offset below comes out as
            // zero.
            main = inner[_axis];
        }

        // When the children overflow, space minus content is negative, so centred or far-side
        // alignment starts them before the padding edge.
        var pos = AlignOffset(_axis, inner[_axis], main);
        var cross = 1 - _axis;
        for (var i = 0; i < children.Count; i++)
        {
            var w = sizes[i * 2];
            var h = sizes[i * 2 + 1];
            // Each child is aligned across the axis on its own, because cross sizes can differ.
            var crossOffset = AlignOffset(cross, inner[cross], sizes[i * 2 + cross]);
            var x = padding.left + (_axis == 0 ? pos : crossOffset);
            var y = padding.top + (_axis == 1 ? pos : crossOffset);
            Place(children[i], x, y, w, h);
            pos += sizes[i * 2 + _axis] + spacing;
        }
    }

    private float ChildSize(RectTransform c, int axis)
    {
        var control = axis == 0 ? childControlWidth : childControlHeight;
        // Without control the child's current rectangle is its size, and Place writes the same
        // size back, so the group moves the child without resizing it.
        return control ? LayoutUtility.GetPreferredSize(c, axis) : axis == 0 ? c.rect.width : c.rect.height;
    }
}

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup() : base(0) { }
}

/// <summary>Places children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup() : base(1) { }
}
