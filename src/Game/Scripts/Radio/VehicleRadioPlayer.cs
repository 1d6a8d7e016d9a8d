using Calderwynfield.Engine;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Radio;

/// <summary>
/// The radio of a drivable vehicle: on from the moment the player is given control of the vehicle (also when the
/// drive is restored from a save) until the exit sequence has finished. It plays nothing by itself: it announces
/// its speaker, and the broadcast service plays the broadcast on it.
/// </summary>
public class VehicleRadioPlayer : Behaviour
{
    private const string Prefix = "[VehicleRadioPlayer] ";

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private VehicleDriverMode? _driverMode;
    [SerializeField] private AudioSource? _audioSource;

    private bool _isVehicleRadioActive;
    private bool _hasLoggedMissingAudioSource;
    private bool _hasLoggedMissingDriverMode;
    private bool _isSubscribed;

    /// <summary>A vehicle radio came on (its speaker).</summary>
    public static event Action<AudioSource?>? OnVehicleRadioActivated;

    /// <summary>A vehicle radio went off (its speaker).</summary>
    public static event Action<AudioSource?>? OnVehicleRadioDeactivated;

    /// <summary>The radio is on.</summary>
    public bool IsVehicleRadioActive => _isVehicleRadioActive;

    /// <summary>The vehicle's speaker.</summary>
    public AudioSource? AudioSource => _audioSource;

    /// <summary>Links the driver mode and the speaker (the vehicle's builder does this before the object wakes).</summary>
    public void Configure(VehicleDriverMode? driverMode, AudioSource? audioSource)
    {
        _driverMode = driverMode;
        _audioSource = audioSource;
    }

    protected override void Awake() => FillReferences();

    protected override void OnValidate() => FillReferences();

    protected override void OnEnable()
    {
        FillReferences();
        if (_driverMode is null && !_hasLoggedMissingDriverMode)
        {
            _hasLoggedMissingDriverMode = true;
            Debug.LogWarning(Prefix + "VehicleDriverMode не назначен.", this);
        }

        if (!_isSubscribed)
        {
            VehicleDriverMode.OnVehicleControlEnabled += OnVehicleControlEnabled;
            VehicleDriverMode.OnVehicleExited += OnVehicleExited;
            RadioBroadcastService.OnBroadcastServiceReady += OnBroadcastServiceReady;
            _isSubscribed = true;
        }

        if (_driverMode is not null && Alive(_driverMode) && _driverMode.IsControlGranted)
        {
            ActivateVehicleRadio();
        }
    }

    protected override void OnDisable()
    {
        VehicleDriverMode.OnVehicleControlEnabled -= OnVehicleControlEnabled;
        VehicleDriverMode.OnVehicleExited -= OnVehicleExited;
        RadioBroadcastService.OnBroadcastServiceReady -= OnBroadcastServiceReady;
        _isSubscribed = false;
        DeactivateVehicleRadio();
    }

    private void FillReferences()
    {
        _driverMode ??= GetComponentInParent<VehicleDriverMode>(true);
        _audioSource ??= GetComponentInChildren<AudioSource>(true);
    }

    private void OnVehicleControlEnabled(VehicleDriverMode mode)
    {
        if (ReferenceEquals(mode, _driverMode))
        {
            ActivateVehicleRadio();
        }
    }

    private void OnVehicleExited(VehicleDriverMode mode)
    {
        if (ReferenceEquals(mode, _driverMode))
        {
            DeactivateVehicleRadio();
        }
    }

    private void OnBroadcastServiceReady()
    {
        if (!_isVehicleRadioActive)
        {
            return;
        }

        if (HasAudioSource())
        {
            OnVehicleRadioActivated?.Invoke(_audioSource);
        }
    }

    private void ActivateVehicleRadio()
    {
        if (!HasAudioSource() || _isVehicleRadioActive)
        {
            return;
        }

        _isVehicleRadioActive = true;
        OnVehicleRadioActivated?.Invoke(_audioSource);
    }

    private void DeactivateVehicleRadio()
    {
        if (!_isVehicleRadioActive)
        {
            return;
        }

        _isVehicleRadioActive = false;
        OnVehicleRadioDeactivated?.Invoke(_audioSource);
    }

    private bool HasAudioSource()
    {
        if (_audioSource is not null && Alive(_audioSource))
        {
            return true;
        }

        if (!_hasLoggedMissingAudioSource)
        {
            _hasLoggedMissingAudioSource = true;
            Debug.LogWarning(Prefix + "AudioSource автомобильного радио не назначен.", this);
        }

        return false;
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnVehicleRadioActivated = null;
            OnVehicleRadioDeactivated = null;
        });
        return true;
    }
}
