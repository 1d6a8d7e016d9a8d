/*
 * Checks the static event hub: what its money operations do to the wallet, in which order events
 * are raised, and that raises reach their listeners. Money tests compare the whole list of
 * recorded lines, so an extra, missing or misplaced event fails. The plain events are found by
 * reflection and go through one shared test, which builds sample arguments and a matching listener
 * for each signature. Listeners sit in static events, so the last test checks that a new host
 * starts without them.
 */
using System.Reflection;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Foundation;

public sealed class GlobalEventsManagerTests : WalletFixture
{
    /// <summary>
    /// Adds earnings and spendings to the same list that receives the wallet's change lines, so a
    /// single comparison covers the order between them.
    /// </summary>
    public GlobalEventsManagerTests()
    {
        GlobalEventsManager.OnEarn += (type, currency) => Seen.Add($"earn {type} {currency}");
        GlobalEventsManager.OnSoftCurrencySpent += amount => Seen.Add($"spent {amount}");
    }

    [Fact]
    public void Earn_credits_the_wallet_before_announcing_the_earning()
    {
        GlobalEventsManager.Earn(ProfitTypes.SellRawLog, new CurrencyData(CurrencyType.Soft, 250));

        Assert.Equal(250, Wallet.Get(CurrencyType.Soft));
        // The balance is announced twice: once by the credit itself and once more by Earn. With an
        // amount of zero, as in the next test, only the second remains.
        Assert.Equal(["change Soft 250", "change Soft 250", "earn SellRawLog Soft:250"], Seen);
    }

    [Fact]
    public void Earn_of_nothing_still_announces_the_balance_once_and_the_earning()
    {
        HoldSoft(40);

        GlobalEventsManager.Earn(ProfitTypes.TaskReward, new CurrencyData(CurrencyType.Soft, 0));

        Assert.Equal(["change Soft 40", "earn TaskReward Soft:0"], Seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Spending_nothing_succeeds_silently(int amount)
    {
        // Sets the balance without leaving a line in the list, so whatever appears later comes
        // from the call under test.
        HoldSoft(10);

        Assert.True(GlobalEventsManager.TrySpendSoftCurrency(amount));
        Assert.Equal(10, Wallet.Get(CurrencyType.Soft));
        Assert.Empty(Seen);
    }

    [Fact]
    public void Spending_more_than_is_held_fails_and_changes_nothing()
    {
        // One short of the price, the closest balance that must still be refused.
        HoldSoft(99);

        Assert.False(GlobalEventsManager.TrySpendSoftCurrency(100));
        Assert.Equal(99, Wallet.Get(CurrencyType.Soft));
        Assert.Empty(Seen);
    }

    [Fact]
    public void Spending_announces_the_new_balance_then_the_amount()
    {
        HoldSoft(150);

        Assert.True(GlobalEventsManager.TrySpendSoftCurrency(100));
        Assert.Equal(["change Soft 50", "spent 100"], Seen);
    }

    [Fact]
    public void Without_a_save_system_money_operations_are_skipped_with_a_warning()
    {
        // Destroyed at once, not at the end of the frame, because the calls below run in this same
        // frame.
        EngineObject.DestroyImmediate(SaveSystem.Instance!.gameObject);

        GlobalEventsManager.Earn(ProfitTypes.SellRawLog, new CurrencyData(CurrencyType.Soft, 5));
        Assert.False(GlobalEventsManager.TrySpendSoftCurrency(5));

        Assert.Empty(Seen);
        // One warning for each of the two skipped operations.
        Assert.Equal(2, Host.Log.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("[GlobalEventsManager]")));
    }

    [Fact]
    public void TreeFelled_raises_the_plain_event_before_the_one_with_the_wood()
    {
        // Attached in the reverse of the expected order, so that order can only come from the
        // raise.
        GlobalEventsManager.OnTreeFelledWithWoodType += wood => Seen.Add($"felled {wood}");
        GlobalEventsManager.OnTreeFelled += () => Seen.Add("felled");

        GlobalEventsManager.TreeFelled(WoodType.Oak);

        Assert.Equal(["felled", "felled Oak"], Seen);
    }

    /// <summary>
    /// Lists the events whose raise method is the event's name without On. Those with extra
    /// behaviour or a differently named operation are left out and have tests of their own. A new
    /// plain event joins the shared test without a change here.
    /// </summary>
    public static TheoryData<string> PlainEvents()
    {
        var special = new[] { "Earn", "TrySpendSoftCurrency", "TreeFelled" };
        var data = new TheoryData<string>();
        foreach (var e in typeof(GlobalEventsManager).GetEvents(BindingFlags.Public | BindingFlags.Static))
        {
            var raise = e.Name[2..];
            if (!special.Contains(raise) && e.Name is not ("OnTreeFelledWithWoodType" or "OnSoftCurrencySpent"))
            {
                data.Add(raise);
            }
        }

        return data;
    }

    [Fact]
    public void The_hub_carries_every_game_wide_event()
    {
        string[] expected =
        [
            "OnEarn", "OnSoftCurrencySpent", "OnVehicleRepairProgress", "OnVehicleRepairCompleted",
            "OnAxeSharpeningCompleted", "OnStaminaRestoredByKvass", "OnTreeFelled", "OnTreeFelledWithWoodType",
            "OnAxePurchased", "OnAxeUpgraded", "OnChainsawPurchased", "OnChainsawFuelEnded",
            "OnChainsawRefueledAtStation", "OnVehicleRefueledAtStation", "OnChainsawTreeFelled",
            "OnPlaytimeStatsMilestoneReached", "OnRawLogSoldToTruck", "OnThought", "OnDebarkingStationOpened",
            "OnRectangleBeamStationOpened", "OnBoardProductionStationOpened", "OnBoardPolishingStationOpened",
            "OnFurnitureWorkshopAvailableToOpen", "OnFurnitureWorkshopOpened", "OnPlayerHitByFallingTree",
            "OnPause", "OnResume",
        ];
        var actual = typeof(GlobalEventsManager).GetEvents(BindingFlags.Public | BindingFlags.Static).Select(e => e.Name);

        // Both sides are sorted, so declaration order does not matter, but adding, removing or
        // renaming an event means updating the list.
        Assert.Equal(expected.Order(), actual.Order());
    }

    [Theory]
    [MemberData(nameof(PlainEvents))]
    public void Each_raise_operation_reaches_its_listeners_with_its_arguments_and_does_nothing_without_them(string raiseName)
    {
        var evt = typeof(GlobalEventsManager).GetEvent("On" + raiseName)!;
        var raise = typeof(GlobalEventsManager).GetMethod(raiseName, BindingFlags.Public | BindingFlags.Static)!;
        var parameters = raise.GetParameters();
        // The position goes into the sample value, so two integers become 10 and 11 and swapped
        // arguments would be noticed.
        var args = parameters.Select((p, i) => SampleArgument(p.ParameterType, i)).ToArray();

        raise.Invoke(null, args); // no listener: nothing happens, nothing throws

        var received = new List<object?[]>();
        var listener = Listener(evt.EventHandlerType!, received);
        evt.AddEventHandler(null, listener);
        raise.Invoke(null, args);
        evt.RemoveEventHandler(null, listener);
        // Raised again after the listener is removed; the single recorded call below shows that it
        // was really detached.
        raise.Invoke(null, args);

        Assert.Equal(evt.EventHandlerType!.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType),
            parameters.Select(p => p.ParameterType));
        Assert.Equal(typeof(void), raise.ReturnType);
        var call = Assert.Single(received);
        Assert.Equal(args, call);
    }

    [Fact]
    public void A_raise_calls_exactly_the_listeners_attached_when_it_began()
    {
        // Declared before it has a value because the first listener refers to it; the lambda reads
        // the variable when it runs, by which time it is set.
        Action? second = null;
        Action late = () => Seen.Add("late");
        Action first = () =>
        {
            Seen.Add("first");
            GlobalEventsManager.OnPause -= second;
            GlobalEventsManager.OnPause += late;
        };
        second = () => Seen.Add("second");
        GlobalEventsManager.OnPause += first;
        GlobalEventsManager.OnPause += second;

        GlobalEventsManager.Pause();
        // Changing an event builds a new delegate list and leaves the running one alone. So second
        // is still called although just removed, and late must wait for the next raise.
        Assert.Equal(["first", "second"], Seen);

        Seen.Clear();
        GlobalEventsManager.OnPause -= first;
        GlobalEventsManager.Pause();
        Assert.Equal(["late"], Seen);
    }

    [Fact]
    public void Listeners_do_not_survive_into_the_next_run()
    {
        var calls = 0;
        GlobalEventsManager.OnResume += () => calls++;

        // Creating a host clears the static events, so the listener attached above must be gone.
        using var next = new HeadlessHost();
        GlobalEventsManager.Resume();

        Assert.Equal(0, calls);
    }

    /// <summary>
    /// An event with another parameter type throws here until a sample for that type is added.
    /// </summary>
    private static object SampleArgument(Type type, int index) => type switch
    {
        _ when type == typeof(int) => 10 + index,
        _ when type == typeof(string) => "id-" + index,
        _ when type == typeof(ThoughtTypes) => ThoughtTypes.OnVehicleNoFuel,
        _ => throw new NotSupportedException(type.Name),
    };

    /// <summary>A delegate of the event's type that records its arguments.</summary>
    private static Delegate Listener(Type delegateType, List<object?[]> received)
    {
        var recorder = new ArgumentRecorder(received);
        var count = delegateType.GetMethod("Invoke")!.GetParameters().Length;
        // Picks the overload by its number of parameters. There is none for four, so an event of
        // that shape would need one added.
        var method = typeof(ArgumentRecorder).GetMethods().Single(m => m.Name == "Record" && m.GetParameters().Length == count);
        if (method.IsGenericMethodDefinition)
        {
            // Closed over the exact argument types, because a delegate taking an int cannot bind
            // to a method that takes an object.
            method = method.MakeGenericMethod(delegateType.GetGenericArguments());
        }

        return Delegate.CreateDelegate(delegateType, recorder, method);
    }

    /// <summary>
    /// Writes into the caller's list, one array per call, so the number of entries is the number of
    /// times the listener ran.
    /// </summary>
    private sealed class ArgumentRecorder(List<object?[]> received)
    {
        public void Record() => received.Add([]);

        public void Record<T1>(T1 a) => received.Add([a]);

        public void Record<T1, T2>(T1 a, T2 b) => received.Add([a, b]);

        public void Record<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => received.Add([a, b, c, d, e]);
    }
}
