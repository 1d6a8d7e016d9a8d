using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

public sealed partial class HouseConstructionService
{
    /// <summary>Adds progress to a line of the current stage; the units really added (0 when refused).</summary>
    public int TryAddProgress(string? stageId, string? lineId, int amount) => AddProgress(stageId, lineId, amount, requireCurrentStage: true);

    /// <summary>Adds progress to a line of the current stage; 0 while no stage is current.</summary>
    public int TryAddProgressToCurrentStage(string? lineId, int amount) =>
        HasActiveStage ? AddProgress(CurrentStageId, lineId, amount, requireCurrentStage: true) : 0;

    /// <summary>
    /// Holds <paramref name="amount"/> units of a stage's line for an item in flight: all or nothing. Refused for
    /// a non-positive amount, a stage or line not configured, a stage without state or already completed, and a
    /// request above the free room. The unlock and the current stage are the caller's to check.
    /// </summary>
    public bool TryReserveProgress(string? stageId, string? lineId, int amount, out string reservationId)
    {
        reservationId = string.Empty;
        if (amount <= 0)
        {
            Warn($"Reservation refused: the amount {amount} is not positive. StageId={stageId}, LineId={lineId}");
            return false;
        }

        if (_config?.GetStageById(stageId) is not { } stage || !stage.TryGetRecipeLine(lineId, out var line)
            || !TryGetStageRuntimeState(stageId, out var state) || state!.IsCompleted)
        {
            Warn($"Reservation refused: the stage or its line cannot take progress. StageId={stageId}, LineId={lineId}");
            return false;
        }

        var free = Math.Max(0, GetEffectiveLineRequiredAmount(line) - GetLineCurrentAmount(stageId, lineId) - GetReservedProgressAmount(stageId, lineId));
        if (amount > free)
        {
            Warn($"Reservation refused: not enough free room. StageId={stageId}, LineId={lineId}, Requested={amount}, Remaining={free}");
            return false;
        }

        reservationId = UniqueId.New();
        _reservations[reservationId] = new ProgressReservation(stage.StageId, line!.LineId, amount);
        DebugLog($"Progress reserved. ReservationId={reservationId}, StageId={stageId}, LineId={lineId}, Amount={amount}");
        return true;
    }

    /// <summary>
    /// Turns a reservation into progress, without the current-stage check; the reservation is gone afterwards
    /// either way. The units added; 0 for a blank or unknown id and when the line or stage could take nothing.
    /// </summary>
    public int CommitReservedProgress(string? reservationId)
    {
        if (string.IsNullOrWhiteSpace(reservationId))
        {
            return 0;
        }

        if (!_reservations.Remove(reservationId, out var reservation))
        {
            Warn($"Commit of an unknown reservation '{reservationId}'.");
            return 0;
        }

        var added = AddProgress(reservation.StageId, reservation.LineId, reservation.Amount, requireCurrentStage: false);
        if (added <= 0)
        {
            Warn($"Commit failed after the reservation was removed. ReservationId={reservationId}, StageId={reservation.StageId}, LineId={reservation.LineId}");
        }

        return added;
    }

    /// <summary>Drops a reservation; false for a blank or unknown id.</summary>
    public bool CancelReservedProgress(string? reservationId)
    {
        if (string.IsNullOrWhiteSpace(reservationId) || !_reservations.Remove(reservationId))
        {
            return false;
        }

        DebugLog($"Reservation cancelled. ReservationId={reservationId}");
        return true;
    }

    /// <summary>Marks a completed stage's reward claimed; it does not make the next stage current.</summary>
    public bool MarkStageRewardClaimed(string? stageId)
    {
        if (string.IsNullOrWhiteSpace(stageId) || !TryGetStageRuntimeState(stageId, out var state) || !state!.IsCompleted || state.IsRewardClaimed)
        {
            Warn($"Reward claim refused. StageId={stageId}");
            return false;
        }

        state.IsRewardClaimed = true;
        RequestSave();
        DebugLog($"Stage reward claimed. StageId={stageId}");
        OnStageRewardClaimed?.Invoke(this);
        return true;
    }

    /// <summary>
    /// Makes the first unfinished stage current, or completes the house when none is left. Refused while the house
    /// is locked, without configuration, once the house is complete and while a stage's reward waits.
    /// </summary>
    public bool ActivateNextStage()
    {
        if (!_state.IsUnlocked)
        {
            Warn("Next stage refused: the house is locked.");
            return false;
        }

        if (_config is null)
        {
            MissingConfigError(nameof(ActivateNextStage));
            return false;
        }

        if (_state.IsHouseCompleted)
        {
            Warn("Next stage refused: the house is completed.");
            return false;
        }

        if (TryGetPendingRewardStage(out var pending))
        {
            Warn($"Next stage refused: the reward of stage '{pending!.StageId}' is still to be claimed.");
            return false;
        }

        var next = FirstUnfinishedStage();
        if (next is null)
        {
            _state.CurrentStageId = string.Empty;
            _state.IsHouseCompleted = true;
            RequestSave();
            DebugLog("House fully completed.");
            HouseConstructionTaskEvents.RaiseHouseCompleted();
            OnActiveStageChanged?.Invoke(this);
            OnHouseCompleted?.Invoke(this);
            return true;
        }

        _state.CurrentStageId = next.StageId;
        _state.IsHouseCompleted = false;
        EnsureStageRuntimeState(next);
        RequestSave();
        DebugLog($"Stage activated. StageId={next.StageId}");
        HouseConstructionTaskEvents.RaiseStageStarted(next.StageId);
        OnActiveStageChanged?.Invoke(this);
        return true;
    }

    /// <summary>
    /// Unlocks the house and makes the first unfinished stage current. Only the first unlock of a house that is
    /// not complete raises events; a repeated one only checks the current stage.
    /// </summary>
    public bool UnlockConstruction()
    {
        if (_config is null)
        {
            MissingConfigError(nameof(UnlockConstruction));
            return false;
        }

        if (_state.IsHouseCompleted)
        {
            _state.IsUnlocked = true;
            _state.IsReadyToUnlock = false;
            RequestSave();
            return true;
        }

        if (_state.IsUnlocked)
        {
            ValidateCurrentStage();
            RequestSave();
            return true;
        }

        _state.IsUnlocked = true;
        _state.IsReadyToUnlock = false;
        ValidateCurrentStage();
        RequestSave();
        DebugLog("Construction unlocked.");
        HouseConstructionTaskEvents.RaiseConstructionUnlocked(CurrentStageId);
        HouseConstructionTaskEvents.RaiseStageStarted(CurrentStageId);
        OnConstructionUnlocked?.Invoke(this);
        OnActiveStageChanged?.Invoke(this);
        return true;
    }

    /// <summary>Stores the ready-to-unlock flag; a change asks for a save.</summary>
    public void SetReadyToUnlock(bool isReady)
    {
        if (_state.IsReadyToUnlock == isReady)
        {
            return;
        }

        _state.IsReadyToUnlock = isReady;
        RequestSave();
    }

    /// <summary>Stores the tutorial step (completed exactly at <see cref="HouseConstructionTutorialStep.Completed"/>); a change asks for a save.</summary>
    public void SetTutorialStep(HouseConstructionTutorialStep step)
    {
        var completed = step == HouseConstructionTutorialStep.Completed;
        if (_state.TutorialStep == step && _state.IsTutorialCompleted == completed)
        {
            return;
        }

        _state.TutorialStep = step;
        _state.IsTutorialCompleted = completed;
        RequestSave();
    }

    public void MarkTutorialCompleted()
    {
        if (!(_state.IsTutorialCompleted && _state.TutorialStep == HouseConstructionTutorialStep.Completed))
        {
            SetTutorialStep(HouseConstructionTutorialStep.Completed);
        }
    }

    private int AddProgress(string? stageId, string? lineId, int amount, bool requireCurrentStage)
    {
        if (amount <= 0)
        {
            Warn($"Progress refused: the amount {amount} is not positive. StageId={stageId}, LineId={lineId}");
            return 0;
        }

        if (_config is null)
        {
            MissingConfigError("Adding progress");
            return 0;
        }

        if (!_state.IsUnlocked || _state.IsHouseCompleted)
        {
            Warn($"Progress refused: the house is {(_state.IsUnlocked ? "completed" : "locked")}. StageId={stageId}, LineId={lineId}");
            return 0;
        }

        if (string.IsNullOrWhiteSpace(stageId) || string.IsNullOrWhiteSpace(lineId))
        {
            Warn($"Progress refused: a blank id. StageId={stageId}, LineId={lineId}");
            return 0;
        }

        if (requireCurrentStage && !string.Equals(stageId, _state.CurrentStageId, StringComparison.Ordinal))
        {
            Warn($"Progress refused: the stage is not the current one. StageId={stageId}, LineId={lineId}");
            return 0;
        }

        if (_config.GetStageById(stageId) is not { } stage || !stage.TryGetRecipeLine(lineId, out var line) || !TryGetStageRuntimeState(stageId, out var state)
            || state!.IsCompleted || !TryGetRecipeLineRuntimeProgress(state, lineId, out var progress))
        {
            Warn($"Progress refused: the stage or its line cannot take progress. StageId={stageId}, LineId={lineId}");
            return 0;
        }

        var required = GetEffectiveLineRequiredAmount(line);
        var current = Math.Max(0, progress!.CurrentAmount);
        var free = required - current - GetReservedProgressAmount(stageId, lineId);
        if (free <= 0)
        {
            Warn($"Progress refused: the line is closed. StageId={stageId}, LineId={lineId}");
            return 0;
        }

        var added = Math.Min(amount, free);
        progress.CurrentAmount = current + added;
        RequestSave();
        DebugLog($"Progress added. StageId={stageId}, LineId={lineId}, Added={added}, Current={progress.CurrentAmount}/{required}");
        HouseConstructionTaskEvents.RaiseResourceAdded(stage.StageId, line!.LineId, added);
        OnRecipeLineProgressChanged?.Invoke(this);
        OnStageProgressChanged?.Invoke(this);
        if (IsStageFullyCompleted(stage, state))
        {
            CompleteStage(stage, state);
        }

        return added;
    }

    /// <summary>The stage has lines, and every line holds at least its requirement.</summary>
    private bool IsStageFullyCompleted(HouseConstructionStageConfig stage, HouseConstructionStageRuntimeState state)
    {
        if (stage.RecipeLines is not { Count: > 0 } lines)
        {
            return false;
        }

        foreach (var line in lines)
        {
            if (line is not null && (!TryGetRecipeLineRuntimeProgress(state, line.LineId, out var progress) || progress!.CurrentAmount < GetEffectiveLineRequiredAmount(line)))
            {
                return false;
            }
        }

        return true;
    }

    private void CompleteStage(HouseConstructionStageConfig stage, HouseConstructionStageRuntimeState state)
    {
        if (state.IsCompleted)
        {
            Warn($"Stage '{stage.StageId}' is already completed.");
            return;
        }

        state.IsCompleted = true;
        _state.CurrentStageId = string.Empty;
        _state.IsHouseCompleted = false;
        RequestSave();
        DebugLog($"Stage completed. StageId={stage.StageId}");
        HouseConstructionTaskEvents.RaiseStageCompleted(stage.StageId);
        OnStageCompleted?.Invoke(this);
        if (_config!.GetNextStage(stage.StageId) is null)
        {
            OnFinalStageCompleted?.Invoke(this);
        }
    }

    /// <summary>The first configured stage (with an id) that has no state or is not completed.</summary>
    private HouseConstructionStageConfig? FirstUnfinishedStage() =>
        ConfiguredStages.FirstOrDefault(s => !TryGetStageRuntimeState(s.StageId, out var state) || !state!.IsCompleted);

    /// <summary>
    /// Puts the current stage right: none without configuration or while a reward waits; the first unfinished
    /// stage when the current one is blank, unknown or completed; and the current stage has its state.
    /// </summary>
    private void ValidateCurrentStage()
    {
        if (_config is null)
        {
            _state.CurrentStageId = string.Empty;
            return;
        }

        if (HasPendingStageReward)
        {
            _state.CurrentStageId = string.Empty;
            _state.IsHouseCompleted = false;
            return;
        }

        var current = _config.GetStageById(_state.CurrentStageId);
        if (current is null || IsStageCompleted(current.StageId))
        {
            var next = FirstUnfinishedStage();
            if (next is null)
            {
                _state.CurrentStageId = string.Empty;
                return;
            }

            _state.CurrentStageId = next.StageId;
            current = next;
        }

        EnsureStageRuntimeState(current);
    }

    /// <summary>Gives the stage a state with a progress entry (at 0) for each of its lines that has none.</summary>
    private void EnsureStageRuntimeState(HouseConstructionStageConfig stage)
    {
        if (TryGetStageRuntimeState(stage.StageId, out var state))
        {
            state!.RecipeLineProgress ??= new();
            foreach (var line in stage.RecipeLines ?? [])
            {
                if (line is not null && !string.IsNullOrWhiteSpace(line.LineId) && !TryGetRecipeLineRuntimeProgress(state, line.LineId, out _))
                {
                    state.RecipeLineProgress.Add(new HouseConstructionRecipeLineRuntimeProgress { LineId = line.LineId });
                }
            }

            return;
        }

        var fresh = new HouseConstructionStageRuntimeState { StageId = stage.StageId };
        foreach (var line in stage.RecipeLines ?? [])
        {
            if (line is not null)
            {
                fresh.RecipeLineProgress.Add(new HouseConstructionRecipeLineRuntimeProgress { LineId = line.LineId });
            }
        }

        (_state.StageStates ??= new()).Add(fresh);
    }
}
