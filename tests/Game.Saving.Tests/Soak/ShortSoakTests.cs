using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Road;
using Calderwynfield.Game.Tests.Saving;
using Xunit.Abstractions;

namespace Calderwynfield.Game.Tests.SoakRuns;

/// <summary>
/// The soak's short form: the scripted player fells and sells for five simulated minutes, takes every other log
/// through the debarking station to the bridge, claims the rewards on its way, buys an upgrade in the shop when it
/// can, saves and boots again from the save, with the economy's and the wood's invariants checked after every frame.
/// </summary>
public sealed class ShortSoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Five_simulated_minutes_of_felling_selling_building_and_rewards_keep_the_wallet_the_wood_and_the_save_true()
    {
        var lines = new StringWriter();
        // A road given up at a log the scripted player cannot take costs it a log or two; it gets two minutes
        // back for each, so the first upgrade stays within reach of five minutes' felling.
        var soak = new Road.Soak(lines, () => new HeadlessHost().CaptureLog()) { MinutesPerGivenUp = 2f };

        var passed = soak.Run(5f);

        output.WriteLine(lines.ToString());
        Assert.True(passed, soak.Failure);
        Assert.True(soak.Sold >= 2, $"{soak.Sold} logs sold in five minutes");
        Assert.True(soak.Bought >= 1, "the first upgrade, within reach after a few logs, was bought in the shop");
        Assert.True(soak.SavesChecked >= 1, "the save was checked against the live state and booted again");
        // The first task, the wheel's free spin, the first case and the piles on the paths come within five minutes;
        // every other log goes to the bridge once the free debarking station is opened.
        Assert.True(soak.Claims >= 1, "a finished task's reward was claimed on the HUD");
        Assert.True(soak.Extras >= 2, "the wheel, a money case or a money pile paid on the way");
        Assert.True(soak.Delivered >= 1, "a log went through the debarking station onto the bridge");
    }
}
