/*
 * Checks the default values of ControlSettings and its four weight lookups, each of which
 * evaluates its own curve at a weight clamped into 0 to 1.
 */
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.Game.Tests.PlayerControl;

public sealed class ControlSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1.4f, 0.4f)]
    [InlineData(1f, 0.4f)]
    [InlineData(-0.2f, 1f)]
    [InlineData(0.5f, 0.7f)]
    [InlineData(float.NaN, 1f)]
    public void Weight_lookups_clamp_the_weight_into_0_to_1(float weight, float expected)
    {
        // The curve is 1 - 0.6 * weight, so 0.5 gives 0.7 and a weight of 1 or more gives 0.4; NaN
        // counts as weight 0 and gives 1. One curve serves all four lookups, so one expected value
        // does too.
        var curve = AnimationCurve.Linear(0f, 1f, 1f, 0.4f);
        var s = AssetDatabase.Create<ControlSettings>("Test", c =>
        {
            c.SpeedByWeight = curve;
            c.SensitivityByWeight = curve;
            c.JumpByWeight = curve;
            c.SitHeightByWeight = curve;
        });
        Assert.Equal(expected, s.GetWeightSpeedCoefficient(weight), 4);
        Assert.Equal(expected, s.GetWeightSensitivityCoefficient(weight), 4);
        Assert.Equal(expected, s.GetWeightJumpCoefficient(weight), 4);
        Assert.Equal(expected, s.GetWeightSitHeightCoefficient(weight), 4);
    }

    [Fact]
    public void Defaults_and_an_unset_curve()
    {
        var s = AssetDatabase.Create<ControlSettings>("Defaults");
        Assert.Equal(5f, s.DefaultMoveSpeed);
        Assert.Equal(5f, s.DefaultJump);
        Assert.Equal(-80f, s.MinPitch);
        Assert.Equal(80f, s.MaxPitch);
        Assert.Equal(1.3f, s.HeadFloatSpeed);
        // With no curve set the lookup falls back to 1, which leaves the speed unscaled.
        Assert.Equal(1f, s.GetWeightSpeedCoefficient(0.7f));
    }
}
