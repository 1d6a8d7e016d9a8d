namespace Calderwynfield.Engine;

/// <summary>
/// A source of uniform random numbers behind <see cref="Rng"/>. Tests put a scripted one in
/// <see cref="Rng.Source"/> to pin the draws.
/// </summary>
public interface IRandom
{
    /// <summary>A float uniformly in [0, 1]; both 0 and 1 can come out.</summary>
    float NextFloat();

    /// <summary>An int uniformly in [minInclusive, maxExclusive). Only called with maxExclusive &gt; minInclusive.</summary>
    int NextInt(int minInclusive, int maxExclusive);
}
