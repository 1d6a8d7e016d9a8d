/*
 * Drives an axe as a state machine that Update advances: Idle, Windup, Strike, HitStop, Stick,
 * PullOut, ReturnToHand and back to Idle, with Canceled as the way out of a swing that breaks off.
 * In most states Update ticks the motion driver and moves on when the driver reports its motion
 * complete; the matching Start method then sets the state and hands the driver its next motion.
 * TryStartSwing creates the swing context and ResetToIdle drops it, and in between the pose and
 * contact methods read the target, spread and timing from it. The order matters: the target is
 * committed before a hit can land, and the hit must resolve the contact values before hit-stop,
 * stick and pull-out use them.
 */
using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Tools;

/// <summary>
/// Runs the swings of one axe. A tap, or a held button, starts a swing at the looked-at tree: the axe winds up,
/// strikes toward the look point while it may still follow small camera moves, fixes its target when the tracking
/// window ends and lands the hit at a fixed share of the strike; a landed hit holds, sticks in the wood and pulls
/// out before the axe returns to the hand. Poses come from the <see cref="AxeMotionDriver"/>, the rhythm bonus and
/// the hit-input lock from the <see cref="AxeRhythmController"/>, the target and the tree hit from the
/// <see cref="AxeTargetProvider"/> and the <see cref="AxeStrikeExecutor"/>.
/// </summary>
public partial class AxeController : Behaviour
{
    /// <summary>
    /// Floor for the divisor in ApplyToolWear, so a wear resistance of zero or less gives a huge
    /// but finite wear instead of a division by zero or a negative amount.
    /// </summary>
    private const float MinWearResistance = 0.0001f;

    [SerializeField] private Transform? _handPoint;
    [SerializeField] private Transform? _cameraTransform;
    [SerializeField] private AxeMotionDriver? _motionDriver;
    [SerializeField] private Axe? _axe;
    /// <summary>
    /// Applies in GetFinalHitForce until the save system reports the tutorial completed, and also
    /// while there is no live save system.
    /// </summary>
    [SerializeField] private float _tutorialForceMultiplier = Tutorial.TutorialFeature.FirstPlayAssistFile.Asset.AxeForceMultiplier;
    [SerializeField] private AxeTargetProvider? _targetProvider;
    [SerializeField] private AxeStrikeExecutor? _strikeExecutor;
    [SerializeField] private AxeAnimationConfig? _animationConfig;
    [SerializeField] private AxeConfig? _axeConfig;
    [SerializeField] private AxeRhythmController? _rhythmController;

    private AxeState _state;
    /// <summary>
    /// State to return to on resume; meaningful only while _isPaused is true.
    /// </summary>
    private AxeState _pausedState;
    private AxeSwingContext? _currentSwingContext;
    /// <summary>
    /// Seconds the target has been invalid in a row during windup or an uncommitted strike; a
    /// single valid check sets it back to 0.
    /// </summary>
    private float _targetLostTimer;
    /// <summary>
    /// Counts landed hits that had a clip list to choose from, and carries on across swings so that
    /// the clips rotate.
    /// </summary>
    private int _hitSoundIndex;
    private int _currentLyingBladeTiltSign = 1;
    /// <summary>
    /// Sign the next swing at a lying trunk will take. Swings at other targets leave it alone, so
    /// the alternation continues after them.
    /// </summary>
    private int _nextLyingBladeTiltSign = 1;
    /// <summary>
    /// Keeps one strike from hitting twice: the early hit sets it, and the end of the strike tries
    /// a hit only while it is false.
    /// </summary>
    private bool _strikeHitApplied;
    private bool _isPaused;
    /// <summary>
    /// Outlives the swing context, because FinishSwing reads it after ResetToIdle has cleared the
    /// context.
    /// </summary>
    private AxeSwingStartMode _lastSwingStartMode;

    public Transform? HandPoint { get => _handPoint; set => _handPoint = value; }
    public Transform? CameraTransform { get => _cameraTransform; set => _cameraTransform = value; }
    public AxeMotionDriver? MotionDriver { get => _motionDriver; set => _motionDriver = value; }
    public Axe? Axe { get => _axe; set => _axe = value; }
    public AxeTargetProvider? TargetProvider { get => _targetProvider; set => _targetProvider = value; }
    public AxeStrikeExecutor? StrikeExecutor { get => _strikeExecutor; set => _strikeExecutor = value; }
    public AxeAnimationConfig? AnimationConfig { get => _animationConfig; set => _animationConfig = value; }
    public AxeConfig? AxeConfig { get => _axeConfig; set => _axeConfig = value; }
    public AxeRhythmController? RhythmController { get => _rhythmController; set => _rhythmController = value; }

    public AxeState State => _state;

    public bool IsIdle => _state == AxeState.Idle;

    public bool IsPaused => _isPaused;

    /// <summary>The swing in progress, or none.</summary>
    public AxeSwingContext? CurrentSwingContext => _currentSwingContext;

    /// <summary>The blade tilt sign of the current swing (±1).</summary>
    public int CurrentLyingBladeTiltSign => _currentLyingBladeTiltSign;

    public bool TryStartSwing() => TryStartSwing(AxeSwingStartMode.ManualTap);

    /// <summary>
    /// Returns false and changes nothing here when the axe is busy, a reference is missing, hit
    /// input is locked or no target is in view. On success the context is built before the windup
    /// starts, and OnSwingStarted is raised last, so listeners already see the Windup state and the
    /// new context.
    /// </summary>
    public bool TryStartSwing(AxeSwingStartMode startMode)
    {
        // CanStartSwing has to run first: it proves the references non-null that the rest of this
        // method uses without checks.
        if (!CanStartSwing() || !_targetProvider!.TryGetCurrentTarget(out var target))
        {
            return false;
        }

        // Flips the sign only once a swing is certain to start, so a refused attempt does not use
        // up a side. Successive lying swings get 1, -1, 1 and so on; CalculateHitRotation
        // multiplies the lying blade offset's Z by it.
        if (target.Tree?.ChopConfig is { IsMiniChopMode: true })
        {
            _currentLyingBladeTiltSign = _nextLyingBladeTiltSign;
            _nextLyingBladeTiltSign = -_nextLyingBladeTiltSign;
        }
        else
        {
            _currentLyingBladeTiltSign = 1;
        }

        // Without a rhythm controller the swing runs with a neutral result. Taps and held-button
        // starts are evaluated by separate methods, so the start mode must be passed on correctly.
        var rhythm = _rhythmController is null
            ? AxeRhythmResult.Normal(1f, 1f, 0f)
            : startMode == AxeSwingStartMode.ManualTap
                ? _rhythmController.EvaluateInputForNextSwing()
                : _rhythmController.EvaluateAutoHoldInputForNextSwing();
        var variation = GenerateSwingVariation();
        // Turns speed into a duration factor: a speed multiplier of 1.25 gives 0.8, so a windup of
        // 0.5 s takes 0.4 s before its random spread. A zero or negative speed falls back to 1.
        var timing = rhythm.SpeedMultiplier > float.Epsilon ? 1f / rhythm.SpeedMultiplier : 1f;
        var c = _animationConfig!;
        // The windup-plus-tracking time passed here is what UpdateStrike later compares with the
        // time since the start to end tracking. Random spread and rhythm are folded into one power
        // multiplier, so 1.1 and 1.5 give 1.65.
        _currentSwingContext = new AxeSwingContext(target, rhythm.IsPerfect, variation, _motionDriver!.GetCurrentPosition(),
            _motionDriver.GetCurrentRotation(), Time.time, c.WindupDuration + c.TargetTrackingDuration, timing,
            variation.PowerMultiplier * rhythm.PowerMultiplier);

        _strikeHitApplied = false;
        _lastSwingStartMode = startMode;
        _state = AxeState.Windup;
        _targetLostTimer = 0f;
        _motionDriver.ResetFollowVelocities();
        _motionDriver.StartWindup(_handPoint, timing * c.WindupDuration * variation.WindupDurationMultiplier, variation.WindupPositionOffset,
            variation.WindupRotationOffset);
        _rhythmController?.NotifySwingStarted();
        OnSwingStarted?.Invoke();
        return true;
    }

    /// <summary>
    /// Checks only the controller's own readiness, not whether a tree is in view; TryStartSwing
    /// asks the target provider for that.
    /// </summary>
    public bool CanStartSwing()
    {
        if (_state != AxeState.Idle)
        {
            return false;
        }

        // The swing states rely on this check and use the driver and the configs without testing
        // them again, so these references must not be cleared while a swing runs.
        if (_handPoint is null || _cameraTransform is null || _motionDriver is null || _targetProvider is null || _strikeExecutor is null ||
            _animationConfig is null || _axeConfig is null)
        {
            Debug.Log("Some of configs is null");
            return false;
        }

        if (_rhythmController is not null && _rhythmController.IsHitInputLocked)
        {
            Debug.Log(string.Format("null check {0}", false));
            Debug.Log(string.Format("_rhythmController.IsHitInputLocked {0}", true));
            return false;
        }

        return true;
    }

    /// <summary>Cancels a swing in its windup or strike (or paused); nothing otherwise.</summary>
    public void CancelSwing()
    {
        if (_state is not (AxeState.Windup or AxeState.Strike or AxeState.Paused))
        {
            return;
        }

        // The context is marked canceled before the state changes, so listeners of OnSwingCanceled
        // find it already canceled.
        _currentSwingContext?.Cancel();
        StartCanceledState();
    }

    public void PauseExecution()
    {
        // A second pause must not get past this point, or _pausedState would be overwritten with
        // Paused and the real state lost.
        if (_isPaused)
        {
            return;
        }

        _isPaused = true;
        _pausedState = _state;
        _state = AxeState.Paused;
        _motionDriver?.PauseMotion();
    }

    public void ResumeExecution()
    {
        if (!_isPaused)
        {
            return;
        }

        _isPaused = false;
        _state = _pausedState;
        _pausedState = AxeState.Idle;
        _motionDriver?.ResumeMotion();
    }

    /// <summary>Drops the swing at once, without any swing event, and unlocks hit input.</summary>
    public void ForceInterruptExecution()
    {
        _isPaused = false;
        _pausedState = AxeState.Idle;
        if (_motionDriver is not null)
        {
            // A driver left paused would never tick again, since the controller is no longer paused.
            _motionDriver.ResumeMotion();
            _motionDriver.StopMotion();
        }

        ResetToIdle();
        _rhythmController?.ForceUnlockHitInput();
    }

    /// <summary>Axe.Force × swing power × condition × tutorial boost × buff; 0 without an axe.</summary>
    public float GetFinalHitForce()
    {
        // The null test covers an unset reference and Alive covers an engine object that has been
        // destroyed.
        if (_axe is null || !Alive(_axe))
        {
            return 0f;
        }

        // Outside a swing the power counts as 1, so the method can also be asked for the force
        // while idle.
        var power = _currentSwingContext?.PowerMultiplier ?? 1f;
        var tutorial = SaveSystem.Instance is { } save && Alive(save) && save.IsTutorialCompleted ? 1f : _tutorialForceMultiplier;
        var buff = PlayerBuffsService.Instance is { } buffs && Alive(buffs) ? buffs.GetAxeDamageMultiplier() : 1f;
        // With a force of 10, power 1.2, condition multiplier 0.5 and no tutorial or buff effect,
        // the result is 6.
        return _axe.Force * power * _axe.ConditionDamageMultiplier * tutorial * buff;
    }

    /// <summary>
    /// The event belongs to InteractionHandler and not to this axe, so OnDisable has to remove the
    /// handler; otherwise a disabled axe would go on reacting to releases.
    /// </summary>
    protected override void OnEnable() => InteractionHandler.OnReleaseAction += OnReleaseAction;

    protected override void OnDisable() => InteractionHandler.OnReleaseAction -= OnReleaseAction;

    protected override void Reset() => _motionDriver ??= GetComponent<AxeMotionDriver>();

    protected override void Update()
    {
        if (_isPaused || _motionDriver is null)
        {
            return;
        }

        switch (_state)
        {
            case AxeState.Idle:
                _motionDriver.TickFollow(_handPoint);
                break;
            case AxeState.Windup:
                _motionDriver.TickMotion();
                // On false the state is already Canceled, so returning here keeps StartStrikeState
                // from overwriting it.
                if (!TryRefreshSwingTarget())
                {
                    return;
                }

                if (_motionDriver.IsMotionComplete)
                {
                    StartStrikeState();
                }

                break;
            case AxeState.Strike:
                UpdateStrike();
                break;
            case AxeState.HitStop:
                // Runs in the phases after the hit as well, because the tree can stop being a
                // valid target at any moment once it has been struck.
                TryMarkSkipReturnAfterCommit();
                _motionDriver.TickMotion();
                if (_motionDriver.IsMotionComplete)
                {
                    StartStickState();
                }

                break;
            case AxeState.Stick:
                TryMarkSkipReturnAfterCommit();
                _motionDriver.TickMotion();
                if (_motionDriver.IsMotionComplete)
                {
                    StartPullOutState();
                }

                break;
            case AxeState.PullOut:
                TryMarkSkipReturnAfterCommit();
                _motionDriver.TickMotion();
                if (_motionDriver.IsMotionComplete)
                {
                    // When the target was lost after the commit, the swing ends here without the
                    // return motion, and TickFollow in Idle takes over moving the axe to the hand.
                    if (_currentSwingContext is { SkipReturnToHand: true })
                    {
                        FinishSwing();
                    }
                    else
                    {
                        StartReturnToHandState();
                    }
                }

                break;
            case AxeState.ReturnToHand:
                _motionDriver.TickMotion();
                if (_motionDriver.IsMotionComplete)
                {
                    FinishSwing();
                }

                break;
            case AxeState.Canceled:
                _motionDriver.TickMotion();
                if (_motionDriver.IsMotionComplete)
                {
                    ResetToIdle();
                    // A canceled swing never reaches FinishSwing, so no recovery is reported to
                    // the rhythm controller and the input lock has to be lifted here.
                    _rhythmController?.ForceUnlockHitInput();
                }

                break;
        }
    }

    private void OnReleaseAction(InteractionTypes type)
    {
        // Reports a release only between the hit-stop and the end of the return or cancel.
        // Releases in Idle, Windup or Strike are ignored here, as are those made while paused.
        if (_rhythmController is not null && !_isPaused &&
            _state is AxeState.HitStop or AxeState.Stick or AxeState.PullOut or AxeState.ReturnToHand or AxeState.Canceled)
        {
            _rhythmController.RegisterPrematureInputAttempt();
        }
    }

    /// <summary>Whether the swing goes on: the tree may be out of sight for the grace time before the swing is canceled.</summary>
    private bool TryRefreshSwingTarget()
    {
        if (_currentSwingContext is null)
        {
            StartCanceledState();
            return false;
        }

        // A committed swing no longer follows or loses its target, so the grace timer stops
        // mattering from that point.
        if (_currentSwingContext.IsCommitted || _currentSwingContext.IsCanceled)
        {
            return true;
        }

        if (_targetProvider is not null && _targetProvider.IsTargetStillValid(_currentSwingContext, out var target))
        {
            _targetLostTimer = 0f;
            _currentSwingContext.UpdateCurrentTarget(target);
            return true;
        }

        // While the target is missing, the context keeps the last target it was given. With a
        // grace time of 0.25 s and frames of 0.125 s, the first lost frame goes on and the second
        // cancels; without a config the first lost frame cancels.
        _targetLostTimer += Time.deltaTime;
        if (_targetLostTimer < (_animationConfig?.TargetLossGraceTime ?? 0f))
        {
            return true;
        }

        _currentSwingContext.Cancel();
        StartCanceledState();
        return false;
    }

    /// <summary>
    /// Works in a fixed order on each frame: tick, refresh and perhaps commit the target, try the
    /// early hit, then handle the end of the motion. The hit needs a committed target, so the
    /// commit steps come before it.
    /// </summary>
    private void UpdateStrike()
    {
        _motionDriver!.TickMotion();
        var context = _currentSwingContext;
        if (context is null)
        {
            StartCanceledState();
            return;
        }

        if (!context.IsCommitted)
        {
            if (!TryRefreshSwingTarget())
            {
                return;
            }

            // Measured from the start of the swing and not of the strike, so a long windup leaves
            // less of the strike for tracking.
            if (Time.time - context.SwingStartTime >= context.CommitTime)
            {
                context.Commit();
                // Starts the strike motion anew toward the committed target, with the full strike
                // duration, since the tracked target may have moved since StartStrikeState aimed
                // the blade.
                StartStrikeMotion(context.CommittedTargetData);
            }
        }

        TryMarkSkipReturnAfterCommit();
        // A strike that ends before the tracking window does is committed on the spot, so the hit
        // below can still be applied.
        if (!context.IsCommitted && _motionDriver.IsMotionComplete)
        {
            context.Commit();
        }

        TryApplyStrikeHitEarly();
        if (!_motionDriver.IsMotionComplete)
        {
            return;
        }

        // Last chance for a hit that the early check did not land. If this fails too, the axe goes
        // straight back to the hand, with no hit-stop, stick or pull-out, because no contact
        // values were resolved.
        if (!_strikeHitApplied)
        {
            if (!ApplyHitAndResolveContact())
            {
                StartReturnToHandState();
                return;
            }

            _strikeHitApplied = true;
        }

        StartHitStopState();
    }

    /// <summary>
    /// The flag is set only on success, so a refused hit is tried again on later frames until the
    /// strike ends. With an apply time of 0.6, the first try comes on the first frame at or past
    /// 60% of the motion; the clamp keeps a setting above 1 reachable.
    /// </summary>
    private void TryApplyStrikeHitEarly()
    {
        if (_currentSwingContext is { IsCommitted: true } && !_strikeHitApplied &&
            _motionDriver!.MotionNormalizedTime >= Mathf.Clamp01(_animationConfig!.StrikeHitApplyNormalizedTime) && ApplyHitAndResolveContact())
        {
            _strikeHitApplied = true;
        }
    }

    /// <summary>
    /// The mark is set at most once per swing and is not taken back here, even if the target
    /// becomes valid again. It concerns only the end of PullOut; a strike that misses still returns
    /// to the hand.
    /// </summary>
    private void TryMarkSkipReturnAfterCommit()
    {
        if (_currentSwingContext is { IsCommitted: true, SkipReturnToHand: false } context &&
            (_targetProvider is null || !_targetProvider.IsTargetStillValid(context, out _)))
        {
            context.MarkSkipReturnToHand();
        }
    }

    /// <summary>
    /// Returns false before any wear, stamina use, sound or event when the hit is not allowed or
    /// the executor refuses it, so callers may try again.
    /// </summary>
    private bool ApplyHitAndResolveContact()
    {
        var context = _currentSwingContext;
        if (context is null || !context.CanApplyHit() || _strikeExecutor is null)
        {
            return false;
        }

        // Taken before the wear below, so this hit uses the blade's condition from before the blow
        // and the wear counts from the next one.
        var force = GetFinalHitForce();
        var committed = context.CommittedTargetData;
        var request = new AxeHitRequest(committed.Tree, context.CommittedHitPoint, Vector3.Zero, committed.HitAngle, _axe?.BladeWidth ?? 0f, force);
        var result = _strikeExecutor.ExecuteHit(request);
        if (!result.IsSuccess)
        {
            return false;
        }

        ApplyToolWear(result.ToolWear);
        StaminaSystem.Instance?.TryConsume(StaminaAction.AxeHit);
        context.MarkHitApplied();
        // Must precede ResolveContactData, which derives the contact values from the wood
        // resistance and cut depth held in the context.
        context.SetImpactResponse(result.WoodResistance, result.CellHealth);
        ResolveContactData();
        PlayHitSound();
        if (_axeConfig is not null)
        {
            VibrateSystem.Instance?.TryToTaptic(_axeConfig.Taptic);
        }

        // Raised after the context holds its resolved values, so listeners can read them. The
        // state is still Strike at this moment.
        OnHitContact?.Invoke();
        OnTreeHitSucceeded?.Invoke(committed.Tree!);
        TutorialEvents.RaiseChop();
        return true;
    }

    private void PlayHitSound()
    {
        var clips = _axeConfig?.HitClips;
        if (clips is null || clips.Count == 0)
        {
            return;
        }

        // The cast to uint keeps the index in range even if the counter wraps to a negative int.
        // With 3 clips, a counter of 4 picks clip 1.
        var clip = clips[(int)((uint)_hitSoundIndex % (uint)clips.Count)];
        // Advances even when the chosen entry is null, so an empty slot costs one silent hit and
        // does not stop the rotation.
        _hitSoundIndex++;
        if (clip is not null)
        {
            SoundSystem.Instance?.PlaySound(clip, 1f);
        }
    }

    /// <summary>
    /// Wear is buff times wood wear divided by resistance: a wood wear of 2 with a buff of 0.5 and
    /// a resistance of 4 removes 0.25. Wood that reports no wear leaves the axe untouched.
    /// </summary>
    private void ApplyToolWear(float woodToolWear)
    {
        if (woodToolWear <= 0f || _axe is null || !Alive(_axe))
        {
            return;
        }

        var buff = PlayerBuffsService.Instance is { } buffs && Alive(buffs) ? buffs.GetAxeConditionWearMultiplier() : 1f;
        _axe.ApplyConditionWear(buff * woodToolWear / MathF.Max(_axe.WearResistance, MinWearResistance));
    }

    private void StartStrikeState()
    {
        // The state is set before the context is checked, so that StartCanceledState, which
        // ignores calls made in Canceled, takes effect. The other Start methods follow the same
        // pattern.
        _state = AxeState.Strike;
        if (_currentSwingContext is null)
        {
            StartCanceledState();
            return;
        }

        StartStrikeMotion(_currentSwingContext.CurrentTargetData);
    }

    /// <summary>
    /// Used twice per swing at most: for the tracked target when the strike begins and for the
    /// fixed one at the commit. It relies on a context and a config being present.
    /// </summary>
    private void StartStrikeMotion(AxeTargetData target)
    {
        var context = _currentSwingContext!;
        var c = _animationConfig!;
        // Uses the configured depth, clamped to its limits, because the wood's resistance is known
        // only after a hit; GetStrikePenetrationPosition later uses the resolved depth.
        var distance = Math.Clamp(c.StrikePenetrationDistance, c.StrikePenetrationMinDistance, c.StrikePenetrationMaxDistance);
        _motionDriver!.StartStrike(GetSurfacePoint(target) + GetInsetDirection() * distance, CalculateHitRotation(target),
            c.StrikeDuration * context.Variation.StrikeDurationMultiplier * context.TimingMultiplier);
    }

    private void StartHitStopState()
    {
        _state = AxeState.HitStop;
        if (_currentSwingContext is not { } context)
        {
            StartCanceledState();
            return;
        }

        _motionDriver!.StartHitStop(GetStrikePenetrationPosition(context.CommittedTargetData), CalculateHitRotation(context.CommittedTargetData),
            context.ResolvedHitStopDuration);
        // Raised on entering the hit-stop and not when the hit is applied, so the shake can come
        // some frames after OnHitContact if the hit landed early.
        RaiseImpactCameraShakeRequested(context.ResolvedCameraShakeForce);
    }

    private void StartStickState()
    {
        _state = AxeState.Stick;
        if (_currentSwingContext is not { } context)
        {
            StartCanceledState();
            return;
        }

        var c = _animationConfig!;
        var v = context.Variation;
        // The blade creeps further along the inset direction while it sticks: a penetration of
        // 0.05 plus an inset of 0.02 holds it 0.07 beyond the surface point.
        var inset = GetStrikePenetrationPosition(context.CommittedTargetData) + GetInsetDirection() * context.ResolvedInsetDistance;
        _motionDriver!.StartStick(inset, CalculateHitRotation(context.CommittedTargetData), context.ResolvedStickDuration,
            Vector3.Max(Vector3.Zero, c.StickJitterPositionAmplitude + v.StickJitterPositionAmplitudeOffset),
            Vector3.Max(Vector3.Zero, c.StickJitterRotationAmplitude + v.StickJitterRotationAmplitudeOffset),
            MathF.Max(0f, c.StickJitterFrequency * v.StickJitterFrequencyMultiplier));
    }

    private void StartPullOutState()
    {
        _state = AxeState.PullOut;
        if (_currentSwingContext is not { } context)
        {
            StartCanceledState();
            return;
        }

        var inset = GetInsetDirection();
        // Starts from the stick position and moves back along the same line. With penetration
        // 0.05, inset 0.02, pull-out 0.2 and bounce 0.03, the blade ends 0.16 outside the surface
        // point.
        var target = GetStrikePenetrationPosition(context.CommittedTargetData) + inset * context.ResolvedInsetDistance +
                     GetPullOutDirection(inset) * (context.ResolvedPullOutDistance + context.ResolvedMicroBounceDistance);
        _motionDriver!.StartPullOut(target, CalculateHitRotation(context.CommittedTargetData), context.ResolvedPullOutDuration);
    }

    private void StartReturnToHandState()
    {
        _state = AxeState.ReturnToHand;
        var c = _animationConfig!;
        // Also reached after a strike whose hit failed, so it uses only the swing's spread and
        // timing and none of the resolved contact values.
        var duration = _currentSwingContext is { } context
            ? c.ReturnDuration * context.Variation.ReturnDurationMultiplier * context.TimingMultiplier
            : c.ReturnDuration;
        _motionDriver!.StartReturn(_handPoint, duration);
    }

    private void StartCanceledState()
    {
        // Keeps a repeated cancel from restarting the return motion and raising OnSwingCanceled a
        // second time.
        if (_state == AxeState.Canceled)
        {
            return;
        }

        _state = AxeState.Canceled;
        _motionDriver?.StartCancelReturn(_handPoint);
        OnSwingCanceled?.Invoke();
    }

    /// <summary>
    /// The reset comes first, so the axe is already idle with no context when the rhythm controller
    /// and the OnSwingFinished listeners are told. Held-button and tapped swings report their
    /// recovery through different calls.
    /// </summary>
    private void FinishSwing()
    {
        ResetToIdle();
        if (_rhythmController is not null)
        {
            if (_lastSwingStartMode == AxeSwingStartMode.AutoHold)
            {
                _rhythmController.NotifyAutoHoldRecoveryStarted();
            }
            else
            {
                _rhythmController.NotifyRecoveryStarted();
            }
        }

        RaiseSwingFinished();
    }

    /// <summary>
    /// Raises no events and leaves the input lock to the caller. The tilt signs, sound index and
    /// last start mode are kept on purpose of continuity between swings, and the follow velocities
    /// are cleared so that the idle follow starts without leftover speed.
    /// </summary>
    private void ResetToIdle()
    {
        _currentSwingContext = null;
        _strikeHitApplied = false;
        _state = AxeState.Idle;
        _targetLostTimer = 0f;
        _motionDriver?.ResetFollowVelocities();
    }
}
