using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.BridgeConstruction;

public sealed partial class BridgeConstructionService
{
    /// <summary>The save system's load event: restores the document's bridge record (or nothing).</summary>
    public void HandleLoadSave(SaveData? saveData) => LoadFromSaveData(saveData?.BridgeConstruction);

    /// <summary>
    /// The save system's prepare-save event: first every delivery in flight is finished, so that the record and the
    /// saved items agree, then the live state is written into the document.
    /// </summary>
    public void HandlePrepareSave()
    {
        BridgeConstructionResourceConsumer.FinalizeActiveOperationsBeforeSave();
        WriteRecord();
    }

    /// <summary>
    /// Restores the state from a record: reservations dropped; saved lines of this bridge (same id) that are still
    /// configured take their amounts clamped to the requirement, others are dropped; every configured line gets an
    /// entry; completion is recomputed, never read. Raises <see cref="OnStateLoaded"/>, also without configuration.
    /// </summary>
    public void LoadFromSaveData(BridgeConstructionSaveData? record)
    {
        _lineProgressById.Clear();
        _reservationsById.Clear();
        _rewardedProgressUsageCount = 0;
        _isCompleted = false;
        if (_config is not null)
        {
            if (record is not null && !string.IsNullOrWhiteSpace(record.BridgeId) && string.Equals(record.BridgeId, _config.BridgeId, StringComparison.Ordinal))
            {
                foreach (var entry in record.RecipeLineProgress ?? [])
                {
                    if (entry is not null && TryGetRecipeLine(entry.LineId, out var line) && line is not null)
                    {
                        _lineProgressById[line.LineId] = Math.Clamp(entry.CurrentAmount, 0, GetRequiredAmount(line));
                    }
                }

                if (record.RecipeLineProgress is not null)
                {
                    _rewardedProgressUsageCount = Math.Max(0, record.RewardedProgressUsageCount);
                }
            }

            foreach (var line in Lines)
            {
                if (!string.IsNullOrWhiteSpace(line.LineId))
                {
                    _lineProgressById[line.LineId] = Math.Clamp(_lineProgressById.GetValueOrDefault(line.LineId), 0, GetRequiredAmount(line));
                }
            }

            _isCompleted = AreAllLinesCompleted();
        }

        OnStateLoaded?.Invoke(this);
    }

    /// <summary>The live state as a record: one entry per configured line with an id, amounts within 0..required.</summary>
    public BridgeConstructionSaveData BuildSaveData()
    {
        var record = new BridgeConstructionSaveData
        {
            BridgeId = _config?.BridgeId ?? string.Empty,
            IsCompleted = _isCompleted,
            RewardedProgressUsageCount = Math.Max(0, _rewardedProgressUsageCount),
        };
        foreach (var line in Lines)
        {
            if (!string.IsNullOrWhiteSpace(line.LineId))
            {
                record.RecipeLineProgress.Add(new BridgeConstructionRecipeLineSaveData
                {
                    LineId = line.LineId,
                    CurrentAmount = Math.Clamp(GetLineCurrentAmount(line.LineId), 0, GetRequiredAmount(line)),
                });
            }
        }

        return record;
    }

    /// <summary>
    /// Puts the bridge into a state without a save: a configuration of exactly these lines (default requirements),
    /// their delivered amounts, completion as given and the rewarded uses (below 0 counts as 0).
    /// </summary>
    internal void SetState(bool completed, int rewardedUses, IEnumerable<(string LineId, int Required, int Current)> lines)
    {
        var config = new BridgeConstructionConfig { name = "state", Id = "state" };
        _lineProgressById.Clear();
        _reservationsById.Clear();
        foreach (var (lineId, required, current) in lines)
        {
            config.RecipeLines.Add(new BridgeConstructionRecipeLine { LineId = lineId, RequiredAmount = required });
            _lineProgressById[lineId] = current;
        }

        _config = config;
        _isCompleted = completed;
        _rewardedProgressUsageCount = Math.Max(0, rewardedUses);
    }

    /// <summary>Raises <see cref="OnStateLoaded"/> for this service.</summary>
    internal void RaiseStateLoaded() => OnStateLoaded?.Invoke(this);

    /// <summary>Raises <see cref="OnResourceContributed"/> for this service.</summary>
    internal void RaiseResourceContributed(string lineId, int amount) => OnResourceContributed?.Invoke(this, lineId, amount);

    /// <summary>Raises <see cref="OnBridgeCompleted"/> for this service.</summary>
    internal void RaiseBridgeCompleted() => OnBridgeCompleted?.Invoke(this);

    /// <summary>Replaces the document's bridge record with the live state, when the save system holds a document.</summary>
    private void WriteRecord()
    {
        if (ConstructionServiceHooks.LiveDocument() is { } data)
        {
            data.BridgeConstruction = BuildSaveData();
        }
    }
}
