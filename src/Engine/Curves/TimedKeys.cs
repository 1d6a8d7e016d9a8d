namespace Calderwynfield.Engine;

/// <summary>Sorting and lookup shared by the keys of curves and gradients.</summary>
internal static class TimedKeys
{
    /// <summary>
    /// A copy of the keys sorted by time. Stable insertion sort: key lists are short, and keys at equal times keep
    /// their given order.
    /// </summary>
    public static T[] Sorted<T>(T[]? keys) where T : struct, ITimedKey
    {
        if (keys is null || keys.Length == 0) return [];
        var copy = (T[])keys.Clone();
        for (int i = 1; i < copy.Length; i++)
        {
            T key = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].time > key.time)
            {
                copy[j + 1] = copy[j];
                j--;
            }
            copy[j + 1] = key;
        }
        return copy;
    }

    /// <summary>Index of the last key with time ≤ t (−1 when t is before the first key).</summary>
    public static int Segment<T>(T[] keys, float t) where T : struct, ITimedKey
    {
        int i = -1;
        while (i + 1 < keys.Length && keys[i + 1].time <= t) i++;
        return i;
    }
}
