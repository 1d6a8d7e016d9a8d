/*
 * Computes ambient occlusion in pass 0, blurs it across and down with pass 1, and lays it over the
 * source with pass 2. Before each image CheckResources confirms the camera, its depth mode, the
 * shader and the material, and a failure there turns the effect into a plain copy. OnDisable drops
 * the material, and the next enable or image makes a new one.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.ImageEffects;

/// <summary>
/// Screen-space ambient occlusion from the camera's depth and normals, worked out on a one-channel texture (half
/// size by default), blurred across and down, and multiplied over the image.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class MobileSSAO : Behaviour, IImageEffect
{
    public const string DefaultShaderName = "Hidden/Custom/MobileSSAO";

    public static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    public static readonly int RadiusId = Shader.PropertyToID("_Radius");
    public static readonly int BiasId = Shader.PropertyToID("_Bias");
    public static readonly int BlurSizeId = Shader.PropertyToID("_BlurSize");
    public static readonly int SampleCountId = Shader.PropertyToID("_SampleCount");
    public static readonly int AOOnlyId = Shader.PropertyToID("_AOOnly");
    public static readonly int BlurDirId = Shader.PropertyToID("_BlurDir");
    public static readonly int AOTexId = Shader.PropertyToID("_AOTex");

    public Shader? ssaoShader;
    public float intensity = 1.5f;
    public float radius = 0.25f;
    public float bias = 0.0015f;
    public int sampleCount = 4;
    public float blurSize = 1f;
    public bool downsample = true;
    public bool debugAOOnly;

    private Camera? _camera;
    private Material? _material;

    protected override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        if (_camera is not null)
        {
            _camera.depthTextureMode = DepthTextureMode.DepthNormals;
        }

        ssaoShader = EffectMaterials.Resolve(ssaoShader, DefaultShaderName, 3);
        EffectMaterials.Ensure(ref _material, ssaoShader);
    }

    protected override void OnDisable() => EffectMaterials.Drop(ref _material);

    /// <summary>
    /// Gives true only with a live camera and a material in place, which is what lets OnRenderImage
    /// use _material without a null check. Ensure returns the existing material, so repeating this
    /// for each image makes nothing new.
    /// </summary>
    private bool CheckResources()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is null || !EngineObject.Alive(_camera))
        {
            return false;
        }

        // Set for each image because other code can change it after OnEnable; MobileBloom sets
        // None when it is enabled.
        _camera.depthTextureMode = DepthTextureMode.DepthNormals;
        ssaoShader = EffectMaterials.Resolve(ssaoShader, DefaultShaderName, 3);
        return EffectMaterials.Ensure(ref _material, ssaoShader) is not null;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CheckResources())
        {
            Graphics.Blit(source, destination);
            return;
        }

        var material = _material!;
        material.SetFloat(IntensityId, intensity);
        material.SetFloat(RadiusId, radius);
        material.SetFloat(BiasId, bias);
        material.SetFloat(BlurSizeId, blurSize);
        material.SetInt(SampleCountId, sampleCount);
        material.SetFloat(AOOnlyId, debugAOOnly ? 1f : 0f);
        // Halving rounds down, so a source one pixel wide would give 0 without the lower limit of
        // 1.
        var w = downsample ? Math.Max(1, source.width / 2) : source.width;
        var h = downsample ? Math.Max(1, source.height / 2) : source.height;
        var a = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.R8);
        var b = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.R8);
        // The colour image is not an input here; it first comes in with pass 2.
        Graphics.Blit(null, a, material, 0);
        material.SetVector(BlurDirId, new Vector4(1f, 0f, 0f, 0f));
        // The two textures take turns, a to b across and b to a down, so no pass reads the texture
        // it writes and the final result is in a.
        Graphics.Blit(a, b, material, 1);
        material.SetVector(BlurDirId, new Vector4(0f, 1f, 0f, 0f));
        Graphics.Blit(b, a, material, 1);
        material.SetTexture(AOTexId, a);
        Graphics.Blit(source, destination, material, 2);
        // Both go back only after the last pass, which still reads a through the material.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
