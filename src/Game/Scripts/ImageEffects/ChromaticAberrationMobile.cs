/*
 * Draws the image through a colour-fringing shader whose material is made on demand. Enabling or
 * resetting the component resolves the shader and may disable the component; each rendered image
 * then asks for the material, sets its three values and draws pass 0. Disabling drops the
 * material.
 */
using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.ImageEffects;

/// <summary>Red and blue pulled apart towards the screen's edges, in one pass.</summary>
[DisallowMultipleComponent]
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class ChromaticAberrationMobile : Behaviour, IImageEffect
{
    public const string DefaultShaderName = "Hidden/ChromaticAberrationMobile";

    /// <summary>The lowest device shader level the effect runs on.</summary>
    public const int MinShaderLevel = 20;

    public static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    public static readonly int EdgeStrengthId = Shader.PropertyToID("_EdgeStrength");
    public static readonly int SampleScaleId = Shader.PropertyToID("_SampleScale");

    public Shader? shader;
    public float intensity = 0.75f;
    public float edgeStrength = 1f;
    public float sampleScale = 1f;

    private Material? _material;

    protected override void OnEnable() => FindShader();

    protected override void Reset() => FindShader();

    protected override void OnDisable() => EffectMaterials.Drop(ref _material);

    /// <summary>
    /// Only ever switches the component off, when the shader is unusable or the device's level is
    /// below 20; it has to be enabled again from elsewhere, which runs this check anew.
    /// </summary>
    private void FindShader()
    {
        shader = EffectMaterials.Resolve(shader, DefaultShaderName, 1);
        if (!EffectMaterials.IsUsable(shader) || Shader.graphicsShaderLevel < MinShaderLevel)
        {
            enabled = false;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Without a material the source is still copied to the destination, so the picture passes
        // on unchanged.
        if (EffectMaterials.Ensure(ref _material, shader) is not { } material)
        {
            Graphics.Blit(source, destination);
            return;
        }

        material.SetFloat(IntensityId, intensity);
        material.SetFloat(EdgeStrengthId, edgeStrength);
        material.SetFloat(SampleScaleId, sampleScale);
        Graphics.Blit(source, destination, material, 0);
    }
}
