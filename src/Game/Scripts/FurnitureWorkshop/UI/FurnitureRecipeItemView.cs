/*
 * Fills one recipe row and routes its buttons to three callbacks supplied by the list. Initialize
 * sets the texts and icon, then chooses between the craft button and the rewarded panel from the
 * availability verdict and the unlock service. Craft presses, advertisement requests and earned
 * rewards each hand the row's recipe back to the owner, which does the actual work. The row never
 * updates its own progress: a change shows when Initialize runs again. OnEnable and OnDisable
 * attach and detach the button and panel handlers.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// One row of the recipe list: name, wood requirement, sale price and icon, and either the craft button (pressable
/// only for an available recipe) or, for a recipe still to be unlocked by advertisements, the rewarded button with
/// the views watched so far.
/// </summary>
public sealed class FurnitureRecipeItemView : Behaviour
{
    public const string CraftButtonKey = "Furniture_UI_Craft_Button";
    public const string RequirementHeaderKey = "Furniture_UI_Requirement_Header";
    public const string RequiredWoodTypeKey = "FurnitureRecipe_RequiredWoodType";

    [SerializeField] private Text? _nameText;
    [SerializeField] private Text? _requirementHeaderText;
    [SerializeField] private Text? _requirementText;
    [SerializeField] private Text? _craftButtonText;
    [SerializeField] private Text? _rewardedProgressText;
    [SerializeField] private Text? _sellPriceText;
    [SerializeField] private Image? _iconImage;
    [SerializeField] private Button? _craftButton;
    [SerializeField] private RewardedButtonPanel? _rewardedUnlockPanel;

    private Action<FurnitureRecipeConfig?>? _onCraftRequested;
    private Action<FurnitureRecipeConfig?>? _onRewardedUnlockRequested;
    private Action<FurnitureRecipeConfig?>? _onRewardedUnlockRewarded;
    private FurnitureRecipeConfig? _recipe;
    /// <summary>
    /// The panel that OnEnable subscribed to. OnDisable detaches from this one, so replacing
    /// RewardedUnlockPanel in between leaves no handler behind on the old panel.
    /// </summary>
    private RewardedButtonPanel? _attachedPanel;

    public Text? NameText { get => _nameText; set => _nameText = value; }

    public Text? RequirementHeaderText { get => _requirementHeaderText; set => _requirementHeaderText = value; }

    public Text? RequirementText { get => _requirementText; set => _requirementText = value; }

    public Text? CraftButtonText { get => _craftButtonText; set => _craftButtonText = value; }

    public Text? RewardedProgressText { get => _rewardedProgressText; set => _rewardedProgressText = value; }

    public Text? SellPriceText { get => _sellPriceText; set => _sellPriceText = value; }

    public Image? IconImage { get => _iconImage; set => _iconImage = value; }

    public Button? CraftButton { get => _craftButton; set => _craftButton = value; }

    public RewardedButtonPanel? RewardedUnlockPanel { get => _rewardedUnlockPanel; set => _rewardedUnlockPanel = value; }

    public FurnitureRecipeConfig? Recipe => _recipe;

    public void Initialize(FurnitureRecipeConfig? recipe, FurnitureRecipeAvailabilityInfo availabilityInfo,
        Action<FurnitureRecipeConfig?>? onCraftRequested, Action<FurnitureRecipeConfig?>? onRewardedUnlockRequested,
        Action<FurnitureRecipeConfig?>? onRewardedUnlockRewarded)
    {
        // The recipe and callbacks are stored before the panel is activated below, because the
        // handler passed to it reads them.
        _recipe = recipe;
        _onCraftRequested = onCraftRequested;
        _onRewardedUnlockRequested = onRewardedUnlockRequested;
        _onRewardedUnlockRewarded = onRewardedUnlockRewarded;

        SetText(_nameText, recipe is null ? string.Empty : Localization.Get(recipe.DisplayName));
        SetText(_craftButtonText, Localization.Get(CraftButtonKey));
        // The requirement is shown only when a particular wood type is demanded. A null recipe, a
        // missing requirement or one that accepts any wood all take the else branch, which blanks
        // both texts.
        if (recipe?.InputRequirement is { AcceptAnyWoodType: false } requirement)
        {
            SetText(_requirementHeaderText, Localization.Get(RequirementHeaderKey));
            SetText(_requirementText, Localization.Get(RequiredWoodTypeKey) + ": " + requirement.GetRequiredWoodTypeName());
        }
        else
        {
            SetText(_requirementHeaderText, string.Empty);
            SetText(_requirementText, string.Empty);
        }

        // A price of 120 becomes "120$"; the invariant culture keeps the number's format the same
        // on every device.
        SetText(_sellPriceText, recipe is null ? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0}$", recipe.SellPrice));

        var canCraft = availabilityInfo.CanCraft;
        var rewarded = FurnitureRecipeUnlockService.CanUnlockByRewarded(recipe);
        var hasPanel = _rewardedUnlockPanel is not null && Alive(_rewardedUnlockPanel);
        if (_craftButton is not null)
        {
            _craftButton.interactable = canCraft;
            // The craft button gives way only when the panel can really take its place. A rewarded
            // recipe in a row without a live panel still shows it, pressable or not according to
            // canCraft.
            _craftButton.gameObject.SetActive(!(rewarded && hasPanel));
        }

        if (hasPanel)
        {
            var panel = _rewardedUnlockPanel!;
            if (rewarded)
            {
                // The object is made active before the panel is asked to activate; the other
                // branch goes the opposite way, deactivating the panel before hiding it.
                panel.gameObject.SetActive(true);
                panel.TryToActivate(HandleRewardedSuccess, string.Empty, string.Empty, null, true);
            }
            else
            {
                panel.Deactivate();
                panel.gameObject.SetActive(false);
            }
        }

        var required = FurnitureRecipeUnlockService.GetRequiredRewardedViews(recipe);
        if (_rewardedProgressText is not null)
        {
            // A counter is of use only when several views are needed, so a recipe requiring one
            // view shows none.
            var showProgress = rewarded && required > 1;
            _rewardedProgressText.text = showProgress
                ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}",
                    Math.Min(FurnitureRecipeUnlockService.GetWatchedRewardedViews(recipe), required), required)
                : string.Empty;
            _rewardedProgressText.gameObject.SetActive(showProgress);
        }

        if (_iconImage is not null)
        {
            _iconImage.sprite = recipe?.Icon;
            _iconImage.enabled = recipe?.Icon is not null;
        }
    }

    /// <summary>The craft button: the row's recipe goes to the list's callback.</summary>
    public void HandleCraftClicked() => _onCraftRequested?.Invoke(_recipe);

    /// <summary>
    /// Runs when the player asks for the advertisement; HandleRewardedSuccess is the separate step
    /// after the reward, so a request alone earns no progress.
    /// </summary>
    private void HandleRewardRequested() => _onRewardedUnlockRequested?.Invoke(_recipe);

    private void HandleRewardedSuccess() => _onRewardedUnlockRewarded?.Invoke(_recipe);

    protected override void OnEnable()
    {
        _craftButton?.onClick.AddListener(HandleCraftClicked);
        _attachedPanel = _rewardedUnlockPanel;
        if (_attachedPanel is not null)
        {
            _attachedPanel.OnRewardRequested += HandleRewardRequested;
        }
    }

    protected override void OnDisable()
    {
        _craftButton?.onClick.RemoveListener(HandleCraftClicked);
        if (_attachedPanel is not null)
        {
            _attachedPanel.OnRewardRequested -= HandleRewardRequested;
            // The panel may have been destroyed before this row during teardown. Removing the
            // event handler still works then, but touching its game object would not.
            if (Alive(_attachedPanel))
            {
                _attachedPanel.Deactivate();
                // OnEnable does not show the panel again; a row that is re-enabled needs
                // Initialize for that.
                _attachedPanel.gameObject.SetActive(false);
            }

            _attachedPanel = null;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }
}
