using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    /// <summary>Where it is.</summary>
    public Vector3 position;

    /// <summary>Units per second.</summary>
    public Vector3 velocity;

    /// <summary>Seconds it lives in all.</summary>
    public float startLifetime;

    /// <summary>Seconds it has left.</summary>
    public float remainingLifetime;

    /// <summary>Width of its quad.</summary>
    public float startSize;

    /// <summary>Colour at birth.</summary>
    public Color startColor;

    /// <summary>Fraction of its life gone, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => startLifetime <= 0f ? 1f : Mathf.Clamp01(1f - remainingLifetime / startLifetime);
}
