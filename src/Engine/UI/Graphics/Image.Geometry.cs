/*
 * Builds the geometry of sliced and filled images. OnPopulateMesh in the other half of the class
 * picks the path: BuildSliced for a sprite with a border, or BuildFilled, which hands radial fills
 * on to BuildRadial. Both append to a mesh that Graphic.GetMesh has just cleared, and write white
 * vertices because the tint is multiplied in at draw time.
 */
using System.Numerics;

namespace Calderwynfield.Engine.UI;

public sealed partial class Image
{
    /// <summary>
    /// Corner directions of the normalised square, in degrees. A radial sweep needs a point at each
    /// corner it passes, or the straight edge between its neighbours would cut that corner off.
    /// </summary>
    private static readonly float[] CornerAngles = [45f, 135f, 225f, 315f];

    /// <summary>Nine quads; borders shrink in proportion when the rectangle is smaller than both together.</summary>
    private void BuildSliced(UiMesh mesh, Rect rect, Rect uv)
    {
        // Non-null here because OnPopulateMesh takes this path only when hasBorder is true.
        var s = _sprite!;
        // Canvas units per sprite pixel: 100 reference pixels over a sprite at 50 gives 2, so a
        // 16-pixel border is drawn 32 units wide.
        var unit = (canvas?.referencePixelsPerUnit ?? 100f) / s.pixelsPerUnit;
        var b = s.border * unit; // left, bottom, right, top in canvas units
        var w = MathF.Abs(rect.width);
        var h = MathF.Abs(rect.height);
        if (b.X + b.Z > w && b.X + b.Z > 0f)
        {
            // Borders of 20 and 40 in a width of 30 give k = 0.5, so they become 10 and 20 and
            // meet without overlapping.
            var k = w / (b.X + b.Z);
            b.X *= k;
            b.Z *= k;
        }

        if (b.Y + b.W > h && b.Y + b.W > 0f)
        {
            var k = h / (b.Y + b.W);
            b.Y *= k;
            b.W *= k;
        }

        var tw = s.texture.width;
        var th = s.texture.height;
        float[] xs = [rect.xMin, rect.xMin + b.X, rect.xMax - b.Z, rect.xMax];
        float[] ys = [rect.yMin, rect.yMin + b.Y, rect.yMax - b.W, rect.yMax];
        // The inner cuts use the unscaled sprite border, not b, so a shrunken border still shows
        // its whole strip of texture, only smaller.
        float[] us = [uv.xMin, (s.rect.xMin + s.border.X) / tw, (s.rect.xMax - s.border.Z) / tw, uv.xMax];
        float[] vs = [uv.yMin, (s.rect.yMin + s.border.Y) / th, (s.rect.yMax - s.border.W) / th, uv.yMax];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter)
                {
                    continue;
                }

                // A column or row without size, such as one with a zero border, adds nothing
                // because AddQuad drops empty quads.
                mesh.AddQuad(
                    Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]),
                    Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]),
                    Color.white);
            }
        }
    }

    private void BuildFilled(UiMesh mesh, Rect rect, Rect uv)
    {
        var f = _fillAmount;
        if (f <= 0f)
        {
            return;
        }

        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var fromRight = _fillOrigin == 1;
                var x0 = fromRight ? 1f - f : 0f;
                var x1 = fromRight ? 1f : f;
                // The same fractions cut the rectangle and the texture, so the sprite is cropped,
                // not squeezed: 0.25 from the right keeps 0.75 to 1 of both.
                mesh.AddQuad(Sub(rect, x0, 0f, x1, 1f), Sub(uv, x0, 0f, x1, 1f), Color.white);
                break;
            }
            case FillMethod.Vertical:
            {
                var fromTop = _fillOrigin == 1;
                var y0 = fromTop ? 1f - f : 0f;
                var y1 = fromTop ? 1f : f;
                mesh.AddQuad(Sub(rect, 0f, y0, 1f, y1), Sub(uv, 0f, y0, 1f, y1), Color.white);
                break;
            }
            default:
                BuildRadial(mesh, rect, uv, f);
                break;
        }
    }

    /// <summary>
    /// A pie from the centre: the swept boundary of the normalised square (the rectangle mapped to −1..1),
    /// starting at the middle of the origin edge and turning by fillAmount × 360°.
    /// </summary>
    private void BuildRadial(UiMesh mesh, Rect rect, Rect uv, float f)
    {
        var start = (Math.Clamp(_fillOrigin, 0, 3)) switch
        {
            0 => 270f, // bottom
            1 => 0f,   // right
            2 => 90f,  // top
            _ => 180f, // left
        };
        var dir = _fillClockwise ? -1f : 1f;
        var sweep = f * 360f;

        var pts = new List<(float key, Vector2 p)> { (0f, SquarePoint(start)) };
        foreach (var c in CornerAngles)
        {
            // Degrees turned from the start before this corner is reached. From the bottom (270)
            // clockwise, the corner at 225 gives 45 and the one at 315 gives 315; a half fill
            // (sweep 180) therefore keeps only 225 and 135.
            var d = Mathf.Repeat((c - start) * dir, 360f);
            // The strict upper bound keeps a corner that falls exactly on the end of the sweep
            // from being added twice, since the end point follows.
            if (d > 0f && d < sweep)
            {
                pts.Add((d, SquarePoint(c)));
            }
        }

        pts.Add((sweep, SquarePoint(start + dir * sweep)));
        // Corners were added in fixed angle order, not sweep order; the fan below joins
        // neighbours, so they must be sorted by turn.
        pts.Sort(static (a, b) => a.key.CompareTo(b.key));

        var centre = Vertex(rect, uv, Vector2.Zero);
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var a = Vertex(rect, uv, pts[i].p);
            var b = Vertex(rect, uv, pts[i + 1].p);
            if (_fillClockwise)
            {
                // Clockwise points are swapped to keep the triangles counter-clockwise, as UiMesh
                // expects.
                mesh.AddTriangle(centre, b, a);
            }
            else
            {
                mesh.AddTriangle(centre, a, b);
            }
        }
    }

    /// <summary>Where a ray from the centre at an angle (degrees, 0 = +x, counter-clockwise) leaves the square −1..1.</summary>
    private static Vector2 SquarePoint(float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        // The larger component is at least about 0.707, so the division is sound; at 45 degrees it
        // scales the point out to (1, 1).
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    private static UiVertex Vertex(Rect rect, Rect uv, Vector2 n)
    {
        // Maps −1..1 to 0..1 for position and texture alike, so angles stretch with the rectangle
        // and 45 degrees meets its corner whatever the aspect.
        var t = (n + Vector2.One) * 0.5f;
        return new UiVertex(
            new Vector2(rect.x + rect.width * t.X, rect.y + rect.height * t.Y),
            new Vector2(uv.x + uv.width * t.X, uv.y + uv.height * t.Y),
            Color.white);
    }

    private static Rect Sub(Rect r, float x0, float y0, float x1, float y1) =>
        Rect.MinMaxRect(r.x + r.width * x0, r.y + r.height * y0, r.x + r.width * x1, r.y + r.height * y1);
}
