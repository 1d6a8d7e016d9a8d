/*
 * Listens to the runtime service, the HUD button, the overlay, mini-games and the shop, and
 * derives from them which order element is visible. Three refresh methods, for button, overlay and
 * modal windows, read the service's current state, so they can be repeated in any situation; the
 * event handlers mostly just choose which of them to run. The overlay's own visibility event leads
 * back to RefreshButton, which keeps button and overlay from showing together. The mini-game and
 * shop flags are the only visibility state held here.
 */
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tools;

namespace Calderwynfield.SpecialOrders;

/// <summary>
/// Decides which special-order element shows: the HUD button (only while an order runs, the overlay is closed and
/// neither a mini-game nor the shop is open), the overlay, and the success and expired windows.
/// </summary>
public sealed class SpecialOrdersUIController : Behaviour
{
    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private SpecialOrderUIButton? uiButton;
    [SerializeField] private SpecialOrderOverlayPanel? _overlayPanel;
    [SerializeField] private SpecialOrderSuccessWindow? _successWindow;
    [SerializeField] private SpecialOrderExpiredWindow? _expiredWindow;
    /// <summary>
    /// Kept apart from the shop flag, so leaving one of the two does not bring the button back
    /// while the other is still open.
    /// </summary>
    private bool _isHiddenByMiniGame;
    private bool _isHiddenByShop;
    /// <summary>
    /// The service that received the handlers; OnDisable detaches from this one, whatever
    /// _runtimeService holds by then.
    /// </summary>
    private SpecialOrdersRuntimeService? _subscribed;

    public SpecialOrdersRuntimeService? RuntimeService => _runtimeService;
    public SpecialOrderUIButton? UiButton => uiButton;
    public SpecialOrderOverlayPanel? OverlayPanel => _overlayPanel;
    public SpecialOrderSuccessWindow? SuccessWindow => _successWindow;
    public SpecialOrderExpiredWindow? ExpiredWindow => _expiredWindow;

    /// <summary>
    /// Call this while the component is disabled. The button and overlay are not remembered
    /// separately as the service is, so replacing them while enabled would leave handlers on the
    /// old ones.
    /// </summary>
    public void Configure(SpecialOrdersRuntimeService? service, SpecialOrderUIButton? button, SpecialOrderOverlayPanel? overlay,
        SpecialOrderSuccessWindow? success, SpecialOrderExpiredWindow? expired)
    {
        (_runtimeService, uiButton, _overlayPanel, _successWindow, _expiredWindow) = (service, button, overlay, success, expired);
    }

    protected override void OnEnable()
    {
        if (uiButton is not null)
        {
            uiButton.OnClicked += ToggleOverlay;
        }

        if (_overlayPanel is not null)
        {
            _overlayPanel.OnVisibilityChanged += HandleOverlayVisibility;
        }

        _subscribed = _runtimeService;
        if (_subscribed is not null)
        {
            _subscribed.OnOrderAccepted += HandleAccepted;
            _subscribed.OnOrderProgressChanged += HandleProgress;
            _subscribed.OnOrderTimerChanged += HandleTimer;
            _subscribed.OnOrderCompleted += HandleCompleted;
            _subscribed.OnOrderExpired += HandleOrderEvent;
            _subscribed.OnOrderExtended += HandleOrderEvent;
            _subscribed.OnOrderFinished += HandleFinished;
            _subscribed.OnActiveOrderCleared += HandleCleared;
            _subscribed.OnStateChanged += HandleStateChanged;
        }

        MiniGame.OnStartMiniGame += HandleMiniGameStart;
        MiniGame.OnExitMiniGame += HandleMiniGameExit;
        Shop.OnEnterShop += HandleEnterShop;
        Shop.OnExitShop += HandleExitShop;
        // Start and exit events are not heard while disabled, so an old flag could hide the button
        // for good; both start clear.
        _isHiddenByMiniGame = false;
        _isHiddenByShop = false;
        RefreshAll();
    }

    /// <summary>
    /// Repeats the refresh from OnEnable, because a window's Awake hides its canvas group and may
    /// run after that first refresh, undoing it.
    /// </summary>
    protected override void Start() => RefreshAll();

    protected override void OnDisable()
    {
        if (uiButton is not null)
        {
            uiButton.OnClicked -= ToggleOverlay;
        }

        if (_overlayPanel is not null)
        {
            _overlayPanel.OnVisibilityChanged -= HandleOverlayVisibility;
        }

        if (_subscribed is not null)
        {
            _subscribed.OnOrderAccepted -= HandleAccepted;
            _subscribed.OnOrderProgressChanged -= HandleProgress;
            _subscribed.OnOrderTimerChanged -= HandleTimer;
            _subscribed.OnOrderCompleted -= HandleCompleted;
            _subscribed.OnOrderExpired -= HandleOrderEvent;
            _subscribed.OnOrderExtended -= HandleOrderEvent;
            _subscribed.OnOrderFinished -= HandleFinished;
            _subscribed.OnActiveOrderCleared -= HandleCleared;
            _subscribed.OnStateChanged -= HandleStateChanged;
            _subscribed = null;
        }

        // MiniGame and Shop raise these events on the type, so a handler left behind would outlive
        // this component.
        MiniGame.OnStartMiniGame -= HandleMiniGameStart;
        MiniGame.OnExitMiniGame -= HandleMiniGameExit;
        Shop.OnEnterShop -= HandleEnterShop;
        Shop.OnExitShop -= HandleExitShop;
    }

    public void RefreshButton()
    {
        if (uiButton is null)
        {
            return;
        }

        // The state is tested rather than HasActiveOrder, because an order is still held while its
        // expiry decision is pending, and the button must be gone by then.
        var visible = _runtimeService is not null
                      && _runtimeService.CurrentState == SpecialOrdersRuntimeState.OrderActive
                      && (_overlayPanel is null || !_overlayPanel.IsVisible())
                      && !_isHiddenByMiniGame && !_isHiddenByShop;
        uiButton.SetVisible(visible);
    }

    /// <summary>
    /// Never opens the overlay. An open one is bound to the current order, and without an active
    /// order it is hidden; a closed overlay with a running order is left alone.
    /// </summary>
    public void RefreshOverlay()
    {
        if (_overlayPanel is null || _runtimeService is null)
        {
            return;
        }

        if (_overlayPanel.IsVisible() && _runtimeService.TryGetActiveOrder(out var order))
        {
            _overlayPanel.Bind(order);
        }
        else if (!_runtimeService.HasActiveOrder)
        {
            _overlayPanel.Hide();
        }
    }

    /// <summary>
    /// Shows the window that the current state calls for and hides the other one and the overlay
    /// first, so that only one asks for a decision. If the order or preview cannot be obtained,
    /// nothing changes.
    /// </summary>
    public void RefreshModalWindows()
    {
        if (_runtimeService is null)
        {
            return;
        }

        switch (_runtimeService.CurrentState)
        {
            case SpecialOrdersRuntimeState.OrderExpiredPendingDecision:
                if (_runtimeService.TryGetActiveOrder(out var order) && _runtimeService.TryBuildCurrentExpiredRewardPreview(out var expired))
                {
                    _overlayPanel?.Hide();
                    _successWindow?.Hide();
                    _expiredWindow?.Show(order, expired);
                }

                break;
            case SpecialOrdersRuntimeState.OrderCompletedPendingReward:
                if (_runtimeService.TryBuildCurrentSuccessRewardPreview(out var success))
                {
                    _overlayPanel?.Hide();
                    _expiredWindow?.Hide();
                    _successWindow?.Show(success);
                }

                break;
            // In the remaining states no decision is pending, so both windows close; the overlay
            // is left to RefreshOverlay.
            default:
                _successWindow?.Hide();
                _expiredWindow?.Hide();
                break;
        }
    }

    public void RefreshAll()
    {
        // Runs before the overlay may close below; if that changes its visibility,
        // HandleOverlayVisibility works the button out again.
        RefreshButton();
        RefreshOverlay();
        RefreshModalWindows();
    }

    /// <summary>
    /// Opening needs an active order; without one the click has no effect.
    /// </summary>
    private void ToggleOverlay()
    {
        if (_overlayPanel is null || _runtimeService is null)
        {
            return;
        }

        if (_overlayPanel.IsVisible())
        {
            _overlayPanel.Hide();
        }
        else if (_runtimeService.TryGetActiveOrder(out var order))
        {
            _overlayPanel.Show(order);
        }
    }

    private void HandleAccepted(SpecialOrderRuntimeData order)
    {
        RefreshButton();
        RefreshOverlay();
    }

    private void HandleProgress(SpecialOrderRuntimeData order) => RefreshOverlay();

    /// <summary>
    /// Goes through the whole overlay binding, as RefreshOverlay does nothing for a closed overlay
    /// while the order is held.
    /// </summary>
    private void HandleTimer(SpecialOrderRuntimeData order, int remainingSeconds) => RefreshOverlay();

    private void HandleCompleted(SpecialOrderRuntimeData order, SpecialOrderRewardPreviewData preview) => RefreshAll();

    private void HandleOrderEvent(SpecialOrderRuntimeData order) => RefreshAll();

    // A load can put a restored order into another state without any of the order events above.
    private void HandleStateChanged(SpecialOrdersRuntimeState from, SpecialOrdersRuntimeState to) => RefreshAll();

    /// <summary>
    /// Hides all three directly instead of calling RefreshAll, so the result does not depend on
    /// whether the service has already left the pending state when the event arrives.
    /// </summary>
    private void HandleFinished(SpecialOrderRuntimeData order, bool wasSuccessful)
    {
        _overlayPanel?.Hide();
        _successWindow?.Hide();
        _expiredWindow?.Hide();
        RefreshButton();
    }

    /// <summary>
    /// Leaves the success and expired windows alone; they follow the state or the finished event.
    /// </summary>
    private void HandleCleared()
    {
        _overlayPanel?.Hide();
        RefreshButton();
    }

    private void HandleOverlayVisibility(bool visible) => RefreshButton();

    /// <summary>
    /// Closes the overlay as well. The exit handler brings back only the button, so the player has
    /// to reopen the overlay.
    /// </summary>
    private void HandleMiniGameStart(MiniGames kind)
    {
        _isHiddenByMiniGame = true;
        _overlayPanel?.Hide();
        RefreshButton();
    }

    private void HandleMiniGameExit(MiniGames kind)
    {
        _isHiddenByMiniGame = false;
        RefreshButton();
    }

    /// <summary>
    /// Same rule as for mini-games: the overlay closes for good and only the button returns on
    /// exit.
    /// </summary>
    private void HandleEnterShop()
    {
        _isHiddenByShop = true;
        _overlayPanel?.Hide();
        RefreshButton();
    }

    private void HandleExitShop()
    {
        _isHiddenByShop = false;
        RefreshButton();
    }
}
