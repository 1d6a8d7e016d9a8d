using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>One configured look ray.</summary>
[Serializable]
public sealed class VisionData
{
    /// <summary>What a hit of this ray means.</summary>
    public VisionTypes Type;

    /// <summary>The layers the ray can hit.</summary>
    public LayerMask Layer;

    /// <summary>How often it is cast.</summary>
    public VisionRayFrequencyTypes UpdateType;

    /// <summary>The longest distance of the cast, world units.</summary>
    public float Length;

    /// <summary>Whether the ray is cast.</summary>
    public bool Active = true;
}
