using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;

namespace Calderwynfield.Tree;

/// <summary>
/// Regrows one harvested tree for a rewarded advertisement: it checks the request, shows the advertisement, and
/// once the reward is granted records the pending regrow, saves and asks the confirmation window to open. The
/// confirmation drops the tree's record through the tree save manager, saves and reloads the scene. A pending
/// regrow that never got its confirmation (the game was closed) is completed by the save system at the next load.
/// </summary>
public class TreeRegrowService : Behaviour
{
    private const string Prefix = "[TreeRegrowService] ";

    [SerializeField] private TreeSaveManager? _treeSaveManager;
    [SerializeField] private ForestTreesManager? _forestTreesManager;
    [SerializeField] private bool _logWarnings = true;

    private string _currentTreeId = "";
    private bool _isRewardGranted;
    private bool _isCompletingPendingRegrow;
    private TreeRegrowOperationState _state = TreeRegrowOperationState.Idle;

    /// <summary>Every change of the operation's state, with the operation's tree id.</summary>
    public static event Action<string>? OnRegrowOperationStateChanged;

    /// <summary>Asks the confirmation window to open.</summary>
    public static event Action? OnRegrowConfirmationRequested;

    static TreeRegrowService() => EngineReset.Register(static () =>
    {
        OnRegrowOperationStateChanged = null;
        OnRegrowConfirmationRequested = null;
        Instance = null;
    });

    /// <summary>The active service, or null.</summary>
    public static TreeRegrowService? Instance { get; private set; }

    public TreeRegrowOperationState State => _state;

    /// <summary>The tree of the running operation; "" when idle.</summary>
    public string CurrentTreeId => _currentTreeId;

    /// <summary>Sets the two managers (a scene built in code, before it wakes).</summary>
    public void Setup(TreeSaveManager? treeSaveManager, ForestTreesManager? forestTreesManager)
    {
        _treeSaveManager = treeSaveManager;
        _forestTreesManager = forestTreesManager;
    }

    protected override void Awake()
    {
        if (Instance is { } other && Alive(other) && !ReferenceEquals(other, this))
        {
            Warn("Duplicate TreeRegrowService found. This instance will be disabled.");
            enabled = false;
            return;
        }

        Instance = this;
        FindManagers();
    }

    protected override void OnValidate() => FindManagers();

    protected override void OnEnable()
    {
        AdsSystem.OnRewardClosed += OnRewardEndedWithoutReward;
        AdsSystem.OnRewardShowFailed += OnRewardEndedWithoutReward;
    }

    protected override void OnDisable()
    {
        AdsSystem.OnRewardClosed -= OnRewardEndedWithoutReward;
        AdsSystem.OnRewardShowFailed -= OnRewardEndedWithoutReward;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void FindManagers()
    {
        if (_treeSaveManager is null || !Alive(_treeSaveManager))
        {
            var found = FindObjectsOfType<TreeSaveManager>(true);
            _treeSaveManager = found.Length == 1 ? found[0] : null;
        }

        if (_forestTreesManager is null || !Alive(_forestTreesManager))
        {
            var found = FindObjectsOfType<ForestTreesManager>(true);
            _forestTreesManager = found.Length == 1 ? found[0] : null;
        }
    }

    /// <summary>An operation runs for the tree.</summary>
    public bool IsTreeRegrowInProgress(string? treeId) =>
        _state != TreeRegrowOperationState.Idle && !string.IsNullOrWhiteSpace(treeId) && string.Equals(_currentTreeId, treeId, StringComparison.Ordinal);

    /// <summary>The tree's forest is fully harvested or respawning.</summary>
    public bool IsTreeGroupRespawnAvailable(TreeSaveStateProvider? tree) =>
        tree is not null && _forestTreesManager is { } forest && Alive(forest) && forest.IsTreeGroupReadyToRespawn(tree);

    /// <summary>Some forest is ready to respawn.</summary>
    public bool IsGlobalForestRespawnAvailable() =>
        _forestTreesManager is { } forest && Alive(forest) && forest.HasAnyGroupReadyToRespawn();

    /// <summary>The tree is taken apart and all its logs are released.</summary>
    public static bool IsTreeReadyForRegrow(TreeSaveStateProvider? tree) =>
        tree is not null && Alive(tree) && tree.IsFullyHarvested && tree.AreAllFelledTreeLogsTransferred;

    /// <summary>The first-play tutorial is completed in the document.</summary>
    public static bool IsTutorialCompleted() => Save() is { Data.Tutorial.IsTutorialCompleted: true };

    /// <summary>
    /// Starts a regrow of the tree: after the checks the rewarded advertisement is requested; true when it was. A
    /// request while any operation runs is refused without a message.
    /// </summary>
    public bool TryRequestRegrow(TreeSaveStateProvider? tree)
    {
        if (_state != TreeRegrowOperationState.Idle)
        {
            return false;
        }

        if (tree is null || !Alive(tree))
        {
            Warn("Regrow request skipped: tree reference is missing.");
            return false;
        }

        if (!tree.HasValidTreeId())
        {
            Warn("Regrow request skipped on '" + tree.gameObject.name + "': TreeId is missing.");
            return false;
        }

        var id = tree.TreeId;
        if (_treeSaveManager is { } manager && Alive(manager) && manager.ContainsDuplicateTreeIds(out var duplicates) && duplicates.Contains(id))
        {
            Warn("Regrow request skipped: duplicate TreeId '" + id + "' detected.");
            return false;
        }

        if (!IsTreeReadyForRegrow(tree))
        {
            Warn("Regrow request skipped: tree '" + id + "' is not fully ready for regrow.");
            return false;
        }

        if (!IsTutorialCompleted())
        {
            Warn("Regrow request skipped: tutorial is not completed for TreeId '" + id + "'.");
            return false;
        }

        if (IsTreeGroupRespawnAvailable(tree))
        {
            Warn("Regrow request skipped: tree group for TreeId '" + id + "' is already ready for full respawn.");
            return false;
        }

        if (GetTreeRegrowSaveData(false) is { HasPendingRegrow: true } pending && !string.IsNullOrWhiteSpace(pending.PendingTreeId))
        {
            Warn("Regrow request skipped: pending tree regrow already exists for TreeId '" + pending.PendingTreeId + "'.");
            return false;
        }

        _currentTreeId = id;
        _isRewardGranted = false;
        SetState(TreeRegrowOperationState.RequestingReward);
        if (AdsSystem.Instance is not { } ads || !Alive(ads))
        {
            ClearOperation();
            Warn("Regrow request skipped: AdsSystem.Instance is missing.");
            return false;
        }

        if (ads.CanShowRewarded())
        {
            ads.TryToShowRewarded(RewardedPlacementTypes.TreeRegrow, OnRewardGranted);
            return true;
        }

        // Shows the "not ready" notice.
        ads.TryToShowRewarded(RewardedPlacementTypes.TreeRegrow, null);
        ClearOperation();
        return false;
    }

    private void OnRewardGranted()
    {
        if (_state != TreeRegrowOperationState.RequestingReward || _isRewardGranted)
        {
            return;
        }

        _isRewardGranted = true;
        SetState(TreeRegrowOperationState.RewardGranted);
        StartCoroutine(CreatePendingRegrow());
    }

    private IEnumerator CreatePendingRegrow()
    {
        while (Save() is { IsApplyingLoadState: true })
        {
            yield return null;
        }

        if (Save() is not { } save || GetTreeRegrowSaveData(true) is not { } record)
        {
            ClearOperation();
            Warn("Pending regrow was not created: SaveData is missing.");
            yield break;
        }

        record.SetPendingRegrow(_currentTreeId);
        save.ForceSaveBeforeSceneReload(false);
        RequestConfirmation(_currentTreeId);
    }

    private void RequestConfirmation(string treeId)
    {
        if (string.IsNullOrWhiteSpace(treeId))
        {
            ClearOperation();
            return;
        }

        _currentTreeId = treeId;
        SetState(TreeRegrowOperationState.WaitingForConfirmation);
        if (OnRegrowConfirmationRequested is null)
        {
            Warn("Tree regrow confirmation requested, but no TreeRegrowTutorialWindow is subscribed.");
            return;
        }

        OnRegrowConfirmationRequested.Invoke();
    }

    private void OnRewardEndedWithoutReward(RewardedPlacementTypes placement)
    {
        if (placement == RewardedPlacementTypes.TreeRegrow && _state == TreeRegrowOperationState.RequestingReward && !_isRewardGranted)
        {
            ClearOperation();
        }
    }

    /// <summary>The confirmation window's answer.</summary>
    public void ConfirmPendingRegrow() => CompletePendingRegrow();

    /// <summary>Drops the tree's record, clears the pending regrow, saves and reloads the scene; once per service.</summary>
    public void CompletePendingRegrow()
    {
        if (_isCompletingPendingRegrow)
        {
            return;
        }

        _isCompletingPendingRegrow = true;
        SetState(TreeRegrowOperationState.Saving);
        StartCoroutine(CompletionRoutine());
    }

    private IEnumerator CompletionRoutine()
    {
        while (Save() is { IsApplyingLoadState: true })
        {
            yield return null;
        }

        var id = ResolvePendingTreeId(Save()?.Data);
        if (string.IsNullOrWhiteSpace(id))
        {
            ClearOperation();
            yield break;
        }

        if (_treeSaveManager is not { } manager || !Alive(manager) || Save() is not { } save)
        {
            Warn("Cannot complete tree regrow: TreeSaveManager or SaveSystem reference is missing.");
            _isCompletingPendingRegrow = false;
            yield break;
        }

        var hadRecord = manager.HasTreeSaveData(id);
        var removed = manager.RemoveTreeSaveDataAndSuppressNextCapture(id);
        if (hadRecord && !removed)
        {
            Warn("Tree save data was expected but was not removed for TreeId '" + id + "'.");
        }

        GetTreeRegrowSaveData(true)?.ClearPendingRegrow();
        save.ForceSaveBeforeSceneReload(false);
        _currentTreeId = id;
        SetState(TreeRegrowOperationState.Reloading);
        SceneLoader.ReloadCurrentScene();
    }

    /// <summary>Back to <see cref="TreeRegrowOperationState.Idle"/>.</summary>
    public void CancelCurrentRequest() => ClearOperation();

    /// <summary><c>SaveData.TreeRegrow</c>, created when asked and missing; null without a save system or document.</summary>
    public static TreeRegrowSaveData? GetTreeRegrowSaveData(bool createIfMissing)
    {
        if (Save() is not { Data: { } data })
        {
            return null;
        }

        if (data.TreeRegrow is null && createIfMissing)
        {
            data.TreeRegrow = new TreeRegrowSaveData();
        }

        return data.TreeRegrow;
    }

    /// <summary>The recorded pending tree when there is one, otherwise the operation's tree.</summary>
    public string ResolvePendingTreeId(SaveData? saveData) =>
        saveData?.TreeRegrow is { HasPendingRegrow: true, PendingTreeId: { } pending } && !string.IsNullOrWhiteSpace(pending) ? pending : _currentTreeId;

    private void ClearOperation()
    {
        var previous = _currentTreeId;
        _currentTreeId = "";
        _isRewardGranted = false;
        _isCompletingPendingRegrow = false;
        SetState(TreeRegrowOperationState.Idle, previous);
    }

    private void SetState(TreeRegrowOperationState state, string? treeId = null)
    {
        _state = state;
        OnRegrowOperationStateChanged?.Invoke(treeId ?? _currentTreeId);
    }

    private static SaveSystem? Save() => SaveSystem.Instance is { } save && Alive(save) ? save : null;

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message, this);
        }
    }
}
