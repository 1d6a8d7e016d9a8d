/*
 * Checks how tree damage and felled poses are packed into save records and read back.
 * TreeSaveStateProvider turns each depth into a 16-bit share of the trunk's bottom radius, lays
 * the grid out layer by layer in a flat array, and rebuilds a depth map from it for a grid of any
 * size. TreeFelledSaveData decides whether its stored position and rotation form a usable pose and
 * returns the rotation normalised.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>The tree records' grid encoding and the felled record's pose checks.</summary>
public sealed class TreeSaveRecordTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A radius of 65535 makes the scale 1, so the first two rows show the rounding alone. A depth
    /// beyond the radius is held at 65535, and a negative depth, a zero radius or NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 65535f, 2)]
    [InlineData(3.5f, 65535f, 4)]
    [InlineData(0.27f, 0.27f, 65535)]
    [InlineData(0.5f, 0.27f, 65535)]
    [InlineData(0f, 0.27f, 0)]
    [InlineData(-0.01f, 0.27f, 0)]
    [InlineData(0.1f, 0f, 0)]
    [InlineData(float.NaN, 0.27f, 0)]
    public void A_depth_is_scaled_by_the_bottom_radius_to_16_bits_with_halves_to_even(float depth, float radius, int expected) =>
        Assert.Equal(expected, TreeSaveStateProvider.QuantizeDepth(depth, radius));

    [Fact]
    public void A_default_grid_records_1024_cells_layer_by_layer_each_scaled_by_the_bottom_radius()
    {
        var config = AssetDatabase.Create<TreeConfig>("TreeConfig_Record");
        var grid = new TreeDamageModel(32, 32, config, false, 3);
        var map = new float[32, 32];
        // Half the radius scales to 32767.5, which may land on either neighbour, hence the range
        // check below. The cell's flat index is 1 * 32 + 0 = 32.
        map[1, 0] = config.TreeBottomRadius * 0.5f;
        // The last cell, at index 31 * 32 + 31 = 1023.
        map[31, 31] = 0.1f;
        grid.LoadDamageMap(map, 3, 0.25f, 0.1f);

        var values = TreeSaveStateProvider.CreateQuantizedDamageArray(grid);

        Assert.Equal(1024, values.Length);
        Assert.Equal(32, TreeSaveStateProvider.GetFlatIndex(1, 0, 32));
        Assert.Equal(TreeSaveStateProvider.QuantizeDepth(grid.GetDepth(1, 0), config.TreeBottomRadius), values[32]);
        Assert.InRange(values[32], 32767, 32768);
        // The top layer is thinner than the bottom, yet its cell is scaled by the bottom radius too.
        Assert.Equal(TreeSaveStateProvider.QuantizeDepth(grid.GetDepth(31, 31), config.TreeBottomRadius), values[1023]);
        // The two cells set above are the only ones filled, so no depth spills into another cell.
        Assert.Equal(2, values.Count(v => v != 0));
    }

    /// <summary>
    /// One grid is smaller than the record and one larger, so the first crops it and the second
    /// leaves cells over.
    /// </summary>
    [Theory]
    [InlineData(16, 24)]
    [InlineData(40, 40)]
    public void A_32_by_32_record_restored_into_another_size_fills_the_overlap_and_leaves_the_rest_at_zero(int layers, int segments)
    {
        const float radius = 0.3f;
        var values = new ushort[32 * 32];
        for (var i = 0; i < 32; i++)
        {
            for (var j = 0; j < 32; j++)
            {
                // The values run from 1 to 1024 with no zero and no repeat, so a misplaced or
                // missed cell shows up.
                values[i * 32 + j] = (ushort)(1 + i * 32 + j);
            }
        }

        var record = new TreeHealthSaveData(1, 5, 0.2f, 0.05f, 32, 32, values);
        var map = TreeSaveStateProvider.BuildDamageMapFromSaveData(record, layers, segments, radius);

        Assert.Equal(layers, map.GetLength(0));
        Assert.Equal(segments, map.GetLength(1));
        for (var i = 0; i < layers; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                // The index uses the record's width of 32, not the target's: cell (1, 0) holds 33
                // and gives 33 / 65535 * 0.3, about 0.000151. Neighbouring values differ by about
                // 0.0000046, enough to show at six decimals.
                var expected = i < 32 && j < 32 ? (1 + i * 32 + j) / 65535f * radius : 0f;
                Assert.Equal(expected, map[i, j], 6);
            }
        }
    }

    [Fact]
    public void A_short_array_restores_the_cells_it_has_and_a_record_without_cells_or_size_restores_nothing()
    {
        // The record claims 2 by 4 cells but holds three. With a radius of 1 a full value reads
        // back as 1, and the five missing cells stay 0.
        var shortRecord = new TreeHealthSaveData(1, 1, 0.1f, 0.1f, 2, 4, [65535, 65535, 65535]);
        var map = TreeSaveStateProvider.BuildDamageMapFromSaveData(shortRecord, 2, 4, 1f);
        Assert.Equal([1f, 1f, 1f, 0f, 0f, 0f, 0f, 0f], map.Cast<float>());

        // A layer count of 0 makes the record unusable although it holds a value.
        Assert.All(TreeSaveStateProvider.BuildDamageMapFromSaveData(new TreeHealthSaveData(1, 1, 0f, 0f, 0, 4, [65535]), 2, 4, 1f).Cast<float>(),
            v => Assert.Equal(0f, v));
        Assert.All(TreeSaveStateProvider.BuildDamageMapFromSaveData(new TreeHealthSaveData(), 2, 4, 1f).Cast<float>(), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Only the first row is valid; each other row spoils one thing. The last three rotations fail
    /// on length: zero, too close to zero, and so large that its square overflows a float.
    /// </summary>
    public static TheoryData<float[]?, float[]?, bool> Poses => new()
    {
        { [1f, 2f, 3f], [0f, 0f, 0f, 1f], true },
        { [1f, 2f], [0f, 0f, 0f, 1f], false },
        { [1f, 2f, 3f], null, false },
        { [1f, 2f, 3f], [0f, 0f, 1f], false },
        { [float.NaN, 2f, 3f], [0f, 0f, 0f, 1f], false },
        { [1f, float.PositiveInfinity, 3f], [0f, 0f, 0f, 1f], false },
        { [1f, 2f, 3f], [0f, float.NaN, 0f, 1f], false },
        { [1f, 2f, 3f], [0f, 0f, 0f, 0f], false },
        { [1f, 2f, 3f], [0f, 0f, 0f, 0.000001f], false },
        { [1f, 2f, 3f], [float.MaxValue, float.MaxValue, 0f, 1f], false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_felled_record_has_a_pose_only_with_3_finite_numbers_and_a_rotation_that_normalises(float[]? position, float[]? rotation, bool expected)
    {
        var record = new TreeFelledSaveData { TrunkWorldPosition = position!, TrunkWorldRotation = rotation! };
        Assert.Equal(expected, record.HasTransformData);
        // The enclosing record must agree, since it counts as felled only when the pose is usable.
        Assert.Equal(expected, new TreeSaveData("Tree", record).HasFelledData);
    }

    [Fact]
    public void The_saved_rotation_comes_back_unit_length_and_an_unusable_one_as_the_identity()
    {
        var record = new TreeFelledSaveData { TrunkWorldPosition = [0f, 0f, 0f], TrunkWorldRotation = [0f, 0f, 0f, 2f] };
        Assert.Equal(Quaternion.Identity, record.GetTrunkWorldRotation());
        // The length is 5, so Y becomes 3 / 5 = 0.6.
        record.TrunkWorldRotation = [0f, 3f, 0f, 4f];
        var q = record.GetTrunkWorldRotation();
        Assert.Equal(1f, q.Length(), 5);
        Assert.Equal(0.6f, q.Y, 5);
        record.TrunkWorldRotation = [0f, 0f, 0f, 0f];
        Assert.Equal(Quaternion.Identity, record.GetTrunkWorldRotation());
    }
}
