using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Keyboard, mouse and touches for game code, read from the installed <see cref="IInputBackend"/> once per frame.
/// Positions are pixels, origin bottom-left, +Y up.
/// </summary>
/// <remarks>
/// On the desktop the held left mouse button also counts as a touch with finger id −1 (see
/// <see cref="mouseAsTouch"/>), and the event system's virtual pointers (id ≥ 100, e.g. the keyboard driving an
/// on-screen stick) are touches too, so touch-driven code sees a held press as a held finger.
/// </remarks>
public static partial class Input
{
    private static IInputBackend _backend = NullInputBackend.Instance;
    private static InputSnapshot _now = new();
    private static InputSnapshot _prev = new();
    private static bool _hasPrev;
    private static Vector2 _mouseDelta;
    private static IDisposable? _pollHook;
    private static IDisposable? _touchHook;
    private static readonly HashSet<string> WarnedAxes = new();

    static Input() => EngineReset.Register(Reset);

    /// <summary>The source of raw input. Setting null installs the null back-end.</summary>
    public static IInputBackend backend
    {
        get => _backend;
        set
        {
            _backend = value ?? NullInputBackend.Instance;
            EnsureHooked();
        }
    }

    /// <summary>False on the desktop.</summary>
    public static bool isMobilePlatform => false;

    /// <summary>When true (the default), the held left mouse button is listed as touch −1.</summary>
    public static bool mouseAsTouch { get; set; } = true;

    /// <summary>True when a mouse is attached.</summary>
    public static bool mousePresent => _now.MousePresent;

    /// <summary>The mouse position in pixels (z = 0), origin bottom-left.</summary>
    public static Vector3 mousePosition => new(_now.MousePosition, 0f);

    /// <summary>Mouse movement since the last frame in pixels, +Y up.</summary>
    public static Vector2 mouseDelta => _mouseDelta;

    /// <summary>Wheel movement this frame.</summary>
    public static Vector2 mouseScrollDelta => _now.MouseScroll;

    /// <summary>The characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => _now.KeysDown.Count > 0 || _now.MouseButtons.Any(b => b);

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown
    {
        get
        {
            if (_now.KeysPressed.Count > 0)
            {
                return true;
            }

            for (var i = 0; i < 3; i++)
            {
                if (GetMouseButtonDown(i))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => _now.KeysDown.Contains(key);

    /// <summary>True in the frame the key went down (a tap between two frames counts).</summary>
    public static bool GetKeyDown(KeyCode key) =>
        _now.KeysPressed.Contains(key) || (_now.KeysDown.Contains(key) && !_prev.KeysDown.Contains(key));

    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) =>
        !_now.KeysDown.Contains(key) && (_prev.KeysDown.Contains(key) || _now.KeysPressed.Contains(key));

    /// <summary>True while the mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => ValidButton(button) && _now.MouseButtons[button];

    /// <summary>True in the frame the mouse button went down (a click pressed and released between two frames counts).</summary>
    public static bool GetMouseButtonDown(int button) =>
        ValidButton(button) && (_now.MouseButtonsPressed[button] || (_now.MouseButtons[button] && !_prev.MouseButtons[button]));

    /// <summary>True in the frame the mouse button was released (also the frame of a click that went down and up in it).</summary>
    public static bool GetMouseButtonUp(int button) =>
        ValidButton(button) && !_now.MouseButtons[button] && (_prev.MouseButtons[button] || _now.MouseButtonsPressed[button]);

    /// <summary>
    /// A named axis, unsmoothed: "Mouse X" / "Mouse Y" (pixel movement × 0.1, +Y up), "Mouse ScrollWheel",
    /// "Horizontal" (A/D, left/right arrows) and "Vertical" (S/W, down/up arrows), each −1..1.
    /// </summary>
    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Mouse X":
                return _mouseDelta.X * 0.1f;
            case "Mouse Y":
                return _mouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel":
                return _now.MouseScroll.Y;
            case "Horizontal":
                return KeyAxis(KeyCode.D, KeyCode.RightArrow) - KeyAxis(KeyCode.A, KeyCode.LeftArrow);
            case "Vertical":
                return KeyAxis(KeyCode.W, KeyCode.UpArrow) - KeyAxis(KeyCode.S, KeyCode.DownArrow);
            default:
                if (WarnedAxes.Add(axisName))
                {
                    Debug.LogError($"Input Axis {axisName} is not setup.");
                }

                return 0f;
        }
    }

    /// <summary>The same as <see cref="GetAxisRaw"/>: axes are not smoothed.</summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    private static float KeyAxis(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    private static bool ValidButton(int button) => button is >= 0 and < 3;

    /// <summary>Installs the frame hooks (poll at input order 0, touch list at order 20). Idempotent.</summary>
    internal static void EnsureHooked()
    {
        _pollHook ??= FrameHooks.Add(FramePhase.Input, Poll, 0);
        _touchHook ??= FrameHooks.Add(FramePhase.Input, ComposeTouches, 20);
    }

    /// <summary>The raw state of this frame (for the event system).</summary>
    internal static InputSnapshot Current => _now;

    private static void Poll()
    {
        (_prev, _now) = (_now, _prev);
        _now.CopyFrom(_prev);
        try
        {
            _backend.Poll(_now);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        if (!_hasPrev)
        {
            _prev.CopyFrom(_now);
            _prev.KeysDown.Clear();
            Array.Clear(_prev.MouseButtons);
            _hasPrev = true;
            _mouseDelta = _now.MouseDelta ?? Vector2.Zero;
        }
        else
        {
            _mouseDelta = _now.MouseDelta ?? _now.MousePosition - _prev.MousePosition;
        }

        inputString = _now.TypedText.ToString();
    }

    private static void Reset()
    {
        _backend = NullInputBackend.Instance;
        _now = new InputSnapshot();
        _prev = new InputSnapshot();
        _hasPrev = false;
        _mouseDelta = Vector2.Zero;
        _pollHook = null;
        _touchHook = null;
        mouseAsTouch = true;
        inputString = "";
        WarnedAxes.Clear();
        ResetTouches();
    }
}
