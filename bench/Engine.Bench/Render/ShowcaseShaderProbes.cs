/*
 * Yields named full-screen render callbacks, each with the depth texture mode it needs, for a
 * caller to enumerate and invoke. Bloom, Blur and Ssao build their material anew on each call,
 * chain numbered shader passes through reduced-size temporaries, write the destination last, then
 * release the temporaries and destroy the material. The two one-pass probes go through Single,
 * whose material is made during enumeration and is held by the returned callback. Make needs a
 * shader that can be found by name, so effect programs must be registered before a probe is
 * enumerated or run.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib.Effects;

namespace Calderwynfield.Bench;

/// <summary>
/// The multi-pass effect shaders run the way the game's effects run them (bloom, blur, ambient occlusion,
/// texture vignette and chromatic aberration), for screenshots of the showcase scene.
/// </summary>
internal static class ShowcaseShaderProbes
{
    /// <summary>Probe name and what it draws.</summary>
    public static IEnumerable<(string Name, Action<RenderTexture, RenderTexture?> Render, DepthTextureMode Needs)> All()
    {
        yield return ("bloom", Bloom, DepthTextureMode.None);
        yield return ("blur", Blur, DepthTextureMode.None);
        // The first pass of Ssao gets no source image, so the depth and normals texture has to be
        // asked for here, before the callback runs.
        yield return ("ssao", Ssao, DepthTextureMode.DepthNormals);
        yield return ("chromatic", Single(EffectPrograms.ChromaticAberrationName, m =>
        {
            m.SetFloat("_Intensity", 3f);
            m.SetFloat("_EdgeStrength", 1f);
            m.SetFloat("_SampleScale", 2f);
        }), DepthTextureMode.None);
        yield return ("texture-vignette", Single(EffectPrograms.TextureVignetteName, m =>
        {
            m.SetFloat("_Intensity", 0.75f);
            m.SetFloat("_TextureInfluence", 0f);
            m.SetColor("_TintColor", new Color(0f, 0f, 0f, 1f));
        }), DepthTextureMode.None);
    }

    private static Material Make(string name) => new(Shader.Find(name)!);

    /// <summary>
    /// The material is created once, when the iterator reaches this probe, and captured by the
    /// lambda. The settings are applied again on every call, just before the blit.
    /// </summary>
    private static Action<RenderTexture, RenderTexture?> Single(string shader, Action<Material> set)
    {
        var m = Make(shader);
        return (src, dst) =>
        {
            set(m);
            Graphics.Blit(src, dst, m, 0);
        };
    }

    private static void Bloom(RenderTexture src, RenderTexture? dst)
    {
        var m = Make(EffectPrograms.BloomName);
        // The small addend keeps knee above zero even for a threshold of 0, so the division 0.25 /
        // knee below stays finite. With 0.6 the knee is 0.30001.
        float threshold = 0.6f, knee = threshold * 0.5f + 0.00001f;
        m.SetFloat("_Intensity", 1.5f);
        m.SetFloat("_Threshold", threshold);
        // Soft-threshold curve packed as threshold, start of the knee, knee width and scale: here
        // about (0.6, 0.3, 0.6, 0.833).
        m.SetVector("_Curve", new Vector4(threshold, threshold - knee, 2f * knee, 0.25f / knee));
        int w = Math.Max(1, src.width / 2), h = Math.Max(1, src.height / 2);
        var a = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(src, a, m, 0);
        var current = a;
        // Each round blurs along x into b, then along y into c. The step is one texel in the first
        // round and two in the second, turned into texture coordinates by dividing by w or h.
        for (var i = 0; i < 2; i++)
        {
            var o = i + 1f;
            m.SetVector("_Offset", new Vector4(o / w, 0, 0, 0));
            var b = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(current, b, m, 1);
            m.SetVector("_Offset", new Vector4(0, o / h, 0, 0));
            var c = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(b, c, m, 1);
            // In the first round current is still a, which is released after the loop. In the
            // second it is the c of the first round, which nothing reads any more.
            if (!ReferenceEquals(current, a))
            {
                RenderTexture.ReleaseTemporary(current);
            }

            RenderTexture.ReleaseTemporary(b);
            current = c;
        }

        m.SetTexture("_BloomTex", current);
        Graphics.Blit(src, dst, m, 2);
        RenderTexture.ReleaseTemporary(a);
        // If the loop ran no rounds, current would still be a, and releasing it here would release
        // it twice.
        if (!ReferenceEquals(current, a))
        {
            RenderTexture.ReleaseTemporary(current);
        }

        EngineObject.DestroyImmediate(m);
    }

    private static void Blur(RenderTexture src, RenderTexture? dst)
    {
        var m = Make(EffectPrograms.BlurName);
        m.SetColor("_ColorTint", new Color(1f, 0.95f, 0.9f, 1f));
        // Quarter size, but at least 2 x 2: a 1920 x 1080 source gives 480 x 270.
        int w = Math.Max(2, src.width >> 2), h = Math.Max(2, src.height >> 2);
        var a = RenderTexture.GetTemporary(w, h, 0, src.format);
        Graphics.Blit(src, a);
        // Pass 0 goes from a to b and pass 1 from b to a new a, with the blur size growing through
        // 1, 2.8, 4.6, 6.4 and 8.2. A texture is released as soon as its content has been read, so
        // at most two are held at once.
        for (var i = 0; i < 5; i++)
        {
            m.SetFloat("_BlurSize", 1.8f * i + 1f);
            var b = RenderTexture.GetTemporary(w, h, 0, src.format);
            Graphics.Blit(a, b, m, 0);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h, 0, src.format);
            Graphics.Blit(b, a, m, 1);
            RenderTexture.ReleaseTemporary(b);
        }

        Graphics.Blit(a, dst, m, 2);
        RenderTexture.ReleaseTemporary(a);
        EngineObject.DestroyImmediate(m);
    }

    private static void Ssao(RenderTexture src, RenderTexture? dst)
    {
        var m = Make(EffectPrograms.AmbientOcclusionName);
        m.SetFloat("_Intensity", 1.5f);
        m.SetFloat("_Radius", 0.25f);
        m.SetFloat("_Bias", 0.0015f);
        m.SetFloat("_BlurSize", 1f);
        m.SetInt("_SampleCount", 4);
        m.SetFloat("_AOOnly", 1f);
        int w = Math.Max(1, src.width / 2), h = Math.Max(1, src.height / 2);
        var a = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.R8);
        var b = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.R8);
        // Occlusion is computed from the depth and normals alone, hence the null source. The scene
        // colour comes in only at pass 2.
        Graphics.Blit(null, a, m, 0);
        m.SetVector("_BlurDir", new Vector4(1, 0, 0, 0));
        Graphics.Blit(a, b, m, 1);
        m.SetVector("_BlurDir", new Vector4(0, 1, 0, 0));
        // The second blur direction writes back into a, so a holds the finished occlusion that is
        // bound as _AOTex. It must stay unreleased until the last blit has read it.
        Graphics.Blit(b, a, m, 1);
        m.SetTexture("_AOTex", a);
        Graphics.Blit(src, dst, m, 2);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        EngineObject.DestroyImmediate(m);
    }
}
