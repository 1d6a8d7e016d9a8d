using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// What each camera sees, collected in the render preparation, while a host that overlaps frames still has the
/// driver drawing the previous picture, and handed to the same frame's drawing. A view is used only in the frame
/// it was prepared in and only while the camera still looks the same way (view and projection) and draws the
/// same layers; any other camera, or one drawn on demand earlier in the frame, is collected when it is drawn.
/// Nothing of the game runs between the preparation and the drawing, so the renderers it holds are those the
/// drawing would have found.
/// </summary>
public sealed class PreparedViews
{
    private sealed class View
    {
        public readonly VisibleSet Set = new();
        public Matrix4x4 Clip;
        public int Mask;
        public int Frame = -1;
    }

    private readonly Dictionary<Camera, View> _views = new(ReferenceEqualityComparer.Instance);
    private readonly VisibleSet _now = new();
    private readonly List<Camera> _gone = new();

    /// <summary>Collects what <paramref name="camera"/> sees now, for this frame's drawing.</summary>
    public void Prepare(Camera camera)
    {
        if (!_views.TryGetValue(camera, out var view))
        {
            view = new View();
            _views[camera] = view;
        }

        view.Set.Collect(camera);
        view.Clip = camera.worldToClipMatrix;
        view.Mask = camera.cullingMask;
        view.Frame = Time.frameCount;
    }

    /// <summary>
    /// What <paramref name="camera"/> sees: its prepared view when that is still good, else collected now (the
    /// set returned then is reused by the next such call).
    /// </summary>
    public VisibleSet For(Camera camera)
    {
        if (_views.TryGetValue(camera, out var view) && view.Frame == Time.frameCount
            && view.Mask == camera.cullingMask && view.Clip == camera.worldToClipMatrix)
        {
            return view.Set;
        }

        _now.Collect(camera);
        return _now;
    }

    /// <summary>Forgets the views of cameras that no longer exist.</summary>
    public void ForgetDestroyed()
    {
        foreach (var camera in _views.Keys)
        {
            if (!EngineObject.Alive(camera))
            {
                _gone.Add(camera);
            }
        }

        foreach (var camera in _gone)
        {
            _views.Remove(camera);
        }

        _gone.Clear();
    }
}
