/*
 * Tests the loading screen by itself, without a boot: its tips, the moving picture and fill bar,
 * the fade, and the warm-up hook. Each test creates an InitUI, sets the fill with SetFill, starts
 * LoadGame or EnterGameScene, and lets the host run for a set time before reading the state. Times
 * are chosen a little past or halfway through a step, so the exact frame does not matter.
 */
using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.SceneFlow;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_two_tips_are_always_two_different_keys_from_1_to_20()
    {
        var screen = InitUI.Create();
        var seen = new HashSet<int>();
        // The tips are random, so many rounds are needed: 4000 numbers drawn from 20 make a
        // missing one practically impossible when all can come up.
        for (var i = 0; i < 2000; i++)
        {
            screen.SetTips();
            var (first, second) = screen.TipNumbers;
            Assert.NotEqual(first, second);
            Assert.InRange(first, 1, 20);
            Assert.InRange(second, 1, 20);
            Assert.Equal("Init_Loading_Tip_" + first, screen.Tip1);
            Assert.Equal("Init_Loading_Tip_" + second, screen.Tip2);
            seen.Add(first);
            seen.Add(second);
        }

        Assert.Equal(20, seen.Count);
    }

    [Fact]
    public void Tips_are_looked_up_in_the_current_language()
    {
        // Builds a header and twenty rows such as "Init_Loading_Tip_7,Tip number 7", so each text
        // shows which key it came from.
        Localization.LoadCsv("Key,English\n" + string.Join('\n', Enumerable.Range(1, 20).Select(n => $"Init_Loading_Tip_{n},Tip number {n}")));
        var screen = InitUI.Create();
        screen.SetTips();

        Assert.Equal("Tip number " + screen.TipNumbers.First, screen.Tip1);
        Assert.Equal("Tip number " + screen.TipNumbers.Second, screen.Tip2);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 380f)]
    [InlineData(-0.5f, -380f)]
    [InlineData(1f, 380f)]
    public void The_picture_stops_at_the_start_or_the_finish_whatever_the_fill_amount(float amount, float expectedX)
    {
        var screen = InitUI.Create();
        screen.SetFill(1f, amount, 1f, 1f);

        // The picture runs from -380 to 380, which is -380 + 760 × amount with the amount held to
        // 0–1: 0.5 gives 0, while 1.5 ends at 380 like 1.
        Assert.Equal(expectedX, screen.FillPositionX, 3);
        screen.LoadGame();
        _host.RunFor(1.2);
        Assert.Equal(expectedX, screen.Art!.localPosition.X, 3);
        Assert.Equal(Math.Clamp(amount, 0f, 1f), screen.Filler!.fillAmount, 3);
    }

    [Fact]
    public void Hide_fades_out_in_a_fifth_of_a_second_and_Show_stops_the_fade()
    {
        var screen = InitUI.Create();
        screen.Hide();
        _host.RunFor(0.1);
        Assert.InRange(screen.Group!.alpha, 0.01f, 0.99f);
        // Half faded, the screen still blocks clicks; it lets them through only when the fade has
        // ended.
        Assert.True(screen.Group.blocksRaycasts);

        screen.Show();
        // Longer than the whole 0.2 s fade, so a fade that Show had not stopped would have reached
        // 0 by now.
        _host.RunFor(0.3);
        Assert.Equal(1f, screen.Group.alpha);
        Assert.True(screen.Group.blocksRaycasts);

        screen.Hide();
        _host.RunFor(0.25);
        Assert.Equal(0f, screen.Group.alpha);
        Assert.False(screen.Group.blocksRaycasts);
        Assert.False(screen.Group.interactable);
    }

    [Fact]
    public void The_boot_animation_runs_on_the_screen_itself_and_stops_when_the_screen_is_switched_off()
    {
        var screen = InitUI.Create();
        screen.SetFill(2f, 1f, 1f, 1f);
        screen.LoadGame();
        _host.RunFor(1.0);
        var x = screen.Art!.localPosition.X;
        var fill = screen.Filler!.fillAmount;
        // One second of a two-second fill is half way, about 0.5, with the picture near 0. The
        // margin of 40 is roughly the same 5% of the 760 path.
        Assert.InRange(fill, 0.4f, 0.6f);
        Assert.InRange(x, -40f, 40f);

        screen.gameObject.SetActive(false);
        // Time enough to finish the fill, so the exact comparisons below would catch any movement.
        _host.RunFor(2.0);

        Assert.Equal(x, screen.Art.localPosition.X);
        Assert.Equal(fill, screen.Filler.fillAmount);
    }

    [Fact]
    public void The_loading_warm_up_runs_once_when_the_bar_is_full_and_the_screen_still_opaque_then_it_fades()
    {
        var screen = InitUI.Create();
        screen.SetFill(1f, 0.5f, 1f, 1f);
        var seen = new List<(float Alpha, float Fill, bool Blocks)>();
        // Records the screen at the moment of the call, as alpha and fill will have moved on when
        // the test looks.
        LoadingWarmup.OnRun += () => seen.Add((screen.Group!.alpha, screen.Filler!.fillAmount, screen.Group.blocksRaycasts));

        screen.EnterGameScene();
        _host.RunFor(0.5);
        Assert.Empty(seen);

        // At 1.2 s the one-second fill is over. The recorded fill is 1 although SetFill was given
        // 0.5, so entering the game scene fills the bar completely.
        _host.RunFor(0.7);
        Assert.Equal([(1f, 1f, true)], seen);
        Assert.Equal(1, LoadingWarmup.Runs);

        _host.RunFor(0.3);
        Assert.Equal(0f, screen.Group!.alpha);
        Assert.False(screen.Group.blocksRaycasts);
        Assert.Single(seen);
    }
}
