namespace Calderwynfield.Engine;

/// <summary>What a virtual camera asks of the real camera's lens.</summary>
[Serializable]
public struct LensSettings
{
    /// <summary>The default lens: 60° vertical, half height 5, clip planes 0.3 and 1000.</summary>
    public static LensSettings Default => new() { FieldOfView = 60f, OrthographicSize = 5f, NearClipPlane = 0.3f, FarClipPlane = 1000f };

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;

    /// <summary>Half the view height when the camera is orthographic.</summary>
    public float OrthographicSize;

    public float NearClipPlane;

    public float FarClipPlane;

    /// <summary>The lens between two others (t = 0 gives a, 1 gives b).</summary>
    public static LensSettings Lerp(LensSettings a, LensSettings b, float t) => new()
    {
        FieldOfView = Mathf.LerpUnclamped(a.FieldOfView, b.FieldOfView, t),
        OrthographicSize = Mathf.LerpUnclamped(a.OrthographicSize, b.OrthographicSize, t),
        NearClipPlane = Mathf.LerpUnclamped(a.NearClipPlane, b.NearClipPlane, t),
        FarClipPlane = Mathf.LerpUnclamped(a.FarClipPlane, b.FarClipPlane, t),
    };
}
