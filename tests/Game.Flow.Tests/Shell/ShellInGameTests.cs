/*
 * Boots the game with the action button, HUD, pause and tutorial features, then checks how the
 * separately built pieces fit together. The first test looks at which canvas each piece sits on,
 * the drawing order and the keyboard route to the action button; the second checks that an
 * advertisement interrupts movement. Each test installs the scripted input and writes the tutorial
 * progress before it creates its GameRun, because the boot reads both.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The booted game: the advertisement service, the HUD's pieces and the action button where a player meets them.</summary>
public sealed class ShellInGameTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_game_has_the_action_button_on_the_controls_and_the_hud_pieces_above_them_and_e_presses_the_button()
    {
        var input = ScriptedInputBackend.Install();
        TutorialWalkthrough.SaveProgress(completed: false, stage: 7); // the carry stage: the stick and the button are shown
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(InteractionViewFeature), typeof(HudWindowsFeature), typeof(GameUIFeature), typeof(TutorialFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1.5f);

        var ads = AdsSystem.Instance!;
        Assert.True(EngineObject.Alive(ads));
        // Having no parent means no other object's removal takes the service with it.
        Assert.Null(ads.transform.parent);
        Assert.True(ads.IsSdkInitialized);

        var player = EngineObject.FindObjectsOfType<PlayerManager>().Single();
        var view = EngineObject.FindObjectsOfType<InteractionView>().Single();
        var controls = player.Controller!.RotateJoystick!.GetComponentInParent<Canvas>()!;
        // The action button shares the look stick's canvas and uses that stick as its touch field,
        // so a drag that starts on the button can still turn the view.
        Assert.Same(controls, view.GetComponentInParent<Canvas>());
        Assert.Same(player.Controller.RotateJoystick, view.TouchField);

        var hud = HudCanvas.Current!;
        Assert.True(hud.Canvas!.sortingOrder > controls.sortingOrder);
        // Thought is itself a MainMessage, so the filter is needed: without it the search for the
        // plain message panel would find two and Single would throw.
        foreach (var piece in new Behaviour[]
                 {
                     EngineObject.FindObjectsOfType<Thought>().Single(),
                     EngineObject.FindObjectsOfType<DescriptionPanelUI>().Single(),
                     EngineObject.FindObjectsOfType<MainMessage>().Single(m => m is not Thought),
                 })
        {
            Assert.Same(hud.Canvas, piece.GetComponentInParent<Canvas>());
        }

        // The yes/no window asks the pause menu's questions, on the menu's canvas above the HUD.
        var confirmation = EngineObject.FindObjectsOfType<ConfirmationWindow>().Single();
        Assert.Same(player.PauseUI!.Canvas, confirmation.GetComponentInParent<Canvas>());

        // Press and release go into the same list, so two Open entries stand for exactly one of
        // each, and a repeat while the key is held would show as a third.
        var pressed = new List<InteractionTypes>();
        InteractionView.OnInteractionButtonPressed += pressed.Add;
        InteractionView.OnInteractionButtonReleased += t => pressed.Add(t);
        view.SetInteractionView(InteractionTypes.Open);
        // Two frames follow each key change, so the key is seen and the resulting press or release
        // has reached the button before the list is checked.
        input.KeyDown(KeyCode.E);
        run.Step();
        run.Step();
        input.KeyUp(KeyCode.E);
        run.Step();
        run.Step();
        Assert.Equal([InteractionTypes.Open, InteractionTypes.Open], pressed);

        // The not-ready popup of a refused request stands on the HUD canvas.
        ads.TryToShowRewarded(RewardedPlacementTypes.FreeMoney, null);
        // The request is refused here, and the popup it leaves in CurrentNotReadyUI must sit on
        // the HUD canvas to be drawn above the controls.
        Assert.Same(hud.Canvas, ads.CurrentNotReadyUI!.GetComponentInParent<Canvas>());
    }

    [Fact]
    public void An_interstitial_lets_go_of_the_move_stick()
    {
        var input = ScriptedInputBackend.Install();
        TutorialWalkthrough.SaveProgress(completed: true); // the first-play stages hide the stick and the button
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(InteractionViewFeature), typeof(HudWindowsFeature), typeof(GameUIFeature), typeof(TutorialFeature)));
        run.RunUntilGameStarted();
        run.RunFor(1.5f);
        var stick = EngineObject.FindObjectsOfType<PlayerManager>().Single().Controller!.MoveJoystick!;

        // The key is not let go in this test, so the stick can only return to zero because of the
        // interstitial.
        input.KeyDown(KeyCode.W);
        run.Step();
        run.Step();
        Assert.NotEqual(System.Numerics.Vector2.Zero, stick.Direction);
        AdsSystem.RaiseShowInterstitial(InterstitialPlacementTypes.OnSell);

        // Checked without another step: the stick must be released within the event call itself,
        // before the next frame reads the held key again.
        Assert.Equal(System.Numerics.Vector2.Zero, stick.Direction);
    }
}
