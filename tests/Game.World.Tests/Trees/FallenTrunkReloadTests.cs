/*
 * Takes a small three-log trunk and the carried items through a save and a reload, without booting
 * the game. The first half breaks a joint and captures two records, one from the CarryableManager
 * and one from the trunk's provider. The second half destroys both, builds them anew, restores
 * each from its record and checks that the freed log is there once.
 */
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Game.Tests.Carrying;
using Calderwynfield.Systems;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

/// <summary>A log freed from its trunk is saved as a carried item; after a reload the trunk hides it, so it exists once.</summary>
public sealed class FallenTrunkReloadTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_freed_log_comes_back_once_as_its_item_and_hidden_in_its_trunk()
    {
        var rig = new CarryRig(_host, withStack: false);
        var trunk = FallenTrunkRig.Simple(3);
        rig.Step();
        trunk.Joints[0].BreakJoint();
        var freed = trunk.Logs[0].Carryable!;
        Assert.Same(freed, CarryableManager.Get(freed.UniqueId));
        // A log still in the trunk is not a registered item, so the trunk's record alone accounts
        // for it.
        Assert.DoesNotContain(trunk.Logs[1].Carryable, CarryableManager.GetAll());

        var document = new SaveData { Carryables = rig.Manager.CaptureSaveData() };
        var record = trunk.Provider!.CaptureSaveData()!;
        Assert.Equal([freed.UniqueId], document.Carryables.Carryables.Select(c => c.Id));
        Assert.Equal(CarryableId.Log_Pine_Middle_Raw, document.Carryables.Carryables[0].TemplateId);
        Assert.Equal(["A"], record.TransferredLogIds);

        // The next run: the same trunk as built, its record restored, and the carried items loaded.
        EngineObject.DestroyImmediate(trunk.Root);
        // The manager is queried through static methods, so the old one must be gone before the
        // next is created, or its items could be counted too.
        EngineObject.DestroyImmediate(rig.Manager.gameObject);
        rig.Step();
        var manager = new GameObject("Carryables next run").AddComponent<CarryableManager>();
        manager.Database = rig.Database;
        var again = FallenTrunkRig.Simple(3);
        again.Provider!.RestoreFromSaveData(record);
        manager.OnLoadSave(document);
        rig.Step();

        var items = CarryableManager.GetAll().ToList();
        Assert.Equal(freed.UniqueId, Assert.Single(items).UniqueId);
        // The loaded item is an object of its own with no tie to the new trunk, whose first log is
        // switched off in its place.
        Assert.Null(items[0].FallenTrunkLogSegment);
        Assert.False(again.Logs[0].gameObject.activeSelf);
        Assert.True(again.Logs[1].IsAttached && again.Logs[2].IsAttached);
        // Log 1 now ends at the broken joint, so its cap on that side must show.
        Assert.True(again.Logs[1].LeftBrokenCapObject!.activeSelf);
    }
}
