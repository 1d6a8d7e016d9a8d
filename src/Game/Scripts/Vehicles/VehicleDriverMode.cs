/*
 * Runs one vehicle's driving as a state machine: Outside, Entering, Driving, Exiting.
 * TryEnterVehicle starts a coroutine that seats the player, holds the vehicle, shows a locked HUD,
 * waits for the camera blend and then unlocks the controls; TryExitVehicle starts the reverse.
 * LateUpdate pins the player to the seat while IsDriving is true, so the state has to change
 * before the player is detached. A loaded save stops a running sequence and may start the enter
 * sequence again with the restore flag set. CurrentActiveMode is shared by all vehicles and keeps
 * a second one from being entered.
 */
using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Moves the player into the driver's seat and out again: seats the player, blends the view to the driving camera,
/// shows the driving HUD and hands over control, and the reverse on the way out. It restores driving one frame
/// after a save is loaded when the player was driving this vehicle. At most one vehicle is entered or driven at a
/// time (<see cref="CurrentActiveMode"/>).
/// </summary>
public partial class VehicleDriverMode
{
    private const float ExitInterstitialDelay = 0.2f;
    /// <summary>
    /// About 1.1e-44, so only a scale that is practically zero counts as zero; 0.001 is still
    /// divided normally.
    /// </summary>
    private const float ZeroScale = float.Epsilon * 8f;

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleRepair? _vehicleRepair;
    [SerializeField] private VehicleInputBridge? _inputBridge;
    [SerializeField] private VehicleRecoveryService? _recoveryService;
    [SerializeField] private VehicleFuelService? _fuelService;
    [SerializeField] private Transform? _enterPoint;
    [SerializeField] private Transform? _seatPoint;
    [SerializeField] private Transform? _exitPoint;
    [SerializeField] private Transform? _cameraFollowTarget;
    [SerializeField] private Transform? _cameraLookTarget;
    [SerializeField] private VirtualCamera? _drivingCamera;
    [SerializeField] private VehicleOrbitCameraController? _orbitCameraController;
    [SerializeField] private float _cameraTransitionDuration = 1f;
    [SerializeField] private VehicleDrivingUI? _drivingUITemplate;

    private VehicleDrivingUI? _drivingUI;
    /// <summary>
    /// The enter or exit sequence, kept so that a new sequence or a loaded save can stop it
    /// halfway.
    /// </summary>
    private Coroutine? _transitionRoutine;
    private VehicleDrivingState _state = VehicleDrivingState.Outside;
    /// <summary>
    /// The player's world scale from before seating. AttachToSeat works from it on each attachment,
    /// and UnseatPlayer puts it back.
    /// </summary>
    private Vector3 _cachedPlayerWorldScale = Vector3.One;
    private bool _hasCachedPlayerWorldScale;
    /// <summary>
    /// Read at the end of the enter sequence, where it holds back the event meant for entries the
    /// player started.
    /// </summary>
    private bool _isRestoringDrivingState;
    /// <summary>
    /// Kept apart from _transitionRoutine because the restore itself calls StartEnter, which stops
    /// whatever that other field holds.
    /// </summary>
    private Coroutine? _restoreRoutine;

    /// <summary>The hub's vehicle id, or the empty string without a hub.</summary>
    public string VehicleId => _vehicle?.VehicleId ?? string.Empty;

    public Vehicle? Vehicle => _vehicle;

    public VehicleFuelService? FuelService => _fuelService;

    /// <summary>The hub's damage bridge; null without a hub.</summary>
    public VehicleDamageBridge? DamageBridge => _vehicle?.DamageBridge;

    public VehicleOrbitCameraController? OrbitCameraController => _orbitCameraController;

    public VehicleInputBridge? InputBridge => _inputBridge;

    public VirtualCamera? DrivingCamera => _drivingCamera;

    /// <summary>The HUD instance, made on the first entry.</summary>
    public VehicleDrivingUI? DrivingUI => _drivingUI;

    public Transform? EnterPoint => _enterPoint;

    public Transform? SeatPoint => _seatPoint;

    public Transform? ExitPoint => _exitPoint;

    public Transform? CameraFollowTarget => _cameraFollowTarget;

    /// <summary>What the driving camera looks at: the look target, else the follow target.</summary>
    public Transform? CameraLookTarget => _cameraLookTarget ?? _cameraFollowTarget;

    /// <summary>Seconds waited for the camera blend on enter and exit (never negative).</summary>
    public float CameraTransitionDuration
    {
        // Clamped on reading as well, since the serialized field can be set without going through
        // the setter.
        get => Math.Max(_cameraTransitionDuration, 0f);
        set => _cameraTransitionDuration = Math.Max(value, 0f);
    }

    /// <summary>Links the parts (the scene builder does this before the object wakes).</summary>
    public void Configure(Vehicle? vehicle, VehicleInputBridge? inputBridge, Transform? enterPoint, Transform? seatPoint, Transform? exitPoint,
        Transform? cameraFollowTarget, Transform? cameraLookTarget, VirtualCamera? drivingCamera, VehicleDrivingUI? drivingUITemplate)
    {
        // The repair, recovery and fuel services and the orbit camera are not passed in;
        // FillReferences finds them in Awake, along with a hub or input bridge given as null.
        _vehicle = vehicle;
        _inputBridge = inputBridge;
        _enterPoint = enterPoint;
        _seatPoint = seatPoint;
        _exitPoint = exitPoint;
        _cameraFollowTarget = cameraFollowTarget;
        _cameraLookTarget = cameraLookTarget;
        _drivingCamera = drivingCamera;
        _drivingUITemplate = drivingUITemplate;
    }

    protected override void Awake()
    {
        FillReferences();
        SetUpDrivingCamera();
    }

    protected override void Reset()
    {
        FillReferences();
        SetUpDrivingCamera();
    }

    protected override void OnValidate()
    {
        // Runs on edits in the inspector, possibly in the middle of a drive; SetUpDrivingCamera
        // therefore leaves the camera on while IsDriving is true.
        _cameraTransitionDuration = Math.Max(_cameraTransitionDuration, 0f);
        FillReferences();
        SetUpDrivingCamera();
    }

    protected override void OnEnable() => SaveSystem.OnLoadSave += OnLoadSave;

    protected override void OnDisable() => SaveSystem.OnLoadSave -= OnLoadSave;

    /// <summary>Starts the enter sequence as the player's entry when <see cref="CanEnterVehicle"/> allows it.</summary>
    public bool TryEnterVehicle()
    {
        // The check can raise a thought or an event when it refuses, so calling it just to poll
        // would repeat those messages.
        if (!CanEnterVehicle())
        {
            return false;
        }

        StartEnter(false);
        return true;
    }

    /// <summary>
    /// Whether the player may get in now. Refusals are silent except two: an empty tank raises the no-fuel thought,
    /// items on the shoulders raise <see cref="VehicleEnterInteractable.OnCantControlVehicleWithCarryables"/>.
    /// </summary>
    public bool CanEnterVehicle()
    {
        // The fuel service is missing from this list because it is optional. Requiring Outside
        // also refuses a new entry while the player is still getting out.
        if (_vehicle is null || _vehicleRepair is null || _inputBridge is null || _seatPoint is null || _exitPoint is null
            || !_vehicleRepair.IsFullyRepaired || _state != VehicleDrivingState.Outside)
        {
            return false;
        }

        // A destroyed mode left in the shared property does not block entry.
        if (CurrentActiveMode is { } active && !ReferenceEquals(active, this) && Alive(active))
        {
            return false;
        }

        if (PlayerManager.Instance is not { } player || !Alive(player) || player.Interaction is null)
        {
            return false;
        }

        // A vehicle without a fuel service can be entered without any tank check.
        if (_fuelService is not null && Alive(_fuelService) && !_fuelService.CanDrive)
        {
            GlobalEventsManager.Thought(ThoughtTypes.OnVehicleNoFuel);
            return false;
        }

        // Comes after the fuel check, so one attempt gives at most one message: with an empty tank
        // and items on the shoulders, only the thought is raised.
        if (player.Interaction.ShoulderStack is { Count: > 0 })
        {
            VehicleEnterInteractable.RaiseCantControlVehicleWithCarryables(this);
            return false;
        }

        return true;
    }

    /// <summary>Starts the exit sequence; only while driving.</summary>
    public bool TryExitVehicle()
    {
        // While Entering the request is refused, so the player cannot leave until the blend is
        // over and control is given.
        if (_state != VehicleDrivingState.Driving)
        {
            return false;
        }

        StopTransition();
        _transitionRoutine = StartCoroutine(ExitSequenceRoutine());
        return true;
    }

    private void StartEnter(bool isRestore)
    {
        StopTransition();
        // Set before the coroutine starts, because its body runs at once up to the first yield,
        // and with a transition time of zero right to the end.
        _isRestoringDrivingState = isRestore;
        _transitionRoutine = StartCoroutine(EnterSequenceRoutine());
    }

    private void StopTransition()
    {
        if (_transitionRoutine is not null)
        {
            StopCoroutine(_transitionRoutine);
            _transitionRoutine = null;
        }
    }

    private IEnumerator EnterSequenceRoutine()
    {
        // State and active mode are set before the first event, so that its listeners already see
        // this vehicle as the one in use.
        _state = VehicleDrivingState.Entering;
        CurrentActiveMode = this;
        OnVehicleEnterRequested?.Invoke(this);
        SeatPlayer();
        PrepareVehicle();
        ShowHud();
        OnVehicleEnterStarted?.Invoke(this);
        // With a duration of zero there is no yield, and control is given within the same call.
        if (CameraTransitionDuration > 0f)
        {
            yield return new WaitForSeconds(CameraTransitionDuration);
        }

        // Undoes HoldVehicle: the handbrake comes off and input is accepted again.
        if (_inputBridge is not null && Alive(_inputBridge))
        {
            _inputBridge.SetHandbrake(false);
            _inputBridge.SetInputEnabled(true);
        }

        if (_orbitCameraController is not null && Alive(_orbitCameraController))
        {
            _orbitCameraController.SetInputEnabled(true);
        }

        if (_drivingUI is not null && Alive(_drivingUI))
        {
            _drivingUI.SetInputLocked(false);
            _drivingUI.SetExitAvailable(true);
        }

        _transitionRoutine = null;
        // Set before the events, so that listeners find IsControlGranted true.
        _state = VehicleDrivingState.Driving;
        OnVehicleControlEnabled?.Invoke(this);
        if (!_isRestoringDrivingState)
        {
            OnVehicleControlEnabledByPlayer?.Invoke(this);
        }

        _isRestoringDrivingState = false;
    }

    private IEnumerator ExitSequenceRoutine()
    {
        // Makes IsDriving false before the player is detached. If it stayed true, LateUpdate would
        // put the player back into the seat during the wait below.
        _state = VehicleDrivingState.Exiting;
        OnVehicleExitStarted?.Invoke(this);
        if (_drivingUI is not null && Alive(_drivingUI))
        {
            _drivingUI.SetInputLocked(true);
            _drivingUI.SetExitAvailable(false);
        }

        // The handbrake set here stays on after the exit; within this class only the end of the
        // next enter sequence releases it.
        HoldVehicle();
        ResetOrbitCamera();
        UnseatPlayer();
        if (_drivingCamera is not null && Alive(_drivingCamera))
        {
            // Switched off before the wait, so that the wait covers the blend back to the player's
            // view.
            _drivingCamera.enabled = false;
        }

        if (_drivingUI is not null && Alive(_drivingUI))
        {
            _drivingUI.Hide();
        }

        if (CameraTransitionDuration > 0f)
        {
            yield return new WaitForSeconds(CameraTransitionDuration);
        }

        _transitionRoutine = null;
        _state = VehicleDrivingState.Outside;
        // Held until the wait is over, so no other vehicle can be entered while the player is
        // still getting out.
        CurrentActiveMode = null;
        OnVehicleExited?.Invoke(this);
        if (AdsSystem.Instance is { } ads && Alive(ads))
        {
            ads.TryToShowInterstitial(InterstitialPlacementTypes.OnExitTransport, ExitInterstitialDelay);
        }
    }

    private void SeatPlayer()
    {
        if (PlayerManager.Instance is not { } player || !Alive(player))
        {
            return;
        }

        var body = player.transform;
        // Must be read before the player is parented to the seat, whose scale would otherwise be
        // mixed in.
        _cachedPlayerWorldScale = body.lossyScale;
        _hasCachedPlayerWorldScale = true;
        if (_seatPoint is not null && Alive(_seatPoint))
        {
            AttachToSeat(body);
            if (player.Controller?.Controller is { } motor)
            {
                // The motor gets only the seat's heading, so a vehicle standing on a slope does
                // not tilt it.
                motor.rotation = SeatYaw();
            }
        }

        player.Character?.SetPitch(0f);
    }

    private void AttachToSeat(Transform body)
    {
        body.SetParent(_seatPoint, false);
        body.localPosition = Vector3.Zero;
        body.localRotation = Quaternion.Identity;
        var parent = _seatPoint!.lossyScale;
        // Cancels the seat's scale so that the player keeps the same size in the world: a world
        // scale of 1 under a seat scaled 0.5 needs a local scale of 2.
        body.localScale = new Vector3(Keep(_cachedPlayerWorldScale.X, parent.X), Keep(_cachedPlayerWorldScale.Y, parent.Y),
            Keep(_cachedPlayerWorldScale.Z, parent.Z));
    }

    /// <summary>
    /// Dividing by a zero scale would give infinity or NaN, so the world scale is used unchanged
    /// there. The absolute value lets a mirrored, negative scale be divided as usual.
    /// </summary>
    private static float Keep(float world, float parent) => MathF.Abs(parent) < ZeroScale ? world : world / parent;

    private Quaternion SeatYaw() => Quaternion.Euler(0f, _seatPoint!.eulerAngles.Y, 0f);

    private void UnseatPlayer()
    {
        if (PlayerManager.Instance is not { } player || !Alive(player))
        {
            return;
        }

        var body = player.transform;
        // Detaching keeps the world pose, so without an exit point the player stays where the seat
        // was. With no parent left, the local scale set next is also the world scale.
        body.SetParent(null, true);
        body.localScale = _hasCachedPlayerWorldScale ? _cachedPlayerWorldScale : Vector3.One;
        if (_exitPoint is not null && Alive(_exitPoint))
        {
            var exit = _exitPoint.position;
            // The position goes through the controller and the rotation through its motor when
            // they exist; the transform is written directly only as a fallback.
            if (player.Controller is { } controller)
            {
                controller.SetPosition(exit);
            }
            else
            {
                body.position = exit;
            }

            // Only the heading is taken, so the player stands upright even when the vehicle leans.
            var yaw = Quaternion.Euler(0f, _exitPoint.eulerAngles.Y, 0f);
            if (player.Controller?.Controller is { } motor)
            {
                motor.rotation = yaw;
            }
            else
            {
                body.rotation = yaw;
            }

            player.Character?.SetPitch(0f);
        }
    }

    private void PrepareVehicle()
    {
        // The targets are assigned before the camera is enabled, so it does not start on old ones.
        // The state is already Entering, so this call does not switch it off.
        SetUpDrivingCamera();
        if (_drivingCamera is not null && Alive(_drivingCamera))
        {
            _drivingCamera.enabled = true;
        }

        ResetOrbitCamera();
        HoldVehicle();
    }

    private void ResetOrbitCamera()
    {
        if (_orbitCameraController is not null && Alive(_orbitCameraController))
        {
            // Input is shut off and cleared before the pose is reset, so that leftover input
            // cannot turn the camera away from its default pose.
            _orbitCameraController.SetInputEnabled(false);
            _orbitCameraController.ClearInputImmediate();
            _orbitCameraController.ResetToDefaultPoseImmediate();
        }
    }

    /// <summary>
    /// Brings the vehicle under no one's control: during the blend in, on the way out and when a
    /// load interrupts driving.
    /// </summary>
    private void HoldVehicle()
    {
        if (_inputBridge is not null && Alive(_inputBridge))
        {
            _inputBridge.ClearInputImmediate();
            _inputBridge.SetInputEnabled(false);
            _inputBridge.SetHandbrake(true);
        }
    }

    private void ShowHud()
    {
        // The HUD is created and initialized once and reused by later entries. Without a template
        // the sequence runs without one.
        if (_drivingUI is null && _drivingUITemplate is not null && Alive(_drivingUITemplate))
        {
            _drivingUI = Instantiate(_drivingUITemplate);
            // Instantiate appends a suffix to the name of a copy; this restores the template's
            // name.
            _drivingUI.name = _drivingUITemplate.name;
            _drivingUI.Initialize(this, _inputBridge);
        }

        if (_drivingUI is not null && Alive(_drivingUI))
        {
            _drivingUI.Show();
            // Visible but locked, with exit unavailable, until the enter sequence has waited for
            // the blend.
            _drivingUI.SetInputLocked(true);
            _drivingUI.SetExitAvailable(false);
        }
    }

    /// <summary>Keeps the player in the seat, late in every frame while entering or driving.</summary>
    protected override void LateUpdate()
    {
        if (!IsDriving || _seatPoint is null || !Alive(_seatPoint) || PlayerManager.Instance is not { } player || !Alive(player))
        {
            return;
        }

        var body = player.transform;
        // If something else has moved the player to another parent, the full attachment is
        // repeated, scale included; otherwise resetting the local pose is enough.
        if (!ReferenceEquals(body.parent, _seatPoint))
        {
            AttachToSeat(body);
        }
        else
        {
            body.localPosition = Vector3.Zero;
            body.localRotation = Quaternion.Identity;
        }

        if (player.Controller?.Controller is { } motor)
        {
            // The motor is given the seat's world position and heading in addition to the
            // transform, so that both stay with the moving vehicle.
            motor.SetPosition(_seatPoint.position, false);
            motor.rotation = SeatYaw();
        }
    }

    /// <summary>The save system loaded a document: the player is put outside, and driving is restored one frame later when the record says so.</summary>
    internal void OnLoadSave(SaveData data)
    {
        // Both coroutines are stopped before the state is reset. A half-finished enter sequence
        // would otherwise go on to give control after the load, and an earlier load's pending
        // restore could still run.
        StopTransition();
        if (_restoreRoutine is not null)
        {
            StopCoroutine(_restoreRoutine);
            _restoreRoutine = null;
        }

        _isRestoringDrivingState = false;
        if (IsDriving)
        {
            HoldVehicle();
            if (_drivingUI is not null && Alive(_drivingUI))
            {
                _drivingUI.Hide();
            }

            if (_drivingCamera is not null && Alive(_drivingCamera))
            {
                _drivingCamera.enabled = false;
            }

            CurrentActiveMode = null;
        }

        _state = VehicleDrivingState.Outside;
        // A coroutine needs an active object, so a disabled mode is only reset and not restored.
        if (isActiveAndEnabled)
        {
            // The record as loaded: a save in the frame after the load rewrites the location record.
            var location = data?.Location;
            // A missing document or location record gives false and null here, which simply means
            // no restore.
            _restoreRoutine = StartCoroutine(RestoreDrivingAfterLoad(location is { IsDrivingVehicle: true }, location?.CurrentVehicleId));
        }
    }

    private IEnumerator RestoreDrivingAfterLoad(bool wasDriving, string? drivenVehicleId)
    {
        yield return null;
        _restoreRoutine = null;
        // The id must match exactly, case included, so that only the vehicle named in the record
        // reacts. StartEnter is called directly, which skips the fuel and shoulder checks: a
        // player saved in a vehicle with an empty tank is seated again.
        if (wasDriving && string.Equals(drivenVehicleId, VehicleId, StringComparison.Ordinal) && _vehicleRepair is { IsFullyRepaired: true })
        {
            StartEnter(true);
        }
    }

    /// <summary>
    /// Fills only what is unset, so links made by Configure or in the inspector win. The hub comes
    /// first because the services are read from it.
    /// </summary>
    private void FillReferences()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        if (_vehicle is not null)
        {
            _vehicleRepair ??= _vehicle.Repair;
            _recoveryService ??= _vehicle.RecoveryService;
            _fuelService ??= _vehicle.FuelService;
        }

        // The argument includes inactive children in the search.
        _inputBridge ??= GetComponentInChildren<VehicleInputBridge>(true);
        _orbitCameraController ??= GetComponentInChildren<VehicleOrbitCameraController>(true) ?? _vehicle?.OrbitCameraController;
    }

    private void SetUpDrivingCamera()
    {
        if (_drivingCamera is null || !Alive(_drivingCamera))
        {
            return;
        }

        _drivingCamera.Follow = _cameraFollowTarget;
        _drivingCamera.LookAt = CameraLookTarget;
        // Repeated calls must not switch off the camera in the middle of a drive; outside of
        // driving it is kept disabled so that it does not take over the view.
        if (!IsDriving)
        {
            _drivingCamera.enabled = false;
        }
    }
}
