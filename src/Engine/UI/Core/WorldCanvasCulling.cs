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
    public bool AnyShowsIn(Camera camera)
    {
        GeometryUtility.CalculateFrustumPlanes(camera.worldToClipMatrix, _planes);
        foreach (var c in Canvas.GetRootCanvasesInDrawOrder(_canvases))
        {
            if (c.renderMode == RenderMode.WorldSpace && ReferenceEquals(c.EffectiveCamera, camera) && Shows(c))
            {
                _canvases.Clear();
                return true;
            }
        }

        _canvases.Clear();
        return false;
    }

    private bool Shows(Canvas canvas)
    {
        if (canvas.renderMode != RenderMode.WorldSpace)
        {
            return false;
        }

        var any = false;
        var bounds = default(Bounds);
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
