using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;
using Calderwynfield.Tutorial;

namespace Calderwynfield.Tree;

/// <summary>
/// One breakable branch of a tree. While the tree stands it is scenery; once the tree is felled it breaks when the
/// landing trunk presses it into an obstacle, when it lies buried in the terrain after a load, when the player walks
/// into it or breaks it with the action button. A broken branch drops off as a body with a push, lies a while, sinks
/// into the ground and is gone.
/// </summary>
public class TreeBranch : Interactable
{
    /// <summary>Results examined per overlap check.</summary>
    public const int FallBreakOverlapBufferSize = 32;

    /// <summary>How far above the terrain the top of a branch may be and still count as buried.</summary>
    public const float PostFallTerrainClearance = 0.02f;

    private const string Prefix = "[TreeBranch] ";

    /// <summary>How far above a branch the burial check looks for the terrain's surface.</summary>
    private const float BurialSearchHeight = 20f;

    /// <summary>Shared by every branch: each overlap query uses it fully before the next one starts.</summary>
    private static readonly Collider?[] OverlapBuffer = new Collider?[FallBreakOverlapBufferSize];

    [SerializeField] private string _branchId = "";
    [SerializeField] private Collider? _triggerCollider;
    [SerializeField] private Collider? _solidCollider;
    [SerializeField] private Rigidbody? _rigidbody;
    [SerializeField] private TreeBranchConfig? _config;
    [SerializeField] private ParticleSystem? _breakFx;
    [SerializeField] private bool _ignoreOtherBranches = true;
    [SerializeField] private bool _logWarnings = true;
    [SerializeField] private bool _debugEnabled;

    private TreeBranchController? _ownerController;
    private TreeBranchState _state = TreeBranchState.Attached;
    private Coroutine? _despawnRoutine;
    private bool _isPlayerBreakAllowed = true;
    private bool _hasEnteredInitialState;

    /// <summary>A branch broke (also a branch restored as already broken).</summary>
    public static event Action<TreeBranch>? OnBreakBranch;

    static TreeBranch() => EngineReset.Register(static () => OnBreakBranch = null);

    public string BranchId => _branchId;
    public TreeBranchState State => _state;

    /// <summary>Broken off or sinking away.</summary>
    public bool IsBroken => _state is TreeBranchState.Broken or TreeBranchState.Despawning;

    public TreeBranchController? OwnerController => _ownerController;
    public Collider? TriggerCollider => _triggerCollider;
    public Collider? SolidCollider => _solidCollider;
    public Rigidbody? Rigidbody => _rigidbody;
    public TreeBranchConfig? Config => _config;
    public bool IsPlayerBreakAllowed => _isPlayerBreakAllowed;

    public bool DebugEnabled
    {
        get => _debugEnabled;
        set => _debugEnabled = value;
    }

    /// <summary>Wires a branch built in code (before it wakes); null arguments fill from the object as in the editor.</summary>
    public void Setup(string branchId, TreeBranchConfig? config, Collider? triggerCollider = null, Collider? solidCollider = null,
        Rigidbody? body = null, ParticleSystem? breakFx = null)
    {
        _branchId = branchId ?? "";
        _config = config ?? _config;
        _triggerCollider = triggerCollider ?? _triggerCollider;
        _solidCollider = solidCollider ?? _solidCollider;
        _rigidbody = body ?? _rigidbody;
        _breakFx = breakFx ?? _breakFx;
        FillReferences();
    }

    protected override void Reset() => FillReferences();

    protected override void OnValidate() => FillReferences();

    protected override void Awake()
    {
        FillReferences();
        if (!_hasEnteredInitialState && !IsBroken)
        {
            _hasEnteredInitialState = true;
            SetupAttachedState();
        }
    }

    /// <summary>Stores the owner and enters the attached state (unless broken).</summary>
    public void Initialize(TreeBranchController owner)
    {
        _ownerController = owner;
        FillReferences();
        if (!IsBroken)
        {
            _hasEnteredInitialState = true;
            SetupAttachedState();
        }
    }

    private void FillReferences()
    {
        if (_triggerCollider is null || _solidCollider is null)
        {
            foreach (var c in GetComponents<Collider>())
            {
                if (c.isTrigger)
                {
                    _triggerCollider ??= c;
                }
                else
                {
                    _solidCollider ??= c;
                }
            }
        }

        _rigidbody ??= GetComponent<Rigidbody>();
        _breakFx ??= GetComponentInChildren<ParticleSystem>(true);
        if (InteractionCollider is null && _triggerCollider is not null)
        {
            Configure(InteractableTypes.Branch, _triggerCollider, OutlineComponent);
        }
        else if (Type != InteractableTypes.Branch)
        {
            Configure(InteractableTypes.Branch, InteractionCollider, OutlineComponent);
        }
    }

    /// <summary>The branch's record: its id and whether it is broken.</summary>
    public TreeBranchSaveData CaptureSaveData() => new(_branchId, IsBroken);

    /// <summary>A broken record gives the broken-loaded state; anything else (none included) the attached state.</summary>
    public void RestoreFromSaveData(TreeBranchSaveData? record)
    {
        if (record is { IsBroken: true })
        {
            ApplyBrokenLoadedState();
        }
        else
        {
            SetupAttachedState();
        }
    }

    /// <summary>The trunk starts falling: contact with an obstacle may break the branch now.</summary>
    public virtual void ArmForFallBreak()
    {
        if (IsBroken)
        {
            return;
        }

        _state = TreeBranchState.ArmedForFallBreak;
        UpdateTriggerState();
    }

    /// <summary>The trunk has come to rest: back to attached.</summary>
    public virtual void DisarmFallBreak()
    {
        if (!CanBeBroken() || IsBroken)
        {
            return;
        }

        _state = TreeBranchState.Attached;
        UpdateTriggerState();
    }

    /// <summary>Whether the player may break the branch by walking into it.</summary>
    public virtual void SetPlayerBreakAllowed(bool allowed)
    {
        _isPlayerBreakAllowed = allowed;
        if (!IsBroken)
        {
            UpdateTriggerState();
        }
    }

    /// <summary>The branch has an owner whose felling controller reports the tree felled.</summary>
    public bool CanBeBroken() => _ownerController is not null && Alive(_ownerController) && _ownerController.CanBranchesBeUsed();

    /// <summary>At the ground impact: the first valid obstacle in the padded trigger box breaks the branch.</summary>
    public bool TryBreakByFallOverlap()
    {
        if (!CanBeBroken() || _state != TreeBranchState.ArmedForFallBreak)
        {
            return false;
        }

        if (_config is null)
        {
            Warn("Fall overlap check skipped: TreeBranchConfig reference is missing.");
            return false;
        }

        if (_triggerCollider is null || !Alive(_triggerCollider) || !_triggerCollider.enabled)
        {
            return false;
        }

        var bounds = _triggerCollider.bounds;
        var count = QueryOverlap(bounds, _config);
        for (var i = 0; i < count; i++)
        {
            var hit = OverlapBuffer[i];
            OverlapBuffer[i] = null;
            if (hit is null || !Alive(hit) || !IsValidFallObstacle(hit, _config))
            {
                continue;
            }

            var source = ClosestPointOf(hit, bounds.center);
            Array.Clear(OverlapBuffer, i + 1, count - i - 1);
            BreakBranch(source, false);
            return true;
        }

        return false;
    }

    /// <summary>After a load: a branch whose top lies at most 0.02 above the terrain under it breaks.</summary>
    public virtual bool TryBreakByPostFallTerrainOverlap()
    {
        if (!CanBeBroken() || IsBroken || _config is null || _triggerCollider is null || !Alive(_triggerCollider))
        {
            return false;
        }

        var bounds = _triggerCollider.bounds;
        // The terrain is a surface of triangles, not a solid: the box reaches up from the branch so that a surface
        // above a branch buried whole is found as well.
        var column = new Bounds(bounds.center + new Vector3(0f, BurialSearchHeight * 0.5f, 0f), bounds.size + new Vector3(0f, BurialSearchHeight, 0f));
        var count = QueryOverlap(column, _config);
        for (var i = 0; i < count; i++)
        {
            var hit = OverlapBuffer[i];
            OverlapBuffer[i] = null;
            if (hit is not TerrainCollider terrain || !Alive(terrain))
            {
                continue;
            }

            var surface = terrain.SampleHeight(bounds.center.X, bounds.center.Z) + terrain.transform.position.Y;
            var top = bounds.center.Y + bounds.extents.Y;
            if (top > surface + PostFallTerrainClearance)
            {
                continue;
            }

            Array.Clear(OverlapBuffer, i + 1, count - i - 1);
            BreakBranch(new Vector3(bounds.center.X, surface, bounds.center.Z), false);
            return true;
        }

        return false;
    }

    /// <summary>The player's Break: raises the tutorial's remove-branch event, then breaks the branch away from the source.</summary>
    public bool TryBreakByPlayerCommand(Vector3 sourcePosition)
    {
        if (!CanBeBroken() || IsBroken)
        {
            return false;
        }

        TutorialEvents.RaiseRemoveBranch();
        BreakBranch(sourcePosition, true);
        return true;
    }

    protected override void OnTriggerEnter(Collider other) => HandleTriggerContact(other);

    /// <summary>Another collider entered the trigger: an armed branch breaks on an obstacle, an attached one on the player.</summary>
    protected virtual void HandleTriggerContact(Collider other)
    {
        if (other is null || !Alive(other) || !CanBeBroken() || IsBroken)
        {
            return;
        }

        if (BelongsToOtherBranch(other) || other.GetComponent<OutlinesHandler>() is not null)
        {
            return;
        }

        if (_config is null)
        {
            Warn("Trigger check skipped: TreeBranchConfig reference is missing.");
            return;
        }

        if (IsInsideOwnTree(other))
        {
            return;
        }

        var source = other.bounds.center;
        if (_state == TreeBranchState.ArmedForFallBreak && LayerMask.Contains(_config.FallBreakLayerMask, other.gameObject.layer))
        {
            BreakBranch(source, false);
        }
        else if (_isPlayerBreakAllowed && other.GetComponent<PlayerManager>() is not null)
        {
            BreakBranch(source, true);
        }
    }

    /// <summary>Breaks the branch off: a body with the detach push and a spin, the effect, then it lies, sinks and is gone.</summary>
    public virtual void BreakBranch(Vector3 sourcePosition, bool isPlayerBreak)
    {
        if (IsBroken || !ValidateRuntimeSetup())
        {
            return;
        }

        var config = _config!;
        var body = _rigidbody!;
        _state = TreeBranchState.Broken;
        gameObject.layer = LayerFromMask(config.BrokenBranchLayer);
        transform.SetParent(null, true);
        SetTriggerEnabled(false);
        _solidCollider!.enabled = true;
        body.isKinematic = false;
        body.useGravity = true;
        body.collisionDetectionMode = config.CollisionDetectionMode;
        body.interpolation = config.Interpolation;
        body.mass = config.Mass;
        body.drag = config.Drag;
        body.angularDrag = config.AngularDrag;
        body.WakeUp();
        if (_ownerController is not null && Alive(_ownerController))
        {
            foreach (var trunkCollider in _ownerController.CachedTrunkColliders)
            {
                if (trunkCollider is not null && Alive(trunkCollider) && !ReferenceEquals(trunkCollider, _solidCollider))
                {
                    Physics.IgnoreCollision(_solidCollider, trunkCollider);
                }
            }
        }

        body.AddForce(CalculateDetachImpulse(sourcePosition, isPlayerBreak), config.DetachForceMode);
        body.AddTorque(Rng.onUnitSphere * config.RandomTorqueImpulse, config.DetachForceMode);
        if (_breakFx is not null && Alive(_breakFx))
        {
            _breakFx.Play();
        }

        StopDespawn();
        _despawnRoutine = StartCoroutine(DespawnRoutine());
        if (_debugEnabled)
        {
            Debug.Log(Prefix + "Broken: " + gameObject.name + (isPlayerBreak ? " (player)" : ""), this);
        }

        OnBreakBranch?.Invoke(this);
    }

    /// <summary>
    /// The push of a break: away from the source horizontally (the branch's right axis when the source is right
    /// above it), up, a random horizontal part, and for a player break a third of the push along the player's facing.
    /// </summary>
    public Vector3 CalculateDetachImpulse(Vector3 sourcePosition, bool isPlayerBreak)
    {
        var config = _config!;
        var d = transform.position - sourcePosition;
        d.Y = 0f;
        if (d.LengthSquared() <= float.Epsilon)
        {
            d = transform.right;
        }

        d = NormalizedOrZero(d);
        var r = Rng.insideUnitCircle;
        var impulse = d * config.DetachImpulse + Vector3.UnitY * config.DetachUpImpulse
                      + new Vector3(r.X, 0f, r.Y) * config.RandomHorizontalImpulse;
        if (isPlayerBreak && _ownerController is not null && Alive(_ownerController)
            && _ownerController.PlayerImpulseSource is { } player)
        {
            var f = player.forward;
            f.Y = 0f;
            if (f.LengthSquared() > float.Epsilon)
            {
                impulse += NormalizedOrZero(f) * config.DetachImpulse * 0.35f;
            }
        }

        return impulse;
    }

    /// <summary>Back on the tree, at rest: kinematic without gravity, the solid collider off, the trigger refreshed.</summary>
    public virtual void SetupAttachedState()
    {
        _state = TreeBranchState.Attached;
        StopDespawn();
        if (_rigidbody is not null && Alive(_rigidbody))
        {
            if (!_rigidbody.isKinematic)
            {
                _rigidbody.velocity = Vector3.Zero;
                _rigidbody.angularVelocity = Vector3.Zero;
            }

            _rigidbody.isKinematic = true;
            _rigidbody.useGravity = false;
        }

        if (_solidCollider is not null && Alive(_solidCollider))
        {
            _solidCollider.enabled = false;
        }

        UpdateTriggerState();
    }

    /// <summary>A branch that had broken before the save: sinking away, announced, and hidden.</summary>
    public virtual void ApplyBrokenLoadedState()
    {
        _state = TreeBranchState.Despawning;
        StopDespawn();
        OnBreakBranch?.Invoke(this);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The trigger is on while armed, or attached to a felled tree with player breaking allowed. A standing tree's
    /// branches cannot break, so their triggers stay off: they neither offer Break nor stop the look rays.
    /// </summary>
    public virtual void UpdateTriggerState() =>
        SetTriggerEnabled(_state == TreeBranchState.ArmedForFallBreak || (_state == TreeBranchState.Attached && _isPlayerBreakAllowed && CanBeBroken()));

    public virtual void SetTriggerEnabled(bool enabled)
    {
        if (_triggerCollider is not null && Alive(_triggerCollider))
        {
            _triggerCollider.enabled = enabled;
        }
    }

    /// <summary>A configuration, a trigger, a solid collider and a body exist; the first missing one is named.</summary>
    public virtual bool ValidateRuntimeSetup()
    {
        if (_config is null)
        {
            Warn("TreeBranchConfig reference is missing.");
            return false;
        }

        if (_triggerCollider is null || !Alive(_triggerCollider))
        {
            Warn("Trigger collider reference is missing.");
            return false;
        }

        if (_solidCollider is null || !Alive(_solidCollider))
        {
            Warn("Solid collider reference is missing.");
            return false;
        }

        if (_rigidbody is null || !Alive(_rigidbody))
        {
            Warn("Rigidbody reference is missing.");
            return false;
        }

        return true;
    }

    /// <summary>A layer mask used as a layer: how many times its value halves while it is at least 2.</summary>
    public static int LayerFromMask(int mask)
    {
        var layer = 0;
        for (var value = mask; value >= 2; value /= 2)
        {
            layer++;
        }

        return layer;
    }

    private IEnumerator DespawnRoutine()
    {
        var config = _config!;
        yield return new WaitForSeconds(config.PhysicsLifetime);
        _state = TreeBranchState.Despawning;
        if (_rigidbody is not null && Alive(_rigidbody))
        {
            if (!_rigidbody.isKinematic)
            {
                _rigidbody.velocity = Vector3.Zero;
                _rigidbody.angularVelocity = Vector3.Zero;
            }

            _rigidbody.isKinematic = true;
            _rigidbody.useGravity = false;
        }

        if (_solidCollider is not null && Alive(_solidCollider))
        {
            _solidCollider.enabled = false;
        }

        var start = transform.position;
        var target = start + new Vector3(0f, -config.SinkDistance, 0f);
        var elapsed = 0f;
        while (elapsed < config.SinkDuration)
        {
            elapsed += Time.deltaTime;
            var t = config.SinkDuration > 0f ? Math.Clamp(elapsed / config.SinkDuration, 0f, 1f) : 1f;
            transform.position = start + t * (target - start);
            if (elapsed >= config.SinkDuration)
            {
                break;
            }

            yield return null;
        }

        _despawnRoutine = null;
        _ownerController?.NoteDespawned(this);
        Destroy(gameObject);
    }

    private void StopDespawn()
    {
        if (_despawnRoutine is not null)
        {
            StopCoroutine(_despawnRoutine);
            _despawnRoutine = null;
        }
    }

    private static int QueryOverlap(Bounds bounds, TreeBranchConfig config)
    {
        var pad = MathF.Max(0f, config.FallBreakOverlapPadding);
        var half = bounds.extents + new Vector3(pad, pad, pad);
        Array.Clear(OverlapBuffer);
        return Physics.OverlapBoxNonAlloc(bounds.center, half, OverlapBuffer!, Quaternion.Identity, config.FallBreakLayerMask,
            QueryTriggerInteraction.Collide);
    }

    private bool IsValidFallObstacle(Collider other, TreeBranchConfig config) =>
        !ReferenceEquals(other, _triggerCollider) && !ReferenceEquals(other, _solidCollider) && !BelongsToOtherBranch(other)
        && other.GetComponent<OutlinesHandler>() is null && !IsInsideOwnTree(other)
        && LayerMask.Contains(config.FallBreakLayerMask, other.gameObject.layer);

    private bool BelongsToOtherBranch(Collider other) =>
        _ignoreOtherBranches && other.GetComponentInParent<TreeBranch>(true) is { } branch && !ReferenceEquals(branch, this);

    private bool IsInsideOwnTree(Collider other) =>
        _ownerController is not null && Alive(_ownerController) && other.transform.IsChildOf(_ownerController.transform);

    private static Vector3 ClosestPointOf(Collider collider, Vector3 point) => collider switch
    {
        BoxCollider or SphereCollider or CapsuleCollider => collider.ClosestPoint(point),
        MeshCollider { convex: true } => collider.ClosestPoint(point),
        _ => collider.ClosestPointOnBounds(point),
    };

    private static Vector3 NormalizedOrZero(Vector3 v)
    {
        var length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }

    private void Warn(string message)
    {
        if (_logWarnings)
        {
            Debug.LogWarning(Prefix + message, this);
        }
    }
}
