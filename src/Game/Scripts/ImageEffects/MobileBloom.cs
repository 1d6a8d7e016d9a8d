/*
 * Draws bloom with three shader passes: pass 0 fills a reduced texture from the source, pass 1
 * blurs it across and then down in each round, and pass 2 combines the result with the source.
 * OnEnable resolves the shader and switches the component off when it cannot run. The material is
 * made by the first rendered image that needs it and dropped in OnDisable. Settings are sent again
 * for every image, so a changed field shows on the next one.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.ImageEffects;

/// <summary>
/// Bloom: the bright parts (above <see cref="threshold"/>, with a soft knee) on a reduced texture, blurred across
/// and down, added over the image.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Authored component settings keep their established names")]
public sealed class MobileBloom : Behaviour, IImageEffect
{
    public const string DefaultShaderName = "Hidden/MobileBloom";

    public static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    public static readonly int ThresholdId = Shader.PropertyToID("_Threshold");
    public static readonly int SoftKneeId = Shader.PropertyToID("_SoftKnee");
    public static readonly int BlurSpreadId = Shader.PropertyToID("_BlurSpread");
    public static readonly int CurveId = Shader.PropertyToID("_Curve");
    public static readonly int OffsetId = Shader.PropertyToID("_Offset");
    public static readonly int BloomTexId = Shader.PropertyToID("_BloomTex");

    public Shader? bloomShader;
    public float intensity = 1f;
    public float threshold = 1f;
    public float softKnee = 0.5f;
    public int iterations = 2;
    public int downsample = 2;
    public float blurSpread = 1f;

    private Material? _material;

    /// <summary>The material while the effect runs.</summary>
    public Material? Material => _material;

    protected override void OnEnable()
    {
        // The 3 must cover passes 0 to 2 used in OnRenderImage.
        bloomShader = EffectMaterials.Resolve(bloomShader, DefaultShaderName, 3);
        if (!EffectMaterials.IsUsable(bloomShader))
        {
            enabled = false;
            return;
        }

        if (GetComponent<Camera>() is { } cam)
        {
            // Replaces the whole mode, including the DepthNormals that MobileSSAO asks for on a
            // shared camera; that effect sets it again on each image.
            cam.depthTextureMode = DepthTextureMode.None;
        }
    }

    protected override void OnDisable() => EffectMaterials.Drop(ref _material);

    /// <summary>The soft-knee curve: (threshold, threshold − knee, 2 knee, 0.25 / knee) with knee = threshold × softKnee + 0.00001.</summary>
    public static Vector4 Curve(float threshold, float softKnee)
    {
        // The small term keeps the knee off zero, so 0.25 / knee stays finite when threshold or
        // softKnee is 0. Threshold 1 with softKnee 0.5 gives about (1, 0.5, 1, 0.5).
        var knee = threshold * softKnee + 0.00001f;
        return new Vector4(threshold, threshold - knee, 2f * knee, 0.25f / knee);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (EffectMaterials.Ensure(ref _material, bloomShader) is not { } material)
        {
            Graphics.Blit(source, destination);
            return;
        }

        material.SetFloat(IntensityId, intensity);
        material.SetFloat(ThresholdId, threshold);
        material.SetFloat(SoftKneeId, softKnee);
        material.SetFloat(BlurSpreadId, blurSpread);
        material.SetVector(CurveId, Curve(threshold, softKnee));
        // A plain divisor, not a power of two: 1920 × 1080 with 2 gives 960 × 540. Values below 1
        // count as 1, which also rules out dividing by zero.
        var div = Math.Max(1, downsample);
        var w = Math.Max(1, source.width / div);
        var h = Math.Max(1, source.height / div);
        var a = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(source, a, material, 0);
        var current = a;
        for (var i = 0; i < iterations; i++)
        {
            // The reach grows by blurSpread each round: with 1 it is 1, then 2 texels of the
            // reduced texture, divided by its width or height below.
            var o = blurSpread * i + 1f;
            material.SetVector(OffsetId, new Vector4(o / w, 0f, 0f, 0f));
            var b = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(current, b, material, 1);
            // The previous round's result is read no more: returning it before taking C keeps three textures at most.
            if (!ReferenceEquals(current, a))
            {
                RenderTexture.ReleaseTemporary(current);
            }

            material.SetVector(OffsetId, new Vector4(0f, o / h, 0f, 0f));
            var c = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(b, c, material, 1);
            RenderTexture.ReleaseTemporary(b);
            current = c;
        }

        material.SetTexture(BloomTexId, current);
        Graphics.Blit(source, destination, material, 2);
        RenderTexture.ReleaseTemporary(a);
        // With no rounds, current is still a, which was just released and must not be released
        // twice.
        if (!ReferenceEquals(current, a))
        {
            RenderTexture.ReleaseTemporary(current);
        }
    }
}
