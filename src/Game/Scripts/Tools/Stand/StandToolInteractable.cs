using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Systems;

namespace Calderwynfield.Tools;

/// <summary>
/// One slot of a tool stand: it shows its tool's model, name and stat bars with an owned or a locked look, and
/// offers "Take": a locked tool is bought at its unlock price, an owned one is taken into the hands. The slot of
/// the tool in the player's hands stands empty. Every question and change goes through the tools inventory.
/// </summary>
public partial class StandToolInteractable : Interactable
{
    /// <summary>The index of a slot whose name carries no number (or one too large): it goes last.</summary>
    public const int NoSlotIndex = int.MaxValue;

    /// <summary>A soft-currency unlock could not be paid; the tools shop opens on it.</summary>
    public static readonly NotEnoughCurrencyEvent NotEnoughCurrency = new();

    [SerializeField] private GoodData? _goodData;
    [SerializeField] private ToolStatRangeConfig? _toolStatRangeConfig;
    [SerializeField] private Transform? _modelRoot;
    [SerializeField] private CanvasGroup? _infoCanvasGroup;
    [SerializeField] private Text? _nameText;
    [SerializeField] private ToolStatPanelUI[] _toolStatViews = Array.Empty<ToolStatPanelUI>();
    [SerializeField] private GameObject? _ownedVisualRoot;
    [SerializeField] private GameObject? _lockedVisualRoot;
    [SerializeField] private bool _hideInfoCanvasWhenSelected = true;

    private ToolsInventoryService? _inventory;
    private AxeStand? _stand;
    private bool _infoCanvasRequested;
    private bool _purchaseInProgress;
    private bool _isSelected;

    /// <summary>The slot's index: the first run of digits in its object's name.</summary>
    public int SlotIndex => ParseSlotIndex(gameObject.name);

    public GoodData? GoodData => _goodData;

    public Transform? ModelRoot => _modelRoot;

    public CanvasGroup? InfoCanvasGroup => _infoCanvasGroup;

    public Text? NameText => _nameText;

    public IReadOnlyList<ToolStatPanelUI> ToolStatViews => _toolStatViews;

    public bool IsPurchaseInProgress => _purchaseInProgress;

    /// <summary>Sets the looks (the builder does this before the slot wakes); the rest is found by name.</summary>
    public void ConfigureLooks(GameObject? owned, GameObject? locked)
    {
        _ownedVisualRoot = owned;
        _lockedVisualRoot = locked;
    }

    /// <summary>The inventory the slot asks (else the one on the player object).</summary>
    public ToolsInventoryService? Inventory
    {
        get
        {
            if (_inventory is null || !Alive(_inventory))
            {
                _inventory = PlayerManager.Instance is { } player && Alive(player) ? player.GetComponent<ToolsInventoryService>() : null;
            }

            return _inventory;
        }
        set => _inventory = value;
    }

    /// <summary>The first run of decimal digits in the name, or <see cref="NoSlotIndex"/>.</summary>
    public static int ParseSlotIndex(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return NoSlotIndex;
        }

        var start = -1;
        var end = name.Length;
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsAsciiDigit(name[i]))
            {
                if (start < 0)
                {
                    start = i;
                }
            }
            else if (start >= 0)
            {
                end = i;
                break;
            }
        }

        return start >= 0 && int.TryParse(name.AsSpan(start, end - start), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var index)
            ? index
            : NoSlotIndex;
    }

    /// <summary>Binds the slot to its stand, good and ranges and draws it.</summary>
    public void Initialize(AxeStand? stand, GoodData? goodData, ToolStatRangeConfig? toolStatRangeConfig)
    {
        _stand = stand;
        _goodData = goodData;
        _toolStatRangeConfig = toolStatRangeConfig;
        ResolveReferences();
        RefreshView();
    }

    public override string GetCursorText() => _goodData is not null ? _goodData.GetName() : base.GetCursorText();

    public override void StartLooking() => EnableOutline();

    public override void StopLooking() => DisableOutline();

    public override bool TryGetInteractionType(out InteractionTypes interactionType)
    {
        interactionType = CanInteract() ? InteractionTypes.Take : InteractionTypes.Empty;
        return interactionType != InteractionTypes.Empty;
    }

    /// <summary>A locked tool's unlock price; an owned tool shows none.</summary>
    public override bool TryGetInteractionPrice(InteractionTypes interactionType, out Price? price)
    {
        price = null;
        if (interactionType != InteractionTypes.Take || _goodData?.ToolConfig is not { } config || Inventory is not { } inventory
            || inventory.IsToolUnlocked(config))
        {
            return false;
        }

        price = ToolUnlockPriceFactory.CreateUnlockPrice(config);
        return price is not null;
    }

    /// <summary>"Take": an owned tool is taken, a locked one bought. Other actions are left to the handler.</summary>
    public override bool TryHandleInteraction(InteractionTypes interactionType)
    {
        if (interactionType != InteractionTypes.Take)
        {
            return false;
        }

        if (!CanInteract() || _purchaseInProgress || Inventory is not { } inventory || _goodData?.ToolConfig is not { } config)
        {
            return true;
        }

        if (inventory.IsToolUnlocked(config))
        {
            TakeOwnedTool(inventory, config);
        }
        else
        {
            BuyTool(config);
        }

        return true;
    }

    /// <summary>A tool good whose tool is not in the hands, with no purchase waiting for its payment.</summary>
    public bool CanInteract()
    {
        if (_goodData?.ToolConfig is not { } config || _purchaseInProgress)
        {
            return false;
        }

        // The tool in the hands has nothing to offer; a category's selection that names a locked tool is not in the hands.
        return Inventory is not { } inventory || !inventory.IsToolUnlocked(config) || !inventory.IsToolSelected(config);
    }

    /// <summary>Draws the slot from the inventory's answers: model, looks, name, stat bars, info canvas, collider.</summary>
    public void RefreshView()
    {
        ResolveReferences();
        var config = _goodData?.ToolConfig;
        var inventory = config is null ? null : Inventory;
        if (config is null || inventory is null)
        {
            _isSelected = false;
            SetActive(_modelRoot?.gameObject, false);
            SetActive(_ownedVisualRoot, false);
            SetActive(_lockedVisualRoot, false);
            if (_nameText is not null)
            {
                _nameText.text = string.Empty;
            }

            foreach (var view in _toolStatViews)
            {
                if (view is not null && Alive(view))
                {
                    view.Hide();
                }
            }

            ApplyInfoCanvasVisibility();
            SetColliderEnabled(false);
            return;
        }

        var unlocked = inventory.IsToolUnlocked(config);
        _isSelected = unlocked && inventory.IsToolSelected(config);
        var level = inventory.GetToolUpgradeLevel(config);
        if (_nameText is not null)
        {
            _nameText.text = _goodData!.GetName();
        }

        SetActive(_modelRoot?.gameObject, !_isSelected);
        SetActive(_ownedVisualRoot, unlocked);
        SetActive(_lockedVisualRoot, !unlocked);
        var stats = _goodData!.ToolShopStats ?? new();
        for (var i = 0; i < _toolStatViews.Length; i++)
        {
            var view = _toolStatViews[i];
            if (view is null || !Alive(view))
            {
                continue;
            }

            if (i < stats.Count)
            {
                view.Refresh(config, stats[i], _toolStatRangeConfig, level, false, 0f);
            }
            else
            {
                view.Hide();
            }
        }

        ApplyInfoCanvasVisibility();
        SetColliderEnabled(CanInteract());
    }

    /// <summary>Asks for the info canvas to show or hide and applies it.</summary>
    public void SetInfoCanvasVisible(bool visible)
    {
        _infoCanvasRequested = visible;
        ApplyInfoCanvasVisibility();
    }

    protected override void Awake() => ResolveReferences();

    private void ApplyInfoCanvasVisibility()
    {
        if (_infoCanvasGroup is null || !Alive(_infoCanvasGroup))
        {
            return;
        }

        var shown = _infoCanvasRequested && _goodData is not null && !(_hideInfoCanvasWhenSelected && _isSelected);
        _infoCanvasGroup.alpha = shown ? 1f : 0f;
    }

    private void TakeOwnedTool(ToolsInventoryService inventory, ToolConfig config)
    {
        if (!inventory.TrySelectTool(config))
        {
            return;
        }

        _stand?.PlayTakeOwnedToolSound();
        Save();
        RefreshStandOrSelf();
    }

    private void BuyTool(ToolConfig config)
    {
        if (config.UnlockType == ToolUnlockType.Free)
        {
            GrantPurchasedTool(config);
            return;
        }

        if (GameServices.PriceService is not { } prices)
        {
            Debug.LogWarning("[StandToolInteractable] PriceService is missing. ToolId=" + config.Id, this);
            return;
        }

        if (ToolUnlockPriceFactory.CreateUnlockPrice(config) is not { } price)
        {
            return;
        }

        if (prices.CanPay(price))
        {
            _purchaseInProgress = true;
            SetColliderEnabled(false);
            prices.Pay(price, result =>
            {
                _purchaseInProgress = false;
                if (!Alive(this))
                {
                    return;
                }

                if (result.IsSuccess)
                {
                    GrantPurchasedTool(config);
                }
                else
                {
                    RefreshStandOrSelf();
                }
            });
            return;
        }

        if (price.Type == PriceType.SoftCurrency)
        {
            NotEnoughCurrency.Raise();
        }
    }

    private void GrantPurchasedTool(ToolConfig config)
    {
        if (Inventory is not { } inventory)
        {
            return;
        }

        var result = inventory.GrantPurchasedToolInternal(config, true);
        var unlockedNow = inventory.IsToolUnlocked(config);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[StandToolInteractable] GrantPurchasedTool. ToolId={0}, WasUnlocked={1}, WasSelected={2}, IsUnlockedNow={3}",
            config.Id, result.WasUnlocked, result.WasSelected, unlockedNow), this);
        if (unlockedNow)
        {
            _stand?.PlayBuySound();
            Save();
        }

        RefreshStandOrSelf();
    }

    private void RefreshStandOrSelf()
    {
        if (_stand is not null && Alive(_stand))
        {
            _stand.RefreshStand();
        }
        else
        {
            RefreshView();
        }
    }

    private static void Save()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }

    private void ResolveReferences()
    {
        if (Type != InteractableTypes.StandTool || InteractionCollider is null)
        {
            Configure(InteractableTypes.StandTool, InteractionCollider ?? GetComponent<Collider>(), OutlineComponent);
        }

        _modelRoot ??= transform.Find("Model");
        if (_infoCanvasGroup is null)
        {
            _infoCanvasGroup = transform.Find("Info Canvas")?.GetComponent<CanvasGroup>();
        }

        if (_nameText is null)
        {
            _nameText = transform.Find("Info Canvas/Name")?.GetComponent<Text>();
        }

        if (_toolStatViews.Length == 0)
        {
            _toolStatViews = GetComponentsInChildren<ToolStatPanelUI>(true);
        }
    }

    private void SetColliderEnabled(bool enabled)
    {
        if (InteractionCollider is { } collider && Alive(collider))
        {
            collider.enabled = enabled;
        }
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && Alive(go) && go.activeSelf != active)
        {
            go.SetActive(active);
        }
    }
}
