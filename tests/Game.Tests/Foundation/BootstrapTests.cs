using Calderwynfield.Common;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class BootstrapTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public BootstrapTests() => Initializer.DeveloperBuildType = null;

    public void Dispose()
    {
        Initializer.DeveloperBuildType = null;
        _host.Dispose();
    }

    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--build-type", "Test" }, BuildTypes.Test, false)]
    [InlineData(new[] { "--build-type=test" }, BuildTypes.Test, false)]
    [InlineData(new[] { "--windowed", "--build-type", "Release" }, BuildTypes.Release, false)]
    [InlineData(new[] { "--build-type", "Debug" }, null, true)]
    [InlineData(new[] { "--build-type", "0" }, null, true)]
    [InlineData(new[] { "--build-type" }, null, true)]
    public void The_build_type_switch_sets_the_developer_build_type(string[] args, BuildTypes? expected, bool warns)
    {
        Bootstrap.ApplyCommandLine(args);

        Assert.Equal(expected, Initializer.DeveloperBuildType);
        Assert.Equal(warns, _host.Log.Any(l => l.Type == LogType.Warning && l.Message.StartsWith("[Bootstrap]")));
    }

    [Fact]
    public void The_start_up_object_is_a_Release_build_unless_a_developer_asks_for_Test()
    {
        var initializer = Bootstrap.CreateInitializer();
        Assert.Same(initializer, Initializer.Instance);
        Assert.Equal(BuildTypes.Release, initializer.BuildType);

        Bootstrap.ApplyCommandLine(["--build-type", "Test"]);

        Assert.Equal(BuildTypes.Test, initializer.BuildType);
    }
}
