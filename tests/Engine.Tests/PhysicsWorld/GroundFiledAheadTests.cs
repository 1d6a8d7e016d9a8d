using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

/// <summary>
/// A scene loaded in the background and held back has its height field filed in the physics world while it waits:
/// nothing meets it until the scene activates, then it is the scene's ground without being filed a second time,
/// and a field that changed or does not go live meanwhile is not left behind.
/// </summary>
public sealed class GroundFiledAheadTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private const int Samples = 17;

    private static TerrainCollider? _terrain;

    /// <summary>Registers a scene with a flat 16 m field at the given height and a box on the world's origin.</summary>
    private static void RegisterValley(float height, Action<TerrainCollider>? after = null)
    {
        SceneManager.RegisterScene(1, "Valley", _ =>
        {
            var go = new GameObject("ground");
            go.transform.position = new Vector3(-8f, 0f, -8f);
            _terrain = go.AddComponent<TerrainCollider>();
            _terrain.SetHeights(Samples, Samples, Enumerable.Repeat(height, Samples * Samples).ToArray(), 16f, 16f);
            after?.Invoke(_terrain);
        });
    }

    private static float? GroundBelow(float x, float z) =>
        Physics.Raycast(new Vector3(x, 20f, z), -Vector3.UnitY, out var hit, 50f) ? hit.point.Y : null;

    private static GameObject Crate(Vector3 at)
    {
        var crate = new GameObject("crate");
        crate.transform.position = at;
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        return crate;
    }

    private static int ShapesInTree => JitterBridge.World.DynamicTree.Proxies.Count;

    /// <summary>Loads the valley in the background, held back, and lets a few frames pass: its field is filed ahead.</summary>
    private AsyncOperation Hold(float height)
    {
        RegisterValley(height);
        var op = SceneManager.LoadSceneAsync(1)!;
        op.allowSceneActivation = false;
        _host.StepFrames(3);
        Assert.Equal(1, JitterBridge.FiledAheadCount);
        return op;
    }

    /// <summary>Lets the held valley go live and steps until the physics world has seen it: nothing is left filed ahead.</summary>
    private void Release(AsyncOperation op)
    {
        op.allowSceneActivation = true;
        _host.StepFrames(5, 0.02f);
        Assert.Equal(0, JitterBridge.FiledAheadCount);
    }

    [Fact]
    public void A_held_scene_s_ground_is_filed_while_it_waits_and_met_only_once_the_scene_is_live()
    {
        var op = Hold(2f);
        var filed = ShapesInTree;
        var aTriangle = JitterBridge.World.DynamicTree.Proxies.OfType<IColliderShape>().First(s => s.Owner == _terrain);
        Assert.True(filed >= (Samples - 1) * (Samples - 1) * 2);
        Assert.Null(GroundBelow(0f, 0f)); // waiting: no ray meets it

        // Nor does a body falling through where it will be.
        var crate = Crate(new Vector3(0f, 3f, 0f));
        _host.StepFrames(40, 0.02f);
        Assert.True(crate.transform.position.Y < 0f, $"the crate stood on a ground that is not there yet (y {crate.transform.position.Y})");
        EngineObject.DestroyImmediate(crate);

        Release(op);
        Assert.Equal(filed, ShapesInTree);
        Assert.Contains(aTriangle, _terrain!.Shapes.Cast<IColliderShape>()); // taken as filed, not filed again
        Assert.Equal(2f, GroundBelow(0f, 0f)!.Value, 3);

        // Live, it is ground like any other: a crate comes to rest on it.
        var second = Crate(new Vector3(1f, 4f, 1f));
        _host.StepFrames(150, 0.02f);
        Assert.InRange(second.transform.position.Y, 2.45f, 2.55f);
    }

    [Fact]
    public void A_field_that_changes_moves_stays_off_or_goes_while_it_waits_is_the_field_as_it_stands_when_the_scene_goes_live()
    {
        // New heights while it waits: the filed triangles are the old grid's and make way for the new one.
        var op = Hold(2f);
        _terrain!.SetHeights(Samples, Samples, Enumerable.Repeat(5f, Samples * Samples).ToArray(), 16f, 16f);
        _terrain.transform.position = new Vector3(-4f, 0f, -8f);
        Release(op);
        Assert.Equal(5f, GroundBelow(10f, 0f)!.Value, 3);
        Assert.Null(GroundBelow(-6f, 0f)); // where the field stood when it was filed
        var live = ShapesInTree;

        // Moved only: the filed triangles follow it.
        op = Hold(1f);
        _terrain!.transform.position = new Vector3(0f, 0f, -8f);
        Release(op);
        Assert.Equal(live, ShapesInTree); // the old scene's field left with it
        Assert.Equal(1f, GroundBelow(12f, 0f)!.Value, 3);
        Assert.Null(GroundBelow(-4f, 0f));

        // Switched off while it waits: taken out of the world once its scene is live without it.
        op = Hold(3f);
        _terrain!.enabled = false;
        Release(op);
        Assert.Equal(0, ShapesInTree);
        Assert.Null(GroundBelow(0f, 0f));

        _terrain.enabled = true;
        _host.StepFrames(1);
        Assert.Equal(3f, GroundBelow(0f, 0f)!.Value, 3);

        // Destroyed while it waits: out of the world at the next sync, before its scene is live.
        live = ShapesInTree;
        op = Hold(4f);
        Assert.True(ShapesInTree > live);
        EngineObject.Destroy(_terrain!.gameObject);
        _host.StepFrames(3, 0.02f);
        Assert.Equal(0, JitterBridge.FiledAheadCount);
        Assert.Equal(live, ShapesInTree);
        Release(op);
        Assert.Null(GroundBelow(0f, 0f));
    }
}
