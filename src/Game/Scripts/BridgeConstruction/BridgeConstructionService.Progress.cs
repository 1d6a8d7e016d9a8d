using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

public sealed partial class BridgeConstructionService
{
    /// <summary>
    /// Holds <paramref name="amount"/> units of a line for an item in flight. Refused when the bridge is complete,
    /// the amount is not positive, there is no configuration, the line id is blank or unknown, the item already
    /// holds a reservation, or the line's free room is smaller than the amount.
    /// </summary>
    /// <param name="reservationId">A new GUID on success, else empty.</param>
    public bool TryReserveProgress(string? lineId, int amount, string? carryableId, out string reservationId)
    {
        reservationId = string.Empty;
        if (_isCompleted || amount <= 0 || _config is null || string.IsNullOrWhiteSpace(lineId) || IsCarryableReserved(carryableId)
            || !TryGetRecipeLine(lineId, out var line) || GetLineFreeAmount(line) < amount)
        {
            return false;
        }

        reservationId = UniqueId.New();
        _reservationsById[reservationId] = new ProgressReservation(lineId, amount, carryableId);
        DebugLog($"Reserved progress. ReservationId={reservationId}, LineId={lineId}, Amount={amount}, CarryableId={carryableId}");
        return true;
    }

    /// <summary>
    /// Turns a reservation into progress; the reservation is gone afterwards. Returns the units really added: 0
    /// for a blank or unknown id, and when the line filled up or the bridge completed meanwhile.
    /// </summary>
    public int CommitReservedProgress(string? reservationId)
    {
        if (string.IsNullOrWhiteSpace(reservationId) || !_reservationsById.Remove(reservationId, out var reservation))
        {
            return 0;
        }

        return AddProgress(reservation.LineId, reservation.Amount);
    }

    /// <summary>Drops a reservation; false for a blank id or one that names none.</summary>
    public bool CancelReservedProgress(string? reservationId) =>
        !string.IsNullOrWhiteSpace(reservationId) && _reservationsById.Remove(reservationId);

    /// <summary>What the next rewarded help would do; nothing applies to a complete bridge or one without configuration.</summary>
    public BridgeConstructionRewardedProgressPreview BuildRewardedProgressPreview()
    {
        if (_isCompleted || _config is null)
        {
            return new BridgeConstructionRewardedProgressPreview { RewardedUsageCount = _rewardedProgressUsageCount };
        }

        var baseAmount = GetRewardedResourceAmount(_rewardedProgressUsageCount);
        var applicable = Math.Min(baseAmount, GetTotalFreeAmountForRewarded());
        return new BridgeConstructionRewardedProgressPreview
        {
            CanApply = applicable > 0,
            BaseRewardAmount = baseAmount,
            ApplicableAmount = applicable,
            RewardedUsageCount = _rewardedProgressUsageCount,
        };
    }

    /// <summary>The preview of the next rewarded help; true when it would add something.</summary>
    public bool TryGetRewardedProgressPreview(out BridgeConstructionRewardedProgressPreview preview)
    {
        preview = BuildRewardedProgressPreview();
        return preview.CanApply;
    }

    /// <summary>
    /// After a rewarded advertisement paid out: adds the tier's units to the lines in order, each line taking what
    /// it still misses. Reservations are not subtracted here, so help may fill room a delivery in flight holds (that
    /// delivery's commit then adds nothing). Counts one more use when anything was added.
    /// </summary>
    public bool ApplyRewardedProgress()
    {
        var preview = BuildRewardedProgressPreview();
        if (!preview.CanApply || preview.ApplicableAmount <= 0)
        {
            return false;
        }

        var remaining = preview.BaseRewardAmount;
        var addedTotal = 0;
        foreach (var line in Lines.ToList())
        {
            if (remaining <= 0)
            {
                break;
            }

            var missing = GetLineMissingAmount(line);
            if (missing <= 0)
            {
                continue;
            }

            var added = AddProgress(line.LineId, Math.Min(remaining, missing));
            remaining -= added;
            addedTotal += added;
        }

        if (addedTotal <= 0)
        {
            return false;
        }

        _rewardedProgressUsageCount++;
        WriteRecord();
        OnRewardedUsageCountChanged?.Invoke(this);
        return true;
    }

    /// <summary>
    /// The one way progress grows: nothing for a complete bridge, a non-positive amount, a missing configuration,
    /// an unknown line or a full one; otherwise the amount cut to what the line misses. Rewrites the record, raises
    /// the contribution and progress events, and completes the bridge when every line is full.
    /// </summary>
    private int AddProgress(string? lineId, int amount)
    {
        if (_isCompleted || amount <= 0 || _config is null || !TryGetRecipeLine(lineId, out var line) || line is null || IsLineCompleted(line))
        {
            return 0;
        }

        var added = Math.Min(amount, GetLineMissingAmount(line));
        _lineProgressById[line.LineId] = GetLineCurrentAmount(line.LineId) + added;
        WriteRecord();
        OnResourceContributed?.Invoke(this, line.LineId, added);
        OnRecipeLineProgressChanged?.Invoke(this, line.LineId);
        OnProgressChanged?.Invoke(this);
        if (AreAllLinesCompleted())
        {
            Complete();
        }

        return added;
    }

    /// <summary>At least one line, and every line full.</summary>
    private bool AreAllLinesCompleted()
    {
        var any = false;
        foreach (var line in Lines)
        {
            any = true;
            if (!IsLineCompleted(line))
            {
                return false;
            }
        }

        return any;
    }

    private void Complete()
    {
        if (_isCompleted)
        {
            return;
        }

        _isCompleted = true;
        WriteRecord();
        DebugLog("Bridge completed.");
        OnBridgeCompleted?.Invoke(this);
    }
}
