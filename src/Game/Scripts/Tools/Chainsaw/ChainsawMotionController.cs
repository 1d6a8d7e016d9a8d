/*
 * Describes a cut by one coordinate x across a trunk layer, from -radius to +radius, and turns it
 * into world points on the side facing the camera. TryBeginCut fills the shared context, and
 * Update then runs the travel, cutting or exit step by the chainsaw's RuntimeState, which is only
 * read here, so the listeners of the events must change it. BeginCuttingMotion belongs before the
 * cutting steps and BeginExitMotion before the exit steps, because they set what those steps read.
 * For damage, a caller takes a request, reports hit or miss, and advances the damage position.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>
/// Owns the geometry of one chainsaw cut and moves the saw's model through it: from the hands to the start point on
/// the trunk, across the layer while the player steers with the view, and back. It decides where each tick's damage
/// lands and asks the chainsaw to stop when the cut is no longer valid.
/// </summary>
public sealed class ChainsawMotionController : Behaviour
{
    /// <summary>The geometry and progress of the running cut.</summary>
    public sealed class CutRuntimeContext
    {
        public TreeChopController? Tree;
        public int WorkingLayer = -1;
        public float TrunkBaseLocalY;
        public float LayerCenterLocalY;
        public float LayerRadius;
        public Vector3 LayerCenterWorld;
        public Vector3 PlaneNormalWorld;
        public Vector3 SurfaceForwardWorld;
        public Vector3 CutAxisWorld;
        /// <summary>
        /// Axis positions are signed distances from LayerCenterWorld along CutAxisWorld. With a
        /// radius of 0.5 a cut starts at -0.5, is in the middle at 0 and ends at 0.5.
        /// </summary>
        public float StartAxisPosition;
        public float RightAxisLimit;
        public float TargetAxisPosition;
        public float CurrentAxisPosition;
        /// <summary>
        /// Trails the blade: it moves per damage tick while CurrentAxisPosition moves per frame,
        /// and it decides how far a standing cut is unlocked.
        /// </summary>
        public float DamageAxisPosition;
        public float Progress01;
        public ChainsawTargetData RuntimeTargetData;
        public Vector3 StartCameraPositionXZ;
        public bool IsTargetLostGraceActive;
        public float TargetLostUntilTime;
        public bool IsInvalidTargetGraceActive;
        public float InvalidTargetUntilTime;
        /// <summary>
        /// A standing cut starts out waiting, with the blade held at the start. A miss turns
        /// waiting into searching, and a successful tick clears both flags.
        /// </summary>
        public bool IsWaitingForFirstSuccessfulDamageTick;
        public bool IsSearchingForInitialContact;
        public bool IsMiniChopMode;
    }

    [SerializeField] private Chainsaw? _chainsaw;
    [SerializeField] private ChainsawTargetProvider? _targetProvider;
    [SerializeField] private Transform? _motionRoot;

    /// <summary>
    /// One instance serves each cut in turn and keeps its geometry after the cut ends, so
    /// _hasActiveCutContext, not the contents, tells whether a cut is running.
    /// </summary>
    private readonly CutRuntimeContext _context = new();
    private bool _hasActiveCutContext;
    private Vector3 _restLocalPosition;
    private Quaternion _restLocalRotation = Quaternion.Identity;
    /// <summary>
    /// The rest pose is taken once. Caching it again while the saw is at the trunk would make the
    /// trunk its resting place.
    /// </summary>
    private bool _isRestPoseCached;
    private float _moveStartTime;
    private float _exitStartTime;
    /// <summary>
    /// Together with _targetAxisVelocity this is the state SmoothDamp carries from frame to frame.
    /// </summary>
    private float _smoothedTargetAxis;
    private float _targetAxisVelocity;
    private Vector3 _currentWorldPoint;
    private Vector3 _startWorldPoint;
    private Vector3 _targetWorldPoint;
    private float _cutProgress;

    /// <summary>
    /// Raised on each update after the travel time is over, until the listener moves RuntimeState
    /// on from MovingToTree.
    /// </summary>
    public event Action? OnReachedStartPoint;
    public event Action? OnExitCompleted;
    /// <summary>
    /// Only a request: the context stays active until ForceResetToRest runs, and it can be raised
    /// again on later frames.
    /// </summary>
    public event Action<ChainsawCutStopReason>? OnStopRequested;

    /// <summary>The transform that is moved; without one the saw does not move and exits complete at once.</summary>
    public Transform? MotionRoot
    {
        get => _motionRoot;
        set => _motionRoot = value;
    }

    public ChainsawTargetProvider? TargetProvider
    {
        get => _targetProvider;
        set => _targetProvider = value;
    }

    public bool HasActiveCutContext => _hasActiveCutContext;
    public int WorkingLayer => _hasActiveCutContext ? _context.WorkingLayer : -1;
    public float CutProgress => _cutProgress;
    public Vector3 CurrentWorldPoint => _currentWorldPoint;
    public Vector3 TargetWorldPoint => _targetWorldPoint;
    public Vector3 StartWorldPoint => _startWorldPoint;
    public TreeChopController? CurrentTree => _hasActiveCutContext ? _context.Tree : null;
    /// <summary>
    /// Not guarded by the active flag, so after a cut this and EntrySideWorld still return the last
    /// cut's directions.
    /// </summary>
    public Vector3 CutAxisWorld => _context.CutAxisWorld;
    public Vector3 EntrySideWorld => _context.SurfaceForwardWorld;
    public bool IsInExitHalf => _hasActiveCutContext && _context.CurrentAxisPosition >= 0f;

    /// <summary>The running cut's context, for inspection.</summary>
    public CutRuntimeContext Context => _context;

    private ChainsawConfig? Config => _chainsaw?.ChainsawConfig;

    protected override void Awake()
    {
        ResolveReferences();
        CacheRestPose();
    }

    private void ResolveReferences()
    {
        if (_chainsaw is null || !Alive(_chainsaw))
        {
            _chainsaw = GetComponent<Chainsaw>();
        }

        if (_targetProvider is null || !Alive(_targetProvider))
        {
            _targetProvider = GetComponent<ChainsawTargetProvider>();
        }
    }

    private void CacheRestPose()
    {
        if (_isRestPoseCached || _motionRoot is null)
        {
            return;
        }

        _restLocalPosition = _motionRoot.localPosition;
        _restLocalRotation = _motionRoot.localRotation;
        _isRestPoseCached = true;
    }

    /// <summary>Builds the cut context and starts the travel to the trunk.</summary>
    public bool TryBeginCut(ChainsawTargetData target)
    {
        ResolveReferences();
        CacheRestPose();
        // TryBuildContext makes all its checks before its first write to the context, so a refused
        // start leaves the earlier geometry untouched.
        if (_chainsaw is null || _motionRoot is null || Config is not { } config || !TryBuildContext(target, config))
        {
            return false;
        }

        _hasActiveCutContext = true;
        _moveStartTime = Time.time;
        _targetAxisVelocity = 0f;
        // Starting the smoothed value on the target keeps the first cutting frames from easing in
        // from the previous cut's position.
        _smoothedTargetAxis = _context.TargetAxisPosition;
        // Replaces the trunk point that TryBuildContext has just stored, since the travel begins
        // at the hands.
        _currentWorldPoint = GetRestWorldPosition();
        return true;
    }

    private bool TryBuildContext(ChainsawTargetData target, ChainsawConfig config)
    {
        if (!target.IsValid || target.Tree is not { } tree || _targetProvider?.CameraTransform is not { } camera)
        {
            return false;
        }

        tree.Initialize();
        if (tree.TreeConfig is not { } treeConfig || tree.ChopConfig is not { } chop || tree.ChopCollider is null)
        {
            return false;
        }

        var treeTransform = tree.transform;
        // In the tree's local space Y runs along the trunk, so the layer is found correctly on a
        // leaning tree too.
        var local = treeTransform.InverseTransformPoint(target.HitPoint);
        var height = treeConfig.ChoppableHeight;
        var layers = chop.LayerCount;
        if (!TreeGeometryUtility.TryGetLayerIndex(local.Y, tree.TrunkBaseLocalY, height, layers, out var layer))
        {
            return false;
        }

        var normal = Normalize(treeTransform.up);
        var centreY = TreeGeometryUtility.GetLayerCenterLocalY(layer, tree.TrunkBaseLocalY, height, layers);
        var centre = treeTransform.TransformPoint(new Vector3(0f, centreY, 0f));
        var mini = chop.IsMiniChopMode;
        if (!TryBuildCutBasis(camera, centre, normal, mini, out var forward, out var axis))
        {
            return false;
        }

        if (!mini)
        {
            // Both calls may change the layer, so the centre is computed again afterwards. The
            // basis can stay: layer centres differ only along the trunk, and that part is
            // projected out of forward and axis.
            layer = ContinueAdjacentKerf(tree, layer);
            layer = tree.ResolveNearestStandingChainsawDeformableLayer(layer, axis, forward, config.ActiveBladeWidth, config.MaxAffectedSegments);
            centreY = TreeGeometryUtility.GetLayerCenterLocalY(layer, tree.TrunkBaseLocalY, height, layers);
            centre = treeTransform.TransformPoint(new Vector3(0f, centreY, 0f));
        }

        var radius = treeConfig.GetRadiusByLayerIndex(layer, layers);
        // A layer with almost no radius leaves no span for the blade to cross.
        if (radius <= 0.001f)
        {
            return false;
        }

        var c = _context;
        c.Tree = tree;
        c.TrunkBaseLocalY = tree.TrunkBaseLocalY;
        c.WorkingLayer = layer;
        c.LayerCenterLocalY = centreY;
        c.LayerCenterWorld = centre;
        c.LayerRadius = radius;
        c.PlaneNormalWorld = normal;
        c.SurfaceForwardWorld = forward;
        c.CutAxisWorld = axis;
        c.IsMiniChopMode = mini;
        c.StartAxisPosition = -radius;
        c.RightAxisLimit = radius;
        c.CurrentAxisPosition = -radius;
        c.DamageAxisPosition = -radius;
        c.Progress01 = 0f;
        // Reads the centre, normal, axis and mini mode from the context, so it must come after
        // those assignments. The clamp keeps an aim beside the trunk on the layer.
        c.TargetAxisPosition = Math.Clamp(ResolveTargetAxisFromWorldPoint(target, camera), -radius, radius);
        c.RuntimeTargetData = target;
        var cam = camera.position;
        c.StartCameraPositionXZ = new Vector3(cam.X, 0f, cam.Z);
        ClearGrace();
        c.IsWaitingForFirstSuccessfulDamageTick = false;
        c.IsSearchingForInitialContact = false;
        _startWorldPoint = EvaluateSurfaceWorldPoint(-radius);
        _currentWorldPoint = _startWorldPoint;
        _targetWorldPoint = EvaluateSurfaceWorldPoint(c.TargetAxisPosition);
        _cutProgress = 0f;
        return true;
    }

    /// <summary>
    /// A standing cut begun beside a deeper cut goes on in that cut. The blade reaches the layers beside its own (its
    /// ticks cut them a little too), and after a pass the view at the foot of the trunk easily meets the bark just
    /// above or below the slot, or the slot's floor: opening a second slot there would spread the tank over two cuts
    /// that each fall short. From the aimed layer the cut steps to a deeper neighbour while there is one, so it finds
    /// a slot whose edge the blade has touched, and never one farther away.
    /// </summary>
    private static int ContinueAdjacentKerf(TreeChopController tree, int layer)
    {
        if (tree.DamageModel is not { } grid || !grid.IsValidLayer(layer))
        {
            return layer;
        }

        var depth = LayerDepth(grid, layer);
        // With depths 0, 0.2 and 0.5 on layers 3, 4 and 5, a start at 3 steps to 4 and then 5. If
        // layer 4 were untouched, it would stay at 3. Each step must gain depth, so the walk
        // cannot swing back and forth.
        for (var steps = 0; steps < grid.LayerCount; steps++)
        {
            var best = layer;
            foreach (var neighbour in (ReadOnlySpan<int>)[layer - 1, layer + 1])
            {
                // Since depth rises inside the loop, the upper neighbour must also beat the lower
                // one by the margin; on a tie the lower index wins.
                if (grid.IsValidLayer(neighbour) && LayerDepth(grid, neighbour) is var d && d > depth + 0.001f)
                {
                    best = neighbour;
                    depth = d;
                }
            }

            if (best == layer)
            {
                break;
            }

            layer = best;
        }

        return layer;
    }

    private static float LayerDepth(TreeDamageModel grid, int layer)
    {
        // Adds up the whole ring, not just the side facing the player, so a slot cut from the far
        // side counts as well.
        var sum = 0f;
        for (var s = 0; s < grid.SegmentCount; s++)
        {
            sum += grid.GetDepth(layer, s);
        }

        return sum;
    }

    private static bool TryBuildCutBasis(Transform camera, Vector3 centre, Vector3 normal, bool mini, out Vector3 forward, out Vector3 axis)
    {
        forward = axis = Vector3.Zero;
        // Forward points from the trunk's axis to the camera, flattened into the layer's plane, so
        // the cut lies on the side where the player stands.
        var v = Project(camera.position - centre, normal);
        if (v.LengthSquared() <= 1e-4f)
        {
            // With the camera almost on the trunk's axis there is no sideways direction to use, so
            // the reverse of the view direction takes its place.
            v = Project(-camera.forward, normal);
        }

        if (v.LengthSquared() <= 1e-4f)
        {
            return false;
        }

        forward = Vector3.Normalize(v);
        if (!mini)
        {
            axis = Normalize(Vector3.Cross(normal, forward));
            if (axis.LengthSquared() <= 1e-4f)
            {
                return false;
            }

            // The cross product may point either way as seen by the player; flipping it makes a
            // standing cut run from left to right in the view.
            if (Vector3.Dot(axis, camera.right) < 0f)
            {
                axis = -axis;
            }

            return true;
        }

        var u = Project(camera.up, normal);
        if (u.LengthSquared() <= 1e-4f)
        {
            u = Project(Vector3.UnitY, normal);
        }

        if (u.LengthSquared() <= 1e-4f)
        {
            // Needed when both the camera's up and world up run along the normal, as with a level
            // view of an upright trunk. The axis then lies sideways in the layer's plane.
            u = Vector3.Cross(forward, normal);
        }

        if (u.LengthSquared() <= 1e-4f)
        {
            return false;
        }

        // The minus sign makes a mini cut run from the top of the view to the bottom.
        axis = -Vector3.Normalize(u);
        return true;
    }

    /// <summary>
    /// Removes the part of v along the normal, which must have unit length for that. A zero normal
    /// returns v unchanged.
    /// </summary>
    private static Vector3 Project(Vector3 v, Vector3 normal) =>
        normal.LengthSquared() < float.Epsilon ? v : v - normal * Vector3.Dot(v, normal);

    /// <summary>
    /// Returns zero for a vector too short to have a direction, where a plain division could give
    /// NaN; callers test the length of the result.
    /// </summary>
    private static Vector3 Normalize(Vector3 v) => v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>The blade point on the near half of the layer's circle at axis position x, a little off the bark.</summary>
    public Vector3 EvaluateSurfaceWorldPoint(float x)
    {
        var r = _context.LayerRadius;
        x = Math.Clamp(x, -r, r);
        // Height of the circle above the axis: with r = 0.5 and x = 0.3 it is sqrt(0.25 - 0.09) =
        // 0.4, plus the offset. At both ends only the offset is left. Max guards the root against
        // a tiny negative from rounding.
        var depth = MathF.Sqrt(MathF.Max(r * r - x * x, 0f)) + (Config?.BladeSurfaceOffset ?? 0f);
        return _context.LayerCenterWorld + _context.CutAxisWorld * x + _context.SurfaceForwardWorld * depth;
    }

    private float ResolveTargetAxisFromWorldPoint(ChainsawTargetData target, Transform camera)
    {
        var point = target.HitPoint;
        if (!_context.IsMiniChopMode || _context.Tree is null)
        {
            var n = Normalize(_context.PlaneNormalWorld == Vector3.Zero ? Vector3.UnitY : _context.PlaneNormalWorld);
            var d = camera.forward;
            var dot = Vector3.Dot(n, d);
            // A standing cut is steered by where the view ray crosses the layer's plane, so aiming
            // at bark above or below the slot still gives a sensible x. Mini cuts, and rays
            // parallel to the plane, use the hit point.
            if (MathF.Abs(dot) >= MathF.Max(1e-6f * MathF.Abs(dot), 8f * float.Epsilon) && !_context.IsMiniChopMode)
            {
                // Distance along the ray: with an upright trunk, the camera at height 1.5, the
                // layer at 1.0 and a view direction with Y = -0.5, t = (1.0 - 1.5) / -0.5 = 1. A
                // negative t means the plane is behind the camera, and the hit point stays.
                var t = (Vector3.Dot(_context.LayerCenterWorld, n) - Vector3.Dot(n, camera.position)) / dot;
                if (t > 0f)
                {
                    point = camera.position + d * t;
                }
            }
        }

        var p = Project(point - _context.LayerCenterWorld, _context.PlaneNormalWorld);
        return Vector3.Dot(_context.CutAxisWorld, p);
    }

    private float ResolveTargetAxis(ChainsawTargetData target)
    {
        if (!target.IsValid || _targetProvider?.CameraTransform is not { } camera)
        {
            // Without a valid target the last one is kept, so the blade goes on along its course
            // during the grace time instead of jumping.
            return _context.TargetAxisPosition;
        }

        return Math.Clamp(ResolveTargetAxisFromWorldPoint(target, camera), _context.StartAxisPosition, _context.RightAxisLimit);
    }

    /// <summary>Stores the fed target and, while travelling or cutting, validates the cut.</summary>
    public void UpdateRuntimeTarget(ChainsawTargetData target)
    {
        if (!_hasActiveCutContext)
        {
            return;
        }

        _context.RuntimeTargetData = target;
        _targetWorldPoint = target.HitPoint;
        // UpdateMoveToTree makes no validity check of its own, so this call is what can stop a cut
        // during the travel. The returned value is not needed, as a failure has already raised the
        // stop request.
        if (_chainsaw?.RuntimeState is ChainsawRuntimeState.MovingToTree or ChainsawRuntimeState.Cutting && Config is { } config)
        {
            ValidateRuntimeConditions(config);
        }
    }

    /// <summary>Arms the first-bite logic when the saw reaches the trunk.</summary>
    public void BeginCuttingMotion()
    {
        ClearGrace();
        // A mini cut needs no first bite, so its blade may move from the first frame.
        _context.IsWaitingForFirstSuccessfulDamageTick = !_context.IsMiniChopMode;
        _context.IsSearchingForInitialContact = false;
    }

    /// <summary>Fills one tick's damage request from the cut; false when there is no cut or the request is unusable.</summary>
    public bool TryBuildDamageRequest(ChainsawConfig? config, float tickInterval, out ChainsawDamageRequest request)
    {
        request = default;
        if (!_hasActiveCutContext || _context.Tree is null || config is null)
        {
            return false;
        }

        var c = _context;
        var level = _chainsaw?.UpgradeLevel ?? 0;
        // The depth cap grows with the trunk: a ratio of 0.1 on a radius of 0.3 allows 0.03 per
        // segment and tick. A mini cut passes 0.
        var maxDepth = c.IsMiniChopMode ? 0f : c.LayerRadius * Math.Clamp(config.StandingMaxDepthPerSegmentPerTickRatio, 0f, 1f);
        request = new ChainsawDamageRequest(c.Tree, c.WorkingLayer, c.LayerCenterLocalY, _currentWorldPoint, c.CutAxisWorld, c.CutAxisWorld,
            c.SurfaceForwardWorld, config.GetDamagePerTick(level), config.ActiveBladeWidth, config.ActiveBladeWidth, config.MaxAffectedSegments,
            config.SegmentDamageFalloffCurve, config.MinSegmentDamageWeight, maxDepth, config.NeighborLayerDamageMultiplier, tickInterval,
            c.Progress01, c.DamageAxisPosition, c.CurrentAxisPosition >= 0f);
        return request.IsValid;
    }

    /// <summary>Moves the damage point after a tick: onto the blade while searching, else towards it by a small step.</summary>
    public void AdvanceDamageAxisForTick(ChainsawConfig? config)
    {
        // While the first bite is pending the damage point stays at the start, where the blade is
        // held too.
        if (!_hasActiveCutContext || config is null || _context.IsWaitingForFirstSuccessfulDamageTick)
        {
            return;
        }

        var c = _context;
        if (c.IsSearchingForInitialContact)
        {
            c.DamageAxisPosition = Math.Clamp(c.CurrentAxisPosition, c.StartAxisPosition, c.RightAxisLimit);
            return;
        }

        var step = MathF.Max(config.DamageAxisAdvancePerTick, 0f);
        // With the damage at -0.2, the blade at 0 and a step of 0.05, it moves to -0.15. It stops
        // on the blade instead of passing it, and it follows the blade back as well.
        c.DamageAxisPosition = Math.Clamp(MoveTowards(c.DamageAxisPosition, c.CurrentAxisPosition, step), c.StartAxisPosition, c.RightAxisLimit);
    }

    public void NotifySuccessfulDamageTickApplied()
    {
        _context.IsWaitingForFirstSuccessfulDamageTick = false;
        _context.IsSearchingForInitialContact = false;
    }

    public void NotifyInitialDamageMissed()
    {
        // Only a miss before the first result starts the search; misses later in the cut change
        // nothing.
        if (_hasActiveCutContext && !_context.IsMiniChopMode && _context.IsWaitingForFirstSuccessfulDamageTick)
        {
            _context.IsWaitingForFirstSuccessfulDamageTick = false;
            _context.IsSearchingForInitialContact = true;
        }
    }

    /// <summary>Starts the return to the hands.</summary>
    public void BeginExitMotion()
    {
        if (_motionRoot is null)
        {
            // With nothing to move, the exit ends inside this call, so OnExitCompleted is raised
            // before BeginExitMotion returns.
            CompleteExitMotion();
            return;
        }

        _exitStartTime = Time.time;
    }

    public void CompleteExitMotion()
    {
        // Resets before raising the event, so a listener sees no active cut and can begin a new
        // one from its handler.
        ForceResetToRest();
        OnExitCompleted?.Invoke();
    }

    /// <summary>Drops the cut and puts the model back at its rest pose at once.</summary>
    public void ForceResetToRest()
    {
        // If no pose was stored yet, this takes the present one, and the restore below then leaves
        // the model where it is.
        CacheRestPose();
        _hasActiveCutContext = false;
        ClearGrace();
        _context.IsWaitingForFirstSuccessfulDamageTick = false;
        _context.IsSearchingForInitialContact = false;
        _cutProgress = 0f;
        if (_motionRoot is not null && _isRestPoseCached)
        {
            _motionRoot.localPosition = _restLocalPosition;
            _motionRoot.localRotation = _restLocalRotation;
        }
    }

    public void RequestStop(ChainsawCutStopReason reason) => OnStopRequested?.Invoke(reason);

    protected override void Update()
    {
        ResolveReferences();
        if (_chainsaw is null || !_hasActiveCutContext)
        {
            return;
        }

        // In any other state the model is left where it is, even with an active context.
        switch (_chainsaw.RuntimeState)
        {
            case ChainsawRuntimeState.MovingToTree:
                UpdateMoveToTree();
                break;
            case ChainsawRuntimeState.Cutting:
                UpdateCutting();
                break;
            case ChainsawRuntimeState.ExitingTree:
                UpdateExitMotion();
                break;
        }
    }

    private void UpdateMoveToTree()
    {
        if (Config is not { } config)
        {
            RequestStop(ChainsawCutStopReason.Forced);
            return;
        }

        // The floor of 0.01 s avoids a division by zero. With a duration of 0.5 s, t is 0.5 after
        // 0.25 s.
        var t = Math.Clamp(MathF.Max(Time.time - _moveStartTime, 0f) / MathF.Max(config.MoveToTreeDuration, 0.01f), 0f, 1f);
        var a = AnimationCurve.EvaluateOrIdentity(config.MoveToTreeCurve, t);
        // Read anew each frame because the hands move with the player during the travel; the path
        // is a blend between two live end points.
        var rest = GetRestWorldPosition();
        var start = EvaluateSurfaceWorldPoint(_context.StartAxisPosition);
        _startWorldPoint = start;
        _currentWorldPoint = rest + (start - rest) * a;
        _cutProgress = 0f;
        MoveMotionRootToWorld(_currentWorldPoint);
        if (t >= 1f)
        {
            // The curve need not end at exactly 1, so the start point is set outright before
            // listeners are told.
            _currentWorldPoint = start;
            MoveMotionRootToWorld(start);
            OnReachedStartPoint?.Invoke();
        }
    }

    private void UpdateCutting()
    {
        if (Config is not { } config)
        {
            RequestStop(ChainsawCutStopReason.Forced);
            return;
        }

        // A false result means a stop was already requested, so the blade holds still for this
        // frame.
        if (!ValidateRuntimeConditions(config))
        {
            return;
        }

        var c = _context;
        var dt = Time.deltaTime;
        var raw = ResolveTargetAxis(c.RuntimeTargetData);
        var standingSearch = !c.IsMiniChopMode && c.IsSearchingForInitialContact;
        float target;
        bool smooth;
        if (standingSearch)
        {
            // While searching, the blade ignores the view and heads for the far end, sweeping over
            // the bark until a tick bites.
            target = c.RightAxisLimit;
            smooth = false;
        }
        else
        {
            target = ApplyStandingStartTargetLimit(raw, config);
            smooth = true;
        }

        // Runs after the start limit so that the pull wins. With radius 0.5, an unlock of 0.1
        // limits the target to -0.4, and a travel ratio of 0.3 then raises it to -0.2.
        target = ApplyStandingCommittedCutMinimum(target, config);
        // Stored before smoothing; ResolveTargetAxis falls back to this value when the target is
        // lost.
        c.TargetAxisPosition = target;
        if (smooth)
        {
            var smoothTime = MathF.Max(config.TargetFollowSmoothTime, 0f);
            if (smoothTime > 0f && dt > 0f)
            {
                target = Mathf.SmoothDamp(_smoothedTargetAxis, target, ref _targetAxisVelocity, smoothTime, float.PositiveInfinity, dt);
            }

            _smoothedTargetAxis = target;
        }
        else
        {
            // Drops the old speed so that smoothing starts from rest when the search ends.
            _targetAxisVelocity = 0f;
        }

        _smoothedTargetAxis = Math.Clamp(target, c.StartAxisPosition, c.RightAxisLimit);
        var forward = _smoothedTargetAxis - c.CurrentAxisPosition >= 0f;
        var speed = forward ? GetForwardSpeedMultiplier(config) * config.ForwardCutMoveSpeed : config.BackwardMoveSpeed;
        // The small floor lets the blade creep on to its target even when the speed or the frame
        // time is zero.
        var step = MathF.Max(speed * dt, 0.00001f);
        if (!c.IsMiniChopMode && c.IsWaitingForFirstSuccessfulDamageTick)
        {
            // The smoothed target has already moved on above, but the blade stays pinned until the
            // first tick's result is reported.
            c.CurrentAxisPosition = c.StartAxisPosition;
            c.Progress01 = 0f;
        }
        else
        {
            c.CurrentAxisPosition = Math.Clamp(MoveTowards(c.CurrentAxisPosition, _smoothedTargetAxis, step), c.StartAxisPosition, c.RightAxisLimit);
            var span = c.RightAxisLimit - c.StartAxisPosition;
            c.Progress01 = span == 0f ? 0f : Math.Clamp((c.CurrentAxisPosition - c.StartAxisPosition) / span, 0f, 1f);
        }

        _cutProgress = c.Progress01;
        _currentWorldPoint = EvaluateSurfaceWorldPoint(c.CurrentAxisPosition);
        _targetWorldPoint = EvaluateSurfaceWorldPoint(c.TargetAxisPosition);
        MoveMotionRootToWorld(_currentWorldPoint);
    }

    /// <summary>How far right of the start the blade may go on a standing tree, by how far the damage has come.</summary>
    public float ApplyStandingStartTargetLimit(float raw, ChainsawConfig? config)
    {
        var c = _context;
        if (c.IsMiniChopMode || config is null)
        {
            return raw;
        }

        var span = c.RightAxisLimit - c.StartAxisPosition;
        // Measured from the damage point, not the blade, so the blade cannot run far ahead of the
        // wood already cut. With radius 0.5 and damage at -0.25, t is 0.25; a curve value of 0.4
        // there allows x up to -0.1. Without a curve the whole span is open.
        var t = span == 0f ? 0f : Math.Clamp((c.DamageAxisPosition - c.StartAxisPosition) / span, 0f, 1f);
        var u = config.StandingStartTargetUnlockCurve is { } curve ? Math.Clamp(curve.Evaluate(t), 0f, 1f) : 1f;
        return raw < c.StartAxisPosition ? c.StartAxisPosition : MathF.Min(raw, c.StartAxisPosition + u * span);
    }

    /// <summary>After the first bite a standing cut is pulled at least a share of the way in.</summary>
    public float ApplyStandingCommittedCutMinimum(float target, ChainsawConfig? config)
    {
        var c = _context;
        if (c.IsMiniChopMode || config is null || c.IsWaitingForFirstSuccessfulDamageTick || c.IsSearchingForInitialContact
            || config.StandingCommittedCutTravelRatio <= 0f)
        {
            return target;
        }

        // With radius 0.5 and a ratio of 0.6, m is -0.5 + 0.6 = 0.1.
        var m = c.StartAxisPosition + MathF.Min(config.StandingCommittedCutTravelRatio, 1f) * (c.RightAxisLimit - c.StartAxisPosition);
        // Pulls only while the blade is short of m and the view asks for no more. Past m the
        // player may steer back, but once the blade drops below m the pull returns.
        return c.CurrentAxisPosition < m && target <= m ? m : target;
    }

    private float GetForwardSpeedMultiplier(ChainsawConfig config)
    {
        var p = Math.Clamp(AnimationCurve.EvaluateOrIdentity(config.DepthResistanceCurve, _context.Progress01), 0f, 1f);
        // A curve value of 0 gives the highest multiplier and 1 the lowest: with 1 and 0.4 as the
        // ends, 0.5 gives 0.7.
        return config.MaxCutMoveSpeedMultiplier + (config.MinCutMoveSpeedMultiplier - config.MaxCutMoveSpeedMultiplier) * p;
    }

    /// <summary>
    /// Returns false only after requesting a stop. Another tree or too great a distance ends the
    /// cut at once, while a lost target or a view turned away first gets its grace time.
    /// </summary>
    private bool ValidateRuntimeConditions(ChainsawConfig config)
    {
        var c = _context;
        var target = c.RuntimeTargetData;
        if (target.IsValid && target.Tree is { } tree)
        {
            if (!ReferenceEquals(tree, c.Tree))
            {
                RequestStop(ChainsawCutStopReason.TargetLost);
                return false;
            }

            var camera = _targetProvider?.CameraTransform;
            var cam = camera?.position ?? Vector3.Zero;
            // Compares only X and Z, so a change in the camera's height does not count as drift.
            var drift = Vector2.Distance(new Vector2(cam.X, cam.Z), new Vector2(c.StartCameraPositionXZ.X, c.StartCameraPositionXZ.Z));
            if (target.Distance > config.MaxCutDistance
                || (camera is not null && Vector3.Distance(cam, c.LayerCenterWorld) > config.MaxRuntimeDistanceToCutTree)
                || (camera is not null && config.MaxStartPositionDriftDistance > 0f && drift > config.MaxStartPositionDriftDistance))
            {
                RequestStop(ChainsawCutStopReason.TooFar);
                return false;
            }

            if (camera is not null && LookAngle(camera, c.LayerCenterWorld) > config.MaxAllowedLookAngleLoss)
            {
                return HandleGrace(ref c.IsInvalidTargetGraceActive, ref c.InvalidTargetUntilTime, config.InvalidTargetGraceTime,
                    ChainsawCutStopReason.InvalidTarget);
            }

            // Only a fully valid check clears the timers. The look-angle branch returns earlier,
            // so a lost-target timer that has started keeps running through it.
            ClearGrace();
            return true;
        }

        return HandleGrace(ref c.IsTargetLostGraceActive, ref c.TargetLostUntilTime, config.TargetLostGraceTime, ChainsawCutStopReason.TargetLost);
    }

    private static float LookAngle(Transform camera, Vector3 centre)
    {
        var to = centre - camera.position;
        var f = camera.forward;
        if (to.Length() <= 0.01f || to.Length() * f.Length() < 1e-15f)
        {
            // With the camera at the centre the angle has no meaning, and 0 counts as looking
            // straight at the cut.
            return 0f;
        }

        // Rounding can push the cosine slightly past 1, where Acos would return NaN.
        var cos = Math.Clamp(Vector3.Dot(to, f) / (to.Length() * f.Length()), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    private bool HandleGrace(ref bool active, ref float until, float grace, ChainsawCutStopReason reason)
    {
        var now = Time.time;
        // The first failure starts the timer: at time 10 with a grace of 0.5, checks pass up to
        // 10.5, and each later one requests the stop again until the timer is cleared. A grace of
        // zero stops at the first failure.
        if (grace > 0f && !active)
        {
            active = true;
            until = now + grace;
            return true;
        }

        if (active && now <= until)
        {
            return true;
        }

        RequestStop(reason);
        return false;
    }

    private void ClearGrace()
    {
        _context.IsTargetLostGraceActive = false;
        _context.TargetLostUntilTime = 0f;
        _context.IsInvalidTargetGraceActive = false;
        _context.InvalidTargetUntilTime = 0f;
    }

    private void UpdateExitMotion()
    {
        var config = Config;
        // The way back reuses the travel's duration and curve; without a config it takes 0.1 s, so
        // the saw still gets home.
        var d = config is null ? 0.1f : MathF.Max(config.MoveToTreeDuration, 0.01f);
        var t = Math.Clamp(MathF.Max(Time.time - _exitStartTime, 0f) / d, 0f, 1f);
        var e = AnimationCurve.EvaluateOrIdentity(config?.MoveToTreeCurve, t);
        // The curve value applies to the gap that is left, not to the whole path, so frames
        // compound: two at 0.5 cover 75 %. CompleteExitMotion then sets the exact rest pose.
        _currentWorldPoint += (GetRestWorldPosition() - _currentWorldPoint) * e;
        MoveMotionRootToWorld(_currentWorldPoint);
        if (t >= 1f || _motionRoot is null)
        {
            CompleteExitMotion();
        }
    }

    private Vector3 GetRestWorldPosition()
    {
        if (_motionRoot is null)
        {
            return transform.position;
        }

        // Going through the parent gives the resting place as it is now, even while the model is
        // away at the trunk. Without a parent, the model's present position is used.
        return _motionRoot.parent is { } parent ? parent.TransformPoint(_restLocalPosition) : _motionRoot.position;
    }

    private void MoveMotionRootToWorld(Vector3 point)
    {
        if (_motionRoot is null)
        {
            return;
        }

        _motionRoot.position = point;
        _motionRoot.rotation = GetCutRotation();
    }

    /// <summary>The model's world rotation along the cut: along the blade's travel, up the layer's normal, plus the offsets.</summary>
    public Quaternion GetCutRotation()
    {
        var config = Config;
        // Offsets are multiplied on the right, so they turn the saw about its own axes. A mini cut
        // adds its offset on top of the general one.
        var offset = config is null ? Quaternion.Identity
            : Quaternion.Euler(config.CuttingRotationOffsetEuler.X, config.CuttingRotationOffsetEuler.Y, config.CuttingRotationOffsetEuler.Z);
        if (_context.IsMiniChopMode && config is not null)
        {
            var m = config.MiniChopCuttingRotationOffsetEuler;
            offset *= Quaternion.Euler(m.X, m.Y, m.Z);
        }

        var n = Normalize(_context.PlaneNormalWorld);
        var a = Normalize(_context.CutAxisWorld);
        var f = Normalize(Vector3.Cross(a, n));
        // If the context holds no usable directions, the saw takes its resting rotation under the
        // parent, plus the offsets.
        if (n.LengthSquared() <= 1e-4f || a.LengthSquared() <= 1e-4f || f.LengthSquared() <= 1e-4f)
        {
            var parentRotation = _motionRoot?.parent?.rotation ?? transform.rotation;
            return parentRotation * _restLocalRotation * offset;
        }

        // f is perpendicular to both the cut axis and the normal; the flip makes the model's look
        // direction face the player's side of the trunk whichever way the axis runs.
        if (Vector3.Dot(f, _context.SurfaceForwardWorld) < 0f)
        {
            f = -f;
        }

        return Quaternion.LookRotation(f, n) * offset;
    }

    /// <summary>
    /// A gap no larger than the step returns the target itself, so the value lands on it exactly
    /// instead of oscillating around it.
    /// </summary>
    private static float MoveTowards(float current, float target, float step) =>
        MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
}
