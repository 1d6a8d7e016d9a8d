/*
 * Lets the player pick a stamp sprite and text as a draft that reaches the stamp service only on
 * Save. Show takes the service and starts from its current sprite, the arrow buttons move
 * _selectedSprite through the database's sprites, and RefreshView redraws the controls after each
 * of these. Save passes the draft to the service and raises OnSaved. Button listeners live from
 * OnEnable to OnDisable, so Show and Hide attach and detach them by switching the game object.
 */
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// A standalone editor of the player's stamp: the arrows step through the backing sprites in the panel only, and
/// Save stores the chosen sprite and the typed text in the stamp service.
/// </summary>
public sealed class FurnitureStampEditorPanel : Behaviour
{
    [SerializeField] private Image? _spritePreviewImage;
    [SerializeField] private Text? _spriteNameText;
    [SerializeField] private InputField? _textInput;
    [SerializeField] private Button? _previousSpriteButton;
    [SerializeField] private Button? _nextSpriteButton;
    [SerializeField] private Button? _saveButton;

    private FurnitureStampService? _stampService;
    private FurnitureStampSpriteConfig? _selectedSprite;
    /// <summary>
    /// True while the button listeners are attached; keeps OnEnable and OnDisable from doing their
    /// work twice in a row.
    /// </summary>
    private bool _isAttached;

    public event Action? OnSaved;

    public Image? SpritePreviewImage { get => _spritePreviewImage; set => _spritePreviewImage = value; }

    public Text? SpriteNameText { get => _spriteNameText; set => _spriteNameText = value; }

    public InputField? TextInput { get => _textInput; set => _textInput = value; }

    public Button? PreviousSpriteButton { get => _previousSpriteButton; set => _previousSpriteButton = value; }

    public Button? NextSpriteButton { get => _nextSpriteButton; set => _nextSpriteButton = value; }

    public Button? SaveButton { get => _saveButton; set => _saveButton = value; }

    /// <summary>The sprite chosen in the panel, not yet saved.</summary>
    public FurnitureStampSpriteConfig? SelectedSprite => _selectedSprite;

    public void Show(FurnitureStampService? stampService)
    {
        _stampService = stampService;
        // Each Show starts again from the service's sprite, so a choice that was not saved earlier
        // is dropped.
        _selectedSprite = stampService?.GetCurrentSpriteConfig();
        gameObject.SetActive(true);
        RefreshView();
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Selects the neighbouring sprite in the database's order; nothing at an end or without a service.</summary>
    public void SelectRelativeSprite(int direction)
    {
        var sprites = _stampService?.Database?.Sprites;
        // IndexOf gives -1 when nothing is selected or the sprite is not in the list, and
        // TryStepSprite decides what a step from there means. On failure the selection and the
        // view stay as they were.
        if (_stampService is null || !FurnitureStampService.TryStepSprite(sprites, IndexOf(sprites, _selectedSprite), direction, out var sprite))
        {
            return;
        }

        _selectedSprite = sprite;
        RefreshView();
    }

    /// <summary>Stores the chosen sprite and the typed text (as the player's own), then raises <see cref="OnSaved"/>.</summary>
    public void Save()
    {
        if (_stampService is { } service)
        {
            // With no sprite selected the service's current id is passed back, so saving the text
            // leaves the sprite unchanged.
            service.SetStamp(_selectedSprite?.SpriteId ?? service.CurrentSpriteId, _textInput is not null ? _textInput.text : string.Empty);
        }

        // Raised after the service has taken the stamp, so listeners can read the new values from
        // it; it is raised without a service as well.
        OnSaved?.Invoke();
    }

    private void RefreshView()
    {
        var sprite = _selectedSprite?.Sprite;
        if (_spritePreviewImage is not null)
        {
            _spritePreviewImage.sprite = sprite;
            // An image without a sprite would draw as a plain rectangle, so it is disabled
            // instead.
            _spritePreviewImage.enabled = sprite is not null;
        }

        if (_spriteNameText is not null)
        {
            _spriteNameText.text = _selectedSprite is null ? string.Empty : Localization.Get(_selectedSprite.DisplayName);
        }

        if (_textInput is not null)
        {
            // Without a service the box still gets a limit, from the service class's default.
            _textInput.characterLimit = _stampService?.MaxTextLength ?? FurnitureStampService.DefaultMaxTextLength;
            _textInput.SetTextWithoutNotify(_stampService?.CurrentText ?? string.Empty);
        }
    }

    /// <summary>
    /// Finds the entry by reference, not by id: in a list of A, B, C the sprite B gives 1, and an
    /// equal copy of B gives -1.
    /// </summary>
    private static int IndexOf(FurnitureStampSpriteConfig?[]? sprites, FurnitureStampSpriteConfig? sprite) =>
        sprites is null || sprite is null ? -1 : Array.FindIndex(sprites, s => ReferenceEquals(s, sprite));

    private void HandlePrevious() => SelectRelativeSprite(-1);

    private void HandleNext() => SelectRelativeSprite(1);

    protected override void OnEnable()
    {
        if (_isAttached)
        {
            return;
        }

        _previousSpriteButton?.onClick.AddListener(HandlePrevious);
        _nextSpriteButton?.onClick.AddListener(HandleNext);
        _saveButton?.onClick.AddListener(Save);
        _isAttached = true;
    }

    protected override void OnDisable()
    {
        if (!_isAttached)
        {
            return;
        }

        _previousSpriteButton?.onClick.RemoveListener(HandlePrevious);
        _nextSpriteButton?.onClick.RemoveListener(HandleNext);
        _saveButton?.onClick.RemoveListener(Save);
        _isAttached = false;
    }
}
