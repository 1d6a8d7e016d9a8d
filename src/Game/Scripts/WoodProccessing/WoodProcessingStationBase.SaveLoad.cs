/*
 * Writes the station into the save document and brings it back after a load. OnPrepareSave
 * replaces the station's entry with what GetSaveData reports; OnLoadSave resets the station and
 * hands the matching entry to Load. Load restores level and opened state but only notes the wish
 * to resume, in _wasProcessingOnLoad and the processing descriptor. ReconcileAfterLoad checks that
 * wish again and calls TryResumeProcessingAfterLoad, which restores the input and starts the
 * cycle. The steps must keep this order, because the resume relies on what Load leaves behind.
 */
using System.Collections;
using System.Globalization;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The station's record in the save: open, level, and what it was processing. Items inside a running cycle are not
/// saved as items; after a load the station re-creates a fresh input from the saved descriptor and runs the whole
/// cycle again, once the load coordinator lets it settle.
/// </summary>
public abstract partial class WoodProcessingStationBase
{
    /// <summary>
    /// Set at the top of OnLoadSave, so it turns true even when the document holds no entry for
    /// this station.
    /// </summary>
    [NonSerialized] private bool _hasAppliedInitialSaveState;
    /// <summary>
    /// Load sets it, and a resume attempt clears it whether it succeeds or fails, so one request
    /// leads to one restart at most.
    /// </summary>
    [NonSerialized] private bool _wasProcessingOnLoad;
    [NonSerialized] private Coroutine? _resumeAfterLoadRoutine;

    /// <summary>A resume after the load is still asked for.</summary>
    public bool WasProcessingOnLoad => _wasProcessingOnLoad;

    /// <summary>
    /// The events belong to the SaveSystem type and hold on to the station until
    /// UnsubscribeSaveSystem runs. Keep the calls paired: a second subscription would run the
    /// handlers twice for each save and load.
    /// </summary>
    protected virtual void SubscribeSaveSystem()
    {
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
    }

    protected virtual void UnsubscribeSaveSystem()
    {
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
    }

    /// <summary>Replaces this station's entry (every entry of its id) with its current record.</summary>
    protected virtual void OnPrepareSave()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } document)
        {
            return;
        }

        document.WoodProcessingStations ??= new WoodProcessingStationsSaveData();
        var stations = document.WoodProcessingStations.Stations ??= new List<WoodProcessingStationSaveData>();
        // Runs backwards because RemoveAt shifts later entries down: with matches at 1 and 2, a
        // forward loop would remove the first and step over the second. Null entries stay in
        // place.
        for (var i = stations.Count - 1; i >= 0; i--)
        {
            if (stations[i] is { } entry && string.Equals(entry.StationId, _stationId, StringComparison.Ordinal))
            {
                stations.RemoveAt(i);
            }
        }

        stations.Add(GetSaveData());
        LogDebug("Station save prepared.");
    }

    /// <summary>This station's record; a station past its processing phase is saved as idle (its output sits in a container).</summary>
    public virtual WoodProcessingStationSaveData GetSaveData()
    {
        var descriptor = default(WoodResourceDescriptor);
        var resumable = false;
        if (IsStationInProcessingPhase())
        {
            descriptor = GetCurrentProcessingDescriptorForSave();
            // Load applies the same check, so a cycle that could not be restarted is already saved
            // as idle.
            resumable = CanResumeProcessingDescriptor(descriptor);
        }

        var record = new WoodProcessingStationSaveData
        {
            StationId = _stationId,
            IsOpened = _isOpened,
            UpgradeLevel = _currentUpgradeLevel,
            WasProcessingOnSave = resumable,
        };
        if (resumable)
        {
            record.ProcessingWoodType = descriptor.WoodType;
            record.ProcessingSizeCategory = descriptor.SizeCategory;
            record.ProcessingStage = descriptor.ProcessingStage;
            // The unique ids name the items of the interrupted cycle, but Load does not read them;
            // the restart rests on type, size and stage.
            record.ProcessingInputCarryableId = ResolveCurrentInputCarryableForProcessing()?.UniqueId;
            record.ProcessingOutputCarryableId = _spawnedOutputCarryable is { } output && Alive(output) ? output.UniqueId : null;
        }

        return record;
    }

    /// <summary>
    /// The live input item is asked first. Once it is gone, for instance destroyed during the
    /// cycle, the descriptor remembered when it was taken stands in for it.
    /// </summary>
    protected virtual WoodResourceDescriptor GetCurrentProcessingDescriptorForSave()
    {
        if (ResolveCurrentInputCarryableForProcessing() is { Config: not null } input)
        {
            return WoodResourceDescriptorUtility.CreateFromCarryable(input);
        }

        return _hasCurrentProcessingDescriptor ? _currentProcessingDescriptor : default;
    }

    /// <summary>
    /// Tests against the current recipe and mapping, so a record whose wood no longer fits them, or
    /// whose output has no item id, is not resumed.
    /// </summary>
    protected virtual bool CanResumeProcessingDescriptor(WoodResourceDescriptor descriptor) =>
        descriptor.WoodType != WoodType.None && _recipe is not null && WoodResourceDescriptorUtility.MatchesRecipe(descriptor, _recipe)
        && TryResolveOutputCarryableId(descriptor, out _);

    /// <summary>Resets the station and applies its entry of the loaded document.</summary>
    protected virtual void OnLoadSave(SaveData? document)
    {
        // The coordinator hears of the load before anything changes, because CanAcceptNewInput
        // asks it whether the load blocks gameplay.
        WoodProcessingStationLoadCoordinator.NotifyLoadStarted();
        LogDebug("[WoodStationSaveLoad] OnLoadSave begin. StationId=" + _stationId);
        _hasAppliedInitialSaveState = true;

        // Routines are stopped before the fields they work on are cleared; otherwise a running
        // cycle could go on with an input that is no longer set.
        StopProcessingRoutine();
        StopResumeAfterLoadRoutine();
        _state = WoodProcessingStationState.Idle;
        _processingInputCarryable = null;
        _spawnedOutputCarryable = null;
        _isOutputSpawnedThisCycle = false;
        _isInputDestroyedThisCycle = false;
        _wasProcessingOnLoad = false;
        ClearCurrentProcessingDescriptor();
        _hasRaisedEnoughMoneyThoughtForCurrentAffordableState = false;
        RememberSoftBalance(document);
        // The reset ends in a closed station at level 0, as clamped by the config. It stays so
        // when the document is null or has no entry for this id, so nothing carries over from the
        // state before the load.
        _currentUpgradeLevel = _stationConfig?.ClampUpgradeLevel(0) ?? 0;
        ApplyOpenedState(false, false);

        if (document?.WoodProcessingStations?.Stations is not { } stations)
        {
            return;
        }

        var entry = stations.FirstOrDefault(s => s is not null && string.Equals(s.StationId, _stationId, StringComparison.Ordinal));
        if (entry is null)
        {
            LogDebug("[WoodStationSaveLoad] Station save entry not found. StationId=" + _stationId);
            return;
        }

        LogDebug("[WoodStationSaveLoad] Matched station save. StationId=" + _stationId + ", "
                 + string.Format(CultureInfo.InvariantCulture, "IsOpened={0}, WasProcessing={1}", entry.IsOpened, entry.WasProcessingOnSave));
        Load(entry);
    }

    /// <summary>Applies one record of this station: level (clamped), opened state without its effect, and the resume request.</summary>
    public virtual void Load(WoodProcessingStationSaveData? record)
    {
        if (record is null || !string.Equals(record.StationId, _stationId, StringComparison.Ordinal))
        {
            return;
        }

        // The reset is repeated because Load is public and can be called without OnLoadSave.
        StopProcessingRoutine();
        _state = WoodProcessingStationState.Idle;
        _processingInputCarryable = null;
        _spawnedOutputCarryable = null;
        ClearCurrentProcessingDescriptor();
        _isOutputSpawnedThisCycle = false;
        _isInputDestroyedThisCycle = false;

        // Without a config only negative levels are corrected: -2 becomes 0, while 7 stays 7.
        _currentUpgradeLevel = _stationConfig?.ClampUpgradeLevel(record.UpgradeLevel) ?? Math.Max(0, record.UpgradeLevel);
        ApplyOpenedState(record.IsOpened, false);
        RaiseInputAvailabilityChanged();

        // The descriptor is stored even when no resume follows; _hasCurrentProcessingDescriptor
        // tells whether it counts. The resume test below reads _isOpened, so the opened state has
        // to be applied earlier.
        _currentProcessingDescriptor = new WoodResourceDescriptor(record.ProcessingWoodType, record.ProcessingSizeCategory, record.ProcessingStage);
        var resume = _isOpened && record.WasProcessingOnSave && CanResumeProcessingDescriptor(_currentProcessingDescriptor);
        _hasCurrentProcessingDescriptor = resume;
        _wasProcessingOnLoad = resume;
        LogDebug(string.Format(CultureInfo.InvariantCulture, "Load station state. WasProcessingOnLoad={0}, Descriptor={1}", resume, _currentProcessingDescriptor));
    }

    /// <summary>Called once per load by the load coordinator, after every saved item is back in its container.</summary>
    public void ReconcileAfterLoad()
    {
        StopResumeAfterLoadRoutine();
        RefreshProgressionUnlockState();
        LogDebug("[WoodStationSaveLoad] Reconcile begin. StationId=" + _stationId + ", " + DescribeReconcileState());

        // The request is judged again now that the items are back. A closed station, an ambiguous
        // owner or a descriptor that no longer fits turns it into a plain idle station, and no
        // input is spawned.
        if (_wasProcessingOnLoad && (!_isOpened || WoodProcessingStationLoadCoordinator.IsProcessingOwnershipAmbiguous(_stationId)
                                     || !CanResumeProcessingDescriptor(_currentProcessingDescriptor)))
        {
            _wasProcessingOnLoad = false;
            _state = WoodProcessingStationState.Idle;
            _processingInputCarryable = null;
            _spawnedOutputCarryable = null;
            ClearCurrentProcessingDescriptor();
            LogDebug("[WoodStationSaveLoad] Processing state reset during reconcile.");
        }

        // Resuming comes before the announcement so that the interrupted cycle claims the station
        // ahead of waiting items and warehouses. Without a request the call returns at once.
        TryResumeProcessingAfterLoad();
        RaiseInputAvailabilityChanged();
        LogDebug("[WoodStationSaveLoad] Reconcile complete. StationId=" + _stationId + ", " + DescribeReconcileState());
    }

    private string DescribeReconcileState() =>
        string.Format(CultureInfo.InvariantCulture, "State={0}, IsOpened={1}, IsUnlocked={2}, ", _state, _isOpened, _isUnlockedByProgression)
        + string.Format(CultureInfo.InvariantCulture, "ContainerActive={0}", GetContainerActiveState());

    protected virtual void TryResumeProcessingAfterLoad()
    {
        // The Idle test keeps a restart from replacing an input the station has taken in the
        // meantime.
        if (!_wasProcessingOnLoad || !_isOpened || _state != WoodProcessingStationState.Idle)
        {
            return;
        }

        if (TryRestoreInputCarryableForProcessingResume())
        {
            // The state is set before the routine starts, as on the normal route. TakeAsInput is
            // not used here, so its capture events are not raised for a restored input.
            _state = WoodProcessingStationState.CapturingInput;
            StartProcessingRoutine();
            LogDebug("Processing restarted from saved station state. "
                     + string.Format(CultureInfo.InvariantCulture, "Descriptor={0}, Input={1}", _currentProcessingDescriptor, GetCarryableDebugName(_processingInputCarryable)));
            _wasProcessingOnLoad = false;
            return;
        }

        Debug.LogWarning("[WoodProcessingStation:" + name + "] Processing resume canceled: input carryable could not be restored. "
                         + string.Format(CultureInfo.InvariantCulture, "Descriptor={0}", _currentProcessingDescriptor), this);
        _wasProcessingOnLoad = false;
        _state = WoodProcessingStationState.Idle;
        ClearCurrentProcessingDescriptor();
        RaiseInputAvailabilityChanged();
    }

    /// <summary>Re-creates the saved input at the processor entry, raised for its size.</summary>
    protected virtual bool TryRestoreInputCarryableForProcessingResume()
    {
        // An input that can already be resolved is used as it is; spawning another would double
        // the item.
        if (ResolveCurrentInputCarryableForProcessing() is not null)
        {
            return true;
        }

        if (!_hasCurrentProcessingDescriptor || !TryResolveInputCarryableId(_currentProcessingDescriptor, out var inputId)
            || CarryableManager.Instance is not { } manager || !Alive(manager))
        {
            return false;
        }

        var hasEntry = _processorEntryPoint is not null && Alive(_processorEntryPoint);
        // Only an entry point gets the adjustment for the size category; without one the item
        // appears at the station's own position and rotation.
        var position = hasEntry ? GetProcessingPointPosition(_processorEntryPoint!.position, _currentProcessingDescriptor.SizeCategory) : transform.position;
        var rotation = hasEntry ? _processorEntryPoint!.rotation : transform.rotation;
        var item = manager.Spawn(inputId, position, rotation);
        if (item is null)
        {
            return false;
        }

        item.SetExternalControlMode(true);
        item.SetProcessingOwnerStation(_stationId);
        _processingInputCarryable = item;
        LogDebug("Input carryable restored for processing resume. "
                 + string.Format(CultureInfo.InvariantCulture, "Descriptor={0}, Input={1}", _currentProcessingDescriptor, GetCarryableDebugName(item)));
        return true;
    }

    /// <summary>A one-frame-deferred resume for derived stations; the load path itself goes through the coordinator.</summary>
    protected virtual void StartResumeAfterLoadRoutine()
    {
        StopResumeAfterLoadRoutine();
        var routine = StartCoroutine(ResumeAfterLoadRoutine());
        // The handle is kept only while the routine runs. An override that finishes at once would
        // otherwise leave a handle to a routine that has already ended.
        if (routine is { IsRunning: true })
        {
            _resumeAfterLoadRoutine = routine;
        }
    }

    protected virtual void StopResumeAfterLoadRoutine()
    {
        if (_resumeAfterLoadRoutine is { } routine)
        {
            _resumeAfterLoadRoutine = null;
            StopCoroutine(routine);
        }
    }

    /// <summary>
    /// Follows the order of ReconcileAfterLoad but does not first drop ambiguous or unsuitable
    /// requests; only the tests inside TryResumeProcessingAfterLoad apply.
    /// </summary>
    protected virtual IEnumerator ResumeAfterLoadRoutine()
    {
        yield return null;
        RefreshProgressionUnlockState();
        TryResumeProcessingAfterLoad();
        RaiseInputAvailabilityChanged();
        _resumeAfterLoadRoutine = null;
    }
}
