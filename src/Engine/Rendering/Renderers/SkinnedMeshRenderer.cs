namespace Calderwynfield.Engine;

/// <summary>
/// A renderer that carries its own mesh and blend-shape weights. The weights are kept (and read back) but the
/// mesh is drawn as authored: no deformation is applied.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private float[] _weights = [];

    /// <summary>The mesh this renderer draws.</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    /// <inheritdoc />
    public override Mesh? DrawnMesh => _sharedMesh is { } m && Alive(m) ? m : null;

    /// <summary>Sets the weight (0..100) of a blend shape; negative indices are ignored.</summary>
    public void SetBlendShapeWeight(int index, float value)
    {
        if (index < 0)
        {
            return;
        }

        if (index >= _weights.Length)
        {
            Array.Resize(ref _weights, index + 1);
        }

        _weights[index] = value;
    }

    /// <summary>The weight of a blend shape, 0 when never set.</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;
}
