using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;

namespace Calderwynfield.Game.Tests.Saving;

/// <summary>The short soak: five simulated minutes of the road in a loop, reloaded from its save at the end, with the economy's invariants checked on every frame.</summary>
public sealed class SoakTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Five_minutes_of_felling_and_selling_keep_the_wallet_the_items_and_the_save_consistent()
    {
        var output = new StringWriter();
        var soak = new Soak(output, () => new HeadlessHost().CaptureLog());
        var passed = soak.Run(5f);
        Assert.True(passed, output.ToString());
        Assert.True(soak.Sold >= 2, $"the loop sold {soak.Sold} logs:\n{output}");
        Assert.True(soak.SavesChecked >= 1, output.ToString());
    }
}
