/*
 * Tests how a level-of-detail group decides which of its renderers a camera draws. Group builds a
 * root with three cubes, one per level, and Drawn collects the visible set for the shared camera
 * and returns the names of the opaque renderers. The level follows from the share of the screen
 * height the group takes up, held against each level's threshold, so most tests steer it by
 * distance alone. A renderer follows at most one group, and one without an active group draws like
 * any other.
 */
using System.Numerics;

namespace Calderwynfield.Engine.Tests.Rendering;

public class LODGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly Camera _cam;
    private readonly VisibleSet _set = new();

    public LODGroupTests()
    {
        _cam = new GameObject("cam").AddComponent<Camera>();
        // The constructor runs before each test. The 60° angle gives the tan 30° in the shares
        // worked out below, and the far plane at 500 makes sure that a group missing at 100 m was
        // dropped by its levels and not by clipping.
        _cam.fieldOfView = 60f;
        _cam.farClipPlane = 500f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A group of three cubes at one spot, one per level, sized 2 m.</summary>
    private static (LODGroup Group, MeshRenderer[] Levels) Group(string name, Vector3 at)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        var levels = new MeshRenderer[3];
        for (var i = 0; i < levels.Length; i++)
        {
            var go = Primitives.Create(PrimitiveType.Cube, $"{name} L{i}");
            go.transform.SetParent(root.transform, false);
            levels[i] = go.GetComponent<MeshRenderer>()!;
        }

        var group = root.AddComponent<LODGroup>();
        // A level is used while the share is at least its threshold and the one before it asks for
        // more. Under the last one, 0.02, nothing is drawn.
        group.SetLODs([new LOD(0.5f, [levels[0]]), new LOD(0.1f, [levels[1]]), new LOD(0.02f, [levels[2]])]);
        group.size = 2f;
        return (group, levels);
    }

    private List<string> Drawn()
    {
        // Collect replaces what the set held before, so one set can serve several cameras one
        // after another.
        _set.Collect(_cam);
        return _set.Opaque.ConvertAll(v => v.Renderer.name);
    }

    // Share of the screen = 2 m / (2 · d · tan 30°): 1.73 at 1 m, 0.35 at 5 m, 0.058 at 30 m, 0.017 at 100 m.
    [Theory]
    [InlineData(1f, "g L0")]
    [InlineData(5f, "g L1")]
    [InlineData(30f, "g L2")]
    [InlineData(100f, null)]
    public void A_camera_draws_the_one_level_its_distance_picks_and_nothing_past_the_last(float distance, string? expected)
    {
        var (group, _) = Group("g", new Vector3(0f, 0f, distance));
        Assert.Equal(expected is null ? [] : [expected], Drawn());
        // LevelFor gives -1 when the group is too small to draw. Otherwise the expected index is
        // the digit at the end of the name, so "g L1" gives 1.
        Assert.Equal(expected is null ? -1 : expected[^1] - '0', group.LevelFor(_cam));
    }

    /// <summary>
    /// The second camera is 30 m from the group and the first 5 m. Asking the first again shows
    /// that the other camera's choice was not left behind on the renderers.
    /// </summary>
    [Fact]
    public void Two_cameras_in_one_frame_each_get_their_own_level()
    {
        Group("g", new Vector3(0f, 0f, 5f));
        var far = new GameObject("far cam").AddComponent<Camera>();
        far.fieldOfView = 60f;
        far.farClipPlane = 500f;
        far.transform.position = new Vector3(0f, 0f, -25f);

        Assert.Equal(["g L1"], Drawn());
        _set.Collect(far);
        Assert.Equal(["g L2"], _set.Opaque.ConvertAll(v => v.Renderer.name));
        Assert.Equal(["g L1"], Drawn());
    }

    [Fact]
    public void A_disabled_or_destroyed_group_lets_every_level_draw()
    {
        var (group, _) = Group("g", new Vector3(0f, 0f, 5f));
        group.enabled = false;
        Assert.Equal(["g L0", "g L1", "g L2"], Drawn());

        group.enabled = true;
        Assert.Equal(["g L1"], Drawn());

        EngineObject.DestroyImmediate(group);
        Assert.Equal(["g L0", "g L1", "g L2"], Drawn());
    }

    /// <summary>
    /// At 5 m the share is about 0.35, below 0.5 but above 0.01, so the group picks its second
    /// level, which is now L2.
    /// </summary>
    [Fact]
    public void New_levels_release_the_old_renderers_and_a_renderer_taken_by_another_group_leaves_the_first()
    {
        var (group, levels) = Group("g", new Vector3(0f, 0f, 5f));
        group.SetLODs([new LOD(0.5f, [levels[0]]), new LOD(0.01f, [levels[2]])]);
        Assert.Equal(["g L1", "g L2"], Drawn()); // L1 belongs to no group any more and draws as a plain renderer

        var other = new GameObject("other").AddComponent<LODGroup>();
        // The same share of 0.35 is under this group's only threshold of 0.9, so L2 is not drawn
        // at all once it has moved here.
        other.SetLODs([new LOD(0.9f, [levels[2]])]);
        other.size = 2f;
        other.transform.position = new Vector3(0f, 0f, 5f);
        Assert.Equal(["g L1"], Drawn()); // L2 now follows the other group, which is too small to draw it
        Assert.Empty(group.GetLODs()[1].renderers);
    }

    [Fact]
    public void A_copy_of_a_group_drives_the_copies_of_its_renderers()
    {
        var (group, _) = Group("g", new Vector3(0f, 0f, 5f));
        var copy = EngineObject.Instantiate(group.gameObject, new Vector3(0f, 0f, 30f), Quaternion.Identity);

        // The original at 5 m shows L1 and the copy at 30 m shows L2. The children keep their
        // names in the copy, so the parent check below is what proves that its levels point to its
        // own renderers.
        var drawn = Drawn();
        Assert.Equal(2, drawn.Count);
        Assert.Contains("g L1", drawn);
        Assert.Contains("g L2", drawn);
        var copyGroup = copy.GetComponent<LODGroup>()!;
        Assert.All(copyGroup.GetLODs().SelectMany(l => l.renderers), r => Assert.Same(copy.transform, r.transform.parent));
        Assert.Equal(2, copyGroup.LevelFor(_cam));
    }

    /// <summary>
    /// The size is the longest side of the box around the renderers: one cube stretched to 4 gives
    /// 4. The cubes are centred on the root, so the reference point stays at zero.
    /// </summary>
    [Fact]
    public void Bounds_fit_the_reference_point_and_size_and_bad_levels_are_refused()
    {
        var (group, levels) = Group("g", new Vector3(0f, 0f, 5f));
        levels[0].transform.localScale = new Vector3(4f, 1f, 1f);
        group.RecalculateBounds();
        Assert.Equal(4f, group.size, 3);
        Assert.Equal(Vector3.Zero, group.localReferencePoint);

        // Thresholds must fall from level to level. The second call does have falling ones, from 1
        // down to 0.2, so only its count of nine can be the reason for the refusal.
        Assert.Throws<ArgumentException>(() => group.SetLODs([new LOD(0.1f, []), new LOD(0.2f, [])]));
        Assert.Throws<ArgumentException>(() => group.SetLODs(Enumerable.Range(0, 9).Select(i => new LOD(1f - i * 0.1f, [])).ToArray()));
        // A refused call leaves the earlier three levels in place.
        Assert.Equal(3, group.lodCount);
    }
}
