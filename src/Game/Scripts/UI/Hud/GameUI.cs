using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;
using Calderwynfield.Vehicles;

namespace Calderwynfield.UI;

/// <summary>
/// The HUD root: the version label, the pause and shop buttons with the rules that show and hide them, and the
/// short "saved" toast. The pause button switches the HUD canvas off and the pause menu opens; leaving the menu
/// switches it on again.
/// </summary>
public sealed class GameUI : Behaviour
{
    /// <summary>The toast's fade duration, seconds.</summary>
    public const float AnimationTime = 0.3f;

    /// <summary>When the toast starts fading out, seconds after it started.</summary>
    public const float SaveMessageHoldTime = 1.3f;

    /// <summary>How long a toast blocks the next one, seconds.</summary>
    public const float SaveMessageBlockTime = 1.63f;

    /// <summary>Key of the toast's text.</summary>
    public const string SaveDoneKey = "Pause_SaveDone";

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private Button? _shopButton;
    [SerializeField] private Canvas? _gameUICanvas;
    [SerializeField] private GameObject? _pauseButton;
    [SerializeField] private GameObject? _leaderboardButtons;
    [SerializeField] private Text? _appVersion;
    [SerializeField] private Image? _savePanelBack;
    [SerializeField] private Text? _savePanelText;

    private Color _savePanelBackColor;
    private Color _savePanelTextColor;
    private bool _isSaveMessageShowed;

    /// <summary>The shop button was clicked; the tools shop opens on it.</summary>
    public static event Action? OnShopButtonClicked;

    /// <summary>The pause button was clicked; the pause menu opens on it.</summary>
    public static event Action? OnPauseClick;

    public Button? ShopButton => _shopButton;

    /// <summary>The holder of the leaderboard buttons, shown and hidden with the shop button (the tutorial's shop step aside).</summary>
    public GameObject? LeaderboardButtons => _leaderboardButtons;

    public void ConfigureLeaderboardButtons(GameObject? holder) => _leaderboardButtons = holder;

    public Canvas? GameUICanvas => _gameUICanvas;

    public GameObject? PauseButton => _pauseButton;

    public Text? AppVersion => _appVersion;

    public Image? SavePanelBack => _savePanelBack;

    public Text? SavePanelText => _savePanelText;

    /// <summary>True while a saved toast runs (and blocks the next one).</summary>
    public bool IsSaveMessageShowed => _isSaveMessageShowed;

    /// <summary>Wires the parts (the HUD builder does this before the scene wakes).</summary>
    public void Configure(Canvas canvas, Button? shopButton, GameObject? pauseButton, Text? appVersion, Image? savePanelBack, Text? savePanelText)
    {
        _gameUICanvas = canvas;
        _shopButton = shopButton;
        _pauseButton = pauseButton;
        _appVersion = appVersion;
        _savePanelBack = savePanelBack;
        _savePanelText = savePanelText;
    }

    protected override void Start()
    {
        if (_appVersion is not null)
        {
            _appVersion.text = "v. " + Application.version;
        }

        if (_savePanelBack is not null)
        {
            _savePanelBackColor = _savePanelBack.color;
            _savePanelBack.color = _savePanelBackColor with { a = 0f };
        }

        if (_savePanelText is not null)
        {
            _savePanelTextColor = _savePanelText.color;
            _savePanelText.color = _savePanelTextColor with { a = 0f };
            _savePanelText.text = Localization.Get(SaveDoneKey);
        }
    }

    protected override void OnEnable()
    {
        _shopButton?.onClick.AddListener(OnShopButtonClick);
        OnPauseClick += OnPause;
        PauseUI.OnExitPauseUI += OnExitPauseUI;
        SaveSystem.OnSave += OnSave;
        TutorialController.OnStartTutorial += OnStartTutorial;
        TutorialStage.OnLaunchTutorialStage += OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial += OnFinishTutorial;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        Shop.OnEnterShop += OnEnterShop;
        Shop.OnExitShop += OnExitShop;
        VehicleDriverMode.OnVehicleEnterStarted += OnVehicleEnterStarted;
        VehicleDriverMode.OnVehicleExited += OnVehicleExited;
    }

    protected override void OnDisable()
    {
        _shopButton?.onClick.RemoveListener(OnShopButtonClick);
        OnPauseClick -= OnPause;
        PauseUI.OnExitPauseUI -= OnExitPauseUI;
        SaveSystem.OnSave -= OnSave;
        TutorialController.OnStartTutorial -= OnStartTutorial;
        TutorialStage.OnLaunchTutorialStage -= OnLaunchTutorialStage;
        TutorialController.OnFinishTutorial -= OnFinishTutorial;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        Shop.OnEnterShop -= OnEnterShop;
        Shop.OnExitShop -= OnExitShop;
        VehicleDriverMode.OnVehicleEnterStarted -= OnVehicleEnterStarted;
        VehicleDriverMode.OnVehicleExited -= OnVehicleExited;
    }

    /// <summary>The pause button's click: raises <see cref="OnPauseClick"/>.</summary>
    public void OnPauseButtonPressed() => OnPauseClick?.Invoke();

    /// <summary>The shop button's click: the tutorial hears it first, then the shop opens.</summary>
    public void OnShopButtonClick()
    {
        TutorialEvents.RaiseOpenShop();
        OnShopButtonClicked?.Invoke();
    }

    private void OnPause()
    {
        if (_gameUICanvas is not null)
        {
            _gameUICanvas.enabled = false;
        }
    }

    private void OnExitPauseUI()
    {
        if (_gameUICanvas is not null)
        {
            _gameUICanvas.enabled = true;
        }
    }

    /// <summary>A save: one toast at a time, and only when the save asked for it.</summary>
    private void OnSave(bool showMessage)
    {
        if (!showMessage || _isSaveMessageShowed)
        {
            return;
        }

        _isSaveMessageShowed = true;
        if (_savePanelBack is not null)
        {
            StartCoroutine(CWFLibrary.ChangeImageAlpha(_savePanelBack, _savePanelBackColor.a, AnimationTime));
            StartCoroutine(CWFLibrary.ChangeImageAlphaDelay(_savePanelBack, 0f, AnimationTime, SaveMessageHoldTime));
        }

        if (_savePanelText is not null)
        {
            StartCoroutine(CWFLibrary.TextAlphaToValue(_savePanelText, AnimationTime, _savePanelTextColor.a));
            StartCoroutine(CWFLibrary.TextAlphaToValueDelay(_savePanelText, AnimationTime, 0f, SaveMessageHoldTime));
        }

        StartCoroutine(CWFLibrary.DelayedCall(ReadyToShowSaveMessage, SaveMessageBlockTime));
    }

    private void ReadyToShowSaveMessage() => _isSaveMessageShowed = false;

    private static bool TutorialCompleted => SaveSystem.Instance is { } save && Alive(save) && save.IsTutorialCompleted;

    private void SetPauseVisible(bool visible)
    {
        if (_pauseButton is not null && Alive(_pauseButton))
        {
            _pauseButton.SetActive(visible);
        }
    }

    private void SetShopVisible(bool visible)
    {
        if (_shopButton is not null && Alive(_shopButton))
        {
            _shopButton.gameObject.SetActive(visible);
        }

        if (_leaderboardButtons is not null && Alive(_leaderboardButtons))
        {
            _leaderboardButtons.SetActive(visible);
        }
    }

    private void OnStartTutorial()
    {
        SetPauseVisible(false);
        SetShopVisible(false);
    }

    private void OnLaunchTutorialStage(TutorialStageConfig stage)
    {
        if (stage.ExpectedAction == TutorialActionTypes.OpenShop && _shopButton is not null && Alive(_shopButton))
        {
            _shopButton.gameObject.SetActive(true);
        }
    }

    private void OnFinishTutorial()
    {
        SetPauseVisible(true);
        SetShopVisible(true);
    }

    private void OnStartMiniGame(MiniGames type)
    {
        SetPauseVisible(false);
        SetShopVisible(false);
    }

    private void OnExitMiniGame(MiniGames type)
    {
        var completed = TutorialCompleted;
        SetPauseVisible(completed);
        SetShopVisible(completed);
    }

    private void OnEnterShop()
    {
        SetPauseVisible(false);
        SetShopVisible(false);
    }

    private void OnExitShop()
    {
        if (MiniGame.HasActiveMiniGame)
        {
            return;
        }

        SetPauseVisible(true);
        SetShopVisible(true);
    }

    private void OnVehicleEnterStarted(VehicleDriverMode mode)
    {
        SetPauseVisible(TutorialCompleted);
        SetShopVisible(false);
    }

    private void OnVehicleExited(VehicleDriverMode mode)
    {
        SetPauseVisible(true);
        SetShopVisible(true);
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnShopButtonClicked = null;
            OnPauseClick = null;
        });
        return true;
    }
}
