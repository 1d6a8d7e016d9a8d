using Calderwynfield.Engine;
using Calderwynfield.UI;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The house's tutorial windows, one kind per <typeparamref name="TWindow"/>: a show request adds 1 to the kind's
/// version number; a window shows (once in its life) when it finds a version it has not consumed, as it is enabled
/// and whenever a request is made. Got-it raises the kind's confirmation before the base hides the window.
/// </summary>
public abstract class HouseConstructionTutorialWindow<TWindow> : TutorialWindow
    where TWindow : HouseConstructionTutorialWindow<TWindow>
{
    private static int _showRequestVersion;
    private int _lastConsumedShowRequestVersion;

    static HouseConstructionTutorialWindow() => EngineReset.Register(static () =>
    {
        _showRequestVersion = 0;
        OnShowRequested = null;
        OnTutorialConfirmed = null;
    });

    /// <summary>Raised by every show request of this kind.</summary>
    public static event Action? OnShowRequested;

    /// <summary>The player pressed got-it in a window of this kind.</summary>
    public static event Action? OnTutorialConfirmed;

    /// <summary>Asks for the window of this kind.</summary>
    public static void RequestShow()
    {
        _showRequestVersion++;
        OnShowRequested?.Invoke();
    }

    /// <summary>Shows the window when a request it has not consumed is waiting.</summary>
    public void TryConsumeShowRequest()
    {
        if (_lastConsumedShowRequestVersion == _showRequestVersion)
        {
            return;
        }

        _lastConsumedShowRequestVersion = _showRequestVersion;
        Initialize();
    }

    /// <summary>Got-it: the confirmation, before the base hides and deactivates the window.</summary>
    public override void SetTutorialFlagPasssed() => OnTutorialConfirmed?.Invoke();

    protected override void HandleActivated()
    {
        base.HandleActivated();
        OnShowRequested += TryConsumeShowRequest;
        TryConsumeShowRequest();
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        OnShowRequested -= TryConsumeShowRequest;
    }
}

/// <summary>The house tutorial's first window: the house can be built now, and where.</summary>
public sealed class HouseConstructionOpenTutorialWindow : HouseConstructionTutorialWindow<HouseConstructionOpenTutorialWindow>
{
    /// <summary>The window's message.</summary>
    public const string MessageKey = "HouseConstruction_Tutorial_Open";
}

/// <summary>The house tutorial's second window, at the plot: how a stage is built.</summary>
public sealed class HouseConstructionBuildActionsTutorialWindow : HouseConstructionTutorialWindow<HouseConstructionBuildActionsTutorialWindow>
{
    /// <summary>The window's message.</summary>
    public const string MessageKey = "HouseConstruction_Tutorial_BuildActions";
}
