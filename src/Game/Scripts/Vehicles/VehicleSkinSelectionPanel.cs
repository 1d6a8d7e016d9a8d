using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The skin gallery of the driving HUD: one card per skin. Opening it previews the chosen skin, clears the pedals
/// and steering and holds the vehicle by the gallery's handbrake; a tapped card shows its skin on the vehicle; the
/// apply button chooses an owned skin, or unlocks a locked one with a rewarded advertisement. Closing without
/// applying puts the chosen skin back. An unlock waits for its advertisement's answer even when the gallery was
/// closed meanwhile (a key held under the advertisement's overlay closes it): the reward still unlocks the skin.
/// </summary>
public class VehicleSkinSelectionPanel : Behaviour
{
    /// <summary>The text key of the apply button.</summary>
    public const string ApplyKey = "Vehicle_UI_Apply";

    /// <summary>The text key of the open button.</summary>
    public const string SkinsKey = "Vehicle_UI_Skins";

    [SerializeField] private GameObject? _panelRoot;
    [SerializeField] private Button? _openButton;
    [SerializeField] private Text? _openButtonText;
    [SerializeField] private Button? _closeButton;
    [SerializeField] private Transform? _cardsRoot;
    [SerializeField] private VehicleSkinCardView? _cardTemplate;
    [SerializeField] private Button? _applyButton;
    [SerializeField] private Text? _applyButtonText;
    [SerializeField] private Image? _monetizationIcon;
    [SerializeField] private RewardedAdIcons? _rewardedIcons;
    [SerializeField] private RewardedPlacementTypes _rewardedPlacement = RewardedPlacementTypes.VehicleSkinUnlock;

    private readonly List<VehicleSkinCardView> _cards = new();
    private VehicleDrivingUI? _drivingUI;
    private VehicleInputBridge? _inputBridge;
    private VehicleSkinController? _skinController;
    private VehicleSkinController? _listenedController;
    private string _pendingUnlockSkinId = string.Empty;
    private bool _isOpen;
    private bool _isApplyInProgress;
    private bool _isPreviewCommitted;
    private bool _areButtonsAttached;
    private bool _areAdEventsAttached;

    /// <summary>The gallery is open.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>The gallery waits for an advertisement of an unlock.</summary>
    public bool IsApplyInProgress => _isApplyInProgress;

    /// <summary>The skin whose unlock waits for its advertisement's answer, or empty.</summary>
    public string PendingUnlockSkinId => _pendingUnlockSkinId;

    /// <summary>The cards, in catalogue order.</summary>
    public IReadOnlyList<VehicleSkinCardView> Cards => _cards;

    public GameObject? PanelRoot => _panelRoot;

    public Button? OpenButton => _openButton;

    public Button? CloseButton => _closeButton;

    public Button? ApplyButton => _applyButton;

    public Text? ApplyButtonText => _applyButtonText;

    public Text? OpenButtonText => _openButtonText;

    public Image? MonetizationIcon => _monetizationIcon;

    public VehicleSkinController? SkinController => _skinController;

    /// <summary>Links the gallery's widgets (the HUD builder does this before the object wakes).</summary>
    public void Configure(GameObject? panelRoot, Button? openButton, Text? openButtonText, Button? closeButton, Transform? cardsRoot,
        VehicleSkinCardView? cardTemplate, Button? applyButton, Text? applyButtonText, Image? monetizationIcon, RewardedAdIcons? rewardedIcons)
    {
        _panelRoot = panelRoot;
        _openButton = openButton;
        _openButtonText = openButtonText;
        _closeButton = closeButton;
        _cardsRoot = cardsRoot;
        _cardTemplate = cardTemplate;
        _applyButton = applyButton;
        _applyButtonText = applyButtonText;
        _monetizationIcon = monetizationIcon;
        _rewardedIcons = rewardedIcons;
    }

    /// <summary>Binds the gallery to a vehicle's skins, its input bridge and the HUD; ends closed.</summary>
    public void Initialize(VehicleSkinController? skinController, VehicleInputBridge? inputBridge, VehicleDrivingUI? drivingUI)
    {
        DetachController();
        _skinController = skinController;
        _inputBridge = inputBridge;
        _drivingUI = drivingUI;
        AttachController();
        AttachButtons();
        foreach (var blocker in GetComponentsInChildren<VehicleOrbitInputBlocker>(true))
        {
            blocker.Initialize(drivingUI);
        }

        if (_panelRoot is not null && Alive(_panelRoot) && !_panelRoot.transform.IsChildOf(transform))
        {
            foreach (var blocker in _panelRoot.GetComponentsInChildren<VehicleOrbitInputBlocker>(true))
            {
                blocker.Initialize(drivingUI);
            }
        }

        RebuildCards();
        RefreshState();
        HideImmediate();
    }

    /// <summary>Opens the gallery on the chosen skin and holds the vehicle; nothing without skins.</summary>
    public void Open()
    {
        if (Controller is not { } controller || controller.AvailableSkins.Count == 0)
        {
            return;
        }

        _isPreviewCommitted = false;
        _isOpen = true;
        // An unlock whose advertisement has not answered yet still holds the gallery's apply.
        _isApplyInProgress = _pendingUnlockSkinId.Length > 0;
        if (Bridge is { } bridge)
        {
            bridge.ClearInputImmediate();
            bridge.SetSkinGalleryHandbrake(true);
        }

        SetPanelVisible(true);
        controller.TryPreviewSkin(controller.SelectedSkinId);
        RefreshState();
    }

    /// <summary>Closes the gallery; with <paramref name="cancelPreview"/> the chosen skin goes back on unless one was just applied.</summary>
    public void Close(bool cancelPreview)
    {
        if (cancelPreview && Controller is { } controller && !_isPreviewCommitted)
        {
            controller.CancelPreview();
        }

        _isOpen = false;
        _isApplyInProgress = false;
        Bridge?.SetSkinGalleryHandbrake(false);
        SetPanelVisible(false);
        RefreshState();
    }

    /// <summary>Closes at once, putting the chosen skin back.</summary>
    public void HideImmediate() => Close(true);

    /// <summary>The player used a driving control: closes, putting the chosen skin back.</summary>
    public void CloseByDrivingInput() => Close(true);

    /// <summary>Brings the cards and the apply button up to date.</summary>
    public void RefreshState()
    {
        RefreshCards();
        RefreshApplyButton();
    }

    /// <summary>A card's tap: previews its skin (ignored while an unlock waits).</summary>
    public void OnCardClicked(VehicleSkinConfig? skin)
    {
        if (Controller is not { } controller || skin is null || _isApplyInProgress)
        {
            return;
        }

        controller.TryPreviewSkin(skin.SkinId);
        RefreshState();
    }

    /// <summary>The apply button: chooses an owned skin and closes, or asks for the advertisement of a locked one.</summary>
    public void OnApplyButtonClicked()
    {
        if (Controller is not { } controller || _isApplyInProgress)
        {
            return;
        }

        var id = CurrentId(controller);
        if (id.Length == 0)
        {
            return;
        }

        if (!controller.IsSkinUnlocked(id))
        {
            RequestUnlock(id);
            return;
        }

        if (controller.TrySelectUnlockedSkin(id))
        {
            _isPreviewCommitted = true;
            RequestSave();
            Close(false);
        }
        else
        {
            RefreshState();
        }
    }

    /// <summary>The open button: opens the gallery when it is closed.</summary>
    public void OnOpenButtonClicked()
    {
        if (!_isOpen)
        {
            Open();
        }
    }

    /// <summary>The close button: closes, putting the chosen skin back.</summary>
    public void OnCloseButtonClicked() => Close(true);

    protected override void OnEnable()
    {
        AttachButtons();
        AttachController();
        if (!_areAdEventsAttached)
        {
            AdsSystem.OnRewardClosed += OnRewardStopped;
            AdsSystem.OnRewardShowFailed += OnRewardStopped;
            _areAdEventsAttached = true;
        }
    }

    protected override void OnDisable()
    {
        HideImmediate();
        DetachController();
        DetachButtons();
        AdsSystem.OnRewardClosed -= OnRewardStopped;
        AdsSystem.OnRewardShowFailed -= OnRewardStopped;
        _areAdEventsAttached = false;
    }

    private VehicleSkinController? Controller => _skinController is not null && Alive(_skinController) ? _skinController : null;

    private VehicleInputBridge? Bridge => _inputBridge is not null && Alive(_inputBridge) ? _inputBridge : null;

    private static string CurrentId(VehicleSkinController controller) =>
        controller.PreviewSkinId.Length > 0 ? controller.PreviewSkinId : controller.SelectedSkinId;

    private void RequestUnlock(string id)
    {
        var ads = AdsSystem.Instance is { } instance && Alive(instance) ? instance : null;
        if (ads is null || !ads.CanShowRewarded())
        {
            // The service shows its "not ready" notice; the gallery stays open on the preview.
            ads?.TryToShowRewarded(_rewardedPlacement, null);
            RefreshState();
            return;
        }

        _pendingUnlockSkinId = id;
        _isApplyInProgress = true;
        if (Bridge is { } bridge)
        {
            bridge.ClearInputImmediate();
            bridge.SetSkinGalleryHandbrake(true);
        }

        RefreshState();
        ads.TryToShowRewarded(_rewardedPlacement, OnUnlockRewardedSuccess);
    }

    /// <summary>The reward of an unlock: the skin is unlocked, chosen and saved, whether the gallery is still open or not.</summary>
    private void OnUnlockRewardedSuccess()
    {
        if (_pendingUnlockSkinId.Length == 0)
        {
            return;
        }

        var id = _pendingUnlockSkinId;
        _pendingUnlockSkinId = string.Empty;
        _isApplyInProgress = false;
        if (Controller is { } controller && controller.TryUnlockAndSelectSkin(id))
        {
            _isPreviewCommitted = true;
            RequestSave();
            if (_isOpen)
            {
                Close(false);
                return;
            }
        }

        RefreshState();
    }

    /// <summary>The advertisement of an unlock was closed early or failed: the skin stays locked.</summary>
    private void OnRewardStopped(RewardedPlacementTypes placement)
    {
        if (placement != _rewardedPlacement || _pendingUnlockSkinId.Length == 0)
        {
            return;
        }

        _pendingUnlockSkinId = string.Empty;
        _isApplyInProgress = false;
        RefreshState();
    }

    private static void RequestSave()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            save.Save(false, false);
        }
    }

    private void RebuildCards()
    {
        foreach (var card in _cards)
        {
            if (card is not null && Alive(card))
            {
                Destroy(card.gameObject);
            }
        }

        _cards.Clear();
        if (_cardsRoot is null || !Alive(_cardsRoot) || Controller is not { } controller || _cardTemplate is null || !Alive(_cardTemplate))
        {
            return;
        }

        foreach (var skin in controller.AvailableSkins)
        {
            var card = Instantiate(_cardTemplate, _cardsRoot);
            card.name = "SkinCard " + skin.SkinId;
            card.gameObject.SetActive(true);
            card.Initialize(skin, OnCardClicked);
            _cards.Add(card);
        }

        if (_cardsRoot.GetComponent<RectTransform>() is { } row)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        }
    }

    private void RefreshCards()
    {
        if (Controller is not { } controller)
        {
            return;
        }

        var skins = controller.AvailableSkins;
        for (var i = 0; i < Math.Min(_cards.Count, skins.Count); i++)
        {
            var id = skins[i].SkinId;
            _cards[i].Refresh(controller.IsSkinUnlocked(id), string.Equals(id, controller.SelectedSkinId, StringComparison.Ordinal),
                string.Equals(id, controller.PreviewSkinId, StringComparison.Ordinal));
        }
    }

    private void RefreshApplyButton()
    {
        var controller = Controller;
        var id = controller is null ? string.Empty : CurrentId(controller);
        var isSet = id.Length > 0;
        if (_applyButton is not null && Alive(_applyButton))
        {
            _applyButton.interactable = isSet && _isOpen && !_isApplyInProgress
                && !string.Equals(id, controller!.SelectedSkinId, StringComparison.Ordinal);
        }

        if (_applyButtonText is not null && Alive(_applyButtonText))
        {
            _applyButtonText.text = Localization.Get(ApplyKey);
        }

        if (_openButtonText is not null && Alive(_openButtonText))
        {
            _openButtonText.text = Localization.Get(SkinsKey);
        }

        if (_monetizationIcon is not null && Alive(_monetizationIcon))
        {
            var shown = isSet && _isOpen && !controller!.IsSkinUnlocked(id);
            _monetizationIcon.enabled = shown;
            if (shown && _rewardedIcons is not null)
            {
                _monetizationIcon.sprite = _rewardedIcons.AdIcon;
            }
        }
    }

    private void SetPanelVisible(bool visible)
    {
        if (_panelRoot is not null && Alive(_panelRoot))
        {
            var keepsOpenButton = _openButton is not null && Alive(_openButton) && _openButton.transform.IsChildOf(_panelRoot.transform);
            _panelRoot.SetActive(visible || keepsOpenButton);
        }

        SetActive(_openButton, !visible);
        SetActive(_closeButton, visible);
        SetActive(_applyButton, visible);
        SetActive(_cardsRoot, visible);
        SetActive(_monetizationIcon, visible);
    }

    private static void SetActive(Component? component, bool active)
    {
        if (component is not null && Alive(component) && component.gameObject.activeSelf != active)
        {
            component.gameObject.SetActive(active);
        }
    }

    private void AttachController()
    {
        if (Controller is { } controller && !ReferenceEquals(_listenedController, controller))
        {
            DetachController();
            controller.OnSkinStateChanged += RefreshState;
            _listenedController = controller;
        }
    }

    private void DetachController()
    {
        if (_listenedController is not null)
        {
            _listenedController.OnSkinStateChanged -= RefreshState;
            _listenedController = null;
        }
    }

    private void AttachButtons()
    {
        DetachButtons();
        _openButton?.onClick.AddListener(OnOpenButtonClicked);
        _closeButton?.onClick.AddListener(OnCloseButtonClicked);
        _applyButton?.onClick.AddListener(OnApplyButtonClicked);
        _areButtonsAttached = true;
    }

    private void DetachButtons()
    {
        if (!_areButtonsAttached)
        {
            return;
        }

        _openButton?.onClick.RemoveListener(OnOpenButtonClicked);
        _closeButton?.onClick.RemoveListener(OnCloseButtonClicked);
        _applyButton?.onClick.RemoveListener(OnApplyButtonClicked);
        _areButtonsAttached = false;
    }
}
