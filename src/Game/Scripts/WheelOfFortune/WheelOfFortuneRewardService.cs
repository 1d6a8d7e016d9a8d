/*
 * Applies the reward of a single prize and reports whether it worked, which lets the collectable
 * stay takeable after a failed grant. TryGrant picks a grant method by the prize's reward type;
 * each one checks that the system it needs is alive, applies the effect and wraps the outcome in a
 * WheelRewardGrantResult. The failures found here are logged and returned, not thrown. Axe and
 * chainsaw prizes use the references stored by Initialize, so it has to run before them; money and
 * stamina go through global instances and need no setup here.
 */
using System.Globalization;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.FortuneWheel;

/// <summary>Turns a taken wheel prize into its effect: money, restored axes, infinite stamina or a chainsaw.</summary>
public sealed class WheelOfFortuneRewardService
{
    private ToolsController? _toolsController;
    private ToolsInventoryService? _toolsInventoryService;

    public ToolsController? ToolsController => _toolsController;

    public ToolsInventoryService? ToolsInventoryService => _toolsInventoryService;

    /// <summary>
    /// Either argument may be null: only the prize type that needs the missing one then fails, with
    /// a warning. A second call replaces both references.
    /// </summary>
    public void Initialize(ToolsController? toolsController, ToolsInventoryService? toolsInventoryService)
    {
        _toolsController = toolsController;
        _toolsInventoryService = toolsInventoryService;
    }

    public WheelRewardGrantResult TryGrant(WheelOfFortunePrizeSO? prize)
    {
        if (prize is null)
        {
            Debug.LogWarning("Wheel Of Fortune reward grant failed: prize config is null.");
            // Without a prize there is no reward type to report, so SoftCurrency merely fills the
            // field; callers should go by the failure, not the type.
            return WheelRewardGrantResult.Failed(WheelOfFortunePrizeTypes.SoftCurrency);
        }

        // A new reward type needs its own arm here, otherwise it ends in Unsupported and the prize
        // cannot be taken.
        return prize.RewardType switch
        {
            WheelOfFortunePrizeTypes.SoftCurrency => GrantSoftCurrency(prize),
            WheelOfFortunePrizeTypes.RestoreAllAxes => RestoreAllAxes(prize),
            WheelOfFortunePrizeTypes.InfiniteStamina => GrantInfiniteStamina(prize),
            WheelOfFortunePrizeTypes.ChainsawDemoOrRefill => GrantChainsawDemoOrRefill(prize),
            _ => Unsupported(prize),
        };
    }

    private static WheelRewardGrantResult Unsupported(WheelOfFortunePrizeSO prize)
    {
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Wheel Of Fortune reward type '{0}' is not supported. PrizeId: '{1}'.", prize.RewardType, prize.PrizeId));
        return WheelRewardGrantResult.Failed(prize.RewardType);
    }

    public WheelRewardGrantResult GrantSoftCurrency(WheelOfFortunePrizeSO prize)
    {
        // Zero and negative amounts are refused before any money event is raised.
        if (prize.SoftCurrencyAmount > 0)
        {
            return GrantSoftCurrencyAmount(prize.SoftCurrencyAmount, WheelOfFortunePrizeTypes.SoftCurrency, false);
        }

        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Wheel Of Fortune soft currency reward '{0}' has invalid amount {1}.", prize.PrizeId, prize.SoftCurrencyAmount));
        return WheelRewardGrantResult.Failed(WheelOfFortunePrizeTypes.SoftCurrency);
    }

    public WheelRewardGrantResult RestoreAllAxes(WheelOfFortunePrizeSO prize)
    {
        // Liveness is tested at each grant because the engine object may have been destroyed since
        // Initialize stored it.
        if (_toolsController is not { } tools || !EngineObject.Alive(tools))
        {
            Debug.LogWarning($"Wheel Of Fortune restore axes reward '{prize.PrizeId}' failed: ToolsController is not ready.");
            return WheelRewardGrantResult.Failed(WheelOfFortunePrizeTypes.RestoreAllAxes);
        }

        // This call does the restoring as well as the test; false means no axe was restored, and
        // the prize then turns into money if it has a fallback amount.
        if (tools.RestoreAllUnlockedAxesCondition().HasRestoredAnyAxe)
        {
            return WheelRewardGrantResult.Success(WheelOfFortunePrizeTypes.RestoreAllAxes, false);
        }

        if (prize.FallbackSoftCurrencyAmount > 0)
        {
            // The result keeps the axes type although money was paid. With a fallback of 200 and
            // nothing restored, 200 is earned and the result is RestoreAllAxes with the fallback
            // flag true.
            return GrantSoftCurrencyAmount(prize.FallbackSoftCurrencyAmount, WheelOfFortunePrizeTypes.RestoreAllAxes, true);
        }

        Debug.LogWarning($"Wheel Of Fortune restore axes reward '{prize.PrizeId}' did not restore axes and has no fallback currency.");
        return WheelRewardGrantResult.Failed(WheelOfFortunePrizeTypes.RestoreAllAxes);
    }

    public static WheelRewardGrantResult GrantInfiniteStamina(WheelOfFortunePrizeSO prize)
    {
        if (StaminaSystem.Instance is not { } stamina || !EngineObject.Alive(stamina))
        {
            Debug.LogWarning($"Wheel Of Fortune infinite stamina reward '{prize.PrizeId}' failed: StaminaSystem is not ready.");
            return WheelRewardGrantResult.Failed(WheelOfFortunePrizeTypes.InfiniteStamina);
        }

        if (prize.EffectDurationSeconds <= 0f)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Wheel Of Fortune infinite stamina reward '{0}' has invalid duration {1}.", prize.PrizeId, prize.EffectDurationSeconds));
            return WheelRewardGrantResult.Failed(WheelOfFortunePrizeTypes.InfiniteStamina);
        }

        stamina.AddInfiniteStaminaTime(prize.EffectDurationSeconds, false);
        return WheelRewardGrantResult.Success(WheelOfFortunePrizeTypes.InfiniteStamina, false);
    }

    public WheelRewardGrantResult GrantChainsawDemoOrRefill(WheelOfFortunePrizeSO prize)
    {
        if (_toolsInventoryService is not { } inventory || !EngineObject.Alive(inventory))
        {
            Debug.LogWarning($"Wheel Of Fortune chainsaw reward '{prize.PrizeId}' failed: ToolsInventoryService is not ready.");
            return WheelRewardGrantResult.Failed(WheelOfFortunePrizeTypes.ChainsawDemoOrRefill);
        }

        // Unlike the axes prize, a refused chainsaw has no money fallback, so the grant simply
        // fails.
        if (inventory.GrantChainsawDemoOrRefillAndEquip(false).IsSuccess)
        {
            return WheelRewardGrantResult.Success(WheelOfFortunePrizeTypes.ChainsawDemoOrRefill, false);
        }

        Debug.LogWarning($"Wheel Of Fortune chainsaw reward '{prize.PrizeId}' was not granted.");
        return WheelRewardGrantResult.Failed(WheelOfFortunePrizeTypes.ChainsawDemoOrRefill);
    }

    /// <summary>
    /// The amount is not checked here, so callers must pass a positive one, as both callers in this
    /// class do. The type and the flag only label the result and do not affect the payment.
    /// </summary>
    public static WheelRewardGrantResult GrantSoftCurrencyAmount(int amount, WheelOfFortunePrizeTypes rewardType, bool wasFallbackUsed)
    {
        // Readiness is tested first because nothing is read back from Earn: once the event is
        // raised, the grant counts as a success.
        if (SaveSystem.Instance is { } save && EngineObject.Alive(save) && save.Data?.Resources is not null)
        {
            GlobalEventsManager.Earn(ProfitTypes.WheelOfFortuneReward, new CurrencyData(CurrencyType.Soft, amount));
            return WheelRewardGrantResult.Success(rewardType, wasFallbackUsed);
        }

        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Wheel Of Fortune soft currency grant failed: SaveSystem resources are not ready. Amount: {0}.", amount));
        return WheelRewardGrantResult.Failed(rewardType);
    }
}
