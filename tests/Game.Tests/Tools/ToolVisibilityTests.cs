/*
 * Follows a tool as it slides in and out of view, using ProbeTool to record the hooks in the order
 * they are called. MakeTool returns an initialised, hidden tool at level 3 with an empty hook
 * list; the tests then equip, unequip or block it and run the host's clock frame by frame.
 * Position, model activity, the IsShown and IsReadyForUse flags and the recorded hooks together
 * show which state the slide has reached.
 */
using Calderwynfield.Engine;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.Tools;

/// <summary>The tool's slide into and out of view, on the driven clock.</summary>
public sealed class ToolVisibilityTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    private (ProbeTool Tool, GameObject Model) MakeTool()
    {
        var go = new GameObject("Probe");
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        var tool = go.AddComponent<ProbeTool>();
        tool.Config = ToolFixtures.AxeConfig("probe");
        tool.VisualRoot = model;
        // X and Z are set to values other than zero before Initialize, so a test can see that the
        // slide changes only the height.
        go.transform.localPosition = new System.Numerics.Vector3(0.3f, 0f, 0.6f);
        tool.Initialize(3);
        // Drops what Initialize recorded, so the tests see only the hooks of their own actions.
        tool.Hooks.Clear();
        return (tool, model);
    }

    private static float Y(Tool tool) => tool.transform.localPosition.Y;

    [Fact]
    public void Initialising_hides_at_once_and_a_slide_in_runs_from_minus_0_6_to_0_in_0_2_s_and_is_shown_only_at_its_end()
    {
        var (tool, model) = MakeTool();
        Assert.Equal(-0.6f, Y(tool));
        Assert.False(model.activeSelf);
        Assert.Equal(3, tool.UpgradeLevel);

        tool.Equip(immediate: false);
        Assert.True(model.activeSelf);
        Assert.False(tool.IsShown);
        // Half of the 0.2 s slide: the model is already visible, but the tool is neither shown nor
        // usable until the slide ends.
        _host.RunFor(0.1, Frame);
        Assert.InRange(Y(tool), -0.55f, -0.05f);
        Assert.False(tool.IsShown);
        Assert.False(tool.IsReadyForUse);
        Assert.False(tool.TryBeginUse());

        // 0.22 s in all, a little over the slide's length, so the last frame lands on exactly 0.
        _host.RunFor(0.12, Frame);
        Assert.Equal(0f, Y(tool));
        Assert.True(tool.IsShown);
        Assert.True(tool.IsReadyForUse);
        Assert.Equal(["shown"], tool.Hooks);
        Assert.Equal((0.3f, 0.6f), (tool.transform.localPosition.X, tool.transform.localPosition.Z));
    }

    [Fact]
    public void A_slide_reversed_half_way_goes_on_from_where_the_model_is_and_never_reports_the_interrupted_show()
    {
        var (tool, model) = MakeTool();
        tool.Equip(immediate: false);
        _host.RunFor(0.1, Frame);
        var halfWay = Y(tool);

        tool.Unequip(immediate: false);
        _host.Step(Frame);
        // One frame after the reversal the height must be at or below where it stood; a hide that
        // started from 0 would jump upwards.
        Assert.InRange(Y(tool), -0.6f, halfWay);
        Assert.True(model.activeSelf);
        _host.RunFor(0.25, Frame);
        Assert.Equal(-0.6f, Y(tool));
        Assert.False(model.activeSelf);
        Assert.False(tool.IsShown);
        // The first slide was cut off before its end, so "shown" must not appear.
        Assert.Equal(["hidden"], tool.Hooks);
    }

    [Fact]
    public void A_tool_equipped_while_blocked_stays_hidden_until_the_block_clears_and_an_unchanged_block_calls_no_hook()
    {
        var (tool, model) = MakeTool();
        tool.SetBlocked(true, immediate: true);
        // The request to equip is kept although the block prevents the slide; clearing the block
        // later shows the tool without a second Equip.
        tool.Equip(immediate: false);
        _host.RunFor(0.3, Frame);
        Assert.False(model.activeSelf);
        Assert.False(tool.IsShown);
        Assert.Equal(["blocked True"], tool.Hooks);

        tool.SetBlocked(true, immediate: false);
        Assert.Equal(["blocked True"], tool.Hooks);

        tool.SetBlocked(false, immediate: false);
        _host.RunFor(0.3, Frame);
        Assert.True(tool.IsShown);
        Assert.Equal(["blocked True", "blocked False", "shown"], tool.Hooks);
    }

    [Fact]
    public void A_hide_of_no_duration_completes_in_the_same_step()
    {
        var (tool, model) = MakeTool();
        tool.Equip(immediate: true);
        tool.HideDuration = 0f;
        tool.Hooks.Clear();

        tool.Unequip(immediate: false);
        // The clock is not stepped after Unequip, so a duration of zero has to finish inside the
        // call and still run the hidden hook.
        Assert.False(model.activeSelf);
        Assert.False(tool.IsSliding);
        Assert.Equal(["hidden"], tool.Hooks);
    }

    [Fact]
    public void Without_a_configuration_a_tool_logs_once_per_initialise_and_never_becomes_ready()
    {
        var tool = new GameObject("Bare").AddComponent<ProbeTool>();
        tool.Initialize(2);
        tool.SetUpgradeLevel(4);
        tool.Equip(immediate: true);
        Assert.False(tool.IsInitialized);
        Assert.False(tool.IsReadyForUse);
        Assert.Equal(0, tool.UpgradeLevel);
        // Initialize, SetUpgradeLevel and Equip are all called, but the error is logged once, and
        // the level stays 0 instead of becoming 2 or 4.
        Assert.Single(_host.Log, e => e.Type == LogType.Error && e.Message == "Tool Bare не имеет ToolConfig.");
    }
}
