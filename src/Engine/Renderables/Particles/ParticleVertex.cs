using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>A corner of a particle's camera-facing quad, in world space, ready to draw.</summary>
public struct ParticleVertex
{
    /// <summary>World position.</summary>
    public Vector3 position;

    /// <summary>Texture coordinate (0..1, v up).</summary>
    public Vector2 uv;

    /// <summary>Colour at this moment of the particle's life.</summary>
    public Color32 color;
}
