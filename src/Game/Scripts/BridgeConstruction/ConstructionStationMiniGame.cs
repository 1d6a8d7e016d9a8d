using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// What the bridge's and the house's building stations share: usable with wood on the shoulder, entering opens the
/// window and hands it the service, the availability is shown again on the first activation and on the service's
/// events (listened to while the station is active), and the entry collider and outline follow the availability.
/// Each station keeps its own service and visual root, says when it is available and which events it follows.
/// </summary>
public abstract class ConstructionStationMiniGame : MiniGame
{
    private readonly MiniGames _kind;
    private bool _isAttached;

    protected ConstructionStationMiniGame(MiniGames kind)
    {
        _kind = kind;
        SetType(kind);
    }

    public override bool AllowInteractionWithStackedCarryables => true;

    public override void EnableMiniGame()
    {
        if (!TryToEnterMiniGame())
        {
            return;
        }

        EnterMiniGameSetup();
        InitializeWindow();
    }

    /// <summary>Shows the station's availability: its visual, its entry collider and its outline.</summary>
    public abstract void RefreshAvailability();

    /// <summary>Hands the service to the window the enter step created.</summary>
    protected abstract void InitializeWindow();

    /// <summary>Attaches to (or detaches from) the service events after which the availability may change.</summary>
    protected abstract void ListenToService(bool listen);

    /// <summary>
    /// The entry collider and the outline are on exactly while the station is available and its window is closed
    /// (both stay off while the window is open, as the enter step left them).
    /// </summary>
    protected void ApplyEntryAvailability(bool available)
    {
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = available && !IsActive;
        }

        if (available && !IsActive)
        {
            EnableOutline();
        }
        else
        {
            DisableOutline();
        }
    }

    protected override void Awake() => SetType(_kind);

    protected override void Reset() => SetType(_kind);

    protected override void HandleStarted()
    {
        base.HandleStarted();
        RefreshAvailability();
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        if (!_isAttached)
        {
            ListenToService(true);
            _isAttached = true;
        }
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        if (_isAttached)
        {
            ListenToService(false);
            _isAttached = false;
        }
    }
}
