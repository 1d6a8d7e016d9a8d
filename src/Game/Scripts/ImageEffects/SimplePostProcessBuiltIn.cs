/*
 * Applies a colour adjustment and then a vignette, choosing the cheapest route for each image.
 * With both steps on and the combined shader usable, one pass writes the destination; otherwise
 * the adjustment goes through a temporary texture to the vignette, or a single enabled step writes
 * the destination directly. OnEnable makes three materials where their shaders run, OnRenderImage
 * makes missing ones again, and OnDisable drops them all.
 */
using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.ImageEffects;

/// <summary>
/// A colour adjustment (brightness, contrast, saturation) followed by a round vignette; either step can be off.
/// With both on, one pass does both when the renderer runs the combined shader (no image in between).
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class SimplePostProcessBuiltIn : Behaviour, IImageEffect
{
    public const string DefaultColorShaderName = "Hidden/SimpleColorAdjust";
    public const string DefaultVignetteShaderName = "Hidden/SimpleVignette";
    public const string DefaultCombinedShaderName = "Hidden/SimpleColorVignette";

    public static readonly int BrightnessId = Shader.PropertyToID("_Brightness");
    public static readonly int ContrastId = Shader.PropertyToID("_Contrast");
    public static readonly int SaturationId = Shader.PropertyToID("_Saturation");
    public static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    public static readonly int SmoothnessId = Shader.PropertyToID("_Smoothness");
    public static readonly int VignetteColorId = Shader.PropertyToID("_VignetteColor");

    public Shader? colorShader;
    public Shader? vignetteShader;
    public Shader? combinedShader;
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
    private Material? _combinedMaterial;

    protected override void OnEnable()
    {
        colorShader = EffectMaterials.Resolve(colorShader, DefaultColorShaderName, 1);
        vignetteShader = EffectMaterials.Resolve(vignetteShader, DefaultVignetteShaderName, 1);
        combinedShader = EffectMaterials.Resolve(combinedShader, DefaultCombinedShaderName, 1);
        EffectMaterials.Ensure(ref _colorMaterial, colorShader);
        EffectMaterials.Ensure(ref _vignetteMaterial, vignetteShader);
        // This material is optional: when its shader cannot run it stays null and the two separate
        // passes are used, which is why IsSupported does not ask for it.
        EffectMaterials.Ensure(ref _combinedMaterial, combinedShader);
    }

    protected override void OnDisable()
    {
        EffectMaterials.Drop(ref _colorMaterial);
        EffectMaterials.Drop(ref _vignetteMaterial);
        EffectMaterials.Drop(ref _combinedMaterial);
    }

    /// <summary>True when image effects run and every enabled step has a usable shader.</summary>
    public bool IsSupported =>
        Shader.supportsImageEffects
        && (!enableColorAdjust || EffectMaterials.IsUsable(colorShader))
        && (!enableVignette || EffectMaterials.IsUsable(vignetteShader));

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Fills in a material that is still missing, for example when its shader was assigned
        // after OnEnable.
        EffectMaterials.Ensure(ref _colorMaterial, colorShader);
        EffectMaterials.Ensure(ref _vignetteMaterial, vignetteShader);
        // One enabled step without a usable shader stops the whole effect, even if the combined
        // shader could run; a step that is off needs no shader.
        if (!IsSupported)
        {
            Graphics.Blit(source, destination);
            return;
        }

        // The order matters: the combined material is asked for only when both steps are on, and a
        // null result falls through to the separate passes.
        if (enableColorAdjust && enableVignette && EffectMaterials.Ensure(ref _combinedMaterial, combinedShader) is { } both)
        {
            SetColorValues(both);
            SetVignetteValues(both);
            Graphics.Blit(source, destination, both, 0);
            return;
        }

        // From here null means there is no vignette step, and this decides whether the adjustment
        // writes the destination or a temporary texture.
        var vignette = enableVignette ? _vignetteMaterial : null;
        var current = source;
        RenderTexture? temporary = null;
        if (enableColorAdjust && _colorMaterial is { } color)
        {
            SetColorValues(color);
            // Without a vignette after it, the adjustment writes the destination itself.
            temporary = vignette is null ? null : RenderTexture.GetTemporary(source.width, source.height, 0, source.format);
            Graphics.Blit(current, vignette is null ? destination : temporary, color, 0);
            if (vignette is null)
            {
                return;
            }

            // The vignette now reads the adjusted image; with the adjustment off, current is still
            // the source.
            current = temporary!;
        }

        if (vignette is not null)
        {
            SetVignetteValues(vignette);
            Graphics.Blit(current, destination, vignette, 0);
        }
        else
        {
            // Reached with both steps off, when the image still has to get to the destination.
            Graphics.Blit(current, destination);
        }

        // Must follow the vignette pass, which reads this texture. It is null when the adjustment
        // did not run.
        RenderTexture.ReleaseTemporary(temporary);
    }

    /// <summary>
    /// Serves both the combined and the separate colour material, so the two shaders must use the
    /// same property names; otherwise the look would depend on the route taken.
    /// </summary>
    private void SetColorValues(Material m)
    {
        m.SetFloat(BrightnessId, brightness);
        m.SetFloat(ContrastId, contrast);
        m.SetFloat(SaturationId, saturation);
    }

    /// <summary>
    /// Shared in the same way by the combined and the vignette material.
    /// </summary>
    private void SetVignetteValues(Material m)
    {
        m.SetFloat(IntensityId, vignetteIntensity);
        m.SetFloat(SmoothnessId, vignetteSmoothness);
        m.SetColor(VignetteColorId, vignetteColor);
    }
}
