/*
 * Compiles the UI's mask and shine shaders and feeds them their uniforms. RaylibUiRenderer calls
 * TryGet with a material's shader name; the first call compiles the three programs, and later ones
 * are plain lookups. On a hit the renderer enters shader mode, calls Apply to upload the screen
 * size and the material's values, then draws the mesh. Compiling, uploading and Dispose are GL
 * work, so they need the window's context to be open.
 */
using System.Numerics;
using Calderwynfield.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Calderwynfield.Engine.Raylib.UI;

/// <summary>
/// The GLSL programs of the UI shaders (see <see cref="UiShaders"/>). Each gets the screen size as "_ScreenSize"
/// and the material's float and vector properties by name; fragment positions come from gl_FragCoord, which has
/// its origin at the bottom-left like UI space.
/// </summary>
internal sealed class UiShaderPrograms : IDisposable
{
    /// <summary>
    /// The attribute names and mvp are raylib's default ones, which it binds by name; renaming one
    /// here would cut the link to the batch's data. The colour passes through unchanged because the
    /// renderer's vertices already carry the tint.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Has to stay at the front of each fragment source, because GLSL requires #version before
    /// other code. raylib fills texture0 and colDiffuse by name.
    /// </summary>
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 _ScreenSize;
        out vec4 finalColor;
        """;

    /// <summary>
    /// _HolePos is a fraction of the screen, while _Radius and _Softness are pixels. The fade lies
    /// inside the radius: with 120 and 20, alpha is multiplied by 0 up to 100 pixels from the
    /// centre, 0.5 at 110 and 1 from 120. Zero softness takes the step branch, since smoothstep is
    /// undefined when its edges are equal.
    /// </summary>
    private const string HoleMask = Head + """

        uniform vec4 _HolePos;
        uniform float _Radius;
        uniform float _Softness;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float d = distance(gl_FragCoord.xy, _HolePos.xy * _ScreenSize);
            float k = _Softness > 0.0 ? smoothstep(_Radius - _Softness, _Radius, d) : step(_Radius, d);
            finalColor = vec4(c.rgb, c.a * k);
        }
        """;

    /// <summary>
    /// _HalfSize is in pixels from the centre, so (100, 50) clears a 200 by 100 hole with hard
    /// edges. A pixel exactly on the edge counts as inside.
    /// </summary>
    private const string RectMask = Head + """

        uniform vec4 _HolePos;
        uniform vec4 _HalfSize;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec2 d = abs(gl_FragCoord.xy - _HolePos.xy * _ScreenSize);
            float inside = step(d.x, _HalfSize.x) * step(d.y, _HalfSize.y);
            finalColor = vec4(c.rgb, c.a * (1.0 - inside));
        }
        """;

    /// <summary>
    /// Adding a quarter of v to u slants the band. It is brightest where t equals _ShineLocation
    /// and gone 0.1 away; halfway, at 0.05, it adds 0.275 to each channel. Alpha is kept, so
    /// transparent parts stay transparent.
    /// </summary>
    private const string Shine = Head + """

        uniform float _ShineLocation;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float t = fragTexCoord.x + fragTexCoord.y * 0.25;
            float band = 1.0 - smoothstep(0.0, 0.1, abs(t - _ShineLocation));
            finalColor = vec4(min(c.rgb + vec3(0.55 * band), vec3(1.0)), c.a);
        }
        """;

    private readonly Dictionary<string, Raylib_cs.Shader> _programs = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by program as well as name, because the same uniform can have a different location in
    /// each program. Misses (-1) are stored too.
    /// </summary>
    private readonly Dictionary<(uint, string), int> _locations = new();
    private bool _loaded;

    /// <summary>The program for a UI shader name, or false for other shaders (drawn plain).</summary>
    public bool TryGet(string shaderName, out Raylib_cs.Shader program)
    {
        if (!_loaded)
        {
            // Records the attempt, not its success, so a rejected program is logged once instead
            // of being recompiled for each graphic drawn.
            _loaded = true;
            Load(UiShaders.HoleMaskName, HoleMask);
            Load(UiShaders.RectMaskName, RectMask);
            Load(UiShaders.ShineName, Shine);
        }

        return _programs.TryGetValue(shaderName, out program);
    }

    /// <summary>Sets the screen size and the material's floats and vectors that the program declares.</summary>
    public void Apply(Raylib_cs.Shader program, Material material, Vector2 screenSize)
    {
        SetVec2(program, "_ScreenSize", screenSize);
        foreach (var name in Names(material))
        {
            var loc = Location(program, name);
            if (loc < 0)
            {
                continue;
            }

            var id = Engine.Shader.PropertyToID(name);
            // The uniform type is picked by name: a new float property must be added here as well
            // as to its list, or it would be sent as a vec4.
            if (name is "_Radius" or "_Softness" or "_ShineLocation")
            {
                Rl.SetShaderValue(program, loc, material.GetFloat(id), ShaderUniformDataType.Float);
            }
            else
            {
                Rl.SetShaderValue(program, loc, material.GetVector(id), ShaderUniformDataType.Vec4);
            }
        }
    }

    private static readonly string[] HoleMaskProperties = ["_HolePos", "_Radius", "_Softness"];
    private static readonly string[] RectMaskProperties = ["_HolePos", "_HalfSize"];
    private static readonly string[] ShineProperties = ["_ShineLocation"];

    /// <summary>
    /// Each list has to match the uniforms its fragment source declares; a property left out is
    /// never uploaded.
    /// </summary>
    private static string[] Names(Material material) => material.shader.name switch
    {
        UiShaders.HoleMaskName => HoleMaskProperties,
        UiShaders.RectMaskName => RectMaskProperties,
        UiShaders.ShineName => ShineProperties,
        _ => [],
    };

    private void SetVec2(Raylib_cs.Shader program, string name, Vector2 v)
    {
        var loc = Location(program, name);
        if (loc >= 0)
        {
            Rl.SetShaderValue(program, loc, v, ShaderUniformDataType.Vec2);
        }
    }

    private int Location(Raylib_cs.Shader program, string name)
    {
        if (!_locations.TryGetValue((program.Id, name), out var loc))
        {
            loc = Rl.GetShaderLocation(program, name);
            _locations[(program.Id, name)] = loc;
        }

        return loc;
    }

    private void Load(string name, string fragment)
    {
        var shader = Rl.LoadShaderFromMemory(Vertex, fragment);
        if (Rl.IsShaderValid(shader))
        {
            _programs[name] = shader;
        }
        else
        {
            Debug.LogError($"UI shader '{name}' failed to compile; graphics using it draw plain.");
        }
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
        {
            Rl.UnloadShader(p);
        }

        _programs.Clear();
        _loaded = false;
    }
}
