using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.Vehicles;

/// <summary>
/// The staged repair of one vehicle: its progress, the price of the next stage and every part shown broken or
/// repaired. Each completed stage is announced through the global event hub (the save system saves on it). Until
/// the vehicle is fully repaired it cannot be entered.
/// </summary>
public class VehicleRepair : Behaviour
{
    [SerializeField] private VehicleRepairConfig? _repairConfig;
    [SerializeField] private VehicleRepairPartView[] _stageViews = [];
    [SerializeField] private ParticleSystem? _finishRepairFx;
    [SerializeField] private int _completedRepairStageCount;
    [SerializeField] private bool _isFullyRepaired;

    public VehicleRepairConfig? RepairConfig
    {
        get => _repairConfig;
        set => _repairConfig = value;
    }

    /// <summary>The stages' views; index = stage index.</summary>
    public VehicleRepairPartView[] StageViews
    {
        get => _stageViews;
        set => _stageViews = value ?? [];
    }

    /// <summary>The effect of the finished repair.</summary>
    public ParticleSystem? FinishRepairFx
    {
        get => _finishRepairFx;
        set => _finishRepairFx = value;
    }

    public int CompletedRepairStageCount => _completedRepairStageCount;

    public bool IsFullyRepaired => _isFullyRepaired;

    /// <summary>The configuration's stage count; 0 without a configuration; never negative.</summary>
    public int TotalStageCount => _repairConfig is null ? 0 : Math.Max(_repairConfig.RepairStageCount, 0);

    /// <summary>A stage is left to repair.</summary>
    public bool CanRepair => !_isFullyRepaired && TotalStageCount > 0 && _completedRepairStageCount < TotalStageCount;

    protected override void Awake() => LoadRepairState(0, false);

    /// <summary>The soft-currency price of the next stage; null without a configuration.</summary>
    public Price? GetCurrentStagePrice() =>
        _repairConfig is null
            ? null
            : new Price { Type = PriceType.SoftCurrency, Amount = Math.Max(0, _repairConfig.GetRepairPrice(_completedRepairStageCount)) };

    /// <summary>The icon of the next stage's part.</summary>
    public Sprite? GetCurrentStageIcon() => _repairConfig?.GetRepairStage(_completedRepairStageCount)?.Icon;

    /// <summary>
    /// Completes the next stage: its part shows repaired with its effect, the progress is announced, and after the
    /// last stage the vehicle is fully repaired (<paramref name="completedNow"/>) and that is announced too.
    /// </summary>
    public bool TryAdvanceRepair(out bool completedNow)
    {
        completedNow = false;
        if (!CanRepair)
        {
            return false;
        }

        var total = TotalStageCount;
        ShowStage(_completedRepairStageCount, true, true);
        _completedRepairStageCount = Math.Clamp(_completedRepairStageCount + 1, 0, total);
        GlobalEventsManager.VehicleRepairProgress(_completedRepairStageCount);
        if (_completedRepairStageCount < total)
        {
            _isFullyRepaired = false;
        }
        else
        {
            _isFullyRepaired = total > 0;
            completedNow = _isFullyRepaired;
            if (completedNow)
            {
                GlobalEventsManager.VehicleRepairCompleted();
            }
        }

        return true;
    }

    /// <summary>
    /// Sets the progress from a save (or the fresh state): the count is kept within the stage count, and a stored
    /// fully-repaired flag completes every stage. The parts show the progress without effects.
    /// </summary>
    public void LoadRepairState(int completedRepairStageCount, bool isFullyRepaired)
    {
        var total = TotalStageCount;
        if (total <= 0)
        {
            _completedRepairStageCount = 0;
            _isFullyRepaired = isFullyRepaired;
        }
        else
        {
            _completedRepairStageCount = Math.Clamp(completedRepairStageCount, 0, total);
            _isFullyRepaired = !(completedRepairStageCount < total && !isFullyRepaired);
            if (_isFullyRepaired)
            {
                _completedRepairStageCount = total;
            }
        }

        for (var i = 0; i < _stageViews.Length; i++)
        {
            ShowStage(i, i < _completedRepairStageCount, false);
        }
    }

    /// <summary>Plays the finished-repair effect from the start.</summary>
    public void PlayFinishRepairFx() => Restart(_finishRepairFx);

    internal static void Restart(ParticleSystem? fx)
    {
        if (fx is null || !Alive(fx))
        {
            return;
        }

        fx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        fx.Play();
    }

    private void ShowStage(int index, bool isRepaired, bool playEffect)
    {
        if (index < 0 || index >= _stageViews.Length || _stageViews[index] is not { } view)
        {
            return;
        }

        view.SetState(isRepaired);
        if (isRepaired && playEffect)
        {
            view.PlayRepairFx();
        }
    }
}
