/*
 * Builds small object trees on a headless host and checks how transforms, component queries and
 * ordering behave across parent and child. The pose tests set values in one space and read them
 * back in the other, so they pin down when reparenting keeps the world pose and when it keeps the
 * local values. The query tests hang Marked components on active and inactive objects and compare
 * both the hits and their order. No frame is stepped here, since the results are visible as soon
 * as the calls return.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Core;

public class HierarchyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private interface IMarker;

    /// <summary>
    /// Carries an interface as well as a class type, so the same component can be found by either.
    /// </summary>
    private sealed class Marked : Behaviour, IMarker;

    [Fact]
    public void Set_parent_keeps_world_pose_or_local_values()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.localScale = new Vector3(2, 2, 2);

        var a = new GameObject("a").transform;
        a.position = new Vector3(1, 2, 3);
        a.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), a.position);
        // With the world pose kept, the parent's scale of 2 must be cancelled by a local scale of
        // 0.5.
        AssertNear(Vector3.One * 0.5f, a.localScale);

        var b = new GameObject("b").transform;
        b.localPosition = new Vector3(1, 0, 0);
        b.SetParent(parent, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), b.localPosition);
        // +90° about up turns +x toward -z; scale 2 doubles the offset.
        AssertNear(new Vector3(10, 0, -2), b.position);
        AssertNear(b.position, parent.TransformPoint(b.localPosition));
        AssertNear(b.localPosition, parent.InverseTransformPoint(b.position));

        // The call with only a parent keeps the world position, and null detaches to the top
        // level.
        b.SetParent(null);
        Assert.Null(b.parent);
        AssertNear(new Vector3(10, 0, -2), b.position);
    }

    [Fact]
    public void Children_sibling_order_and_find_including_inactive()
    {
        var root = new GameObject("root").transform;
        var canvas = new GameObject("Info Canvas").transform;
        canvas.SetParent(root);
        var nameObj = new GameObject("Name");
        nameObj.transform.SetParent(canvas);
        // The target is inactive when Find runs, so the path lookup must not skip inactive
        // objects.
        nameObj.SetActive(false);
        var other = new GameObject("Other").transform;
        other.SetParent(root);

        Assert.Same(nameObj.transform, root.Find("Info Canvas/Name"));
        Assert.Null(root.Find("Info Canvas/Missing"));
        Assert.Equal(2, root.childCount);
        other.SetSiblingIndex(0);
        Assert.Same(other, root.GetChild(0));
        // Moving the other child to index 0 pushes the canvas from 0 to 1.
        Assert.Equal(1, canvas.GetSiblingIndex());
        Assert.Equal("root/Info Canvas/Name", nameObj.transform.HierarchyPath);
    }

    [Fact]
    public void Component_queries_self_first_depth_first_and_respect_inactive()
    {
        var root = new GameObject("root");
        var m0 = root.AddComponent<Marked>();
        var c1 = new GameObject("c1");
        c1.transform.SetParent(root.transform);
        var m1 = c1.AddComponent<Marked>();
        var c1a = new GameObject("c1a");
        c1a.transform.SetParent(c1.transform);
        var m1a = c1a.AddComponent<Marked>();
        var c2 = new GameObject("c2");
        c2.transform.SetParent(root.transform);
        var m2 = c2.AddComponent<Marked>();
        // This also takes c1a out of the active hierarchy, although its own flag stays on, so m1
        // and m1a both drop out of the default queries.
        c1.SetActive(false);

        Assert.Equal<IMarker>([m0, m2], root.GetComponentsInChildren<IMarker>());
        // A whole branch is finished before the next sibling: m1a, a grandchild, comes before m2,
        // a direct child.
        Assert.Equal<IMarker>([m0, m1, m1a, m2], root.GetComponentsInChildren<IMarker>(includeInactive: true));
        Assert.Same(m1a, c1a.GetComponentInParent<Marked>(includeInactive: true));
        // The search starts at c1a itself, passes over it and c1 because both are inactive in the
        // hierarchy, and ends at the root.
        Assert.Same(m0, c1a.GetComponentInParent<Marked>());
        Assert.True(root.TryGetComponent<IMarker>(out var found));
        Assert.Same(m0, found);
        Assert.Equal([m0, m2], EngineObject.FindObjectsOfType<Marked>());
        Assert.Equal(4, EngineObject.FindObjectsOfType<Marked>(includeInactive: true).Length);
    }

    [Fact]
    public void Find_object_of_type_gives_the_first_in_hierarchy_order_and_skips_inactive_unless_asked()
    {
        var hidden = new GameObject("hidden");
        var inHidden = hidden.AddComponent<Marked>();
        hidden.SetActive(false);
        var shown = new GameObject("shown");
        var inactiveChild = new GameObject("inactive child");
        inactiveChild.transform.SetParent(shown.transform);
        var inInactiveChild = inactiveChild.AddComponent<Marked>();
        inactiveChild.SetActive(false);
        var activeChild = new GameObject("active child");
        activeChild.transform.SetParent(shown.transform);
        var inActiveChild = activeChild.AddComponent<Marked>();

        Assert.Same(inActiveChild, EngineObject.FindObjectOfType<Marked>());
        Assert.Same(inHidden, EngineObject.FindObjectOfType<Marked>(includeInactive: true));
        // The immediate form takes effect without a frame step, so the very next query no longer
        // sees the hidden object. The first hit is then the inactive child, which stands before
        // the active one among its siblings.
        EngineObject.DestroyImmediate(hidden);
        Assert.Same(inInactiveChild, EngineObject.FindObjectOfType<IMarker>(includeInactive: true));
        // The test class is not a component, so nothing can match, and the result is null and not
        // an exception.
        Assert.Null(EngineObject.FindObjectOfType<HierarchyTests>());
    }

    [Fact]
    public void Euler_angles_read_back_in_0_360_and_child_rotation_composes_parent_first()
    {
        var parent = new GameObject("p").transform;
        parent.eulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localEulerAngles = new Vector3(-10, 0, 0); // looking 10 degrees up
        Assert.Equal(350f, child.localEulerAngles.X, 3);
        var e = child.eulerAngles;
        Assert.Equal(350f, e.X, 3);
        Assert.Equal(90f, e.Y, 3);
        // Forward of a yaw of 90 degrees is +x; looking up tilts it toward +y.
        Assert.True(child.forward.X > 0.9f && child.forward.Y > 0.1f, child.forward.ToString());
        child.forward = Vector3.Zero; // no throw, identity
        // The parent is still yawed by 90 degrees, yet the world forward is +z: the zero vector
        // resets the world rotation, not the local one.
        AssertNear(Vector3.UnitZ, child.forward);
    }

    [Fact]
    public void Hierarchy_order_comparison_agrees_with_the_order_key()
    {
        // The fixed seed makes the tree the same on each run. About three in four nodes go under a
        // node created earlier, which rules out cycles and gives a mix of roots, siblings and deep
        // chains.
        var rng = new System.Random(7);
        var all = new List<Transform>();
        for (var i = 0; i < 40; i++)
        {
            var t = new GameObject("n" + i).transform;
            if (all.Count > 0 && rng.Next(4) != 0)
            {
                t.SetParent(all[rng.Next(all.Count)], false);
            }

            all.Add(t);
        }

        foreach (var a in all)
        {
            foreach (var b in all)
            {
                // Only the signs are compared, because the size of an ordinal comparison result
                // carries no meaning. The two loops cover both directions of a pair and a node
                // against itself, which must give 0.
                var expected = Math.Sign(string.CompareOrdinal(a.HierarchyOrderKey, b.HierarchyOrderKey));
                Assert.Equal(expected, Math.Sign(Transform.CompareHierarchyOrder(a, b)));
            }
        }
    }

    [Fact]
    public void Layer_must_be_in_range()
    {
        using var _ = new HeadlessHost().CaptureLog();
        var go = new GameObject("x") { layer = 8 };
        // An out-of-range layer is refused without an exception, and the earlier value of 8 stays.
        go.layer = 32;
        Assert.Equal(8, go.layer);
    }

    /// <summary>
    /// Compares by distance, so the small rounding errors left by rotations and matrix work do not
    /// fail a test.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Rotate_in_own_or_world_axes_look_at_and_lossy_scale()
    {
        var t = new GameObject("t").transform;
        t.Rotate(0, 90, 0);
        AssertNear(Vector3.UnitX, t.forward);
        t.Rotate(90, 0, 0, Space.Self); // pitch about its own right (now −z): forward tips down
        AssertNear(-Vector3.UnitY, t.forward);
        t.rotation = Quaternion.Euler(0, 90, 0);
        t.Rotate(90, 0, 0, Space.World); // about world x: a forward along x stays
        AssertNear(Vector3.UnitX, t.forward);
        AssertNear(Vector3.UnitZ, t.up);

        t.position = new Vector3(1, 0, 1);
        // LookAt takes a world point, not a direction: from (1, 0, 1) this target lies 10 along
        // +z, and the next one, (-9, 0, 1), lies 10 along −x.
        t.LookAt(new Vector3(1, 0, 11));
        AssertNear(Vector3.UnitZ, t.forward);
        AssertNear(Vector3.UnitY, t.up);
        t.LookAt(new Vector3(-9, 0, 1));
        AssertNear(-Vector3.UnitX, t.forward);

        var parent = new GameObject("p").transform;
        parent.localScale = new Vector3(2, 2, 2);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localScale = new Vector3(1, 3, 1);
        // The child has no rotation of its own, so the scales multiply axis by axis: 2 × 1, 2 × 3,
        // 2 × 1. Detaching with the world pose kept then moves that product into the local scale.
        AssertNear(new Vector3(2, 6, 2), child.lossyScale);
        child.SetParent(null, true);
        AssertNear(new Vector3(2, 6, 2), child.localScale);
    }
}
