using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The press look of a driving button: it shrinks a little while held and springs back when released, on unscaled
/// time so that it also answers while the game is paused.
/// </summary>
public class VehicleDrivingButtonPressFeedback : Behaviour
{
    [SerializeField] private RectTransform? _target;
    [SerializeField] private float _pressedScale = 0.9f;
    [SerializeField] private float _scaleDuration = 0.08f;

    private Tween? _scaleTween;

    /// <summary>What shrinks; when empty, the component's own rect transform.</summary>
    public RectTransform? Target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>The scale while pressed, 0.1..2.</summary>
    public float PressedScale
    {
        get => _pressedScale;
        set => _pressedScale = Math.Clamp(value, 0.1f, 2f);
    }

    /// <summary>Seconds of the scale change, never negative.</summary>
    public float ScaleDuration
    {
        get => _scaleDuration;
        set => _scaleDuration = Math.Max(value, 0f);
    }

    /// <summary>The running scale tween, if any.</summary>
    public Tween? ScaleTween => _scaleTween;

    protected override void Awake()
    {
        _target ??= GetComponent<RectTransform>();
        ResetScaleImmediate();
    }

    protected override void OnValidate()
    {
        _pressedScale = Math.Clamp(_pressedScale, 0.1f, 2f);
        _scaleDuration = Math.Max(_scaleDuration, 0f);
    }

    protected override void OnDisable() => ResetScaleImmediate();

    /// <summary>Tweens to the pressed scale or back to 1 from wherever the last tween left the button.</summary>
    public void SetPressed(bool isPressed)
    {
        if (_target is null || !Alive(_target))
        {
            return;
        }

        _scaleTween?.Kill();
        _scaleTween = _target.DOScale(isPressed ? _pressedScale : 1f, _scaleDuration).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    /// <summary>Stops the tween and puts the button back to its full size.</summary>
    public void ResetScaleImmediate()
    {
        _scaleTween?.Kill();
        _scaleTween = null;
        if (_target is not null && Alive(_target))
        {
            _target.localScale = System.Numerics.Vector3.One;
        }
    }
}
