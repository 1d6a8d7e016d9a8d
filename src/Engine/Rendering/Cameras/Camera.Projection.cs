using System.Numerics;

namespace Calderwynfield.Engine;

public sealed partial class Camera
{
    /// <summary>
    /// World to eye space (row vectors): eye space is the camera's frame with z negated, so the camera looks down
    /// −z as the GL convention has it while +x stays on the right. Scale of the camera's transform is ignored.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            transform.GetPositionAndRotation(out var pos, out var rot);
            return Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot))
                * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>Eye space to clip space (row vectors, depth −1..1 as GL has it).</summary>
    public Matrix4x4 projectionMatrix => _orthographic
        ? Orthographic(_orthographicSize, aspect, _near, _far)
        : Perspective(_fieldOfView, aspect, _near, _far);

    /// <summary>World to clip space: <see cref="worldToCameraMatrix"/> × <see cref="projectionMatrix"/>.</summary>
    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>A GL perspective matrix in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>A GL orthographic matrix in row-vector form; <paramref name="size"/> is half the view height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        var s = MathF.Max(1e-6f, size);
        return new Matrix4x4(
            1f / (s * aspect), 0f, 0f, 0f,
            0f, 1f / s, 0f, 0f,
            0f, 0f, -2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);
    }

    /// <summary>
    /// Viewport position of a world point: x, y 0..1 from the bottom-left, z the distance in front of the camera
    /// along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var clip = Vector4.Transform(new Vector4(worldPoint, 1f), worldToClipMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var depthAlong = Vector3.Dot(worldPoint - transform.position, transform.forward);
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depthAlong);
    }

    /// <summary>Screen position of a world point in pixels from the bottom-left; z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var v = WorldToViewportPoint(worldPoint);
        return ViewportToScreenPoint(v);
    }

    /// <summary>Viewport (0..1) to screen pixels; z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>Screen pixels to viewport (0..1); z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.x) / MathF.Max(1e-6f, r.width), (screen.Y - r.y) / MathF.Max(1e-6f, r.height), screen.Z);
    }

    /// <summary>The world point at a viewport position, <c>z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float hx, hy;
        if (_orthographic)
        {
            hy = _orthographicSize;
            hx = hy * aspect;
        }
        else
        {
            hy = MathF.Tan(_fieldOfView * (MathF.PI / 360f)) * viewport.Z;
            hx = hy * aspect;
        }

        var local = new Vector3((viewport.X * 2f - 1f) * hx, (viewport.Y * 2f - 1f) * hy, viewport.Z);
        transform.GetPositionAndRotation(out var pos, out var rot);
        return pos + Vector3.Transform(local, rot);
    }

    /// <summary>The world point at a screen position, <c>z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport position (0..1 from the bottom-left).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _near));
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _far));
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the near plane through a screen pixel (from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}
