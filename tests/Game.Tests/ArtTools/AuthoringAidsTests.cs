/*
 * Checks the duplicate remover, the decal spawner, the scatter volume's bounds and the workshop's
 * drag outline against small scenes built in code. Both test classes create their own headless
 * host in a field before a test body makes objects, and dispose of it afterwards. Objects are
 * placed at chosen coordinates, the component is called directly or driven by stepped frames and
 * scripted input, and the resulting transforms, bounds or log lines are compared with values
 * worked out by hand. Tolerances appear where a rotation brings in rounding.
 */
using System.Numerics;
using Calderwynfield.ArtTools;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.ArtTools;

/// <summary>The duplicate cleaner, the decal tester and the scatter volume's bounds.</summary>
public sealed class AuthoringAidsTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents without keeping the world pose, then sets the local values, so each child's numbers
    /// are relative to the parent. A missing scale means one and a missing rotation means none.
    /// </summary>
    private static Transform Child(Transform parent, string name, Vector3 position, Vector3? scale = null, Quaternion? rotation = null)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = position;
        t.localScale = scale ?? Vector3.One;
        t.localRotation = rotation ?? Quaternion.Identity;
        return t;
    }

    [Fact]
    public void Three_children_at_one_place_and_scale_lose_the_two_later_ones_whatever_their_turn()
    {
        var remover = new GameObject("Group").AddComponent<DuplicateChildRemover>();
        var root = remover.transform;
        var at = new Vector3(1f, 2f, 3f);
        Child(root, "A", at);
        var b = Child(root, "B", at, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        Child(root, "C", at, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 2f));
        // Shares the position but not the scale, so it must survive: position alone does not make
        // a duplicate.
        Child(root, "Bigger", at, new Vector3(2f));

        Assert.Equal(2, remover.RemoveDuplicates());
        Assert.Contains(_host.Log, e => e.Message == "Удаляю дубликат: B (совпадает с A)" && ReferenceEquals(e.Context, b.gameObject));
        Assert.Contains(_host.Log, e => e.Message == "Удаляю дубликат: C (совпадает с A)");
        Assert.Contains(_host.Log, e => e.Message == "Проверка завершена. Удалено дубликатов: 2");
        // The children are counted only after a frame has run, so the test does not demand that a
        // removed child leaves its parent at once.
        _host.Step();
        Assert.Equal(["A", "Bigger"], Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
    }

    [Theory]
    [InlineData(0.0001f, true)]
    [InlineData(0.0002f, false)]
    public void The_tolerance_includes_its_own_width_on_each_axis(float apart, bool duplicate)
    {
        var root = new GameObject("Group").transform;
        // A and B differ only in position, C and D only in the scale's X, and the two pairs lie
        // apart. One tolerance therefore decides both: two duplicates at 0.0001, none at 0.0002.
        // Each compared axis starts from zero, so the difference is exactly the given number with
        // no rounding.
        Child(root, "A", Vector3.Zero);
        Child(root, "B", new Vector3(0f, apart, 0f));
        Child(root, "C", Vector3.One, new Vector3(0f, 1f, 1f));
        Child(root, "D", Vector3.One, new Vector3(apart, 1f, 1f));
        Assert.Equal(duplicate ? 2 : 0, DuplicateChildRemover.FindDuplicates(root).Count);
    }

    [Fact]
    public void Nested_and_inactive_children_count_only_when_asked_for()
    {
        var root = new GameObject("Group").transform;
        var a = Child(root, "A", Vector3.Zero);
        // Nested sits at zero under A, which is itself at zero, so it coincides with A whether
        // positions are read locally or in the world.
        Child(a, "Nested", Vector3.Zero);
        Child(root, "Hidden", Vector3.Zero).gameObject.SetActive(false);

        string[] Found(bool inactive, bool direct) =>
            DuplicateChildRemover.FindDuplicates(root, inactive, direct).Select(p => p.Duplicate.name).ToArray();

        // Nested comes before Hidden because A's own children are visited before A's next sibling.
        Assert.Equal(["Nested", "Hidden"], Found(true, false));
        Assert.Equal(["Hidden"], Found(true, true));
        Assert.Equal(["Nested"], Found(false, false));
        Assert.Empty(Found(false, true));
    }

    [Fact]
    public void A_click_on_the_ground_leaves_the_decal_a_centimetre_off_it_facing_out_and_a_miss_leaves_nothing()
    {
        var input = ScriptedInputBackend.Install();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // A quarter turn about X swings the forward axis from +Z to -Y, so the camera looks
        // straight down from a height of 5.
        camera.transform.SetPositionAndRotation(new Vector3(0f, 5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        // The camera rides inside a body, as the player's does: the ray sees past it.
        camera.gameObject.AddComponent<SphereCollider>().radius = 0.5f;
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(4f, 1f, 4f);
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0. The decal is
        // therefore expected at y = 0.01.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var template = new GameObject("Decal");
        template.SetActive(false);
        var spawner = new GameObject("Tester").AddComponent<DecalSpawner>();
        spawner.DecalTemplate = template;
        _host.Step();

        // The middle of the screen gives a ray along the camera's forward axis, which meets the
        // ground at the origin. Press and release fall in separate frames so that each is seen as
        // its own change.
        input.MoveMouse(new Vector2(Screen.width / 2f, Screen.height / 2f));
        input.MouseButton(0, true);
        _host.Step();
        input.MouseButton(0, false);
        _host.Step();

        // The search includes inactive objects, and the bracket in the prefix tells the copy from
        // the template, which is named plain Decal. A second copy made in the release frame would
        // fail the single match.
        var decal = Assert.Single(EngineObject.FindObjectsOfType<Transform>(true), t => t.name.StartsWith("Decal(", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(new Vector3(0f, 0.01f, 0f), decal.position) < 1e-4f, decal.position.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitY, decal.forward) < 1e-4f, decal.forward.ToString());
        Assert.Equal(new Vector3(0.5f), decal.localScale);
        Assert.Null(decal.parent);

        // Turned the other way the camera looks straight up, where there is nothing to hit.
        camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        Assert.Null(spawner.TryPlace(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f)));
    }

    [Fact]
    public void A_box_volume_is_its_object_and_a_mesh_volume_turned_45_degrees_is_wider_than_its_mesh()
    {
        var volume = new GameObject("Volume").AddComponent<ScatterVolume>();
        volume.transform.position = new Vector3(10f, 1f, -4f);
        volume.transform.localScale = new Vector3(6f, 2f, 8f);
        var box = volume.GetWorldBounds();
        Assert.Equal(new Vector3(10f, 1f, -4f), box.center);
        // Extents are half sizes: a scale of (6, 2, 8) gives (3, 1, 4).
        Assert.Equal(new Vector3(3f, 1f, 4f), box.extents);

        var meshObject = new GameObject("Mesh");
        // The mesh bounds run from (-1, 0, -1) to (1, 1, 1), so their centre is (0, 0.5, 0) and
        // their extents are (1, 0.5, 1).
        var mesh = new Mesh { vertices = [new Vector3(-1f, 0f, -1f), new Vector3(1f, 1f, 1f), new Vector3(1f, 0f, -1f)], triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        meshObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        meshObject.transform.SetPositionAndRotation(new Vector3(0f, 3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        volume.VolumeSource = VolumeSource.Mesh;
        // With the mesh source chosen but no mesh assigned, the volume still answers with its own
        // box.
        Assert.Equal(box, volume.GetWorldBounds());
        volume.VolumeMesh = meshObject.GetComponent<MeshFilter>();

        var turned = volume.GetWorldBounds();
        Assert.True(Vector3.Distance(new Vector3(0f, 3.5f, 0f), turned.center) < 1e-5f, turned.center.ToString());
        // The corners of the mesh's bounding box are what is turned, not its vertices. At 45
        // degrees the half width becomes cos 45 + sin 45 = √2 on both X and Z. The three vertices
        // alone would reach √2 to only one side on one of those axes.
        Assert.True(MathF.Abs(turned.extents.X - MathF.Sqrt(2f)) < 1e-5f && MathF.Abs(turned.extents.Z - MathF.Sqrt(2f)) < 1e-5f, turned.extents.ToString());
        Assert.True(MathF.Abs(turned.extents.Y - 0.5f) < 1e-5f);
    }
}

/// <summary>The outlines of the workshop's assembly: the drag bounds in the drag plane point's frame.</summary>
public sealed class AssemblyGizmoTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private sealed class RecordingCanvas : IGizmoCanvas
    {
        /// <summary>
        /// Keeps the wire boxes in drawing order; lines and filled boxes are dropped, so the counts
        /// below speak of wire boxes alone.
        /// </summary>
        public List<(Vector3 Centre, Vector3 Half, Quaternion Rotation, Color Color)> Wires { get; } = new();

        public void WireBox(Vector3 centre, Vector3 half, Quaternion rotation, Color color) => Wires.Add((centre, half, rotation, color));

        public void Line(Vector3 from, Vector3 to, Color color)
        {
        }

        public void FilledBox(Vector3 centre, Vector3 half, Quaternion rotation, Color color)
        {
        }
    }

    [Fact]
    public void The_drag_bounds_are_a_cyan_wire_box_at_the_drag_plane_point_only_while_the_config_clamps_to_them()
    {
        var controller = new GameObject("Assembly").AddComponent<Calderwynfield.FurnitureWorkshop.FurnitureAssemblyController>();
        var point = new GameObject("Drag plane").transform;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        point.SetPositionAndRotation(new Vector3(1f, 2f, 3f), turn);
        controller.DragPlanePoint = point;
        var canvas = new RecordingCanvas();
        IGizmoOutline outline = controller;

        // No config has been assigned yet, so a drag plane point by itself draws nothing.
        outline.DrawGizmos(canvas);
        Assert.Empty(canvas.Wires);

        // The random suffix gives the asset a name that no other test can have used.
        var config = AssetDatabase.Create<Calderwynfield.FurnitureWorkshop.FurnitureAssemblyRuntimeConfig>("drag" + Guid.NewGuid().ToString("N"));
        config.ClampDragToBounds = true;
        config.DragBoundsCenterLocal = new Vector3(0f, 0f, 1f);
        config.DragBoundsSize = new Vector3(2f, 1f, 4f);
        controller.RuntimeConfig = config;
        outline.DrawGizmos(canvas);

        var (centre, half, rotation, color) = Assert.Single(canvas.Wires);
        // The local centre (0, 0, 1) turned 90 degrees about Y becomes (1, 0, 0); added to the
        // point at (1, 2, 3) it gives (2, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 3f), centre) < 1e-5f, centre.ToString());
        Assert.Equal(new Vector3(1f, 0.5f, 2f), half);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, rotation)) > 0.99999f, rotation.ToString());
        Assert.Equal(new Color(0f, 1f, 1f, 1f), color);
    }
}
