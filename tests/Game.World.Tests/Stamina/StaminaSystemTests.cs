/*
 * Exercises StaminaSystem on a headless host, with time moved on by Host.Step and Host.RunFor.
 * Config turns tuples into cost rows and Create brings a system to life with them; a row's stamina
 * and fatigue are multiplied by a third before they are charged, so a row of 0.3 costs 0.1.
 * Stamina starts at 1, and fatigue lowers the maximum that it can return to. Tests that touch the
 * record need the save system, and a stored document has to be in place before the game scene
 * starts, because that start loads it.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Stamina;

/// <summary>A modifier of the tests: factors on the costs and the rate, and switches for infinite and expired.</summary>
internal sealed class ProbeModifier : IStaminaModifier
{
    /// <summary>
    /// The three factors start at 1, so a fresh probe leaves costs and rate as they are until a
    /// test sets something.
    /// </summary>
    public float StaminaFactor { get; set; } = 1f;

    public float FatigueFactor { get; set; } = 1f;

    public float RegenFactor { get; set; } = 1f;

    public bool HasInfiniteStamina { get; set; }

    /// <summary>
    /// Set by the test in mid-run; the system is given a frame afterwards to take notice.
    /// </summary>
    public bool IsExpired { get; set; }

    public float ModifyStaminaCost(StaminaAction action, float cost) => cost * StaminaFactor;

    public float ModifyFatigueCost(StaminaAction action, float cost) => cost * FatigueFactor;

    public float ModifyRegenRate(float rate) => rate * RegenFactor;
}

/// <summary>The stamina system: costs, fatigue and its floor, regeneration, continuous drain, the infinite spell, tutorials, watchers and its record.</summary>
public sealed class StaminaSystemTests : SaveSystemFixture
{
    private const float Third = 1f / 3f; // the configuration's cost multiplier

    /// <summary>
    /// Builds a configuration whose only custom part is its action rows; the floor, the
    /// regeneration and the multiplier keep their defaults. The Guid gives each configuration an
    /// asset name of its own. Calling it without rows gives an empty list, which is a different
    /// case from a null configuration.
    /// </summary>
    private static StaminaConfig Config(params (StaminaAction Action, float Stamina, float Fatigue)[] rows) =>
        AssetDatabase.Create<StaminaConfig>("Stamina-" + Guid.NewGuid().ToString("N"), c => c.Actions = rows
            .Select(r => new StaminaActionData { Action = r.Action, StaminaCost = r.Stamina, FatigueCost = r.Fatigue })
            .ToList());

    /// <summary>
    /// The object is inactive while the component is added, so start-up waits until Config is set
    /// and sees the right value. Adding the component to an active object would start it before its
    /// configuration arrived.
    /// </summary>
    private static StaminaSystem Create(StaminaConfig? config)
    {
        var go = new GameObject(nameof(StaminaSystem));
        go.SetActive(false);
        var system = go.AddComponent<StaminaSystem>();
        system.Config = config;
        go.SetActive(true);
        return system;
    }

    /// <summary>
    /// Carry costs 0.0333 and tires by 0.0033, leaving 0.9667 of a maximum of 0.9967. Push then
    /// brings 3 / 3 = 1 of fatigue, but the maximum stops at 0.2.
    /// </summary>
    [Fact]
    public void A_carry_from_full_costs_a_third_of_its_row_and_fatigue_never_pushes_the_maximum_below_its_floor()
    {
        var stamina = Create(Config((StaminaAction.Carry, 0.1f, 0.01f), (StaminaAction.Push, 0.01f, 3f)));
        Assert.Equal(1f, stamina.CurrentStamina);
        Assert.True(stamina.IsFull);

        Assert.True(stamina.TryConsume(StaminaAction.Carry));
        Assert.Equal(1f - (0.1f * Third), stamina.CurrentStamina, 1e-6f);
        Assert.Equal(1f - (0.01f * Third), stamina.CurrentMaxStamina, 1e-6f);
        Assert.False(stamina.IsFull);

        // Three of fatigue (one after the third) would take the maximum to 0: it stops at the floor, and actions keep costing.
        Assert.True(stamina.TryConsume(StaminaAction.Push));
        // The current stamina is cut down with the maximum: the push itself cost only 0.0033, yet
        // 0.9633 becomes 0.2. The fatigue kept is 0.8, not the 1.0033 that was charged, so nothing
        // piles up behind the floor.
        Assert.Equal(0.2f, stamina.CurrentMaxStamina, 1e-6f);
        Assert.Equal(0.2f, stamina.CurrentStamina, 1e-6f);
        Assert.Equal(0.8f, stamina.GetAccumulatedFatigue(), 1e-6f);
        Assert.Equal(0.8f, stamina.CurrentFatigueNormalized, 1e-6f);
        // At the floor a further push still takes its 0.0033 of stamina, while its fatigue changes
        // nothing.
        Assert.True(stamina.TryConsume(StaminaAction.Push));
        Assert.Equal(0.2f - (0.01f * Third), stamina.CurrentStamina, 1e-6f);
        Assert.Equal(0.2f, stamina.CurrentMaxStamina, 1e-6f);
    }

    /// <summary>
    /// Throw costs 0.5 and tires by 0.1, leaving 0.5 of 0.9. Carry would cost 1.6 / 3 = 0.533, just
    /// more than is left, so it is refused as a whole and not paid in part.
    /// </summary>
    [Fact]
    public void Short_stamina_refuses_without_a_change_and_an_action_without_a_row_is_free_and_keeps_the_regeneration_waiting()
    {
        var stamina = Create(Config((StaminaAction.Throw, 1.5f, 0.3f), (StaminaAction.Carry, 1.6f, 0f)));
        Assert.True(stamina.TryConsume(StaminaAction.Throw));
        // The state right after the throw is kept to show that neither the refused carry nor the
        // free jump alters it, the time of the last action included.
        var (now, max, last) = (stamina.CurrentStamina, stamina.CurrentMaxStamina, stamina.LastActionTime);
        Assert.Equal(0.5f, now, 1e-6f);
        Assert.False(stamina.CanPerform(StaminaAction.Carry));
        Assert.False(stamina.TryConsume(StaminaAction.Carry));
        Host.RunFor(1.0);
        Assert.True(stamina.CanPerform(StaminaAction.Jump));
        Assert.True(stamina.TryConsume(StaminaAction.Jump));
        Assert.Equal((now, max, last), (stamina.CurrentStamina, stamina.CurrentMaxStamina, stamina.LastActionTime));

        // Regeneration comes 2 s after the throw, not after the free jump: at 0.25/s.
        Host.RunFor(1.5);
        // By now 2.5 s have passed since the throw, so about 0.5 s of regeneration has added
        // 0.125; the range allows a tenth of a second either way for frame steps. Had the jump
        // restarted the wait, only 1.5 s would have passed and the stamina would still be 0.5.
        Assert.InRange(stamina.CurrentStamina, 0.5f + 0.25f * 0.4f, 0.5f + 0.25f * 0.6f);
    }

    /// <summary>
    /// The throw leaves 0.5. At 1.9 s nothing has come back yet, and at 2.4 s something has.
    /// </summary>
    [Fact]
    public void Regeneration_waits_two_seconds_after_a_paid_action_and_never_starts_while_running_drains()
    {
        var stamina = Create(Config((StaminaAction.Throw, 1.5f, 0f), (StaminaAction.Run, 0.3f, 0f)));
        stamina.TryConsume(StaminaAction.Throw);
        Host.RunFor(1.9);
        Assert.Equal(0.5f, stamina.CurrentStamina, 1e-6f);
        Host.RunFor(0.5);
        Assert.True(stamina.CurrentStamina > 0.5f);

        var before = stamina.CurrentStamina;
        for (var i = 0; i < 300; i++)
        {
            // A delta of 0 makes the run cost nothing, yet the call still marks running as active,
            // and that mark alone holds regeneration back. This is why the comparison below can be
            // exact.
            stamina.TryConsumeContinuous(StaminaAction.Run, 0f);
            Host.Step();
        }

        Assert.Equal(before, stamina.CurrentStamina);
        Assert.True(stamina.IsContinuousConsumptionActive(StaminaAction.Run));
        // Continuous use has to be ended explicitly here; the 2.5 s that follow leave room for a
        // full two-second wait before the stamina is expected to rise.
        stamina.StopContinuousConsumption(StaminaAction.Run);
        Host.RunFor(2.5);
        Assert.True(stamina.CurrentStamina > before);
    }

    /// <summary>
    /// Carry takes 0.99 and leaves 0.01. A run frame of 0.1 s would cost 0.1 * 1 / 3 = 0.0333, so
    /// only 0.3 of it can be paid.
    /// </summary>
    [Fact]
    public void A_run_frame_that_costs_more_than_is_left_pays_what_is_left_with_its_fatigue_scaled_and_answers_false()
    {
        var stamina = Create(Config((StaminaAction.Carry, 2.97f, 0f), (StaminaAction.Run, 1f, 0.3f)));
        stamina.TryConsume(StaminaAction.Carry);
        Assert.Equal(0.01f, stamina.CurrentStamina, 1e-5f);
        var left = stamina.CurrentStamina;
        var max = stamina.CurrentMaxStamina;

        Assert.False(stamina.TryConsumeContinuous(StaminaAction.Run, 0.1f));
        Assert.Equal(0f, stamina.CurrentStamina);
        var fullFatigue = 0.1f * 0.3f * Third;
        // Fatigue follows the share that was paid: 0.01 for the whole frame times 0.01 / 0.0333
        // gives 0.003, and the maximum ends at 0.997. The false answer therefore does not mean
        // that nothing was charged, unlike a refused TryConsume.
        Assert.Equal(max - (fullFatigue * left / (0.1f * Third)), stamina.CurrentMaxStamina, 1e-6f);
        Assert.False(stamina.CanConsumeContinuous(StaminaAction.Run));
    }

    /// <summary>
    /// A missing row means the opposite here of what it means for a single action: TryConsume lets
    /// that through for free, while continuous use is refused. Both calls below meet the missing
    /// row, but the log must hold a single warning.
    /// </summary>
    [Fact]
    public void A_continuous_action_without_a_row_is_refused_with_one_warning()
    {
        var stamina = Create(Config());
        Assert.False(stamina.CanConsumeContinuous(StaminaAction.Run));
        Assert.False(stamina.TryConsumeContinuous(StaminaAction.Run, 0.1f));
        Assert.False(stamina.IsContinuousConsumptionActive(StaminaAction.Run));
        Assert.Single(Host.Log, l => l.Message == "StaminaSystem: непрерывное действие Run отсутствует в stamina config.");
    }

    /// <summary>
    /// Create passes null on, and the error is already logged when it returns. The system stays
    /// usable: actions succeed, and the maximum, price and fatigue read as 0.
    /// </summary>
    [Fact]
    public void Without_a_configuration_every_action_is_free_and_an_error_says_so()
    {
        var stamina = Create(null);
        Assert.Contains(Host.Log, l => l.Type == LogType.Error && l.Message == "StaminaSystem: не назначен StaminaConfig.");
        Assert.True(stamina.TryConsume(StaminaAction.AxeHit));
        Assert.True(stamina.CanPerform(StaminaAction.Carry));
        Assert.Equal((0f, 0, 0f), (stamina.BaseMaxStamina, stamina.RefillPrice, stamina.GetAccumulatedFatigue()));
    }

    /// <summary>
    /// Without a modifier this carry costs 0.1 and tires by 0.01. The probe halves the first to
    /// 0.05 and doubles the second to 0.02.
    /// </summary>
    [Fact]
    public void Modifiers_change_costs_in_order_until_they_expire_and_an_infinite_one_makes_everything_free()
    {
        var stamina = Create(Config((StaminaAction.Carry, 0.3f, 0.03f)));
        var half = new ProbeModifier { StaminaFactor = 0.5f, FatigueFactor = 2f };
        stamina.AddModifier(half);
        stamina.TryConsume(StaminaAction.Carry);
        Assert.Equal(1f - 0.05f, stamina.CurrentStamina, 1e-6f);
        Assert.Equal(1f - 0.02f, stamina.CurrentMaxStamina, 1e-6f);

        half.IsExpired = true;
        // One frame lets the system notice the expiry before the next cost is worked out.
        Host.Step();
        var infinite = new ProbeModifier { HasInfiniteStamina = true };
        stamina.AddModifier(infinite);
        var before = stamina.CurrentStamina;
        // The infinite probe has factors of 1, so its switch alone makes this carry free.
        Assert.True(stamina.TryConsume(StaminaAction.Carry));
        Assert.Equal(before, stamina.CurrentStamina);
        stamina.RemoveModifier(infinite);
        stamina.TryConsume(StaminaAction.Carry);
        // The full 0.1 is charged again, not 0.05, which shows that the expired probe has no more
        // say once the infinite one is removed.
        Assert.Equal(before - 0.1f, stamina.CurrentStamina, 1e-6f);
    }

    /// <summary>
    /// The carry first leaves 0.8 of a maximum of 0.9, so that the refill at the start of the spell
    /// can be seen. Seven kinds of stop then hold the countdown, one mini-game lets it run, and the
    /// end must be announced and saved once.
    /// </summary>
    [Fact]
    public void An_infinite_spell_is_free_stands_still_for_every_stop_and_ends_once_with_a_save()
    {
        CreateSaveSystem();
        StartGameScene();
        var stamina = Create(Config((StaminaAction.Carry, 0.6f, 0.3f)));
        stamina.TryConsume(StaminaAction.Carry);
        var started = new List<float>();
        var seconds = new List<int>();
        var finished = 0;
        StaminaSystem.OnInfiniteStaminaStarted += started.Add;
        StaminaSystem.OnInfiniteStaminaSecondsChanged += seconds.Add;
        StaminaSystem.OnInfiniteStaminaFinished += () => finished++;

        stamina.AddInfiniteStaminaTime(3f, saveProgress: false);
        // Adding 0 seconds does nothing: both lists below still hold the one entry of the 3-second
        // call.
        stamina.AddInfiniteStaminaTime(0f, saveProgress: true);
        Assert.Equal([3f], started);
        Assert.Equal([3], seconds);
        Assert.Equal((1f, 1f), (stamina.CurrentStamina, stamina.CurrentMaxStamina));
        Assert.True(stamina.TryConsume(StaminaAction.Carry));
        Assert.Equal(1f, stamina.CurrentStamina);

        // Reads the time left after entering the stop, lets half a second pass and expects exactly
        // the same value. No frame runs between one exit and the next enter, so all the stops
        // together use up none of the 3 seconds.
        void StandsStill(Action enter, Action exit)
        {
            enter();
            var left = stamina.InfiniteStaminaRemainingSeconds;
            Host.RunFor(0.5);
            Assert.Equal(left, stamina.InfiniteStaminaRemainingSeconds);
            exit();
        }

        StandsStill(PauseUI.RaiseEnterPauseUI, PauseUI.RaiseExitPauseUI);
        StandsStill(() => Monetization.AdsSystem.RaiseRewardedShown(Monetization.RewardedPlacementTypes.InfiniteStaminaContext),
            () => Monetization.AdsSystem.RaiseRewardedClosed(Monetization.RewardedPlacementTypes.InfiniteStaminaContext));
        StandsStill(() => Monetization.AdsSystem.RaiseShowInterstitial(Monetization.InterstitialPlacementTypes.OnRestoreStamina),
            Monetization.AdsSystem.RaiseInterstitialClosed);
        StandsStill(Tools.Shop.RaiseEnterShop, Tools.Shop.RaiseExitShop);
        StandsStill(WoodProccessing.WoodStationUpgradeMiniGame.RaiseUpgradeMiniGameEntered,
            WoodProccessing.WoodStationUpgradeMiniGame.RaiseUpgradeMiniGameExited);
        // The scale has to go back to 1, or the countdown checked further down would not move.
        StandsStill(() => Time.timeScale = 0f, () => Time.timeScale = 1f);
        var workshop = new GameObject("Workshop").AddComponent<Interaction.EnterableMiniGame>();
        workshop.Configure(Player.MiniGames.FurnitureCrafting);
        // FurnitureCrafting holds the spell, while TransportRepair below does not: the kind of
        // mini-game decides, not the mere fact of being in one.
        StandsStill(workshop.Enter, () => workshop.FinishMiniGame(false, 0f));

        // Another mini-game does not stop the spell.
        var upgrade = new GameObject("Upgrade").AddComponent<Interaction.EnterableMiniGame>();
        upgrade.Configure(Player.MiniGames.TransportRepair);
        upgrade.Enter();
        var running = stamina.InfiniteStaminaRemainingSeconds;
        Host.RunFor(0.5);
        Assert.True(stamina.InfiniteStaminaRemainingSeconds < running);
        upgrade.FinishMiniGame(false, 0f);

        // Emptied so that the single save expected below can only be the one made at the end of
        // the spell. About 2.5 s are left, so the 3 s run passes that end.
        Saves.Clear();
        Host.RunFor(3.0);
        Assert.Equal(1, finished);
        Assert.Equal(0f, stamina.InfiniteStaminaRemainingSeconds);
        // Whole seconds are announced when they change, not on each frame, and 0 closes the list.
        Assert.Equal([3, 2, 1, 0], seconds);
        // Gives the save time to be written, and would also show a second finish if there were
        // one.
        Host.RunFor(0.2);
        Assert.Single(Saves);
        Assert.Equal(1, finished);
        stamina.TryConsume(StaminaAction.Carry);
        // Costs apply again: 0.6 / 3 = 0.2 off the full stamina.
        Assert.Equal(0.8f, stamina.CurrentStamina, 1e-6f);
    }

    /// <summary>
    /// The seconds are rounded up, so 120.4 reads as 121. The stored fatigue of 0.3 would leave a
    /// maximum of 0.7, but the running spell puts both values at 1.
    /// </summary>
    [Fact]
    public void A_load_with_120_point_4_seconds_of_infinite_stamina_announces_121_and_a_full_maximum()
    {
        var document = new SaveData();
        document.Stamina.AccumulatedFatigue = 0.3f;
        document.Stamina.InfiniteStaminaRemainingSeconds = 120.4f;
        document.Stamina.IsStaminaTutorialCompleted = true;
        Store(document);
        CreateSaveSystem();
        var stamina = Create(Config((StaminaAction.Carry, 0.1f, 0.01f)));
        var seconds = new List<int>();
        // Subscribed before the scene starts, because the load raises the announcement during that
        // start.
        StaminaSystem.OnInfiniteStaminaSecondsChanged += seconds.Add;
        StartGameScene();

        Assert.Equal(121, seconds.First());
        Assert.Equal((1f, 1f), (stamina.CurrentStamina, stamina.CurrentMaxStamina));
        Assert.True(stamina.IsStaminaTutorialCompleted);
        Assert.False(stamina.IsRefillTutorialCompleted);
    }

    /// <summary>
    /// A stored fatigue of 5 is far more than the maximum of 1, yet the load stops at the same
    /// floor of 0.2 as play does, and the current stamina comes down with it.
    /// </summary>
    [Fact]
    public void Fatigue_and_the_flags_are_saved_and_a_loaded_fatigue_lowers_the_maximum_to_its_floor_at_most()
    {
        var document = new SaveData();
        document.Stamina.AccumulatedFatigue = 5f;
        Store(document);
        var save = CreateSaveSystem();
        var stamina = Create(Config((StaminaAction.Carry, 0.1f, 0.03f)));
        StartGameScene();
        Assert.Equal(0.2f, stamina.CurrentMaxStamina, 1e-6f);
        Assert.Equal(0.2f, stamina.CurrentStamina, 1e-6f);

        // Clears the loaded fatigue, so the record written below holds just the 0.03 / 3 = 0.01 of
        // one carry.
        stamina.ResetFatigue();
        stamina.TryConsume(StaminaAction.Carry);
        stamina.MarkRefillTutorialCompleted();
        save.Save(false, true);
        // The written document is read only after this pause, which lets the save finish.
        Host.RunFor(0.2);
        var stored = Stored().Stamina;
        Assert.Equal(0.01f, stored.AccumulatedFatigue, 1e-6f);
        Assert.True(stored.IsRefillTutorialCompleted);
        Assert.False(stored.IsStaminaTutorialCompleted);
        Assert.Equal(0f, stored.InfiniteStaminaRemainingSeconds);
    }

    /// <summary>
    /// Each carry costs 0.33 and tires by 0.1, so the stamina goes 0.67, 0.34, 0.01 and the maximum
    /// 0.9, 0.8, 0.7. No frame runs in this test, so nothing regenerates between the carries. Both
    /// requests come with the third carry and with neither of the first two.
    /// </summary>
    [Fact]
    public void Each_tutorial_is_asked_for_once_per_run_never_once_completed_and_again_after_a_full_restore()
    {
        var stamina = Create(Config((StaminaAction.Carry, 0.99f, 0.3f)));
        var rest = 0;
        var refill = 0;
        StaminaSystem.OnStaminaTutorialRequested += () => rest++;
        StaminaSystem.OnRefillTutorialRequested += () => refill++;

        stamina.TryConsume(StaminaAction.Carry);
        Assert.Equal((0, 0), (rest, refill));
        stamina.TryConsume(StaminaAction.Carry);
        Assert.Equal((0, 0), (rest, refill));
        stamina.TryConsume(StaminaAction.Carry);
        Assert.Equal((1, 1), (rest, refill));
        // A full restore arms both requests again, because neither tutorial has been marked as
        // completed.
        stamina.RestoreFull();
        stamina.TryConsume(StaminaAction.Carry);
        stamina.TryConsume(StaminaAction.Carry);
        stamina.TryConsume(StaminaAction.Carry);
        Assert.Equal((2, 2), (rest, refill));

        stamina.MarkStaminaTutorialCompleted();
        stamina.MarkRefillTutorialCompleted();
        stamina.RestoreFull();
        // Three carries reach the state that raised the requests before, and the fourth is more
        // than the 0.01 left. With both tutorials completed, neither case asks again.
        for (var i = 0; i < 4; i++)
        {
            stamina.TryConsume(StaminaAction.Carry);
        }

        Assert.Equal((2, 2), (rest, refill));
    }

    /// <summary>
    /// Jump costs 0.5 and Throw 0.8. The throw leaves 0.2, which puts the jump out of reach until
    /// regeneration brings it back.
    /// </summary>
    [Fact]
    public void A_watcher_hears_the_answer_at_once_and_every_change_until_it_is_removed()
    {
        var stamina = Create(Config((StaminaAction.Throw, 2.4f, 0f), (StaminaAction.Jump, 1.5f, 0f)));
        var heard = new List<bool>();
        var changes = new List<(StaminaAction, bool)>();
        StaminaSystem.OnActionAvailabilityChanged += (a, v) => changes.Add((a, v));
        void Watch(bool available) => heard.Add(available);
        stamina.RegisterWatcher(StaminaAction.Jump, Watch);
        // Registering answers the new watcher directly and does not raise the static event, whose
        // list holds only the later change.
        Assert.Equal([true], heard);

        stamina.TryConsume(StaminaAction.Throw);
        Assert.Equal([true, false], heard);
        // Throw is out of reach too at 0.2, but nobody watches it, so the event names Jump alone.
        Assert.Equal([(StaminaAction.Jump, false)], changes);
        // Two seconds of waiting and 2.5 s at 0.25/s bring the stamina to about 0.825. That passes
        // the 0.5 of a jump, and also the 0.8 that the second throw below needs in order to be
        // paid.
        Host.RunFor(4.5);
        Assert.Equal([true, false, true], heard);

        // Passing the same local function gives a delegate equal to the registered one; a new
        // lambda with the same body would not be equal.
        stamina.UnregisterWatcher(StaminaAction.Jump, Watch);
        stamina.TryConsume(StaminaAction.Throw);
        Assert.Equal(3, heard.Count);
    }

    /// <summary>
    /// The carry takes 0.5 of stamina and 0.3 of maximum. The reset gives back the maximum only;
    /// the stamina waits for RefillCurrentStamina.
    /// </summary>
    [Fact]
    public void Fatigue_reset_keeps_the_stamina_and_brings_the_full_maximum_back()
    {
        var stamina = Create(Config((StaminaAction.Carry, 1.5f, 0.9f)));
        stamina.TryConsume(StaminaAction.Carry);
        Assert.Equal((0.5f, 0.7f), (stamina.CurrentStamina, stamina.CurrentMaxStamina));
        stamina.ResetFatigue();
        Assert.Equal((0.5f, 1f), (stamina.CurrentStamina, stamina.CurrentMaxStamina));
        // True with the stamina at 0.5: IsFull speaks of the maximum being free of fatigue, not of
        // the current stamina.
        Assert.True(stamina.IsFull);
        stamina.RefillCurrentStamina();
        Assert.Equal(1f, stamina.CurrentStamina);
    }
}
