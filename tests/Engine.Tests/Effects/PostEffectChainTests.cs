/*
 * Checks how a camera's image passes through its image effects and reaches a texture or the
 * screen. RecordingEffect components log their calls and the textures they were handed, while the
 * software targets record every blit, so the tests can follow the image from source to
 * destination. Most tests call PostEffectChain.Render with their own textures; those about render
 * scale and target textures go through DrawCamera, which also chooses what the camera draws into.
 * Several tests end by checking that no temporary texture is still lent out.
 */
namespace Calderwynfield.Engine.Tests.Effects;

public class PostEffectChainTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly SoftwareRenderTargets _targets = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the backend is put
    /// in place.
    /// </summary>
    public PostEffectChainTests() => RenderTargetBackend.Current = _targets;

    public void Dispose() => _host.Dispose();

    public class RecordingEffect : Behaviour, IImageEffect
    {
        public string label = "";
        public List<string>? calls;
        public List<(RenderTexture Src, RenderTexture? Dst)> seen = new();
        public bool writeNothing;
        public bool throwFirst;
        public bool passThrough;

        public bool PassesThrough => passThrough;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // The call is recorded before any failure, so an effect that throws still appears in
            // the call list.
            calls?.Add(label);
            seen.Add((source, destination));
            if (throwFirst)
            {
                throw new InvalidOperationException("effect broke");
            }

            if (!writeNothing)
            {
                Graphics.Blit(source, destination);
            }
        }
    }

    private (Camera Cam, RenderTexture Src, RenderTexture Dst) MakeCamera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var src = new RenderTexture(64, 32, 24);
        var dst = new RenderTexture(64, 32, 0);
        return (cam, src, dst);
    }

    private RecordingEffect Add(Camera cam, string label)
    {
        var e = cam.gameObject.AddComponent<RecordingEffect>();
        e.label = label;
        e.calls = _calls;
        return e;
    }

    [Fact]
    public void Effects_run_in_component_order_each_reading_the_previous_output()
    {
        var (cam, src, dst) = MakeCamera();
        var a = Add(cam, "a");
        var b = Add(cam, "b");
        var c = Add(cam, "c");

        Assert.Equal(3, PostEffectChain.Render(cam, src, dst));

        Assert.Equal(["a", "b", "c"], _calls);
        Assert.Same(src, a.seen[0].Src);
        // The image goes src, a, t1, b, t2, c, dst: each effect reads what the one before wrote,
        // and only the last writes dst. The two temporaries must differ, because b reads one while
        // writing the other.
        var t1 = a.seen[0].Dst!;
        var t2 = b.seen[0].Dst!;
        Assert.Same(t1, b.seen[0].Src);
        Assert.Same(t2, c.seen[0].Src);
        Assert.Same(dst, c.seen[0].Dst);
        Assert.NotSame(t1, t2);
        Assert.DoesNotContain(t1, new[] { src, dst });
        Assert.Equal((64, 32), (t1.width, t1.height));
        Assert.Equal(0, TemporaryRenderTextures.LentCount);
    }

    [Fact]
    public void Disabled_and_inactive_effects_are_skipped()
    {
        var (cam, src, dst) = MakeCamera();
        Add(cam, "a").enabled = false;
        Add(cam, "b");

        PostEffectChain.Render(cam, src, dst);

        Assert.Equal(["b"], _calls);
        Assert.True(PostEffectChain.HasActiveEffects(cam));
        // GetComponent returns the first effect, the disabled "a". With both effects enabled, only
        // the inactive object can explain the False below.
        cam.gameObject.GetComponent<RecordingEffect>()!.enabled = true;
        cam.gameObject.SetActive(false);
        Assert.False(PostEffectChain.HasActiveEffects(cam));
    }

    [Fact]
    public void An_effect_switched_off_in_its_own_settings_is_left_out_and_alone_keeps_the_camera_on_screen()
    {
        var (cam, src, dst) = MakeCamera();
        Add(cam, "grade");
        var blur = Add(cam, "blur");
        blur.passThrough = true;

        // The blur passes through, so it is neither called nor counted. The grade thereby becomes
        // the last effect and gets dst directly, without a temporary in between.
        Assert.Equal(1, PostEffectChain.Render(cam, src, dst));
        Assert.Equal(["grade"], _calls);
        Assert.Equal(dst, cam.gameObject.GetComponent<RecordingEffect>()!.seen[0].Dst); // the grade writes the target itself

        cam.gameObject.GetComponent<RecordingEffect>()!.enabled = false;
        Assert.False(PostEffectChain.HasActiveEffects(cam));
        RenderTexture? drawnInto = null;
        // With the grade disabled, only the pass-through blur is left. DrawCamera then hands the
        // callback null, which stands for the screen.
        Assert.Equal(0, PostEffectChain.DrawCamera(cam, (_, into) => drawnInto = into));
        Assert.Null(drawnInto);

        blur.passThrough = false; // the shop opened: the blur runs again
        _calls.Clear();
        Assert.True(PostEffectChain.HasActiveEffects(cam));
        Assert.Equal(1, PostEffectChain.Render(cam, src, dst));
        Assert.Equal(["blur"], _calls);
    }

    [Fact]
    public void Without_effects_the_image_is_copied_without_a_temporary()
    {
        var (cam, src, dst) = MakeCamera();
        _targets.Pixels(src).Fill(new Color32(10, 20, 30, 255));

        Assert.Equal(0, PostEffectChain.Render(cam, src, dst));

        var blit = Assert.Single(_targets.Blits);
        // The copy is one blit with no material, straight from src to dst.
        Assert.Equal((src, dst, (Material?)null), (blit.Source, blit.Destination, blit.Material));
        Assert.Equal(new Color32(10, 20, 30, 255), _targets.Pixels(dst)[0]);
        Assert.Equal(0, TemporaryRenderTextures.CreatedCount);
    }

    [Fact]
    public void An_effect_that_throws_or_writes_nothing_is_copied_through_and_the_chain_goes_on()
    {
        var (cam, src, dst) = MakeCamera();
        Add(cam, "a").throwFirst = true;
        Add(cam, "b").writeNothing = true;
        var c = Add(cam, "c");
        _targets.Pixels(src).Fill(new Color32(200, 0, 0, 255));

        // Rendering twice tells the two kinds of report apart: the exception is logged on each
        // run, two in all, while the warning about an unwritten destination appears once.
        PostEffectChain.Render(cam, src, dst);
        PostEffectChain.Render(cam, src, dst);

        Assert.Equal(["a", "b", "c", "a", "b", "c"], _calls);
        // Red at the end shows that the source image was carried past both the throwing effect and
        // the silent one.
        Assert.Equal(new Color32(200, 0, 0, 255), _targets.Pixels(dst)[5]);
        Assert.Equal(2, _host.Log.Count(l => l.Type == LogType.Exception));
        Assert.Single(_host.Log, l => l.Type == LogType.Warning && l.Message.Contains("did not write its destination"));
        Assert.Equal(0, TemporaryRenderTextures.LentCount);
        Assert.Same(dst, c.seen[0].Dst);
    }

    private sealed class PickyBackend : IRenderBackend
    {
        public string Name => "picky";
        /// <summary>
        /// Refuses a single shader name, so one material can be unsupported while the others stay
        /// usable.
        /// </summary>
        public bool IsShaderSupported(string shaderName) => shaderName != "Hidden/Unsupported";
        public void ReleaseMesh(Mesh mesh) { }
        public void ReleaseTexture(Texture texture) { }
    }

    [Fact]
    public void Blit_draws_with_a_usable_material_and_copies_otherwise()
    {
        RenderBackend.Current = new PickyBackend();
        try
        {
            var src = new RenderTexture(8, 8, 0);
            var dst = new RenderTexture(8, 8, 0);
            var good = new Material(Shader.Register("Hidden/TwoPass", 2));
            var unsupported = new Material(Shader.Register("Hidden/Unsupported"));
            var destroyed = new Material(Shader.Register("Hidden/Gone"));
            EngineObject.DestroyImmediate(destroyed);

            Graphics.Blit(src, dst, good, 1);
            Graphics.Blit(src, dst, null);
            Graphics.Blit(src, dst, unsupported);
            Graphics.Blit(src, dst, destroyed);
            // The shader has two passes, so only 0 and 1 are valid. Passes 2 and -1 must fall back
            // to a plain copy, like a null, unsupported or destroyed material.
            Graphics.Blit(src, dst, good, 2);
            Graphics.Blit(src, dst, good, -1);

            Assert.Equal((good, 1), (_targets.Blits[0].Material, _targets.Blits[0].Pass));
            // Blit binds the source as _MainTex on the material it draws with.
            Assert.Same(src, good.GetTexture("_MainTex"));
            Assert.All(_targets.Blits.Skip(1), b => Assert.Null(b.Material));
            Assert.Equal(6, _targets.Blits.Count);
        }
        finally
        {
            // The backend is static, so it is put back even when an assertion fails; otherwise
            // later tests would run with the picky one.
            RenderBackend.Current = NullRenderBackend.Instance;
        }
    }

    [Fact]
    public void A_copy_between_sizes_scales_the_image()
    {
        var src = new RenderTexture(2, 1, 0);
        var dst = new RenderTexture(4, 2, 0);
        _targets.Pixels(src)[0] = new Color32(0, 0, 0, 255);
        _targets.Pixels(src)[1] = new Color32(255, 255, 255, 255);

        Graphics.Blit(src, dst);

        var px = _targets.Pixels(dst);
        Assert.Equal(0, px[0].r);
        Assert.Equal(255, px[3].r);
        // With linear filtering, pixel 1 samples at 1.5 / 4 * 2 - 0.5 = 0.25 of the way from black
        // to white, about 64. Nearest sampling would give 0 and fall outside the range.
        Assert.InRange(px[1].r, 40, 100);
        // Pixel 5 is the same column one row up (4 + 1), and the one-row source makes both rows
        // equal.
        Assert.Equal(px[1], px[5]);
    }

    /// <summary>
    /// At full scale without effects the camera draws straight to the screen, with no blit. A
    /// reduced scale alone needs one blit to enlarge the image. With an effect, the effect's own
    /// write to the screen is that blit, so the count stays at one in both effect rows.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false, 0, 0)]
    [InlineData(0.6f, false, true, 0, 1)]
    [InlineData(1f, true, true, 1, 1)]
    [InlineData(0.6f, true, true, 1, 1)]
    public void A_camera_draws_off_screen_only_for_effects_or_a_reduced_render_scale(
        float scale, bool withEffect, bool offScreen, int effectsRun, int blitsToScreen)
    {
        Screen.SetSize(1000, 500);
        RenderScale.factor = scale;
        var cam = new GameObject("cam").AddComponent<Camera>();
        if (withEffect)
        {
            Add(cam, "grade");
        }

        RenderTexture? drawnInto = null;
        var ran = PostEffectChain.DrawCamera(cam, (_, into) => drawnInto = into);

        Assert.Equal(effectsRun, ran);
        Assert.Equal(offScreen, drawnInto is not null);
        if (drawnInto is not null)
        {
            // A scale of 0.6 on a 1000x500 screen gives a 600x300 texture.
            Assert.Equal(((int)(1000 * scale), (int)(500 * scale)), (drawnInto.width, drawnInto.height));
        }

        Assert.Equal(blitsToScreen, _targets.Blits.Count(b => b.Destination is null));
        Assert.Equal(0, TemporaryRenderTextures.LentCount);
    }

    [Fact]
    public void A_camera_with_a_target_texture_ignores_the_render_scale()
    {
        RenderScale.factor = 0.5f;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var target = new RenderTexture(300, 200, 24);
        cam.targetTexture = target;
        RenderTexture? drawnInto = null;

        PostEffectChain.DrawCamera(cam, (_, into) => drawnInto = into);
        Assert.Same(target, drawnInto);

        Add(cam, "grade");
        PostEffectChain.DrawCamera(cam, (_, into) => drawnInto = into);
        // With an effect, the camera draws into a texture of the target's full 300x200 size
        // despite the factor of 0.5, and the last blit ends in the target.
        Assert.Equal((300, 200), (drawnInto!.width, drawnInto.height));
        Assert.Same(target, _targets.Blits[^1].Destination);
    }
}
