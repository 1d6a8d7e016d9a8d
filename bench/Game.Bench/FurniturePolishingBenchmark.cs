using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;

namespace Calderwynfield.Bench;

/// <summary>
/// The polish rubbed onto the chair's preview with a 512² paint texture: reports a polishing frame (the left button
/// held, the pointer moving along the seat: the adapter's ray through the pointer, the brush hit queued and painted
/// after the updates) and the stroke alone (one brush hit painted on the texture), each with the bytes it allocates,
/// and what the first set-up of the preview costs (the texel map baked once per mesh).
/// </summary>
internal static class FurniturePolishingBenchmark
{
    public static void Run(TextWriter o, int frames)
    {
        using var host = new HeadlessHost();
        var input = ScriptedInputBackend.Install();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.SetPositionAndRotation(new Vector3(0f, 1.45f, -1.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.62f));
        var database = FurnitureWorkshopAssets.LoadDatabase();
        var recipe = database.Recipes.First(r => r?.RecipeId == "chair")!;
        var preview = EngineObject.Instantiate(recipe.CustomizationPreviewTemplate!);
        preview.SetActive(true);

        var go = new GameObject("Polishing");
        var brush = go.AddComponent<PaintSphere>();
        brush.radius = FurnitureCraftingBuilder.PolishBrushRadius;
        var adapter = go.AddComponent<FurniturePolishingBrushAdapter>();
        adapter.PaintSphere = brush;
        adapter.Camera = camera;
        var session = new FurnitureCraftingSession(recipe, null, default);
        session.SetSelectedMaterial("wood", "honey");
        var setup = Stopwatch.StartNew();
        adapter.BeginPolishing(session, preview.transform);
        setup.Stop();
        if (!adapter.IsSetupReady)
        {
            o.WriteLine("  the paint set-up failed");
            return;
        }

        var texture = adapter.PaintableTexture!;
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  polishing set-up on the chair (texel map baked, {0}x{1} paint texture): {2:F1} ms",
            texture.width, texture.height, setup.Elapsed.TotalMilliseconds));
        // The bake alone, compiled: the same mesh copied (a copy is baked anew).
        var copy = preview.GetComponent<MeshFilter>()!.sharedMesh!.Copy("bench copy");
        var bake = Stopwatch.GetTimestamp();
        var map = TexelSurfaceMap.For(copy, 0, texture.width, texture.height);
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  texel map bake alone ({0} of {1} texels on the chair): {2:F1} ms",
            map.CoveredCount, texture.width * texture.height, Stopwatch.GetElapsedTime(bake).TotalMilliseconds));
        host.RunFor(0.5f);

        // Frames: the button held, the pointer moving to and fro along the seat.
        var from = camera.WorldToScreenPoint(preview.transform.TransformPoint(new Vector3(-0.18f, 0.47f, 0.02f)));
        var to = camera.WorldToScreenPoint(preview.transform.TransformPoint(new Vector3(0.18f, 0.47f, 0.02f)));
        input.MoveMouse(new Vector2(from.X, from.Y));
        host.Step(1f / 60f);
        input.MouseButton(0, true);
        var times = new List<double>(frames);
        var bytes = 0L;
        var painting = 0;
        for (var i = 0; i < frames + 60; i++)
        {
            var at = Vector3.Lerp(from, to, 0.5f + 0.5f * MathF.Sin(i * 0.07f));
            input.MoveMouse(new Vector2(at.X, at.Y));
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            var elapsed = Stopwatch.GetElapsedTime(clock);
            if (i >= 60)
            {
                times.Add(elapsed.TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                painting += adapter.IsPolishingInputActive ? 1 : 0;
            }
        }

        input.MouseButton(0, false);
        host.Step(1f / 60f);
        Report(o, $"polishing frame, the button held along the seat ({painting} of {frames} frames painted)", times, bytes, frames);

        // The stroke alone: one hit on the seat painted onto the texture.
        times.Clear();
        bytes = 0L;
        var seat = preview.transform.TransformPoint(new Vector3(0f, 0.47f, 0.02f));
        for (var i = 0; i < frames + 60; i++)
        {
            var point = seat + new Vector3(MathF.Sin(i * 0.07f) * 0.15f, 0f, 0f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.GetTimestamp();
            brush.HandleHitPoint(point, 0, 1f, i);
            texture.ApplyPending();
            var elapsed = Stopwatch.GetElapsedTime(clock);
            if (i >= 60)
            {
                times.Add(elapsed.TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Report(o, $"one stroke on the {texture.width}x{texture.height} paint texture (radius {brush.radius:F3} m)", times, bytes, frames);
    }

    private static void Report(TextWriter o, string what, List<double> times, long bytes, int frames)
    {
        times.Sort();
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0}: median {1:F4} ms, p95 {2:F4} ms, max {3:F4} ms, {4:F0} B per frame",
            what, times[times.Count / 2], times[(int)(times.Count * 0.95)], times[^1], (double)bytes / frames));
    }
}
