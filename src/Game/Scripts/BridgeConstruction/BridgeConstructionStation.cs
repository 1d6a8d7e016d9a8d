using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// The building station beside the bridge: while the bridge is being built, using it (also with wood on the
/// shoulder) opens the bridge's window with its lines and the rewarded help. Once the bridge is complete the
/// station still stands but is no longer offered, and a window still open closes by itself.
/// </summary>
public sealed class BridgeConstructionStation : ConstructionStationMiniGame
{
    [SerializeField] private BridgeConstructionService? _service;
    [SerializeField] private GameObject? _visualRoot;

    public BridgeConstructionStation()
        : base(MiniGames.BridgeConstructionStation)
    {
    }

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

    public override bool TryToEnterMiniGame() => base.TryToEnterMiniGame() && IsAvailable;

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
    public override void RefreshAvailability()
    {
        VisualRoot.SetActive(true);
        ApplyEntryAvailability(IsAvailable);
    }

    protected override void Reset()
    {
        base.Reset();
        _visualRoot ??= gameObject;
    }

    protected override void InitializeWindow()
    {
        if (UI is BridgeConstructionStationMiniGameUI window)
        {
            window.Initialize(Service);
        }
    }

    protected override void ListenToService(bool listen)
    {
        if (listen)
        {
            BridgeConstructionService.OnStateLoaded += HandleServiceChanged;
            BridgeConstructionService.OnProgressChanged += HandleServiceChanged;
            BridgeConstructionService.OnBridgeCompleted += HandleServiceChanged;
            return;
        }

        BridgeConstructionService.OnStateLoaded -= HandleServiceChanged;
        BridgeConstructionService.OnProgressChanged -= HandleServiceChanged;
        BridgeConstructionService.OnBridgeCompleted -= HandleServiceChanged;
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
