using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Functions;
using Calderwynfield.Stamina;
using Calderwynfield.Tools;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;
using Calderwynfield.Vehicles;

namespace Calderwynfield.Player;

/// <summary>
/// The controls canvas: the jump and crawl buttons, the move stick, the action button, the furniture rotate button
/// and the look cursor in the middle of the screen with its icon and text. It shows the look context of the look
/// rays, pays stamina for jumps, hides itself while a mini-game, the tools shop or a vehicle has the screen, and
/// follows the first-play tutorial's movement and interaction restrictions.
/// </summary>
public sealed class ControlUI : Behaviour
{
    /// <summary>How much a pressed jump button swells, on every axis.</summary>
    public const float JumpPunch = 0.05f;

    /// <summary>How long the jump button's punch lasts, seconds.</summary>
    public const float JumpPunchTime = 0.3f;

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Canvas? _canvas;
    [SerializeField] private Button? _jumpButton;
    [SerializeField] private GameObject? _crawlButton;
    [SerializeField] private RectTransform? _cursorImageTransform;
    [SerializeField] private Image? _cursorImage;
    [SerializeField] private CursorSettingsSO? _cursorSettings;
    [SerializeField] private Text? _cursorText;
    [SerializeField] private GameObject? _moveJoystick;
    [SerializeField] private GameObject? _furniturePlacementRotateButton;
    [SerializeField] private InteractionView? _interactionButton;

    private readonly CursorIconTypes _currentDefaultCursorType = CursorIconTypes.Empty;
    private CursorIconTypes _lastCursorType;
    private string _lastCursorText = string.Empty;
    private Tween? _sizeTween;
    private Tween? _alphaTween;
    private Tween? _jumpPunch;

    /// <summary>The jump button was pressed and the jump's stamina was paid: the first-person input jumps.</summary>
    public static event Action? OnJumpButtonClick;

    public Canvas? Canvas => _canvas;

    public Button? JumpButton => _jumpButton;

    /// <summary>The crouch toggle's object (the crawl button sits in this slot).</summary>
    public GameObject? CrawlButton
    {
        get => _crawlButton;
        set => _crawlButton = value;
    }

    /// <summary>The run toggle.</summary>
    public RunButtonUI? RunButton { get; set; }

    /// <summary>The axe/chainsaw switch.</summary>
    public ToolCategorySwitchButtonUI? ToolSwitchButton { get; set; }

    public RectTransform? CursorImageTransform => _cursorImageTransform;

    public Image? CursorImage => _cursorImage;

    public Text? CursorText => _cursorText;

    public GameObject? MoveJoystick => _moveJoystick;

    public GameObject? FurniturePlacementRotateButton
    {
        get => _furniturePlacementRotateButton;
        set => _furniturePlacementRotateButton = value;
    }

    public CursorSettingsSO? CursorSettings => _cursorSettings;

    /// <summary>The action button.</summary>
    public InteractionView? InteractionButton
    {
        get => _interactionButton;
        set => _interactionButton = value;
    }

    /// <summary>The last icon type the cursor was given.</summary>
    public CursorIconTypes LastCursorType => _lastCursorType;

    /// <summary>Wires the parts (the player builder does this before the scene wakes).</summary>
    public void Configure(Canvas canvas, Button? jumpButton, RectTransform? cursorImageTransform, Image? cursorImage,
        CursorSettingsSO? cursorSettings, Text? cursorText, GameObject? moveJoystick)
    {
        _canvas = canvas;
        if (isActiveAndEnabled)
        {
            // Enabled before it was wired: the click moves to the new button.
            _jumpButton?.onClick.RemoveListener(OnJumpClicked);
            jumpButton?.onClick.AddListener(OnJumpClicked);
        }

        _jumpButton = jumpButton;
        _cursorImageTransform = cursorImageTransform;
        _cursorImage = cursorImage;
        _cursorSettings = cursorSettings;
        _cursorText = cursorText;
        _moveJoystick = moveJoystick;
    }

    protected override void OnEnable()
    {
        // Wired while already counted as enabled, the click may be bound before this runs: bound once only.
        _jumpButton?.onClick.RemoveListener(OnJumpClicked);
        _jumpButton?.onClick.AddListener(OnJumpClicked);
        FirstPersonCharacterInput.OnJump += OnJump;
        Vision.OnLookContextChanged += OnLookContextChanged;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        Shop.OnEnterShop += OnEnterShop;
        Shop.OnExitShop += OnExitShop;
        VehicleDriverMode.OnVehicleEnterStarted += OnVehicleEnterStarted;
        VehicleDriverMode.OnVehicleExited += OnVehicleExited;
        SaveSystem.OnLoadSave += OnLoadSave;
        TutorialController.OnStartTutorial += OnStartTutorial;
        TutorialStage.OnLaunchTutorialStage += OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        FurniturePlacementController.OnRotateButtonVisibilityChanged += SetFurniturePlacementRotateButtonVisible;
        SetFurniturePlacementRotateButtonVisible(false);
    }

    protected override void OnDisable()
    {
        _jumpButton?.onClick.RemoveListener(OnJumpClicked);
        FirstPersonCharacterInput.OnJump -= OnJump;
        Vision.OnLookContextChanged -= OnLookContextChanged;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        Shop.OnEnterShop -= OnEnterShop;
        Shop.OnExitShop -= OnExitShop;
        VehicleDriverMode.OnVehicleEnterStarted -= OnVehicleEnterStarted;
        VehicleDriverMode.OnVehicleExited -= OnVehicleExited;
        SaveSystem.OnLoadSave -= OnLoadSave;
        TutorialController.OnStartTutorial -= OnStartTutorial;
        TutorialStage.OnLaunchTutorialStage -= OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        FurniturePlacementController.OnRotateButtonVisibilityChanged -= SetFurniturePlacementRotateButtonVisible;
        SetFurniturePlacementRotateButtonVisible(false);
    }

    protected override void OnDestroy()
    {
        _sizeTween?.Kill();
        _alphaTween?.Kill();
        _jumpPunch?.Kill();
    }

    /// <summary>Enables the canvas.</summary>
    public void Show()
    {
        if (_canvas is not null)
        {
            _canvas.enabled = true;
        }
    }

    /// <summary>Disables the canvas.</summary>
    public void Hide()
    {
        if (_canvas is not null)
        {
            _canvas.enabled = false;
        }
    }

    /// <summary>Shows or hides the furniture rotate button, when there is one and its state differs.</summary>
    public void SetFurniturePlacementRotateButtonVisible(bool isVisible)
    {
        if (_furniturePlacementRotateButton is not null && Alive(_furniturePlacementRotateButton)
            && _furniturePlacementRotateButton.activeSelf != isVisible)
        {
            _furniturePlacementRotateButton.SetActive(isVisible);
        }
    }

    /// <summary>
    /// Shows an icon and a text on the cursor. Nothing happens when both equal the last ones; otherwise the sprite
    /// changes and the size and opacity move to the icon's over <see cref="CursorSettingsSO.ChangeCursorSizeDuration"/>.
    /// </summary>
    public void ApplyCursor(CursorIconTypes type, string text)
    {
        text ??= string.Empty;
        if (type == _lastCursorType && string.Equals(text, _lastCursorText, StringComparison.Ordinal))
        {
            return;
        }

        _lastCursorType = type;
        _lastCursorText = text;
        if (_cursorText is not null)
        {
            _cursorText.text = text;
        }

        TweenCursor(type);
    }

    /// <summary>The default cursor, always (no change check): no text, the default icon's sprite, size and opacity.</summary>
    public void ApplyDefaultCursor()
    {
        _lastCursorType = _currentDefaultCursorType;
        _lastCursorText = string.Empty;
        if (_cursorText is not null)
        {
            _cursorText.text = string.Empty;
        }

        TweenCursor(_currentDefaultCursorType);
    }

    private void TweenCursor(CursorIconTypes type)
    {
        if (_cursorSettings is null)
        {
            return;
        }

        if (_cursorImage is not null)
        {
            _cursorImage.sprite = _cursorSettings.GetIcon(type);
        }

        _sizeTween?.Kill();
        _alphaTween?.Kill();
        _sizeTween = null;
        _alphaTween = null;
        var duration = _cursorSettings.ChangeCursorSizeDuration;
        if (_cursorImageTransform is not null)
        {
            _sizeTween = _cursorImageTransform.DOSizeDelta(_cursorSettings.GetSize(type), duration).SetRecyclable(false);
        }

        if (_cursorImage is not null)
        {
            _alphaTween = _cursorImage.DOFade(_cursorSettings.GetAlpha(type), duration).SetRecyclable(false);
        }
    }

    /// <summary>The jump button: pays the jump; when paid, punches the button, taps a light haptic and asks for the jump.</summary>
    private void OnJumpClicked()
    {
        if (StaminaSystem.Instance is { } stamina && !stamina.TryConsume(StaminaAction.Jump))
        {
            return;
        }

        if (_jumpButton?.GetComponent<RectTransform>() is { } rect)
        {
            _jumpPunch?.Kill(true);
            _jumpPunch = rect.DOPunchScale(new Vector3(JumpPunch, JumpPunch, JumpPunch), JumpPunchTime, 10, 1f).SetRecyclable(false);
        }

        if (VibrateSystem.Instance is { } haptics && Alive(haptics))
        {
            haptics.TryToTaptic(TapticTypes.Light);
        }

        OnJumpButtonClick?.Invoke();
    }

    /// <summary>A jump happened: the button rests for the jump's recovery time.</summary>
    private void OnJump(float jumpRecoveryTime)
    {
        if (_jumpButton is null)
        {
            return;
        }

        _jumpButton.interactable = false;
        StartCoroutine(CWFLibrary.DelayedCall(() =>
        {
            if (_jumpButton is not null && Alive(_jumpButton))
            {
                _jumpButton.interactable = true;
            }
        }, jumpRecoveryTime));
    }

    private void OnLookContextChanged(LookContextData context)
    {
        if (context.HasValue)
        {
            ApplyCursor(context.CursorIconType, context.CursorText);
        }
        else
        {
            ApplyDefaultCursor();
        }
    }

    private void OnStartMiniGame(MiniGames type) => Hide();

    private void OnExitMiniGame(MiniGames type) => Show();

    private void OnEnterShop() => Hide();

    private void OnExitShop()
    {
        if (!MiniGame.HasActiveMiniGame)
        {
            Show();
        }
    }

    private void OnVehicleEnterStarted(VehicleDriverMode mode) => Hide();

    private void OnVehicleExited(VehicleDriverMode mode) => Show();

    private void OnLoadSave(SaveData data)
    {
        SetFurniturePlacementRotateButtonVisible(false);
        ApplyDefaultCursor();
    }

    private void OnStartTutorial() => SetJumpAndCrawlActive(false);

    private void OnLaunchTutorialStage(TutorialStageConfig stage)
    {
        if (_moveJoystick is not null && Alive(_moveJoystick))
        {
            _moveJoystick.SetActive(!stage.Restrictions.Contains(TutorialRestrictionTypes.Movement));
        }

        if (_interactionButton is not null && Alive(_interactionButton))
        {
            if (stage.Restrictions.Contains(TutorialRestrictionTypes.Interaction))
            {
                _interactionButton.Hide();
            }
            else
            {
                _interactionButton.Show();
                // A hidden button drops the offers it is given: the handler gives it the current one again, or it
                // would stay blank (and E do nothing) until the player looks at something else.
                if (PlayerManager.Instance is { } player && Alive(player) && player.Interaction is { } interaction && Alive(interaction))
                {
                    interaction.RefreshInteractionFromVision();
                }
            }
        }
    }

    private void OnFinishTutorial()
    {
        Show();
        SetJumpAndCrawlActive(true);
    }

    private void SetJumpAndCrawlActive(bool active)
    {
        if (_jumpButton is not null && Alive(_jumpButton))
        {
            _jumpButton.gameObject.SetActive(active);
        }

        if (_crawlButton is not null && Alive(_crawlButton))
        {
            _crawlButton.SetActive(active);
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnJumpButtonClick = null);
        return true;
    }
}
