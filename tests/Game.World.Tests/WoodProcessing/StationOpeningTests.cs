/*
 * Exercises buying and upgrading stations without a player, by calling TryOpen and TryUpgrade
 * directly and changing the wallet with SetBalance. The constructor subscribes to the static
 * station, tutorial and thought events and writes them all to _heard, so a test reads there what
 * was announced and in which order, clearing the list between stages. Chain builds the pair most
 * tests need: a free debarking station and a beam station that requires it. The tutorial flag in
 * the save data also decides whether the beam station is offered, so tests set it before or after
 * building the pair depending on what they check.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>Buying stations open, upgrading them, when they are offered for sale, and the thought that they are affordable.</summary>
public sealed class StationOpeningTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly CarryRig _rig;
    private readonly SaveSystem _save;
    private readonly List<string> _heard = new();

    public StationOpeningTests()
    {
        _rig = new CarryRig(_host, withStack: false);
        _save = new GameObject("save").AddComponent<SaveSystem>();
        GameServices.Init();
        // One list takes all these events in the order they are raised, so comparing it with an
        // expected list checks their sequence as well as their presence.
        WoodProcessingStationBase.OnNotEnoughCurrency += () => _heard.Add("not enough");
        WoodProcessingStationBase.OnAnyStationOpened += s => _heard.Add("opened " + s.StationId);
        WoodProcessingStationBase.OnAnyStationUpgraded += (s, level) => _heard.Add("upgraded " + s.StationId + " to " + level);
        GlobalEventsManager.OnDebarkingStationOpened += () => _heard.Add("debarking tutorial event");
        GlobalEventsManager.OnRectangleBeamStationOpened += () => _heard.Add("beam tutorial event");
        GlobalEventsManager.OnThought += t => _heard.Add("thought " + t);
        TutorialEvents.ThrowLogToDebarking += () => _heard.Add("thrown to debarking");
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private int Balance => _save.Resources.Get(CurrencyType.Soft);

    /// <summary>
    /// Goes through the wallet's own Add and TrySpend, because the affordable thought is raised by
    /// such changes. An amount equal to the balance takes the first branch and adds 0.
    /// </summary>
    private void SetBalance(int amount)
    {
        if (amount >= Balance)
        {
            _save.Resources.Add(CurrencyType.Soft, amount - Balance);
        }
        else
        {
            Assert.True(_save.Resources.TrySpend(CurrencyType.Soft, Balance - amount));
        }
    }

    /// <summary>A debarking station and a beam station that requires it; the beam station's open price is 500.</summary>
    private (DebarkingStation Debarker, RectangleBeamStation Beam) Chain()
    {
        var debarker = StationRig.Build<DebarkingStation>("debarker", opened: false);
        // The requirement is the debarker object itself, so opening that one instance is what the
        // beam station waits for.
        var beam = StationRig.Build<RectangleBeamStation>("beam", opened: false, setup: s => s.RequiredOpenedStation = debarker);
        // Pins the configured price, because balances such as 499, 500 and 650 in the tests are
        // chosen around it.
        Assert.Equal(500, beam.Config!.Price!.Amount);
        return (debarker, beam);
    }

    /// <summary>A price whose result comes after Pay has returned, as a rewarded advertisement's does.</summary>
    private sealed class LaterPayment : IPriceService
    {
        /// <summary>
        /// Holds the callback of the latest Pay only; a second payment replaces the first, so a
        /// test must settle one before starting the next.
        /// </summary>
        public Action<PriceResult>? Pending;

        /// <summary>
        /// Any price counts as payable, so an opening gets as far as Pay and then waits there.
        /// </summary>
        public bool CanPay(Price? price) => price is not null;

        public void Pay(Price? price, Action<PriceResult>? callback) => Pending = callback;
    }

    [Fact]
    public void Opening_refuses_a_locked_station_quietly_an_unaffordable_one_with_the_notice_and_then_pays_saves_and_announces()
    {
        // Set before the pair is built, so the closed debarker is the only thing that keeps the
        // beam station locked.
        _save.Data.Tutorial.IsTutorialCompleted = true;
        var (debarker, beam) = Chain();
        Assert.True(debarker.IsUnlockedByProgression);
        Assert.False(beam.TryOpen()); // locked: the debarker is not open
        Assert.Empty(_heard);

        Assert.True(debarker.TryOpen()); // open price 0
        Assert.Equal(["debarking tutorial event", "opened debarker"], _heard);
        Assert.True(debarker.IsOpened);
        Assert.True(beam.IsUnlockedByProgression); // its required station opened

        _heard.Clear();
        // One short of 500: the refusal must give the notice and leave the balance untouched.
        SetBalance(499);
        Assert.False(beam.TryOpen());
        Assert.Equal(["not enough"], _heard);
        Assert.Equal(499, Balance);

        _heard.Clear();
        SetBalance(650);
        Assert.True(beam.TryOpen());
        Assert.Equal(150, Balance);
        // The thought is raised by SetBalance, before TryOpen; after it the tutorial event comes
        // ahead of the general one, as it did for the debarker.
        Assert.Equal(["thought OnCanOpenRectangleBeamStation", "beam tutorial event", "opened beam"], _heard); // the thought came with the 650
        Assert.True(beam.WorkingModel!.activeSelf);
        Assert.False(beam.OpenModel!.activeSelf);

        _heard.Clear();
        Assert.True(beam.TryOpen()); // already open: nothing paid, nothing raised
        Assert.Equal(150, Balance);
        Assert.Empty(_heard);
        Assert.Contains(_host.Log, l => l.Message == "[WoodProcessingStation:beam] Station opened successfully. PriceType=SoftCurrency, Amount=500");
    }

    [Fact]
    public void A_price_that_reports_after_pay_returned_opens_the_station_when_its_success_comes()
    {
        var later = new LaterPayment();
        GameServices.UsePriceService(later);
        var debarker = StationRig.Build<DebarkingStation>("debarker", opened: false);
        // False only means that no success had arrived when Pay returned. The opening stays
        // pending in the callback, which finishes it later without a second TryOpen.
        Assert.False(debarker.TryOpen());
        Assert.False(debarker.IsOpened);

        later.Pending!(PriceResult.Success(null));
        Assert.True(debarker.IsOpened);
        Assert.Equal(["debarking tutorial event", "opened debarker"], _heard);

        var failing = StationRig.Build<DebarkingStation>("failing", opened: false);
        Assert.False(failing.TryOpen());
        // Pending now belongs to the second station, because its Pay replaced the first callback;
        // a failed result must leave that station closed.
        later.Pending!(PriceResult.Fail(PriceResultType.Failed, null));
        Assert.False(failing.IsOpened);
    }

    /// <summary>
    /// Being locked outweighs being opened: the last row is opened yet shows neither model and has
    /// its outer colliders off. Among unlocked stations, the opened state picks which of the two
    /// models is shown.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool> Availability => new()
    {
        // opened, unlocked → working model, for-sale model, locked colliders on
        { false, false, false, false, false },
        { false, true, false, true, true },
        { true, true, true, false, true },
        { true, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Availability))]
    public void The_models_and_the_colliders_outside_them_follow_the_opened_and_unlocked_states(bool opened, bool unlocked, bool working, bool forSale, bool colliders)
    {
        _save.Data.Tutorial.IsTutorialCompleted = unlocked;
        var (debarker, beam) = Chain();
        // The debarker is open in every row, so the tutorial flag alone decides whether the beam
        // station is unlocked.
        debarker.ApplyOpenedState(true, false);
        beam.RefreshProgressionUnlockState();
        beam.ApplyOpenedState(opened, false);

        Assert.Equal(unlocked, beam.IsUnlockedByProgression);
        Assert.Equal(working, beam.WorkingModel!.activeSelf);
        Assert.Equal(forSale, beam.OpenModel!.activeSelf);
        // The receiver zone lies outside both models, so hiding them does not switch its collider
        // off; the station has to do that itself.
        Assert.Equal(colliders, beam.ReceiverZone!.GetComponent<BoxCollider>()!.enabled);
        Assert.True(beam.WorkingModel.GetComponent<BoxCollider>()!.enabled); // inside a model: shown and hidden with it
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_station_with_a_requirement_is_offered_once_it_is_open_and_the_tutorial_is_done_in_either_order(bool tutorialFirst)
    {
        var (debarker, beam) = Chain();
        Assert.True(debarker.IsUnlockedByProgression); // no requirement: offered before the tutorial is over
        Assert.False(beam.IsUnlockedByProgression);
        Assert.False(beam.OpenModel!.activeSelf);

        void FinishTutorial()
        {
            // The flag goes first, so a handler that reads the save data when the event is raised
            // finds the tutorial finished.
            _save.Data.Tutorial.IsTutorialCompleted = true;
            TutorialController.RaiseFinishTutorial();
        }

        // Either condition alone must leave the beam station locked; the assert between the two
        // steps checks that in both orders.
        if (tutorialFirst)
        {
            FinishTutorial();
            Assert.False(beam.IsUnlockedByProgression);
            Assert.True(debarker.TryOpen());
        }
        else
        {
            Assert.True(debarker.TryOpen());
            Assert.False(beam.IsUnlockedByProgression);
            FinishTutorial();
        }

        Assert.True(beam.IsUnlockedByProgression);
        Assert.True(beam.OpenModel.activeSelf);
    }

    [Fact]
    public void The_affordable_thought_comes_once_per_rise_to_the_open_price_and_never_for_a_free_station()
    {
        _save.Data.Tutorial.IsTutorialCompleted = true;
        var (debarker, _) = Chain();
        SetBalance(100); // the debarker's open price is 0: never a thought
        // Opening raises events of its own, which are cleared so that only thoughts can follow in
        // the loop.
        Assert.True(debarker.TryOpen());
        _heard.Clear();

        var raised = new List<int>();
        // Against the price of 500: 499 is below, 500 reaches it and raises the thought, 650 was
        // covered already, 450 drops below, and the second 500 raises it again.
        foreach (var balance in new[] { 499, 500, 650, 450, 500 })
        {
            SetBalance(balance);
            // Remove takes out one entry and tells whether there was one. A second thought from
            // the same change would stay behind and fail the closing Assert.Empty.
            if (_heard.Remove("thought " + ThoughtTypes.OnCanOpenRectangleBeamStation))
            {
                raised.Add(balance);
            }
        }

        Assert.Equal([500, 500], raised);
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_wallet_that_already_covers_the_price_at_the_load_or_when_the_station_is_offered_thinks_nothing_when_money_is_spent()
    {
        _save.Data.Tutorial.IsTutorialCompleted = true;
        // The money must be there before the stations are built; otherwise gaining it would itself
        // count as a rise to the price.
        SetBalance(800); // the stations load with 800 in the wallet
        var (debarker, _) = Chain();
        Assert.True(debarker.TryOpen()); // the beam station is offered for sale now
        _heard.Clear();

        var raised = new List<int>();
        // From 800 the balance stays above 500 at 700, 900 and 520, falls below it at 300, crosses
        // it at 600 and stays above at 550, so only 600 is recorded.
        foreach (var balance in new[] { 700, 900, 520, 300, 600, 550 })
        {
            SetBalance(balance);
            if (_heard.Remove("thought " + ThoughtTypes.OnCanOpenRectangleBeamStation))
            {
                raised.Add(balance);
            }
        }

        Assert.Equal([600], raised); // spends and gains above the price say nothing; the rise from 300 does
        Assert.Empty(_heard);
    }

    [Fact]
    public void Upgrading_from_8_reaches_the_top_level_9_and_then_offers_no_price()
    {
        var debarker = StationRig.Build<DebarkingStation>("debarker", opened: false);
        Assert.False(debarker.CanUpgrade()); // closed
        Assert.False(debarker.TryUpgrade());
        // Loading sets the opened state and level 8 in one go, which spares buying eight levels
        // and paying for them.
        debarker.Load(new WoodProcessingStationSaveData { StationId = "debarker", IsOpened = true, UpgradeLevel = 8 });
        Assert.Equal(8, debarker.CurrentUpgradeLevel);
        var price = debarker.GetUpgradePrice()!;
        Assert.Equal((PriceType.SoftCurrency, 4999), (price.Type, price.Amount));

        // One short of the price of 4999, to check the refusal at its edge; with 5000 the upgrade
        // succeeds and leaves 1.
        SetBalance(4998);
        Assert.False(debarker.TryUpgrade());
        Assert.Equal(["not enough"], _heard);
        SetBalance(5000);
        Assert.True(debarker.TryUpgrade());
        Assert.Equal(9, debarker.CurrentUpgradeLevel);
        Assert.Equal(1, Balance);
        Assert.Equal(["not enough", "upgraded debarker to 9"], _heard);
        // Levels run from 0 to 9 here, so at 9 the price is null and a further upgrade is refused
        // however much money there is.
        Assert.True(debarker.IsMaxUpgradeLevel);
        Assert.Null(debarker.GetUpgradePrice());
        Assert.False(debarker.CanUpgrade());
        Assert.False(debarker.TryUpgrade());
    }

    [Fact]
    public void A_station_without_references_names_each_missing_one_and_finds_its_receiver_zone_among_its_children()
    {
        var go = new GameObject("Bare");
        // Assembled while inactive, so the reference checks run at the activation, when the child
        // zone is already in place.
        go.SetActive(false);
        go.AddComponent<DebarkingStation>();
        var zone = new GameObject("zone");
        // The zone object is switched off itself, so the search for it must take in inactive
        // children.
        zone.SetActive(false);
        zone.transform.SetParent(go.transform, false);
        var receiver = zone.AddComponent<StationReceiverZone>();
        go.SetActive(true);

        // Compared as a sequence: each missing reference is named once, in this order, with no
        // other error logged. The receiver zone is absent from the list because it was found.
        string[] missing = ["StationId", "Recipe", "StationConfig", "MappingDatabase", "Container", "OpenContainer", "InputContainer", "OutputContainer",
            "StorageContainer", "ProcessorEntryPoint", "OutputPoint"];
        Assert.Equal(missing.Select(m => m + " is missing on station 'Bare'."), _host.Log.Where(l => l.Type == LogType.Error).Select(l => l.Message));
        Assert.Same(receiver, go.GetComponent<DebarkingStation>()!.ReceiverZone);
    }

    [Fact]
    public void The_debarking_station_reports_a_thrown_log_to_the_tutorial_but_not_one_from_its_warehouse()
    {
        var debarker = StationRig.Build<DebarkingStation>("debarker");
        WoodProcessingStationLoadCoordinator.BeginPostLoadReconciliation(_rig.Manager); // settles the applied document
        // Reconciliation happens a frame after it was asked for, so the frames must pass before
        // the station is given any input.
        _rig.Step(2);
        // The same kind of log that is thrown below comes here by way of the warehouse, so the
        // source alone makes the difference to the tutorial.
        Assert.True(debarker.TryReserveInputFromWarehouse(_rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(5f, 0.3f, 0f))));
        Assert.Empty(_heard);
        // Cancelling frees the station again; while it still held this log it could not take the
        // thrown one.
        Assert.True(debarker.CancelReservedWarehouseInput(debarker.CurrentInputCarryable));

        StationRig.Throw(debarker, CarryableId.Log_Pine_Small_Raw);
        _rig.TimeUntil(() => debarker.IsBusy, 2f);
        Assert.Equal(["thrown to debarking"], _heard);
    }
}
