/*
 * Checks the plain Interactable component, without any station subclass, and the numbers behind
 * the two interaction enums. Make builds an object with a collider and an outline that starts
 * switched off, and LaunchStage starts a tutorial stage; both are internal, so other tests in the
 * assembly can share them. The tests then follow the outline through Disable, Enable and the
 * tutorial's start and finish, and check the answers an interactable gives when nothing overrides
 * them.
 */
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.Interaction;

public sealed class InteractableTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_action_and_kind_vocabularies_keep_their_numbers()
    {
        // A name's index is its expected number, so inserting a member anywhere but at the end
        // shifts the later ones and fails here.
        string[] actions =
        [
            "Empty", "Hit", "Push", "Break", "Take", "Throw", "Put", "Refresh", "Sharpen", "Open", "ChainsawPurchase", "Upgrade",
            "Repair", "ControlVehicle", "Cut", "ChainsawRefuel", "AcceptSpecialOrder", "Construct", "CraftFurniture", "PurchaseDecor",
            "PlaceFurniture", "SpinWheel", "RegrowTree", "Switch", "BuildBridge",
        ];
        for (var i = 0; i < actions.Length; i++)
        {
            Assert.Equal(actions[i], ((InteractionTypes)i).ToString());
        }

        // The loop would not notice a member added at the end; the count does.
        Assert.Equal(actions.Length, Enum.GetValues<InteractionTypes>().Length);

        var kinds = new Dictionary<int, string>
        {
            [0] = "Branch", [1] = "Push", [2] = "RefillStamina", [3] = "OpenStation", [4] = "ChainsawNativePurchase",
            [5] = "ChainsawRefuelStation", [10] = "VehicleEnter", [11] = "VehicleFuelTank", [12] = "StandTool",
            [13] = "PurchasableDecor", [14] = "WheelOfFortune", [15] = "NativeRewardedMoneyCase", [16] = "TreeRegrow", [17] = "Radio",
        };
        // ToDictionary throws on a repeated key, so two kinds sharing a number fail as well.
        Assert.Equal(kinds, Enum.GetValues<InteractableTypes>().ToDictionary(v => (int)v, v => v.ToString()));
        // The range gives 6, 7, 8 and 9, the gap between ChainsawRefuelStation and VehicleEnter,
        // which must stay unused.
        Assert.All(Enumerable.Range(6, 4), n => Assert.False(Enum.IsDefined((InteractableTypes)n)));
    }

    /// <summary>
    /// The caption follows from the RefillStamina kind and the current language. The other answers
    /// are the base ones: no action, a null price and nothing handled.
    /// </summary>
    [Theory]
    [InlineData("English", "Restore stamina")]
    [InlineData("German", "Ausdauer auffüllen")]
    [InlineData("Japanese", "スタミナ回復")]
    public void A_bare_stamina_station_answers_with_the_defaults(string language, string caption)
    {
        // The captions come from these tables, so they are loaded before the language is chosen
        // and the text is read.
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = language;
        var station = Make(InteractableTypes.RefillStamina, out _, out _);

        Assert.Equal(caption, station.GetCursorText());
        Assert.All(Enum.GetValues<InteractionTypes>(), t => Assert.Equal(CursorIconTypes.Active, station.GetCursorIconType(t)));
        Assert.False(station.TryGetInteractionType(out var type));
        Assert.Equal(InteractionTypes.Empty, type);
        Assert.False(station.TryGetInteractionPrice(InteractionTypes.Refresh, out var price));
        Assert.Null(price);
        Assert.False(station.TryHandleInteraction(InteractionTypes.Refresh));
        Assert.True(station.ShouldPrioritizeOverCarryable);
        Assert.False(station.ShouldRefreshLookContext);
        Assert.False(station.AllowInteractionWithStackedCarryables);
        Assert.True(station.IsActive);
    }

    [Fact]
    public void Disable_and_enable_switch_the_collider_and_the_outline_together()
    {
        var item = Make(InteractableTypes.Radio, out var collider, out var outline);
        // Make leaves the outline off, so it is switched on first; otherwise its being off after
        // Disable would prove nothing.
        item.EnableOutline();
        item.Disable();
        Assert.False(item.IsActive);
        Assert.False(collider.enabled);
        Assert.False(outline.enabled);

        item.Enable();
        Assert.True(item.IsActive);
        Assert.True(collider.enabled);
        Assert.True(outline.enabled);
    }

    /// <summary>
    /// A request made while the tutorial blocks the outline is dropped, not kept for later: after
    /// the finish the outline is still off, and a new EnableOutline call is needed to show it.
    /// </summary>
    [Fact]
    public void A_stage_launch_hides_the_outline_until_the_tutorial_finishes_and_the_next_request_after_it()
    {
        var item = Make(InteractableTypes.RefillStamina, out _, out var outline);
        var sleeping = Make(InteractableTypes.Radio, out _, out var sleepingOutline);
        // Inactive before the launch, so the block does not reach it, while the active item gets
        // it.
        sleeping.gameObject.SetActive(false);
        item.EnableOutline();
        Assert.True(outline.enabled);

        LaunchStage();
        Assert.False(outline.enabled);
        Assert.True(item.IsOutlineBlockedByTutorial);
        Assert.False(sleeping.IsOutlineBlockedByTutorial);
        item.EnableOutline();
        Assert.False(outline.enabled);

        TutorialController.RaiseFinishTutorial();
        Assert.False(item.IsOutlineBlockedByTutorial);
        Assert.False(outline.enabled);
        item.EnableOutline();
        Assert.True(outline.enabled);
    }

    /// <summary>
    /// Configure is not called here, so the component has neither outline nor collider set, and
    /// each call must cope with that silently.
    /// </summary>
    [Fact]
    public void An_interactable_without_an_outline_shows_none_and_logs_nothing()
    {
        var go = new GameObject("Plain");
        var item = go.AddComponent<Interactable>();
        item.EnableOutline();
        item.Disable();
        item.Enable();
        _host.Step();
        Assert.Empty(_host.Log);
    }

    internal static void LaunchStage()
    {
        var stage = new GameObject("Stage").AddComponent<TutorialStage>();
        // The Guid gives each config its own asset name, so several launches do not collide in the
        // asset database.
        stage.Launch(AssetDatabase.Create<TutorialStageConfig>("stage" + Guid.NewGuid().ToString("N")));
    }

    internal static Interactable Make(InteractableTypes type, out BoxCollider collider, out Outline outline)
    {
        var go = new GameObject(type.ToString());
        collider = go.AddComponent<BoxCollider>();
        outline = go.AddComponent<Outline>();
        outline.enabled = false;
        var item = go.AddComponent<Interactable>();
        item.Configure(type, collider, outline);
        return item;
    }
}
