using System.Numerics;

namespace Calderwynfield.Engine.UI;

/// <summary>
/// Whether a world-space canvas shows anything to a camera: an enabled graphic whose canvas groups leave it some
/// alpha, with its rectangle at least partly inside the camera's view volume. Canvases that show nothing (faded
/// out, switched off, behind the camera or far to the side) need neither drawing nor the scene's depth on the screen.
/// </summary>
public sealed class WorldCanvasCulling
{
    private readonly List<UiDrawItem> _items = new();
    private readonly List<Canvas> _canvases = new();
    private readonly Plane[] _planes = new Plane[6];
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>True when <paramref name="canvas"/> is a world-space canvas that <paramref name="camera"/> sees something of.</summary>
    public bool ShowsIn(Canvas canvas, Camera camera)
    {
        GeometryUtility.CalculateFrustumPlanes(camera.worldToClipMatrix, _planes);
        return Shows(canvas);
    }

    /// <summary>True when some enabled world-space canvas projected through <paramref name="camera"/> shows something in it.</summary>
    public bool AnyShowsIn(Camera camera) => ScreenBoxIn(camera, out _);

    /// <summary>
    /// Whether some world-space canvas drawn through <paramref name="camera"/> shows something in it, and the pixel
    /// box (from the bottom-left of the camera's target, inside its <see cref="Camera.pixelRect"/>) that all of
    /// those canvases can draw in: their boxes as seen by the camera, text margin included, grown by a pixel. A
    /// canvas that reaches behind the camera's eye gets the camera's whole area.
    /// </summary>
    public bool ScreenBoxIn(Camera camera, out (int X, int Y, int Width, int Height) box)
    {
        var clip = camera.worldToClipMatrix;
        GeometryUtility.CalculateFrustumPlanes(clip, _planes);
        var area = camera.pixelRect;
        var extent = ClipExtent.Empty;
        var any = false;
        foreach (var c in Canvas.GetRootCanvasesInDrawOrder(_canvases))
        {
            if (c.renderMode == RenderMode.WorldSpace && ReferenceEquals(c.EffectiveCamera, camera) && Shows(c, out var bounds))
            {
                any = true;
                extent.Add(bounds, clip);
            }
        }

        _canvases.Clear();
        if (!any)
        {
            box = default;
            return false;
        }

        // A canvas that reaches behind the eye may cover any part of the view.
        var (minX, minY, maxX, maxY) = extent.BehindEye ? (-1f, -1f, 1f, 1f) : (extent.MinX, extent.MinY, extent.MaxX, extent.MaxY);
        // Normalised device coordinates to pixels, a pixel more on each side, kept inside the camera's area.
        var left = MathF.Floor(area.x);
        var bottom = MathF.Floor(area.y);
        var right = MathF.Ceiling(area.x + area.width);
        var top = MathF.Ceiling(area.y + area.height);
        var x0 = MathF.Max(left, MathF.Floor(area.x + (Math.Clamp(minX, -1f, 1f) * 0.5f + 0.5f) * area.width) - 1f);
        var x1 = MathF.Min(right, MathF.Ceiling(area.x + (Math.Clamp(maxX, -1f, 1f) * 0.5f + 0.5f) * area.width) + 1f);
        var y0 = MathF.Max(bottom, MathF.Floor(area.y + (Math.Clamp(minY, -1f, 1f) * 0.5f + 0.5f) * area.height) - 1f);
        var y1 = MathF.Min(top, MathF.Ceiling(area.y + (Math.Clamp(maxY, -1f, 1f) * 0.5f + 0.5f) * area.height) + 1f);
        box = ((int)x0, (int)y0, (int)MathF.Max(0f, x1 - x0), (int)MathF.Max(0f, y1 - y0));
        return true;
    }

    private bool Shows(Canvas canvas) => Shows(canvas, out _);

    /// <summary>Whether the canvas shows something inside the planes, and the box its graphics can draw in.</summary>
    private bool Shows(Canvas canvas, out Bounds bounds)
    {
        bounds = default;
        if (canvas.renderMode != RenderMode.WorldSpace)
        {
            return false;
        }

        var any = false;
        foreach (var item in CanvasTraversal.Collect(canvas, _items))
        {
            if (item.Group.Alpha <= 0f)
            {
                continue;
            }

            item.Graphic.rectTransform.GetWorldCorners(_corners);
            foreach (var p in _corners)
            {
                if (!any)
                {
                    bounds = new Bounds(p, Vector3.Zero);
                    any = true;
                }
                else
                {
                    bounds.Encapsulate(p);
                }
            }
        }

        _items.Clear();
        if (!any)
        {
            return false;
        }

        // Text can run past its rectangle: a margin of half the canvas's size on every side.
        bounds.Expand(Vector3.Max(bounds.size, new Vector3(0.01f)));
        return GeometryUtility.TestPlanesAABB(_planes, bounds);
    }
}
