/*
 * Turns tree, log and restore events into group refreshes, and the groups' own events into static
 * ones that windows and regrow points can hear without a reference to the manager. Initialize
 * comes first: it validates, fills the lookups, subscribes to the groups and only then starts
 * them, and until it succeeds tree events are ignored. A refresh that finds a group ready puts it
 * in a queue, which one coroutine reports after a delay. A confirmed request runs a second
 * coroutine that ends in a scene reload. Both coroutines wait while a loaded state is being
 * applied, and disabling the manager stops them and empties the queue.
 */
using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Tree;

/// <summary>
/// The forests' respawn: it checks that every tree of the scene belongs to exactly one <see cref="ForestRespawnGroup"/>,
/// refreshes a tree's group whenever the tree is felled, restored, reset, taken apart or loses a log, and passes the
/// groups' events on. Half a second after a group is ready it saves and reports it to the respawn window; when the
/// player confirms, the group's tree records go through the tree save manager, the game saves and the scene reloads,
/// so the whole group stands again. The respawn is free.
/// </summary>
public class ForestTreesManager : Behaviour
{
    private const string Prefix = "[ForestTreesManager] ";

    [SerializeField] private ForestRespawnGroup?[] _groups = [];
    [SerializeField] private TreeSaveManager? _treeSaveManager;
    [SerializeField] private bool _autoInitializeOnAwake = true;
    /// <summary>
    /// Seconds, waited once per run of the report coroutine and not once per group; zero or less
    /// skips the wait.
    /// </summary>
    [SerializeField] private float _forestReadyWindowDelay = 0.5f;
    /// <summary>
    /// Silences warnings only; setup errors are logged whatever this says.
    /// </summary>
    [SerializeField] private bool _logWarnings = true;
    [SerializeField] private bool _logStateChanges = true;

    /// <summary>
    /// The three lookups are filled in one pass by Initialize and not updated afterwards, so a
    /// change to the groups or their trees after that does not reach them.
    /// </summary>
    private readonly Dictionary<TreeSaveStateProvider, ForestRespawnGroup> _groupsByTree = new();
    private readonly Dictionary<string, ForestRespawnGroup> _groupsByTreeId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ForestRespawnGroup> _groupsById = new(StringComparer.Ordinal);
    /// <summary>
    /// Mirrors the ids waiting in the queue, so a group that turns ready again before its report is
    /// not queued twice. Both must be filled and emptied together: an id left behind here would
    /// keep its group out of the queue.
    /// </summary>
    private readonly HashSet<string> _queuedReadyGroupIds = new(StringComparer.Ordinal);
    private readonly Queue<ForestRespawnGroup> _readyGroupQueue = new();
    /// <summary>
    /// Reused by each respawn; FillTreeIds appends, so it has to be cleared before it is filled.
    /// </summary>
    private readonly List<string> _treeIdBuffer = new(64);
    /// <summary>
    /// The groups whose events were really subscribed to, so that OnDisable undoes exactly those
    /// even if the group array has been replaced since.
    /// </summary>
    private readonly List<ForestRespawnGroup> _subscribedGroups = new();
    private bool _isInitialized;
    /// <summary>
    /// The result of the last validation made by Initialize; calling ValidateSetup directly leaves
    /// it as it was.
    /// </summary>
    private bool _hasValidGroups;
    /// <summary>
    /// Covers all groups at once, because a respawn ends by reloading the whole scene and a second
    /// one could not run beside it.
    /// </summary>
    private bool _isRespawnInProgress;
    private Coroutine? _respawnRoutine;
    private Coroutine? _forestReadyRoutine;
    /// <summary>
    /// The last group reported ready. It is not cleared when that group changes state, so a request
    /// through it still passes every check of RequestGroupRespawn.
    /// </summary>
    private ForestRespawnGroup? _legacyReadyGroup;

    /// <summary>Once per all-felled phase of a group; the all-trees-felled window listens.</summary>
    public static event Action<ForestRespawnGroup>? OnGroupAllTreesFelled;

    /// <summary>Right after <see cref="OnGroupAllTreesFelled"/>.</summary>
    public static event Action<ForestTreesManager>? OnAllTreesFelled;

    /// <summary>Once per harvested phase of a group; the regrow points listen.</summary>
    public static event Action<ForestRespawnGroup>? OnGroupAllTreesFullyHarvested;

    /// <summary>Right after <see cref="OnGroupAllTreesFullyHarvested"/>.</summary>
    public static event Action<ForestTreesManager>? OnAllTreesFullyHarvested;

    /// <summary>A ready group reported after the delay; the respawn window and the regrow points listen.</summary>
    public static event Action<ForestRespawnGroup>? OnGroupReadyToRespawn;

    /// <summary>Right after each <see cref="OnGroupReadyToRespawn"/>.</summary>
    public static event Action<ForestTreesManager>? OnForestReadyToRespawn;

    /// <summary>A group's respawn started.</summary>
    public static event Action<ForestRespawnGroup>? OnGroupRespawnStarted;

    /// <summary>A group's felled or harvested flag changed, or its respawn started.</summary>
    public static event Action<ForestRespawnGroup>? OnGroupStateChanged;

    /// <summary>
    /// Static events outlive any single manager, so the engine's reset has to empty them or
    /// listeners from before it would stay attached. A new static event of this class belongs in
    /// this list too.
    /// </summary>
    static ForestTreesManager() => EngineReset.Register(static () =>
    {
        OnGroupAllTreesFelled = null;
        OnAllTreesFelled = null;
        OnGroupAllTreesFullyHarvested = null;
        OnAllTreesFullyHarvested = null;
        OnGroupReadyToRespawn = null;
        OnForestReadyToRespawn = null;
        OnGroupRespawnStarted = null;
        OnGroupStateChanged = null;
    });

    public IReadOnlyList<ForestRespawnGroup?> Groups => _groups;
    public bool IsInitialized => _isInitialized;
    public bool HasValidGroups => _hasValidGroups;
    public bool IsRespawnInProgress => _isRespawnInProgress;

    public TreeSaveManager? TreeSaveManager => _treeSaveManager;

    public float ForestReadyWindowDelay
    {
        // Read when the report coroutine reaches its wait, so a change during a wait counts from
        // the next run.
        get => _forestReadyWindowDelay;
        set => _forestReadyWindowDelay = value;
    }

    public bool AutoInitializeOnAwake
    {
        get => _autoInitializeOnAwake;
        // Has an effect only before Awake; with it off, the first lookup, refresh or respawn
        // request initialises the manager instead.
        set => _autoInitializeOnAwake = value;
    }

    /// <summary>Sets the groups and the tree save manager (a scene built in code, before it wakes).</summary>
    public void Setup(IEnumerable<ForestRespawnGroup?> groups, TreeSaveManager? treeSaveManager)
    {
        // The groups must be in place before Awake, which validates them at once: an empty array
        // fails validation and leaves the manager uninitialised. That is why CreateManager keeps
        // the object inactive until this call is done.
        _groups = groups?.ToArray() ?? [];
        _treeSaveManager = treeSaveManager;
    }

    /// <summary>Some present group was reported ready, is fully harvested and is not respawning.</summary>
    public bool HasAnyGroupReadyToRespawn() => _groups.Any(g => g is not null && Alive(g) && g.IsReadyToRespawn);

    /// <summary>
    /// One ready group is enough, despite the name: with five forests and a single one ready this
    /// is already true. It also needs the group's ready report, not just the harvest.
    /// </summary>
    public bool AreAllTreesFullyHarvested => HasAnyGroupReadyToRespawn();

    /// <summary>Some present group has every tree felled.</summary>
    public bool HasAnyGroupAllTreesFelled() => _groups.Any(g => g is not null && Alive(g) && g.AreAllTreesFelled);

    /// <summary>
    /// True as soon as one group is wholly felled, even while other forests still stand.
    /// </summary>
    public bool AreAllTreesFelled => HasAnyGroupAllTreesFelled();

    protected override void Awake()
    {
        if (_autoInitializeOnAwake)
        {
            Initialize();
        }
    }

    protected override void OnEnable()
    {
        // Each subscription here needs its match in OnDisable, since these static events would
        // otherwise keep calling a disabled or destroyed manager.
        RespawnTreesTutorial.OnCallToRespawn += OnCallToRespawn;
        RespawnTreesTutorial.OnCallToRespawnGroup += OnCallToRespawnGroup;
        TreeFellingController.OnAnyFelled += OnAnyTreeFelled;
        TreeSaveManager.OnSceneTreeSaveDataRestored += OnSceneTreesRestored;
        TreeSaveStateProvider.OnAnyTreeSaveDataRestored += OnTreeRestored;
        TreeSaveStateProvider.OnAnyTreeFullyHarvested += RefreshGroupOf;
        TreeSaveStateProvider.OnAnyTreeResetToHealthy += RefreshGroupOf;
        FallenTrunkLogSegment.OnAnyStateChanged += OnAnyLogStateChanged;
    }

    protected override void OnDisable()
    {
        RespawnTreesTutorial.OnCallToRespawn -= OnCallToRespawn;
        RespawnTreesTutorial.OnCallToRespawnGroup -= OnCallToRespawnGroup;
        TreeFellingController.OnAnyFelled -= OnAnyTreeFelled;
        TreeSaveManager.OnSceneTreeSaveDataRestored -= OnSceneTreesRestored;
        TreeSaveStateProvider.OnAnyTreeSaveDataRestored -= OnTreeRestored;
        TreeSaveStateProvider.OnAnyTreeFullyHarvested -= RefreshGroupOf;
        TreeSaveStateProvider.OnAnyTreeResetToHealthy -= RefreshGroupOf;
        FallenTrunkLogSegment.OnAnyStateChanged -= OnAnyLogStateChanged;
        foreach (var group in _subscribedGroups)
        {
            // A group may have been destroyed before the manager is disabled; such a group is
            // passed over.
            if (Alive(group))
            {
                Unsubscribe(group);
            }
        }

        _subscribedGroups.Clear();
        // Clearing the handles matters as much as stopping: OnGroupReady starts a new report
        // coroutine only when its handle is null.
        StopRoutine(ref _respawnRoutine);
        StopRoutine(ref _forestReadyRoutine);
        _readyGroupQueue.Clear();
        _queuedReadyGroupIds.Clear();
    }

    /// <summary>
    /// Validates the setup, builds the lookups, listens to every group and initialises them; an invalid setup leaves
    /// the manager uninitialised, and every later use validates again.
    /// </summary>
    public bool Initialize()
    {
        if (_isInitialized)
        {
            return true;
        }

        if (_treeSaveManager is null || !Alive(_treeSaveManager))
        {
            // Fallback for a manager that was not given one; only a tree save manager in this
            // object's own scene is accepted. If none is found, the validation below reports it.
            _treeSaveManager = FindObjectsOfType<TreeSaveManager>(true).FirstOrDefault(m => m.gameObject.scene == gameObject.scene);
        }

        _hasValidGroups = ValidateSetup();
        if (!_hasValidGroups)
        {
            // Leaves before anything is subscribed, so a later attempt cannot attach the handlers
            // a second time.
            return false;
        }

        _groupsById.Clear();
        _groupsByTree.Clear();
        _groupsByTreeId.Clear();
        foreach (var group in PresentGroups())
        {
            if (!string.IsNullOrWhiteSpace(group.GroupId))
            {
                // Validation has already refused blank and repeated ids and trees listed twice, so
                // TryAdd meets no duplicate here.
                _groupsById.TryAdd(group.GroupId, group);
            }

            foreach (var tree in group.Trees)
            {
                if (tree is not null && Alive(tree) && tree.HasValidTreeId())
                {
                    _groupsByTree.TryAdd(tree, group);
                    _groupsByTreeId.TryAdd(tree.TreeId, group);
                }
            }
        }

        // The handlers go on before any group is initialised, because a group's first refresh can
        // raise its events straight away. For a forest already fully harvested that one call
        // raises felled, harvested, ready and state changed, in this order, and all of them would
        // be lost otherwise.
        foreach (var group in PresentGroups())
        {
            group.OnAllTreesFelled += OnGroupFelled;
            group.OnAllTreesFullyHarvested += OnGroupHarvested;
            group.OnReadyToRespawn += OnGroupReady;
            group.OnRespawnStarted += OnGroupRespawning;
            group.OnGroupStateChanged += OnGroupChanged;
            _subscribedGroups.Add(group);
        }

        foreach (var group in PresentGroups())
        {
            group.Initialize();
        }

        _isInitialized = true;
        // A second refresh, now that tree events are accepted, picks up changes made while the
        // other groups were starting. Phases already reported are not raised again, because each
        // group remembers them.
        foreach (var group in PresentGroups())
        {
            group.RefreshState();
        }

        return true;
    }

    /// <summary>Initialises when needed and refreshes every group.</summary>
    public void RefreshForestState()
    {
        if (!Initialize())
        {
            return;
        }

        foreach (var group in PresentGroups())
        {
            group.RefreshState();
        }
    }

    /// <summary>The same as <see cref="RefreshForestState"/> (a developer command).</summary>
    public void DebugRefreshForestState() => RefreshForestState();

    public bool TryGetGroupByTree(TreeSaveStateProvider? tree, out ForestRespawnGroup? group)
    {
        group = null;
        // Not a plain read: on an uninitialised manager the lookup first runs the whole setup,
        // which can log errors or raise group events. The group stays null whenever the result is
        // false.
        return Initialize() && tree is not null && _groupsByTree.TryGetValue(tree, out group);
    }

    public bool TryGetGroupByTreeId(string? treeId, out ForestRespawnGroup? group)
    {
        group = null;
        return Initialize() && !string.IsNullOrWhiteSpace(treeId) && _groupsByTreeId.TryGetValue(treeId, out group);
    }

    public bool TryGetGroupById(string? groupId, out ForestRespawnGroup? group)
    {
        group = null;
        return Initialize() && !string.IsNullOrWhiteSpace(groupId) && _groupsById.TryGetValue(groupId, out group);
    }

    /// <summary>The tree's group is fully harvested or respawning (a single-tree regrow is refused then).</summary>
    public bool IsTreeGroupReadyToRespawn(TreeSaveStateProvider? tree) =>
        TryGetGroupByTree(tree, out var group) && group is not null && (group.AreAllTreesFullyHarvested || group.IsRespawnInProgress);

    /// <summary>
    /// Starts the respawn of a fully harvested group: its trees' records are dropped, the game saves and the scene
    /// reloads. Refused with a warning before the harvest; ignored while any respawn runs.
    /// </summary>
    public void RequestGroupRespawn(ForestRespawnGroup? group)
    {
        if (!Initialize() || group is null || !Alive(group))
        {
            return;
        }

        // Asks for the harvest and not for the ready report, so a request made during the report
        // delay is accepted as well.
        if (!group.AreAllTreesFullyHarvested)
        {
            Warn("Respawn requested before group '" + group.GroupId + "' was fully harvested.");
            return;
        }

        if (_isRespawnInProgress || group.IsRespawnInProgress)
        {
            return;
        }

        // Marks the group before the coroutine starts, so its events go out at once and a repeated
        // confirmation is ignored while the routine still waits for a load to finish.
        group.MarkRespawnStarted();
        _isRespawnInProgress = true;
        StopRoutine(ref _respawnRoutine);
        _respawnRoutine = StartCoroutine(RespawnRoutine(group));
    }

    /// <summary>The respawn of the group reported most recently, when there is one.</summary>
    public void RequestLegacyReadyGroupRespawn()
    {
        if (_legacyReadyGroup is not null)
        {
            RequestGroupRespawn(_legacyReadyGroup);
        }
    }

    /// <summary>Reloads the active scene.</summary>
    public void ReloadCurrentScene() => SceneLoader.ReloadCurrentScene();

    private IEnumerator RespawnRoutine(ForestRespawnGroup group)
    {
        // Removing records while a loaded state is being applied would work on half-restored
        // trees. A missing save system ends the wait too and is dealt with below.
        while (Save() is { IsApplyingLoadState: true })
        {
            yield return null;
        }

        _respawnRoutine = null;
        // Checked again because the manager may have been destroyed during the wait. From here on
        // the routine does not pause, so the checks still hold when the records are removed.
        if (_treeSaveManager is null || !Alive(_treeSaveManager))
        {
            Warn("Group respawn requested, but TreeSaveManager reference is missing.");
            // Frees the manager for requests from other groups; this group keeps its own started
            // mark.
            _isRespawnInProgress = false;
            yield break;
        }

        if (Save() is not { Data: not null } save)
        {
            Warn("Group respawn requested, but SaveSystem or SaveData is missing.");
            _isRespawnInProgress = false;
            yield break;
        }

        _treeIdBuffer.Clear();
        group.FillTreeIds(_treeIdBuffer);
        if (_treeIdBuffer.Count == 0)
        {
            Warn("Group '" + group.GroupId + "' respawn requested, but group has no valid TreeId.");
            _isRespawnInProgress = false;
            yield break;
        }

        if (_logStateChanges)
        {
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] Respawn group confirmed. GroupId={1}, Trees={2}.",
                nameof(ForestTreesManager), group.GroupId, _treeIdBuffer.Count), this);
        }

        // The order matters: the records go first, then the game saves without them, then the
        // scene reloads from that state. Saving first would keep the felled trees, and the group
        // would come back harvested.
        _treeSaveManager.RemoveTreeSaveDataAndSuppressNextCapture(_treeIdBuffer);
        save.Save(false, true);
        ReloadCurrentScene();
    }

    private IEnumerator ReadyReportRoutine()
    {
        while (Save() is { IsApplyingLoadState: true })
        {
            yield return null;
        }

        if (_forestReadyWindowDelay > 0f)
        {
            yield return new WaitForSeconds(_forestReadyWindowDelay);
        }

        // A running respawn ends in a reload, after which the trees' restore raises the ready
        // events again, so nothing is reported now.
        if (_isInitialized && !_isRespawnInProgress)
        {
            if (Save() is not { Data: not null } save)
            {
                Warn("Group ready to respawn, but SaveSystem or SaveData is missing.");
            }
            else
            {
                // Takes every group that turned ready in the meantime. With the default delay, A
                // ready at 0 s starts the routine and B at 0.2 s only joins the queue; at about
                // 0.5 s A and then B are reported, each with its own save.
                while (_readyGroupQueue.Count > 0)
                {
                    var group = _readyGroupQueue.Dequeue();
                    if (group is null || !Alive(group))
                    {
                        continue;
                    }

                    // Taken out before the state check, so a group dropped there can be queued
                    // again when its next harvested phase begins.
                    _queuedReadyGroupIds.Remove(group.GroupId);
                    // The state may have changed during the delay, for example when a tree was
                    // reset to healthy; such a group is dropped without a report.
                    if (!group.AreAllTreesFullyHarvested || group.IsRespawnInProgress)
                    {
                        continue;
                    }

                    save.Save(false, true);
                    _legacyReadyGroup = group;
                    OnGroupReadyToRespawn?.Invoke(group);
                    OnForestReadyToRespawn?.Invoke(this);
                }
            }
        }

        _forestReadyRoutine = null;
    }

    /// <summary>
    /// Checks the groups and the scene's trees; every problem is logged as an error (an empty group only warns)
    /// and the setup is valid only without errors.
    /// </summary>
    public bool ValidateSetup()
    {
        var valid = true;
        if (_treeSaveManager is null || !Alive(_treeSaveManager))
        {
            Error("ForestTreesManager is missing TreeSaveManager reference.");
            valid = false;
        }

        if (_groups is not { Length: > 0 })
        {
            Error("ForestTreesManager does not contain any ForestRespawnGroup. Ready events will not be shown.");
            // Stops here, since without groups the scan below would report each tree of the scene
            // as unassigned.
            return false;
        }

        var groupIds = new HashSet<string>(StringComparer.Ordinal);
        var listedTrees = new HashSet<TreeSaveStateProvider>();
        var listedIds = new HashSet<string>(StringComparer.Ordinal);
        for (var g = 0; g < _groups.Length; g++)
        {
            var group = _groups[g];
            if (group is null || !Alive(group))
            {
                Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ForestTreesManager contains null group reference at index {0}.", g));
                valid = false;
                continue;
            }

            if (string.IsNullOrWhiteSpace(group.GroupId))
            {
                Error("ForestRespawnGroup '" + group.gameObject.name + "' has empty GroupId.");
                valid = false;
            }
            else if (!groupIds.Add(group.GroupId))
            {
                Error("Duplicate ForestRespawnGroup GroupId '" + group.GroupId + "'.");
                valid = false;
            }

            if (group.Trees.Count == 0 && _logWarnings)
            {
                Warn("ForestRespawnGroup '" + group.GroupId + "' has empty tree list.");
            }

            for (var t = 0; t < group.Trees.Count; t++)
            {
                var tree = group.Trees[t];
                if (tree is null || !Alive(tree))
                {
                    Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ForestRespawnGroup '{0}' contains null tree reference at index {1}.", group.GroupId, t));
                    valid = false;
                    continue;
                }

                if (!tree.HasValidTreeId())
                {
                    Error("Tree '" + tree.gameObject.name + "' in group '" + group.GroupId + "' has invalid TreeId.");
                    valid = false;
                    continue;
                }

                // Also catches a tree listed twice within one group. The id is compared only for a
                // tree seen for the first time, as a repeated tree would always repeat its id and
                // be logged twice.
                if (!listedTrees.Add(tree))
                {
                    Error("Tree '" + tree.gameObject.name + "' with TreeId '" + tree.TreeId + "' is assigned to more than one ForestRespawnGroup.");
                    valid = false;
                }
                else if (!listedIds.Add(tree.TreeId))
                {
                    Error("Duplicate TreeId '" + tree.TreeId + "' in ForestRespawnGroup configuration.");
                    valid = false;
                }
            }
        }

        // The second pass starts from the scene instead of the groups, which is the only way to
        // find trees that no group lists.
        var sceneIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tree in FindObjectsOfType<TreeSaveStateProvider>(true))
        {
            if (tree is null || !Alive(tree) || tree.gameObject.scene != gameObject.scene)
            {
                continue;
            }

            if (!tree.HasValidTreeId())
            {
                Error("Tree '" + tree.gameObject.name + "' has invalid TreeId.");
                valid = false;
                // A tree with an invalid id was never added to the listed trees, so going on would
                // also report it as belonging to no group.
                continue;
            }

            if (!sceneIds.Add(tree.TreeId))
            {
                Error("Duplicate TreeId '" + tree.TreeId + "' detected in scene trees.");
                valid = false;
            }

            if (!listedTrees.Contains(tree))
            {
                Error("Tree '" + tree.gameObject.name + "' with TreeId '" + tree.TreeId + "' does not belong to any ForestRespawnGroup.");
                valid = false;
            }
        }

        return valid;
    }

    private IEnumerable<ForestRespawnGroup> PresentGroups()
    {
        // Evaluated anew on each loop, so a group destroyed between two passes is skipped in the
        // next.
        foreach (var group in _groups)
        {
            if (group is not null && Alive(group))
            {
                yield return group;
            }
        }
    }

    private void Unsubscribe(ForestRespawnGroup group)
    {
        group.OnAllTreesFelled -= OnGroupFelled;
        group.OnAllTreesFullyHarvested -= OnGroupHarvested;
        group.OnReadyToRespawn -= OnGroupReady;
        group.OnRespawnStarted -= OnGroupRespawning;
        group.OnGroupStateChanged -= OnGroupChanged;
    }

    // The window's plain call comes first on every confirmation and would respawn the group reported most
    // recently, which need not be the one the player was shown; the call that carries the group decides.
    private void OnCallToRespawn()
    {
    }

    private void OnCallToRespawnGroup(ForestRespawnGroup? group) => RequestGroupRespawn(group);

    private void OnAnyTreeFelled(TreeFellingController controller, TreeFellingEvaluationResult result)
    {
        if (controller is not null && Alive(controller))
        {
            RefreshGroupOf(controller.GetComponent<TreeSaveStateProvider>());
        }
    }

    private void OnTreeRestored(TreeSaveStateProvider tree, TreeSaveData record) => RefreshGroupOf(tree);

    private void OnAnyLogStateChanged(FallenTrunkLogSegment log, FallenTrunkLogState state)
    {
        // The harvested condition depends on logs being transferred, so other log states need no
        // refresh. The tree is looked for among the log's parents, and a log without one is
        // ignored.
        if (state == FallenTrunkLogState.Transferred && log is not null && Alive(log))
        {
            RefreshGroupOf(log.GetComponentInParent<TreeSaveStateProvider>());
        }
    }

    private void OnSceneTreesRestored(TreeSaveManager manager, TreesSceneSaveData? data)
    {
        // The event is static and may come from another tree save manager. A restore before
        // initialisation can be passed over, because Initialize refreshes the groups itself.
        if (ReferenceEquals(manager, _treeSaveManager) && _isInitialized)
        {
            foreach (var group in PresentGroups())
            {
                group.RefreshState();
            }
        }
    }

    private void RefreshGroupOf(TreeSaveStateProvider? tree)
    {
        // The common end of the tree events: trees outside the lookup and null are ignored, and
        // repeated calls are harmless because a group raises each phase only once.
        if (_isInitialized && tree is not null && _groupsByTree.TryGetValue(tree, out var group) && Alive(group))
        {
            group.RefreshState();
        }
    }

    /// <summary>
    /// Runs inside the group's refresh, after both flags are set, so a listener may already see the
    /// group as fully harvested although that event comes later.
    /// </summary>
    private void OnGroupFelled(ForestRespawnGroup group)
    {
        if (_logStateChanges)
        {
            Debug.Log(Prefix + "Group all trees felled. GroupId=" + group.GroupId + ".", this);
        }

        OnGroupAllTreesFelled?.Invoke(group);
        OnAllTreesFelled?.Invoke(this);
    }

    private void OnGroupHarvested(ForestRespawnGroup group)
    {
        if (_logStateChanges)
        {
            Debug.Log(Prefix + "Group fully harvested. GroupId=" + group.GroupId + ".", this);
        }

        OnGroupAllTreesFullyHarvested?.Invoke(group);
        OnAllTreesFullyHarvested?.Invoke(this);
    }

    private void OnGroupRespawning(ForestRespawnGroup group) => OnGroupRespawnStarted?.Invoke(group);

    private void OnGroupChanged(ForestRespawnGroup group) => OnGroupStateChanged?.Invoke(group);

    private void OnGroupReady(ForestRespawnGroup group)
    {
        if (string.IsNullOrWhiteSpace(group.GroupId))
        {
            return;
        }

        if (_queuedReadyGroupIds.Add(group.GroupId))
        {
            _readyGroupQueue.Enqueue(group);
        }

        // One coroutine serves the whole queue; a group arriving while it waits is reported by the
        // same run.
        if (_forestReadyRoutine is null)
        {
            _forestReadyRoutine = StartCoroutine(ReadyReportRoutine());
        }
    }

    private void StopRoutine(ref Coroutine? routine)
    {
        if (routine is not null)
        {
            StopCoroutine(routine);
            routine = null;
        }
    }

    /// <summary>
    /// Gives null for a missing or destroyed save system, so callers can test for both with one
    /// pattern.
    /// </summary>
    private static SaveSystem? Save() => SaveSystem.Instance is { } save && Alive(save) ? save : null;

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message, this);
        }
    }

    private void Error(string message) => Debug.LogError(Prefix + message, this);
}
