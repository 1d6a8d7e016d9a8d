namespace Calderwynfield.Engine;

/// <summary>How a body finds contacts. The continuous modes use speculative contacts against fast motion.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
