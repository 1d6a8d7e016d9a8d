using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// What the UI needs from a camera to place world-space canvases on the screen: world-to-screen and
/// screen-to-ray projections, and the world-to-clip matrix the renderer draws world-space canvases with.
/// Screen points are pixels, origin bottom-left; a screen point's z is the depth in front of the camera
/// (negative behind it).
/// </summary>
public interface IUiCamera
{
    Vector3 WorldToScreenPoint(Vector3 worldPoint);

    Ray ScreenPointToRay(Vector2 screenPoint);

    /// <summary>World to clip space, row vectors (<c>Vector4.Transform(p, m)</c>).</summary>
    Matrix4x4 worldToClipMatrix { get; }
}
