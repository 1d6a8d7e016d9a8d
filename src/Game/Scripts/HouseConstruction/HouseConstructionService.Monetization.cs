using System.Diagnostics.CodeAnalysis;
using Calderwynfield.Buffs;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.TimberTruck;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The two other ways to finish the current stage: pay soft currency for every missing unit at the timber truck's
/// table price times the stage's completion multiplier, or take a rewarded help that adds a few units to the first
/// open line. Neither is offered while an item flies to the stage. Also the preview of a pending stage reward.
/// </summary>
public sealed partial class HouseConstructionService
{
    [SerializeField] private TimberTruckPricingConfig? _timberTruckPricingConfig = TimberTruckBuilder.PricingFile.Asset;
    private IPriceService? _priceService;

    /// <summary>The timber truck's price tables the paid completion reads; without them every unit costs 0.</summary>
    public TimberTruckPricingConfig? TimberTruckPricingConfig
    {
        get => _timberTruckPricingConfig;
        set => _timberTruckPricingConfig = value;
    }

    /// <summary>Pays the completion; the game's price service unless another is set.</summary>
    public IPriceService? PriceService
    {
        get => _priceService ?? GameServices.PriceService;
        set => _priceService = value;
    }

    /// <summary>Always builds the current stage's price record; callers read its price and its reason.</summary>
    public bool TryGetCurrentStageCompletionPriceInfo(out HouseConstructionCompletionPriceInfo priceInfo)
    {
        priceInfo = BuildCompletionPriceInfo();
        return true;
    }

    /// <summary>
    /// Pays the current stage's completion price and fills every line, which completes the stage with its usual
    /// events. Refused, with nothing paid, when the price is unavailable, cannot be paid or the payment fails.
    /// </summary>
    public bool TryCompleteCurrentStageWithCurrency()
    {
        var info = BuildCompletionPriceInfo();
        if (info.Price is not { } price || info.UnavailableReason != HouseConstructionMonetizationUnavailableReason.None)
        {
            return false;
        }

        if (PriceService is not { } prices)
        {
            Warn("Paid completion refused: there is no price service.");
            return false;
        }

        if (!prices.CanPay(price))
        {
            Warn($"Paid completion refused: the price {price.Amount} cannot be paid. StageId={info.StageId}");
            return false;
        }

        PriceResult? result = null;
        prices.Pay(price, r => result = r);
        if (result is not { IsSuccess: true })
        {
            Warn($"Paid completion refused: the payment of {price.Amount} failed ({result?.ResultType.ToString() ?? "no result"}). StageId={info.StageId}");
            return false;
        }

        return FillCurrentStage();
    }

    /// <summary>The help preview; true when it can apply.</summary>
    public bool TryGetRewardedResourceProgressPreview(out HouseConstructionRewardedProgressPreview preview)
    {
        preview = BuildRewardedProgressPreview();
        return preview.CanApply;
    }

    /// <summary>What the next rewarded help would add to the first open line of the current stage, or why it cannot.</summary>
    public HouseConstructionRewardedProgressPreview BuildRewardedProgressPreview()
    {
        var preview = new HouseConstructionRewardedProgressPreview();
        if (!PassesMonetizationCheck(out var stage, out var reason))
        {
            preview.UnavailableReason = reason;
            return preview;
        }

        var amount = stage.GetEffectiveRewardedResourceAmount(_config);
        if (amount <= 0)
        {
            preview.UnavailableReason = HouseConstructionMonetizationUnavailableReason.RewardedUnavailable;
            return preview;
        }

        foreach (var line in stage.RecipeLines ?? [])
        {
            var missing = MissingWithReservations(stage, line);
            if (line is null || missing <= 0)
            {
                continue;
            }

            preview.StageId = stage.StageId;
            preview.LineId = line.LineId;
            preview.CanApply = true;
            preview.AmountToAdd = Math.Min(amount, missing);
            preview.RemainingAfterApply = missing - preview.AmountToAdd;
            preview.UnavailableReason = HouseConstructionMonetizationUnavailableReason.None;
            preview.DescriptionText = HouseConstructionUiTextFormatter.FormatRecipeLine(line);
            return preview;
        }

        preview.UnavailableReason = HouseConstructionMonetizationUnavailableReason.RecipeAlreadyClosed;
        return preview;
    }

    /// <summary>The rewarded help could be applied now.</summary>
    public bool CanApplyRewardedResourceProgress() => BuildRewardedProgressPreview().CanApply;

    /// <summary>Adds the help's units to its one line (after the advertisement granted its reward); true when units were added.</summary>
    public bool ApplyRewardedResourceProgress()
    {
        var preview = BuildRewardedProgressPreview();
        return preview.CanApply && TryAddProgress(preview.StageId, preview.LineId, preview.AmountToAdd) > 0;
    }

    /// <summary>The window's view of the pending stage reward; false when no reward is pending.</summary>
    public bool TryBuildPendingStageRewardPreview([NotNullWhen(true)] out HouseConstructionStageRewardPreviewData? previewData)
    {
        previewData = null;
        if (!TryGetPendingRewardStage(out var stage) || stage is null)
        {
            return false;
        }

        var reward = Math.Max(0, stage.SoftCurrencyReward);
        previewData = new HouseConstructionStageRewardPreviewData
        {
            StageId = stage.StageId,
            StageNameText = HouseConstructionUiTextFormatter.FormatStageName(stage),
            RewardAmount = reward,
            DoubleRewardAmount = 2 * reward,
            CanUseRewardedX2 = stage.RewardedX2Enabled,
            IsFinalStage = _config?.GetNextStage(stage.StageId) is null,
            BuffDescriptionText = PlayerBuffTextFormatter.FormatBuffReward(stage.CompletionBuff, null),
        };
        return true;
    }

    /// <summary>The resource a line is priced as: the parts its requirement compares, else pine, small, raw log.</summary>
    public static WoodResourceDescriptor GetPricingDescriptor(HouseConstructionRecipeLine? line) =>
        line?.Requirement is { } needs
            ? new WoodResourceDescriptor(
                needs.UseWoodType ? needs.WoodType : WoodType.Pine,
                needs.UseSizeCategory ? needs.SizeCategory : CarryableSizeCategory.Small,
                needs.UseProcessingStage ? needs.ProcessingStage : WoodProcessingStage.RawLog)
            : new WoodResourceDescriptor(WoodType.Pine, CarryableSizeCategory.Small, WoodProcessingStage.RawLog);

    private HouseConstructionCompletionPriceInfo BuildCompletionPriceInfo()
    {
        var info = new HouseConstructionCompletionPriceInfo();
        if (!PassesMonetizationCheck(out var stage, out var reason))
        {
            info.UnavailableReason = reason;
            return info;
        }

        var multiplier = stage.GetEffectiveCompletionPriceMultiplier(_config);
        var resolver = new HouseConstructionPricingResolver(_timberTruckPricingConfig);
        var total = 0;
        foreach (var line in stage.RecipeLines ?? [])
        {
            var missing = MissingWithReservations(stage, line);
            if (line is null || missing <= 0)
            {
                continue;
            }

            var descriptor = GetPricingDescriptor(line);
            var linePrice = resolver.CalculateDescriptorPrice(descriptor) * missing;
            info.Lines.Add(new HouseConstructionCompletionPriceLineInfo
            {
                LineId = line.LineId, Descriptor = descriptor, MissingAmount = missing, MissingResourcesSellPrice = linePrice,
            });
            total += linePrice;
        }

        if (info.Lines.Count == 0)
        {
            info.UnavailableReason = HouseConstructionMonetizationUnavailableReason.RecipeAlreadyClosed;
            return info;
        }

        var finalPrice = Math.Max(0, (int)MathF.Ceiling(multiplier * total));
        info.Price = new Price { Type = PriceType.SoftCurrency, Amount = finalPrice };
        info.StageId = stage.StageId;
        info.Multiplier = multiplier;
        info.TotalMissingResourcesSellPrice = total;
        info.FinalPrice = finalPrice;
        info.UnavailableReason = finalPrice > 0
            ? HouseConstructionMonetizationUnavailableReason.None
            : HouseConstructionMonetizationUnavailableReason.RecipeAlreadyClosed;
        return info;
    }

    /// <summary>
    /// The check both ways share, in order: locked, house completed, a reward pending, no current stage, the stage
    /// completed, an item in flight; otherwise the current stage.
    /// </summary>
    private bool PassesMonetizationCheck([NotNullWhen(true)] out HouseConstructionStageConfig? stage, out HouseConstructionMonetizationUnavailableReason reason)
    {
        stage = null;
        reason = HouseConstructionMonetizationUnavailableReason.None;
        HouseConstructionStageRuntimeState? state = null;
        if (!_state.IsUnlocked)
        {
            reason = HouseConstructionMonetizationUnavailableReason.ConstructionLocked;
        }
        else if (_state.IsHouseCompleted)
        {
            reason = HouseConstructionMonetizationUnavailableReason.HouseCompleted;
        }
        else if (HasPendingStageReward)
        {
            reason = HouseConstructionMonetizationUnavailableReason.PendingRewardClaim;
        }
        else if (GetCurrentStageConfig() is not { } current || !TryGetStageRuntimeState(current.StageId, out state))
        {
            reason = HouseConstructionMonetizationUnavailableReason.NoActiveStage;
        }
        else if (state!.IsCompleted)
        {
            reason = HouseConstructionMonetizationUnavailableReason.StageAlreadyCompleted;
        }
        else if (HasAnyReservedProgress(current.StageId))
        {
            reason = HouseConstructionMonetizationUnavailableReason.StageBusy;
        }
        else
        {
            stage = current;
            return true;
        }

        return false;
    }

    /// <summary>Units a line still misses after what was delivered and what is in flight; 0 for a missing line.</summary>
    private int MissingWithReservations(HouseConstructionStageConfig stage, HouseConstructionRecipeLine? line) =>
        line is null ? 0 : GetEffectiveLineRequiredAmount(line) - GetLineCurrentAmount(stage.StageId, line.LineId) - GetReservedProgressAmount(stage.StageId, line.LineId);

    /// <summary>Adds every line's missing units to the current stage; the last addition completes it. True when any units were added.</summary>
    private bool FillCurrentStage()
    {
        if (!PassesMonetizationCheck(out var stage, out _))
        {
            return false;
        }

        var added = false;
        foreach (var line in stage.RecipeLines ?? [])
        {
            if (line is null)
            {
                continue;
            }

            var missing = GetEffectiveLineRequiredAmount(line) - GetLineCurrentAmount(stage.StageId, line.LineId);
            if (missing > 0)
            {
                added |= TryAddProgress(stage.StageId, line.LineId, missing) > 0;
            }
        }

        return added;
    }
}
