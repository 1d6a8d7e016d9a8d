/*
 * Shows the active order's lines and remaining time in a panel that opens and closes through
 * SetVisible, which reports each change. Bind refreshes the contents without touching visibility,
 * and Show does both. The static class below sets the cursor demand and canvas group for this
 * panel and other order windows.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>The overlay with the active order's lines and remaining time, opened and closed from the HUD button.</summary>
public sealed class SpecialOrderOverlayPanel : Behaviour
{
    public event Action<bool>? OnVisibilityChanged;

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Text? _titleText;
    [SerializeField] private Button? _closeButton;
    [SerializeField] private SpecialOrderLinesListView? _linesListView;
    [SerializeField] private SpecialOrderTimerView? _timerView;
    private bool _isVisible;

    public CanvasGroup? CanvasGroup => _canvasGroup;
    public Button? CloseButton => _closeButton;
    public SpecialOrderLinesListView? LinesListView => _linesListView;
    public SpecialOrderTimerView? TimerView => _timerView;
    public Text? TitleText => _titleText;

    public void Configure(CanvasGroup? group, Text? title, Button? close, SpecialOrderLinesListView? lines, SpecialOrderTimerView? timer)
    {
        (_canvasGroup, _titleText, _closeButton, _linesListView, _timerView) = (group, title, close, lines, timer);
    }

    public bool IsVisible() => _isVisible;

    protected override void Awake()
    {
        if (_titleText is not null)
        {
            _titleText.text = Localization.Get("SpecialOrder_OverlayTitle");
        }

        // Calls ApplyLook directly, because _isVisible is already false and SetVisible(false)
        // would return without applying anything.
        ApplyLook(false);
    }

    protected override void OnEnable() => _closeButton?.onClick.AddListener(Hide);

    protected override void OnDisable() => _closeButton?.onClick.RemoveListener(Hide);

    /// <summary>
    /// On an open panel this only rebinds the order and raises no event.
    /// </summary>
    public void Show(SpecialOrderRuntimeData? order)
    {
        SetVisible(true);
        Bind(order);
    }

    public void Bind(SpecialOrderRuntimeData? order)
    {
        // Without an order the lines and the time keep what was bound last.
        if (order is null)
        {
            return;
        }

        _linesListView?.Bind(order.Lines);
        _timerView?.Bind(order.RemainingTimeSeconds);
    }

    public void Hide() => SetVisible(false);

    private void SetVisible(bool visible)
    {
        if (visible == _isVisible)
        {
            return;
        }

        _isVisible = visible;
        // Raised before the look is applied: a listener already reads the new value from
        // IsVisible(), while the canvas group still has the old look.
        OnVisibilityChanged?.Invoke(visible);
        ApplyLook(visible);
    }

    private void ApplyLook(bool visible) => SpecialOrderWindowLook.ApplyWindow(this, _canvasGroup, visible);
}

/// <summary>The shown and hidden look of the order panels' canvas groups.</summary>
internal static class SpecialOrderWindowLook
{
    /// <summary>The look of a window; its buttons are clicked with the mouse, so the cursor is let go while it shows.</summary>
    public static void ApplyWindow(Behaviour window, CanvasGroup? group, bool visible)
    {
        if (visible)
        {
            CursorDemand.Show(window);
        }
        else
        {
            CursorDemand.Hide(window);
        }

        Apply(group, visible);
    }

    public static void Apply(CanvasGroup? group, bool visible)
    {
        if (group is null)
        {
            return;
        }

        group.alpha = visible ? 1f : 0f;
        group.interactable = visible;
        // Alpha 0 alone would leave an unseen group catching clicks meant for what lies behind it,
        // so raycasts are switched along with it.
        group.blocksRaycasts = visible;
    }
}
