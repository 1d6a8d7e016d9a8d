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

    /// <summary>
    /// The extent in pixels of a view that fills <paramref name="area"/> (from the bottom-left of its target): grown
    /// by <paramref name="pad"/> pixels on each side and cut to the area; the whole area when a corner lay behind
    /// the eye.
    /// </summary>
    public readonly (int X, int Y, int Width, int Height) PixelBox(Rect area, int pad)
    {
        var left = (int)MathF.Floor(area.x);
        var bottom = (int)MathF.Floor(area.y);
        var right = (int)MathF.Ceiling(area.x + area.width);
        var top = (int)MathF.Ceiling(area.y + area.height);
        if (BehindEye)
        {
            return (left, bottom, right - left, top - bottom);
        }

        var x0 = Math.Clamp((int)MathF.Floor(Pixel(area.x, area.width, MinX)) - pad, left, right);
        var x1 = Math.Clamp((int)MathF.Ceiling(Pixel(area.x, area.width, MaxX)) + pad, left, right);
        var y0 = Math.Clamp((int)MathF.Floor(Pixel(area.y, area.height, MinY)) - pad, bottom, top);
        var y1 = Math.Clamp((int)MathF.Ceiling(Pixel(area.y, area.height, MaxY)) + pad, bottom, top);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));

        static float Pixel(float start, float size, float ndc) => start + (Math.Clamp(ndc, -1f, 1f) * 0.5f + 0.5f) * size;
    }
}
