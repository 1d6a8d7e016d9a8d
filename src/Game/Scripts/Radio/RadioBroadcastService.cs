using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.Radio;

/// <summary>
/// The one radio broadcast: a long track on a shared clock, as if a station were always on the air. Whichever radio
/// the player can hear joins it at the clock's position: the radio of the driven vehicle first, else the bought and
/// switched-on world radio, else none. The service keeps and saves the clock, chooses and plays the speaker, moves
/// it back to the clock when it drifts, pauses it with the pause menu and mutes it when music is off. The clock runs
/// whether or not a radio is heard, so a radio switched on later joins in the middle of the track.
/// </summary>
public class RadioBroadcastService : Behaviour
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private RadioBroadcastConfig? _config;

    private double _playbackTimeSeconds;
    private WorldRadioInteractable? _worldRadio;
    private AudioSource? _vehicleAudioSource;
    private AudioSource? _activeAudioSource;
    private float _synchronizationTimer;
    private bool _isPaused;
    private bool _isVehiclePlaybackActive;
    private bool _isInitialized;
    private bool _isSubscribed;
    private bool _hasLoggedDuplicateWorldRadio;
    private bool _hasLoggedSavePositionOutOfRange;

    /// <summary>The service has loaded its clock and is ready for speakers (raised again when it comes back).</summary>
    public static event Action? OnBroadcastServiceReady;

    /// <summary>The broadcast's tuning.</summary>
    public RadioBroadcastConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    /// <summary>The clock: seconds into the track.</summary>
    public double PlaybackTimeSeconds => _playbackTimeSeconds;

    /// <summary>The speaker that plays now, or null.</summary>
    public AudioSource? ActiveAudioSource => Alive(_activeAudioSource) ? _activeAudioSource : null;

    /// <summary>The registered world radio, or null.</summary>
    public WorldRadioInteractable? WorldRadio => _worldRadio;

    /// <summary>A vehicle radio is on.</summary>
    public bool IsVehiclePlaybackActive => _isVehiclePlaybackActive;

    /// <summary>The pause menu is open.</summary>
    public bool IsPaused => _isPaused;

    /// <summary>The first active frame has passed.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>A saved clock lay outside the track (it was wrapped into it).</summary>
    public bool HasSavePositionOutOfRange => _hasLoggedSavePositionOutOfRange;

    /// <summary>A second, different world radio tried to register and was ignored.</summary>
    public bool HasDuplicateWorldRadio => _hasLoggedDuplicateWorldRadio;

    /// <summary>The track can play: a config with a clip longer than 0.</summary>
    public bool CanUseBroadcastClip => _config is not null && _config.BroadcastClip is { } clip && Alive(clip) && clip.length > 0f;

    private float TrackLength => _config!.BroadcastClip!.length;

    /// <summary>Chooses the speaker: the vehicle radio, else the world radio that can play, else silence.</summary>
    public void RefreshPlaybackSourcePriority()
    {
        if (!_isInitialized)
        {
            return;
        }

        if (_isVehiclePlaybackActive && _vehicleAudioSource is not null && Alive(_vehicleAudioSource))
        {
            ActivatePlaybackSource(_vehicleAudioSource);
        }
        else if (_worldRadio is not null && Alive(_worldRadio) && _worldRadio.CanPlayAsWorldSource)
        {
            ActivatePlaybackSource(_worldRadio.PlaybackSource);
        }
        else
        {
            StopActiveSource();
        }
    }

    /// <summary>A vehicle radio came on: its speaker plays at once.</summary>
    public void EnterVehiclePlayback(AudioSource? vehicleAudioSource)
    {
        if (vehicleAudioSource is null || !Alive(vehicleAudioSource))
        {
            Debug.LogWarning("[RadioBroadcastService] Нельзя включить автомобильное радио: AudioSource не назначен.", this);
            return;
        }

        _vehicleAudioSource = vehicleAudioSource;
        _isVehiclePlaybackActive = true;
        ActivatePlaybackSource(vehicleAudioSource);
    }

    /// <summary>A vehicle radio went off: the world radio takes over when it can play.</summary>
    public void ExitVehiclePlayback(AudioSource? vehicleAudioSource)
    {
        if (vehicleAudioSource is not null && _vehicleAudioSource is not null && !ReferenceEquals(vehicleAudioSource, _vehicleAudioSource))
        {
            return;
        }

        if (_vehicleAudioSource is not null && Alive(_vehicleAudioSource) && _vehicleAudioSource.isPlaying)
        {
            _vehicleAudioSource.Stop();
        }

        if (ReferenceEquals(_activeAudioSource, _vehicleAudioSource))
        {
            StopActiveSource();
        }

        _vehicleAudioSource = null;
        _isVehiclePlaybackActive = false;
        RefreshPlaybackSourcePriority();
    }

    /// <summary>The world radio announced itself; a second, different one is ignored.</summary>
    public void RegisterWorldRadio(WorldRadioInteractable? worldRadio)
    {
        if (worldRadio is null)
        {
            return;
        }

        if (_worldRadio is null || !Alive(_worldRadio) || ReferenceEquals(_worldRadio, worldRadio))
        {
            _worldRadio = worldRadio;
            RefreshPlaybackSourcePriority();
            return;
        }

        _hasLoggedDuplicateWorldRadio = true;
    }

    /// <summary>The registered world radio left: its speaker stops.</summary>
    public void UnregisterWorldRadio(WorldRadioInteractable? worldRadio)
    {
        if (worldRadio is null || !ReferenceEquals(worldRadio, _worldRadio))
        {
            return;
        }

        if (worldRadio.PlaybackSource is { } source && Alive(source))
        {
            if (source.isPlaying)
            {
                source.Stop();
            }

            if (ReferenceEquals(source, _activeAudioSource))
            {
                StopActiveSource();
            }
        }

        _worldRadio = null;
    }

    /// <summary>The registered world radio was bought or switched: the speaker is chosen again.</summary>
    public void HandleWorldRadioStateChanged(WorldRadioInteractable? worldRadio)
    {
        if (worldRadio is not null && ReferenceEquals(worldRadio, _worldRadio))
        {
            RefreshPlaybackSourcePriority();
        }
    }

    /// <summary>The music switch: the speaker is muted or not; it never stops or moves.</summary>
    public void RefreshMusicSetting()
    {
        if (ActiveAudioSource is not { } source)
        {
            return;
        }

        source.volume = _config?.Volume ?? 1f;
        source.mute = !IsMusicAllowed;
    }

    /// <summary>The pause menu opened: the clock and the speaker hold.</summary>
    public void HandleEnterPause()
    {
        _isPaused = true;
        ActiveAudioSource?.Pause();
    }

    /// <summary>The pause menu closed: the speaker goes on from the clock's position.</summary>
    public void HandleExitPause()
    {
        _isPaused = false;
        if (ActiveAudioSource is not { } source)
        {
            return;
        }

        RefreshMusicSetting();
        if (source.isPaused)
        {
            source.UnPause();
        }
        else if (!source.isPlaying)
        {
            source.Play();
        }

        SynchronizeActiveSource(true);
    }

    /// <summary>The save's loaded event: the clock from the document, then the speaker.</summary>
    public void OnLoadSave(SaveData? saveData)
    {
        LoadFromSave(saveData);
        RefreshPlaybackSourcePriority();
    }

    /// <summary>Writes the clock into the document.</summary>
    public void OnPrepareSave()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } data)
        {
            return;
        }

        data.RadioBroadcast ??= new RadioBroadcastSaveData();
        data.RadioBroadcast.PlaybackTimeSeconds = double.IsFinite(_playbackTimeSeconds) ? _playbackTimeSeconds : 0d;
    }

    /// <summary>
    /// The drift between a speaker's position and the clock's, measured around the loop: a speaker just past the
    /// loop point is close to a clock just before it.
    /// </summary>
    public static double LoopDrift(double speakerPosition, double target, double trackLength)
    {
        var d = Math.Abs(speakerPosition - target);
        return trackLength > 0 ? Math.Min(d, trackLength - d) : d;
    }

    /// <summary>A clock wrapped into a track of <paramref name="trackLength"/>; a clock that is not a number gives 0.</summary>
    public static double WrapIntoTrack(double clock, double trackLength)
    {
        if (!double.IsFinite(clock) || !(trackLength > 0))
        {
            return 0d;
        }

        if (clock >= 0 && clock < trackLength)
        {
            return clock;
        }

        var wrapped = clock % trackLength;
        if (wrapped < 0)
        {
            wrapped += trackLength;
        }

        // A remainder a hair below 0 can round up to the length itself.
        return wrapped >= trackLength ? 0d : wrapped;
    }

    protected override void OnEnable()
    {
        if (!_isSubscribed)
        {
            SaveSystem.OnPrepareSave += OnPrepareSave;
            SaveSystem.OnLoadSave += OnLoadSave;
            PauseUI.OnChangeMusic += RefreshMusicSetting;
            PauseUI.OnEnterPauseUI += HandleEnterPause;
            PauseUI.OnExitPauseUI += HandleExitPause;
            WorldRadioInteractable.OnWorldRadioRegistered += RegisterWorldRadio;
            WorldRadioInteractable.OnWorldRadioUnregistered += UnregisterWorldRadio;
            WorldRadioInteractable.OnWorldRadioStateChanged += HandleWorldRadioStateChanged;
            VehicleRadioPlayer.OnVehicleRadioActivated += EnterVehiclePlayback;
            VehicleRadioPlayer.OnVehicleRadioDeactivated += ExitVehiclePlayback;
            _isSubscribed = true;
        }

        if (_isInitialized)
        {
            OnBroadcastServiceReady?.Invoke();
            RefreshPlaybackSourcePriority();
        }
    }

    protected override void Start()
    {
        LoadFromSave(SaveSystem.Instance is { } save && Alive(save) ? save.Data : null);
        _isInitialized = true;
        OnBroadcastServiceReady?.Invoke();
        RefreshPlaybackSourcePriority();
    }

    protected override void OnDisable()
    {
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
        PauseUI.OnChangeMusic -= RefreshMusicSetting;
        PauseUI.OnEnterPauseUI -= HandleEnterPause;
        PauseUI.OnExitPauseUI -= HandleExitPause;
        WorldRadioInteractable.OnWorldRadioRegistered -= RegisterWorldRadio;
        WorldRadioInteractable.OnWorldRadioUnregistered -= UnregisterWorldRadio;
        WorldRadioInteractable.OnWorldRadioStateChanged -= HandleWorldRadioStateChanged;
        VehicleRadioPlayer.OnVehicleRadioActivated -= EnterVehiclePlayback;
        VehicleRadioPlayer.OnVehicleRadioDeactivated -= ExitVehiclePlayback;
        _isSubscribed = false;
        StopActiveSource();
        _isPaused = false;
    }

    protected override void Update()
    {
        if (!CanUseBroadcastClip)
        {
            return;
        }

        var dt = Time.unscaledDeltaTime;
        if (!_isPaused)
        {
            _playbackTimeSeconds += dt;
            NormalizePlaybackTime(false);
        }

        UpdateActiveSourceSynchronization(dt);
    }

    private static bool IsMusicAllowed => Settings.Instance is not { } settings || !Alive(settings) || settings.Music;

    private void LoadFromSave(SaveData? saveData)
    {
        if (saveData is null)
        {
            _playbackTimeSeconds = 0d;
            return;
        }

        saveData.RadioBroadcast ??= new RadioBroadcastSaveData();
        _playbackTimeSeconds = saveData.RadioBroadcast.PlaybackTimeSeconds;
        NormalizePlaybackTime(true);
        SynchronizeActiveSource(true);
    }

    private void NormalizePlaybackTime(bool logOutOfRange)
    {
        if (!CanUseBroadcastClip)
        {
            _playbackTimeSeconds = 0d;
            return;
        }

        var length = (double)TrackLength;
        var outOfRange = !double.IsFinite(_playbackTimeSeconds) || _playbackTimeSeconds < 0 || _playbackTimeSeconds >= length;
        if (outOfRange && logOutOfRange)
        {
            _hasLoggedSavePositionOutOfRange = true;
        }

        _playbackTimeSeconds = WrapIntoTrack(_playbackTimeSeconds, length);
    }

    private void UpdateActiveSourceSynchronization(float dt)
    {
        if (ActiveAudioSource is null || _isPaused)
        {
            return;
        }

        _synchronizationTimer += dt;
        var interval = MathF.Max(_config!.SynchronizationInterval, RadioBroadcastConfig.MinSynchronizationInterval);
        if (_synchronizationTimer >= interval)
        {
            _synchronizationTimer = 0f;
            SynchronizeActiveSource(false);
        }
    }

    private void SynchronizeActiveSource(bool force)
    {
        if (ActiveAudioSource is not { } source || !CanUseBroadcastClip)
        {
            return;
        }

        var length = TrackLength;
        var target = (float)(WrapIntoTrack(_playbackTimeSeconds, length) % length);
        if (force || LoopDrift(source.time, target, length) > _config!.MaximumAllowedDesynchronization)
        {
            source.time = target;
        }
    }

    private void ActivatePlaybackSource(AudioSource? source)
    {
        if (source is null || !Alive(source))
        {
            return;
        }

        if (!CanUseBroadcastClip)
        {
            source.Stop();
            return;
        }

        if (ReferenceEquals(source, _activeAudioSource) && (source.isPlaying || (_isPaused && source.isPaused)))
        {
            SynchronizeActiveSource(true);
            return;
        }

        StopActiveSource();
        _activeAudioSource = source;
        source.Stop();
        source.playOnAwake = false;
        source.clip = _config!.BroadcastClip;
        source.loop = true;
        source.volume = _config.Volume;
        SynchronizeActiveSource(true);
        RefreshMusicSetting();
        if (!_isPaused)
        {
            source.Play();
        }
    }

    private void StopActiveSource()
    {
        if (_activeAudioSource is not null && Alive(_activeAudioSource))
        {
            _activeAudioSource.Stop();
        }

        _activeAudioSource = null;
        _synchronizationTimer = 0f;
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnBroadcastServiceReady = null);
        return true;
    }
}
