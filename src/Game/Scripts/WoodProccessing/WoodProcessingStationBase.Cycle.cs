/*
 * Runs a station's work cycle as one coroutine, from the captured input to a finished item in
 * storage, at the exit or in the world. StartProcessingRoutine starts ProcessRoutine, which steps
 * through the phase enumerators in turn; they share the current input, the spawned output and two
 * per-cycle flags. The input's descriptor is kept apart from the input, because the output may be
 * made after the input is consumed. Durations and height offsets come from the station config, the
 * upgrade level and buffs. Container handlers place inserted items and announce freed room, and
 * the TryTake methods hand finished items out.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Calderwynfield.Buffs;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The processing cycle: the input rides to the processor entry, is worked for the cycle's time while it travels
/// to the output point and the output appears beside it, is consumed, and the output flies into a free storage
/// slot or is laid into the exit slot. Every timer runs on the engine's scaled frame time.
/// </summary>
public abstract partial class WoodProcessingStationBase
{
    /// <summary>Working time of a station without a configuration, and the shortest working time of any station.</summary>
    public const float MinProcessingDuration = 0.01f;

    /// <summary>
    /// Passes the output from the processing phase to the placing phase. It is set to null once the
    /// item is placed or released.
    /// </summary>
    [NonSerialized] private Carryable? _spawnedOutputCarryable;
    /// <summary>
    /// Stays false after a failed spawn, which is what makes HandleProcessing try again.
    /// </summary>
    [NonSerialized] private bool _isOutputSpawnedThisCycle;
    /// <summary>
    /// Set even when there was no live input to consume, so the consuming step runs once per cycle.
    /// </summary>
    [NonSerialized] private bool _isInputDestroyedThisCycle;

    /// <summary>Any station finished processing (after its own <see cref="OnProcessingFinished"/>).</summary>
    public static event Action<WoodProcessingStationBase>? OnAnyProcessingFinished;

    public event Action? OnMoveToProcessingStarted;

    public event Action? OnProcessingStarted;

    /// <summary>0 when processing starts, once per processing frame, 1 at its end, and 0 again when the cycle ends.</summary>
    public event Action<float>? OnProcessingProgressUpdated;

    /// <summary>
    /// The item is already under the station's control and carries its station id when this is
    /// raised.
    /// </summary>
    public event Action<Carryable>? OnOutputCarryableSpawned;

    /// <summary>The input is about to be consumed.</summary>
    public event Action<Carryable>? OnInputCarryableDestroyed;

    public event Action? OnProcessingFinished;

    /// <summary>
    /// Raised when the item already occupies its storage slot but has not started its flight there.
    /// </summary>
    public event Action<Carryable>? OnMoveToStorageStarted;

    /// <summary>
    /// Raised after the flight, when the item can be picked up; the number is the storage slot's
    /// index.
    /// </summary>
    public event Action<Carryable, int>? OnOutputPlacedToStorage;

    public event Action<Carryable>? OnOutputPlacedAtExit;

    /// <summary>
    /// The state is already Idle and the routine field cleared, so a listener may start the next
    /// cycle from here.
    /// </summary>
    public event Action? OnBecameIdle;

    /// <summary>The output being made in the running cycle, until it reaches storage or the exit.</summary>
    public Carryable? SpawnedOutputCarryable => _spawnedOutputCarryable;

    /// <summary>The station's speed at its level (the upgrade screen shows it).</summary>
    public float CurrentSpeedMultiplier => GetCurrentSpeedMultiplier();

    /// <summary>How much faster than its base time the station works now (the conveyor scrolls with it).</summary>
    public float CurrentProcessingSpeedMultiplier => GetCurrentProcessingSpeedMultiplier();

    // ---- routine handling ----

    /// <summary>Stops a running cycle and starts a new one.</summary>
    protected void StartProcessingRoutine()
    {
        StopProcessingRoutine();
        var routine = StartCoroutine(ProcessRoutine());
        // Only a running routine is kept. Storing one that has already ended would put a finished
        // handle back after ProcessRoutine cleared the field.
        if (routine is { IsRunning: true })
        {
            _processingRoutine = routine;
        }
    }

    /// <summary>Stops the running cycle, if any.</summary>
    protected void StopProcessingRoutine()
    {
        // Stops the routine and nothing else: the state, the kept descriptor and any spawned
        // output stay as they were, because the end of ProcessRoutine is not reached.
        if (_processingRoutine is { } routine)
        {
            _processingRoutine = null;
            StopCoroutine(routine);
        }
    }

    // ---- the cycle ----

    /// <summary>One cycle. Each phase runs inside this routine, so a phase's end and the next phase's start share a frame.</summary>
    protected virtual IEnumerator ProcessRoutine()
    {
        // Clears what the last cycle left but not the input or its descriptor, which this cycle is
        // about to use.
        ResetProcessingCycleFlags();
        var phase = HandleMoveInputToProcessor();
        while (phase.MoveNext())
        {
            yield return phase.Current;
        }

        phase = HandleProcessing();
        while (phase.MoveNext())
        {
            yield return phase.Current;
        }

        // Chosen only now, because the output does not exist earlier and a storage slot may have
        // been freed or filled during processing. Without a live output the exit branch is taken,
        // and it ends at once.
        phase = CanMoveSpawnedOutputDirectlyToStorage() ? HandleMoveSpawnedOutputDirectlyToStorage() : HandleFinalizeOutputAtExit();
        while (phase.MoveNext())
        {
            yield return phase.Current;
        }

        // Must come before the idle event: a cycle started by a listener resets the output
        // reference, and the item could no longer be released.
        ReleaseUnplacedOutput();
        // State, routine and descriptor are cleared before the events. Clearing them afterwards
        // would wipe what a new cycle, started by a listener, had just set.
        _state = WoodProcessingStationState.Idle;
        _processingRoutine = null;
        ClearCurrentProcessingDescriptor();
        RaiseProcessingProgressUpdated(0f);
        RaiseBecameIdle();
        LogDebug("ProcessRoutine completed.");
    }

    /// <summary>
    /// A missing input or entry point ends only this phase; the cycle goes on with
    /// HandleProcessing. The travel time is not shortened by the station's speed.
    /// </summary>
    protected virtual IEnumerator HandleMoveInputToProcessor()
    {
        _state = WoodProcessingStationState.MovingToProcessor;
        RaiseMoveToProcessingStarted();
        var input = ResolveCurrentInputCarryableForProcessing();
        if (input is null)
        {
            LogDebug("HandleMoveInputToProcessor skipped: input carryable is null.");
            yield break;
        }

        if (_processorEntryPoint is null || !Alive(_processorEntryPoint))
        {
            LogDebug("HandleMoveInputToProcessor skipped: processor entry point is null.");
            yield break;
        }

        var move = MoveCarryableWorld(input, GetProcessingPointPosition(_processorEntryPoint.position, input), _processorEntryPoint.rotation,
            GetUnscaledStationDuration(_stationConfig?.MoveInputToProcessorDuration ?? 0f));
        while (move.MoveNext())
        {
            yield return move.Current;
        }
    }

    /// <summary>
    /// Input and output travel the same way from entry to exit, each at the height for its own
    /// size. The time is read once at the start, so an upgrade or buff gained meanwhile counts from
    /// the next cycle.
    /// </summary>
    protected virtual IEnumerator HandleProcessing()
    {
        _state = WoodProcessingStationState.Processing;
        RaiseProcessingStarted();
        RaiseProcessingProgressUpdated(0f);

        var duration = GetCurrentProcessingDuration();
        var elapsed = 0f;
        var input = ResolveCurrentInputCarryableForProcessing();

        var hasEntry = _processorEntryPoint is not null && Alive(_processorEntryPoint);
        var hasExit = _outputPoint is not null && Alive(_outputPoint);
        // A missing point is replaced by the station's own pose, and then no height offset is
        // added.
        var entryPosition = hasEntry ? _processorEntryPoint!.position : transform.position;
        var entryRotation = hasEntry ? _processorEntryPoint!.rotation : transform.rotation;
        var exitPosition = hasExit ? _outputPoint!.position : transform.position;
        var exitRotation = hasExit ? _outputPoint!.rotation : transform.rotation;
        var inputSize = GetCarryableSizeCategory(input);
        // Asking for the output's descriptor also refreshes the kept one from the live input,
        // which a spawn after the input's end relies on.
        var outputSize = GetOutputDescriptorForCurrentProcessing().SizeCategory;
        var inputStart = hasEntry ? GetProcessingPointPosition(entryPosition, inputSize) : entryPosition;
        var inputEnd = hasExit ? GetProcessingPointPosition(exitPosition, inputSize) : exitPosition;
        var outputStart = hasEntry ? GetProcessingPointPosition(entryPosition, outputSize) : entryPosition;
        var outputEnd = hasExit ? GetProcessingPointPosition(exitPosition, outputSize) : exitPosition;
        // Without a configuration the output appears at the start and the input is consumed at the
        // end.
        var spawnProgress = _stationConfig?.OutputSpawnProgress ?? 0f;
        var destroyProgress = _stationConfig?.InputDestroyProgress ?? 1f;

        // A threshold of zero is handled before the first frame passes, so the output starts
        // exactly at the entry pose.
        if (!_isOutputSpawnedThisCycle && spawnProgress <= 0f)
        {
            TrySpawnOutputDuringProcessingAtPose(outputStart, entryRotation);
        }

        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            // The clamp absorbs the last frame's overshoot. With a duration of 2 s and a spawn
            // progress of 0.5, the output appears in the first frame in which elapsed reaches 1 s.
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            RaiseProcessingProgressUpdated(t);
            LogProcessingProgress(t);
            var rotation = Quaternion.Slerp(entryRotation, exitRotation, t);
            if (input is not null && Alive(input))
            {
                input.transform.SetPositionAndRotation(inputStart + (inputEnd - inputStart) * t, rotation);
            }

            var outputPosition = outputStart + (outputEnd - outputStart) * t;
            // The flag is set only by a successful spawn, so a failed one is tried again each
            // frame, at the pose reached by then.
            if (!_isOutputSpawnedThisCycle && t >= spawnProgress)
            {
                TrySpawnOutputDuringProcessingAtPose(outputPosition, rotation);
            }

            if (_spawnedOutputCarryable is { } spawned && Alive(spawned))
            {
                spawned.transform.SetPositionAndRotation(outputPosition, rotation);
            }

            if (!_isInputDestroyedThisCycle && t >= destroyProgress)
            {
                DestroyInputDuringProcessing();
                // Dropping the local reference stops the following frames from moving the consumed
                // item.
                input = null;
            }

            yield return null;
        }

        // Last attempt, for a threshold above 1 or earlier spawns that failed; the output then
        // appears directly at the end pose.
        if (!_isOutputSpawnedThisCycle)
        {
            TrySpawnOutputDuringProcessingAtPose(outputEnd, exitRotation);
        }

        if (_spawnedOutputCarryable is { } output && Alive(output))
        {
            output.transform.SetPositionAndRotation(outputEnd, exitRotation);
        }

        // Reached when the threshold is above 1, which t never gets to.
        if (!_isInputDestroyedThisCycle)
        {
            DestroyInputDuringProcessing();
        }

        RaiseProcessingProgressUpdated(1f);
        LogProcessingProgress(1f);
        RaiseProcessingFinished();
    }

    /// <summary>
    /// Returns true when the cycle has a live output, whether made now or before. A missing mapping
    /// or a failed spawn is only logged and leaves the cycle's flag false.
    /// </summary>
    protected virtual bool TrySpawnOutputDuringProcessingAtPose(Vector3 position, Quaternion rotation)
    {
        // An output that is still alive is taken as this cycle's, so no second one is made.
        if (_spawnedOutputCarryable is { } existing && Alive(existing))
        {
            _isOutputSpawnedThisCycle = true;
            return true;
        }

        // This describes the input; TryResolveOutputCarryableId applies the recipe before it looks
        // up the id.
        var descriptor = GetCurrentProcessingDescriptorForSpawn();
        if (!TryResolveOutputCarryableId(descriptor, out var outputId))
        {
            LogDebug(string.Format(CultureInfo.InvariantCulture, "TrySpawnOutputDuringProcessingAtPose failed: mapping not found for descriptor {0}.", descriptor));
            return false;
        }

        var item = CarryableManager.Instance is { } manager && Alive(manager) ? manager.Spawn(outputId, position, rotation) : null;
        if (item is null)
        {
            LogDebug(string.Format(CultureInfo.InvariantCulture,
                "TrySpawnOutputDuringProcessingAtPose failed: spawned output carryable is null for CarryableId={0}.", outputId));
            return false;
        }

        // Control and owner are set before the event, so listeners meet the item in its held
        // state.
        item.SetExternalControlMode(true);
        item.SetProcessingOwnerStation(_stationId);
        _spawnedOutputCarryable = item;
        _isOutputSpawnedThisCycle = true;
        RaiseOutputCarryableSpawned(item);
        LogDebug("Output spawned during processing at pose: " + GetCarryableDebugName(item) + ".");
        return true;
    }

    protected virtual void DestroyInputDuringProcessing()
    {
        var input = _processingInputCarryable;
        // The field is emptied before the event, so the station already reports no current input
        // while listeners still receive the item itself, not yet consumed.
        _processingInputCarryable = null;
        _isInputDestroyedThisCycle = true;
        if (input is null || !Alive(input))
        {
            return;
        }

        RaiseInputCarryableDestroyed(input);
        CarryableManager.Consume(input);
        LogDebug("Input destroyed during processing.");
    }

    protected virtual bool CanMoveSpawnedOutputDirectlyToStorage() =>
        _spawnedOutputCarryable is { } output && Alive(output) && _storageContainer is not null && _storageContainer.HasFreeSlot;

    /// <summary>
    /// If the slot is gone by now, the early exit leaves the output reference set, and
    /// ReleaseUnplacedOutput then puts the item into the world.
    /// </summary>
    protected virtual IEnumerator HandleMoveSpawnedOutputDirectlyToStorage()
    {
        var item = _spawnedOutputCarryable;
        var storage = _storageContainer;
        if (item is null || !Alive(item) || storage is null)
        {
            yield break;
        }

        var slot = storage.GetFirstFreeSlot();
        if (slot < 0 || !storage.TryGetSlotTransform(slot, out var slotTransform) || slotTransform is null)
        {
            yield break;
        }

        _state = WoodProcessingStationState.MovingOutputToStorage;
        var startPosition = item.transform.position;
        var startRotation = item.transform.rotation;
        // The slot is taken before the flight so that no other item can get it meanwhile. The
        // insert handler moves the item to the slot, so the start pose is put back for the flight
        // to begin at the output point.
        storage.Insert(item, slot);
        item.transform.SetPositionAndRotation(startPosition, startRotation);
        RaiseMoveToStorageStarted(item);

        var target = GetStoragePointPosition(slotTransform.position, item);
        var duration = GetUnscaledStationDuration(_stationConfig?.MoveOutputToStorageDuration ?? 0f);
        var move = _stationConfig is { UseStorageArc: true } config
            ? MoveCarryableWorldArc(item, target, slotTransform.rotation, duration, config.MoveOutputToStorageArcHeight)
            : MoveCarryableWorld(item, target, slotTransform.rotation, duration);
        while (move.MoveNext())
        {
            yield return move.Current;
        }

        // Cleared even if the item was destroyed on the way, since its placing is over either way.
        _spawnedOutputCarryable = null;
        if (!Alive(item))
        {
            yield break;
        }

        // The scripted move blocked pickup and does not unblock it, so this step makes the stored
        // item available.
        item.SetPickupAvailableWithoutPhysics();
        RaiseOutputPlacedToStorage(item, slot);
    }

    /// <summary>
    /// Each early exit leaves the output reference set, which hands the item to
    /// ReleaseUnplacedOutput.
    /// </summary>
    protected virtual IEnumerator HandleFinalizeOutputAtExit()
    {
        _state = WoodProcessingStationState.MovingOutputToExit;
        var item = _spawnedOutputCarryable;
        if (item is null || !Alive(item))
        {
            LogDebug("HandleFinalizeOutputAtExit skipped: spawned output carryable is null.");
            yield break;
        }

        if (_outputContainer is null)
        {
            LogDebug("HandleFinalizeOutputAtExit skipped: output container is null.");
            yield break;
        }

        if (_outputContainer.HasItem || !_outputContainer.TryInsert(item))
        {
            LogDebug("HandleFinalizeOutputAtExit skipped: output container is already occupied.");
            yield break;
        }

        item.SetPickupAvailableWithoutPhysics();
        _spawnedOutputCarryable = null;
        RaiseOutputPlacedAtExit(item);
        // Holds the cycle for one more frame, so the station turns idle in the frame after the
        // item was placed.
        yield return null;
    }

    /// <summary>
    /// An output that found neither a free storage slot nor an empty exit (a cycle resumed after a load skips the
    /// room test) would stay held and unpickable and be forgotten by the next cycle: it goes into the world instead.
    /// </summary>
    private void ReleaseUnplacedOutput()
    {
        var item = _spawnedOutputCarryable;
        _spawnedOutputCarryable = null;
        // An item that sits in a container has a place already, and giving it world physics would
        // pull it out of its slot.
        if (item is null || !Alive(item) || item.IsInContainer)
        {
            return;
        }

        item.ClearProcessingOwnerStation();
        item.ForceEnableWorldPhysics();
        item.ActivateWorldPhysicsForSettling();
        Debug.LogWarning("[WoodProcessingStation:" + name + "] No free storage slot or exit for the finished item; it was released at the output point. "
                         + "Item=" + GetCarryableDebugName(item), this);
    }

    /// <summary>
    /// Covers the time up to the end of processing; moving the output to storage or the exit does
    /// not count.
    /// </summary>
    protected virtual bool IsStationInProcessingPhase() => _state is WoodProcessingStationState.CapturingInput
        or WoodProcessingStationState.MovingToProcessor or WoodProcessingStationState.Processing;

    protected virtual void ResetProcessingCycleFlags()
    {
        _isOutputSpawnedThisCycle = false;
        _isInputDestroyedThisCycle = false;
        // Only the reference is dropped. A cycle that ran to its end has already placed or
        // released the item.
        _spawnedOutputCarryable = null;
    }

    protected virtual Carryable? ResolveCurrentInputCarryableForProcessing() =>
        _processingInputCarryable is { } input && Alive(input) ? input : null;

    // ---- the kept descriptor ----

    protected virtual void StoreCurrentProcessingDescriptor(Carryable? carryable)
    {
        // An item that cannot be described clears the kept descriptor, so that of an earlier input
        // is not used by mistake.
        if (carryable is null || !Alive(carryable) || carryable.Config is null)
        {
            ClearCurrentProcessingDescriptor();
            return;
        }

        // Kept because the input can be gone before the output is made: with a destroy progress of
        // 0.3 and a spawn progress of 0.6, the spawn at 0.6 has only this copy to go by.
        _currentProcessingDescriptor = WoodResourceDescriptorUtility.CreateFromCarryable(carryable);
        _hasCurrentProcessingDescriptor = true;
    }

    protected virtual void ClearCurrentProcessingDescriptor()
    {
        _currentProcessingDescriptor = default;
        _hasCurrentProcessingDescriptor = false;
    }

    /// <summary>The current input's descriptor (kept as well), else the kept one; false when there is neither.</summary>
    public virtual bool TryGetCurrentProcessingDescriptor(out WoodResourceDescriptor descriptor)
    {
        // A live input takes precedence and overwrites the kept descriptor, so this query changes
        // state.
        if (ResolveCurrentInputCarryableForProcessing() is { Config: not null } input)
        {
            StoreCurrentProcessingDescriptor(input);
        }

        descriptor = _currentProcessingDescriptor;
        return _hasCurrentProcessingDescriptor;
    }

    protected virtual WoodResourceDescriptor GetCurrentProcessingDescriptorForSpawn() =>
        TryGetCurrentProcessingDescriptor(out var descriptor) ? descriptor : default;

    protected virtual WoodResourceDescriptor GetOutputDescriptorForCurrentProcessing() =>
        BuildOutputDescriptor(GetCurrentProcessingDescriptorForSpawn());

    public WoodResourceDescriptor BuildOutputDescriptor(WoodResourceDescriptor inputDescriptor) =>
        WoodResourceDescriptorUtility.BuildOutputDescriptor(inputDescriptor, _recipe);

    /// <summary>
    /// Takes the input's descriptor, not the output's. Without a recipe or mapping database it
    /// returns false and the id stays at its default.
    /// </summary>
    public bool TryResolveOutputCarryableId(WoodResourceDescriptor inputDescriptor, out CarryableId carryableId)
    {
        carryableId = default;
        return _recipe is not null && _mappingDatabase is not null && _mappingDatabase.TryGetCarryableId(BuildOutputDescriptor(inputDescriptor), out carryableId);
    }

    /// <summary>
    /// Looks the input up as it is, so unlike the output's lookup it needs no recipe.
    /// </summary>
    public bool TryResolveInputCarryableId(WoodResourceDescriptor inputDescriptor, out CarryableId carryableId)
    {
        carryableId = default;
        return _mappingDatabase is not null && _mappingDatabase.TryGetCarryableId(inputDescriptor, out carryableId);
    }

    // ---- scripted moves ----

    /// <summary>Moves the item to the pose over the duration along the smooth step, ending exactly on the pose.</summary>
    protected virtual IEnumerator MoveCarryableWorld(Carryable? item, Vector3 targetPosition, Quaternion targetRotation, float duration) =>
        MoveRoutine(item, targetPosition, targetRotation, duration, 0f);

    /// <summary>As <see cref="MoveCarryableWorld"/>, lifted on an arc that is highest halfway through the move's time.</summary>
    protected virtual IEnumerator MoveCarryableWorldArc(Carryable? item, Vector3 targetPosition, Quaternion targetRotation, float duration, float arcHeight) =>
        MoveRoutine(item, targetPosition, targetRotation, duration, arcHeight);

    /// <summary>
    /// Shared by the straight and the arc move; an arc height of 0 gives the straight one. It ends
    /// quietly if the item is missing or destroyed on the way.
    /// </summary>
    private static IEnumerator MoveRoutine(Carryable? item, Vector3 targetPosition, Quaternion targetRotation, float duration, float arcHeight)
    {
        if (item is null || !Alive(item))
        {
            yield break;
        }

        // Pickup stays blocked after the move; the caller has to allow it again.
        item.SetPickupBlockedByGameplay(true);
        // Detached with its world pose kept, because the whole move is computed in world space.
        // The item is not attached to anything again here.
        item.transform.SetParent(null, true);
        // Places the item at once without using a frame, and keeps the division by duration below
        // from meeting zero.
        if (duration <= 0f)
        {
            item.transform.SetPositionAndRotation(targetPosition, targetRotation);
            yield break;
        }

        var startPosition = item.transform.position;
        var startRotation = item.transform.rotation;
        var elapsed = 0f;
        while (Alive(item))
        {
            // Tested before time advances, so the item is shown at its target for a frame before
            // the move ends.
            if (elapsed >= duration)
            {
                item.transform.SetPositionAndRotation(targetPosition, targetRotation);
                yield break;
            }

            elapsed += Time.deltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            // Smooth step, slow at both ends: t = 0.25 gives 0.0625 × 2.5 ≈ 0.156, and t = 0.5
            // gives 0.5.
            var e = t * t * (3f - 2f * t);
            var position = startPosition + (targetPosition - startPosition) * e;
            if (arcHeight != 0f)
            {
                // The lift follows t, not the eased value: zero at both ends and the full arc
                // height at t = 0.5.
                position += Vector3.UnitY * (MathF.Sin(MathF.PI * t) * arcHeight);
            }

            item.transform.SetPositionAndRotation(position, Quaternion.Slerp(startRotation, targetRotation, e));
            yield return null;
        }
    }

    // ---- timing ----

    protected virtual float GetCurrentSpeedMultiplier() =>
        _stationConfig is null ? 1f : 2f * MathF.Max(_stationConfig.GetSpeedValue(_currentUpgradeLevel), WoodProcessingStationConfig.MinSpeedValue);

    /// <summary>
    /// The multiplier is twice the level's speed value, so a value of 0.5 keeps the base time and a
    /// value of 1 turns 10 s into 5 s. A minimum of zero or less means no lower limit.
    /// </summary>
    protected virtual float GetDurationScaledByStationSpeed(float baseDuration, float minDuration)
    {
        var d = MathF.Max(baseDuration, 0f) / GetCurrentSpeedMultiplier();
        return d < minDuration && minDuration > 0f ? minDuration : d;
    }

    /// <summary>
    /// For transport moves, which do not get faster with the station's level; only negative times
    /// are raised to zero.
    /// </summary>
    protected virtual float GetUnscaledStationDuration(float baseDuration) => MathF.Max(baseDuration, 0f);

    /// <summary>
    /// Applies the tutorial factor, then the station's speed, then the player's buff. For example,
    /// a base of 8 s with a tutorial factor of 0.5, a speed multiplier of 2 and a buff of 0.5 gives
    /// 4, 2 and finally 1 s.
    /// </summary>
    protected virtual float GetCurrentProcessingDuration()
    {
        if (_stationConfig is null)
        {
            return MinProcessingDuration;
        }

        var baseDuration = _stationConfig.ProcessingDuration;
        if (ShouldUseTutorialProcessingAcceleration())
        {
            baseDuration *= Tutorial.TutorialFeature.FirstPlayAssistFile.Asset.StationProcessingDurationMultiplier;
        }

        var buff = PlayerBuffsService.Instance is { } buffs && Alive(buffs) ? buffs.GetWoodProcessingDurationMultiplier() : 1f;
        // The minimum is applied again outside because the buff can push the scaled time below it.
        // HandleProcessing divides by this result, so it must stay above zero.
        return MathF.Max(buff * GetDurationScaledByStationSpeed(baseDuration, MinProcessingDuration), MinProcessingDuration);
    }

    /// <summary>
    /// Base time divided by current time, so it includes tutorial and buff as well as level: 8 s of
    /// base time done in 2 s gives 4. It never falls below 0.01.
    /// </summary>
    protected virtual float GetCurrentProcessingSpeedMultiplier() =>
        _stationConfig is null
            ? 1f
            : MathF.Max(MathF.Max(_stationConfig.ProcessingDuration, MinProcessingDuration) / MathF.Max(GetCurrentProcessingDuration(), MinProcessingDuration), 0.01f);

    /// <summary>
    /// Without a live save system or tutorial data this is false, and the normal time applies.
    /// </summary>
    protected virtual bool ShouldUseTutorialProcessingAcceleration() =>
        SaveSystem.Instance is { } save && Alive(save) && save.Data?.Tutorial is { IsTutorialCompleted: false };

    // ---- points and offsets (slots are placed for small items) ----

    protected virtual Vector3 GetProcessingPointPosition(Vector3 basePosition, Carryable? item) =>
        GetProcessingPointPosition(basePosition, GetCarryableSizeCategory(item));

    /// <summary>
    /// The lift is along the world's up axis, whatever way the point is turned.
    /// </summary>
    protected virtual Vector3 GetProcessingPointPosition(Vector3 basePosition, CarryableSizeCategory sizeCategory) =>
        _stationConfig is null ? basePosition : basePosition + Vector3.UnitY * _stationConfig.GetProcessingHeightOffset(sizeCategory);

    protected virtual Vector3 GetStoragePointPosition(Vector3 basePosition, Carryable? item) =>
        _stationConfig is null ? basePosition : basePosition + Vector3.UnitY * _stationConfig.GetStorageHeightOffset(GetCarryableSizeCategory(item));

    /// <summary>
    /// Sets the position from the slot instead of adding to the item's own, so calling it twice
    /// does not lift the item twice.
    /// </summary>
    protected virtual void ApplyStorageSlotOffset(Carryable? item, int slotIndex)
    {
        if (item is not null && Alive(item) && _storageContainer is not null && _storageContainer.TryGetSlotTransform(slotIndex, out var slot) && slot is not null)
        {
            item.transform.position = GetStoragePointPosition(slot.position, item);
        }
    }

    /// <summary>
    /// The exit has a single slot, index 0, and uses the same height offsets as storage.
    /// </summary>
    protected virtual void ApplyOutputSlotOffset(Carryable? item)
    {
        if (item is not null && Alive(item) && _outputContainer is not null && _outputContainer.TryGetSlotTransform(0, out var slot) && slot is not null)
        {
            item.transform.position = GetStoragePointPosition(slot.position, item);
        }
    }

    /// <summary>
    /// A missing or destroyed item, or one without a configuration, counts as small.
    /// </summary>
    protected virtual CarryableSizeCategory GetCarryableSizeCategory(Carryable? item) =>
        item is not null && Alive(item) && item.Config is { } config ? config.SizeCategory : CarryableSizeCategory.Small;

    // ---- container reactions ----

    protected virtual void HandleOutputInserted(Carryable item)
    {
        ApplyOutputSlotOffset(item);
        LogDebug("Output slot occupied by item: " + GetCarryableDebugName(item));
    }

    protected virtual void HandleOutputRemoved(Carryable item)
    {
        LogDebug("Output slot freed by removing item: " + GetCarryableDebugName(item));
        // An emptied exit can make room for another output, so those waiting to bring input are
        // told.
        RaiseInputAvailabilityChanged();
    }

    protected virtual void HandleStorageItemInserted(Carryable item, int slotIndex)
    {
        ApplyStorageSlotOffset(item, slotIndex);
        LogDebug(string.Format(CultureInfo.InvariantCulture, "Storage slot {0} occupied by item: {1}", slotIndex, GetCarryableDebugName(item)));
    }

    protected virtual void HandleStorageItemRemoved(Carryable item, int slotIndex)
    {
        LogDebug(string.Format(CultureInfo.InvariantCulture, "Storage slot {0} freed by removing item: {1}", slotIndex, GetCarryableDebugName(item)));
        // As with the exit, a freed slot can let the station take input again.
        RaiseInputAvailabilityChanged();
    }

    /// <summary>
    /// Must be paired with UnsubscribeContainerEvents while the container fields still hold the
    /// same objects; subscribing twice would run the handlers twice per item.
    /// </summary>
    protected virtual void SubscribeContainerEvents()
    {
        if (_outputContainer is not null)
        {
            _outputContainer.OnOutputInserted += HandleOutputInserted;
            _outputContainer.OnOutputRemoved += HandleOutputRemoved;
        }

        if (_storageContainer is not null)
        {
            _storageContainer.OnStorageItemInserted += HandleStorageItemInserted;
            _storageContainer.OnStorageItemRemoved += HandleStorageItemRemoved;
        }
    }

    protected virtual void UnsubscribeContainerEvents()
    {
        if (_outputContainer is not null)
        {
            _outputContainer.OnOutputInserted -= HandleOutputInserted;
            _outputContainer.OnOutputRemoved -= HandleOutputRemoved;
        }

        if (_storageContainer is not null)
        {
            _storageContainer.OnStorageItemInserted -= HandleStorageItemInserted;
            _storageContainer.OnStorageItemRemoved -= HandleStorageItemRemoved;
        }
    }

    // ---- taking finished items ----

    public bool CanProvideOutput() => _outputContainer is not null && _outputContainer.HasItem;

    public bool TryTakeOutput(out Carryable? item)
    {
        item = _outputContainer?.CurrentItem;
        if (item is null)
        {
            return false;
        }

        // Unblocked before removal, so handlers that react to the removal find the item already
        // free to pick up.
        item.SetPickupBlockedByGameplay(false);
        _outputContainer!.Remove(item);
        return true;
    }

    public bool CanProvideFromStorage() => _storageContainer is not null && _storageContainer.Count > 0;

    public bool TryTakeFromStorage(out Carryable? item)
    {
        item = _storageContainer?.GetFirstStoredItem();
        if (item is null)
        {
            return false;
        }

        // Same order as in TryTakeOutput: free the item first, then empty the slot.
        item.SetPickupBlockedByGameplay(false);
        _storageContainer!.Remove(item);
        return true;
    }

    // ---- events ----

    protected virtual void RaiseMoveToProcessingStarted() => OnMoveToProcessingStarted?.Invoke();

    protected virtual void RaiseProcessingStarted() => OnProcessingStarted?.Invoke();

    /// <summary>
    /// Raised at the end of processing, before the output has been moved to storage or the exit.
    /// </summary>
    protected virtual void RaiseProcessingFinished()
    {
        OnProcessingFinished?.Invoke();
        OnAnyProcessingFinished?.Invoke(this);
    }

    protected virtual void RaiseBecameIdle()
    {
        OnBecameIdle?.Invoke();
        // An idle station may accept input again, so availability is announced after the idle
        // listeners have run.
        RaiseInputAvailabilityChanged();
    }

    protected virtual void RaiseOutputCarryableSpawned(Carryable item) => OnOutputCarryableSpawned?.Invoke(item);

    protected virtual void RaiseInputCarryableDestroyed(Carryable item) => OnInputCarryableDestroyed?.Invoke(item);

    protected virtual void RaiseMoveToStorageStarted(Carryable item) => OnMoveToStorageStarted?.Invoke(item);

    protected virtual void RaiseOutputPlacedAtExit(Carryable item) => OnOutputPlacedAtExit?.Invoke(item);

    protected virtual void RaiseOutputPlacedToStorage(Carryable item, int slotIndex) => OnOutputPlacedToStorage?.Invoke(item, slotIndex);

    protected virtual void RaiseProcessingProgressUpdated(float progress) => OnProcessingProgressUpdated?.Invoke(progress);

    protected void LogProcessingProgress(float progress)
    {
        // Leaves before any text is built, since this is called on each processing frame.
        if (_stationConfig is not { EnableDebugLogs: true } config)
        {
            return;
        }

        var p = Math.Clamp(progress, 0f, 1f);
        // Clamped for the log only; HandleProcessing compares against the configured values as
        // they are. A progress of 0.256 is printed as 0.256 (25.6%).
        var spawn = Math.Clamp(config.OutputSpawnProgress, 0f, 1f);
        var destroy = Math.Clamp(config.InputDestroyProgress, 0f, 1f);
        Debug.Log("[WoodProcessingStation:" + name + "] "
                  + string.Format(CultureInfo.InvariantCulture, "Processing progress={0:0.000} ({1:0.0}%) | ", p, p * 100f)
                  + string.Format(CultureInfo.InvariantCulture, "OutputSpawnProgress={0:0.000} ({1:0.0}%) | ", spawn, spawn * 100f)
                  + string.Format(CultureInfo.InvariantCulture, "InputDestroyProgress={0:0.000} ({1:0.0}%)", destroy, destroy * 100f));
    }
}
