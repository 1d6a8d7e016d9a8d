/*
 * Runs a warehouse and a debarking station inside a headless engine, and checks the results on the
 * stack, the station, the wallet, the save data and the log. xUnit makes a new instance for each
 * test, so each gets its own host, save system and list of heard events. Tests that need a whole
 * warehouse call Build, which wires the object tree while it is inactive, activates it, lets the
 * load settle and only then opens it. From there a test either calls the warehouse directly or
 * lets the rig advance frames, which transfers need in order to arrive. The tutorial flag in the
 * shared save data doubles as a switch: while it is false nothing is fed, so items can be stacked
 * undisturbed.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Game.Tests.River;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>
/// A warehouse 5 m in front of a debarking station at the origin (its stack growing upward from the warehouse's
/// origin, the fed item flying to a point 3 m before it at the stack's first centre height): stacking, feeding,
/// putting, recovering, buying it open, its looks and its saved record.
/// </summary>
public sealed class StationWarehouseTests : IDisposable
{
    private static readonly Vector3 WarehouseAt = new(0f, 0f, 5f);

    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();
    private readonly CarryRig _rig;
    private readonly SaveSystem _save;
    /// <summary>
    /// Collects both static events in the order they were raised, so a test can check the sequence
    /// as well as the content. Tests clear it midway when only later events matter.
    /// </summary>
    private readonly List<string> _heard = new();

    public StationWarehouseTests()
    {
        _rig = new CarryRig(_host, withStack: false);
        _save = new GameObject("save").AddComponent<SaveSystem>();
        // A warehouse refuses drops, puts and feeding until the tutorial is completed, so the flag
        // is set here for the tests that do not touch it.
        _save.Data.Tutorial.IsTutorialCompleted = true;
        GameServices.Init();
        StationWarehouse.NotEnoughCurrency.OnRaised += () => _heard.Add("not enough");
        StationWarehouse.OnAnyWarehouseOpened += w => _heard.Add("opened " + w.WarehouseId);
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Keeps the callback instead of calling it, so TryOpen returns before the payment has a result
    /// and the test decides when and how it ends. It holds one callback: a further Pay replaces the
    /// one before.
    /// </summary>
    private sealed class LaterPayment : IPriceService
    {
        public Action<PriceResult>? Pending;

        public bool CanPay(Price? price) => price is not null;

        public void Pay(Price? price, Action<PriceResult>? callback) => Pending = callback;
    }

    /// <summary>
    /// The default price is set before setup runs, so a test can alter its amount or replace it
    /// altogether. The random part of the name gives each call an asset of its own.
    /// </summary>
    private static StationWarehouseConfig Config(Action<StationWarehouseConfig>? setup = null) =>
        AssetDatabase.Create<StationWarehouseConfig>("Warehouse-" + Guid.NewGuid().ToString("N"), c =>
        {
            c.OpenPrice = new Price { Type = PriceType.SoftCurrency, Amount = 150 };
            setup?.Invoke(c);
        });

    private (StationWarehouse Warehouse, StationWarehouseContainer Stack, StationWarehousePresentation Looks, StationWarehouseUnlockController Unlock)
        Build(WoodProcessingStationBase station, StationWarehouseConfig? config, bool opened = true)
    {
        var go = new GameObject("wh");
        // The root stays inactive until the references below are set, so the components become
        // active fully wired rather than half configured.
        go.SetActive(false);
        go.transform.position = WarehouseAt;
        var unlockCollider = go.AddComponent<BoxCollider>();
        var stackObject = new GameObject("stack");
        stackObject.transform.SetParent(go.transform, false);
        // A quarter turn about Z points the stack's local X axis to world up.
        stackObject.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        var stack = stackObject.AddComponent<StationWarehouseContainer>();
        stack.ContainerId = "wh_stack";
        // Undoes the stack's own quarter turn: 90 - 90 = 0, so a stored item stands with no
        // rotation in the world.
        stack.ItemLocalRotation = new Vector3(0f, 0f, -90f);
        var target = new GameObject("feed target").transform;
        target.position = new Vector3(0f, 0.125f, 2f);

        var closed = new GameObject("closed");
        closed.transform.SetParent(go.transform, false);
        var open = new GameObject("open");
        open.transform.SetParent(go.transform, false);
        var zone = new GameObject("zone");
        zone.transform.SetParent(go.transform, false);
        var receiver = zone.AddComponent<StationWarehouseReceiverZone>();
        var put = new GameObject("put");
        put.transform.SetParent(go.transform, false);
        var placement = put.AddComponent<CarryablePlacementInteractable>();

        var warehouse = go.AddComponent<StationWarehouse>();
        warehouse.WarehouseId = "wh";
        warehouse.Station = station;
        warehouse.Config = config;
        warehouse.StationInputVisualTarget = target;
        warehouse.EnableDebugLogs = true;
        placement.PlacementTargetBehaviour = warehouse;
        var unlock = go.AddComponent<StationWarehouseUnlockController>();
        unlock.Configure(InteractableTypes.OpenStation, unlockCollider, null);
        var looks = go.AddComponent<StationWarehousePresentation>();
        looks.ClosedPreview = closed;
        looks.OpenedWarehouse = open;
        go.SetActive(true);
        WoodProcessingStationLoadCoordinator.BeginPostLoadReconciliation(_rig.Manager); // the applied document's load settles
        _rig.Step(2);
        // Opening by state skips TryOpen and its payment, so the wallet stays at 0 and a test
        // needs no funds to start with an open warehouse.
        if (opened)
        {
            warehouse.ApplyOpenedState(true);
        }

        return (warehouse, stack, looks, unlock);
    }

    /// <summary>
    /// Spawns the item 3 m above the warehouse's origin, well away from the first slot's centre, so
    /// an item later found at that centre was moved there by the stack.
    /// </summary>
    private Carryable Item(CarryableId id) => _rig.Spawn(id, new Vector3(0f, 3f, 5f));

    private int Balance => _save.Resources.Get(CurrencyType.Soft);

    /// <summary>
    /// Null leaves the container without a configuration and gives 4; 0 is raised to 1; 1 and 3 are
    /// taken as they are. With 3, four items are made: slots 0 to 2 accept theirs, and the fourth
    /// is refused at index 3.
    /// </summary>
    [Theory]
    [InlineData(null, 4)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Capacity_is_four_without_a_config_and_at_least_one(int? configured, int expected)
    {
        var stack = new GameObject("stack").AddComponent<StationWarehouseContainer>();
        if (configured is { } capacity)
        {
            stack.Configure(Config(c => c.Capacity = capacity));
        }

        Assert.Equal(expected, stack.Capacity);
        var items = Enumerable.Range(0, expected + 1).Select(_ => Item(CarryableId.Log_Pine_Small_Raw)).ToList();
        Assert.All(items.Take(expected), (item, slot) => Assert.True(stack.TryInsert(item, slot)));
        Assert.True(stack.IsFull);
        Assert.False(stack.TryInsert(items[^1], expected));
        Assert.False(stack.TryGetFreeSlot(out _));
    }

    [Fact]
    public void Items_in_slots_0_1_and_3_touch_along_the_stack_and_slot_3_is_the_top()
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        // Left closed, because an open warehouse could feed the inserted items to the station and
        // take them off the stack.
        var (_, stack, _, _) = Build(station, Config(), opened: false);
        var small = Item(CarryableId.Log_Pine_Small_Raw);
        var middle = Item(CarryableId.Log_Pine_Middle_Raw);
        var beam = Item(CarryableId.Log_Pine_Rect_Beam);
        Assert.True(stack.TryInsert(small, 0));
        Assert.True(stack.TryInsert(middle, 1));
        Assert.True(stack.TryInsert(beam, 3));

        Assert.True(stack.TryPeekTop(out var top, out var topSlot));
        Assert.Same(beam, top);
        Assert.Equal(3, topSlot);
        // Removal succeeds for the item that is really on top; the middle log is in slot 1 while
        // the beam holds slot 3.
        Assert.False(stack.TryRemoveTop(middle));
        // Slots 0, 1 and 3 are filled, so slot 2 is the one gap, and excluding it leaves no free
        // slot.
        Assert.False(stack.TryGetFreeSlotExcept(2, out _));
        Assert.True(stack.TryGetFreeSlot(out var free));
        Assert.Equal(2, free);

        // Each centre sits on the heights of the ones below: no gap where slot 2 is empty.
        var h = new[] { small.StackHeight, middle.StackHeight, beam.StackHeight };
        var tolerance = new Vector3Tolerance(0.001f);
        Assert.Equal(WarehouseAt + new Vector3(0f, h[0] / 2f, 0f), small.transform.position, tolerance);
        Assert.Equal(WarehouseAt + new Vector3(0f, h[0] + h[1] / 2f, 0f), middle.transform.position, tolerance);
        Assert.Equal(WarehouseAt + new Vector3(0f, h[0] + h[1] + h[2] / 2f, 0f), beam.transform.position, tolerance);
        // An empty slot adds no height of its own, so its centre is simply the top of the items
        // below it.
        Assert.Equal(h[0] + h[1], stack.GetStackCenterHeight(2), 4);
        Assert.True(small.IsPickupBlockedByGameplay);
        Assert.Equal(Quaternion.Identity, small.transform.rotation, new QuaternionTolerance(0.001f));

        Assert.True(stack.TryRemoveTop(beam));
        Assert.Equal(new List<Carryable> { small, middle }, Fill(stack));
    }

    /// <summary>
    /// The list starts with a null entry to prove that FillOrderedItems clears it first: if it only
    /// appended, the null would still be at index 0 and the comparison with the expected items,
    /// bottom to top, would fail.
    /// </summary>
    private static List<Carryable> Fill(StationWarehouseContainer stack)
    {
        var list = new List<Carryable> { null! };
        stack.FillOrderedItems(list);
        return list;
    }

    [Fact]
    public void A_dropped_log_flies_onto_the_stack_and_on_to_the_idle_station_in_half_a_second_on_a_half_metre_arc()
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        var (warehouse, stack, _, _) = Build(station, Config());
        var first = Item(CarryableId.Log_Pine_Small_Raw);
        var startY = first.transform.position.Y;
        warehouse.StationInputVisualTarget!.position = new Vector3(0f, startY, 2f); // level with the drop: the arc is all the rise
        Assert.True(warehouse.TryAcceptFromReceiver(first));
        Assert.Same(first, station.CurrentInputCarryable); // fed on at once
        Assert.True(warehouse.IsTransferInProgress);
        // The slot the log left is remembered until it arrives, because a log the station refuses
        // has to return there. The value is -1 when no transfer is under way.
        Assert.Equal(0, warehouse.ReservedTransferSlotIndex);
        Assert.Equal(0, stack.ItemsCount);

        // While it is fed its slot stays free: the next drop takes slot 1.
        var second = Item(CarryableId.Log_Pine_Small_Raw);
        Assert.True(warehouse.TryAcceptFromReceiver(second));
        Assert.Same(second, stack.GetItemInSlot(1));

        var peak = float.MinValue;
        // The condition is evaluated as the frames advance, so it also serves to sample the log's
        // height. Sampling stops when the transfer ends, since later movement belongs to the
        // station and would spoil the peak.
        var seconds = _rig.TimeUntil(() =>
        {
            if (!warehouse.IsTransferInProgress)
            {
                return true; // the station moves it on from here
            }

            peak = MathF.Max(peak, first.transform.position.Y);
            return false;
        }, 2f);
        // Time moves in whole frames, so the half second is allowed to be off by one and a half
        // frames either way.
        Assert.InRange(seconds, 0.5f - CarryRig.Frame * 1.5f, 0.5f + CarryRig.Frame * 1.5f);
        // The lower bound is under half a metre because samples taken once a frame can miss the
        // exact top of the arc.
        Assert.InRange(peak - startY, 0.48f, 0.56f); // the drop's own flight has lifted it a little in its first frame
        Assert.True(station.IsProcessingRoutineRunning);
        Assert.Equal(-1, warehouse.ReservedTransferSlotIndex);

        // The next log goes in once the station is free again.
        _rig.TimeUntil(() => ReferenceEquals(station.CurrentInputCarryable, second), 10f);
        Assert.Equal(0, stack.ItemsCount);
    }

    /// <summary>
    /// Each row turns off exactly one of the three conditions and leaves the other two on, so each
    /// is shown to be enough by itself to block receiving and feeding.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_closed_warehouse_a_closed_station_or_the_tutorial_refuse_drops_and_puts_and_never_feed(bool warehouseOpen, bool stationOpen, bool tutorialDone)
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        var (warehouse, stack, _, _) = Build(station, Config(), opened: true);
        var stored = Item(CarryableId.Log_Pine_Small_Raw);
        _save.Data.Tutorial.IsTutorialCompleted = false; // nothing is fed while the stored log is put in
        Assert.True(stack.TryInsert(stored, 0));
        station.ApplyOpenedState(stationOpen, false);
        warehouse.ApplyOpenedState(warehouseOpen);
        // Set last on purpose. While the flag is still false, applying the opened states above
        // cannot start a feed, and once it is true one of the other two conditions is already
        // closed.
        _save.Data.Tutorial.IsTutorialCompleted = tutorialDone;

        var log = Item(CarryableId.Log_Pine_Small_Raw);
        Assert.False(warehouse.IsReadyForPhysicalReceiving);
        Assert.False(warehouse.TryAcceptFromReceiver(log));
        Assert.False(warehouse.CanPlaceCarryable(log));
        Assert.False(warehouse.TryReservePlacement(log));
        // Calling the feed directly must do nothing here: the station stays empty and the stored
        // log keeps slot 0.
        warehouse.TryFeedStationIfReady();
        Assert.Null(station.CurrentInputCarryable);
        Assert.Same(stored, stack.GetItemInSlot(0));
    }

    [Fact]
    public void An_item_the_station_cannot_process_on_top_is_put_down_beside_the_warehouse_and_the_next_is_fed_in_the_same_call()
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        var (warehouse, stack, _, _) = Build(station, Config());
        // Feeding is held off while the stack is built; otherwise the raw log could leave for the
        // station before the debarked one is placed on top of it.
        _save.Data.Tutorial.IsTutorialCompleted = false;
        var raw = Item(CarryableId.Log_Pine_Small_Raw);
        var debarked = Item(CarryableId.Log_Pine_Small_Debarked);
        Assert.True(stack.TryInsert(raw, 0));
        // Inserting straight into the container gets round the warehouse's recipe check, which is
        // how an item the station cannot process comes to be stored at all.
        Assert.True(stack.TryInsert(debarked, 1));
        _save.Data.Tutorial.IsTutorialCompleted = true;

        // The feed looks at the top item first, finds the debarked log unfit, moves it out and
        // carries on with the raw log below, all before it returns.
        warehouse.TryFeedStationIfReady();
        Assert.True(debarked.IsInWorld);
        Assert.False(debarked.IsPickupBlockedByGameplay);
        // The fallback point lies one metre along X from the warehouse's origin, and the item can
        // be picked up again there.
        Assert.Equal(WarehouseAt + Vector3.UnitX, debarked.transform.position, new Vector3Tolerance(0.001f));
        Assert.Same(raw, station.CurrentInputCarryable);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning && l.Message == "[StationWarehouse:wh] Stored carryable is no longer valid for station recipe "
            + "and was moved to fallback. Item=" + StationWarehouse.GetCarryableDebugName(debarked));
        Assert.False(warehouse.CanReceiveCarryable(debarked)); // and it is not taken back
    }

    /// <summary>
    /// A put goes through reserve, begin and complete, and the warehouse holds one reservation at a
    /// time. Each step is tied to the item that reserved, so calls made with another item are
    /// refused and leave the reservation as it was.
    /// </summary>
    [Fact]
    public void A_reserved_put_holds_back_feeding_and_a_second_put_then_lands_on_the_stack_and_is_fed()
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        // A negative duration checks the lower limit: -1 is reported as 0 below.
        var (warehouse, stack, _, _) = Build(station, Config(c => c.PlacementDuration = -1f));
        var put = Item(CarryableId.Log_Pine_Small_Raw);
        var other = Item(CarryableId.Log_Pine_Small_Raw);
        Assert.True(warehouse.TryReservePlacement(put));
        Assert.False(warehouse.CanPlaceCarryable(other));
        Assert.False(warehouse.TryReservePlacement(other));
        Assert.False(warehouse.BeginPlacement(other));
        Assert.True(warehouse.BeginPlacement(put));
        warehouse.TryFeedStationIfReady();
        Assert.Null(station.CurrentInputCarryable);
        Assert.True(warehouse.TryGetPlacementPose(put, out var pose, out _));
        // The stack is empty, so the pose is the centre of slot 0, half the item's own height
        // above the warehouse's origin.
        Assert.Equal(WarehouseAt + new Vector3(0f, put.StackHeight / 2f, 0f), pose, new Vector3Tolerance(0.001f));
        Assert.Equal(0f, warehouse.GetPlacementDuration(put));
        Assert.Equal(0.35f, warehouse.GetPlacementArcHeight(put));

        Assert.False(warehouse.CompletePlacement(other));
        // Completing stores the item and feeds the idle station in the same call, so the station
        // holds it without a frame being stepped.
        Assert.True(warehouse.CompletePlacement(put));
        Assert.Same(put, station.CurrentInputCarryable);

        // A put cancelled after it began leaves nothing behind.
        var third = Item(CarryableId.Log_Pine_Small_Raw);
        Assert.True(warehouse.TryReservePlacement(third));
        Assert.True(warehouse.BeginPlacement(third));
        // The station already has the first item, so a third one left in the stack could not have
        // been fed away and would show up in the count.
        warehouse.CancelPlacement(third);
        Assert.Equal(0, stack.ItemsCount);
        Assert.Null(warehouse.ReservedPlacementCarryable);
    }

    [Fact]
    public void Without_a_config_a_put_takes_four_tenths_of_a_second_on_a_35_cm_arc()
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        var (warehouse, stack, _, _) = Build(station, null, opened: false);
        var log = Item(CarryableId.Log_Pine_Small_Raw);
        Assert.Equal(0.4f, warehouse.GetPlacementDuration(log));
        Assert.Equal(0.35f, warehouse.GetPlacementArcHeight(log));
        Assert.Equal(4, stack.Capacity);
        // A missing price means the warehouse cannot be opened, which differs from a price of zero
        // or less, which opens it for nothing.
        Assert.False(warehouse.CanOpen); // no open price
        Assert.False(warehouse.TryOpen());
        Assert.False(warehouse.IsOpened);
    }

    [Fact]
    public void A_feed_the_station_refuses_on_arrival_goes_back_into_its_slot_or_else_beside_the_warehouse()
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        var (warehouse, stack, _, _) = Build(station, Config());
        var log = Item(CarryableId.Log_Pine_Small_Raw);
        Assert.True(warehouse.TryAcceptFromReceiver(log));
        // Only the station's side of the reservation is dropped. The warehouse keeps flying the
        // log and learns of the refusal when it arrives.
        Assert.True(station.CancelReservedIncomingCarryable(log, StationInputSource.Warehouse)); // the station lets go mid-flight
        // Long enough to run past the half-second flight, so the arrival and the rollback have
        // both happened.
        _rig.RunFor(0.6f);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning
                                        && l.Message == "[StationWarehouse:wh] Transfer rollback completed. Item=" + StationWarehouse.GetCarryableDebugName(log) + ", Slot=0");
        Assert.Same(log, stack.GetItemInSlot(0));
        Assert.Null(station.CurrentInputCarryable);
        Assert.False(warehouse.IsTransferInProgress);
        // The returned log waits in its slot until a feed is tried again; this call starts its
        // second flight.
        warehouse.TryFeedStationIfReady();
        Assert.Same(log, station.CurrentInputCarryable);

        // Its slot taken meanwhile, the refused item is put down instead.
        Assert.True(station.CancelReservedIncomingCarryable(log, StationInputSource.Warehouse));
        var squatter = Item(CarryableId.Log_Pine_Small_Raw);
        // Inserting directly into the container ignores the warehouse's reservation. Slot 0 is
        // physically empty during the flight, so it accepts the log, whereas a drop through the
        // warehouse would have taken slot 1.
        Assert.True(stack.TryInsert(squatter, 0));
        _rig.RunFor(0.6f);
        Assert.Contains(_host.Log, l => l.Type == LogType.Warning
                                        && l.Message == "[StationWarehouse:wh] Transfer rollback failed to restore slot. Item moved to fallback. Item="
                                        + StationWarehouse.GetCarryableDebugName(log));
        Assert.True(log.IsInWorld);
    }

    [Fact]
    public void Opening_pays_once_and_announces_a_second_open_is_free_and_a_short_wallet_hears_the_notice()
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        var (warehouse, _, looks, unlock) = Build(station, Config(), opened: false);
        var changes = new List<bool>();
        warehouse.OnOpenedStateChanged += changes.Add;
        Assert.True(warehouse.CanOpen);
        Assert.True(unlock.TryGetInteractionType(out var type));
        Assert.Equal(InteractionTypes.Open, type);
        Assert.True(unlock.TryGetInteractionPrice(InteractionTypes.Open, out var price));
        Assert.Equal(150, price!.Amount);
        Assert.Equal(Localization.Get("Cursor_StationWarehouseOpen"), unlock.GetCursorText());

        // The wallet holds 0 against a price of 150, so the attempt raises the notice and changes
        // nothing else.
        Assert.False(unlock.TryHandleInteraction(InteractionTypes.Open));
        Assert.Equal(["not enough"], _heard);
        Assert.False(warehouse.IsOpened);

        _save.Resources.Add(CurrencyType.Soft, 200);
        Assert.True(unlock.TryHandleInteraction(InteractionTypes.Open));
        // 200 added less the price of 150 leaves 50.
        Assert.Equal(50, Balance);
        Assert.Equal(["not enough", "opened wh"], _heard);
        Assert.Equal([true], changes);
        Assert.False(unlock.IsActive);
        Assert.Equal(string.Empty, unlock.GetCursorText());
        Assert.True(looks.OpenedWarehouse!.activeSelf);

        _heard.Clear();
        // An opened warehouse answers true before any payment is made, so the balance stays at 50
        // and neither the announcement nor the state change is raised again.
        Assert.True(warehouse.TryOpen());
        Assert.Equal(50, Balance);
        Assert.Empty(_heard);
        Assert.Equal([true], changes);
    }

    [Fact]
    public void A_negative_open_price_is_shown_and_paid_as_nothing_and_a_later_payment_still_opens_the_warehouse()
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        var (free, _, _, _) = Build(station, Config(c => c.OpenPrice!.Amount = -30), opened: false);
        // The amount of -30 is raised to 0. Paid as it stands it would credit the wallet, which
        // the balance of 0 below rules out.
        Assert.Equal(0, free.GetOpenPrice()!.Amount);
        Assert.True(free.TryOpen());
        Assert.Equal(0, Balance);

        var later = new LaterPayment();
        GameServices.UsePriceService(later);
        var (rewarded, _, _, _) = Build(station, Config(c => c.OpenPrice = new Price { Type = PriceType.Rewarded, Amount = 1 }), opened: false);
        // Build names every warehouse "wh", so this one gets its own id to tell its announcement
        // from that of the free one.
        rewarded.WarehouseId = "rewarded";
        _heard.Clear();
        // False here means not open yet: the payment has been asked for but its result has not
        // come. The stored callback opens and announces the warehouse later, without a second
        // TryOpen.
        Assert.False(rewarded.TryOpen());
        Assert.False(rewarded.IsOpened);
        later.Pending!(new PriceResult(PriceResultType.Success, null));
        Assert.True(rewarded.IsOpened);
        Assert.Contains("opened rewarded", _heard);

        // A failed late result changes nothing.
        var (refused, _, _, _) = Build(station, Config(c => c.OpenPrice = new Price { Type = PriceType.Rewarded, Amount = 1 }), opened: false);
        Assert.False(refused.TryOpen());
        // By now Pending holds the callback of this third warehouse, because its Pay replaced the
        // earlier one.
        later.Pending!(new PriceResult(PriceResultType.AdsUnavailable, null));
        Assert.False(refused.IsOpened);
    }

    [Fact]
    public void The_looks_follow_the_station_the_tutorial_and_the_opened_state()
    {
        var station = StationRig.Build<DebarkingStation>("debarker", opened: false);
        var (warehouse, _, looks, unlock) = Build(station, Config(), opened: false);
        // Build assigns only the two preview objects, so the presentation supplies the receiver
        // zone and the placement point itself.
        var zone = looks.ReceiverZone!;
        var put = looks.PlacementInteractable!;

        // One digit each, in this order: closed preview, opened warehouse, receiver zone,
        // placement point, unlock point. "0,1,1,1,0" is thus an open warehouse in use with nothing
        // left to unlock.
        string State() => string.Join(",", new[] { looks.ClosedPreview!.activeSelf, looks.OpenedWarehouse!.activeSelf, zone.gameObject.activeSelf, put.gameObject.activeSelf, unlock.IsActive }
            .Select(b => b ? "1" : "0"));

        Assert.Equal("0,0,0,0,0", State()); // station closed: hidden
        station.ApplyOpenedState(true, false);
        Assert.Equal("1,0,0,0,1", State()); // closed preview with the unlock point
        _save.Data.Tutorial.IsTutorialCompleted = false;
        // The tutorial flag is set as plain data, so the looks are refreshed by hand here. Changes
        // to the station's or the warehouse's opened state refresh them without this call.
        warehouse.RefreshPresentation();
        Assert.Equal("0,0,0,0,0", State());
        _save.Data.Tutorial.IsTutorialCompleted = true;
        warehouse.ApplyOpenedState(true);
        Assert.Equal("0,1,1,1,0", State());
        Assert.True(zone.enabled && put.enabled);
        station.ApplyOpenedState(false, false);
        Assert.Equal("0,0,0,0,0", State()); // an opened warehouse hides with its station
    }

    [Fact]
    public void Saving_twice_keeps_one_record_and_loading_opens_only_from_its_own_record_without_payment_or_announcement()
    {
        var station = StationRig.Build<DebarkingStation>("debarker");
        var (warehouse, _, _, _) = Build(station, Config());
        warehouse.OnPrepareSave();
        // The second save must find the record by its id and update it; appending would leave two
        // and fail the single-record check.
        warehouse.OnPrepareSave();
        var record = Assert.Single(_save.Data.StationWarehouses.Warehouses);
        Assert.Equal(("wh", "debarker", true), (record.WarehouseId, record.StationId, record.IsOpened));

        var changes = new List<bool>();
        warehouse.OnOpenedStateChanged += changes.Add;
        var document = new SaveData();
        // The one record here belongs to another id, so although it says opened, this warehouse
        // ends up closed.
        document.StationWarehouses.Warehouses.Add(new StationWarehouseSaveData { WarehouseId = "other", IsOpened = true });
        warehouse.OnLoadSave(document);
        Assert.False(warehouse.IsOpened);
        Assert.Equal([false], changes); // the reset before the record

        _heard.Clear();
        document.StationWarehouses.Warehouses.Add(new StationWarehouseSaveData { WarehouseId = "wh", IsOpened = true });
        warehouse.OnLoadSave(document);
        Assert.True(warehouse.IsOpened);
        // The second load adds only true: the warehouse was already closed, so resetting it again
        // changed nothing and raised no event.
        Assert.Equal([false, true], changes);
        Assert.Empty(_heard);
        Assert.Equal(0, Balance);

        // A document with no records closes an opened warehouse, so state from an earlier load
        // does not linger.
        warehouse.OnLoadSave(new SaveData());
        Assert.False(warehouse.IsOpened);
    }
}
