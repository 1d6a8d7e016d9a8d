using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The upgrade screen of a processing station: its name, "Level n/max", its speed in percent, the progress bar
/// and the buy button with the next level's price, or the "maximum reached" text at the top level.
/// </summary>
public class WoodStationUpgradeMiniGameUI : MiniGameUI
{
    public const string LevelKey = "Station_Level";
    public const string SpeedKey = "Station_Speed";
    public const string MaxReachedKey = "Station_MaxReached";

    [SerializeField] private Text? _stationNameText;
    [SerializeField] private Text? _levelText;
    [SerializeField] private Text? _speedPercentText;
    [SerializeField] private Text? _maxUpgradeInfoText;
    [SerializeField] private Image? _progressFillImage;
    [SerializeField] private BuyButton? _buyButton;
    [SerializeField] private WoodProcessingStationBase? _station;

    [NonSerialized] private GoodData? _buyButtonGoodData;

    public WoodProcessingStationBase? Station => _station;

    public Text? StationNameText => _stationNameText;

    public Text? LevelText => _levelText;

    public Text? SpeedPercentText => _speedPercentText;

    public Text? MaxUpgradeInfoText => _maxUpgradeInfoText;

    public Image? ProgressFillImage => _progressFillImage;

    public BuyButton? BuyButton => _buyButton;

    /// <summary>The good made for the buy button (once per screen, never saved).</summary>
    public GoodData? BuyButtonGoodData => _buyButtonGoodData;

    /// <summary>Links the widgets (the window builder does this before the object wakes).</summary>
    public void Configure(Text? stationNameText, Text? levelText, Text? speedPercentText, Text? maxUpgradeInfoText, Image? progressFillImage,
        BuyButton? buyButton)
    {
        _stationNameText = stationNameText;
        _levelText = levelText;
        _speedPercentText = speedPercentText;
        _maxUpgradeInfoText = maxUpgradeInfoText;
        _progressFillImage = progressFillImage;
        _buyButton = buyButton;
    }

    public void Initialize(WoodProcessingStationBase? station)
    {
        _station = station;
        Refresh();
    }

    public void Refresh()
    {
        if (_station is null || !Alive(_station) || _station.Config is not { } config)
        {
            SetActive(_buyButton, false);
            SetActive(_maxUpgradeInfoText, false);
            return;
        }

        SetText(_stationNameText, config.GetName());
        SetText(_levelText, string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}", Localization.Get(LevelKey),
            _station.CurrentUpgradeLevel + 1, _station.MaxUpgradeLevel + 1));
        SetText(_speedPercentText, string.Format(CultureInfo.InvariantCulture, "{0} {1}%", Localization.Get(SpeedKey), FormatSpeedPercent(_station.CurrentSpeedMultiplier)));
        if (_progressFillImage is not null && Alive(_progressFillImage))
        {
            _progressFillImage.fillAmount = _station.MaxUpgradeLevel <= 0 ? 1f : _station.CurrentUpgradeLevel / (float)_station.MaxUpgradeLevel;
        }

        if (_station.IsMaxUpgradeLevel)
        {
            SetActive(_buyButton, false);
            SetActive(_maxUpgradeInfoText, true);
            SetText(_maxUpgradeInfoText, Localization.Get(MaxReachedKey));
            return;
        }

        SetActive(_buyButton, true);
        SetActive(_maxUpgradeInfoText, false);
        RefreshBuyButton(config);
    }

    /// <summary>The speed multiplier in whole percent, rounded half to even.</summary>
    public static int FormatSpeedPercent(float multiplier) =>
        float.IsFinite(multiplier) && Math.Abs(multiplier) < 1e6f ? (int)Math.Round((decimal)multiplier * 100m, MidpointRounding.ToEven) : 0;

    private void RefreshBuyButton(WoodProcessingStationConfig config)
    {
        if (_buyButton is null || !Alive(_buyButton))
        {
            return;
        }

        if (_station!.GetUpgradePrice() is not { } price)
        {
            SetActive(_buyButton, false);
            return;
        }

        _buyButtonGoodData ??= new GoodData { Name = config.LocalName ?? string.Empty };
        _buyButtonGoodData.Price = price;
        _buyButton.Initialize(_buyButtonGoodData, price, true, 0);
        _buyButton.Unlock();
    }

    private void OnBuyButtonClick(GoodData? good, Price? price, bool isUpgrade)
    {
        if (!isUpgrade || good is null || !ReferenceEquals(good, _buyButtonGoodData) || _station is null || !Alive(_station))
        {
            return;
        }

        if (_station.TryUpgrade())
        {
            Refresh();
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        BuyButton.OnBuyButtonClick += OnBuyButtonClick;
    }

    protected override void HandleDeactivated()
    {
        BuyButton.OnBuyButtonClick -= OnBuyButtonClick;
        base.HandleDeactivated();
    }

    protected override void OnDestroy()
    {
        _buyButtonGoodData = null;
        base.OnDestroy();
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null && Alive(text))
        {
            text.text = value;
        }
    }

    private static void SetActive(Behaviour? widget, bool active)
    {
        if (widget is not null && Alive(widget))
        {
            widget.gameObject.SetActive(active);
        }
    }
}
