using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The paint skins of a vehicle: the catalogue (in gallery order), which skins are unlocked, the chosen one, the
/// one previewed in the gallery, and the body slots a skin repaints. The default skin is always owned; the others
/// are unlocked one by one. Only the chosen skin and the unlocked ones are saved; a preview never is. The hub finds
/// it lazily among the vehicle's objects, so a vehicle whose skins sit deep in its model needs no link set by hand.
/// </summary>
public class VehicleSkinController : Behaviour
{
    /// <summary>The skin taken as the default when no skin of the catalogue is marked default.</summary>
    public const string DefaultFallbackSkinId = "pickup.default";

    [SerializeField] private Vehicle? _vehicle;
    [SerializeField] private VehicleDamageBridge? _damageBridge;
    [SerializeField] private List<VehicleSkinConfig?> _availableSkins = new();
    [SerializeField] private List<VehicleSkinTarget?> _targets = new();
    [SerializeField] private bool _isDebugLogEnabled;

    private readonly HashSet<string> _unlockedSkinIds = new(StringComparer.Ordinal);
    private readonly List<VehicleSkinConfig> _validSkins = new();
    private readonly Dictionary<string, VehicleSkinConfig> _skinsById = new(StringComparer.Ordinal);
    private string _selectedSkinId = string.Empty;
    private string _previewSkinId = string.Empty;
    private string _appliedSkinId = string.Empty;
    private string _defaultSkinId = string.Empty;
    private bool _isRepairListenerAttached;

    /// <summary>The skin being previewed changed (the preview id, empty when none).</summary>
    public event Action<string>? OnPreviewSkinChanged;

    /// <summary>The chosen skin changed (its id).</summary>
    public event Action<string>? OnSelectedSkinChanged;

    /// <summary>A skin was unlocked for the first time (its id).</summary>
    public event Action<string>? OnSkinUnlocked;

    /// <summary>Anything the gallery shows changed.</summary>
    public event Action? OnSkinStateChanged;

    /// <summary>The usable skins, in catalogue order.</summary>
    public IReadOnlyList<VehicleSkinConfig> AvailableSkins => _validSkins;

    /// <summary>The chosen skin's id (empty when the catalogue has none).</summary>
    public string SelectedSkinId => _selectedSkinId;

    /// <summary>The skin previewed in the gallery, or empty.</summary>
    public string PreviewSkinId => _previewSkinId;

    /// <summary>The skin whose material is on the vehicle now, or empty.</summary>
    public string AppliedSkinId => _appliedSkinId;

    /// <summary>The unlocked skins' ids (the default one included once the catalogue is built).</summary>
    public IReadOnlyCollection<string> UnlockedSkinIds => _unlockedSkinIds;

    /// <summary>The body slots a skin repaints.</summary>
    public IReadOnlyList<VehicleSkinTarget?> Targets => _targets;

    /// <summary>Writes the catalogue's and the save's warnings to the log (off by default).</summary>
    public bool IsDebugLogEnabled
    {
        get => _isDebugLogEnabled;
        set => _isDebugLogEnabled = value;
    }

    /// <summary>
    /// Sets the authored catalogue and the body slots (the vehicle's builder does this), then rebuilds the catalogue,
    /// the start state and the paint on the vehicle.
    /// </summary>
    public void Configure(IEnumerable<VehicleSkinConfig?> skins, IEnumerable<VehicleSkinTarget?> targets)
    {
        _availableSkins = [.. skins];
        _targets = [.. targets];
        RebuildSkinLookup();
        EnsureDefaultRuntimeState();
        ReapplyCurrentSkin();
    }

    /// <summary>The usable skin with that id; null for a blank id or one outside the catalogue.</summary>
    public VehicleSkinConfig? GetSkinById(string? skinId) =>
        string.IsNullOrWhiteSpace(skinId) ? null : _skinsById.GetValueOrDefault(skinId);

    /// <summary>True for the default skin and for every skin unlocked; false for a blank id.</summary>
    public bool IsSkinUnlocked(string? skinId)
    {
        if (string.IsNullOrWhiteSpace(skinId))
        {
            return false;
        }

        return string.Equals(skinId, _defaultSkinId, StringComparison.Ordinal) || _unlockedSkinIds.Contains(skinId);
    }

    /// <summary>Shows a skin on the vehicle without choosing it (locked skins too); false for an unknown id.</summary>
    public bool TryPreviewSkin(string? skinId)
    {
        if (GetSkinById(skinId) is not { } skin)
        {
            return false;
        }

        _previewSkinId = skin.SkinId;
        ApplySkin(skin);
        OnPreviewSkinChanged?.Invoke(_previewSkinId);
        OnSkinStateChanged?.Invoke();
        return true;
    }

    /// <summary>Ends the preview: the chosen skin is back on the vehicle.</summary>
    public void CancelPreview()
    {
        _previewSkinId = string.Empty;
        ReapplyCurrentSkin();
        OnPreviewSkinChanged?.Invoke(_previewSkinId);
        OnSkinStateChanged?.Invoke();
    }

    /// <summary>Chooses an unlocked skin; false for an unknown or locked one.</summary>
    public bool TrySelectUnlockedSkin(string? skinId)
    {
        if (GetSkinById(skinId) is not { } skin || !IsSkinUnlocked(skin.SkinId))
        {
            return false;
        }

        SelectSkinInternal(skin);
        return true;
    }

    /// <summary>Unlocks a skin (announcing a first unlock) and chooses it; false for an unknown id.</summary>
    public bool TryUnlockAndSelectSkin(string? skinId)
    {
        if (GetSkinById(skinId) is not { } skin)
        {
            return false;
        }

        if (_unlockedSkinIds.Add(skin.SkinId))
        {
            OnSkinUnlocked?.Invoke(skin.SkinId);
        }

        SelectSkinInternal(skin);
        return true;
    }

    /// <summary>The default skin, else the first usable skin, else null.</summary>
    public VehicleSkinConfig? GetDefaultSkin()
    {
        if (_defaultSkinId.Length > 0 && _skinsById.TryGetValue(_defaultSkinId, out var skin))
        {
            return skin;
        }

        return _validSkins.Count > 0 ? _validSkins[0] : null;
    }

    /// <summary>Tells the gallery to refresh.</summary>
    public void RaiseSkinStateChanged() => OnSkinStateChanged?.Invoke();

    /// <summary>A new record of the chosen skin and the usable unlocked ones (the default included); never the preview.</summary>
    public VehicleSkinSaveData CaptureSaveData()
    {
        var record = new VehicleSkinSaveData { SelectedSkinId = _selectedSkinId };
        if (_defaultSkinId.Length > 0)
        {
            _unlockedSkinIds.Add(_defaultSkinId);
        }

        foreach (var id in _unlockedSkinIds)
        {
            if (_skinsById.ContainsKey(id))
            {
                record.UnlockedSkinIds.Add(id);
            }
        }

        return record;
    }

    /// <summary>
    /// Takes the chosen and unlocked skins from a record (the last step of the vehicle's restore): unknown ids are
    /// dropped, and a selection that is missing, unknown or locked falls back to the default skin.
    /// </summary>
    public void LoadFromSave(VehicleSkinSaveData? record)
    {
        RebuildSkinLookup();
        _unlockedSkinIds.Clear();
        if (_defaultSkinId.Length > 0)
        {
            _unlockedSkinIds.Add(_defaultSkinId);
        }

        foreach (var id in record?.UnlockedSkinIds ?? [])
        {
            if (GetSkinById(id) is not null)
            {
                _unlockedSkinIds.Add(id);
            }
            else
            {
                LogWarning("В save найден неизвестный SkinId '" + id + "'. Значение будет проигнорировано.");
            }
        }

        var selected = GetSkinById(record?.SelectedSkinId);
        if (selected is null || !IsSkinUnlocked(selected.SkinId))
        {
            LogWarning("SelectedSkinId отсутствует, неизвестен или закрыт. Будет применён дефолтный скин.");
            selected = GetDefaultSkin();
        }

        _selectedSkinId = selected?.SkinId ?? string.Empty;
        _previewSkinId = string.Empty;
        ReapplyCurrentSkin();
        OnSelectedSkinChanged?.Invoke(_selectedSkinId);
        OnSkinStateChanged?.Invoke();
    }

    /// <summary>Fills the empty links from the vehicle hub above and the damage bridge among the children.</summary>
    public void FillReferences()
    {
        _vehicle ??= GetComponentInParent<Vehicle>(true);
        if (_damageBridge is null || !Alive(_damageBridge))
        {
            _damageBridge = _vehicle?.DamageBridge ?? GetComponentInChildren<VehicleDamageBridge>(true);
        }
    }

    protected override void Awake()
    {
        FillReferences();
        RebuildSkinLookup();
        EnsureDefaultRuntimeState();
        ReapplyCurrentSkin();
    }

    protected override void OnValidate() => FillReferences();

    protected override void OnEnable()
    {
        if (!_isRepairListenerAttached)
        {
            VehicleDamageBridge.OnRepairCompleted += OnRepairCompleted;
            _isRepairListenerAttached = true;
        }
    }

    protected override void OnDisable()
    {
        VehicleDamageBridge.OnRepairCompleted -= OnRepairCompleted;
        _isRepairListenerAttached = false;
        CancelPreview();
    }

    /// <summary>A repair restores the body's look, so the current skin goes back on.</summary>
    private void OnRepairCompleted(VehicleDamageBridge bridge)
    {
        FillReferences();
        if (_damageBridge is null || !Alive(_damageBridge) || ReferenceEquals(bridge, _damageBridge))
        {
            ReapplyCurrentSkin();
        }
    }

    private void RebuildSkinLookup()
    {
        _validSkins.Clear();
        _skinsById.Clear();
        _defaultSkinId = string.Empty;
        var defaults = 0;
        foreach (var skin in _availableSkins)
        {
            if (skin is null || !Alive(skin))
            {
                continue;
            }

            if (string.IsNullOrWhiteSpace(skin.SkinId))
            {
                LogWarning("Скин '" + skin.name + "' пропущен: SkinId пустой.");
                continue;
            }

            if (_skinsById.ContainsKey(skin.SkinId))
            {
                LogWarning("Скин '" + skin.name + "' пропущен: SkinId '" + skin.SkinId + "' уже используется.");
                continue;
            }

            if (skin.BodyMaterial is null)
            {
                LogWarning("Скин '" + skin.SkinId + "' не имеет BodyMaterial.");
            }

            _validSkins.Add(skin);
            _skinsById[skin.SkinId] = skin;
            if (skin.IsDefault)
            {
                defaults++;
                if (defaults == 1)
                {
                    _defaultSkinId = skin.SkinId;
                }
            }
        }

        if (defaults > 1)
        {
            LogWarning("В списке скинов найдено несколько дефолтных скинов. Будет использован первый.");
        }

        if (defaults == 0)
        {
            if (_skinsById.ContainsKey(DefaultFallbackSkinId))
            {
                _defaultSkinId = DefaultFallbackSkinId;
            }
            else
            {
                LogWarning("В списке скинов не найден дефолтный скин.");
            }
        }
    }

    private void EnsureDefaultRuntimeState()
    {
        if (_defaultSkinId.Length > 0)
        {
            _unlockedSkinIds.Add(_defaultSkinId);
        }

        if (GetSkinById(_selectedSkinId) is null)
        {
            _selectedSkinId = GetDefaultSkin()?.SkinId ?? string.Empty;
        }
    }

    private void ReapplyCurrentSkin()
    {
        var id = _previewSkinId.Length > 0 ? _previewSkinId : _selectedSkinId;
        if ((GetSkinById(id) ?? GetDefaultSkin()) is { } skin)
        {
            ApplySkin(skin);
        }
    }

    private void SelectSkinInternal(VehicleSkinConfig skin)
    {
        _selectedSkinId = skin.SkinId;
        _previewSkinId = string.Empty;
        ApplySkin(skin);
        OnSelectedSkinChanged?.Invoke(_selectedSkinId);
        OnSkinStateChanged?.Invoke();
    }

    private void ApplySkin(VehicleSkinConfig? skin)
    {
        if (skin?.BodyMaterial is not { } material)
        {
            LogWarning("Скин '" + skin?.SkinId + "' не может быть применён: не назначен материал кузова.");
            return;
        }

        foreach (var target in _targets)
        {
            ApplySkinToTarget(skin, material, target);
        }

        _appliedSkinId = skin.SkinId;
    }

    private void ApplySkinToTarget(VehicleSkinConfig skin, Material material, VehicleSkinTarget? target)
    {
        if (target?.Renderer is not { } renderer || !Alive(renderer))
        {
            LogWarning("Скин '" + skin.SkinId + "': пропущен пустой target.");
            return;
        }

        var materials = renderer.sharedMaterials;
        var slot = target.MaterialSlotIndex;
        if (slot < 0 || slot >= materials.Length)
        {
            LogWarning(string.Format(CultureInfo.InvariantCulture, "Скин '{0}': неверный slot {1} у renderer '{2}'.",
                skin.SkinId, slot, renderer.name));
            return;
        }

        materials[slot] = material;
        renderer.sharedMaterials = materials;
    }

    /// <summary>The skins' warnings are for development only: written when the debug switch is on.</summary>
    private void LogWarning(string message)
    {
        if (_isDebugLogEnabled)
        {
            Debug.LogWarning("[VehicleSkinController] " + message, this);
        }
    }
}
