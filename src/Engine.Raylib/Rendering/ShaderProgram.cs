using System.Numerics;
using System.Reflection;
using Rl = Raylib_cs.Raylib;

namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// One GLSL program with its uniform locations looked up once per property id. Material values whose names the
/// program declares are set by name, so new shaders only need their property names to match.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<int, int> _locations = new();

    private ShaderProgram(string name, Raylib_cs.Shader shader)
    {
        Name = name;
        Native = shader;
        LocMvp = Rl.GetShaderLocation(shader, "mvp");
        LocModel = Rl.GetShaderLocation(shader, "matModel");
        LocNormal = Rl.GetShaderLocation(shader, "matNormal");
        LocTexture0 = Rl.GetShaderLocation(shader, "texture0");
        LocViewProjection = Rl.GetShaderLocation(shader, "viewProjection");
        LocInstanceTransform = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
    }

    /// <summary>Locations of the per-draw matrices and the main sampler (-1 when unused).</summary>
    public readonly int LocMvp, LocModel, LocNormal, LocTexture0;

    /// <summary>For instanced programs: the view-projection uniform and the per-copy model matrix attribute (-1 otherwise).</summary>
    public readonly int LocViewProjection, LocInstanceTransform;

    /// <summary>True for a program that draws many copies of a mesh at once.</summary>
    public bool IsInstanced => LocInstanceTransform >= 0;

    public string Name { get; }

    public Raylib_cs.Shader Native { get; }

    /// <summary>Loads a program from embedded sources; a line "//#include common" pulls in the shared lighting code.</summary>
    /// <param name="defines">Names defined in front of both sources (variants of one shader, such as "LIGHT").</param>
    public static ShaderProgram Load(string name, string vertexResource, string fragmentResource, params string[] defines)
    {
        var vs = Define(ReadResource(vertexResource), defines);
        var fs = Define(ReadResource(fragmentResource).Replace("//#include common", ReadResource("common.fs"), StringComparison.Ordinal), defines);
        var shader = Rl.LoadShaderFromMemory(vs, fs);
        if (!Rl.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"Shader '{name}' failed to compile; see the log above.");
        }

        return new ShaderProgram(name, shader);
    }

    /// <summary>The uniform location of a property id, or -1 when the program lacks it.</summary>
    public int Location(int id)
    {
        if (!_locations.TryGetValue(id, out var loc))
        {
            var n = Shader.IDToPropertyName(id);
            loc = n is null ? -1 : Rl.GetShaderLocation(Native, n);
            _locations[id] = loc;
        }

        return loc;
    }

    /// <summary>The uniform location of a name, or -1.</summary>
    public int Location(string name) => Location(Shader.PropertyToID(name));

    public void Set(int loc, float v)
    {
        if (loc >= 0) Rl.SetShaderValue(Native, loc, v, Raylib_cs.ShaderUniformDataType.Float);
    }

    public void Set(int loc, int v)
    {
        if (loc >= 0) Rl.SetShaderValue(Native, loc, v, Raylib_cs.ShaderUniformDataType.Int);
    }

    public void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Rl.SetShaderValue(Native, loc, v, Raylib_cs.ShaderUniformDataType.Vec2);
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rl.SetShaderValue(Native, loc, v, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rl.SetShaderValue(Native, loc, v, Raylib_cs.ShaderUniformDataType.Vec4);
    }

    public void SetArray(int loc, Vector4[] values, int count)
    {
        if (loc >= 0 && count > 0) Rl.SetShaderValueV(Native, loc, values, Raylib_cs.ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Sets every float, int and vector of a property set that this program declares.</summary>
    public void Apply(MaterialProperties props)
    {
        foreach (var kv in props.Floats) Set(Location(kv.Key), kv.Value);
        foreach (var kv in props.Ints) Set(Location(kv.Key), kv.Value);
        foreach (var kv in props.Vectors) Set(Location(kv.Key), kv.Value);
    }

    /// <summary>Puts "#define NAME" lines right after the source's first line (its #version).</summary>
    private static string Define(string source, string[] defines)
    {
        if (defines.Length == 0)
        {
            return source;
        }

        var end = source.IndexOf('\n', StringComparison.Ordinal);
        var head = end < 0 ? source : source[..(end + 1)];
        var rest = end < 0 ? string.Empty : source[(end + 1)..];
        return head + string.Concat(defines.Select(d => "#define " + d + "\n")) + rest;
    }

    private static string ReadResource(string file)
    {
        var asm = Assembly.GetExecutingAssembly();
        var name = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith("." + file, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"Shader source '{file}' is not embedded.");
        using var s = asm.GetManifestResourceStream(name)!;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public void Dispose()
    {
        Rl.UnloadShader(Native);
    }
}
