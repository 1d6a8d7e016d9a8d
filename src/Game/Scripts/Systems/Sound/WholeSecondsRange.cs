namespace Calderwynfield.Systems.Sound;

/// <summary>A span of whole seconds, from <see cref="Min"/> (inclusive) to <see cref="Max"/> (exclusive).</summary>
[Serializable]
public struct WholeSecondsRange
{
    /// <summary>The shortest wait (s).</summary>
    public int Min;

    /// <summary>The wait below which every draw falls (s); a draw is <see cref="Min"/> when this is not above it.</summary>
    public int Max;
}
