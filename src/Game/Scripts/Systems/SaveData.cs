using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Achievements;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.FortuneWheel;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Leaderboard;
using Calderwynfield.Monetization;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Radio;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Stamina;
using Calderwynfield.Tasks;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Systems;

/// <summary>
/// The one save document: all per-player state, one record per feature. Each feature restores its record when the
/// save system reports a loaded document and writes its live state into it when a save is prepared. The field
/// order is the document's order. There is no version field: <see cref="CreateMissingRecords"/> completes a
/// document written by an older version.
/// </summary>
[Serializable]
public class SaveData
{
    /// <summary>The first-play tutorial.</summary>
    public TutorialSaveData Tutorial;

    /// <summary>The player's pose and driven vehicle, written by the save system itself.</summary>
    public PlayerLocationData Location;

    /// <summary>The player's wallet.</summary>
    public PlayerResourceData Resources;

    /// <summary>Every carryable item.</summary>
    public CarryablesSaveData Carryables;

    /// <summary>Trees that differ from their authored state.</summary>
    public TreesSceneSaveData Trees;

    /// <summary>The player's tools.</summary>
    public ToolsSaveData Tools;

    /// <summary>
    /// Each timber truck's trip state and the full-truck window's flag (the items in a bed are saved with the
    /// carryables).
    /// </summary>
    public TimberTrucksSaveData TimberTrucks;

    /// <summary>Each vehicle's repair stage, pose, fuel, dents, paint jobs and cargo.</summary>
    public VehiclesSaveData Vehicles;

    /// <summary>Fatigue, infinite stamina and the stamina tutorials.</summary>
    public StaminaSaveData Stamina;

    /// <summary>The active task and every task's progress.</summary>
    public TaskSystemSaveData TaskSystem;

    /// <summary>
    /// Each processing station's opened state, level and work in progress, and the stations' one-time windows.
    /// </summary>
    public WoodProcessingStationsSaveData WoodProcessingStations;

    /// <summary>Which station warehouses are open (the items in them are saved with the carryables).</summary>
    public StationWarehousesSaveData StationWarehouses;

    /// <summary>The open special order, the count of claimed orders and the order windows' flags.</summary>
    public SpecialOrdersSaveData SpecialOrders;

    /// <summary>The house's unlock and tutorial state and each stage's progress.</summary>
    public HouseConstructionSaveData HouseConstruction;

    /// <summary>The bridge's progress per recipe line and the rewarded help used.</summary>
    public BridgeConstructionSaveData BridgeConstruction;

    /// <summary>The player buffs granted by the house.</summary>
    public PlayerBuffsSaveData PlayerBuffs;

    /// <summary>
    /// The advertisement service's record; it holds nothing today (watched advertisements count in <see
    /// cref="Analytics"/>).
    /// </summary>
    public AdsData Ads;

    /// <summary>The player's options.</summary>
    public SettingsData Settings;

    /// <summary>Lifetime counters and achievements.</summary>
    public AnalyticsData Analytics;

    /// <summary>The lifetime scores behind the leaderboards: trees felled, truck earnings, furniture crafted.</summary>
    public LeaderboardSaveData Leaderboards;

    /// <summary>The wheel of fortune's spins and the prize still to be handed over.</summary>
    public WheelOfFortuneSaveData WheelOfFortune;

    /// <summary>The furniture workshop's current stamp.</summary>
    public FurnitureGlobalStampSaveData FurnitureGlobalStamp;

    /// <summary>Furniture recipes unlocked by rewarded advertisements.</summary>
    public FurnitureWorkshopSaveData FurnitureWorkshop;

    /// <summary>Ids of the bought decorations.</summary>
    public PurchasableDecorSaveData PurchasableDecor;

    /// <summary>How many rewarded money cases were paid and the cooldown before the next.</summary>
    public NativeRewardedMoneyPlacementSaveData NativeRewardedMoneyPlacement;

    /// <summary>A paid single-tree regrow not yet carried out.</summary>
    public TreeRegrowSaveData TreeRegrow;

    /// <summary>The time of day, as a fraction of the day.</summary>
    public DayNightSaveData DayNight;

    /// <summary>The radio broadcast's clock.</summary>
    public RadioBroadcastSaveData RadioBroadcast;

    /// <summary>Whether the world radio was bought and is switched on.</summary>
    public WorldRadioSaveData WorldRadio;

    /// <summary>A fresh document with every record new and empty.</summary>
    public SaveData() => CreateClasses();

    /// <summary>Creates every record anew, replacing what the fields held.</summary>
    [MemberNotNull(nameof(Tutorial), nameof(Location), nameof(Resources), nameof(Carryables), nameof(Trees),
        nameof(Tools), nameof(TimberTrucks), nameof(Vehicles), nameof(Stamina), nameof(TaskSystem),
        nameof(WoodProcessingStations), nameof(StationWarehouses), nameof(SpecialOrders), nameof(HouseConstruction),
        nameof(BridgeConstruction), nameof(PlayerBuffs), nameof(Ads), nameof(Settings), nameof(Analytics),
        nameof(Leaderboards), nameof(WheelOfFortune), nameof(FurnitureGlobalStamp), nameof(FurnitureWorkshop),
        nameof(PurchasableDecor), nameof(NativeRewardedMoneyPlacement), nameof(TreeRegrow), nameof(DayNight),
        nameof(RadioBroadcast), nameof(WorldRadio))]
    public void CreateClasses()
    {
        Tutorial = new TutorialSaveData();
        Location = new PlayerLocationData();
        Resources = new PlayerResourceData();
        Carryables = new CarryablesSaveData();
        Trees = new TreesSceneSaveData();
        Tools = new ToolsSaveData();
        TimberTrucks = new TimberTrucksSaveData();
        Vehicles = new VehiclesSaveData();
        Stamina = new StaminaSaveData();
        TaskSystem = new TaskSystemSaveData();
        WoodProcessingStations = new WoodProcessingStationsSaveData();
        StationWarehouses = new StationWarehousesSaveData();
        SpecialOrders = new SpecialOrdersSaveData();
        HouseConstruction = new HouseConstructionSaveData();
        BridgeConstruction = new BridgeConstructionSaveData();
        PlayerBuffs = new PlayerBuffsSaveData();
        Ads = new AdsData();
        Settings = new SettingsData();
        Analytics = new AnalyticsData();
        Leaderboards = new LeaderboardSaveData();
        WheelOfFortune = new WheelOfFortuneSaveData();
        FurnitureGlobalStamp = new FurnitureGlobalStampSaveData();
        FurnitureWorkshop = new FurnitureWorkshopSaveData();
        PurchasableDecor = new PurchasableDecorSaveData();
        NativeRewardedMoneyPlacement = new NativeRewardedMoneyPlacementSaveData();
        TreeRegrow = new TreeRegrowSaveData();
        DayNight = new DayNightSaveData();
        RadioBroadcast = new RadioBroadcastSaveData();
        WorldRadio = new WorldRadioSaveData();
    }

    /// <summary>
    /// Completes a loaded document: every record it lacks is created new and empty, then the furniture workshop
    /// record gets any list it lacks. Records that are present are left exactly as they are. The records that
    /// older versions did not write come first; any other missing record (a damaged or hand-edited file, or one
    /// stored as null) is created too, so no feature ever finds its record absent.
    /// </summary>
    public void CreateMissingRecords()
    {
        WheelOfFortune ??= new WheelOfFortuneSaveData();
        Stamina ??= new StaminaSaveData();
        NativeRewardedMoneyPlacement ??= new NativeRewardedMoneyPlacementSaveData();
        TreeRegrow ??= new TreeRegrowSaveData();
        BridgeConstruction ??= new BridgeConstructionSaveData();
        FurnitureWorkshop ??= new FurnitureWorkshopSaveData();
        DayNight ??= new DayNightSaveData();
        RadioBroadcast ??= new RadioBroadcastSaveData();
        WorldRadio ??= new WorldRadioSaveData();

        Tutorial ??= new TutorialSaveData();
        Location ??= new PlayerLocationData();
        Resources ??= new PlayerResourceData();
        Carryables ??= new CarryablesSaveData();
        Trees ??= new TreesSceneSaveData();
        Tools ??= new ToolsSaveData();
        TimberTrucks ??= new TimberTrucksSaveData();
        Vehicles ??= new VehiclesSaveData();
        TaskSystem ??= new TaskSystemSaveData();
        WoodProcessingStations ??= new WoodProcessingStationsSaveData();
        StationWarehouses ??= new StationWarehousesSaveData();
        SpecialOrders ??= new SpecialOrdersSaveData();
        HouseConstruction ??= new HouseConstructionSaveData();
        PlayerBuffs ??= new PlayerBuffsSaveData();
        Ads ??= new AdsData();
        Settings ??= new SettingsData();
        Analytics ??= new AnalyticsData();
        Leaderboards ??= new LeaderboardSaveData();
        FurnitureGlobalStamp ??= new FurnitureGlobalStampSaveData();
        PurchasableDecor ??= new PurchasableDecorSaveData();

        FurnitureWorkshop.EnsureData();
    }
}
