using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.UI;

/// <summary>
/// The yes/no question of the HUD. A caller attaches to <see cref="OnApprove"/> and <see cref="OnCancel"/>, then
/// calls <see cref="Init"/>; the window hides itself before it raises the answer.
/// </summary>
public sealed class ConfirmationWindow : Behaviour
{
    /// <summary>Header keys by question.</summary>
    public static readonly IReadOnlyList<string> ActionKeys = ["Menu_ExitGameHeader", "Menu_StuckHeader"];

    /// <summary>Question keys by question.</summary>
    public static readonly IReadOnlyList<string> QuestionKeys = ["Menu_ExitGame", "Menu_Stuck"];

    public const string YesKey = "Menu_Yes";
    public const string NoKey = "Menu_No";

    /// <summary>How long a pressed button pops (s).</summary>
    public const float ButtonPopTime = 0.3f;

    [SerializeField] private Image? _blackBackground;
    [SerializeField] private Transform? _panel;
    [SerializeField] private Text? _actionText;
    [SerializeField] private Text? _questionText;
    [SerializeField] private Button? _yesButton;
    [SerializeField] private Text? _yesButtonText;
    [SerializeField] private Image? _yesRVImage;
    [SerializeField] private Button? _noButton;
    [SerializeField] private Text? _noButtonText;
    [SerializeField] private bool _isShowTutorialButton;
    [SerializeField] private bool _isTutorialMarkActive;

    private ConfirmationTypes _type;
    private readonly string[] _actions = new string[2];
    private readonly string[] _questions = new string[2];

    static ConfirmationWindow() => EngineReset.Register(static () => OnShowConfirmationWindow = null);

    /// <summary>Raised when the window opens, with its question.</summary>
    public static event Action<ConfirmationTypes>? OnShowConfirmationWindow;

    /// <summary>Yes was pressed (after the window hid).</summary>
    public event Action? OnApprove;

    /// <summary>No was pressed (after the window hid).</summary>
    public event Action? OnCancel;

    /// <summary>Yes was pressed in a window that offers the tutorial mark; carries the mark.</summary>
    public event Action<bool>? OnApproveTutorial;

    /// <summary>The question being asked.</summary>
    public ConfirmationTypes Type => _type;

    /// <summary>True while the dialog panel is shown.</summary>
    public bool IsShown => _panel is not null && _panel.gameObject.activeSelf;

    /// <summary>Editor settings: whether yes also raises <see cref="OnApproveTutorial"/>, and with which mark.</summary>
    public void SetTutorialMark(bool showTutorialButton, bool markActive)
    {
        _isShowTutorialButton = showTutorialButton;
        _isTutorialMarkActive = markActive;
    }

    public Button? YesButton => _yesButton;
    public Button? NoButton => _noButton;
    public Text? ActionText => _actionText;
    public Text? QuestionText => _questionText;
    public Text? YesButtonText => _yesButtonText;
    public Text? NoButtonText => _noButtonText;

    /// <summary>Wires the parts (the HUD builder does this before the window wakes).</summary>
    public void Configure(Image background, Transform panel, Text actionText, Text questionText, Button yes, Text yesText,
        Image? yesRvImage, Button no, Text noText)
    {
        _blackBackground = background;
        _panel = panel;
        _actionText = actionText;
        _questionText = questionText;
        _yesButton = yes;
        _yesButtonText = yesText;
        _yesRVImage = yesRvImage;
        _noButton = no;
        _noButtonText = noText;
    }

    protected override void Awake()
    {
        _yesButton?.onClick.AddListener(YesButtonClick);
        _noButton?.onClick.AddListener(NoButtonClick);
    }

    protected override void OnDestroy()
    {
        _yesButton?.onClick.RemoveListener(YesButtonClick);
        _noButton?.onClick.RemoveListener(NoButtonClick);
    }

    /// <summary>Asks <paramref name="type"/>: texts localised anew, then the window shows.</summary>
    public void Init(ConfirmationTypes type)
    {
        _type = type;
        for (var i = 0; i < _actions.Length; i++)
        {
            _actions[i] = Localization.Get(ActionKeys[i]);
            _questions[i] = Localization.Get(QuestionKeys[i]);
        }

        SetText(_actionText, _actions[(int)type]);
        SetText(_questionText, _questions[(int)type]);
        SetText(_yesButtonText, Localization.Get(YesKey));
        SetText(_noButtonText, Localization.Get(NoKey));
        ShowWindow();
    }

    /// <summary>Half-black background and the dialog panel.</summary>
    public void ShowWindow()
    {
        if (_blackBackground is not null)
        {
            _blackBackground.color = new Color(0f, 0f, 0f, 0.5f);
            _blackBackground.enabled = true;
        }

        _panel?.gameObject.SetActive(true);
        CursorDemand.Show(this);
        OnShowConfirmationWindow?.Invoke(_type);
    }

    /// <summary>Background transparent and off, panel hidden.</summary>
    public void HideWindow()
    {
        if (_blackBackground is not null)
        {
            _blackBackground.color = new Color(0f, 0f, 0f, 0f);
            _blackBackground.enabled = false;
        }

        _panel?.gameObject.SetActive(false);
        CursorDemand.Hide(this);
    }

    /// <summary>The yes button's click.</summary>
    public void YesButtonClick()
    {
        Feedback(_yesButton);
        HideWindow();
        if (_isShowTutorialButton)
        {
            OnApproveTutorial?.Invoke(_isTutorialMarkActive);
        }

        OnApprove?.Invoke();
    }

    /// <summary>The no button's click.</summary>
    public void NoButtonClick()
    {
        Feedback(_noButton);
        HideWindow();
        OnCancel?.Invoke();
    }

    private void Feedback(Button? button)
    {
        if (button is not null && Alive(button))
        {
            StartCoroutine(CWFLibrary.PopScale(button.transform, ButtonPopTime, true));
        }

        SoundSystem.Instance?.TryToClick();
        VibrateSystem.Instance?.TryToTaptic(TapticTypes.Light);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.text = value;
        }
    }
}
