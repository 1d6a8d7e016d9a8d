using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>One finger on the screen this frame. Positions are pixels, origin bottom-left, +Y up.</summary>
public struct Touch
{
    /// <summary>The finger's id: hardware touches ≥ 0, the held left mouse button −1, virtual pointers ≥ 100.</summary>
    public int fingerId { readonly get; set; }

    public Vector2 position { readonly get; set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 deltaPosition { readonly get; set; }

    public TouchPhase phase { readonly get; set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 rawPosition { readonly get; set; }

    /// <summary>Number of taps (always 1 here).</summary>
    public int tapCount { readonly get; set; }
}
