using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A spherical brush: a hit at a point paints, on its target paint texture, every texel whose point on the target
/// mesh lies inside the sphere of <see cref="radius"/> around the hit, so a hit on a surface paints a disc. Hits
/// queue on the texture and are painted once a frame in order of priority (see <see cref="PaintableTexture"/>).
/// </summary>
public sealed class PaintSphere : Behaviour
{
    [SerializeField] private float _radius = 0.05f;
    [SerializeField] private PaintBlendMode _blendMode = PaintBlendMode.Normal;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private float _strength = 1f;

    private PaintableMesh? _targetMesh;
    private PaintableTexture? _targetTexture;

    /// <summary>World-space radius of the sphere, metres.</summary>
    public float radius { get => _radius; set => _radius = MathF.Max(0f, value); }

    public PaintBlendMode blendMode { get => _blendMode; set => _blendMode = value; }

    /// <summary>The paint colour (<see cref="PaintBlendMode.Normal"/>) or the tint of the restored source.</summary>
    public Color color { get => _color; set => _color = value; }

    /// <summary>How far one hit at pressure 1 takes a texel towards the brush's result, 0..1.</summary>
    public float strength { get => _strength; set => _strength = Math.Clamp(value, 0f, 1f); }

    public PaintableMesh? TargetMesh => _targetMesh is not null && Alive(_targetMesh) ? _targetMesh : null;

    public PaintableTexture? TargetTexture => _targetTexture is not null && Alive(_targetTexture) ? _targetTexture : null;

    /// <summary>Sets what the brush paints on.</summary>
    public void SetTargets(PaintableMesh? mesh, PaintableTexture? texture)
    {
        _targetMesh = mesh;
        _targetTexture = texture;
    }

    public void ClearTargets() => SetTargets(null, null);

    /// <summary>
    /// A hit at <paramref name="position"/> (world space): queued on the target texture with its priority, its
    /// pressure (times <see cref="strength"/>) and its seed (the tie-break between hits of equal priority); false
    /// without active targets. The sphere looks the same from every side, so a hit has no orientation.
    /// </summary>
    public bool HandleHitPoint(Vector3 position, int priority, float pressure, int seed)
    {
        if (TargetMesh is not { IsActivated: true } || TargetTexture is not { IsActivated: true } texture || !(_radius > 0f))
        {
            return false;
        }

        texture.Queue(new PaintHit
        {
            Position = position,
            Radius = _radius,
            Mode = _blendMode,
            Color = _color,
            Strength = _strength * Math.Clamp(pressure, 0f, 1f),
            Priority = priority,
            Seed = seed,
        });
        return true;
    }
}
