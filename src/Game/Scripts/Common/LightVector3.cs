using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Calderwynfield.Common;

/// <summary>
/// A compact saved vector: three floats, each rounded to two decimals (halves to even) when the vector is made,
/// so the save document stays short. The document stores exactly <see cref="x"/>, <see cref="y"/> and <see cref="z"/>.
/// </summary>
[Serializable]
public class LightVector3
{
    [SuppressMessage("Style", "IDE1006", Justification = "Saved field names: the save document stores exactly x, y and z, as the engine vectors name them")]
    public float x;
    [SuppressMessage("Style", "IDE1006", Justification = "Saved field names: the save document stores exactly x, y and z, as the engine vectors name them")]
    public float y;
    [SuppressMessage("Style", "IDE1006", Justification = "Saved field names: the save document stores exactly x, y and z, as the engine vectors name them")]
    public float z;

    /// <summary>The zero vector.</summary>
    public LightVector3()
    {
    }

    /// <summary>A vector of the three values, each rounded to two decimals.</summary>
    public LightVector3(float x, float y, float z)
    {
        this.x = Round(x);
        this.y = Round(y);
        this.z = Round(z);
    }

    /// <summary>The vector's components, each rounded to two decimals.</summary>
    public LightVector3(Vector3 v)
        : this(v.X, v.Y, v.Z)
    {
    }

    /// <summary>A new zero vector.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Saved field names: the save document stores exactly x, y and z, as the engine vectors name them")]
    public static LightVector3 zero => new();

    /// <summary>The engine vector (x, y, z).</summary>
    public Vector3 ToVector3() => new(x, y, z);

    // The float's exact value is rounded, so 1.005f (just below the half) gives 1.0 and 0.135f (just above) 0.14.
    private static float Round(float value) => (float)Math.Round((double)value, 2, MidpointRounding.ToEven);
}
