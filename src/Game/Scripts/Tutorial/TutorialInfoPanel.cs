using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.Tutorial;

/// <summary>The stage text at the top of the screen, with the completion mark shown while it fades out.</summary>
public sealed class TutorialInfoPanel : Behaviour
{
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Image? _tutorialMark;
    [SerializeField] private Text? _tutorialText;

    /// <summary>Sets the panel's parts (before it is enabled).</summary>
    public void Configure(CanvasGroup group, Image mark, Text text)
    {
        _canvasGroup = group;
        _tutorialMark = mark;
        _tutorialText = text;
    }

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Image? TutorialMark => _tutorialMark;

    public Text? TutorialText => _tutorialText;

    /// <summary>Fades the panel in over 0.2 s; its touch blocking stays as it is.</summary>
    public void Show() => FadeTo(1f);

    /// <summary>Fades the panel out over 0.2 s.</summary>
    public void Hide() => FadeTo(0f);

    protected override void OnEnable()
    {
        TutorialStage.OnLaunchTutorialStage += OnLaunch;
        TutorialStage.OnStageCompleted += OnCompleted;
    }

    protected override void OnDisable()
    {
        _canvasGroup?.DOKill();
        TutorialStage.OnLaunchTutorialStage -= OnLaunch;
        TutorialStage.OnStageCompleted -= OnCompleted;
    }

    private void OnLaunch(TutorialStageConfig config)
    {
        if (!config.UseTutorialPanel)
        {
            Hide();
            return;
        }

        if (_tutorialText is not null)
        {
            _tutorialText.text = Localization.Get(config.TutorialStageCode);
        }

        SetMark(false);
        Show();
    }

    private void OnCompleted(TutorialStageConfig config)
    {
        SetMark(true);
        Hide();
    }

    /// <summary>The mark with the glyph drawn on it.</summary>
    private void SetMark(bool visible)
    {
        if (_tutorialMark is null)
        {
            return;
        }

        foreach (var graphic in _tutorialMark.GetComponentsInChildren<Graphic>(true))
        {
            graphic.enabled = visible;
        }
    }

    private void FadeTo(float alpha)
    {
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.DOKill();
        _canvasGroup.DOFade(alpha, GlobalConstants.UiFadeDuration);
    }
}
