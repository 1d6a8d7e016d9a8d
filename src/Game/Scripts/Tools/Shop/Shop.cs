using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.HouseConstruction;
using Calderwynfield.Leaderboard;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.PurchasableDecor;
using Calderwynfield.Radio;
using Calderwynfield.Stamina;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Tools;

/// <summary>
/// The tools shop: a full-screen window in which the player buys, upgrades and chooses axes and chainsaws. It
/// opens from the HUD's shop button and from every payment elsewhere that lacks money, lists the goods of one
/// category as a strip of cards, and dispatches each card's buy button: the inventory pays and unlocks, and every
/// card is redrawn. While the first-play tutorial runs only the first good shows.
/// </summary>
public partial class Shop : Behaviour
{
    [SerializeField] private ShopCategoriesList? _categoriesList;
    [SerializeField] private ShopPanelSettings? _panelsSettings;
    [SerializeField] private ShopUI? _ui;
    [SerializeField] private List<GoodData?> _goods = new();
    [SerializeField] private RectTransform? _panelsContainer;
    [SerializeField] private List<ShopUpgradePanel?> _panelsTemplates = new();
    [SerializeField] private ToolsShopService? _toolsShopService;

    [SerializeField] private List<ShopTutorialPointer> _tutorialPointers = new();

    private readonly List<GoodData> _activeGoods = new();
    private readonly List<ShopUpgradePanel> _activePanels = new();
    private ShopCategories _category = ShopCategories.Axes;
    private GoodData? _currentBuyedGood;
    private Price? _lastBuyedPrice;
    private PendingToolActionType _pendingToolAction;
    private bool _isOpen;

    /// <summary>The category shown.</summary>
    public ShopCategories Category => _category;

    /// <summary>The goods of the shown category, in assortment order.</summary>
    public IReadOnlyList<GoodData> ActiveGoods => _activeGoods;

    /// <summary>The cards made for them, in the same order.</summary>
    public IReadOnlyList<ShopUpgradePanel> ActivePanels => _activePanels;

    public ShopUI? UI => _ui;

    public ToolsShopService? ToolsShopService => _toolsShopService;

    public RectTransform? PanelsContainer => _panelsContainer;

    /// <summary>True between an opening and the exit button.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>Wires the shop (the builder does this before it wakes).</summary>
    public void Configure(ShopCategoriesList? categories, ShopPanelSettings? panelSettings, ShopUI? ui, IEnumerable<GoodData?> goods,
        RectTransform? container, IEnumerable<ShopUpgradePanel?> templates, ToolsShopService? service)
    {
        _categoriesList = categories;
        _panelsSettings = panelSettings;
        _ui = ui;
        _goods = goods?.ToList() ?? new();
        _panelsContainer = container;
        _panelsTemplates = templates?.ToList() ?? new();
        _toolsShopService = service;
    }

    /// <summary>The tutorial's targets that follow the first card's buy button.</summary>
    public void ConfigureTutorialPointers(params ShopTutorialPointer[] pointers) => _tutorialPointers = pointers.ToList();

    /// <summary>The HUD's shop button: the window opens on the first category.</summary>
    public void OnShopButtonClicked()
    {
        GameController.EnableCursor();
        _ui?.Show();
        _isOpen = true;
        OnCategoryButtonClick(0);
        RaiseEnterShop();
    }

    /// <summary>A payment lacked money: the window opens (or stays open) on the category shown last.</summary>
    public void OnNotEnoughCurrency()
    {
        GameController.EnableCursor();
        _ui?.Show();
        _isOpen = true;
        ChangeCategory(_category);
        RaiseEnterShop();
    }

    /// <summary>The exit button: the window closes and the tutorial hears it.</summary>
    public void OnExitButtonClicked()
    {
        GameController.DisableCursor();
        _ui?.Hide();
        _isOpen = false;
        RaiseExitShop();
        TutorialEvents.RaiseCloseShop();
    }

    /// <summary>A category button: its category is shown, with a tick and a click.</summary>
    public void OnCategoryButtonClick(int buttonNum)
    {
        if (_categoriesList?.Categories is not { } list || buttonNum < 0 || buttonNum >= list.Count || list[buttonNum] is null)
        {
            Debug.LogWarning($"[Shop] There is no category for the button {buttonNum}; the shop shows {_category}.", this);
            ChangeCategory(_category);
        }
        else
        {
            ChangeCategory(list[buttonNum].Category);
        }

        if (VibrateSystem.Instance is { } haptics && Alive(haptics))
        {
            haptics.TryToTaptic(TapticTypes.Light);
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToClick();
        }
    }

    /// <summary>Shows a category: the outline moves, the strip is built anew and the tutorial's limits apply.</summary>
    public void ChangeCategory(ShopCategories category)
    {
        _ui?.UpdateCategory(_category, category);
        _category = category;
        UpdateActiveGoods();
        SpawnGoodsPanels();
        SetupForTutorial();
    }

    /// <summary>The index of the good among the shown ones, or -1.</summary>
    public int GetSortNumber(GoodData? good) => good is null ? -1 : _activeGoods.IndexOf(good);

    public bool TryGetActivePanel(GoodData? good, out ShopUpgradePanel? panel)
    {
        var index = GetSortNumber(good);
        panel = index >= 0 && index < _activePanels.Count && Alive(_activePanels[index]) ? _activePanels[index] : null;
        return panel is not null;
    }

    /// <summary>A buy button without its own handler was clicked.</summary>
    public virtual void OnBuyClick(GoodData? good, Price? price, bool isUpgrade)
    {
        if (good is null || (!good.IsTool() && good.Good is null))
        {
            return;
        }

        _currentBuyedGood = good;
        _pendingToolAction = PendingToolActionType.None;
        if (good.IsTool())
        {
            if (isUpgrade)
            {
                _pendingToolAction = PendingToolActionType.Upgrade;
                OnBuyClickGameCurrency(price);
                return;
            }

            _pendingToolAction = PendingToolActionType.Buy;
            if (good.ToolConfig!.UnlockType == ToolUnlockType.Rewarded)
            {
                OnBuyClickRewarded(price);
            }
            else
            {
                OnBuyClickGameCurrency(price);
            }

            return;
        }

        if (price?.Type == PriceType.Rewarded)
        {
            OnBuyClickRewarded(price);
        }
        else
        {
            OnBuyClickGameCurrency(price);
        }
    }

    /// <summary>
    /// A paid action of the current good: the pending tool action runs; the purchase sound plays only when it
    /// succeeded, and every card is redrawn either way.
    /// </summary>
    public virtual void SuccessfulBuy(PriceResult result)
    {
        if (result is not { IsSuccess: true } || _currentBuyedGood is not { } good)
        {
            _pendingToolAction = PendingToolActionType.None;
            return;
        }

        if (result.Price is { } paid)
        {
            _lastBuyedPrice = paid;
        }

        var succeeded = true;
        if (good.IsTool())
        {
            succeeded = ProcessToolPurchaseOrUpgrade(good);
        }

        _pendingToolAction = PendingToolActionType.None;
        if (succeeded && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToBuy();
        }

        UpdateGoodPanels();
    }

    protected override void OnEnable()
    {
        GameUI.OnShopButtonClicked += OnShopButtonClicked;
        BuyButton.OnBuyButtonClick += OnBuyClick;
        ShopUpgradePanel.OnChooseTool += OnChooseTool;
        ToolsController.OnToolSelected += OnToolSelected;
        StaminaStation.OnNotEnoughCurrency += OnNotEnoughCurrency;
        VehicleRepairMiniGame.OnNotEnoughCurrency += OnNotEnoughCurrency;
        VehicleRefuelInteractable.OnNotEnoughCurrency += OnNotEnoughCurrency;
        WorldRadioInteractable.NotEnoughCurrency.OnRaised += OnNotEnoughCurrency;
        HouseConstructionStationMiniGameUI.NotEnoughCurrency.OnRaised += OnNotEnoughCurrency;
        WoodProcessingStationBase.OnNotEnoughCurrency += OnNotEnoughCurrency;
        StationWarehouse.NotEnoughCurrency.OnRaised += OnNotEnoughCurrency;
        PurchasableDecorObject.NotEnoughCurrency.OnRaised += OnNotEnoughCurrency;
        StandToolInteractable.NotEnoughCurrency.OnRaised += OnNotEnoughCurrency;
        ChainsawRefuelStationInteractable.OnNotEnoughCurrency += OnNotEnoughCurrency;
        if (_ui is not null)
        {
            _ui.OnExit += OnExitButtonClicked;
        }
    }

    protected override void OnDisable()
    {
        GameUI.OnShopButtonClicked -= OnShopButtonClicked;
        BuyButton.OnBuyButtonClick -= OnBuyClick;
        ShopUpgradePanel.OnChooseTool -= OnChooseTool;
        ToolsController.OnToolSelected -= OnToolSelected;
        StaminaStation.OnNotEnoughCurrency -= OnNotEnoughCurrency;
        VehicleRepairMiniGame.OnNotEnoughCurrency -= OnNotEnoughCurrency;
        VehicleRefuelInteractable.OnNotEnoughCurrency -= OnNotEnoughCurrency;
        WorldRadioInteractable.NotEnoughCurrency.OnRaised -= OnNotEnoughCurrency;
        HouseConstructionStationMiniGameUI.NotEnoughCurrency.OnRaised -= OnNotEnoughCurrency;
        WoodProcessingStationBase.OnNotEnoughCurrency -= OnNotEnoughCurrency;
        StationWarehouse.NotEnoughCurrency.OnRaised -= OnNotEnoughCurrency;
        PurchasableDecorObject.NotEnoughCurrency.OnRaised -= OnNotEnoughCurrency;
        StandToolInteractable.NotEnoughCurrency.OnRaised -= OnNotEnoughCurrency;
        ChainsawRefuelStationInteractable.OnNotEnoughCurrency -= OnNotEnoughCurrency;
        if (_ui is not null)
        {
            _ui.OnExit -= OnExitButtonClicked;
        }
    }

    /// <summary>The goods of the shown category, in assortment order.</summary>
    protected virtual void UpdateActiveGoods()
    {
        _activeGoods.Clear();
        foreach (var good in _goods)
        {
            if (good is not null && good.Category == _category)
            {
                _activeGoods.Add(good);
            }
        }
    }

    /// <summary>During the first-play tutorial only the first card shows.</summary>
    protected virtual void SetupForTutorial()
    {
        if (IsTutorialCompleted)
        {
            return;
        }

        for (var i = 1; i < _activePanels.Count; i++)
        {
            _activePanels[i].gameObject.SetActive(false);
        }

        CoverTutorialUpgrade();
    }

    /// <summary>
    /// The first-play tutorial teaches the upgrade of the first card's axe before the player can have earned its
    /// price (one log sold, and the shop cannot be left until the upgrade is bought): while that axe is still at its
    /// first level and the wallet is short, the wallet is topped up to the price, so the lesson can always be done.
    /// </summary>
    private void CoverTutorialUpgrade()
    {
        if (_activeGoods.Count == 0 || _activeGoods[0].ToolConfig is not { } config || _toolsShopService is null
            || SaveSystem.Instance is not { } save || !Alive(save))
        {
            return;
        }

        var state = _toolsShopService.GetState(config);
        var wallet = save.Resources.Get(CurrencyType.Soft);
        if (!state.IsUnlocked || state.IsMaxLevel || state.UpgradeLevel != 0 || state.NextUpgradePrice <= wallet)
        {
            return;
        }

        save.Resources.Add(CurrencyType.Soft, state.NextUpgradePrice - wallet);
        UpdateGoodPanels();
    }

    private void SpawnGoodsPanels()
    {
        if (_panelsContainer is null)
        {
            return;
        }

        var content = _panelsContainer.transform;
        for (var i = content.childCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).gameObject;
            child.transform.SetParent(null, false);
            Destroy(child);
        }

        _activePanels.Clear();
        _panelsContainer.sizeDelta = Vector2.Zero;
        var template = PanelTemplate();
        if (template is null)
        {
            return;
        }

        var settings = _panelsSettings;
        var w = settings?.GetPanelWidth() ?? ShopPanelSettings.DefaultPanelWidth;
        var x = (w * 0.5f) + (settings?.StartOffset ?? 0f);
        var positions = new List<float>();
        for (var i = 0; i < _activeGoods.Count; i++)
        {
            var panel = Instantiate(template, content);
            panel.gameObject.SetActive(true);
            panel.Initialize(_activeGoods[i], _toolsShopService);
            positions.Add(x);
            _activePanels.Add(panel);
            if (i < _activeGoods.Count - 1)
            {
                x += w + (settings?.BetweenOffset ?? 0f);
            }
        }

        // The strip ends the finish offset after the last card's edge, so that a strip narrower than the window
        // stands centred on its cards.
        _panelsContainer.sizeDelta = new Vector2(x + (w * 0.5f) + (settings?.FinishOffset ?? 0f), 0f);
        var firstButton = _activePanels.Count > 0 ? _activePanels[0].BuyButton?.GetComponent<RectTransform>() : null;
        var firstCard = _activePanels.Count > 0 ? _activePanels[0].GetComponent<RectTransform>() : null;
        foreach (var pointer in _tutorialPointers)
        {
            pointer.Target = pointer.FollowsCard ? firstCard : firstButton;
        }

        for (var i = 0; i < _activePanels.Count; i++)
        {
            if (_activePanels[i].GetComponent<RectTransform>() is { } rect)
            {
                rect.anchoredPosition = new Vector2(positions[i], 0f);
            }
            else
            {
                _activePanels[i].transform.localPosition = new Vector3(positions[i], 0f, 0f);
            }
        }
    }

    /// <summary>The strip's card template: the second one; a shorter list is an authoring fault (reported, the first is used).</summary>
    private ShopUpgradePanel? PanelTemplate()
    {
        if (_panelsTemplates.Count > 1 && _panelsTemplates[1] is { } second)
        {
            return second;
        }

        var fallback = _panelsTemplates.FirstOrDefault(t => t is not null);
        Debug.LogWarning($"[Shop] The shop has no second panel template; {(fallback is null ? "no cards are made" : "the first one is used")}.", this);
        return fallback;
    }

    private void UpdateGoodPanels()
    {
        for (var i = 0; i < _activePanels.Count && i < _activeGoods.Count; i++)
        {
            if (Alive(_activePanels[i]))
            {
                _activePanels[i].UpdateInfo(_activeGoods[i], _toolsShopService);
            }
        }
    }

    private void OnChooseTool(ShopCategories category) => UpdateGoodPanels();

    private void OnToolSelected(ToolConfig config) => UpdateGoodPanels();

    private void OnBuyClickGameCurrency(Price? price)
    {
        if (SaveSystem.Instance is { } save && Alive(save) && save.Resources.IsEnoughCurrency(price))
        {
            _lastBuyedPrice = price;
            SuccessfulBuy(PriceResult.Success(price!));
            CheckLockPanelsForTutorial();
            return;
        }

        _pendingToolAction = PendingToolActionType.None;
        OnNotEnoughCurrency();
    }

    /// <summary>One rewarded advertisement per click, whatever the count the price names.</summary>
    private void OnBuyClickRewarded(Price? price)
    {
        _lastBuyedPrice = price;
        if (AdsSystem.Instance is not { } ads || !Alive(ads))
        {
            return;
        }

        var good = _currentBuyedGood;
        var pending = _pendingToolAction;
        ads.TryToShowRewarded(RewardedPlacementTypes.FreeMoney, () =>
        {
            _currentBuyedGood = good;
            _pendingToolAction = pending;
            _lastBuyedPrice = price;
            SuccessfulBuy(PriceResult.Success(price!));
            if (SaveSystem.Instance is { } save && Alive(save))
            {
                save.Save(false, false);
            }
        });
    }

    private void CheckLockPanelsForTutorial()
    {
        if (IsTutorialCompleted || _activePanels.Count == 0)
        {
            return;
        }

        _activePanels[0].LockBuyButton();
        for (var i = 1; i < _activePanels.Count; i++)
        {
            _activePanels[i].LockForTutorial();
        }
    }

    private bool ProcessToolPurchaseOrUpgrade(GoodData good)
    {
        switch (_pendingToolAction)
        {
            case PendingToolActionType.Buy:
                return ProcessToolBuy(good);
            case PendingToolActionType.Upgrade:
                return ProcessToolUpgrade(good);
            default:
                Debug.LogWarning("ProcessToolPurchaseOrUpgrade called without pending tool action.", this);
                return false;
        }
    }

    private bool ProcessToolUpgrade(GoodData good)
    {
        Debug.Log("ProcessToolUpgrade", this);
        if (good.ToolConfig is not { } config)
        {
            Debug.LogWarning("ToolConfig is null for the current buyed good.", this);
            return false;
        }

        if (_toolsShopService is null || !_toolsShopService.TryUpgrade(config, out var spent))
        {
            Debug.LogWarning("Tool upgrade failed for " + config.Id + " after successful payment callback.", this);
            return false;
        }

        _lastBuyedPrice = spent;
        if (TryGetActivePanel(good, out var panel))
        {
            panel!.OnUpgrade();
        }

        OnUpgrade?.Invoke(good, spent);
        Debug.Log("RaiseUpgradeAxe", this);
        TutorialEvents.RaiseUpgradeAxe();
        return true;
    }

    private bool ProcessToolBuy(GoodData good)
    {
        Debug.Log("ProcessToolBuy", this);
        if (good.ToolConfig is not { } config)
        {
            Debug.LogWarning("ToolConfig is null for the current buyed good.", this);
            return false;
        }

        var service = _toolsShopService;
        if (service is null)
        {
            Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Tool buy flow finished without unlocked tool. ToolId={0}, UnlockType={1}", config.Id, config.UnlockType), this);
            return false;
        }

        if (!service.GetState(config).IsUnlocked)
        {
            bool ok;
            if (config.UnlockType == ToolUnlockType.Rewarded)
            {
                ok = service.TryGrantPurchasedTool(config);
            }
            else
            {
                ok = service.TryBuy(config, out var spent);
                if (spent is not null)
                {
                    _lastBuyedPrice = spent;
                }
            }

            if (!ok)
            {
                Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Tool buy flow finished without unlocked tool. ToolId={0}, UnlockType={1}", config.Id, config.UnlockType), this);
                return false;
            }
        }

        service.TrySelect(config);
        if (TryGetActivePanel(good, out var panel))
        {
            panel!.OnChooseButtonClick();
        }

        OnBuy?.Invoke(good, _lastBuyedPrice);
        if (PlayStoreServicesHandler.Instance is { } store && Alive(store))
        {
            store.CallRateUs();
        }

        return true;
    }

    private static bool IsTutorialCompleted => SaveSystem.Instance is { } save && Alive(save) && save.IsTutorialCompleted;
}

/// <summary>The tool action a shop click waits to run after its payment.</summary>
public enum PendingToolActionType
{
    None = 0,
    Buy = 1,
    Upgrade = 2,
}
