/*
 * Runs the task sequence as a small state machine over saved records: NotStarted, Active,
 * CompletedWaitingReward, then RewardClaimed, or Skipped. Loading a save or finishing the tutorial
 * leads to InitializeFrom, which restores the current task or walks the sequence in
 * SelectNextTask. Bus events then pass through HandleGoalEvent and AddProgress to CompleteActive,
 * and ClaimReward closes the task and selects again. The active record is the same object as the
 * one in the progress map, so changes to it are what the next save writes. Configure has to run
 * before the component is enabled, because OnEnable subscribes to the bus held at that moment.
 */
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tasks;

/// <summary>
/// The player's one task at a time after the first-play tutorial. It takes the first task of the sequence that is
/// neither finished nor skipped, counts the goal events the bus brings for it, completes it at its target, waits for
/// the reward to be claimed (five-fold after an advertisement when the task allows it) and takes the next. A task
/// that cannot be met, or whose goal state is already reached, is skipped without reward. Progress is saved by id.
/// </summary>
public sealed partial class TaskSystem : Behaviour
{
    /// <summary>The factor of a claim after a rewarded advertisement.</summary>
    public const int RewardMultiplier = 5;

    /// <summary>
    /// Keyed by task id with ordinal comparison. It changes together with _order, through Put and
    /// ClearMap, because Progress looks up every id of _order here and would throw on a missing
    /// one.
    /// </summary>
    private readonly Dictionary<string, TaskProgressSaveData> _progress = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the ids in the order first met, since a dictionary promises no enumeration order.
    /// </summary>
    private readonly List<string> _order = [];
    [SerializeField] private TaskSequenceConfig? _sequenceConfig;
    [SerializeField] private TaskProgressEventBus? _eventBus;
    [SerializeField] private TaskGameplayAdaptersRoot? _gameplayAdaptersRoot;
    [SerializeField] private bool _logTaskEvents;
    /// <summary>
    /// Set and cleared together with _activeProgress. A finished task stays here until its reward
    /// is claimed, so a non-null value does not mean the task still counts events.
    /// </summary>
    private TaskConfig? _activeConfig;
    private TaskProgressSaveData? _activeProgress;
    private bool _isInitialized;
    private bool _isTutorialCompleted;
    /// <summary>
    /// Tells Start that a load has already been handled, so the same document is not applied twice.
    /// </summary>
    private bool _hasAppliedInitialSaveState;

    /// <summary>
    /// Instance and the events are static and outlive any one scene object, so the registered reset
    /// empties them; otherwise old subscribers would stay attached.
    /// </summary>
    static TaskSystem() => EngineReset.Register(static () =>
    {
        Instance = null;
        OnTaskActivated = null;
        OnTaskProgressChanged = null;
        OnTaskCompleted = null;
        OnTaskRewardClaimed = null;
        OnTaskSkipped = null;
        OnNoTasksAvailable = null;
    });

    public static TaskSystem? Instance { get; private set; }

    /// <summary>
    /// Raised when a task starts and also when a saved active task is resumed, so a listener cannot
    /// take it as proof of a first start.
    /// </summary>
    public static event Action<TaskConfig, TaskProgressSaveData>? OnTaskActivated;

    public static event Action<TaskConfig, TaskProgressSaveData>? OnTaskProgressChanged;

    /// <summary>
    /// Raised on completion and again whenever a finished, unclaimed task is restored from a save,
    /// which lets listeners offer the claim again.
    /// </summary>
    public static event Action<TaskConfig, TaskProgressSaveData>? OnTaskCompleted;

    /// <summary>A reward was claimed; the amount is already multiplied.</summary>
    public static event Action<TaskConfig, TaskProgressSaveData, int, bool>? OnTaskRewardClaimed;

    public static event Action<TaskConfig, TaskProgressSaveData>? OnTaskSkipped;

    /// <summary>
    /// Raised when the walk reaches the end of the sequence, and also when a load finds the
    /// tutorial unfinished.
    /// </summary>
    public static event Action? OnNoTasksAvailable;

    public TaskConfig? ActiveTaskConfig => _activeConfig;

    public TaskProgressSaveData? ActiveTaskProgress => _activeProgress;

    public bool HasActiveTask => _activeConfig is not null && _activeProgress is not null;

    /// <summary>The tutorial is completed: tasks are for the player now.</summary>
    public bool IsAvailableForPlayer => _isTutorialCompleted;

    public bool IsInitialized => _isInitialized;

    public TaskSequenceConfig? Sequence => _sequenceConfig;

    public TaskProgressEventBus? EventBus => _eventBus;

    public TaskGameplayAdaptersRoot? GameplayAdapters => _gameplayAdaptersRoot;

    /// <summary>The saved progress of every task heard of, by id in the order first met.</summary>
    public IEnumerable<TaskProgressSaveData> Progress => _order.Select(id => _progress[id]);

    public bool LogTaskEvents
    {
        get => _logTaskEvents;
        set => _logTaskEvents = value;
    }

    public void Configure(TaskSequenceConfig? sequence, TaskProgressEventBus? bus, TaskGameplayAdaptersRoot? adapters)
    {
        _sequenceConfig = sequence;
        _eventBus = bus;
        _gameplayAdaptersRoot = adapters;
    }

    protected override void Awake()
    {
        // The first live instance keeps its place and a later one destroys its own object. Alive
        // is asked as well because a reference to a destroyed engine object can still be non-null.
        if (Instance is not null && Alive(Instance) && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }

        Instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the field, so destroying a duplicate leaves the real
        // one reachable.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnEnable()
    {
        // The handler is attached to the bus held now. Changing the bus through Configure while
        // enabled would leave this subscription on the old one.
        if (_eventBus is not null)
        {
            _eventBus.OnTaskEventReported += OnGoalEvent;
        }

        TutorialController.OnFinishTutorial += OnFinishTutorial;
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    /// <summary>
    /// Mirrors OnEnable. The tutorial and save events are static, so without the removal they would
    /// keep calling a disabled or destroyed component.
    /// </summary>
    protected override void OnDisable()
    {
        if (_eventBus is not null)
        {
            _eventBus.OnTaskEventReported -= OnGoalEvent;
        }

        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    protected override void Start()
    {
        // Covers a save that was loaded before this component subscribed: the document is applied
        // here as if its load event had just arrived.
        if (!_hasAppliedInitialSaveState && Document is { } document)
        {
            OnLoadSave(document);
        }

        // Applies only when nothing has initialized the tasks yet although the document now says
        // the tutorial is completed.
        if (!_isInitialized && Document?.Tutorial is { IsTutorialCompleted: true })
        {
            _isTutorialCompleted = true;
            InitializeFrom(Document?.TaskSystem);
        }
    }

    private static SaveData? Document => SaveSystem.Instance is { } save && Alive(save) ? save.Data : null;

    private void OnLoadSave(SaveData? document)
    {
        _hasAppliedInitialSaveState = true;
        if (document?.Tutorial is { IsTutorialCompleted: true })
        {
            _isTutorialCompleted = true;
            InitializeFrom(document.TaskSystem);
            return;
        }

        // A missing document or an unfinished tutorial drops all progress in memory, so tasks of a
        // previously loaded game do not carry over.
        _isTutorialCompleted = false;
        _isInitialized = false;
        ClearMap();
        ClearActive();
        OnNoTasksAvailable?.Invoke();
    }

    private void OnFinishTutorial()
    {
        _isTutorialCompleted = true;
        // Once initialized, the records in memory may be newer than the document, which gets them
        // only in OnPrepareSave. Reading it again here could undo progress.
        if (!_isInitialized)
        {
            InitializeFrom(Document?.TaskSystem);
        }
    }

    private void ClearMap()
    {
        _progress.Clear();
        _order.Clear();
    }

    private void ClearActive()
    {
        _activeConfig = null;
        _activeProgress = null;
    }

    private void Put(TaskProgressSaveData record)
    {
        // A repeated id keeps its first place but takes the later record: A, B, A gives the order
        // A, B with the second A's values.
        if (!_progress.ContainsKey(record.TaskId!))
        {
            _order.Add(record.TaskId!);
        }

        _progress[record.TaskId!] = record;
    }

    private TaskProgressSaveData GetOrCreate(string id)
    {
        if (!_progress.TryGetValue(id, out var record))
        {
            record = new TaskProgressSaveData(id);
            Put(record);
        }

        return record;
    }

    /// <summary>The saved records into the map, then the saved current task back, else the next task.</summary>
    public void InitializeFrom(TaskSystemSaveData? saved)
    {
        // Set before any selection, so listeners called from the steps below already see
        // IsInitialized as true.
        _isInitialized = true;
        ClearMap();
        ClearActive();
        foreach (var record in saved?.Tasks ?? [])
        {
            if (record is not null && !string.IsNullOrWhiteSpace(record.TaskId))
            {
                // The saved object itself goes into the map, not a copy. Records without an id are
                // left out because the id is the key.
                Put(record);
            }
        }

        // The saved task is tried before the walk because an earlier task may have been passed
        // over as not yet possible. Starting with the walk could move the player back to it.
        if (!TryRestoreCurrent(saved?.CurrentTaskId))
        {
            SelectNextTask();
        }
    }

    private bool TryRestoreCurrent(string? id)
    {
        // An id that has left the sequence, or that has no saved record, cannot be restored and
        // falls back to normal selection.
        if (string.IsNullOrWhiteSpace(id) || FindConfig(id) is not { } config || !_progress.TryGetValue(id, out var record))
        {
            return false;
        }

        switch (record.Status)
        {
            case TaskSaveStatus.CompletedWaitingReward:
                SetActive(config, record);
                OnTaskCompleted?.Invoke(config, record);
                return true;
            // Must stand before the plain Active case. Skip marks the record before false is
            // returned, so the SelectNextTask that follows passes over it.
            case TaskSaveStatus.Active when ShouldSkipRestored(config):
                Skip(config);
                return false;
            case TaskSaveStatus.Active:
                SetActive(config, record);
                OnTaskActivated?.Invoke(config, record);
                return true;
            // NotStarted, RewardClaimed and Skipped have nothing to resume, so the caller selects
            // from the sequence.
            default:
                return false;
        }
    }

    private TaskConfig? FindConfig(string id) =>
        _sequenceConfig?.Tasks?.FirstOrDefault(t => t is not null && string.Equals(t.TaskId, id, StringComparison.Ordinal));

    /// <summary>
    /// Despite its name it also decides for tasks that were never started. The already-reached
    /// state is asked only for the StateCheck policy; a task with another policy must earn its
    /// events even if the state is there.
    /// </summary>
    private bool ShouldSkipRestored(TaskConfig config) =>
        ShouldSkipOnActivation(config) || (config.CompletionPolicy == TaskCompletionPolicy.StateCheck && IsStateAlreadyCompleted(config));

    /// <summary>
    /// Without adapters nothing can be asked: every task may start here, and the two questions
    /// below answer no, so none is skipped.
    /// </summary>
    private bool CanBecomeActive(TaskConfig config) => _gameplayAdaptersRoot is null || _gameplayAdaptersRoot.CanTaskBecomeActive(config);

    private bool ShouldSkipOnActivation(TaskConfig config) => _gameplayAdaptersRoot is not null && _gameplayAdaptersRoot.ShouldSkipTaskOnActivation(config);

    private bool IsStateAlreadyCompleted(TaskConfig config) => _gameplayAdaptersRoot is not null && _gameplayAdaptersRoot.IsTaskStateAlreadyCompleted(config);

    private void SetActive(TaskConfig config, TaskProgressSaveData record)
    {
        _activeConfig = config;
        _activeProgress = record;
    }

    /// <summary>The first task of the sequence that can be the player's now; none available at the end of the list.</summary>
    public void SelectNextTask()
    {
        ClearActive();
        // Each selection walks from the start of the sequence, so progress through it rests on the
        // record statuses and not on a stored index.
        foreach (var config in _sequenceConfig?.Tasks ?? [])
        {
            if (config is null || string.IsNullOrWhiteSpace(config.TaskId))
            {
                continue;
            }

            // A task never met leaves the record null, which the switch reads as NotStarted.
            _progress.TryGetValue(config.TaskId, out var record);
            switch (record?.Status ?? TaskSaveStatus.NotStarted)
            {
                case TaskSaveStatus.RewardClaimed or TaskSaveStatus.Skipped:
                    continue;
                case TaskSaveStatus.Active when ShouldSkipRestored(config):
                    Skip(config);
                    continue;
                case TaskSaveStatus.Active:
                    SetActive(config, record!);
                    OnTaskActivated?.Invoke(config, record!);
                    return;
                case TaskSaveStatus.CompletedWaitingReward:
                    SetActive(config, record!);
                    OnTaskCompleted?.Invoke(config, record!);
                    return;
                default:
                    if (!CanBecomeActive(config))
                    {
                        // Passed over without a record, so the task stays NotStarted and is asked
                        // again at the next selection. Skip, in contrast, is saved and final for
                        // later walks.
                        continue;
                    }

                    if (ShouldSkipRestored(config))
                    {
                        Skip(config);
                        continue;
                    }

                    Activate(config);
                    return;
            }
        }

        ClearActive();
        OnNoTasksAvailable?.Invoke();
    }

    private void Skip(TaskConfig config)
    {
        // Creates the record if there is none, so that the skip is saved. The active fields are
        // left alone; the callers go on to select another task.
        var record = GetOrCreate(config.TaskId);
        record.WasRewardDoubled = false;
        record.Status = TaskSaveStatus.Skipped;
        record.CurrentProgress = 0;
        OnTaskSkipped?.Invoke(config, record);
    }

    private void Activate(TaskConfig config)
    {
        var record = GetOrCreate(config.TaskId);
        record.TaskId = config.TaskId;
        record.WasRewardDoubled = false;
        record.Status = TaskSaveStatus.Active;
        // Starting always begins from zero, while a restored task goes through SetActive alone and
        // keeps its count. The started analytics are raised only here, so a resumed task is not
        // reported as started again.
        record.CurrentProgress = 0;
        SetActive(config, record);
        OnTaskActivated?.Invoke(config, record);
        RaiseTaskStartedAnalytics(_sequenceConfig?.SequenceNumber(config) ?? -1, config);
    }

    private void Log(string message)
    {
        if (_logTaskEvents)
        {
            Debug.Log("[TaskSystem] " + message, this);
        }
    }

    private void OnGoalEvent(TaskEventData e) => HandleGoalEvent(e);

    /// <summary>A goal event from the bus: it advances the active task when it matches its goal and filter.</summary>
    public void HandleGoalEvent(TaskEventData e)
    {
        if (!_isTutorialCompleted)
        {
            return;
        }

        Log($"Event received: GoalType={e.GoalType}, FilterId={e.FilterId}, ProgressAmount={e.ProgressAmount}");
        if (!HasActiveTask)
        {
            Log("Event ignored: no active task.");
            return;
        }

        // Events that arrive while the reward is waiting are dropped, not saved up for the next
        // task.
        if (_activeProgress!.Status != TaskSaveStatus.Active)
        {
            Log($"Event ignored: active task '{_activeConfig!.TaskId}' has status {_activeProgress.Status}.");
            return;
        }

        // With a filter on the task the text must be equal: a task for "A" rejects "a" and null,
        // while a task with a blank filter accepts any event of its goal.
        var matches = Matches(_activeConfig!, e);
        Log($"Matching check for task '{_activeConfig!.TaskId}': {matches}.");
        if (matches)
        {
            AddProgress(e.ProgressAmount);
        }
    }

    /// <summary>
    /// The goal and the filter match. The two repair goals count whatever the task's filter: their events name no
    /// vehicle, and the filter still picks the vehicle the adapters' questions read.
    /// </summary>
    public static bool Matches(TaskConfig task, TaskEventData e) =>
        e.GoalType == task.GoalType
        && (string.IsNullOrWhiteSpace(task.FilterId) || task.GoalType is TaskGoalType.RepairPickupStage or TaskGoalType.RepairPickupFully
            || string.Equals(task.FilterId, e.FilterId, StringComparison.Ordinal));

    private void AddProgress(int amount)
    {
        if (!HasActiveTask || _activeProgress!.Status != TaskSaveStatus.Active)
        {
            return;
        }

        var target = _activeConfig!.Target;
        // An amount below 1 counts as 1, and the sum stops at the target: progress 3 of 5 with
        // amount 4 gives 7, stored as 5. The surplus is lost. The target must not be negative, or
        // Clamp throws.
        _activeProgress.CurrentProgress = Math.Clamp(_activeProgress.CurrentProgress + Math.Max(1, amount), 0, target);
        Log($"Progress updated for task '{_activeConfig.TaskId}': {_activeProgress.CurrentProgress}/{target}.");
        // Listeners see the final count before the completion event that may follow.
        OnTaskProgressChanged?.Invoke(_activeConfig, _activeProgress);
        if (_activeProgress.CurrentProgress >= target)
        {
            CompleteActive();
        }
    }

    private void CompleteActive()
    {
        // The task stays active in its waiting state, so a save made now names it as current and
        // the claim is offered again after loading.
        _activeProgress!.Status = TaskSaveStatus.CompletedWaitingReward;
        Log("Task '" + _activeConfig!.TaskId + "' completed. Waiting for reward claim.");
        OnTaskCompleted?.Invoke(_activeConfig, _activeProgress);
        RaiseTaskCompletedAnalytics(_sequenceConfig?.SequenceNumber(_activeConfig) ?? -1, _activeConfig);
    }

    /// <summary>Claims the completed task's reward, five-fold with the multiplier when the task allows it; then the next task.</summary>
    public bool ClaimReward(bool useRewardMultiplier)
    {
        // The status test makes a claim work once: the first claim changes the status, so a
        // repeated call for the same task has nothing waiting and returns false.
        if (!_isTutorialCompleted || !HasActiveTask || _activeProgress!.Status != TaskSaveStatus.CompletedWaitingReward)
        {
            return false;
        }

        var config = _activeConfig!;
        var amount = config.RewardSoftCurrency;
        if (useRewardMultiplier)
        {
            if (!config.AllowRewardMultiplierAd)
            {
                // A refused multiplier claim changes nothing, so the task can still be claimed
                // without it.
                return false;
            }

            // A reward of 20 becomes 100.
            amount *= RewardMultiplier;
        }

        var record = _activeProgress;
        record.WasRewardDoubled = useRewardMultiplier;
        // Must be set before SelectNextTask, which would otherwise find the task still waiting and
        // bring it back.
        record.Status = TaskSaveStatus.RewardClaimed;
        // No currency is added in this method; the amount goes out with the event for a listener
        // to pay.
        OnTaskRewardClaimed?.Invoke(config, record, amount, useRewardMultiplier);
        ClearActive();
        SelectNextTask();
        return true;
    }

    /// <summary>For an upgrade task, the configuration of the scene's station of its type.</summary>
    public bool TryGetUpgradeTaskStationConfig(TaskConfig? task, out WoodProcessingStationConfig? config)
    {
        // The result stays null when the task is not an upgrade task or there are no adapters.
        config = null;
        return task is { GoalType: TaskGoalType.UpgradeStationByType } && _gameplayAdaptersRoot is not null
            && _gameplayAdaptersRoot.TryGetStationConfig(task.FilterId, out config);
    }

    private void OnPrepareSave()
    {
        if (Document is not { } document)
        {
            return;
        }

        // Each record is copied, so play after this point does not alter the document until the
        // next save is prepared. Before the tutorial is completed the map is empty, and an empty
        // list with no current task is written.
        document.TaskSystem = new TaskSystemSaveData
        {
            CurrentTaskId = HasActiveTask ? _activeConfig!.TaskId : null,
            Tasks = [.. Progress.Select(r => new TaskProgressSaveData(r.TaskId!) { Status = r.Status, CurrentProgress = r.CurrentProgress, WasRewardDoubled = r.WasRewardDoubled })],
        };
    }

    /// <summary>Developer: an active task's progress set to its target, and it completes.</summary>
    public bool DebugCompleteActiveTask()
    {
        if (!HasActiveTask || _activeProgress!.Status != TaskSaveStatus.Active)
        {
            return false;
        }

        _activeProgress.CurrentProgress = _activeConfig!.TargetProgress;
        OnTaskProgressChanged?.Invoke(_activeConfig, _activeProgress);
        // Follows the normal completion path, so the reward still has to be claimed.
        CompleteActive();
        return true;
    }

    /// <summary>Developer: the active task, whatever its status, skipped; then the next task.</summary>
    public bool DebugSkipActiveTask()
    {
        if (!HasActiveTask)
        {
            return false;
        }

        // A task waiting for its claim loses its reward this way, as Skipped overwrites the
        // waiting status.
        Skip(_activeConfig!);
        SelectNextTask();
        return true;
    }

    /// <summary>Developer, after the tutorial: every task's progress forgotten and the selection run from the start.</summary>
    public bool DebugResetAllTasks()
    {
        if (!_isTutorialCompleted)
        {
            return false;
        }

        // With no records left every task counts as NotStarted, so the adapters are asked again
        // about each task the walk reaches.
        ClearMap();
        ClearActive();
        SelectNextTask();
        return true;
    }

    /// <summary>Developer: one event of the active task's goal and filter, as if from the bus.</summary>
    public bool DebugReportActiveGoalEvent()
    {
        if (!HasActiveTask)
        {
            return false;
        }

        // Goes straight to the handler, so other listeners of the bus hear nothing. True is
        // returned even if the event is ignored because the task already waits for its claim.
        HandleGoalEvent(new TaskEventData(_activeConfig!.GoalType, _activeConfig.FilterId, 1));
        return true;
    }
}
