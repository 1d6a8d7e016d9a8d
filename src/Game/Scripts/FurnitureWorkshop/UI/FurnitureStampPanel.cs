/*
 * Edits the stamp live: typing and the arrows write straight to the stamp service, and Refresh
 * copies the service's state back into the controls. Typing goes through HandleTextChanged, which
 * stores the text and raises OnStampChanged. An arrow goes through SelectRelativeSprite, which
 * stores the new sprite, refreshes the controls and then raises both change events. While Refresh
 * runs, _isRefreshing makes the text handler ignore changes, so values written by code are not
 * stored as typed. Confirm only raises an event, and whether it can be pressed is decided by the
 * caller of Show or Refresh.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The stamp stage's panel: the stamp's backing sprite with its arrows, the text box (limited to the stamp's
/// longest text) and Continue. It keeps no stamp of its own: every change goes to the stamp service, which saves it.
/// </summary>
public sealed class FurnitureStampPanel : Behaviour
{
    public const string InputHeaderKey = "Furniture_UI_StampPanelInput_Header";
    public const string IconHeaderKey = "Furniture_UI_StampPanelIcon_Header";

    [SerializeField] private Text? _headerStampImageText;
    [SerializeField] private Text? _headerStampInputText;
    [SerializeField] private Image? _stampPreviewImage;
    [SerializeField] private InputField? _textInput;
    [SerializeField] private Button? _previousSpriteButton;
    [SerializeField] private Button? _nextSpriteButton;
    [SerializeField] private Button? _confirmButton;
    [SerializeField] private Text? _confirmButtonText;

    private FurnitureStampService? _stampService;
    /// <summary>
    /// True only while Refresh writes to the controls; HandleTextChanged does nothing then.
    /// </summary>
    private bool _isRefreshing;
    /// <summary>
    /// Guards against attaching the listeners twice, which would make one arrow press step two
    /// sprites.
    /// </summary>
    private bool _isAttached;

    /// <summary>The stamp changed: its text was typed or its sprite was switched.</summary>
    public event Action? OnStampChanged;

    /// <summary>The sprite was switched (raised before <see cref="OnStampChanged"/>).</summary>
    public event Action? OnStampSpriteChanged;

    public event Action? OnConfirmClicked;

    public Text? HeaderStampImageText { get => _headerStampImageText; set => _headerStampImageText = value; }

    public Text? HeaderStampInputText { get => _headerStampInputText; set => _headerStampInputText = value; }

    public Image? StampPreviewImage { get => _stampPreviewImage; set => _stampPreviewImage = value; }

    public InputField? TextInput { get => _textInput; set => _textInput = value; }

    public Button? PreviousSpriteButton { get => _previousSpriteButton; set => _previousSpriteButton = value; }

    public Button? NextSpriteButton { get => _nextSpriteButton; set => _nextSpriteButton = value; }

    public Button? ConfirmButton { get => _confirmButton; set => _confirmButton = value; }

    public Text? ConfirmButtonText { get => _confirmButtonText; set => _confirmButtonText = value; }

    public FurnitureStampService? StampService => _stampService;

    public void Show(FurnitureStampService? stampService, bool canConfirm)
    {
        _stampService = stampService;
        gameObject.SetActive(true);
        Refresh(stampService, canConfirm);
    }

    /// <summary>Writes the service's stamp into the controls; it never counts as the player's edit.</summary>
    public void Refresh(FurnitureStampService? stampService, bool canConfirm)
    {
        _stampService = stampService;
        _isRefreshing = true;
        try
        {
            var sprite = stampService?.GetCurrentSpriteConfig()?.Sprite;
            if (_stampPreviewImage is not null)
            {
                _stampPreviewImage.sprite = sprite;
                _stampPreviewImage.enabled = sprite is not null;
            }

            if (_textInput is not null)
            {
                // The limit comes from the service where there is one, else from the class
                // default, and is set before the text is written.
                _textInput.characterLimit = stampService?.MaxTextLength ?? FurnitureStampService.DefaultMaxTextLength;
                _textInput.SetTextWithoutNotify(stampService?.CurrentText ?? string.Empty);
            }

            SetText(_headerStampImageText, InputHeaderKey);
            SetText(_headerStampInputText, IconHeaderKey);
            // Shares the polishing panel's key, so a change to that constant changes this button's
            // text too.
            SetText(_confirmButtonText, FurnitureSimpleStagePanel.ContinueKey);
            if (_confirmButton is not null)
            {
                _confirmButton.interactable = canConfirm;
            }

            // Each arrow is shown only if a step that way exists: on the first of several sprites
            // only the next arrow may remain, and without a service both are hidden.
            _previousSpriteButton?.gameObject.SetActive(stampService is not null && stampService.CanSelectRelativeSprite(-1));
            _nextSpriteButton?.gameObject.SetActive(stampService is not null && stampService.CanSelectRelativeSprite(1));
        }
        finally
        {
            // Reset in a finally block, since an exception that left the flag set would make the
            // panel ignore typing from then on.
            _isRefreshing = false;
        }
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Switches to the neighbouring sprite (direction -1 or +1), keeping the text in the box and whether it was typed.</summary>
    public void SelectRelativeSprite(int direction)
    {
        // At an end of the list or without a service nothing is stored and no event is raised.
        if (_stampService is not { } service || !service.TryGetRelativeSprite(direction, out var sprite) || sprite is null)
        {
            return;
        }

        // Read before Refresh, which overwrites the box with the service's text.
        var text = _textInput is not null ? _textInput.text : service.CurrentText;
        // The edited flag is passed through unchanged, so switching the sprite alone does not turn
        // a default text into one typed by the player.
        service.SetStamp(sprite.SpriteId, text, service.IsTextEditedByPlayer);
        // Refresh needs a confirm state, and the panel keeps none, so it is read back from the
        // button. Without a button the value is true but has no effect, as Refresh uses it only on
        // that button.
        Refresh(service, _confirmButton is null || _confirmButton.interactable);
        // Both events come after the service and the controls are up to date, so listeners see the
        // new sprite in either.
        OnStampSpriteChanged?.Invoke();
        OnStampChanged?.Invoke();
    }

    private void HandleTextChanged(string text)
    {
        if (_isRefreshing || _stampService is not { } service)
        {
            return;
        }

        // The sprite id is handed back as it is, and true marks the text as the player's own. The
        // box already shows what was typed, so no Refresh follows.
        service.SetStamp(service.CurrentSpriteId, text, true);
        OnStampChanged?.Invoke();
    }

    private void HandlePrevious() => SelectRelativeSprite(-1);

    private void HandleNext() => SelectRelativeSprite(1);

    private void HandleConfirm() => OnConfirmClicked?.Invoke();

    private static void SetText(Text? text, string key)
    {
        if (text is not null)
        {
            text.text = Localization.Get(key);
        }
    }

    protected override void OnEnable()
    {
        if (_isAttached)
        {
            return;
        }

        _textInput?.onValueChanged.AddListener(HandleTextChanged);
        _previousSpriteButton?.onClick.AddListener(HandlePrevious);
        _nextSpriteButton?.onClick.AddListener(HandleNext);
        _confirmButton?.onClick.AddListener(HandleConfirm);
        _isAttached = true;
    }

    protected override void OnDisable()
    {
        if (!_isAttached)
        {
            return;
        }

        _textInput?.onValueChanged.RemoveListener(HandleTextChanged);
        _previousSpriteButton?.onClick.RemoveListener(HandlePrevious);
        _nextSpriteButton?.onClick.RemoveListener(HandleNext);
        _confirmButton?.onClick.RemoveListener(HandleConfirm);
        _isAttached = false;
    }
}
