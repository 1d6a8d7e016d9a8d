using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;

namespace Calderwynfield.Joystick;

/// <summary>
/// An on-screen stick: a round background with a handle that follows the pointer within the background's radius.
/// <see cref="Direction"/> is the output, −1..1 per axis: zero inside the dead zone, normalised beyond the rim, and
/// optionally snapped per axis to −1, 0 or 1. Any pointer works: a finger, the mouse, or a virtual pointer of the
/// desktop adapter.
/// </summary>
public class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IBeginDragHandler,
    IEndDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Logged when the stick has no canvas above it.</summary>
    public const string NoCanvasError = "The Joystick is not placed inside a canvas";

    [SerializeField] private float handleRange = 1f;
    [SerializeField] private float deadZone;
    [SerializeField] private AxisOptions axisOptions = AxisOptions.Both;
    [SerializeField] private bool snapX;
    [SerializeField] private bool snapY;

    /// <summary>The stick's base.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored stick member: keeps its established name")]
    [SerializeField] protected RectTransform? background;

    /// <summary>The knob, a child of the background.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored stick member: keeps its established name")]
    [SerializeField] protected RectTransform? handle;

    /// <summary>True while a pointer is down on the stick.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored stick member: keeps its established name")]
    protected bool pointerDown;

    /// <summary>The stick's own rectangle.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored stick member: keeps its established name")]
    protected RectTransform? baseRect;

    private Canvas? _controlCanvas;
    private Camera? _controlCamera;

    /// <summary>The authored position: the handle's at start (the variable stick uses the background's).</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored stick member: keeps its established name")]
    protected Vector2 _defaultPosition;

    private Vector2 _input;
    private Vector2 _currentPosition;
    private Vector2 _radius;
    private bool _started;

    /// <summary>The output: the horizontal and vertical values.</summary>
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>The horizontal output, snapped when <see cref="SnapX"/> is set.</summary>
    public float Horizontal => snapX ? SnapFloat(_input.X, AxisOptions.Horizontal) : _input.X;

    /// <summary>The vertical output, snapped when <see cref="SnapY"/> is set.</summary>
    public float Vertical => snapY ? SnapFloat(_input.Y, AxisOptions.Vertical) : _input.Y;

    /// <summary>Handle travel as a share of the background radius; stored as its absolute value.</summary>
    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    /// <summary>Input length at or below which the output is zero; stored as its absolute value.</summary>
    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    /// <summary>Which snapping rule applies.</summary>
    public AxisOptions AxisOptions
    {
        get => axisOptions;
        set => axisOptions = value;
    }

    /// <summary>Snap the horizontal output.</summary>
    public bool SnapX
    {
        get => snapX;
        set => snapX = value;
    }

    /// <summary>Snap the vertical output.</summary>
    public bool SnapY
    {
        get => snapY;
        set => snapY = value;
    }

    /// <summary>The background rectangle.</summary>
    public RectTransform? Background
    {
        get => background;
        set => background = value;
    }

    /// <summary>The handle rectangle.</summary>
    public RectTransform? Handle
    {
        get => handle;
        set => handle = value;
    }

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsPointerDown => pointerDown;

    /// <summary>The unsnapped output.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored stick member: keeps its established name")]
    protected Vector2 input
    {
        get => _input;
        set => _input = value;
    }

    /// <summary>Half the background's size at the last drag.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Authored stick member: keeps its established name")]
    protected Vector2 radius => _radius;

    /// <summary>The canvas above, found at start.</summary>
    protected Canvas? ControlCanvas => _controlCanvas;

    protected override void Start() => EnsureStarted();

    /// <summary>Runs the start hook once (pointer events may come before the first frame).</summary>
    protected void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        OnStart();
    }

    /// <summary>The start hook: absolute tuning, the canvas, centred pivots and the default position.</summary>
    protected virtual void OnStart()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = GetComponent<RectTransform>();
        _controlCanvas = gameObject.GetComponentInParent<Canvas>(true);
        if (_controlCanvas is null)
        {
            Debug.LogError(NoCanvasError, this);
        }

        var centre = new Vector2(0.5f, 0.5f);
        if (background is not null)
        {
            background.pivot = centre;
        }

        if (handle is not null)
        {
            handle.anchorMin = centre;
            handle.anchorMax = centre;
            handle.pivot = centre;
            _defaultPosition = handle.anchoredPosition;
        }

        _controlCamera = _controlCanvas?.rootCanvas.EffectiveCamera;
    }

    /// <summary>Drags start at the first movement: a stick answers small moves too.</summary>
    public void OnInitializePotentialDrag(PointerEventData? eventData)
    {
        if (eventData is not null)
        {
            eventData.useDragThreshold = false;
        }
    }

    /// <summary>The pointer went down: pressed, then the drag step with the same event.</summary>
    public virtual void OnPointerDown(PointerEventData? eventData)
    {
        EnsureStarted();
        pointerDown = true;
        OnDrag(eventData);
    }

    /// <summary>The drag step: the output from the pointer's offset to the background centre, in radii.</summary>
    public virtual void OnDrag(PointerEventData? eventData)
    {
        EnsureStarted();
        if (!pointerDown || eventData is null || background is null)
        {
            return;
        }

        _currentPosition = RectTransformUtility.WorldToScreenPoint(_controlCamera, background.position);
        _radius = background.rect.size / 2f;
        var scale = _controlCanvas?.rootCanvas.scaleFactor ?? 1f;
        var denominator = _radius * scale;
        var raw = new Vector2(
            denominator.X > 0f ? (eventData.position.X - _currentPosition.X) / denominator.X : 0f,
            denominator.Y > 0f ? (eventData.position.Y - _currentPosition.Y) / denominator.Y : 0f);
        _input = raw;
        var magnitude = raw.Length();
        var normalised = magnitude > 1e-5f ? raw / magnitude : Vector2.Zero;
        HandleInput(magnitude, normalised, _radius, _controlCamera);
        if (handle is not null)
        {
            handle.anchoredPosition = _input * _radius * handleRange;
        }
    }

    /// <summary>The base rule: zero at or inside the dead zone, normalised beyond the rim, otherwise unchanged.</summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (magnitude <= deadZone)
        {
            _input = Vector2.Zero;
        }
        else if (magnitude > 1f)
        {
            _input = normalised;
        }
    }

    /// <summary>The pointer was lifted: the stick resets.</summary>
    public virtual void OnPointerUp(PointerEventData? eventData) => Reset();

    /// <summary>Released: no pointer, zero output, the handle back at the background's centre.</summary>
    public new virtual void Reset()
    {
        pointerDown = false;
        _input = Vector2.Zero;
        if (handle is not null)
        {
            handle.anchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Drag begin: nothing in the base.</summary>
    public virtual void OnBeginDrag(PointerEventData? eventData)
    {
    }

    /// <summary>Drag end: nothing in the base.</summary>
    public virtual void OnEndDrag(PointerEventData? eventData)
    {
    }

    /// <summary>
    /// A screen point as an anchored position of the background inside the stick's rectangle; zero when the point
    /// cannot be mapped.
    /// </summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        EnsureStarted();
        if (baseRect is null || background is null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(baseRect, screenPosition, _controlCamera, out var local))
        {
            return Vector2.Zero;
        }

        var size = baseRect.rect.size;
        return local - background.anchorMax * size + baseRect.pivot * size;
    }

    /// <summary>Snaps one axis: 0 stays 0; a single-axis rule gives the sign; <see cref="AxisOptions.Both"/> snaps by angle.</summary>
    private float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f)
        {
            return 0f;
        }

        if (axisOptions != AxisOptions.Both)
        {
            return value > 0f ? 1f : -1f;
        }

        var angle = AngleFromUp(_input);
        if (snapAxis == AxisOptions.Horizontal)
        {
            if (angle < 22.5f || angle > 157.5f)
            {
                return 0f;
            }

            return value > 0f ? 1f : -1f;
        }

        if (angle > 67.5f && angle < 112.5f)
        {
            return 0f;
        }

        return value > 0f ? 1f : -1f;
    }

    /// <summary>The angle in degrees between a vector and straight up; 0 for a zero vector.</summary>
    private static float AngleFromUp(Vector2 v) => Vector2.Angle(v, Vector2.UnitY);
}
