/*
 * Drives the action button through fake pointer events, static game events and simulated frames,
 * then checks its captions, prices, icons and raised events. The constructor loads the texts,
 * creates the save system, event system and look field, and builds the button on one controls
 * canvas, because the tests reach into each of these. Presses go through Hold, or through At with
 * direct pointer calls, and what the button raises lands in _heard in order. Tutorial state is
 * switched through the save data, and Station supplies a mini game that can be entered on demand.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Joystick;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Shell;

/// <summary>The action button built as the game builds it, on a controls canvas with a look field.</summary>
public sealed class InteractionViewTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly InteractionView _view;
    private readonly VariableJoystick _lookField;
    private readonly EventSystem _events;
    /// <summary>
    /// Each entry is the event plus the type it carried, such as "pressed Hit", so one list
    /// comparison checks order, count and type together.
    /// </summary>
    private readonly List<string> _heard = new();

    /// <summary>
    /// The save system must exist before any test sets TutorialDone, and the look field before the
    /// button, which takes it as an argument. The handlers are attached after two frames, so
    /// nothing raised during start-up gets into _heard.
    /// </summary>
    public InteractionViewTests()
    {
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
        new GameObject(nameof(SaveSystem)).AddComponent<SaveSystem>();
        _events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var controls = new GameObject("Controls", typeof(RectTransform));
        controls.AddComponent<Canvas>();
        controls.AddComponent<GraphicRaycaster>();
        _lookField = JoystickBuilder.Create(controls.transform, "Look", new Vector2(0.5f, 0f), Vector2.One, 200f,
            JoystickType.Swipe, new Color(1f, 1f, 1f), withRing: false);
        _view = InteractionViewBuilder.Create(controls.transform, _lookField);
        _host.StepFrames(2, Frame);
        InteractionView.OnInteractionButtonPressed += t => _heard.Add($"pressed {t}");
        InteractionView.OnInteractionButtonReleased += t => _heard.Add($"released {t}");
        InteractionView.OnChainsawRentalButtonClicked += () => _heard.Add("rental");
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Write-only switch on the live save data. It needs the SaveSystem made in the constructor,
    /// since it goes through its Instance.
    /// </summary>
    private static bool TutorialDone
    {
        set => SaveSystem.Instance!.Data.Tutorial.IsTutorialCompleted = value;
    }

    /// <summary>
    /// Builds a pointer event at an offset from the button's own screen position, so the tests
    /// state distances from the button and do not depend on where the layout puts it.
    /// </summary>
    private PointerEventData At(Vector2 offset) => new(_events) { position = _view.ScreenPosition + offset };

    /// <summary>
    /// Plays one whole touch: set the type, press, let the time pass, release. When atRelease is
    /// given, the type changes after the wait but before the release, as when the player's target
    /// changes under a held finger.
    /// </summary>
    private void Hold(InteractionTypes type, float seconds, Vector2 pressAt, Vector2 releaseAt, InteractionTypes? atRelease = null)
    {
        _view.SetInteractionView(type);
        _view.OnPointerDown(At(pressAt));
        _host.RunFor(seconds, Frame);
        if (atRelease is { } later)
        {
            _view.SetInteractionView(later);
        }

        _view.OnPointerUp(At(releaseAt));
    }

    [Fact]
    public void Captions_come_from_the_interaction_keys_and_prices_from_soft_amounts()
    {
        Assert.Equal(string.Empty, _view.GetCaption(InteractionTypes.Empty));
        // Empty is left out because its caption is blank. The second assertion catches a type with
        // no text, whose caption would be just the raw key.
        foreach (var type in Enum.GetValues<InteractionTypes>().Where(t => t != InteractionTypes.Empty))
        {
            Assert.Equal(Localization.Get($"Interaction_{type}"), _view.GetCaption(type));
            Assert.NotEqual($"Interaction_{type}", _view.GetCaption(type));
        }

        _view.SetInteractionView(InteractionTypes.Refresh);
        Assert.Equal("Refresh", _view.CaptionText!.text);
        _view.SetPriceView(new Price { Amount = 15 });
        Assert.Equal("15$", _view.PriceText!.text);
        // A rewarded price shows no amount even though Amount is 1, while a hard currency amount
        // of 7 still gets the same "$" ending as a soft one.
        _view.SetPriceView(new Price { Type = PriceType.Rewarded, Amount = 1 });
        Assert.Equal(string.Empty, _view.PriceText.text);
        _view.SetPriceView(new CurrencyData(CurrencyType.Hard, 7));
        Assert.Equal("7$", _view.PriceText.text);
        // The cast picks the string overload, as a bare null would not say which one is meant. A
        // null text clears the price.
        _view.SetPriceView((string?)null);
        Assert.Equal(string.Empty, _view.PriceText.text);

        // The extra text goes on a second line under the caption already shown. Setting another
        // type afterwards takes the ad icon away again.
        _view.SetAdView(true, "x2");
        Assert.True(_view.AdIcon!.enabled);
        Assert.NotNull(_view.AdIcon.sprite);
        Assert.Equal("Refresh\nx2", _view.CaptionText.text);
        _view.SetInteractionView(InteractionTypes.Open);
        Assert.False(_view.AdIcon.enabled);
    }

    /// <summary>
    /// The rows bracket the limits. An Open held for 1 s is released and one held for 2.1 s is not;
    /// a release 120 off the centre counts and one at 140 does not. A press 129 off the centre
    /// still lands. Hit and Take ignore both limits: 5 s and 200 away still gives a release.
    /// </summary>
    [Theory]
    [InlineData(InteractionTypes.Hit, 5f, 0f, 200f, true)]   // hold type: always released
    [InlineData(InteractionTypes.Take, 3f, 0f, 300f, true)]
    [InlineData(InteractionTypes.Open, 2.1f, 0f, 0f, false)] // click type: too long
    [InlineData(InteractionTypes.Open, 1f, 0f, 140f, false)] // click type: released off the button
    [InlineData(InteractionTypes.Open, 1f, 0f, 120f, true)]
    [InlineData(InteractionTypes.Sharpen, 0.1f, 129f, 0f, true)]
    public void Releases_follow_the_hold_and_click_rules(InteractionTypes type, float seconds, float pressX, float releaseX, bool released)
    {
        Hold(type, seconds, new Vector2(pressX, 0f), new Vector2(releaseX, 0f));

        // A refused release leaves the press on its own in the list; no other event takes its
        // place.
        Assert.Equal(released ? [$"pressed {type}", $"released {type}"] : [$"pressed {type}"], _heard);
    }

    [Fact]
    public void A_press_outside_the_radius_raises_nothing_but_still_turns_the_look_field()
    {
        _view.SetInteractionView(InteractionTypes.Hit);
        // The radius is a true distance, not a box: 100 across and 100 up is about 141 from the
        // centre, which is outside, although 129 along one axis is inside. The look field still
        // gets the press and the release, so a touch beside the button can turn the view.
        _view.OnPointerDown(At(new Vector2(100f, 100f)));

        Assert.False(_view.IsPointerPressedInside);
        Assert.True(_lookField.IsPointerDown);
        _view.OnPointerUp(At(new Vector2(100f, 100f)));
        Assert.False(_lookField.IsPointerDown);
        Assert.Empty(_heard);
    }

    [Fact]
    public void The_release_is_judged_and_sent_with_the_type_current_at_release()
    {
        // Three cases. Hit turned into Open, let go on the button after 0.5 s, passes the click
        // rules and sends Open. The same let go 200 away fails them, so only its press is heard.
        // Open turned into Take is sent after 3 s, because Take has no time limit.
        Hold(InteractionTypes.Hit, 0.5f, Vector2.Zero, Vector2.Zero, atRelease: InteractionTypes.Open);
        Hold(InteractionTypes.Hit, 0.5f, Vector2.Zero, new Vector2(200f, 0f), atRelease: InteractionTypes.Open);
        Hold(InteractionTypes.Open, 3f, Vector2.Zero, Vector2.Zero, atRelease: InteractionTypes.Take);

        Assert.Equal(["pressed Hit", "released Open", "pressed Hit", "pressed Open", "released Take"], _heard);
    }

    [Fact]
    public void During_the_tutorial_the_finger_shows_for_the_first_hit_and_for_every_take()
    {
        TutorialDone = false;
        var finger = _view.TutorialFinger!;

        _view.SetInteractionView(InteractionTypes.Hit);
        Assert.True(finger.activeSelf);
        _view.SetInteractionView(InteractionTypes.Open);
        Assert.False(finger.activeSelf);
        _view.SetInteractionView(InteractionTypes.Take);
        Assert.True(finger.activeSelf);
        // A completed press of Hit uses up the hint, so setting Hit again keeps the finger hidden.
        // Take has no such memory and is stopped only by the finished tutorial.
        Hold(InteractionTypes.Hit, 0.1f, Vector2.Zero, Vector2.Zero);
        _view.SetInteractionView(InteractionTypes.Hit);
        Assert.False(finger.activeSelf);

        TutorialDone = true;
        _view.SetInteractionView(InteractionTypes.Take);
        Assert.False(finger.activeSelf);
    }

    [Fact]
    public void The_glow_shows_the_perfect_window_for_an_unheld_hit_unless_the_combo_tutorial_forces_it()
    {
        TutorialDone = true;
        var glow = _view.PerfectGlow!;
        // Runs 0.15 s, nine frames, before reading the colour, because the expected values are
        // exactly 0 and 1 and the glow must have settled by then.
        float Alpha()
        {
            _host.RunFor(0.15, Frame);
            return glow.color.a;
        }

        _view.SetInteractionView(InteractionTypes.Hit);
        AxeRhythmController.RaisePerfectWindowStarted();
        Assert.Equal(1f, Alpha());
        _view.OnPointerDown(At(Vector2.Zero));
        Assert.Equal(0f, Alpha());
        // The button is still held here, which had just put the glow out, so a value of 1 shows
        // that the combo tutorial overrides the held state.
        ComboSystemTutorial.RaiseComboTutorialShown();
        Assert.Equal(1f, Alpha());
        _view.OnPointerUp(At(Vector2.Zero));
        ComboSystemTutorial.RaiseComboTutorialHidden();
        // The perfect window is still open at this point; only the change of type to Take puts the
        // glow out. Ending the window is then tested on its own with Hit set again.
        _view.SetInteractionView(InteractionTypes.Take);
        Assert.Equal(0f, Alpha());
        _view.SetInteractionView(InteractionTypes.Hit);
        AxeRhythmController.RaisePerfectWindowEnded();
        Assert.Equal(0f, Alpha());

        // With the tutorial unfinished the glow stays dark, even though the type is Hit, nothing
        // is held and the window has just started.
        TutorialDone = false;
        AxeRhythmController.RaisePerfectWindowStarted();
        Assert.Equal(0f, Alpha());
    }

    [Fact]
    public void The_button_hides_for_a_mini_game_and_the_rental_button_follows_the_pedestal()
    {
        var rental = _view.ChainsawRentalButtonRoot!;
        ChainsawNativePurchaseInteractable.RaiseRentalButtonAvailabilityChanged("saw", true);
        _view.SetInteractionView(InteractionTypes.ChainsawPurchase);
        Assert.True(rental.activeSelf);
        Assert.Equal("Rent", rental.GetComponentInChildren<Engine.UI.Text>()!.text);
        _view.ChainsawRentalButton!.onClick.Invoke();

        var station = new GameObject("Station").AddComponent<Station>();
        station.Configure(MiniGames.Sharpen);
        // Entering the mini game hides the button with its background and the rental button. While
        // hidden, a request for Open is stored as Empty with a blank caption, so the type must be
        // set anew once the mini game ends.
        station.EnableMiniGame();
        Assert.True(_view.IsHidden);
        Assert.False(rental.activeSelf);
        Assert.False(_view.Background!.enabled);
        _view.SetInteractionView(InteractionTypes.Open);
        Assert.Equal(InteractionTypes.Empty, _view.InteractionType);
        Assert.Equal(string.Empty, _view.CaptionText!.text);

        station.FinishMiniGame(true, 0f);
        Assert.False(_view.IsHidden);
        Assert.True(_view.Background.enabled);
        _view.SetInteractionView(InteractionTypes.ChainsawPurchase);
        // The type is still ChainsawPurchase, so the rental button goes because of the
        // availability event alone.
        ChainsawNativePurchaseInteractable.RaiseRentalButtonAvailabilityChanged("saw", false);
        Assert.False(rental.activeSelf);
        Assert.Equal(["rental"], _heard);
    }

    /// <summary>
    /// The smallest mini game that can be entered: setup runs only when TryToEnterMiniGame agrees,
    /// and ending it is left to the base class.
    /// </summary>
    private sealed class Station : MiniGame
    {
        public override void EnableMiniGame()
        {
            if (TryToEnterMiniGame())
            {
                EnterMiniGameSetup();
            }
        }
    }
}
