using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// Conversions between screen pixels (origin bottom-left) and UI rectangles. Screen-space canvases are planar
/// (world positions are pixels), so the camera is only used for rectangles on a world-space canvas.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>Converts a screen point to a point in the rectangle's local space (its pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            return false;
        }

        var local = rect.transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where the screen point meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.ForceUpdateRectTransforms();
        worldPoint = Vector3.Zero;
        var ray = ScreenRay(rect, screenPoint, cam, out var ok);
        if (!ok)
        {
            return false;
        }

        var t = rect.transform;
        var normal = t.TransformDirection(Vector3.UnitZ);
        var denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }

        var dist = Vector3.Dot(t.position - ray.origin, normal) / denom;
        if (dist < 0f && cam is not null)
        {
            return false;
        }

        worldPoint = ray.origin + ray.direction * dist;
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.rect.Contains(local);

    /// <summary>A world point on the screen: through the camera, or its x and y for screen-space UI (cam null).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen position of a rectangle's centre.</summary>
    public static Vector2 GetScreenCenter(RectTransform rect)
    {
        var canvas = rect.gameObject.GetComponentInParent<Canvas>(true);
        var world = rect.LocalToWorld(rect.rect.center);
        return WorldToScreenPoint(canvas?.rootCanvas.EffectiveCamera, world);
    }

    private static Ray ScreenRay(RectTransform rect, Vector2 screenPoint, Camera? cam, out bool ok)
    {
        ok = true;
        var canvas = rect.gameObject.GetComponentInParent<Canvas>(true)?.rootCanvas;
        if (canvas is { renderMode: RenderMode.WorldSpace })
        {
            cam ??= canvas.EffectiveCamera;
            if (cam is null)
            {
                ok = false;
                return default;
            }

            return cam.ScreenPointToRay(screenPoint);
        }

        return new Ray(new Vector3(screenPoint, -10000f), Vector3.UnitZ);
    }
}
