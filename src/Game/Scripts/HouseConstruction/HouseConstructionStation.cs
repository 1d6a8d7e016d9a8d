using Calderwynfield.BridgeConstruction;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.HouseConstruction;

/// <summary>
/// The building station at the house plot: once the house is unlocked, using it (also with wood on the shoulder)
/// opens the house window. While the house is locked it stands hidden and cannot be used; a finished house keeps
/// it standing, and its window then shows only the completion text.
/// </summary>
public sealed class HouseConstructionStation : ConstructionStationMiniGame
{
    [SerializeField] private HouseConstructionService? _service;
    [SerializeField] private GameObject? _visualRoot;
    [SerializeField] private bool _hideWhenLocked = true;

    public HouseConstructionStation()
        : base(MiniGames.HouseConstructionStation)
    {
    }

    /// <summary>The house; <see cref="HouseConstructionService.Instance"/> (kept) while unset.</summary>
    public HouseConstructionService? Service
    {
        get => HouseConstructionService.Resolve(ref _service);
        set => _service = value;
    }

    /// <summary>The station's visible object, shown and hidden by availability; the station's own object when unset.</summary>
    public GameObject VisualRoot
    {
        get => _visualRoot is not null && Alive(_visualRoot) ? _visualRoot : gameObject;
        set => _visualRoot = value;
    }

    public bool HideWhenLocked
    {
        get => _hideWhenLocked;
        set => _hideWhenLocked = value;
    }

    /// <summary>The service exists and the house is unlocked.</summary>
    public bool IsUnlocked => Service is { IsUnlocked: true };

    public override bool TryToEnterMiniGame() => base.TryToEnterMiniGame() && IsUnlocked;

    /// <summary>Closes the window; the entry comes back after the base's short delay, the outline at once.</summary>
    protected override void OnExitButtonClicked()
    {
        FinishMiniGame(true, 0f);
        RefreshAvailability();
    }

    /// <summary>
    /// The visual shown while the house is unlocked or complete (when it hides while locked and is not the station's
    /// own object); the entry collider and the outline on exactly while the house is unlocked (both stay off while
    /// the window is open, as the enter step left them).
    /// </summary>
    public override void RefreshAvailability()
    {
        var service = Service;
        var unlocked = service is { IsUnlocked: true };
        if (_hideWhenLocked && _visualRoot is not null && Alive(_visualRoot) && !ReferenceEquals(_visualRoot, gameObject))
        {
            var shown = unlocked || service is { IsHouseCompleted: true };
            if (_visualRoot.activeSelf != shown)
            {
                _visualRoot.SetActive(shown);
            }
        }

        ApplyEntryAvailability(unlocked);
    }

    protected override void Reset()
    {
        base.Reset();
        _service ??= HouseConstructionService.Instance;
        _visualRoot ??= gameObject;
    }

    protected override void OnValidate() => Reset();

    protected override void InitializeWindow()
    {
        if (UI is HouseConstructionStationMiniGameUI window)
        {
            window.Initialize(Service);
        }
    }

    protected override void ListenToService(bool listen) => HouseConstructionService.ListenTo(
        HouseConstructionStateEvents.ConstructionUnlocked | HouseConstructionStateEvents.ActiveStageChanged
        | HouseConstructionStateEvents.HouseCompleted | HouseConstructionStateEvents.StateLoaded, HandleServiceChanged, listen);

    private void HandleServiceChanged(HouseConstructionService service) => RefreshAvailability();
}
