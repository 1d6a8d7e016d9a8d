/*
 * Plays special-order sounds through two paths. One-shot cues for order events and deliveries go
 * through Play to the SoundSystem, while the ticking loop runs on its own AudioSource. Order,
 * pause, sound-setting and load events all lead to RefreshTimerLoop, which compares
 * ShouldPlayTimerLoop with what the source is doing and starts or stops it. Configure should come
 * before Awake and OnEnable, since these set up the loop source and subscribe to the service and
 * zone.
 */
using System.Collections;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.SpecialOrders;

/// <summary>One-shot cues for order events and deliveries, and a looping timer sound while an order runs.</summary>
public sealed class SpecialOrdersAudioController : Behaviour
{
    [SerializeField] private SpecialOrdersRuntimeService? _runtimeService;
    [SerializeField] private SpecialOrderTruckReceiverZone? _receiverZone;
    [SerializeField] private AudioSource? _timerLoopAudioSource;
    [SerializeField] private AudioClip? _orderAcceptedClip;
    [SerializeField] private AudioClip? _carryableAcceptedClip;
    [SerializeField] private AudioClip? _carryableRejectedClip;
    [SerializeField] private AudioClip? _orderExpiredClip;
    [SerializeField] private AudioClip? _orderCompletedClip;
    [SerializeField] private float _orderAcceptedVolume = 1f;
    [SerializeField] private float _carryableAcceptedVolume = 1f;
    [SerializeField] private float _carryableRejectedVolume = 1f;
    [SerializeField] private float _orderExpiredVolume = 1f;
    [SerializeField] private float _orderCompletedVolume = 1f;
    [SerializeField] private float _rejectSoundCooldownSeconds = 0.2f;
    /// <summary>
    /// The lowest float lets the first rejection pass the cooldown whatever the current time is.
    /// </summary>
    private float _lastRejectedSoundTime = float.MinValue;
    /// <summary>
    /// The pending refresh after a load, or null when none is waiting; at most one is kept.
    /// </summary>
    private Coroutine? _refreshAfterLoadRoutine;
    /// <summary>
    /// Set and cleared by the pause events; it silences the loop even while the order's state is
    /// still OrderActive.
    /// </summary>
    private bool _isPausedByPauseUi;
    /// <summary>
    /// The service and zone currently subscribed to, remembered so that OnDisable unsubscribes from
    /// the same objects after a Configure call.
    /// </summary>
    private SpecialOrdersRuntimeService? _service;
    private SpecialOrderTruckReceiverZone? _zone;

    public AudioSource? TimerLoopAudioSource => _timerLoopAudioSource;

    /// <summary>
    /// Only stores references: it neither moves subscriptions nor refreshes the loop. Any argument
    /// may be null; a null clip makes its cue silent and a null loop source disables the ticking.
    /// </summary>
    public void Configure(SpecialOrdersRuntimeService? service, SpecialOrderTruckReceiverZone? zone, AudioSource? loop,
        AudioClip? accepted, AudioClip? carryableAccepted, AudioClip? rejected, AudioClip? expired, AudioClip? completed)
    {
        (_runtimeService, _receiverZone, _timerLoopAudioSource) = (service, zone, loop);
        (_orderAcceptedClip, _carryableAcceptedClip, _carryableRejectedClip, _orderExpiredClip, _orderCompletedClip) =
            (accepted, carryableAccepted, rejected, expired, completed);
    }

    protected override void Awake()
    {
        ConfigureLoopSource();
        RefreshTimerLoop();
    }

    protected override void OnEnable()
    {
        _service = _runtimeService;
        if (_service is not null)
        {
            _service.OnOrderAccepted += HandleAccepted;
            _service.OnOrderExpired += HandleExpired;
            _service.OnOrderCompleted += HandleCompleted;
            _service.OnOrderExtended += HandleOrderEvent;
            _service.OnOrderFinished += HandleFinished;
            _service.OnStateChanged += HandleStateChanged;
        }

        _zone = _receiverZone;
        if (_zone is not null)
        {
            _zone.OnCarryableAccepted += HandleCarryableAccepted;
            _zone.OnCarryableRejected += HandleCarryableRejected;
        }

        // These events belong to the types rather than to an assigned object, so they are
        // subscribed even without a service or zone, and OnDisable has to remove them likewise.
        PauseUI.OnChangeSound += RefreshTimerLoop;
        PauseUI.OnEnterPauseUI += HandleEnterPause;
        PauseUI.OnExitPauseUI += HandleExitPause;
        SaveSystem.OnLoadSave += HandleLoadSave;
        // Pause events raised while disabled were not heard, so the flag starts afresh before the
        // loop is evaluated.
        _isPausedByPauseUi = false;
        RefreshTimerLoop();
    }

    protected override void OnDisable()
    {
        if (_service is not null)
        {
            _service.OnOrderAccepted -= HandleAccepted;
            _service.OnOrderExpired -= HandleExpired;
            _service.OnOrderCompleted -= HandleCompleted;
            _service.OnOrderExtended -= HandleOrderEvent;
            _service.OnOrderFinished -= HandleFinished;
            _service.OnStateChanged -= HandleStateChanged;
            _service = null;
        }

        if (_zone is not null)
        {
            _zone.OnCarryableAccepted -= HandleCarryableAccepted;
            _zone.OnCarryableRejected -= HandleCarryableRejected;
            _zone = null;
        }

        PauseUI.OnChangeSound -= RefreshTimerLoop;
        PauseUI.OnEnterPauseUI -= HandleEnterPause;
        PauseUI.OnExitPauseUI -= HandleExitPause;
        SaveSystem.OnLoadSave -= HandleLoadSave;
        // Stops a refresh still waiting for its frame, which could otherwise start the loop again
        // after this component was disabled.
        if (_refreshAfterLoadRoutine is not null)
        {
            StopCoroutine(_refreshAfterLoadRoutine);
            _refreshAfterLoadRoutine = null;
        }

        _isPausedByPauseUi = false;
        // Stops the source directly instead of calling RefreshTimerLoop, because the order may
        // still be active and the refresh would then keep the loop playing.
        if (_timerLoopAudioSource is not null && _timerLoopAudioSource.isPlaying)
        {
            _timerLoopAudioSource.Stop();
        }
    }

    /// <summary>True when the timer loop should be heard now.</summary>
    public bool ShouldPlayTimerLoop =>
        !_isPausedByPauseUi && _runtimeService is not null && _runtimeService.CurrentState == SpecialOrdersRuntimeState.OrderActive
        && SoundSystem.Instance is { } sound && Alive(sound) && sound.IsActive;

    /// <summary>
    /// Acts only when the wanted and actual playback differ, so several events for one change are
    /// harmless and a loop already playing is not started again. Without a loop source it does
    /// nothing.
    /// </summary>
    public void RefreshTimerLoop()
    {
        if (_timerLoopAudioSource is null)
        {
            return;
        }

        var play = ShouldPlayTimerLoop;
        if (play && !_timerLoopAudioSource.isPlaying)
        {
            _timerLoopAudioSource.Play();
        }
        else if (!play && _timerLoopAudioSource.isPlaying)
        {
            _timerLoopAudioSource.Stop();
        }
    }

    private void ConfigureLoopSource()
    {
        if (_timerLoopAudioSource is not null)
        {
            // Leaves starting to RefreshTimerLoop; otherwise the source could tick without an
            // active order.
            _timerLoopAudioSource.playOnAwake = false;
            _timerLoopAudioSource.loop = true;
        }
    }

    private static void Play(AudioClip? clip, float volume)
    {
        // A missing clip or sound system skips the cue quietly. Alive is checked besides null, as
        // ShouldPlayTimerLoop does too.
        if (clip is not null && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(clip, volume);
        }
    }

    private void HandleAccepted(SpecialOrderRuntimeData order)
    {
        Play(_orderAcceptedClip, _orderAcceptedVolume);
        RefreshTimerLoop();
    }

    private void HandleExpired(SpecialOrderRuntimeData order)
    {
        Play(_orderExpiredClip, _orderExpiredVolume);
        RefreshTimerLoop();
    }

    private void HandleCompleted(SpecialOrderRuntimeData order, SpecialOrderRewardPreviewData preview)
    {
        Play(_orderCompletedClip, _orderCompletedVolume);
        RefreshTimerLoop();
    }

    private void HandleOrderEvent(SpecialOrderRuntimeData order) => RefreshTimerLoop();

    private void HandleFinished(SpecialOrderRuntimeData order, bool wasSuccessful) => RefreshTimerLoop();

    /// <summary>
    /// Ignores both arguments and reads the service's CurrentState through RefreshTimerLoop, which
    /// also covers state changes that come without an accepted, expired, completed, extended or
    /// finished event.
    /// </summary>
    private void HandleStateChanged(SpecialOrdersRuntimeState from, SpecialOrdersRuntimeState to) => RefreshTimerLoop();

    private void HandleCarryableAccepted(Carryable item) => Play(_carryableAcceptedClip, _carryableAcceptedVolume);

    private void HandleCarryableRejected(Carryable item, SpecialOrderReceiverRejectReason reason)
    {
        var now = Time.time;
        // With a cooldown of 0.2, rejections at 5.0, 5.1 and 5.25 seconds sound at 5.0 and 5.25.
        // The skipped one does not move the stored time, so steady rejections still sound at
        // intervals.
        if (now - _lastRejectedSoundTime < _rejectSoundCooldownSeconds)
        {
            return;
        }

        _lastRejectedSoundTime = now;
        Play(_carryableRejectedClip, _carryableRejectedVolume);
    }

    private void HandleEnterPause()
    {
        _isPausedByPauseUi = true;
        RefreshTimerLoop();
    }

    private void HandleExitPause()
    {
        _isPausedByPauseUi = false;
        RefreshTimerLoop();
    }

    private void HandleLoadSave(SaveData data)
    {
        // A second load before the refresh has run replaces the waiting coroutine, so the delay
        // counts from the latest load.
        if (_refreshAfterLoadRoutine is not null)
        {
            StopCoroutine(_refreshAfterLoadRoutine);
        }

        _refreshAfterLoadRoutine = StartCoroutine(RefreshTimerLoopAfterLoad());
    }

    private IEnumerator RefreshTimerLoopAfterLoad()
    {
        // Waits a frame so that the state is read after the load event's handlers have run,
        // whatever their order.
        yield return null;
        // Cleared before the refresh, so that a later load or disable does not try to stop a
        // routine that has already done its waiting.
        _refreshAfterLoadRoutine = null;
        RefreshTimerLoop();
    }
}
