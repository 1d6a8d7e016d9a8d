/*
 * Turns station, save, clock and pause events into sound, particles, belt scrolling, a lamp and a
 * label. Awake copies the belt materials and prepares the loop source; OnEnable then subscribes
 * and puts everything into the idle look, and OnDisable unsubscribes and silences it. Handlers
 * mostly play a clip or change shared state: the processing flag, the progress, the tail timer and
 * the loop's target volume and pitch. Update carries that state out each frame, gliding the loop
 * towards its targets and comparing the progress with the configured windows. The links have to be
 * set before Awake, because the belt copies are made there.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// Turns a processing station's events into sound and sight: the machine loop that swells while it works and fades
/// when idle, one-shots on its steps, particles and a contact sound inside windows of the processing progress, the
/// conveyor belt's scrolling texture at the station's speed, the level label and a lamp that burns in the evening
/// and at night once the station is open. It only listens; it never changes the station.
/// </summary>
public class WoodProcessingStationPresentationController : Behaviour
{
    /// <summary>
    /// The texture, keyword and property names here have to match those of the conveyor's shader.
    /// ApplyConveyorScrollState checks for textures and properties before it touches them, so a
    /// material that lacks one is skipped for that part.
    /// </summary>
    public const string BumpTextureName = "_BumpMap";
    public const string ConveyorScrollKeyword = "_SCROLLENABLED_ON";
    public const string LevelLocalizationKey = "Station_Level";
    public const string MaxLevelLocalizationKey = "Station_LevelMax";
    public const string MainTextureName = "_MainTex";

    /// <summary>
    /// A glide towards 0 shrinks by a fraction per frame and may not land on 0 exactly, so a volume
    /// at or below this counts as silent and lets the loop stop.
    /// </summary>
    private const float SilentVolume = 0.001f;

    public static readonly int ConveyorScrollEnabledPropertyId = Shader.PropertyToID("_ScrollEnabled");
    public static readonly int ConveyorScrollSpeedPropertyId = Shader.PropertyToID("_ScrollSpeed");

    [SerializeField] private WoodProcessingStationBase? _station;
    [SerializeField] private WoodProcessingStationPresentationConfig? _config;
    [SerializeField] private TextMesh? _levelText;
    [SerializeField] private Material? _conveyorMaterial;
    [SerializeField] private AudioSource? _machineLoopAudioSource;
    [SerializeField] private AudioClip? _machineLoopClip;
    [SerializeField] private AudioSource? _contactAudioSource;
    [SerializeField] private AudioSource? _oneShotAudioSource;
    [SerializeField] private GameObject? _timeDependentVisualObject;
    [SerializeField] private ParticleSystem? _processingLoopFx;
    [SerializeField] private ParticleSystem? _contactFx;
    [SerializeField] private ParticleSystem? _extraProcessingFx;

    private readonly List<Material> _conveyorMaterialInstances = new();
    /// <summary>
    /// Parallel to _conveyorMaterialInstances: element i is the scroll speed of instance i before
    /// any multiplier. Each new speed is worked out from this base, so repeated upgrades do not
    /// multiply on top of each other.
    /// </summary>
    private readonly List<Vector4> _conveyorBaseScrollSpeeds = new();
    private float _targetLoopVolume;
    private float _targetLoopPitch = 1f;
    /// <summary>
    /// Multiplier last written to the belt. GetConveyorSpeedMultiplier returns at least 0.01, so -1
    /// cannot equal a real value and stands for nothing applied yet.
    /// </summary>
    private float _lastAppliedConveyorSpeedMultiplier = -1f;
    private bool _isProcessingVisualActive;
    /// <summary>
    /// The flags for the loop particles, contact particles and contact sound hold what was last
    /// requested, not what the component is doing. SetParticles and SetContactAudio return early
    /// when the request equals the flag.
    /// </summary>
    private bool _isProcessingLoopFxActive;
    private bool _isTimeDependentVisualActive;
    private bool _isContactFxActive;
    private bool _isContactAudioActive;
    private bool _isConveyorScrollEnabled;
    private bool _isPausedByPauseUi;
    /// <summary>
    /// These three remember which sources the pause itself silenced, so that leaving the pause
    /// resumes those and does not start one that was quiet before.
    /// </summary>
    private bool _wasContactAudioPlayingBeforePause;
    private bool _wasMachineLoopPlayingBeforePause;
    private bool _wasOneShotAudioPlayingBeforePause;
    private float _processingProgress;
    /// <summary>
    /// Seconds left of the processing look after processing finished; 0 means no countdown is
    /// running.
    /// </summary>
    private float _processingTailTimer;
    /// <summary>
    /// The station whose events are subscribed now. Detach uses this rather than _station, because
    /// Configure may have replaced _station in the meantime and the handlers must come off the
    /// object they were added to.
    /// </summary>
    private WoodProcessingStationBase? _listenedStation;

    public WoodProcessingStationPresentationConfig? Config => _config;

    public WoodProcessingStationBase? Station => _station;

    public TextMesh? LevelText => _levelText;

    public GameObject? TimeDependentVisualObject => _timeDependentVisualObject;

    public AudioSource? MachineLoopAudioSource => _machineLoopAudioSource;

    public AudioSource? ContactAudioSource => _contactAudioSource;

    public AudioSource? OneShotAudioSource => _oneShotAudioSource;

    public ParticleSystem? ProcessingLoopFx => _processingLoopFx;

    public ParticleSystem? ContactFx => _contactFx;

    public ParticleSystem? ExtraProcessingFx => _extraProcessingFx;

    /// <summary>The per-renderer copies of the conveyor material that scroll.</summary>
    public IReadOnlyList<Material> ConveyorMaterialInstances => _conveyorMaterialInstances;

    public bool IsProcessingVisualActive => _isProcessingVisualActive;

    public bool IsConveyorScrollEnabled => _isConveyorScrollEnabled;

    public bool IsContactFxActive => _isContactFxActive;

    public bool IsContactAudioActive => _isContactAudioActive;

    public bool IsTimeDependentVisualActive => _isTimeDependentVisualActive;

    public float ProcessingProgress => _processingProgress;

    /// <summary>Sets the links (the scene builder does this before the object wakes).</summary>
    public void Configure(WoodProcessingStationBase? station, WoodProcessingStationPresentationConfig? config, TextMesh? levelText,
        Material? conveyorMaterial, GameObject? lamp)
    {
        _station = station;
        _config = config;
        _levelText = levelText;
        _conveyorMaterial = conveyorMaterial;
        _timeDependentVisualObject = lamp;
    }

    /// <summary>Sets the sound sources and the machine loop's clip (the scene builder does this before the object wakes).</summary>
    public void ConfigureAudio(AudioSource? machineLoop, AudioClip? machineLoopClip, AudioSource? contact, AudioSource? oneShot)
    {
        _machineLoopAudioSource = machineLoop;
        _machineLoopClip = machineLoopClip;
        _contactAudioSource = contact;
        _oneShotAudioSource = oneShot;
    }

    /// <summary>Sets the processing loop, contact and extra particle systems (the scene builder does this before the object wakes).</summary>
    public void ConfigureEffects(ParticleSystem? processingLoop, ParticleSystem? contact, ParticleSystem? extra)
    {
        _processingLoopFx = processingLoop;
        _contactFx = contact;
        _extraProcessingFx = extra;
    }

    /// <summary>
    /// Has to run before OnEnable, whose idle state already writes to the belt copies and looks at
    /// the loop source's clip.
    /// </summary>
    protected override void Awake()
    {
        CacheConveyorMaterialInstances();
        if (_machineLoopAudioSource is { } loop && Alive(loop))
        {
            // Without a configured clip the source keeps the one it already has.
            if (_machineLoopClip is not null)
            {
                loop.clip = _machineLoopClip;
            }

            loop.loop = true;
            // Whether the loop sounds is decided by ApplyIdleStateImmediate,
            // SetProcessingVisualState and UpdateLoopAudio, so the source must not start by
            // itself.
            loop.playOnAwake = false;
        }
    }

    /// <summary>
    /// OnEnable has already written the label; this second pass picks up a level or open state that
    /// the station settled in between.
    /// </summary>
    protected override void Start() => RefreshLevelText();

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    /// <summary>
    /// The order matters: the idle state stops the extra particles and resets the flags, and the
    /// refreshes after it switch back on what the station and the hour call for. The other way
    /// round, the particles of a working station would be stopped again.
    /// </summary>
    protected override void OnEnable()
    {
        Attach();
        ApplyIdleStateImmediate();
        RefreshLevelText();
        RefreshExtraProcessingFxState();
        RefreshTimeDependentVisual();
    }

    protected override void OnDisable()
    {
        Detach();
        StopEverythingImmediate();
    }

    /// <summary>The belt copies made for this station go with it.</summary>
    protected override void OnDestroy()
    {
        foreach (var instance in _conveyorMaterialInstances)
        {
            Destroy(instance);
        }

        // Emptied together, so that the two lists stay parallel and no later loop reaches a
        // destroyed material.
        _conveyorMaterialInstances.Clear();
        _conveyorBaseScrollSpeeds.Clear();
    }

    protected override void Update()
    {
        // Runs before the sound and particle steps, so the frame in which the tail ends already
        // glides towards the idle targets and closes the effect windows.
        if (_processingTailTimer > 0f)
        {
            _processingTailTimer -= Time.deltaTime;
            if (_processingTailTimer <= 0f)
            {
                _processingTailTimer = 0f;
                SetProcessingVisualState(false);
            }
        }

        UpdateLoopAudio(Time.deltaTime);
        RefreshConveyorScrollSpeedIfNeeded();
        UpdateProcessingLoopFx();
        UpdateContactWindowState();
    }

    /// <summary>
    /// Detaching first makes a repeated call harmless: no handler is subscribed twice. The static
    /// events are joined even without a live station, and their handlers cope with a missing one.
    /// </summary>
    private void Attach()
    {
        Detach();
        if (_station is { } station && Alive(station))
        {
            station.OnInputCaptured += HandleInputCaptured;
            station.OnMoveToProcessingStarted += HandleMoveToProcessingStarted;
            station.OnProcessingStarted += HandleProcessingStarted;
            station.OnProcessingProgressUpdated += HandleProcessingProgressUpdated;
            station.OnProcessingFinished += HandleProcessingFinished;
            station.OnBecameIdle += HandleBecameIdle;
            station.OnOutputCarryableSpawned += HandleOutputCarryableSpawned;
            station.OnInputCarryableDestroyed += HandleInputCarryableDestroyed;
            station.OnMoveToStorageStarted += HandleMoveToStorageStarted;
            station.OnOutputPlacedAtExit += HandleOutputPlacedAtExit;
            station.OnOutputPlacedToStorage += HandleOutputPlacedToStorage;
            _listenedStation = station;
        }

        WoodProcessingStationBase.OnAnyStationUpgraded += HandleAnyStationUpgraded;
        WoodProcessingStationBase.OnAnyStationOpened += HandleAnyStationOpened;
        SaveSystem.OnLoadSave += HandleLoadSave;
        DayNightSystem.OnNewHour += HandleNewHour;
        PauseUI.OnEnterPauseUI += HandleEnterPauseUI;
        PauseUI.OnExitPauseUI += HandleExitPauseUI;
    }

    /// <summary>
    /// Removing a handler that was not added does nothing in C#, so this may run at any time, as
    /// Attach does. The static events outlive this object and would go on calling it, and keep it
    /// in memory, if they were not left here.
    /// </summary>
    private void Detach()
    {
        if (_listenedStation is { } station)
        {
            station.OnInputCaptured -= HandleInputCaptured;
            station.OnMoveToProcessingStarted -= HandleMoveToProcessingStarted;
            station.OnProcessingStarted -= HandleProcessingStarted;
            station.OnProcessingProgressUpdated -= HandleProcessingProgressUpdated;
            station.OnProcessingFinished -= HandleProcessingFinished;
            station.OnBecameIdle -= HandleBecameIdle;
            station.OnOutputCarryableSpawned -= HandleOutputCarryableSpawned;
            station.OnInputCarryableDestroyed -= HandleInputCarryableDestroyed;
            station.OnMoveToStorageStarted -= HandleMoveToStorageStarted;
            station.OnOutputPlacedAtExit -= HandleOutputPlacedAtExit;
            station.OnOutputPlacedToStorage -= HandleOutputPlacedToStorage;
            _listenedStation = null;
        }

        WoodProcessingStationBase.OnAnyStationUpgraded -= HandleAnyStationUpgraded;
        WoodProcessingStationBase.OnAnyStationOpened -= HandleAnyStationOpened;
        SaveSystem.OnLoadSave -= HandleLoadSave;
        DayNightSystem.OnNewHour -= HandleNewHour;
        PauseUI.OnEnterPauseUI -= HandleEnterPauseUI;
        PauseUI.OnExitPauseUI -= HandleExitPauseUI;
    }

    // Station events.

    private void HandleInputCaptured()
    {
        PlayConfiguredOneShot(_config?.InputCapturedClip);
        LogDebug("HandleInputCaptured");
    }

    /// <summary>
    /// The look starts while the input is still travelling, ahead of the processing itself. The
    /// progress is left as it is, which is 0 when coming from idle.
    /// </summary>
    private void HandleMoveToProcessingStarted()
    {
        if (_config is { UseProcessingVisualState: true })
        {
            SetProcessingVisualState(true);
        }

        LogDebug("HandleMoveToProcessingStarted");
    }

    private void HandleProcessingStarted()
    {
        // A countdown left from the previous item would switch the look off in the middle of this
        // one, so it is cleared together with the old progress.
        _processingProgress = 0f;
        _processingTailTimer = 0f;
        if (_config is { UseProcessingVisualState: true })
        {
            SetProcessingVisualState(true);
        }

        RefreshExtraProcessingFxState();
        PlayConfiguredOneShot(_config?.ProcessingStartedClip);
        LogDebug("HandleProcessingStarted");
    }

    /// <summary>
    /// Math.Clamp passes NaN through, so NaN is turned into 0 first. The value is just stored; the
    /// next Update compares it with the windows.
    /// </summary>
    private void HandleProcessingProgressUpdated(float progress) =>
        _processingProgress = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);

    private void HandleProcessingFinished()
    {
        RefreshExtraProcessingFxState();
        PlayConfiguredOneShot(_config?.ProcessingFinishedClip);
        // Only a positive tail starts the countdown in Update: with 0.15 the look stays for about
        // 0.15 s more. OnBecameIdle cuts it short, and a new OnProcessingStarted cancels it.
        _processingTailTimer = Math.Max(_config?.ProcessingVisualTailTime ?? 0f, 0f);
        LogDebug("HandleProcessingFinished");
    }

    /// <summary>
    /// Ends the look at once, whatever is left of the tail. The particles and the contact sound are
    /// switched off here through their flags instead of waiting for the next Update; the loop's
    /// volume still glides down to its idle value.
    /// </summary>
    private void HandleBecameIdle()
    {
        _processingProgress = 0f;
        _processingTailTimer = 0f;
        SetProcessingVisualState(false);
        SetParticles(_processingLoopFx, ref _isProcessingLoopFxActive, false);
        SetParticles(_contactFx, ref _isContactFxActive, false);
        SetContactAudio(false);
        RefreshExtraProcessingFxState();
        LogDebug("HandleBecameIdle");
    }

    private void HandleOutputCarryableSpawned(Carryable item)
    {
        PlayConfiguredOneShot(_config?.OutputSpawnedClip);
        LogDebug("HandleOutputCarryableSpawned");
    }

    private void HandleInputCarryableDestroyed(Carryable item)
    {
        PlayConfiguredOneShot(_config?.InputDestroyedClip);
        LogDebug("HandleInputCarryableDestroyed");
    }

    private void HandleMoveToStorageStarted(Carryable item)
    {
        PlayConfiguredOneShot(_config?.MoveToStorageStartedClip);
        LogDebug("HandleMoveToStorageStarted");
    }

    private void HandleOutputPlacedAtExit(Carryable item)
    {
        PlayConfiguredOneShot(_config?.OutputPlacedAtExitClip);
        LogDebug("HandleOutputPlacedAtExit");
    }

    private void HandleOutputPlacedToStorage(Carryable item, int slotIndex)
    {
        PlayConfiguredOneShot(_config?.OutputPlacedToStorageClip);
        LogDebug(string.Format(CultureInfo.InvariantCulture, "HandleOutputPlacedToStorage slotIndex={0}", slotIndex));
    }

    /// <summary>
    /// The event is static and comes for upgrades of other stations too, so those are filtered out.
    /// The belt takes the new speed here without waiting for the check in Update.
    /// </summary>
    private void HandleAnyStationUpgraded(WoodProcessingStationBase station, int level)
    {
        if (IsOwn(station))
        {
            ApplyConveyorScrollSpeed(GetConveyorSpeedMultiplier());
            RefreshLevelText();
        }
    }

    private void HandleAnyStationOpened(WoodProcessingStationBase station)
    {
        if (IsOwn(station))
        {
            RefreshLevelText();
            RefreshTimeDependentVisual();
        }
    }

    /// <summary>
    /// A load can change level, open state, processing state and hour together, so all that hangs
    /// on them is read again. The values come from the station and the clock, not from the data
    /// passed in.
    /// </summary>
    private void HandleLoadSave(SaveData data)
    {
        ApplyConveyorScrollSpeed(GetConveyorSpeedMultiplier());
        RefreshLevelText();
        RefreshExtraProcessingFxState();
        RefreshTimeDependentVisual();
    }

    private void HandleNewHour(int hour) => SetTimeDependentVisual(IsLampOn(hour));

    /// <summary>
    /// Compares references, so two stations with equal settings are still told apart; a null on
    /// either side is not a match.
    /// </summary>
    private bool IsOwn(WoodProcessingStationBase? station) =>
        station is not null && _station is not null && ReferenceEquals(station, _station);

    // Sound.

    private void PlayConfiguredOneShot(AudioClip? clip)
    {
        // A clip that falls into a pause is dropped, not kept for later.
        if (_isPausedByPauseUi || _config is not { UseOneShotAudio: true } || clip is null)
        {
            return;
        }

        // Without a live one-shot source the clip is played over the machine loop's source;
        // PlayOneShot leaves that source's own clip in place.
        var source = Present(_oneShotAudioSource) ?? Present(_machineLoopAudioSource);
        source?.PlayOneShot(clip);
    }

    /// <summary>
    /// Sets targets for the loop and leaves the gliding to UpdateLoopAudio, while the belt switches
    /// at once. Without a config the belt stands still and the loop's target is silence.
    /// </summary>
    private void SetProcessingVisualState(bool active)
    {
        _isProcessingVisualActive = active;
        if (_config is not { } config)
        {
            _targetLoopVolume = 0f;
            _targetLoopPitch = 1f;
            SetConveyorScrollEnabled(false);
            return;
        }

        if (active)
        {
            SetConveyorScrollEnabled(config.UseProcessingVisualState);
            _targetLoopVolume = config.ProcessingLoopVolume;
            _targetLoopPitch = config.ProcessingLoopPitch;
            // Started here at its current volume so that the swell can be heard from the
            // beginning. During a pause this is skipped, and UpdateLoopAudio starts the loop after
            // the pause if the look is still active.
            if (!_isPausedByPauseUi && Present(_machineLoopAudioSource) is { clip: not null } loop && !loop.isPlaying)
            {
                loop.Play();
            }
        }
        else
        {
            SetConveyorScrollEnabled(config.UseIdleVisualState);
            _targetLoopVolume = config.IdleLoopVolume;
            _targetLoopPitch = config.IdleLoopPitch;
        }
    }

    private void UpdateLoopAudio(float dt)
    {
        // While paused, volume and pitch stay where they were, so the glide goes on from the same
        // point afterwards.
        if (_isPausedByPauseUi || _config is not { } config || Present(_machineLoopAudioSource) is not { } loop)
        {
            return;
        }

        loop.volume = Glide(loop.volume, _targetLoopVolume, config.LoopVolumeLerp, dt);
        loop.pitch = Glide(loop.pitch, _targetLoopPitch, config.LoopPitchLerp, dt);
        // The processing flag keeps a loop that is just starting from silence from being stopped
        // again. With an idle volume of 0, a rate of 8 and frames of 0.02 s, the volume falls from
        // 1 to this threshold in 40 frames, about 0.8 s. An idle volume above the threshold keeps
        // the loop running.
        if (loop.isPlaying && loop.volume <= SilentVolume && !_isProcessingVisualActive)
        {
            loop.Stop();
        }
        else if (!loop.isPlaying && _isProcessingVisualActive && _targetLoopVolume > SilentVolume && loop.clip is not null)
        {
            loop.Play();
        }
    }

    /// <summary>
    /// Covers the share rate * dt of the remaining distance. From 0 to 1 with rate 8 and dt 0.02 it
    /// gives 0.16, then 0.2944. The clamp stops a long frame from overshooting: from dt 0.125 on,
    /// the target is reached in one step.
    /// </summary>
    private static float Glide(float current, float target, float rate, float dt) =>
        rate <= 0f ? target : current + (target - current) * Math.Clamp(rate * dt, 0f, 1f);

    private void SetContactAudio(bool active)
    {
        if (_isContactAudioActive == active)
        {
            return;
        }

        // The flag changes even when there is no source, so the window logic behaves the same with
        // and without one.
        _isContactAudioActive = active;
        if (Present(_contactAudioSource) is not { } source)
        {
            return;
        }

        if (active)
        {
            if (!_isPausedByPauseUi && !source.isPlaying)
            {
                source.Play();
            }
        }
        else
        {
            source.Stop();
        }
    }

    private void HandleEnterPauseUI()
    {
        // The flag is set before the sources are paused and keeps the loop, contact and one-shot
        // code from starting a sound until the pause ends.
        _isPausedByPauseUi = true;
        _wasMachineLoopPlayingBeforePause = PauseIfPlaying(_machineLoopAudioSource);
        _wasContactAudioPlayingBeforePause = PauseIfPlaying(_contactAudioSource);
        _wasOneShotAudioPlayingBeforePause = PauseIfPlaying(_oneShotAudioSource);
    }

    private void HandleExitPauseUI()
    {
        _isPausedByPauseUi = false;
        if (_wasMachineLoopPlayingBeforePause)
        {
            Present(_machineLoopAudioSource)?.UnPause();
        }

        // An Update during the pause switches the contact sound off and clears its flag. In that
        // case it is not resumed here; the next window check starts it afresh if the progress
        // still lies inside the window.
        if (_wasContactAudioPlayingBeforePause && _isContactAudioActive)
        {
            Present(_contactAudioSource)?.UnPause();
        }

        if (_wasOneShotAudioPlayingBeforePause)
        {
            Present(_oneShotAudioSource)?.UnPause();
        }

        _wasMachineLoopPlayingBeforePause = false;
        _wasContactAudioPlayingBeforePause = false;
        _wasOneShotAudioPlayingBeforePause = false;
    }

    /// <summary>
    /// Reports whether this call paused the source; a missing, destroyed or silent source gives
    /// false and so is not resumed later.
    /// </summary>
    private static bool PauseIfPlaying(AudioSource? source)
    {
        if (Present(source) is not { isPlaying: true } playing)
        {
            return false;
        }

        playing.Pause();
        return true;
    }

    // Particles.

    private void UpdateProcessingLoopFx()
    {
        // Both bounds are inclusive, and a window whose start lies after its end stays off. With
        // the default window 0 to 1 and progress 0, the particles already run while the input
        // moves to the processor, since the look is active by then.
        var on = _config is { } config && _isProcessingVisualActive && config.HasValidProcessingLoopFxWindow
            && _processingProgress >= config.ProcessingLoopFxStartProgress && _processingProgress <= config.ProcessingLoopFxEndProgress;
        SetParticles(_processingLoopFx, ref _isProcessingLoopFxActive, on);
    }

    /// <summary>
    /// Runs each frame and may repeat the same answer, because SetParticles and SetContactAudio act
    /// on a change only. With the default 0.2 to 0.8, progress 0.2 switches the effects on and 0.81
    /// switches them off.
    /// </summary>
    private void UpdateContactWindowState()
    {
        if (_config is not { } config || !_isProcessingVisualActive)
        {
            SetParticles(_contactFx, ref _isContactFxActive, false);
            SetContactAudio(false);
            return;
        }

        var p = _processingProgress;
        SetParticles(_contactFx, ref _isContactFxActive,
            config.UseContactFx && config.HasValidContactFxWindow && p >= config.ContactFxStartProgress && p <= config.ContactFxEndProgress);
        // The pause is part of this condition but not of the particles' one: a pause takes the
        // sound's flag back, while the contact particles keep following the progress.
        SetContactAudio(!_isPausedByPauseUi && config.UseContactAudio && config.HasValidContactAudioWindow
            && p >= config.ContactAudioStartProgress && p <= config.ContactAudioEndProgress);
    }

    /// <summary>Switches a particle system on a change of its flag: on plays it, off lets its particles live out.</summary>
    private static void SetParticles(ParticleSystem? fx, ref bool flag, bool active)
    {
        if (flag == active)
        {
            return;
        }

        // Set before the check for a system, so a missing one does not make each frame look like a
        // change.
        flag = active;
        if (Present(fx) is not { } system)
        {
            return;
        }

        if (active)
        {
            if (!system.isPlaying)
            {
                system.Play();
            }
        }
        else if (system.isPlaying)
        {
            system.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
    }

    /// <summary>
    /// Follows the station's State at the moment of the call instead of a window, and asks the
    /// system itself whether it plays instead of keeping a flag. Update does not call it, so a
    /// change of State shows here with the next event that does.
    /// </summary>
    private void RefreshExtraProcessingFxState()
    {
        if (Present(_extraProcessingFx) is not { } fx)
        {
            return;
        }

        if (_station is not null && Alive(_station) && _station.State == WoodProcessingStationState.Processing)
        {
            if (!fx.isPlaying)
            {
                fx.Play();
            }
        }
        else if (fx.isPlaying)
        {
            fx.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
    }

    // Conveyor.

    private void CacheConveyorMaterialInstances()
    {
        _conveyorMaterialInstances.Clear();
        _conveyorBaseScrollSpeeds.Clear();
        if (_conveyorMaterial is not { } shared)
        {
            return;
        }

        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            var slots = renderer.sharedMaterials;
            // Renderers that do not use the conveyor material are left alone, so no copies are
            // made for them.
            if (Array.IndexOf(slots, shared) < 0)
            {
                continue;
            }

            // The slots were read before this line because the copies are different objects: only
            // the shared material can be matched by reference. Index i means the same slot in both
            // arrays.
            var instances = renderer.materials;
            for (var i = 0; i < slots.Length; i++)
            {
                if (ReferenceEquals(slots[i], shared) && instances[i] is { } instance)
                {
                    _conveyorMaterialInstances.Add(instance);
                    // Read before any multiplier is written, so this is the material's own speed.
                    // A material without the property counts as not moving.
                    _conveyorBaseScrollSpeeds.Add(instance.HasProperty(ConveyorScrollSpeedPropertyId)
                        ? instance.GetVector(ConveyorScrollSpeedPropertyId)
                        : Vector4.Zero);
                }
            }

            renderer.materials = instances;
        }

        var multiplier = GetConveyorSpeedMultiplier();
        for (var i = 0; i < _conveyorMaterialInstances.Count; i++)
        {
            // Writes the stopped state at the station's speed. The enabled flag is still false on
            // waking, so the texture offsets stay as they are.
            ApplyConveyorScrollState(i, false, multiplier);
        }

        _isConveyorScrollEnabled = false;
        _lastAppliedConveyorSpeedMultiplier = multiplier;
    }

    /// <summary>
    /// The lower limit keeps the multiplier positive, so the belt neither stops nor reverses
    /// through it. Without a live station the belt runs at the material's own speed.
    /// </summary>
    private float GetConveyorSpeedMultiplier() =>
        _station is not null && Alive(_station) ? Math.Max(_station.CurrentProcessingSpeedMultiplier, 0.01f) : 1f;

    /// <summary>
    /// Sets one conveyor instance's scrolling and speed so that its texture stays where it is seen now: the offset
    /// takes in what the old speed scrolled so far and gives back what the new one will have scrolled by now.
    /// </summary>
    private void ApplyConveyorScrollState(int index, bool enabled, float multiplier)
    {
        var material = _conveyorMaterialInstances[index];
        var target = _conveyorBaseScrollSpeeds[index] * multiplier;
        var time = Time.timeSinceLevelLoad;
        var hasSpeed = material.HasProperty(ConveyorScrollSpeedPropertyId);
        // The old speed has to be read before the new one is written below, since it tells how far
        // the texture has scrolled so far.
        var current = hasSpeed ? material.GetVector(ConveyorScrollSpeedPropertyId) : Vector4.Zero;
        foreach (var name in (ReadOnlySpan<string>)[MainTextureName, BumpTextureName])
        {
            if (!material.HasTexture(name))
            {
                continue;
            }

            var visible = material.GetTextureOffset(name);
            // Uses the old enabled state, which is why callers change _isConveyorScrollEnabled
            // only after their loop. A belt that stood still has its whole position in the offset
            // already.
            if (_isConveyorScrollEnabled)
            {
                visible += new Vector2(current.X, current.Y) * time;
            }

            // For example at time 10, with offset 0 and a speed going from 0.2 to 0.3: the visible
            // position is 2, the new offset is 2 - 3 = -1, and -1 + 0.3 * 10 is 2 again, so
            // nothing jumps. When stopping, the visible position itself becomes the offset.
            var offset = enabled ? visible - new Vector2(target.X, target.Y) * time : visible;
            material.SetTextureOffset(name, offset);
        }

        if (hasSpeed)
        {
            material.SetVector(ConveyorScrollSpeedPropertyId, target);
        }

        if (material.HasProperty(ConveyorScrollEnabledPropertyId))
        {
            material.SetFloat(ConveyorScrollEnabledPropertyId, enabled ? 1f : 0f);
        }

        if (enabled)
        {
            material.EnableKeyword(ConveyorScrollKeyword);
        }
        else
        {
            material.DisableKeyword(ConveyorScrollKeyword);
        }
    }

    private void SetConveyorScrollEnabled(bool enabled)
    {
        // An unchanged state needs no rewrite, but the speed may have changed since. Without any
        // copies the code goes on and merely records the flag and the multiplier.
        if (enabled == _isConveyorScrollEnabled && _conveyorMaterialInstances.Count > 0)
        {
            RefreshConveyorScrollSpeedIfNeeded();
            return;
        }

        var multiplier = GetConveyorSpeedMultiplier();
        for (var i = 0; i < _conveyorMaterialInstances.Count; i++)
        {
            ApplyConveyorScrollState(i, enabled, multiplier);
        }

        _isConveyorScrollEnabled = enabled;
        _lastAppliedConveyorSpeedMultiplier = multiplier;
    }

    private void ApplyConveyorScrollSpeed(float multiplier)
    {
        for (var i = 0; i < _conveyorMaterialInstances.Count; i++)
        {
            ApplyConveyorScrollState(i, _isConveyorScrollEnabled, multiplier);
        }

        _lastAppliedConveyorSpeedMultiplier = multiplier;
    }

    /// <summary>
    /// Called each frame to catch speed changes that come without an upgrade event; the comparison
    /// avoids rewriting the materials while the multiplier stays the same.
    /// </summary>
    private void RefreshConveyorScrollSpeedIfNeeded()
    {
        var multiplier = GetConveyorSpeedMultiplier();
        if (!Mathf.Approximately(multiplier, _lastAppliedConveyorSpeedMultiplier))
        {
            ApplyConveyorScrollSpeed(multiplier);
        }
    }

    // Lamp and label.

    private bool IsLampOn(int hour) =>
        hour > 0 && _timeDependentVisualObject is not null && _config is not null && _station is not null && Alive(_station)
        && _station.IsOpened && _config.IsTimeDependentVisualActive(hour);

    /// <summary>
    /// Asks the clock for the hour, for moments when no new hour is announced, such as enabling,
    /// opening or a load.
    /// </summary>
    private void RefreshTimeDependentVisual() => SetTimeDependentVisual(IsLampOn(DayNightSystem.CurrentHour));

    private void SetTimeDependentVisual(bool active)
    {
        // Without a lamp the wanted state is still recorded, so IsTimeDependentVisualActive
        // answers accordingly.
        if (Present(_timeDependentVisualObject) is not { } lamp)
        {
            _isTimeDependentVisualActive = active;
            return;
        }

        // The lamp's own state is compared too, so a lamp switched by something else is put right
        // even when the flag has not changed.
        if (_isTimeDependentVisualActive != active || lamp.activeSelf != active)
        {
            lamp.SetActive(active);
            _isTimeDependentVisualActive = active;
        }
    }

    private void RefreshLevelText()
    {
        if (Present(_levelText) is not { } label)
        {
            return;
        }

        var station = _station is not null && Alive(_station) ? _station : null;
        // The label is hidden for a station that is missing or not yet open. For a closed station
        // the text below is still written, ready for when it opens.
        label.gameObject.SetActive(station is { IsOpened: true });
        if (station is null)
        {
            return;
        }

        var word = Localization.Get(LevelLocalizationKey);
        // Levels count from 0 inside and from 1 on the label: level 3 with a top level of 9 reads
        // 4/10. At the top level the word for the maximum replaces the numbers.
        label.text = station.IsMaxUpgradeLevel
            ? word + " " + Localization.Get(MaxLevelLocalizationKey)
            : string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}", word, station.CurrentUpgradeLevel + 1, station.MaxUpgradeLevel + 1);
    }

    // States.

    private void ApplyIdleStateImmediate()
    {
        // Sets the flags directly and stops the components further down by what they are really
        // doing. Going through SetParticles would miss a system that plays although its flag is
        // already false.
        _processingProgress = 0f;
        _processingTailTimer = 0f;
        _isProcessingVisualActive = false;
        _isProcessingLoopFxActive = false;
        _isContactFxActive = false;
        _isContactAudioActive = false;
        _targetLoopVolume = _config?.IdleLoopVolume ?? 0f;
        _targetLoopPitch = _config?.IdleLoopPitch ?? 1f;
        SetConveyorScrollEnabled(_config is { UseIdleVisualState: true });
        if (Present(_machineLoopAudioSource) is { } loop)
        {
            // Volume and pitch jump to their idle values here, so the glide in Update starts with
            // nothing left to cover.
            loop.volume = _targetLoopVolume;
            loop.pitch = _targetLoopPitch;
            if (loop.volume > SilentVolume && !_isPausedByPauseUi && loop.clip is not null)
            {
                if (!loop.isPlaying)
                {
                    loop.Play();
                }
            }
            else
            {
                loop.Stop();
            }
        }

        StopParticles(_processingLoopFx);
        StopParticles(_contactFx);
        StopParticles(_extraProcessingFx);
        Present(_contactAudioSource)?.Stop();
    }

    /// <summary>
    /// Update does not run on a disabled component, so nothing may be left to a glide or a
    /// countdown: the loop is silenced, the belt stops where it is seen and the lamp goes out.
    /// OnEnable builds the idle look again.
    /// </summary>
    private void StopEverythingImmediate()
    {
        _processingProgress = 0f;
        _processingTailTimer = 0f;
        SetConveyorScrollEnabled(false);
        if (Present(_machineLoopAudioSource) is { } loop)
        {
            loop.volume = 0f;
            loop.pitch = 1f;
            loop.Stop();
        }

        StopParticles(_processingLoopFx);
        StopParticles(_contactFx);
        StopParticles(_extraProcessingFx);
        Present(_contactAudioSource)?.Stop();
        SetTimeDependentVisual(false);
        _isProcessingVisualActive = false;
        _isProcessingLoopFxActive = false;
        _isContactFxActive = false;
        _isContactAudioActive = false;
    }

    private static void StopParticles(ParticleSystem? fx)
    {
        if (Present(fx) is { isPlaying: true } system)
        {
            system.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
    }

    private void LogDebug(string message)
    {
        if (_config is { EnableDebugLogs: true })
        {
            Debug.Log("[WoodProcessingStationPresentation:" + name + "] " + message, this);
        }
    }

    /// <summary>
    /// Fills empty links only, so links set by hand are kept. The station is looked for on this
    /// same object, and the one-shot source falls back to the machine loop's source.
    /// </summary>
    private void FillReferences()
    {
        _station ??= GetComponent<WoodProcessingStationBase>();
        _oneShotAudioSource ??= _machineLoopAudioSource;
    }

    /// <summary>
    /// Turns a destroyed engine object into a real null. The patterns and ?. calls in this class
    /// test the plain reference and would otherwise go on using an object that no longer lives.
    /// </summary>
    private static T? Present<T>(T? value) where T : EngineObject => value is not null && Alive(value) ? value : null;
}
