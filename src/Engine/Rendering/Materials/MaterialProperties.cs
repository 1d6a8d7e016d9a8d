/*
 * Keeps one table per kind of value, so an id can hold a float and a vector at once without either
 * replacing the other. Material and MaterialPropertyBlock each own an instance and write straight
 * into its tables with ids from Shader.PropertyToID. CopyFrom serves material copies, and
 * SameValues helps Material.DrawsLike decide whether two materials can share a draw.
 */
using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>Values by property id: floats, ints, vectors (colours too), textures with offset and scale.</summary>
internal sealed class MaterialProperties
{
    public readonly Dictionary<int, float> Floats = new();
    public readonly Dictionary<int, int> Ints = new();
    public readonly Dictionary<int, Vector4> Vectors = new();
    public readonly Dictionary<int, Texture?> Textures = new();
    /// <summary>
    /// X and Y hold the scale, Z and W the offset: scale (2, 2) with offset (0.5, 0) is stored as
    /// (2, 2, 0.5, 0).
    /// </summary>
    public readonly Dictionary<int, Vector4> TextureST = new();

    public bool Has(int id) =>
        Floats.ContainsKey(id) || Ints.ContainsKey(id) || Vectors.ContainsKey(id) || Textures.ContainsKey(id);

    /// <summary>True when both hold the same values under the same ids (textures by reference).</summary>
    public bool SameValues(MaterialProperties other) =>
        Same(Floats, other.Floats) && Same(Ints, other.Ints) && Same(Vectors, other.Vectors) && Same(TextureST, other.TextureST)
        && SameTextures(Textures, other.Textures);

    /// <summary>
    /// With equal counts, finding each id of a in b proves the id sets match, so b needs no pass of
    /// its own.
    /// </summary>
    private static bool Same<T>(Dictionary<int, T> a, Dictionary<int, T> b)
        where T : IEquatable<T>
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach (var (id, v) in a)
        {
            if (!b.TryGetValue(id, out var w) || !v.Equals(w))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A slot set to null differs from a missing one, because the id must also be found in b.
    /// </summary>
    private static bool SameTextures(Dictionary<int, Texture?> a, Dictionary<int, Texture?> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach (var (id, t) in a)
        {
            if (!b.TryGetValue(id, out var u) || !ReferenceEquals(t, u))
            {
                return false;
            }
        }

        return true;
    }

    public void CopyFrom(MaterialProperties other)
    {
        // Ids the source lacks must not survive the copy.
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
