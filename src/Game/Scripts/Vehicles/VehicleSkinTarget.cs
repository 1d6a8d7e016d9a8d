using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>One body slot that a skin repaints: a renderer and the index of its material slot.</summary>
[Serializable]
public sealed class VehicleSkinTarget
{
    /// <summary>The renderer of one body part.</summary>
    public Renderer? Renderer;

    /// <summary>Which of the renderer's material slots is replaced.</summary>
    public int MaterialSlotIndex;
}
