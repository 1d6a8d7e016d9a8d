/*
 * Drives a panel with a continue button and a timed hint finger. Show activates the panel, sets
 * the button text and starts the finger; the finger's pending fade or timer is held in one tween
 * field, which is stopped before a new one starts. Hide, a press of the button and OnDisable all
 * go through HideFingerImmediately, so the finger ends up off whichever way the stage is left. The
 * panel does not close itself on a press: it raises OnContinueClicked and leaves the rest to the
 * listeners.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The polishing panel: its continue button, and the hint finger that shows the rubbing movement for a moment
/// after the stage opens and then fades away (on unscaled time).
/// </summary>
public sealed class FurnitureSimpleStagePanel : Behaviour
{
    public const string ContinueKey = "Furniture_UI_Polishing_Continue";

    [SerializeField] private Button? _continueButton;
    [SerializeField] private Text? _continueButtonText;
    [SerializeField] private CanvasGroup? _tutorialFingerCanvasGroup;
    [SerializeField] private float _tutorialFingerVisibleDuration = 2f;
    [SerializeField] private float _tutorialFingerFadeDuration = 0.25f;

    /// <summary>
    /// The finger's running timer or fade; null when none is pending.
    /// </summary>
    private Tween? _tutorialFingerTween;

    public event Action? OnContinueClicked;

    public Button? ContinueButton { get => _continueButton; set => _continueButton = value; }

    public Text? ContinueButtonText { get => _continueButtonText; set => _continueButtonText = value; }

    public CanvasGroup? TutorialFingerCanvasGroup { get => _tutorialFingerCanvasGroup; set => _tutorialFingerCanvasGroup = value; }

    public float TutorialFingerVisibleDuration { get => _tutorialFingerVisibleDuration; set => _tutorialFingerVisibleDuration = value; }

    public float TutorialFingerFadeDuration { get => _tutorialFingerFadeDuration; set => _tutorialFingerFadeDuration = value; }

    public void Show()
    {
        gameObject.SetActive(true);
        if (_continueButtonText is not null)
        {
            _continueButtonText.text = Localization.Get(ContinueKey);
        }

        ShowFinger();
    }

    public void Hide()
    {
        HideFingerImmediately();
        gameObject.SetActive(false);
    }

    private void ShowFinger()
    {
        if (_tutorialFingerCanvasGroup is not { } finger)
        {
            return;
        }

        // A second Show restarts the hint from full alpha, so the earlier tween must not go on
        // fading it.
        KillFingerTween();
        finger.gameObject.SetActive(true);
        finger.alpha = 1f;
        finger.interactable = false;
        finger.blocksRaycasts = false;
        // Negative times count as zero. With the defaults the finger stays opaque for 2 s, fades
        // for 0.25 s and is switched off at 2.25 s.
        var visible = MathF.Max(_tutorialFingerVisibleDuration, 0f);
        var fade = MathF.Max(_tutorialFingerFadeDuration, 0f);
        if (fade <= 0f)
        {
            // With no fade time the finger is simply switched off once the visible time is over.
            _tutorialFingerTween = Tweener.DelayedCall(visible, HideFingerImmediately, ignoreTimeScale: true);
            return;
        }

        _tutorialFingerTween = finger.DOFade(0f, fade).SetDelay(visible).SetEase(Ease.OutQuad).SetUpdate(true)
            .OnComplete(() =>
            {
                _tutorialFingerTween = null;
                finger.gameObject.SetActive(false);
            });
    }

    private void HideFingerImmediately()
    {
        KillFingerTween();
        if (_tutorialFingerCanvasGroup is not { } finger)
        {
            return;
        }

        // Stops tweens bound to the canvas group itself too, so that none overwrites the alpha set
        // below.
        Tweener.Kill(finger);
        finger.alpha = 0f;
        finger.interactable = false;
        finger.blocksRaycasts = false;
        finger.gameObject.SetActive(false);
    }

    private void KillFingerTween()
    {
        if (_tutorialFingerTween is { } tween)
        {
            // The field is cleared before the kill, so a callback run by it finds no tween to stop
            // again.
            _tutorialFingerTween = null;
            tween.Kill();
        }
    }

    private void HandleContinueClicked()
    {
        HideFingerImmediately();
        OnContinueClicked?.Invoke();
    }

    protected override void OnEnable() => _continueButton?.onClick.AddListener(HandleContinueClicked);

    protected override void OnDisable()
    {
        _continueButton?.onClick.RemoveListener(HandleContinueClicked);
        HideFingerImmediately();
    }
}
