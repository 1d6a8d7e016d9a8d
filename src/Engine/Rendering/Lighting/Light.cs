using System.Numerics;

namespace Calderwynfield.Engine;

public enum LightType
{
    /// <summary>Parallel rays along the light's forward axis (the sun).</summary>
    Directional,

    /// <summary>A lamp that shines in every direction up to its range.</summary>
    Point,

    /// <summary>A cone along the forward axis up to its range.</summary>
    Spot,
}

/// <summary>A light source. The renderer uses the brightest directional light and the nearest few point and spot lights.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> Enabled = new();

    static Light() => EngineReset.Register(static () => Enabled.Clear());

    [SerializeField] public LightType type = LightType.Point;

    /// <summary>Colour of the light.</summary>
    [SerializeField] public Color color = Color.white;

    /// <summary>Brightness multiplier.</summary>
    [SerializeField] public float intensity = 1f;

    /// <summary>Reach of point and spot lights in world units.</summary>
    [SerializeField] public float range = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    [SerializeField] public float spotAngle = 30f;

    /// <summary>Layers the light reaches.</summary>
    [SerializeField] public int cullingMask = -1;

    /// <summary>The enabled lights on active objects in loaded scenes, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> ActiveLights => Enabled;

    /// <summary>World direction the light shines along (its forward axis).</summary>
    public Vector3 direction => transform.forward;

    protected internal override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected internal override void OnDisable() => Enabled.Remove(this);
}
