/*
 * Tests how draws are sorted and grouped into shared runs, and which objects linear fog hides. The
 * keys must be sorted first, because RunLength and NearestRunsFirst look only at neighbours in the
 * array. A run covers adjacent keys that differ in nothing but distance, and keys with per-object
 * overrides each stay alone. The fog tests work through the global RenderSettings and need no
 * keys.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Rendering;

public sealed class DrawBatchingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The arguments stand in another order than in the constructor, with material and mesh first
    /// and the rarely changed ones optional. Distance takes no part in whether two keys can share a
    /// draw.
    /// </summary>
    private static DrawBatchKey Key(int material, int mesh, float distance, int program = 0, bool mirrored = false, bool overrides = false, int submesh = 0) =>
        new(material, program, mesh, submesh, mirrored, overrides, distance);

    [Fact]
    public void Sorting_groups_one_mesh_of_one_material_keeps_material_order_and_puts_near_first()
    {
        DrawBatchKey[] keys =
        [
            Key(1, 0, 5f), Key(0, 1, 30f), Key(0, 0, 20f), Key(1, 0, 2f), Key(0, 1, 10f), Key(0, 0, 1f),
        ];
        Array.Sort(keys);

        Assert.Equal(
            [Key(0, 0, 1f), Key(0, 0, 20f), Key(0, 1, 10f), Key(0, 1, 30f), Key(1, 0, 2f), Key(1, 0, 5f)],
            keys);
        // The length is counted from the given index to the end of its run, so index 4 gives 2
        // while index 5, inside the same run, gives 1.
        Assert.Equal(2, DrawBatching.RunLength(keys, 0));
        Assert.Equal(2, DrawBatching.RunLength(keys, 2));
        Assert.Equal(2, DrawBatching.RunLength(keys, 4));
        Assert.Equal(1, DrawBatching.RunLength(keys, 5));
    }

    /// <summary>
    /// The distances are squares, so 16 stands for 4 m. A run is placed by its nearest member,
    /// which is its first key after sorting, and is never split even if other runs lie between its
    /// members.
    /// </summary>
    [Fact]
    public void Runs_go_out_whole_and_nearest_first_whatever_their_material()
    {
        DrawBatchKey[] keys =
        [
            Key(0, 0, 400f), Key(0, 0, 900f), // far ground: one run
            Key(0, 1, 25f), // a ground piece under the player
            Key(1, 2, 16f), Key(1, 2, 100f), Key(1, 2, 36f), // trees, one mesh: one run from 4 m on
            Key(2, 3, 4f, overrides: true), Key(2, 3, 1f, overrides: true), // tinted objects, each alone
        ];
        Array.Sort(keys);
        var runs = new List<(float Distance, int Start, int Length)>();
        DrawBatching.NearestRunsFirst(keys, runs);

        // After sorting, the ground is at 0 and 1, the single piece at 2, the trees at 3 to 5 and
        // the tinted objects at 6 and 7. The starts point into that sorted array.
        Assert.Equal([(1f, 6, 1), (4f, 7, 1), (16f, 3, 3), (25f, 2, 1), (400f, 0, 2)], runs);
        // The lengths add up to the number of keys, so no object is dropped or drawn twice.
        Assert.Equal(keys.Length, runs.Sum(r => r.Length));
        // The list is emptied before it is filled, so a caller can reuse one list from frame to
        // frame.
        DrawBatching.NearestRunsFirst([], runs);
        Assert.Empty(runs);
    }

    /// <summary>
    /// Each row is paired with Key(0, 0, 1f) and differs from it in one respect that could break a
    /// run.
    /// </summary>
    public static TheoryData<DrawBatchKey, bool> Neighbours => new()
    {
        { Key(0, 0, 9f), true }, // only farther away
        { Key(0, 0, 1f, program: 1), false }, // another program (a lamp reaches it, say)
        { Key(0, 0, 1f, mirrored: true), false }, // faces are wound the other way
        { Key(0, 0, 1f, submesh: 1), false },
        { Key(0, 0, 1f, overrides: true), false }, // per-object values draw alone
        { Key(0, 3, 1f), false },
        { Key(2, 0, 1f), false },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Only_the_same_mesh_material_program_and_facing_share_a_draw(DrawBatchKey other, bool shared)
    {
        DrawBatchKey[] pair = [Key(0, 0, 1f), other];
        Assert.Equal(shared ? 2 : 1, DrawBatching.RunLength(pair, 0));
        // Two keys that are alike but for distance still do not join when both carry overrides.
        DrawBatchKey[] withOverrides = [Key(0, 0, 1f, overrides: true), Key(0, 0, 2f, overrides: true)];
        Assert.Equal(1, DrawBatching.RunLength(withOverrides, 0));
    }

    /// <summary>
    /// The nearest point of the box decides, not its centre: the straddling box has its centre at
    /// 262 m, past the end at 260, but begins at 257 and must be drawn.
    /// </summary>
    [Fact]
    public void Only_objects_wholly_past_the_end_of_linear_fog_are_hidden_by_it()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 260f;
        var camera = new Vector3(0f, 2f, 0f);
        var far = new Bounds(new Vector3(0f, 2f, 300f), new Vector3(10f, 10f, 10f)); // nearest point 295 m away
        var straddling = new Bounds(new Vector3(0f, 2f, 262f), new Vector3(10f, 10f, 10f)); // from 257 m on
        var near = new Bounds(new Vector3(0f, 2f, 50f), Vector3.One);

        Assert.True(DrawBatching.IsHiddenByFog(far, camera));
        Assert.False(DrawBatching.IsHiddenByFog(straddling, camera));
        Assert.False(DrawBatching.IsHiddenByFog(near, camera));

        // Exponential fog has no distance at which it becomes complete, so nothing is hidden by
        // it, nor by linear fog that is switched off.
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        Assert.False(DrawBatching.IsHiddenByFog(far, camera));
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fog = false;
        Assert.False(DrawBatching.IsHiddenByFog(far, camera));
    }
}
