namespace Calderwynfield.Engine.Platform;

/// <summary>What a stand-in was asked to do, in order, as short lines such as "LoadRewarded(unit)".</summary>
public sealed class CallLog
{
    private readonly List<string> _entries = new();

    /// <summary>Every call so far.</summary>
    public IReadOnlyList<string> Entries => _entries;

    /// <summary>Calls whose line starts with <paramref name="name"/> followed by "(" or the end.</summary>
    public int Count(string name) => _entries.Count(e => e == name || e.StartsWith(name + "(", StringComparison.Ordinal));

    internal void Add(string entry) => _entries.Add(entry);

    /// <summary>Forgets every recorded call.</summary>
    public void Clear() => _entries.Clear();
}
