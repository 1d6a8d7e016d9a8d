/*
 * Checks how a build kind is read from text and which kind the start-up object reports. The
 * developer's choice is a static value, so it is cleared both before and after each test to keep
 * one test from deciding another's result.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class BootstrapTests : IDisposable
{
    private readonly TempFolders _folders = new();
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public BootstrapTests() => Initializer.DeveloperBuildType = null;

    public void Dispose()
    {
        Initializer.DeveloperBuildType = null;
        _host.Dispose();
        _folders.Dispose();
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. Digits are refused, though a plain enum parse would
    /// accept them, and a refused text yields Release.
    /// </summary>
    [Theory]
    [InlineData("Test", true, BuildTypes.Test)]
    [InlineData("test", true, BuildTypes.Test)]
    [InlineData(" Release ", true, BuildTypes.Release)]
    [InlineData("Debug", false, BuildTypes.Release)]
    [InlineData("0", false, BuildTypes.Release)]
    [InlineData("1", false, BuildTypes.Release)]
    [InlineData("", false, BuildTypes.Release)]
    [InlineData(null, false, BuildTypes.Release)]
    public void The_build_type_switch_takes_only_a_build_kind_name(string? text, bool parsed, BuildTypes expected)
    {
        Assert.Equal(parsed, Bootstrap.TryParseBuildType(text, out var buildType));
        Assert.Equal(expected, buildType);
    }

    [Fact]
    public void The_start_up_object_is_a_Release_build_unless_a_developer_asks_for_Test()
    {
        var initializer = Bootstrap.CreateInitializer();
        Assert.Same(initializer, Initializer.Instance);
        Assert.Equal(BuildTypes.Release, initializer.BuildType);

        Assert.True(Bootstrap.TryParseBuildType("Test", out var test));
        Initializer.DeveloperBuildType = test;

        // The choice was made after the initializer existed, so the build type must not be fixed
        // at creation.
        Assert.Equal(BuildTypes.Test, initializer.BuildType);
    }
}
