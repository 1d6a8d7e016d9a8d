/*
 * Checks that the render scale factor stays between 0.1 and 1, with non-finite values becoming 1,
 * and that it sizes the view: 0.6 turns 1280x720 into 768x432.
 */
namespace Calderwynfield.Engine.Tests.Effects;

public class RenderScaleTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.6f, 0.6f, 768, 432)]
    [InlineData(0.75f, 0.75f, 960, 540)]
    [InlineData(1.5f, 1f, 1280, 720)]
    [InlineData(0f, 0.1f, 128, 72)]
    [InlineData(float.NaN, 1f, 1280, 720)]
    [InlineData(float.PositiveInfinity, 1f, 1280, 720)]
    public void The_factor_is_kept_in_range_and_scales_the_view(float set, float expected, int w, int h)
    {
        RenderScale.factor = set;

        Assert.Equal(expected, RenderScale.factor, 5);
        Assert.Equal((w, h), RenderScale.Scale(1280, 720));
    }

    [Fact]
    public void Changes_bump_the_version_and_a_tiny_view_stays_one_pixel()
    {
        var v = RenderScale.Version;
        // Assigning the value already held must not raise the version; only a real change does.
        RenderScale.factor = 1f;
        Assert.Equal(v, RenderScale.Version);
        RenderScale.factor = 0.1f;
        Assert.Equal(v + 1, RenderScale.Version);
        Assert.False(RenderScale.IsNative);
        // 3 * 0.1 and 2 * 0.1 both fall below one pixel, so each side is raised to 1.
        Assert.Equal((1, 1), RenderScale.Scale(3, 2));
    }
}
