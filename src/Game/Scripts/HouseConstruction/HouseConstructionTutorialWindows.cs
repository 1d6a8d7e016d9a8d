using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// What the house's two tutorial windows share: a show request is a version number; the window shows (once in its
/// life) when it finds a version it has not consumed, as it is enabled and whenever a request is made. Got-it
/// raises the window's confirmation.
/// </summary>
public abstract class HouseConstructionTutorialWindowBase : TutorialWindow
{
    private int _lastConsumedShowRequestVersion;

    /// <summary>The window type's request version.</summary>
    protected abstract int ShowRequestVersion { get; }

    /// <summary>Follows or stops following the window type's show requests.</summary>
    protected abstract void ListenToShowRequests(Action handler, bool attach);

    /// <summary>Raises the window type's confirmation.</summary>
    protected abstract void RaiseTutorialConfirmed();

    /// <summary>Shows the window when a request it has not consumed is waiting.</summary>
    public void TryConsumeShowRequest()
    {
        if (_lastConsumedShowRequestVersion == ShowRequestVersion)
        {
            return;
        }

        _lastConsumedShowRequestVersion = ShowRequestVersion;
        Initialize();
    }

    /// <summary>Got-it: the confirmation, before the base hides and deactivates the window.</summary>
    public override void SetTutorialFlagPasssed() => RaiseTutorialConfirmed();

    protected override void HandleActivated()
    {
        base.HandleActivated();
        ListenToShowRequests(TryConsumeShowRequest, true);
        TryConsumeShowRequest();
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        ListenToShowRequests(TryConsumeShowRequest, false);
    }
}

/// <summary>The house tutorial's first window: the house can be built now, and where.</summary>
public sealed class HouseConstructionOpenTutorialWindow : HouseConstructionTutorialWindowBase
{
    /// <summary>The window's message.</summary>
    public const string MessageKey = "HouseConstruction_Tutorial_Open";

    private static int _showRequestVersion;

    static HouseConstructionOpenTutorialWindow() => EngineReset.Register(static () =>
    {
        _showRequestVersion = 0;
        OnShowRequested = null;
        OnTutorialConfirmed = null;
    });

    public static event Action? OnShowRequested;

    /// <summary>The player pressed got-it.</summary>
    public static event Action? OnTutorialConfirmed;

    protected override int ShowRequestVersion => _showRequestVersion;

    /// <summary>Asks for the window.</summary>
    public static void RequestShow()
    {
        _showRequestVersion++;
        OnShowRequested?.Invoke();
    }

    protected override void ListenToShowRequests(Action handler, bool attach)
    {
        if (attach) OnShowRequested += handler;
        else OnShowRequested -= handler;
    }

    protected override void RaiseTutorialConfirmed() => OnTutorialConfirmed?.Invoke();
}

/// <summary>The house tutorial's second window, at the plot: how a stage is built.</summary>
public sealed class HouseConstructionBuildActionsTutorialWindow : HouseConstructionTutorialWindowBase
{
    /// <summary>The window's message.</summary>
    public const string MessageKey = "HouseConstruction_Tutorial_BuildActions";

    private static int _showRequestVersion;

    static HouseConstructionBuildActionsTutorialWindow() => EngineReset.Register(static () =>
    {
        _showRequestVersion = 0;
        OnShowRequested = null;
        OnTutorialConfirmed = null;
    });

    public static event Action? OnShowRequested;

    /// <summary>The player pressed got-it.</summary>
    public static event Action? OnTutorialConfirmed;

    protected override int ShowRequestVersion => _showRequestVersion;

    /// <summary>Asks for the window.</summary>
    public static void RequestShow()
    {
        _showRequestVersion++;
        OnShowRequested?.Invoke();
    }

    protected override void ListenToShowRequests(Action handler, bool attach)
    {
        if (attach) OnShowRequested += handler;
        else OnShowRequested -= handler;
    }

    protected override void RaiseTutorialConfirmed() => OnTutorialConfirmed?.Invoke();
}
