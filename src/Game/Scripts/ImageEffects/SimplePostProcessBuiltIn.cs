using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.ImageEffects;

/// <summary>
/// A colour adjustment (brightness, contrast, saturation) followed by a round vignette; either step can be off.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class SimplePostProcessBuiltIn : Behaviour, IImageEffect
{
    public const string DefaultColorShaderName = "Hidden/SimpleColorAdjust";
    public const string DefaultVignetteShaderName = "Hidden/SimpleVignette";

    public static readonly int BrightnessId = Shader.PropertyToID("_Brightness");
    public static readonly int ContrastId = Shader.PropertyToID("_Contrast");
    public static readonly int SaturationId = Shader.PropertyToID("_Saturation");
    public static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    public static readonly int SmoothnessId = Shader.PropertyToID("_Smoothness");
    public static readonly int VignetteColorId = Shader.PropertyToID("_VignetteColor");

    public Shader? colorShader;
    public Shader? vignetteShader;
    public float brightness;
    public float contrast = 1f;
    public float saturation = 1f;
    public float vignetteIntensity = 0.35f;
    public float vignetteSmoothness = 0.45f;
    public Color vignetteColor = new(0f, 0f, 0f, 1f);
    public bool enableColorAdjust = true;
    public bool enableVignette = true;

    private Material? _colorMaterial;
    private Material? _vignetteMaterial;

    protected override void OnEnable()
    {
        colorShader = EffectMaterials.Resolve(colorShader, DefaultColorShaderName, 1);
        vignetteShader = EffectMaterials.Resolve(vignetteShader, DefaultVignetteShaderName, 1);
        EffectMaterials.Ensure(ref _colorMaterial, colorShader);
        EffectMaterials.Ensure(ref _vignetteMaterial, vignetteShader);
    }

    protected override void OnDisable()
    {
        EffectMaterials.Drop(ref _colorMaterial);
        EffectMaterials.Drop(ref _vignetteMaterial);
    }

    /// <summary>True when image effects run and every enabled step has a usable shader.</summary>
    public bool IsSupported =>
        Shader.supportsImageEffects
        && (!enableColorAdjust || EffectMaterials.IsUsable(colorShader))
        && (!enableVignette || EffectMaterials.IsUsable(vignetteShader));

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        EffectMaterials.Ensure(ref _colorMaterial, colorShader);
        EffectMaterials.Ensure(ref _vignetteMaterial, vignetteShader);
        if (!IsSupported)
        {
            Graphics.Blit(source, destination);
            return;
        }

        var current = source;
        RenderTexture? temporary = null;
        if (enableColorAdjust && _colorMaterial is { } color)
        {
            color.SetFloat(BrightnessId, brightness);
            color.SetFloat(ContrastId, contrast);
            color.SetFloat(SaturationId, saturation);
            temporary = RenderTexture.GetTemporary(source.width, source.height, 0, source.format);
            Graphics.Blit(current, temporary, color, 0);
            current = temporary;
        }

        if (!enableColorAdjust && !enableVignette)
        {
            Graphics.Blit(source, destination);
            return;
        }

        if (enableVignette && _vignetteMaterial is { } vignette)
        {
            vignette.SetFloat(IntensityId, vignetteIntensity);
            vignette.SetFloat(SmoothnessId, vignetteSmoothness);
            vignette.SetColor(VignetteColorId, vignetteColor);
            Graphics.Blit(current, destination, vignette, 0);
        }
        else
        {
            Graphics.Blit(current, destination);
        }

        RenderTexture.ReleaseTemporary(temporary);
    }
}
