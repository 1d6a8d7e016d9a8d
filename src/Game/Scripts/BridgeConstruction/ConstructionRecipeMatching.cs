namespace Calderwynfield.BridgeConstruction;

/// <summary>The requirement rule and the line search that the bridge and the house share.</summary>
internal static class ConstructionRecipeMatching
{
    /// <summary>How a line search ended.</summary>
    internal enum Outcome
    {
        /// <summary>A matching line with free room was found.</summary>
        Accepted,

        /// <summary>Lines matched, but none had free room; the last of them is reported.</summary>
        AllMatchingLinesFull,

        /// <summary>No line matched.</summary>
        NoMatch,
    }

    /// <summary>
    /// Tries the lines from first to last: a missing line or one without a requirement is skipped; the first
    /// matching line with free room wins; otherwise the last matching (full) line is reported.
    /// </summary>
    internal static Outcome Search<TLine>(IReadOnlyList<TLine?>? lines, Func<TLine, bool> matches, Func<TLine, int> freeRoom, out TLine? line)
        where TLine : class
    {
        line = null;
        TLine? lastFull = null;
        if (lines is not null)
        {
            foreach (var candidate in lines)
            {
                if (candidate is null || !matches(candidate))
                {
                    continue;
                }

                if (freeRoom(candidate) > 0)
                {
                    line = candidate;
                    return Outcome.Accepted;
                }

                lastFull = candidate;
            }
        }

        line = lastFull;
        return lastFull is null ? Outcome.NoMatch : Outcome.AllMatchingLinesFull;
    }
}
