/*
 * Turns a requested motor mode into volumes on two looping sources. The mode methods store the
 * mode and go through RefreshPlaybackState, which asks the sound service whether sound is on and
 * hands each loop a target volume; FadeSource then starts, fades or stops that source. The pause
 * handlers freeze the audible loops without touching the mode, and leaving the pause ends in the
 * same refresh, so the loops settle on whatever was last requested. The playing flags are read
 * back from the sources afterwards and steer nothing here.
 */
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// The chainsaw's motor: an idle loop and a cutting loop that cross-fade by the requested mode on real time (so the
/// fades run while the game is paused), a one-shot no-fuel sound, and the pause menu's pause and resume. A loop is
/// only started and stopped here: a loop that has faded out is stopped and starts from its beginning next time.
/// </summary>
public sealed class ChainsawAudioController : Behaviour
{
    /// <summary>
    /// Volumes must be above this to count as playing, so a loop just started at volume 0 is not
    /// reported until its fade has lifted it.
    /// </summary>
    private const float AudibleVolume = 0.001f;

    [SerializeField] private AudioSource? _idleAudioSource;
    [SerializeField] private AudioSource? _cuttingAudioSource;
    [SerializeField] private AudioClip? _noFuelClip;
    [SerializeField] private float _idleTargetVolume = 0.45f;
    [SerializeField] private float _cuttingTargetVolume = 0.85f;
    [SerializeField] private float _fadeDuration = 0.2f;
    [SerializeField] private ChainsawAudioMode _targetMode = ChainsawAudioMode.Silent;

    /// <summary>
    /// The answer from the last RefreshPlaybackState; PlayNoFuel and HandleExitPause ask the sound
    /// service again instead of reading it.
    /// </summary>
    private bool _isSoundAllowed;
    private bool _isIdlePlaying;
    private bool _isCuttingPlaying;
    private bool _lastNoFuelPlayed;
    private bool _isPausedByPauseUI;
    /// <summary>
    /// Which loops were audible when the pause menu opened, so that closing it resumes those and no
    /// others.
    /// </summary>
    private bool _wasIdleActiveBeforePause;
    private bool _wasCuttingActiveBeforePause;
    // A tween goes back to the tween pool when it ends and may then run someone else's fade: each slot forgets its
    // tween as soon as it completes or is killed, so that a later kill never reaches a stranger's.
    private readonly FadeSlot _idleFade = new();
    private readonly FadeSlot _cuttingFade = new();
    /// <summary>
    /// Keeps the handlers attached at most once and makes a second Unsubscribe do nothing.
    /// </summary>
    private bool _subscribed;

    public AudioSource? IdleAudioSource
    {
        get => _idleAudioSource;
        set => _idleAudioSource = value;
    }

    public AudioSource? CuttingAudioSource
    {
        get => _cuttingAudioSource;
        set => _cuttingAudioSource = value;
    }

    public AudioClip? NoFuelClip
    {
        get => _noFuelClip;
        set => _noFuelClip = value;
    }

    public ChainsawAudioMode TargetMode => _targetMode;
    public bool IsSoundAllowed => _isSoundAllowed;
    public bool IsIdlePlaying => _isIdlePlaying;
    public bool IsCuttingPlaying => _isCuttingPlaying;
    public bool LastNoFuelPlayed => _lastNoFuelPlayed;
    public bool IsPausedByPauseUI => _isPausedByPauseUI;
    public float IdleTargetVolume => _idleTargetVolume;
    public float CuttingTargetVolume => _cuttingTargetVolume;
    public float FadeDuration => _fadeDuration;

    protected override void Awake()
    {
        // The sources are set up first because that puts their volume to 0; done after the refresh
        // it would mute a loop just set to its target.
        InitializeSources();
        RefreshPlaybackState(true);
    }

    protected override void Reset() => _idleAudioSource ??= GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            PauseUI.OnEnterPauseUI += HandleEnterPause;
            PauseUI.OnExitPauseUI += HandleExitPause;
            PauseUI.OnChangeSound += HandleSoundChanged;
            _subscribed = true;
        }

        // OnDisable stops the loops but keeps the requested mode, so enabling restores it here at
        // once, including any sound setting changed in the meantime.
        RefreshPlaybackState(true);
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        StopImmediately(_idleAudioSource, _idleFade);
        StopImmediately(_cuttingAudioSource, _cuttingFade);
        ClearPauseState();
        // Read after the stops, so both playing flags come out false.
        RefreshFlags();
    }

    protected override void OnDestroy()
    {
        // Repeating the OnDisable work is harmless: the subscription flag is already down and the
        // fade slots are empty.
        Unsubscribe();
        StopImmediately(_idleAudioSource, _idleFade);
        StopImmediately(_cuttingAudioSource, _cuttingFade);
    }

    public void PlayIdle() => SetMode(ChainsawAudioMode.Idle);
    public void PlayCutPrepare() => SetMode(ChainsawAudioMode.Idle);
    public void StopCutting() => SetMode(ChainsawAudioMode.Idle);
    public void PlayCutting() => SetMode(ChainsawAudioMode.Cutting);
    public void StopAll() => SetMode(ChainsawAudioMode.Silent);

    /// <summary>The no-fuel sound once through the sound service, when sound is on; the loops are left alone.</summary>
    public void PlayNoFuel()
    {
        // Set before the check, so it records the request even when sound is off or there is no
        // clip.
        _lastNoFuelPlayed = true;
        if (SoundSystem.Instance is { } sound && Alive(sound) && sound.IsActive && _noFuelClip is not null)
        {
            sound.PlaySound(_noFuelClip, 1f);
        }
    }

    /// <summary>Both loops do not play on their own, loop, and start silent.</summary>
    public void InitializeSources()
    {
        ConfigureLoopSource(_idleAudioSource);
        ConfigureLoopSource(_cuttingAudioSource);
    }

    /// <summary>Fades (or, when <paramref name="immediate"/>, sets) both loops towards the requested mode, or to 0 with sound off.</summary>
    public void RefreshPlaybackState(bool immediate)
    {
        _isSoundAllowed = SoundSystem.Instance is { } sound && Alive(sound) && sound.IsActive;
        if (_isSoundAllowed)
        {
            // At most one target is above 0. With the default volumes Idle gives 0.45 and 0,
            // Cutting gives 0 and 0.85, Silent gives 0 and 0; both fades last equally long, which
            // makes the cross-fade.
            var idle = _targetMode == ChainsawAudioMode.Idle ? _idleTargetVolume : 0f;
            var cutting = _targetMode == ChainsawAudioMode.Cutting ? _cuttingTargetVolume : 0f;
            FadeSource(_idleAudioSource, _idleFade, idle, immediate);
            FadeSource(_cuttingAudioSource, _cuttingFade, cutting, immediate);
        }
        else
        {
            FadeSource(_idleAudioSource, _idleFade, 0f, immediate);
            FadeSource(_cuttingAudioSource, _cuttingFade, 0f, immediate);
            // With sound off there is nothing to resume, so a later HandleExitPause skips its
            // UnPause calls and just refreshes.
            ClearPauseState();
        }

        RefreshFlags();
    }

    private void SetMode(ChainsawAudioMode mode)
    {
        // Stored even while sound is off; when sound returns, HandleSoundChanged fades in the loop
        // for this mode.
        _targetMode = mode;
        RefreshPlaybackState(false);
    }

    private void FadeSource(AudioSource? source, FadeSlot fade, float target, bool immediate)
    {
        if (source is null || !Alive(source))
        {
            return;
        }

        // The old fade must go first, or two tweens would write the same volume and the old one,
        // if it was fading out, would stop the source the new one is raising.
        fade.Kill();
        target = MathF.Max(target, 0f);
        // A paused source is left alone, so a mode or sound change while the pause menu is open
        // does not restart a loop that HandleExitPause is to resume.
        if (target > 0f && !source.isPlaying && !source.isPaused)
        {
            source.Play();
        }

        if (!immediate && _fadeDuration > float.Epsilon)
        {
            var s = source;
            var end = target;
            // Declared before it is assigned so that the callbacks can name their own tween when
            // they ask the slot to forget it.
            ValueTween<float>? tween = null;
            // The fade sets out from the volume the source has now: an idle loop caught at 0.2 on
            // its way to 0.45 falls from 0.2 to 0 without a jump.
            tween = Tweener.To(() => s.volume, v => s.volume = v, end, _fadeDuration)
                .SetEase(Ease.Linear)
                .SetUpdate(true)
                .SetTarget(s)
                .OnUpdate(RefreshFlags)
                .OnKill(() => fade.Forget(tween))
                .OnComplete(() =>
                {
                    fade.Forget(tween);
                    // Fades to a positive target leave the loop running. The source is checked
                    // again because it may have been destroyed during the fade.
                    if (!(end > float.Epsilon) && Alive(s))
                    {
                        s.Stop();
                    }

                    RefreshFlags();
                });
            fade.Tween = tween;
            return;
        }

        // Reached for an immediate change or a fade duration of zero or less: the target is set in
        // one step, with the same stop at 0 as a finished fade.
        source.volume = target;
        if (!(target > float.Epsilon))
        {
            source.Stop();
        }

        RefreshFlags();
    }

    private void HandleEnterPause()
    {
        // Both must be read before anything is paused, as they depend on isPlaying. In the middle
        // of a cross-fade both can be true.
        _wasIdleActiveBeforePause = IsAudible(_idleAudioSource);
        _wasCuttingActiveBeforePause = IsAudible(_cuttingAudioSource);
        _isPausedByPauseUI = _wasIdleActiveBeforePause || _wasCuttingActiveBeforePause;
        if (_wasIdleActiveBeforePause)
        {
            // Fades run on real time, so one left alive would go on changing the volume behind the
            // menu and could stop the paused loop. The refresh on leaving the pause starts a new
            // one.
            _idleFade.Kill();
            _idleAudioSource!.Pause();
        }

        if (_wasCuttingActiveBeforePause)
        {
            _cuttingFade.Kill();
            _cuttingAudioSource!.Pause();
        }

        RefreshFlags();
    }

    private void HandleExitPause()
    {
        if (_isPausedByPauseUI)
        {
            // Sound may have been switched off in the menu; then the loops stay paused and the
            // refresh below takes them to 0 and stops them.
            var allowed = SoundSystem.Instance is { } sound && Alive(sound) && sound.IsActive;
            if (allowed && _wasIdleActiveBeforePause && _idleAudioSource is { } idle && Alive(idle))
            {
                idle.UnPause();
            }

            if (allowed && _wasCuttingActiveBeforePause && _cuttingAudioSource is { } cutting && Alive(cutting))
            {
                cutting.UnPause();
            }
        }

        ClearPauseState();
        // Must follow the UnPause calls, since FadeSource does not start a paused source. A loop
        // whose mode was dropped during the pause resumes and then fades out.
        RefreshPlaybackState(false);
    }

    private void HandleSoundChanged() => RefreshPlaybackState(false);

    private void ClearPauseState()
    {
        _isPausedByPauseUI = false;
        _wasIdleActiveBeforePause = false;
        _wasCuttingActiveBeforePause = false;
    }

    private void RefreshFlags()
    {
        _isIdlePlaying = IsAudible(_idleAudioSource);
        _isCuttingPlaying = IsAudible(_cuttingAudioSource);
    }

    private static bool IsAudible(AudioSource? source) => source is not null && Alive(source) && source.isPlaying && source.volume > AudibleVolume;

    private static void ConfigureLoopSource(AudioSource? source)
    {
        if (source is null || !Alive(source))
        {
            return;
        }

        source.playOnAwake = false;
        source.loop = true;
        source.volume = 0f;
    }

    private static void StopImmediately(AudioSource? source, FadeSlot fade)
    {
        // Killed before the volume is zeroed, or the running fade would write its own volume over
        // it.
        fade.Kill();
        if (source is not null && Alive(source))
        {
            source.volume = 0f;
            source.Stop();
        }
    }

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            PauseUI.OnEnterPauseUI -= HandleEnterPause;
            PauseUI.OnExitPauseUI -= HandleExitPause;
            PauseUI.OnChangeSound -= HandleSoundChanged;
            _subscribed = false;
        }
    }

    /// <summary>The fade running on one loop, if any.</summary>
    private sealed class FadeSlot
    {
        public ValueTween<float>? Tween;

        public void Kill()
        {
            var tween = Tween;
            // Emptied before the kill, so the tween's own OnKill callback finds nothing left to
            // forget.
            Tween = null;
            tween?.Kill();
        }

        public void Forget(ValueTween<float>? tween)
        {
            // A late callback from an older fade must not clear the slot once a newer fade sits in
            // it, or that newer one could no longer be killed.
            if (ReferenceEquals(Tween, tween))
            {
                Tween = null;
            }
        }
    }
}
