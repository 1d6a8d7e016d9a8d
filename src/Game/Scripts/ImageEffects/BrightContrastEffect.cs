/*
 * Applies brightness and contrast to the rendered image through pass 0 of an assigned material.
 * Update copies the two numbers into the material, OnRenderImage then draws with it, and with the
 * switch off the image is copied unchanged.
 */
using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;

namespace Calderwynfield.ImageEffects;

/// <summary>Whole-number brightness and contrast through an assigned material, while <see cref="on"/> is set.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class BrightContrastEffect : Behaviour, IImageEffect
{
    public static readonly int BrightnessId = Shader.PropertyToID("_Brightness");
    public static readonly int ContrastId = Shader.PropertyToID("_Contrast");

    public bool on;
    public int brightness;
    public int contrast;
    public Material? material;

    protected override void Update()
    {
        // The values go into the assigned material itself, so whatever else uses it sees them too,
        // and they stay there after the switch goes off.
        if (on && material is not null && EngineObject.Alive(material))
        {
            material.SetInt(BrightnessId, brightness);
            material.SetInt(ContrastId, contrast);
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (on)
        {
            Graphics.Blit(source, destination, material, 0);
        }
        else
        {
            Graphics.Blit(source, destination);
        }
    }
}
