/*
 * Turns the house's state into a save record and back. Loading passes a record through
 * NormalizeSaveData, which settles it against the configuration with the help of NormalizeStage
 * and NormalizeTutorialStep, then builds a fresh runtime state and swaps it into the shared _state
 * field before raising events. Saving walks _state the other way and puts a new record into the
 * live document. The configuration has to be set before a load, because without it stage progress
 * is carried over unchecked and no stage becomes current.
 */
using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.HouseConstruction;

public sealed partial class HouseConstructionService
{
    /// <summary>The save system's load event: restores the document's house record, or the default one.</summary>
    public void HandleLoadSave(SaveData? saveData) => LoadFromSaveData(saveData?.HouseConstruction);

    /// <summary>The save system's prepare-save event: replaces the document's house record with the live state.</summary>
    public void HandlePrepareSave()
    {
        if (ConstructionServiceHooks.LiveDocument() is { } data)
        {
            data.HouseConstruction = BuildSaveDataFromRuntimeState();
        }
    }

    /// <summary>Every flag off, no tutorial step, no current stage, three empty lists.</summary>
    public static HouseConstructionSaveData CreateDefaultSaveData() => new()
    {
        TutorialStep = HouseConstructionTutorialStep.NotStarted,
        CurrentStageId = string.Empty,
    };

    /// <summary>
    /// Normalises the record against the configuration and rebuilds the live state from it; reservations are
    /// dropped. Raises <see cref="OnActiveStageChanged"/>, then <see cref="OnStateLoaded"/>; asks for no save.
    /// </summary>
    public void LoadFromSaveData(HouseConstructionSaveData? record)
    {
        // Normalising edits the passed record itself, so the document's own record holds the
        // corrected values after a load; a default made for a missing record is not put into the
        // document here.
        record = NormalizeSaveData(record);
        // Reservations refer to stages and lines only by id, so any left from the previous state
        // would be counted against the loaded progress.
        _reservations.Clear();
        var state = new HouseConstructionRuntimeState
        {
            IsUnlocked = record.IsUnlocked,
            IsReadyToUnlock = record.IsReadyToUnlock,
            IsTutorialCompleted = record.IsTutorialCompleted,
            TutorialStep = record.TutorialStep,
            CurrentStageId = record.CurrentStageId ?? string.Empty,
            IsHouseCompleted = record.IsHouseCompleted,
        };
        foreach (var entry in record.StageProgress)
        {
            // Null entries can still arrive here, since normalising without configured stages
            // returns the list as it was loaded.
            if (entry is null)
            {
                continue;
            }

            var stage = new HouseConstructionStageRuntimeState
            {
                StageId = entry.StageId ?? string.Empty,
                IsCompleted = entry.IsCompleted,
                IsRewardClaimed = entry.IsRewardClaimed,
            };
            foreach (var line in entry.RecipeLineProgress ?? [])
            {
                if (line is not null)
                {
                    stage.RecipeLineProgress.Add(new HouseConstructionRecipeLineRuntimeProgress { LineId = line.LineId ?? string.Empty, CurrentAmount = line.CurrentAmount });
                }
            }

            state.StageStates.Add(stage);
        }

        // The finished state is swapped in before the events, because handlers receive this
        // service, whose properties read _state.
        _state = state;
        DebugLog($"State loaded. IsUnlocked={state.IsUnlocked}, CurrentStageId={state.CurrentStageId}, IsHouseCompleted={state.IsHouseCompleted}");
        OnActiveStageChanged?.Invoke(this);
        OnStateLoaded?.Invoke(this);
    }

    /// <summary>The live state as a record; reservations are not written (a unit in flight is saved as not delivered).</summary>
    public HouseConstructionSaveData BuildSaveDataFromRuntimeState()
    {
        var record = new HouseConstructionSaveData
        {
            IsUnlocked = _state.IsUnlocked,
            IsReadyToUnlock = _state.IsReadyToUnlock,
            IsTutorialCompleted = _state.IsTutorialCompleted,
            TutorialStep = _state.TutorialStep,
            CurrentStageId = _state.CurrentStageId,
            IsHouseCompleted = _state.IsHouseCompleted,
        };
        foreach (var stage in _state.StageStates ?? [])
        {
            if (stage is null)
            {
                continue;
            }

            var entry = new HouseConstructionStageSaveData { StageId = stage.StageId, IsCompleted = stage.IsCompleted, IsRewardClaimed = stage.IsRewardClaimed };
            foreach (var line in stage.RecipeLineProgress ?? [])
            {
                if (line is not null)
                {
                    entry.RecipeLineProgress.Add(new HouseConstructionRecipeLineSaveData { LineId = line.LineId, CurrentAmount = line.CurrentAmount });
                }
            }

            record.StageProgress.Add(entry);
            if (stage.IsCompleted)
            {
                // With stages configured, NormalizeSaveData overwrites this list with one worked
                // out from the amounts, so editing it alone changes nothing on load. The claimed
                // list below is read back.
                record.CompletedStageIds.Add(stage.StageId);
            }

            if (stage.IsRewardClaimed)
            {
                record.ClaimedRewardStageIds.Add(stage.StageId);
            }
        }

        return record;
    }

    /// <summary>
    /// Makes a loaded record agree with the configuration, in place: unknown stages and lines are dropped (the
    /// first of several entries of one id counts), amounts are clamped to the requirements, completion is worked
    /// out from the amounts, a stage is claimed only when completed, and the current stage and the house's
    /// completion are worked out again. A missing record becomes the default one.
    /// </summary>
    public HouseConstructionSaveData NormalizeSaveData(HouseConstructionSaveData? record)
    {
        record ??= CreateDefaultSaveData();
        record.StageProgress ??= new();
        record.CompletedStageIds ??= new();
        record.ClaimedRewardStageIds ??= new();
        NormalizeTutorialStep(record);

        // Without stages there is nothing to check ids or amounts against. Saved progress is kept,
        // so it is not lost at the next save, while the current stage and the house's completion
        // are cleared.
        if (_config?.Stages is not { Count: > 0 })
        {
            record.CurrentStageId = string.Empty;
            record.IsHouseCompleted = false;
            return record;
        }

        var claimedMarks = new HashSet<string>(record.ClaimedRewardStageIds.Where(id => !string.IsNullOrWhiteSpace(id)), StringComparer.Ordinal);
        var kept = new Dictionary<string, HouseConstructionStageSaveData>(StringComparer.Ordinal);
        foreach (var entry in record.StageProgress)
        {
            if (entry is null || string.IsNullOrWhiteSpace(entry.StageId))
            {
                Warn("A saved stage entry without an id is ignored.");
                continue;
            }

            if (!_config.HasStage(entry.StageId))
            {
                Warn($"The saved stage '{entry.StageId}' is not configured; it is ignored.");
                continue;
            }

            // The first entry's amounts win, yet the claim flag is read from every duplicate: if
            // the first entry is unclaimed and the second claimed, progress comes from the first
            // and the claim from the second.
            kept.TryAdd(entry.StageId, entry);
            if (entry.IsRewardClaimed)
            {
                claimedMarks.Add(entry.StageId);
            }
        }

        var stages = new List<HouseConstructionStageSaveData>();
        var emitted = new HashSet<string>(StringComparer.Ordinal);
        // Walking the configuration instead of the save puts the stages in configured order and
        // gives a stage missing from the save an entry with zero amounts.
        foreach (var stage in ConfiguredStages)
        {
            if (!emitted.Add(stage.StageId))
            {
                continue;
            }

            kept.TryGetValue(stage.StageId, out var saved);
            var normalized = NormalizeStage(stage, saved);
            // Completion is settled first, so a claim can fall with it: a claimed stage saved with
            // 5 units whose line now needs 8 loads as neither completed nor claimed.
            normalized.IsRewardClaimed = normalized.IsCompleted && (claimedMarks.Contains(stage.StageId) || saved is { IsRewardClaimed: true });
            stages.Add(normalized);
        }

        record.StageProgress = stages;
        record.CompletedStageIds = stages.Where(s => s.IsCompleted).Select(s => s.StageId!).ToList();
        record.ClaimedRewardStageIds = stages.Where(s => s.IsRewardClaimed).Select(s => s.StageId!).ToList();

        // A completed but unclaimed stage holds back the next one, so no stage may be current
        // until its reward is claimed.
        var pending = stages.Any(s => s.IsCompleted && !s.IsRewardClaimed);
        if (!record.IsUnlocked)
        {
            record.CurrentStageId = string.Empty;
        }
        else if (pending)
        {
            record.CurrentStageId = string.Empty;
        }
        else if (stages.FirstOrDefault(s => string.Equals(s.StageId, record.CurrentStageId, StringComparison.Ordinal)) is { IsCompleted: false } savedCurrent)
        {
            record.CurrentStageId = savedCurrent.StageId;
        }
        else
        {
            // Reached when the saved id is empty, unknown or completed; a saved current stage that
            // is still incomplete is kept, even if an earlier one is incomplete too. With A
            // completed and claimed and B incomplete, a saved "A" becomes "B".
            record.CurrentStageId = stages.FirstOrDefault(s => !s.IsCompleted)?.StageId ?? string.Empty;
        }

        // An empty current id is not proof enough, as a locked house or a waiting reward also
        // leaves it empty.
        record.IsHouseCompleted = record.IsUnlocked && string.IsNullOrEmpty(record.CurrentStageId) && !pending && stages.All(s => s.IsCompleted);
        return record;
    }

    private static void NormalizeTutorialStep(HouseConstructionSaveData record)
    {
        if (record.IsTutorialCompleted)
        {
            record.TutorialStep = HouseConstructionTutorialStep.Completed;
            return;
        }

        // The locked test comes before the Completed step, so a locked record with that step but
        // no flag goes back to NotStarted, while an unlocked one gets its flag set.
        if (!Enum.IsDefined(record.TutorialStep) || !record.IsUnlocked)
        {
            record.TutorialStep = HouseConstructionTutorialStep.NotStarted;
        }
        else if (record.TutorialStep == HouseConstructionTutorialStep.Completed)
        {
            record.IsTutorialCompleted = true;
        }
    }

    /// <summary>One entry per configured line (saved amount clamped, or 0); completed when every line is full.</summary>
    private HouseConstructionStageSaveData NormalizeStage(HouseConstructionStageConfig stage, HouseConstructionStageSaveData? saved)
    {
        var savedLines = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in saved?.RecipeLineProgress ?? [])
        {
            if (line is null || string.IsNullOrWhiteSpace(line.LineId))
            {
                Warn($"A saved line of stage '{stage.StageId}' without an id is ignored.");
                continue;
            }

            if (!stage.HasRecipeLine(line.LineId))
            {
                Warn($"The saved line '{line.LineId}' is not in stage '{stage.StageId}'; it is ignored.");
                continue;
            }

            savedLines.TryAdd(line.LineId, line.CurrentAmount);
        }

        var result = new HouseConstructionStageSaveData { StageId = stage.StageId };
        var configured = stage.RecipeLines ?? [];
        // A stage with an empty line list starts as not completed; otherwise it would count as
        // built with nothing delivered.
        var completed = configured.Count > 0;
        foreach (var line in configured)
        {
            if (line is null)
            {
                continue;
            }

            var required = GetEffectiveLineRequiredAmount(line);
            // With a requirement of 5, a saved 9 becomes 5, a saved -2 becomes 0 and an unsaved
            // line gets 0. An existing line needs at least 1, so the upper bound cannot fall below
            // the lower, which would make Clamp throw.
            var amount = Math.Clamp(savedLines.GetValueOrDefault(line.LineId ?? string.Empty), 0, required);
            if (!string.IsNullOrWhiteSpace(line.LineId))
            {
                result.RecipeLineProgress.Add(new HouseConstructionRecipeLineSaveData { LineId = line.LineId, CurrentAmount = amount });
            }
            else
            {
                // Without an id no saved progress can be matched, and 0 stays below the minimum
                // requirement of 1, so such a line keeps its stage incomplete.
                amount = 0;
            }

            // One short line decides: 5 of 5 keeps true, 3 of 4 turns it false, and later full
            // lines cannot turn it back.
            completed &= amount >= required;
        }

        result.IsCompleted = completed;
        return result;
    }
}
