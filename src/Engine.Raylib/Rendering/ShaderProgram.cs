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
    }

    /// <summary>Locations of the per-draw matrices and the main sampler (-1 when unused).</summary>
    public readonly int LocMvp, LocModel, LocNormal, LocTexture0;

    public string Name { get; }

    public Raylib_cs.Shader Native { get; }

    /// <summary>Loads a program from embedded sources; a line "//#include common" pulls in the shared lighting code.</summary>
    public static ShaderProgram Load(string name, string vertexResource, string fragmentResource)
    {
        var vs = ReadResource(vertexResource);
        var fs = ReadResource(fragmentResource).Replace("//#include common", ReadResource("common.fs"), StringComparison.Ordinal);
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
