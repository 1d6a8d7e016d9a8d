/*
 * Follows a chainsaw rental through a live save document: when it may start, what it puts in the
 * player's hands, how it is stored, and how a debug call, a purchase or an empty tank ends it.
 * Boot starts the save system and scene, hooks the rental events to the _events log and then
 * builds the inventory rig. The tests that need a real cut build a ChainsawRig instead, whose
 * constructor grants the rental. Play time is set by hand, so the cooldown passes without running
 * frames.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The chainsaw rental on a player with a save document: cooldown, grants, refusals and endings.</summary>
public sealed class ChainsawRentalTests : SaveSystemFixture
{
    /// <summary>
    /// Holds events in the order they were raised, so comparing the whole list also proves that no
    /// further event came.
    /// </summary>
    private readonly List<string> _events = new();

    private InventoryRig Boot()
    {
        CreateSaveSystem();
        StartGameScene();
        Host.Step();
        ChainsawRentalService.OnRentalStarted += id => _events.Add("started " + id);
        ChainsawRentalService.OnRentalCompleted += (id, reason) => _events.Add($"completed {id} {reason}");
        ChainsawRentalService.OnRentalExpiredWindowRequested += () => _events.Add("window");
        return new InventoryRig();
    }

    [Fact]
    public void The_first_rental_is_available_at_once_and_the_next_after_the_cooldown_of_play_time()
    {
        var rig = Boot();
        var rental = rig.Rental!;
        // float.MinValue marks that no rental has finished yet; it lies so far back that the
        // cooldown counted from it is over.
        Assert.Equal(float.MinValue, rental.GetSaveData().LastRentalFinishedPlaytimeSeconds);
        Assert.True(rental.CanRentFromPedestal(rig.SawId));

        InventoryRig.SetPlaytime(1000);
        Assert.True(rig.Inventory.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false));
        Assert.False(rental.CanRentFromPedestal(rig.SawId));
        Assert.True(rental.CompleteRental(ChainsawRentalCompleteReason.Debug));
        Assert.Equal(1000f, rental.GetSaveData().LastRentalFinishedPlaytimeSeconds);
        Assert.False(rental.CompleteRental(ChainsawRentalCompleteReason.Debug));

        // The rental ended at 1000. At 4595 only 3595 seconds have passed and renting is refused;
        // at 4600 exactly 3600 have, and the limit itself counts as finished.
        foreach (var (playtime, allowed) in new[] { (1000, false), (4595, false), (4600, true), (9000, true) })
        {
            InventoryRig.SetPlaytime(playtime);
            Assert.Equal(allowed, rental.CanRentFromPedestal(rig.SawId));
            Assert.Equal(allowed, rig.Inventory.CanRentChainsawFromPedestal(rig.SawId));
        }

        // Play time can be set back because the wait is worked out from the present value and the
        // saved end, not counted down. The grant applies the cooldown as well, so a caller that
        // skips the check is still refused.
        InventoryRig.SetPlaytime(4595);
        Assert.False(rig.Inventory.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false));
        InventoryRig.SetPlaytime(4600);
        Assert.True(rig.Inventory.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false));
    }

    [Fact]
    public void A_rental_selects_and_takes_up_the_chainsaw_with_the_configured_tank_and_is_saved()
    {
        var rig = Boot();
        rig.RentalConfig!.RentalInitialFuelNormalized = 0.6f;
        var fuel = new List<float>();
        ChainsawRentalService.OnRentalFuelChanged += (_, f) => fuel.Add(f);
        // Drops the saves made while booting, so the single one counted below is the one the grant
        // made.
        Saves.Clear();

        Assert.True(rig.Inventory.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false));
        Assert.Equal(["started " + rig.SawId], _events);
        Assert.Equal(0.6f, fuel[^1], 5);
        Assert.Equal(0.6f, rig.Saw.CurrentFuelNormalized, 5);
        Assert.True(rig.Tools.IsCategoryActive(ToolCategory.ChainSaw));
        Assert.Same(rig.Saw, rig.Tools.GetActiveChainsaw());
        Assert.Single(Saves);

        var record = SaveSystem.Instance!.Data.Tools.ChainsawRental;
        Assert.True(record.IsRentalActive);
        Assert.True(record.HasEverStartedRental);
        Assert.Equal(rig.SawId, record.RentalChainsawId);

        // The rented tank lives in the rental record, written in place; the tool's own record keeps nothing.
        rig.Saw.TrySetFuelNormalized(0.25f);
        SaveSystem.Instance.Save(false, true);
        // Saving updates the same record object, so a reference taken before the save stays
        // current; a replaced object would leave it on the old fuel.
        Assert.Same(record, SaveSystem.Instance.Data.Tools.ChainsawRental);
        Assert.Equal(0.25f, record.RentalFuelNormalized, 5);
        Assert.Equal(0f, SaveSystem.Instance.Data.Tools.Tools.Single(t => t.Id == rig.SawId).CurrentFuelNormalized);
        Assert.Equal(0.25f, Stored().Tools.ChainsawRental.RentalFuelNormalized, 5);
    }

    /// <summary>
    /// Builds the world a second time from what was saved. A tank of 0.4 is neither empty nor full,
    /// so a lost record or a refill would both show.
    /// </summary>
    [Fact]
    public void A_rental_survives_a_restart_with_its_fuel()
    {
        var rig = Boot();
        rig.Inventory.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false);
        rig.Saw.TrySetFuelNormalized(0.4f);
        SaveSystem.Instance!.Save(false, true);
        var sawId = rig.SawId;

        Restart();
        CreateSaveSystem();
        StartGameScene();
        Host.Step();
        // The rental record names its saw by id, so the new rig's saw must take the old id, or the
        // restored rental would belong to no tool of this player.
        var again = new InventoryRig(configureSaw: c => c.Id = sawId);
        Host.Step();
        Assert.Equal(rig.SawId, again.SawId);
        Assert.True(again.Inventory.IsChainsawRentalActive(again.SawId));
        Assert.Equal(0.4f, again.Inventory.GetChainsawFuelNormalized(again.SawId), 5);
        Assert.Equal(0.4f, again.Saw.CurrentFuelNormalized, 5);
        Assert.True(again.Tools.IsCategoryActive(ToolCategory.ChainSaw));
    }

    [Fact]
    public void Refusals_a_running_rental_an_owned_chainsaw_and_a_tool_that_is_no_chainsaw()
    {
        var rig = Boot();
        var other = AssetDatabase.Create<ChainsawConfig>("other-" + Guid.NewGuid().ToString("N"));
        var otherSaw = ToolFixtures.Saw(other, rig.Player.transform);
        // Both saws are registered with the controller, so the refusals for other.Id below come
        // from the running rental and not from an unknown id.
        rig.Tools.Configure([rig.StarterAxe, rig.SecondAxe, rig.Saw, otherSaw], [rig.Starter, rig.Second, rig.SawConfig, other]);
        var rental = rig.Rental!;

        Assert.False(rental.TryGrantChainsawRental(rig.Starter.Id, ChainsawRentalSource.Debug, true, true, 1f, false));
        Assert.False(rental.TryGrantChainsawRental(" ", ChainsawRentalSource.Debug, true, true, 1f, false));
        Assert.True(rental.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false, -1f, false));
        // Another rental while one runs is refused, for the same id without a refill and for any other id.
        Assert.False(rental.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false, -1f, false));
        Assert.False(rental.TryGrantChainsawRental(other.Id, ChainsawRentalSource.PedestalRewarded, false, false, -1f, false));
        Assert.False(rental.TryGrantChainsawRental(other.Id, ChainsawRentalSource.FutureWheelReward, true, true, 1f, false));
        // The one event is the start of the accepted grant. It is counted before the purchase,
        // which ends the rental and logs another.
        Assert.Single(_events);

        rig.Inventory.GrantPurchasedChainsaw(rig.SawConfig);
        // Walks the whole enum, so a source added later is held to the same rule: an owned
        // chainsaw cannot be rented.
        foreach (var source in Enum.GetValues<ChainsawRentalSource>())
        {
            Assert.False(rental.TryGrantChainsawRental(rig.SawId, source, true, true, 1f, false));
        }

        Assert.False(rental.CanRentFromPedestal(rig.SawId));
        Assert.False(rental.IsRentalActive);
    }

    [Fact]
    public void A_purchase_of_the_rented_chainsaw_ends_the_rental_as_converted_without_the_window()
    {
        var rig = Boot();
        rig.Inventory.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false);
        // Leaves the tank at 0.3, so that the fill to 1 made by the purchase can be seen.
        rig.Saw.TrySetFuelNormalized(0.3f);
        Assert.True(rig.Inventory.TryApplyChainsawPurchase(rig.SawId));

        Assert.Equal(["started " + rig.SawId, $"completed {rig.SawId} ConvertedToPermanentPurchase"], _events);
        Assert.False(rig.Rental!.IsRentalActive);
        // The id outlives the rental, so a set RentalChainsawId does not mean that one is running;
        // IsRentalActive tells that.
        Assert.Equal(rig.SawId, rig.Rental.RentalChainsawId);
        Assert.True(rig.Tools.IsToolUnlocked(rig.SawId));
        Assert.Equal(1f, rig.Inventory.GetChainsawFuelNormalized(rig.SawId));
        Assert.True(rig.Tools.IsCategoryActive(ToolCategory.ChainSaw));
    }

    [Fact]
    public void An_empty_rented_tank_during_a_cut_stops_it_once_returns_the_axe_saves_and_asks_for_the_window()
    {
        CreateSaveSystem();
        StartGameScene();
        Host.Step();
        ChainsawRentalService.OnRentalCompleted += (id, reason) => _events.Add($"completed {id} {reason}");
        ChainsawRentalService.OnRentalExpiredWindowRequested += () => _events.Add("window");
        var fuelEnded = 0;
        GlobalEventsManager.OnChainsawFuelEnded += _ => fuelEnded++;
        var rig = new ChainsawRig(rented: true);
        // The controller applies the document on its first frame; the rental, kept in it, is still on.
        Host.Step();
        Assert.True(rig.Tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true));
        var id = rig.SawConfig.Id;
        InventoryRig.SetPlaytime(700);
        rig.BeginAndReachTree(Host);
        // A tick costs 0.01 of the tank before the rental multiplier, so 0.005 cannot cover it and
        // the one tick in the next 0.125 seconds runs it dry.
        rig.Saw.TrySetFuelNormalized(0.005f);
        Saves.Clear();

        Host.Step(0.125f);
        Assert.Equal([ChainsawCutStopReason.NoFuel], rig.Stops);
        Assert.Equal(1, fuelEnded);
        Assert.Equal(1, rig.Bridge.NoFuelSoundRequests);
        Assert.Equal([$"completed {id} FuelEnded", "window"], _events);
        Assert.True(rig.Tools.IsCategoryActive(ToolCategory.Axe));
        Assert.False(rig.Rental!.IsRentalActive);
        Assert.Equal(700f, rig.Rental.GetSaveData().LastRentalFinishedPlaytimeSeconds);
        Assert.NotEmpty(Saves);
        Assert.False(rig.Tools.IsToolAvailableForUse(id));

        // A further second has room for eight ticks; none of them may repeat the stop or the
        // event.
        Host.RunFor(1.0);
        Assert.Single(rig.Stops);
        Assert.Equal(1, fuelEnded);
    }

    /// <summary>
    /// A tick costs 0.01 of the tank at level 0; with a multiplier of 3 it takes 0.03 and leaves
    /// 0.97 of a full one.
    /// </summary>
    [Fact]
    public void The_rented_saw_burns_at_the_rental_multiplier()
    {
        CreateSaveSystem();
        StartGameScene();
        Host.Step();
        var rig = new ChainsawRig(rented: true);
        // The controller applies the document on its first frame; the rental, kept in it, is still on.
        Host.Step();
        Assert.True(rig.Tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true));
        // The configuration is swapped after the rental has started and the next tick already
        // burns at its rate, so the multiplier is not fixed at the grant.
        rig.Rental!.Config = AssetDatabase.Create<ChainsawRentalConfig>("rental-" + Guid.NewGuid().ToString("N"), c => c.RentalFuelCostMultiplier = 3f);
        rig.BeginAndReachTree(Host);
        Host.Step(0.125f);
        Assert.True(rig.Saw.LastDamageTick.Applied);
        Assert.Equal(0.97f, rig.Rental.GetRentalFuelNormalized(rig.SawConfig.Id), 5);
        Assert.Equal(3f, rig.Rental.GetRentalFuelCostMultiplier(rig.SawConfig.Id));
        Assert.Equal(1f, rig.Rental.GetRentalFuelCostMultiplier(rig.AxeConfig.Id));
    }

    [Fact]
    public void Without_a_configuration_or_the_window_setting_the_window_follows_the_setting()
    {
        var rig = Boot();
        rig.RentalConfig!.ShowRentalExpiredWindow = false;
        rig.Inventory.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false);
        rig.Inventory.TryConsumeChainsawFuel(rig.SawId, 1f);
        Assert.DoesNotContain("window", _events);

        // Without a configuration the service still works: there is no wait, the tank starts full
        // and the window is shown. The second grant can therefore follow the first end directly.
        rig.Rental!.Config = null;
        InventoryRig.SetPlaytime(0);
        Assert.True(rig.Rental.IsRentalCooldownFinished());
        rig.Inventory.TryGrantChainsawRental(rig.SawId, ChainsawRentalSource.PedestalRewarded, false, false);
        Assert.Equal(1f, rig.Inventory.GetChainsawFuelNormalized(rig.SawId));
        rig.Inventory.TryConsumeChainsawFuel(rig.SawId, 1f);
        Assert.Equal("window", _events[^1]);
    }

    /// <summary>
    /// The announcement repeats while nothing changes, so a listener must expect the same value
    /// again. The range of 3 to 5 leaves room for an early first one and for where the frames fall.
    /// </summary>
    [Fact]
    public void Availability_is_announced_about_once_a_second()
    {
        var rig = Boot();
        var announced = new List<(string, bool)>();
        ChainsawRentalService.OnRentalAvailabilityChanged += (id, can) => announced.Add((id, can));
        Host.RunFor(3.05);
        Assert.InRange(announced.Count, 3, 5);
        Assert.All(announced, a => Assert.Equal((rig.SawId, true), a));
    }
}
