using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Joystick;

/// <summary>
/// The game's stick: its mode switches at run time between fixed, floating, dynamic and swipe; it can fade a
/// canvas group between an idle and an active alpha, scale a ring, and let that ring follow the touch. Every frame
/// it also resets itself when no touch is left on the screen, so a lost pointer-up cannot leave it pressed.
/// </summary>
public class VariableJoystick : Joystick
{
    [SerializeField] private float moveThreshold = 1f;
    [SerializeField] private JoystickType joystickType = JoystickType.Fixed;
    [SerializeField] private bool hide;
    [SerializeField] private bool _useCanvasAlpha;
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private float _inactiveAlpha = 0.4f;
    [SerializeField] private float _activeAlpha = 1f;
    [SerializeField] private float _alphaDuration = 1f;
    [SerializeField] private RectTransform? _followTransform;
    [SerializeField] private float _activeFollowSpeed = 1f;
    [SerializeField] private float _inactiveFollowSpeed = 0.08f;
    [SerializeField] private bool _useScaleOnDrag;
    [SerializeField] private float _activeScale = 1.25f;
    [SerializeField] private float _inactiveScale = 0.9f;
    [SerializeField] private float _scaleDuration = 1f;

    private bool _keyboardConceals;
    private bool _concealed;
    private Vector2 targetAnchoredPosition;
    private float _followSpeed = 1f;
    private int drop = -1;
    private int frameInd;

    /// <summary>Input length beyond which the background is dragged along in dynamic mode; stored as its absolute value.</summary>
    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    /// <summary>The current mode.</summary>
    public JoystickType JoystickType => joystickType;

    /// <summary>Non-fixed modes hide the background until the first touch.</summary>
    public bool Hide
    {
        get => hide;
        set => hide = value;
    }

    /// <summary>Fade <see cref="CanvasGroup"/> between the idle and the active alpha.</summary>
    public bool UseCanvasAlpha
    {
        get => _useCanvasAlpha;
        set => _useCanvasAlpha = value;
    }

    /// <summary>The faded canvas group.</summary>
    public CanvasGroup? CanvasGroup
    {
        get => _canvasGroup;
        set => _canvasGroup = value;
    }

    /// <summary>The ring that follows the touch.</summary>
    public RectTransform? FollowTransform
    {
        get => _followTransform;
        set => _followTransform = value;
    }

    /// <summary>Scale the ring between the idle and the active scale.</summary>
    public bool UseScaleOnDrag
    {
        get => _useScaleOnDrag;
        set => _useScaleOnDrag = value;
    }

    /// <summary>
    /// True on a desktop: the stick is drawn only after a touch or a mouse press on it, and goes out of sight again
    /// as soon as the keyboard drives it (its pointers are virtual ones), so a player on keyboard and mouse does not
    /// see it. Setting it conceals the stick at once; clearing it shows the stick.
    /// </summary>
    public bool KeyboardConceals
    {
        get => _keyboardConceals;
        set
        {
            _keyboardConceals = value;
            SetConcealed(value);
        }
    }

    /// <summary>True while the stick's background, handle and ring are not drawn (it still takes pointers).</summary>
    public bool IsConcealed => _concealed;

    /// <summary>Share of the remaining distance the ring moves per frame right now.</summary>
    public float FollowSpeed => _followSpeed;

    /// <summary>Where the ring is heading.</summary>
    public Vector2 TargetAnchoredPosition => targetAnchoredPosition;

    protected override void OnStart()
    {
        base.OnStart();
        if (background is not null)
        {
            _defaultPosition = background.anchoredPosition;
        }

        SetMode(joystickType);
    }

    /// <summary>The mode the stick starts in (applied by its start hook).</summary>
    public void SetModeBeforeStart(JoystickType type) => joystickType = type;

    /// <summary>Switches the mode and puts the background where that mode wants it.</summary>
    public void SetMode(JoystickType type)
    {
        EnsureStarted();
        joystickType = type;
        if (background is null)
        {
            return;
        }

        if (type == JoystickType.Fixed)
        {
            background.anchoredPosition = _defaultPosition;
            background.gameObject.SetActive(true);
            return;
        }

        if (hide)
        {
            background.gameObject.SetActive(false);
        }
        else
        {
            background.anchoredPosition = _defaultPosition;
        }

        if (type == JoystickType.Dynamic)
        {
            EndDragStep();
        }
    }

    public override void OnPointerDown(PointerEventData? eventData)
    {
        EnsureStarted();
        if (_keyboardConceals && eventData is not null)
        {
            SetConcealed(eventData.pointerId >= PointerId.FirstVirtual);
        }

        if (joystickType != JoystickType.Fixed && background is not null && eventData is not null)
        {
            var at = ScreenPointToAnchoredPosition(eventData.position);
            background.anchoredPosition = at;
            targetAnchoredPosition = at;
            if (joystickType == JoystickType.Floating && _followTransform is not null)
            {
                _followTransform.anchoredPosition = at;
            }

            if (joystickType != JoystickType.Swipe)
            {
                background.gameObject.SetActive(true);
            }
        }

        _followSpeed = _activeFollowSpeed;
        if (_useCanvasAlpha && _canvasGroup is not null)
        {
            FadeTo(_activeAlpha);
        }

        if (_useScaleOnDrag && _followTransform is not null)
        {
            ScaleTo(_activeScale);
        }

        base.OnPointerDown(eventData);
    }

    public override void OnDrag(PointerEventData? eventData)
    {
        base.OnDrag(eventData);
        if (!pointerDown || eventData is null)
        {
            return;
        }

        if (joystickType == JoystickType.Swipe && background is not null)
        {
            background.anchoredPosition = ScreenPointToAnchoredPosition(eventData.position);
        }

        drop = frameInd;
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (joystickType == JoystickType.Dynamic && magnitude > moveThreshold && background is not null)
        {
            var difference = normalised * (magnitude - moveThreshold) * radius;
            targetAnchoredPosition += difference;
            background.anchoredPosition += difference;
        }

        base.HandleInput(magnitude, normalised, radius, cam);
    }

    /// <summary>Released: the base reset, then the drag-end step.</summary>
    public override void Reset()
    {
        base.Reset();
        EndDragStep();
    }

    public override void OnBeginDrag(PointerEventData? eventData)
    {
    }

    public override void OnEndDrag(PointerEventData? eventData) => EndDragStep();

    protected override void Update()
    {
        if (joystickType == JoystickType.Swipe && drop >= 0 && drop != frameInd)
        {
            input = Vector2.Zero;
            drop = -1;
        }

        frameInd = (frameInd + 1) % 2;
        if (pointerDown && !AnyTouchHeld())
        {
            Reset();
        }

        if (joystickType == JoystickType.Dynamic && _followTransform is not null)
        {
            var current = _followTransform.anchoredPosition;
            _followTransform.anchoredPosition = current + (targetAnchoredPosition - current) * Math.Clamp(_followSpeed, 0f, 1f);
        }
    }

    protected override void OnDisable() => StopTweens();

    private void SetConcealed(bool concealed)
    {
        _concealed = concealed;
        Draw(background, !concealed);
        Draw(_followTransform, !concealed);
    }

    private static void Draw(RectTransform? part, bool drawn)
    {
        if (part is null)
        {
            return;
        }

        foreach (var image in part.GetComponentsInChildren<Image>(true))
        {
            image.enabled = drawn;
        }
    }

    /// <summary>True while a finger (or the mouse, or a virtual pointer) is on the screen; lifted ones do not count.</summary>
    private static bool AnyTouchHeld()
    {
        for (var i = 0; i < Engine.Input.touchCount; i++)
        {
            if (Engine.Input.GetTouch(i).phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnDestroy() => StopTweens();

    /// <summary>The idle look: faded, ring shrunk, ring target and background at zero, slow follow.</summary>
    private void EndDragStep()
    {
        if (_useCanvasAlpha && _canvasGroup is not null)
        {
            FadeTo(_inactiveAlpha);
        }

        if (_useScaleOnDrag && _followTransform is not null)
        {
            ScaleTo(_inactiveScale);
        }

        targetAnchoredPosition = Vector2.Zero;
        if (background is not null)
        {
            background.anchoredPosition = Vector2.Zero;
        }

        _followSpeed = _inactiveFollowSpeed;
    }

    private void FadeTo(float alpha)
    {
        var group = _canvasGroup!;
        Tweener.Kill(group);
        Tweener.To(() => group.alpha, a => group.alpha = a, alpha, _alphaDuration).SetTarget(group);
    }

    private void ScaleTo(float scale)
    {
        var ring = _followTransform!.transform;
        Tweener.Kill(ring);
        ring.DOScale(scale, _scaleDuration);
    }

    private void StopTweens()
    {
        if (_canvasGroup is not null)
        {
            Tweener.Kill(_canvasGroup);
        }

        if (_followTransform is not null)
        {
            Tweener.Kill(_followTransform.transform);
        }
    }
}
