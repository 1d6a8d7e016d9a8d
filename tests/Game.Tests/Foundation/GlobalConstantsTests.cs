/*
 * Pins the shared durations, the pointer factor and the pause menu's localization delay to exact
 * numbers, so that changing one fails here before it shifts the timing or scale of the features
 * that use it.
 */
using Calderwynfield.Common;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class GlobalConstantsTests
{
    [Fact]
    public void The_shared_durations_and_the_pointer_factor_are_the_ones_features_rely_on()
    {
        Assert.Equal(
            [2f, 1.5f, 1f, 0.5f, 0.2f, 1.15f],
            [
                GlobalConstants.AnimationDuration20, GlobalConstants.AnimationDuration15,
                GlobalConstants.AnimationDuration10, GlobalConstants.AnimationDuration05,
                GlobalConstants.AnimationDuration02, GlobalConstants.MetersCoef,
            ]);
        Assert.Equal(0.5f, Initializer.LocalizeDelay_PauseUI);
    }
}
