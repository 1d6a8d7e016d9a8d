/*
 * Checks how a trunk's state is captured into a save record and put back from it. Capturing lists
 * the ids of broken joints and of logs that count as gone, judged by several signs besides the
 * log's state. Restoring breaks the listed joints, hides the listed logs, and lets the grouping
 * decide whether the remaining ones stay attached or come free. Both directions announce
 * themselves through static events, which the tests hook after building the rig.
 */
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Game.Tests.Trees;

public class FallenTrunkStateProviderTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The situations the theory puts a log into. None and NoCarryable are the two in which it
    /// still counts as part of the tree.
    /// </summary>
    public enum Reason
    {
        None,
        Flag,
        Released,
        NoCarryable,
        CarryableOn,
        BeingPickedUp,
        InContainer,
        LeftHierarchy,
    }

    [Theory]
    [InlineData(Reason.None, false)]
    [InlineData(Reason.Flag, true)]
    [InlineData(Reason.Released, true)]
    [InlineData(Reason.NoCarryable, false)]
    [InlineData(Reason.CarryableOn, true)]
    [InlineData(Reason.BeingPickedUp, true)]
    [InlineData(Reason.InContainer, true)]
    [InlineData(Reason.LeftHierarchy, true)]
    public void A_log_counts_as_gone_for_saving_by_the_first_rule_that_applies(Reason reason, bool gone)
    {
        var rig = FallenTrunkRig.Simple(3, withCarryables: reason != Reason.NoCarryable);
        // The middle log, so the record is expected to hold exactly the id B.
        var log = rig.Logs[1];
        switch (reason)
        {
            case Reason.Flag:
                log.HideAsTransferredInTree();
                log.SetAttachedState(); // back in the tree, but once gone
                // Confirms that only the once-transferred flag is left to decide: the state is
                // attached again and the item is off.
                Assert.True(log.IsAttached && log.HasBeenTransferredAtLeastOnce && !log.Carryable!.enabled);
                break;
            case Reason.Released:
                log.SetState(FallenTrunkLogState.Transferred);
                break;
            case Reason.CarryableOn:
                // The log's state is untouched; an enabled item alone is enough to count as gone.
                log.Carryable!.enabled = true;
                break;
            case Reason.BeingPickedUp:
                log.Carryable!.StartPickupToContainer("shoulder", 0, new GameObject("Hand").transform, System.Numerics.Vector3.Zero);
                // Put back under the trunk's root, so that having left the hierarchy cannot be
                // what makes it count as gone.
                log.transform.SetParent(rig.Root.transform, true);
                break;
            case Reason.InContainer:
                log.Carryable!.SetContainer("truck", 2);
                break;
            case Reason.LeftHierarchy:
                log.transform.SetParent(null, true);
                break;
        }

        Assert.Equal(gone, rig.Provider!.IsTransferredForSaving(log));
        // The single query and the captured record must agree.
        Assert.Equal(gone ? ["B"] : [], rig.Provider.CaptureSaveData()!.TransferredLogIds);
    }

    [Fact]
    public void Capture_lists_broken_joints_and_gone_logs_once_each_and_a_destroyed_log_through_the_id_cache()
    {
        var rig = FallenTrunkRig.Simple(3);
        FallenTrunkSaveData? captured = null;
        FallenTrunkStateProvider.OnAnyFallenTrunkSaveCaptured += (_, d) => captured = d;
        Assert.False(rig.Provider!.ShouldSave());

        rig.Joints[0].BreakJoint();
        var a = rig.Logs[0];
        // The log object no longer exists at capture, so its id can come only from the ids the
        // controller cached earlier.
        EngineObject.DestroyImmediate(a.gameObject);

        var record = rig.Provider.CaptureSaveData()!;
        Assert.Same(record, captured);
        Assert.Equal(1, record.Version);
        Assert.Equal(["j1"], record.BrokenJointIds);
        // A was both released and destroyed, yet it is listed once.
        Assert.Equal(["A"], record.TransferredLogIds);
        Assert.True(rig.Provider.ShouldSave());
        // B and C are still held together by j2, so the trunk is neither empty nor fully taken
        // apart.
        Assert.False(rig.Provider.AreAllLogsTransferred());
        Assert.False(rig.Provider.IsFullyDisassembled());
    }

    [Fact]
    public void A_record_with_the_first_joint_broken_and_its_end_log_gone_hides_that_log_and_caps_the_middle_one()
    {
        var rig = FallenTrunkRig.Simple(3);
        var (a, b, c) = (rig.Logs[0], rig.Logs[1], rig.Logs[2]);
        var order = new List<string>();
        FallenTrunkLogSegment.OnAnyStateChanged += (l, s) => order.Add($"{l.LogId} {s}");
        FallenTrunkStateProvider.OnAnyFallenTrunkSaveRestored += (_, d) => order.Add($"restored {d?.BrokenJointIds.Count}");

        // Ids that match nothing, and blank ones, are skipped without stopping the restore, and
        // version 7 is accepted. The record itself is not trimmed, so the event still reports
        // three joint ids.
        rig.Provider!.RestoreFromSaveData(new FallenTrunkSaveData(["j1", "unknown", " "], ["A", "nobody"]) { Version = 7 });

        Assert.True(rig.Joints[0].IsBroken && rig.Joints[1].IsIntact);
        Assert.Null(rig.Joints[0].SplitBuilder);
        Assert.False(a.gameObject.activeSelf);
        // A log saved as gone is hidden with its item switched off, so it cannot be picked up a
        // second time.
        Assert.True(a.IsTransferred && a.IsHiddenAsTransferredInTree && !a.Carryable!.enabled);
        Assert.True(b.IsAttached && c.IsAttached);
        // B lost its neighbour on the j1 side only, so just the left cap shows; j2 still holds the
        // right side.
        Assert.True(b.LeftBrokenCapObject!.activeSelf);
        Assert.False(b.RightBrokenCapObject!.activeSelf);
        Assert.False(a.RightBrokenCapObject!.activeSelf);
        // The restore is announced last, once the logs have their final state.
        Assert.Equal(["A Transferred", "restored 3"], order);

        // Shown again, the hidden log hides itself again.
        a.gameObject.SetActive(true);
        Assert.False(a.gameObject.activeSelf);
    }

    [Fact]
    public void A_record_with_both_joints_broken_and_both_end_logs_gone_frees_the_middle_log_in_place_without_a_cap()
    {
        var rig = FallenTrunkRig.Simple(3);
        var (a, b, c) = (rig.Logs[0], rig.Logs[1], rig.Logs[2]);

        // B is not listed as gone, but with both joints broken it stands alone, so the grouping
        // releases it where it lies.
        rig.Provider!.RestoreFromSaveData(new FallenTrunkSaveData(["j1", "j2"], ["A", "C"]));

        Assert.True(b.IsTransferred && b.Carryable!.enabled && b.gameObject.activeSelf);
        Assert.False(b.IsHiddenAsTransferredInTree);
        // Caps close the broken ends of logs still in the tree; a released log shows none.
        Assert.False(b.LeftBrokenCapObject!.activeSelf || b.RightBrokenCapObject!.activeSelf);
        Assert.False(a.gameObject.activeSelf || c.gameObject.activeSelf);
        Assert.True(rig.Provider.AreAllLogsTransferred() && rig.Provider.IsFullyDisassembled());
    }

    [Fact]
    public void A_missing_record_resets_the_trunk_and_still_announces_the_restore()
    {
        var rig = FallenTrunkRig.Simple(3);
        rig.Provider!.RestoreFromSaveData(new FallenTrunkSaveData(["j1"], ["A"]));
        var restored = 0;
        // A null record adds 1 and any other adds 100, so a total of exactly 1 means one
        // announcement, carrying null.
        FallenTrunkStateProvider.OnAnyFallenTrunkSaveRestored += (_, d) => restored += d is null ? 1 : 100;

        rig.Provider.RestoreFromSaveData(null);

        Assert.Equal(1, restored);
        Assert.All(rig.Joints, j => Assert.True(j.IsIntact));
        // The reset also clears the once-transferred flag, which merely setting a log back to
        // attached does not.
        Assert.All(rig.Logs, l => Assert.True(l.IsAttached && l.gameObject.activeSelf && !l.HasBeenTransferredAtLeastOnce));
        Assert.All(rig.Logs, l => Assert.False(l.LeftBrokenCapObject!.activeSelf || l.RightBrokenCapObject!.activeSelf));
    }

    [Fact]
    public void Without_a_trunk_the_provider_warns_and_does_nothing()
    {
        var provider = new GameObject("Alone").AddComponent<FallenTrunkStateProvider>();
        var restored = false;
        FallenTrunkStateProvider.OnAnyFallenTrunkSaveRestored += (_, _) => restored = true;

        Assert.Null(provider.CaptureSaveData());
        provider.RestoreFromSaveData(new FallenTrunkSaveData());

        // The provider gives up before the announcement, so listeners do not hear of a restore
        // that never happened.
        Assert.False(restored);
        Assert.Contains(_host.Log, l => l.Message == "[FallenTrunkStateProvider] FallenTrunkStateProvider is missing FallenTrunkController reference.");
    }

    [Fact]
    public void The_record_keeps_its_lists_and_matches_ids_exactly()
    {
        var record = new FallenTrunkSaveData(null, ["A"]);
        // A null list passed to the constructor is replaced, so readers can count it without a
        // check.
        Assert.NotNull(record.BrokenJointIds);
        Assert.True(record.HasAnyData && record.HasTransferredLogs && !record.HasBrokenJoints);
        Assert.True(record.ContainsTransferredLog("A"));
        // Ids are compared with case, so "a" does not find "A".
        Assert.False(record.ContainsTransferredLog("a"));
        Assert.False(record.ContainsTransferredLog(" "));
        // The initializer can still put a null list in, and the lookup then answers false instead
        // of throwing.
        Assert.False(new FallenTrunkSaveData { BrokenJointIds = null! }.ContainsBrokenJoint("j1"));
    }
}
