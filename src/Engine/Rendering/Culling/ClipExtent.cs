using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Where boxes land on the screen: the smallest rectangle, in normalised device coordinates (-1 to 1 across the
/// view), that holds the corners of every box added, as a world-to-clip matrix projects them. A corner at or behind
/// the eye says nothing about where a box ends on the screen: then <see cref="BehindEye"/> is set and the rest is
/// left as it was.
/// </summary>
public struct ClipExtent
{
    public float MinX, MinY, MaxX, MaxY;

    /// <summary>True when a corner of some box added lies at or behind the eye.</summary>
    public bool BehindEye;

    /// <summary>An extent that holds nothing yet.</summary>
    public static ClipExtent Empty => new()
    {
        MinX = float.MaxValue,
        MinY = float.MaxValue,
        MaxX = float.MinValue,
        MaxY = float.MinValue,
    };

    /// <summary>Takes in the eight corners of <paramref name="box"/> as <paramref name="worldToClip"/> projects them.</summary>
    public void Add(in Bounds box, in Matrix4x4 worldToClip)
    {
        if (BehindEye)
        {
            return;
        }

        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? box.min.X : box.max.X,
                (i & 2) == 0 ? box.min.Y : box.max.Y,
                (i & 4) == 0 ? box.min.Z : box.max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), worldToClip);
            if (clip.W <= 1e-4f)
            {
                BehindEye = true;
                return;
            }

            var x = clip.X / clip.W;
            var y = clip.Y / clip.W;
            MinX = MathF.Min(MinX, x);
            MaxX = MathF.Max(MaxX, x);
            MinY = MathF.Min(MinY, y);
            MaxY = MathF.Max(MaxY, y);
        }
    }
}
