/*
 * Supplies the finished house's part of a reward window whose common behaviour is in the base
 * class. The stage completion flow controller decides when it is shown: its events reach
 * OnRequest, and its flag is read through ShouldShowRequested. A claim press is only passed on
 * through the static OnClaimRequested.
 */
using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.HouseConstruction;

/// <summary>The window of the finished house: its title, the last stage's reward as a bare number, its buff and the claim button.</summary>
public sealed class HouseConstructionCompletedWindow : HouseConstructionRewardWindowBase
{
    public const string TitleKey = "HouseConstruction_HouseCompletedTitle";

    public const string ClaimKey = "HouseConstruction_HouseCompletedClaimReward";

    /// <summary>
    /// A static event keeps its subscribers beyond any one window, so the engine reset clears them.
    /// </summary>
    static HouseConstructionCompletedWindow() => EngineReset.Register(static () => OnClaimRequested = null);

    /// <summary>The reward is claimed.</summary>
    public static event Action? OnClaimRequested;

    protected override bool ShouldShowRequested => HouseConstructionStageCompletionFlowController.ShouldShowHouseCompletedWindow;

    protected override void FillTexts(HouseConstructionStageRewardPreviewData preview)
    {
        SetText(TitleText, Localization.Get(TitleKey));
        // The invariant culture keeps the digits the same under every system language, for example
        // 1500 as "1500".
        SetText(RewardAmountText, preview.RewardAmount.ToString(CultureInfo.InvariantCulture));
        SetText(BuffDescriptionText, preview.BuffDescriptionText);
        SetText(ClaimButtonText, Localization.Get(ClaimKey));
    }

    protected override void OnClaimPressed() => OnClaimRequested?.Invoke();

    protected override void Listen(bool attach)
    {
        if (attach)
        {
            // Show and hide requests share one handler. The two branches must name the same
            // events, or a detached window would still be called.
            HouseConstructionStageCompletionFlowController.OnHouseCompletedWindowShowRequested += OnRequest;
            HouseConstructionStageCompletionFlowController.OnWindowHideRequested += OnRequest;
        }
        else
        {
            HouseConstructionStageCompletionFlowController.OnHouseCompletedWindowShowRequested -= OnRequest;
            HouseConstructionStageCompletionFlowController.OnWindowHideRequested -= OnRequest;
        }
    }
}
