/*
 * Runs camera image effects by calling OnRenderImage directly and checks the blits they send:
 * order of passes, sizes, materials and final destination. The constructor makes the software
 * targets the static current backend, and Make builds an effect beside a camera. Where a test also
 * needs the number of temporaries lent, or material values at the moment of a blit, it installs a
 * WatchingTargets that notes these and forwards to the same software targets. The backend must be
 * swapped before OnRenderImage is called, since that call produces the blits.
 */
using Calderwynfield.Engine;
using Calderwynfield.ImageEffects;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.WorldEnvironment;

/// <summary>The image effects on the software render targets, which record every blit.</summary>
public sealed class ImageEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly SoftwareRenderTargets _targets = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the backend is set.
    /// </summary>
    public ImageEffectTests() => RenderTargetBackend.Current = _targets;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The camera is added before the effect, and both while the object is inactive, so shader and
    /// settings from configure are there when the effect is enabled.
    /// </summary>
    private static T Make<T>(Action<T>? configure = null) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        go.AddComponent<Camera>();
        var effect = go.AddComponent<T>();
        configure?.Invoke(effect);
        go.SetActive(true);
        return effect;
    }

    /// <summary>
    /// Down-sampling by 2 divides each side by 2² = 4, so 1920x1080 becomes 480x270. A plain copy
    /// shrinks the image, five rounds of passes 0 and 1 blur it, and pass 2 writes the destination:
    /// 12 blits in all.
    /// </summary>
    [Fact]
    public void Blur_of_1920x1080_works_at_480x270_with_growing_blur_sizes()
    {
        // The blur size is set again for each round, so it has to be read while the blit runs;
        // afterwards only the last value would be left.
        var sizes = new List<float>();
        var blur = Make<ExtremeBlurImageEffect>(b => b.blurShader = Shader.Register("Hidden/ExtremeBlur", 3));
        var source = new RenderTexture(1920, 1080, 0);
        var destination = new RenderTexture(1920, 1080, 0);
        _targets.Blits.Clear();
        // Record "_BlurSize" at each pass-0 blit through a watching backend.
        var watcher = new WatchingTargets(_targets, b => sizes.Add(b.GetFloat(ExtremeBlurImageEffect.BlurSizeId)));
        RenderTargetBackend.Current = watcher;
        blur.OnRenderImage(source, destination);

        // Five rounds start at 1 and grow by 1.8. Rounding hides the float error that builds up.
        Assert.Equal([1f, 2.8f, 4.6f, 6.4f, 8.2f], sizes.Select(s => MathF.Round(s, 4)));
        var blits = watcher.Blits;
        Assert.Equal((480, 270), (blits[0].Destination!.width, blits[0].Destination!.height));
        Assert.Null(blits[0].Material);
        Assert.Equal([0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 2], blits.Skip(1).Select(b => b.Pass));
        Assert.Same(destination, blits[^1].Destination);
        // Temporaries are reused between rounds, so no more than three are out at any blit, and a
        // final count of 0 shows that each was returned.
        Assert.InRange(watcher.PeakLent, 1, 3);
        Assert.Equal(0, TemporaryRenderTextures.LentCount);
        // 6 and 3 divided by 4 would give sides below 2, so this checks the lower limit of 2
        // pixels.
        Assert.Equal((2, 2), ExtremeBlurImageEffect.WorkingSize(6, 3, 2));
        Assert.Equal((480, 270), ExtremeBlurImageEffect.WorkingSize(1920, 1080, 2));
    }

    /// <summary>
    /// Entering and leaving the shop set the same flag that blurEnabled starts with, so the event
    /// wins over the configured value.
    /// </summary>
    [Fact]
    public void Shop_blur_follows_the_shop_even_when_it_started_off_and_copies_while_off_or_without_a_shader()
    {
        var blur = Make<ExtremeBlurImageEffect>(b =>
        {
            b.blurEnabled = false;
            b.blurShader = Shader.Register("Hidden/ExtremeBlur", 3);
        });
        Shop.RaiseEnterShop();
        Assert.True(blur.BlurEnabled);
        Assert.False(blur.PassesThrough);
        Shop.RaiseExitShop();
        Assert.False(blur.BlurEnabled);
        Assert.True(blur.PassesThrough); // the camera's chain leaves it out

        var source = new RenderTexture(64, 64, 0);
        var destination = new RenderTexture(64, 64, 0);
        _targets.Blits.Clear();
        blur.OnRenderImage(source, destination);
        // Passing through still means one blit with no material: without it the destination would
        // not receive the image.
        Assert.Equal([(source, destination, (Material?)null, 0)], _targets.Blits);

        // Being switched on is not enough; without a shader the effect still counts as passing
        // through.
        blur.blurEnabled = true;
        blur.blurShader = null;
        Assert.True(blur.PassesThrough);
        _targets.Blits.Clear();
        blur.OnRenderImage(source, destination);
        Assert.Equal([(source, destination, (Material?)null, 0)], _targets.Blits);

        // With the component disabled and no shader set, entering the shop leaves the flag on and
        // no material is held.
        blur.enabled = false;
        Shop.RaiseEnterShop();
        Assert.True(blur.BlurEnabled);
        Assert.Null(blur.Material);
    }

    /// <summary>
    /// The values follow from knee = threshold × softKnee + 0.00001: y is threshold − knee, z is 2
    /// × knee, w is 0.25 / knee. For 1 and 0.5 the knee is 0.50001, so w is 0.49999. With a soft
    /// knee of 0 the small addend prevents division by zero and w becomes 25000.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1f, 0.49999f, 1.00002f, 0.49999f)]
    [InlineData(1f, 0f, 1f, 0.99999f, 0.00002f, 25000f)]
    public void Bloom_knee_curve(float threshold, float softKnee, float x, float y, float z, float w)
    {
        var c = MobileBloom.Curve(threshold, softKnee);
        Assert.Equal(x, c.X, 5);
        Assert.Equal(y, c.Y, 5);
        Assert.Equal(z, c.Z, 5);
        // Float error grows with the size of the value, so the large w gets a wider tolerance.
        Assert.Equal(w, c.W, w > 1000f ? 0.5f : 1e-4f);
    }

    [Fact]
    public void Bloom_holds_at_most_three_temporaries_and_composites_into_the_destination()
    {
        // Make is given no shader for the bloom, so one must be registered under the default name
        // beforehand.
        Shader.Register(MobileBloom.DefaultShaderName, 3);
        var bloom = Make<MobileBloom>(b => b.iterations = 4);
        var watcher = new WatchingTargets(_targets, null);
        RenderTargetBackend.Current = watcher;
        var source = new RenderTexture(200, 100, 0);
        var destination = new RenderTexture(200, 100, 0);
        bloom.OnRenderImage(source, destination);

        Assert.Equal((100, 50), (watcher.Blits[0].Destination!.width, watcher.Blits[0].Destination!.height));
        // Pass 0 writes the half-size image, four iterations use pass 1 twice each, and pass 2
        // combines the result into the destination.
        Assert.Equal([0, 1, 1, 1, 1, 1, 1, 1, 1, 2], watcher.Blits.Select(b => b.Pass));
        Assert.Same(destination, watcher.Blits[^1].Destination);
        Assert.InRange(watcher.PeakLent, 1, 3);
        Assert.Equal(0, TemporaryRenderTextures.LentCount);
        // The bloom must not make the camera produce a depth texture, which would cost extra
        // rendering.
        Assert.Equal(DepthTextureMode.None, bloom.GetComponent<Camera>()!.depthTextureMode);
    }

    /// <summary>
    /// The number of enabled steps picks the route: none gives a plain copy, one gives that step's
    /// own shader, two give the combined shader. No route takes a temporary that is left lent.
    /// </summary>
    [Fact]
    public void Colour_and_vignette_copies_with_both_steps_off_and_runs_one_pass_with_both_on()
    {
        var post = Make<SimplePostProcessBuiltIn>(p => p.enableColorAdjust = p.enableVignette = false);
        var watcher = new WatchingTargets(_targets, null);
        RenderTargetBackend.Current = watcher;
        var source = new RenderTexture(64, 64, 0);
        var destination = new RenderTexture(64, 64, 0);
        post.OnRenderImage(source, destination);
        Assert.Equal([(source, destination, (Material?)null, 0)], watcher.Blits);
        Assert.Equal(0, watcher.PeakLent);

        // Both steps: one pass with the combined shader, straight into the destination, no image in between.
        post.enableColorAdjust = post.enableVignette = true;
        // These two values are read back from the blit's material below, which shows that both
        // steps' settings reach the combined shader.
        post.contrast = 1.05f;
        post.vignetteIntensity = 0.15f;
        watcher.Blits.Clear();
        post.OnRenderImage(source, destination);
        var blit = Assert.Single(watcher.Blits);
        Assert.Same(source, blit.Source);
        Assert.Same(destination, blit.Destination);
        Assert.Equal(SimplePostProcessBuiltIn.DefaultCombinedShaderName, blit.Material!.shader.name);
        Assert.Equal(1.05f, blit.Material.GetFloat(SimplePostProcessBuiltIn.ContrastId));
        Assert.Equal(0.15f, blit.Material.GetFloat(SimplePostProcessBuiltIn.IntensityId));
        Assert.Equal(0, watcher.PeakLent);

        // One step alone keeps its own shader.
        post.enableVignette = false;
        watcher.Blits.Clear();
        post.OnRenderImage(source, destination);
        Assert.Equal(SimplePostProcessBuiltIn.DefaultColorShaderName, Assert.Single(watcher.Blits).Material!.shader.name);
        Assert.Equal(0, TemporaryRenderTextures.LentCount);
    }

    [Fact]
    public void Effects_copy_or_switch_off_when_their_shader_cannot_run()
    {
        // The shader is registered and destroyed at once, so the variable still holds a reference
        // while the engine treats the object as gone.
        var source = new RenderTexture(32, 32, 0);
        var destination = new RenderTexture(32, 32, 0);
        var gone = Shader.Register("Tests/Gone");
        EngineObject.DestroyImmediate(gone);

        // A destroyed shader is replaced by the one of the effect's own name; the blur has no name and copies.
        var vignette = Make<MobileTextureVignette>(v => v.shader = gone);
        Assert.Equal(MobileTextureVignette.DefaultShaderName, vignette.shader!.name);
        var blur = Make<ExtremeBlurImageEffect>(b => b.blurShader = gone);
        _targets.Blits.Clear();
        blur.OnRenderImage(source, destination);
        Assert.Equal([(source, destination, (Material?)null, 0)], _targets.Blits);

        // Switched on but given no shader, this effect falls back to the plain copy.
        var contrast = Make<BrightContrastEffect>(b => b.on = true);
        _targets.Blits.Clear();
        contrast.OnRenderImage(source, destination);
        Assert.Equal([(source, destination, (Material?)null, 0)], _targets.Blits);

        // The camera is asked for depth and normals as soon as the effect is enabled. Pass 0
        // writes a half-size single-channel image, 32 / 2 = 16, pass 1 runs twice, and pass 2
        // finishes, with two temporaries lent at most.
        var ssao = Make<MobileSSAO>();
        Assert.Equal(DepthTextureMode.DepthNormals, ssao.GetComponent<Camera>()!.depthTextureMode);
        var watcher = new WatchingTargets(_targets, null);
        RenderTargetBackend.Current = watcher;
        ssao.OnRenderImage(source, destination);
        Assert.Equal([0, 1, 1, 2], watcher.Blits.Select(b => b.Pass));
        Assert.Equal((16, 16), (watcher.Blits[0].Destination!.width, watcher.Blits[0].Destination!.height));
        Assert.Equal(RenderTextureFormat.R8, watcher.Blits[0].Destination!.format);
        Assert.Equal(2, watcher.PeakLent);
    }

    /// <summary>Passes blits on to the software targets, noting each one and the most temporaries lent at a blit.</summary>
    private sealed class WatchingTargets(SoftwareRenderTargets inner, Action<Material>? onPassZero) : IRenderTargetBackend
    {
        /// <summary>
        /// The entries hold references, so a temporary's size and format are read by the tests
        /// after it has been returned.
        /// </summary>
        public List<(RenderTexture? Source, RenderTexture? Destination, Material? Material, int Pass)> Blits { get; } = new();

        /// <summary>
        /// Sampled only at blits, so a temporary taken and returned between two blits does not show
        /// up.
        /// </summary>
        public int PeakLent { get; private set; }

        public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass)
        {
            Blits.Add((source, destination, material, pass));
            PeakLent = Math.Max(PeakLent, TemporaryRenderTextures.LentCount);
            // Plain copies also use pass 0 but have no material, hence the null check. The
            // callback runs before the blit is forwarded and sees the values set for that blit.
            if (material is not null && pass == 0)
            {
                onPassZero?.Invoke(material);
            }

            inner.Blit(source, destination, material, pass);
        }

        public void RenderCamera(Camera camera) => inner.RenderCamera(camera);

        public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height) => inner.ReadPixels(source, x, y, width, height);
    }
}
