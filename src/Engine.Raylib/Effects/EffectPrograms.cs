using Calderwynfield.Engine.Raylib.Rendering;

namespace Calderwynfield.Engine.Raylib.Effects;

/// <summary>
/// The image-effect shaders the desktop renderer runs, by shader name. Each is one program; a shader with several
/// passes reads the pass number from its "_Pass" uniform. Registering them makes <see cref="Shader.Find"/> answer
/// their names with the right pass counts and declared properties.
/// </summary>
internal sealed class EffectPrograms : IDisposable
{
    /// <summary>Brightness, contrast and saturation (one pass).</summary>
    public const string ColorAdjustName = "Hidden/SimpleColorAdjust";

    /// <summary>A round vignette in a colour (one pass).</summary>
    public const string VignetteName = "Hidden/SimpleVignette";

    /// <summary>The colour adjustment and the vignette in one pass.</summary>
    public const string ColorVignetteName = "Hidden/SimpleColorVignette";

    /// <summary>A separable blur: pass 0 across, pass 1 down, pass 2 the tinted copy.</summary>
    public const string BlurName = "Hidden/ExtremeBlur";

    /// <summary>Bright pass 0, blur 1, composite 2.</summary>
    public const string BloomName = "Hidden/MobileBloom";

    /// <summary>Ambient occlusion from the camera's depth and normals: occlusion 0, blur 1, composite 2.</summary>
    public const string AmbientOcclusionName = "Hidden/Custom/MobileSSAO";

    /// <summary>A vignette from a texture and a round falloff (one pass).</summary>
    public const string TextureVignetteName = "Hidden/MobileTextureVignetteFast";

    /// <summary>Red and blue pulled apart towards the edges (one pass).</summary>
    public const string ChromaticAberrationName = "Hidden/ChromaticAberrationMobile";

    /// <summary>Whole-number brightness and contrast (one pass).</summary>
    public const string BrightContrastName = "Hidden/BrightContrast";

    /// <summary>Property ids of the samplers effect programs may declare; those a material leaves unset read white.</summary>
    public static readonly int[] OptionalSamplerIds = Array.ConvertAll(
        ["_BloomTex", "_AOTex", "_VignetteTex", CameraTextures.DepthTextureName, CameraTextures.DepthNormalsTextureName],
        Shader.PropertyToID);

    private sealed record Definition(string Name, string Fragment, int Passes, string[] Properties);

    private static readonly Definition[] Definitions =
    [
        new(ColorAdjustName, "effect_color_adjust.fs", 1, ["_Brightness", "_Contrast", "_Saturation"]),
        new(VignetteName, "effect_vignette.fs", 1, ["_Intensity", "_Smoothness", "_VignetteColor"]),
        new(ColorVignetteName, "effect_color_vignette.fs", 1,
            ["_Brightness", "_Contrast", "_Saturation", "_Intensity", "_Smoothness", "_VignetteColor"]),
        new(BlurName, "effect_blur.fs", 3, ["_BlurSize", "_ColorTint"]),
        new(BloomName, "effect_bloom.fs", 3, ["_Intensity", "_Threshold", "_SoftKnee", "_BlurSpread", "_Curve", "_Offset", "_BloomTex"]),
        new(AmbientOcclusionName, "effect_ssao.fs", 3,
            ["_Intensity", "_Radius", "_Bias", "_BlurSize", "_SampleCount", "_AOOnly", "_BlurDir", "_AOTex"]),
        new(TextureVignetteName, "effect_texture_vignette.fs", 1, ["_VignetteTex", "_Intensity", "_TextureInfluence", "_TintColor"]),
        new(ChromaticAberrationName, "effect_chromatic.fs", 1, ["_Intensity", "_EdgeStrength", "_SampleScale"]),
        new(BrightContrastName, "effect_bright_contrast.fs", 1, ["_Brightness", "_Contrast"]),
    ];

    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    /// <summary>The plain copy every blit without a usable material draws with.</summary>
    public ShaderProgram? Copy { get; private set; }

    /// <summary>
    /// Compiles the plain copy (once; needs the window). Each effect program is compiled when it is first asked
    /// for: a software rasteriser at the low quality level draws one of them, and every program the driver holds
    /// costs start-up time and memory.
    /// </summary>
    public void Load()
    {
        Copy ??= ShaderProgram.Load("Hidden/Copy", "effect.vs", "effect_copy.fs");
    }

    /// <summary>Puts the names in the engine's shader registry (again after every engine reset).</summary>
    public static void RegisterNames()
    {
        foreach (var d in Definitions)
        {
            Shader.Register(d.Name, d.Passes, d.Properties);
        }
    }

    /// <summary>True when an effect program has this name.</summary>
    public bool Has(string shaderName) => _programs.ContainsKey(shaderName) || Array.Exists(Definitions, d => d.Name == shaderName);

    /// <summary>The program for a shader name (compiled now if it was never asked for), or null.</summary>
    public ShaderProgram? Find(string shaderName)
    {
        if (_programs.TryGetValue(shaderName, out var program))
        {
            return program;
        }

        if (Copy is null || _failed.Contains(shaderName) || Array.Find(Definitions, d => d.Name == shaderName) is not { } definition)
        {
            return null;
        }

        try
        {
            program = ShaderProgram.Load(definition.Name, "effect.vs", definition.Fragment);
        }
        catch (InvalidOperationException e)
        {
            // The effect draws as a plain copy from now on; the driver's log above says why.
            _failed.Add(shaderName);
            Debug.LogError(e.Message);
            return null;
        }

        _programs[definition.Name] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
        {
            p.Dispose();
        }

        _programs.Clear();
        _failed.Clear();
        Copy?.Dispose();
        Copy = null;
    }
}
