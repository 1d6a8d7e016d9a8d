/*
 * Tests sprinting through RunController together with stamina, the tutorial, the pause menu,
 * crouching and the HUD buttons. The constructor creates the stamina system, then the player, runs
 * three frames, and records later changes of the running state in _states. Running is blocked at
 * first, so the tests that need it raise the end of the tutorial before they toggle it. Walk
 * drives time and movement, and Raise fires static events that outside code cannot invoke.
 */
using System.Numerics;
using System.Reflection;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.PlayerControl;

/// <summary>The sprint on the player as the game builds it: speed, the stand-still grace, stamina and the blockers.</summary>
public sealed class RunControllerTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly PlayerRig _rig;
    private readonly StaminaSystem _stamina;
    private readonly List<bool> _states = new();

    public RunControllerTests()
    {
        _stamina = CreateStamina(1f);
        _rig = new PlayerRig();
        // Start-up finishes before the subscription below, so announcements made during these
        // frames do not end up in _states.
        _host.StepFrames(3, Frame);
        Run.OnRunningStateChanged += _states.Add;
    }

    public void Dispose() => _host.Dispose();

    private RunController Run => _rig.Manager.GetComponent<RunController>()!;

    private static StaminaSystem CreateStamina(float max)
    {
        // Without regeneration the stamina can only fall, which keeps the amounts in the tests
        // predictable.
        var config = new StaminaConfig { MaxStamina = max, MinMaxStamina = 0.01f, RegenRate = 0f };
        config.Actions.Add(new StaminaActionData { Action = StaminaAction.Run, StaminaCost = 0.5f, FatigueCost = 0f });
        config.Actions.Add(new StaminaActionData { Action = StaminaAction.Crawl, StaminaCost = 0.02f, FatigueCost = 0f });
        var go = new GameObject("Stamina");
        // The object stays inactive until Config is set, so the component's start-up code runs
        // with the configuration in place.
        go.SetActive(false);
        var system = go.AddComponent<StaminaSystem>();
        system.Config = config;
        go.SetActive(true);
        return system;
    }

    /// <summary>
    /// A field-like event is stored in a private static field of the same name, and this reads the
    /// delegate from there. With no subscribers the delegate is null and nothing happens. A wrong
    /// name, or an event with its own accessors, makes GetField return null and the test fail.
    /// </summary>
    private static void Raise(Type owner, string name, params object?[] args)
    {
        var field = owner.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        (field.GetValue(null) as Delegate)?.DynamicInvoke(args);
    }

    /// <summary>
    /// Sends the input again before each frame, as a held stick would. The time is rounded up to
    /// whole frames, so 0.1 seconds is six or seven of them.
    /// </summary>
    private void Walk(float seconds, Vector2 input)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            _rig.Move.MobileInput(input);
            _host.StepFrames(1, Frame);
        }
    }

    [Fact]
    public void Running_is_blocked_until_the_first_play_tutorial_is_completed()
    {
        Assert.False(Run.IsRunAvailable);
        Assert.False(Run.TryStartRunning());
        TutorialController.RaiseFinishTutorial();
        Assert.True(Run.IsRunAvailable);
        Assert.True(Run.TryStartRunning());
        // One entry shows that the refused attempt above announced nothing.
        Assert.Equal([true], _states);
    }

    [Fact]
    public void Moving_runs_at_one_and_a_half_and_standing_still_switches_it_off_after_the_grace_time()
    {
        TutorialController.RaiseFinishTutorial();
        Run.ToggleRun();
        Walk(1f, Vector2.Zero); // switched on while standing: it waits without a time limit
        Assert.True(Run.IsRunning);

        Walk(0.5f, new Vector2(0f, 1f));
        Assert.Equal(1.5f, _rig.Move.RunSpeedMultiplier);
        Assert.Equal(_rig.Settings.DefaultMoveSpeed * 1.5f, _rig.Character.maxWalkSpeed, 4);

        // The speed factor falls back to 1 as soon as the player stops, while the running state
        // outlives the first 0.1 seconds. After about 0.2 seconds in total it is off, so the grace
        // time lies between the two.
        Walk(0.1f, Vector2.Zero);
        Assert.True(Run.IsRunning);
        Assert.Equal(1f, _rig.Move.RunSpeedMultiplier);
        Walk(0.1f, Vector2.Zero);
        Assert.False(Run.IsRunning);
        Assert.Equal([true, false], _states);
    }

    [Fact]
    public void It_switches_off_when_stamina_runs_out_but_not_on_timed_infinite_stamina()
    {
        TutorialController.RaiseFinishTutorial();
        // Of these 5 seconds the first walk uses 4. In the second walk 1 second remains, then the
        // full stamina of 1 lasts 2 seconds at 0.5 a second, so running ends after about 3 of the
        // 8 seconds.
        _stamina.AddInfiniteStaminaTime(5f, false);
        Run.ToggleRun();
        Walk(4f, new Vector2(0f, 1f));
        Assert.True(Run.IsRunning);

        Walk(8f, new Vector2(0f, 1f)); // the infinite time ends, then 0.5 a second out of 1
        Assert.False(Run.IsRunning);
        Assert.Equal(0f, _stamina.CurrentStamina);
        Assert.Equal(1f, _rig.Move.RunSpeedMultiplier);
    }

    [Fact]
    public void An_action_the_pause_menu_and_crouching_stop_it_and_a_load_always_announces_off()
    {
        TutorialController.RaiseFinishTutorial();
        Run.ToggleRun();
        // An interaction of type Empty is not an action and leaves the sprint on, whereas Hit ends
        // it.
        Raise(typeof(InteractionHandler), nameof(InteractionHandler.OnStartAction), InteractionTypes.Empty);
        Assert.True(Run.IsRunning);
        Raise(typeof(InteractionHandler), nameof(InteractionHandler.OnStartAction), InteractionTypes.Hit);
        Assert.False(Run.IsRunning);

        Run.ToggleRun();
        PauseUI.RaiseEnterPauseUI();
        Assert.False(Run.IsRunning);
        Assert.False(Run.IsRunAvailable);
        Assert.False(Run.TryStartRunning());
        PauseUI.RaiseExitPauseUI();
        Assert.True(Run.IsRunAvailable);

        Run.ToggleRun();
        CrawlButton_Click();
        Assert.True(_rig.Move.IsSitting);
        Assert.False(Run.IsRunning);
        Assert.False(Run.IsRunAvailable);

        _states.Clear();
        // Running is already off here, so the single false proves that a load announces the state
        // even when it has not changed.
        Raise(typeof(SaveSystem), nameof(SaveSystem.OnLoadSave), new SaveData());
        Assert.Equal([false], _states);
        Assert.False(Run.IsRunAvailable); // the loaded document has not completed the tutorial
    }

    private void CrawlButton_Click() => _rig.Manager.ControlUI!.CrawlButton!.GetComponent<CrawlButton>()!.OnClick();

    [Fact]
    public void The_run_button_follows_the_controller_and_the_crawl_button_pays_before_it_crouches()
    {
        var button = _rig.Manager.ControlUI!.RunButton!;
        Assert.Equal(0f, button.CanvasGroup!.alpha); // hidden while the tutorial blocks running
        Assert.False(button.CanTriggerButton());
        TutorialController.RaiseFinishTutorial();
        Assert.Equal(1f, button.CanvasGroup.alpha);
        button.OnClick();
        Assert.True(Run.IsRunning);
        // The state image is green while running and goes back to white when the second click
        // switches it off.
        Assert.Equal(new Color(0.45f, 1f, 0.45f, 1f), button.StateImage!.color);
        button.OnClick();
        Assert.Equal(new Color(1f, 1f, 1f, 1f), button.StateImage.color);

        CrawlButton_Click();
        Assert.True(_rig.Move.IsSitting);
        CrawlButton_Click(); // standing up costs the same
        Assert.False(_rig.Move.IsSitting);
        Assert.True(_stamina.CurrentStamina < 1f);

        // Uses up the stamina in crawl payments of 0.02. The loop ends because nothing regenerates
        // and TryConsume returns false once a payment cannot be met.
        while (_stamina.TryConsume(StaminaAction.Crawl))
        {
        }

        CrawlButton_Click(); // without stamina: neither paid nor crouched
        Assert.False(_rig.Move.IsSitting);
    }

    [Fact]
    public void A_mini_game_hides_the_crawl_button_and_stands_a_crouched_player_up_paying_the_crawl()
    {
        var crawl = _rig.Manager.ControlUI!.CrawlButton!.GetComponent<CrawlButton>()!;
        CrawlButton_Click();
        Assert.True(_rig.Move.IsSitting);
        // Taken after the crouch has been paid for, so the drop checked below is the price of
        // standing up.
        var before = _stamina.CurrentStamina;

        Raise(typeof(MiniGame), nameof(MiniGame.OnStartMiniGame), MiniGames.Sharpen);
        Assert.False(_rig.Move.IsSitting);
        Assert.True(_stamina.CurrentStamina < before);
        Assert.Equal(0f, crawl.CanvasGroup!.alpha);
        Assert.False(crawl.CanvasGroup.blocksRaycasts);

        // Leaving the mini game shows the button again but does not put the player back into the
        // crouch.
        Raise(typeof(MiniGame), nameof(MiniGame.OnExitMiniGame), MiniGames.Sharpen);
        Assert.Equal(1f, crawl.CanvasGroup.alpha);
        Assert.False(_rig.Move.IsSitting);
    }
}
