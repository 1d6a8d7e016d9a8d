using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The single owner of the house's state: the unlock, the house tutorial's step, the current stage, the progress
/// of every line of every stage, the reservations of items in flight, and which stage rewards were claimed. A
/// stage completes as soon as its lines are full; its reward then waits to be claimed before the next stage
/// becomes current. Every change asks for a save. The one enabled service of the scene is <see cref="Instance"/>.
/// </summary>
public sealed partial class HouseConstructionService : Behaviour
{
    /// <summary>The beginning of the service's lines.</summary>
    public const string LogPrefix = "[HouseConstruction] ";

    private static readonly bool EventResetRegistered = RegisterEventReset();

    private readonly Dictionary<string, ProgressReservation> _reservations = new(StringComparer.Ordinal);
    private HouseConstructionRuntimeState _state = new();
    private HouseConstructionConfig? _config;
    private bool _isAttached;

    /// <summary>The enabled service, or null.</summary>
    public static HouseConstructionService? Instance { get; private set; }

    /// <summary>
    /// Attaches <paramref name="handler"/> to (or, with <paramref name="listen"/> false, detaches it from) every event
    /// after which a view of the house shows something else: the unlock, the current stage, progress, a completion, a
    /// claim, the finished house and a load.
    /// </summary>
    public static void ListenToStateChanges(Action<HouseConstructionService> handler, bool listen) =>
        ListenTo(HouseConstructionStateEvents.All, handler, listen);

    /// <summary>
    /// Attaches <paramref name="handler"/> to (or, with <paramref name="listen"/> false, detaches it from) each of
    /// <paramref name="events"/>, in the order they are listed in <see cref="HouseConstructionStateEvents"/>.
    /// </summary>
    internal static void ListenTo(HouseConstructionStateEvents events, Action<HouseConstructionService> handler, bool listen)
    {
        Toggle(ref OnConstructionUnlocked, HouseConstructionStateEvents.ConstructionUnlocked);
        Toggle(ref OnActiveStageChanged, HouseConstructionStateEvents.ActiveStageChanged);
        Toggle(ref OnStageProgressChanged, HouseConstructionStateEvents.StageProgressChanged);
        Toggle(ref OnRecipeLineProgressChanged, HouseConstructionStateEvents.RecipeLineProgressChanged);
        Toggle(ref OnStageCompleted, HouseConstructionStateEvents.StageCompleted);
        Toggle(ref OnStageRewardClaimed, HouseConstructionStateEvents.StageRewardClaimed);
        Toggle(ref OnHouseCompleted, HouseConstructionStateEvents.HouseCompleted);
        Toggle(ref OnStateLoaded, HouseConstructionStateEvents.StateLoaded);

        void Toggle(ref Action<HouseConstructionService>? raised, HouseConstructionStateEvents which)
        {
            if ((events & which) == 0)
            {
                return;
            }

            if (listen)
            {
                raised += handler;
            }
            else
            {
                raised -= handler;
            }
        }
    }

    /// <summary>A component's house: its own reference while alive, else <see cref="Instance"/>, which it then keeps.</summary>
    public static HouseConstructionService? Resolve(ref HouseConstructionService? reference)
    {
        if (reference is null || !Alive(reference))
        {
            reference = Instance is { } instance && Alive(instance) ? instance : null;
        }

        return reference;
    }

    /// <summary>At the first unlock.</summary>
    public static event Action<HouseConstructionService>? OnConstructionUnlocked;

    /// <summary>At the first unlock, when the next stage becomes current, when the house completes, and after every load.</summary>
    public static event Action<HouseConstructionService>? OnActiveStageChanged;

    /// <summary>After progress was added.</summary>
    public static event Action<HouseConstructionService>? OnRecipeLineProgressChanged;

    /// <summary>Right after each <see cref="OnRecipeLineProgressChanged"/>.</summary>
    public static event Action<HouseConstructionService>? OnStageProgressChanged;

    /// <summary>When a stage completes (it is already marked and no stage is current).</summary>
    public static event Action<HouseConstructionService>? OnStageCompleted;

    /// <summary>Right after <see cref="OnStageCompleted"/> when the completed stage is the final one.</summary>
    public static event Action<HouseConstructionService>? OnFinalStageCompleted;

    /// <summary>When a stage's reward is marked claimed.</summary>
    public static event Action<HouseConstructionService>? OnStageRewardClaimed;

    /// <summary>When no stage is left to build.</summary>
    public static event Action<HouseConstructionService>? OnHouseCompleted;

    /// <summary>After every load of the state.</summary>
    public static event Action<HouseConstructionService>? OnStateLoaded;

    /// <summary>The house's configuration; set before the service is enabled.</summary>
    public HouseConstructionConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    /// <summary>Writes the service's debug and warning lines, whatever the configuration says.</summary>
    public bool IsDebugEnabled { get; set; }

    /// <summary>The live state (the save record is made from it).</summary>
    public HouseConstructionRuntimeState RuntimeState => _state;

    public bool IsUnlocked => _state.IsUnlocked;

    public bool IsReadyToUnlock => _state.IsReadyToUnlock;

    public bool IsTutorialCompleted => _state.IsTutorialCompleted;

    public bool IsHouseCompleted => _state.IsHouseCompleted;

    public HouseConstructionTutorialStep TutorialStep => _state.TutorialStep;

    /// <summary>The current stage's id; empty while none is current.</summary>
    public string CurrentStageId => _state.CurrentStageId ?? string.Empty;

    public bool HasPendingStageReward => TryGetPendingRewardStage(out _);

    public bool HasActiveStage => GetCurrentStageConfig() is not null;

    public HouseConstructionStageConfig? CurrentStage => GetCurrentStageConfig();

    public float CurrentStageProgressNormalized => GetStageProgressNormalized(CurrentStageId);

    private bool LogsEnabled => IsDebugEnabled || (_config?.EnableDebugLogs ?? false);

    protected override void OnEnable()
    {
        if (ConstructionServiceHooks.IsHeldByAnother(Instance, this))
        {
            Debug.LogError(LogPrefix + "A second house construction service is in the scene; it is switched off and the first stays in charge.", this);
            enabled = false;
            return;
        }

        Instance = this;
        ConstructionServiceHooks.Attach(HandleLoadSave, HandlePrepareSave);
        _isAttached = true;
        LoadFromSaveData(ConstructionServiceHooks.LiveDocument()?.HouseConstruction);
    }

    protected override void OnDisable()
    {
        if (_isAttached)
        {
            ConstructionServiceHooks.Detach(HandleLoadSave, HandlePrepareSave);
            _isAttached = false;
        }

        _reservations.Clear();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // ---- queries ----

    /// <summary>The line's requirement, at least 1; 0 for a missing line.</summary>
    public int GetEffectiveLineRequiredAmount(HouseConstructionRecipeLine? line) => line is null ? 0 : Math.Max(1, line.RequiredAmount);

    /// <summary>Units delivered to a line (a negative amount as 0); 0 when the stage or line has no progress.</summary>
    public int GetLineCurrentAmount(string? stageId, string? lineId) =>
        TryGetStageRuntimeState(stageId, out var stage) && TryGetRecipeLineRuntimeProgress(stage, lineId, out var progress)
            ? Math.Max(0, progress!.CurrentAmount)
            : 0;

    /// <summary>Units held by the reservations on a stage's line (negative ones not counted); 0 for a blank id.</summary>
    public int GetReservedProgressAmount(string? stageId, string? lineId)
    {
        if (string.IsNullOrWhiteSpace(stageId) || string.IsNullOrWhiteSpace(lineId) || _reservations.Count == 0)
        {
            return 0;
        }

        var sum = 0;
        foreach (var reservation in _reservations.Values)
        {
            if (string.Equals(reservation.StageId, stageId, StringComparison.Ordinal) && string.Equals(reservation.LineId, lineId, StringComparison.Ordinal))
            {
                sum += Math.Max(0, reservation.Amount);
            }
        }

        return sum;
    }

    /// <summary>A reservation on that stage holds at least one unit.</summary>
    public bool HasAnyReservedProgress(string? stageId)
    {
        foreach (var reservation in _reservations.Values)
        {
            if (reservation.Amount > 0 && string.Equals(reservation.StageId, stageId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The current stage's configuration; null without configuration or state, or while none is current.</summary>
    public HouseConstructionStageConfig? GetCurrentStageConfig() =>
        _config is null || string.IsNullOrWhiteSpace(_state.CurrentStageId) ? null : _config.GetStageById(_state.CurrentStageId);

    /// <summary>
    /// Delivered units of a stage (each line at most its requirement, lines without progress not counted) over the
    /// sum of its requirements; 0 for an unknown stage or one without state, at most 1.
    /// </summary>
    public float GetStageProgressNormalized(string? stageId)
    {
        if (_config?.GetStageById(stageId) is not { } stage || !TryGetStageRuntimeState(stageId, out var state))
        {
            return 0f;
        }

        long required = 0;
        long delivered = 0;
        foreach (var line in stage.RecipeLines ?? [])
        {
            if (line is null)
            {
                continue;
            }

            var need = GetEffectiveLineRequiredAmount(line);
            required += need;
            if (TryGetRecipeLineRuntimeProgress(state, line.LineId, out var progress))
            {
                delivered += Math.Min(Math.Max(0, progress!.CurrentAmount), need);
            }
        }

        return required == 0 ? 0f : Math.Min(1f, (float)delivered / required);
    }

    /// <summary>The first stage state of that id; false for a blank id or when there is none.</summary>
    public bool TryGetStageRuntimeState(string? stageId, out HouseConstructionStageRuntimeState? stageState)
    {
        stageState = null;
        if (string.IsNullOrWhiteSpace(stageId) || _state.StageStates is null)
        {
            return false;
        }

        foreach (var state in _state.StageStates)
        {
            if (state is not null && string.Equals(state.StageId, stageId, StringComparison.Ordinal))
            {
                stageState = state;
                return true;
            }
        }

        return false;
    }

    public bool IsStageCompleted(string? stageId) => TryGetStageRuntimeState(stageId, out var state) && state!.IsCompleted;

    public bool IsStageRewardClaimed(string? stageId) => TryGetStageRuntimeState(stageId, out var state) && state!.IsRewardClaimed;

    /// <summary>The current stage's state; false while none is current.</summary>
    public bool TryGetCurrentStageProgress(out HouseConstructionStageRuntimeState? stageState)
    {
        stageState = null;
        return HasActiveStage && TryGetStageRuntimeState(CurrentStageId, out stageState);
    }

    /// <summary>The current stage's progress of that line.</summary>
    public bool TryGetCurrentStageLineProgress(string? lineId, out HouseConstructionRecipeLineRuntimeProgress? lineProgress)
    {
        lineProgress = null;
        return TryGetCurrentStageProgress(out var stage) && TryGetRecipeLineRuntimeProgress(stage, lineId, out lineProgress);
    }

    /// <summary>The first progress entry of that line; false for a blank id or a missing list.</summary>
    public bool TryGetRecipeLineRuntimeProgress(HouseConstructionStageRuntimeState? stageState, string? lineId,
        out HouseConstructionRecipeLineRuntimeProgress? lineProgress)
    {
        lineProgress = null;
        if (stageState?.RecipeLineProgress is not { } list || string.IsNullOrWhiteSpace(lineId))
        {
            return false;
        }

        foreach (var progress in list)
        {
            if (progress is not null && string.Equals(progress.LineId, lineId, StringComparison.Ordinal))
            {
                lineProgress = progress;
                return true;
            }
        }

        return false;
    }

    /// <summary>The current stage's progress entries; empty while no stage is current.</summary>
    public IReadOnlyList<HouseConstructionRecipeLineRuntimeProgress?> GetCurrentRecipeProgress() =>
        TryGetCurrentStageProgress(out var stage) && stage!.RecipeLineProgress is { } list ? list.AsReadOnly() : [];

    /// <summary>The first stage in configuration order that is completed and not claimed.</summary>
    public bool TryGetPendingRewardStage(out HouseConstructionStageConfig? stage)
    {
        stage = null;
        foreach (var candidate in ConfiguredStages)
        {
            if (TryGetStageRuntimeState(candidate.StageId, out var state) && state!.IsCompleted && !state.IsRewardClaimed)
            {
                stage = candidate;
                return true;
            }
        }

        return false;
    }

    /// <summary>The configured stages that exist and have an id, in configuration order.</summary>
    private IEnumerable<HouseConstructionStageConfig> ConfiguredStages =>
        _config?.Stages?.Where(s => s is not null && !string.IsNullOrWhiteSpace(s.StageId)).Select(s => s!) ?? [];

    private void RequestSave()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }

    private void DebugLog(string message)
    {
        if (LogsEnabled)
        {
            Debug.Log(LogPrefix + message, this);
        }
    }

    private void Warn(string message)
    {
        if (LogsEnabled)
        {
            Debug.LogWarning(LogPrefix + message, this);
        }
    }

    private void MissingConfigError(string action) => Debug.LogError($"{LogPrefix}{action}: the house has no configuration.", this);

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            Instance = null;
            OnConstructionUnlocked = null;
            OnActiveStageChanged = null;
            OnRecipeLineProgressChanged = null;
            OnStageProgressChanged = null;
            OnStageCompleted = null;
            OnFinalStageCompleted = null;
            OnStageRewardClaimed = null;
            OnHouseCompleted = null;
            OnStateLoaded = null;
        });
        return true;
    }

    /// <summary>Units held for one item in flight.</summary>
    public readonly record struct ProgressReservation(string StageId, string LineId, int Amount);
}
