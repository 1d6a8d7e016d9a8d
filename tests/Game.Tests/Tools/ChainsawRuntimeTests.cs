/*
 * Drives the chainsaw's cutting states on a headless host: travel to the tree, damage ticks, the
 * way out, and the refusals at the start. A test builds a ChainsawRig, begins a cut and steps the
 * host by exact times, then reads the saw's state, the stop reasons gathered in rig.Stops and the
 * game-wide events gathered in _global. Time steps are chosen around the tick length of 0.125
 * seconds, so the number of ticks in a step is known beforehand.
 */
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Game.Tests.Tools;

public class ChainsawRuntimeTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly List<string> _global = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so these static events are hooked before a test
    /// and released in Dispose after it.
    /// </summary>
    public ChainsawRuntimeTests()
    {
        GlobalEventsManager.OnChainsawTreeFelled += OnFelled;
        GlobalEventsManager.OnChainsawFuelEnded += OnFuelEnded;
        GlobalEventsManager.OnThought += OnThought;
    }

    /// <summary>
    /// The events and the time scale are static and outlive the test. Left as they are, old
    /// handlers would go on logging and a scale of 0 would freeze the next test's clock.
    /// </summary>
    public void Dispose()
    {
        GlobalEventsManager.OnChainsawTreeFelled -= OnFelled;
        GlobalEventsManager.OnChainsawFuelEnded -= OnFuelEnded;
        GlobalEventsManager.OnThought -= OnThought;
        Time.timeScale = 1f;
        _host.Dispose();
    }

    private void OnFelled(string id) => _global.Add("felled");

    private void OnFuelEnded(string id) => _global.Add("fuel ended");

    private void OnThought(ThoughtTypes t) => _global.Add(t.ToString());

    [Fact]
    public void The_saw_travels_for_the_move_time_then_ticks_at_eight_a_second_carrying_the_remainder()
    {
        var rig = new ChainsawRig();
        // If the start event never comes, the value stays -1 and the travel time falls outside the
        // range below.
        var started = -1f;
        var begun = Time.time;
        rig.Saw.OnCutStarted += () => started = Time.time;
        Assert.True(rig.Saw.TryBeginCutting(rig.Target()));
        Assert.Equal(ChainsawRuntimeState.MovingToTree, rig.Saw.RuntimeState);
        Assert.True(rig.Saw.IsBusy);
        Assert.True(_host.RunUntil(() => rig.Saw.RuntimeState == ChainsawRuntimeState.Cutting, 60));
        Assert.InRange(started - begun, 0.17f, 0.2f);

        var ticks = 0;
        rig.Saw.OnCutDamageApplied += _ => ticks++;
        // In 0.3 seconds ticks fall at 0.125 and 0.25; the remaining 0.05 stays in the timer and
        // counts towards the next tick.
        _host.Step(0.3f);
        Assert.Equal(2, ticks);
        Assert.Equal(0.05f, rig.Saw.DamageTickTimer, 4);

        Time.timeScale = 0f;
        _host.StepFrames(30);
        Assert.Equal(2, ticks);
    }

    /// <summary>
    /// At level 0 the power is 1 and a tick does 0.08 damage; at the top it is 2 and gives 0.16. A
    /// power of 0 is raised to 0.01, so a tick still does 0.0008. Efficiency divides the fuel cost:
    /// 0.01 / 2 = 0.005.
    /// </summary>
    [Fact]
    public void One_tick_carries_the_power_scaled_damage_and_a_quarter_radius_depth_cap()
    {
        var rig = new ChainsawRig();
        rig.BeginAndReachTree(_host);
        Assert.True(rig.Motion.TryBuildDamageRequest(rig.SawConfig, 0.125f, out var request));
        Assert.Equal(0.08f, request.Damage, 5);
        Assert.Equal(0.25f * ChainsawRig.Radius, request.MaxDepthGainPerSegment, 5);
        Assert.Equal(0.25f, request.BladeWidth, 5);

        var config = rig.SawConfig;
        Assert.Equal(0.16f, config.GetDamagePerTick(config.MaxUpgradeLevel), 5);
        config.Power = new UpgradeableFloat(0f, 0f);
        Assert.Equal(0.08f * 0.01f, config.GetDamagePerTick(0), 6);
        // A full tank lasts 100 biting ticks at level 0 and 200 at the top.
        Assert.Equal(0.01f, config.GetFuelCostPerDamageTick(0), 6);
        Assert.Equal(0.005f, config.GetFuelCostPerDamageTick(config.MaxUpgradeLevel), 6);
    }

    [Fact]
    public void Biting_ticks_burn_fuel_and_a_tick_that_empties_the_tank_stops_the_cut_once()
    {
        var rig = new ChainsawRig();
        rig.BeginAndReachTree(_host);
        _host.Step(0.125f);
        Assert.True(rig.Saw.LastDamageTick.Applied);
        Assert.Equal(0.99f, rig.Saw.CurrentFuelNormalized, 5);
        Assert.Equal(0.99f, rig.Tools.GetToolFuelNormalized(rig.SawConfig.Id), 5);

        rig.Saw.TrySetFuelNormalized(0.005f);
        // The tick costs 0.01 but only 0.005 is left. It empties the tank to exactly 0, not below,
        // and the cut stops in the same step.
        _host.Step(0.125f);
        Assert.Equal(0f, rig.Saw.CurrentFuelNormalized);
        Assert.Equal([ChainsawCutStopReason.NoFuel], rig.Stops);
        Assert.Equal(1, _global.Count(e => e == "fuel ended"));
        Assert.Equal(1, rig.Bridge.NoFuelSoundRequests);
        Assert.Equal(ChainsawRuntimeState.ExitingTree, rig.Saw.RuntimeState);
        // The saw first leaves the tree and only then settles, in NoFuel instead of Idle because
        // the tank is empty.
        Assert.True(_host.RunUntil(() => rig.Saw.RuntimeState == ChainsawRuntimeState.NoFuel, 60));
        Assert.False(rig.Saw.IsBusy);
    }

    /// <summary>
    /// The tree is felled from outside the saw, so the tick finds no work: it burns no fuel and
    /// claims no felling.
    /// </summary>
    [Fact]
    public void A_tick_on_a_felled_tree_stops_with_tree_felled_without_the_global_event()
    {
        var rig = new ChainsawRig();
        rig.BeginAndReachTree(_host);
        rig.Tree.FellingController!.ForceSetFelledState(true);
        var fuel = rig.Saw.CurrentFuelNormalized;
        _host.Step(0.125f);
        Assert.Equal([ChainsawCutStopReason.TreeFelled], rig.Stops);
        Assert.DoesNotContain("felled", _global);
        Assert.Equal(fuel, rig.Saw.CurrentFuelNormalized);
    }

    [Fact]
    public void A_tick_that_fells_the_tree_raises_the_felled_event_once_and_stops_with_tree_felled()
    {
        var rig = new ChainsawRig();
        rig.BeginAndReachTree(_host);
        // The felling evaluation stands in here: the first wood removed brings the tree down.
        static void Fell(Calderwynfield.Tree.TreeChopController c, Calderwynfield.Tree.TreeHitData h, int l, int s, float a) =>
            c.FellingController!.ForceSetFelledState(true);
        Calderwynfield.Tree.TreeChopController.OnAnyDamageApplied += Fell;
        // The damage event is static, so the handler must go even when the step throws; otherwise
        // it would fell the trees of later tests.
        try
        {
            _host.Step(0.3f);
        }
        finally
        {
            Calderwynfield.Tree.TreeChopController.OnAnyDamageApplied -= Fell;
        }

        // The step has room for two ticks, yet only 0.01 of fuel is gone: the first tick felled
        // the tree and ended the cut.
        Assert.Equal([ChainsawCutStopReason.TreeFelled], rig.Stops);
        Assert.Equal(1, _global.Count(e => e == "felled"));
        Assert.Equal(0.99f, rig.Saw.CurrentFuelNormalized, 5);
    }

    [Fact]
    public void The_start_refuses_low_fuel_with_the_notice_an_empty_tank_with_no_minimum_silently_and_a_far_target()
    {
        var rig = new ChainsawRig();
        var tried = 0;
        rig.Saw.OnNoFuelTried += () => tried++;
        rig.Saw.SetLoadedFuelNormalized(0.0005f);
        Assert.False(rig.Saw.TryBeginCutting(rig.Target()));
        Assert.Equal(1, tried);
        Assert.Contains(nameof(ThoughtTypes.OnChainsawNoFuel), _global);
        Assert.Equal(1, rig.Bridge.NoFuelSoundRequests);
        Assert.Equal(1, rig.Bridge.NoFuelFeedbackRequests);

        _global.Clear();
        // With no minimum, 0 fuel is not too low, so the refusal now comes from the NoFuel state,
        // which raises neither the event nor the thought.
        rig.SawConfig.MinFuelToStartCutting = 0f;
        rig.Saw.SetLoadedFuelNormalized(0f);
        Assert.Equal(ChainsawRuntimeState.NoFuel, rig.Saw.RuntimeState);
        Assert.False(rig.Saw.TryBeginCutting(rig.Target()));
        Assert.Equal(1, tried);
        Assert.Empty(_global);

        rig.Saw.SetLoadedFuelNormalized(1f);
        Assert.Equal(ChainsawRuntimeState.Idle, rig.Saw.RuntimeState);
        var far = rig.Target() with { Distance = 3.2f };
        Assert.False(rig.Saw.TryBeginCutting(far));
        Assert.Equal(ChainsawRuntimeState.Idle, rig.Saw.RuntimeState);
    }

    [Fact]
    public void A_release_during_the_travel_stops_before_the_start_point_and_a_stop_while_idle_raises_nothing()
    {
        var rig = new ChainsawRig();
        var ready = 0;
        rig.Saw.OnCutReady += () => ready++;
        rig.Saw.StopCutting(ChainsawCutStopReason.InputReleased);
        Assert.Empty(rig.Stops);
        Assert.Equal(ChainsawRuntimeState.Idle, rig.Saw.RuntimeState);

        Assert.True(rig.Saw.TryBeginCutting(rig.Target()));
        _host.StepFrames(3);
        rig.Saw.StopCutting(ChainsawCutStopReason.InputReleased);
        Assert.Equal([ChainsawCutStopReason.InputReleased], rig.Stops);
        Assert.True(_host.RunUntil(() => rig.Saw.RuntimeState == ChainsawRuntimeState.Idle, 60));
        Assert.Equal(0, ready);
        Assert.Equal(System.Numerics.Vector3.Zero, rig.Root.localPosition);
    }

    /// <summary>
    /// A hidden saw does not finish its way out: thirty frames leave it in ExitingTree, and showing
    /// it again is what sets it to Idle.
    /// </summary>
    [Fact]
    public void Switching_to_the_axe_stops_with_category_changed_and_stays_exiting_until_shown()
    {
        var rig = new ChainsawRig();
        rig.BeginAndReachTree(_host);
        Assert.True(rig.Tools.ForceSetActiveCategory(ToolCategory.Axe, true));
        Assert.Equal([ChainsawCutStopReason.CategoryChanged], rig.Stops);
        _host.StepFrames(30);
        Assert.Equal(ChainsawRuntimeState.ExitingTree, rig.Saw.RuntimeState);
        Assert.True(rig.Tools.ForceSetActiveCategory(ToolCategory.ChainSaw, true));
        Assert.Equal(ChainsawRuntimeState.Idle, rig.Saw.RuntimeState);
    }

    [Fact]
    public void A_fuel_change_below_the_tolerance_is_no_change()
    {
        var rig = new ChainsawRig();
        var changes = 0;
        rig.Saw.OnFuelNormalizedChanged += _ => changes++;
        // The step from 1 is about 0.0000005 and counts as none. A negative restore is refused
        // too, so only the consumed 0.25 raises the event.
        Assert.False(rig.Saw.TrySetFuelNormalized(0.9999995f));
        Assert.False(rig.Saw.TryRestoreFuel(-0.1f));
        Assert.True(rig.Saw.TryConsumeFuel(0.25f));
        Assert.Equal(0.75f, rig.Tools.GetToolFuelNormalized(rig.SawConfig.Id), 5);
        Assert.Equal(1, changes);
    }
}
