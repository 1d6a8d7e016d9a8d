using System.Numerics;

namespace Calderwynfield.Tree;

/// <summary>What a felled trunk is launched with: the way it falls, where it broke, and its impulse and torque.</summary>
public readonly struct TreeFallLaunchData
{
    public TreeFallLaunchData(Vector3 worldFallDirection, Vector3 worldBreakPoint, float initialForce, float initialTorque, bool isPushFall)
    {
        WorldFallDirection = TreeFallMath.NormalizeOr(worldFallDirection, new Vector3(0f, 0f, 1f));
        WorldBreakPoint = worldBreakPoint;
        InitialForce = MathF.Max(0f, initialForce);
        InitialTorque = MathF.Max(0f, initialTorque);
        IsPushFall = isPushFall;
    }

    /// <summary>Unit direction of the fall (world forward for a direction that does not normalise).</summary>
    public Vector3 WorldFallDirection { get; }

    public Vector3 WorldBreakPoint { get; }

    /// <summary>Launch force; 0 takes the fall configuration's.</summary>
    public float InitialForce { get; }

    /// <summary>Launch torque; 0 takes the fall configuration's.</summary>
    public float InitialTorque { get; }

    /// <summary>The fall was started by the player's push.</summary>
    public bool IsPushFall { get; }
}

/// <summary>The small vector rules the fall shares.</summary>
internal static class TreeFallMath
{
    /// <summary>
    /// <paramref name="v"/> normalised; <paramref name="fallback"/> when its squared length is not above the smallest
    /// positive float; zero when its length is 0.00001 or less.
    /// </summary>
    public static Vector3 NormalizeOr(Vector3 v, Vector3 fallback)
    {
        if (v.LengthSquared() <= float.Epsilon)
        {
            v = fallback;
        }

        return Normalized(v);
    }

    /// <summary>Normalised, or zero when the length is 0.00001 or less.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    /// <summary>The horizontal part of <paramref name="v"/> normalised; <paramref name="fallback"/> (not flattened) when it has none.</summary>
    public static Vector3 HorizontalOr(Vector3 v, Vector3 fallback) => NormalizeOr(new Vector3(v.X, 0f, v.Z), fallback);

    /// <summary>The axis that tips an upright trunk's top towards <paramref name="direction"/>.</summary>
    public static Vector3 TippingAxis(Vector3 direction, Vector3 fallback) => NormalizeOr(Vector3.Cross(Vector3.UnitY, direction), fallback);
}
