using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>
/// The on/off switch of the settings panel: it drives a toggle, swaps its background and handle sprites and slides
/// the handle to the right when on and to the left when off (on real time while it is shown).
/// </summary>
public sealed class SwitchButton : Behaviour
{
    [SerializeField] private RectTransform? _uiHandleRectTransform;
    [SerializeField] private float _timeToMove = 0.15f;
    [SerializeField] private float _timeToChangeColor = 0.15f;
    [SerializeField] private Image? _backgroundImage;
    [SerializeField] private Sprite? _backOffSprite;
    [SerializeField] private Sprite? _backOnSprite;
    [SerializeField] private Image? _handleImage;
    [SerializeField] private Sprite? _handleOffSprite;
    [SerializeField] private Sprite? _handleOnSprite;
    [SerializeField] private Toggle? _toggle;

    private Vector2 _handlePosition;
    private Tween? _move;

    /// <summary>The switch was turned (by a click, or by <see cref="SetState"/> changing the toggle's value).</summary>
    public event Action? Click;

    public Toggle? Toggle => _toggle;

    public RectTransform? Handle => _uiHandleRectTransform;

    /// <summary>How long the handle takes to slide, seconds of real time.</summary>
    public float TimeToMove
    {
        get => _timeToMove;
        set => _timeToMove = value;
    }

    /// <summary>Kept from the authored switch; the colour change is a sprite swap.</summary>
    public float TimeToChangeColor => _timeToChangeColor;

    /// <summary>Wires the parts (the menu builder does this before the scene wakes).</summary>
    public void Configure(Toggle toggle, RectTransform handle, Image background, Sprite backOff, Sprite backOn, Image handleImage,
        Sprite handleOff, Sprite handleOn)
    {
        _toggle = toggle;
        _uiHandleRectTransform = handle;
        _backgroundImage = background;
        _backOffSprite = backOff;
        _backOnSprite = backOn;
        _handleImage = handleImage;
        _handleOffSprite = handleOff;
        _handleOnSprite = handleOn;
    }

    protected override void Awake()
    {
        _handlePosition = _uiHandleRectTransform?.anchoredPosition ?? Vector2.Zero;
        _toggle?.onValueChanged.AddListener(OnToggleChanged);
    }

    protected override void OnDestroy()
    {
        _toggle?.onValueChanged.RemoveListener(OnToggleChanged);
        _move?.Kill();
    }

    /// <summary>The toggle's value changed: the switch shows the state, then <see cref="Click"/> is raised.</summary>
    public void ChangeState()
    {
        if (_toggle is { isOn: true })
        {
            SetOnState();
        }
        else
        {
            SetOffState();
        }

        Click?.Invoke();
    }

    /// <summary>On sprites; the handle slides to the right.</summary>
    public void SetOnState() => Apply(true, animate: true);

    /// <summary>Off sprites; the handle slides to the left.</summary>
    public void SetOffState() => Apply(false, animate: true);

    /// <summary>Shows the state at once, then sets the toggle's value (which may raise <see cref="Click"/>).</summary>
    public void SetState(bool on)
    {
        Apply(on, animate: false);
        if (_toggle is not null)
        {
            _toggle.isOn = on;
        }
    }

    private void OnToggleChanged(bool value) => ChangeState();

    private void Apply(bool on, bool animate)
    {
        if (_backgroundImage is not null)
        {
            _backgroundImage.sprite = on ? _backOnSprite : _backOffSprite;
        }

        if (_handleImage is not null)
        {
            _handleImage.sprite = on ? _handleOnSprite : _handleOffSprite;
        }

        if (_uiHandleRectTransform is null)
        {
            return;
        }

        var target = _handlePosition * (on ? -0.5f : 0.5f);
        _move?.Kill();
        _move = null;
        if (animate && gameObject.activeInHierarchy && _timeToMove > 0f)
        {
            _move = _uiHandleRectTransform.DOAnchorPos(target, _timeToMove).SetUpdate(true).SetRecyclable(false);
        }
        else
        {
            _uiHandleRectTransform.anchoredPosition = target;
        }
    }
}
