using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The shared rule of the workshop's two explanation windows: each shows on its global event, once per save and
/// only after the first-play tutorial; the got-it press sets its flag in the stations' record and saves. A workshop
/// that a save brings back already available or bought tells so while the scene starts, before the windows listen:
/// at its start a window whose moment has come on its workshop shows as its event would have shown it.
/// </summary>
public abstract class FurnitureWorkshopTutorialWindow : TutorialWindow
{
    [SerializeField] private FurnitureWorkshopStation? _workshop;

    /// <summary>The workshop whose state the window looks at when it starts.</summary>
    public FurnitureWorkshopStation? Workshop
    {
        get => _workshop;
        set => _workshop = value;
    }

    /// <summary>The window's moment has come on this workshop.</summary>
    protected abstract bool HasReachedMoment(FurnitureWorkshopStation workshop);

    protected abstract bool IsCompleted(WoodProcessingStationsSaveData record);

    protected abstract void SetCompleted(WoodProcessingStationsSaveData record);

    protected abstract void Listen(Action handler, bool attach);

    public override void SetTutorialFlagPasssed()
    {
        if (Record() is { } record)
        {
            SetCompleted(record);
            SaveSystem.Instance!.Save(false, false);
        }
    }

    protected override void HandleActivated()
    {
        base.HandleActivated();
        Listen(OnEvent, true);
    }

    protected override void HandleDeactivated()
    {
        Listen(OnEvent, false);
        base.HandleDeactivated();
    }

    /// <summary>Shows the window when the first-play tutorial is done and its flag is still clear (what its event does).</summary>
    public void ShowIfPending()
    {
        if (SaveSystem.Instance is { IsTutorialCompleted: true } && Record() is { } record && !IsCompleted(record))
        {
            Initialize();
        }
    }

    private void OnEvent() => ShowIfPending();

    protected override void Start()
    {
        if (_workshop is { } workshop && Alive(workshop) && HasReachedMoment(workshop))
        {
            ShowIfPending();
        }
    }

    /// <summary>The loaded document's stations record, made when it is missing; none without the save system.</summary>
    private static WoodProcessingStationsSaveData? Record()
    {
        if (SaveSystem.Instance is not { } save || !Alive(save) || save.Data is not { } document)
        {
            return null;
        }

        return document.WoodProcessingStations ??= new WoodProcessingStationsSaveData();
    }
}

/// <summary>Explains the workshop when it first becomes available to buy.</summary>
public sealed class FurnitureWorkshopAvailableTutorialWindow : FurnitureWorkshopTutorialWindow
{
    public const string DefaultTutorialTextCode = "FurnitureWorkshop_Tutorial_Available";

    protected override bool HasReachedMoment(FurnitureWorkshopStation workshop) => workshop.IsUnlockedByProgression && !workshop.IsOpened;

    protected override bool IsCompleted(WoodProcessingStationsSaveData record) => record.IsFurnitureWorkshopAvailableTutorialCompleted;

    protected override void SetCompleted(WoodProcessingStationsSaveData record) => record.IsFurnitureWorkshopAvailableTutorialCompleted = true;

    protected override void Listen(Action handler, bool attach)
    {
        if (attach) GlobalEventsManager.OnFurnitureWorkshopAvailableToOpen += handler;
        else GlobalEventsManager.OnFurnitureWorkshopAvailableToOpen -= handler;
    }
}

/// <summary>Explains the workshop once it has been bought.</summary>
public sealed class FurnitureWorkshopOpenedTutorialWindow : FurnitureWorkshopTutorialWindow
{
    public const string DefaultTutorialTextCode = "FurnitureWorkshop_Tutorial_Opened";

    protected override bool HasReachedMoment(FurnitureWorkshopStation workshop) => workshop.IsOpened;

    protected override bool IsCompleted(WoodProcessingStationsSaveData record) => record.IsFurnitureWorkshopOpenTutorialCompleted;

    protected override void SetCompleted(WoodProcessingStationsSaveData record) => record.IsFurnitureWorkshopOpenTutorialCompleted = true;

    protected override void Listen(Action handler, bool attach)
    {
        if (attach) GlobalEventsManager.OnFurnitureWorkshopOpened += handler;
        else GlobalEventsManager.OnFurnitureWorkshopOpened -= handler;
    }
}
