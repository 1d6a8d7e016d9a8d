using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A shader with its values: floats, ints, colours, vectors and textures (with offset and scale) by property
/// name or id, keywords, render queue and face culling. Colours are stored as vectors, so a colour set under a
/// name reads back as a vector under the same name and the other way round.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>Render queue of opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Render queue from which materials draw blended, back to front, after opaque ones.</summary>
    public const int TransparentQueue = 3000;

    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly MaterialProperties _props = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    /// <summary>A material on a shader, white "_Color".</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        name = shader.name;
        _props.Vectors[ColorId] = Vector4.One;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values, keywords, queue and culling; the name is kept.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    private Material()
    {
        _shader = Shader.Standard;
    }

    /// <summary>The shader; changing it keeps the values.</summary>
    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The draw order; -1 until set, then read as the shader's default (2000).</summary>
    public int renderQueue
    {
        get => _renderQueue < 0 ? GeometryQueue : _renderQueue;
        set => _renderQueue = value;
    }

    /// <summary>True when the material draws blended (queue 3000 or later).</summary>
    public bool IsTransparent => renderQueue >= TransparentQueue;

    /// <summary>Which faces are hidden (back faces by default; caps and foliage use Off).</summary>
    public CullMode cullMode { get; set; } = CullMode.Back;

    /// <summary>"_Color".</summary>
    public Color color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>"_MainTex" offset.</summary>
    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    /// <summary>"_MainTex" scale.</summary>
    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    /// <summary>The enabled keywords.</summary>
    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value ?? [])
            {
                _keywords.Add(k);
            }
        }
    }

    internal MaterialProperties Properties => _props;

    /// <summary>
    /// True when <paramref name="other"/> draws exactly as this material: the same shader, queue, culling,
    /// keywords and values (textures by reference). Such materials can share one draw.
    /// </summary>
    public bool DrawsLike(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return ReferenceEquals(this, other)
            || (ReferenceEquals(_shader, other._shader) && renderQueue == other.renderQueue && cullMode == other.cullMode
                && _keywords.SetEquals(other._keywords) && _props.SameValues(other._props));
    }

    /// <summary>True when the value was set on this material or the shader declares it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <inheritdoc cref="HasProperty(string)"/>
    public bool HasProperty(int id) => _props.Has(id) || _shader.HasDeclaredProperty(id);

    /// <summary>True when a texture slot of that name exists (set or declared), even if it holds no texture.</summary>
    public bool HasTexture(string name)
    {
        var id = Shader.PropertyToID(name);
        return _props.Textures.ContainsKey(id) || (_shader.HasDeclaredProperty(id) && name.EndsWith("Tex", StringComparison.Ordinal))
            || (_shader.HasDeclaredProperty(id) && name.EndsWith("Map", StringComparison.Ordinal));
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _props.Floats[id] = value;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _props.Floats.TryGetValue(id, out var v) ? v : _props.Ints.TryGetValue(id, out var i) ? i : 0f;

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => _props.Ints[id] = value;
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int id) => _props.Ints.TryGetValue(id, out var v) ? v : _props.Floats.TryGetValue(id, out var f) ? (int)f : 0;

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _props.Vectors[id] = value;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _props.Vectors.TryGetValue(id, out var v) ? v : default(Color);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _props.Vectors[id] = value;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _props.Vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _props.Textures[id] = value;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _props.Textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>Texture offset (UV translation) of a texture slot; (0, 0) by default.</summary>
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id) => _props.TextureST.TryGetValue(id, out var st) ? new Vector2(st.Z, st.W) : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureOffset(int id, Vector2 offset)
    {
        var s = GetTextureScale(id);
        _props.TextureST[id] = new Vector4(s.X, s.Y, offset.X, offset.Y);
    }

    /// <summary>Texture scale (UV tiling) of a texture slot; (1, 1) by default.</summary>
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id) => _props.TextureST.TryGetValue(id, out var st) ? new Vector2(st.X, st.Y) : Vector2.One;
    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int id, Vector2 scale)
    {
        var o = GetTextureOffset(id);
        _props.TextureST[id] = new Vector4(scale.X, scale.Y, o.X, o.Y);
    }

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    internal override void OnAssetClonedInternal(EngineObject source)
    {
        if (source is Material m)
        {
            _shader = m._shader;
            CopyPropertiesFromMaterial(m);
        }
    }

    /// <summary>Takes every value, keyword, queue and culling from another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _props.CopyFrom(source._props);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        cullMode = source.cullMode;
    }
}
