using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A shader known by name. The engine keeps a registry of the shaders the game's materials use; the render
/// back-end maps each name to its program. Also holds global shader values (visible to every material) and the
/// ids that stand for property names.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>The lit shader most materials use: "_Color", "_MainTex", "_BumpMap", "_EmissionColor"; fog, ambient and lights.</summary>
    public const string StandardName = "Standard";

    /// <summary>Unlit: "_Color" times "_MainTex", fogged.</summary>
    public const string UnlitName = "Unlit/Color";

    /// <summary>Lit, colour from the mesh's vertex colours times "_Color".</summary>
    public const string VertexLitName = "Custom/VertexColorLit";

    /// <summary>
    /// Lit, two colours mixed by the red channel of the vertex colours: "_Color" where red is 1, "_BlendColor" where
    /// it is 0 (a bark that shows bare wood where a mesh's red channel falls), times "_MainTex".
    /// </summary>
    public const string VertexRedBlendName = "Custom/VertexRedBlend";

    /// <summary>
    /// Lit like <see cref="StandardName"/>, with "_MainTex" and "_BumpMap" scrolled by "_ScrollSpeed" (xy, UV per
    /// second of scaled time since the level loaded) while the keyword "_SCROLLENABLED_ON" is set or "_ScrollEnabled" is 1
    /// (a conveyor belt); each texture keeps its own offset.
    /// </summary>
    public const string ScrollingTextureName = "Custom/ScrollingTexture";

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> IdNames = new();
    // One table per kind of value: a vector set every frame (the player's position) then costs no boxing.
    private static readonly Dictionary<int, float> GlobalFloatTable = new();
    private static readonly Dictionary<int, Vector4> GlobalVectorTable = new();
    private static readonly Dictionary<int, Texture?> GlobalTextureTable = new();

    static Shader() => EngineReset.Register(ResetGlobals);

    private readonly HashSet<int> _declared = new();

    private Shader(string name, int passCount, IEnumerable<string> properties)
    {
        this.name = name;
        this.passCount = passCount;
        foreach (var p in properties)
        {
            _declared.Add(PropertyToID(p));
        }
    }

    /// <summary>True when the shader declares the property (materials report it even before it is set).</summary>
    public bool HasDeclaredProperty(int id) => _declared.Contains(id);

    /// <summary>True when the installed render back-end can run this shader.</summary>
    public bool isSupported => RenderBackend.Current.IsShaderSupported(name);

    /// <summary>Number of passes.</summary>
    public int passCount { get; }

    /// <summary>The shader model level the back-end offers (GLSL 330 counts as 45).</summary>
    public static int graphicsShaderLevel => 45;

    /// <summary>True: the renderer can draw full-screen image effects.</summary>
    public static bool supportsImageEffects => true;

    /// <summary>The shader with this name; built-in names are always there. Null (with a warning) for unknown names.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltIns();
        if (Registry.TryGetValue(name, out var s))
        {
            return s;
        }

        Debug.LogWarning($"Shader '{name}' not found.");
        return null;
    }

    /// <summary>Adds a shader name to the registry (or returns the existing one), for back-end programs the game adds.</summary>
    public static Shader Register(string name, int passCount = 1, params string[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnsureBuiltIns();
        if (!Registry.TryGetValue(name, out var s))
        {
            s = new Shader(name, passCount, properties);
            Registry[name] = s;
        }

        return s;
    }

    /// <summary>The standard lit shader.</summary>
    public static Shader Standard => Find(StandardName)!;

    /// <summary>A stable id for a property name, for faster lookups; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = IdNames.Count;
                IdNames.Add(name);
                Ids[name] = id;
            }

            return id;
        }
    }

    /// <summary>The property name behind an id, or null.</summary>
    public static string? IDToPropertyName(int id)
    {
        lock (Ids)
        {
            return (uint)id < (uint)IdNames.Count ? IdNames[id] : null;
        }
    }

    /// <summary>Sets a global float seen by every material that does not set its own.</summary>
    public static void SetGlobalFloat(string name, float value)
    {
        var id = PropertyToID(name);
        GlobalVectorTable.Remove(id);
        GlobalTextureTable.Remove(id);
        GlobalFloatTable[id] = value;
    }

    /// <summary>Sets a global vector.</summary>
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);

    /// <summary>Sets a global vector by id.</summary>
    public static void SetGlobalVector(int id, Vector4 value)
    {
        GlobalFloatTable.Remove(id);
        GlobalTextureTable.Remove(id);
        GlobalVectorTable[id] = value;
    }

    /// <summary>Sets a global colour.</summary>
    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(PropertyToID(name), (Vector4)value);

    /// <summary>Sets a global texture.</summary>
    public static void SetGlobalTexture(string name, Texture? value)
    {
        var id = PropertyToID(name);
        GlobalFloatTable.Remove(id);
        GlobalVectorTable.Remove(id);
        GlobalTextureTable[id] = value;
    }

    /// <summary>A global float, or 0.</summary>
    public static float GetGlobalFloat(string name) =>
        GlobalFloatTable.GetValueOrDefault(PropertyToID(name));

    /// <summary>A global vector, or zero.</summary>
    public static Vector4 GetGlobalVector(string name) =>
        GlobalVectorTable.GetValueOrDefault(PropertyToID(name));

    /// <summary>A global texture, or null.</summary>
    public static Texture? GetGlobalTexture(string name) =>
        GlobalTextureTable.GetValueOrDefault(PropertyToID(name));

    /// <summary>The global floats by property id (for the renderer; concrete, so reading it allocates nothing).</summary>
    internal static Dictionary<int, float> GlobalFloats => GlobalFloatTable;

    /// <summary>The global vectors and colours by property id.</summary>
    internal static Dictionary<int, Vector4> GlobalVectors => GlobalVectorTable;

    /// <summary>The global textures by property id (a value may be null).</summary>
    internal static Dictionary<int, Texture?> GlobalTextures => GlobalTextureTable;

    private static void EnsureBuiltIns()
    {
        if (Registry.Count != 0)
        {
            return;
        }

        Registry[StandardName] = new Shader(StandardName, 1, ["_Color", "_MainTex", "_BumpMap", "_EmissionColor"]);
        Registry[UnlitName] = new Shader(UnlitName, 1, ["_Color", "_MainTex"]);
        Registry[VertexLitName] = new Shader(VertexLitName, 1, ["_Color", "_MainTex", "_EmissionColor"]);
        Registry[VertexRedBlendName] = new Shader(VertexRedBlendName, 1, ["_Color", "_BlendColor", "_MainTex", "_EmissionColor"]);
        Registry[ScrollingTextureName] = new Shader(ScrollingTextureName, 1,
            ["_Color", "_MainTex", "_BumpMap", "_EmissionColor", "_ScrollSpeed", "_ScrollEnabled"]);
    }

    private static void ResetGlobals()
    {
        GlobalFloatTable.Clear();
        GlobalVectorTable.Clear();
        GlobalTextureTable.Clear();
    }
}
