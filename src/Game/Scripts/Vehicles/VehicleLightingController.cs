/*
 * Drives three lamp objects from two sources: brake and reverse states arrive as events of the
 * input bridge, while the low beams are decided here from the clock hour, the window in the config
 * and the driver mode's state. Enabling finds the links, subscribes and then reads the present
 * state, because the events report only later changes. Every switch goes through SetGroup, which
 * keeps a flag beside each lamp object. Leaving the vehicle or disabling the component forces the
 * three groups dark without asking the sources.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// Switches a vehicle's three lamp groups: the red brake lamps while the brake acts, the white reversing lamps while
/// it is driven backwards, and the low beams while the player has control of it during the evening and night hours
/// of the day clock. Every group goes dark as soon as the player starts getting out.
/// </summary>
public class VehicleLightingController : Behaviour
{
    private const string LogTag = "VehicleLightingController";

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleDriverMode? _driverMode;
    [SerializeField] private VehicleInputBridge? _inputBridge;
    [SerializeField] private VehicleLightingConfig? _config;
    [SerializeField] private GameObject? _reverseLightsObject;
    [SerializeField] private GameObject? _brakeLightsObject;
    [SerializeField] private GameObject? _lowBeamLightsObject;
    [SerializeField] private bool _enableDebugLog;

    private bool _areReverseLightsActive;
    private bool _areBrakeLightsActive;
    private bool _areLowBeamLightsActive;
    /// <summary>
    /// The bridge whose events are currently subscribed. It is held apart from _inputBridge, which
    /// Configure can replace, so that Detach unsubscribes from the same object Attach used.
    /// </summary>
    private VehicleInputBridge? _listenedBridge;

    public VehicleLightingConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    /// <summary>Logs every low-beam decision with its reason.</summary>
    public bool EnableDebugLog
    {
        get => _enableDebugLog;
        set => _enableDebugLog = value;
    }

    public bool AreReverseLightsActive => _areReverseLightsActive;

    public bool AreBrakeLightsActive => _areBrakeLightsActive;

    public bool AreLowBeamLightsActive => _areLowBeamLightsActive;

    public GameObject? ReverseLightsObject => _reverseLightsObject;

    public GameObject? BrakeLightsObject => _brakeLightsObject;

    public GameObject? LowBeamLightsObject => _lowBeamLightsObject;

    /// <summary>Sets the links and the lamp objects (the scene builder does this before the object wakes); empty links are found on waking.</summary>
    public void Configure(Vehicle? vehicle, VehicleDriverMode? driverMode, VehicleInputBridge? inputBridge, VehicleLightingConfig? config,
        GameObject? reverseLights, GameObject? brakeLights, GameObject? lowBeamLights)
    {
        _vehicle = vehicle;
        _driverMode = driverMode;
        _inputBridge = inputBridge;
        _config = config;
        _reverseLightsObject = reverseLights;
        _brakeLightsObject = brakeLights;
        _lowBeamLightsObject = lowBeamLights;
    }

    protected override void Awake()
    {
        FillReferences();
        RefreshAll();
    }

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    /// <summary>
    /// Attach needs the links filled first. The refresh comes last because a brake already held
    /// raises no new event, so its lamps would otherwise stay dark until the next change.
    /// </summary>
    protected override void OnEnable()
    {
        FillReferences();
        Attach();
        RefreshAll();
    }

    protected override void OnDisable()
    {
        // Unsubscribing first means no later event can relight a group after it has been switched
        // off.
        Detach();
        SwitchAllOff();
    }

    private void Attach()
    {
        // Detaching first keeps a repeated call from subscribing twice, which would run every
        // handler twice per event.
        Detach();
        if (_inputBridge is not null && Alive(_inputBridge))
        {
            _inputBridge.OnBrakeInputStateChanged += OnBrakeInputStateChanged;
            _inputBridge.OnReverseDriveInputStateChanged += OnReverseDriveInputStateChanged;
            _listenedBridge = _inputBridge;
        }

        // These events are static, so they report every vehicle's driver mode and hold on to this
        // object until Detach removes the handlers.
        VehicleDriverMode.OnVehicleControlEnabled += OnVehicleControlEnabled;
        VehicleDriverMode.OnVehicleExitStarted += OnVehicleLeaving;
        VehicleDriverMode.OnVehicleExited += OnVehicleLeaving;
        DayNightSystem.OnNewHour += OnNewHour;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    private void Detach()
    {
        if (_listenedBridge is not null)
        {
            _listenedBridge.OnBrakeInputStateChanged -= OnBrakeInputStateChanged;
            _listenedBridge.OnReverseDriveInputStateChanged -= OnReverseDriveInputStateChanged;
            _listenedBridge = null;
        }

        // Removing a handler that was not added does nothing, so Detach may run before the first
        // Attach.
        VehicleDriverMode.OnVehicleControlEnabled -= OnVehicleControlEnabled;
        VehicleDriverMode.OnVehicleExitStarted -= OnVehicleLeaving;
        VehicleDriverMode.OnVehicleExited -= OnVehicleLeaving;
        DayNightSystem.OnNewHour -= OnNewHour;
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    private void OnBrakeInputStateChanged(bool isActive) => SetGroup(_brakeLightsObject, ref _areBrakeLightsActive, isActive);

    private void OnReverseDriveInputStateChanged(bool isActive) => SetGroup(_reverseLightsObject, ref _areReverseLightsActive, isActive);

    private void OnVehicleControlEnabled(VehicleDriverMode driverMode)
    {
        // The event may concern another vehicle; without this test, taking control of one would
        // re-decide the lamps of the others.
        if (IsOwn(driverMode))
        {
            RefreshLowBeams();
        }
    }

    /// <summary>
    /// Serves both the start and the end of getting out. The second call usually finds the lamps
    /// dark, and SetGroup then writes nothing.
    /// </summary>
    private void OnVehicleLeaving(VehicleDriverMode driverMode)
    {
        if (IsOwn(driverMode))
        {
            SwitchAllOff();
        }
    }

    /// <summary>
    /// Uses the hour carried by the event, not the clock's property. The full decision runs again,
    /// so a new hour cannot light a vehicle that is not being driven.
    /// </summary>
    private void OnNewHour(int hour) => ApplyLowBeamDecision(hour);

    /// <summary>
    /// The save data is not read here; the hour is taken from the clock and the whole decision is
    /// made again.
    /// </summary>
    private void OnLoadSave(SaveData data) => RefreshLowBeams();

    /// <summary>
    /// False when either side is missing, so a controller without a driver mode ignores the control
    /// and exit events.
    /// </summary>
    private bool IsOwn(VehicleDriverMode? driverMode) =>
        driverMode is not null && _driverMode is not null && ReferenceEquals(driverMode, _driverMode);

    private void RefreshAll()
    {
        // A destroyed bridge counts as none, and without a bridge both the brake and the reversing
        // lamps are set to off.
        var bridge = _inputBridge is not null && Alive(_inputBridge) ? _inputBridge : null;
        SetGroup(_brakeLightsObject, ref _areBrakeLightsActive, bridge?.IsBrakeInputActive ?? false);
        SetGroup(_reverseLightsObject, ref _areReverseLightsActive, bridge?.IsReverseDriveInputActive ?? false);
        RefreshLowBeams();
    }

    /// <summary>The low beams from the clock's current hour (off while the clock has no hour yet).</summary>
    private void RefreshLowBeams() => ApplyLowBeamDecision(DayNightSystem.CurrentHour);

    private void ApplyLowBeamDecision(int hour)
    {
        var (requested, reason) = DecideLowBeams(hour);
        // Logged before the switch, so the activeSelf in the message is the lamp object's state
        // before this decision. A decision that changes nothing is logged too.
        if (_enableDebugLog)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] Ближний свет: requested={1}, hour={2}, {3}. Причина: {4}",
                LogTag, requested, hour, DescribeLowBeamObject(), reason), this);
        }

        SetGroup(_lowBeamLightsObject, ref _areLowBeamLightsActive, requested);
    }

    /// <summary>
    /// Checks run from the clock to the links to the driving state, and the first that fails
    /// supplies the reason for the log. The lamps burn only if all of them pass.
    /// </summary>
    private (bool Requested, string Reason) DecideLowBeams(int hour)
    {
        // This must come before the window test, which clamps the hour to 1..24: an hour of 0
        // would become 1 and count as night in a window of 18 to 7.
        if (hour <= 0)
        {
            return (false, "DayNightSystem ещё не инициализировал текущий час.");
        }

        if (_lowBeamLightsObject is null || !Alive(_lowBeamLightsObject))
        {
            return (false, "Low Beam Lights Object не назначен.");
        }

        if (_config is null)
        {
            return (false, "Vehicle Lighting Config не назначен.");
        }

        if (_driverMode is null || !Alive(_driverMode))
        {
            return (false, "Vehicle Driver Mode не назначен.");
        }

        // Only the Driving state counts, so having a driver mode is not enough: before control is
        // handed over the beams stay off at any hour.
        if (_driverMode.State != VehicleDrivingState.Driving)
        {
            return (false, "игроку ещё не выдано управление транспортом.");
        }

        // With a window of 18 to 7, hour 22 passes because 22 ≥ 18, while hour 7 fails both 7 ≥ 18
        // and 7 < 7 and gives the reason with the window's limits.
        return _config.IsLowBeamActive(hour)
            ? (true, "все условия включения выполнены.")
            : (false, string.Format(CultureInfo.InvariantCulture, "час {0} не входит в окно {1}–{2}.", hour,
                _config.LowBeamEnableHour, _config.LowBeamDisableHour));
    }

    private string DescribeLowBeamObject() =>
        _lowBeamLightsObject is null || !Alive(_lowBeamLightsObject)
            ? "object=null"
            : string.Format(CultureInfo.InvariantCulture, "activeSelf={0}, activeInHierarchy={1}", _lowBeamLightsObject.activeSelf,
                _lowBeamLightsObject.activeInHierarchy);

    private void SwitchAllOff()
    {
        SetGroup(_brakeLightsObject, ref _areBrakeLightsActive, false);
        SetGroup(_reverseLightsObject, ref _areReverseLightsActive, false);
        SetGroup(_lowBeamLightsObject, ref _areLowBeamLightsActive, false);
    }

    /// <summary>Writes a group's state: the object is switched only when the flag or its own state differs.</summary>
    private static void SetGroup(GameObject? lamps, ref bool flag, bool isActive)
    {
        // With no lamp object the flag still follows the request, so the public state properties
        // stay meaningful for a group without lamps.
        if (lamps is null || !Alive(lamps))
        {
            flag = isActive;
            return;
        }

        // Comparing activeSelf as well corrects an object that was authored lit, or switched
        // elsewhere, while the flag already holds the wanted value.
        if (flag != isActive || lamps.activeSelf != isActive)
        {
            lamps.SetActive(isActive);
            flag = isActive;
        }
    }

    private void FillReferences()
    {
        // Only empty links are filled, so those given through Configure or the inspector are kept.
        // The vehicle comes first because the two later steps search through it.
        _vehicle ??= GetComponentInParent<Vehicle>(true);
        if (_vehicle is not null && Alive(_vehicle))
        {
            _driverMode ??= _vehicle.DriverMode;
        }

        _inputBridge ??= GetComponentInChildren<VehicleInputBridge>(true);
        // The bridge need not sit below this object: if the search of its own children finds none,
        // the whole vehicle is searched.
        if (_inputBridge is null && _vehicle is not null && Alive(_vehicle))
        {
            _inputBridge = _vehicle.GetComponentInChildren<VehicleInputBridge>(true);
        }
    }
}
