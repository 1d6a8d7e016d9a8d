namespace Calderwynfield.Engine;

/// <summary>
/// One level of an <see cref="LODGroup"/>: the renderers drawn while the group's share of the screen's height is at
/// least <see cref="screenRelativeTransitionHeight"/> (and under the level before).
/// </summary>
public struct LOD
{
    /// <summary>The smallest share of the screen's height (0..1) at which this level still draws.</summary>
    public float screenRelativeTransitionHeight;

    /// <summary>The renderers of this level.</summary>
    public Renderer[] renderers;

    public LOD(float screenRelativeTransitionHeight, Renderer[] renderers)
    {
        this.screenRelativeTransitionHeight = screenRelativeTransitionHeight;
        this.renderers = renderers;
    }
}
