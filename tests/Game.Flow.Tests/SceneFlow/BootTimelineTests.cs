/*
 * Measures when the boot steps happen and what the loading screens show meanwhile. GameRun steps
 * the game and notes the times of boot start, ready to load, load start and activation; the tests
 * compare the gaps between those times. The expected minimum is 0.2 s for the agreement, 2 s of
 * waiting and 1 s of held activation, 3.2 s in all.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.SceneFlow;

public sealed class BootTimelineTests : IDisposable
{
    /// <summary>
    /// Steps come only at frame boundaries, so each wait may end up to three frames late.
    /// </summary>
    private const float Slack = 3 * GameRun.Frame;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Boot_waits_the_agreement_step_then_two_seconds_then_holds_activation_one_second()
    {
        var run = new GameRun(_host);
        AsyncOperation? heldLoad = null;
        var activeWhileHeld = new HashSet<string>();
        // The limit of 600 steps makes a boot that never finishes fail in the assertions instead
        // of hanging the test.
        for (var i = 0; i < 600 && run.SceneStarts.Count == 0; i++)
        {
            run.Step();
            // Samples only the time between load start and activation; the set keeps each active
            // scene name once, so a single stray scene shows.
            if (run.LoadStarted is not null && run.GameActivated is null)
            {
                heldLoad ??= run.Loader!.CurrentLoad;
                activeWhileHeld.Add(SceneManager.GetActiveScene().name);
            }
        }

        var boot = run.BootStarted!.Value;
        Assert.InRange(run.ReadyToLoad!.Value - boot, 0.2f, 0.2f + Slack);
        // The 1e-4 allows for float rounding in the lower bound, not for an early start.
        Assert.InRange(run.LoadStarted!.Value - run.ReadyToLoad.Value, 2f - 1e-4f, 2f + Slack);
        Assert.InRange(run.GameActivated!.Value - run.LoadStarted.Value, 1f - 1e-4f, 1f + Slack);
        Assert.True(run.GameActivated.Value - boot >= 3.2f - 1e-4f);

        // While the activation is held back the boot scene stays the active scene.
        Assert.Equal([GameScenes.BootSceneName], activeWhileHeld);
        Assert.NotNull(heldLoad);
        Assert.True(heldLoad!.isDone);
        Assert.Equal(nameof(SceneNames.Game), SceneManager.GetActiveScene().name);
        Assert.Equal([SceneNames.Game], run.SceneStarts.Select(s => s.Scene));
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_boot_screen_shows_both_tips_and_the_game_screen_fades_out_after_its_fill()
    {
        var run = new GameRun(_host);
        while (run.ReadyToLoad is null)
        {
            run.Step();
        }

        var bootScreen = EngineObject.FindObjectsOfType<InitUI>().Single();
        Assert.Equal(bootScreen.Tip1, bootScreen.TipText!.text);
        Assert.Equal(1f, bootScreen.Group!.alpha);
        run.RunFor(1.5f);
        Assert.Equal(bootScreen.Tip2, bootScreen.TipText.text);
        Assert.NotEqual(bootScreen.Tip1, bootScreen.Tip2);

        run.RunUntilGameStarted();
        // The boot scene's screen must be gone, or the Single below would find two screens.
        Assert.False(EngineObject.Alive(bootScreen));
        var gameScreen = EngineObject.FindObjectsOfType<InitUI>().Single();
        Assert.True(gameScreen.Group!.blocksRaycasts);
        Assert.Equal(1f, gameScreen.Group.alpha);

        // The final fill takes 1 s, then the 0.2 s fade.
        run.RunFor(0.5f);
        Assert.True(gameScreen.Group.alpha > 0.99f);
        // Now 1.25 s have passed, just over the 1.2 s of fill and fade.
        run.RunFor(0.75f);
        Assert.Equal(0f, gameScreen.Group.alpha);
        Assert.False(gameScreen.Group.blocksRaycasts);
        Assert.False(gameScreen.Group.interactable);
        Assert.Equal(1f, gameScreen.Filler!.fillAmount);
    }

    [Fact]
    public void A_slow_frame_delays_activation_but_never_brings_it_earlier()
    {
        var run = new GameRun(_host);
        run.Step();
        run.Step();
        // At 0.3 s this frame outlasts the 0.2 s delay in one go, yet the time gained must not
        // shorten the later waits.
        _host.Step(0.3f); // one long frame past the agreement delay
        run.RunUntilGameStarted();

        Assert.True(run.GameActivated!.Value - run.BootStarted!.Value >= 3.2f - 1e-4f);
    }
}
