/*
 * Turns game events and loaded state into stored unlocks, and stored unlocks into platform
 * submissions. An event handler either calls TryUnlock directly or goes through IncrementCounter,
 * whose new value CheckThresholds compares with the steps of that counter. A load takes another
 * path to the same TryUnlock: OnLoadSave reads the document at once, and a coroutine looks at the
 * scene one frame later. TryUnlock writes to the analytics record and then calls
 * SynchronizeUnlockedAchievements, which runs at most one SubmitRoutine at a time. The record says
 * what is unlocked and _submitted says what this run has already sent; the difference between the
 * two is the work left for the routine.
 */
using System.Collections;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.SpecialOrders;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tree;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Achievements;

/// <summary>
/// The game's achievements (a surviving service): it follows gameplay events, keeps the lasting counters in the
/// analytics record of the save, unlocks an achievement when its event happens or its counter reaches its
/// threshold, and sends every unlocked achievement once a run to the platform through the game-services handler,
/// again every 5 seconds of real time while a send fails. A load also unlocks what the saved state already shows.
/// </summary>
public sealed class AchievementHandler : SingletonBehaviourDontDestroy<AchievementHandler>
{
    /// <summary>
    /// The thresholds are inclusive: a counter that equals one has reached it, so the second felled
    /// tree already unlocks the first tree step.
    /// </summary>
    public const int SmallTreeThreshold = 2;
    public const int MediumTreeThreshold = 5;
    public const int LargeTreeThreshold = 10;
    public const int HugeTreeThreshold = 50;
    public const int MassiveTreeThreshold = 100;
    public const int SmallSellThreshold = 10;
    public const int MediumSellThreshold = 50;
    public const int LargeSellThreshold = 100;
    /// <summary>
    /// Shared by four station counters that are compared separately: 30 debarked pieces and 30
    /// beams unlock nothing, while 50 of either unlock that station's achievement.
    /// </summary>
    public const int ProcessingThreshold = 50;
    public const int AxeSharpeningThreshold = 10;
    public const int KvassThreshold = 10;
    public const int FallenTrunkCutsThreshold = 500;
    public const int FallingTreeHitsThreshold = 10;
    public const int FurnitureCraftedThreshold = 50;
    /// <summary>
    /// A chair raises both furniture counters, so the 12 chairs that reach this threshold also
    /// count as 12 of the 50 pieces above.
    /// </summary>
    public const int ChairsCraftedThreshold = 12;

    /// <summary>The pickup, whose repair the saved vehicles show.</summary>
    public const string PickupVehicleId = "vehicle.pickup.01";

    /// <summary>Seconds of real time before a failed send is tried again.</summary>
    public const float AchievementRetryDelay = 5f;

    /// <summary>
    /// CheckThresholds tests each step on its own and does not stop at the first match, so a step
    /// does not depend on the one before it. The order here only decides which of several newly
    /// reached steps is unlocked, and so sent, first.
    /// </summary>
    private static readonly (int Threshold, GameplayAchievementType Achievement)[] TreeSteps =
    [
        (SmallTreeThreshold, GameplayAchievementType.FellTrees2),
        (MediumTreeThreshold, GameplayAchievementType.FellTrees5),
        (LargeTreeThreshold, GameplayAchievementType.FellTrees10),
        (HugeTreeThreshold, GameplayAchievementType.FellTrees50),
        (MassiveTreeThreshold, GameplayAchievementType.FellTrees100),
    ];

    /// <summary>
    /// Works like the tree steps: a loaded count of 60 unlocks the steps of 10 and 50 and leaves
    /// the step of 100.
    /// </summary>
    private static readonly (int Threshold, GameplayAchievementType Achievement)[] SellSteps =
    [
        (SmallSellThreshold, GameplayAchievementType.SellCarryables10),
        (MediumSellThreshold, GameplayAchievementType.SellCarryables50),
        (LargeSellThreshold, GameplayAchievementType.SellCarryables100),
    ];

    /// <summary>
    /// Held in memory only. A new run starts with an empty set and therefore sends all the stored
    /// unlocks again; disabling the component does not clear it.
    /// </summary>
    private readonly HashSet<GameplayAchievementType> _submitted = new();
    /// <summary>
    /// Kept so that OnDisable can stop a send that is waiting for an answer or for its retry delay.
    /// </summary>
    private Coroutine? _submitRoutine;
    /// <summary>
    /// The guard against a second send loop. It is a flag of its own because the handle above is
    /// assigned only after StartCoroutine has returned.
    /// </summary>
    private bool _isSubmitting;
    /// <summary>
    /// The pending scene check of the latest load; null once that check has begun its work.
    /// </summary>
    private Coroutine? _delayedStateCheck;

    /// <summary>
    /// The events are static and outlive this component, so each subscription here needs its
    /// counterpart in OnDisable. A missing one would leave a disabled handler counting, and after
    /// the next enable each event would count twice.
    /// </summary>
    protected override void OnEnable()
    {
        SaveSystem.OnLoadSave += OnLoadSave;
        PlayStoreServicesHandler.OnGameServiceAuthenticationChanged += OnAuthenticationChanged;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        GlobalEventsManager.OnTreeFelledWithWoodType += OnTreeFelled;
        GlobalEventsManager.OnRawLogSoldToTruck += OnSoldToTruck;
        GlobalEventsManager.OnAxeSharpeningCompleted += OnAxeSharpened;
        GlobalEventsManager.OnStaminaRestoredByKvass += OnKvass;
        GlobalEventsManager.OnVehicleRepairCompleted += OnVehicleRepaired;
        GlobalEventsManager.OnPlayerHitByFallingTree += OnHitByFallingTree;
        ToolsController.OnToolUnlocked += OnToolUnlocked;
        WoodProcessingStationBase.OnAnyStationOpened += OnStationOpened;
        WoodProcessingStationBase.OnAnyProcessingFinished += OnProcessingFinished;
        FallenTrunkController.OnAnyJointBrokenHandled += OnJointBroken;
        ForestTreesManager.OnAllTreesFullyHarvested += OnAllTreesHarvested;
        SpecialOrdersRuntimeService.OnAnyOrderAcceptedForAchievement += OnOrderAccepted;
        SpecialOrdersRuntimeService.OnAnyOrderCompletedForAchievement += OnOrderCompleted;
        HouseConstructionResourceConsumer.OnResourceConsumed += OnHouseResourceConsumed;
        HouseConstructionTaskEvents.OnStageCompleted += OnHouseStageCompleted;
        HouseConstructionTaskEvents.OnHouseCompleted += OnHouseCompleted;
        FurnitureCraftingMiniGame.OnFurnitureCrafted += OnFurnitureCrafted;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnLoadSave -= OnLoadSave;
        PlayStoreServicesHandler.OnGameServiceAuthenticationChanged -= OnAuthenticationChanged;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        GlobalEventsManager.OnTreeFelledWithWoodType -= OnTreeFelled;
        GlobalEventsManager.OnRawLogSoldToTruck -= OnSoldToTruck;
        GlobalEventsManager.OnAxeSharpeningCompleted -= OnAxeSharpened;
        GlobalEventsManager.OnStaminaRestoredByKvass -= OnKvass;
        GlobalEventsManager.OnVehicleRepairCompleted -= OnVehicleRepaired;
        GlobalEventsManager.OnPlayerHitByFallingTree -= OnHitByFallingTree;
        ToolsController.OnToolUnlocked -= OnToolUnlocked;
        WoodProcessingStationBase.OnAnyStationOpened -= OnStationOpened;
        WoodProcessingStationBase.OnAnyProcessingFinished -= OnProcessingFinished;
        FallenTrunkController.OnAnyJointBrokenHandled -= OnJointBroken;
        ForestTreesManager.OnAllTreesFullyHarvested -= OnAllTreesHarvested;
        SpecialOrdersRuntimeService.OnAnyOrderAcceptedForAchievement -= OnOrderAccepted;
        SpecialOrdersRuntimeService.OnAnyOrderCompletedForAchievement -= OnOrderCompleted;
        HouseConstructionResourceConsumer.OnResourceConsumed -= OnHouseResourceConsumed;
        HouseConstructionTaskEvents.OnStageCompleted -= OnHouseStageCompleted;
        HouseConstructionTaskEvents.OnHouseCompleted -= OnHouseCompleted;
        FurnitureCraftingMiniGame.OnFurnitureCrafted -= OnFurnitureCrafted;
        // A stopped routine does not reach its own clean-up at the end, so the handles and the
        // flag are reset here. If _isSubmitting stayed true, SynchronizeUnlockedAchievements would
        // return early after the next enable and nothing more would be sent. Enabling does not
        // itself resume sending; the next new unlock, load or sign-in does.
        StopCoroutine(_submitRoutine);
        StopCoroutine(_delayedStateCheck);
        _submitRoutine = null;
        _delayedStateCheck = null;
        _isSubmitting = false;
    }

    /// <summary>The achievements sent successfully in this run.</summary>
    public IReadOnlyCollection<GameplayAchievementType> SubmittedThisRun => _submitted;

    /// <summary>Unlocks the achievement once: stores it, starts sending and asks for a save.</summary>
    public void TryUnlock(GameplayAchievementType type)
    {
        // Without a live document the unlock is dropped, not queued. The Contains test makes
        // repeated calls cheap and harmless, which the callers rely on: they call again for
        // achievements that were unlocked long ago.
        if (Record() is not { } record || record.UnlockedGameplayAchievements.Contains(type))
        {
            return;
        }

        // The order matters: NextToSubmit reads this list, so the entry must be in it before
        // sending is started. The save is asked for whether or not the player is signed in, so
        // that an unlock made offline can be sent later.
        record.UnlockedGameplayAchievements.Add(type);
        SynchronizeUnlockedAchievements();
        SaveSystem.Instance?.Save(false, false);
    }

    /// <summary>Adds to a counter (an amount of 0 or less is ignored), then unlocks what its new value reaches.</summary>
    public void IncrementCounter(AchievementCounterType type, int amount)
    {
        // The amount is tested first, so an ignored call does not create a missing analytics
        // record.
        if (amount <= 0 || Record() is not { } record)
        {
            return;
        }

        // The sum is made in 64 bits and capped, so a counter stays at int.MaxValue instead of
        // wrapping to a negative number: 2147483646 + 5 gives 2147483647.
        var value = (int)Math.Min(int.MaxValue, (long)record.GetAchievementCounter(type) + amount);
        record.SetAchievementCounter(type, value);
        // The counter is stored before the check because an unlock asks for a save, which should
        // already hold the new value. An increment that reaches no new threshold asks for no save
        // here.
        CheckThresholds(type, value);
    }

    /// <summary>
    /// A crafted piece of furniture: <see cref="GameplayAchievementType.CraftFirstFurniture"/>, one more crafted
    /// piece and, for a chair, one more chair.
    /// </summary>
    public void CountCraftedFurniture(FurnitureCategory category)
    {
        // Called for each piece; from the second one on, TryUnlock finds the achievement stored
        // and does nothing.
        TryUnlock(GameplayAchievementType.CraftFirstFurniture);
        IncrementCounter(AchievementCounterType.FurnitureCraftedTotal, 1);
        // The first chair thus moves both counters from 0 to 1, while a piece of another category
        // moves only the general one.
        if (category == FurnitureCategory.Chair)
        {
            IncrementCounter(AchievementCounterType.ChairsCraftedTotal, 1);
        }
    }

    private void OnFurnitureCrafted(FurnitureCraftedEventData crafted) => CountCraftedFurniture(crafted.Category);

    /// <summary>Starts sending what is unlocked and not yet sent in this run, when signed in and no send runs.</summary>
    public void SynchronizeUnlockedAchievements()
    {
        // Returning while a send runs loses nothing: the running routine asks NextToSubmit again
        // after each answer and so finds whatever was unlocked meanwhile. The check for remaining
        // work comes last and avoids starting a routine that would end at once.
        if (_isSubmitting || !isActiveAndEnabled || !IsSignedIn() || NextToSubmit() is null)
        {
            return;
        }

        // Set before StartCoroutine, so that the routine's own reset to false comes after it even
        // if the routine runs straight to its end.
        _isSubmitting = true;
        _submitRoutine = StartCoroutine(SubmitRoutine());
    }

    /// <summary>
    /// Sends one achievement at a time. It looks up the next one afresh on each pass rather than
    /// enumerating the list, because the list can grow while the routine is suspended.
    /// </summary>
    private IEnumerator SubmitRoutine()
    {
        // Sign-in is tested again before each send. After a sign-out the loop ends, and
        // OnAuthenticationChanged starts a new one at the next sign-in. The test also proves that
        // the handler instance used below exists.
        while (IsSignedIn() && NextToSubmit() is { } next)
        {
            // Three states: null means no answer yet, true success and false failure. The callback
            // writes the captured variable, so an answer given during the call itself skips the
            // waiting loop, and a later one is noticed on the next frame.
            bool? answer = null;
            PlayStoreServicesHandler.Instance!.SubmitAchievement(next, ok => answer = ok);
            while (answer is null)
            {
                yield return null;
            }

            if (answer == true)
            {
                // Only a success is remembered. After a failure the achievement stays unsent, so
                // the next pass picks the same one again.
                _submitted.Add(next);
            }
            else
            {
                // Real time keeps the retry going while the game's time scale is zero, as in a
                // pause.
                yield return new WaitForSecondsRealtime(AchievementRetryDelay);
            }
        }

        _isSubmitting = false;
        _submitRoutine = null;
    }

    /// <summary>
    /// Gives the earliest unlocked achievement that is not in _submitted, since TryUnlock appends
    /// to the list. Null means that there is no document or nothing left to send, and it ends the
    /// send loop.
    /// </summary>
    private GameplayAchievementType? NextToSubmit()
    {
        if (Record() is not { } record)
        {
            return null;
        }

        foreach (var type in record.UnlockedGameplayAchievements)
        {
            if (!_submitted.Contains(type))
            {
                return type;
            }
        }

        return null;
    }

    private static bool IsSignedIn() =>
        PlayStoreServicesHandler.Instance is { } handler && Alive(handler) && handler.IsGameServiceAuthenticated();

    /// <summary>The analytics record of the live document with its achievement lists (made when missing); none without a document.</summary>
    private static AnalyticsData? Record() =>
        SaveSystem.Instance is { } save && Alive(save) && save.Data is { } data ? RecordOf(data) : null;

    /// <summary>
    /// Both steps run on each access, so callers can use the lists without null checks. A document
    /// that had no analytics gets a record written into it, not a temporary one.
    /// </summary>
    private static AnalyticsData RecordOf(SaveData data)
    {
        data.Analytics ??= new AnalyticsData();
        data.Analytics.EnsureAchievementData();
        return data.Analytics;
    }

    /// <summary>
    /// Used for a fresh increment and for each counter after a load, so a threshold passed without
    /// a stored unlock is made good at the next load.
    /// </summary>
    private void CheckThresholds(AchievementCounterType type, int value)
    {
        // A counter type without an arm gets no steps: it would still be counted and stored but
        // would unlock nothing, so a new threshold counter needs its arm here.
        var steps = type switch
        {
            AchievementCounterType.TreesFelledTotal => TreeSteps,
            AchievementCounterType.CarryablesSoldToTimberTruckTotal => SellSteps,
            AchievementCounterType.AxeSharpenedTotal => [(AxeSharpeningThreshold, GameplayAchievementType.SharpenAxe10)],
            AchievementCounterType.KvassConsumedTotal => [(KvassThreshold, GameplayAchievementType.DrinkKvass10)],
            AchievementCounterType.DebarkingStationProcessedTotal => [(ProcessingThreshold, GameplayAchievementType.ProcessDebarkingStation50)],
            AchievementCounterType.RectangleBeamStationProcessedTotal => [(ProcessingThreshold, GameplayAchievementType.ProcessRectangleBeamStation50)],
            AchievementCounterType.BoardBundleStationProcessedTotal => [(ProcessingThreshold, GameplayAchievementType.ProcessBoardBundleStation50)],
            AchievementCounterType.BoardPolishingStationProcessedTotal => [(ProcessingThreshold, GameplayAchievementType.ProcessBoardPolishingStation50)],
            AchievementCounterType.FallenTrunkCutsTotal => [(FallenTrunkCutsThreshold, GameplayAchievementType.CutFallenTrunk500)],
            AchievementCounterType.FallingTreeHitsPlayerTotal => [(FallingTreeHitsThreshold, GameplayAchievementType.HitByFallingTree10)],
            AchievementCounterType.FurnitureCraftedTotal => [(FurnitureCraftedThreshold, GameplayAchievementType.CraftFurniture50)],
            AchievementCounterType.ChairsCraftedTotal => [(ChairsCraftedThreshold, GameplayAchievementType.CraftChairs12)],
            _ => Array.Empty<(int, GameplayAchievementType)>(),
        };
        // With 12 felled trees the steps 2, 5 and 10 match and those of 50 and 100 do not;
        // TryUnlock skips the ones already stored.
        foreach (var (threshold, achievement) in steps)
        {
            if (value >= threshold)
            {
                TryUnlock(achievement);
            }
        }
    }

    /// <summary>
    /// Raises the counters first, then checks thresholds, then the rest of the document, so the
    /// thresholds see the raised values. The counters are read from the document passed in, while
    /// TryUnlock writes to the live document of SaveSystem.
    /// </summary>
    private void OnLoadSave(SaveData data)
    {
        if (data is null)
        {
            return;
        }

        var record = RecordOf(data);
        CatchUp(record, AchievementCounterType.TreesFelledTotal, record.TreesFelledCount);
        CatchUp(record, AchievementCounterType.CarryablesSoldToTimberTruckTotal, record.RawLogsSoldCount);
        CatchUp(record, AchievementCounterType.AxeSharpenedTotal, record.AxeSharpeningCompletedCount);
        foreach (var type in Enum.GetValues<AchievementCounterType>())
        {
            CheckThresholds(type, record.GetAchievementCounter(type));
        }

        // Covers what the document can show by itself; the coroutine started next covers what
        // depends on objects in the scene.
        CheckLoadedState(data);
        // A second load before the next frame replaces the pending check, so one check runs
        // instead of two.
        StopCoroutine(_delayedStateCheck);
        _delayedStateCheck = StartCoroutine(CheckSceneStateNextFrame());
        // Still needed after the unlocks above: achievements stored in an earlier run make
        // TryUnlock return early, so without this call they would not be sent until something new
        // was unlocked.
        SynchronizeUnlockedAchievements();
    }

    /// <summary>Raises a counter to an older count of the same thing, never lowering it.</summary>
    private static void CatchUp(AnalyticsData record, AchievementCounterType type, int older)
    {
        // With an older count of 7, a counter of 3 becomes 7 and a counter of 9 stays 9, so
        // loading the same save repeatedly adds nothing.
        if (older > 0 && older > record.GetAchievementCounter(type))
        {
            record.SetAchievementCounter(type, older);
        }
    }

    private void CheckLoadedState(SaveData data)
    {
        if (data.Tutorial is { IsTutorialCompleted: true })
        {
            TryUnlock(GameplayAchievementType.TutorialCompleted);
        }

        // Missing vehicle data and null entries count as not repaired. The id must match exactly,
        // case included.
        if (data.Vehicles?.Vehicles is { } vehicles
            && vehicles.Any(v => v is { IsFullyRepaired: true } && string.Equals(v.VehicleId, PickupVehicleId, StringComparison.Ordinal)))
        {
            TryUnlock(GameplayAchievementType.FullyRepairPickup);
        }

        if (data.SpecialOrders is { } orders)
        {
            // A completed order must have been accepted, so it proves both achievements. An active
            // order with no completed ones proves only the first.
            if (orders.HasActiveOrder || orders.SuccessfullyCompletedOrdersCount > 0)
            {
                TryUnlock(GameplayAchievementType.AcceptSpecialOrder);
            }

            if (orders.SuccessfullyCompletedOrdersCount > 0)
            {
                TryUnlock(GameplayAchievementType.CompleteSpecialOrder);
            }
        }

        // Both need objects outside the document and give up quietly when these are absent;
        // CheckSceneStateNextFrame tries them again.
        CheckTools(data);
        CheckHouse(data);
    }

    /// <summary>
    /// Waits one frame so that the other listeners of the load can finish before the scene is read.
    /// Opened stations are judged by the scene objects themselves, not by the save.
    /// </summary>
    private IEnumerator CheckSceneStateNextFrame()
    {
        yield return null;
        // Cleared as soon as the wait is over, since the rest runs without another pause.
        _delayedStateCheck = null;
        foreach (var station in EngineObject.FindObjectsOfType<WoodProcessingStationBase>(true))
        {
            if (Alive(station) && station.IsOpened)
            {
                UnlockForOpenedStation(station);
            }
        }

        // Fetches the live document again instead of keeping the one from the load, because it may
        // have been replaced or gone during the frame.
        if (SaveSystem.Instance is { } save && Alive(save) && save.Data is { } data)
        {
            CheckTools(data);
            CheckHouse(data);
        }
    }

    /// <summary>
    /// The save holds only a tool's id and whether it is unlocked; its category and price type come
    /// from the controller's configuration. An id that the controller does not know is passed over.
    /// </summary>
    private void CheckTools(SaveData data)
    {
        if (data.Tools?.Tools is not { } tools || SceneToolsController() is not { } controller)
        {
            return;
        }

        foreach (var tool in tools)
        {
            if (tool is { IsUnlocked: true } && controller.TryGetToolConfig(tool.Id, out var config) && IsBoughtAxe(config))
            {
                TryUnlock(GameplayAchievementType.BuyNewAxe);
                // One bought axe is enough, so the remaining tools need no look.
                return;
            }
        }
    }

    /// <summary>
    /// Prefers the controller of the current player and searches the scene only when a link of that
    /// chain is missing. Null means that there is no live controller at all.
    /// </summary>
    private static ToolsController? SceneToolsController()
    {
        if (PlayerManager.Instance is { } player && Alive(player) && player.Interaction is { } interaction && Alive(interaction)
            && interaction.ToolsController is { } tools && Alive(tools))
        {
            return tools;
        }

        return EngineObject.FindObjectsOfType<ToolsController>(true).FirstOrDefault(Alive);
    }

    /// <summary>An axe that the player has to pay for: not unlocked by default and not free.</summary>
    private static bool IsBoughtAxe(ToolConfig? config) =>
        config is { Category: ToolCategory.Axe, IsUnlockedByDefault: false } && config.UnlockType != ToolUnlockType.Free;

    /// <summary>
    /// Derives the house achievements from saved progress, taking later progress as proof of the
    /// earlier steps.
    /// </summary>
    private void CheckHouse(SaveData data)
    {
        if (data.HouseConstruction is not { } house)
        {
            return;
        }

        // A finished house settles all three achievements without asking for the first stage's id,
        // so it works even when the house service is absent.
        if (house.IsHouseCompleted)
        {
            TryUnlock(GameplayAchievementType.AddFirstResourceToHouseConstruction);
            TryUnlock(GameplayAchievementType.CompleteFirstHouseConstructionStage);
            TryUnlock(GameplayAchievementType.CompleteHouseConstruction);
            return;
        }

        if (FirstHouseStageId() is not { } firstStage)
        {
            return;
        }

        // Null entries are dropped here, which lets the tests below use each entry directly.
        // Missing progress becomes an empty list.
        var progress = house.StageProgress?.Where(s => s is not null && string.Equals(s.StageId, firstStage, StringComparison.Ordinal)).ToList() ?? [];
        // Either record of completion is enough, the list of completed ids or the flag on the
        // stage's progress. If neither is set, a single recipe line with an amount such as 3
        // proves the first resource only.
        if (house.CompletedStageIds?.Contains(firstStage, StringComparer.Ordinal) == true || progress.Any(s => s.IsCompleted))
        {
            TryUnlock(GameplayAchievementType.AddFirstResourceToHouseConstruction);
            TryUnlock(GameplayAchievementType.CompleteFirstHouseConstructionStage);
        }
        else if (progress.Any(s => s.RecipeLineProgress?.Any(l => l is { CurrentAmount: > 0 }) == true))
        {
            TryUnlock(GameplayAchievementType.AddFirstResourceToHouseConstruction);
        }
    }

    /// <summary>The id of the house's first stage; none without the house service, its configuration or a first stage.</summary>
    private static string? FirstHouseStageId() =>
        HouseConstructionService.Instance is { } service && Alive(service) && service.Config?.Stages is { Count: > 0 } stages
        && stages[0] is { } first && !string.IsNullOrWhiteSpace(first.StageId)
            ? first.StageId
            : null;

    /// <summary>
    /// The blank test is required, not just a shortcut: FirstHouseStageId gives null when the stage
    /// is unknown, and comparing null with null would count as a match.
    /// </summary>
    private static bool IsFirstHouseStage(string? stageId) =>
        !string.IsNullOrWhiteSpace(stageId) && string.Equals(stageId, FirstHouseStageId(), StringComparison.Ordinal);

    /// <summary>
    /// Shared by the opening event and the scene check after a load. A station without a
    /// configuration, or of a type not listed, gives null and unlocks nothing.
    /// </summary>
    private void UnlockForOpenedStation(WoodProcessingStationBase station)
    {
        GameplayAchievementType? achievement = station.Config?.StationType switch
        {
            WoodProcessingStationType.RectangleBeam => GameplayAchievementType.UnlockRectangleBeamStation,
            WoodProcessingStationType.BoardProduction => GameplayAchievementType.UnlockBoardBundleStation,
            WoodProcessingStationType.Polishing => GameplayAchievementType.UnlockBoardPolishingStation,
            WoodProcessingStationType.FurnitureWorkshop => GameplayAchievementType.UnlockFurnitureWorkshop,
            _ => null,
        };
        if (achievement is { } type)
        {
            TryUnlock(type);
        }
    }

    /// <summary>
    /// Unlocks gathered while signed out wait in the record and are sent from here.
    /// </summary>
    private void OnAuthenticationChanged(bool signedIn)
    {
        if (signedIn)
        {
            SynchronizeUnlockedAchievements();
        }
    }

    private void OnFinishTutorial() => TryUnlock(GameplayAchievementType.TutorialCompleted);

    /// <summary>
    /// Each felled tree counts whatever its wood; birch and oak also have an achievement of their
    /// own, given at the first one.
    /// </summary>
    private void OnTreeFelled(WoodType wood)
    {
        IncrementCounter(AchievementCounterType.TreesFelledTotal, 1);
        if (wood == WoodType.Birch)
        {
            TryUnlock(GameplayAchievementType.FellBirch);
        }
        else if (wood == WoodType.Oak)
        {
            TryUnlock(GameplayAchievementType.FellOak);
        }
    }

    private void OnSoldToTruck() => IncrementCounter(AchievementCounterType.CarryablesSoldToTimberTruckTotal, 1);

    private void OnAxeSharpened() => IncrementCounter(AchievementCounterType.AxeSharpenedTotal, 1);

    private void OnKvass() => IncrementCounter(AchievementCounterType.KvassConsumedTotal, 1);

    private void OnVehicleRepaired() => TryUnlock(GameplayAchievementType.FullyRepairPickup);

    private void OnHitByFallingTree() => IncrementCounter(AchievementCounterType.FallingTreeHitsPlayerTotal, 1);

    /// <summary>
    /// Applies the same test as CheckTools, so an axe earns the achievement equally when bought and
    /// when found in a loaded save.
    /// </summary>
    private void OnToolUnlocked(ToolConfig config)
    {
        if (IsBoughtAxe(config))
        {
            TryUnlock(GameplayAchievementType.BuyNewAxe);
        }
    }

    private void OnStationOpened(WoodProcessingStationBase station)
    {
        if (station is not null)
        {
            UnlockForOpenedStation(station);
        }
    }

    /// <summary>
    /// The furniture workshop has no arm here because its pieces are counted through
    /// OnFurnitureCrafted. A null station, a missing configuration or an unlisted type counts
    /// nothing.
    /// </summary>
    private void OnProcessingFinished(WoodProcessingStationBase station)
    {
        AchievementCounterType? counter = station?.Config?.StationType switch
        {
            WoodProcessingStationType.Debarking => AchievementCounterType.DebarkingStationProcessedTotal,
            WoodProcessingStationType.RectangleBeam => AchievementCounterType.RectangleBeamStationProcessedTotal,
            WoodProcessingStationType.BoardProduction => AchievementCounterType.BoardBundleStationProcessedTotal,
            WoodProcessingStationType.Polishing => AchievementCounterType.BoardPolishingStationProcessedTotal,
            _ => null,
        };
        if (counter is { } type)
        {
            IncrementCounter(type, 1);
        }
    }

    /// <summary>
    /// Each broken joint is one cut, so a trunk that breaks at three joints adds 3 towards the 500.
    /// </summary>
    private void OnJointBroken(FallenTrunkController controller, FallenTrunkJoint joint) => IncrementCounter(AchievementCounterType.FallenTrunkCutsTotal, 1);

    private void OnAllTreesHarvested(ForestTreesManager manager) => TryUnlock(GameplayAchievementType.ClearAllTreesOnLocation);

    private void OnOrderAccepted(SpecialOrderRuntimeData order) => TryUnlock(GameplayAchievementType.AcceptSpecialOrder);

    private void OnOrderCompleted(SpecialOrderRuntimeData order) => TryUnlock(GameplayAchievementType.CompleteSpecialOrder);

    /// <summary>
    /// Resources for later stages are ignored, as is any event while the first stage's id cannot be
    /// determined.
    /// </summary>
    private void OnHouseResourceConsumed(HouseConstructionResourceConsumedInfo info)
    {
        if (info is not null && IsFirstHouseStage(info.StageId))
        {
            TryUnlock(GameplayAchievementType.AddFirstResourceToHouseConstruction);
        }
    }

    /// <summary>
    /// Completing the stage implies that a resource went into it, so both are unlocked, matching
    /// what CheckHouse does after a load.
    /// </summary>
    private void OnHouseStageCompleted(string stageId)
    {
        if (IsFirstHouseStage(stageId))
        {
            TryUnlock(GameplayAchievementType.AddFirstResourceToHouseConstruction);
            TryUnlock(GameplayAchievementType.CompleteFirstHouseConstructionStage);
        }
    }

    /// <summary>
    /// Unlocks only the final achievement, as the two earlier ones have their own events; a later
    /// load of the finished house grants all three through CheckHouse.
    /// </summary>
    private void OnHouseCompleted() => TryUnlock(GameplayAchievementType.CompleteHouseConstruction);
}
