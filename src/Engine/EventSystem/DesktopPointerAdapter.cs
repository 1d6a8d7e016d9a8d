using System.Numerics;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Engine.EventSystems;

/// <summary>
/// Plays the on-screen controls from the keyboard and mouse through virtual pointers, so game code keeps reading
/// only its joysticks and buttons: W/A/S/D hold pointer 100 on the move stick (down at its centre, held at
/// centre + direction × half its size), the right mouse drag or the arrow keys drag pointer 101 over the look
/// field (every mouse movement while the cursor is locked), the action key holds pointer 102 on the action
/// button, and Space, Shift and C (or Ctrl) hold pointers 103–105 on the jump, run and crouch buttons; further
/// keys can be bound to other buttons.
/// A control is played only while it is visible and the topmost raycast target at its centre, so hidden controls
/// leave their keys to whatever screen is in front. Keys are ignored while an input field has focus.
/// </summary>
public sealed class DesktopPointerAdapter : Behaviour
{
    public const int MovePointer = PointerId.FirstVirtual;
    public const int LookPointer = PointerId.FirstVirtual + 1;
    public const int ActionPointer = PointerId.FirstVirtual + 2;

    private static readonly List<DesktopPointerAdapter> Active = new();

    private readonly List<Binding> _bindings = new();

    /// <summary>Binds Space, Shift and C in this order so their pointer ids stay 103, 104 and 105.</summary>
    public DesktopPointerAdapter()
    {
        BindKey(KeyCode.Space, null);
        BindKey(KeyCode.LeftShift, null, KeyCode.RightShift);
        BindKey(KeyCode.C, null, KeyCode.LeftControl);
    }
    private readonly List<RaycastResult> _hits = new();
    private PointerEventData? _probe;
    private EventSystem? _probeSystem;
    private bool _moveHeld;
    private Vector2 _movePos;
    private bool _lookHeld;
    private Vector2 _lookPos;

    static DesktopPointerAdapter() => EngineReset.Register(static () => Active.Clear());

    private sealed class Binding(KeyCode key, KeyCode alternate, RectTransform? target, int pointerId)
    {
        public readonly KeyCode Key = key;
        public readonly KeyCode Alternate = alternate;
        public RectTransform? Target = target;
        public readonly int PointerId = pointerId;
        public bool Held;
        public Vector2 Position;
    }

    /// <summary>The move stick's background rectangle.</summary>
    [field: SerializeField]
    public RectTransform? moveStick { get; set; }

    /// <summary>The look field: a right mouse drag or the arrow keys drag pointer 101 over it.</summary>
    [field: SerializeField]
    public RectTransform? lookField { get; set; }

    /// <summary>The action button, held with <see cref="actionKey"/> (pointer 102).</summary>
    [field: SerializeField]
    public RectTransform? actionButton { get; set; }

    [field: SerializeField]

    public KeyCode actionKey { get; set; } = KeyCode.E;

    /// <summary>Look speed of the arrow keys in pixels per second.</summary>
    [field: SerializeField]
    public float lookKeySpeed { get; set; } = 600f;

    /// <summary>True: a right mouse drag turns the look field (the right mouse button is then not a UI pointer).</summary>
    [field: SerializeField]
    public bool lookWithRightMouse { get; set; } = true;

    /// <summary>
    /// True: the mouse's movement during a right drag (or while the cursor is locked) drags the look field. False
    /// when the game turns the view from the mouse itself; the right button is still kept from the UI, and the arrow
    /// keys still drag the field.
    /// </summary>
    [field: SerializeField]
    public bool mouseTurnsLookField { get; set; } = true;

    /// <summary>The jump button, held with Space (pointer 103).</summary>
    public RectTransform? jumpButton
    {
        get => Target(KeyCode.Space);
        set => BindKey(KeyCode.Space, value);
    }

    /// <summary>The run button, held with Left Shift (pointer 104).</summary>
    public RectTransform? runButton
    {
        get => Target(KeyCode.LeftShift);
        set => BindKey(KeyCode.LeftShift, value, KeyCode.RightShift);
    }

    /// <summary>The crouch button, held with C or Left Control (pointer 105).</summary>
    public RectTransform? crouchButton
    {
        get => Target(KeyCode.C);
        set => BindKey(KeyCode.C, value, KeyCode.LeftControl);
    }

    private RectTransform? Target(KeyCode key) => _bindings.Find(b => b.Key == key)?.Target;

    /// <summary>Holds <paramref name="target"/> with its own virtual pointer while the key (or the alternate) is held.</summary>
    public void BindKey(KeyCode key, RectTransform? target, KeyCode alternate = KeyCode.None)
    {
        foreach (var b in _bindings)
        {
            if (b.Key == key)
            {
                b.Target = target;
                return;
            }
        }

        _bindings.Add(new Binding(key, alternate, target, ActionPointer + 1 + _bindings.Count));
    }

    /// <summary>True when an enabled adapter takes the right mouse button for looking.</summary>
    internal static bool AnyConsumesRightMouse()
    {
        foreach (var a in Active)
        {
            if (a.lookWithRightMouse && a.lookField is not null)
            {
                return true;
            }
        }

        return false;
    }

    internal static void RunAll(EventSystem es)
    {
        for (var i = 0; i < Active.Count; i++)
        {
            Active[i].Run(es);
        }
    }

    private void Run(EventSystem es)
    {
        var typing = es.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

        // Move stick.
        var dir = typing ? Vector2.Zero : new Vector2(Key(KeyCode.D) - Key(KeyCode.A), Key(KeyCode.W) - Key(KeyCode.S));
        if (dir != Vector2.Zero && Reachable(es, moveStick, out var centre))
        {
            var radius = HalfSizeOnScreen(moveStick!);
            var target = centre + Vector2.Normalize(dir) * radius;
            if (!_moveHeld)
            {
                es.InjectPointerDown(MovePointer, centre);
                _moveHeld = true;
                _movePos = centre;
            }

            if (target != _movePos)
            {
                es.InjectPointerMove(MovePointer, target);
                _movePos = target;
            }
        }
        else if (_moveHeld)
        {
            es.InjectPointerUp(MovePointer, _movePos);
            _moveHeld = false;
        }

        // Look field.
        // A locked cursor (mouse look) turns the field with every movement; a free one while the right button is held.
        var right = mouseTurnsLookField && ((lookWithRightMouse && Input.GetMouseButton(1)) || Cursor.lockState == CursorLockMode.Locked);
        var arrows = typing ? Vector2.Zero : new Vector2(Key(KeyCode.RightArrow) - Key(KeyCode.LeftArrow), Key(KeyCode.UpArrow) - Key(KeyCode.DownArrow));
        var delta = (right ? Input.mouseDelta : Vector2.Zero) + arrows * lookKeySpeed * Time.unscaledDeltaTime;
        if ((right || arrows != Vector2.Zero) && ReachableSomewhere(es, lookField, out var lookCentre))
        {
            if (!_lookHeld)
            {
                es.InjectPointerDown(LookPointer, lookCentre);
                _lookHeld = true;
                _lookPos = lookCentre;
            }

            if (delta != Vector2.Zero)
            {
                var next = _lookPos + delta;
                if (!RectTransformUtility.RectangleContainsScreenPoint(lookField!, next))
                {
                    // Ran off the field: lift and press again where the field is reached (its centre unless covered).
                    es.InjectPointerUp(LookPointer, _lookPos);
                    es.InjectPointerDown(LookPointer, lookCentre);
                    next = lookCentre + delta;
                }

                es.InjectPointerMove(LookPointer, next);
                _lookPos = next;
            }
        }
        else if (_lookHeld)
        {
            es.InjectPointerUp(LookPointer, _lookPos);
            _lookHeld = false;
        }

        // Action button and bound keys.
        Hold(es, ActionPointer, actionButton, typing ? KeyState.Up : State(actionKey), ref _actionHeld, ref _actionPos);
        foreach (var b in _bindings)
        {
            var state = typing ? KeyState.Up : Max(State(b.Key), b.Alternate != KeyCode.None ? State(b.Alternate) : KeyState.Up);
            Hold(es, b.PointerId, b.Target, state, ref b.Held, ref b.Position);
        }
    }

    private bool _actionHeld;
    private Vector2 _actionPos;

    private enum KeyState
    {
        Up,

        /// <summary>Pressed and released since the last frame.</summary>
        Tapped,
        Held,
    }

    private static KeyState State(KeyCode key) =>
        Input.GetKey(key) ? KeyState.Held : Input.GetKeyDown(key) ? KeyState.Tapped : KeyState.Up;

    private static KeyState Max(KeyState a, KeyState b) => a > b ? a : b;

    private void Hold(EventSystem es, int id, RectTransform? target, KeyState key, ref bool held, ref Vector2 pos)
    {
        if (key == KeyState.Held && (held || Reachable(es, target, out pos)))
        {
            if (!held)
            {
                es.InjectPointerDown(id, pos);
                held = true;
            }
        }
        else if (held)
        {
            es.InjectPointerUp(id, pos);
            held = false;
        }
        else if (key == KeyState.Tapped && Reachable(es, target, out pos))
        {
            // A tap shorter than a frame still presses and releases the button: one click.
            es.InjectPointerDown(id, pos);
            es.InjectPointerUp(id, pos);
        }
    }

    private static float Key(KeyCode k) => Input.GetKey(k) ? 1f : 0f;

    /// <summary>Half the rectangle's size in screen pixels (its canvas scale included).</summary>
    private static Vector2 HalfSizeOnScreen(RectTransform rt)
    {
        var s = rt.transform.lossyScale;
        return rt.rect.size * 0.5f * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    /// <summary>True when the control is shown and is (or contains) the topmost UI hit at its centre.</summary>
    /// <summary>Points of a field tried in turn for a press, as fractions of its rectangle: the centre first.</summary>
    private static readonly Vector2[] FieldPoints =
    [
        new(0.5f, 0.5f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0.25f), new(0.5f, 0.75f),
        new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f),
    ];

    /// <summary>
    /// A point of a large field (the look field) where a press reaches it: its centre, or where a button or panel
    /// lies over the centre, another point of it that nothing covers.
    /// </summary>
    private bool ReachableSomewhere(EventSystem es, RectTransform? target, out Vector2 point)
    {
        if (Reachable(es, target, out point))
        {
            return true;
        }

        if (!Alive(target) || target!.IsBeingDestroyed || !target.gameObject.activeInHierarchy)
        {
            return false;
        }

        var canvas = target.gameObject.GetComponentInParent<Canvas>(true);
        var r = target.rect;
        for (var i = 1; i < FieldPoints.Length; i++)
        {
            var local = r.position + r.size * FieldPoints[i];
            var at = RectTransformUtility.WorldToScreenPoint(canvas?.rootCanvas.EffectiveCamera, target.LocalToWorld(local));
            if (Hits(es, target, at))
            {
                point = at;
                return true;
            }
        }

        return false;
    }

    private bool Hits(EventSystem es, RectTransform target, Vector2 at)
    {
        if (_probe is null || !ReferenceEquals(_probeSystem, es))
        {
            _probe = new PointerEventData(es);
            _probeSystem = es;
        }

        _probe.Reset();
        _probe.position = at;
        es.RaycastAll(_probe, _hits);
        return _hits.Count > 0 && _hits[0].gameObject!.transform.IsChildOf(target.transform);
    }

    private bool Reachable(EventSystem es, RectTransform? target, out Vector2 centre)
    {
        centre = default;
        if (!Alive(target) || target!.IsBeingDestroyed || !target.gameObject.activeInHierarchy)
        {
            return false;
        }

        centre = RectTransformUtility.GetScreenCenter(target);
        return Hits(es, target, centre);
    }

    protected internal override void OnEnable()
    {
        if (!Active.Contains(this))
        {
            Active.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        Active.Remove(this);
        if (EventSystem.current is { } es)
        {
            if (_moveHeld) es.InjectPointerUp(MovePointer, _movePos);
            if (_lookHeld) es.InjectPointerUp(LookPointer, _lookPos);
            if (_actionHeld) es.InjectPointerUp(ActionPointer, _actionPos);
            foreach (var b in _bindings)
            {
                if (b.Held) es.InjectPointerUp(b.PointerId, b.Position);
                b.Held = false;
            }
        }

        _moveHeld = _lookHeld = _actionHeld = false;
    }
}
