using Calderwynfield.Managers;
using Calderwynfield.UI;
using Calderwynfield.World;

namespace Calderwynfield.Tools;

/// <summary>
/// The chainsaw's pedestal and refuel station on their sites of the map, and the HUD's fuel bar (shared as their
/// <see cref="ChainsawNativePurchaseInteractable"/>, <see cref="ChainsawRefuelStationInteractable"/> and
/// <see cref="ChainsawFuelPanelUI"/>). They serve the first chainsaw configuration through the player's inventory.
/// </summary>
public sealed class ChainsawStationsFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var world = build.Require<BuiltWorld>(this);
        var tools = build.Require<ToolsController>(this);
        var inventory = build.Find<ToolsInventoryService>();
        tools.TryGetFirstToolConfigByCategory(ToolCategory.ChainSaw, out var chainsaw);
        build.Share(ChainsawStationsBuilder.BuildPedestal(world, inventory, chainsaw));
        build.Share(ChainsawStationsBuilder.BuildRefuelStation(world, inventory, chainsaw));
        var panel = ChainsawStationsBuilder.BuildFuelPanel(HudCanvas.For(build));
        panel.Bind(tools, inventory, chainsaw as ChainsawConfig);
        build.Share(panel);
    }
}
