using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.UI;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The shared rule of the workshop's two explanation windows: each shows on its global event, once per save and
/// only after the first-play tutorial; the got-it press sets its flag in the stations' record and saves.
/// </summary>
public abstract class FurnitureWorkshopTutorialWindow : TutorialWindow
{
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

    private void OnEvent()
    {
        if (SaveSystem.Instance is { IsTutorialCompleted: true } && Record() is { } record && !IsCompleted(record))
        {
            Initialize();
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

    protected override bool IsCompleted(WoodProcessingStationsSaveData record) => record.IsFurnitureWorkshopOpenTutorialCompleted;

    protected override void SetCompleted(WoodProcessingStationsSaveData record) => record.IsFurnitureWorkshopOpenTutorialCompleted = true;

    protected override void Listen(Action handler, bool attach)
    {
        if (attach) GlobalEventsManager.OnFurnitureWorkshopOpened += handler;
        else GlobalEventsManager.OnFurnitureWorkshopOpened -= handler;
    }
}
