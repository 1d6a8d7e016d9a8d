namespace Calderwynfield.Systems;

/// <summary>
/// Arithmetic for the whole-number counters the game keeps in its save document (sessions, collectables, play
/// time...): a counter stops at its limit instead of wrapping round to a negative number.
/// </summary>
public static class SaveCounters
{
    /// <summary>The counter plus one, or the counter itself at <see cref="int.MaxValue"/>.</summary>
    public static int Increment(int value) => value == int.MaxValue ? value : value + 1;

    /// <summary>The sum, held within the range of a 32-bit integer.</summary>
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
