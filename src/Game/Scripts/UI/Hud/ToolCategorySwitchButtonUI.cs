/*
 * Drives a HUD button that swaps the active tool category between axe and chainsaw. Static events
 * from the tools, rentals, save and tutorial all lead to Refresh, which works out icon and state
 * afresh from the controller instead of trusting event arguments. The tutorial flag is the
 * exception: it is kept here and updated before refreshing. OnClick only requests a category, and
 * the icon follows when the category event arrives. The tools come in through Configure or Bind,
 * and only Bind redraws at once.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;

namespace Calderwynfield.UI;

/// <summary>
/// The HUD's axe/chainsaw switch: shows the tool a click would put in hand, is dimmed while the tools are blocked,
/// invisible until the first-play tutorial is completed, and never switches to a chainsaw the player may not use.
/// </summary>
public sealed class ToolCategorySwitchButtonUI : Behaviour
{
    [SerializeField] private ToolsController? _toolsController;
    [SerializeField] private ToolsInventoryService? _toolsInventoryService;
    [SerializeField] private Button? _button;
    [SerializeField] private Image? _iconImage;
    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Sprite? _axeSprite;
    [SerializeField] private Sprite? _chainsawSprite;
    /// <summary>
    /// Used when the tutorial is done but CanInteract is false, for instance while the tools are
    /// blocked.
    /// </summary>
    [SerializeField] private float _disabledAlpha = 0.45f;

    /// <summary>
    /// Starts true so that a scene with no live save system shows the button; OnEnable overwrites
    /// it when there is one.
    /// </summary>
    private bool _isTutorialCompleted = true;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public Image? IconImage => _iconImage;

    public Button? Button => _button;

    public void Configure(ToolsController? tools, ToolsInventoryService? inventory, Button button, Image icon, CanvasGroup group,
        Sprite? axeSprite, Sprite? chainsawSprite)
    {
        // Stores references without redrawing or attaching the click. Call it before OnEnable,
        // because OnDisable removes the listener from whichever button is stored at that time.
        _toolsController = tools;
        _toolsInventoryService = inventory;
        _button = button;
        _iconImage = icon;
        _canvasGroup = group;
        _axeSprite = axeSprite;
        _chainsawSprite = chainsawSprite;
    }

    /// <summary>The player's tools the switch works on.</summary>
    public void Bind(ToolsController? tools, ToolsInventoryService? inventory)
    {
        // No subscriptions have to move to the new controller, because the events are static.
        // Passing null for either one leaves the switch unable to interact.
        _toolsController = tools;
        _toolsInventoryService = inventory;
        Refresh();
    }

    protected override void OnEnable()
    {
        _button?.onClick.AddListener(OnClick);
        ToolsController.OnActiveToolCategoryChanged += OnCategoryChanged;
        ToolsController.OnToolUnlocked += OnToolUnlocked;
        ToolsController.OnToolsBlockedStateChanged += OnBlockedChanged;
        ChainsawRentalService.OnRentalStarted += OnRentalStarted;
        ChainsawRentalService.OnRentalCompleted += OnRentalCompleted;
        SaveSystem.OnLoadSave += OnLoadSave;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        // A load or tutorial finish that happened while disabled raised no handler here, so the
        // flag is read again before the first refresh.
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            _isTutorialCompleted = save.IsTutorialCompleted;
        }

        Refresh();
    }

    protected override void OnDisable()
    {
        _button?.onClick.RemoveListener(OnClick);
        ToolsController.OnActiveToolCategoryChanged -= OnCategoryChanged;
        ToolsController.OnToolUnlocked -= OnToolUnlocked;
        ToolsController.OnToolsBlockedStateChanged -= OnBlockedChanged;
        ChainsawRentalService.OnRentalStarted -= OnRentalStarted;
        ChainsawRentalService.OnRentalCompleted -= OnRentalCompleted;
        SaveSystem.OnLoadSave -= OnLoadSave;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
    }

    /// <summary>
    /// Both references are required even for going back to the axe, which itself never asks the
    /// inventory.
    /// </summary>
    private bool CanInteract => _toolsController is not null && _toolsInventoryService is not null && !_toolsController.IsBlocked;

    /// <summary>Switches between the axe and a chainsaw the player may use; nothing while it cannot interact.</summary>
    public void OnClick()
    {
        if (!CanInteract)
        {
            return;
        }

        var tools = _toolsController!;
        // Going back to the axe needs no availability check. Any other active category, not just
        // the axe, takes the second branch, where an unavailable selected chainsaw makes the click
        // do nothing.
        if (tools.ActiveToolCategory == ToolCategory.ChainSaw)
        {
            tools.TrySetActiveCategory(ToolCategory.Axe, false);
        }
        else if (_toolsInventoryService!.IsChainsawAvailableForUse(_toolsInventoryService.GetSelectedChainsawId()))
        {
            tools.TrySetActiveCategory(ToolCategory.ChainSaw, false);
        }
    }

    /// <summary>Shows the icon of the other tool and the interactable state.</summary>
    public void Refresh()
    {
        if (_iconImage is not null)
        {
            // Without a controller the chainsaw counts as not active, so the chainsaw icon is
            // chosen; a missing sprite leaves the old icon.
            var chainsawActive = _toolsController is not null && _toolsController.ActiveToolCategory == ToolCategory.ChainSaw;
            if ((chainsawActive ? _axeSprite : _chainsawSprite) is { } sprite)
            {
                _iconImage.sprite = sprite;
            }
        }

        if (!_isTutorialCompleted)
        {
            // Raycasts are off here so that the invisible button does not swallow touches meant
            // for what lies behind it.
            SetState(false, 0f, false);
            return;
        }

        var can = CanInteract;
        // A dimmed button still blocks raycasts: with blocked tools the state is not interactable,
        // alpha 0.45 by default, yet touches on it stop there.
        SetState(can, can ? 1f : _disabledAlpha, true);
    }

    private void SetState(bool interactable, float alpha, bool blocksRaycasts)
    {
        if (_button is not null)
        {
            _button.interactable = interactable;
        }

        if (_canvasGroup is not null)
        {
            _canvasGroup.alpha = alpha;
            _canvasGroup.interactable = interactable;
            _canvasGroup.blocksRaycasts = blocksRaycasts;
        }
    }

    private void OnCategoryChanged(ToolCategory category) => Refresh();

    private void OnToolUnlocked(ToolConfig config) => Refresh();

    private void OnRentalStarted(string chainsawId) => Refresh();

    private void OnRentalCompleted(string chainsawId, ChainsawRentalCompleteReason reason) => Refresh();

    private void OnBlockedChanged(bool isBlocked) => Refresh();

    private void OnLoadSave(SaveData? data)
    {
        // The pattern holds only for a present tutorial record whose flag is true; null data or a
        // null record counts as not completed and hides the button.
        _isTutorialCompleted = data?.Tutorial is { IsTutorialCompleted: true };
        Refresh();
    }

    private void OnFinishTutorial()
    {
        // Set directly rather than read from the save, so the result does not depend on whether
        // the save has recorded the finish yet.
        _isTutorialCompleted = true;
        Refresh();
    }
}
