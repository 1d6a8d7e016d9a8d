/*
 * Checks the axe's condition from loading and wear to upgrades and saving, and what depends on it:
 * damage, regular control and the wear drawn on the blade. InitializedAxe gives most tests an axe
 * at a chosen level with its saved condition applied. Changes go through the axe or its condition
 * controller, whose event carries the normalised and the absolute value. Other tests leave out a
 * part of the setup, such as Initialize or a fitting material, to pin down what happens then.
 */
using Calderwynfield.Engine;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The axe's stats and condition, and the wear shown on its blade.</summary>
public sealed class AxeTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private static Axe InitializedAxe(float loadedCondition = -1f, int level = 0)
    {
        // The level is set before the saved condition, since the level decides the maximum to
        // which the loaded value is clamped. The default of -1 leaves the axe full.
        var axe = ToolFixtures.Axe(ToolFixtures.AxeConfig("axe"));
        axe.Initialize(level);
        axe.SetLoadedCondition(loadedCondition);
        return axe;
    }

    [Fact]
    public void An_axe_at_40_percent_keeps_40_percent_of_its_new_maximum_across_an_upgrade()
    {
        var axe = InitializedAxe();
        Assert.Equal(1f, axe.MaxCondition);
        // Wear of 0.6 leaves 0.4 of 1. At level 9 the maximum is 2, and keeping the share and not
        // the amount gives 0.8, which is what gets saved.
        axe.ApplyConditionWear(0.6f);
        Assert.Equal(0.4f, axe.ConditionNormalized, 5);

        axe.SetUpgradeLevel(9);
        Assert.Equal(2f, axe.ConditionController!.MaxCondition);
        Assert.Equal(0.4f, axe.ConditionNormalized, 5);
        Assert.Equal(0.8f, axe.GetConditionForSave(), 5);
    }

    /// <summary>
    /// The saved value is absolute: -1 means nothing was stored, while 0 is a real value and loads
    /// a fully worn axe. 7 is above the level 0 maximum and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(7f, 1f)]
    [InlineData(0f, 0f)]
    public void A_saved_minus_one_stays_full_and_a_saved_value_above_the_maximum_is_clamped(float saved, float expected)
    {
        var axe = InitializedAxe(saved);
        Assert.Equal(expected, axe.ConditionController!.CurrentCondition);
        Assert.Equal(expected, axe.GetConditionForSave());
    }

    [Fact]
    public void Wear_of_zero_or_less_does_nothing_and_wear_past_zero_leaves_zero_with_one_event()
    {
        var axe = InitializedAxe(0.3f);
        var events = new List<(float Normalized, float Current)>();
        axe.ConditionController!.OnConditionChanged += (n, c) => events.Add((n, c));

        axe.ApplyConditionWear(0f);
        axe.ApplyConditionWear(-2f);
        axe.RestoreCondition(0f);
        Assert.Empty(events);

        // Wear of 5 on a condition of 0.3 stops at zero and notifies once; further wear at zero
        // changes nothing and so raises no event.
        axe.ApplyConditionWear(5f);
        Assert.Equal([(0f, 0f)], events);
        axe.ApplyConditionWear(1f);
        Assert.Single(events);

        // Restoring 3 is cut to the maximum of 1 and notifies; the next restore finds the axe full
        // and stays silent.
        axe.RestoreCondition(3f);
        axe.RestoreCondition(1f);
        Assert.Equal([(0f, 0f), (1f, 1f)], events);
        Assert.True(axe.ConditionController.IsFull);
    }

    [Fact]
    public void Initialising_the_condition_always_notifies_also_with_the_same_values()
    {
        var condition = new GameObject("Condition").AddComponent<AxeConditionController>();
        var events = 0;
        condition.OnConditionChanged += (_, _) => events++;
        // Before Initialize, wear and direct changes are ignored without an event, and the damage
        // multiplier is the neutral 1.
        condition.ApplyWear(0.5f);
        condition.SetCondition(0.2f);
        Assert.Equal(0, events);
        Assert.Equal(1f, condition.GetDamageMultiplier());

        // Initialising raises the event even when nothing differs, so that a listener gets its
        // first value.
        condition.Initialize(1f, 1f, null);
        condition.Initialize(1f, 1f, null);
        Assert.Equal(2, events);
        // The value is a different float from 1, but so close that it counts as no change: the
        // event count stays at two.
        condition.SetCondition(1f - 1e-7f);
        Assert.Equal(2, events);
        Assert.True(condition.IsFull);
    }

    [Fact]
    public void A_fully_worn_axe_deals_half_the_damage_of_a_sharp_one()
    {
        var axe = InitializedAxe();
        Assert.Equal(1f, axe.GetConditionDamageMultiplier());
        axe.ApplyConditionWear(1f);
        Assert.Equal(0.5f, axe.ConditionDamageMultiplier, 5);
        // An axe that was never initialised reports a full condition and full damage, so callers
        // need no special case.
        var bare = new GameObject("Bare").AddComponent<Axe>();
        Assert.Equal((1f, 1f), (bare.ConditionNormalized, bare.ConditionDamageMultiplier));
    }

    [Fact]
    public void A_configuration_that_is_not_an_axe_is_refused_and_the_stats_stay()
    {
        var axe = new GameObject("Wrong").AddComponent<Axe>();
        // The setter or Initialize must refuse the saw configuration: the axe configuration stays
        // null, the blade width stays zero, and one error naming the object is logged.
        axe.Config = ToolFixtures.SawConfig("saw");
        axe.Initialize(0);
        Assert.Null(axe.AxeConfig);
        Assert.Equal(0f, axe.BladeWidth);
        Assert.Single(_host.Log, e => e.Type == LogType.Error && e.Message == "На объект Wrong был передан не AxeConfig.");
    }

    [Fact]
    public void Regular_control_is_allowed_only_while_shown_unblocked_not_busy_and_not_held_by_the_mini_game()
    {
        var axe = InitializedAxe();
        var follower = new GameObject("Follower").AddComponent<AxeConditionController>();
        axe.BehaviourComponentsToToggle.Add(follower);
        // A null entry in the list must be skipped and must not stop the toggling of the others.
        axe.BehaviourComponentsToToggle.Add(null);
        axe.Equip(immediate: true);
        Assert.True(axe.IsReadyForUse);
        Assert.False(axe.TryBeginUse(AxeSwingStartMode.AutoHold)); // ready, but a swing needs the swing controller
        Assert.True(follower.enabled);

        // The mini game makes the axe busy: swings are refused and the listed components are
        // switched off until control is given back.
        axe.EnterMiniGameControl();
        Assert.True(axe.IsBusy);
        Assert.False(axe.TryBeginUse());
        Assert.False(follower.enabled);
        axe.ExitMiniGameControl();
        Assert.True(follower.enabled);

        // Blocking an equipped axe also switches the components off, without the mini game being
        // involved.
        axe.SetBlocked(true, immediate: true);
        Assert.False(follower.enabled);
        Assert.False(axe.IsRegularControlAllowed);
    }

    [Fact]
    public void A_mini_game_taking_the_axe_settles_its_model_into_the_rest_pose_over_the_settle_time()
    {
        var axe = InitializedAxe();
        var root = axe.AnimationRoot ?? axe.transform;
        // Starts the model away from its rest pose, as if it had been taken in the middle of a
        // movement.
        root.localPosition = new System.Numerics.Vector3(0.3f, -0.2f, 0.1f);
        root.localRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f);

        axe.EnterMiniGameControl();
        // At half the settle time the model must still be off its rest position, which rules out a
        // jump. The extra 0.05 s later on lets the last frame pass the end.
        _host.RunFor(Common.GlobalConstants.MiniGameToolSettleDuration * 0.5);
        Assert.NotEqual(System.Numerics.Vector3.Zero, root.localPosition); // still on its way
        _host.RunFor(Common.GlobalConstants.MiniGameToolSettleDuration * 0.5 + 0.05);
        Assert.Equal(0f, root.localPosition.Length(), 4);
        // A unit quaternion with W at 1 or -1 is no rotation at all, so this checks both signs of
        // the rest pose.
        Assert.Equal(1f, MathF.Abs(root.localRotation.W), 4);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0f, 1f)]
    public void The_blade_renderer_among_the_siblings_gets_one_minus_the_normalised_condition_as_AxeSharpness(float normalized, float expected)
    {
        var axe = InitializedAxe();
        axe.Equip(immediate: true);
        var model = axe.VisualRoot!.transform;
        var handle = new GameObject("Handle");
        handle.transform.SetParent(model, false);
        handle.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Standard);
        var blade = new GameObject("Blade");
        blade.transform.SetParent(model, false);
        // The renderer sits on a child of the sibling, so the search has to look below the
        // siblings and not just at them.
        var bladeMesh = new GameObject("Edge");
        bladeMesh.transform.SetParent(blade.transform, false);
        var material = new Material(Shader.Standard);
        material.SetFloat(AxeConditionVisualController.AxeSharpnessPropertyName, 0f);
        var renderer = bladeMesh.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        var wear = new GameObject("Wear");
        // The object stays inactive until the condition controller is assigned and the siblings
        // exist, so the view becomes active with its links in place.
        wear.SetActive(false);
        wear.transform.SetParent(model, false);
        var visual = wear.AddComponent<AxeConditionVisualController>();
        visual.ConditionController = axe.ConditionController;
        wear.SetActive(true);

        // The handle is two siblings away; the blade is next to the wear view and wins.
        Assert.Same(renderer, visual.AxeMesh);
        axe.ConditionController!.SetCondition(normalized);
        // The wear is written to the renderer's property block and not to the shared material, so
        // it is read back from there. A condition of 0.25 gives a value of 0.75.
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(expected, block.GetFloat(AxeConditionVisualController.AxeSharpnessPropertyName), 5);
        // One minus -0.5 would be 1.5; the written value is limited to 1.
        visual.UpdateScratchAlpha(-0.5f);
        renderer.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat(AxeConditionVisualController.AxeSharpnessPropertyName));
    }

    [Fact]
    public void A_blade_material_without_AxeSharpness_is_left_alone()
    {
        var axe = InitializedAxe();
        axe.Equip(immediate: true);
        var blade = new GameObject("Blade");
        blade.transform.SetParent(axe.VisualRoot!.transform, false);
        var renderer = blade.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Standard);
        var wear = new GameObject("Wear");
        wear.transform.SetParent(axe.VisualRoot.transform, false);
        var visual = wear.AddComponent<AxeConditionVisualController>();
        visual.ConditionController = axe.ConditionController;
        // The view writes only to a material that has the property, so even an explicit update
        // leaves the renderer without a property block.
        visual.UpdateScratchAlpha(0.2f);
        Assert.False(renderer.HasPropertyBlock());
    }
}
