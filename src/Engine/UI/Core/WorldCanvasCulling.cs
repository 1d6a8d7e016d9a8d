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

        // A pixel more on each side; a canvas that reaches behind the eye may cover any part of the view.
        box = extent.PixelBox(camera.pixelRect, 1);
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
