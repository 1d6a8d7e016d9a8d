using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Tools;
using Calderwynfield.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The repair window: the vehicle's name, the stage number out of the total, the progress bar, the icon of the part
/// repaired next and the buy button with the stage's price. It shows what its station reports and hands the buy
/// button's clicks to it.
/// </summary>
public class VehicleRepairMiniGameUI : MiniGameUI
{
    /// <summary>The text key of the stage label.</summary>
    public const string StageKey = "Vehicle_Repair_Stage";

    /// <summary>The text key of the buy button's caption.</summary>
    public const string RepairCaptionKey = "Interaction_Repair";

    [SerializeField] private Text? _vehicleNameText;
    [SerializeField] private Text? _stageText;
    [SerializeField] private Image? _progressFillImage;
    [SerializeField] private Image? _stageIconImage;
    [SerializeField] private BuyButton? _buyButton;
    [SerializeField] private Text? _buyButtonText;

    private VehicleRepairMiniGame? _miniGame;
    private GoodData? _buyButtonGoodData;
    private bool _isInteractionLocked;

    public VehicleRepairMiniGame? MiniGame => _miniGame;

    public bool IsInteractionLocked => _isInteractionLocked;

    public Text? VehicleNameText => _vehicleNameText;

    public Text? StageText => _stageText;

    public Image? ProgressFillImage => _progressFillImage;

    public Image? StageIconImage => _stageIconImage;

    public BuyButton? BuyButton => _buyButton;

    public Text? BuyButtonText => _buyButtonText;

    /// <summary>The good made for the buy button (once per window).</summary>
    public GoodData? BuyButtonGoodData => _buyButtonGoodData;

    /// <summary>Links the widgets (the window builder does this before the object wakes).</summary>
    public void Configure(Text? vehicleNameText, Text? stageText, Image? progressFillImage, Image? stageIconImage, BuyButton? buyButton,
        Text? buyButtonText)
    {
        _vehicleNameText = vehicleNameText;
        _stageText = stageText;
        _progressFillImage = progressFillImage;
        _stageIconImage = stageIconImage;
        _buyButton = buyButton;
        _buyButtonText = buyButtonText;
    }

    /// <summary>Links the window to its station, unlocks it and shows the station's state.</summary>
    public void Initialize(VehicleRepairMiniGame? miniGame)
    {
        _miniGame = miniGame;
        SetInteractionLocked(false);
        Refresh();
    }

    /// <summary>Shows the station's state; without a station only the buy button hides.</summary>
    public void Refresh()
    {
        if (_miniGame is null || !Alive(_miniGame))
        {
            HideBuyButton();
            return;
        }

        if (_vehicleNameText is not null)
        {
            _vehicleNameText.text = _miniGame.VehicleDisplayName;
        }

        if (_stageText is not null)
        {
            _stageText.text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}/{2}", Localization.Get(StageKey),
                _miniGame.GetDisplayedStageNumber(), _miniGame.TotalStageCount);
        }

        if (_progressFillImage is not null)
        {
            _progressFillImage.fillAmount = _miniGame.GetRepairProgressNormalized();
        }

        if (_stageIconImage is not null)
        {
            var icon = _miniGame.GetCurrentStageIcon();
            _stageIconImage.sprite = icon;
            _stageIconImage.enabled = icon is not null;
        }

        RefreshBuyButton();
    }

    /// <summary>Locks or unlocks the window: the exit and buy buttons work only while unlocked.</summary>
    public void SetInteractionLocked(bool isLocked)
    {
        _isInteractionLocked = isLocked;
        if (ExitButton is not null && Alive(ExitButton))
        {
            ExitButton.interactable = !isLocked;
        }

        if (_buyButton is not null && Alive(_buyButton))
        {
            if (isLocked)
            {
                _buyButton.Lock();
            }
            else
            {
                _buyButton.Unlock();
            }
        }
    }

    /// <summary>The buy button's click: the station pays and repairs the current stage.</summary>
    public void OnRepairClicked()
    {
        if (_miniGame is not null && Alive(_miniGame) && !_isInteractionLocked)
        {
            _miniGame.TryRepairCurrentStage();
        }
    }

    protected override void OnDestroy()
    {
        _buyButtonGoodData = null;
        base.OnDestroy();
    }

    private void RefreshBuyButton()
    {
        if (_buyButton is null || !Alive(_buyButton))
        {
            return;
        }

        if (_miniGame!.GetCurrentStagePrice() is not { } price || _miniGame.IsFullyRepaired)
        {
            HideBuyButton();
            return;
        }

        _buyButtonGoodData ??= new GoodData { Name = _miniGame.VehicleLocalName };
        _buyButtonGoodData.Price = price;
        _buyButton.gameObject.SetActive(true);
        _buyButton.Initialize(_buyButtonGoodData, price, true, 0);
        _buyButton.SetCustomClickHandler(OnRepairClicked);
        if (_buyButtonText is not null)
        {
            _buyButtonText.text = Localization.Get(RepairCaptionKey);
        }

        if (_isInteractionLocked)
        {
            _buyButton.Lock();
        }
        else
        {
            _buyButton.Unlock();
        }
    }

    private void HideBuyButton()
    {
        if (_buyButton is not null && Alive(_buyButton))
        {
            _buyButton.ClearCustomClickHandler();
            _buyButton.gameObject.SetActive(false);
        }
    }
}
