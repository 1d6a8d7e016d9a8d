/*
 * Drives the step in which the player sets a stamp on the previewed piece. StartPlacement binds a
 * session and a preview root, looks for a surface and poses the camera; Update then reads the
 * pointer each frame, drops it when UI is in the way and hands the rest to TryPlaceStamp. That
 * method casts a ray, checks the hit surface against the recipe and moves one reused visual, whose
 * sprite and text come from the stamp service. CompletePlacement turns the visual's pose into the
 * preview root's frame and stores it in the session. The surface check reads the session, so
 * StartPlacement has to run before the recipe's binding id takes effect.
 */
using System.Globalization;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.EventSystems;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The stamp stage of a crafting session: the camera goes to the preview's stamp surface, and a tap or a held
/// pointer on the allowed surface puts the player's stamp there (the stamp follows a held pointer). Confirming
/// keeps the stamp's pose relative to the preview root in the session, or no stamp when none was placed.
/// </summary>
public sealed class FurnitureStampPlacementController : Behaviour
{
    /// <summary>
    /// World units along the ray; a surface farther from the camera than this cannot be stamped.
    /// </summary>
    public const float RaycastDistance = 100f;
    public const float DefaultSurfaceRollOffsetDegrees = 180f;
    /// <summary>
    /// Compared with the absolute dot product of the unit normal and world up: 0.75 takes in
    /// normals within about 41 degrees of vertical, pointing up or down.
    /// </summary>
    public const float DefaultHorizontalSurfaceNormalDotThreshold = 0.75f;
    /// <summary>
    /// Compared with squared lengths, so a vector of length 0.01 or less counts as having no usable
    /// direction.
    /// </summary>
    private const float TinySquared = 0.0001f;

    [SerializeField] private FurniturePreviewController? _previewController;
    [SerializeField] private FurnitureCraftingCameraController? _cameraController;
    [SerializeField] private FurnitureStampRuntimeConfig? _runtimeConfig;
    [SerializeField] private FurnitureStampService? _stampService;
    [SerializeField] private FurnitureStampVisual? _stampVisualTemplate;
    /// <summary>
    /// Only the single hit the raycast returns is examined. Another collider on these layers that
    /// is hit instead makes the placement fail, so a narrower mask keeps such colliders out of the
    /// way.
    /// </summary>
    [SerializeField] private LayerMask _surfaceLayerMask = ~0;
    [SerializeField] private QueryTriggerInteraction _surfaceTriggerInteraction = QueryTriggerInteraction.Collide;
    /// <summary>
    /// When false, only the frame of the press itself places, and the stamp does not follow a drag.
    /// </summary>
    [SerializeField] private bool _placeWhilePointerHeld = true;
    [SerializeField] private bool _blockOnlyInteractiveUi = true;
    [SerializeField] private float _surfaceRollOffsetDegrees = DefaultSurfaceRollOffsetDegrees;
    [SerializeField] private float _horizontalSurfaceNormalDotThreshold = DefaultHorizontalSurfaceNormalDotThreshold;
    [SerializeField] private bool _enableDebugLogs;
    [SerializeField] private bool _logUiRaycastResults;
    [SerializeField] private bool _logContinuousPlacement;

    /// <summary>
    /// Reused by every UI check to spare a new list per frame; it is empty between checks.
    /// </summary>
    private readonly List<RaycastResult> _uiRaycastResults = new();
    private FurnitureCraftingSession? _session;
    /// <summary>
    /// Outlives a stage: StartPlacement does not clear it, and the next placement moves the same
    /// visual as long as it is alive.
    /// </summary>
    private FurnitureStampVisual? _currentVisual;
    private FurnitureStampSurface? _activeSurface;
    private PointerEventData? _pointerEventData;
    private Transform? _previewRoot;
    private Camera? _camera;
    /// <summary>
    /// Gates only Update. OnDisable clears it and enabling does not set it again, so StartPlacement
    /// must be called to resume pointer input.
    /// </summary>
    private bool _isActive;
    /// <summary>
    /// Kept apart from _currentVisual because a visual left from an earlier stage does not count as
    /// placed in this one.
    /// </summary>
    private bool _hasPlacedStamp;

    /// <summary>The first placement of the stage.</summary>
    public event Action? OnStampPlaced;

    /// <summary>A placement made by a fresh press (the stamp sound).</summary>
    public event Action? OnStampPlacementApplied;

    public FurniturePreviewController? PreviewController
    {
        // The assignment is the getter's result: a found component is cached, while a missing or
        // destroyed one is looked up again on the next read.
        get => _previewController is not null && Alive(_previewController) ? _previewController : _previewController = GetComponent<FurniturePreviewController>();
        set => _previewController = value;
    }

    public FurnitureCraftingCameraController? CameraController
    {
        // Looked for on this object and its parents, inactive ones included, then cached like the
        // preview controller.
        get => _cameraController is not null && Alive(_cameraController)
            ? _cameraController
            : _cameraController = GetComponentInParent<FurnitureCraftingCameraController>(true);
        set => _cameraController = value;
    }

    public FurnitureStampRuntimeConfig? RuntimeConfig { get => _runtimeConfig; set => _runtimeConfig = value; }

    /// <summary>The stamp service; the scene's one when unset.</summary>
    public FurnitureStampService? StampService
    {
        // The shared instance is returned without being stored in the field, so a service that
        // replaces it is picked up on the next read.
        get => _stampService is not null && Alive(_stampService) ? _stampService
            : FurnitureStampService.Instance is { } instance && Alive(instance) ? instance : null;
        set => _stampService = value;
    }

    public FurnitureStampVisual? StampVisualTemplate { get => _stampVisualTemplate; set => _stampVisualTemplate = value; }

    public LayerMask SurfaceLayerMask { get => _surfaceLayerMask; set => _surfaceLayerMask = value; }

    public QueryTriggerInteraction SurfaceTriggerInteraction { get => _surfaceTriggerInteraction; set => _surfaceTriggerInteraction = value; }

    public bool PlaceWhilePointerHeld { get => _placeWhilePointerHeld; set => _placeWhilePointerHeld = value; }

    public bool BlockOnlyInteractiveUi { get => _blockOnlyInteractiveUi; set => _blockOnlyInteractiveUi = value; }

    public float SurfaceRollOffsetDegrees { get => _surfaceRollOffsetDegrees; set => _surfaceRollOffsetDegrees = value; }

    public float HorizontalSurfaceNormalDotThreshold { get => _horizontalSurfaceNormalDotThreshold; set => _horizontalSurfaceNormalDotThreshold = value; }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    public bool LogUiRaycastResults { get => _logUiRaycastResults; set => _logUiRaycastResults = value; }

    public bool LogContinuousPlacement { get => _logContinuousPlacement; set => _logContinuousPlacement = value; }

    /// <summary>The camera placement rays start from; the main camera when unset.</summary>
    public Camera? Camera
    {
        // The main camera is cached on first use, so a later change of main camera goes unnoticed
        // while the cached one is alive.
        get => _camera is not null && Alive(_camera) ? _camera : _camera = Camera.main;
        set => _camera = value;
    }

    public bool IsActive => _isActive;

    public bool HasPlacedStamp => _hasPlacedStamp;

    public FurnitureStampSurface? ActiveSurface => _activeSurface is not null && Alive(_activeSurface) ? _activeSurface : null;

    public FurnitureStampVisual? CurrentVisual => _currentVisual is not null && Alive(_currentVisual) ? _currentVisual : null;

    public Transform? PreviewRoot => _previewRoot is not null && Alive(_previewRoot) ? _previewRoot : null;

    /// <summary>The uniform scale of the stamp on furniture.</summary>
    public float StampScale => FurnitureStampRuntimeConfig.ResolveScale(_runtimeConfig);

    /// <summary>Starts the stage on the preview: finds the allowed surface and moves the camera to its pose.</summary>
    public void StartPlacement(FurnitureCraftingSession? session, Transform? previewRoot)
    {
        // The session has to be set before the surface search below, which reads the required
        // binding id through it.
        _session = session;
        _previewRoot = previewRoot;
        _isActive = true;
        _hasPlacedStamp = false;
        session?.SetStage(FurnitureCraftingStage.Stamp);
        if (PreviewController is { } preview)
        {
            // The recipe's offset, rotation and scale go onto the root before the surface's camera
            // pose is read, since a pose placed under the root moves with it. If the preview
            // controller also applies its own camera, that happens here, ahead of the surface's
            // pose.
            preview.SetPreviewRoot(previewRoot);
            preview.ApplyPreviewConfig(session?.Recipe?.Preview);
        }

        // Cleared first so that a skipped search cannot leave the surface of an earlier stage in
        // place.
        _activeSurface = null;
        if (previewRoot is null || !Alive(previewRoot))
        {
            Log("Stamp surface search skipped because preview root is missing.");
        }
        else
        {
            _activeSurface = FindAllowedSurface(previewRoot);
            if (_activeSurface is null)
            {
                // The stage stays active all the same: only the camera move needs this result, as
                // TryPlaceStamp takes its surface from the ray.
                Debug.LogWarning("Furniture stamp surface was not found for recipe '" + (session?.RecipeId ?? string.Empty) + "'.", this);
            }
        }

        if (_activeSurface is { } surface && CameraController is { } cameraController)
        {
            if (surface.CameraPose is { } pose)
            {
                cameraController.ApplyWorldPose(pose);
            }
            else
            {
                Debug.LogWarning("Furniture stamp camera pose is missing on surface '" + surface.name + "'.", this);
            }
        }
        else
        {
            Log("Stamp camera pose skipped because " + (_activeSurface is null ? "surface" : "camera controller") + " is missing.");
        }

        // A visual kept from an earlier stage gets the current sprite, text and scale, but is not
        // saved unless it is placed again.
        if (CurrentVisual is not null)
        {
            RefreshCurrentVisual(false);
        }
    }

    /// <summary>Shows the service's current sprite and text on the placed stamp.</summary>
    public void RefreshCurrentVisual() => RefreshCurrentVisual(true);

    /// <summary>
    /// Runs on each successful placement, held frames included; logDetails keeps those frames from
    /// writing a line each. Without a service the visual is given a null sprite and text.
    /// </summary>
    public void RefreshCurrentVisual(bool logDetails)
    {
        if (CurrentVisual is not { } visual)
        {
            return;
        }

        var service = StampService;
        visual.Apply(service?.GetCurrentSpriteConfig(), service?.CurrentText, StampScale);
        if (logDetails)
        {
            Log("Stamp visual refreshed: " + (service?.CurrentSpriteId ?? "NULL") + " '" + service?.CurrentText + "'");
        }
    }

    /// <summary>
    /// The player confirmed: the session keeps a snapshot of the placed stamp relative to the preview root, or no
    /// stamp when none was placed. False only without a session, or with a placed stamp but no preview root.
    /// </summary>
    public bool CompletePlacement()
    {
        // Both rejections return before _isActive is cleared, so an active stage goes on and the
        // player can confirm again.
        if (_session is not { } session)
        {
            Log("Stamp completion rejected because session is missing.");
            return false;
        }

        // Needs both the flag and a living visual; if the visual was destroyed after placement,
        // the session is given no stamp.
        if (_hasPlacedStamp && CurrentVisual is { } visual)
        {
            if (PreviewRoot is not { } root)
            {
                Log("Stamp completion rejected because preview root is missing.");
                return false;
            }

            var service = StampService;
            // Takes the root's turn out of the stamp's, so dragging the preview round does not
            // change what is saved. With the root at 90 degrees about Y and the stamp at 120, the
            // result is 30.
            var relative = Quaternion.Inverse(root.rotation) * visual.transform.rotation;
            // InverseTransformPoint removes the root's scale as well as its pose: under an
            // unrotated root of scale 2, a world offset of 0.4 is stored as 0.2. Scale reads only
            // the X of the visual's local scale, so it relies on a uniform one.
            session.SetStampSnapshot(new FurnitureStampSnapshot
            {
                SpriteId = service?.CurrentSpriteId ?? string.Empty,
                Text = service?.CurrentText ?? string.Empty,
                LocalPosition = root.InverseTransformPoint(visual.transform.position),
                LocalEulerAngles = Normalize360(Quaternion.Normalize(relative).eulerAngles),
                Scale = visual.transform.localScale.X,
            });
            _isActive = false;
            Log("Completed with stamp.");
            return true;
        }

        session.SetStampSnapshot(null);
        _isActive = false;
        Log("Completed without stamp.");
        return true;
    }

    /// <summary>
    /// Puts the stamp where the screen point's ray meets the allowed surface; false when it misses. A fresh press
    /// raises <see cref="OnStampPlacementApplied"/>; the stage's first placement raises <see cref="OnStampPlaced"/>.
    /// </summary>
    public bool TryPlaceStamp(Vector2 screenPosition, bool isFreshPress, bool logDetails)
    {
        // Each check that returns false comes before the first change to the active surface or the
        // visual, so a miss leaves the stamp where it was.
        if (Camera is not { } camera)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screenPosition);
        if (!Physics.Raycast(ray, out var hit, RaycastDistance, _surfaceLayerMask, _surfaceTriggerInteraction) || hit.collider is not { } collider)
        {
            if (logDetails)
            {
                Log("Stamp ray hit nothing. Mask: " + _surfaceLayerMask.value.ToString(CultureInfo.InvariantCulture) + ", triggers: " + _surfaceTriggerInteraction);
            }

            return false;
        }

        // The collider may sit on a child of the surface object, hence the search up through its
        // parents.
        var surface = collider.GetComponentInParent<FurnitureStampSurface>(true);
        if (!IsSurfaceAllowed(surface))
        {
            if (logDetails)
            {
                Log("Stamp surface not allowed. Required: '" + RequiredBindingId + "', actual: '" + (surface is null ? "NULL_SURFACE" : surface.SurfaceBindingId) + "', hit '" + collider.name + "'");
            }

            return false;
        }

        if (_stampVisualTemplate is null || !Alive(_stampVisualTemplate))
        {
            Debug.LogWarning("Furniture stamp visual template is missing.", this);
            return false;
        }

        // With no required id the pointer may move to another surface in mid-stage; the active
        // surface follows it, but the camera is not posed again.
        _activeSurface = surface;
        if (CurrentVisual is not { } visual)
        {
            // Made once per living visual and parented to the preview root, so that it turns with
            // the piece. It is activated explicitly because the template itself may be inactive.
            visual = Instantiate(_stampVisualTemplate, PreviewRoot ?? transform);
            visual.name = _stampVisualTemplate.name;
            visual.gameObject.SetActive(true);
            _currentVisual = visual;
        }

        var scale = StampScale;
        // The clamp comes first and the lift along the normal second, so the offset is not clamped
        // away. With an area centred on 0 and 0.4 wide, a hit at local x 0.27 is pulled back to
        // 0.2. The surface is not null here because IsSurfaceAllowed has accepted it.
        var position = surface!.ClampWorldPointToArea(hit.point, scale) + hit.normal * surface.SurfaceOffset;
        visual.transform.SetPositionAndRotation(position, GetSurfaceAlignedRotation(surface, hit.normal));
        RefreshCurrentVisual(logDetails);
        if (logDetails)
        {
            Log("Stamp placed at " + position + " on '" + surface.name + "'.");
        }

        // A first placement made by a press raises both events, this one first; one made by a
        // pointer already held raises only OnStampPlaced.
        if (isFreshPress)
        {
            OnStampPlacementApplied?.Invoke();
        }

        if (!_hasPlacedStamp)
        {
            // Set before the event, so a handler that calls CompletePlacement at once already
            // finds the stamp placed.
            _hasPlacedStamp = true;
            OnStampPlaced?.Invoke();
        }

        return true;
    }

    /// <summary>
    /// The stamp's rotation on a surface: its forward axis out along the normal, its up the surface's up (or right)
    /// laid into the surface; on a horizontal surface turned further about the normal by the roll offset.
    /// </summary>
    public Quaternion GetSurfaceAlignedRotation(FurnitureStampSurface surface, Vector3 hitNormal)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var t = surface.transform;
        var n = hitNormal.LengthSquared() > TinySquared ? Vector3.Normalize(hitNormal) : t.forward;
        // Drops the part of up that points along the normal: up (0, 1, 0) with normal (0, 0.6,
        // 0.8) leaves (0, 0.64, -0.48).
        var u = Flatten(t.up, n);
        // Up parallel to the normal leaves almost nothing, and normalising that would give no
        // valid direction. The right axis is then perpendicular to the normal and can serve
        // instead.
        if (u.LengthSquared() <= TinySquared)
        {
            u = Flatten(t.right, n);
        }

        if (u.LengthSquared() <= TinySquared)
        {
            // A cross product with n lies in the surface by construction, but vanishes when n runs
            // along world X; the cross with Y below covers that case.
            u = Vector3.Cross(n, Vector3.UnitX);
        }

        if (u.LengthSquared() <= TinySquared)
        {
            u = Vector3.Cross(n, Vector3.UnitY);
        }

        var rotation = Quaternion.LookRotation(n, Vector3.Normalize(u));
        // Measured against world up, not the surface's own axes: with the default threshold a
        // normal of (0, 0.8, 0.6) is rolled and (0, 0.6, 0.8) is not. The roll multiplies from the
        // left, so it turns about n in world space and the stamp still faces out.
        if (MathF.Abs(Vector3.Dot(n, Vector3.UnitY)) >= _horizontalSurfaceNormalDotThreshold)
        {
            rotation = Quaternion.AngleAxis(_surfaceRollOffsetDegrees, n) * rotation;
        }

        return rotation;
    }

    /// <summary>A surface this session's recipe allows: any surface without a required binding id, else one with that id.</summary>
    public bool IsSurfaceAllowed(FurnitureStampSurface? surface)
    {
        if (surface is null || !Alive(surface))
        {
            return false;
        }

        var required = RequiredBindingId;
        // Ordinal comparison, so letter case and stray spaces count; a surface without an id fails
        // as soon as the recipe requires one.
        return string.IsNullOrWhiteSpace(required) || string.Equals(surface.SurfaceBindingId, required, StringComparison.Ordinal);
    }

    /// <summary>True when an element under the screen point blocks placement (any element, or only interactable controls).</summary>
    public bool IsPointerOverBlockingUi(Vector2 screenPosition)
    {
        // Without an event system nothing can block, and placement goes ahead.
        if (EventSystem.current is not { } eventSystem)
        {
            return false;
        }

        // Pointer data belongs to the event system it was built with, so it is rebuilt when the
        // current one changes and reused otherwise.
        if (_pointerEventData is null || !ReferenceEquals(_pointerEventData.currentEventSystem, eventSystem))
        {
            _pointerEventData = new PointerEventData(eventSystem);
        }

        _pointerEventData.position = screenPosition;
        eventSystem.RaycastAll(_pointerEventData, _uiRaycastResults);
        var blocked = false;
        foreach (var result in _uiRaycastResults)
        {
            if (_logUiRaycastResults)
            {
                Log("UI under pointer: " + result);
            }

            // The first blocking element ends the loop, so elements after it do not appear in the
            // debug log.
            if (result.gameObject is { } go && (!_blockOnlyInteractiveUi || HasInteractableControl(go)))
            {
                blocked = true;
                break;
            }
        }

        // Emptied at once so the list does not hold on to UI objects until the next check.
        _uiRaycastResults.Clear();
        return blocked;
    }

    protected override void Update()
    {
        // The active test comes first, so an idle stage reads no input and casts no UI ray.
        if (!_isActive || !TryGetPlacementPointer(out var position, out var isFreshPress))
        {
            return;
        }

        TryPlaceStamp(position, isFreshPress, isFreshPress || _logContinuousPlacement);
    }

    /// <summary>
    /// The session and the placed stamp are kept, so CompletePlacement still works after the
    /// component is disabled.
    /// </summary>
    protected override void OnDisable() => _isActive = false;

    private string? RequiredBindingId => _session?.Recipe?.Stamp?.StampSurfaceBindingId;

    /// <summary>The first allowed surface under the root, inactive ones included, in hierarchy order.</summary>
    private FurnitureStampSurface? FindAllowedSurface(Transform root)
    {
        foreach (var surface in root.GetComponentsInChildren<FurnitureStampSurface>(true))
        {
            if (IsSurfaceAllowed(surface))
            {
                return surface;
            }
        }

        return null;
    }

    /// <summary>The pointer that places this frame: the first touch (the mouse is one on the desktop) or the held left button.</summary>
    private bool TryGetPlacementPointer(out Vector2 position, out bool isFreshPress)
    {
        // Any touch takes precedence over the mouse, and only the one at index 0 is read; further
        // fingers are ignored.
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            position = touch.position;
            isFreshPress = touch.phase == TouchPhase.Began;
            // Ended and cancelled touches do not place, so lifting the finger leaves the stamp at
            // its last position.
            if (touch.phase is not (TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary))
            {
                return false;
            }
        }
        else
        {
            position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            // A click pressed and let go between two frames still counts as a press.
            isFreshPress = Input.GetMouseButtonDown(0);
            if (!Input.GetMouseButton(0) && !isFreshPress)
            {
                return false;
            }
        }

        // Tested on held frames too, each judged on its own: a pointer dragged onto a control
        // stops moving the stamp, and moves it again once it leaves. Only a fresh press is logged,
        // to avoid a line per frame.
        if (IsPointerOverBlockingUi(position))
        {
            if (isFreshPress)
            {
                Log("Stamp press ignored because pointer is over UI.");
            }

            return false;
        }

        return _placeWhilePointerHeld || isFreshPress;
    }

    private static bool HasInteractableControl(GameObject go)
    {
        // Climbs the parents because the element hit is often a label or icon inside a button. A
        // disabled control does not end the climb; an interactable one higher up still blocks.
        for (var t = go.transform; t is not null; t = t.parent)
        {
            foreach (var selectable in t.GetComponents<Selectable>())
            {
                if (selectable.isActiveAndEnabled && selectable.IsInteractable())
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Projects v onto the plane perpendicular to n; correct only for a unit n, which the caller
    /// ensures.
    /// </summary>
    private static Vector3 Flatten(Vector3 v, Vector3 n) => v - n * Vector3.Dot(v, n);

    private static Vector3 Normalize360(Vector3 angles) => new(Wrap(angles.X), Wrap(angles.Y), Wrap(angles.Z));

    /// <summary>
    /// Brings an angle into the range from 0 up to but not including 360: -90 becomes 270 and 725
    /// becomes 5.
    /// </summary>
    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        // The remainder keeps the sign of its input, so negative angles need one more turn.
        if (d < 0f)
        {
            d += 360f;
        }

        // Adding 360 to a tiny negative such as -0.000001 rounds to exactly 360 in a float, which
        // would fall outside the range.
        return d >= 360f ? 0f : d;
    }

    /// <summary>
    /// Callers build the message before the flag is checked, which is why the per-frame paths test
    /// their own logging flags first.
    /// </summary>
    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurnitureStampPlacementController:" + name + "] " + message, this);
        }
    }
}
