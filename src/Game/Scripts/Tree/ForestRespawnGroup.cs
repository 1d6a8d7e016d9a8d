using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// One named forest whose trees grow back together. It follows its trees through three phases: all felled, fully
/// harvested (every trunk taken apart and every log released) and ready to respawn; each phase's events come once,
/// and a phase ends when its condition stops holding. A started respawn holds the group until the scene reloads.
/// None of this is saved: the trees' restore at every load raises the events again.
/// </summary>
public class ForestRespawnGroup : Behaviour
{
    [SerializeField] private string _groupId = "";
    [SerializeField] private string _displayNameLocalizationKey = "";
    [SerializeField] private TreeSaveStateProvider?[] _trees = [];
    [SerializeField] private bool _showAllTreesFelledTutorial;

    private bool _isInitialized;
    private bool _areAllTreesFelled;
    private bool _areAllTreesFullyHarvested;
    private bool _allTreesFelledReported;
    private bool _allTreesHarvestedReported;
    private bool _readyToRespawnReported;
    private bool _isRespawnInProgress;

    public event Action<ForestRespawnGroup>? OnAllTreesFelled;
    public event Action<ForestRespawnGroup>? OnAllTreesFullyHarvested;
    public event Action<ForestRespawnGroup>? OnReadyToRespawn;
    public event Action<ForestRespawnGroup>? OnRespawnStarted;
    public event Action<ForestRespawnGroup>? OnGroupStateChanged;

    public string GroupId => _groupId;
    public string DisplayNameLocalizationKey => _displayNameLocalizationKey;
    public IReadOnlyList<TreeSaveStateProvider?> Trees => _trees;
    public bool IsInitialized => _isInitialized;
    public bool AreAllTreesFelled => _areAllTreesFelled;
    public bool AreAllTreesFullyHarvested => _areAllTreesFullyHarvested;
    public bool IsRespawnInProgress => _isRespawnInProgress;
    public bool ShowAllTreesFelledTutorial => _showAllTreesFelledTutorial;

    /// <summary>Reported ready in this phase, fully harvested and not respawning.</summary>
    public bool IsReadyToRespawn => _readyToRespawnReported && _areAllTreesFullyHarvested && !_isRespawnInProgress;

    /// <summary>Sets the group's identity and trees (a group built in code, before it is used).</summary>
    public void Setup(string groupId, string displayNameLocalizationKey, IEnumerable<TreeSaveStateProvider?> trees, bool showAllTreesFelledTutorial)
    {
        _groupId = groupId ?? "";
        _displayNameLocalizationKey = displayNameLocalizationKey ?? "";
        _trees = trees?.ToArray() ?? [];
        _showAllTreesFelledTutorial = showAllTreesFelledTutorial;
    }

    /// <summary>Only once: clears the run-time flags, marks the group initialised and refreshes it.</summary>
    public void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }

        _areAllTreesFelled = false;
        _areAllTreesFullyHarvested = false;
        _allTreesFelledReported = false;
        _allTreesHarvestedReported = false;
        _readyToRespawnReported = false;
        _isRespawnInProgress = false;
        _isInitialized = true;
        RefreshState();
    }

    /// <summary>Re-derives the felled and harvested flags and raises the events of a phase the first time it holds.</summary>
    public void RefreshState()
    {
        var wasFelled = _areAllTreesFelled;
        var wasHarvested = _areAllTreesFullyHarvested;
        _areAllTreesFelled = EvaluateAreAllTreesFelled();
        if (_areAllTreesFelled)
        {
            _areAllTreesFullyHarvested = EvaluateAreAllTreesFullyHarvested();
            if (!_allTreesFelledReported)
            {
                _allTreesFelledReported = true;
                OnAllTreesFelled?.Invoke(this);
            }
        }
        else
        {
            _areAllTreesFullyHarvested = false;
            _allTreesFelledReported = false;
        }

        if (_areAllTreesFullyHarvested)
        {
            if (!_allTreesHarvestedReported)
            {
                _allTreesHarvestedReported = true;
                OnAllTreesFullyHarvested?.Invoke(this);
            }

            if (!_readyToRespawnReported && !_isRespawnInProgress)
            {
                _readyToRespawnReported = true;
                OnReadyToRespawn?.Invoke(this);
            }
        }
        else
        {
            _allTreesHarvestedReported = false;
            _readyToRespawnReported = false;
        }

        if (wasFelled != _areAllTreesFelled || wasHarvested != _areAllTreesFullyHarvested)
        {
            OnGroupStateChanged?.Invoke(this);
        }
    }

    /// <summary>The group has trees and every one is present and felled.</summary>
    public bool EvaluateAreAllTreesFelled() =>
        _trees is { Length: > 0 } && _trees.All(t => t is not null && Alive(t) && t.IsFelled);

    /// <summary>The group has trees and every one is present, taken apart and has released all its logs.</summary>
    public bool EvaluateAreAllTreesFullyHarvested() =>
        _trees is { Length: > 0 } && _trees.All(t => t is not null && Alive(t) && t.IsFullyHarvested && t.AreAllFelledTreeLogsTransferred);

    /// <summary>Only when no respawn runs: marks it started, then raises respawn started and state changed.</summary>
    public void MarkRespawnStarted()
    {
        if (_isRespawnInProgress)
        {
            return;
        }

        _isRespawnInProgress = true;
        OnRespawnStarted?.Invoke(this);
        OnGroupStateChanged?.Invoke(this);
    }

    public bool ContainsTree(TreeSaveStateProvider? tree) =>
        tree is not null && _trees.Any(t => ReferenceEquals(t, tree));

    /// <summary>Membership by id (ordinal); false for a blank id.</summary>
    public bool ContainsTreeId(string? treeId) =>
        !string.IsNullOrWhiteSpace(treeId) && _trees.Any(t => t is not null && Alive(t) && string.Equals(t.TreeId, treeId, StringComparison.Ordinal));

    /// <summary>Appends the ids of the present trees with a valid id, in list order.</summary>
    public void FillTreeIds(List<string> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        foreach (var tree in _trees)
        {
            if (tree is not null && Alive(tree) && tree.HasValidTreeId())
            {
                result.Add(tree.TreeId);
            }
        }
    }

    /// <summary>The localised display name; the group id when the key is blank or has no text.</summary>
    public string GetDisplayName()
    {
        if (!string.IsNullOrWhiteSpace(_displayNameLocalizationKey))
        {
            var text = Localization.Get(_displayNameLocalizationKey);
            if (!string.IsNullOrWhiteSpace(text) && text != _displayNameLocalizationKey)
            {
                return text;
            }
        }

        return _groupId;
    }
}
