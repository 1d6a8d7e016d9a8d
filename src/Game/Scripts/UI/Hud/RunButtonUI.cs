/*
 * Mirrors a run controller's state on a HUD button and passes clicks back to it. Bind finds the
 * controller, attaches SetRunning and SetVisible directly as its event handlers and then copies
 * the current values, so binding and later events change the display through the same two methods.
 * A click only asks the controller to toggle; the new look comes back through its event. OnEnable
 * and Start both try to bind, while OnDisable detaches everything and leaves the button hidden in
 * its off look.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;

namespace Calderwynfield.UI;

/// <summary>
/// The HUD's run toggle: follows the player's <see cref="RunController"/> (shown while running is available, tinted
/// while the sprint is on) and toggles it on a click.
/// </summary>
public sealed class RunButtonUI : Behaviour
{
    [SerializeField] private RunController? _runController;
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Button? _button;
    [SerializeField] private Image? _stateImage;
    [SerializeField] private Sprite? _offSprite;
    [SerializeField] private Sprite? _onSprite;
    [SerializeField] private Color _offColor = new(1f, 1f, 1f, 1f);
    [SerializeField] private Color _onColor = new(0.45f, 1f, 0.45f, 1f);

    /// <summary>
    /// True while both handlers are attached to the controller; it lets Bind run repeatedly without
    /// attaching them twice.
    /// </summary>
    private bool _isBound;
    private bool _clickBound;

    public RunController? RunController => _runController;

    public Button? Button => _button;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Image? StateImage => _stateImage;

    /// <summary>
    /// Only stores references and attaches nothing, so call it before OnEnable, or at the latest
    /// before Start, for the click to be wired.
    /// </summary>
    public void Configure(CanvasGroup group, Button button, Image stateImage, RunController? controller = null,
        Sprite? offSprite = null, Sprite? onSprite = null)
    {
        _offSprite = offSprite;
        _onSprite = onSprite;
        _canvasGroup = group;
        _button = button;
        _stateImage = stateImage;
        _runController = controller;
    }

    protected override void Awake()
    {
        SetVisible(false);
        SetRunning(false);
    }

    protected override void OnEnable()
    {
        BindClick();
        Bind();
    }

    protected override void Start()
    {
        // Second try for whatever OnEnable could not find yet, such as a player created in
        // between; the two flags make it harmless when the first try succeeded.
        BindClick();
        Bind();
    }

    protected override void OnDisable()
    {
        if (_clickBound)
        {
            _button?.onClick.RemoveListener(OnClick);
            _clickBound = false;
        }

        // Detach first, so that no controller event can show the button again after the two resets
        // below.
        Unbind();
        SetRunning(false);
        SetVisible(false);
    }

    private void BindClick()
    {
        if (_clickBound || _button is null)
        {
            return;
        }

        _button.onClick.AddListener(OnClick);
        _clickBound = true;
    }

    private void Bind()
    {
        // The player is searched only while no controller is known; Unbind keeps the reference, so
        // enabling again reuses it. GetComponent may find nothing, which the next test turns into
        // a hidden button.
        if (_runController is null && PlayerManager.Instance is { } player && Alive(player))
        {
            _runController = player.GetComponent<RunController>();
        }

        if (_runController is null || !Alive(_runController))
        {
            SetVisible(false);
            return;
        }

        if (!_isBound)
        {
            _runController.OnRunningStateChanged += SetRunning;
            _runController.OnAvailabilityChanged += SetVisible;
            _isBound = true;
        }

        // The events tell only of later changes, so the present state is read once here, also when
        // already bound.
        SetRunning(_runController.IsRunning);
        SetVisible(_runController.IsRunAvailable);
    }

    private void Unbind()
    {
        if (_isBound && _runController is not null)
        {
            _runController.OnRunningStateChanged -= SetRunning;
            _runController.OnAvailabilityChanged -= SetVisible;
        }

        _isBound = false;
    }

    /// <summary>The click: binds first when no controller is known, then toggles the sprint.</summary>
    public void OnClick()
    {
        if (_runController is null)
        {
            Bind();
        }

        _runController?.ToggleRun();
    }

    private void SetVisible(bool visible)
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = visible ? 1f : 0f;
            _canvasGroup.interactable = visible;
            _canvasGroup.blocksRaycasts = visible;
        }

        if (_button is not null)
        {
            _button.interactable = visible;
        }
    }

    private void SetRunning(bool running)
    {
        if (_stateImage is null)
        {
            return;
        }

        // A missing sprite leaves the current picture in place and the tint alone shows the state:
        // with the default colours, running turns white into (0.45, 1, 0.45).
        var sprite = running ? _onSprite : _offSprite;
        if (sprite is not null)
        {
            _stateImage.sprite = sprite;
        }

        _stateImage.color = running ? _onColor : _offColor;
    }

    /// <summary>The button exists, is live and interactable, and its group (when any) is visible and takes touches.</summary>
    public bool CanTriggerButton() =>
        _button is not null && Alive(_button) && _button.gameObject.activeInHierarchy && _button.interactable
        && (_canvasGroup is null || (_canvasGroup.alpha > 0f && _canvasGroup.interactable && _canvasGroup.blocksRaycasts));
}
