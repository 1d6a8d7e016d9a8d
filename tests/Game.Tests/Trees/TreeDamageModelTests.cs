/*
 * Checks the depth grid that chopping fills: rounding, filling up to the layer radius, spreading
 * by a profile, overflow to neighbours on the ring, chainsaw ticks, and loading or clearing. Each
 * test makes its own 32 x 32 grid through the helpers, and hits it with ApplyDamage or
 * ApplyDamageToSegments. It then compares depths and counters. Depth changes arrive through a
 * static event, which the constructor subscribes to and Dispose leaves again. They collect in
 * _changes, so a test can also assert which changes were announced, in what order, or that a load
 * stayed silent.
 */
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class TreeDamageModelTests : IDisposable
{
    /// <summary>
    /// The depth at which a cell of layer 0 is full. Higher layers are thinner (layer 3 has
    /// 0.2671), so compare against this constant only for layer 0.
    /// </summary>
    private const float Radius = 0.27f;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// config asset is created there.
    /// </summary>
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TreeConfig _tree;
    private readonly List<(int Layer, int Segment, float Depth)> _changes = new();

    public TreeDamageModelTests()
    {
        _tree = AssetDatabase.Create<TreeConfig>("tree");
        // The event is static, so changes from any model alive during the test land in _changes,
        // not just those of one grid.
        TreeDamageModel.OnAnyCellDepthChanged += Record;
    }

    public void Dispose()
    {
        // A static event would otherwise hold on to this instance and go on recording after the
        // test has ended.
        TreeDamageModel.OnAnyCellDepthChanged -= Record;
        _host.Dispose();
    }

    private void Record(int layer, int segment, float depth) => _changes.Add((layer, segment, depth));

    // The chop controller's grid: 32 x 32, 3 decimals.
    private TreeDamageModel Grid() => new(32, 32, _tree, false, 3);

    private static DamageDistributionProfile Profile(params (int Layer, int Segment, float Weight)[] entries) =>
        AssetDatabase.Create<DamageDistributionProfile>("profile" + Guid.NewGuid(),
            p => p.Entries = entries.Select(e => new DamageDistributionEntry(e.Layer, e.Segment, e.Weight)).ToList());

    // A grid whose layer 0 starts from the given depths.
    private TreeDamageModel GridWithLayer0(Func<int, float> depthOf)
    {
        var grid = Grid();
        var map = new float[32, 32];
        for (var s = 0; s < 32; s++)
        {
            map[0, s] = depthOf(s);
        }

        // Loading sets the depths without raising events and leaves the hit count at 0, so
        // whatever a test sees afterwards comes from its own hits.
        grid.LoadDamageMap(map);
        return grid;
    }

    /// <summary>
    /// 0.0625 is exact in binary and therefore a true tie: rounding halves to even would give
    /// 0.062, not 0.063. 0.0004 rounds to nothing, and then the hit is refused and not counted
    /// either.
    /// </summary>
    [Theory]
    [InlineData(0.0004f, 0f, false)]
    [InlineData(0.0005f, 0.001f, true)]
    [InlineData(0.0625f, 0.063f, true)]
    [InlineData(0.0104f, 0.01f, true)]
    public void Depths_are_kept_to_3_decimals_with_halves_away_from_zero(float damage, float expected, bool applied)
    {
        var grid = Grid();

        Assert.Equal(applied, grid.ApplyDamage(4, 7, damage, null));
        Assert.Equal(expected, grid.GetDepth(4, 7));
        Assert.Equal(applied ? 1 : 0, grid.AppliedHitCount);
        Assert.Equal(applied, grid.HasAnyDamage);
    }

    [Fact]
    public void Without_a_profile_the_cell_fills_to_its_radius_and_the_rest_is_lost()
    {
        var grid = Grid();

        Assert.True(grid.ApplyDamage(0, 3, 0.5f, null));
        Assert.Equal(Radius, grid.GetDepth(0, 3));
        Assert.Equal(0f, grid.GetDepth(0, 2) + grid.GetDepth(0, 4) + grid.GetDepth(1, 3));
        // The cell is already full, so a second hit is refused. It adds nothing to the count or
        // the total and raises no event.
        Assert.False(grid.ApplyDamage(0, 3, 0.5f, null));

        // The total holds the 0.5 that was asked for, not the 0.27 that fitted; the 0.23 left over
        // goes to no other cell.
        Assert.Equal((1, 0.5f, Radius), (grid.AppliedHitCount, grid.TotalAccumulatedDamage, grid.MaxDepth));
        Assert.Single(_changes);
    }

    [Theory]
    [InlineData(-1, 0, 0.1f)]
    [InlineData(32, 0, 0.1f)]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 0, -0.1f)]
    public void Layers_outside_the_grid_and_no_damage_change_nothing(int layer, int segment, float damage)
    {
        var grid = Grid();

        Assert.False(grid.ApplyDamage(layer, segment, damage, null));
        // The same input goes through with a profile as well, so that both ways of applying damage
        // are held to the rule.
        Assert.False(grid.ApplyDamage(layer, segment, damage, Profile((0, 0, 1f))));
        Assert.Equal((0, 0f, false), (grid.AppliedHitCount, grid.TotalAccumulatedDamage, grid.HasAnyDamage));
        Assert.Empty(_changes);
        // Reading a layer outside the grid gives 0 and does not throw. Layers have ends, unlike
        // segments, which wrap.
        Assert.Equal(0f, grid.GetDepth(layer, segment));
    }

    [Fact]
    public void Segments_wrap_around_the_ring()
    {
        var grid = Grid();

        // The index is taken modulo 32, also for negatives: -1 becomes 31, 32 becomes 0 and 65
        // becomes 1. The three hits land on different cells, so each depth shows one hit alone.
        grid.ApplyDamage(2, -1, 0.01f, null);
        grid.ApplyDamage(2, 32, 0.02f, null);
        grid.ApplyDamage(2, 65, 0.03f, null);

        Assert.Equal(0.01f, grid.GetDepth(2, 31));
        Assert.Equal(0.02f, grid.GetDepth(2, 0));
        Assert.Equal(0.03f, grid.GetDepth(2, 1));
        Assert.Equal(grid.GetDepth(2, 31), grid.GetDepth(2, -1));
    }

    [Fact]
    public void Overflow_goes_to_the_left_neighbour_first_then_the_right()
    {
        var profile = Profile((0, 0, 1f));

        // Segment 10 has room for 0.01 only. Of 0.05, the other 0.04 moves one step left at full
        // strength, and segment 11 stays empty.
        var grid = GridWithLayer0(s => s == 10 ? Radius - 0.01f : 0f);
        Assert.True(grid.ApplyDamage(0, 10, 0.05f, profile));
        Assert.Equal([Radius, 0.04f, 0f], [grid.GetDepth(0, 10), grid.GetDepth(0, 9), grid.GetDepth(0, 11)]);
        Assert.Equal((1, 0.05f), (grid.AppliedHitCount, grid.TotalAccumulatedDamage));
        // The struck cell is announced before its neighbour, and each event carries the new depth
        // of the cell, not the amount added.
        Assert.Equal([(0, 10, Radius), (0, 9, 0.04f)], _changes);

        // Only what does not fit on the left goes on to the right.
        grid = GridWithLayer0(s => s switch { 10 => Radius - 0.01f, 9 => Radius - 0.015f, _ => 0f });
        // Segment 10 takes 0.01 and segment 9 takes 0.015, which leaves 0.025 for segment 11.
        // Segment 8 stays at 0, so the right neighbour comes before the second cell on the left.
        grid.ApplyDamage(0, 10, 0.05f, profile);
        Assert.Equal([Radius, Radius, 0.025f, 0f], [grid.GetDepth(0, 10), grid.GetDepth(0, 9), grid.GetDepth(0, 11), grid.GetDepth(0, 8)]);
    }

    [Theory]
    [InlineData(26, 0.03f)]    // offset 16 of 32, the far side: factor 0.3
    [InlineData(18, 0.067f)]   // offset 8 (right side): factor 1 - 0.7 * 7/15
    [InlineData(9, 0.1f)]      // offset 1: full strength
    public void Travelling_damage_weakens_linearly_to_the_minimum_factor_on_the_far_side(int emptySegment, float expected)
    {
        var profile = Profile((0, 0, 1f));
        // With just one cell open, the damage has to travel all the way there, and the depth found
        // is the damage times the factor: 0.1 * 0.6733 = 0.0673, kept as 0.067.
        var grid = GridWithLayer0(s => s == emptySegment ? 0f : Radius);

        Assert.True(grid.ApplyDamage(0, 10, 0.1f, profile));
        Assert.Equal(expected, grid.GetDepth(0, emptySegment));
    }

    [Fact]
    public void The_falloff_factor_is_1_without_a_profile_a_short_ring_or_the_switch()
    {
        var profile = Profile((0, 0, 1f));
        var flat = Profile((0, 0, 1f));
        flat.UseSameLayerRedistributionFalloff = false;

        // The arguments are the distance travelled and the farthest distance on the ring, 16 for
        // 32 segments. The factor drops from 1 at distance 1 by 0.7 * (distance - 1) / (farthest -
        // 1).
        Assert.Equal(1f, TreeDamageModel.Falloff(1, 16, profile));
        Assert.Equal(0.3f, TreeDamageModel.Falloff(16, 16, profile), 5);
        Assert.Equal(1f, TreeDamageModel.Falloff(16, 16, null));
        Assert.Equal(1f, TreeDamageModel.Falloff(16, 16, flat));
        // With a farthest distance of 1 that division would be by zero, so the factor has to be 1
        // here.
        Assert.Equal(1f, TreeDamageModel.Falloff(1, 1, profile));
    }

    [Fact]
    public void Profile_shares_spread_over_their_cells_and_skipped_entries_count_no_hit()
    {
        var grid = Grid();
        // The second entry lands on layer 1, segment 31 + 2, which wraps to 1, and gets 0.04 *
        // 0.25 = 0.01. The third points below layer 0 and the fourth has no weight, so both are
        // skipped.
        var spread = Profile((0, 0, 0.5f), (1, 2, 0.25f), (-1, 0, 1f), (0, 1, 0f));

        Assert.True(grid.ApplyDamage(0, 31, 0.04f, spread));
        Assert.Equal([0.02f, 0.01f], [grid.GetDepth(0, 31), grid.GetDepth(1, 1)]);
        // One blow counts as one hit however many cells it reaches, and the total grows by the
        // full 0.04 although the cells took 0.03.
        Assert.Equal((1, 0.04f), (grid.AppliedHitCount, grid.TotalAccumulatedDamage));

        Assert.False(grid.ApplyDamage(0, 5, 0.04f, Profile((-1, 0, 1f), (0, 0, -1f))));
        // A usable entry is not enough: the share of 0.0001 rounds to nothing, so no hit is
        // counted.
        Assert.False(grid.ApplyDamage(0, 5, 0.0001f, Profile((0, 0, 1f))));
        Assert.Equal(1, grid.AppliedHitCount);
    }

    [Fact]
    public void A_chainsaw_tick_counts_one_hit_per_segment_it_cuts()
    {
        var grid = Grid();
        // Segment -27 wraps to 5. The entries with weight 0 and -1 are skipped, so three of the
        // five can cut.
        SegmentDamageWeight[] tick = [new(3, 1f), new(4, 0.5f), new(-27, 0.25f), new(6, 0f), new(7, -1f)];

        Assert.True(grid.ApplyDamageToSegments(2, tick, 0.02f, out var applied, out var affected, 0f, null));
        Assert.Equal([0.02f, 0.01f, 0.005f, 0f], [grid.GetDepth(2, 3), grid.GetDepth(2, 4), grid.GetDepth(2, 5), grid.GetDepth(2, 6)]);
        Assert.Equal(0.035f, applied, 5);
        Assert.Equal((3, 3), (affected, grid.AppliedHitCount));

        // The 0.004 limits what a cell gains in one tick: the shares would be 0.02, 0.01 and
        // 0.005, but each cell rises by 0.004, 0.012 together. The 0 in the first call sets no
        // limit.
        Assert.True(grid.ApplyDamageToSegments(2, tick, 0.02f, out applied, out affected, 0.004f, null));
        Assert.Equal([0.024f, 0.014f, 0.009f], [grid.GetDepth(2, 3), grid.GetDepth(2, 4), grid.GetDepth(2, 5)]);
        Assert.Equal((0.012f, 3, 6), (MathF.Round(applied, 5), affected, grid.AppliedHitCount));
    }

    [Fact]
    public void A_chainsaw_tick_with_nothing_to_cut_reports_nothing()
    {
        var grid = GridWithLayer0(_ => Radius);
        SegmentDamageWeight[] tick = [new(0, 1f)];

        Assert.False(grid.ApplyDamageToSegments(0, tick, 0.02f, out var applied, out var affected, 0f, null));
        Assert.False(grid.ApplyDamageToSegments(0, [], 0.02f, out _, out _, 0f, null));
        Assert.False(grid.ApplyDamageToSegments(0, null, 0.02f, out _, out _, 0f, null));
        Assert.False(grid.ApplyDamageToSegments(32, tick, 0.02f, out _, out _, 0f, null));
        // Layer 1 is still empty here, so it is the zero damage that stops this call, not a full
        // cell.
        Assert.False(grid.ApplyDamageToSegments(1, tick, 0f, out _, out _, 0f, null));
        Assert.Equal((0f, 0, 0), (applied, affected, grid.AppliedHitCount));
    }

    [Fact]
    public void A_smaller_saved_grid_fills_the_overlap_only_and_stays_silent()
    {
        var saved = new float[16, 16];
        for (var l = 0; l < 16; l++)
        {
            for (var s = 0; s < 16; s++)
            {
                saved[l, s] = 0.1f;
            }
        }

        // Deeper than the trunk is thick, so the load has to cut it down to the radius of layer 3.
        saved[3, 3] = 5f;
        var grid = Grid();
        // This cell lies outside the saved 16 x 16 area. It must read 0 afterwards, which shows
        // that a load replaces the grid and does not merge into it.
        grid.ApplyDamage(20, 20, 0.05f, null);
        _changes.Clear();

        // The negative hit count and total come out as 0. The saved maximum of 0.05 is lower than
        // the deepest loaded cell, so MaxDepth follows the cell.
        grid.LoadDamageMap(saved, -4, -1f, 0.05f);

        Assert.Equal(0.1f, grid.GetDepth(15, 15));
        Assert.Equal(0.1f, grid.GetDepth(0, 0));
        Assert.Equal(0f, grid.GetDepth(16, 0) + grid.GetDepth(0, 16) + grid.GetDepth(20, 20) + grid.GetDepth(31, 31));
        Assert.Equal(0.267f, grid.GetDepth(3, 3));   // the layer radius 0.2671, kept to 3 decimals
        Assert.Equal((0, 0f, true), (grid.AppliedHitCount, grid.TotalAccumulatedDamage, grid.HasAnyDamage));
        Assert.Equal(0.267f, grid.MaxDepth);
        Assert.Empty(_changes);
    }

    [Theory]
    [InlineData(0.2f, 0.2f)]
    [InlineData(5f, Radius)]
    [InlineData(-1f, 0.1f)]
    public void Max_depth_after_a_load_is_at_least_the_saved_maximum_within_the_radius(float savedMax, float expected)
    {
        var saved = new float[32, 32];
        saved[0, 0] = 0.1f;
        var grid = Grid();

        // The deepest cell is 0.1. A saved maximum of 0.2 is kept, 5 is cut to the radius, and -1
        // gives way to the cell.
        grid.LoadDamageMap(saved, 7, 0.3f, savedMax);

        Assert.Equal(expected, grid.MaxDepth, 5);
        Assert.Equal((7, 0.3f), (grid.AppliedHitCount, grid.TotalAccumulatedDamage));
    }

    [Fact]
    public void Loading_nothing_or_clearing_empties_the_grid()
    {
        var grid = Grid();
        grid.ApplyDamage(1, 1, 0.1f, null);
        var copy = grid.CreateCopyOfDamageMap();

        // Without a map the counters passed along are ignored too. The copy still holds 0.1
        // afterwards, so it shares no storage with the grid.
        grid.LoadDamageMap(null, 5, 1f, 0.2f);
        Assert.Equal((0, 0f, 0f, false), (grid.AppliedHitCount, grid.TotalAccumulatedDamage, grid.MaxDepth, grid.HasAnyDamage));
        Assert.Equal(0.1f, copy[1, 1]);

        grid.LoadDamageMap(copy, 1, 0.1f, 0.1f);
        Assert.Equal(0.1f, grid.GetDepth(1, 1));
        grid.Clear();
        Assert.Equal((0, 0f, 0f, false, 0f), (grid.AppliedHitCount, grid.TotalAccumulatedDamage, grid.MaxDepth, grid.HasAnyDamage, grid.GetDepth(1, 1)));
        // The one event comes from the hit at the start; neither the loads nor Clear announce
        // anything.
        Assert.Single(_changes);
    }

    [Fact]
    public void Counts_below_1_give_one_cell_and_no_tree_gives_millimetre_radii()
    {
        var grid = new TreeDamageModel(0, -3, null);

        Assert.Equal((1, 1), (grid.LayerCount, grid.SegmentCount));
        Assert.Equal((0.001f, 0.001f), (grid.TreeRadius, grid.GetLayerRadius(0)));
        // Segment 5 wraps to 0 on a ring of one cell, so the index is valid and the rounding alone
        // refuses the hit.
        Assert.False(grid.ApplyDamage(0, 5, 1f, null));   // 2 decimals: the 1 mm radius rounds to nothing
        var fine = new TreeDamageModel(1, 1, null, false, 9);
        Assert.True(fine.ApplyDamage(0, 0, 1f, null));
        Assert.Equal(0.001f, fine.GetDepth(0, 0));         // decimals clamp to 4
        Assert.Equal(_tree.TreeTopRadius, Grid().GetLayerRadius(31), 5);
    }
}
