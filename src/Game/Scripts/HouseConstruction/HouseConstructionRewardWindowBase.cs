using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;
using Calderwynfield.Player;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// What the two house reward windows share: the canvas group's visibility (alpha, touches and the cursor hooks),
/// the claim button, and applying the newest window request of the stage completion flow that this window has not
/// seen yet: when notified, when enabled (after making itself invisible) and at its first activation.
/// </summary>
public abstract class HouseConstructionRewardWindowBase : Behaviour
{
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Text? _titleText;
    [SerializeField] private Text? _rewardAmountText;
    [SerializeField] private Text? _buffDescriptionText;
    [SerializeField] private Button? _claimButton;
    [SerializeField] private Text? _claimButtonText;
    private bool _isVisible;
    private HouseConstructionStageRewardPreviewData? _currentPreview;
    private int _lastConsumedWindowRequestVersion;

    /// <summary>Sets the window's parts; each may be missing.</summary>
    public void Configure(CanvasGroup? canvasGroup, Text? titleText, Text? rewardAmountText, Text? buffDescriptionText, Button? claimButton, Text? claimButtonText)
    {
        _canvasGroup = canvasGroup;
        _titleText = titleText;
        _rewardAmountText = rewardAmountText;
        _buffDescriptionText = buffDescriptionText;
        _claimButton = claimButton;
        _claimButtonText = claimButtonText;
    }

    public bool IsVisible => _isVisible;

    /// <summary>The preview shown; none while hidden.</summary>
    public HouseConstructionStageRewardPreviewData? CurrentPreview => _currentPreview;

    public int LastConsumedWindowRequestVersion => _lastConsumedWindowRequestVersion;

    public Text? TitleText => _titleText;

    public Text? RewardAmountText => _rewardAmountText;

    public Text? BuffDescriptionText => _buffDescriptionText;

    public Button? ClaimButton => _claimButton;

    public Text? ClaimButtonText => _claimButtonText;

    /// <summary>This window's show flag of the latest request.</summary>
    protected abstract bool ShouldShowRequested { get; }

    /// <summary>Shows the preview with its texts and buttons, and asks for the cursor.</summary>
    public void Show(HouseConstructionStageRewardPreviewData? preview)
    {
        _currentPreview = preview;
        PrepareShow();
        if (preview is not null)
        {
            FillTexts(preview);
        }

        RefreshButtons();
        SetVisible(true);
        GameController.EnableCursor();
    }

    /// <summary>Drops the preview and becomes invisible; a window that was shown gives the cursor back unless a mini-game runs.</summary>
    public void Hide()
    {
        var wasVisible = _isVisible;
        _currentPreview = null;
        PrepareHide();
        SetVisible(false);
        if (wasVisible && !MiniGame.HasActiveMiniGame)
        {
            GameController.DisableCursor();
        }
    }

    /// <summary>Applies the latest request when this window has not consumed it: shows its preview or hides.</summary>
    public void TryConsumeLatestWindowRequest()
    {
        var version = HouseConstructionStageCompletionFlowController.WindowRequestVersion;
        if (_lastConsumedWindowRequestVersion == version)
        {
            return;
        }

        _lastConsumedWindowRequestVersion = version;
        if (ShouldShowRequested)
        {
            Show(HouseConstructionStageCompletionFlowController.RequestedPreviewData);
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Puts the texts of a preview in place.</summary>
    protected abstract void FillTexts(HouseConstructionStageRewardPreviewData preview);

    /// <summary>Brings the buttons in line with the preview held.</summary>
    protected virtual void RefreshButtons()
    {
        if (_claimButton is not null)
        {
            _claimButton.interactable = _currentPreview is not null;
        }
    }

    /// <summary>Runs as a show starts, before the texts.</summary>
    protected virtual void PrepareShow()
    {
    }

    /// <summary>Runs as the window hides, before it becomes invisible.</summary>
    protected virtual void PrepareHide()
    {
    }

    /// <summary>The claim button's press, already checked to have a preview.</summary>
    protected abstract void OnClaimPressed();

    /// <summary>Attaches the window's own listeners.</summary>
    protected abstract void Listen(bool attach);

    protected static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }

    /// <summary>
    /// Enabling makes the window invisible and applies the latest request again, so that a window switched off
    /// while it was shown comes back with it.
    /// </summary>
    protected override void OnEnable()
    {
        Listen(true);
        _claimButton?.onClick.AddListener(OnClaimClick);
        SetVisible(false);
        _lastConsumedWindowRequestVersion = -1;
        TryConsumeLatestWindowRequest();
    }

    protected override void Start() => TryConsumeLatestWindowRequest();

    protected override void OnDisable()
    {
        Listen(false);
        _claimButton?.onClick.RemoveListener(OnClaimClick);
    }

    protected void OnRequest(HouseConstructionStageRewardPreviewData? preview) => TryConsumeLatestWindowRequest();

    protected void OnRequest() => TryConsumeLatestWindowRequest();

    private void OnClaimClick()
    {
        if (_currentPreview is not null)
        {
            OnClaimPressed();
        }
    }

    private void SetVisible(bool visible)
    {
        _isVisible = visible;
        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = visible ? 1f : 0f;
            _canvasGroup.interactable = visible;
            _canvasGroup.blocksRaycasts = visible;
        }
    }
}
