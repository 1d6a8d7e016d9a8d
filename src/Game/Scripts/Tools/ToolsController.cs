using Calderwynfield.Carryables;
using Calderwynfield.Carrying;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Tools;

/// <summary>
/// The player's tool holder and the keeper of their state: every tool configuration and tool object by id, one
/// save record per tool (owned, upgrade level, axe condition, chainsaw fuel), the selected tool of each category,
/// the active category and the reasons for which the tools are put away. It applies that state to the tool
/// objects below it, announces every change on its static events and writes and reads the save document's
/// <see cref="SaveData.Tools"/> record. It sits on the player object; its users hold a reference to it.
/// </summary>
public partial class ToolsController : Behaviour, IToolCategorySwitch
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private List<Tool?> _tools = new();
    [SerializeField] private List<ToolConfig?> _configs = new();
    [SerializeField] private ChainsawRentalService? _chainsawRentalService;

    private readonly Dictionary<string, Tool> _toolsById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ToolConfig> _configsById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ToolSaveData> _toolSaveDataById = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<ToolCategory, string> _selectedToolIdsByCategory = new();
    private readonly HashSet<ToolBlockReason> _blockReasons = new();
    private readonly List<Tool> _runtimeTools = new();
    private ToolCategory _activeToolCategory = ToolCategory.Axe;
    private bool _hasAppliedInitialSaveState;

    /// <summary>Raised when a tool's record changes from locked to unlocked.</summary>
    public static event Action<ToolConfig>? OnToolUnlocked;

    /// <summary>Raised on every successful <see cref="EquipTool"/>, also when the tool was already selected.</summary>
    public static event Action<ToolConfig>? OnToolSelected;

    /// <summary>Raised when a record's upgrade level actually changes.</summary>
    public static event Action<ToolConfig, int>? OnToolUpgradeLevelChanged;

    /// <summary>Raised when a chainsaw's stored fuel is written, with the tool id and the fuel 0..1.</summary>
    public static event Action<string, float>? OnToolFuelChanged;

    /// <summary>Raised when a chainsaw reports a use attempt with an empty tank.</summary>
    public static event Action<string>? OnToolNoFuelTried;

    /// <summary>Raised after every selection, category, block and load step: the active axe when it is shown and equipped, else none.</summary>
    public static event Action<Axe?>? OnActiveAxeChanged;

    /// <summary>Raised when an operation changes the active category (not on a load).</summary>
    public static event Action<ToolCategory>? OnActiveToolCategoryChanged;

    /// <summary>Raised on every application of the blocked state, whether or not it changed.</summary>
    public static event Action<bool>? OnToolsBlockedStateChanged;

    /// <summary>At least one block reason is set; switching tools is refused meanwhile.</summary>
    public bool IsBlocked => _blockReasons.Count > 0;

    /// <summary>The category whose selected tool is in the player's hands.</summary>
    public ToolCategory ActiveToolCategory => _activeToolCategory;

    /// <summary>The save document has been applied at least once.</summary>
    public bool HasAppliedInitialSaveState => _hasAppliedInitialSaveState;

    /// <summary>Every tool object, each once, in the order the controller drives them.</summary>
    public IReadOnlyList<Tool> RuntimeTools => _runtimeTools;

    /// <summary>Every tool configuration, in the order of every search.</summary>
    public IReadOnlyList<ToolConfig?> Configs => _configs;

    /// <summary>The chainsaw rental (optional; found on the same object when not set): a rented chainsaw counts as available and its fuel lives in the rental record.</summary>
    public ChainsawRentalService? ChainsawRentalService
    {
        get => _chainsawRentalService is not null && Alive(_chainsawRentalService)
            ? _chainsawRentalService
            : _chainsawRentalService = GetComponent<ChainsawRentalService>();
        set => _chainsawRentalService = value;
    }

    private bool IsRentedChainsaw(string? id) => ChainsawRentalService is { } rental && rental.IsRentalActiveFor(id);

    protected override void Awake() => BuildAndApplyStartupDefaults();

    protected override void OnEnable()
    {
        SaveSystem.OnPrepareSave += OnPrepareSave;
        SaveSystem.OnLoadSave += OnLoadSave;
        ShoulderStack.OnUpdateItems += OnUpdateShoulderItems;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        Shop.OnEnterShop += OnEnterShop;
        Shop.OnExitShop += OnExitShop;
    }

    protected override void OnDisable()
    {
        SaveSystem.OnPrepareSave -= OnPrepareSave;
        SaveSystem.OnLoadSave -= OnLoadSave;
        ShoulderStack.OnUpdateItems -= OnUpdateShoulderItems;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        Shop.OnEnterShop -= OnEnterShop;
        Shop.OnExitShop -= OnExitShop;
    }

    protected override void Start()
    {
        if (!_hasAppliedInitialSaveState && SaveSystem.Instance is { } save && Alive(save))
        {
            OnLoadSave(save.Data);
        }
    }

    /// <summary>
    /// Gives the controller its tool objects and configurations (as a scene would before the controller wakes) and
    /// builds the registry and the start-up state from them again.
    /// </summary>
    public void Configure(IEnumerable<Tool?> tools, IEnumerable<ToolConfig?> configs)
    {
        _tools = tools?.ToList() ?? new();
        _configs = configs?.ToList() ?? new();
        _toolSaveDataById.Clear();
        _selectedToolIdsByCategory.Clear();
        BuildAndApplyStartupDefaults();
    }

    // ---- Queries ----

    /// <summary>The current block reasons.</summary>
    public IReadOnlyCollection<ToolBlockReason> GetBlockReasons() => _blockReasons;

    public bool HasBlockReason(ToolBlockReason reason) => _blockReasons.Contains(reason);

    /// <summary>The tool in the player's hands, or none.</summary>
    public Tool? GetActiveTool() => GetActiveTool(_activeToolCategory);

    /// <summary>The selected tool object of the category when it is the active one, else none.</summary>
    public Tool? GetActiveTool(ToolCategory category)
    {
        if (category != _activeToolCategory)
        {
            return null;
        }

        var id = GetSelectedToolId(category);
        return id.Length > 0 && _toolsById.TryGetValue(id, out var tool) && Alive(tool) ? tool : null;
    }

    /// <summary>The active axe, or none (also while another category is active).</summary>
    public Axe? GetActiveAxe() => GetActiveTool(ToolCategory.Axe) as Axe;

    /// <summary>The active chainsaw, or none (also while another category is active).</summary>
    public Chainsaw? GetActiveChainsaw() => GetActiveTool(ToolCategory.ChainSaw) as Chainsaw;

    /// <summary>True when the category is the active one.</summary>
    public bool IsCategoryActive(ToolCategory category) => _activeToolCategory == category;

    /// <summary>The active tool of the category exists and is ready for use.</summary>
    public bool IsActiveToolReady(ToolCategory category) => GetActiveTool(category) is { IsReadyForUse: true };

    /// <summary>The active tool's use attempt; false without a tool.</summary>
    public bool TryUseActiveTool(ToolCategory category) => GetActiveTool(category)?.TryBeginUse() ?? false;

    public bool IsToolUnlocked(string? id) => TryGetRecord(id, out var record) && record.IsUnlocked;

    public int GetToolUpgradeLevel(string? id) => TryGetRecord(id, out var record) ? record.UpgradeLevel : 0;

    /// <summary>The player owns the tool or rents it.</summary>
    public bool IsToolAvailableForUse(string? id) => IsToolUnlocked(id) || IsRentedChainsaw(id);

    /// <summary>The rented fuel while the id is rented, else the chainsaw object's live fuel, else the record's fuel (clamped to 0..1), else 0.</summary>
    public float GetToolFuelNormalized(string? id)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            return 0f;
        }

        if (ChainsawRentalService is { } rental && rental.IsRentalActiveFor(id))
        {
            return rental.GetRentalFuelNormalized(id);
        }

        if (_toolsById.TryGetValue(id, out var tool) && tool is Chainsaw chainsaw && Alive(chainsaw))
        {
            return chainsaw.CurrentFuelNormalized;
        }

        return TryGetRecord(id, out var record) ? Math.Clamp(record.CurrentFuelNormalized, 0f, 1f) : 0f;
    }

    public bool HasToolConfig(string? id) => !string.IsNullOrWhiteSpace(id) && _configsById.ContainsKey(id);

    public bool TryGetToolConfig(string? id, out ToolConfig? config)
    {
        config = null;
        return !string.IsNullOrWhiteSpace(id) && _configsById.TryGetValue(id, out config);
    }

    /// <summary>The first configuration of the category, in configuration order.</summary>
    public bool TryGetFirstToolConfigByCategory(ToolCategory category, out ToolConfig? config)
    {
        config = LiveConfigs().FirstOrDefault(c => c.Category == category);
        return config is not null;
    }

    public bool IsToolInCategory(string? id, ToolCategory category) => TryGetToolConfig(id, out var config) && config!.Category == category;

    public bool HasUnlockedToolInCategory(ToolCategory category) => GetUnlockedToolCountInCategory(category) > 0;

    public int GetUnlockedToolCountInCategory(ToolCategory category) =>
        _configsById.Values.Count(c => c.Category == category && IsToolUnlocked(c.Id));

    /// <summary>Some known configuration of the category is still locked.</summary>
    public bool HasLockedToolInCategory(ToolCategory category) =>
        _configsById.Values.Any(c => c.Category == category && !IsToolUnlocked(c.Id));

    /// <summary>Some unlocked tool of the category is below its highest level.</summary>
    public bool HasUpgradeableUnlockedToolInCategory(ToolCategory category) =>
        _configsById.Values.Any(c => c.Category == category && IsToolUnlocked(c.Id) && GetToolUpgradeLevel(c.Id) < c.MaxUpgradeLevel);

    /// <summary>The selected id of the category, or the empty string.</summary>
    public string GetSelectedToolId(ToolCategory category) =>
        _selectedToolIdsByCategory.TryGetValue(category, out var id) && id is not null ? id : string.Empty;

    /// <summary>The selected id is not blank, the tool is available for use and its object exists.</summary>
    public bool HasValidSelectedTool(ToolCategory category)
    {
        var id = GetSelectedToolId(category);
        return !string.IsNullOrWhiteSpace(id) && IsToolAvailableForUse(id) && _toolsById.TryGetValue(id, out var tool) && Alive(tool);
    }

    // ---- Category and selection ----

    /// <summary>Switches the active category unless the tools are blocked; needs a usable selected tool of it.</summary>
    public bool TrySetActiveCategory(ToolCategory category, bool immediate) => !IsBlocked && SetActiveCategory(category, immediate);

    /// <summary>Switches the active category, also while the tools are blocked (they stay hidden until the block clears).</summary>
    public bool ForceSetActiveCategory(ToolCategory category, bool immediate) => SetActiveCategory(category, immediate);

    void IToolCategorySwitch.ForceSetActiveCategory(ToolCategory category, bool immediate) => ForceSetActiveCategory(category, immediate);

    /// <summary>Selects the tool for its category; it is equipped at once when its category is the active one.</summary>
    public bool EquipTool(string? id, bool immediate)
    {
        if (string.IsNullOrWhiteSpace(id) || !_toolsById.TryGetValue(id, out var tool) || !Alive(tool))
        {
            Debug.LogWarning($"[ToolsController] The tool with id '{id}' was not found.", this);
            return false;
        }

        if (!IsToolAvailableForUse(id))
        {
            Debug.LogWarning($"[ToolsController] Attempt to select the locked tool '{id}'.", this);
            return false;
        }

        _selectedToolIdsByCategory[tool.Category] = id;
        if (tool.Category == _activeToolCategory)
        {
            ApplyActiveCategorySelection(immediate);
        }

        if (_configsById.TryGetValue(id, out var config))
        {
            OnToolSelected?.Invoke(config);
        }

        NotifyActiveAxe();
        return true;
    }

    /// <summary>Unequips the category's selected tool.</summary>
    public void UnequipCategory(ToolCategory category, bool immediate)
    {
        var id = GetSelectedToolId(category);
        if (id.Length == 0)
        {
            return;
        }

        if (_toolsById.TryGetValue(id, out var tool) && Alive(tool))
        {
            tool.Unequip(immediate);
        }

        NotifyActiveAxe();
    }

    // ---- Blocking ----

    /// <summary>Adds or removes a block reason; the tools are told only when the blocked state flips.</summary>
    public void SetBlockReason(ToolBlockReason reason, bool isBlocked, bool immediate)
    {
        if (reason == ToolBlockReason.None)
        {
            return;
        }

        var wasBlocked = IsBlocked;
        if (isBlocked)
        {
            _blockReasons.Add(reason);
        }
        else
        {
            _blockReasons.Remove(reason);
        }

        if (wasBlocked != IsBlocked)
        {
            ApplyBlockedState(immediate);
        }
    }

    /// <summary>Tells every tool the blocked state and announces it, whether or not it changed.</summary>
    public void ForceRefreshBlockedState(bool immediate) => ApplyBlockedState(immediate);

    /// <summary>
    /// How the game's sources apply their reason: the shop and the shoulder slide the tools; a vehicle and the station
    /// upgrade put them away at once and force a refresh; any other mini-game puts them away at once.
    /// </summary>
    public static (bool Immediate, bool ForceRefresh) GetBlockSourceApplication(ToolBlockReason reason) => reason switch
    {
        ToolBlockReason.Vehicle or ToolBlockReason.WoodStationUpgradeMiniGame => (true, true),
        ToolBlockReason.MiniGame => (true, false),
        _ => (false, false),
    };

    /// <summary>Sets or clears a source's reason the way that source applies it (<see cref="GetBlockSourceApplication"/>).</summary>
    public void ApplyBlockSource(ToolBlockReason reason, bool isBlocked)
    {
        var (immediate, force) = GetBlockSourceApplication(reason);
        SetBlockReason(reason, isBlocked, immediate);
        if (force)
        {
            ForceRefreshBlockedState(immediate);
        }
    }

    // ---- Unlocks, levels, fuel ----

    /// <summary>Marks the tool owned (a chainsaw optionally with a full tank); neither selects, equips nor saves.</summary>
    public void UnlockTool(string? id, bool fillFuelToFull)
    {
        if (!TryGetOrCreateRecord(id, out var record))
        {
            return;
        }

        var wasUnlocked = record.IsUnlocked;
        record.IsUnlocked = true;
        _configsById.TryGetValue(id!, out var config);
        if (fillFuelToFull && config?.Category == ToolCategory.ChainSaw)
        {
            record.CurrentFuelNormalized = Math.Max(record.CurrentFuelNormalized, 1f);
        }

        if (_toolsById.TryGetValue(id!, out var tool) && tool is Chainsaw chainsaw && Alive(chainsaw))
        {
            chainsaw.SetLoadedFuelNormalized(record.CurrentFuelNormalized);
        }

        if (!wasUnlocked && config is not null)
        {
            OnToolUnlocked?.Invoke(config);
        }
    }

    /// <summary>Sets the tool's upgrade level (clamped); announces it only when it changed.</summary>
    public void SetToolUpgradeLevel(string? id, int level)
    {
        if (!TryGetOrCreateRecord(id, out var record) || !_configsById.TryGetValue(id!, out var config))
        {
            return;
        }

        var clamped = config.ClampUpgradeLevel(level);
        if (clamped == record.UpgradeLevel)
        {
            return;
        }

        record.UpgradeLevel = clamped;
        if (_toolsById.TryGetValue(id!, out var tool) && Alive(tool))
        {
            tool.SetUpgradeLevel(clamped);
        }

        OnToolUpgradeLevelChanged?.Invoke(config, clamped);
    }

    /// <summary>Writes a chainsaw's stored fuel (clamped to 0..1; a rented one's goes to the chainsaw); an equal value raises nothing.</summary>
    public bool TrySetToolFuelNormalized(string? id, float fuel)
    {
        if (IsRentedChainsaw(id))
        {
            return TrySetRuntimeToolFuelNormalized(id, fuel);
        }

        if (!TryGetOrCreateRecord(id, out var record))
        {
            return false;
        }

        var value = Math.Clamp(fuel, 0f, 1f);
        var chainsaw = _toolsById.TryGetValue(id!, out var tool) && tool is Chainsaw c && Alive(c) ? c : null;
        if (Mathf.Approximately(value, record.CurrentFuelNormalized))
        {
            chainsaw?.SetLoadedFuelNormalized(value);
            return true;
        }

        record.CurrentFuelNormalized = value;
        if (chainsaw is not null)
        {
            chainsaw.SetLoadedFuelNormalized(value);
        }
        else
        {
            OnToolFuelChanged?.Invoke(id!, value);
        }

        return true;
    }

    /// <summary>Gives the chainsaw object the fuel (clamped to 0..1); false when the tool is not a chainsaw.</summary>
    public bool TrySetRuntimeToolFuelNormalized(string? id, float fuel)
    {
        if (string.IsNullOrWhiteSpace(id) || !_toolsById.TryGetValue(id, out var tool) || tool is not Chainsaw chainsaw || !Alive(chainsaw))
        {
            return false;
        }

        chainsaw.SetLoadedFuelNormalized(Math.Clamp(fuel, 0f, 1f));
        return true;
    }

    /// <summary>A chainsaw reports a change of its fuel: it is stored in the record (a rented one's in the rental) and announced.</summary>
    public void NotifyRuntimeToolFuelChanged(string? id, float fuel)
    {
        var value = Math.Clamp(fuel, 0f, 1f);
        if (ChainsawRentalService is { } rental && rental.IsRentalActiveFor(id))
        {
            rental.NotifyRentalFuelChangedFromRuntime(id, value);
            OnToolFuelChanged?.Invoke(id!, value);
            return;
        }

        if (!TryGetOrCreateRecord(id, out var record))
        {
            return;
        }

        record.CurrentFuelNormalized = value;
        OnToolFuelChanged?.Invoke(id!, value);
    }

    /// <summary>A chainsaw reports a use attempt with an empty tank.</summary>
    public void NotifyRuntimeToolNoFuelTried(string? id)
    {
        if (!string.IsNullOrWhiteSpace(id))
        {
            OnToolNoFuelTried?.Invoke(id);
        }
    }

    /// <summary>
    /// Makes every owned axe fully sharp and reports how many axes got condition back and how much. The condition
    /// counted is the axe object's live one (it may have worn since the last save), the record's only without an
    /// axe object.
    /// </summary>
    public AxeRestoreResult RestoreAllUnlockedAxesCondition()
    {
        var count = 0;
        var total = 0f;
        foreach (var config in LiveConfigs())
        {
            if (config is not AxeConfig axeConfig || string.IsNullOrWhiteSpace(axeConfig.Id)
                || !_toolSaveDataById.TryGetValue(axeConfig.Id, out var record) || !record.IsUnlocked)
            {
                continue;
            }

            var full = Math.Max(0f, axeConfig.GetMaxCondition(record.UpgradeLevel));
            var axe = _toolsById.TryGetValue(axeConfig.Id, out var tool) && tool is Axe a && Alive(a) ? a : null;
            var condition = axe is { IsInitialized: true } ? axe.GetConditionForSave() : record.Condition;
            var current = condition < 0f || condition > full ? full : condition;
            var restored = full - current;
            if (restored <= 0f)
            {
                continue;
            }

            record.Condition = full;
            if (axe is not null)
            {
                if (axe.ConditionController is { } controller && Alive(controller))
                {
                    controller.SetCondition(full);
                }
                else
                {
                    axe.SetLoadedCondition(full);
                }
            }

            count++;
            total += restored;
        }

        return new AxeRestoreResult(count, total);
    }

    // ---- Internals ----

    private IEnumerable<ToolConfig> LiveConfigs() => _configs.Where(c => c is not null && Alive(c))!;

    private bool TryGetRecord(string? id, out ToolSaveData record)
    {
        record = null!;
        return !string.IsNullOrWhiteSpace(id) && _toolSaveDataById.TryGetValue(id, out record!);
    }

    /// <summary>The tool's record, made as the default record of its configuration when missing; false without either.</summary>
    private bool TryGetOrCreateRecord(string? id, out ToolSaveData record)
    {
        if (TryGetRecord(id, out record))
        {
            return true;
        }

        if (string.IsNullOrWhiteSpace(id) || !_configsById.TryGetValue(id, out var config))
        {
            return false;
        }

        record = DefaultRecord(config);
        _toolSaveDataById[id] = record;
        return true;
    }

    private static ToolSaveData DefaultRecord(ToolConfig config) => new(config.Id, config.IsUnlockedByDefault);

    private bool SetActiveCategory(ToolCategory category, bool immediate)
    {
        if (!HasValidSelectedTool(category))
        {
            return false;
        }

        if (category == _activeToolCategory)
        {
            return true;
        }

        _activeToolCategory = category;
        ApplyActiveCategorySelection(immediate);
        ApplyBlockedState(immediate);
        OnActiveToolCategoryChanged?.Invoke(category);
        NotifyActiveAxe();
        return true;
    }

    private void ApplyActiveCategorySelection(bool immediate)
    {
        foreach (var tool in _runtimeTools)
        {
            if (Alive(tool))
            {
                tool.Unequip(immediate);
            }
        }

        var id = GetSelectedToolId(_activeToolCategory);
        if (!string.IsNullOrWhiteSpace(id) && IsToolAvailableForUse(id) && _toolsById.TryGetValue(id, out var selected) && Alive(selected))
        {
            selected.Equip(immediate);
        }

        NotifyActiveAxe();
    }

    private void ApplyBlockedState(bool immediate)
    {
        var blocked = IsBlocked;
        foreach (var tool in _runtimeTools)
        {
            if (Alive(tool))
            {
                tool.SetBlocked(blocked, immediate);
            }
        }

        OnToolsBlockedStateChanged?.Invoke(blocked);
        NotifyActiveAxe();
    }

    private void NotifyActiveAxe()
    {
        var axe = GetActiveAxe();
        OnActiveAxeChanged?.Invoke(axe is { IsShown: true, IsEquipped: true } ? axe : null);
    }

    private void OnUpdateShoulderItems(List<Carryable>? items) => ApplyBlockSource(ToolBlockReason.Carrying, items is { Count: > 0 });

    private void OnEnterShop() => ApplyBlockSource(ToolBlockReason.Shop, true);

    private void OnExitShop() => ApplyBlockSource(ToolBlockReason.Shop, false);

    private void OnStartMiniGame(MiniGames kind)
    {
        if (kind != MiniGames.Sharpen)
        {
            ApplyBlockSource(ToolBlockReason.MiniGame, true);
        }
    }

    private void OnExitMiniGame(MiniGames kind)
    {
        if (kind != MiniGames.Sharpen)
        {
            ApplyBlockSource(ToolBlockReason.MiniGame, false);
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnToolUnlocked = null;
            OnToolSelected = null;
            OnToolUpgradeLevelChanged = null;
            OnToolFuelChanged = null;
            OnToolNoFuelTried = null;
            OnActiveAxeChanged = null;
            OnActiveToolCategoryChanged = null;
            OnToolsBlockedStateChanged = null;
        });
        return true;
    }
}
