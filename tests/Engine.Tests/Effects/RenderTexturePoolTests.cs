/*
 * Checks the pool behind RenderTexture.GetTemporary and ReleaseTemporary: which textures it lends
 * again, which returns it ignores, and when it destroys idle ones. The tests tell reuse from
 * creation by object identity and by the pool's counters. PingPongBlur puts the pool under a
 * realistic load, run through PostEffectChain over several frames.
 */
namespace Calderwynfield.Engine.Tests.Effects;

public class RenderTexturePoolTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_returned_texture_is_lent_again_only_for_the_same_size_depth_and_format()
    {
        var a = RenderTexture.GetTemporary(480, 270);
        RenderTexture.ReleaseTemporary(a);

        // Each of these three requests differs from the returned texture in one property only:
        // format, height or depth.
        Assert.NotSame(a, RenderTexture.GetTemporary(480, 270, 0, RenderTextureFormat.R8));
        Assert.NotSame(a, RenderTexture.GetTemporary(480, 271));
        Assert.NotSame(a, RenderTexture.GetTemporary(480, 270, 24));
        var again = RenderTexture.GetTemporary(480, 270);
        Assert.Same(a, again);
        // The returned texture is out on loan again, so an equal request must get a different one.
        Assert.NotSame(a, RenderTexture.GetTemporary(480, 270));
        Assert.Equal(RenderTextureFormat.R8, RenderTexture.GetTemporary(8, 8, 0, RenderTextureFormat.R8).format);
        Assert.Equal((FilterMode.Bilinear, 0), (again.filterMode, again.depth));
    }

    [Fact]
    public void Foreign_and_repeated_returns_are_ignored()
    {
        var own = new RenderTexture(16, 16, 0);
        RenderTexture.ReleaseTemporary(own);
        RenderTexture.ReleaseTemporary(null);
        var t = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(t);
        // If the second return put t on the free list twice, the two requests below would both
        // receive it, and two users would draw into one texture.
        RenderTexture.ReleaseTemporary(t);

        var first = RenderTexture.GetTemporary(16, 16);
        var second = RenderTexture.GetTemporary(16, 16);

        Assert.Same(t, first);
        Assert.NotSame(first, second);
        Assert.NotSame(own, second);
    }

    [Fact]
    public void Textures_left_unused_are_destroyed_after_a_while_and_destroyed_ones_never_lent()
    {
        var idle = RenderTexture.GetTemporary(32, 32);
        var killed = RenderTexture.GetTemporary(64, 64);
        RenderTexture.ReleaseTemporary(idle);
        RenderTexture.ReleaseTemporary(killed);
        // Destroyed while waiting in the pool, so the next 64x64 request must skip it and get
        // another texture. That one stays on loan and does not count as free below.
        EngineObject.DestroyImmediate(killed);

        Assert.NotSame(killed, RenderTexture.GetTemporary(64, 64));
        _host.StepFrames(TemporaryRenderTextures.IdleFramesBeforeFree + 2);

        Assert.False(EngineObject.Alive(idle));
        Assert.Equal(0, TemporaryRenderTextures.FreeCount);
    }

    [Fact]
    public void Sizes_below_one_pixel_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderTexture.GetTemporary(0, 10));
    }

    /// <summary>A downsampling blur as an effect would write it: two textures ping-pong through every iteration.</summary>
    public class PingPongBlur : Behaviour, IImageEffect
    {
        public Material? material;
        public List<float> sizes = new();

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Shifting by 2 quarters each side, so 1920x1080 becomes 480x270; the floor of 2 keeps
            // tiny sources from shrinking to nothing.
            int w = Math.Max(2, source.width >> 2), h = Math.Max(2, source.height >> 2);
            var a = RenderTexture.GetTemporary(w, h, 0, source.format);
            Graphics.Blit(source, a);
            for (var i = 0; i < 5; i++)
            {
                var size = 1.8f * i + 1f;
                sizes.Add(size);
                material!.SetFloat("_BlurSize", size);
                var b = RenderTexture.GetTemporary(w, h, 0, source.format);
                Graphics.Blit(a, b, material, 0);
                // Returning the old texture before asking for the next lets the pool hand the same
                // one back. In the other order a third texture would be needed.
                RenderTexture.ReleaseTemporary(a);
                a = RenderTexture.GetTemporary(w, h, 0, source.format);
                Graphics.Blit(b, a, material, 1);
                RenderTexture.ReleaseTemporary(b);
            }

            // The result is always in a here, since each iteration draws a to b and then b back to
            // a.
            Graphics.Blit(a, destination, material, 2);
            RenderTexture.ReleaseTemporary(a);
        }
    }

    [Fact]
    public void A_ping_pong_blur_over_many_frames_makes_only_two_working_textures()
    {
        var targets = new SoftwareRenderTargets();
        RenderTargetBackend.Current = targets;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var blur = cam.gameObject.AddComponent<PingPongBlur>();
        blur.material = new Material(Shader.Register("Hidden/Blur", 3));
        var src = new RenderTexture(1920, 1080, 24);

        for (var frame = 0; frame < 3; frame++)
        {
            PostEffectChain.Render(cam, src, null);
            _host.Step();
        }

        // Three frames of five iterations share two textures, as both are back in the pool when a
        // frame ends. The 1920x1080 source is created directly and does not count.
        Assert.Equal(2, TemporaryRenderTextures.CreatedCount);
        Assert.Equal((480, 270), (targets.Blits[1].Destination!.width, targets.Blits[1].Destination!.height));
        // The sizes follow 1.8 * i + 1, and rounding removes float error. Only the first frame's
        // five values are compared.
        Assert.Equal([1f, 2.8f, 4.6f, 6.4f, 8.2f], blur.sizes.Take(5).Select(s => MathF.Round(s, 3)));
        Assert.Null(targets.Blits[^1].Destination);
    }
}
