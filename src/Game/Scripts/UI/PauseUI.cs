/*
 * Runs a menu that stays in the scene and is switched between open and closed by _isActive, which
 * most handlers check first. The HUD's pause event calls Show, which fills the controls from
 * Settings, stops time and announces the pause; the continue buttons go through Continue to Hide,
 * which undoes this in turn. The Configure methods must have wired the parts before Start, which
 * hides the menu, records the resting positions of the two sliding buttons and schedules the texts
 * and most listeners. Switches and slider write to Settings at once, and Stuck and Exit put their
 * question through Ask to the shared confirmation window.
 */
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;
using Calderwynfield.Vehicles;

namespace Calderwynfield.UI;

/// <summary>
/// The pause menu, opened by the HUD's pause button: it stops game time and offers continue, save, "I'm stuck",
/// exit, a settings panel (sound, music, vibration and joystick switches, the look sensitivity, privacy and terms
/// links), an about panel with the credits, a rate-us button and the game services' sign-in and achievements.
/// </summary>
public partial class PauseUI : Window
{
    /// <summary>How far the button of the open panel slides right, canvas units.</summary>
    public const float ButtonOffsetX = 50f;

    /// <summary>Duration of the settings and about buttons' slides, seconds of real time.</summary>
    public const float ButtonAnimationTime = 0.3f;

    /// <summary>How long after an approved exit the game quits, seconds of real time.</summary>
    public const float QuitDelay = 1f;

    /// <summary>The localised texts of the menu and their keys, in the order they are written.</summary>
    public static readonly IReadOnlyList<string> TextKeys =
    [
        "Pause_Header", "Pause_SaveDone", "Settings_Sensivity", "Settings_Sound", "Settings_Music", "Pause_DynamicJoystick",
        "Settings_Vibrate", "Pause_Save", "Pause_Continue", "Pause_ImStucked", "Pause_Exit", "Pause_SignIn",
        "Pause_Achievements", "Pause_Settings", "Menu_Main_AboutGame", "Menu_Main_AboutGameInfo", "Credits_Developers",
        "Credits_Tavo", "Credits_Relka", "Credits_SpecialThanks", "Credits_SpecialThanks_Suvo", "Settings_Privacy",
        "Settings_Terms", "Menu_Main_AboutGame",
    ];

    [SerializeField] private Canvas? _canvas;
    [SerializeField] private GraphicRaycaster? _raycaster;
    /// <summary>
    /// May be null; Ask then gives only the click feedback and neither answer can arrive.
    /// </summary>
    [SerializeField] private ConfirmationWindow? _confirmationWindow;

    [SerializeField] private Button? _saveButton;
    [SerializeField] private Button? _continueButton;
    /// <summary>
    /// Optional second button that continues like the first.
    /// </summary>
    [SerializeField] private Button? _continueButtonShort;
    [SerializeField] private Button? _stuckButton;
    [SerializeField] private Button? _exitButton;
    [SerializeField] private Button? _gameServicesSignInButton;
    [SerializeField] private Button? _achievementsButton;
    [SerializeField] private Button? _settingsButton;
    [SerializeField] private Button? _aboutButton;
    [SerializeField] private Button? _privacyButton;
    [SerializeField] private Button? _termsButton;
    [SerializeField] private Button? _rateButton;

    [SerializeField] private GameObject? _settingsWindow;
    [SerializeField] private SwitchButton? _soundSwitch;
    [SerializeField] private SwitchButton? _musicSwitch;
    [SerializeField] private SwitchButton? _vibrateSwitch;
    [SerializeField] private SwitchButton? _joystickSwitch;
    [SerializeField] private Slider? _slider;
    [SerializeField] private Text? _sensivityValueText;
    [SerializeField] private Image? _sensivityFiller;
    [SerializeField] private GameObject? _aboutWindow;
    /// <summary>
    /// Shown by OnSaveClick in place of the save button and hidden again by Hide.
    /// </summary>
    [SerializeField] private GameObject? _saveDoneMessage;
    [SerializeField] private Text? _rateText;
    /// <summary>
    /// May be null; the privacy and terms buttons then do nothing.
    /// </summary>
    [SerializeField] private PauseMenuLinks? _links;

    /// <summary>
    /// Runs parallel to TextKeys: both have 24 entries and share the index. Localize loops over
    /// this array and reads the list, so a longer array would run past the list's end. Entries
    /// never wired stay null and are skipped.
    /// </summary>
    private readonly Text?[] _texts = new Text?[24];
    /// <summary>
    /// Resting places of the two sliding buttons, recorded in Start before any slide. Slides are
    /// computed from these and not from the current position, so repeated presses cannot push a
    /// button further and further out.
    /// </summary>
    private Vector3 _defaultSettingPos;
    private Vector3 _defaultAboutPos;
    /// <summary>
    /// False while Initialize fills the controls, so that the change events this causes are not
    /// taken for the player's input.
    /// </summary>
    private bool _isActive;
    /// <summary>
    /// Guards against adding the listeners twice, which would make one press act twice.
    /// </summary>
    private bool _buttonsBound;
    /// <summary>
    /// Kept so that a running slide can be stopped when another starts, when the panels close or
    /// when the menu is destroyed.
    /// </summary>
    private Tween? _settingsSlide;
    private Tween? _aboutSlide;

    /// <summary>True while the menu is open.</summary>
    public bool IsActive => _isActive;

    public Canvas? Canvas => _canvas;

    public GraphicRaycaster? Raycaster => _raycaster;

    public ConfirmationWindow? ConfirmationWindow => _confirmationWindow;

    public Button? SaveButton => _saveButton;
    public Button? ContinueButton => _continueButton;
    public Button? ContinueButtonShort => _continueButtonShort;
    public Button? StuckButton => _stuckButton;
    public Button? ExitButton => _exitButton;
    public Button? SignInButton => _gameServicesSignInButton;
    public Button? AchievementsButton => _achievementsButton;
    public Button? SettingsButton => _settingsButton;
    public Button? AboutButton => _aboutButton;
    public Button? PrivacyButton => _privacyButton;
    public Button? TermsButton => _termsButton;
    public Button? RateButton => _rateButton;
    public GameObject? SettingsWindow => _settingsWindow;
    public GameObject? AboutWindow => _aboutWindow;
    public GameObject? SaveDoneMessage => _saveDoneMessage;
    public SwitchButton? SoundSwitch => _soundSwitch;
    public SwitchButton? MusicSwitch => _musicSwitch;
    public SwitchButton? VibrateSwitch => _vibrateSwitch;
    public SwitchButton? JoystickSwitch => _joystickSwitch;
    public Slider? Slider => _slider;
    public Text? SensivityValueText => _sensivityValueText;
    public Image? SensivityFiller => _sensivityFiller;

    /// <summary>The text written with <see cref="TextKeys"/>[index].</summary>
    public Text? GetText(int index) => _texts[index];

    /// <summary>The settings and about buttons' recorded local positions.</summary>
    public Vector3 DefaultSettingPosition => _defaultSettingPos;

    public Vector3 DefaultAboutPosition => _defaultAboutPos;

    /// <summary>Wires the window parts.</summary>
    public void ConfigureWindow(Canvas canvas, GraphicRaycaster raycaster, ConfirmationWindow? confirmation, PauseMenuLinks? links)
    {
        // The Configure methods only store references. Start and the delayed BindButtons use what
        // is stored at that moment, so a button replaced later would get no listener.
        _canvas = canvas;
        _raycaster = raycaster;
        _confirmationWindow = confirmation;
        _links = links;
    }

    /// <summary>Wires the buttons.</summary>
    public void ConfigureButtons(Button save, Button cont, Button? contShort, Button stuck, Button exit, Button signIn, Button achievements,
        Button settings, Button about, Button privacy, Button terms, Button rate)
    {
        _saveButton = save;
        _continueButton = cont;
        _continueButtonShort = contShort;
        _stuckButton = stuck;
        _exitButton = exit;
        _gameServicesSignInButton = signIn;
        _achievementsButton = achievements;
        _settingsButton = settings;
        _aboutButton = about;
        _privacyButton = privacy;
        _termsButton = terms;
        _rateButton = rate;
    }

    /// <summary>Wires the panels: settings with its switches and slider, about, and the save confirmation.</summary>
    public void ConfigurePanels(GameObject settingsWindow, SwitchButton sound, SwitchButton music, SwitchButton vibrate, SwitchButton joystick,
        Slider slider, Text valueText, Image filler, GameObject aboutWindow, GameObject saveDone, Text? rateText)
    {
        _settingsWindow = settingsWindow;
        _soundSwitch = sound;
        _musicSwitch = music;
        _vibrateSwitch = vibrate;
        _joystickSwitch = joystick;
        _slider = slider;
        _sensivityValueText = valueText;
        _sensivityFiller = filler;
        _aboutWindow = aboutWindow;
        _saveDoneMessage = saveDone;
        _rateText = rateText;
    }

    /// <summary>Wires the text written with <see cref="TextKeys"/>[index].</summary>
    public void ConfigureText(int index, Text text) => _texts[index] = text;

    protected override void Start()
    {
        // The texts are written after a delay and the listeners are added half as long again after
        // the start, so the captions are in place before the buttons respond.
        StartCoroutine(CWFLibrary.DelayedCall(Localize, Initializer.LocalizeDelay_PauseUI));
        StartCoroutine(CWFLibrary.DelayedCall(BindButtons, Initializer.LocalizeDelay_PauseUI * 1.5f));
        // Only the drawing and raycasting are switched off. The object stays active, as its
        // OnEnable subscription is what lets the HUD open the menu.
        SetCanvas(false);
        // Must be read while both buttons are still at rest, since OpenPanel and ClosePanels
        // measure from these values.
        _defaultSettingPos = _settingsButton?.transform.localPosition ?? Vector3.Zero;
        _defaultAboutPos = _aboutButton?.transform.localPosition ?? Vector3.Zero;
        _settingsWindow?.SetActive(false);
        _aboutWindow?.SetActive(false);
        // These two are bound at once and not in BindButtons; OnDestroy removes them again.
        _gameServicesSignInButton?.onClick.AddListener(OnSignInClick);
        _achievementsButton?.onClick.AddListener(OnAchievementsClick);
        // Repeated although OnEnable has already done it, so the buttons are right even if the
        // services handler appeared between the two calls.
        RefreshGameServicesButtons();
    }

    protected override void OnEnable()
    {
        // These events are static and outlive the menu, so OnDisable must remove each handler
        // added here; otherwise a disabled menu would still be opened by the HUD.
        GameUI.OnPauseClick += Show;
        PlayStoreServicesHandler.OnGameServiceAuthenticationChanged += OnAuthenticationChanged;
        PlayStoreServicesHandler.OnGameServiceAuthenticationInProgressChanged += OnAuthenticationChanged;
        // Sign-in may have changed while the menu was disabled and heard no events.
        RefreshGameServicesButtons();
    }

    protected override void OnDisable()
    {
        GameUI.OnPauseClick -= Show;
        PlayStoreServicesHandler.OnGameServiceAuthenticationChanged -= OnAuthenticationChanged;
        PlayStoreServicesHandler.OnGameServiceAuthenticationInProgressChanged -= OnAuthenticationChanged;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _gameServicesSignInButton?.onClick.RemoveListener(OnSignInClick);
        _achievementsButton?.onClick.RemoveListener(OnAchievementsClick);
        // A slide left running would go on moving a button that is being destroyed.
        _settingsSlide?.Kill();
        _aboutSlide?.Kill();
    }

    /// <summary>Opens the menu (nothing when open): game time stops after the set-up and the pause is announced.</summary>
    public override void Show()
    {
        if (_isActive)
        {
            return;
        }

        SetCanvas(true);
        PauseGame();
        ShowUI();
        // Comes before time stops and sets _isActive, so listeners of the enter event already find
        // the menu open.
        Initialize();
        Time.timeScale = 0f;
        // PauseKeyBinding listens here and moves Esc from the pause button to the continue button.
        RaiseEnterPauseUI();
        GlobalEventsManager.Pause();
    }

    /// <summary>
    /// Readies the menu (nothing when open): the save button back, the slider, value and fill from the sensitivity
    /// level, the switches from the settings; only then is the menu open, so the switches' clicks are ignored.
    /// </summary>
    public void Initialize()
    {
        if (_isActive)
        {
            return;
        }

        // OnSaveClick hides this button, so each opening allows one save again.
        _saveButton?.gameObject.SetActive(true);
        if (Settings.Instance is { } settings && Alive(settings))
        {
            if (_slider is not null)
            {
                // Assigning the value can raise onValueChanged, which OnSliderChanged ignores
                // while the menu is closed; the number and the bar therefore have to be set
                // explicitly below.
                _slider.value = settings.SensivityLevel;
            }

            // Uses the value as the slider took it, so number and bar agree with the handle;
            // without a slider the stored level is used directly.
            ShowSensitivity(_slider?.value ?? settings.SensivityLevel);
            _soundSwitch?.SetState(settings.Sound);
            _musicSwitch?.SetState(settings.Music);
            _vibrateSwitch?.SetState(settings.Vibrate);
            _joystickSwitch?.SetState(settings.Joystick);
        }

        // Set even when Settings is missing, in which case the controls keep their former state.
        // Show returns early once this is true, so calling Initialize alone would leave the menu
        // marked open without its canvas or the pause.
        _isActive = true;
    }

    /// <summary>Closes the menu (nothing when closed): game time runs again before the exit is announced.</summary>
    public override void Hide()
    {
        if (!_isActive)
        {
            return;
        }

        ResumeGame();
        HideUI();
        _saveDoneMessage?.SetActive(false);
        // Cleared before the rest is taken down, so a control event raised from here on is
        // ignored.
        _isActive = false;
        SetCanvas(false);
        ClosePanels();
        // Time is set to 1 and not to the scale before the pause, so a slow-motion effect would
        // not survive the menu.
        Time.timeScale = 1f;
        RaiseExitPauseUI();
        GlobalEventsManager.Resume();
    }

    /// <summary>Continue: the look re-reads the sensitivity, the menu closes.</summary>
    public void OnContinueClick() => Continue(_continueButton);

    /// <summary>Save: the confirmation shows, the save button hides until the menu opens again.</summary>
    public void OnSaveClick()
    {
        // The button itself is checked because this method is public and can be called without a
        // press. After one save the button is inactive, so a second call does nothing until the
        // menu is opened again.
        if (!_isActive || _saveButton is null || !_saveButton.interactable || !_saveButton.gameObject.activeInHierarchy)
        {
            return;
        }

        _saveDoneMessage?.SetActive(true);
        _saveButton.gameObject.SetActive(false);
        SaveSystem.Instance?.SaveFromPause();
        Click();
    }

    /// <summary>"I'm stuck": asks whether to move the player to a safe place.</summary>
    public void OnStuckClick() => Ask(ConfirmationTypes.Stuck, _stuckButton, OnStuckApproved, OnStuckCancelled);

    /// <summary>Exit: asks whether to leave the game.</summary>
    public void OnExitClick() => Ask(ConfirmationTypes.Exit, _exitButton, OnExitApproved, OnExitCancelled);

    /// <summary>Opens the settings panel and closes the about panel; the settings button slides out.</summary>
    public void OnSettingsClick() => OpenPanel(settings: true);

    /// <summary>Opens the about panel and closes the settings panel; the about button slides out.</summary>
    public void OnAboutClick() => OpenPanel(settings: false);

    private void Continue(Button? pressed)
    {
        if (!_isActive)
        {
            return;
        }

        // The slider has already stored the level; this tells the look input to read it, and it is
        // raised while the game still stands.
        RaiseChangeSensitivity();
        Hide();
        if (pressed is not null)
        {
            StartCoroutine(CWFLibrary.PopScale(pressed.transform, 0.3f, true));
        }

        Click();
        // The second is counted in real time and nothing cancels it, so reopening the menu does
        // not hold the call back. The ads system is looked up only when the time is over, and may
        // be absent.
        Tweener.DelayedCall(1f, static () => AdsSystem.Instance?.TryToShowInterstitial(InterstitialPlacementTypes.OnExitPause, 0.2f), ignoreTimeScale: true);
    }

    private void BindButtons()
    {
        if (_buttonsBound)
        {
            return;
        }

        // Set before the listeners are added, so a second call returns at once.
        _buttonsBound = true;
        _continueButton?.onClick.AddListener(OnContinueClick);
        // Passes its own button, so that the pressed one pops and not the large continue button.
        _continueButtonShort?.onClick.AddListener(() => Continue(_continueButtonShort));
        _saveButton?.onClick.AddListener(OnSaveClick);
        _stuckButton?.onClick.AddListener(OnStuckClick);
        _exitButton?.onClick.AddListener(OnExitClick);
        _settingsButton?.onClick.AddListener(OnSettingsClick);
        _aboutButton?.onClick.AddListener(OnAboutClick);
        // The links are read at the press and not here, so links wired later still count.
        _privacyButton?.onClick.AddListener(() => Open(_links?.PrivacyUrl));
        _termsButton?.onClick.AddListener(() => Open(_links?.TermsUrl));
        _rateButton?.onClick.AddListener(OnRateClick);
        if (_soundSwitch is not null) _soundSwitch.Click += OnSoundSwitch;
        if (_musicSwitch is not null) _musicSwitch.Click += OnMusicSwitch;
        if (_vibrateSwitch is not null) _vibrateSwitch.Click += OnVibrateSwitch;
        if (_joystickSwitch is not null) _joystickSwitch.Click += OnJoystickSwitch;
        _slider?.onValueChanged.AddListener(OnSliderChanged);
    }

    /// <summary>True once the buttons are bound (0.75 s of game time after the start).</summary>
    public bool ButtonsBound => _buttonsBound;

    private void Localize()
    {
        for (var i = 0; i < _texts.Length; i++)
        {
            if (_texts[i] is { } text)
            {
                text.text = Localization.Get(TextKeys[i]);
            }
        }
    }

    private void SetCanvas(bool on)
    {
        // Canvas and raycaster are switched together: a raycaster left on could catch clicks meant
        // for the HUD behind an invisible menu.
        if (_canvas is not null)
        {
            _canvas.enabled = on;
        }

        if (_raycaster is not null)
        {
            _raycaster.enabled = on;
        }
    }

    private void ShowSensitivity(float value)
    {
        if (_sensivityValueText is not null)
        {
            // The invariant culture keeps the digits the same in every language.
            _sensivityValueText.text = ((int)MathF.Round(value)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (_sensivityFiller is not null)
        {
            // Maps the slider's 1 to 9 onto 0 to 1, one eighth a step: 1 gives 0, 3 gives 0.25, 5
            // gives 0.5 and 9 gives 1.
            _sensivityFiller.fillAmount = (value - 1f) * 0.125f;
        }
    }

    private void OnSliderChanged(float value)
    {
        // Keeps Initialize from writing the level it has just read back into Settings.
        if (!_isActive)
        {
            return;
        }

        ShowSensitivity(value);
        if (Settings.Instance is { } settings && Alive(settings))
        {
            settings.UpdateSensitivty((int)MathF.Round(value));
        }
    }

    private void OnSoundSwitch()
    {
        if (!_isActive || Settings.Instance is not { } settings || !Alive(settings))
        {
            return;
        }

        // Flips the stored setting and does not ask the switch for its state. The two agree
        // because Initialize sets each switch from Settings whenever the menu opens; the other
        // switches work the same way.
        settings.UpdateSound(!settings.Sound);
        Click();
        Haptic();
        RaiseChangeSound();
    }

    private void OnMusicSwitch()
    {
        if (!_isActive || Settings.Instance is not { } settings || !Alive(settings))
        {
            return;
        }

        settings.UpdateMusic(!settings.Music);
        Click();
        Haptic();
        // Raised after the update, so that listeners asking Settings get the new value.
        RaiseChangeMusic();
    }

    private void OnVibrateSwitch()
    {
        if (!_isActive || Settings.Instance is not { } settings || !Alive(settings))
        {
            return;
        }

        // Stored before the haptic call below, so that call is made under the new setting. No
        // event follows, unlike for the other switches.
        settings.UpdateVibrate(!settings.Vibrate);
        Click();
        Haptic();
    }

    private void OnJoystickSwitch()
    {
        if (!_isActive || Settings.Instance is not { } settings || !Alive(settings))
        {
            return;
        }

        settings.UpdateJoystick(!settings.Joystick);
        // The value is read back from Settings, so listeners receive what was really stored.
        RaiseChangeJoystick(settings.Joystick);
        Click();
        Haptic();
    }

    private void Ask(ConfirmationTypes type, Button? pressed, Action approve, Action cancel)
    {
        // The settings and about panels are closed first, so the question does not appear over an
        // open one.
        ClosePanels();
        if (_confirmationWindow is not null)
        {
            // The window is activated and the handlers are attached before Init puts the question,
            // so an answer cannot come before someone listens.
            _confirmationWindow.gameObject.SetActive(true);
            _confirmationWindow.OnApprove += approve;
            _confirmationWindow.OnCancel += cancel;
            _confirmationWindow.Init(type);
        }

        if (pressed is not null)
        {
            StartCoroutine(CWFLibrary.PopScale(pressed.transform, 0.3f, true));
        }

        Haptic();
        Click();
    }

    private void Unsubscribe(Action approve, Action cancel)
    {
        // Both handlers go, although only one was called. The window is shared between the
        // questions, so a leftover Stuck handler would also run when Exit is answered.
        if (_confirmationWindow is not null)
        {
            _confirmationWindow.OnApprove -= approve;
            _confirmationWindow.OnCancel -= cancel;
        }
    }

    private void OnStuckApproved()
    {
        Unsubscribe(OnStuckApproved, OnStuckCancelled);
        // The menu closes first, so time runs and the pause is over before the player or vehicle
        // is moved.
        Continue(_continueButton);
        // With a driving mode active that has a recovery service, the vehicle is recovered. In all
        // other cases, including a mode without the service, the stuck event is raised instead.
        if (VehicleDriverMode.CurrentActiveMode is { } mode && Alive(mode) && mode.RecoveryService is { } recovery)
        {
            recovery.TryRecoverToNearestSafePoint();
        }
        else
        {
            RaisePlayerStuck();
        }
    }

    private void OnStuckCancelled() => Unsubscribe(OnStuckApproved, OnStuckCancelled);

    private void OnExitApproved()
    {
        SaveSystem.Instance?.Save(true, false);
        // Needs real time: the menu stays open at time scale 0, where a delay in game time would
        // never end.
        Tweener.DelayedCall(QuitDelay, Application.Quit, ignoreTimeScale: true);
    }

    private void OnExitCancelled()
    {
        Click();
        Unsubscribe(OnExitApproved, OnExitCancelled);
    }

    private void OpenPanel(bool settings)
    {
        // One flag drives both panels, so exactly one is open afterwards. Pressing the button of
        // the open panel leaves it open.
        _settingsWindow?.SetActive(settings);
        _aboutWindow?.SetActive(!settings);
        // Finishes earlier slides at their targets before new ones start, so two tweens never pull
        // at the same button.
        _settingsSlide?.Kill(true);
        _aboutSlide?.Kill(true);
        // The slides run on real time: the menu is open at time scale 0.
        if (_settingsButton is not null)
        {
            // With settings chosen, its button goes to rest + 50 and the about button back to rest
            // + 0; with about chosen it is the reverse.
            var x = _defaultSettingPos.X + (settings ? ButtonOffsetX : 0f);
            // Not recyclable, because the field keeps the tween after it ends; a recycled one
            // could by then be moving something else, and Kill would stop that.
            _settingsSlide = _settingsButton.transform.DOLocalMove(_defaultSettingPos with { X = x }, ButtonAnimationTime).SetUpdate(true).SetRecyclable(false);
        }

        if (_aboutButton is not null)
        {
            var x = _defaultAboutPos.X + (settings ? 0f : ButtonOffsetX);
            _aboutSlide = _aboutButton.transform.DOLocalMove(_defaultAboutPos with { X = x }, ButtonAnimationTime).SetUpdate(true).SetRecyclable(false);
        }

        Click();
        Haptic();
    }

    private void ClosePanels()
    {
        // Stopped before the positions are reset, or a running slide would move the buttons away
        // again. Finishing the slides is needless here, since both buttons are put at rest
        // directly.
        _settingsSlide?.Kill();
        _aboutSlide?.Kill();
        _settingsSlide = null;
        _aboutSlide = null;
        _settingsWindow?.SetActive(false);
        _aboutWindow?.SetActive(false);
        if (_settingsButton is not null)
        {
            _settingsButton.transform.localPosition = _defaultSettingPos;
        }

        if (_aboutButton is not null)
        {
            _aboutButton.transform.localPosition = _defaultAboutPos;
        }
    }

    private void OnRateClick() => PlayStoreServicesHandler.Instance?.CallRateUs();

    private void OnSignInClick()
    {
        // The pattern only rules out null, so Alive is asked as well before the handler is used.
        if (PlayStoreServicesHandler.Instance is { } handler && Alive(handler))
        {
            handler.RequestAuthentication();
        }

        Click();
    }

    private void OnAchievementsClick()
    {
        if (PlayStoreServicesHandler.Instance is { } handler && Alive(handler))
        {
            handler.OpenAchievementsUI();
        }

        Click();
    }

    /// <summary>
    /// Serves both the signed-in and the in-progress event. The value is ignored because it means
    /// something different in each, and the refresh asks the handler for both states.
    /// </summary>
    private void OnAuthenticationChanged(bool value) => RefreshGameServicesButtons();

    /// <summary>Sign-in shown while not signed in (pressable when no attempt runs); achievements pressable when signed in.</summary>
    private void RefreshGameServicesButtons()
    {
        // A missing or dead handler counts as not signed in and not busy: sign-in is then shown
        // and pressable, achievements greyed out. While an attempt runs, sign-in stays visible but
        // cannot be pressed; after success it disappears and achievements can be pressed.
        var handler = PlayStoreServicesHandler.Instance is { } h && Alive(h) ? h : null;
        var signedIn = handler is not null && handler.IsGameServiceAuthenticated();
        var inProgress = handler is not null && handler.IsGameServiceAuthenticationInProgress();
        if (_gameServicesSignInButton is not null && Alive(_gameServicesSignInButton))
        {
            _gameServicesSignInButton.gameObject.SetActive(!signedIn);
            _gameServicesSignInButton.interactable = !inProgress;
        }

        if (_achievementsButton is not null && Alive(_achievementsButton))
        {
            _achievementsButton.gameObject.SetActive(true);
            _achievementsButton.interactable = signedIn;
        }
    }

    private static void Open(string? url)
    {
        // A missing or blank address is passed over silently, where DiscordButton logs a warning.
        if (!string.IsNullOrWhiteSpace(url))
        {
            Application.OpenURL(url);
        }
    }

    /// <summary>
    /// Both feedback helpers do nothing when their system is absent, so handlers can call them
    /// without a check.
    /// </summary>
    private static void Click() => SoundSystem.Instance?.TryToClick();

    private static void Haptic() => VibrateSystem.Instance?.TryToTaptic(TapticTypes.Light);
}
