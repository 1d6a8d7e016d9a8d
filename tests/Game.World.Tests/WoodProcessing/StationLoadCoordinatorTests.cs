/*
 * Checks the order and timing in which stations settle after a load. RecordingStation writes its
 * StationId to the static Reconciled list where a station would resume its work. Stations register
 * on activation, BeginPostLoadReconciliation starts the pass on the given runner, and the results
 * appear only after the rig has stepped some frames.
 */
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.WoodProccessing;

namespace Calderwynfield.Game.Tests.WoodProcessing;

/// <summary>After a load the registered stations settle one frame later, once each, in the ordinal order of their ids.</summary>
public sealed class StationLoadCoordinatorTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static because the nested stations write to it without a reference to the test, so the test
    /// clears it first.
    /// </summary>
    private static readonly List<string> Reconciled = new();

    private sealed class RecordingStation : WoodProcessingStationBase
    {
        protected override void TryResumeProcessingAfterLoad() => Reconciled.Add(StationId!);
    }

    private static RecordingStation Station(string id)
    {
        // Kept inactive until StationId is set, since activation registers the station and the id
        // decides its place in the order.
        var go = new GameObject(id);
        go.SetActive(false);
        var station = go.AddComponent<RecordingStation>();
        station.StationId = id;
        go.SetActive(true);
        return station;
    }

    [Fact]
    public void Stations_reconcile_once_each_in_ordinal_order_and_a_destroyed_one_is_skipped()
    {
        Reconciled.Clear();
        var rig = new CarryRig(_host, withStack: false);
        var b = Station("station_b");
        Station("Station_a");
        Station("station_a");
        var gone = Station("gone");
        WoodProcessingStationLoadCoordinator.RegisterStation(b); // already registered
        EngineObject.Destroy(gone.gameObject);
        rig.Step(); // destroyed between the load and the reconciliation

        WoodProcessingStationLoadCoordinator.BeginPostLoadReconciliation(rig.Manager);
        WoodProcessingStationLoadCoordinator.BeginPostLoadReconciliation(rig.Manager); // same frame: dropped
        Assert.True(WoodProcessingStationLoadCoordinator.IsLoadInProgress);
        Assert.Empty(Reconciled);
        rig.Step(3);
        // Ordinal order compares character codes, so capital S (83) comes before small s (115).
        // Registering station_b twice and beginning twice add no entries.
        Assert.Equal(["Station_a", "station_a", "station_b"], Reconciled);
        Assert.False(WoodProcessingStationLoadCoordinator.IsLoadInProgress);

        b.gameObject.SetActive(false); // an inactive station is not registered
        WoodProcessingStationLoadCoordinator.BeginPostLoadReconciliation(rig.Manager);
        rig.Step(3);
        // The list was not cleared, so the second pass appends its two ids to the first three.
        Assert.Equal(["Station_a", "station_a", "station_b", "Station_a", "station_a"], Reconciled);
    }

    [Fact]
    public void No_set_of_ambiguous_stations_leaves_none_and_no_runner_starts_nothing()
    {
        // Null must empty the set left by the call before it, not leave it as it was.
        WoodProcessingStationLoadCoordinator.SetAmbiguousProcessingStations(["saw"]);
        Assert.True(WoodProcessingStationLoadCoordinator.IsProcessingOwnershipAmbiguous("saw"));
        WoodProcessingStationLoadCoordinator.SetAmbiguousProcessingStations(null);
        Assert.False(WoodProcessingStationLoadCoordinator.IsProcessingOwnershipAmbiguous("saw"));
        Assert.False(WoodProcessingStationLoadCoordinator.IsProcessingOwnershipAmbiguous(null));
        WoodProcessingStationLoadCoordinator.BeginPostLoadReconciliation(null);
        Assert.False(WoodProcessingStationLoadCoordinator.IsLoadInProgress);
    }
}
