using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib.Effects;

namespace Calderwynfield.Bench;

/// <summary>
/// The showcase scene's post effect: a colour grade into a temporary texture, then a vignette into the
/// destination; either step left out when its shader is missing, and a plain copy when both are.
/// </summary>
public sealed class ShowcaseGradeEffect : Behaviour, IImageEffect
{
    /// <summary>Saturation of the grade (1: unchanged).</summary>
    public float Saturation = 1.35f;

    /// <summary>How far in the vignette reaches (0..1).</summary>
    public float VignetteIntensity = 0.35f;

    private Material? _grade;
    private Material? _vignette;

    /// <inheritdoc />
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        _grade ??= Make(EffectPrograms.ColorAdjustName);
        _vignette ??= Make(EffectPrograms.VignetteName);
        var current = source;
        RenderTexture? temporary = null;
        if (_grade is not null)
        {
            _grade.SetFloat("_Brightness", 0.02f);
            _grade.SetFloat("_Contrast", 1.1f);
            _grade.SetFloat("_Saturation", Saturation);
            temporary = RenderTexture.GetTemporary(source.width, source.height, 0, source.format);
            Graphics.Blit(current, temporary, _grade, 0);
            current = temporary;
        }

        if (_vignette is not null)
        {
            _vignette.SetFloat("_Intensity", VignetteIntensity);
            _vignette.SetFloat("_Smoothness", 0.45f);
            _vignette.SetColor("_VignetteColor", new Color(0.05f, 0.02f, 0f, 1f));
            Graphics.Blit(current, destination, _vignette, 0);
        }
        else
        {
            Graphics.Blit(current, destination);
        }

        RenderTexture.ReleaseTemporary(temporary);
    }

    private static Material? Make(string shaderName) =>
        Shader.Find(shaderName) is { isSupported: true } s ? new Material(s) : null;

    protected internal override void OnDisable()
    {
        DestroyImmediate(_grade);
        DestroyImmediate(_vignette);
        _grade = null;
        _vignette = null;
    }
}
