/*
 * Tests when the fuel bar is visible, what it shows and when it offers a refill for a watched
 * advertisement. Each test begins with BootPanel, which builds the rig and the panel the helpers
 * read, then changes fuel, rental, tool category or block state through the rig and lets time run.
 * Visibility is read as the canvas group's alpha, so the waits between assertions have to cover
 * both the fades and the time the panel stays up after a fuel change.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Game.Tests.Advertisements;
using Calderwynfield.Monetization;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The HUD's fuel bar over a real inventory and rental, with the advertisement stand-in behind its refill.</summary>
public sealed class ChainsawFuelPanelTests : AdsFixture
{
    private InventoryRig _rig = null!;
    private ChainsawFuelPanelUI _panel = null!;

    /// <summary>
    /// Boots the services and texts first, then the rig, and binds the panel last, once the
    /// inventory already holds its saw. With ownSaw false the inventory has no chainsaw, which the
    /// rental and no-saw tests need.
    /// </summary>
    private void BootPanel(bool ownSaw = true)
    {
        BootReady();
        LoadTexts();
        _rig = new InventoryRig();
        Host.Step();
        if (ownSaw)
        {
            _rig.Inventory.GrantPurchasedToolInternal(_rig.SawConfig, false);
        }

        var hud = HudCanvas.Create();
        _panel = ChainsawStationsBuilder.BuildFuelPanel(hud);
        _panel.Bind(_rig.Tools, _rig.Inventory, _rig.SawConfig);
        Run(0.3f);
    }

    private float Alpha => _panel.CanvasGroup!.alpha;

    /// <summary>
    /// Both must hold: the button's object is switched on and the button panel counts itself
    /// active.
    /// </summary>
    private bool RefillOffered => _panel.RewardedButtonPanel!.gameObject.activeSelf && _panel.RewardedButtonPanel.IsActive;

    [Fact]
    public void A_refuel_while_holding_the_axe_shows_the_full_bar_for_two_seconds()
    {
        BootPanel();
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, 0.4f);
        // Setting the fuel is itself a change that brings the panel up, so its time must run out
        // before the refill can be seen to show it again.
        Run(2.5f);
        Assert.Equal(0f, Alpha);

        _rig.Inventory.TryRefillChainsawFuel(_rig.SawId);
        // Read before any time has passed: the fill follows the refill in the same call, while the
        // alpha still has to fade in.
        Assert.Equal(1f, _panel.FuelFillImage!.fillAmount);
        Run(0.3f);
        Assert.Equal(1f, Alpha);
        Assert.True(_panel.CanvasGroup!.blocksRaycasts);
        // Brackets the two seconds: 1.8 s after the refill the panel is still fully visible, at
        // 2.3 s it has faded out.
        Run(1.5f);
        Assert.Equal(1f, Alpha);
        Run(0.5f);
        Assert.Equal(0f, Alpha);
    }

    [Fact]
    public void With_the_saw_in_the_hands_the_panel_stays_exactly_while_keep_visible_is_set()
    {
        BootPanel();
        _rig.Tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true);
        Run(3f);
        Assert.Equal(1f, Alpha);

        // With the flag off, the saw in the hands hides the panel even though the fuel has just
        // changed.
        _rig.SawConfig.KeepVisibleWhileChainsawActive = false;
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, 0.5f);
        Run(0.3f);
        Assert.Equal(0f, Alpha);
        // Put away within the fuel change's time, it shows for the rest of it.
        _rig.Tools.ForceSetActiveCategory(ToolCategory.Axe, true);
        Run(0.3f);
        Assert.Equal(1f, Alpha);
        // The change is 0.6 s old at the check above and 2.6 s old after this wait, so the time
        // counts from the fuel change and not from putting the saw away.
        Run(2f);
        Assert.Equal(0f, Alpha);
    }

    /// <summary>
    /// The threshold of 0.3 is inclusive: 0.3 itself is offered, 0.31 is not. The panel's own
    /// decision and the button on screen must agree.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.31f, false)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void The_refill_is_offered_at_or_below_the_low_threshold(float fuel, bool offered)
    {
        BootPanel();
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, fuel);
        _panel.RefreshAll(false);
        Assert.Equal(offered, _panel.ShouldShowRewardedButton());
        Assert.Equal(offered, RefillOffered);
    }

    [Fact]
    public void A_watched_refill_adds_a_quarter_tank()
    {
        BootPanel();
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, 0.2f);
        _panel.RefreshAll(false);
        Assert.True(RefillOffered);
        _panel.RewardedButtonPanel!.RewardedButton!.onClick.Invoke();
        Run(0.3f);
        Assert.True(Sdk.Press(Engine.Platform.AdShowResult.WatchedToEnd));
        Run(0.5f);
        // 0.2 + 0.25 = 0.45, which lies above the 0.3 threshold, so the offer disappears with the
        // same refill.
        Assert.Equal(0.45f, _rig.Inventory.GetChainsawFuelNormalized(_rig.SawId), 5);
        Assert.False(RefillOffered);

        // At 0.9 the refill would stop at a full tank (it is not offered there).
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, 0.9f);
        _panel.TryApplyRewardedFuelRestore(_rig.SawId);
        Assert.Equal(1f, _rig.Inventory.GetChainsawFuelNormalized(_rig.SawId));
    }

    [Fact]
    public void A_rented_saw_shows_the_rental_note_and_never_the_refill()
    {
        BootPanel(ownSaw: false);
        Assert.False(_panel.RentalInfoContainer!.activeSelf);
        _rig.Inventory.TryGrantChainsawRental(_rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false);
        Assert.True(_panel.RentalInfoContainer.activeSelf);
        Assert.Equal("Rented chainsaw", _panel.RentalInfoTitleText!.text);
        Assert.Equal("It is yours until the tank runs dry.", _panel.RentalInfoDescriptionText!.text);
        // Leaves 0.1 of the rented tank, well below the refill threshold, so it is the rental and
        // not the fuel level that keeps the button away. Applying the reward directly must not add
        // fuel either.
        _rig.Inventory.TryConsumeChainsawFuel(_rig.SawId, 0.9f);
        Assert.False(RefillOffered);
        _panel.TryApplyRewardedFuelRestore(_rig.SawId);
        Assert.Equal(0.1f, _rig.Inventory.GetChainsawFuelNormalized(_rig.SawId), 5);
        Run(0.3f);
        Assert.Equal(1f, Alpha);

        // Asks for more than the 0.1 left. The tank runs dry, which ends the rental and takes the
        // note and the panel with it.
        _rig.Inventory.TryConsumeChainsawFuel(_rig.SawId, 1f);
        Assert.False(_panel.RentalInfoContainer.activeSelf);
        Run(0.3f);
        Assert.Equal(0f, Alpha);
    }

    [Fact]
    public void Hidden_in_the_tutorial_and_faded_out_in_a_tenth_and_a_half_when_the_tools_are_blocked()
    {
        BootPanel();
        _rig.Tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true);
        Run(0.3f);
        Assert.Equal(1f, Alpha);

        _rig.Tools.ApplyBlockSource(ToolBlockReason.Shop, true);
        // The fade is caught halfway at 0.1 s and must be over at 0.2 s, which brackets its 0.15
        // s.
        Run(0.1f);
        Assert.InRange(Alpha, 0.01f, 0.99f);
        Run(0.1f);
        Assert.Equal(0f, Alpha);
        Assert.False(_panel.CanvasGroup!.interactable);
        _rig.Tools.ApplyBlockSource(ToolBlockReason.Shop, false);
        Run(0.3f);
        Assert.Equal(1f, Alpha);

        TutorialController.RaiseStartTutorial();
        // No time runs in between: the tutorial hides the panel at once, without a fade, and even
        // a drop to 0.1 fuel does not bring it back until the tutorial ends.
        Assert.Equal(0f, Alpha);
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, 0.1f);
        Run(0.5f);
        Assert.Equal(0f, Alpha);
        TutorialController.RaiseFinishTutorial();
        Run(0.3f);
        Assert.Equal(1f, Alpha);
    }

    [Fact]
    public void A_refused_cut_with_an_empty_tank_shows_the_panel_with_the_refill()
    {
        BootPanel();
        _rig.Inventory.TrySetChainsawFuelNormalized(_rig.SawId, 0f);
        // Waits out the showing caused by emptying the tank, so that the refused cut alone brings
        // the panel back.
        Run(2.5f);
        Assert.Equal(0f, Alpha);
        _rig.Tools.NotifyRuntimeToolNoFuelTried(_rig.SawId);
        Run(0.3f);
        Assert.Equal(1f, Alpha);
        Assert.True(RefillOffered);
        Assert.Equal(0f, _panel.FuelFillImage!.fillAmount);
    }

    [Fact]
    public void Without_an_owned_or_rented_saw_the_panel_stays_hidden()
    {
        BootPanel(ownSaw: false);
        // The same notification that shows the panel for an owned saw has no effect here.
        _rig.Tools.NotifyRuntimeToolNoFuelTried(_rig.SawId);
        Run(0.3f);
        Assert.Equal(0f, Alpha);
        Assert.False(_panel.ShouldShowPanel());
    }
}
