/*
 * Drives the skin gallery of the driving HUD from opening it to a saved choice, with a scripted
 * input backend and an advertisement service whose outcome the test picks. The constructor brings
 * up localization, saving, advertisements and a repaired pickup, then enters it, so a test starts
 * with the HUD visible and unlocked. Tests click gallery buttons, step the host and compare three
 * things: the gallery's state, the skin controller's selected and applied ids, and the handbrake
 * that holds the pickup. Rewards arrive over later frames, so those tests wait with RunUntil
 * before they assert.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.PlayerControl;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Common;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Game.Tests.Pickup;

/// <summary>The skin gallery of the pickup's driving HUD, with the save system and the advertisement stand-in.</summary>
public sealed class VehicleSkinGalleryTests : SaveSystemFixture
{
    /// <summary>
    /// A skin that starts out locked, so applying it has to go through a rewarded advertisement.
    /// </summary>
    private const string Locked = "pickup.forest";

    private readonly ScriptedInputBackend _input;
    private readonly SaveSystem _save;
    private readonly Vehicle _pickup;
    private readonly VehicleDriverMode _mode;

    public VehicleSkinGalleryTests()
    {
        _input = ScriptedInputBackend.Install();
        Screen.SetSize(1280, 720);
        // The captions are compared as English text, such as "Paint jobs" and "Apply", so the
        // tables are loaded and the language fixed before the HUD is used.
        foreach (var file in Directory.EnumerateFiles(Initializer.LocalizationFolder, "*.csv"))
        {
            Localization.LoadFile(file);
        }

        Localization.CurrentLanguage = "English";
        _save = CreateSaveSystem();
        AdsFeature.Create();
        StartGameScene();
        // Rewarded advertisements depend on this flag: the last test clears it and gets the
        // not-ready notice instead of an overlay.
        _save.Data.Tutorial.IsTutorialCompleted = true;
        _ = new CarryRig(Host, withStack: false);
        _ = new PlayerRig(new Vector3(-4f, 0f, 0f));
        _pickup = PickupBuilder.Create(null, Vector3.Zero, Quaternion.Identity, null);
        // The repair's progress and the vehicle's look are set separately, so both calls are
        // needed before the pickup is entered as a whole vehicle.
        _pickup.Repair!.LoadRepairState(8, true);
        _pickup.Presentation!.ApplyRepairState(true);
        _mode = _pickup.DriverMode!;
        // With no camera transition to wait for, one step after entering is enough for the HUD to
        // be visible and accept input.
        _mode.CameraTransitionDuration = 0f;
        // A rewarded advertisement takes some frames to become ready. Waiting here keeps the tests
        // from failing on an advertisement that has not loaded yet.
        Assert.True(Host.RunUntil(() => Sdk.IsRewardedReady(AdsSystem.Instance!.RewardedAdUnitId), 600));
        Assert.True(_mode.TryEnterVehicle());
        Host.Step();
        Assert.True(Hud.IsVisible && !Hud.IsInputLocked);
    }

    private static AdsStandIn Sdk => (AdsStandIn)PlatformServices.ads;

    private VehicleDrivingUI Hud => _mode.DrivingUI!;

    private VehicleSkinSelectionPanel Gallery => Hud.SkinSelectionPanel!;

    private VehicleSkinController Skins => _pickup.SkinController!;

    private VehicleInputBridge Bridge => _mode.InputBridge!;

    /// <summary>
    /// Single throws when the id has no card or more than one, so a lookup also checks that the
    /// cards are unique.
    /// </summary>
    private VehicleSkinCardView Card(string id) => Gallery.Cards.Single(c => c.Skin!.SkinId == id);

    private void Click(Button button)
    {
        // Invoking onClick raises the handlers directly, so visibility and interactability are
        // checked first; otherwise a test could press a button the player cannot.
        Assert.True(button.gameObject.activeInHierarchy && button.interactable);
        button.onClick.Invoke();
        Host.Step();
    }

    private void OpenAndPick(string id)
    {
        Click(Gallery.OpenButton!);
        Card(id).Button!.onClick.Invoke();
        Host.Step();
    }

    [Fact]
    public void Opening_previews_the_choice_and_holds_the_pickup_and_closing_puts_the_choice_back()
    {
        // Compares sequences, so the cards must also follow the order of the catalogue.
        Assert.Equal(Skins.AvailableSkins.Select(s => s.SkinId), Gallery.Cards.Select(c => c.Skin!.SkinId));
        Assert.False(Gallery.PanelRoot!.activeSelf);
        Assert.Equal("Paint jobs", Gallery.OpenButtonText!.text);

        Click(Gallery.OpenButton!);
        Assert.True(Gallery.IsOpen && Gallery.PanelRoot.activeSelf && Bridge.IsHandbrakeApplied);
        Assert.Equal("pickup.default", Skins.PreviewSkinId);
        // The preview starts on the skin already selected, which leaves nothing to apply. Picking
        // the locked card below enables the button.
        Assert.False(Gallery.ApplyButton!.interactable);
        Assert.True(Card("pickup.default").SelectedMarker!.activeSelf);
        Assert.True(Card(Locked).LockedMarker!.activeSelf);

        Card(Locked).Button!.onClick.Invoke();
        Host.Step();
        Assert.Equal((Locked, "pickup.default"), (Skins.AppliedSkinId, Skins.SelectedSkinId));
        Assert.True(Card(Locked).PreviewMarker!.activeSelf);
        Assert.True(Gallery.ApplyButton.interactable && Gallery.MonetizationIcon!.enabled);
        Assert.Equal("Apply", Gallery.ApplyButtonText!.text);

        Click(Gallery.CloseButton!);
        // A single true operand fails this, so the gallery, its panel and the handbrake must all
        // be released together.
        Assert.False(Gallery.IsOpen || Gallery.PanelRoot.activeSelf || Bridge.IsHandbrakeApplied);
        Assert.Equal(("pickup.default", ""), (Skins.AppliedSkinId, Skins.PreviewSkinId));
        Assert.True(Gallery.OpenButton!.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(KeyCode.W)]
    [InlineData(KeyCode.S)]
    [InlineData(KeyCode.D)]
    [InlineData(KeyCode.Space)]
    public void A_driving_key_closes_the_gallery_and_puts_the_choice_back(KeyCode key)
    {
        OpenAndPick(Locked);
        // Frames without a key leave the gallery open, which ties the closing below to the key
        // press.
        Host.StepFrames(3);
        Assert.True(Gallery.IsOpen);
        // The key has to be down while the host steps, because the HUD reads input during the
        // frame; it is released only afterwards.
        _input.KeyDown(key);
        Host.Step();
        _input.KeyUp(key);
        Assert.False(Gallery.IsOpen);
        Assert.Equal("pickup.default", Skins.AppliedSkinId);
    }

    [Fact]
    public void Hiding_the_hud_closes_the_gallery_with_the_choice_back()
    {
        OpenAndPick(Locked);
        // No step follows, so hiding itself must close the gallery and restore the paint rather
        // than leave it to a later frame.
        Hud.Hide();
        Assert.False(Gallery.IsOpen || Gallery.PanelRoot!.activeSelf);
        Assert.Equal("pickup.default", Skins.AppliedSkinId);
    }

    [Fact]
    public void A_watched_advertisement_unlocks_chooses_and_saves_the_skin_and_closes_the_gallery()
    {
        OpenAndPick(Locked);
        Click(Gallery.ApplyButton!);
        // While the advertisement is pending the pickup stays held and the button is disabled, so
        // a second click cannot start another request.
        Assert.True(Gallery.IsApplyInProgress && Bridge.IsHandbrakeApplied);
        Assert.False(Gallery.ApplyButton!.interactable);
        Assert.True(Host.RunUntil(() => Sdk.Overlay is { IsOpen: true }, 120));
        Assert.True(Sdk.Press(AdShowResult.WatchedToEnd));
        Assert.True(Host.RunUntil(() => !Gallery.IsOpen, 120));

        Assert.Equal((Locked, Locked), (Skins.SelectedSkinId, Skins.AppliedSkinId));
        Assert.True(Skins.IsSkinUnlocked(Locked));
        Assert.False(Bridge.IsHandbrakeApplied);
        // Gives the save system time to write before the stored file is read back.
        Host.RunFor(0.5);
        var stored = Stored().Vehicles.Vehicles.Single(v => v.VehicleId == Vehicle.PickupVehicleId).SkinData;
        Assert.Equal(Locked, stored.SelectedSkinId);
        Assert.Contains(Locked, stored.UnlockedSkinIds);

        // An owned skin is chosen without an advertisement.
        OpenAndPick("pickup.default");
        // The icon marks skins that cost an advertisement, so it is off for an owned one, and the
        // single step inside Click is enough to choose it and close.
        Assert.False(Gallery.MonetizationIcon!.enabled);
        Click(Gallery.ApplyButton!);
        Assert.Equal("pickup.default", Skins.SelectedSkinId);
        Assert.False(Gallery.IsOpen);
    }

    /// <summary>
    /// Both outcomes end the request without a reward. The preview stays on the pickup and Apply
    /// becomes clickable again, so the player can retry from the same place.
    /// </summary>
    [Theory]
    [InlineData(AdShowResult.ClosedEarly)]
    [InlineData(AdShowResult.DisplayFailed)]
    public void An_advertisement_closed_early_or_failed_leaves_the_skin_locked_and_the_gallery_open(AdShowResult result)
    {
        OpenAndPick(Locked);
        Click(Gallery.ApplyButton!);
        Assert.True(Host.RunUntil(() => Sdk.Overlay is { IsOpen: true }, 120));
        Assert.True(Sdk.Press(result));
        Assert.True(Host.RunUntil(() => !Gallery.IsApplyInProgress, 120));
        Assert.True(Gallery.IsOpen && Bridge.IsHandbrakeApplied);
        Assert.False(Skins.IsSkinUnlocked(Locked));
        Assert.Equal((Locked, "pickup.default"), (Skins.AppliedSkinId, Skins.SelectedSkinId));
        Assert.True(Gallery.ApplyButton!.interactable);
    }

    [Fact]
    public void A_gallery_closed_by_driving_input_under_the_advertisement_still_unlocks_the_skin_on_its_reward()
    {
        OpenAndPick(Locked);
        Click(Gallery.ApplyButton!);
        Assert.True(Host.RunUntil(() => Sdk.Overlay is { IsOpen: true }, 120));
        // What a key held as the overlay goes away does: the HUD closes the gallery before the reward arrives.
        Gallery.CloseByDrivingInput();
        Assert.False(Gallery.IsOpen || Bridge.IsHandbrakeApplied);
        // Closing takes the preview off but keeps the pending id. That id is what lets a later
        // reward unlock the right skin without an open gallery.
        Assert.Equal((Locked, "pickup.default"), (Gallery.PendingUnlockSkinId, Skins.AppliedSkinId));

        Assert.True(Sdk.Press(AdShowResult.WatchedToEnd));
        // The reward still selects and applies the skin, then clears the pending id, and it does
        // not open the gallery again.
        Assert.True(Host.RunUntil(() => Skins.SelectedSkinId == Locked, 120));
        Assert.Equal(Locked, Skins.AppliedSkinId);
        Assert.Equal("", Gallery.PendingUnlockSkinId);
        Assert.False(Gallery.IsOpen);
    }

    [Fact]
    public void A_closed_gallery_forgets_its_pending_unlock_when_the_advertisement_is_closed_early()
    {
        OpenAndPick(Locked);
        Click(Gallery.ApplyButton!);
        Assert.True(Host.RunUntil(() => Sdk.Overlay is { IsOpen: true }, 120));
        Gallery.CloseByDrivingInput();
        Assert.True(Sdk.Press(AdShowResult.ClosedEarly));
        // Waits on the pending id because the closed gallery shows no other sign that the result
        // has arrived. Left in place, the id could be unlocked by a later reward.
        Assert.True(Host.RunUntil(() => Gallery.PendingUnlockSkinId == "", 120));
        Assert.False(Skins.IsSkinUnlocked(Locked));
        Assert.Equal("pickup.default", Skins.SelectedSkinId);
    }

    [Fact]
    public void Without_an_advertisement_to_show_the_gallery_stays_open_on_the_preview()
    {
        // Changed after the constructor has entered the pickup, so just the advertisement request
        // is affected.
        _save.Data.Tutorial.IsTutorialCompleted = false;
        OpenAndPick(Locked);
        Click(Gallery.ApplyButton!);
        Assert.True(Gallery.IsOpen);
        // The refusal arrives within the click's own step, so no wait is needed, and the request
        // leaves neither a progress flag nor a pending id behind.
        Assert.False(Gallery.IsApplyInProgress);
        Assert.Equal("", Gallery.PendingUnlockSkinId);
        Assert.NotNull(AdsSystem.Instance!.CurrentNotReadyUI);
        Assert.Equal(Locked, Skins.AppliedSkinId);
    }
}
