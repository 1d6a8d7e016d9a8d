/*
 * Moves one virtual camera while remembering a single pose to go back to. ApplyRecipe and
 * ApplyCoefficient both end in ApplyLocalOffset, which turns an offset into a world pose;
 * ApplyWorldPose takes a ready one. Both paths store the starting pose through CacheDefaultPose
 * and then hand over to Move, which replaces the running tween. RestoreDefaultPose closes the
 * cycle and clears the stored pose, so the next move records a fresh one.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Frames the work at the bench: moves the mini-game's virtual camera to an offset from the pivot (a recipe's own
/// offset, or the base offset stretched by its camera coefficient) and back to where it stood before.
/// </summary>
public sealed class FurnitureCraftingCameraController : Behaviour
{
    /// <summary>
    /// Lower bound applied in OffsetForCoefficient, so zero or negative coefficients cannot push
    /// the offset further than 0.9 steps below the base.
    /// </summary>
    public const float MinCoefficient = 0.1f;

    [SerializeField] private VirtualCamera? _virtualCamera;
    [SerializeField] private Transform? _cameraPivot;
    [SerializeField] private Vector3 _baseLocalPosition = new(0f, 2f, -3f);
    [SerializeField] private Vector3 _additionalLocalOffsetPerCoefficient = new(0f, 0.8f, -1.2f);
    [SerializeField] private Vector3 _cameraLocalEulerAngles = new(20f, 0f, 0f);
    [SerializeField] private Ease _moveEase = Ease.OutCubic;
    [SerializeField] private float _moveDuration = 0.35f;
    [SerializeField] private bool _enableDebugLogs;

    /// <summary>
    /// The move in progress, held so that a new move, a restore or disabling can stop it.
    /// </summary>
    private Tween? _moveTween;
    private Vector3 _defaultPosition;
    private Quaternion _defaultRotation = Quaternion.Identity;
    /// <summary>
    /// True from the first move until the restore; the two default fields hold a usable pose only
    /// while it is set.
    /// </summary>
    private bool _hasDefaultPose;

    public VirtualCamera? VirtualCamera
    {
        // Searches the children, inactive ones included, when the assigned camera is unset or
        // destroyed, and keeps the result. A failed search leaves null, so the next read searches
        // again.
        get => _virtualCamera is not null && Alive(_virtualCamera) ? _virtualCamera : _virtualCamera = GetComponentInChildren<VirtualCamera>(true);
        set => _virtualCamera = value;
    }

    /// <summary>
    /// Falls back to this object's own transform without storing it, so a pivot assigned later
    /// takes effect at once.
    /// </summary>
    public Transform CameraPivot { get => _cameraPivot is not null && Alive(_cameraPivot) ? _cameraPivot : transform; set => _cameraPivot = value; }

    public Vector3 BaseLocalPosition { get => _baseLocalPosition; set => _baseLocalPosition = value; }

    public Vector3 AdditionalLocalOffsetPerCoefficient { get => _additionalLocalOffsetPerCoefficient; set => _additionalLocalOffsetPerCoefficient = value; }

    public Vector3 CameraLocalEulerAngles { get => _cameraLocalEulerAngles; set => _cameraLocalEulerAngles = value; }

    /// <summary>
    /// Zero or less makes Move set the pose directly instead of tweening.
    /// </summary>
    public float MoveDuration { get => _moveDuration; set => _moveDuration = value; }

    public Ease MoveEase { get => _moveEase; set => _moveEase = value; }

    public bool HasDefaultPose => _hasDefaultPose;

    public bool IsMoving => _moveTween is { } tween && tween.IsActive();

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>The offset of a coefficient (at least 0.1): base + per-coefficient × (c − 1).</summary>
    public Vector3 OffsetForCoefficient(float coefficient) =>
        _baseLocalPosition + _additionalLocalOffsetPerCoefficient * (MathF.Max(coefficient, MinCoefficient) - 1f);

    /// <summary>The recipe's own offset, else its coefficient (1 without a recipe or assembly).</summary>
    public void ApplyRecipe(FurnitureRecipeConfig? recipe)
    {
        // An own offset is used exactly as given: neither the base position nor the minimum
        // coefficient plays a part.
        if (recipe?.Assembly is { OverrideCameraLocalOffset: true } assembly)
        {
            ApplyLocalOffset(assembly.CameraLocalOffset);
        }
        else
        {
            ApplyCoefficient(recipe?.Assembly?.CameraCoefficient ?? 1f);
        }
    }

    /// <summary>
    /// With the default vectors, 1 gives (0, 2, -3), 1.5 gives (0, 2.4, -3.6), and 0 is raised to
    /// 0.1 and gives (0, 1.28, -1.92).
    /// </summary>
    public void ApplyCoefficient(float coefficient) => ApplyLocalOffset(OffsetForCoefficient(coefficient));

    /// <summary>Moves the camera to the pivot's point of <paramref name="offset"/>, turned by the pivot and the camera's angles.</summary>
    public void ApplyLocalOffset(Vector3 offset)
    {
        if (VirtualCamera is not { } camera)
        {
            return;
        }

        // Must come before Move, which may overwrite the pose at once when the duration is zero.
        CacheDefaultPose(camera);
        var pivot = CameraPivot;
        // The target is worked out once, so a pivot that moves afterwards is not followed until
        // the next call. The angles are multiplied on the right of the pivot's rotation and so
        // tilt the camera in the pivot's own frame.
        Move(camera, pivot.TransformPoint(offset), pivot.rotation * Quaternion.Euler(_cameraLocalEulerAngles));
        Log("Camera offset applied: " + offset);
    }

    public void ApplyWorldPose(Transform? pose)
    {
        if (pose is null || !Alive(pose))
        {
            Log("World pose skipped because pose is missing.");
            return;
        }

        if (VirtualCamera is not { } camera)
        {
            return;
        }

        CacheDefaultPose(camera);
        Move(camera, pose.position, pose.rotation);
    }

    /// <summary>Puts the camera back where it stood before the first move, at once.</summary>
    public void RestoreDefaultPose()
    {
        // Makes repeated calls harmless, which the mini-game relies on: cancelling restores once
        // while clearing the bench and again on leaving.
        if (!_hasDefaultPose)
        {
            return;
        }

        // A tween left running would pull the camera away from the restored pose.
        KillMove();
        if (VirtualCamera is { } camera)
        {
            camera.transform.SetPositionAndRotation(_defaultPosition, _defaultRotation);
        }

        _hasDefaultPose = false;
    }

    /// <summary>
    /// The stored pose is kept here, so a later RestoreDefaultPose can still put the camera back.
    /// </summary>
    protected override void OnDisable() => KillMove();

    protected override void OnDestroy() => KillMove();

    private void CacheDefaultPose(VirtualCamera camera)
    {
        // A second move in the same cycle starts from an already shifted camera; returning here
        // keeps the first pose as the one to restore.
        if (_hasDefaultPose)
        {
            return;
        }

        _defaultPosition = camera.transform.position;
        _defaultRotation = camera.transform.rotation;
        _hasDefaultPose = true;
    }

    private void Move(VirtualCamera camera, Vector3 position, Quaternion rotation)
    {
        KillMove();
        var t = camera.transform;
        if (_moveDuration <= 0f)
        {
            t.SetPositionAndRotation(position, rotation);
            return;
        }

        var sequence = Tweener.Sequence().SetTarget(this);
        sequence.Append(t.DOMove(position, _moveDuration).SetEase(_moveEase));
        // Join runs the turn alongside the appended move, with the same duration and ease, so both
        // arrive together.
        sequence.Join(t.DORotateQuaternion(rotation, _moveDuration).SetEase(_moveEase));
        _moveTween = sequence;
    }

    private void KillMove()
    {
        if (_moveTween is { } tween)
        {
            _moveTween = null;
            tween.Kill();
        }
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureCraftingCameraController:" + name + "] " + message, this);
        }
    }
}
