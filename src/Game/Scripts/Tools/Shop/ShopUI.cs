using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// The tools shop's window: its fade, the category buttons with the chosen one's outline, and the exit button.
/// During the first-play tutorial the category buttons are hidden and the exit button shows only at the step that
/// asks the player to close the shop; both come back when the tutorial ends.
/// </summary>
public sealed class ShopUI : Behaviour
{
    /// <summary>The outline fade time, seconds.</summary>
    public const float AnimationTime = 0.3f;

    /// <summary>The window's fade time, seconds.</summary>
    public const float FadeTime = 0.2f;

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private ShopCategoriesList? _categoriesList;
    [SerializeField] private List<ShopCategoryButton> _categoriesButtons = new();
    [SerializeField] private Button? _exitButton;

    /// <summary>The exit button was pressed.</summary>
    public event Action? OnExit;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Button? ExitButton => _exitButton;

    public IReadOnlyList<ShopCategoryButton> CategoriesButtons => _categoriesButtons;

    /// <summary>Wires the parts (the builder does this before the window wakes).</summary>
    public void Configure(CanvasGroup group, ShopCategoriesList? categories, IEnumerable<ShopCategoryButton> buttons, Button? exitButton)
    {
        _canvasGroup = group;
        _categoriesList = categories;
        _categoriesButtons = buttons?.ToList() ?? new();
        _exitButton = exitButton;
    }

    /// <summary>Fades the window in; it takes clicks at once.</summary>
    public void Show() => Fade(1f, true);

    /// <summary>Fades the window out; it stops taking clicks at once.</summary>
    public void Hide() => Fade(0f, false);

    /// <summary>Moves the outline from the old category's button to the new one's.</summary>
    public void UpdateCategory(ShopCategories oldCategory, ShopCategories newCategory)
    {
        if (oldCategory == newCategory)
        {
            return;
        }

        FadeOutline(IndexOf(oldCategory), 0f);
        FadeOutline(IndexOf(newCategory), 1f);
    }

    /// <summary>Every category button is clickable and shows its category's caption.</summary>
    public void SetupCategories()
    {
        for (var i = 0; i < _categoriesButtons.Count; i++)
        {
            var button = _categoriesButtons[i];
            if (button.CanvasGroup is not null)
            {
                button.CanvasGroup.interactable = true;
                button.CanvasGroup.alpha = 1f;
            }

            if (button.Text is null)
            {
                continue;
            }

            if (_categoriesList?.Categories is { } list && i < list.Count)
            {
                button.Text.text = Localization.Get(list[i].LocalizationCode);
            }
            else
            {
                Debug.LogWarning($"[ShopUI] The category button {i} has no category in the list.", this);
            }
        }
    }

    public static bool IsOpenCategory(ShopCategories category) => true;

    /// <summary>The exit button's click: a punch, a tick, the click sound, then <see cref="OnExit"/>.</summary>
    public void OnExitButtonClicked()
    {
        if (_exitButton?.GetComponent<RectTransform>() is { } rect)
        {
            rect.DOKill(true);
            rect.DOPunchScale(new System.Numerics.Vector3(0.05f), 0.2f, 10, 1f).SetUpdate(true);
        }

        if (VibrateSystem.Instance is { } haptics && Alive(haptics))
        {
            haptics.TryToTaptic(TapticTypes.Click);
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToClick();
        }

        OnExit?.Invoke();
    }

    protected override void Start()
    {
        SetupCategories();
        FadeOutline(0, 1f);
    }

    protected override void OnEnable()
    {
        _exitButton?.onClick.AddListener(OnExitButtonClicked);
        TutorialStage.OnLaunchTutorialStage += OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
    }

    protected override void OnDisable()
    {
        _exitButton?.onClick.RemoveListener(OnExitButtonClicked);
        TutorialStage.OnLaunchTutorialStage -= OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        _exitButton?.transform.DOKill();
        foreach (var button in _categoriesButtons)
        {
            button.Outline?.DOKill();
        }
    }

    private void Fade(float alpha, bool interactive)
    {
        if (_canvasGroup is null)
        {
            return;
        }

        _canvasGroup.DOKill();
        _canvasGroup.DOFade(alpha, FadeTime).SetUpdate(true);
        _canvasGroup.blocksRaycasts = interactive;
        _canvasGroup.interactable = interactive;
    }

    private int IndexOf(ShopCategories category)
    {
        var index = 0;
        if (_categoriesList?.Categories is { } list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i]?.Category == category)
                {
                    index = i;
                }
            }
        }

        return index;
    }

    private void FadeOutline(int index, float alpha)
    {
        if (index < 0 || index >= _categoriesButtons.Count)
        {
            Debug.LogWarning($"[ShopUI] There is no category button {index}.", this);
            return;
        }

        if (_categoriesButtons[index].Outline is { } outline)
        {
            outline.DOKill();
            outline.DOFade(alpha, AnimationTime).SetUpdate(true);
        }
    }

    private void OnLaunchTutorialStage(TutorialStageConfig stage)
    {
        foreach (var button in _categoriesButtons)
        {
            button.Container?.SetActive(false);
        }

        _exitButton?.gameObject.SetActive(stage.ExpectedAction == TutorialActionTypes.CloseShop);
    }

    private void OnFinishTutorial()
    {
        foreach (var button in _categoriesButtons)
        {
            button.Container?.SetActive(true);
        }

        _exitButton?.gameObject.SetActive(true);
    }
}

/// <summary>One category button of the shop's window.</summary>
[Serializable]
public sealed class ShopCategoryButton
{
    public ShopCategories Category;
    public CanvasGroup? CanvasGroup;
    public GameObject? Container;
    public Image? Outline;
    public Button? Button;
    public Text? Text;
}
