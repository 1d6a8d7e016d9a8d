using System.Numerics;

namespace Calderwynfield.Engine.EventSystems;

/// <summary>One UI element under a screen point.</summary>
public struct RaycastResult
{
    /// <summary>The object hit (null: nothing).</summary>
    public GameObject? gameObject { get; set; }

    /// <summary>The canvas's raycaster that found it.</summary>
    public Behaviour? module { get; set; }

    /// <summary>Distance from the camera (0 for screen-space canvases).</summary>
    public float distance { get; set; }

    /// <summary>Draw order within its canvas (higher is on top).</summary>
    public int depth { get; set; }

    /// <summary>Its canvas's sorting order.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Position in the result list.</summary>
    public int index { get; set; }

    public Vector2 screenPosition { get; set; }

    public Vector3 worldPosition { get; set; }

    /// <summary>True when something was hit.</summary>
    public readonly bool isValid => gameObject is not null;

    public override readonly string ToString() => gameObject is null ? "(none)" : $"{gameObject.name} depth {depth} order {sortingOrder}";
}
