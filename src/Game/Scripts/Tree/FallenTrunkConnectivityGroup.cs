namespace Calderwynfield.Tree;

/// <summary>Logs of a lying trunk that still hang together through intact joints.</summary>
public sealed class FallenTrunkConnectivityGroup
{
    private readonly List<FallenTrunkLogSegment> _logs = new();

    /// <summary>A group of the given logs without nulls and repeats, in their first order.</summary>
    public FallenTrunkConnectivityGroup(IEnumerable<FallenTrunkLogSegment?>? logs)
    {
        foreach (var log in logs ?? [])
        {
            if (log is not null && !_logs.Contains(log))
            {
                _logs.Add(log);
            }
        }
    }

    public IReadOnlyList<FallenTrunkLogSegment> Logs => _logs;
    public int Count => _logs.Count;
    public bool IsSingleLog => _logs.Count == 1;
    public bool Contains(FallenTrunkLogSegment? log) => log is not null && _logs.Contains(log);
}
