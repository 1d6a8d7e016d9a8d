/*
 * Checks the buffer with logs spawned through a CarryRig, in two parts: overlap counting per item,
 * and passes over a fixed set of ids. An item's first entry takes two calls, because CountEnter
 * answers null for an id the buffer does not hold and the caller then uses Add. Ids dropped
 * between BeginPass and EndPass are gone once EndPass has run.
 */
using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;

namespace Calderwynfield.Game.Tests.Carrying;

/// <summary>The candidate buffer the truck beds' zones watch items with.</summary>
public sealed class ReceiverCandidateBufferTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().CaptureLog();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_item_stays_counted_until_its_last_collider_leaves_and_never_counts_below_none()
    {
        var rig = new CarryRig(_host, withStack: false);
        var log = rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero);
        var buffer = new ReceiverCandidateBuffer();
        Assert.Null(buffer.CountEnter(log.UniqueId!));
        var candidate = buffer.Add(log, 2f);
        Assert.Same(candidate, buffer.CountEnter(log.UniqueId!));
        // Add counts as the first overlap and the CountEnter after it as the second, while the
        // enter time stays at the 2 given to Add.
        Assert.Equal((1, 2f, 2), (buffer.Count, candidate.EnterTime, candidate.OverlapCount));

        Assert.Same(candidate, buffer.CountExit(log));
        Assert.Same(candidate, buffer.CountExit(log));
        // Third exit for two overlaps: the count holds at 0 instead of going to -1, and the
        // candidate is still returned.
        Assert.Same(candidate, buffer.CountExit(log));
        Assert.Equal(0, candidate.OverlapCount);
        Assert.True(buffer.Contains(log.UniqueId!)); // only a pass forgets it
        Assert.Null(buffer.CountExit(rig.Spawn(CarryableId.Log_Pine_Small_Raw, Vector3.Zero)));
    }

    [Fact]
    public void A_pass_walks_the_ids_it_started_with_through_a_clear_and_forgets_the_dropped_ones_at_its_end()
    {
        var rig = new CarryRig(_host, withStack: false);
        var logs = Enumerable.Range(0, 3).Select(i => rig.Spawn(CarryableId.Log_Pine_Small_Raw, new Vector3(i, 0f, 0f))).ToArray();
        var buffer = new ReceiverCandidateBuffer();
        foreach (var log in logs)
        {
            buffer.Add(log, 0f);
        }

        var walked = new List<string>();
        foreach (var id in buffer.BeginPass())
        {
            walked.Add(id);
            buffer.Drop(id);
            if (walked.Count == 1)
            {
                buffer.Clear(); // what a hand-over that fills the truck sets off
                buffer.Add(logs[0], 1f);
                buffer.Add(logs[1], 1f);
                Assert.Equal(2, buffer.Count); // the pass walks on over the ids it started with
            }
        }

        buffer.EndPass();
        Assert.Equal(logs.Select(l => l.UniqueId!).Order(), walked.Order());
        // Both logs added again after the clear had their ids dropped in this pass, so neither
        // survives it.
        Assert.Equal(0, buffer.Count);

        buffer.Add(logs[1], 2f);
        foreach (var id in buffer.BeginPass())
        {
            Assert.Equal(logs[1].UniqueId, id);
        }

        buffer.EndPass(); // nothing dropped in this pass, so nothing forgotten
        Assert.True(buffer.Contains(logs[1].UniqueId!));
    }
}
