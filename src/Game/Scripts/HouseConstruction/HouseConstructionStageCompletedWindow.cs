using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The window of a finished house stage: "Stage [name] completed!", the reward with its amount, the stage's buff,
/// the claim button and the offer to double the money for a rewarded advertisement. While the advertisement runs,
/// the claim and the offer wait; one that fails or is closed early gives both back.
/// </summary>
public sealed class HouseConstructionStageCompletedWindow : HouseConstructionRewardWindowBase
{
    public const string TitlePrefixKey = "HouseConstruction_CompletedPrefix";

    public const string TitleSuffixKey = "HouseConstruction_CompletedSuffix";

    public const string RewardNameKey = "HouseConstruction_CompleteStage_Reward";

    public const string ClaimKey = "HouseConstruction_ClaimReward";

    /// <summary>The placement of the doubled reward.</summary>
    public const RewardedPlacementTypes DoubleRewardPlacement = RewardedPlacementTypes.HouseConstructionRewardMultiplier;

    [SerializeField] private Text? _rewardNameText;
    [SerializeField] private RewardedButtonPanel? _rewardedButtonPanel;
    private bool _isWaitingRewardedResult;

    static HouseConstructionStageCompletedWindow() => EngineReset.Register(static () =>
    {
        OnClaimRequested = null;
        OnDoubleClaimRequested = null;
    });

    /// <summary>The plain reward is claimed.</summary>
    public static event Action? OnClaimRequested;

    /// <summary>The advertisement rewarded the player: the doubled reward is claimed.</summary>
    public static event Action? OnDoubleClaimRequested;

    /// <summary>Sets the reward's name text and the rewarded panel (its placement should be the doubled reward's).</summary>
    public void ConfigureReward(Text? rewardNameText, RewardedButtonPanel? rewardedButtonPanel)
    {
        _rewardNameText = rewardNameText;
        _rewardedButtonPanel = rewardedButtonPanel;
    }

    public Text? RewardNameText => _rewardNameText;

    public RewardedButtonPanel? RewardedButtonPanel => _rewardedButtonPanel;

    /// <summary>True while a rewarded advertisement for the double is awaited.</summary>
    public bool IsWaitingRewardedResult => _isWaitingRewardedResult;

    protected override bool ShouldShowRequested => HouseConstructionStageCompletionFlowController.ShouldShowStageCompletedWindow;

    /// <summary>"300$".</summary>
    public static string FormatAmount(int amount) => amount.ToString(CultureInfo.InvariantCulture) + "$";

    protected override void PrepareShow() => _isWaitingRewardedResult = false;

    protected override void FillTexts(HouseConstructionStageRewardPreviewData preview)
    {
        var amount = FormatAmount(preview.RewardAmount);
        SetText(TitleText, Localization.Get(TitlePrefixKey) + " [" + preview.StageNameText + "] " + Localization.Get(TitleSuffixKey));
        SetText(_rewardNameText, Localization.Get(RewardNameKey));
        SetText(RewardAmountText, amount);
        SetText(BuffDescriptionText, preview.BuffDescriptionText);
        SetText(ClaimButtonText, Localization.Get(ClaimKey) + " " + amount);
    }

    /// <summary>Claim works while a preview is held and no advertisement is awaited; the double is offered then too, when the stage allows it.</summary>
    protected override void RefreshButtons()
    {
        var open = CurrentPreview is not null && !_isWaitingRewardedResult;
        if (ClaimButton is not null)
        {
            ClaimButton.interactable = open;
        }

        if (_rewardedButtonPanel is null || !Alive(_rewardedButtonPanel))
        {
            return;
        }

        if (open && CurrentPreview!.CanUseRewardedX2)
        {
            _rewardedButtonPanel.gameObject.SetActive(true);
            _rewardedButtonPanel.Deactivate();
            if (_rewardedButtonPanel.TryToActivate(OnRewardedClaimSuccess, null, null, FormatAmount(CurrentPreview.DoubleRewardAmount), false))
            {
                return;
            }
        }

        _rewardedButtonPanel.Deactivate();
        _rewardedButtonPanel.gameObject.SetActive(false);
    }

    protected override void PrepareHide()
    {
        _isWaitingRewardedResult = false;
        if (_rewardedButtonPanel is not null && Alive(_rewardedButtonPanel))
        {
            _rewardedButtonPanel.Deactivate();
            _rewardedButtonPanel.gameObject.SetActive(false);
        }
    }

    protected override void OnClaimPressed()
    {
        if (!_isWaitingRewardedResult)
        {
            OnClaimRequested?.Invoke();
        }
    }

    protected override void Listen(bool attach)
    {
        if (attach)
        {
            HouseConstructionStageCompletionFlowController.OnWindowShowRequested += OnRequest;
            HouseConstructionStageCompletionFlowController.OnWindowHideRequested += OnRequest;
            AdsSystem.OnRewardClosed += OnRewardStopped;
            AdsSystem.OnRewardShowFailed += OnRewardStopped;
            if (_rewardedButtonPanel is not null)
            {
                _rewardedButtonPanel.OnRewardRequested += OnRewardRequested;
            }
        }
        else
        {
            HouseConstructionStageCompletionFlowController.OnWindowShowRequested -= OnRequest;
            HouseConstructionStageCompletionFlowController.OnWindowHideRequested -= OnRequest;
            AdsSystem.OnRewardClosed -= OnRewardStopped;
            AdsSystem.OnRewardShowFailed -= OnRewardStopped;
            if (_rewardedButtonPanel is not null)
            {
                _rewardedButtonPanel.OnRewardRequested -= OnRewardRequested;
            }
        }
    }

    private void OnRewardRequested()
    {
        _isWaitingRewardedResult = true;
        RefreshButtons();
    }

    /// <summary>
    /// The advertisement's reward: honoured only while it is awaited. A claim that fails leaves the window with
    /// its preview; the wait then ends, so the player can press again.
    /// </summary>
    private void OnRewardedClaimSuccess()
    {
        if (!_isWaitingRewardedResult)
        {
            return;
        }

        var preview = CurrentPreview;
        OnDoubleClaimRequested?.Invoke();
        if (_isWaitingRewardedResult && ReferenceEquals(preview, CurrentPreview))
        {
            _isWaitingRewardedResult = false;
            RefreshButtons();
        }
    }

    private void OnRewardStopped(RewardedPlacementTypes placement)
    {
        if (placement != DoubleRewardPlacement || !_isWaitingRewardedResult)
        {
            return;
        }

        _isWaitingRewardedResult = false;
        RefreshButtons();
    }
}
