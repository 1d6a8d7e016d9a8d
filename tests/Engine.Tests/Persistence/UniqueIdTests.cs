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
}
