/*
 * Drives the haptics service with a controllable clock and counts the pulses that reach it. The
 * tests build the services, advance the host so that time has passed, then send requests through
 * Vibrate and read the totals and the last type from Haptics. The order of requests and clock
 * steps is what each test checks, because whether a request plays depends on the time since the
 * last one that counted.
 */
using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;

namespace Calderwynfield.Game.Tests.SoundAndSettings;

public sealed class VibrateSystemTests : SoundFixture
{
    [Fact]
    public void Pulses_closer_than_the_minimum_real_time_interval_are_dropped_whatever_the_time_scale()
    {
        CreateServices();
        Vibrate.MinTimeBetweenTaptic = 0.5f;
        Host.RunFor(1);
        Time.timeScale = 0f;

        // With real time at t, Heavy plays at t, Medium at t+0.3 falls inside the 0.5 interval,
        // and Light at t+0.6 plays. Light comes only 0.3 after Medium, so it also shows that a
        // dropped request does not restart the interval.
        Vibrate.TryToTaptic(TapticTypes.Heavy);
        Host.RunFor(0.3, 0.1f);
        Vibrate.TryToTaptic(TapticTypes.Medium);
        Host.RunFor(0.3, 0.1f);
        Vibrate.TryToTaptic(TapticTypes.Light);

        Assert.Equal(2, Haptics.Total);
        Assert.Equal(1, Haptics.Count(TapticTypes.Heavy));
        Assert.Equal(0, Haptics.Count(TapticTypes.Medium));
        Assert.Equal(TapticTypes.Light, Haptics.Last);
    }

    [Fact]
    public void With_no_interval_two_requests_in_the_same_instant_give_one_pulse()
    {
        CreateServices();
        Host.Step();
        Vibrate.TryToTaptic(TapticTypes.Click);
        Vibrate.TryToTaptic(TapticTypes.Click);
        Assert.Equal(1, Haptics.Total);

        // One frame moves the clock on, which is enough for the next request when no interval is
        // set.
        Host.Step();
        Vibrate.TryToTaptic(TapticTypes.Click);
        Assert.Equal(2, Haptics.Total);
    }

    [Fact]
    public void Vibration_off_plays_nothing_and_starts_no_interval_while_an_unknown_pattern_plays_nothing_but_does()
    {
        CreateServices();
        Vibrate.MinTimeBetweenTaptic = 0.5f;
        Host.RunFor(1);

        Settings.UpdateVibrate(false);
        Vibrate.TryToTaptic(TapticTypes.Heavy);
        Settings.UpdateVibrate(true);
        Vibrate.TryToTaptic(TapticTypes.Medium);
        // Medium comes at the same instant as the muted Heavy, so it could not have played if
        // Heavy had started the 0.5 interval.
        Assert.Equal([TapticTypes.Medium], Enum.GetValues<TapticTypes>().Where(t => Haptics.Count(t) > 0));

        Host.RunFor(0.6);
        // The 0.6 wait has cleared Medium's interval. The unknown value still stamps
        // LastTapticTime, so Light at the same instant is dropped and the total stays at 1.
        Vibrate.TryToTaptic((TapticTypes)8);
        var unknownAt = Vibrate.LastTapticTime;
        Vibrate.TryToTaptic(TapticTypes.Light);
        Assert.Equal(1, Haptics.Total);
        Assert.Equal(Time.realtimeSinceStartupAsDouble, unknownAt);
    }

    [Fact]
    public void Collecting_an_item_pulses_light()
    {
        CreateServices();
        Host.Step();
        Collectable.RaiseCollect(new GameObject("Coin").AddComponent<Collectable>());
        Assert.Equal(1, Haptics.Count(TapticTypes.Light));
    }
}
