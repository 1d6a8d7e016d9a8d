using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Stands the preview object as its recipe says and turns it about the world up axis as the player drags.</summary>
public sealed class FurniturePreviewController : Behaviour
{
    public const float DefaultRotationSensitivity = 0.25f;

    [SerializeField] private Transform? _cameraPivot;
    [SerializeField] private Transform? _previewRoot;
    [SerializeField] private bool _applyCameraFromPreviewConfig;

    private FurniturePreviewConfig? _config;

    public Transform? PreviewRoot => _previewRoot;

    public Transform? CameraPivot { get => _cameraPivot; set => _cameraPivot = value; }

    public bool ApplyCameraFromPreviewConfig { get => _applyCameraFromPreviewConfig; set => _applyCameraFromPreviewConfig = value; }

    public FurniturePreviewConfig? Config => _config;

    public void SetPreviewRoot(Transform? root) => _previewRoot = root;

    public void ApplyPreviewConfig(FurniturePreviewConfig? config)
    {
        _config = config;
        if (config is not null && _previewRoot is { } root && Alive(root))
        {
            root.localPosition = config.RootLocalOffset;
            root.localRotation = Quaternion.Euler(config.RootLocalEulerAngles);
            root.localScale = new Vector3(MathF.Max(config.RootScale, 0.01f));
        }

        if (_applyCameraFromPreviewConfig)
        {
            ApplyCamera(config);
        }
    }

    /// <summary>Places the main camera <c>CameraDistance</c> back from the pivot along its angles.</summary>
    public void ApplyCamera(FurniturePreviewConfig? config)
    {
        if (config is null || Camera.main is not { } camera)
        {
            return;
        }

        var rotation = Quaternion.Euler(config.CameraEulerAngles);
        var pivot = _cameraPivot is not null && Alive(_cameraPivot) ? _cameraPivot : transform;
        camera.transform.SetPositionAndRotation(pivot.position - (rotation * Vector3.UnitZ) * config.CameraDistance, rotation);
    }

    /// <summary>Turns the root by −dx × sensitivity degrees about world up; the vertical drag is ignored.</summary>
    public void RotateByDragDelta(Vector2 delta)
    {
        if (_previewRoot is not { } root || !Alive(root))
        {
            return;
        }

        var sensitivity = _config?.RotationSensitivity ?? DefaultRotationSensitivity;
        root.rotation = Quaternion.AngleAxis(-delta.X * sensitivity, Vector3.UnitY) * root.rotation;
    }
}
