/*
 * Draws the vignette over the source in a single shader pass, with no temporary texture. OnEnable
 * resolves the shader and switches the component off when it cannot run, while the material is
 * made on the first image and dropped in OnDisable.
 */
using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.ImageEffects;

/// <summary>A vignette from a texture and a round falloff, tinted, in one pass.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class MobileTextureVignette : Behaviour, IImageEffect
{
    public const string DefaultShaderName = "Hidden/MobileTextureVignetteFast";

    public static readonly int VignetteTexId = Shader.PropertyToID("_VignetteTex");
    public static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    public static readonly int TextureInfluenceId = Shader.PropertyToID("_TextureInfluence");
    public static readonly int TintColorId = Shader.PropertyToID("_TintColor");

    public Shader? shader;
    public Texture? vignetteTexture;
    public float intensity = 0.75f;
    public float textureInfluence = 1f;
    public Color tintColor = new(0f, 0f, 0f, 1f);

    private Material? _material;

    protected override void OnEnable()
    {
        // The 1 matches the single pass, index 0, drawn in OnRenderImage.
        shader = EffectMaterials.Resolve(shader, DefaultShaderName, 1);
        if (!EffectMaterials.IsUsable(shader))
        {
            enabled = false;
        }
    }

    protected override void OnDisable() => EffectMaterials.Drop(ref _material);

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Ensure returns the material already made, or makes it now; null means the shader cannot
        // run, and the image is copied so the destination is still written.
        if (EffectMaterials.Ensure(ref _material, shader) is not { } material)
        {
            Graphics.Blit(source, destination);
            return;
        }

        // With no texture assigned the property is left alone, and the material keeps the value it
        // already has.
        if (vignetteTexture is not null)
        {
            material.SetTexture(VignetteTexId, vignetteTexture);
        }

        material.SetFloat(IntensityId, intensity);
        material.SetFloat(TextureInfluenceId, textureInfluence);
        material.SetColor(TintColorId, tintColor);
        Graphics.Blit(source, destination, material, 0);
    }
}
