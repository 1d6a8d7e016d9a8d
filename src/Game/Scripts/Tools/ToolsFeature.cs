using Calderwynfield.Managers;
using Calderwynfield.Player;

namespace Calderwynfield.Tools;

/// <summary>
/// The player's tools: the configurations from Data/Config/Tools and the tools in the player's hands, kept by the
/// tools controller on the player object (shared as its <see cref="ToolsController"/>), with the chainsaw rental
/// and the inventory service beside it (shared as <see cref="ToolsInventoryService"/>).
/// </summary>
public sealed class ToolsFeature : IGameFeature
{
    public IEnumerable<ConfigFile> Configs => ToolConfigAssets.Files;

    public void BuildGameScene(SceneBuild build)
    {
        var player = build.Require<PlayerManager>(this);
        var tools = ToolRigBuilder.Build(player, ToolConfigAssets.LoadAll());
        build.Share(tools);
        var rental = player.GetComponent<ChainsawRentalService>() ?? player.gameObject.AddComponent<ChainsawRentalService>();
        rental.ToolsController = tools;
        rental.Config = ToolConfigAssets.ChainsawRentalFile.Asset;
        tools.ChainsawRentalService = rental;
        var inventory = player.GetComponent<ToolsInventoryService>() ?? player.gameObject.AddComponent<ToolsInventoryService>();
        inventory.ToolsController = tools;
        inventory.ChainsawRentalService = rental;
        build.Share(inventory);
    }
}
