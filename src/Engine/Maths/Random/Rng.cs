using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// The game's one shared random source. Seed it with <see cref="InitState"/> for a repeatable sequence, or
/// put any <see cref="IRandom"/> in <see cref="Source"/>. Main thread only.
/// </summary>
public static class Rng
{
    private static IRandom _source = CreateDefault();

    /// <summary>The generator every draw goes through. Setting null puts back a fresh default one.</summary>
    public static IRandom Source
    {
        get => _source;
        set => _source = value ?? CreateDefault();
    }

    /// <summary>Replaces the source (an injected one too) with the default generator seeded with seed.</summary>
    public static void InitState(int seed) => _source = new XorShiftRandom(seed);

    /// <summary>Puts back a default generator with a fresh seed; the engine's reset calls this between runs.</summary>
    public static void ResetToDefault() => _source = CreateDefault();

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => _source.NextFloat();

    /// <summary>A float between a and b, both ends included (a may be above b).</summary>
    public static float Range(float a, float b)
    {
        float t = _source.NextFloat();
        return a * (1f - t) + b * t; // exact at both ends
    }

    /// <summary>An int from minInclusive up to but excluding maxExclusive; minInclusive when maxExclusive ≤ minInclusive.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _source.NextInt(minInclusive, maxExclusive);

    /// <summary>A uniformly spread point on the unit sphere (two draws).</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = 2f * _source.NextFloat() - 1f;
            float phi = 2f * MathF.PI * _source.NextFloat();
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        }
    }

    /// <summary>A uniformly spread point inside the unit ball, surface included (three draws).</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            Vector3 direction = onUnitSphere;
            return direction * MathF.Cbrt(_source.NextFloat());
        }
    }

    /// <summary>A uniformly spread point inside the unit disc, edge included (two draws).</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = 2f * MathF.PI * _source.NextFloat();
            float radius = MathF.Sqrt(_source.NextFloat());
            return new Vector2(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
        }
    }

    /// <summary>A uniformly spread rotation (three draws).</summary>
    public static Quaternion rotationUniform
    {
        get
        {
            float u1 = _source.NextFloat(), u2 = _source.NextFloat(), u3 = _source.NextFloat();
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            float t2 = 2f * MathF.PI * u2, t3 = 2f * MathF.PI * u3;
            return new Quaternion(a * MathF.Sin(t2), a * MathF.Cos(t2), b * MathF.Sin(t3), b * MathF.Cos(t3));
        }
    }

    /// <summary>A uniformly chosen element; the default value (no draw) for a null or empty list.</summary>
    public static T? Pick<T>(IReadOnlyList<T>? items)
    {
        if (items is null || items.Count == 0) return default;
        return items[Range(0, items.Count)];
    }

    /// <summary>Chooses an element uniformly; false (no draw) for a null or empty list.</summary>
    public static bool TryPick<T>(IReadOnlyList<T>? items, out T item)
    {
        if (items is null || items.Count == 0)
        {
            item = default!;
            return false;
        }
        item = items[Range(0, items.Count)];
        return true;
    }

    private static XorShiftRandom CreateDefault() => new(UniqueId.NewSeed());
}
