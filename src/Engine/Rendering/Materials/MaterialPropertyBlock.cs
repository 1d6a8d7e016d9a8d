/*
 * Holds its values in a MaterialProperties of its own, under the same Shader.PropertyToID ids that
 * Material uses, so an override and the material value it stands for share a key.
 */
using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>Per-renderer overrides of material values, applied at draw time without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly MaterialProperties Properties = new();

    /// <summary>True when the block holds no values.</summary>
    public bool isEmpty => Properties.IsEmpty;

    public void SetFloat(string name, float value) => Properties.Floats[Shader.PropertyToID(name)] = value;
    public void SetFloat(int id, float value) => Properties.Floats[id] = value;
    /// <summary>
    /// Reads only this block's float table; an absent id gives 0.
    /// </summary>
    public float GetFloat(string name) => Properties.Floats.TryGetValue(Shader.PropertyToID(name), out var v) ? v : 0f;

    /// <summary>
    /// Colours go into the vector table, so SetColor and SetVector under one name overwrite each
    /// other.
    /// </summary>
    public void SetColor(string name, Color value) => Properties.Vectors[Shader.PropertyToID(name)] = value;
    public void SetVector(string name, Vector4 value) => Properties.Vectors[Shader.PropertyToID(name)] = value;
    public Vector4 GetVector(string name) => Properties.Vectors.TryGetValue(Shader.PropertyToID(name), out var v) ? v : Vector4.Zero;
    public Color GetColor(string name) => GetVector(name);

    /// <summary>
    /// A null texture still adds an entry, so isEmpty turns false.
    /// </summary>
    public void SetTexture(string name, Texture? value) => Properties.Textures[Shader.PropertyToID(name)] = value;

    /// <summary>Removes every value.</summary>
    public void Clear() => Properties.Clear();

    internal void CopyFrom(MaterialPropertyBlock other) => Properties.CopyFrom(other.Properties);
}
