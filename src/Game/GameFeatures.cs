using Calderwynfield.Achievements;
using Calderwynfield.ArtTools;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Collectables;
using Calderwynfield.Common;
using Calderwynfield.FortuneWheel;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Radio;
using Calderwynfield.River;
using Calderwynfield.Sky;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Tasks;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;
using Calderwynfield.WorldObjectsBehaviour;

namespace Calderwynfield;

/// <summary>
/// Every feature of the game, one line each, in the order the scenes are built: the start-up object first, then
/// the services, the loading screen and scene flow, then the map and what stands on it. A new feature adds its line
/// here (see docs/features.md).
/// </summary>
public static class GameFeatures
{
    /// <summary>The whole game, in build order.</summary>
    public static IReadOnlyList<IGameFeature> All { get; } =
    [
        new StartupFeature(),
        new SaveSystemFeature(),
        new SettingsFeature(),
        new SoundFeature(),
        new HapticsFeature(),
        new GameServicesFeature(),
        new AdsFeature(),
        new LoadingScreenFeature(),
        new SceneFlowFeature(),
        new MusicFeature(),
        new LiveOpsFeature(),
        new WorldFeature(),
        new TreesFeature(),
        new CarryableFeature(),
        new TimberTruckFeature(),
        new WoodProcessingFeature(),
        new StationWarehousesFeature(),
        new FurnitureWorkshopFeature(),
        new SpecialOrdersFeature(),
        new BridgeConstructionFeature(),
        new HouseConstructionFeature(),
        new StaminaFeature(),
        new PlayerBuffsFeature(),
        new StaminaStationFeature(),
        new PlayerFeature(),
        new RiverFeature(),
        new VehiclesFeature(),
        new RadioFeature(),
        new ToolsFeature(),
        new AxeSharpeningFeature(),
        new WorldEnvironmentFeature(),
        new InteractionViewFeature(),
        new HudWindowsFeature(),
        new GameUIFeature(),
        new StaminaPanelFeature(),
        new AxeConditionPanelFeature(),
        new SpecialOrdersUIFeature(),
        new FurnitureWorkshopUIFeature(),
        new ChainsawStationsFeature(),
        new PointerCanvasFeature(),
        new PushButtonFeature(),
        new HouseConstructionWindowsFeature(),
        new TutorialFeature(),
        new ForestRespawnFeature(),
        new ShopFeature(),
        new CollectablesFeature(),
        new PurchasableDecorFeature(),
        new NativeRewardedMoneyFeature(),
        new WheelOfFortuneFeature(),
        new TaskFeature(),
        new DeveloperSignsFeature(),
        new DeveloperToolsFeature(),
    ];

    /// <summary>The scene flow and services alone (<see cref="IGameFeature.IsService"/>), in the same order.</summary>
    public static IReadOnlyList<IGameFeature> Services { get; } = All.Where(f => f.IsService).ToArray();
}
