/*
 * Checks the text forms of generated identifiers, dashed and compact lowercase hex, and the range
 * and spread of generated seeds.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

public class UniqueIdTests
{
    [Fact]
    public void Ids_have_the_stored_forms()
    {
        var d = UniqueId.New();
        var n = UniqueId.NewCompact();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", d);
        Assert.Matches("^[0-9a-f]{32}$", n);
        Assert.NotEqual(d, UniqueId.New());
    }

    [Fact]
    public void Seeds_are_non_negative_and_differ()
    {
        var seeds = Enumerable.Range(0, 64).Select(_ => UniqueId.NewSeed()).ToArray();
        // InRange includes both ends, so int.MaxValue itself is rejected.
        Assert.All(seeds, s => Assert.InRange(s, 0, int.MaxValue - 1));
        // Tolerates up to three repeats among the 64 random draws.
        Assert.True(seeds.Distinct().Count() > 60, string.Join(", ", seeds));
    }
}
