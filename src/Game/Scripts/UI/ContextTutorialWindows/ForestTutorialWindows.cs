using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Tree;

namespace Calderwynfield.UI;

/// <summary>Puts a forest's display name into a window's message where it holds "{0}".</summary>
internal static class ForestWindowText
{
    public static void ApplyGroupName(TutorialWindow window, ForestRespawnGroup? group)
    {
        if (window.TutorialText is { } text && group is not null && EngineObject.Alive(group))
        {
            text.text = text.text.Replace("{0}", group.GetDisplayName(), StringComparison.Ordinal);
        }
    }
}

/// <summary>Shown once per scene load when every tree of a forest that asks for it has been felled.</summary>
public sealed class AllTreesFelledTutorial : TutorialWindow
{
    private ForestRespawnGroup? _group;

    protected override void HandleActivated()
    {
        base.HandleActivated();
        ForestTreesManager.OnGroupAllTreesFelled += OnGroupAllTreesFelled;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        ForestTreesManager.OnGroupAllTreesFelled -= OnGroupAllTreesFelled;
    }

    private void OnGroupAllTreesFelled(ForestRespawnGroup? group)
    {
        if (IsInitialized || group is null || !Alive(group) || !group.ShowAllTreesFelledTutorial)
        {
            return;
        }

        _group = group;
        Initialize();
        ForestWindowText.ApplyGroupName(this, _group);
    }
}

/// <summary>
/// Asks the player to let a harvested forest grow back, one ready forest at a time: forests reported while one is
/// shown wait in a queue. Confirming raises the plain respawn call and then the call with the shown forest; the
/// window stays active to ask again.
/// </summary>
public sealed class RespawnTreesTutorial : TutorialWindow
{
    private readonly Queue<ForestRespawnGroup> _readyGroups = new();
    private ForestRespawnGroup? _currentGroup;

    /// <summary>The prompt was acknowledged.</summary>
    public static event Action? OnCallToRespawn;

    /// <summary>Right after <see cref="OnCallToRespawn"/>, with the forest the window showed.</summary>
    public static event Action<ForestRespawnGroup?>? OnCallToRespawnGroup;

    static RespawnTreesTutorial() => EngineReset.Register(static () =>
    {
        OnCallToRespawn = null;
        OnCallToRespawnGroup = null;
    });

    /// <summary>The forest the window is asking about, or null.</summary>
    public ForestRespawnGroup? CurrentGroup => _currentGroup;

    /// <summary>The forests waiting for their turn, in order.</summary>
    public IReadOnlyCollection<ForestRespawnGroup> QueuedGroups => _readyGroups;

    public override void Initialize()
    {
        var wasShown = IsInitialized;
        base.Initialize();
        if (!wasShown && IsInitialized)
        {
            ForestWindowText.ApplyGroupName(this, _currentGroup);
        }
    }

    public override void SetTutorialFlagPasssed()
    {
        OnCallToRespawn?.Invoke();
        OnCallToRespawnGroup?.Invoke(_currentGroup);
    }

    public override void DeactivateWindow()
    {
        _currentGroup = null;
        IsInitialized = false;
        if (_readyGroups.Count == 0)
        {
            base.DeactivateWindow();
            return;
        }

        _currentGroup = _readyGroups.Dequeue();
        Initialize();
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        ForestTreesManager.OnGroupReadyToRespawn += OnGroupReadyToRespawn;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        ForestTreesManager.OnGroupReadyToRespawn -= OnGroupReadyToRespawn;
    }

    private void OnGroupReadyToRespawn(ForestRespawnGroup? group)
    {
        if (group is null || !Alive(group))
        {
            return;
        }

        if (IsInitialized)
        {
            if (!ReferenceEquals(group, _currentGroup) && !_readyGroups.Contains(group))
            {
                _readyGroups.Enqueue(group);
            }

            return;
        }

        _currentGroup = group;
        Initialize();
    }
}

/// <summary>
/// Opens once the reward for a tree's regrow was granted and its regrow recorded; the single button confirms it, and
/// the tree stands again after the reload. It stays active and transparent in the scene from the start, since it
/// only hears the request while active.
/// </summary>
public sealed class TreeRegrowTutorialWindow : TutorialWindow
{
    [SerializeField] private Text? _headerText;
    [SerializeField] private string _headerTextCode = "TreeRegrowTutorial_Header";
    private bool _isConfirmed;

    public Text? HeaderText
    {
        get => _headerText;
        set => _headerText = value;
    }

    /// <summary>The button was pressed since the window last opened.</summary>
    public bool IsConfirmed => _isConfirmed;

    /// <summary>Shows the window again: the header, the body and the button texts, the fade-in and the button delay.</summary>
    public void Open()
    {
        _isConfirmed = false;
        IsInitialized = false;
        gameObject.SetActive(true);
        if (_headerText is not null)
        {
            _headerText.text = Localization.Get(_headerTextCode);
        }

        Initialize();
    }

    public override void SetTutorialFlagPasssed()
    {
        if (_isConfirmed)
        {
            return;
        }

        _isConfirmed = true;
        if (TreeRegrowService.Instance is { } service && Alive(service))
        {
            service.ConfirmPendingRegrow();
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        TreeRegrowService.OnRegrowConfirmationRequested += Open;
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        TreeRegrowService.OnRegrowConfirmationRequested -= Open;
    }
}
