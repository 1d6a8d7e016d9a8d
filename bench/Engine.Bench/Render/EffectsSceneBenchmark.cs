using System.Diagnostics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;
using Calderwynfield.Engine.Raylib.Rendering;
using Calderwynfield.Engine.Raylib.UI;
using Rl = Raylib_cs.Raylib;

namespace Calderwynfield.Bench;

/// <summary>
/// Frame time of the effects showcase scene at render scale 0.6 and 1.0, with and without its post effect, in one
/// window and one run; optionally writes a screenshot of each case and an off-screen capture of the camera to a
/// folder (to look at). Needs a display (Xvfb will do).
/// </summary>
public static class EffectsSceneBenchmark
{
    /// <summary>One measured case.</summary>
    public sealed record Case(float Scale, bool Effects, double FrameMs)
    {
        public override string ToString() =>
            $"render scale {Scale:0.0}, {(Effects ? "with effect chain" : "no effects")}: {FrameMs:F2} ms/frame";
    }

    /// <summary>
    /// Runs every case and prints it; returns null (with a message) without a display. Screenshots go to
    /// <paramref name="shotFolder"/>, or to the folder in the EFFECTS_SHOTS environment variable, when set.
    /// </summary>
    public static IReadOnlyList<Case>? RunAndReport(int frames = 120, string? shotFolder = null)
    {
        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return null;
        }

        var cases = Run(frames, 1280, 720, shotFolder ?? Environment.GetEnvironmentVariable("EFFECTS_SHOTS"));
        foreach (var c in cases)
        {
            Console.WriteLine(c);
        }

        return cases;
    }

    /// <summary>Opens a window, measures each case and closes it again.</summary>
    public static IReadOnlyList<Case> Run(int frames, int width, int height, string? shotFolder)
    {
        if (!DisplayCheck.HasDisplay)
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "effects benchmark");
        Rl.SetTargetFPS(0);
        var renderer = new RaylibRenderer();
        var cases = new List<Case>();
        try
        {
            EngineRuntime.ResetAll();
            Screen.SetSize(width, height);
            renderer.Install();
            RaylibUiModule.Install();
            var parts = EffectsShowcaseScene.Build();
            foreach (var effects in new[] { false, true })
            {
                foreach (var scale in new[] { 0.6f, 1f })
                {
                    parts.Grade.enabled = effects;
                    RenderScale.factor = scale;
                    for (var i = 0; i < 20; i++)
                    {
                        Frame(null);
                    }

                    var sw = Stopwatch.StartNew();
                    for (var i = 0; i < frames; i++)
                    {
                        Frame(null);
                    }

                    cases.Add(new Case(scale, effects, sw.Elapsed.TotalMilliseconds / frames));
                    if (shotFolder is not null)
                    {
                        Frame(Path.Combine(shotFolder, $"effects-scale{scale:0.0}-{(effects ? "fx" : "plain")}.png"));
                    }
                }
            }

            if (shotFolder is not null)
            {
                Frame(null, () => Capture(parts.Camera, Path.Combine(shotFolder, "effects-offscreen.png")));
                parts.Camera.depthTextureMode = DepthTextureMode.DepthNormals;
                Frame(null, () =>
                {
                    Save(Shader.GetGlobalTexture(CameraTextures.DepthNormalsTextureName), Path.Combine(shotFolder, "effects-depthnormals.png"));
                    Save(Shader.GetGlobalTexture(CameraTextures.DepthTextureName), Path.Combine(shotFolder, "effects-depth.png"));
                });
                parts.Camera.depthTextureMode = DepthTextureMode.None;
                parts.Grade.enabled = false;
                RenderScale.factor = 1f;
                var probe = parts.Camera.gameObject.AddComponent<ShowcaseProbeEffect>();
                foreach (var (name, render, needs) in ShowcaseShaderProbes.All())
                {
                    probe.Render = render;
                    parts.Camera.depthTextureMode = needs;
                    Frame(null);
                    Frame(Path.Combine(shotFolder, $"effects-probe-{name}.png"));
                }

                EngineObject.Destroy(probe);
                parts.Camera.depthTextureMode = DepthTextureMode.None;
            }
        }
        finally
        {
            RaylibUiModule.Shutdown();
            renderer.Dispose();
            Rl.CloseWindow();
        }

        return cases;
    }

    /// <summary>Renders the camera once into a cleared RGBA texture and writes it as a PNG (the game's capture path).</summary>
    private static void Capture(Camera cam, string path)
    {
        var rt = new RenderTexture(640, 360, 24) { name = "capture" };
        rt.format = RenderTextureFormat.ARGB32;
        var (flags, background, before) = (cam.clearFlags, cam.backgroundColor, cam.targetTexture);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.targetTexture = rt;
        cam.Render();
        (cam.clearFlags, cam.backgroundColor, cam.targetTexture) = (flags, background, before);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        WritePngAndDestroy(rt, path);
    }

    /// <summary>Copies a texture into a readable one and writes it as a PNG (for looking at the camera's textures).</summary>
    private static void Save(Texture? texture, string path)
    {
        if (texture is null)
        {
            Console.Error.WriteLine($"nothing to save for {path}");
            return;
        }

        var rt = new RenderTexture(640, 360, 0);
        Graphics.Blit(texture as RenderTexture, rt);
        WritePngAndDestroy(rt, path);
    }

    /// <summary>Reads a render texture back, writes it as a PNG and frees it.</summary>
    private static void WritePngAndDestroy(RenderTexture rt, string path)
    {
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        var tex = new Texture2D(rt.width, rt.height);
        tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = previous;
        File.WriteAllBytes(path, ImageConversion.EncodeToPNG(tex));
        EngineObject.DestroyImmediate(rt);
        EngineObject.DestroyImmediate(tex);
    }

    private static void Frame(string? shot, Action? inFrame = null)
    {
        Rl.BeginDrawing();
        EngineRuntime.RunFrame(1f / 60f);
        inFrame?.Invoke();
        if (shot is not null)
        {
            Screenshot.Write(shot);
        }

        Rl.EndDrawing();
    }
}
