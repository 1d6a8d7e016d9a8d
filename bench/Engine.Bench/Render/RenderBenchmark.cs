/*
 * Compares the engine's renderer with direct library calls on the same grid of cubes. Run opens
 * the window, builds the scene and times the engine's frames, then draws the same poses by hand
 * and times those. Both go through Time and Frame, so warm-up and the begin and end of drawing
 * weigh equally on each. The engine must be reset and the renderer installed before the scene is
 * built, and the renderer disposed before the window closes. RunAndReport wraps this for the
 * command line.
 */
using System.Diagnostics;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Raylib;
using Calderwynfield.Engine.Raylib.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Calderwynfield.Bench;

/// <summary>
/// Frame time of N static lit cubes drawn through the engine's renderer, and of the same cubes drawn with plain
/// library calls (one DrawMesh each, same shader), in one window and one run. Needs a display (Xvfb will do).
/// </summary>
public static class RenderBenchmark
{
    /// <summary>Mean frame times in milliseconds and their ratio (ours over raw).</summary>
    public sealed record Result(int Meshes, int Frames, double OursMs, double RawMs)
    {
        /// <summary>
        /// Above 1 the engine is slower: 3 ms against 2 ms gives 1.5.
        /// </summary>
        public double Ratio => OursMs / RawMs;

        public override string ToString() =>
            $"{Meshes} meshes, {Frames} frames: renderer {OursMs:F2} ms/frame, raw {RawMs:F2} ms/frame, ratio {Ratio:F2}";
    }

    /// <summary>Runs both measurements and prints the result; returns null (with a message) without a display.</summary>
    public static Result? RunAndReport(int meshes = 300, int frames = 200, int width = 1280, int height = 720)
    {
        // Ends quietly here, so a run of all benchmarks can go on without a display. Run throws
        // instead for direct callers.
        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return null;
        }

        var r = Run(meshes, frames, width, height);
        Console.WriteLine(r);
        return r;
    }

    /// <summary>Opens a window, measures both ways and closes it again.</summary>
    public static Result Run(int meshes, int frames, int width, int height)
    {
        if (!DisplayCheck.HasDisplay)
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "render benchmark");
        // Zero lifts the frame-rate cap; with one, the times would include waiting.
        Rl.SetTargetFPS(0);
        var renderer = new RaylibRenderer();
        try
        {
            EngineRuntime.ResetAll();
            Screen.SetSize(width, height);
            renderer.Install();
            var poses = BuildScene(meshes);
            var ours = Time(frames, () => EngineRuntime.RunFrame(1f / 60f));

            // The raw pass has no engine to fill in shader values, so they are set by hand, once,
            // because they do not change between frames. Colour and light direction repeat those
            // in BuildScene and must be changed together with them.
            var program = ShaderProgram.Load("bench", "lit.vs", "standard.fs");
            var material = Rl.LoadMaterialDefault();
            material.Shader = program.Native;
            program.Set(program.Location("_Color"), new Vector4(0.6f, 0.45f, 0.3f, 1f));
            // Scale 1 and offset 0 leave the texture coordinates as they are.
            program.Set(program.Location("_MainTex_ST"), new Vector4(1, 1, 0, 0));
            program.Set(program.Location("_LightColor"), new Vector3(1f, 0.95f, 0.85f));
            program.Set(program.Location("_LightDir"), Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));
            program.Set(program.Location("_AmbientBase"), new Vector3(0.3f));
            var cube = Rl.GenMeshCube(1f, 1f, 1f);
            // The same position and look-at point as the scene's camera, so both passes view the
            // grid from one place.
            var cam = new Raylib_cs.Camera3D(new Vector3(0, 3, -12), new Vector3(0, 0, 10), Vector3.UnitY, 60f,
                Raylib_cs.CameraProjection.Perspective);
            // Converted before timing, so the raw figure holds only the draw calls.
            var transforms = poses.ConvertAll(m => RlConvert.ToRaylib(m));
            var raw = Time(frames, () =>
            {
                // The engine's frame is not run in this pass, so the background has to be cleared
                // here.
                Rl.ClearBackground(new Raylib_cs.Color(180, 200, 220, 255));
                Rl.BeginMode3D(cam);
                foreach (var t in transforms)
                {
                    Rl.DrawMesh(cube, material, t);
                }

                Rl.EndMode3D();
            });
            Rl.UnloadMesh(cube);
            program.Dispose();
            return new Result(meshes, frames, ours, raw);
        }
        finally
        {
            // Must come before CloseWindow, which destroys the graphics context that the
            // renderer's resources belong to.
            renderer.Dispose();
            Rl.CloseWindow();
        }
    }

    private static List<Matrix4x4> BuildScene(int meshes)
    {
        var poses = new List<Matrix4x4>(meshes);
        var material = new Material(Shader.Standard) { color = new Color(0.6f, 0.45f, 0.3f) };
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.forward = new Vector3(0.3f, -1f, 0.4f);
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.transform.position = new Vector3(0, 3, -12);
        cam.transform.LookAt(new Vector3(0, 0, 10));
        // The smallest square grid that holds the cubes: 300 gives 17.32, rounded up to 18.
        // Columns then run from x = -14.4 to 12.8, and the last cube falls in row 16 at z = 25.6.
        // For zero meshes the side is 0, but the loop that divides by it does not run.
        var side = (int)MathF.Ceiling(MathF.Sqrt(meshes));
        for (var i = 0; i < meshes; i++)
        {
            var go = Primitives.Create(PrimitiveType.Cube, "cube", material);
            go.transform.position = new Vector3((i % side - side / 2) * 1.6f, 0f, (i / side) * 1.6f);
            go.isStatic = true;
            // Read after the position is set, since the raw pass draws from this matrix.
            poses.Add(go.transform.localToWorldMatrix);
        }

        return poses;
    }

    private static double Time(int frames, Action drawFrame)
    {
        // Twenty untimed frames let shaders, buffers and JIT compilation settle first.
        for (var i = 0; i < 20; i++)
        {
            Frame(drawFrame);
        }

        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            Frame(drawFrame);
        }

        // A mean over all frames, so one slow frame raises it; the count must be above zero.
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static void Frame(Action drawFrame)
    {
        Rl.BeginDrawing();
        drawFrame();
        // Presents the picture inside the timed span, so both passes include that cost.
        Rl.EndDrawing();
    }
}
