/*
 * Times two costs of the assembly controller in a headless host: whole frames while a part is
 * dragged, then single calls that push a released part out of installed ones. Run builds the scene
 * and a recipe of stacked boards, starts a session, and drives the pointer through a scripted
 * input backend. The phases share one assembly, and the order matters: the drag must end before
 * parts are installed for the push-out. Both discard warm-up rounds and summarise the rest through
 * Stats.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;

namespace Calderwynfield.Bench;

/// <summary>
/// The furniture assembly at its heaviest: a layout of 12 parts dropped on a bench. Reports a dragging frame (the
/// pointer holds a part and moves across the bench: the pick buffer, the drag plane, the clamps, the snap test, with
/// the 12 bodies in the physics step) and the push-out of a part let go inside a piece of 10 installed parts, each
/// with the bytes it allocates.
/// </summary>
internal static class FurnitureAssemblyBenchmark
{
    /// <summary>
    /// The push-out uses parts 0 to 10 by index and the drag uses the last part, so 12 is the
    /// smallest count that gives the two phases different parts.
    /// </summary>
    public const int PartCount = 12;

    /// <summary>
    /// Needs at least one frame, since Stats reads elements of the list of timings.
    /// </summary>
    public static void Run(TextWriter o, int frames)
    {
        using var host = new HeadlessHost();
        var input = ScriptedInputBackend.Install();
        var floor = new GameObject("Bench top").AddComponent<BoxCollider>();
        floor.size = new Vector3(6f, 0.1f, 6f);
        floor.transform.position = new Vector3(0f, -0.05f, 0f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.SetPositionAndRotation(new Vector3(0f, 1.4f, -2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.55f));

        var recipe = Recipe();
        var go = new GameObject("Assembly");
        // Kept inactive until the configuration, camera and anchor points are set, so the
        // controller finds them in place when it is activated.
        go.SetActive(false);
        var assembly = go.AddComponent<FurnitureAssemblyController>();
        assembly.RuntimeConfig = new FurnitureAssemblyRuntimeConfig { SpawnPartsSequentially = false, SpawnImpulse = 0f, ClampDragToBounds = true };
        assembly.Camera = camera;
        assembly.SpawnCenter = Point("Spawn", new Vector3(0.6f, 0f, 0f));
        assembly.AssembledRoot = Point("Assembled", new Vector3(-0.8f, 0f, 0f));
        go.SetActive(true);
        if (!assembly.StartAssembly(new FurnitureCraftingSession(recipe, null, default)))
        {
            o.WriteLine("  the assembly did not start");
            return;
        }

        host.RunFor(2f);

        // Dragging: the first loose part under the pointer, moved in a small circle away from the ghost.
        var held = assembly.Parts[^1];
        // Projected once, after the two simulated seconds, so it matches where the part has come
        // to lie. The drag then circles this fixed point rather than following the part.
        var s = camera.WorldToScreenPoint(held.transform.position);
        var centre = new Vector2(s.X, s.Y);
        input.MoveMouse(centre);
        host.Step(1f / 60f);
        // The pointer has already had one step over the part before the button goes down, and the
        // press gets a step of its own before measuring begins.
        input.MouseButton(0, true);
        host.Step(1f / 60f);
        // Sized up front so that adding a timing does not grow the list between the two byte
        // readings.
        var times = new List<double>(frames);
        var bytes = 0L;
        // The first 60 rounds are warm-up and go unrecorded. The extra 60 in the bound leave
        // exactly the requested number of samples, which is why the bytes can be divided by
        // frames.
        for (var i = 0; i < frames + 60; i++)
        {
            // A circle of 30 pixels radius; at 0.05 radians per frame a full turn takes about 126
            // frames.
            input.MoveMouse(centre + new Vector2(MathF.Cos(i * 0.05f), MathF.Sin(i * 0.05f)) * 30f);
            // Counts this thread's allocations only; work the step hands to other threads is not
            // in the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            host.Step(1f / 60f);
            clock.Stop();
            if (i >= 60)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        // DraggedPart is read while the button is still down, so the line shows whether the pick
        // succeeded; with False, the timings describe frames without a drag.
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  dragging frame, {0} parts on the bench (holding: {1}): {2}, {3:F0} B per frame",
            PartCount, assembly.DraggedPart is not null, Stats(times), (double)bytes / frames));
        input.MouseButton(0, false);
        host.Step(1f / 60f);

        // The push-out: ten parts stand installed, the eleventh is let go inside them.
        for (var i = 0; i < 10; i++)
        {
            assembly.Parts[i].Install(assembly.AssembledRoot, new Vector3(0f, 0.1f + i * 0.04f, 0f), Quaternion.Identity);
        }

        var released = assembly.Parts[10];
        // The installed centres rise from 0.1 to 0.46 in steps of 0.04, the height of a board. At
        // 0.25 the released part lies between the fourth (0.22) and the fifth (0.26).
        var inside = assembly.AssembledRoot.TransformPoint(new Vector3(0.05f, 0.25f, 0f));
        var push = new List<double>();
        bytes = 0L;
        for (var i = 0; i < 400; i++)
        {
            // Put back in every round, outside the timed section, because the previous push-out
            // may have moved it; otherwise later rounds would start from a spot that is already
            // free.
            released.transform.SetPositionAndRotation(inside, Quaternion.Identity);
            released.ReleaseToTable();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            assembly.ResolveReleasedPartPenetration(released);
            clock.Stop();
            if (i >= 100)
            {
                push.Add(clock.Elapsed.TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        // Distance covered in the last round only; zero would mean that the push-out left the part
        // where it was.
        var moved = (released.transform.position - inside).Length();
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  push-out against 10 installed parts (moved {0:F3} m): {1}, {2:F0} B per push-out",
            moved, Stats(push), (double)bytes / push.Count));
    }

    /// <summary>
    /// Sorts the caller's list in place, then picks by index: of 300 samples, the median is element
    /// 150 and p95 element 285. An even count takes the upper of the two middle values.
    /// </summary>
    private static string Stats(List<double> ms)
    {
        ms.Sort();
        return string.Format(CultureInfo.InvariantCulture, "median {0:F3} ms, p95 {1:F3} ms", ms[ms.Count / 2], ms[(int)(ms.Count * 0.95)]);
    }

    private static Transform Point(string name, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.position = at;
        return t;
    }

    /// <summary>A recipe whose layout holds 12 boards of one group in a stack.</summary>
    private static FurnitureRecipeConfig Recipe()
    {
        // Looked up by name first, so the layout is built only when the registry does not hold it
        // yet.
        var layout = AssetRegistry.Find<GameObject>("BenchLayout12") ?? AssetRegistry.RegisterTemplate("BenchLayout12", root =>
        {
            for (var i = 0; i < PartCount; i++)
            {
                var part = new GameObject("Board");
                part.transform.SetParent(root.transform, false);
                // Boards 0.04 high at a spacing of 0.045 leave 5 mm between neighbours, and the
                // lowest has its underside at zero.
                part.transform.localPosition = new Vector3(0f, 0.02f + i * 0.045f, 0f);
                part.AddComponent<MeshFilter>();
                part.AddComponent<MeshRenderer>();
                part.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.04f, 0.12f);
                var body = part.AddComponent<Rigidbody>();
                body.isKinematic = true;
                body.mass = 1f;
                part.AddComponent<FurnitureAssemblyPart>().InterchangeableGroupId = "board";
            }
        });
        var template = FurnitureTemplates.Finished(FurnitureDesigns.Chair);
        return AssetDatabase.Create<FurnitureRecipeConfig>("bench recipe", r =>
        {
            r.RecipeId = "bench";
            r.FinishedCarryableTemplate = template;
            r.CustomizationPreviewTemplate = template;
            r.Assembly = new FurnitureAssemblyConfig { AssemblyLayoutTemplate = layout };
            // Called after the layout template is assigned, as the refresh works from that
            // template.
            r.Assembly.RefreshFromAssemblyTemplate();
        });
    }
}
