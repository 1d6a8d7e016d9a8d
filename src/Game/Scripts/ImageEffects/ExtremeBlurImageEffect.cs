using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Engine;
using Calderwynfield.Tools;

namespace Calderwynfield.ImageEffects;

/// <summary>
/// The strong blur behind the tools shop: the image is shrunk by 2^<see cref="downsample"/>, blurred across and
/// down <see cref="iterations"/> times with a growing spread, and drawn back tinted. It switches on when the shop
/// opens and off when it closes.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class ExtremeBlurImageEffect : Behaviour, IImageEffect
{
    public static readonly int ColorTintId = Shader.PropertyToID("_ColorTint");
    public static readonly int BlurSizeId = Shader.PropertyToID("_BlurSize");

    public bool blurEnabled = true;
    public Shader? blurShader;
    public int downsample = 2;
    public int iterations = 5;
    public float blurSpread = 1.8f;
    public Color colorTint = new(1f, 1f, 1f, 1f);

    private Material? _material;

    public bool BlurEnabled
    {
        get => blurEnabled;
        set => blurEnabled = value;
    }

    public Color ColorTint
    {
        get => colorTint;
        set => colorTint = value;
    }

    /// <summary>Blur rounds; writing clamps to 1 .. 8.</summary>
    public int Iterations
    {
        get => iterations;
        set => iterations = Math.Clamp(value, 1, 8);
    }

    /// <summary>Spread added per round; writing clamps to 0.2 .. 5.</summary>
    public float BlurSpread
    {
        get => blurSpread;
        set => blurSpread = Math.Clamp(value, 0.2f, 5f);
    }

    /// <summary>The material while the effect is enabled and its shader runs.</summary>
    public Material? Material => _material;

    /// <summary>With the blur off (the shop closed) or its shader missing, the image goes on unchanged.</summary>
    public bool PassesThrough => !blurEnabled || !EffectMaterials.IsUsable(blurShader);

    public void SetBlurEnabled(bool value) => blurEnabled = value;

    public void ToggleBlur() => blurEnabled = !blurEnabled;

    protected override void OnEnable()
    {
        EffectMaterials.Ensure(ref _material, blurShader);
        Shop.OnEnterShop += HandleEnterShop;
        Shop.OnExitShop += HandleExitShop;
    }

    protected override void OnDisable()
    {
        Shop.OnEnterShop -= HandleEnterShop;
        Shop.OnExitShop -= HandleExitShop;
        EffectMaterials.Drop(ref _material);
    }

    /// <summary>The working size: the source shifted right by <see cref="downsample"/> bits, at least 2 × 2.</summary>
    public static (int Width, int Height) WorkingSize(int width, int height, int downsample)
    {
        var shift = Math.Clamp(downsample, 0, 30);
        return (Math.Max(2, width >> shift), Math.Max(2, height >> shift));
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!blurEnabled || !EffectMaterials.IsUsable(blurShader) || EffectMaterials.Ensure(ref _material, blurShader) is not { } material)
        {
            Graphics.Blit(source, destination);
            return;
        }

        material.SetColor(ColorTintId, colorTint);
        var (w, h) = WorkingSize(source.width, source.height, downsample);
        var a = RenderTexture.GetTemporary(w, h, 0, source.format);
        Graphics.Blit(source, a);
        for (var i = 0; i < iterations; i++)
        {
            material.SetFloat(BlurSizeId, blurSpread * i + 1f);
            var b = RenderTexture.GetTemporary(w, h, 0, source.format);
            Graphics.Blit(a, b, material, 0);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h, 0, source.format);
            Graphics.Blit(b, a, material, 1);
            RenderTexture.ReleaseTemporary(b);
        }

        Graphics.Blit(a, destination, material, 2);
        RenderTexture.ReleaseTemporary(a);
    }

    private void HandleEnterShop() => blurEnabled = true;

    private void HandleExitShop() => blurEnabled = false;
}
