/*
 * Draws one good on a shop card and passes the player's choice of tool back to the service.
 * Configure wires the parts first; Initialize then binds a good and a service and draws
 * everything, and UpdateInfo later repeats the state-dependent steps. The drawing steps read the
 * stored good and service and ask the service for fresh state, so their order within those two
 * methods matters. A choice goes from the button through TrySelect to the static OnChooseTool
 * event. After an upgrade, OnUpgrade either marks the next UpdateInfo as animated (stat bars) or
 * starts a coroutine at once (plain text rows). Both arrow animations share one coroutine handle
 * and one remembered rest position.
 */
using System.Collections;
using System.Numerics;
using Calderwynfield.Collectables;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.UI;

namespace Calderwynfield.Tools;

/// <summary>
/// One card of the tools shop's strip: the good's name, icon and rarity, the level bar with its "n/m" counter, the
/// stats (bars, or plain rows), the recommended and profit badges, the chosen mark or the choose button, and the
/// buy button that buys or upgrades. It reads everything through the <see cref="ToolsShopService"/> and changes
/// nothing but the selection (its choose button).
/// </summary>
public sealed class ShopUpgradePanel : Behaviour
{
    public const string LevelKey = "Upgrade_Level";
    public const string ClosedForDevelopmentKey = "Shop_ClosedForDevelopment";
    public const string ChosenKey = "Shop_Item_Choosen";

    /// <summary>The caption of the button that unlocks a tool for rewarded advertisements.</summary>
    public const string UnlockKey = "UpgradeButton_Unlock";
    public const string RecommendedKey = "Shop_Recommended";
    public const string ProfitKey = "Shop_Profit";

    /// <summary>
    /// Exists for the side effect of its initializer, which registers the event reset once, when
    /// the type's static fields are initialized.
    /// </summary>
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private GameObject? _lock;
    [SerializeField] private Text? _lockText;
    [SerializeField] private Text? _name;
    [SerializeField] private Image? _background;
    [SerializeField] private Sprite?[] _backgroundRaritySprites = Array.Empty<Sprite?>();
    [SerializeField] private Image? _icon;
    [SerializeField] private Image? _iconRarityBg;
    [SerializeField] private CollectableRarityColorsSO? _raritySettings;
    [SerializeField] private Text? _amount;
    [SerializeField] private Text? _currencyName;
    [SerializeField] private Text? _currencyAmount;
    [SerializeField] private Text? _youHaveAmount;
    [SerializeField] private Button? _choosenButton;
    [SerializeField] private GameObject? _choosenMark;
    [SerializeField] private Text? _choosenText;
    [SerializeField] private GameObject? _upgradePanel;
    [SerializeField] private Image? _upgradeFiller;
    [SerializeField] private Text? _upgradeCounter;
    [SerializeField] private GameObject? _upgradeParametersPanel;
    [SerializeField] private ToolStatRangeConfig? _toolStatRangeConfig;
    /// <summary>
    /// A non-empty list puts the card in bar mode: the plain text rows are then hidden and the
    /// upgrade animation waits for the next UpdateInfo.
    /// </summary>
    [SerializeField] private List<ToolStatPanelUI> _toolStatViews = new();
    [SerializeField] private List<Text> _parametersText = new();
    /// <summary>
    /// Colour of the numbers while plain rows count up. Its alpha is dropped, because the text tag
    /// is built from the RGB part.
    /// </summary>
    [SerializeField] private Color _upgradeColor = new(0f, 1f, 0.03529412f, 1f);
    [SerializeField] private Image? _parameterUpgradeArrow;
    /// <summary>
    /// Half the arrow's travel in local units: 20 makes it sweep from Y -20 to Y 20.
    /// </summary>
    [SerializeField] private float _arrowHeightOffset = 20f;
    /// <summary>
    /// Length in seconds of the arrow sweep and of the counting text rows; it is also handed to the
    /// stat bars.
    /// </summary>
    [SerializeField] private float _upgradeDuration = 0.6f;
    [SerializeField] private BuyButton? _buyButton;
    [SerializeField] private GameObject? _recommendedPanel;
    [SerializeField] private Text? _recommendedText;
    [SerializeField] private GameObject? _profitPanel;
    [SerializeField] private Text? _profitText;

    private GoodData? _goodData;
    private ToolsShopService? _toolsShopService;
    private string _levelPrefix = string.Empty;
    private Price? _actualPrice;
    /// <summary>
    /// Set by OnUpgrade and used up by the next UpdateInfo, so one upgrade animates one refresh of
    /// the bars.
    /// </summary>
    private bool _playToolStatAnimationOnNextRefresh;
    /// <summary>
    /// The running arrow or text-row animation, whichever started last. Stop it through StopArrow
    /// before starting another, or two coroutines would move the same arrow.
    /// </summary>
    private Coroutine? _parameterArrowRoutine;
    /// <summary>
    /// The arrow's local position before any animation moved it; meaningful once
    /// _hasArrowRestPosition is true.
    /// </summary>
    private Vector3 _arrowRestPosition;
    private bool _hasArrowRestPosition;

    /// <summary>A tool was chosen on a card; the shop refreshes every card.</summary>
    public static event Action<ShopCategories>? OnChooseTool;

    /// <summary>A card's info button was pressed.</summary>
    public static event Action<GoodData?>? OnInfoButton;

    public GoodData? GoodData => _goodData;

    public Price? ActualPrice => _actualPrice;

    public BuyButton? BuyButton => _buyButton;

    public GameObject? Lock => _lock;

    public Text? LockText => _lockText;

    public GameObject? UpgradePanel => _upgradePanel;

    public Image? UpgradeFiller => _upgradeFiller;

    public Text? UpgradeCounter => _upgradeCounter;

    public GameObject? ChoosenMark => _choosenMark;

    public Button? ChoosenButton => _choosenButton;

    public GameObject? RecommendedPanel => _recommendedPanel;

    public GameObject? ProfitPanel => _profitPanel;

    public Text? ProfitText => _profitText;

    public Text? NameText => _name;

    public Text? CurrencyName => _currencyName;

    public IReadOnlyList<ToolStatPanelUI> ToolStatViews => _toolStatViews;

    public IReadOnlyList<Text> ParametersText => _parametersText;

    public Image? ParameterUpgradeArrow => _parameterUpgradeArrow;

    public float UpgradeDuration
    {
        get => _upgradeDuration;
        set => _upgradeDuration = value;
    }

    /// <summary>Wires the card's parts (the shop's builder does this on its template).</summary>
    public void Configure(CardParts parts)
    {
        // Checked before the first assignment, so a null argument leaves the earlier wiring whole.
        ArgumentNullException.ThrowIfNull(parts);
        _lock = parts.Lock;
        _lockText = parts.LockText;
        _name = parts.Name;
        _background = parts.Background;
        // An empty array in place of null lets SetupRarityBackground test the length without a
        // null check.
        _backgroundRaritySprites = parts.BackgroundRaritySprites ?? Array.Empty<Sprite?>();
        _icon = parts.Icon;
        _iconRarityBg = parts.IconRarityBg;
        _raritySettings = parts.RaritySettings;
        _youHaveAmount = parts.YouHaveAmount;
        _amount = parts.Amount;
        _currencyName = parts.CurrencyName;
        _currencyAmount = parts.CurrencyAmount;
        _choosenButton = parts.ChoosenButton;
        _choosenMark = parts.ChoosenMark;
        _choosenText = parts.ChoosenText;
        _upgradePanel = parts.UpgradePanel;
        _upgradeFiller = parts.UpgradeFiller;
        _upgradeCounter = parts.UpgradeCounter;
        _upgradeParametersPanel = parts.ParametersPanel;
        _toolStatRangeConfig = parts.Ranges;
        // Copied into a list of the card's own, so later changes to the builder's sequence do not
        // reach it. Null becomes an empty list, which selects the plain text rows.
        _toolStatViews = parts.StatViews?.ToList() ?? new();
        _parametersText = parts.ParameterTexts?.ToList() ?? new();
        _parameterUpgradeArrow = parts.Arrow;
        _buyButton = parts.BuyButton;
        _recommendedPanel = parts.RecommendedPanel;
        _recommendedText = parts.RecommendedText;
        _profitPanel = parts.ProfitPanel;
        _profitText = parts.ProfitText;
    }

    /// <summary>Binds the card to a good and draws all of it.</summary>
    public void Initialize(GoodData? good, ToolsShopService? service)
    {
        // Stored before any drawing, because the steps below take the good and service from these
        // fields.
        _goodData = good;
        _toolsShopService = service;
        SetupHeader();
        SetupRarityBackground();
        UpdateUpgradeBar();
        UpdateAmountTexts();
        _youHaveAmount?.SetText(string.Empty);
        UpdateBuyButton();
        // Runs after UpdateBuyButton, so a closed good's button is locked after it has been
        // initialized for that good, not before.
        SetupLockCondition();
        UpdateChosenState();
        SetupRecommended();
        SetupProfit();
        InitializeUpgradeParameters(good, false);
    }

    /// <summary>Redraws the parts that change with the tool's state (not the header, background, lock or badges).</summary>
    public void UpdateInfo(GoodData? good, ToolsShopService? service)
    {
        _goodData = good;
        _toolsShopService = service;
        UpdateUpgradeBar();
        UpdateAmountTexts();
        _youHaveAmount?.SetText(string.Empty);
        UpdateBuyButton();
        UpdateChosenState();
        // Reads the flag before the next line clears it. The clearing happens even when there was
        // nothing to animate, so the flag cannot leak into a later, unrelated refresh.
        InitializeUpgradeParameters(good, _playToolStatAnimationOnNextRefresh);
        _playToolStatAnimationOnNextRefresh = false;
    }

    /// <summary>The shop upgraded this card's tool: it is chosen, and the stats animate on the coming refresh.</summary>
    public void OnUpgrade()
    {
        // Selects first, which raises OnChooseTool. A listener that refreshes this card during
        // that call does so before the flag below is set, so the animation is kept for the refresh
        // that follows. A refused selection does not stop the animation.
        OnChooseButtonClick();
        if (HasModernToolStatViews())
        {
            _playToolStatAnimationOnNextRefresh = true;
        }
        else if (isActiveAndEnabled)
        {
            // An upgrade made during a running animation restarts it instead of adding a second
            // one.
            StopArrow();
            _parameterArrowRoutine = StartCoroutine(UpdateParametersAnimation());
        }
    }

    /// <summary>The choose button: selects the tool and shows it chosen.</summary>
    public void OnChooseButtonClick()
    {
        // TrySelect is reached only with a tool and a service present. If it refuses, the card
        // stays as drawn and no event is raised.
        if (_goodData?.ToolConfig is not { } config || _toolsShopService is null || !_toolsShopService.TrySelect(config))
        {
            return;
        }

        // Mirrors the chosen branch of UpdateChosenState, so this card is right even before the
        // shop refreshes it.
        SetActive(_choosenMark, true);
        if (_choosenButton is not null)
        {
            _choosenButton.interactable = false;
            _choosenButton.gameObject.SetActive(false);
        }

        // Raised after the service has accepted the selection, so listeners that query it see the
        // new choice. The other cards depend on this to drop their mark.
        OnChooseTool?.Invoke(_goodData.Category);
    }

    public void OnInfoButtonClick()
    {
        OnInfoButton?.Invoke(_goodData);
        // Vibration and sound are optional feedback: each is skipped when its system is missing or
        // no longer alive.
        if (VibrateSystem.Instance is { } haptics && Alive(haptics))
        {
            haptics.TryToTaptic(Engine.Platform.TapticTypes.Light);
        }

        if (SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.TryToClick();
        }
    }

    public void LockBuyButton() => _buyButton?.Lock();

    /// <summary>The tutorial keeps this card closed: the lock shows with no caption.</summary>
    public void LockForTutorial()
    {
        // Initialize decides the lock anew through SetupLockCondition, so call this after it.
        // UpdateInfo does not touch the lock object.
        SetActive(_lock, true);
        _lockText?.SetText(string.Empty);
    }

    public bool HasModernToolStatViews() => _toolStatViews.Count > 0;

    public static float ConvertStatToDisplayValue(float raw, float multiplier) => raw * multiplier;

    /// <summary>Advertisements already watched toward a good (none are counted yet).</summary>
    public static int GetWatchedRewarded(GoodData? good) => 0;

    /// <summary>
    /// Listens on the button wired at this moment, so Configure has to come before the card is
    /// enabled. OnDisable removes the listener again, which keeps repeated enabling from choosing
    /// twice per click.
    /// </summary>
    protected override void OnEnable() => _choosenButton?.onClick.AddListener(OnChooseButtonClick);

    protected override void OnDisable()
    {
        _choosenButton?.onClick.RemoveListener(OnChooseButtonClick);
        // A stopped coroutine never reaches its own clean-up, so the arrow is hidden here. Its
        // position may be left mid-sweep; the next animation starts from the remembered rest
        // position anyway.
        StopArrow();
        if (_parameterUpgradeArrow is not null)
        {
            _parameterUpgradeArrow.gameObject.SetActive(false);
        }
    }

    private void SetupHeader()
    {
        _name?.SetText(_goodData?.GetName() ?? string.Empty);
        if (_icon is not null && _goodData?.Icon is { } icon)
        {
            _icon.sprite = icon;
        }

        if (_iconRarityBg is not null)
        {
            _iconRarityBg.color = _raritySettings is not null && _goodData is not null ? _raritySettings.GetColor(_goodData.Rarity) : Color.white;
        }
    }

    private void SetupRarityBackground()
    {
        if (_background is null || _goodData is null)
        {
            return;
        }

        // The rarity's numeric value is the index, so the sprite array must follow the enum's
        // order. With three sprites, values 0 to 2 are drawn, while 3 logs a warning and leaves
        // the background as it is.
        var index = (int)_goodData.Rarity;
        if (index < 0 || index >= _backgroundRaritySprites.Length)
        {
            Debug.LogWarning($"[ShopUpgradePanel] No background sprite for rarity {_goodData.Rarity} (the card has {_backgroundRaritySprites.Length}).", this);
            return;
        }

        // An empty slot in the array keeps the current background without a warning.
        if (_backgroundRaritySprites[index] is { } sprite)
        {
            _background.sprite = sprite;
        }
    }

    private void UpdateUpgradeBar()
    {
        if (_goodData?.ToolConfig is not { } config || _toolsShopService is null)
        {
            SetActive(_upgradePanel, false);
            return;
        }

        var data = _toolsShopService.GetPresentationData(config);
        if (!data.IsUnlocked)
        {
            SetActive(_upgradePanel, false);
            return;
        }

        SetActive(_upgradePanel, true);
        _levelPrefix = Localization.Get(LevelKey) + " ";
        if (_upgradeFiller is not null)
        {
            // The cast avoids integer division: level 2 of 5 fills 0.4 rather than 0. A tool
            // without upgrade levels shows a full bar, which also avoids dividing by zero.
            _upgradeFiller.fillAmount = config.MaxUpgradeLevel <= 0 ? 1f : data.UpgradeLevel / (float)config.MaxUpgradeLevel;
        }

        // The counter takes the display levels while the filler takes the internal ones, so the
        // two need not use the same numbers.
        _upgradeCounter?.SetText(_levelPrefix + data.DisplayLevel + "/" + data.MaxDisplayLevel);
    }

    private void UpdateAmountTexts()
    {
        // Comparing with true also sends a missing good down this exit. For a good that is not a
        // tool the amount texts keep their state.
        if (_goodData?.IsTool() != true)
        {
            return;
        }

        SetActive(_amount?.gameObject, false);
        SetActive(_currencyAmount?.gameObject, false);
    }

    private void UpdateBuyButton()
    {
        if (_buyButton is null || _goodData?.ToolConfig is not { } config || _toolsShopService is null)
        {
            return;
        }

        var data = _toolsShopService.GetPresentationData(config);
        // The top-level flag is worked out from the level alone, so the ownership test is needed:
        // a locked tool whose level already counts as the top must keep its button to be bought.
        if (data.IsUnlocked && data.IsMaxLevel)
        {
            // UpdateUpgradeBar has just shown this panel for the owned tool. Both callers run it
            // first, so the hiding here wins; swapping the two would bring the bar back at the top
            // level.
            SetActive(_upgradePanel, false);
            SetActive(_buyButton.gameObject, false);
            return;
        }

        // The unlock price while the tool is locked, otherwise the soft price of the next upgrade.
        _actualPrice = data.CurrentActionPrice;
        SetActive(_buyButton.gameObject, true);
        _buyButton.Initialize(_goodData, _actualPrice, data.IsUpgradeAction, GetWatchedRewarded(_goodData));
        // Comes after the button's Initialize so that this caption is the last one written. It
        // applies to a locked tool with a rewarded price; an upgrade keeps the button's own
        // caption.
        if (!data.IsUpgradeAction && _actualPrice is { Type: PriceType.Rewarded })
        {
            // The button unlocks the tool for advertisements: it says so, not that it gives money.
            _buyButton.SetCaptionText(Localization.Get(UnlockKey));
        }
    }

    private void SetupLockCondition()
    {
        // A good with no Good entry, or with model number 0, stays open during the tutorial;
        // numbers from 1 up are closed until it is completed.
        var closed = _goodData?.Good is { ModelNumber: > 0 } && !IsTutorialCompleted;
        if (closed)
        {
            LockBuyButton();
            SetActive(_lock, true);
            _lockText?.SetText(Localization.Get(ClosedForDevelopmentKey));
            return;
        }

        // Clears a lock shown earlier, including one from LockForTutorial. This hides the lock
        // object and does not touch the buy button.
        SetActive(_lock, false);
    }

    private void UpdateChosenState()
    {
        // Starts with neither mark nor button, so each way out below leaves at most one of them
        // showing.
        SetActive(_choosenMark, false);
        if (_choosenButton is not null)
        {
            _choosenButton.interactable = false;
            _choosenButton.gameObject.SetActive(false);
        }

        if (_goodData?.ToolConfig is not { } config || _toolsShopService is null)
        {
            return;
        }

        _choosenText?.SetText(Localization.Get(ChosenKey));
        var state = _toolsShopService.GetState(config);
        // A category's selection can name a tool that is still locked (the first one of the category); it is not
        // chosen until the player owns it.
        if (state.IsSelected && state.IsUnlocked)
        {
            SetActive(_choosenMark, true);
        }
        else if (state.IsUnlocked && _toolsShopService.CanSelect(config) && _choosenButton is not null)
        {
            // The reset above switched off both the click and the object, so both have to be
            // switched on again.
            _choosenButton.interactable = true;
            _choosenButton.gameObject.SetActive(true);
        }
    }

    private void SetupRecommended()
    {
        if (_goodData is not { IsRecommended: true })
        {
            SetActive(_recommendedPanel, false);
            return;
        }

        // The badge is for goods the player does not own yet. Without a tool or a service the good
        // counts as not owned, and the order of the tests keeps the state query from running with
        // either missing.
        var locked = _goodData.ToolConfig is not { } config || _toolsShopService is null || !_toolsShopService.GetState(config).IsUnlocked;
        SetActive(_recommendedPanel, locked);
        if (locked)
        {
            _recommendedText?.SetText(Localization.Get(RecommendedKey));
        }
    }

    private void SetupProfit()
    {
        if (_goodData is not { HasSaleProfit: true })
        {
            return;
        }

        SetActive(_profitPanel, true);
        // The invariant culture keeps the number's form independent of the system's locale; a
        // title of "Profit" with 30 gives "Profit: 30%".
        _profitText?.SetText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}%",
            Localization.Get(ProfitKey), _goodData.ProfitPercent));
    }

    private void InitializeUpgradeParameters(GoodData? good, bool animate)
    {
        var isTool = good?.ToolConfig is not null;
        SetActive(_upgradeParametersPanel, isTool);
        var stats = good?.ToolShopStats;
        // The pattern fails for a null list as well as an empty one, so the code below can rely on
        // at least one stat.
        if (!isTool || stats is not { Count: > 0 })
        {
            // Undoes the showing above for a tool that has no stats; for other goods the panel is
            // already hidden.
            SetActive(_upgradeParametersPanel, false);
            foreach (var view in _toolStatViews)
            {
                view?.Hide();
            }

            return;
        }

        var config = good!.ToolConfig!;
        // Without a service the stats are drawn for level 0.
        var level = _toolsShopService?.GetState(config).UpgradeLevel ?? 0;
        if (HasModernToolStatViews())
        {
            // The bars show the same stats, so the text rows are hidden to avoid drawing them
            // twice.
            foreach (var row in _parametersText)
            {
                SetActive(row?.gameObject, false);
            }

            RefreshToolStatViews(good, level, animate);
            // Only bar mode uses the animate flag. Plain rows are written at their final values
            // below, and OnUpgrade starts their animation itself.
            if (animate)
            {
                PlayParameterArrowAnimation();
            }

            return;
        }

        for (var i = 0; i < _parametersText.Count; i++)
        {
            var row = _parametersText[i];
            if (row is null)
            {
                continue;
            }

            // Rows and stats are paired by index: with four rows and three stats the fourth row is
            // hidden, and stats beyond the last row are not shown.
            row.gameObject.SetActive(i < stats.Count);
            if (i >= stats.Count)
            {
                continue;
            }

            var stat = stats[i];
            // A raw 0.08 with multiplier 250, no decimals and the postfix "cm" is written as
            // "20cm" after the title. A stat the tool does not have at this level shows a dash.
            row.text = config.TryGetShopStatValue(stat.StatType, level, out var raw)
                ? Localization.Get(stat.LocalizationKey) + ": " + stat.FormatDisplayValue(ConvertStatToDisplayValue(raw, stat.DisplayMultiplier))
                : Localization.Get(stat.LocalizationKey) + ": -";
        }
    }

    private void RefreshToolStatViews(GoodData good, int level, bool animate)
    {
        var stats = good.ToolShopStats;
        for (var i = 0; i < _toolStatViews.Count; i++)
        {
            var view = _toolStatViews[i];
            if (view is null)
            {
                continue;
            }

            // Paired by index like the text rows; bars left over from a good with more stats are
            // hidden.
            if (i < stats.Count)
            {
                view.Refresh(good.ToolConfig, stats[i], _toolStatRangeConfig, level, animate, _upgradeDuration);
            }
            else
            {
                view.Hide();
            }
        }
    }

    private void PlayParameterArrowAnimation()
    {
        if (_parameterUpgradeArrow is null || !isActiveAndEnabled)
        {
            return;
        }

        StopArrow();
        _parameterArrowRoutine = StartCoroutine(ArrowRoutine());
    }

    private IEnumerator ArrowRoutine()
    {
        var arrow = _parameterUpgradeArrow!.transform;
        _parameterUpgradeArrow.gameObject.SetActive(true);
        // Taken before the first move below, since the first call records where the arrow stands.
        var p = ArrowRestPosition(arrow);
        // The floor keeps the division below valid for a zero or negative duration.
        var d = MathF.Max(_upgradeDuration, 0.01f);
        var t = 0f;
        while (t <= d)
        {
            // Y is set outright, not added to the rest height; X and Z come from the rest
            // position. With an offset of 20 the arrow is at -20 at the start, 0 halfway and 20 at
            // the end.
            arrow.localPosition = p with { Y = (Math.Clamp(t / d, 0f, 1f) * 2f * _arrowHeightOffset) - _arrowHeightOffset };
            t += Time.deltaTime;
            yield return null;
        }

        arrow.localPosition = p;
        _parameterUpgradeArrow.gameObject.SetActive(false);
        // Marks the animation as finished, so StopArrow has nothing to stop.
        _parameterArrowRoutine = null;
    }

    private IEnumerator UpdateParametersAnimation()
    {
        if (_goodData?.ToolConfig is not { } config || _goodData.ToolShopStats is not { Count: > 0 } stats)
        {
            yield break;
        }

        var newLevel = _toolsShopService?.GetState(config).UpgradeLevel ?? 0;
        // The upgrade has already been applied, so the old values belong to one level lower: at
        // level 3 the rows count from level 2. The clamp keeps level 0 from asking for level -1.
        var previousLevel = Math.Max(newLevel - 1, 0);
        var arrow = _parameterUpgradeArrow?.transform;
        var p = arrow is not null ? ArrowRestPosition(arrow) : Vector3.Zero;
        if (arrow is not null)
        {
            _parameterUpgradeArrow!.gameObject.SetActive(true);
            arrow.localPosition = p with { Y = -_arrowHeightOffset };
        }

        // Six hex digits without alpha, as the colour tag in the rows expects; the default colour
        // gives 00FF09.
        var hex = ColorUtility.ToHtmlStringRGB(_upgradeColor).ToUpperInvariant();
        var t = 0f;
        while (t <= _upgradeDuration)
        {
            // A duration of 0 still runs the loop once, at t = 0, and this test turns 0/0 into a
            // finished step.
            var f = _upgradeDuration <= 0f ? 1f : Math.Clamp(t / _upgradeDuration, 0f, 1f);
            WriteAnimatedRows(config, stats, previousLevel, newLevel, f, hex);
            if (arrow is not null)
            {
                arrow.localPosition = p with { Y = (f * 2f * _arrowHeightOffset) - _arrowHeightOffset };
            }

            t += Time.deltaTime;
            yield return null;
        }

        // The loop can end on a frame short of the full duration, so the rows are written once
        // more at exactly the new values, in white.
        WriteAnimatedRows(config, stats, previousLevel, newLevel, 1f, "FFFFFF");
        _parameterUpgradeArrow?.gameObject.SetActive(false);
        _parameterArrowRoutine = null;
    }

    private void WriteAnimatedRows(ToolConfig config, List<ToolShopStatViewData> stats, int previousLevel, int newLevel, float f, string hex)
    {
        for (var i = 0; i < _parametersText.Count && i < stats.Count; i++)
        {
            var row = _parametersText[i];
            // Rows hidden for lack of a stat, or by bar mode, are left alone.
            if (row is null || !row.gameObject.activeSelf)
            {
                continue;
            }

            var stat = stats[i];
            var key = Localization.Get(stat.LocalizationKey);
            // Both levels are needed to count between them; if either has no value the row shows a
            // dash.
            if (!config.TryGetShopStatValue(stat.StatType, previousLevel, out var before) || !config.TryGetShopStatValue(stat.StatType, newLevel, out var after))
            {
                row.text = key + ": -";
                continue;
            }

            var from = before * stat.DisplayMultiplier;
            // Interpolates in display units: 0.08 to 0.10 with multiplier 250 runs from 20 to 25,
            // so at f = 0.5 and one decimal the row reads 22.5.
            var value = from + (f * ((after * stat.DisplayMultiplier) - from));
            row.text = key + ": <color=#" + hex + ">" + ToolShopStatViewData.FormatNumber(value, stat.DigitsAfterComma) + "</color>";
        }
    }

    private Vector3 ArrowRestPosition(Transform arrow)
    {
        // Recorded once. Reading the position at each start would take an interrupted sweep's
        // height for the rest position, and the arrow would drift.
        if (!_hasArrowRestPosition)
        {
            _arrowRestPosition = arrow.localPosition;
            _hasArrowRestPosition = true;
        }

        return _arrowRestPosition;
    }

    private void StopArrow()
    {
        if (_parameterArrowRoutine is not null)
        {
            StopCoroutine(_parameterArrowRoutine);
            _parameterArrowRoutine = null;
        }
    }

    /// <summary>
    /// With no live save system the tutorial counts as unfinished, so goods with a model number
    /// above 0 are drawn closed.
    /// </summary>
    private static bool IsTutorialCompleted => SaveSystem.Instance is { } save && Alive(save) && save.IsTutorialCompleted;

    private static void SetActive(GameObject? go, bool active)
    {
        // Accepts missing and destroyed objects, so callers need not check optional parts, and
        // skips the call when the object is already in the wanted state.
        if (go is not null && Alive(go) && go.activeSelf != active)
        {
            go.SetActive(active);
        }
    }

    private static bool RegisterEventReset()
    {
        // The events are static and would otherwise hold their subscribers, and the objects behind
        // them, across an engine reset.
        EngineReset.Register(static () =>
        {
            OnChooseTool = null;
            OnInfoButton = null;
        });
        // The value carries no information; it gives the static field something to be assigned.
        return true;
    }

    /// <summary>The parts of a card, as its builder made them.</summary>
    public sealed class CardParts
    {
        /// <summary>
        /// Parts may be left null: the card skips the drawing that belongs to a missing part.
        /// </summary>
        public GameObject? Lock { get; init; }
        public Text? LockText { get; init; }
        public Text? Name { get; init; }
        public Image? Background { get; init; }
        /// <summary>
        /// Ordered by the rarity's numeric value, since the card indexes it that way.
        /// </summary>
        public Sprite?[]? BackgroundRaritySprites { get; init; }
        public Image? Icon { get; init; }
        public Image? IconRarityBg { get; init; }
        public CollectableRarityColorsSO? RaritySettings { get; init; }
        public Text? YouHaveAmount { get; init; }
        public Text? Amount { get; init; }
        public Text? CurrencyName { get; init; }
        public Text? CurrencyAmount { get; init; }
        public Button? ChoosenButton { get; init; }
        public GameObject? ChoosenMark { get; init; }
        public Text? ChoosenText { get; init; }
        public GameObject? UpgradePanel { get; init; }
        public Image? UpgradeFiller { get; init; }
        public Text? UpgradeCounter { get; init; }
        public GameObject? ParametersPanel { get; init; }
        public ToolStatRangeConfig? Ranges { get; init; }
        /// <summary>
        /// Giving at least one view selects bar mode; null or an empty sequence selects the text
        /// rows below.
        /// </summary>
        public IEnumerable<ToolStatPanelUI>? StatViews { get; init; }
        public IEnumerable<Text>? ParameterTexts { get; init; }
        public Image? Arrow { get; init; }
        public BuyButton? BuyButton { get; init; }
        public GameObject? RecommendedPanel { get; init; }
        public Text? RecommendedText { get; init; }
        public GameObject? ProfitPanel { get; init; }
        public Text? ProfitText { get; init; }
    }
}

internal static class ShopTextExtensions
{
    /// <summary>
    /// As a method it can follow a null-conditional operator, so the card writes to an optional
    /// text in one expression and a missing one is skipped.
    /// </summary>
    public static void SetText(this Text text, string value) => text.text = value;
}
