/*
 * Keeps the assembly stage's settings in an editable asset and turns them into an immutable value
 * for use. Read takes the asset, or a shared default instance when there is none, and copies each
 * field into a FurnitureAssemblyTuning, limiting the numbers that have a lower bound. OnValidate
 * writes a few of the same limits back into the asset, so the stored fields alone are not
 * guaranteed to be in range. The result is a snapshot: later edits to the asset show only after
 * another Read.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The tuning of the assembly stage, shared by every recipe. Read it through <see cref="Read"/>, which applies the
/// clamps of every read and, without an asset, the values the stage uses then.
/// </summary>
public sealed class FurnitureAssemblyRuntimeConfig : ConfigAsset
{
    /// <summary>
    /// All bits set, so by default parts on any layer are accepted.
    /// </summary>
    public LayerMask PartLayerMask = ~0;
    public FurnitureAssemblyDragPlaneMode DragPlaneMode = FurnitureAssemblyDragPlaneMode.VerticalXY;
    public float DragHeight = 0.35f;
    public float DragMinHeightOffset = 0.05f;
    public float DragPlaneEnterDuration = 0.12f;
    /// <summary>
    /// No initial value, so the offset is 0 unless the asset sets one.
    /// </summary>
    public float DragPointerHeightOffset;
    public bool ClampDragMinHeight = true;
    public bool ClampDragToBounds = true;
    public Vector3 DragBoundsCenterLocal;
    public Vector3 DragBoundsSize = new(2f, 2f, 2f);
    public bool DisableDraggedPartColliders = true;
    public bool ResolveReleasedPartPenetration = true;
    /// <summary>
    /// Read and OnValidate both raise this to at least 1, so it cannot switch the resolving off;
    /// ResolveReleasedPartPenetration is the setting for that.
    /// </summary>
    public int ReleasePenetrationResolveIterations = 3;
    public float ReleasePenetrationPadding = 0.015f;
    public float ReleasePenetrationImpulse = 0.08f;
    public Ease InstallMoveEase = Ease.OutCubic;
    public Vector3 InstallPunchScale = new(0.08f, 0.08f, 0.08f);
    public float DragDepthLerpSpeed = 12f;
    public float DragRotationLerpSpeed = 12f;
    public float InstallMoveDuration = 0.18f;
    public float InstallPunchDuration = 0.16f;
    public float InstallPunchElasticity = 0.7f;
    public int InstallPunchVibrato = 6;
    public bool AutoInstallInSnapRadius = true;
    public Vector2 SpawnAreaSize = new(0.8f, 0.8f);
    public float SpawnHeight = 0.75f;
    public float SpawnImpulse = 0.25f;
    public float PartSpawnDelay = 0.1f;
    public float PartDrag = 1.5f;
    public float PartAngularDrag = 2.5f;
    public bool SpawnPartsSequentially = true;
    public bool EnableHiddenPartOutline = true;
    public Color HiddenPartOutlineColor = Color.white;
    public OutlineMode HiddenPartOutlineMode = OutlineMode.HiddenOnly;
    public bool AutoAssignHiddenPartOutlineRenderer = true;
    public float HiddenPartOutlineWidth = 2f;
    /// <summary>
    /// Both materials may stay unset. Read passes the null on, so users of the tuning have to
    /// expect it.
    /// </summary>
    public Material? GhostMaterial;
    public Material? WrongGhostMaterial;
    /// <summary>
    /// Limited to at least 0.01 by Read but not by OnValidate, so the asset may show 0 while the
    /// stage works with 0.01.
    /// </summary>
    public float SnapRadius = 0.35f;

    /// <summary>The values the assembly stage works with: every read clamp applied; without an asset, its defaults with the bounds clamp off.</summary>
    public static FurnitureAssemblyTuning Read(FurnitureAssemblyRuntimeConfig? config)
    {
        // The fallback goes through the same limits as a real asset, so both cases share one path.
        // The parameter itself is still needed below to tell them apart for the bounds clamp.
        var c = config ?? WithoutAsset;
        // Numbers are only limited from below: a drag height of -1 becomes 0, 0 resolve passes
        // become 1, and large values pass unchanged. The spawn area, the punch scale and the
        // bounds centre are copied as they are, negative values included. A new setting needs a
        // field, a property in the tuning and a line here, otherwise the tuning keeps the type's
        // default for it.
        return new FurnitureAssemblyTuning
        {
            PartLayerMask = c.PartLayerMask,
            DragPlaneMode = c.DragPlaneMode,
            DragHeight = AtLeast(c.DragHeight, 0f),
            DragMinHeightOffset = AtLeast(c.DragMinHeightOffset, 0f),
            DragPlaneEnterDuration = AtLeast(c.DragPlaneEnterDuration, 0f),
            DragPointerHeightOffset = AtLeast(c.DragPointerHeightOffset, 0f),
            ClampDragMinHeight = c.ClampDragMinHeight,
            ClampDragToBounds = config is not null && c.ClampDragToBounds,
            DragBoundsCenterLocal = c.DragBoundsCenterLocal,
            DragBoundsSize = AtLeast(c.DragBoundsSize, MinBoundsAxis),
            DisableDraggedPartColliders = c.DisableDraggedPartColliders,
            ResolveReleasedPartPenetration = c.ResolveReleasedPartPenetration,
            ReleasePenetrationResolveIterations = Math.Max(1, c.ReleasePenetrationResolveIterations),
            ReleasePenetrationPadding = AtLeast(c.ReleasePenetrationPadding, 0f),
            ReleasePenetrationImpulse = AtLeast(c.ReleasePenetrationImpulse, 0f),
            InstallMoveEase = c.InstallMoveEase,
            InstallPunchScale = c.InstallPunchScale,
            DragDepthLerpSpeed = AtLeast(c.DragDepthLerpSpeed, 0f),
            DragRotationLerpSpeed = AtLeast(c.DragRotationLerpSpeed, 0f),
            InstallMoveDuration = AtLeast(c.InstallMoveDuration, 0f),
            InstallPunchDuration = AtLeast(c.InstallPunchDuration, 0f),
            InstallPunchElasticity = AtLeast(c.InstallPunchElasticity, 0f),
            InstallPunchVibrato = Math.Max(0, c.InstallPunchVibrato),
            AutoInstallInSnapRadius = c.AutoInstallInSnapRadius,
            SpawnAreaSize = c.SpawnAreaSize,
            SpawnHeight = AtLeast(c.SpawnHeight, 0f),
            SpawnImpulse = AtLeast(c.SpawnImpulse, 0f),
            PartSpawnDelay = AtLeast(c.PartSpawnDelay, 0f),
            PartDrag = AtLeast(c.PartDrag, 0f),
            PartAngularDrag = AtLeast(c.PartAngularDrag, 0f),
            SpawnPartsSequentially = c.SpawnPartsSequentially,
            EnableHiddenPartOutline = c.EnableHiddenPartOutline,
            HiddenPartOutlineColor = c.HiddenPartOutlineColor,
            HiddenPartOutlineMode = c.HiddenPartOutlineMode,
            AutoAssignHiddenPartOutlineRenderer = c.AutoAssignHiddenPartOutlineRenderer,
            HiddenPartOutlineWidth = AtLeast(c.HiddenPartOutlineWidth, 0f),
            GhostMaterial = c.GhostMaterial,
            WrongGhostMaterial = c.WrongGhostMaterial,
            SnapRadius = AtLeast(c.SnapRadius, 0.01f),
        };
    }

    /// <summary>Least size of each axis of the drag bounds.</summary>
    public const float MinBoundsAxis = 0.01f;

    /// <summary>
    /// Holds the field initializers above as the defaults. It is shared by all calls without an
    /// asset and only read, so it must not be changed or handed out.
    /// </summary>
    private static readonly FurnitureAssemblyRuntimeConfig WithoutAsset = new();

    /// <summary>Stores the padding, impulse and outline width as at least 0, each bounds axis as at least 0.01 and the passes as at least 1.</summary>
    protected override void OnValidate()
    {
        // Covers only some of the limits. The other fields keep what was typed, and Read limits
        // them on use.
        ReleasePenetrationPadding = AtLeast(ReleasePenetrationPadding, 0f);
        ReleasePenetrationImpulse = AtLeast(ReleasePenetrationImpulse, 0f);
        HiddenPartOutlineWidth = AtLeast(HiddenPartOutlineWidth, 0f);
        DragBoundsSize = AtLeast(DragBoundsSize, MinBoundsAxis);
        ReleasePenetrationResolveIterations = Math.Max(1, ReleasePenetrationResolveIterations);
    }

    /// <summary>
    /// NaN is tested first because MathF.Max would return it, and it would then spread through the
    /// stage's calculations. NaN becomes the minimum.
    /// </summary>
    private static float AtLeast(float value, float min) => float.IsNaN(value) ? min : MathF.Max(min, value);

    /// <summary>
    /// Each axis is limited by itself: (2, -1, NaN) with a minimum of 0.01 becomes (2, 0.01, 0.01).
    /// </summary>
    private static Vector3 AtLeast(Vector3 value, float min) => new(AtLeast(value.X, min), AtLeast(value.Y, min), AtLeast(value.Z, min));
}

/// <summary>The assembly stage's tuning as it is used: <see cref="FurnitureAssemblyRuntimeConfig.Read"/> makes it.</summary>
public readonly record struct FurnitureAssemblyTuning
{
    /// <summary>
    /// The mask as a plain integer, one bit per layer.
    /// </summary>
    public int PartLayerMask { get; init; }
    public FurnitureAssemblyDragPlaneMode DragPlaneMode { get; init; }
    public float DragHeight { get; init; }
    public float DragMinHeightOffset { get; init; }
    public float DragPlaneEnterDuration { get; init; }
    public float DragPointerHeightOffset { get; init; }
    public bool ClampDragMinHeight { get; init; }
    /// <summary>
    /// False whenever Read was given no asset, although the field's own default is true.
    /// </summary>
    public bool ClampDragToBounds { get; init; }
    public Vector3 DragBoundsCenterLocal { get; init; }
    /// <summary>
    /// No axis is below 0.01 when Read made the value, so the bounds cannot collapse to a plane or
    /// turn inside out.
    /// </summary>
    public Vector3 DragBoundsSize { get; init; }
    public bool DisableDraggedPartColliders { get; init; }
    public bool ResolveReleasedPartPenetration { get; init; }
    /// <summary>
    /// At least 1 from Read. A default value of this struct skips the limits and has 0 here.
    /// </summary>
    public int ReleasePenetrationResolveIterations { get; init; }
    public float ReleasePenetrationPadding { get; init; }
    public float ReleasePenetrationImpulse { get; init; }
    public Ease InstallMoveEase { get; init; }
    public Vector3 InstallPunchScale { get; init; }
    public float DragDepthLerpSpeed { get; init; }
    public float DragRotationLerpSpeed { get; init; }
    public float InstallMoveDuration { get; init; }
    public float InstallPunchDuration { get; init; }
    public float InstallPunchElasticity { get; init; }
    public int InstallPunchVibrato { get; init; }
    public bool AutoInstallInSnapRadius { get; init; }
    /// <summary>
    /// Not limited by Read, so users cannot count on positive sizes.
    /// </summary>
    public Vector2 SpawnAreaSize { get; init; }
    public float SpawnHeight { get; init; }
    public float SpawnImpulse { get; init; }
    public float PartSpawnDelay { get; init; }
    public float PartDrag { get; init; }
    public float PartAngularDrag { get; init; }
    public bool SpawnPartsSequentially { get; init; }
    public bool EnableHiddenPartOutline { get; init; }
    public Color HiddenPartOutlineColor { get; init; }
    public OutlineMode HiddenPartOutlineMode { get; init; }
    public bool AutoAssignHiddenPartOutlineRenderer { get; init; }
    public float HiddenPartOutlineWidth { get; init; }
    public Material? GhostMaterial { get; init; }
    public Material? WrongGhostMaterial { get; init; }
    /// <summary>
    /// At least 0.01 from Read, so there is always some distance at which a part can snap.
    /// </summary>
    public float SnapRadius { get; init; }
}
