using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The player's one stamp for every piece of furniture: a backing sprite and a short text, by default the localised
/// default text (shown anew in the current language until the player types one). Kept in the save document's
/// <c>FurnitureGlobalStamp</c> record.
/// </summary>
public sealed class FurnitureStampService : Behaviour
{
    public const int DefaultMaxTextLength = 12;

    [SerializeField] private FurnitureStampDatabase? _database;
    [SerializeField] private bool _enableDebugLogs;

    private string _currentSpriteId = string.Empty;
    private string? _currentText;
    private bool _isTextEditedByPlayer;
    private bool _isSubscribed;

    static FurnitureStampService() => EngineReset.Register(static () => Instance = null);

    public static FurnitureStampService? Instance { get; private set; }

    public event Action? OnStampChanged;

    public FurnitureStampDatabase? Database { get => _database; set => _database = value; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    public string CurrentSpriteId => _currentSpriteId;

    public string? CurrentText => _currentText;

    public bool IsTextEditedByPlayer => _isTextEditedByPlayer;

    public int MaxTextLength => _database is { } database ? Math.Max(1, database.MaxTextLength) : DefaultMaxTextLength;

    /// <summary>A text the player typed.</summary>
    public void SetStamp(string? spriteId, string? text) => SetStamp(spriteId, text, true);

    public void SetStamp(string? spriteId, string? text, bool textWasEditedByPlayer)
    {
        _currentSpriteId = NormalizeSpriteId(spriteId);
        _currentText = NormalizeText(text);
        _isTextEditedByPlayer = textWasEditedByPlayer;
        SaveToCurrentSaveData();
        Log("Stamp set: " + _currentSpriteId + " '" + _currentText + "'");
        OnStampChanged?.Invoke();
    }

    /// <summary>The current sprite, else the default one.</summary>
    public FurnitureStampSpriteConfig? GetCurrentSpriteConfig() =>
        _database is { } database ? database.TryGetSprite(_currentSpriteId, out var sprite) ? sprite : database.GetDefaultSprite() : null;

    public int GetCurrentSpriteIndex()
    {
        var sprites = _database?.Sprites ?? [];
        return Array.FindIndex(sprites, s => s is not null && string.Equals(s.SpriteId, _currentSpriteId, StringComparison.Ordinal));
    }

    /// <summary>
    /// The next sprite in the direction's sign, skipping empty entries; from an unknown sprite forward starts at the
    /// first and backward at the last; no wrap-around at the ends.
    /// </summary>
    public bool TryGetRelativeSprite(int direction, out FurnitureStampSpriteConfig? spriteConfig) =>
        TryStepSprite(_database?.Sprites, GetCurrentSpriteIndex(), direction, out spriteConfig);

    /// <summary>
    /// The sprite one step from <paramref name="index"/> in the direction's sign, skipping empty entries; from -1
    /// forward starts at the first entry and backward at the last; false at either end or for direction 0.
    /// </summary>
    public static bool TryStepSprite(FurnitureStampSpriteConfig?[]? sprites, int index, int direction, out FurnitureStampSpriteConfig? spriteConfig)
    {
        spriteConfig = null;
        if (sprites is not { Length: > 0 } || direction == 0)
        {
            return false;
        }

        var step = Math.Sign(direction);
        var i = index < 0 ? (step > 0 ? 0 : sprites.Length - 1) : index + step;
        for (; i >= 0 && i < sprites.Length; i += step)
        {
            if (sprites[i] is { } sprite)
            {
                spriteConfig = sprite;
                return true;
            }
        }

        return false;
    }

    public FurnitureStampSpriteConfig? GetRelativeSprite(int direction) => TryGetRelativeSprite(direction, out var sprite) ? sprite : null;

    public bool CanSelectRelativeSprite(int direction) => TryGetRelativeSprite(direction, out _);

    /// <summary>A blank sprite id becomes the default sprite's; a text never set becomes the default text, not typed.</summary>
    public void ApplyDefaultsIfNeeded()
    {
        if (string.IsNullOrWhiteSpace(_currentSpriteId))
        {
            _currentSpriteId = NormalizeSpriteId(_database?.GetDefaultSprite()?.SpriteId);
        }

        if (_currentText is null)
        {
            _currentText = NormalizeText(GetDefaultText());
            _isTextEditedByPlayer = false;
        }
    }

    public void LoadFromSave(SaveData? document)
    {
        if (document is null)
        {
            ApplyDefaultsIfNeeded();
            return;
        }

        var record = document.FurnitureGlobalStamp ??= new FurnitureGlobalStampSaveData();
        _currentSpriteId = NormalizeSpriteId(record.SpriteId);
        _isTextEditedByPlayer = ResolveTextEditedByPlayer(record);
        _currentText = _isTextEditedByPlayer && record.Text is not null ? NormalizeText(record.Text) : null;
        ApplyDefaultsIfNeeded();
        Log("Loaded: " + _currentSpriteId + " '" + _currentText + "', typed: " + _isTextEditedByPlayer);
        OnStampChanged?.Invoke();
    }

    public void SaveToSaveData(SaveData? document)
    {
        if (document is null)
        {
            return;
        }

        var record = document.FurnitureGlobalStamp ??= new FurnitureGlobalStampSaveData();
        ApplyDefaultsIfNeeded();
        record.SpriteId = _currentSpriteId;
        record.Text = _currentText;
        record.HasTextCustomizationState = true;
        record.TextWasEditedByPlayer = _isTextEditedByPlayer;
    }

    public void SaveToCurrentSaveData()
    {
        if (SaveSystem.Instance is { } save && Alive(save))
        {
            SaveToSaveData(save.Data);
        }
    }

    /// <summary>The record's flag when it has one; an older record counts as typed when its text is not the untranslated default.</summary>
    public bool ResolveTextEditedByPlayer(FurnitureGlobalStampSaveData record) =>
        record.HasTextCustomizationState ? record.TextWasEditedByPlayer : record.Text is not null && !IsLegacyDefaultText(record.Text);

    public bool IsLegacyDefaultText(string? text) =>
        string.Equals(NormalizeText(text), NormalizeText(_database?.DefaultText ?? FurnitureStampDatabase.FallbackText), StringComparison.Ordinal);

    /// <summary>The localised default text, the database's own text while it is untranslated.</summary>
    public string GetDefaultText() => _database is { } database
        ? LocalizeWithFallback(database.DefaultTextLocalizationKey, database.DefaultText)
        : FurnitureStampDatabase.FallbackText;

    /// <summary>
    /// Null as empty, cut to <see cref="MaxTextLength"/> 16-bit units; a cut that would split a surrogate pair
    /// keeps the whole character out, so that the saved text never reloads with half a character.
    /// </summary>
    public string NormalizeText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var max = MaxTextLength;
        if (text.Length <= max)
        {
            return text;
        }

        var cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..cut];
    }

    public static string NormalizeSpriteId(string? spriteId) => string.IsNullOrWhiteSpace(spriteId) ? string.Empty : spriteId.Trim();

    /// <summary>The translation of <paramref name="key"/>; the fallback for a blank key or a missing translation.</summary>
    public static string LocalizeWithFallback(string? key, string? fallback)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            return fallback ?? string.Empty;
        }

        var text = Localization.Get(key);
        return string.IsNullOrWhiteSpace(text) || text == key ? fallback ?? key : text;
    }

    protected override void Awake()
    {
        if (Instance is null || !Alive(Instance))
        {
            Instance = this;
        }
        else if (!ReferenceEquals(Instance, this))
        {
            Log("Another stamp service exists: " + Instance.name + "; this one is " + name + ".");
        }
    }

    protected override void OnEnable()
    {
        if (Instance is null || !Alive(Instance))
        {
            Instance = this;
        }

        if (!_isSubscribed)
        {
            SaveSystem.OnLoadSave += LoadFromSave;
            SaveSystem.OnPrepareSave += SaveToCurrentSaveData;
            _isSubscribed = true;
        }

        if (SaveSystem.Instance is { } save && Alive(save) && save.Data is { } document)
        {
            LoadFromSave(document);
        }
    }

    protected override void Start() => ApplyDefaultsIfNeeded();

    protected override void OnDisable()
    {
        if (_isSubscribed)
        {
            SaveSystem.OnLoadSave -= LoadFromSave;
            SaveSystem.OnPrepareSave -= SaveToCurrentSaveData;
            _isSubscribed = false;
        }

        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureStampService:" + name + "] " + message, this);
        }
    }
}
