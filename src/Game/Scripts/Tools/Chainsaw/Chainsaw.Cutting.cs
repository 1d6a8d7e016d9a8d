/*
 * Runs the chainsaw's cut as a state machine held in _runtimeState. TryBeginCutting checks fuel
 * and target, hands the target to the motion controller and enters MovingToTree; the controller's
 * start-point report leads through ReadyToCut to Cutting, where Update turns game time into damage
 * ticks. StopCutting moves a running cut to ExitingTree, and the controller's exit report then
 * settles the saw through RefreshRestingState. Fuel is spent through SetFuelNormalizedInternal,
 * which calls StopCutting when the tank empties, so the state can change in the middle of a tick
 * and must be read again afterwards.
 */
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>
/// The chainsaw's cut: the held input moves the saw to the trunk, damage ticks run at a fixed rate of game time,
/// every tick that removed wood burns fuel, and a stop sends the saw back to the hands.
/// </summary>
public partial class Chainsaw
{
    private ChainsawRuntimeState _runtimeState = ChainsawRuntimeState.Idle;
    private ChainsawCutStopReason _lastStopReason = ChainsawCutStopReason.Forced;
    /// <summary>
    /// TryBeginCutting sets this before its checks, so it is true even after a refused start;
    /// StopCutting clears it. TryEnterCuttingState reads it when the saw arrives, to see whether
    /// the cut is still wanted.
    /// </summary>
    private bool _isCutInputHeld;
    private bool _hasValidRuntimeTarget;
    private ChainsawTargetData _currentTargetData;
    private float _damageTickTimer;
    private float _nextFeedbackAllowedTime;
    /// <summary>
    /// This and the four fields below are written together once the tree has answered a tick. A
    /// tick whose request cannot be built leaves the older values in place, as does the end of a
    /// cut; the layer is -1 until the first answer.
    /// </summary>
    private bool _lastDamageTickApplied;
    private float _lastDamageTickAppliedAmount;
    private int _lastDamageTickAffectedSegmentsCount;
    private int _lastDamageTickWorkingLayer = -1;
    private bool _lastDamageTickWasExitHalf;

    /// <summary>
    /// A cut raises prepare, ready and started in that order, and a stop can follow any of them.
    /// Each is raised after the state has changed, so a handler may itself call StopCutting.
    /// </summary>
    public event Action? OnCutPrepareStarted;
    public event Action? OnCutReady;
    public event Action? OnCutStarted;
    public event Action<ChainsawCutStopReason>? OnCutStopped;
    public event Action? OnNoFuelTried;
    public event Action<ChainsawCutFeedbackData>? OnCutDamageApplied;

    public ChainsawRuntimeState RuntimeState => _runtimeState;

    /// <summary>Why the last cut was stopped.</summary>
    public ChainsawCutStopReason LastStopReason => _lastStopReason;

    /// <summary>The saw is moving to the tree, at its start point or cutting.</summary>
    public bool IsCuttingInProgress => _runtimeState is ChainsawRuntimeState.MovingToTree or ChainsawRuntimeState.ReadyToCut or ChainsawRuntimeState.Cutting;

    /// <summary>The cut input is held.</summary>
    public bool IsCutInputHeld => _isCutInputHeld;

    /// <summary>The last target fed to the saw was valid.</summary>
    public bool HasValidRuntimeTarget => _hasValidRuntimeTarget;

    /// <summary>The last target fed to the saw.</summary>
    public ChainsawTargetData CurrentTargetData => _currentTargetData;

    /// <summary>What the last tick removed and where, for inspection.</summary>
    public (bool Applied, float Amount, int Segments, int Layer, bool ExitHalf) LastDamageTick =>
        (_lastDamageTickApplied, _lastDamageTickAppliedAmount, _lastDamageTickAffectedSegmentsCount, _lastDamageTickWorkingLayer, _lastDamageTickWasExitHalf);

    /// <summary>
    /// Wider than IsCuttingInProgress: a saw on its way back still counts. StopCutting therefore
    /// accepts a second stop during the exit, which replaces the last reason, restarts the exit and
    /// raises OnCutStopped again.
    /// </summary>
    private bool IsInCutOrExit => IsCuttingInProgress || _runtimeState == ChainsawRuntimeState.ExitingTree;

    /// <summary>The target the saw would cut now, from the target provider; false (and an invalid record) without one.</summary>
    public bool TryGetCurrentTargetData(out ChainsawTargetData target)
    {
        ResolveReferences();
        // Assigned first because the && below skips the provider call when there is no provider,
        // and the out value must be set on that path too.
        target = ChainsawTargetData.Invalid();
        return _targetProvider is not null && _targetProvider.TryGetCurrentTarget(out target);
    }

    /// <summary>Holds the cut input on the target; true when the saw starts for the tree.</summary>
    public bool TryBeginCutting(ChainsawTargetData target)
    {
        ResolveReferences();
        _isCutInputHeld = true;
        // Starting can demand more fuel than continuing: with a minimum of 0.05 a tank at 0.03 is
        // refused here, while a cut already running may go on down to 0. A negative setting counts
        // as 0.
        var minimum = _chainsawConfig is null ? 0.001f : MathF.Max(_chainsawConfig.MinFuelToStartCutting, 0f);
        if (_currentFuelNormalized < minimum)
        {
            RefreshRestingState();
            OnNoFuelTried?.Invoke();
            return false;
        }

        if (!CanStartCut(target))
        {
            return false;
        }

        _currentTargetData = target;
        _hasValidRuntimeTarget = true;
        // The motion controller has the last word, and the state changes only after it accepts. If
        // it refuses, the saw keeps its resting state and no cut event is raised, though the
        // target stays stored.
        if (!_motionController!.TryBeginCut(target))
        {
            return false;
        }

        EnterMovingToTreeState();
        return true;
    }

    /// <summary>
    /// A start is possible only from Idle or NoFuel, so a saw that is cutting, returning or blocked
    /// refuses a new cut until it has settled. TryBeginCutting relies on the null check here when
    /// it uses the motion controller.
    /// </summary>
    private bool CanStartCut(ChainsawTargetData target) =>
        Category == ToolCategory.ChainSaw && IsEquipped && IsShown && !IsBlocked && _currentFuelNormalized > 0f
        && _runtimeState is ChainsawRuntimeState.Idle or ChainsawRuntimeState.NoFuel
        && _motionController is not null && IsTargetDataValid(target, out _);

    /// <summary>The target names an object and a tree within the cut distance; otherwise the reason it does not.</summary>
    public bool IsTargetDataValid(ChainsawTargetData target, out ChainsawCutStopReason reason)
    {
        if (!target.IsValid)
        {
            reason = ChainsawCutStopReason.TargetLost;
            return false;
        }

        // A reference can outlive its engine object, so both are tested for null and for being
        // alive.
        if (target.TargetObject is null || !Alive(target.TargetObject) || target.Tree is null || !Alive(target.Tree))
        {
            reason = ChainsawCutStopReason.InvalidTarget;
            return false;
        }

        // The limit itself is allowed: without a configuration a tree at 3 passes and one at 3.1
        // is TooFar.
        if (target.Distance > (_chainsawConfig?.MaxCutDistance ?? 3f))
        {
            reason = ChainsawCutStopReason.TooFar;
            return false;
        }

        // An out value is required on success as well; the reason has meaning only when the result
        // is false.
        reason = ChainsawCutStopReason.Forced;
        return true;
    }

    /// <summary>Feeds the current look target (an invalid record when there is none) while a cut is held.</summary>
    public void UpdateCutTarget(ChainsawTargetData target)
    {
        _hasValidRuntimeTarget = target.IsValid;
        _currentTargetData = target;
        if (!IsCuttingInProgress)
        {
            return;
        }

        if (_currentFuelNormalized <= 0f)
        {
            StopCutting(ChainsawCutStopReason.NoFuel);
            return;
        }

        ResolveReferences();
        // With a motion controller the target is passed on unchecked, and a stop comes back
        // through OnStopRequested. Without one, the target is checked here and the cut is stopped
        // directly.
        if (_motionController is not null)
        {
            _motionController.UpdateRuntimeTarget(target);
        }
        else if (!IsTargetDataValid(target, out var reason))
        {
            StopCutting(reason);
        }
    }

    /// <summary>Ends a cut: the saw returns to the hands; outside a cut it only settles into its resting state.</summary>
    public void StopCutting(ChainsawCutStopReason reason)
    {
        // Input, target and reason are settled before the state changes or any event goes out, so
        // handlers see a saw that is no longer held.
        _isCutInputHeld = false;
        _hasValidRuntimeTarget = false;
        _currentTargetData = ChainsawTargetData.Invalid();
        _lastStopReason = reason;
        if (!IsInCutOrExit)
        {
            RefreshRestingState();
            return;
        }

        EnterExitingTreeState();
        if (reason == ChainsawCutStopReason.NoFuel)
        {
            _presentationBridge?.PlayNoFuel();
            _presentationBridge?.PlayNoFuelFeedback();
            if (!string.IsNullOrWhiteSpace(ToolId))
            {
                GlobalEventsManager.ChainsawFuelEnded(ToolId);
            }
        }

        OnCutStopped?.Invoke(reason);
    }

    protected override void Update()
    {
        if (_runtimeState != ChainsawRuntimeState.Cutting)
        {
            // Time is gathered only while cutting, so no leftover from one cut can bring forward
            // the first tick of the next.
            _damageTickTimer = 0f;
            return;
        }

        if (_chainsawConfig is not { } config || _motionController is null)
        {
            return;
        }

        // The rate is floored at 0.1 ticks a second, which avoids a division by zero and caps the
        // interval at 10 seconds. At 10 ticks a second the interval is 0.1: a frame of 0.25
        // seconds runs two ticks and carries about 0.05 over to the next frame.
        var interval = 1f / MathF.Max(config.DamageTicksPerSecond, 0.1f);
        _damageTickTimer += Time.deltaTime;
        while (_damageTickTimer >= interval)
        {
            _damageTickTimer -= interval;
            ProcessDamageTick(interval);
            // A tick can fell the tree or empty the tank and so end the cut; the remaining ticks
            // of a long frame must then not run.
            if (_runtimeState != ChainsawRuntimeState.Cutting)
            {
                _damageTickTimer = 0f;
                return;
            }
        }
    }

    /// <summary>The time gathered towards the next damage tick.</summary>
    public float DamageTickTimer => _damageTickTimer;

    private void ProcessDamageTick(float interval)
    {
        var motion = _motionController!;
        if (!motion.TryBuildDamageRequest(_chainsawConfig, interval, out var request) || request.TargetTree is not { } tree)
        {
            return;
        }

        var result = tree.ApplyChainsawDamage(request);
        _lastDamageTickApplied = result.DamageApplied;
        _lastDamageTickAppliedAmount = result.AppliedDamageAmount;
        _lastDamageTickAffectedSegmentsCount = result.AffectedSegmentsCount;
        _lastDamageTickWorkingLayer = result.WorkingLayer;
        _lastDamageTickWasExitHalf = request.IsExitHalf;
        // The axis moves on after a miss as well as a hit, and only after the request built from
        // its former position has been applied.
        motion.AdvanceDamageAxisForTick(_chainsawConfig);
        if (result.DamageApplied)
        {
            motion.NotifySuccessfulDamageTickApplied();
            // Fuel is paid before the feedback, so the feedback data carries the level after this
            // tick. If the payment empties the tank, StopCutting has already run by the time the
            // feedback goes out.
            ConsumeFuelForSuccessfulDamageTick();
            RequestSuccessfulCutFeedback(result);
            if (result.TreeFelled)
            {
                if (!string.IsNullOrWhiteSpace(ToolId))
                {
                    GlobalEventsManager.ChainsawTreeFelled(ToolId);
                }

                // When the felling tick also empties the tank, the cut has already stopped with
                // NoFuel and that reason stands; the felled event above is still raised.
                StopIfStillCutting(ChainsawCutStopReason.TreeFelled);
            }
            else if (_currentFuelNormalized <= 0f)
            {
                // The fuel change that emptied the tank has already stopped the cut; stop only if nothing did.
                StopIfStillCutting(ChainsawCutStopReason.NoFuel);
            }

            return;
        }

        motion.NotifyInitialDamageMissed();
        if (result.TreeFelled)
        {
            StopIfStillCutting(ChainsawCutStopReason.TreeFelled);
        }
    }

    private void StopIfStillCutting(ChainsawCutStopReason reason)
    {
        if (_runtimeState == ChainsawRuntimeState.Cutting)
        {
            StopCutting(reason);
        }
    }

    private void ConsumeFuelForSuccessfulDamageTick()
    {
        // An active rental takes precedence, and buffs are then not applied on top of it. For
        // example, a cost of 0.01 with a rental multiplier of 0.5 takes 0.005 from the tank. A
        // cost above what is left is clamped to an empty tank by the setter.
        var cost = _chainsawConfig?.GetFuelCostPerDamageTick(UpgradeLevel) ?? 0.01f;
        ResolveReferences();
        if (_chainsawRentalService is { } rental && rental.IsRentalActiveFor(ToolId))
        {
            cost *= rental.GetRentalFuelCostMultiplier(ToolId);
        }
        else if (PlayerBuffsService.Instance is { } buffs && Alive(buffs))
        {
            cost *= buffs.GetChainsawFuelCostMultiplier();
        }

        if (cost > 0f && _currentFuelNormalized > 0f)
        {
            SetFuelNormalizedInternal(_currentFuelNormalized - cost, true);
        }
    }

    private void RequestSuccessfulCutFeedback(ChainsawDamageResult result)
    {
        var progress = _motionController?.CutProgress ?? 0f;
        var position = _motionController?.CurrentWorldPoint ?? transform.position;
        var data = new ChainsawCutFeedbackData(position, result.AppliedDamageAmount, result.AffectedSegmentsCount, _currentFuelNormalized, progress);
        OnCutDamageApplied?.Invoke(data);
        if (_presentationBridge is null)
        {
            return;
        }

        // The cooldown limits only the presentation bridge; OnCutDamageApplied has already been
        // raised for this tick. With a cooldown of 0.2 and feedback at 5.0, a tick at 5.1 is
        // silent and one at 5.25 plays. A cooldown of 0 lets every tick through.
        var cooldown = MathF.Max(_chainsawConfig?.FeedbackCooldown ?? 0f, 0f);
        if (Time.time < _nextFeedbackAllowedTime)
        {
            return;
        }

        _nextFeedbackAllowedTime = Time.time + cooldown;
        _presentationBridge.HandleSuccessfulCutFeedback(data);
    }

    private void TryEnterCuttingState()
    {
        if (_isCutInputHeld && _currentFuelNormalized > 0f && (_motionController is not null || _currentTargetData.IsValid))
        {
            _runtimeState = ChainsawRuntimeState.Cutting;
            _damageTickTimer = 0f;
            _presentationBridge?.PlayCutting();
            _presentationBridge?.SetChainActive(true);
            _presentationBridge?.SetCuttingVisualActive(true);
            _presentationBridge?.SetExhaustSmokeActive(true);
            OnCutStarted?.Invoke();
            return;
        }

        if (!_isCutInputHeld)
        {
            StopCutting(ChainsawCutStopReason.InputReleased);
        }
        else if (_currentFuelNormalized <= 0f)
        {
            StopCutting(ChainsawCutStopReason.NoFuel);
        }
        else
        {
            // Reached only without a motion controller and with a target whose IsValid is false,
            // so the reason comes out as TargetLost.
            IsTargetDataValid(_currentTargetData, out var reason);
            StopCutting(reason);
        }
    }

    /// <summary>
    /// The order sets the priority: a saw that is unequipped or hidden is stopped fully whatever
    /// its fuel, a block comes before the fuel check, and only then does the tank choose between
    /// Idle and NoFuel.
    /// </summary>
    private void RefreshRestingState()
    {
        if (!IsEquipped || !IsShown)
        {
            EnterFullyStoppedState();
        }
        else if (IsBlocked)
        {
            EnterBlockedState();
        }
        else if (_currentFuelNormalized > 0f)
        {
            EnterRestState(ChainsawRuntimeState.Idle);
        }
        else
        {
            EnterRestState(ChainsawRuntimeState.NoFuel);
        }
    }

    private void EnterMovingToTreeState()
    {
        _runtimeState = ChainsawRuntimeState.MovingToTree;
        // The tool stays busy through the cut and the way back; the resting, blocked and fully
        // stopped states release it.
        SetBusy(true);
        _presentationBridge?.PlayCutPrepare();
        _presentationBridge?.SetChainActive(true);
        _presentationBridge?.SetCuttingVisualActive(true);
        _presentationBridge?.SetExhaustSmokeActive(true);
        _damageTickTimer = 0f;
        // Clears the cooldown left by an earlier cut, so the first successful tick gives feedback
        // at once.
        _nextFeedbackAllowedTime = 0f;
        OnCutPrepareStarted?.Invoke();
    }

    private void EnterReadyState()
    {
        _runtimeState = ChainsawRuntimeState.ReadyToCut;
        _presentationBridge?.SetCuttingVisualActive(true);
        _motionController?.BeginCuttingMotion();
        OnCutReady?.Invoke();
        // The motion call or an OnCutReady handler may have stopped the cut; without this check
        // the saw could go from its exit back into cutting.
        if (_runtimeState == ChainsawRuntimeState.ReadyToCut)
        {
            TryEnterCuttingState();
        }
    }

    private void EnterExitingTreeState()
    {
        // Set before the exit motion begins, because HandleExitCompleted ignores a report that
        // arrives in any other state.
        _runtimeState = ChainsawRuntimeState.ExitingTree;
        _presentationBridge?.StopCutting();
        _presentationBridge?.SetChainActive(false);
        _presentationBridge?.SetCuttingVisualActive(false);
        _presentationBridge?.SetExhaustSmokeActive(true);
        _motionController?.BeginExitMotion();
    }

    private void EnterRestState(ChainsawRuntimeState state)
    {
        _runtimeState = state;
        SetBusy(false);
        _presentationBridge?.PlayIdle();
        _presentationBridge?.SetChainActive(false);
        _presentationBridge?.SetCuttingVisualActive(false);
        _presentationBridge?.SetExhaustSmokeActive(true);
    }

    private void EnterBlockedState()
    {
        _runtimeState = ChainsawRuntimeState.Blocked;
        SetBusy(false);
        _presentationBridge?.StopAll();
    }

    /// <summary>
    /// Leaves _runtimeState as it was; RefreshRestingState picks a new state once the saw is both
    /// equipped and shown.
    /// </summary>
    private void EnterFullyStoppedState()
    {
        SetBusy(false);
        _motionController?.ForceResetToRest();
        _presentationBridge?.StopAll();
    }

    protected override void OnEquipped()
    {
        ResolveReferences();
        RefreshRestingState();
    }

    protected override void OnUnequipped()
    {
        // An immediate unequip hides the saw first, which has already stopped the cut for this reason. A cut that an
        // empty tank already stopped is not stopped again when the axe comes back (the end of a rental does both).
        if (IsCuttingInProgress || (_runtimeState == ChainsawRuntimeState.ExitingTree && _motionController?.HasActiveCutContext == true
                                    && _lastStopReason != ChainsawCutStopReason.NoFuel))
        {
            StopCutting(ResolveUnequipStopReason());
        }
    }

    /// <summary>
    /// Tells a switch to another tool from a plain unequip by the controller's active category,
    /// which must already be updated when this runs. Without a controller the answer is Unequipped.
    /// </summary>
    private ChainsawCutStopReason ResolveUnequipStopReason() =>
        _toolsController is not null && _toolsController.ActiveToolCategory != ToolCategory.ChainSaw
            ? ChainsawCutStopReason.CategoryChanged
            : ChainsawCutStopReason.Unequipped;

    protected override void OnBlockStateChanged(bool isBlocked)
    {
        if (!isBlocked)
        {
            RefreshRestingState();
            return;
        }

        // The cut is stopped first so that listeners get OnCutStopped with ToolBlocked. Blocked
        // then replaces ExitingTree, and a late exit report can no longer return the saw to rest.
        if (IsInCutOrExit)
        {
            StopCutting(ChainsawCutStopReason.ToolBlocked);
        }

        EnterBlockedState();
    }

    protected override void OnShown() => RefreshRestingState();

    protected override void OnHidden()
    {
        // An exit caused by an empty tank is left out, which keeps NoFuel as the last reason and
        // avoids a second stop event. Other exits are stopped again with the reason for hiding.
        if (IsCuttingInProgress || (_runtimeState == ChainsawRuntimeState.ExitingTree && _lastStopReason != ChainsawCutStopReason.NoFuel))
        {
            StopCutting(IsEquipped ? ChainsawCutStopReason.Forced : ResolveUnequipStopReason());
        }

        EnterFullyStoppedState();
    }

    private void HandleReachedStartPoint()
    {
        if (_runtimeState == ChainsawRuntimeState.MovingToTree)
        {
            EnterReadyState();
        }
    }

    private void HandleExitCompleted()
    {
        if (_runtimeState == ChainsawRuntimeState.ExitingTree)
        {
            RefreshRestingState();
        }
    }

    private void HandleStopRequested(ChainsawCutStopReason reason)
    {
        // Requests during the exit are dropped, so the controller cannot overwrite the reason that
        // ended the cut.
        if (IsCuttingInProgress)
        {
            StopCutting(reason);
        }
    }
}
