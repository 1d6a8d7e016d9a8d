using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Tree;

/// <summary>
/// The game scene's tree save: collects every tree's <see cref="TreeSaveStateProvider"/>, replaces the document's
/// tree records on every prepare-save, restores every tree when the document is loaded, removes records on request
/// (forest respawn, tree regrow), remembers when each tree was fully harvested and regrows it at a load once enough
/// playtime has passed.
/// </summary>
public class TreeSaveManager : Behaviour
{
    private const string Prefix = "[TreeSaveManager] ";

    [SerializeField] private List<TreeSaveStateProvider?> _treeProviders = new();
    [SerializeField] private TreeAutomaticRegrowConfig? _automaticRegrowConfig;
    [SerializeField] private bool _autoCollectOnAwake = true;
    [SerializeField] private bool _includeInactiveProviders = true;
    [SerializeField] private bool _sortProvidersByHierarchy = true;
    [SerializeField] private bool _logWarnings = true;

    private readonly HashSet<string> _suppressedTreeIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _fullyHarvestedPlaytimeByTreeId = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seenIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TreeSaveData> _entriesById = new(StringComparer.Ordinal);
    private bool _skipNextTreeSaveCapture;
    private bool _hasAppliedInitialSaveState;
    private bool _hasLoggedMissingAutomaticRegrowConfig;

    /// <summary>After each capture, with the new scene record.</summary>
    public static event Action<TreeSaveManager, TreesSceneSaveData>? OnSceneTreeSaveDataCaptured;

    /// <summary>After each restore, with the record given to it (which may be missing).</summary>
    public static event Action<TreeSaveManager, TreesSceneSaveData?>? OnSceneTreeSaveDataRestored;

    static TreeSaveManager() => EngineReset.Register(static () =>
    {
        OnSceneTreeSaveDataCaptured = null;
        OnSceneTreeSaveDataRestored = null;
    });

    /// <summary>The trees this manager saves and restores.</summary>
    public IReadOnlyList<TreeSaveStateProvider?> TreeProviders => _treeProviders;

    public TreeAutomaticRegrowConfig? AutomaticRegrowConfig
    {
        get => _automaticRegrowConfig;
        set => _automaticRegrowConfig = value;
    }

    public bool AutoCollectOnAwake
    {
        get => _autoCollectOnAwake;
        set => _autoCollectOnAwake = value;
    }

    public bool HasAppliedInitialSaveState => _hasAppliedInitialSaveState;

    protected override void Awake()
    {
        if (_autoCollectOnAwake)
        {
            CollectTreeProviders();
        }
    }

    protected override void OnEnable()
    {
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
        TreeSaveStateProvider.OnAnyTreeFullyHarvested += OnTreeFullyHarvested;
        TreeSaveStateProvider.OnAnyTreeResetToHealthy += OnTreeResetToHealthy;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
        TreeSaveStateProvider.OnAnyTreeFullyHarvested -= OnTreeFullyHarvested;
        TreeSaveStateProvider.OnAnyTreeResetToHealthy -= OnTreeResetToHealthy;
    }

    protected override void Start() => TryApplyInitialSaveState();

    /// <summary>At start: when no load has been applied yet and the save system holds a document, restore from it now.</summary>
    public void TryApplyInitialSaveState()
    {
        if (!_hasAppliedInitialSaveState && Save() is { Data: { } data })
        {
            OnLoadSave(data);
        }
    }

    /// <summary>Rebuilds the provider list from the trees of this manager's scene, sorted by hierarchy path when asked.</summary>
    public void CollectTreeProviders()
    {
        _treeProviders.Clear();
        var scene = gameObject.scene;
        foreach (var provider in FindObjectsOfType<TreeSaveStateProvider>(_includeInactiveProviders))
        {
            if (provider is not null && Alive(provider) && provider.gameObject.scene == scene)
            {
                _treeProviders.Add(provider);
            }
        }

        if (_sortProvidersByHierarchy)
        {
            SortByHierarchy(_treeProviders);
        }
    }

    /// <summary>Replaces the provider list (trees built in code).</summary>
    public void SetTreeProviders(IEnumerable<TreeSaveStateProvider?> providers)
    {
        _treeProviders.Clear();
        _treeProviders.AddRange(providers);
        if (_sortProvidersByHierarchy)
        {
            SortByHierarchy(_treeProviders);
        }
    }

    /// <summary>The hierarchy path of an object: the names from the scene root down to it, joined by "/".</summary>
    public static string GetHierarchyPath(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var names = new List<string>();
        for (var t = transform; t is not null; t = t.parent)
        {
            names.Add(t.gameObject.name);
        }

        names.Reverse();
        return string.Join("/", names);
    }

    private static void SortByHierarchy(List<TreeSaveStateProvider?> providers)
    {
        var paths = new Dictionary<TreeSaveStateProvider, string>();
        foreach (var p in providers)
        {
            if (p is not null && Alive(p))
            {
                paths[p] = GetHierarchyPath(p.transform);
            }
        }

        providers.Sort((a, b) =>
        {
            var aPresent = a is not null && paths.ContainsKey(a);
            var bPresent = b is not null && paths.ContainsKey(b);
            if (!aPresent || !bPresent)
            {
                return aPresent == bPresent ? 0 : aPresent ? -1 : 1;
            }

            return string.CompareOrdinal(paths[a!], paths[b!]);
        });
    }

    /// <summary>The save system's prepare-save: the live trees replace <c>SaveData.Trees</c>, unless the next capture is skipped.</summary>
    public void OnPrepareSave()
    {
        if (_skipNextTreeSaveCapture)
        {
            _skipNextTreeSaveCapture = false;
        }
        else if (Save() is { Data: { } data })
        {
            data.Trees = CaptureSceneData();
        }

        _suppressedTreeIds.Clear();
    }

    /// <summary>A new scene record from the live trees, in provider order; suppressed ids and trees not worth saving are left out.</summary>
    public TreesSceneSaveData CaptureSceneData()
    {
        DropMissingProviders();
        _seenIds.Clear();
        var scene = new TreesSceneSaveData();
        foreach (var provider in _treeProviders)
        {
            if (!provider!.HasValidTreeId())
            {
                Warn("Skipped tree save capture on '" + provider.gameObject.name + "': TreeId is missing.");
                continue;
            }

            var id = provider.TreeId;
            if (!_seenIds.Add(id))
            {
                Warn("Duplicate TreeId '" + id + "' detected during capture. Provider '" + provider.gameObject.name + "' was skipped.");
                continue;
            }

            if (_suppressedTreeIds.Contains(id) || provider.CaptureSaveData() is not { } record)
            {
                continue;
            }

            ApplyFullyHarvestedPlaytime(id, record);
            scene.Trees.Add(record);
        }

        OnSceneTreeSaveDataCaptured?.Invoke(this, scene);
        return scene;
    }

    /// <summary>The save system's loaded event: restores the document's tree records.</summary>
    public void OnLoadSave(SaveData? saveData)
    {
        _hasAppliedInitialSaveState = true;
        RestoreSceneData(saveData?.Trees);
    }

    /// <summary>
    /// Applies a scene record: every tree with an entry is restored from it and offered to the automatic regrow,
    /// every tree without one loads healthy. A missing record restores every tree to healthy.
    /// </summary>
    public void RestoreSceneData(TreesSceneSaveData? sceneSaveData)
    {
        DropMissingProviders();
        _fullyHarvestedPlaytimeByTreeId.Clear();
        _entriesById.Clear();
        if (sceneSaveData?.Trees is { } entries)
        {
            foreach (var entry in entries)
            {
                if (entry is not null && !string.IsNullOrWhiteSpace(entry.TreeId) && entry.HasValidFullyHarvestedPlaytime)
                {
                    _fullyHarvestedPlaytimeByTreeId.TryAdd(entry.TreeId, entry.FullyHarvestedAtPlaytimeSeconds);
                }
            }

            foreach (var entry in entries)
            {
                if (entry is null)
                {
                    continue;
                }

                if (string.IsNullOrWhiteSpace(entry.TreeId))
                {
                    Warn("Skipped tree save entry during restore: TreeId is missing.");
                    continue;
                }

                if (!_entriesById.TryAdd(entry.TreeId, entry))
                {
                    Warn("Duplicate TreeId '" + entry.TreeId + "' found in scene save data. Later entry was skipped.");
                }
            }
        }

        _seenIds.Clear();
        var regrown = 0;
        foreach (var provider in _treeProviders)
        {
            if (!provider!.HasValidTreeId())
            {
                Warn("Skipped tree restore on '" + provider.gameObject.name + "': TreeId is missing.");
                continue;
            }

            var id = provider.TreeId;
            if (!_seenIds.Add(id))
            {
                Warn("Skipped tree restore on '" + provider.gameObject.name + "': duplicate TreeId '" + id + "' detected.");
                continue;
            }

            if (_entriesById.TryGetValue(id, out var record))
            {
                provider.RestoreFromSaveData(record);
                if (TryAutomaticallyRegrowTree(provider))
                {
                    regrown++;
                }
            }
            else
            {
                provider.ResetToHealthyState();
            }
        }

        _entriesById.Clear();
        OnSceneTreeSaveDataRestored?.Invoke(this, sceneSaveData);
        if (regrown > 0 && Save() is { } save)
        {
            save.Save(false, false);
        }
    }

    /// <summary>
    /// Right after a tree's record was applied: a fully harvested tree whose cooldown has passed since its harvest
    /// loses its record (and its next capture) and stands again. Never while a paid regrow of it is pending.
    /// </summary>
    public bool TryAutomaticallyRegrowTree(TreeSaveStateProvider? provider)
    {
        if (provider is null || !Alive(provider) || !provider.IsFullyHarvested)
        {
            return false;
        }

        if (_automaticRegrowConfig is not { } config)
        {
            if (!_hasLoggedMissingAutomaticRegrowConfig)
            {
                _hasLoggedMissingAutomaticRegrowConfig = true;
                Warn("Automatic tree regrow skipped: TreeAutomaticRegrowConfig reference is missing.");
            }

            return false;
        }

        var id = provider.TreeId;
        if (!config.IsEnabled || IsPendingRewardedRegrow(id) || !TryGetFullyHarvestedPlaytime(id, out var harvestedAt))
        {
            return false;
        }

        if (GetCurrentPlaytimeSeconds() - harvestedAt < MathF.Max(0f, config.CooldownPlaytimeSeconds))
        {
            return false;
        }

        RemoveTreeSaveDataAndSuppressNextCapture(id);
        provider.ResetToHealthyState();
        return true;
    }

    /// <summary>The next prepare-save leaves <c>SaveData.Trees</c> as it is.</summary>
    public void SkipNextTreeSaveCapture() => _skipNextTreeSaveCapture = true;

    /// <summary>The next capture leaves the tree out; false for a blank id.</summary>
    public bool SuppressTreeCaptureOnce(string? treeId)
    {
        if (string.IsNullOrWhiteSpace(treeId))
        {
            return false;
        }

        _suppressedTreeIds.Add(treeId);
        return true;
    }

    /// <summary>Removes every entry of the tree from <c>SaveData.Trees</c>; true when one went, false without a document.</summary>
    public bool RemoveTreeSaveData(string? treeId)
    {
        if (GetCurrentTreesSaveData(true) is not { } scene)
        {
            return false;
        }

        if (string.IsNullOrWhiteSpace(treeId))
        {
            return false;
        }

        var removed = scene.Trees.RemoveAll(t => t is not null && string.Equals(t.TreeId, treeId, StringComparison.Ordinal));
        return removed > 0;
    }

    /// <summary>Suppresses the tree's next capture and removes its entries; whether an entry went (false for a blank id).</summary>
    public bool RemoveTreeSaveDataAndSuppressNextCapture(string? treeId)
    {
        if (string.IsNullOrWhiteSpace(treeId))
        {
            return false;
        }

        SuppressTreeCaptureOnce(treeId);
        return RemoveTreeSaveData(treeId);
    }

    /// <summary>The same for each non-blank id; the number of ids whose entry went.</summary>
    public int RemoveTreeSaveDataAndSuppressNextCapture(IEnumerable<string?>? treeIds)
    {
        if (treeIds is null)
        {
            return 0;
        }

        var removed = 0;
        foreach (var id in treeIds)
        {
            if (RemoveTreeSaveDataAndSuppressNextCapture(id))
            {
                removed++;
            }
        }

        return removed;
    }

    /// <summary><c>SaveData.Trees</c> holds an entry of the tree.</summary>
    public bool HasTreeSaveData(string? treeId)
    {
        if (string.IsNullOrWhiteSpace(treeId) || GetCurrentTreesSaveData(false)?.Trees is not { } trees)
        {
            return false;
        }

        return trees.Exists(t => t is not null && string.Equals(t.TreeId, treeId, StringComparison.Ordinal));
    }

    /// <summary>The first provider of the list with the id, or null.</summary>
    public TreeSaveStateProvider? GetProviderByTreeId(string? treeId)
    {
        if (string.IsNullOrWhiteSpace(treeId))
        {
            return null;
        }

        foreach (var p in _treeProviders)
        {
            if (p is not null && Alive(p) && string.Equals(p.TreeId, treeId, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary><c>SaveData.Trees</c>, created empty when asked and missing; null without a save system or document.</summary>
    public TreesSceneSaveData? GetCurrentTreesSaveData(bool createIfMissing)
    {
        if (Save() is not { Data: { } data })
        {
            return null;
        }

        if (data.Trees is null && createIfMissing)
        {
            data.Trees = new TreesSceneSaveData();
        }

        if (data.Trees is { Trees: null } && createIfMissing)
        {
            data.Trees.Trees = new List<TreeSaveData>();
        }

        return data.Trees;
    }

    /// <summary>Every provider id that repeats an earlier one (an id three times is listed twice); true when any.</summary>
    public bool ContainsDuplicateTreeIds(out List<string> duplicateTreeIds)
    {
        duplicateTreeIds = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in _treeProviders)
        {
            if (p is null || !Alive(p) || !p.HasValidTreeId())
            {
                continue;
            }

            if (!seen.Add(p.TreeId))
            {
                duplicateTreeIds.Add(p.TreeId);
            }
        }

        return duplicateTreeIds.Count > 0;
    }

    /// <summary>The cached playtime of the tree's harvest; false with -1 when there is none.</summary>
    public bool TryGetFullyHarvestedPlaytime(string? treeId, out float playtime)
    {
        if (!string.IsNullOrWhiteSpace(treeId) && _fullyHarvestedPlaytimeByTreeId.TryGetValue(treeId, out var value)
            && IsValidFullyHarvestedPlaytime(value))
        {
            playtime = value;
            return true;
        }

        playtime = -1f;
        return false;
    }

    public bool HasFullyHarvestedPlaytime(string? treeId) => TryGetFullyHarvestedPlaytime(treeId, out _);

    /// <summary>A playtime counts when it is finite and not negative.</summary>
    public static bool IsValidFullyHarvestedPlaytime(float playtime) => float.IsFinite(playtime) && playtime >= 0f;

    /// <summary>Writes the cached playtime (or -1) into a record.</summary>
    public void ApplyFullyHarvestedPlaytime(string? treeId, TreeSaveData? record)
    {
        if (record is not null)
        {
            record.FullyHarvestedAtPlaytimeSeconds = TryGetFullyHarvestedPlaytime(treeId, out var playtime) ? playtime : -1f;
        }
    }

    /// <summary>The document's playtime in seconds; 0 without a document, never negative.</summary>
    public float GetCurrentPlaytimeSeconds() => Save() is { Data.Analytics: { } analytics } ? MathF.Max(0f, analytics.Playtime) : 0f;

    /// <summary>A paid regrow of the tree is recorded and not yet carried out.</summary>
    public bool IsPendingRewardedRegrow(string? treeId) =>
        !string.IsNullOrWhiteSpace(treeId) && Save() is { Data.TreeRegrow: { HasPendingRegrow: true } regrow }
        && string.Equals(regrow.PendingTreeId, treeId, StringComparison.Ordinal);

    private void OnTreeFullyHarvested(TreeSaveStateProvider provider)
    {
        if (provider is null || !Alive(provider) || !provider.HasValidTreeId())
        {
            Warn("Skipped fully harvested playtime capture: TreeSaveStateProvider or TreeId is missing.");
            return;
        }

        if (HasFullyHarvestedPlaytime(provider.TreeId))
        {
            return;
        }

        _fullyHarvestedPlaytimeByTreeId[provider.TreeId] = GetCurrentPlaytimeSeconds();
        Save()?.Save(false, false);
    }

    private void OnTreeResetToHealthy(TreeSaveStateProvider provider)
    {
        if (provider is not null && provider.HasValidTreeId())
        {
            _fullyHarvestedPlaytimeByTreeId.Remove(provider.TreeId);
        }
    }

    private void DropMissingProviders() => _treeProviders.RemoveAll(p => p is null || !Alive(p));

    private static SaveSystem? Save() => SaveSystem.Instance is { } save && Alive(save) ? save : null;

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message, this);
        }
    }
}
