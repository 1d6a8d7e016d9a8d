/*
 * Checks the table that maps layer numbers to names in both directions: built-in names resist
 * renaming, while user names can be set, combined into masks and are gone under a new host.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.PhysicsWorld;

public sealed class LayerNameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, "Default")]
    [InlineData(1, "TransparentFX")]
    [InlineData(2, "Ignore Raycast")]
    [InlineData(4, "Water")]
    [InlineData(5, "UI")]
    public void Built_in_layers_have_fixed_names(int layer, string name)
    {
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // Renaming a built-in layer does not throw; the old name stays and a warning reaches the
        // captured log.
        LayerMask.SetLayerName(layer, "Renamed");
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void User_layers_are_named_looked_up_masked_and_forgotten_at_reset()
    {
        Assert.Equal(-1, LayerMask.NameToLayer("Player"));
        LayerMask.SetLayerName(8, "Player");
        LayerMask.SetLayerName(13, "WoodShavings");
        Assert.Equal(8, LayerMask.NameToLayer("Player"));
        Assert.Equal(-1, LayerMask.NameToLayer("player")); // names are exact
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal("WoodShavings", LayerMask.LayerToName(13));
        // Reading a layer past 31 gives an empty name, whereas naming one throws, as checked
        // below.
        Assert.Equal(string.Empty, LayerMask.LayerToName(32));
        // Unknown names add no bit, so the mask is 256 + 8192 + 1 = 8449.
        Assert.Equal((1 << 8) | (1 << 13) | 1, LayerMask.GetMask("Player", "Unknown", "WoodShavings", "Default"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));

        // The default query mask is every layer but "Ignore Raycast".
        Assert.Equal(Physics.DefaultRaycastLayers, ~(1 << LayerMask.NameToLayer("Ignore Raycast")));

        // The test class disposes this host again afterwards, so disposing twice has to be
        // harmless.
        _host.Dispose();
        using var fresh = new HeadlessHost();
        Assert.Equal(-1, LayerMask.NameToLayer("Player"));
        Assert.Equal("Water", LayerMask.LayerToName(4));
    }
}
