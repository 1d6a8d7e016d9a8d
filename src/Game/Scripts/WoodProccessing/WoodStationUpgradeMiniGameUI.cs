/*
 * Shows one station's upgrade state and passes purchase clicks on to it. Initialize stores the
 * station and calls Refresh, which redraws everything from the station's current values and ends
 * in one of three states: no usable station, top level reached, or a price on the buy button.
 * OnBuyButtonClick, subscribed only while the window is active, asks the station to upgrade and
 * calls Refresh again on success. The window keeps no copy of level or price, so it shows a change
 * only after a Refresh.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.WoodProccessing;

/// <summary>
/// The upgrade screen of a processing station: its name, "Level n/max", its speed in percent, the progress bar
/// and the buy button with the next level's price, or the "maximum reached" text at the top level.
/// </summary>
public class WoodStationUpgradeMiniGameUI : PurchaseWindowUI
{
    public const string LevelKey = "Station_Level";
    public const string SpeedKey = "Station_Speed";
    public const string MaxReachedKey = "Station_MaxReached";

    [SerializeField] private Text? _levelText;
    [SerializeField] private Text? _speedPercentText;
    [SerializeField] private Text? _maxUpgradeInfoText;
    [SerializeField] private WoodProcessingStationBase? _station;

    public WoodProcessingStationBase? Station => _station;

    public Text? StationNameText => TitleText;

    public Text? LevelText => _levelText;

    public Text? SpeedPercentText => _speedPercentText;

    public Text? MaxUpgradeInfoText => _maxUpgradeInfoText;

    /// <summary>Links the widgets (the window builder does this before the object wakes).</summary>
    public void Configure(Text? levelText, Text? speedPercentText, Text? maxUpgradeInfoText)
    {
        _levelText = levelText;
        _speedPercentText = speedPercentText;
        _maxUpgradeInfoText = maxUpgradeInfoText;
    }

    public void Initialize(WoodProcessingStationBase? station)
    {
        _station = station;
        Refresh();
    }

    public void Refresh()
    {
        // Without a live, configured station only the button and the maximum text are hidden; the
        // other texts and the progress bar keep their last content.
        if (_station is null || !Alive(_station) || _station.Config is not { } config)
        {
            SetActive(BuyButton, false);
            SetActive(_maxUpgradeInfoText, false);
            return;
        }

        // Levels are stored from zero and shown from one: current 2 with maximum 4 reads 3/5,
        // while the bar below uses the raw values, 2 / 4 = 0.5.
        SetText(TitleText, config.GetName());
        SetText(_levelText, string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}", Localization.Get(LevelKey),
            _station.CurrentUpgradeLevel + 1, _station.MaxUpgradeLevel + 1));
        SetText(_speedPercentText, string.Format(CultureInfo.InvariantCulture, "{0} {1}%", Localization.Get(SpeedKey), FormatSpeedPercent(_station.CurrentSpeedMultiplier)));
        // A station with no upgrades has maximum 0; the bar is shown full instead of dividing by
        // zero.
        SetProgress(_station.MaxUpgradeLevel <= 0 ? 1f : _station.CurrentUpgradeLevel / (float)_station.MaxUpgradeLevel);

        if (_station.IsMaxUpgradeLevel)
        {
            SetActive(BuyButton, false);
            SetActive(_maxUpgradeInfoText, true);
            SetText(_maxUpgradeInfoText, Localization.Get(MaxReachedKey));
            return;
        }

        SetActive(BuyButton, true);
        SetActive(_maxUpgradeInfoText, false);
        RefreshBuyButton(config);
    }

    /// <summary>The speed multiplier in whole percent, rounded half to even.</summary>
    public static int FormatSpeedPercent(float multiplier) =>
        float.IsFinite(multiplier) && Math.Abs(multiplier) < 1e6f ? (int)Math.Round((decimal)multiplier * 100m, MidpointRounding.ToEven) : 0;

    /// <summary>
    /// Called only from Refresh after the station was found live and configured, which is what the
    /// null-forgiving access below relies on.
    /// </summary>
    private void RefreshBuyButton(WoodProcessingStationConfig config)
    {
        if (BuyButton is not { } buyButton || !Alive(buyButton))
        {
            return;
        }

        // No price means nothing can be bought, so the button that Refresh has just shown is
        // hidden again.
        if (_station!.GetUpgradePrice() is not { } price)
        {
            SetActive(buyButton, false);
            return;
        }

        ShowPrice(buyButton, config.LocalName ?? string.Empty, price);
        buyButton.Unlock();
    }

    private void OnBuyButtonClick(GoodData? good, Price? price, bool isUpgrade)
    {
        // Accepts only upgrade clicks carrying the very good object this window's button holds; an
        // equal but different object is ignored.
        if (!isUpgrade || good is null || !ReferenceEquals(good, BuyButtonGoodData) || _station is null || !Alive(_station))
        {
            return;
        }

        // Success changes level, speed and next price, so all is redrawn; after a refusal the
        // display stays as it was.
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
        // Mirrors the subscription in HandleActivated; without it, reactivating would add the
        // handler again and one click could attempt two upgrades.
        BuyButton.OnBuyButtonClick -= OnBuyButtonClick;
        base.HandleDeactivated();
    }
}
