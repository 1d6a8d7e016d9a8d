/*
 * Turns the intact joints into a two-way neighbour map, then walks it breadth-first from each
 * listed log not yet reached, so one walk yields one group. Link fills the map a single direction
 * at a time. Nothing is kept between calls, so a change in joints shows only when Solve runs
 * again.
 */
namespace Calderwynfield.Tree;

/// <summary>Finds which logs of a lying trunk still hang together: only intact joints link logs.</summary>
public sealed class FallenTrunkConnectivitySolver
{
    /// <summary>The groups of connected logs, in the order their first logs appear in <paramref name="logs"/>.</summary>
    public List<FallenTrunkConnectivityGroup> Solve(IReadOnlyList<FallenTrunkLogSegment?>? logs, IReadOnlyList<FallenTrunkJoint?>? joints)
    {
        var groups = new List<FallenTrunkConnectivityGroup>();
        if (logs is null || logs.Count == 0)
        {
            return groups;
        }

        var neighbours = new Dictionary<FallenTrunkLogSegment, List<FallenTrunkLogSegment>>(ReferenceEqualityComparer.Instance);
        foreach (var log in logs)
        {
            if (log is not null && !neighbours.ContainsKey(log))
            {
                neighbours[log] = new List<FallenTrunkLogSegment>();
            }
        }

        foreach (var joint in joints ?? [])
        {
            // HasValidLogs means both ends are set and differ, which the null-forgiving operators
            // below rely on.
            if (joint is null || joint.IsBroken || !joint.HasValidLogs)
            {
                continue;
            }

            Link(neighbours, joint.LeftLog!, joint.RightLog!);
            Link(neighbours, joint.RightLog!, joint.LeftLog!);
        }

        var visited = new HashSet<FallenTrunkLogSegment>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<FallenTrunkLogSegment>();
        // Only listed logs start a walk, so a log known just from a joint is grouped only if a
        // listed log reaches it. With logs A, B, C, A-B intact and B-C broken, A collects B, B is
        // then skipped, and C forms a group alone.
        foreach (var start in logs)
        {
            if (start is null || !visited.Add(start))
            {
                continue;
            }

            var component = new List<FallenTrunkLogSegment?>();
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                var log = queue.Dequeue();
                component.Add(log);
                if (!neighbours.TryGetValue(log, out var next))
                {
                    continue;
                }

                foreach (var n in next)
                {
                    // Marking a log when it is queued, not when it is taken out, stops a second
                    // neighbour from queuing it again.
                    if (n is not null && visited.Add(n))
                    {
                        queue.Enqueue(n);
                    }
                }
            }

            var group = new FallenTrunkConnectivityGroup(component);
            if (group.Count > 0)
            {
                groups.Add(group);
            }
        }

        return groups;
    }

    private static void Link(Dictionary<FallenTrunkLogSegment, List<FallenTrunkLogSegment>> map, FallenTrunkLogSegment from, FallenTrunkLogSegment to)
    {
        if (!map.TryGetValue(from, out var list))
        {
            // A joint may name a log the trunk's array does not hold; it still links for the walk.
            list = new List<FallenTrunkLogSegment>();
            map[from] = list;
        }

        // Two joints between the same pair of logs leave one neighbour entry.
        if (!list.Contains(to))
        {
            list.Add(to);
        }
    }
}
