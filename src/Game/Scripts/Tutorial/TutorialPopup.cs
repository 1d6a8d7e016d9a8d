using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The tutorial stage popup, placed next to a bound UI object. Its OK button (shown only when the stage asks)
/// completes a stage that waits for a throw.
/// </summary>
public sealed partial class TutorialPopup : Behaviour
{
    static TutorialPopup() => EngineReset.Register(static () => OnTutorialPopupClick = null);

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Text? _info;
    [SerializeField] private Button? _okButton;
    [SerializeField] private Text? _okButtonText;

    /// <summary>Raised each time the popup's OK button is pressed.</summary>
    public static event Action? OnTutorialPopupClick;

    /// <summary>Sets the popup's parts (before it is enabled).</summary>
    public void Configure(CanvasGroup group, Text info, Button okButton, Text okButtonText)
    {
        _canvasGroup = group;
        _info = info;
        _okButton = okButton;
        _okButtonText = okButtonText;
    }

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Text? Info => _info;

    public Button? OkButton => _okButton;

    public Text? OkButtonText => _okButtonText;

    /// <summary>The OK button's click handler.</summary>
    public void OnOkButtonClick() => OnTutorialPopupClick?.Invoke();

    /// <summary>Fades in over 0.2 s and takes touches at once.</summary>
    public void Show()
    {
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.DOKill();
        _canvasGroup.DOFade(1f, GlobalConstants.UiFadeDuration);
        _canvasGroup.interactable = true;
        _canvasGroup.blocksRaycasts = true;
    }

    /// <summary>Fades out over 0.2 s and lets touches through at once.</summary>
    public void Hide()
    {
        UI.CursorDemand.Hide(this);
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.DOKill();
        _canvasGroup.DOFade(0f, GlobalConstants.UiFadeDuration);
        _canvasGroup.interactable = false;
        _canvasGroup.blocksRaycasts = false;
    }

    protected override void OnEnable()
    {
        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = 0f;
            _canvasGroup.interactable = false;
            _canvasGroup.blocksRaycasts = false;
        }

        _okButton?.onClick.AddListener(OnOkButtonClick);
        TutorialStage.OnLaunchTutorialStage += OnLaunch;
    }

    protected override void OnDisable()
    {
        _canvasGroup?.DOKill();
        UI.CursorDemand.Hide(this);
        _okButton?.onClick.RemoveListener(OnOkButtonClick);
        TutorialStage.OnLaunchTutorialStage -= OnLaunch;
    }

    private void OnLaunch(TutorialStageConfig config)
    {
        if (!config.UsePopupUI)
        {
            Hide();
            return;
        }

        if (TutorialPresentation.Resolve(config.PopupUIId, this) is not { } anchor)
        {
            Hide();
            return;
        }

        transform.position = anchor.position + config.PopupOffset;
        if (_info is not null)
        {
            _info.text = Localization.Get(config.TutorialStageCode);
        }

        if (_okButtonText is not null)
        {
            _okButtonText.text = Localization.Get("Tutorial_GotIt");
        }

        _okButton?.gameObject.SetActive(config.ShowPopupButton);
        Show();
        if (config.ShowPopupButton)
        {
            // Its OK button is clicked with the mouse: the cursor is let go while it shows.
            UI.CursorDemand.Show(this);
        }
    }
}
