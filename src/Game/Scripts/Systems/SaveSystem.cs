using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Monetization;
using Calderwynfield.TimberTruck;

namespace Calderwynfield.Systems;

/// <summary>
/// The surviving service that owns the live save document. It reads the document when it wakes in the boot scene
/// and again each time the game scene starts, tells every feature to apply its record, asks every feature to copy
/// its live state back before each write, and writes the whole document under <see cref="FileName"/>. It saves on
/// a timer, before a rewarded advertisement, after important gameplay events and whenever a feature asks. While a
/// freshly loaded document is being applied, save requests are held back and served one frame later as one write.
/// </summary>
public sealed partial class SaveSystem : SingletonBehaviourDontDestroy<SaveSystem>
{
    /// <summary>The save name the document is stored under, unless changed.</summary>
    public const string DefaultFileName = "Quorvandel.calderwynfield";

    /// <summary>The save name under which the document is stored. Reset with the engine.</summary>
    public static string FileName = DefaultFileName;

    private const string AutoSaveCheckKey = nameof(CheckAutoSave);

    static SaveSystem() => EngineReset.Register(static () =>
    {
        FileName = DefaultFileName;
        OnPrepareSave = null;
        OnLoadSave = null;
        OnSave = null;
        OnSaveUnavailable = null;
        OnWriteHandedOver = null;
    });

    /// <summary>The shipped tuning of the autosave, which the fields below start from.</summary>
    private static AutoSaveConfig Tuning => SaveSystemFeature.AutoSaveFile.Asset;

    [SerializeField] private int _autoSaveCheckCooldown = Tuning.CheckCooldown;
    [SerializeField] private int _autoSaveCooldown = Tuning.Cooldown;
    [SerializeField] private int _autoSaveBeforeAdCooldown = Tuning.BeforeAdCooldown;
    [SerializeField] private bool _isSaveDisabled;

    private SaveData _data = new();
    private float _lastSaveTime;
    private bool _isInitLoading;
    private bool _isApplyingLoadState;
    private bool _hasDeferredSaveRequest;
    private bool _deferredSaveShowMessage;
    private bool _deferredSaveIgnoreBlockers;
    private bool _hasPendingRegrowAppliedDuringLoad;

    /// <summary>Set when the stored file could not be read: it is kept as it is and not written over.</summary>
    private bool _keepUnreadableFile;

    /// <summary>The causes of "progress cannot be saved" already reported; each is told once until a save succeeds.</summary>
    private readonly HashSet<string> _reportedSaveProblems = new(StringComparer.Ordinal);

    /// <summary>Raised at the start of every write: each feature copies its live state into its record.</summary>
    public static event Action? OnPrepareSave;

    /// <summary>Raised when the game scene has started and the document has been read: each feature applies its record.</summary>
    public static event Action<SaveData>? OnLoadSave;

    /// <summary>
    /// Raised once the document has been written and flushed to the disk (for a write left to the background
    /// writer, at the first frame after it finished); the flag asks the HUD to show its save toast. A write that
    /// fails raises nothing.
    /// </summary>
    public static event Action<bool>? OnSave;

    /// <summary>
    /// Raised right after a write was handed to the store, in the frame of the save (before its announcement, which
    /// waits for a background write): the benchmarks time a save's main-thread part up to here.
    /// </summary>
    internal static event Action? OnWriteHandedOver;

    /// <summary>Raised once for each new cause that keeps progress from being saved (the HUD tells the player).</summary>
    public static event Action? OnSaveUnavailable;

    /// <summary>True while a reported cause keeps progress from being saved (cleared when a write succeeds again).</summary>
    public bool IsSaveUnavailable => _reportedSaveProblems.Count > 0;

    /// <summary>The live document.</summary>
    public SaveData Data => _data;

    /// <summary>The live document's wallet.</summary>
    public PlayerResourceData Resources => _data.Resources;

    /// <summary>The live document's advertisement record.</summary>
    public AdsData Ads => _data.Ads;

    /// <summary>The live document's settings.</summary>
    public SettingsData Settings => _data.Settings;

    /// <summary>Whether the first-play tutorial is finished.</summary>
    public bool IsTutorialCompleted => _data.Tutorial is { IsTutorialCompleted: true };

    /// <summary>True from the start of a load until one frame after the loaded event; requests meanwhile are held back.</summary>
    public bool IsApplyingLoadState => _isApplyingLoadState;

    /// <summary>Period of the autosave check (s of game time).</summary>
    public int AutoSaveCheckCooldown
    {
        get => _autoSaveCheckCooldown;
        set => _autoSaveCheckCooldown = value;
    }

    /// <summary>The autosave writes when more than this has passed since the last save (s).</summary>
    public int AutoSaveCooldown
    {
        get => _autoSaveCooldown;
        set => _autoSaveCooldown = value;
    }

    /// <summary>A rewarded advertisement is preceded by a save when more than this has passed since the last save (s).</summary>
    public int AutoSaveBeforeAdCooldown
    {
        get => _autoSaveBeforeAdCooldown;
        set => _autoSaveBeforeAdCooldown = value;
    }

    /// <summary>Developer switch: <see cref="Save"/> writes nothing while it is set.</summary>
    public bool IsSaveDisabled
    {
        get => _isSaveDisabled;
        set => _isSaveDisabled = value;
    }

    /// <summary>When the document was last written or loaded (s of game time).</summary>
    public float LastSaveTime => _lastSaveTime;

    /// <summary>Game time: the engine's scaled time, which stands still while the time scale is 0.</summary>
    private static float Now => Time.time;

    /// <summary>Detaches, reads the document, survives scene loads and starts the autosave timer.</summary>
    protected override void AfterInit()
    {
        transform.SetParent(null, true);
        _isApplyingLoadState = true;
        try
        {
            LoadAtStartOfRun();
            // The loading screen is up: let the serialiser prepare now rather than stall the first autosave in play.
            SaveFileStore.Prepare(_data);
            _lastSaveTime = Now;
            _isInitLoading = true;
            base.AfterInit();
        }
        finally
        {
            // Whatever happened above, the run keeps its autosave.
            Invoke(_checkAutoSave ??= CheckAutoSave, _autoSaveCheckCooldown, AutoSaveCheckKey);
        }
    }

    /// <summary>Announces the writes the background writer finished since the last frame.</summary>
    protected override void Update() => FinishCompletedWrites();

    protected override void OnEnable()
    {
        GameController.OnLoadScene += OnLoadScene;
        GlobalEventsManager.OnVehicleRepairProgress += OnVehicleRepairProgress;
        GlobalEventsManager.OnTreeFelled += SaveAfterEvent;
        GlobalEventsManager.OnStaminaRestoredByKvass += SaveAfterEvent;
        GlobalEventsManager.OnAxeSharpeningCompleted += SaveAfterEvent;
        AdsSystem.OnShowRewarded += OnShowRewarded;
        TimberTruckContainer.OnAnyCarryableAccepted += OnAnyCarryableAccepted;
        Tasks.TaskSystem.OnTaskRewardClaimed += OnTaskRewardClaimed;
    }

    protected override void OnDisable()
    {
        GameController.OnLoadScene -= OnLoadScene;
        GlobalEventsManager.OnVehicleRepairProgress -= OnVehicleRepairProgress;
        GlobalEventsManager.OnTreeFelled -= SaveAfterEvent;
        GlobalEventsManager.OnStaminaRestoredByKvass -= SaveAfterEvent;
        GlobalEventsManager.OnAxeSharpeningCompleted -= SaveAfterEvent;
        AdsSystem.OnShowRewarded -= OnShowRewarded;
        TimberTruckContainer.OnAnyCarryableAccepted -= OnAnyCarryableAccepted;
        Tasks.TaskSystem.OnTaskRewardClaimed -= OnTaskRewardClaimed;
        CancelInvoke(AutoSaveCheckKey);
    }
}
