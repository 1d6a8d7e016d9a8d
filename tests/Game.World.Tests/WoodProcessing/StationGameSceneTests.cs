/*
 * Boots the game with the carryable and wood processing features and checks the stations in their
 * real surroundings. It first compares each station with its site, type and registered input
 * container, then drops a log into the closed debarker, opens that station and follows the log to
 * storage. The steps build on each other: the log refused at first is the same one that is
 * captured later.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Saving;
using Calderwynfield.Game.Tests.SceneFlow;
using Calderwynfield.WoodProccessing;
using Calderwynfield.World;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>The booted game with the four stations in the processing yard: a closed station refuses a thrown log, an opened one takes it.</summary>
public sealed class StationGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();
    private readonly TempDataFolder _folder = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_stations_stand_at_their_sites_a_closed_one_logs_its_refusal_and_an_opened_one_captures_the_log()
    {
        var run = new GameRun(_host, features: SceneFeatures.With(typeof(CarryableFeature), typeof(WoodProcessingFeature)));
        run.RunUntilGameStarted();
        run.RunFor(0.5f);
        var stations = EngineObject.FindObjectsOfType<WoodProcessingStationBase>();
        Assert.Equal(4, stations.Length);
        foreach (var (site, id, kind) in WoodProcessingStationsBuilder.Stations)
        {
            var station = stations.Single(s => s.StationId == id);
            Assert.IsType(kind, station);
            Assert.Equal(WorldLayout.Default.Get(site).Position, station.transform.position, new Carrying.Vector3Tolerance(0.01f));
            // The container registered under the station's id plus "_input" must lead back to this
            // very station. A missing entry or another container type gives null and fails the
            // check.
            Assert.Same(station, ContainerManager.Get(id + "_input") is StationInputContainer input ? stations.Single(s => s.InputContainer == input) : null);
            Assert.False(station.IsOpened);
        }

        var debarker = stations.Single(s => s is DebarkingStation);
        debarker.Config!.EnableDebugLogs = true; // the refusal's reason is read from the log
        var zone = debarker.ReceiverZone!.transform.position;
        // The log starts 1.5 above the receiver zone and is dropped without any speed, so it falls
        // straight in.
        var closedLog = CarryableManager.Instance!.Spawn(CarryableId.Log_Pine_Middle_Raw, zone + new Vector3(0f, 1.5f, 0f), Quaternion.Identity)!;
        closedLog.OnDropped(Vector3.Zero, Vector3.Zero);
        run.RunFor(1.5f);
        Assert.Contains(_host.Log, l => l.Message == "[WoodProcessingStation:" + WorldSiteNames.ProcessingStationDebarking + "] CanAcceptCarryable rejected for "
            + WoodProcessingStationBase.GetCarryableDebugName(closedLog) + ": station is closed.");
        Assert.False(closedLog.IsInContainer);

        debarker.ApplyOpenedState(true, false); // the waiting log is taken at once
        // No frame has run since the opening, so the capture must have happened inside
        // ApplyOpenedState.
        Assert.Same(closedLog, debarker.CurrentInputCarryable);
        Assert.Equal("station_debarking", closedLog.ProcessingOwnerStationId);
        // Five seconds cover the whole cycle, after which the debarked log of the same wood and
        // size lies in the first storage slot.
        run.RunFor(5f);
        Assert.Equal(CarryableId.Log_Pine_Middle_Debarked, debarker.StorageContainer!.GetItemInSlot(0)!.TemplateId);
    }
}
