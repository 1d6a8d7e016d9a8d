/*
 * Builds one fully filled save document in memory for the save tests. A single static method
 * creates an empty SaveData, fills its records one after another (world objects, progress,
 * statistics, settings) and returns it; nothing is read from disk and no state is kept between
 * calls. The sections write to separate records and none reads back what another wrote, so what
 * ties them together is the ids they repeat, such as the truck, station, tree and stage ids. The
 * values are picked to tell fields apart, not to describe a believable moment of play.
 */
using System.Numerics;
using Calderwynfield.Achievements;
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Common;
using Calderwynfield.FortuneWheel;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Monetization;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.Tasks;
using Calderwynfield.TimberTruck;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.SaveDocument;

/// <summary>A document in which every field of every record holds something other than its new-record value.</summary>
internal static class PopulatedDocument
{
    /// <summary>
    /// Each call builds a new SaveData, so a test may change its result without touching the
    /// document another test gets. When a save record gains a field, set it here to something its
    /// constructor does not produce; a field left at its starting value looks the same whether it
    /// was stored or dropped.
    /// </summary>
    public static SaveData Create()
    {
        var d = new SaveData();

        d.Tutorial.IsTutorialCompleted = true;
        d.Tutorial.TutorialStage = 7;

        // These fractions, such as 12.5, 3.25 and -40.75, are exact in binary floating point, and
        // the axes carry different numbers, so swapped or rounded axes show up in a plain equality
        // check.
        d.Location.PositionX = 12.5f;
        d.Location.PositionY = 3.25f;
        d.Location.PositionZ = -40.75f;
        d.Location.CharacterRotationX = 1f;
        d.Location.CharacterRotationY = 275.5f;
        d.Location.CharacterRotationZ = 2f;
        d.Location.CameraRotationX = 350f;
        d.Location.CameraRotationY = 3f;
        d.Location.CameraRotationZ = 4f;
        d.Location.IsDrivingVehicle = true;
        // The same id is given to the entry in Vehicles below, whose WasPlayerDrivingOnSave is
        // also true. Change both together, or the player is recorded as driving a vehicle the
        // document does not hold.
        d.Location.CurrentVehicleId = "vehicle.pickup.01";

        // Indexer assignment adds the key or overwrites an amount already there, so this works
        // whether or not a new record starts with currency entries; Add would throw on a duplicate
        // key in a standard dictionary.
        d.Resources.Resources[CurrencyType.Soft] = 1250;
        d.Resources.Resources[CurrencyType.Hard] = 3;
        d.Resources.Collectables["mushroom"] = 4;

        // The one loose carryable fills its container, station and furniture parts all at once, so
        // every nested record is present. ContainerId matches the truck in TimberTrucks, and
        // ProcessingOwnerStationId matches the entry in WoodProcessingStations. The rotation is a
        // unit quaternion, 0.6² + 0.8² = 1, so normalising it would not noticeably alter it.
        d.Carryables.Carryables.Add(new CarryableSaveData
        {
            Id = "c-1",
            TemplateId = CarryableId.Furniture_Rocking_Chair_02,
            Pos = new Vector3(1.5f, 2.5f, -3.5f),
            Rot = new Quaternion(0f, 0.6f, 0f, 0.8f),
            State = CarryableState.ContainerPhysicalStorage,
            ContainerId = "truck-1",
            SlotIndex = 2,
            ProcessingOwnerStationId = "station-debarking",
            FurnitureData = new FurnitureCarryableSaveData
            {
                RecipeId = "recipe.chair",
                WasPolished = true,
                InputWoodType = WoodType.Maple,
                Materials = { new FurnitureCarryableMaterialSaveData { SlotId = "seat", MaterialId = "oak-dark" } },
                Stamp = new FurnitureCarryableStampSaveData
                {
                    SpriteId = "stamp.leaf",
                    Text = "Made by me",
                    LocalPosition = new Vector3(0.1f, 0.2f, 0.3f),
                    LocalEulerAngles = new Vector3(0f, 90f, 180f),
                    Scale = 0.15f,
                },
            },
        });

        // The version numbers inside the tree data are set separately: 3 on the collection, 4 on
        // the felled part, 2 on the trunk and on the tree entry. A collection version written in
        // place of the felled one would therefore be noticed.
        d.Trees.Version = 3;
        // The constructor arguments are applied first and the initializer then sets the remaining
        // members. Branches = { ... } calls Add on the list the record already owns, so that list
        // must exist after construction, while CutDamage and FallDirection are assigned as new
        // values. FallDirection has unit length: 0.6² + 0.8² = 1.
        var felled = new TreeFelledSaveData(new Vector3(5f, 0.5f, -2f), new Quaternion(0f, 0f, 0.6f, 0.8f), true)
        {
            Version = 4,
            CutLayerIndex = 3,
            CutHeightLocal = 0.42f,
            CutDamage = new TreeHealthSaveData(1, 8, 3.5f, 0.25f, 1, 2, [0, 9, 300]),
            FallDirection = [0.6f, 0f, 0.8f],
            IsPushFall = true,
            WasLaunched = true,
            LinearVelocity = [0.5f, -1.25f, 2f],
            AngularVelocity = [0.1f, 0f, -0.3f],
            Branches = { new TreeBranchSaveData("branch-2", true) },
        };
        // Both id lists are filled through Add on existing collections; a record that left either
        // one null would throw a NullReferenceException here.
        var fallen = new FallenTrunkSaveData { Version = 2, BrokenJointIds = { "j-1" }, TransferredLogIds = { "log-3" } };
        // Two trees cover the two constructor shapes: this one takes felled and trunk data, the
        // next takes only health data. Its id is used again by TreeRegrow near the end of the
        // method.
        d.Trees.Trees.Add(new TreeSaveData("tree-felled", felled, fallen) { Version = 2, FullyHarvestedAtPlaytimeSeconds = 640f });
        // The index list goes beyond small numbers: 300 does not fit in one byte and 65535 is the
        // largest unsigned 16-bit value. It is also out of ascending order, with 300, 7, 12 after
        // 65535, so sorting or narrowing the entries would change the list.
        d.Trees.Trees.Add(new TreeSaveData("tree-standing",
            new TreeHealthSaveData(2, 9, 4.5f, 0.125f, 2, 3, [0, 1, 65535, 300, 7, 12])));

        d.Tools.Tools.Add(new ToolSaveData("axe.basic", true) { UpgradeLevel = 3, Condition = 0.75f, CurrentFuelNormalized = 0.5f });
        d.Tools.Selections.Add(new ToolSelectionSaveData(ToolCategory.Machete, "machete.01"));
        // The rental is active and also has a finish time from an earlier rental, so both sets of
        // fields hold data at once.
        d.Tools.ChainsawRental = new ChainsawRentalSaveData
        {
            IsRentalActive = true,
            RentalChainsawId = "chainsaw.01",
            RentalFuelNormalized = 0.25f,
            LastRentalFinishedPlaytimeSeconds = 1800f,
            HasEverStartedRental = true,
        };
        d.Tools.ActiveCategory = ToolCategory.ChainSaw;
        d.Tools.IsAxeConditionTutorialCompleted = true;
        d.Tools.AxeSharpeningMiniGameTutorialSessionCount = 2;
        d.Tools.IsPushButtonTutorialCompleted = true;
        d.Tools.IsComboTutorialCompleted = true;
        d.Tools.IsChainsawPurchasedTutorialCompleted = true;
        d.Tools.IsChainsawCuttingTutorialCompleted = true;

        // ContainerId is the one that carryable c-1 names as its container. StartEmptyOnLoad is
        // set together with 14 saved units, so neither field can be derived from the other.
        d.TimberTrucks.Trucks.Add(new TimberTruckSaveData { ContainerId = "truck-1", StartEmptyOnLoad = true, SavedLoadUnits = 14 });
        d.TimberTrucks.IsFullTimberTruckTutorialCompleted = true;

        d.Vehicles.Vehicles.Add(new VehicleSaveData
        {
            VehicleId = "vehicle.pickup.01",
            IsFullyRepaired = true,
            CompletedRepairStageCount = 4,
            Position = new Vector3(100f, 2f, 50f),
            Rotation = new Quaternion(0f, 0.8f, 0f, 0.6f),
            WasPlayerDrivingOnSave = true,
            WasHandbrakeEnabledOnSave = true,
            Fuel = new VehicleFuelSaveData { CurrentFuel = 30f, MaxFuel = 60f },
            Damage = new VehicleDamageSaveData
            {
                HasVisualDamage = true,
                Impacts = { new VehicleImpactSaveData { LocalPoint = new Vector3(1f, 0f, 2f), LocalVelocity = new Vector3(-3f, 0f, 0.5f) } },
            },
            SkinData = new VehicleSkinSaveData { SelectedSkinId = "pickup.red", UnlockedSkinIds = { "pickup.default", "pickup.red" } },
            CargoItems =
            {
                new VehicleCargoItemSaveData
                {
                    // This id has no entry in Carryables, where only c-1 is listed. A test that
                    // resolves cargo references needs to add a matching carryable first.
                    CarryableUniqueId = "c-9",
                    LocalPosition = new Vector3(0.5f, 0.25f, -1f),
                    LocalRotation = new Quaternion(0.6f, 0f, 0f, 0.8f),
                },
            },
        });

        d.Stamina.AccumulatedFatigue = 12.5f;
        d.Stamina.InfiniteStaminaRemainingSeconds = 30f;
        d.Stamina.IsRefillTutorialCompleted = true;
        d.Stamina.IsStaminaTutorialCompleted = true;

        d.TaskSystem.CurrentTaskId = "task.sell-5";
        // The id equals CurrentTaskId, so the current task can be looked up in the list; renaming
        // one means renaming both.
        d.TaskSystem.Tasks.Add(new TaskProgressSaveData("task.sell-5")
        {
            Status = TaskSaveStatus.CompletedWaitingReward,
            CurrentProgress = 5,
            WasRewardDoubled = true,
        });

        d.WoodProcessingStations.Stations.Add(new WoodProcessingStationSaveData
        {
            StationId = "station-debarking",
            IsOpened = true,
            UpgradeLevel = 2,
            WasProcessingOnSave = true,
            ProcessingWoodType = WoodType.Oak,
            ProcessingSizeCategory = CarryableSizeCategory.Large,
            ProcessingStage = WoodProcessingStage.DebarkedLog,
            ProcessingInputCarryableId = "c-in",
            ProcessingOutputCarryableId = "c-out",
        });
        d.WoodProcessingStations.IsDebarkingOpenTutorialCompleted = true;
        d.WoodProcessingStations.IsRectangleBeamOpenTutorialCompleted = true;
        d.WoodProcessingStations.IsBoardProductionOpenTutorialCompleted = true;
        d.WoodProcessingStations.IsBoardPolishingOpenTutorialCompleted = true;
        d.WoodProcessingStations.IsFurnitureWorkshopAvailableTutorialCompleted = true;
        d.WoodProcessingStations.IsFurnitureWorkshopOpenTutorialCompleted = true;

        d.StationWarehouses.Warehouses.Add(new StationWarehouseSaveData { WarehouseId = "wh-1", StationId = "station-debarking", IsOpened = true });

        d.SpecialOrders.HasActiveOrder = true;
        d.SpecialOrders.ActiveOrder = new SpecialOrderRuntimeData
        {
            TemplateId = "order.beams",
            IsTutorialOrder = true,
            Lines =
            {
                new SpecialOrderLineData
                {
                    // The line fills Descriptor as well as FurnitureCategory although it has a
                    // single RequirementType, so both kinds of requirement data are present. Its
                    // amounts fit the order's totals: 2 of 6 delivered matches the two accepted
                    // ids, and 600 * 2 / 6 gives the 200 in AcceptedBaseRewardTotal.
                    RequirementType = SpecialOrderLineRequirementType.Furniture,
                    Descriptor = new WoodResourceDescriptor(WoodType.Spruce, CarryableSizeCategory.Middle, WoodProcessingStage.RectBeam),
                    FurnitureCategory = FurnitureCategory.Shelf,
                    RequiredAmount = 6,
                    DeliveredAmount = 2,
                },
            },
            AcceptedCarryableIds = { "c-4", "c-5" },
            RemainingTimeSeconds = 900,
            RewardedExtensionsUsedCount = 1,
            State = SpecialOrderState.ExpiredPendingDecision,
            SuccessfulRewardMultiplierSnapshotPercent = 200,
            RewardedRewardMultiplierSnapshotPercent = 150,
            RemainingTimeBonusPerSecondSnapshot = 0.5f,
            BaseRewardSnapshot = 600,
            AcceptedBaseRewardTotal = 200,
            IsFinalRewardClaimed = true,
            WasFinalRewardClaimedWithRewardedMultiplier = true,
        };
        d.SpecialOrders.SuccessfullyCompletedOrdersCount = 3;
        d.SpecialOrders.LastCompletedAtPlaytimeSeconds = 5400;
        d.SpecialOrders.IsFirstSpecialOrderAvailableTutorialCompleted = true;
        d.SpecialOrders.IsFirstSpecialOrderAcceptedTutorialCompleted = true;
        d.SpecialOrders.IsSpecialOrderRequesterAvailableOnLoad = true;

        d.HouseConstruction.IsUnlocked = true;
        d.HouseConstruction.IsReadyToUnlock = true;
        d.HouseConstruction.IsTutorialCompleted = true;
        d.HouseConstruction.TutorialStep = HouseConstructionTutorialStep.WaitingForBuildActionsWindow;
        d.HouseConstruction.CurrentStageId = "stage.walls";
        d.HouseConstruction.IsHouseCompleted = true;
        // The finished foundation is recorded here by two flags and again in the completed and
        // claimed id lists below. Keep all of them in step when editing; the current stage,
        // stage.walls, has no progress entry.
        d.HouseConstruction.StageProgress.Add(new HouseConstructionStageSaveData
        {
            StageId = "stage.foundation",
            RecipeLineProgress = { new HouseConstructionRecipeLineSaveData { LineId = "line.beams", CurrentAmount = 8 } },
            IsCompleted = true,
            IsRewardClaimed = true,
        });
        d.HouseConstruction.CompletedStageIds.Add("stage.foundation");
        d.HouseConstruction.ClaimedRewardStageIds.Add("stage.foundation");

        d.BridgeConstruction.BridgeId = "bridge.river";
        d.BridgeConstruction.IsCompleted = true;
        d.BridgeConstruction.RewardedProgressUsageCount = 2;
        d.BridgeConstruction.RecipeLineProgress.Add(new BridgeConstructionRecipeLineSaveData { LineId = "line.boards", CurrentAmount = 11 });

        d.PlayerBuffs.Buffs.Add(new PlayerBuffSaveData
        {
            BuffId = "buff.speed",
            BuffType = HouseConstructionBuffType.CarryWeightSpeedPenaltyReduction,
            Value = 12.5f,
            ValueFormat = PlayerBuffValueFormat.FlatFloat,
            SourceType = "HouseStage",
            SourceId = "stage.foundation",
        });

        // The switches in this record are set to false, unlike the flags elsewhere, which are set
        // to true. Each helps only while a new record starts with true; if such a default became
        // false, the line would no longer tell a stored value from a missing one.
        d.Settings.Sound = false;
        d.Settings.Vibrate = false;
        d.Settings.Joystick = false;
        d.Settings.Quality = QualityTypes.High;
        d.Settings.RateDone = true;
        d.Settings.SensivityLevel = 8;
        d.Settings.AutoAim = false;
        d.Settings.Music = false;
        d.Settings.MusicPlaytime = 93.5f;

        // The alias works because Analytics is a reference type; with a struct, the scalar writes
        // below would land on a copy and never reach the document.
        var a = d.Analytics;
        a.SessionCount = 12;
        a.Playtime = 3605;
        a.Earned = 9000;
        a.SoftCurrencyEarned = 8800;
        a.Penalty = 1;
        a.MoneySpend = 4000;
        a.AxeSharpeningCompletedCount = 6;
        a.TreesFelledCount = 42;
        a.RawLogsSoldCount = 77;
        a.IsAverageIncomePerMinuteSent30Minutes = true;
        a.IsAverageIncomePerMinuteSent60Minutes = true;
        a.IsAverageIncomePerMinuteSent120Minutes = true;
        a.IsBridgeConstructionStartedSent = true;
        a.IsBridgeConstructionCompletedSent = true;
        a.Rewarded[RewardedPlacementTypes.BridgeConstructionProgress] = 3;
        a.Interstitials[InterstitialPlacementTypes.OnTaskRewardClaim] = 1;
        a.Achievements.Add(5);
        a.UnlockedGameplayAchievements.Add(GameplayAchievementType.CraftChairs12);
        // The counter value 12 goes with the CraftChairs12 achievement unlocked just above it.
        a.AchievementCounters.Add(new AchievementCounterSaveData(AchievementCounterType.ChairsCraftedTotal, 12));

        d.Leaderboards.AxeTreesFelledCount = 42;
        // Five billion is more than a signed 32-bit integer (2,147,483,647) or an unsigned one
        // (4,294,967,295) can hold, so this value is kept only if the whole path uses a wider
        // type.
        d.Leaderboards.TimberTruckEarnedCurrency = 5_000_000_000;
        d.Leaderboards.FurnitureCraftedCount = 13;

        d.WheelOfFortune.Spins = 4;
        d.WheelOfFortune.RewardState = WheelOfFortuneRewardState.SpawnedReward;
        d.WheelOfFortune.PendingPrizeId = "prize.money";
        d.WheelOfFortune.SpawnedPrizePosition = new LightVector3(10.25f, 1.5f, -7.75f);
        d.WheelOfFortune.SpawnedPrizeRotation = new LightVector3(0f, 45.5f, 90f);
        d.WheelOfFortune.HasSpawnedPrize = true;
        d.WheelOfFortune.SpawnedPrizeNumber = 3;

        d.FurnitureGlobalStamp.SpriteId = "stamp.leaf";
        d.FurnitureGlobalStamp.Text = "Calder";
        d.FurnitureGlobalStamp.HasTextCustomizationState = true;
        d.FurnitureGlobalStamp.TextWasEditedByPlayer = true;

        d.FurnitureWorkshop.UnlockedRecipeIds.Add("recipe.sofa");
        d.FurnitureWorkshop.RewardedUnlockProgress.Add(new FurnitureRecipeRewardedUnlockProgressSaveData { RecipeId = "recipe.bed", WatchedRewardedCount = 2 });

        // Purchases go in through the record's own method instead of a direct list write, as does
        // the pending regrow below.
        d.PurchasableDecor.AddPurchased("decor.fountain");

        d.NativeRewardedMoneyPlacement.Version = 2;
        d.NativeRewardedMoneyPlacement.CollectedCasesCount = 5;
        d.NativeRewardedMoneyPlacement.CooldownRemaining = 120.5f;

        // Refers to the felled tree added to Trees above, so the two ids must stay equal.
        d.TreeRegrow.SetPendingRegrow("tree-felled");

        d.DayNight.NormalizedDayProgress = 0.4375;
        d.DayNight.HasSavedDayNightProgress = true;

        // Has more digits than single precision keeps: as a float it would become about
        // 1234.56775. Passing it through a float would therefore change it, whereas 0.4375 above
        // is exactly 7/16 and would survive.
        d.RadioBroadcast.PlaybackTimeSeconds = 1234.5678;

        d.WorldRadio.IsUnlocked = true;
        d.WorldRadio.IsTurnedOn = true;

        return d;
    }
}
