/*
 * Runs the workbench assembly as a small state machine driven by polling. StartAssembly checks the
 * recipe, builds the hidden ghosts, spawns the loose parts and shows step 0; from then on Update
 * turns the pointer into BeginDrag, DragTo and EndDrag calls. DragTo and EndDrag can both lead to
 * Install, whose closing callback calls SetStep with the next index until the steps run out and
 * Complete hands the session on. The current step, its ghost and the held part are shared by all
 * of these, together with the tuning read at the start. ClearWorkspace undoes everything and also
 * runs before each new build.
 */
using System.Collections;
using System.Numerics;
using Calderwynfield.ArtTools;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The assembly stage at the workbench. The recipe's layout is made twice: once as ghosts, of which only the
/// current step's part shows, and once as loose parts dropped onto the bench. The player drags a part in a plane
/// before the camera; a part that is valid for the current step (itself, or any part of its group) flies onto the
/// ghost inside the snap radius, a wrong part there turns the ghost into the wrong material, and a released part
/// falls back and is pushed out of installed parts. After the last step the stage completes.
/// </summary>
public sealed class FurnitureAssemblyController : Behaviour, IGizmoOutline
{
    /// <summary>The drag bounds' outline colour.</summary>
    public static readonly Color DragBoundsGizmoColor = new(0f, 1f, 1f, 1f);

    /// <summary>Size of the pick ray's hit buffer.</summary>
    public const int RaycastBufferSize = 64;

    [SerializeField] private FurnitureAssemblyRuntimeConfig? _runtimeConfig;
    [SerializeField] private Transform? _partsRoot;
    [SerializeField] private Transform? _ghostRoot;
    [SerializeField] private Transform? _assembledRoot;
    [SerializeField] private Transform? _spawnCenter;
    [SerializeField] private Transform? _dragPlanePoint;
    [SerializeField] private GameObject? _physicsBoundsRoot;
    [SerializeField] private FurnitureWorkshopWorkspaceClearance? _workspaceClearance;
    [SerializeField] private Transform? _dragMinHeightPoint;
    [SerializeField] private bool _enableDebugLogs;

    /// <summary>
    /// Keyed by the ids from BuildPartId, which the steps name in SourcePartId. It is emptied
    /// whenever the ghost layout is destroyed, so no entry outlives its object.
    /// </summary>
    private readonly Dictionary<string, FurnitureAssemblyPart> _ghostPartsById = new(StringComparer.Ordinal);
    /// <summary>
    /// Reused by each pick; entries past the count returned by the raycast are left over from
    /// earlier rays and must not be read.
    /// </summary>
    private readonly RaycastHit[] _partRaycastHits = new RaycastHit[RaycastBufferSize];
    /// <summary>
    /// Installed parts stay in this list, because the push-out looks for them here and
    /// ClearWorkspace destroys them through it. They outlast Complete.
    /// </summary>
    private readonly List<FurnitureAssemblyPart> _parts = new();
    private readonly List<Renderer> _rendererBuffer = new();
    private FurnitureCraftingSession? _session;
    private FurnitureRecipeConfig? _recipe;
    /// <summary>
    /// Null when no ghost is shown. Nothing can be installed then, since CanInstallNow requires it.
    /// </summary>
    private FurnitureAssemblyPart? _currentGhostPart;
    private FurnitureAssemblyPart? _draggedPart;
    private FurnitureAssemblyStepConfig? _currentStep;
    private GameObject? _ghostLayoutObject;
    private Coroutine? _spawnActivationRoutine;
    private Camera? _camera;
    private Vector3 _dragPlaneNormal;
    private float _dragPlaneDistance;
    /// <summary>
    /// World position of the part when it was picked; the entry glide blends from here towards the
    /// pointer's target.
    /// </summary>
    private Vector3 _dragPlaneEnterStartPosition;
    private int _currentStepIndex = -1;
    /// <summary>
    /// The finger that started the drag, or −1 for the mouse; TryGetActivePointer chooses its input
    /// by this sign.
    /// </summary>
    private int _activeFingerId = -1;
    private float _dragPlaneEnterElapsed;
    private bool _isActive;
    /// <summary>
    /// Mirrors which material the current ghost wears, so that a swap happens on a change and not
    /// on each drag call.
    /// </summary>
    private bool _isCurrentGhostShowingWrongFeedback;
    /// <summary>
    /// True from Install until the animation's closing callback. Picking and a second install are
    /// refused in between.
    /// </summary>
    private bool _isInstallingPart;
    private bool _isPointerActive;
    /// <summary>
    /// Values taken from the runtime config in StartAssembly; config edits made during a run do not
    /// reach this field until the next start.
    /// </summary>
    private FurnitureAssemblyTuning _tuning = FurnitureAssemblyRuntimeConfig.Read(null);

    /// <summary>
    /// Raised last in Complete, when the step state is already reset and the session has moved to
    /// MaterialSelection.
    /// </summary>
    public event Action? OnAssemblyCompleted;

    /// <summary>
    /// Raised before the next step is shown, so CurrentStep is still the step just filled; for the
    /// last part it comes before OnAssemblyCompleted.
    /// </summary>
    public event Action<FurnitureAssemblyPart>? OnPartInstalled;

    /// <summary>
    /// Also raised for the first step, inside StartAssembly, so a listener has to subscribe before
    /// that call to see it.
    /// </summary>
    public event Action<FurnitureAssemblyStepConfig>? OnStepChanged;

    public FurnitureAssemblyRuntimeConfig? RuntimeConfig { get => _runtimeConfig; set => _runtimeConfig = value; }

    public Transform PartsRoot { get => Or(_partsRoot, transform); set => _partsRoot = value; }

    /// <summary>
    /// Falls back in two stages: to AssembledRoot, and through it to the controller's own
    /// transform.
    /// </summary>
    public Transform GhostRoot { get => Or(_ghostRoot, AssembledRoot); set => _ghostRoot = value; }

    /// <summary>Where installed parts stand; the controller's own transform when unset.</summary>
    public Transform AssembledRoot { get => Or(_assembledRoot, transform); set => _assembledRoot = value; }

    public Transform SpawnCenter { get => Or(_spawnCenter, transform); set => _spawnCenter = value; }

    public Transform DragPlanePoint { get => Or(_dragPlanePoint, transform); set => _dragPlanePoint = value; }

    /// <summary>The drag bounds as a cyan wire box in the drag plane point's frame, while the runtime config clamps to them.</summary>
    void IGizmoOutline.DrawGizmos(IGizmoCanvas canvas)
    {
        // Reads the config afresh instead of using _tuning, which changes at StartAssembly, so the
        // outline follows edits made while no stage runs.
        var tuning = FurnitureAssemblyRuntimeConfig.Read(_runtimeConfig);
        if (!tuning.ClampDragToBounds)
        {
            return;
        }

        var point = DragPlanePoint;
        // WireBox is given half extents. Abs keeps them positive under a mirrored scale: size 2 at
        // scale −1.5 gives −3, then 3, then a half extent of 1.5.
        canvas.WireBox(point.TransformPoint(tuning.DragBoundsCenterLocal), Vector3.Abs(tuning.DragBoundsSize * point.lossyScale) * 0.5f,
            point.rotation, DragBoundsGizmoColor);
    }

    public Transform DragMinHeightPoint { get => Or(_dragMinHeightPoint, DragPlanePoint); set => _dragMinHeightPoint = value; }

    public GameObject? PhysicsBoundsRoot { get => _physicsBoundsRoot; set => _physicsBoundsRoot = value; }

    public FurnitureWorkshopWorkspaceClearance? WorkspaceClearance { get => _workspaceClearance; set => _workspaceClearance = value; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>The camera parts are picked with; the main camera when unset.</summary>
    public Camera? Camera
    {
        // The main camera is looked up when none is held or the held one was destroyed, and then
        // kept. The result can still be null, in which case BeginDrag and DragTo do nothing.
        get => _camera is not null && Alive(_camera) ? _camera : _camera = Camera.main;
        set => _camera = value;
    }

    public bool IsActive => _isActive;

    public bool IsInstallingPart => _isInstallingPart;

    public bool IsPointerActive => _isPointerActive;

    public bool IsShowingWrongFeedback => _isCurrentGhostShowingWrongFeedback;

    public int CurrentStepIndex => _currentStepIndex;

    public FurnitureAssemblyStepConfig? CurrentStep => _currentStep;

    public FurnitureAssemblyPart? CurrentGhostPart => _currentGhostPart;

    public FurnitureAssemblyPart? DraggedPart => _draggedPart;

    /// <summary>The loose parts in spawn order.</summary>
    public IReadOnlyList<FurnitureAssemblyPart> Parts => _parts;

    public IReadOnlyDictionary<string, FurnitureAssemblyPart> GhostPartsById => _ghostPartsById;

    public GameObject? GhostLayoutObject => _ghostLayoutObject;

    /// <summary>True while the sequential drop is still running.</summary>
    public bool IsSpawning => _spawnActivationRoutine is not null;

    /// <summary>The drag plane as last computed: unit normal (or zero) and distance (n·p + d = 0).</summary>
    public (Vector3 Normal, float Distance) DragPlane => (_dragPlaneNormal, _dragPlaneDistance);

    // ---- stage ----

    /// <summary>Starts the stage for the session's recipe; false without session or recipe, or for a recipe whose assembly cannot be done.</summary>
    public bool StartAssembly(FurnitureCraftingSession? session)
    {
        if (session?.Recipe is not { } recipe)
        {
            return false;
        }

        // The building methods below dereference the assembly, its template and its steps without
        // null checks and rely on this test. A recipe refused here leaves the present workspace
        // untouched, because clearing comes later.
        if (!FurnitureRecipeValidator.HasValidAssemblyData(recipe))
        {
            Debug.LogError("Furniture assembly cannot start: invalid recipe '" + recipe.RecipeId + "'.", this);
            return false;
        }

        // Has to come before the session and recipe are stored, as it forgets both. The tuning is
        // read next because the ghosts are built with its material.
        ClearWorkspace();
        _tuning = FurnitureAssemblyRuntimeConfig.Read(_runtimeConfig);
        BuildGhostLayout(recipe);
        if (FindStepWithoutGhost(recipe) is { } missing)
        {
            // A step without its ghost could never be installed, and the player would be stuck at the bench.
            ClearWorkspace();
            Debug.LogError("Furniture assembly cannot start: invalid recipe '" + recipe.RecipeId + "'.", this);
            Log("Step part has no ghost in the layout: " + missing);
            return false;
        }

        // Stored once the ghosts are known to be complete; SetStep and IsPartValidForCurrentStep
        // take the steps and part configs from _recipe.
        _session = session;
        _recipe = recipe;
        session.SetStage(FurnitureCraftingStage.Assembly);
        _isInstallingPart = false;
        _isPointerActive = false;
        _isActive = true;
        _activeFingerId = -1;
        SetBoundsActive(true);
        Log("Started. Recipe: " + recipe.RecipeId);
        if (_workspaceClearance is { } clearance && Alive(clearance))
        {
            Log("Relocated carryables: " + clearance.ClearWorkspace());
        }

        // Parts are spawned before the first step is shown, so a listener to OnStepChanged already
        // finds them in Parts.
        SpawnParts(recipe);
        SetStep(0);
        return true;
    }

    /// <summary>Destroys the ghosts and every spawned part, forgets the session and resets the stage.</summary>
    public void ClearWorkspace()
    {
        // Stopped before the list is emptied: the routine walks _parts by index and could
        // otherwise go on into the parts of the next run.
        StopSpawnRoutine();
        if (_ghostLayoutObject is not null && Alive(_ghostLayoutObject))
        {
            Destroy(_ghostLayoutObject);
        }

        _ghostLayoutObject = null;
        _ghostPartsById.Clear();
        // Goes through the list and not through a root's children, so a part is found whatever its
        // parent is by now.
        foreach (var part in _parts)
        {
            if (part is not null && Alive(part))
            {
                Destroy(part.gameObject);
            }
        }

        _parts.Clear();
        _session = null;
        _recipe = null;
        _currentGhostPart = null;
        _draggedPart = null;
        _currentStep = null;
        _currentStepIndex = -1;
        _activeFingerId = -1;
        _dragPlaneEnterElapsed = 0f;
        _isActive = false;
        _isCurrentGhostShowingWrongFeedback = false;
        _isInstallingPart = false;
        _isPointerActive = false;
        SetBoundsActive(false);
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (!_isActive)
        {
            return;
        }

        if (_isPointerActive)
        {
            if (_isInstallingPart)
            {
                return;
            }

            if (TryGetActivePointer(out var position))
            {
                DragTo(position);
            }
            else
            {
                // A cancelled or vanished touch ends here just like a lifted one, so it too can
                // install a part that lies inside the radius.
                EndDrag();
            }
        }
        else if (TryGetPointerPress(out var pressed, out var fingerId))
        {
            BeginDrag(pressed, fingerId);
        }
    }

    /// <summary>
    /// Ends the sequential drop and switches the bounds off, but leaves ghosts, parts and the
    /// current step in place; removing those is ClearWorkspace's job.
    /// </summary>
    protected override void OnDisable()
    {
        StopSpawnRoutine();
        SetBoundsActive(false);
    }

    /// <summary>The first touch in its first frame, else the left mouse button pressed this frame (finger −1).</summary>
    private static bool TryGetPointerPress(out Vector2 position, out int fingerId)
    {
        // While any touch exists the mouse is not consulted, and a second finger cannot start a
        // drag because index 0 alone is read.
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            position = touch.position;
            fingerId = touch.fingerId;
            return touch.phase == TouchPhase.Began;
        }

        position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        fingerId = -1;
        return Input.GetMouseButtonDown(0);
    }

    /// <summary>
    /// Follows the finger by its id, since its index can shift when other fingers come and go.
    /// Returns false once the touch has ended, was cancelled or is no longer listed.
    /// </summary>
    private bool TryGetActivePointer(out Vector2 position)
    {
        if (_activeFingerId >= 0)
        {
            for (var i = 0; i < Input.touchCount; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.fingerId == _activeFingerId)
                {
                    position = touch.position;
                    return touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                }
            }

            position = default;
            return false;
        }

        position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        return Input.GetMouseButton(0);
    }

    // ---- dragging ----

    /// <summary>Picks the nearest loose part under the pointer and holds it.</summary>
    public bool BeginDrag(Vector2 pointer, int fingerId = -1)
    {
        if (_isInstallingPart || Camera is not { } camera)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(pointer);
        // Limited to the parts' layers and blind to triggers. The loop below compares distances
        // itself and so does not depend on the order of the hits.
        var count = Physics.RaycastNonAlloc(ray, _partRaycastHits, float.PositiveInfinity, _tuning.PartLayerMask, QueryTriggerInteraction.Ignore);
        FurnitureAssemblyPart? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var hit = _partRaycastHits[i];
            // The best distance is updated by loose parts alone, so anything else does not block
            // the pick: with an installed part at 1.0 and a loose one behind it at 1.5, the loose
            // one is taken.
            if (hit.distance >= bestDistance || hit.collider is not { } collider)
            {
                continue;
            }

            // A collider may sit on a child, hence the search upwards. The list test turns away
            // part components that this stage did not spawn.
            if (collider.GetComponentInParent<FurnitureAssemblyPart>() is { IsInstalled: false } part && IsSpawnedPart(part))
            {
                best = part;
                bestDistance = hit.distance;
            }
        }

        if (best is null)
        {
            return false;
        }

        // Set before the plane is computed, because the vertical mode takes its depth from the
        // held part.
        _draggedPart = best;
        _activeFingerId = fingerId;
        _dragPlaneEnterStartPosition = best.transform.position;
        _dragPlaneEnterElapsed = 0f;
        best.BeginDrag(_tuning.DisableDraggedPartColliders);
        _isPointerActive = true;
        RecomputeDragPlane();
        // Moves the part in the same frame as the press. With auto-install this may already snap
        // it, so a true result does not promise that DraggedPart is still set.
        DragTo(pointer);
        return true;
    }

    /// <summary>Moves the held part to where the pointer's ray meets the drag plane, with the entry glide and the clamps.</summary>
    public void DragTo(Vector2 pointer)
    {
        if (_draggedPart is not { } part || Camera is not { } camera)
        {
            return;
        }

        RecomputeDragPlane();
        var ray = camera.ScreenPointToRay(pointer);
        var denominator = Vector3.Dot(_dragPlaneNormal, ray.direction);
        // The ray runs almost parallel to the plane, or the normal is zero. Dividing would throw
        // the part far away or give no number, so it stays where it is for this frame.
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return;
        }

        // Solves n·(origin + t·direction) + d = 0 for t. With an upward normal, a plane at height
        // 1 (d = −1), an origin at height 3 and direction Y −0.5, t = −(3 − 1) / −0.5 = 4, which
        // lands at 3 − 2 = 1. A negative t means the plane lies behind the camera.
        var enter = -(Vector3.Dot(_dragPlaneNormal, ray.origin) + _dragPlaneDistance) / denominator;
        if (enter < 0f)
        {
            return;
        }

        var target = ray.origin + ray.direction * enter;
        // Raises the target in world Y whatever the plane's direction. It comes before the glide
        // and the clamps, so the limits still hold for the raised position.
        if (_tuning.DragPointerHeightOffset > 0f)
        {
            target.Y += _tuning.DragPointerHeightOffset;
        }

        // Eases from the pick position to the moving target with a smoothstep. At 0.05 s of a 0.2
        // s glide, t = 0.25 and s = 0.0625 · 2.5 ≈ 0.156; at full time s is 1 and the part meets
        // the target exactly.
        if (_tuning.DragPlaneEnterDuration > 0f && _dragPlaneEnterElapsed < _tuning.DragPlaneEnterDuration)
        {
            _dragPlaneEnterElapsed += Time.deltaTime;
            var t = Mathf.Clamp01(_dragPlaneEnterElapsed / _tuning.DragPlaneEnterDuration);
            var s = t * t * (3f - 2f * t);
            target = Vector3.Lerp(_dragPlaneEnterStartPosition, target, s);
        }

        // Clamped in the drag point's local frame, so the box turns and scales with that point.
        // With centre 0 and size 2, a local X of 1.4 becomes 1.
        if (_tuning.ClampDragToBounds)
        {
            var frame = DragPlanePoint;
            var local = frame.InverseTransformPoint(target);
            var half = _tuning.DragBoundsSize * 0.5f;
            local = Vector3.Clamp(local, _tuning.DragBoundsCenterLocal - half, _tuning.DragBoundsCenterLocal + half);
            target = frame.TransformPoint(local);
        }

        // Applied last, so the minimum height wins where it disagrees with the bounds box.
        if (_tuning.ClampDragMinHeight)
        {
            target.Y = MathF.Max(target.Y, DragMinHeightPoint.position.Y + _tuning.DragMinHeightOffset);
        }

        // Comes before the snap tests below, which read the part's own transform and not the
        // target.
        part.MoveDuringDrag(target);
        var valid = IsPartValidForCurrentStep(part);
        if (valid && _currentGhostPart is { } ghost)
        {
            part.RotateDuringDrag(ghost.transform.rotation, _tuning.DragRotationLerpSpeed);
        }

        // Wrong feedback needs an invalid part inside the radius. Moving it out again, or holding
        // a valid part, passes false and gives the ghost its normal material back.
        SetWrongFeedback(!valid && _currentGhostPart is not null && _currentStep is not null && IsInsideSnapRadius(part));
        // Installs without waiting for release. Install ends the drag, so the rest of this press
        // is ignored until a new one begins.
        if (_tuning.AutoInstallInSnapRadius && CanInstallNow())
        {
            Install();
        }
    }

    /// <summary>The pointer was lifted: install inside the radius, else back to the bench and out of installed parts.</summary>
    public void EndDrag()
    {
        if (!_isInstallingPart && _draggedPart is { } part)
        {
            if (CanInstallNow())
            {
                Install();
            }
            else
            {
                // The ghost gets its normal material back first, while it is still the current
                // one. The part is released before the push-out, which skips disabled colliders
                // and may add an impulse.
                SetWrongFeedback(false);
                part.ReleaseToTable();
                ResolveReleasedPartPenetration(part);
            }
        }

        _draggedPart = null;
        _isPointerActive = false;
        _activeFingerId = -1;
        _dragPlaneEnterElapsed = 0f;
    }

    /// <summary>The plane through the drag point lifted by the drag height; in the vertical mode a valid part glides to the ghost's depth.</summary>
    private void RecomputeDragPlane()
    {
        var point = DragPlanePoint;
        var normal = _tuning.DragPlaneMode == FurnitureAssemblyDragPlaneMode.VerticalXY ? point.forward : Vector3.UnitY;
        // A direction too short to normalise becomes zero instead of NaN. DragTo then leaves the
        // part still, and the snap test measures the full distance.
        normal = normal.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(normal);
        var basePosition = point.position + normal * _tuning.DragHeight;
        var depth = Vector3.Dot(normal, basePosition);
        if (_tuning.DragPlaneMode == FurnitureAssemblyDragPlaneMode.VerticalXY && _draggedPart is { } part && _currentGhostPart is { } ghost
            && _tuning.DragDepthLerpSpeed > 0f && IsPartValidForCurrentStep(part))
        {
            // A valid part starts from its own current depth, not from the drag height, and covers
            // a share k of the way to the ghost on each call. With speed 10 and a 0.1 s frame, k =
            // 1 − e^−1 ≈ 0.632, so depth 2 moves to 2.632 for a ghost at 3. Two 0.05 s frames
            // leave the same remainder, which keeps the glide independent of the frame rate.
            var a = Vector3.Dot(part.transform.position, normal);
            var g = Vector3.Dot(ghost.transform.position, normal);
            var k = Mathf.Clamp01(1f - MathF.Exp(-_tuning.DragDepthLerpSpeed * Time.deltaTime));
            depth = a + k * (g - a);
        }

        _dragPlaneNormal = normal;
        _dragPlaneDistance = -depth;
    }

    // ---- steps and installing ----

    /// <summary>Whether the part may fill the current step: the step's own part, or any part of its group.</summary>
    public bool IsPartValidForCurrentStep(FurnitureAssemblyPart? part)
    {
        // Without a current step, a source id or part configs, no part is valid.
        if (part is null || _currentStep?.SourcePartId is not { } sourceId || _recipe?.Assembly?.Parts is not { } parts)
        {
            return false;
        }

        FurnitureAssemblyPartConfig? source = null;
        foreach (var candidate in parts)
        {
            if (candidate is not null && string.Equals(candidate.PartId, sourceId, StringComparison.Ordinal))
            {
                source = candidate;
                break;
            }
        }

        if (source is null)
        {
            return false;
        }

        // The group decides when the step's source part has one, and ids are then not compared: if
        // the step names leg_1 of group legs, leg_3 of that group fits too. A blank group means an
        // exact id match.
        return string.IsNullOrWhiteSpace(source.InterchangeableGroupId)
            ? string.Equals(part.PartId, sourceId, StringComparison.Ordinal)
            : string.Equals(part.InterchangeableGroupId, source.InterchangeableGroupId, StringComparison.Ordinal);
    }

    /// <summary>A held, valid, not installed part lies within the snap radius of the shown ghost, measured in the drag plane.</summary>
    public bool CanInstallNow() =>
        !_isInstallingPart && _draggedPart is { IsInstalled: false } part && _currentStep is not null && _currentGhostPart is not null
        && IsPartValidForCurrentStep(part) && IsInsideSnapRadius(part);

    private bool IsInsideSnapRadius(FurnitureAssemblyPart part)
    {
        if (_currentGhostPart is not { } ghost)
        {
            return false;
        }

        var offset = part.transform.position - ghost.transform.position;
        // Drops the share of the offset along the plane's normal, so height above the ghost does
        // not count in the horizontal mode. An offset of (0.03, 0.5, 0.04) becomes (0.03, 0,
        // 0.04), length 0.05, and lies inside a radius of 0.06. The edge itself counts as inside.
        offset -= _dragPlaneNormal * Vector3.Dot(offset, _dragPlaneNormal);
        return offset.LengthSquared() <= _tuning.SnapRadius * _tuning.SnapRadius;
    }

    private void Install()
    {
        // Held in locals because the callbacks below run with these values after the fields have
        // been cleared or moved on.
        var part = _draggedPart;
        var ghost = _currentGhostPart;
        if (part is null || ghost is null || _currentStep is not { } step)
        {
            return;
        }

        _isInstallingPart = true;
        var interchangeable = !string.IsNullOrWhiteSpace(part.InterchangeableGroupId)
            && !string.Equals(part.PartId, step.SourcePartId, StringComparison.Ordinal);
        var root = AssembledRoot;
        // The ghost's pose is converted into the assembled root's frame, since the ghosts may hang
        // under a different root.
        var localPosition = root.InverseTransformPoint(ghost.transform.position);
        var localRotation = Quaternion.Inverse(root.rotation) * ghost.transform.rotation;
        var next = _currentStepIndex + 1;
        // The drag ends here and not in the callback, so that Update no longer moves or releases
        // the part while it is animated.
        _draggedPart = null;
        _isPointerActive = false;
        _activeFingerId = -1;
        _dragPlaneEnterElapsed = 0f;
        Log(interchangeable
            ? "Interchangeable part accepted: " + part.PartId + " (group " + part.InterchangeableGroupId + ")"
            : "Part snapped: " + part.PartId);
        // The first callback hides the ghost, checking that it still exists because the layout can
        // be destroyed during the flight. The second lowers the installing flag before it tells
        // listeners and advances the step, so they can already start a new drag.
        part.AnimateInstall(root, localPosition, localRotation, _tuning.InstallMoveDuration, _tuning.InstallMoveEase, _tuning.InstallPunchScale,
            _tuning.InstallPunchDuration, _tuning.InstallPunchVibrato, _tuning.InstallPunchElasticity,
            () =>
            {
                if (Alive(ghost))
                {
                    ghost.gameObject.SetActive(false);
                }
            },
            () =>
            {
                _isInstallingPart = false;
                OnPartInstalled?.Invoke(part);
                SetStep(next);
            });
    }

    /// <summary>Shows the step's ghost; past the last step the stage completes.</summary>
    public void SetStep(int index)
    {
        if (_recipe?.Assembly?.Steps is not { } steps || steps.Length == 0)
        {
            return;
        }

        // Install passes the current index plus one, so with three steps index 3 completes the
        // stage. The index must not be negative, as the array access below would throw.
        if (index >= steps.Length)
        {
            Complete();
            return;
        }

        _currentStepIndex = index;
        _currentStep = steps[index];
        // All ghosts are hidden before one is shown, so a jump to any step leaves no earlier ghost
        // visible.
        foreach (var ghost in _ghostPartsById.Values)
        {
            ghost.gameObject.SetActive(false);
        }

        _currentGhostPart = null;
        // Cleared together with applying the normal material below, because a ghost shown before
        // could still wear the wrong one.
        _isCurrentGhostShowingWrongFeedback = false;
        if (_currentStep?.SourcePartId is { } id && !string.IsNullOrWhiteSpace(id) && _ghostPartsById.TryGetValue(id, out var shown))
        {
            shown.gameObject.SetActive(true);
            _currentGhostPart = shown;
            ApplyMaterial(shown.gameObject, _tuning.GhostMaterial);
        }

        Log("Step shown: " + index + " (" + _currentStep?.SourcePartId + ")");
        if (_currentStep is not null)
        {
            OnStepChanged?.Invoke(_currentStep);
        }
    }

    /// <summary>
    /// Removes the ghosts but keeps the parts, the recipe and the session, so the finished piece
    /// stays on the bench until ClearWorkspace.
    /// </summary>
    private void Complete()
    {
        if (_ghostLayoutObject is not null && Alive(_ghostLayoutObject))
        {
            Destroy(_ghostLayoutObject);
        }

        _ghostLayoutObject = null;
        _ghostPartsById.Clear();
        _currentStep = null;
        _currentGhostPart = null;
        _currentStepIndex = -1;
        _isActive = false;
        _isInstallingPart = false;
        SetBoundsActive(false);
        _session?.SetStage(FurnitureCraftingStage.MaterialSelection);
        Log("Completed.");
        OnAssemblyCompleted?.Invoke();
    }

    private void SetWrongFeedback(bool wrong)
    {
        // Nothing to do when the state is unchanged. Without a ghost the flag is forced to false,
        // as there is nothing left that could show the wrong material.
        if (wrong == _isCurrentGhostShowingWrongFeedback || _currentGhostPart is not { } ghost)
        {
            if (_currentGhostPart is null)
            {
                _isCurrentGhostShowingWrongFeedback = false;
            }

            return;
        }

        if (wrong && _draggedPart is { } part)
        {
            Log("Part rejected for current step: " + part.PartId);
        }

        var material = wrong ? _tuning.WrongGhostMaterial : _tuning.GhostMaterial;
        // With no material configured the flag stays as it was, so it keeps matching what the
        // ghost wears.
        if (material is null)
        {
            return;
        }

        ApplyMaterial(ghost.gameObject, material);
        _isCurrentGhostShowingWrongFeedback = wrong;
    }

    // ---- push-out ----

    /// <summary>Moves a released part out of installed parts in a few passes, then nudges it along the push.</summary>
    public void ResolveReleasedPartPenetration(FurnitureAssemblyPart? released)
    {
        if (!_tuning.ResolveReleasedPartPenetration || released is null || released.IsInstalled)
        {
            return;
        }

        var total = Vector3.Zero;
        var moved = false;
        var own = released.GetColliders();
        // Pushing the part out of one neighbour can press it into another, so the whole list is
        // tried again until a pass finds no overlap or the passes run out.
        for (var pass = 0; pass < _tuning.ReleasePenetrationResolveIterations; pass++)
        {
            var movedThisPass = false;
            foreach (var installed in _parts)
            {
                if (ReferenceEquals(installed, released) || installed is null || !installed.IsInstalled)
                {
                    continue;
                }

                var push = Vector3.Zero;
                var found = false;
                var others = installed.GetColliders();
                for (var i = 0; i < own.Count; i++)
                {
                    var a = own[i];
                    if (a is null || !a.enabled || a.isTrigger)
                    {
                        continue;
                    }

                    for (var j = 0; j < others.Count; j++)
                    {
                        var b = others[j];
                        if (b is null || !b.enabled || b.isTrigger)
                        {
                            continue;
                        }

                        if (Physics.ComputePenetration(a, a.transform.position, a.transform.rotation, b, b.transform.position, b.transform.rotation,
                                out var direction, out var distance) && distance > 0f && direction != Vector3.Zero)
                        {
                            // Direction points out of the installed part. The padding adds a gap,
                            // and overlaps of several collider pairs add up: two upward ones of
                            // 0.02 with padding 0.01 give 0.06.
                            push += direction * (distance + _tuning.ReleasePenetrationPadding);
                            found = true;
                        }
                    }
                }

                if (found)
                {
                    // Applied before the next installed part is tested, so that test already sees
                    // the new position.
                    released.transform.position += push;
                    total += push;
                    movedThisPass = true;
                    moved = true;
                }
            }

            if (!movedThisPass)
            {
                break;
            }
        }

        // Opposite pushes can cancel out. A total of 0.01 units or less gets no impulse, which
        // also keeps Normalize away from a zero vector.
        if (moved && total.LengthSquared() > 0.0001f)
        {
            released.AddReleaseImpulse(Vector3.Normalize(total) * _tuning.ReleasePenetrationImpulse);
            Log("Released part pushed out: " + released.PartId);
        }
    }

    // ---- building ----

    private void BuildGhostLayout(FurnitureRecipeConfig recipe)
    {
        var template = recipe.Assembly!.AssemblyLayoutTemplate!;
        var copy = Instantiate(template, GhostRoot);
        copy.name = template.name + " (ghost)";
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        _ghostLayoutObject = copy;
        var ghosts = copy.GetComponentsInChildren<FurnitureAssemblyPart>(true);
        // The index goes into the part id, so SpawnParts has to list the template's parts in the
        // same way, inactive ones included, for ghosts and loose parts to agree. If two ghosts
        // share an id, the later one takes the entry.
        for (var i = 0; i < ghosts.Length; i++)
        {
            var ghost = ghosts[i];
            _ghostPartsById[FurnitureAssemblyConfig.BuildPartId(ghost, i)] = ghost;
            // Removed at once instead of at the end of the frame. With the colliders and part
            // components switched off as well, a ghost neither falls nor gets picked.
            foreach (var body in ghost.GetComponentsInChildren<Rigidbody>(true))
            {
                DestroyImmediate(body);
            }

            foreach (var collider in ghost.GetComponentsInChildren<Collider>(true))
            {
                collider.enabled = false;
            }

            foreach (var component in ghost.GetComponentsInChildren<FurnitureAssemblyPart>(true))
            {
                component.DisableHiddenPartOutline();
                component.enabled = false;
            }

            ApplyMaterial(ghost.gameObject, _tuning.GhostMaterial);
            ghost.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Returns the first step id that has no ghost, for the log, or null when all are found. Steps
    /// that are null or have no id are passed over.
    /// </summary>
    private string? FindStepWithoutGhost(FurnitureRecipeConfig recipe)
    {
        foreach (var step in recipe.Assembly!.Steps)
        {
            if (step?.SourcePartId is { } id && !_ghostPartsById.ContainsKey(id))
            {
                return id;
            }
        }

        return null;
    }

    private void SpawnParts(FurnitureRecipeConfig recipe)
    {
        StopSpawnRoutine();
        var template = recipe.Assembly!.AssemblyLayoutTemplate!;
        var root = PartsRoot;
        var copy = Instantiate(template, root);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        var components = copy.GetComponentsInChildren<FurnitureAssemblyPart>(true);
        var configs = recipe.Assembly.Parts;
        for (var i = 0; i < components.Length; i++)
        {
            var part = components[i];
            var id = FurnitureAssemblyConfig.BuildPartId(part, i);
            var config = Array.Find(configs, c => c is not null && string.Equals(c.PartId, id, StringComparison.Ordinal));
            // A part without a config stays under the copy and is destroyed with it below.
            if (config is null)
            {
                continue;
            }

            // Taken out of the copy first, or destroying the copy would take the part along.
            // Keeping the world pose preserves its size under the new parent; position and
            // rotation are replaced right after.
            part.transform.SetParent(root, true);
            part.transform.SetPositionAndRotation(RandomSpawnPosition(), Rng.rotationUniform);
            part.gameObject.SetActive(true);
            part.enabled = true;
            part.Initialize(config, _runtimeConfig);
            if (_tuning.SpawnPartsSequentially)
            {
                part.PrepareForDelayedPhysics(_tuning.PartDrag, _tuning.PartAngularDrag);
            }
            else
            {
                ActivatePartPhysics(part);
            }

            _parts.Add(part);
        }

        Destroy(copy);
        Log("Spawned parts: " + _parts.Count);
        // Started once the list is complete, because the routine walks _parts from the first entry
        // to the last.
        if (_tuning.SpawnPartsSequentially)
        {
            _spawnActivationRoutine = StartCoroutine(ActivatePartsOneByOne());
        }
    }

    private Vector3 RandomSpawnPosition()
    {
        var size = _tuning.SpawnAreaSize;
        // The area's Y is spread along world Z: a size of (2, 1) gives X from −1 to 1 and Z from
        // −0.5 to 0.5 around the centre. The axes do not turn with SpawnCenter.
        return SpawnCenter.position + new Vector3(Rng.Range(-size.X * 0.5f, size.X * 0.5f), _tuning.SpawnHeight, Rng.Range(-size.Y * 0.5f, size.Y * 0.5f));
    }

    private void ActivatePartPhysics(FurnitureAssemblyPart part)
    {
        part.ActivateAssemblyPhysics(_tuning.PartDrag, _tuning.PartAngularDrag);
        // Comes after the physics is activated, as the impulse needs a body that reacts. The two
        // random vectors are drawn separately, each at most SpawnImpulse long.
        part.AddSpawnImpulse(Rng.insideUnitSphere * _tuning.SpawnImpulse, Rng.insideUnitSphere * _tuning.SpawnImpulse);
    }

    private IEnumerator ActivatePartsOneByOne()
    {
        var delay = _tuning.PartSpawnDelay;
        for (var i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            // The player can pick parts while the drop runs, so one may be installed before its
            // turn; waking its physics then would shake it out of place.
            if (part is not null && Alive(part) && !part.IsInstalled)
            {
                ActivatePartPhysics(part);
            }

            // No wait follows the last part: four parts with a delay of 0.1 s take 0.3 s. Without
            // a delay all are activated in one go.
            if (delay > 0f && i < _parts.Count - 1)
            {
                yield return new WaitForSeconds(delay);
            }
        }

        _spawnActivationRoutine = null;
    }

    private void StopSpawnRoutine()
    {
        if (_spawnActivationRoutine is not null)
        {
            StopCoroutine(_spawnActivationRoutine);
            _spawnActivationRoutine = null;
        }
    }

    private bool IsSpawnedPart(FurnitureAssemblyPart part)
    {
        foreach (var spawned in _parts)
        {
            if (ReferenceEquals(spawned, part))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Puts the one material into each slot, so a mesh with three submeshes is covered whole, and
    /// into one slot where a renderer has none. A null material leaves the renderers as they are.
    /// </summary>
    private void ApplyMaterial(GameObject target, Material? material)
    {
        if (material is null)
        {
            return;
        }

        _rendererBuffer.Clear();
        target.GetComponentsInChildren(true, _rendererBuffer);
        foreach (var renderer in _rendererBuffer)
        {
            var slots = renderer.sharedMaterials;
            var count = Math.Max(1, slots.Length);
            var materials = new Material?[count];
            Array.Fill(materials, material);
            renderer.sharedMaterials = materials;
        }

        // Emptied so that the shared buffer does not keep references to renderers that are
        // destroyed later.
        _rendererBuffer.Clear();
    }

    private void SetBoundsActive(bool active)
    {
        if (_physicsBoundsRoot is not null && Alive(_physicsBoundsRoot) && _physicsBoundsRoot.activeSelf != active)
        {
            _physicsBoundsRoot.SetActive(active);
        }
    }

    /// <summary>
    /// Alive is tested besides null, because a reference can outlast its destroyed object; a plain
    /// ?? would return the dead transform.
    /// </summary>
    private static Transform Or(Transform? value, Transform fallback) => value is not null && Alive(value) ? value : fallback;

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureAssemblyController:" + name + "] " + message, this);
        }
    }
}
