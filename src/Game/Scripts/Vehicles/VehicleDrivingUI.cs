/*
 * Gathers the driving controls' state as events arrive and, once per frame in Update, turns it
 * together with keys and mouse axes into calls on the input bridge and the orbit camera. Pedal and
 * handbrake buttons only set flags, and orbit drags only add to a delta that Update hands over and
 * zeroes. Two flags, visible and input locked, gate pedals, steering, handbrake and orbit, and
 * hiding or locking clears what was held. Initialize leaves the HUD hidden and locked, so Show and
 * SetInputLocked(false) must follow before input flows. It also repeats OnEnable's subscriptions,
 * because the fuel service is known only from then on.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The driving HUD: the steering stick, the throttle and brake pedals, the handbrake and exit buttons, the fuel
/// gauge, the rewarded repair button shown while the vehicle is dented, and the free area that orbits the camera.
/// It turns fingers (and, where there is a keyboard or a mouse, keys and mouse motion) into the input bridge's
/// pedal, steering and handbrake inputs and into orbit deltas. The driver mode makes it, shows and hides it, and
/// locks it during the enter and exit sequences. One finger at a time orbits; fingers on controls never do.
/// </summary>
public class VehicleDrivingUI : Behaviour
{
    /// <summary>The pointer id that means "none".</summary>
    public const int NoPointer = VehicleOrbitInputArea.NoPointer;

    /// <summary>How far the exit button's scale punches on a tap, on every axis.</summary>
    public const float ExitPunch = 0.05f;

    /// <summary>How long the exit punch lasts, seconds.</summary>
    public const float ExitPunchDuration = 0.2f;

    /// <summary>
    /// KeyboardSteering returns exactly -1, 0 or 1, so this only tells "a steering key decides"
    /// from "leave it to the stick".
    /// </summary>
    private const float KeyboardSteeringThreshold = 0.01f;

    [SerializeField] private Canvas? _canvas;
    [SerializeField] private Joystick.Joystick? _steeringJoystick;
    [SerializeField] private VehicleOrbitInputArea? _orbitInputArea;
    [SerializeField] private VehicleHandbrakeButton? _handbrakeButton;
    [SerializeField] private Button? _exitButton;
    [SerializeField] private RewardedButtonPanel? _repairRewardedButtonPanel;
    [SerializeField] private VehicleSkinSelectionPanel? _skinSelectionPanel;
    [SerializeField] private CanvasGroup? _fuelPanelCanvasGroup;
    [SerializeField] private Image? _fuelFillImage;
    [SerializeField] private Image? _fuelFillColorImage;
    [SerializeField] private Graphic? _fuelInfiniteIcon;
    [SerializeField] private float _fuelGoodThreshold = 0.66f;
    [SerializeField] private float _fuelBadThreshold = 0.33f;
    [SerializeField] private Color _fuelGoodColor = new(0f, 1f, 0f, 1f);
    [SerializeField] private Color _fuelMediumColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    [SerializeField] private Color _fuelBadColor = new(1f, 0f, 0f, 1f);
    [SerializeField] private bool _enableMouseOrbitInput = true;
    /// <summary>
    /// A raw axis reading of 0.2 with the scale 50 adds 10 to the frame's orbit delta. Mouse input
    /// is not read on mobile platforms.
    /// </summary>
    [SerializeField] private float _mouseOrbitHorizontalScale = 50f;
    [SerializeField] private float _mouseOrbitVerticalScale = 50f;
    [SerializeField] private bool _enableKeyboardInput = true;
    [SerializeField] private KeyCode _throttleKey = KeyCode.W;
    [SerializeField] private KeyCode _brakeKey = KeyCode.S;
    [SerializeField] private KeyCode _steerLeftKey = KeyCode.A;
    [SerializeField] private KeyCode _steerRightKey = KeyCode.D;
    [SerializeField] private KeyCode _handbrakeKey = KeyCode.Space;
    [SerializeField] private KeyCode _exitKey = KeyCode.F;
    [SerializeField] private bool _enableRepairDebugKey = true;
    [SerializeField] private KeyCode _repairDebugKey = KeyCode.R;
    /// <summary>
    /// Stick deflection that closes an open skin gallery: with 0.08, a steering value of 0.05
    /// leaves it open and 0.2 closes it. It does not filter the steering sent to the bridge.
    /// </summary>
    [SerializeField] private float _skinGallerySteeringCloseDeadZone = 0.08f;

    /// <summary>
    /// Fingers now resting on driving controls. Being a set, it holds an id once however often it
    /// is registered, so a single unregister frees that finger.
    /// </summary>
    private readonly HashSet<int> _blockedOrbitPointerIds = new();
    private VehicleDriverMode? _driverMode;
    private VehicleInputBridge? _inputBridge;
    private VehicleOrbitCameraController? _orbitCameraController;
    private VehicleFuelService? _fuelService;
    /// <summary>
    /// The area that holds this HUD's handlers. It is kept apart from _orbitInputArea, which
    /// Configure can replace, so that unsubscribing reaches the area that was really subscribed.
    /// </summary>
    private VehicleOrbitInputArea? _subscribedOrbitArea;
    private bool _isVisible;
    private bool _isInputLocked;
    /// <summary>
    /// Remembers the last request, for IsExitAvailable to report when there is no live button to
    /// ask.
    /// </summary>
    private bool _isExitAvailable;
    private bool _isThrottleButtonPressed;
    private bool _isBrakeButtonPressed;
    private bool _isHandbrakeButtonPressed;
    /// <summary>
    /// Set only after the panel accepted activation, so false while the button is wanted means "try
    /// again at the next refresh".
    /// </summary>
    private bool _isRepairRewardedButtonVisible;
    private bool _isExitListenerAdded;
    /// <summary>
    /// Sum of the drag deltas since the last Update: drags of (3, 0) and (2, 1) in one frame reach
    /// the camera as (5, 1).
    /// </summary>
    private Vector2 _accumulatedOrbitDelta;
    private int _activeOrbitPointerId = NoPointer;

    public VehicleDriverMode? DriverMode => _driverMode;

    public VehicleInputBridge? InputBridge => _inputBridge;

    public bool IsVisible => _isVisible;

    public bool IsInputLocked => _isInputLocked;

    /// <summary>The exit button can be used (its interactable flag, or the last request without a button).</summary>
    public bool IsExitAvailable => _exitButton is not null && Alive(_exitButton) ? _exitButton.interactable : _isExitAvailable;

    /// <summary>The rewarded repair button is offered.</summary>
    public bool IsRepairRewardedButtonVisible => _isRepairRewardedButtonVisible;

    /// <summary>The finger that drives the orbit, or <see cref="NoPointer"/>.</summary>
    public int ActiveOrbitPointerId => _activeOrbitPointerId;

    /// <summary>Orbit drag deltas gathered since the last frame.</summary>
    public Vector2 AccumulatedOrbitDelta => _accumulatedOrbitDelta;

    public Canvas? Canvas => _canvas;

    public Joystick.Joystick? SteeringJoystick => _steeringJoystick;

    public VehicleOrbitInputArea? OrbitInputArea => _orbitInputArea;

    public VehicleHandbrakeButton? HandbrakeButton => _handbrakeButton;

    public Button? ExitButton => _exitButton;

    public RewardedButtonPanel? RepairRewardedButtonPanel => _repairRewardedButtonPanel;

    /// <summary>The skin gallery (found or added when the HUD is initialised).</summary>
    public VehicleSkinSelectionPanel? SkinSelectionPanel => _skinSelectionPanel;

    public CanvasGroup? FuelPanelCanvasGroup => _fuelPanelCanvasGroup;

    public Image? FuelFillImage => _fuelFillImage;

    public Image? FuelFillColorImage => _fuelFillColorImage;

    public Graphic? FuelInfiniteIcon => _fuelInfiniteIcon;

    public Color FuelGoodColor => _fuelGoodColor;

    public Color FuelMediumColor => _fuelMediumColor;

    public Color FuelBadColor => _fuelBadColor;

    /// <summary>Multipliers of the raw mouse axes that orbit the camera (never negative).</summary>
    public Vector2 MouseOrbitScale => new(_mouseOrbitHorizontalScale, _mouseOrbitVerticalScale);

    /// <summary>The repair key acts only in a test build, where it repairs dents without an advertisement.</summary>
    public static bool IsRepairDebugKeyAllowed =>
        Initializer.Instance is { } init && Alive(init) && init.BuildType == BuildTypes.Test;

    /// <summary>True when the finger presses a driving control.</summary>
    public bool IsOrbitBlockedPointer(int pointerId) => _blockedOrbitPointerIds.Contains(pointerId);

    /// <summary>Links the template's widgets (the HUD builder does this before the object wakes).</summary>
    public void Configure(Canvas? canvas, Joystick.Joystick? steeringJoystick, VehicleOrbitInputArea? orbitInputArea,
        VehicleHandbrakeButton? handbrakeButton, Button? exitButton, RewardedButtonPanel? repairRewardedButtonPanel,
        CanvasGroup? fuelPanelCanvasGroup, Image? fuelFillImage, Image? fuelFillColorImage, Graphic? fuelInfiniteIcon)
    {
        // Only stores the references and subscribes nothing. OnEnable reads the orbit area and the
        // exit button, so they must be in place before it runs for those two to be connected
        // there.
        _canvas = canvas;
        _steeringJoystick = steeringJoystick;
        _orbitInputArea = orbitInputArea;
        _handbrakeButton = handbrakeButton;
        _exitButton = exitButton;
        _repairRewardedButtonPanel = repairRewardedButtonPanel;
        _fuelPanelCanvasGroup = fuelPanelCanvasGroup;
        _fuelFillImage = fuelFillImage;
        _fuelFillColorImage = fuelFillColorImage;
        _fuelInfiniteIcon = fuelInfiniteIcon;
    }

    protected override void OnValidate()
    {
        // An unset key falls back to its default, so None does not survive validation for any of
        // these bindings.
        _throttleKey = Key(_throttleKey, KeyCode.W);
        _brakeKey = Key(_brakeKey, KeyCode.S);
        _steerLeftKey = Key(_steerLeftKey, KeyCode.A);
        _steerRightKey = Key(_steerRightKey, KeyCode.D);
        _handbrakeKey = Key(_handbrakeKey, KeyCode.Space);
        _exitKey = Key(_exitKey, KeyCode.F);
        _repairDebugKey = Key(_repairDebugKey, KeyCode.R);
        _mouseOrbitHorizontalScale = Math.Max(_mouseOrbitHorizontalScale, 0f);
        _mouseOrbitVerticalScale = Math.Max(_mouseOrbitVerticalScale, 0f);
        // Both thresholds are fractions of a full tank. The medium colour has a band of its own
        // only while the bad threshold lies below the good one.
        _fuelGoodThreshold = Math.Clamp(_fuelGoodThreshold, 0f, 1f);
        _fuelBadThreshold = Math.Clamp(_fuelBadThreshold, 0f, 1f);
        _skinGallerySteeringCloseDeadZone = Math.Clamp(_skinGallerySteeringCloseDeadZone, 0f, 1f);
    }

    private static KeyCode Key(KeyCode key, KeyCode fallback) => key == KeyCode.None ? fallback : key;

    /// <summary>
    /// Binds the HUD to a driver mode and its input bridge (once, right after the driver mode made it): the orbit
    /// area, the fuel gauge, the stick's and the handbrake's finger blocking; it ends hidden and locked.
    /// </summary>
    public void Initialize(VehicleDriverMode? driverMode, VehicleInputBridge? inputBridge)
    {
        // Must come before _fuelService is replaced below; afterwards the old service could no
        // longer be reached and would go on calling this HUD.
        DetachFuelService();
        _driverMode = driverMode;
        _inputBridge = inputBridge;
        _orbitCameraController = driverMode?.OrbitCameraController;
        _fuelService = driverMode?.FuelService;
        SubscribeOrbitArea();
        AttachFuelService();
        if (_steeringJoystick is not null && Alive(_steeringJoystick))
        {
            // An existing blocker is reused, so initialising again does not stack a second one on
            // the stick.
            var blocker = _steeringJoystick.GetComponent<VehicleOrbitInputBlocker>()
                ?? _steeringJoystick.gameObject.AddComponent<VehicleOrbitInputBlocker>();
            blocker.Initialize(this);
        }

        if (_handbrakeButton is not null && Alive(_handbrakeButton))
        {
            _handbrakeButton.Initialize(this);
        }

        if (_skinSelectionPanel is null || !Alive(_skinSelectionPanel))
        {
            // The search includes inactive children, so a gallery that is switched off in the
            // template is found rather than doubled by a new component.
            _skinSelectionPanel = GetComponentInChildren<VehicleSkinSelectionPanel>(true) ?? gameObject.AddComponent<VehicleSkinSelectionPanel>();
        }

        _skinSelectionPanel.Initialize(driverMode?.Vehicle?.SkinController, inputBridge, this);
        // The lock is set directly, and the two calls after it do the clearing SetInputLocked
        // would do. They need the new bridge and camera assigned above, since those are what they
        // reset.
        _isInputLocked = true;
        ResetRuntimeInputState();
        ClearOrbitInput();
        SetExitAvailable(false);
        RefreshFuelPanel();
        Hide();
    }

    /// <summary>Shows the HUD: its canvas on, the repair button and the fuel gauge brought up to date.</summary>
    public void Show()
    {
        _isVisible = true;
        if (!gameObject.activeSelf)
        {
            // Activating the object runs OnEnable, which restores the subscriptions that OnDisable
            // removed.
            gameObject.SetActive(true);
        }

        if (_canvas is not null && Alive(_canvas))
        {
            _canvas.enabled = true;
        }

        RefreshRepairButtonState();
        RefreshFuelPanel();
    }

    /// <summary>Hides the HUD and lets go of everything it held: pedals, steering, handbrake, the stick and the orbit.</summary>
    public void Hide()
    {
        // Cleared first, because the repair button and fuel gauge refreshes at the end of this
        // method read it to decide that they must disappear.
        _isVisible = false;
        CloseSkinGalleryImmediate();
        if (_canvas is not null && Alive(_canvas))
        {
            // Only the canvas goes off and the object stays active, so Update keeps running and
            // keeps the handbrake input released and the orbit input disabled while hidden.
            _canvas.enabled = false;
        }

        ResetRuntimeInputState();
        if (_steeringJoystick is not null && Alive(_steeringJoystick))
        {
            // The stick keeps its own state, which resetting the bridge does not touch. It is
            // released as if the finger had lifted; there is no real pointer event to pass.
            _steeringJoystick.OnPointerUp(null);
        }

        ClearOrbitInput();
        RefreshRepairButtonState();
        RefreshFuelPanel();
    }

    /// <summary>Locks or unlocks every input; locking also lets go of the pedals, the steering and the orbit.</summary>
    public void SetInputLocked(bool isLocked)
    {
        // Unlocking only opens the gate: a pedal held when the lock came had its flag cleared and
        // stays released until it is pressed anew.
        _isInputLocked = isLocked;
        if (isLocked)
        {
            ResetRuntimeInputState();
            ClearOrbitInput();
        }
    }

    /// <summary>Makes the exit button usable or not.</summary>
    public void SetExitAvailable(bool isAvailable)
    {
        _isExitAvailable = isAvailable;
        if (_exitButton is not null && Alive(_exitButton))
        {
            _exitButton.interactable = isAvailable;
        }
    }

    /// <summary>
    /// Only records the state; the bridge hears of it in the next Update that finds the HUD shown
    /// and unlocked. The lock is not tested here, so a press made while locked takes effect on
    /// unlocking if it is still held.
    /// </summary>
    public void SetThrottlePressed(bool isPressed) => _isThrottleButtonPressed = isPressed;

    public void SetBrakePressed(bool isPressed) => _isBrakeButtonPressed = isPressed;

    public void SetHandbrakePressed(bool isPressed) => _isHandbrakeButtonPressed = isPressed;

    /// <summary>A finger pressed a control: it may not orbit, and stops orbiting at once if it did.</summary>
    public void RegisterOrbitBlockedPointer(int pointerId)
    {
        // The id is added before the orbit is cleared, so from here on CanStartOrbitFromPointer
        // refuses this finger until it is unregistered.
        _blockedOrbitPointerIds.Add(pointerId);
        if (pointerId == _activeOrbitPointerId && _activeOrbitPointerId != NoPointer)
        {
            ClearOrbitInput();
        }
    }

    public void UnregisterOrbitBlockedPointer(int pointerId) => _blockedOrbitPointerIds.Remove(pointerId);

    /// <summary>The orbit area's drag-start test: only a free finger on a shown, unlocked HUD, one at a time.</summary>
    public bool CanStartOrbitFromPointer(int pointerId)
    {
        // The finger that already orbits passes the last test below, so asking again for it is not
        // refused; a second finger is.
        if (!_isVisible || _isInputLocked || _blockedOrbitPointerIds.Contains(pointerId))
        {
            return false;
        }

        return _activeOrbitPointerId == NoPointer || _activeOrbitPointerId == pointerId;
    }

    /// <summary>The exit button's tap: a punch, a click and the way out.</summary>
    public void OnExitButtonClicked()
    {
        // Reached by the button's event and by the exit key alike, so every condition is checked
        // here rather than left to the button.
        if (_driverMode is null || !Alive(_driverMode) || _exitButton is null || !Alive(_exitButton) || !_exitButton.interactable)
        {
            return;
        }

        var t = _exitButton.transform;
        // Finishes a punch still running from an earlier tap, so that the new one starts from the
        // resting scale and quick taps do not add up to a lasting change of size.
        Tweener.Kill(t, true);
        t.DOPunchScale(new Vector3(ExitPunch, ExitPunch, ExitPunch), ExitPunchDuration, 10, 1f);
        Click(TapticTypes.Click);
        _driverMode.TryExitVehicle();
    }

    protected override void OnEnable()
    {
        SubscribeOrbitArea();
        AttachFuelService();
        // The flag keeps the listener from being added twice; a doubled listener would run the
        // exit twice for one tap.
        if (!_isExitListenerAdded && _exitButton is not null)
        {
            _exitButton.onClick.AddListener(OnExitButtonClicked);
            _isExitListenerAdded = true;
        }
    }

    protected override void OnDisable()
    {
        CloseSkinGalleryImmediate();
        // Update stops with the component, so the bridge has to be zeroed here or it would keep
        // the last pedals and steering it was given.
        ResetRuntimeInputState();
        ClearOrbitInput();
        // A control that goes away with the HUD may not report its finger lifting; an id left
        // behind would bar that finger from orbiting later.
        _blockedOrbitPointerIds.Clear();
        UnsubscribeOrbitArea();
        // _fuelService itself is kept, so the next OnEnable can attach to it again.
        DetachFuelService();
        if (_exitButton is not null)
        {
            if (_isExitListenerAdded)
            {
                _exitButton.onClick.RemoveListener(OnExitButtonClicked);
                _isExitListenerAdded = false;
            }

            Tweener.Kill(_exitButton.transform);
        }

        HideRepairButton();
    }

    protected override void Update()
    {
        // Polled every frame because damage, visibility and the lock can all change the answer,
        // and because a refused activation is retried this way.
        RefreshRepairButtonState();
        RefreshInfiniteFuelIcon();
        var shownAndUnlocked = _isVisible && !_isInputLocked;
        if (_enableRepairDebugKey && _repairDebugKey != KeyCode.None && shownAndUnlocked && Input.GetKeyDown(_repairDebugKey)
            && IsRepairDebugKeyAllowed && DamageBridge is { } damage)
        {
            damage.TryRepairByDebug();
        }

        // The key depends on visibility and the button's interactable flag, not on the input lock,
        // so SetExitAvailable is what governs it.
        if (_exitKey != KeyCode.None && _isVisible && Input.GetKeyDown(_exitKey)
            && _exitButton is not null && Alive(_exitButton) && _exitButton.interactable)
        {
            OnExitButtonClicked();
        }

        UpdateOrbitCameraInput();
        var bridge = _inputBridge is not null && Alive(_inputBridge) ? _inputBridge : null;
        var handbrake = shownAndUnlocked && (_isHandbrakeButtonPressed || (_enableKeyboardInput && Input.GetKey(_handbrakeKey)));
        // Written every frame, before the early return, so a hidden or locked HUD sends false and
        // does not leave the handbrake pulled by the player.
        bridge?.SetUserHandbrake(handbrake);
        // Pedals and steering need no write here: locking and hiding have already zeroed them
        // through ResetRuntimeInputState.
        if (!shownAndUnlocked || bridge is null)
        {
            return;
        }

        var keyboardSteering = KeyboardSteering();
        // Keys win over the stick rather than adding to it. With no steering key, or with both
        // held, the value is 0 and the stick decides.
        var steering = MathF.Abs(keyboardSteering) > KeyboardSteeringThreshold
            ? keyboardSteering
            : _steeringJoystick is not null && Alive(_steeringJoystick) ? _steeringJoystick.Direction.X : 0f;
        var throttle = _isThrottleButtonPressed || (_enableKeyboardInput && Input.GetKey(_throttleKey));
        var brake = _isBrakeButtonPressed || (_enableKeyboardInput && Input.GetKey(_brakeKey));
        // Any driving input closes the gallery, and the same input still goes to the bridge below,
        // so the first press is not lost.
        if (_skinSelectionPanel is { IsOpen: true } gallery && Alive(gallery)
            && (_isHandbrakeButtonPressed || throttle || brake || (_enableKeyboardInput && Input.GetKey(_handbrakeKey))
                || MathF.Abs(steering) > _skinGallerySteeringCloseDeadZone))
        {
            gallery.CloseByDrivingInput();
        }

        bridge.SetThrottlePressed(throttle);
        bridge.SetSteeringInput(steering);
        bridge.SetBrakePressed(brake);
    }

    private void CloseSkinGalleryImmediate()
    {
        if (_skinSelectionPanel is not null && Alive(_skinSelectionPanel))
        {
            _skinSelectionPanel.HideImmediate();
        }
    }

    private float KeyboardSteering()
    {
        if (!_enableKeyboardInput)
        {
            return 0f;
        }

        var left = Input.GetKey(_steerLeftKey);
        var right = Input.GetKey(_steerRightKey);
        // Opposite keys cancel out: left alone gives -1, right alone 1, both or neither 0.
        return left == right ? 0f : left ? -1f : 1f;
    }

    /// <summary>
    /// Looked up afresh on each use and null as soon as the driver mode or its bridge is gone, so
    /// callers need only a null pattern.
    /// </summary>
    private VehicleDamageBridge? DamageBridge =>
        _driverMode is not null && Alive(_driverMode) && _driverMode.DamageBridge is { } bridge && Alive(bridge) ? bridge : null;

    private void UpdateOrbitCameraInput()
    {
        if (_orbitCameraController is null || !Alive(_orbitCameraController))
        {
            return;
        }

        if (!_isVisible || _isInputLocked)
        {
            // Repeated each frame while hidden or locked, so neither a drag nor a camera movement
            // left from before can carry on.
            _orbitCameraController.SetInputEnabled(false);
            _orbitCameraController.ClearInputImmediate();
            ResetOrbitPointerState();
            return;
        }

        _orbitCameraController.SetInputEnabled(true);
        // Taken and zeroed together so that each drag delta moves the camera once. A frame without
        // drag or mouse movement still passes zero, which replaces the previous frame's input.
        var delta = _accumulatedOrbitDelta;
        _accumulatedOrbitDelta = Vector2.Zero;
        if (_enableMouseOrbitInput && !Application.isMobilePlatform)
        {
            delta += new Vector2(Input.GetAxisRaw("Mouse X") * _mouseOrbitHorizontalScale, Input.GetAxisRaw("Mouse Y") * _mouseOrbitVerticalScale);
        }

        _orbitCameraController.SetOrbitInput(delta);
    }

    private void OnOrbitDragStarted(int pointerId)
    {
        // The first finger keeps the orbit until its drag ends or the orbit is reset; a later
        // start does not take it over.
        if (_activeOrbitPointerId == NoPointer)
        {
            _activeOrbitPointerId = pointerId;
        }
    }

    private void OnOrbitDragDelta(int pointerId, Vector2 delta)
    {
        // The second test matters when an event carries the NoPointer id itself, which would
        // otherwise match the idle state.
        if (pointerId == _activeOrbitPointerId && _activeOrbitPointerId != NoPointer)
        {
            _accumulatedOrbitDelta += delta;
        }
    }

    private void OnOrbitDragEnded(int pointerId)
    {
        if (pointerId == _activeOrbitPointerId && _activeOrbitPointerId != NoPointer)
        {
            ResetOrbitPointerState();
        }
    }

    private void ResetOrbitPointerState()
    {
        // The HUD and the area each track the active finger, so both are reset together; otherwise
        // one would hold a finger that the other has let go.
        _activeOrbitPointerId = NoPointer;
        _accumulatedOrbitDelta = Vector2.Zero;
        if (_orbitInputArea is not null && Alive(_orbitInputArea))
        {
            _orbitInputArea.ResetActivePointer();
        }
    }

    private void ClearOrbitInput()
    {
        ResetOrbitPointerState();
        if (_orbitCameraController is not null && Alive(_orbitCameraController))
        {
            _orbitCameraController.ClearInputImmediate();
        }
    }

    private void ResetRuntimeInputState()
    {
        // The button flags are cleared along with the bridge, since Update would otherwise send
        // the old presses again on the next unlocked frame.
        _isThrottleButtonPressed = false;
        _isBrakeButtonPressed = false;
        _isHandbrakeButtonPressed = false;
        if (_inputBridge is not null && Alive(_inputBridge))
        {
            _inputBridge.SetThrottlePressed(false);
            _inputBridge.SetBrakePressed(false);
            _inputBridge.SetSteeringInput(0f);
            _inputBridge.SetUserHandbrake(false);
        }
    }

    private void SubscribeOrbitArea()
    {
        if (_orbitInputArea is null || !Alive(_orbitInputArea))
        {
            return;
        }

        // The area asks this HUD before a drag starts, which is how blocked fingers, the lock and
        // the one-finger rule take effect.
        _orbitInputArea.SetDragStartValidator(CanStartOrbitFromPointer);
        // Removing before adding leaves exactly one handler, whether or not one was there, so
        // OnEnable and Initialize may both call this.
        _orbitInputArea.OnOrbitDragStarted -= OnOrbitDragStarted;
        _orbitInputArea.OnOrbitDragStarted += OnOrbitDragStarted;
        _orbitInputArea.OnOrbitDragDelta -= OnOrbitDragDelta;
        _orbitInputArea.OnOrbitDragDelta += OnOrbitDragDelta;
        _orbitInputArea.OnOrbitDragEnded -= OnOrbitDragEnded;
        _orbitInputArea.OnOrbitDragEnded += OnOrbitDragEnded;
        _subscribedOrbitArea = _orbitInputArea;
    }

    private void UnsubscribeOrbitArea()
    {
        if (_subscribedOrbitArea is not { } area)
        {
            return;
        }

        area.SetDragStartValidator(null);
        area.OnOrbitDragStarted -= OnOrbitDragStarted;
        area.OnOrbitDragDelta -= OnOrbitDragDelta;
        area.OnOrbitDragEnded -= OnOrbitDragEnded;
        _subscribedOrbitArea = null;
    }

    private void AttachFuelService()
    {
        if (_fuelService is not null && Alive(_fuelService))
        {
            _fuelService.OnFuelNormalizedChanged -= OnFuelNormalizedChanged;
            _fuelService.OnFuelNormalizedChanged += OnFuelNormalizedChanged;
        }
    }

    private void DetachFuelService()
    {
        // Unlike attaching, this does not ask whether the service is alive, so the handler is also
        // taken off one that has been destroyed.
        if (_fuelService is not null)
        {
            _fuelService.OnFuelNormalizedChanged -= OnFuelNormalizedChanged;
        }
    }

    private void OnFuelNormalizedChanged(float normalized) => RefreshFuelPanel();

    /// <summary>
    /// Unlimited only when the fuel service says this vehicle really burns nothing: the setting alone would show
    /// "unlimited" on a vehicle that runs dry.
    /// </summary>
    private bool IsFuelUnlimited => _fuelService is not null && Alive(_fuelService) && _fuelService.HasInfiniteFuelOverride;

    private void RefreshFuelPanel()
    {
        if (_fuelPanelCanvasGroup is null || !Alive(_fuelPanelCanvasGroup))
        {
            return;
        }

        var bound = _fuelService is not null && Alive(_fuelService);
        // The gauge and the unlimited icon exclude each other: with unlimited fuel the gauge is
        // hidden, and Update keeps the icon current even though this method returns early.
        var shown = bound && !IsFuelUnlimited && _isVisible;
        _fuelPanelCanvasGroup.alpha = shown ? 1f : 0f;
        // The gauge is for display only and must not catch touches meant for whatever lies beneath
        // it.
        _fuelPanelCanvasGroup.blocksRaycasts = false;
        _fuelPanelCanvasGroup.interactable = false;
        if (!shown)
        {
            return;
        }

        var max = _fuelService!.MaxFuel;
        // A capacity of zero or less counts as empty instead of dividing by it. With 30 of 60 the
        // level is 0.5.
        var level = max <= 0f ? 0f : Math.Clamp(_fuelService.CurrentFuel / max, 0f, 1f);
        if (_fuelFillImage is not null && Alive(_fuelFillImage))
        {
            _fuelFillImage.fillAmount = level;
        }

        if (_fuelFillColorImage is not null && Alive(_fuelFillColorImage))
        {
            // Each limit belongs to the lower band: with the defaults, 0.33 is bad, 0.5 and 0.66
            // are medium, and 0.67 is good.
            _fuelFillColorImage.color = level <= _fuelBadThreshold ? _fuelBadColor : level <= _fuelGoodThreshold ? _fuelMediumColor : _fuelGoodColor;
        }

        RefreshInfiniteFuelIcon();
    }

    private void RefreshInfiniteFuelIcon()
    {
        if (_fuelInfiniteIcon is not null && Alive(_fuelInfiniteIcon))
        {
            _fuelInfiniteIcon.enabled = IsFuelUnlimited;
        }
    }

    private void RefreshRepairButtonState()
    {
        if (_repairRewardedButtonPanel is null || !Alive(_repairRewardedButtonPanel))
        {
            return;
        }

        var wanted = _isVisible && !_isInputLocked && DamageBridge is { HasVisualDamage: true };
        // Acts only on a change, which makes the call from every Update cheap and keeps an offered
        // button from being activated again.
        if (wanted == _isRepairRewardedButtonVisible)
        {
            return;
        }

        if (!wanted)
        {
            HideRepairButton();
            return;
        }

        // The panel's object is switched on before activation is tried, and off again if the panel
        // declines.
        _repairRewardedButtonPanel.gameObject.SetActive(true);
        if (_repairRewardedButtonPanel.TryToActivate(OnRewardedRepairSuccess, string.Empty, string.Empty, null, false))
        {
            _isRepairRewardedButtonVisible = true;
        }
        else
        {
            _repairRewardedButtonPanel.gameObject.SetActive(false);
        }
    }

    private void HideRepairButton()
    {
        if (_repairRewardedButtonPanel is not null && Alive(_repairRewardedButtonPanel))
        {
            _repairRewardedButtonPanel.Deactivate();
            _repairRewardedButtonPanel.gameObject.SetActive(false);
        }

        // Cleared even without a live panel, so that the flag does not claim a button that is no
        // longer there.
        _isRepairRewardedButtonVisible = false;
    }

    private void OnRewardedRepairSuccess()
    {
        // The reward arrives some time after the button was offered, so the damage bridge is
        // looked up again and may be gone by now.
        if (DamageBridge is not { } damage)
        {
            return;
        }

        Click(TapticTypes.Click);
        damage.TryStartRepairFromRewardedSuccess();
        // If dents are still visible at the next refresh, the button is offered again.
        HideRepairButton();
    }

    private static void Click(TapticTypes haptic)
    {
        // Haptics and sound are independent and optional: when either system is absent, the other
        // still answers the tap.
        if (VibrateSystem.Instance is { } vibrate && Alive(vibrate))
        {
            vibrate.TryToTaptic(haptic);
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToClick();
        }
    }
}
