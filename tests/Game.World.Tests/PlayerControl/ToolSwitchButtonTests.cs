/*
 * Follows the tool switch button through its states: hidden before the tutorial is completed,
 * dimmed while tools are blocked, and fully shown otherwise. The test drives it through the load
 * event, the end of the tutorial and a block reason on ToolsController, then clicks it without
 * owning a chainsaw.
 */
using Calderwynfield.Engine;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Game.Tests.PlayerControl;

/// <summary>The HUD's axe/chainsaw switch on the player as the game builds it.</summary>
public sealed class ToolSwitchButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    /// <summary>
    /// Field initialisers run in the order they are written, so the host exists before the player
    /// is built.
    /// </summary>
    private readonly PlayerRig _rig = new();

    public ToolSwitchButtonTests() => _host.StepFrames(3, 1f / 60f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void It_is_invisible_in_the_first_play_dimmed_while_tools_are_blocked_and_never_takes_a_chainsaw_not_owned()
    {
        var button = _rig.Manager.ControlUI!.ToolSwitchButton!;
        var tools = _rig.Manager.GetComponent<ToolsController>()!;
        // Outside code cannot raise the event, so its delegate is read from the private static
        // field behind it.
        var load = typeof(Calderwynfield.Systems.SaveSystem).GetField("OnLoadSave",
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null) as Delegate;
        load!.DynamicInvoke(new Calderwynfield.Systems.SaveData()); // a first play: the tutorial is not completed
        Assert.Equal(0f, button.CanvasGroup!.alpha);
        Assert.False(button.CanvasGroup.blocksRaycasts);

        TutorialController.RaiseFinishTutorial();
        tools.SetBlockReason(ToolBlockReason.Pause, true, true);
        Assert.Equal(0.45f, button.CanvasGroup.alpha);
        Assert.False(button.Button!.interactable);
        tools.SetBlockReason(ToolBlockReason.Pause, false, true);
        Assert.Equal(1f, button.CanvasGroup.alpha);

        var before = tools.ActiveToolCategory;
        // The click is accepted by a visible button but must leave the active category as it was.
        button.OnClick(); // no chainsaw owned or rented
        Assert.Equal(before, tools.ActiveToolCategory);
        Assert.False(_rig.Manager.GetComponent<ToolsInventoryService>()!.IsChainsawAvailableForUse("no-such-saw"));
    }
}
