/*
 * Keeps the task strip in step with the task system. Events from TaskSystem lead to ShowActive,
 * ShowCompleted or ShowNoTasks, while RefreshFromSystem picks one of them from the current state
 * when the panel is enabled and when the tutorial finishes. Which look is on and whether the strip
 * can be seen are separate matters: SetLooks handles the first, RefreshVisibility the second
 * through the canvas group. The object itself stays active while hidden, so it goes on receiving
 * events.
 */
using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;
using Calderwynfield.Systems;
using Calderwynfield.Tools;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Tasks;

/// <summary>
/// The HUD's task: the title, a progress counter and bar while the task runs, a claim button once it is done, and
/// a no-tasks look when there is none. Invisible and untouchable before the first-play tutorial ends and while a
/// mini-game or the tools shop is open.
/// </summary>
public sealed class TaskPanelUI : Behaviour
{
    public const string ClaimButtonKey = "Task_ClaimButton";

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private GameObject? _activeRoot;
    [SerializeField] private GameObject? _completedRoot;
    [SerializeField] private GameObject? _noTasksRoot;
    [SerializeField] private Text? _titleText;
    [SerializeField] private Text? _progressText;
    [SerializeField] private Image? _progressFillImage;
    [SerializeField] private Button? _showRewardWindowButton;
    [SerializeField] private Text? _showRewardWindowButtonText;
    [SerializeField] private TaskRewardWindow? _rewardWindow;
    /// <summary>
    /// The task whose reward the button opens. ShowCompleted sets it, ShowActive and ShowNoTasks
    /// clear it, and a click does nothing while it is null.
    /// </summary>
    private TaskConfig? _completedTaskConfig;
    /// <summary>
    /// Kept apart from the shop's flag so that leaving one place does not reveal the panel while
    /// the other still hides it.
    /// </summary>
    private bool _isHiddenByMiniGame;
    private bool _isHiddenByShop;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    public GameObject? ActiveRoot => _activeRoot;

    public GameObject? CompletedRoot => _completedRoot;

    public GameObject? NoTasksRoot => _noTasksRoot;

    public Text? TitleText => _titleText;

    public Text? ProgressText => _progressText;

    public Image? ProgressFillImage => _progressFillImage;

    public Button? ShowRewardWindowButton => _showRewardWindowButton;

    public TaskRewardWindow? RewardWindow => _rewardWindow;

    public void Configure(CanvasGroup? group, GameObject? activeRoot, GameObject? completedRoot, GameObject? noTasksRoot, Text? title, Text? progress,
        Image? fill, Button? showRewardWindow, Text? showRewardWindowText, TaskRewardWindow? window)
    {
        _canvasGroup = group;
        _activeRoot = activeRoot;
        _completedRoot = completedRoot;
        _noTasksRoot = noTasksRoot;
        _titleText = title;
        _progressText = progress;
        _progressFillImage = fill;
        _showRewardWindowButton = showRewardWindow;
        _showRewardWindowButtonText = showRewardWindowText;
        _rewardWindow = window;
    }

    protected override void Start()
    {
        if (_showRewardWindowButtonText is not null)
        {
            _showRewardWindowButtonText.text = Localization.Get(ClaimButtonKey);
        }
    }

    /// <summary>
    /// The events are static and outlive the panel, so each subscription here needs its counterpart
    /// in OnDisable; otherwise a disabled panel would still be called, and enabling it again would
    /// subscribe it twice.
    /// </summary>
    protected override void OnEnable()
    {
        TaskSystem.OnTaskActivated += ShowActive;
        TaskSystem.OnTaskProgressChanged += ShowActive;
        TaskSystem.OnTaskCompleted += ShowCompleted;
        TaskSystem.OnNoTasksAvailable += ShowNoTasks;
        TutorialController.OnFinishTutorial += RefreshFromSystem;
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        Shop.OnEnterShop += OnEnterShop;
        Shop.OnExitShop += OnExitShop;
        _showRewardWindowButton?.onClick.AddListener(OnShowRewardWindowClicked);
        // Exit events raised while the panel was disabled did not reach it, so an old flag could
        // keep it hidden for good.
        _isHiddenByMiniGame = false;
        _isHiddenByShop = false;
        RefreshFromSystem();
        RefreshVisibility();
    }

    protected override void OnDisable()
    {
        TaskSystem.OnTaskActivated -= ShowActive;
        TaskSystem.OnTaskProgressChanged -= ShowActive;
        TaskSystem.OnTaskCompleted -= ShowCompleted;
        TaskSystem.OnNoTasksAvailable -= ShowNoTasks;
        TutorialController.OnFinishTutorial -= RefreshFromSystem;
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        Shop.OnEnterShop -= OnEnterShop;
        Shop.OnExitShop -= OnExitShop;
        _showRewardWindowButton?.onClick.RemoveListener(OnShowRewardWindowClicked);
    }

    /// <summary>Before the tutorial ends the panel stays locked, whatever the task system says.</summary>
    public static bool IsLockedByTutorial =>
        TaskSystem.Instance is { } system && Alive(system)
            ? !system.IsAvailableForPlayer
            : SaveSystem.Instance is not { } save || !Alive(save) || save.Data?.Tutorial is not { IsTutorialCompleted: true };

    public void RefreshFromSystem()
    {
        // The lock asks a live TaskSystem first and falls back on the save only without one.
        // Missing save data counts as locked, so the panel stays hidden rather than appearing too
        // early.
        if (IsLockedByTutorial)
        {
            SetLooks(false, false, false);
            RefreshVisibility();
            return;
        }

        var system = TaskSystem.Instance;
        if (system is null || !Alive(system) || system.ActiveTaskConfig is not { } config || system.ActiveTaskProgress is not { } record)
        {
            ShowNoTasks();
        }
        else if (record.Status == TaskSaveStatus.CompletedWaitingReward)
        {
            ShowCompleted(config, record);
        }
        else if (record.Status == TaskSaveStatus.Active)
        {
            ShowActive(config, record);
        }
        else
        {
            // NotStarted, RewardClaimed and Skipped end here: the task is neither running nor
            // waiting for its claim, so there is nothing to show for it.
            ShowNoTasks();
        }

        RefreshVisibility();
    }

    /// <summary>
    /// Callers pass at most one true. Changing the look also closes the reward window, which does
    /// not close itself after a successful claim and relies on the next look to do it.
    /// </summary>
    private void SetLooks(bool active, bool completed, bool none)
    {
        _activeRoot?.SetActive(active);
        _completedRoot?.SetActive(completed);
        _noTasksRoot?.SetActive(none);
        _rewardWindow?.Hide();
    }

    public void ShowActive(TaskConfig config, TaskProgressSaveData? record)
    {
        _completedTaskConfig = null;
        SetLooks(true, false, false);
        if (_titleText is not null)
        {
            _titleText.text = Title(config);
        }

        // Without a config the target counts as 1, and without a record the progress counts as 0,
        // so the counter reads 0/1.
        var target = config?.Target ?? 1;
        var progress = record?.CurrentProgress ?? 0;
        if (_progressText is not null)
        {
            _progressText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", progress, target);
        }

        if (_progressFillImage is not null)
        {
            // The cast avoids integer division: 3 of 8 fills 0.375 instead of 0. Progress past the
            // target, such as 9 of 8, fills the bar to 1 while the text still shows 9/8.
            _progressFillImage.fillAmount = Math.Clamp(progress / (float)target, 0f, 1f);
        }

        // A task event may arrive while the panel is locked or covered; the look changes
        // underneath and the canvas group keeps it out of sight.
        RefreshVisibility();
    }

    /// <summary>The localised title; an upgrade task names its station after it ("{title}: {station}").</summary>
    public static string Title(TaskConfig? config)
    {
        if (config is null || string.IsNullOrWhiteSpace(config.TitleLocalizationKey))
        {
            return string.Empty;
        }

        var title = Localization.Get(config.TitleLocalizationKey);
        // The station is added only if the system is alive, finds the station and gets a name that
        // is not blank; failing any of these, the plain title is returned.
        if (config.GoalType == TaskGoalType.UpgradeStationByType && TaskSystem.Instance is { } system && Alive(system)
            && system.TryGetUpgradeTaskStationConfig(config, out var station) && station?.GetName() is { } name && !string.IsNullOrWhiteSpace(name))
        {
            return title + ": " + name;
        }

        return title;
    }

    public void ShowCompleted(TaskConfig config, TaskProgressSaveData? record)
    {
        _completedTaskConfig = config;
        SetLooks(false, true, false);
        if (_showRewardWindowButton is not null)
        {
            // A click switches the button off, so it has to be switched on again here for the next
            // completed task.
            _showRewardWindowButton.interactable = _completedTaskConfig is not null;
        }

        RefreshVisibility();
    }

    public void ShowNoTasks()
    {
        _completedTaskConfig = null;
        SetLooks(false, false, true);
        RefreshVisibility();
    }

    /// <summary>
    /// Sets all three group values together, because alpha 0 alone would leave an unseen button
    /// that still takes clicks. The group covers the strip only; the reward window hangs under the
    /// HUD on its own.
    /// </summary>
    public void RefreshVisibility()
    {
        if (_canvasGroup is null)
        {
            return;
        }

        var hidden = IsLockedByTutorial || _isHiddenByMiniGame || _isHiddenByShop;
        _canvasGroup.alpha = hidden ? 0f : 1f;
        _canvasGroup.interactable = !hidden;
        _canvasGroup.blocksRaycasts = !hidden;
    }

    private void OnShowRewardWindowClicked()
    {
        if (_completedTaskConfig is null)
        {
            return;
        }

        if (_showRewardWindowButton is not null)
        {
            _showRewardWindowButton.interactable = false;
        }

        // Switches off this one look directly, since SetLooks would also hide the reward window
        // that is about to open.
        _completedRoot?.SetActive(false);
        _rewardWindow?.Show(_completedTaskConfig);
    }

    private void OnStartMiniGame(MiniGames kind)
    {
        _isHiddenByMiniGame = true;
        RefreshVisibility();
    }

    private void OnExitMiniGame(MiniGames kind)
    {
        _isHiddenByMiniGame = false;
        RefreshVisibility();
    }

    private void OnEnterShop()
    {
        _isHiddenByShop = true;
        RefreshVisibility();
    }

    private void OnExitShop()
    {
        _isHiddenByShop = false;
        RefreshVisibility();
    }
}
