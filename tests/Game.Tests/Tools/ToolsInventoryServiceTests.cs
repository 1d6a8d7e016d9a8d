/*
 * Checks buying, upgrading, granting, renting and fuelling tools through the inventory service.
 * Tests start with Boot, which prepares the save system and scene, puts money in the wallet,
 * subscribes to the global events and returns a rig that holds the service, its controller and the
 * tool configs. Calls then go through the service, and the results are read from three places: the
 * returned value, the controller or wallet state, and the recorded event texts. The event list
 * matters as much as the state, since several operations must change things silently or announce
 * them without a change.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The inventory service over a real tools controller, rental and wallet.</summary>
public sealed class ToolsInventoryServiceTests : SaveSystemFixture
{
    /// <summary>
    /// Purchase, upgrade and spending events as texts in the order raised. Tests clear it midway
    /// when only the later events count.
    /// </summary>
    private readonly List<string> _hub = new();
    /// <summary>
    /// Filled by Boot, so Money can be read only after Boot has run.
    /// </summary>
    private SaveSystem _save = null!;

    /// <summary>
    /// The scene has to be started and stepped before the wallet is filled, and the rig is built
    /// last, on top of the running systems. Passing false for withRental leaves out the rental
    /// service.
    /// </summary>
    private InventoryRig Boot(int money, bool withRental = true)
    {
        _save = CreateSaveSystem();
        StartGameScene();
        Host.Step();
        _save.Resources.Add(CurrencyType.Soft, money);
        // Subscribed after the wallet is filled, so the starting money leaves no trace in the
        // list.
        GlobalEventsManager.OnAxePurchased += id => _hub.Add("axe bought " + id);
        GlobalEventsManager.OnAxeUpgraded += (id, level) => _hub.Add($"axe upgraded {id} {level}");
        GlobalEventsManager.OnChainsawPurchased += id => _hub.Add("saw bought " + id);
        GlobalEventsManager.OnSoftCurrencySpent += amount => _hub.Add("spent " + amount);
        return new InventoryRig(withRental);
    }

    private int Money => _save.Resources.Get(CurrencyType.Soft);

    /// <summary>
    /// The unlock type is changed after the rig is built, so the service has to read it from the
    /// config at the time of the purchase. The second axe costs 300: 5000 becomes 4700 for the
    /// soft-currency row and stays 5000 for the other two.
    /// </summary>
    [Theory]
    [InlineData(ToolUnlockType.SoftCurrency, true)]
    [InlineData(ToolUnlockType.Free, false)]
    [InlineData(ToolUnlockType.Rewarded, false)]
    public void Only_a_soft_currency_tool_is_bought_for_money(ToolUnlockType unlockType, bool bought)
    {
        var rig = Boot(5000);
        rig.Second.UnlockType = unlockType;

        Assert.Equal(bought, rig.Inventory.CanBuyToolBySoft(rig.Second));
        Assert.Equal(bought, rig.Inventory.TryBuyToolBySoft(rig.Second, out var spent));
        Assert.Equal(bought, rig.Tools.IsToolUnlocked(rig.Second.Id));
        Assert.Equal(bought ? 4700 : 5000, Money);
        Assert.Equal(bought ? 300 : null, spent?.Amount);
        // The order is part of the check: the money is reported as spent before the axe is
        // announced as bought.
        Assert.Equal(bought ? ["spent 300", "axe bought " + rig.Second.Id] : [], _hub);
        // A successful purchase also selects the tool, with no separate call.
        Assert.Equal(bought, rig.Inventory.IsToolSelected(rig.Second));
        // Bought once, it cannot be bought again.
        Assert.False(rig.Inventory.TryBuyToolBySoft(rig.Second, out _));
    }

    [Fact]
    public void A_short_balance_buys_and_upgrades_nothing()
    {
        // 98 is one below the starter's first upgrade price of 99 and well below the 300 for the
        // second axe. Both attempts must fail whole: no price returned, no level or ownership
        // changed, no money taken and no event.
        var rig = Boot(98);
        Assert.Equal(99, rig.Starter.GetUpgradePrice(0));
        Assert.False(rig.Inventory.TryBuyToolBySoft(rig.Second, out var spent));
        Assert.Null(spent);
        Assert.False(rig.Inventory.TryUpgradeToolBySoft(rig.Starter, out spent));
        Assert.Null(spent);
        Assert.False(rig.Tools.IsToolUnlocked(rig.Second.Id));
        Assert.Equal(0, rig.Tools.GetToolUpgradeLevel(rig.Starter.Id));
        Assert.Equal(98, Money);
        Assert.Empty(_hub);
    }

    [Fact]
    public void A_chainsaw_bought_for_money_keeps_its_stored_fuel_and_is_announced()
    {
        var rig = Boot(5000);
        // Fuel can be stored for a saw that is still locked. The purchase must leave this 0.4
        // alone, unlike a purchase grant, which fills the tank.
        rig.Tools.TrySetToolFuelNormalized(rig.SawId, 0.4f);
        Assert.True(rig.Inventory.TryBuyToolBySoft(rig.SawConfig, out _));
        Assert.Equal(0.4f, rig.Inventory.GetChainsawFuelNormalized(rig.SawId), 5);
        Assert.Equal(["spent 1000", "saw bought " + rig.SawId], _hub);
        // The saw becomes the active category through the purchase itself.
        Assert.True(rig.Tools.IsCategoryActive(ToolCategory.ChainSaw));
    }

    [Fact]
    public void Upgrades_pay_each_step_announce_only_axes_and_stop_at_the_top_level()
    {
        var rig = Boot(100_000);
        // Starts one step below the top level 9, so the first upgrade succeeds and the next is
        // refused.
        rig.Tools.SetToolUpgradeLevel(rig.Starter.Id, 8);
        // Read before the upgrade, because the price belongs to the level the step starts from,
        // here 8.
        var price = rig.Starter.GetUpgradePrice(8);

        Assert.True(rig.Inventory.TryUpgradeToolBySoft(rig.Starter, out var spent));
        Assert.Equal(price, spent!.Amount);
        Assert.Equal(9, rig.Tools.GetToolUpgradeLevel(rig.Starter.Id));
        Assert.Contains($"axe upgraded {rig.Starter.Id} 9", _hub);

        var before = Money;
        // Cleared so that the refused upgrade can be shown to raise nothing, and so that the axe
        // event above does not disturb the chainsaw check further down.
        _hub.Clear();
        Assert.False(rig.Inventory.CanUpgradeToolBySoft(rig.Starter));
        Assert.False(rig.Inventory.TryUpgradeToolBySoft(rig.Starter, out spent));
        Assert.Null(spent);
        Assert.Equal(before, Money);
        Assert.Empty(_hub);

        // The chainsaw goes from level 0 to 1 and is paid for like an axe, but no axe upgrade
        // event may appear for it.
        rig.Tools.UnlockTool(rig.SawId, true);
        Assert.True(rig.Inventory.TryUpgradeToolBySoft(rig.SawConfig, out _));
        Assert.Equal(1, rig.Inventory.GetChainsawUpgradeLevel(rig.SawId));
        Assert.DoesNotContain(_hub, e => e.StartsWith("axe upgraded", StringComparison.Ordinal));
        // A locked tool is never upgraded.
        Assert.False(rig.Inventory.TryUpgradeToolBySoft(rig.Second, out _));
    }

    [Fact]
    public void Selecting_while_carrying_records_the_selection_and_answers_false()
    {
        var rig = Boot(0);
        rig.Tools.UnlockTool(rig.Second.Id, false);
        var selected = new List<string>();
        ToolsController.OnToolSelected += c => selected.Add(c.Id);
        // While the tools are blocked the selection is stored and announced, yet the answer is
        // false because the axe cannot be taken in hand. A caller must not read false as nothing
        // having changed.
        rig.Tools.ApplyBlockSource(ToolBlockReason.Carrying, true);

        Assert.False(rig.Inventory.TrySelectTool(rig.Second));
        Assert.Equal([rig.Second.Id], selected);
        Assert.Equal(rig.Second.Id, rig.Tools.GetSelectedToolId(ToolCategory.Axe));

        rig.Tools.ApplyBlockSource(ToolBlockReason.Carrying, false);
        Assert.True(rig.Inventory.TrySelectTool(rig.Second.Id));
        // The tool already selected and active is not offered again, while the other owned axe is.
        Assert.False(rig.Inventory.CanSelectTool(rig.Second));
        Assert.True(rig.Inventory.CanSelectTool(rig.Starter));
        // A locked chainsaw cannot be selected through the chainsaw path.
        Assert.False(rig.Inventory.TrySelectChainsaw(rig.SawId));
    }

    [Fact]
    public void Grants_report_what_changed()
    {
        var rig = Boot(0);
        // The axe is locked at level 0, so a single grant unlocks it, raises it to 3 and selects
        // it, and the result reports all three.
        var first = rig.Inventory.GrantTool(new ToolGrantData { ToolConfig = rig.Second, MinimumUpgradeLevel = 3, SelectAfterGrant = true });
        Assert.True(first.WasUnlocked);
        Assert.True(first.WasSelected);
        Assert.True(first.WasUpgradeChanged);
        Assert.Equal((0, 3), (first.PreviousLevel, first.NewLevel));

        // Owned already: only the level rises.
        var again = rig.Inventory.GrantTool(new ToolGrantData { ToolConfig = rig.Second, MinimumUpgradeLevel = 5 });
        Assert.False(again.WasUnlocked);
        Assert.False(again.WasSelected);
        Assert.True(again.WasUpgradeChanged);
        Assert.Equal((3, 5), (again.PreviousLevel, again.NewLevel));

        // A minimum of 2 is already met by level 5, so the level is not lowered and both reported
        // levels are 5.
        var lower = rig.Inventory.EnsureMinimumUpgradeLevel(rig.Second, 2);
        Assert.False(lower.WasUpgradeChanged);
        Assert.Equal((5, 5), (lower.PreviousLevel, lower.NewLevel));
        // 5 plus 100 is clamped to the top level 9, and the result shows the level reached, not
        // the one asked for. Adding 0 reports no change.
        var clamped = rig.Inventory.AddUpgradeLevels(rig.Second, 100);
        Assert.Equal((5, 9), (clamped.PreviousLevel, clamped.NewLevel));
        Assert.False(rig.Inventory.AddUpgradeLevels(rig.Second, 0).WasUpgradeChanged);

        // A null list gives an empty result, and a grant without a config gives a result with all
        // its flags false; neither throws.
        var none = rig.Inventory.GrantTools(null);
        Assert.Empty(none);
        var empty = rig.Inventory.GrantTool(new ToolGrantData());
        Assert.False(empty.WasUnlocked || empty.WasSelected || empty.WasUpgradeChanged);
    }

    [Fact]
    public void A_purchase_grant_fills_and_announces_a_chainsaw_every_time_but_an_owned_axe_never()
    {
        var rig = Boot(0);
        var axe = rig.Inventory.GrantPurchasedToolInternal(rig.Second, true);
        Assert.True(axe.WasUnlocked);
        Assert.Equal(["axe bought " + rig.Second.Id], _hub);
        _hub.Clear();
        // The axe is owned by now, so this grant unlocks nothing and stays silent.
        Assert.False(rig.Inventory.GrantPurchasedTool(rig.Second).WasUnlocked);
        Assert.Empty(_hub);

        var saw = rig.Inventory.GrantPurchasedTool(rig.SawConfig);
        Assert.True(saw.WasUnlocked);
        Assert.Equal(1f, rig.Inventory.GetChainsawFuelNormalized(rig.SawId));
        // Drained to 0.2 so that the refill by the next grant can be seen.
        rig.Inventory.TrySetChainsawFuelNormalized(rig.SawId, 0.2f);
        _hub.Clear();

        // An owned saw reports no unlock, but is selected, announced and filled from 0.2 to 1 all
        // the same.
        var owned = rig.Inventory.GrantPurchasedChainsaw(rig.SawConfig);
        Assert.False(owned.WasUnlocked);
        Assert.True(owned.WasSelected);
        Assert.Equal(["saw bought " + rig.SawId], _hub);
        Assert.Equal(1f, rig.Inventory.GetChainsawFuelNormalized(rig.SawId));
        // The same purchase by id succeeds for an owned saw and refuses the id of an axe.
        Assert.True(rig.Inventory.TryApplyChainsawPurchase(rig.SawId));
        Assert.False(rig.Inventory.TryApplyChainsawPurchase(rig.Second.Id));
    }

    [Fact]
    public void A_chainsaw_purchase_switches_to_it_even_while_the_tools_are_blocked()
    {
        var rig = Boot(0);
        // An ordinary selection answers false under this block. A purchase has to get through, so
        // the saw's category becomes active although the tools stay put away.
        rig.Tools.ApplyBlockSource(ToolBlockReason.Carrying, true);
        Assert.True(rig.Inventory.TryApplyChainsawPurchase(rig.SawId));
        Assert.True(rig.Tools.IsCategoryActive(ToolCategory.ChainSaw));
    }

    [Fact]
    public void Fuel_operations_clamp_and_refuse_a_rented_chainsaw()
    {
        var rig = Boot(0);
        // The purchase grant leaves the tank full, which is the starting point for the numbers
        // below.
        rig.Inventory.GrantPurchasedChainsaw(rig.SawConfig);
        // Taking 5 from a full tank of 1 succeeds and stops at 0. Once the tank is empty, taking
        // 0.1 is refused, and so is adding 0.
        Assert.True(rig.Inventory.TryConsumeChainsawFuel(rig.SawId, 5f));
        Assert.Equal(0f, rig.Inventory.GetChainsawFuelNormalized(rig.SawId));
        Assert.False(rig.Inventory.HasChainsawFuel(rig.SawId));
        Assert.False(rig.Inventory.TryConsumeChainsawFuel(rig.SawId, 0.1f));
        Assert.False(rig.Inventory.TryAddChainsawFuel(rig.SawId, 0f));
        // 0 plus 0.9 gives 0.9, and another 0.25 would make 1.15, which is clamped to 1.
        Assert.True(rig.Inventory.TryAddChainsawFuel(rig.SawId, 0.9f));
        Assert.True(rig.Inventory.TryAddChainsawFuel(rig.SawId, 0.25f));
        Assert.Equal(1f, rig.Inventory.GetChainsawFuelNormalized(rig.SawId));
        // An axe id is refused when setting fuel and reads as 0, so a caller need not check the
        // kind of tool before asking.
        Assert.False(rig.Inventory.TrySetChainsawFuelNormalized(rig.Starter.Id, 0.5f));
        Assert.Equal(0f, rig.Inventory.GetChainsawFuelNormalized(rig.Starter.Id));
    }

    [Fact]
    public void A_rented_chainsaw_burns_fuel_but_refuses_add_and_refill()
    {
        var rented = Boot(0);
        // The rental starts with a full tank, so using 0.5 leaves 0.5. Adding and refilling are
        // both refused, and the second reading proves that they left the value untouched.
        Assert.True(rented.Inventory.TryGrantChainsawRental(rented.SawId, ChainsawRentalSource.PedestalRewarded, false, false));
        rented.Inventory.TryConsumeChainsawFuel(rented.SawId, 0.5f);
        Assert.Equal(0.5f, rented.Inventory.GetChainsawFuelNormalized(rented.SawId), 5);
        Assert.False(rented.Inventory.TryAddChainsawFuel(rented.SawId, 0.25f));
        Assert.False(rented.Inventory.TryRefillChainsawFuel(rented.SawId));
        Assert.Equal(0.5f, rented.Inventory.GetChainsawFuelNormalized(rented.SawId), 5);
        // A rented saw can be used without being owned, so code that asks whether the player may
        // cut has to use this query and not the unlocked one.
        Assert.True(rented.Inventory.IsChainsawAvailableForUse(rented.SawId));
        Assert.False(rented.Inventory.IsChainsawUnlocked(rented.SawId));
    }

    [Fact]
    public void The_wheel_prize_rents_despite_the_cooldown_then_refills_the_rental_then_fills_an_owned_saw()
    {
        var rig = Boot(0);
        var started = new List<string>();
        ChainsawRentalService.OnRentalStarted += started.Add;
        // The last rental ended at playtime 900 and it is now 1000. These 100 seconds are still
        // within the cooldown, so the pedestal refuses.
        InventoryRig.SetPlaytime(1000);
        rig.Rental!.GetSaveData().LastRentalFinishedPlaytimeSeconds = 900f;
        Assert.False(rig.Inventory.CanRentChainsawFromPedestal(rig.SawId));

        var first = rig.Inventory.GrantChainsawDemoOrRefillAndEquip(false);
        // The prize ignores that cooldown and starts a rental. The second flag is true only here,
        // where a new rental begins; the two later prizes only fill a saw the player already has.
        Assert.Equal(new ChainsawRewardGrantResult(true, true, true, true), first);
        Assert.True(rig.Tools.IsCategoryActive(ToolCategory.ChainSaw));
        Assert.Equal([rig.SawId], started);

        // With the rental still running, the prize brings the tank from 0.4 back to 1 and raises
        // no second start event.
        rig.Inventory.TryConsumeChainsawFuel(rig.SawId, 0.6f);
        var second = rig.Inventory.GrantChainsawDemoOrRefillAndEquip(false);
        Assert.Equal(new ChainsawRewardGrantResult(true, false, true, true), second);
        Assert.Equal(1f, rig.Inventory.GetChainsawFuelNormalized(rig.SawId));
        Assert.Single(started);

        // Once the saw is owned, the prize fills it from 0.1 to 1 and the count of started rentals
        // stays at one.
        rig.Inventory.GrantPurchasedChainsaw(rig.SawConfig);
        rig.Inventory.TrySetChainsawFuelNormalized(rig.SawId, 0.1f);
        var owned = rig.Inventory.GrantChainsawDemoOrRefillAndEquip(false);
        Assert.Equal(new ChainsawRewardGrantResult(true, false, true, true), owned);
        Assert.Equal(1f, rig.Inventory.GetChainsawFuelNormalized(rig.SawId));
        Assert.Single(started);
    }

    [Fact]
    public void The_wheel_prize_warns_without_a_controller_or_a_chainsaw()
    {
        Boot(0);
        // The rig's controller exists elsewhere in the scene, but a service alone on its object
        // does not use it. It answers with the default result and a warning.
        var bare = new GameObject("Bare").AddComponent<ToolsInventoryService>();
        Assert.Equal(default, bare.GrantChainsawDemoOrRefillAndEquip(false));
        Assert.Contains(Host.Log, l => l.Type == LogType.Warning && l.Message.Contains("ToolsController не готов", StringComparison.Ordinal));

        var go = new GameObject("AxesOnly");
        // Kept inactive until the controller is configured and the service added, so that both
        // wake with the setup complete. With only an axe config there is no saw to give, which
        // leads to a different warning.
        go.SetActive(false);
        var tools = go.AddComponent<ToolsController>();
        var axe = ToolFixtures.AxeConfig("only", unlocked: true);
        tools.Configure([ToolFixtures.Axe(axe, go.transform)], [axe]);
        var inventory = go.AddComponent<ToolsInventoryService>();
        go.SetActive(true);
        Assert.Equal(default, inventory.GrantChainsawDemoOrRefillAndEquip(false));
        Assert.Contains(Host.Log, l => l.Type == LogType.Warning && l.Message.Contains("не найден конфиг бензопилы", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_rental_the_wheel_prize_fails_and_nothing_is_rentable()
    {
        // Without the rental service the pedestal, a direct rental and the wheel prize all fail,
        // because the saw is locked and a rental is the only way to give it.
        var rig = Boot(0, withRental: false);
        Assert.False(rig.Inventory.CanRentChainsawFromPedestal(rig.SawId));
        Assert.False(rig.Inventory.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, true, true));
        var prize = rig.Inventory.GrantChainsawDemoOrRefillAndEquip(false);
        Assert.False(prize.IsSuccess);
        Assert.False(prize.WasEquipped);
    }

    [Fact]
    public void Fuel_events_are_passed_on_for_chainsaws_only()
    {
        var rig = Boot(0);
        var fuel = new List<(string, float)>();
        var dry = new List<string>();
        ToolsInventoryService.OnChainsawFuelChanged += (id, f) => fuel.Add((id, f));
        ToolsInventoryService.OnChainsawNoFuelTried += dry.Add;

        // The controller reports fuel for any tool id, and the service passes on only those that
        // belong to a chainsaw. The axe and the unknown id must leave both lists empty.
        rig.Tools.NotifyRuntimeToolFuelChanged(rig.Starter.Id, 0.5f);
        rig.Tools.NotifyRuntimeToolNoFuelTried(rig.Starter.Id);
        rig.Tools.NotifyRuntimeToolNoFuelTried("unknown");
        Assert.Empty(fuel);
        Assert.Empty(dry);

        rig.Tools.NotifyRuntimeToolFuelChanged(rig.SawId, 0.5f);
        rig.Tools.NotifyRuntimeToolNoFuelTried(rig.SawId);
        Assert.Equal([(rig.SawId, 0.5f)], fuel);
        Assert.Equal([rig.SawId], dry);

        // A disabled service stops listening to the controller, so the change to 0.4 is not passed
        // on and the list keeps its one entry.
        rig.Inventory.enabled = false;
        rig.Tools.NotifyRuntimeToolFuelChanged(rig.SawId, 0.4f);
        Assert.Single(fuel);
    }

    [Fact]
    public void Queries_answer_false_zero_or_empty_for_bad_input()
    {
        var rig = Boot(0);
        // A service without a controller answers queries with an empty id or false and does not
        // throw.
        var bare = new GameObject("Bare").AddComponent<ToolsInventoryService>();
        Assert.Equal(string.Empty, bare.GetSelectedChainsawId());
        Assert.False(bare.IsToolUnlocked(rig.Starter));
        // The cast picks the overload that takes a config, since a bare null would fit more than
        // one.
        Assert.False(rig.Inventory.IsToolUnlocked((ToolConfig?)null));
        Assert.False(rig.Inventory.ValidateChainsawId(" "));
        Assert.False(rig.Inventory.ValidateChainsawId(rig.Starter.Id));
        Assert.False(rig.Inventory.TryGetChainsawConfig(rig.Starter.Id, out var none));
        Assert.Null(none);
        Assert.True(rig.Inventory.TryGetChainsawConfig(rig.SawId, out var saw));
        Assert.Same(rig.SawConfig, saw);
        // The saw is selected by default while still locked, so a selected id does not mean that
        // the player owns a chainsaw.
        Assert.Equal(rig.SawId, rig.Inventory.GetSelectedChainsawId());
        Assert.False(rig.Inventory.HasUnlockedChainsaw());
        Assert.False(rig.Inventory.TryUnlockChainsaw(rig.Starter.Id));
        // Unlocking a tool that is already owned succeeds again, so true means that the tool is
        // owned afterwards, not that it was new.
        Assert.True(rig.Inventory.TryUnlockTool(rig.Second.Id));
        Assert.True(rig.Inventory.TryUnlockTool(rig.Second.Id));
        Assert.Equal(0, rig.Inventory.GetToolUpgradeLevel(null));
        var price = ToolsInventoryService.CreateSoftPrice(500);
        Assert.Equal((PriceType.SoftCurrency, 500), (price.Type, price.Amount));
        Assert.True(rig.Inventory.HasSoftCurrencyData());
        Assert.False(rig.Inventory.ValidateChainsawConfig(rig.Starter));
    }
}
