using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>Values by property id: floats, ints, vectors (colours too), textures with offset and scale.</summary>
internal sealed class MaterialProperties
{
    public readonly Dictionary<int, float> Floats = new();
    public readonly Dictionary<int, int> Ints = new();
    public readonly Dictionary<int, Vector4> Vectors = new();
    public readonly Dictionary<int, Texture?> Textures = new();
    public readonly Dictionary<int, Vector4> TextureST = new();

    public bool Has(int id) =>
        Floats.ContainsKey(id) || Ints.ContainsKey(id) || Vectors.ContainsKey(id) || Textures.ContainsKey(id);

    public void CopyFrom(MaterialProperties other)
    {
        Clear();
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Ints) Ints[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
        foreach (var kv in other.TextureST) TextureST[kv.Key] = kv.Value;
    }

    public void Clear()
    {
        Floats.Clear();
        Ints.Clear();
        Vectors.Clear();
        Textures.Clear();
        TextureST.Clear();
    }

    public bool IsEmpty => Floats.Count == 0 && Ints.Count == 0 && Vectors.Count == 0 && Textures.Count == 0;
}
