using System.Numerics;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.UI;

namespace Calderwynfield.Player;

/// <summary>
/// Turns the look joystick's vector into yaw and pitch: scaled per axis by the touch sensitivity of the settings,
/// by the player's sensitivity level and by the carried-weight factor; the pitch stays within −80..80 degrees.
/// The sensitivity level is read when the input is enabled, when the game scene starts and when the pause menu
/// is left with Continue.
/// </summary>
public class FirstPersonCharacterLookInput : Behaviour
{
    /// <summary>A scaled look vector whose squared length exceeds this counts as turning for the tutorial.</summary>
    public const float MinRotateMagnitude = TutorialEvents.MinRotateMagnitude;

    /// <summary>The lowest pitch, degrees.</summary>
    public const float MinPitch = -80f;

    /// <summary>The highest pitch, degrees.</summary>
    public const float MaxPitch = 80f;

    /// <summary>The mouse movement, in pixels, that turns the view by the pointer sensitivity's degrees.</summary>
    public const float MousePixelsPerSensitivityUnit = 100f;

    /// <summary>The sensitivity level that gives the factor 1.</summary>
    public const int DefaultSensitivityLevel = 5;

    [SerializeField] private bool invertLook = true;
    [SerializeField] private ControlSettings? _settings;

    private FirstPersonCharacter? _character;
    private Vector3 _currentSensitivity = new(1f, 1f, 0f);
    private Vector2 _lookInput;
    private float _settingsSensitivity = 1f;
    private float _weightSensitivityCoefficient = 1f;
    private bool _isActive = true;
    private Vector2 _mouseTurned;

    /// <summary>The pitch input is the negated vertical look value.</summary>
    public bool InvertLook
    {
        get => invertLook;
        set => invertLook = value;
    }

    /// <summary>The tuning asset.</summary>
    public ControlSettings? Settings
    {
        get => _settings;
        set => _settings = value;
    }

    /// <summary>True while input is taken.</summary>
    public bool IsActive => _isActive;

    /// <summary>The factor from the sensitivity level.</summary>
    public float SettingsSensitivity => _settingsSensitivity;

    /// <summary>The carried-weight factor.</summary>
    public float WeightSensitivityCoefficient => _weightSensitivityCoefficient;

    /// <summary>The last look vector (scaled).</summary>
    public Vector2 LookVector => _lookInput;

    /// <summary>The factor of a sensitivity level: (level − 5) / 10 × 1.2 + 1.</summary>
    public static float SensitivityFactor(int level) => (level - DefaultSensitivityLevel) / 10f * 1.2f + 1f;

    protected override void Awake() => _character ??= GetComponent<FirstPersonCharacter>();

    protected override void OnEnable()
    {
        _character ??= GetComponent<FirstPersonCharacter>();
        PauseUI.OnChangeSensitivity += ApplySensitivitySetting;
        GameController.OnLoadScene += OnLoadScene;
        GlobalEventsManager.OnPause += OnGamePause;
        GlobalEventsManager.OnResume += Continue;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        Tools.Shop.OnEnterShop += OnGamePause;
        Tools.Shop.OnExitShop += Continue;
        WeightSystem.OnUpdateWeight01 += OnUpdateWeight01;
        ApplySensitivitySetting();
    }

    protected override void OnDisable()
    {
        PauseUI.OnChangeSensitivity -= ApplySensitivitySetting;
        GameController.OnLoadScene -= OnLoadScene;
        GlobalEventsManager.OnPause -= OnGamePause;
        GlobalEventsManager.OnResume -= Continue;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        Tools.Shop.OnEnterShop -= OnGamePause;
        Tools.Shop.OnExitShop -= Continue;
        WeightSystem.OnUpdateWeight01 -= OnUpdateWeight01;
    }

    /// <summary>The look step; ignored while the time scale is 0 or the input is inactive.</summary>
    public void MobileInput(Vector2 input)
    {
        if (Time.timeScale == 0f || !_isActive)
        {
            return;
        }

        var mobile = _settings?.MobileMouseSensitivity ?? Vector2.One;
        _currentSensitivity = new Vector3(mobile * _settingsSensitivity * _weightSensitivityCoefficient, 0f);
        _lookInput = input * new Vector2(_currentSensitivity.X, _currentSensitivity.Y);
        if (_character is not null)
        {
            _character.AddControlYawInput(_lookInput.X);
            _character.AddControlPitchInput(invertLook ? -_lookInput.Y : _lookInput.Y, MinPitch, MaxPitch);
        }

        TutorialEvents.ReportLook(_lookInput);
    }

    /// <summary>
    /// The mouse look of a desktop: the view turns by the mouse's movement in pixels (+Y up) times the pointer
    /// sensitivity of the settings (degrees per <see cref="MousePixelsPerSensitivityUnit"/> pixels), the sensitivity
    /// level and the carried-weight factor, so the angle follows how far the mouse went, whatever the frame rate.
    /// Ignored while the time scale is 0 or the input is inactive. The turn counts for the tutorial once the degrees
    /// turned since it last counted pass the same threshold as a stick's.
    /// </summary>
    public void MouseInput(Vector2 pixels)
    {
        if (Time.timeScale == 0f || !_isActive || pixels == Vector2.Zero)
        {
            return;
        }

        var perPixel = (_settings?.MouseSensitivity ?? Vector2.One) / MousePixelsPerSensitivityUnit * _settingsSensitivity * _weightSensitivityCoefficient;
        var degrees = pixels * perPixel;
        if (_character is not null)
        {
            _character.AddControlYawInput(degrees.X);
            _character.AddControlPitchInput(invertLook ? -degrees.Y : degrees.Y, MinPitch, MaxPitch);
        }

        _mouseTurned += degrees;
        if (TutorialEvents.ReportLook(_mouseTurned))
        {
            _mouseTurned = Vector2.Zero;
        }
    }

    /// <summary>Stops taking input; with <paramref name="shouldResetPitch"/> the camera is levelled.</summary>
    public void Pause(bool shouldResetPitch)
    {
        _isActive = false;
        _lookInput = Vector2.Zero;
        if (shouldResetPitch)
        {
            _character?.ClearControlPitchInput();
        }
    }

    /// <summary>Takes input again.</summary>
    public void Continue() => _isActive = true;

    /// <summary>Clears the look vector and levels the camera.</summary>
    public void ClearLookInput()
    {
        _lookInput = Vector2.Zero;
        _character?.ClearControlPitchInput();
    }

    /// <summary>The carried weight changed: the sensitivity's weight factor follows it.</summary>
    public void OnUpdateWeight01(float weight01) =>
        _weightSensitivityCoefficient = _settings?.GetWeightSensitivityCoefficient(weight01) ?? 1f;

    /// <summary>Reads the sensitivity level of the settings; without the settings service the factor stays as it is.</summary>
    public void ApplySensitivitySetting()
    {
        if (Systems.Settings.Instance is { } settings && Alive(settings))
        {
            _settingsSensitivity = SensitivityFactor(settings.SensivityLevel);
        }
    }

    private void OnLoadScene(SceneNames scene) => ApplySensitivitySetting();

    /// <summary>A mini-game started: the look pauses; the pitch is levelled only when it has a camera of its own.</summary>
    private void OnStartMiniGame(MiniGames type) => Pause(MiniGame.ActiveMiniGameUsesCustomCamera);

    private void OnExitMiniGame(MiniGames type) => Continue();

    private void OnGamePause()
    {
        _isActive = false;
        _lookInput = Vector2.Zero;
    }
}
