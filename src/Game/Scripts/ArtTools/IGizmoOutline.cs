using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.ArtTools;

/// <summary>
/// A component with an authoring outline (its box, its surfaces), drawn while the developer outlines are on
/// (<see cref="DeveloperGizmos"/>). It adds its shapes again every frame it is active.
/// </summary>
public interface IGizmoOutline
{
    /// <summary>Adds this frame's shapes; adds nothing while the outline is switched off.</summary>
    void DrawGizmos(IGizmoCanvas canvas);
}

/// <summary>What an outline can draw: lines, and boxes as edges or filled, in world space.</summary>
public interface IGizmoCanvas
{
    /// <summary>The twelve edges of a box of half size <paramref name="half"/> turned by <paramref name="rotation"/>.</summary>
    void WireBox(Vector3 centre, Vector3 half, Quaternion rotation, Color color);

    /// <summary>One straight line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    void Line(Vector3 from, Vector3 to, Color color);

    /// <summary>A filled box (draw translucent colours for a see-through fill).</summary>
    void FilledBox(Vector3 centre, Vector3 half, Quaternion rotation, Color color);
}
