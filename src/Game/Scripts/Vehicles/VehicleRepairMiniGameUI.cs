using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.UI;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The repair window: the vehicle's name, the stage number out of the total, the progress bar, the icon of the part
/// repaired next and the buy button with the stage's price. It shows what its station reports and hands the buy
/// button's clicks to it.
/// </summary>
public class VehicleRepairMiniGameUI : PurchaseWindowUI
{
    /// <summary>The text key of the stage label.</summary>
    public const string StageKey = "Vehicle_Repair_Stage";

    /// <summary>The text key of the buy button's caption.</summary>
    public const string RepairCaptionKey = "Interaction_Repair";

    [SerializeField] private Text? _stageText;
    [SerializeField] private Image? _stageIconImage;

    private VehicleRepairMiniGame? _miniGame;
    private bool _isInteractionLocked;

    public VehicleRepairMiniGame? MiniGame => _miniGame;

    public bool IsInteractionLocked => _isInteractionLocked;

    public Text? VehicleNameText => TitleText;

    public Text? StageText => _stageText;

    public Image? StageIconImage => _stageIconImage;

    /// <summary>Links the widgets (the window builder does this before the object wakes).</summary>
    public void Configure(Text? stageText, Image? stageIconImage)
    {
        _stageText = stageText;
        _stageIconImage = stageIconImage;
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

        SetText(TitleText, _miniGame.VehicleDisplayName);
        SetText(_stageText, string.Format(CultureInfo.InvariantCulture, "{0}: {1}/{2}", Localization.Get(StageKey),
            _miniGame.GetDisplayedStageNumber(), _miniGame.TotalStageCount));
        SetProgress(_miniGame.GetRepairProgressNormalized());
        if (_stageIconImage is not null && Alive(_stageIconImage))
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

        ApplyLockToBuyButton();
    }

    /// <summary>The buy button's click: the station pays and repairs the current stage.</summary>
    public void OnRepairClicked()
    {
        if (_miniGame is not null && Alive(_miniGame) && !_isInteractionLocked)
        {
            _miniGame.TryRepairCurrentStage();
        }
    }

    private void RefreshBuyButton()
    {
        if (BuyButton is not { } buyButton || !Alive(buyButton))
        {
            return;
        }

        if (_miniGame!.GetCurrentStagePrice() is not { } price || _miniGame.IsFullyRepaired)
        {
            HideBuyButton();
            return;
        }

        buyButton.gameObject.SetActive(true);
        ShowPrice(buyButton, _miniGame.VehicleLocalName, price);
        buyButton.SetCustomClickHandler(OnRepairClicked);
        SetText(BuyButtonText, Localization.Get(RepairCaptionKey));
        ApplyLockToBuyButton();
    }

    private void ApplyLockToBuyButton()
    {
        if (BuyButton is not { } buyButton || !Alive(buyButton))
        {
            return;
        }

        if (_isInteractionLocked)
        {
            buyButton.Lock();
        }
        else
        {
            buyButton.Unlock();
        }
    }

    private void HideBuyButton()
    {
        if (BuyButton is { } buyButton && Alive(buyButton))
        {
            buyButton.ClearCustomClickHandler();
            buyButton.gameObject.SetActive(false);
        }
    }
}
