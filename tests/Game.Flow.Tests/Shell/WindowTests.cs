/*
 * Builds windows and HUD pieces straight onto a HUD canvas, with no booted game, and checks their
 * timing, texts and event order. The constructor loads the texts, picks English and creates the
 * canvas that the HudWindows factory methods need. Tests then trigger a piece directly or through
 * GlobalEventsManager and advance the host by chosen times, so that the assertions fall just
 * before and just after each change of state.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The window base and the HUD's common pieces, built as the game scene builds them.</summary>
public sealed class WindowTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly HudCanvas _hud;

    public WindowTests()
    {
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
        _hud = HudCanvas.Create();
    }

    public void Dispose()
    {
        // One test stops time to imitate the pause; the static time scale has to be running again
        // for the next one.
        Time.timeScale = 1f;
        _host.Dispose();
    }

    [Fact]
    public void A_window_fades_in_and_out_in_a_quarter_second_of_real_time_also_while_paused()
    {
        var go = new GameObject("PauseWindow", typeof(RectTransform));
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var window = go.AddComponent<Window>();
        _host.Step(Frame);
        // With game time stopped, the fades below can only advance on real time.
        Time.timeScale = 0f;

        window.Show();
        // Input is switched on as soon as Show is called and off as soon as Hide is called, not at
        // the end of the fade, so a window that is fading out takes no more clicks.
        Assert.True(group.blocksRaycasts && group.interactable);
        _host.RunFor(0.125, Frame);
        // Halfway through the fade the range is wide, so the test fixes the duration and not the
        // shape of the curve. After 0.275 s in all, past the quarter second, the value must be
        // exactly 1.
        Assert.InRange(group.alpha, 0.2f, 0.95f);
        _host.RunFor(0.15, Frame);
        Assert.Equal(1f, group.alpha);

        window.Hide();
        Assert.False(group.blocksRaycasts || group.interactable);
        _host.RunFor(0.27, Frame);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void A_window_without_a_canvas_group_says_so_and_shows_and_hides_without_fading()
    {
        var window = new GameObject("BareWindow").AddComponent<Window>();
        window.Show();
        _host.StepFrames(20, Frame);
        window.Hide();
        _host.StepFrames(20, Frame);

        // The missing group is reported as a plain log message with the object's name, and neither
        // Show nor Hide throws without it.
        Assert.Contains(_host.Log, l => l.Type == LogType.Log && l.Message == "BareWindow needs a canvas group");
        Assert.DoesNotContain(_host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Yes_hides_the_window_before_it_approves_and_no_only_cancels()
    {
        var window = HudWindows.CreateConfirmationWindow(_hud);
        _host.Step(Frame);
        var heard = new List<string>();
        // Reads IsShown inside the handler, so a window that approved before hiding would leave a
        // different entry in the list.
        window.OnApprove += () => heard.Add(window.IsShown ? "approve while shown" : "approve");
        window.OnCancel += () => heard.Add("cancel");
        window.OnApproveTutorial += mark => heard.Add($"tutorial {mark}");

        window.Init(ConfirmationTypes.Exit);
        Assert.True(window.IsShown);
        Assert.Equal(("Exit", "Do you want to leave the game?", "Yes", "No"),
            (window.ActionText!.text, window.QuestionText!.text, window.YesButtonText!.text, window.NoButtonText!.text));
        window.YesButton!.onClick.Invoke();
        Assert.False(window.IsShown);

        // The language changes between two calls of Init, so the texts must be looked up on each
        // Init and not kept from creation.
        Localization.CurrentLanguage = "German";
        window.Init(ConfirmationTypes.Stuck);
        Assert.Equal(("Steckst du fest?", "Zum nächsten sicheren Ort gehen?", "Ja", "Nein"),
            (window.ActionText.text, window.QuestionText.text, window.YesButtonText.text, window.NoButtonText.text));
        window.NoButton!.onClick.Invoke();

        // With the mark set, Yes raises the tutorial event first and then the usual approval; the
        // earlier Yes, without the mark, raised only the approval.
        window.SetTutorialMark(true, true);
        window.Init(ConfirmationTypes.Stuck);
        window.YesButtonClick();
        Assert.Equal(["approve", "cancel", "tutorial True", "approve"], heard);
    }

    [Fact]
    public void Two_thoughts_in_a_frame_show_the_first_and_none_comes_until_the_bubble_is_ready_again()
    {
        var thought = HudWindows.CreateThought(_hud);
        _host.Step(Frame);
        var group = thought.MessageGroup!;
        var start = group.transform.localPosition;
        var text = thought.MessageText!;

        GlobalEventsManager.Thought(ThoughtTypes.OnNotEnoughStamina);
        // Comes in the same frame as the first thought and is dropped, not queued: the text stays,
        // and this thought does not turn up later either.
        GlobalEventsManager.Thought(ThoughtTypes.OnChainsawNoFuel);
        Assert.Equal("I'm too tired. I need a rest.", text.text);

        // Fade-in 0.2 s, then 0.06 s per character; then the hide (0.5 s) and 1.5 × that until ready.
        var shown = thought.PanelScaleTime + thought.DelayPerSymbol * text.text.Length;
        // The text has 29 characters, so it is shown for 0.2 + 29 × 0.06 = 1.94 s, and the first
        // check falls at 1.89 s. The next run ends at 2.64 s, just before the bubble is ready at
        // 1.94 + 0.75 = 2.69 s, and the thought raised there is still refused.
        _host.RunFor(shown - 0.05, Frame);
        Assert.Equal(1f, group.alpha);
        _host.RunFor(0.1 + thought.HideTime * 1.5 - 0.1, Frame);
        // The bubble drifts upwards while it hides, so the next show has to put it back at its
        // starting position, which is checked further down.
        Assert.True(group.transform.localPosition.Y > start.Y);
        GlobalEventsManager.Thought(ThoughtTypes.OnTryToSharpFullAxe);
        Assert.Equal("I'm too tired. I need a rest.", text.text);

        _host.RunFor(0.15, Frame);
        Assert.True(thought.ReadyToShow);
        Assert.Equal(0f, group.alpha);
        GlobalEventsManager.Thought(ThoughtTypes.OnTryToSharpFullAxe);
        Assert.Equal("My axe is already sharp.", text.text);
        Assert.Equal(start, group.transform.localPosition);
        // A direct call obeys the same rule as the event: while a thought is on show, the new one
        // is ignored.
        thought.ShowThought(ThoughtTypes.OnCantPushTreeYet, "!");
        Assert.Equal("My axe is already sharp.", text.text);
    }

    [Fact]
    public void The_description_bubble_closes_four_seconds_after_the_latest_show()
    {
        var panel = HudWindows.CreateDescriptionPanel(_hud);
        panel.ShowDescriptionPanel(Vector3.Zero, "first");
        // The second show comes at 2 s. The check at 4.5 s is past the first show's end at 4 s,
        // and the one at 6.4 s is past the second's at 6 s.
        _host.RunFor(2.0, Frame);
        panel.ShowDescriptionPanel(Vector3.Zero, "second");
        Assert.Equal("second", panel.DescriptionText!.text);

        _host.RunFor(2.5, Frame); // the first show's hide comes now and is ignored
        Assert.True(panel.Panel!.activeSelf);
        _host.RunFor(1.9, Frame);
        Assert.False(panel.Panel.activeSelf);

        panel.ShowDescriptionPanel(Vector3.Zero, "third");
        _host.RunFor(0.5, Frame);
        panel.HideImmediately();
        _host.RunFor(0.4, Frame);
        Assert.False(panel.Panel.activeSelf);
    }

    [Fact]
    public void The_hud_canvas_draws_above_the_controls_and_below_the_loading_screen()
    {
        Assert.Same(_hud, HudCanvas.Current);
        // Both bounds are inclusive, so the minus one keeps the HUD strictly below the loading
        // screen and avoids a tie in drawing order.
        Assert.InRange(_hud.Canvas!.sortingOrder, 11, InitUI.SortingOrder - 1);
    }
}
