using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The building station beside the bridge: while the bridge is being built, using it (also with wood on the
/// shoulder) opens the bridge's window with its lines and the rewarded help. Once the bridge is complete the
/// station still stands but is no longer offered, and a window still open closes by itself.
/// </summary>
public sealed class BridgeConstructionStation : MiniGame
{
    [SerializeField] private BridgeConstructionService? _service;
    [SerializeField] private GameObject? _visualRoot;
    private bool _isAttached;

    public BridgeConstructionStation() => SetType(MiniGames.BridgeConstructionStation);

    /// <summary>The service; when unset, <see cref="BridgeConstructionService.Instance"/>.</summary>
    public BridgeConstructionService? Service
    {
        get => _service is not null && Alive(_service) ? _service : BridgeConstructionService.Instance;
        set => _service = value;
    }

    /// <summary>The station's visual object; the station's own object when unset.</summary>
    public GameObject VisualRoot
    {
        get => _visualRoot is not null && Alive(_visualRoot) ? _visualRoot : gameObject;
        set => _visualRoot = value;
    }

    /// <summary>The service exists with a configuration and the bridge is not complete.</summary>
    public bool IsAvailable => Service is { HasConfig: true, IsCompleted: false } service && Alive(service);

    public override bool AllowInteractionWithStackedCarryables => true;

    public override bool TryToEnterMiniGame() => base.TryToEnterMiniGame() && IsAvailable;

    public override void EnableMiniGame()
    {
        if (!TryToEnterMiniGame())
        {
            return;
        }

        EnterMiniGameSetup();
        if (UI is BridgeConstructionStationMiniGameUI window)
        {
            window.Initialize(Service);
        }
    }

    /// <summary>Closes the window; the entry comes back after the base's short delay, the outline at once.</summary>
    protected override void OnExitButtonClicked()
    {
        FinishMiniGame(true, 0f);
        if (IsAvailable)
        {
            EnableOutline();
        }
    }

    /// <summary>
    /// The visual stays; the entry collider and the outline are on exactly while the station is available (both stay
    /// off while the window is open, as the enter step left them).
    /// </summary>
    public void RefreshAvailability()
    {
        VisualRoot.SetActive(true);
        var available = IsAvailable;
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = available && !IsActive;
        }

        if (available && !IsActive)
        {
            EnableOutline();
        }
        else if (!available)
        {
            DisableOutline();
        }
    }

    protected override void Awake() => SetType(MiniGames.BridgeConstructionStation);

    protected override void Reset()
    {
        SetType(MiniGames.BridgeConstructionStation);
        _visualRoot ??= gameObject;
    }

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
            BridgeConstructionService.OnStateLoaded += HandleServiceChanged;
            BridgeConstructionService.OnProgressChanged += HandleServiceChanged;
            BridgeConstructionService.OnBridgeCompleted += HandleServiceChanged;
            _isAttached = true;
        }
    }

    protected override void HandleDeactivated()
    {
        base.HandleDeactivated();
        if (_isAttached)
        {
            BridgeConstructionService.OnStateLoaded -= HandleServiceChanged;
            BridgeConstructionService.OnProgressChanged -= HandleServiceChanged;
            BridgeConstructionService.OnBridgeCompleted -= HandleServiceChanged;
            _isAttached = false;
        }
    }

    private void HandleServiceChanged(BridgeConstructionService service)
    {
        if (IsActive && service.IsCompleted)
        {
            FinishMiniGame(false, 0f);
        }

        RefreshAvailability();
    }
}
