using System.Collections;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tutorial;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// Watches what the house waits for (the first-play tutorial, enough play, the processing stations to open) and
/// unlocks it through the service. With <see cref="HouseConstructionUnlockConfig.UnlockOnNextSession"/> the refresh
/// that first meets the conditions only marks the house ready and the next refresh unlocks it. It refreshes at its
/// first activation, every <see cref="RefreshCooldownSeconds"/> of game time, after a load of the house, when the
/// first-play tutorial finishes and when any station opens.
/// </summary>
public sealed class HouseConstructionUnlockController : Behaviour
{
    public const float RefreshCooldownSeconds = 5f;

    [SerializeField] private HouseConstructionService? _service;
    [SerializeField] private HouseConstructionUnlockConfig? _unlockConfig;
    [SerializeField] private List<WoodProcessingStationBase?> _requiredStations = new();
    private bool _unlockProcessedThisSession;
    private Coroutine? _timer;

    /// <summary>The house; <see cref="HouseConstructionService.Instance"/> (kept) while unset.</summary>
    public HouseConstructionService? Service
    {
        get => HouseConstructionService.Resolve(ref _service);
        set => _service = value;
    }

    public HouseConstructionUnlockConfig? UnlockConfig
    {
        get => _unlockConfig;
        set => _unlockConfig = value;
    }

    /// <summary>The stations whose opened state answers the station condition, in the order the sign lists them.</summary>
    public List<WoodProcessingStationBase?> RequiredStations
    {
        get => _requiredStations;
        set => _requiredStations = value ?? new();
    }

    /// <summary>The ready state was already carried out by this controller.</summary>
    public bool UnlockProcessedThisSession => _unlockProcessedThisSession;

    /// <summary>Unlocks the house when the conditions hold (or marks it ready first, as the configuration says).</summary>
    public void RefreshUnlockState()
    {
        if (Service is not { } service || _unlockConfig is not { } config || service.IsUnlocked)
        {
            return;
        }

        if (service.IsReadyToUnlock)
        {
            if (_unlockProcessedThisSession)
            {
                return;
            }

            _unlockProcessedThisSession = true;
            service.SetReadyToUnlock(false);
            service.UnlockConstruction();
            return;
        }

        if (!AreUnlockConditionsMet())
        {
            return;
        }

        if (config.UnlockOnNextSession)
        {
            service.SetReadyToUnlock(true);
        }
        else
        {
            service.UnlockConstruction();
        }
    }

    /// <summary>
    /// A configuration and a save document exist, the first-play tutorial is done when asked for, the play time has
    /// reached the configured minutes and every required station type is opened.
    /// </summary>
    public bool AreUnlockConditionsMet()
    {
        if (_unlockConfig is not { } config || SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } data)
        {
            return false;
        }

        if (config.RequiredTutorialCompleted && !save.IsTutorialCompleted)
        {
            return false;
        }

        if (data.Analytics is not { } analytics || analytics.Playtime < config.RequiredPlaytimeSeconds)
        {
            return false;
        }

        foreach (var type in config.RequiredOpenedStations ?? [])
        {
            if (!IsStationOpened(type))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The opened state of the first station of that type in <see cref="RequiredStations"/>; false when there is none.</summary>
    public bool IsStationOpened(WoodProcessingStationType stationType)
    {
        foreach (var station in _requiredStations)
        {
            if (station is not null && Alive(station) && station.Config is { } config && config.StationType == stationType)
            {
                return station.IsOpened;
            }
        }

        return false;
    }

    /// <summary>Unlocks the house at once.</summary>
    public static bool UnlockNow(HouseConstructionService? service) => service is not null && Alive(service) && service.UnlockConstruction();

    protected override void OnEnable()
    {
        HouseConstructionService.OnStateLoaded += HandleStateLoaded;
        TutorialController.OnFinishTutorial += RefreshUnlockState;
        WoodProcessingStationBase.OnAnyStationOpened += HandleStationOpened;
        _timer = StartCoroutine(RefreshTimer());
    }

    protected override void OnDisable()
    {
        HouseConstructionService.OnStateLoaded -= HandleStateLoaded;
        TutorialController.OnFinishTutorial -= RefreshUnlockState;
        WoodProcessingStationBase.OnAnyStationOpened -= HandleStationOpened;
        if (_timer is not null)
        {
            StopCoroutine(_timer);
            _timer = null;
        }
    }

    protected override void Start() => RefreshUnlockState();

    private IEnumerator RefreshTimer()
    {
        var wait = new WaitForSeconds(RefreshCooldownSeconds);
        while (true)
        {
            yield return wait;
            RefreshUnlockState();
        }
    }

    private void HandleStateLoaded(HouseConstructionService service) => RefreshUnlockState();

    private void HandleStationOpened(WoodProcessingStationBase station) => RefreshUnlockState();
}
