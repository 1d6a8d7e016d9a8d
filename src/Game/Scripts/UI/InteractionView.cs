using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Joystick;
using Calderwynfield.Monetization;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tools;

namespace Calderwynfield.UI;

/// <summary>
/// The large context action button of the controls. The interaction handler tells it what the player can do (an
/// interaction type, a price, an advertisement mark); the button draws the caption and turns touches into the
/// static pressed and released events. Hold types are always released; click types only when the press was short
/// and ended on the button. Touches are passed on to the look field, so the player keeps turning while holding
/// the button. It also shows the tutorial finger, the glow of the axe's perfect-hit window and the chainsaw rental
/// button, and hides for mini-games.
/// </summary>
public sealed class InteractionView : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The caption key of an interaction type; its name goes in.</summary>
    public const string CaptionKeyFormat = "Interaction_{0}";

    /// <summary>The rental button's caption key.</summary>
    public const string RentalButtonKey = "Chainsaw_Rental_Button";

    /// <summary>Touch pop size and time.</summary>
    public const float PopPunch = 0.08f;

    public const float PopTime = 0.2f;

    /// <summary>How long the glow fades (s).</summary>
    public const float GlowFadeTime = 0.1f;

    /// <summary>The types whose release is always reported; every other type is a click type.</summary>
    public static readonly IReadOnlySet<InteractionTypes> HoldTypes = new HashSet<InteractionTypes>
    {
        InteractionTypes.Empty, InteractionTypes.Hit, InteractionTypes.Take, InteractionTypes.Throw,
        InteractionTypes.Put, InteractionTypes.Cut, InteractionTypes.RegrowTree, InteractionTypes.Switch,
    };

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Image? _buttonBackground;
    [SerializeField] private RectTransform? _popScaleTransform;
    [SerializeField] private Image? _buttonIcon;
    [SerializeField] private Text? _buttonActionText;
    [SerializeField] private Text? _buttonPriceText;
    [SerializeField] private Image? _adIcon;
    [SerializeField] private AdIconsConfig? _adIconsConfig;
    [SerializeField] private VariableJoystick? _touchField;
    [SerializeField] private Image? _perfectGlow;
    [SerializeField] private GameObject? _tutorialFinger;
    [SerializeField] private GameObject? _chainsawRentalButtonRoot;
    [SerializeField] private Button? _chainsawRentalButton;
    [SerializeField] private Image? _chainsawRentalButtonAdIcon;
    [SerializeField] private Text? _chainsawRentalButtonText;
    [SerializeField] private float _maxMagnitudeToCheckClick = 130f;
    [SerializeField] private float _maxClickDurationToCheckClick = 2f;

    private InteractionTypes _currentInteractionType;
    private readonly List<string> _interactionDescriptions = new();
    private bool _isDescriptionLoaded;
    private float _startClickTime;
    private bool _isPointerPressedInside;
    private bool _hasPlayerStartedHitOnce;
    private bool _isHide;
    private GameObject? _keyHint;
    private bool _isPerfectWindowActive;
    private bool _isPerfectGlowForcedByComboTutorial;
    private bool _isHitPointerHeld;
    private bool _isChainsawRentalButtonAvailable;

    static InteractionView() => EngineReset.Register(static () =>
    {
        OnInteractionButtonPressed = null;
        OnInteractionButtonReleased = null;
        OnChainsawRentalButtonClicked = null;
    });

    /// <summary>The button was pressed for the current interaction type.</summary>
    public static event Action<InteractionTypes>? OnInteractionButtonPressed;

    /// <summary>The button was released and the release counts, with the type current at release.</summary>
    public static event Action<InteractionTypes>? OnInteractionButtonReleased;

    /// <summary>The chainsaw rental button was clicked.</summary>
    public static event Action? OnChainsawRentalButtonClicked;

    /// <summary>The interaction the button offers now.</summary>
    public InteractionTypes InteractionType => _currentInteractionType;

    /// <summary>True while the button is hidden.</summary>
    public bool IsHidden => _isHide;

    /// <summary>True while the current touch began on the button.</summary>
    public bool IsPointerPressedInside => _isPointerPressedInside;

    public Text? CaptionText => _buttonActionText;
    public Text? PriceText => _buttonPriceText;
    public Image? AdIcon => _adIcon;
    public Image? PerfectGlow => _perfectGlow;
    public GameObject? TutorialFinger => _tutorialFinger;
    public GameObject? ChainsawRentalButtonRoot => _chainsawRentalButtonRoot;
    public Button? ChainsawRentalButton => _chainsawRentalButton;
    public Image? Background => _buttonBackground;

    /// <summary>Radius around the button's centre within which a touch is on the button (screen pixels).</summary>
    public float MaxMagnitudeToCheckClick
    {
        get => _maxMagnitudeToCheckClick;
        set => _maxMagnitudeToCheckClick = value;
    }

    /// <summary>The longest press that still counts as a click for click types (s of game time).</summary>
    public float MaxClickDurationToCheckClick
    {
        get => _maxClickDurationToCheckClick;
        set => _maxClickDurationToCheckClick = value;
    }

    /// <summary>The look field the touches are passed on to.</summary>
    public VariableJoystick? TouchField
    {
        get => _touchField;
        set => _touchField = value;
    }

    /// <summary>Wires the drawn parts (the builder does this before the button wakes).</summary>
    internal void Configure(CanvasGroup group, Image background, RectTransform popPart, Image icon, Text caption, Text price,
        Image adIcon, AdIconsConfig? adIcons, Image glow, GameObject finger, GameObject rentalRoot, Button rentalButton,
        Image rentalAdIcon, Text rentalText)
    {
        _canvasGroup = group;
        _buttonBackground = background;
        _popScaleTransform = popPart;
        _buttonIcon = icon;
        _buttonActionText = caption;
        _buttonPriceText = price;
        _adIcon = adIcon;
        _adIconsConfig = adIcons;
        _perfectGlow = glow;
        _tutorialFinger = finger;
        _chainsawRentalButtonRoot = rentalRoot;
        _chainsawRentalButton = rentalButton;
        _chainsawRentalButtonAdIcon = rentalAdIcon;
        _chainsawRentalButtonText = rentalText;
    }

    protected override void OnEnable()
    {
        _chainsawRentalButton?.onClick.AddListener(OnRentalButtonClick);
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        AxeRhythmController.OnPerfectWindowStarted += OnPerfectWindowStarted;
        AxeRhythmController.OnPerfectWindowEnded += OnPerfectWindowEnded;
        ComboSystemTutorial.OnComboTutorialShown += OnComboTutorialShown;
        ComboSystemTutorial.OnComboTutorialHidden += OnComboTutorialHidden;
        ChainsawNativePurchaseInteractable.OnRentalButtonAvailabilityChanged += OnRentalButtonAvailabilityChanged;
        _chainsawRentalButtonRoot?.SetActive(false);
    }

    protected override void OnDisable()
    {
        _chainsawRentalButton?.onClick.RemoveListener(OnRentalButtonClick);
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        AxeRhythmController.OnPerfectWindowStarted -= OnPerfectWindowStarted;
        AxeRhythmController.OnPerfectWindowEnded -= OnPerfectWindowEnded;
        ComboSystemTutorial.OnComboTutorialShown -= OnComboTutorialShown;
        ComboSystemTutorial.OnComboTutorialHidden -= OnComboTutorialHidden;
        ChainsawNativePurchaseInteractable.OnRentalButtonAvailabilityChanged -= OnRentalButtonAvailabilityChanged;
        KillTweens();
    }

    protected override void OnDestroy() => KillTweens();

    /// <summary>The caption of a type: blank for <see cref="InteractionTypes.Empty"/>, else the localised "Interaction_{name}".</summary>
    public string GetCaption(InteractionTypes type)
    {
        LoadDescriptions();
        var index = (int)type;
        return index >= 0 && index < _interactionDescriptions.Count ? _interactionDescriptions[index] : string.Empty;
    }

    /// <summary>Shows a new interaction: its caption, no price, no advertisement mark.</summary>
    public void SetInteractionView(InteractionTypes type)
    {
        LoadDescriptions();
        if (_isHide)
        {
            SetCaption(string.Empty);
            SetPrice(null);
            _tutorialFinger?.SetActive(false);
            _currentInteractionType = InteractionTypes.Empty;
            RefreshRentalButton();
            return;
        }

        if (SaveSystem.Instance is { } save && Alive(save) && !save.IsTutorialCompleted)
        {
            var finger = (type == InteractionTypes.Hit && !_hasPlayerStartedHitOnce) || type == InteractionTypes.Take;
            _tutorialFinger?.SetActive(finger);
        }

        _currentInteractionType = type;
        SetCaption(GetCaption(type));
        SetPrice(null);
        SetAdView(false, string.Empty);
        RefreshRentalButton();
        RefreshGlow();
    }

    /// <summary>A soft-currency price shows its amount followed by "$"; any other price, or none, clears the line.</summary>
    public void SetPriceView(Price? price) =>
        SetPrice(price is { Type: PriceType.SoftCurrency } ? FormatSoftPrice(price.Amount) : null);

    /// <summary>Shows the amount as a soft-currency price, whatever the currency.</summary>
    public void SetPriceView(CurrencyData price) => SetPrice(FormatSoftPrice(price.Amount));

    /// <summary>Writes the text unchanged; null clears the line.</summary>
    public void SetPriceView(string? price) => SetPrice(price);

    /// <summary>The advertisement mark on or off; a non-empty postfix goes on a new line under the caption.</summary>
    public void SetAdView(bool status, string? postfix)
    {
        if (_adIcon is not null)
        {
            if (status && _adIconsConfig is not null)
            {
                _adIcon.sprite = _adIconsConfig.AdIcon;
            }

            _adIcon.enabled = status;
        }

        if (!string.IsNullOrEmpty(postfix) && _buttonActionText is not null)
        {
            _buttonActionText.text += "\n" + postfix;
        }
    }

    /// <summary>Forgets the touch in progress without an event; the look field lets go too.</summary>
    public void CancelCurrentPressState()
    {
        _isPointerPressedInside = false;
        _isHitPointerHeld = false;
        RefreshGlow();
        _touchField?.OnPointerUp(null);
        if (_popScaleTransform is not null)
        {
            _popScaleTransform.DOKill();
            _popScaleTransform.localScale = Vector3.One;
        }
    }

    /// <summary>Shows the button again with the current interaction's caption.</summary>
    public void Show()
    {
        SetImages(true);
        _isHide = false;
        SetCaption(GetCaption(_currentInteractionType));
        SetPrice(null);
        SetAdIconEnabled(false);
        RefreshRentalButton();
    }

    /// <summary>Hides the button with its caption, price, marks, finger and rental button.</summary>
    public void Hide()
    {
        SetImages(false);
        SetCaption(string.Empty);
        SetPrice(null);
        SetAdIconEnabled(false);
        _tutorialFinger?.SetActive(false);
        _chainsawRentalButtonRoot?.SetActive(false);
        _isHide = true;
        _isHitPointerHeld = false;
        RefreshGlow();
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData? eventData)
    {
        _isPointerPressedInside = eventData is null || IsWithinRadius(eventData.position);
        _startClickTime = Time.time;
        if (_isPointerPressedInside)
        {
            if (_currentInteractionType == InteractionTypes.Hit)
            {
                _hasPlayerStartedHitOnce = true;
                _isHitPointerHeld = true;
                RefreshGlow();
            }

            OnInteractionButtonPressed?.Invoke(_currentInteractionType);
        }

        _touchField?.OnPointerDown(eventData);
        if (_popScaleTransform is not null)
        {
            _popScaleTransform.DOKill();
            _popScaleTransform.DOPunchScale(new Vector3(PopPunch), PopTime, 10, 1f);
        }
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData? eventData) => _touchField?.OnDrag(eventData);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData? eventData)
    {
        if (_isPointerPressedInside)
        {
            var type = _currentInteractionType;
            var click = Time.time - _startClickTime < _maxClickDurationToCheckClick &&
                        (eventData is null || IsWithinRadius(eventData.position));
            if (HoldTypes.Contains(type) || click)
            {
                OnInteractionButtonReleased?.Invoke(type);
            }
        }

        _isPointerPressedInside = false;
        _isHitPointerHeld = false;
        RefreshGlow();
        _touchField?.OnPointerUp(eventData);
        if (_popScaleTransform is not null)
        {
            _popScaleTransform.DOKill();
            _popScaleTransform.DOScale(1f, PopTime);
        }
    }

    /// <summary>The button's centre on the screen (pixels).</summary>
    public Vector2 ScreenPosition => GetComponent<RectTransform>() is { } rect
        ? RectTransformUtility.GetScreenCenter(rect)
        : Vector2.Zero;

    private bool IsWithinRadius(Vector2 screenPosition) =>
        Vector2.Distance(screenPosition, ScreenPosition) <= _maxMagnitudeToCheckClick;

    private static string FormatSoftPrice(int amount) => amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$";

    private void LoadDescriptions()
    {
        if (_isDescriptionLoaded)
        {
            return;
        }

        _isDescriptionLoaded = true;
        foreach (var type in Enum.GetValues<InteractionTypes>())
        {
            var index = (int)type;
            while (_interactionDescriptions.Count <= index)
            {
                _interactionDescriptions.Add(string.Empty);
            }

            _interactionDescriptions[index] = type == InteractionTypes.Empty
                ? string.Empty
                : Localization.Get(string.Format(System.Globalization.CultureInfo.InvariantCulture, CaptionKeyFormat, type));
        }
    }

    private void SetCaption(string caption)
    {
        if (_buttonActionText is not null)
        {
            _buttonActionText.text = caption;
        }
    }

    private void SetPrice(string? price)
    {
        if (_buttonPriceText is not null)
        {
            _buttonPriceText.text = price ?? string.Empty;
        }
    }

    /// <summary>The plate naming the desktop key; it shows and hides with the button.</summary>
    public GameObject? KeyHint
    {
        get => _keyHint;
        set
        {
            _keyHint = value;
            _keyHint?.SetActive(!_isHide);
        }
    }

    private void SetImages(bool enabled)
    {
        _keyHint?.SetActive(enabled);
        if (_buttonBackground is not null)
        {
            _buttonBackground.enabled = enabled;
        }

        if (_buttonIcon is not null)
        {
            _buttonIcon.enabled = enabled;
        }
    }

    private void SetAdIconEnabled(bool enabled)
    {
        if (_adIcon is not null)
        {
            _adIcon.enabled = enabled;
        }
    }

    private void RefreshRentalButton()
    {
        if (_chainsawRentalButtonRoot is null)
        {
            return;
        }

        var show = !_isHide && _currentInteractionType == InteractionTypes.ChainsawPurchase && _isChainsawRentalButtonAvailable;
        if (_chainsawRentalButtonRoot.activeSelf != show)
        {
            _chainsawRentalButtonRoot.SetActive(show);
            RefreshAdIcons();
        }

        if (show && _chainsawRentalButtonText is not null)
        {
            _chainsawRentalButtonText.text = Localization.Get(RentalButtonKey);
        }
    }

    private void RefreshAdIcons()
    {
        if (_adIconsConfig is null)
        {
            return;
        }

        if (_adIcon is not null)
        {
            _adIcon.sprite = _adIconsConfig.AdIcon;
        }

        if (_chainsawRentalButtonAdIcon is not null)
        {
            _chainsawRentalButtonAdIcon.sprite = _adIconsConfig.AdIcon;
        }
    }

    /// <summary>The glow is on in the perfect window (or while the combo tutorial forces it) for an unheld hit.</summary>
    private void RefreshGlow()
    {
        if (_perfectGlow is null)
        {
            return;
        }

        var tutorialDone = SaveSystem.Instance is { } save && Alive(save) && save.IsTutorialCompleted;
        var on = tutorialDone && !_isHide &&
                 (_isPerfectWindowActive || _isPerfectGlowForcedByComboTutorial) &&
                 _currentInteractionType == InteractionTypes.Hit &&
                 (_isPerfectGlowForcedByComboTutorial || !_isHitPointerHeld);
        _perfectGlow.DOKill();
        _perfectGlow.DOFade(on ? 1f : 0f, GlowFadeTime);
    }

    private void KillTweens()
    {
        _canvasGroup?.DOKill();
        _popScaleTransform?.DOKill();
        _perfectGlow?.DOKill();
    }

    private void OnStartMiniGame(MiniGames type) => Hide();

    private void OnExitMiniGame(MiniGames type) => Show();

    private void OnPerfectWindowStarted()
    {
        _isPerfectWindowActive = true;
        RefreshGlow();
    }

    private void OnPerfectWindowEnded()
    {
        _isPerfectWindowActive = false;
        RefreshGlow();
    }

    private void OnComboTutorialShown()
    {
        _isPerfectGlowForcedByComboTutorial = true;
        RefreshGlow();
    }

    private void OnComboTutorialHidden()
    {
        _isPerfectGlowForcedByComboTutorial = false;
        RefreshGlow();
    }

    private void OnRentalButtonAvailabilityChanged(string chainsawId, bool isAvailable)
    {
        _isChainsawRentalButtonAvailable = isAvailable;
        RefreshRentalButton();
    }

    private void OnRentalButtonClick()
    {
        SoundSystem.Instance?.TryToClick();
        VibrateSystem.Instance?.TryToTaptic(TapticTypes.Light);
        RaiseChainsawRentalButtonClicked();
    }

    internal static void RaiseChainsawRentalButtonClicked() => OnChainsawRentalButtonClicked?.Invoke();
}
