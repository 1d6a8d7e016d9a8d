using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Managers;

namespace Calderwynfield.UI;

/// <summary>
/// Base of full-screen windows: <see cref="Show"/> and <see cref="Hide"/> fade the object's canvas group in or out
/// over 0.25 s on real time, so a window fades also while the game is paused. A window without a canvas group says
/// so once when created and then shows and hides without fading.
/// </summary>
public class Window : Behaviour
{
    /// <summary>The fade duration (s of real time).</summary>
    public const float AnimationTime = 0.25f;

    private CanvasGroup? _canvasGroup;
    private Tween? _fadeTween;

    /// <summary>The window's canvas group, or null.</summary>
    protected CanvasGroup? CanvasGroup => _canvasGroup;

    protected override void Awake()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup is null)
        {
            Debug.Log($"{gameObject.name} needs a canvas group", this);
        }
    }

    /// <summary><see cref="PauseGame"/>, then <see cref="ShowUI"/>.</summary>
    public virtual void Show()
    {
        PauseGame();
        ShowUI();
    }

    /// <summary><see cref="ResumeGame"/>, then <see cref="HideUI"/>.</summary>
    public virtual void Hide()
    {
        ResumeGame();
        HideUI();
    }

    /// <summary>The group takes pointers and fades to fully shown.</summary>
    public virtual void ShowUI()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
        CursorDemand.Show(this);
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.blocksRaycasts = true;
        _canvasGroup.interactable = true;
        _fadeTween = _canvasGroup.DOFade(1f, AnimationTime).SetUpdate(true);
    }

    /// <summary>The group lets pointers through and fades out.</summary>
    public virtual void HideUI()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
        CursorDemand.Hide(this);
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.blocksRaycasts = false;
        _canvasGroup.interactable = false;
        _fadeTween = _canvasGroup.DOFade(0f, AnimationTime).SetUpdate(true);
    }

    /// <summary>The cursor hook of an opening window; the time scale is left alone.</summary>
    public virtual void PauseGame() => GameController.EnableCursor();

    /// <summary>The cursor hook of a closing window.</summary>
    public virtual void ResumeGame() => GameController.DisableCursor();

    protected override void OnDestroy()
    {
        _fadeTween?.Kill();
        _fadeTween = null;
    }
}
