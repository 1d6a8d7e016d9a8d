/*
 * Turns the house service's static events into analytics calls. Unlock, stage change and state
 * load all lead to ReportCurrentStageStarted, as does Start, and _lastStartedStageId lets only the
 * first of them report a given stage. Completion events are sent directly, without such a check.
 * Subscriptions last from OnEnable to OnDisable.
 */
using Calderwynfield.Engine;
using Calderwynfield.Monetization;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// Reports the house's milestones to analytics: the unlock, each stage's start (again after each launch, as the
/// last reported stage is not saved), each stage's completion and the finished house.
/// </summary>
public sealed class HouseConstructionAnalyticsBridge : Behaviour
{
    [SerializeField] private HouseConstructionService? _service;
    /// <summary>
    /// Held in memory only and empty at launch, so the first stage found is reported.
    /// </summary>
    private string _lastStartedStageId = string.Empty;

    /// <summary>The house; <see cref="HouseConstructionService.Instance"/> (kept) while unset.</summary>
    public HouseConstructionService? Service
    {
        get => HouseConstructionService.Resolve(ref _service);
        set => _service = value;
    }

    /// <summary>The stage whose start was reported last.</summary>
    public string LastStartedStageId => _lastStartedStageId;

    /// <summary>Reports the current stage's start unless it was the last one reported.</summary>
    public void ReportCurrentStageStarted()
    {
        // Reads the stage from Service, not from the service that raised the event. Nothing is
        // sent while there is no house or no current stage.
        if (Service is not { CurrentStage: { } stage } service || string.Equals(stage.StageId, _lastStartedStageId, StringComparison.Ordinal))
        {
            return;
        }

        _lastStartedStageId = stage.StageId;
        // The stage's index in the configuration, or -1 when the house has no configuration.
        Analytics?.TrackHouseConstructionStageStarted(stage.StageId, service.Config?.GetStageIndex(stage.StageId) ?? -1);
    }

    protected override void OnEnable()
    {
        // The events are static and outlive this component, so each subscription needs its
        // counterpart in OnDisable.
        HouseConstructionService.OnConstructionUnlocked += HandleUnlocked;
        HouseConstructionService.OnActiveStageChanged += HandleActiveStageChanged;
        HouseConstructionService.OnStageCompleted += HandleStageCompleted;
        HouseConstructionService.OnHouseCompleted += HandleHouseCompleted;
        HouseConstructionService.OnStateLoaded += HandleActiveStageChanged;
    }

    protected override void OnDisable()
    {
        HouseConstructionService.OnConstructionUnlocked -= HandleUnlocked;
        HouseConstructionService.OnActiveStageChanged -= HandleActiveStageChanged;
        HouseConstructionService.OnStageCompleted -= HandleStageCompleted;
        HouseConstructionService.OnHouseCompleted -= HandleHouseCompleted;
        HouseConstructionService.OnStateLoaded -= HandleActiveStageChanged;
    }

    /// <summary>
    /// Covers a stage that was already current before this component began to listen.
    /// </summary>
    protected override void Start() => ReportCurrentStageStarted();

    /// <summary>
    /// Null when the system is missing or destroyed; callers use ?. and the report is then skipped.
    /// </summary>
    private static AnalyticsSystem? Analytics => AnalyticsSystem.Instance is { } analytics && Alive(analytics) ? analytics : null;

    private void HandleUnlocked(HouseConstructionService service)
    {
        Analytics?.TrackHouseConstructionUnlocked(service.CurrentStage?.StageId ?? string.Empty);
        ReportCurrentStageStarted();
    }

    private void HandleActiveStageChanged(HouseConstructionService service) => ReportCurrentStageStarted();

    private void HandleStageCompleted(HouseConstructionService service)
    {
        // The completed stage is taken from the pending reward, not from CurrentStage, so the
        // service must have that reward set when it raises the event. Without one nothing is
        // reported.
        if (service.TryGetPendingRewardStage(out var stage) && stage is not null)
        {
            Analytics?.TrackHouseConstructionStageCompleted(stage.StageId, service.Config?.GetStageIndex(stage.StageId) ?? -1);
        }
    }

    private static void HandleHouseCompleted(HouseConstructionService service) => Analytics?.TrackHouseConstructionCompleted();
}
