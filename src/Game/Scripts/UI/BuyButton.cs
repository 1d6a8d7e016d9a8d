using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;

namespace Calderwynfield.UI;

/// <summary>
/// The buy/upgrade button of the shop and of mini-game windows. The owner binds it to a good and a price; the
/// button picks its look from the price type (one mark per advertisement a rewarded price asks for) and on a click
/// calls the owner's handler or raises <see cref="OnBuyButtonClick"/>. It never pays: the click's handler does.
/// </summary>
public sealed class BuyButton : Behaviour
{
    public const string BuyKey = "UpgradeButton_Buy";
    public const string UpgradeKey = "UpgradeButton_Upgrade";
    public const string FreeMoneyKey = "Rewarded_FreeMoney";

    /// <summary>How far a click swells the button, and how long each half of the pop takes (s).</summary>
    public const float PopScale = 1.05f;
    public const float PopTime = 0.1f;

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Image? _blocker;
    [SerializeField] private Image? _buttonBackground;
    [SerializeField] private Sprite? _gameCurrencyImage;
    [SerializeField] private Button? _button;
    [SerializeField] private Text? _priceGameMoneyText;
    [SerializeField] private Text? _actionText;
    [SerializeField] private Transform? _rewardedMarksContainer;
    [SerializeField] private Image? _rewardedStateTemplate;
    [SerializeField] private RewardedAdIcons? _rewardedIcons;
    [SerializeField] private Sprite? _rewardedOff;

    private readonly List<Image> _rewardedMarks = new();
    private GoodData? _good;
    private Price? _price;
    private bool _isUpgrade;
    private int _rewardedCounter;
    private Action? _customClickAction;
    private bool _isActive;
    private bool _clickBound;

    /// <summary>A button without its own handler was clicked: the owner buys or upgrades the good at the price.</summary>
    public static event Action<GoodData?, Price?, bool>? OnBuyButtonClick;

    public bool IsActive => _isActive;

    public IReadOnlyList<Image> RewardedMarks => _rewardedMarks;

    public Text? PriceText => _priceGameMoneyText;

    public Text? ActionText => _actionText;

    public Button? Button => _button;

    public void Configure(Button button, Image? background, Image? blocker, Text? priceText, Text? actionText,
        Transform? marksContainer, Image? markTemplate, Sprite? currencySprite, RewardedAdIcons? icons, Sprite? watchedSprite)
    {
        _button = button;
        _buttonBackground = background;
        _blocker = blocker;
        _priceGameMoneyText = priceText;
        _actionText = actionText;
        _rewardedMarksContainer = marksContainer;
        _rewardedStateTemplate = markTemplate;
        _gameCurrencyImage = currencySprite;
        _rewardedIcons = icons;
        _rewardedOff = watchedSprite;
        BindClick();
    }

    protected override void Start() => BindClick();

    protected override void OnDestroy()
    {
        _customClickAction = null;
        _button?.onClick.RemoveAllListeners();
        _button?.transform.DOKill(true);
    }

    private void BindClick()
    {
        if (_clickBound || _button is null)
        {
            return;
        }

        _button.onClick.AddListener(OnClick);
        _clickBound = true;
    }

    /// <summary>Binds the button to a good and its price; it is active afterwards and has no custom handler.</summary>
    public void Initialize(GoodData? good, Price? price, bool isUpgrade, int watchedRewardeds)
    {
        _customClickAction = null;
        _isActive = true;
        _good = good;
        _price = price;
        _isUpgrade = isUpgrade;
        _rewardedCounter = watchedRewardeds;
        if (price is null)
        {
            SetPriceText(string.Empty);
            return;
        }

        if (isUpgrade)
        {
            SetCaption(Localization.Get(UpgradeKey));
            CurrencyLook(price);
            if (price.Type == PriceType.Rewarded)
            {
                RemoveMarks();
            }

            return;
        }

        SetCaption(Localization.Get(BuyKey));
        if (price.Type == PriceType.SoftCurrency)
        {
            CurrencyLook(price);
        }
        else if (price.Type == PriceType.Rewarded)
        {
            SetCaption(Localization.Get(FreeMoneyKey));
            RewardedLook(price);
        }
    }

    /// <summary>Writes the action's caption (after <see cref="Initialize"/>, which writes the caption of the price's kind).</summary>
    public void SetCaptionText(string text) => SetCaption(text);

    /// <summary>Later clicks call <paramref name="onClick"/> instead of raising <see cref="OnBuyButtonClick"/>.</summary>
    public void SetCustomClickHandler(Action? onClick) => _customClickAction = onClick;

    public void ClearCustomClickHandler() => _customClickAction = null;

    /// <summary>Replaces the caption (null writes an empty one).</summary>
    public void SetActionTextOverride(string? actionText)
    {
        if (_actionText is not null)
        {
            _actionText.text = actionText ?? string.Empty;
        }
    }

    public void Lock()
    {
        SetBlocker(true);
        if (_button is not null)
        {
            _button.interactable = false;
        }

        _isActive = false;
    }

    public void Unlock()
    {
        SetBlocker(false);
        if (_button is not null)
        {
            _button.interactable = true;
        }

        _isActive = true;
    }

    /// <summary>The click: ignored while locked; pops the button, then calls the handler or raises the event.</summary>
    public void OnClick()
    {
        if (!_isActive)
        {
            return;
        }

        if (_button is not null)
        {
            var t = _button.transform;
            t.DOKill(true);
            t.DOKill(); // a completed pop has just started its way back: this click's pop takes over
            t.DOScale(PopScale, PopTime).OnComplete(() =>
            {
                if (VibrateSystem.Instance is { } haptics && Alive(haptics))
                {
                    haptics.TryToTaptic(TapticTypes.Click);
                }

                if (Alive(t))
                {
                    t.DOScale(1f, PopTime);
                }
            });
        }

        if (_customClickAction is { } handler)
        {
            handler();
            return;
        }

        OnBuyButtonClick?.Invoke(_good, _price, _isUpgrade);
    }

    private void CurrencyLook(Price price)
    {
        if (_buttonBackground is not null && _gameCurrencyImage is not null)
        {
            _buttonBackground.sprite = _gameCurrencyImage;
        }

        var amount = price.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetPriceText(price.Type == PriceType.SoftCurrency ? amount + " $" : amount);
    }

    private void RewardedLook(Price price)
    {
        SetPriceText(string.Empty);
        RemoveMarks();
        if (_rewardedStateTemplate is null || _rewardedMarksContainer is null)
        {
            return;
        }

        for (var i = 0; i < price.Amount; i++)
        {
            var mark = Instantiate(_rewardedStateTemplate, _rewardedMarksContainer);
            mark.gameObject.SetActive(true);
            mark.sprite = i < _rewardedCounter ? _rewardedOff : _rewardedIcons?.AdIcon;
            _rewardedMarks.Add(mark);
        }
    }

    private void RemoveMarks()
    {
        _rewardedMarks.Clear();
        if (_rewardedMarksContainer is null)
        {
            return;
        }

        for (var i = _rewardedMarksContainer.childCount - 1; i >= 0; i--)
        {
            var child = _rewardedMarksContainer.GetChild(i).gameObject;
            child.transform.SetParent(null, false);
            Destroy(child);
        }
    }

    private void SetPriceText(string text)
    {
        if (_priceGameMoneyText is not null)
        {
            _priceGameMoneyText.text = text;
        }
    }

    private void SetCaption(string text)
    {
        if (_actionText is not null)
        {
            _actionText.text = text;
        }
    }

    private void SetBlocker(bool shown)
    {
        if (_blocker is not null)
        {
            _blocker.gameObject.SetActive(shown);
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnBuyButtonClick = null);
        return true;
    }
}
