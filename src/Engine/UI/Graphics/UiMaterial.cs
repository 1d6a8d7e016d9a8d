using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// A custom look for a UI graphic: a shader name the renderer knows and per-instance properties (floats,
/// vectors, colours, textures). Graphics without one draw with the plain textured-and-tinted look.
/// </summary>
public sealed class UiMaterial
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Texture2D> _textures = new();

    public UiMaterial(string shaderName) => this.shaderName = shaderName;

    /// <summary>A copy with the same shader and properties (per-instance materials).</summary>
    public UiMaterial(UiMaterial source)
    {
        shaderName = source.shaderName;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string shaderName { get; }

    /// <summary>Bumped on every property change.</summary>
    public int Version { get; private set; }

    public void SetFloat(string property, float value) { _floats[property] = value; Version++; }

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) { _vectors[property] = value; Version++; }

    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    public void SetColor(string property, Color value) => SetVector(property, value);

    public Color GetColor(string property) => GetVector(property);

    public void SetTexture(string property, Texture2D value) { _textures[property] = value; Version++; }

    public Texture2D? GetTexture(string property) => _textures.GetValueOrDefault(property);

    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property);

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture2D> Textures => _textures;
}
