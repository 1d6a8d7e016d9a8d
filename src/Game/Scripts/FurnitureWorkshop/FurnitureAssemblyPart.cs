using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// One part of a furniture layout. On the layout template it stands in its final place and its authored group id
/// seeds the group of its record; spawned on the bench it lies under physics, is dragged by the pointer and flies
/// onto its ghost when installed.
/// </summary>
public class FurnitureAssemblyPart : Behaviour
{
    [SerializeField] private string? _interchangeableGroupId;
    [SerializeField] private Outline? _hiddenPartOutline;

    [NonSerialized] private Rigidbody? _rigidbody;
    [NonSerialized] private Collider[] _colliders = [];
    [NonSerialized] private Sequence? _installTween;
    [NonSerialized] private string _partId = string.Empty;
    [NonSerialized] private FurnitureAssemblyRuntimeConfig? _runtimeConfig;
    [NonSerialized] private FurnitureAssemblyPartState _state;
    [NonSerialized] private bool _isHiddenPartOutlineConfigured;
    [NonSerialized] private bool _componentsCached;

    static FurnitureAssemblyPart() => EngineReset.Register(static () => OnPhysicalPartCollision = null);

    /// <summary>A loose part's body touched something (the workshop's knock sounds).</summary>
    public static event Action<FurnitureAssemblyPart, Collision>? OnPhysicalPartCollision;

    /// <summary>Parts of one non-blank group stand in for each other; blank for a unique part.</summary>
    public string? InterchangeableGroupId
    {
        get => _interchangeableGroupId;
        set => _interchangeableGroupId = value;
    }

    /// <summary>The group as authored on the layout (the same field).</summary>
    public string? ConfiguredInterchangeableGroupId => _interchangeableGroupId;

    public Outline? HiddenPartOutline
    {
        get => _hiddenPartOutline;
        set => _hiddenPartOutline = value;
    }

    public bool IsInstalled => _state == FurnitureAssemblyPartState.Installed;

    public string PartId => _partId;

    public FurnitureAssemblyPartState State => _state;

    /// <summary>True while the install flight or its punch runs.</summary>
    public bool IsInstallAnimating => _installTween is { } tween && tween.IsActive();

    /// <summary>Takes the part's record and tuning and lies down on the table.</summary>
    public void Initialize(FurnitureAssemblyPartConfig? partConfig, FurnitureAssemblyRuntimeConfig? runtimeConfig)
    {
        StopInstallTween();
        _runtimeConfig = runtimeConfig;
        _partId = partConfig?.PartId ?? string.Empty;
        _interchangeableGroupId = partConfig?.InterchangeableGroupId ?? string.Empty;
        CacheComponents();
        ConfigureHiddenPartOutline();
        EnterOnTableState();
    }

    /// <summary>Held by the pointer: kinematic, colliders off when asked. Ignored once installed.</summary>
    public void BeginDrag(bool disableCollidersWhileDragged)
    {
        if (IsInstalled)
        {
            return;
        }

        StopInstallTween();
        CacheComponents();
        _state = FurnitureAssemblyPartState.Dragged;
        if (_rigidbody is { } body)
        {
            ZeroVelocities(body);
            body.isKinematic = true;
            body.detectCollisions = true;
        }

        SetCollidersEnabled(!disableCollidersWhileDragged);
        RefreshHiddenPartOutline();
    }

    public void MoveDuringDrag(Vector3 worldPosition)
    {
        if (_state == FurnitureAssemblyPartState.Dragged)
        {
            transform.position = worldPosition;
        }
    }

    /// <summary>Turns towards <paramref name="targetRotation"/> by 1 − e^(−speed·dt); no turning at speed 0.</summary>
    public void RotateDuringDrag(Quaternion targetRotation, float rotationLerpSpeed)
    {
        if (_state != FurnitureAssemblyPartState.Dragged || rotationLerpSpeed <= 0f)
        {
            return;
        }

        var k = 1f - MathF.Exp(-rotationLerpSpeed * Time.deltaTime);
        transform.rotation = Quaternion.Slerp(transform.rotation, targetRotation, Mathf.Clamp01(k));
    }

    /// <summary>Back under physics on the bench, unless installed.</summary>
    public void ReleaseToTable()
    {
        if (!IsInstalled)
        {
            EnterOnTableState();
        }
    }

    /// <summary>Hangs where it spawned, colliders off, until <see cref="ActivateAssemblyPhysics"/>.</summary>
    public void PrepareForDelayedPhysics(float drag, float angularDrag)
    {
        StopInstallTween();
        CacheComponents();
        _state = FurnitureAssemblyPartState.OnTable;
        SetDamping(drag, angularDrag);
        if (_rigidbody is { } body)
        {
            ZeroVelocities(body);
            body.isKinematic = true;
            body.useGravity = false;
            body.detectCollisions = true;
        }

        SetCollidersEnabled(false);
        RefreshHiddenPartOutline();
    }

    public void ActivateAssemblyPhysics(float drag, float angularDrag)
    {
        CacheComponents();
        SetDamping(drag, angularDrag);
        EnterOnTableState();
    }

    /// <summary>
    /// Flies to its place under <paramref name="parent"/> and punches its scale: kinematic with colliders off on
    /// the way; <paramref name="onArrived"/> runs when it stands in place, <paramref name="onComplete"/> after the punch.
    /// </summary>
    public void AnimateInstall(Transform? parent, Vector3 localPosition, Quaternion localRotation, float moveDuration, Ease moveEase,
        Vector3 punchScale, float punchDuration, int punchVibrato, float punchElasticity, Action? onArrived, Action? onComplete)
    {
        BeginInstalled(collidersEnabled: false);
        var target = parent ?? transform.parent;
        var worldPosition = target is not null ? target.TransformPoint(localPosition) : localPosition;
        var worldRotation = target is not null ? target.rotation * localRotation : localRotation;
        var scale = transform.localScale;
        var duration = MathF.Max(0f, moveDuration);
        var sequence = Tweener.Sequence().SetTarget(this);
        sequence.Append(transform.DOMove(worldPosition, duration).SetEase(moveEase));
        sequence.Join(transform.DORotateQuaternion(worldRotation, duration).SetEase(moveEase));
        sequence.AppendCallback(() =>
        {
            transform.SetParent(target, false);
            transform.localPosition = localPosition;
            transform.localRotation = localRotation;
            scale = transform.localScale;
            SetCollidersEnabled(true);
            RefreshHiddenPartOutline();
            onArrived?.Invoke();
        });
        if (punchDuration > 0f && punchScale != Vector3.Zero)
        {
            sequence.Append(transform.DOPunchScale(punchScale, punchDuration, Math.Max(0, punchVibrato), punchElasticity));
        }

        sequence.OnComplete(() =>
        {
            transform.localScale = scale;
            _installTween = null;
            onComplete?.Invoke();
        });
        _installTween = sequence;
    }

    /// <summary>Stands at its place under <paramref name="parent"/> at once.</summary>
    public void Install(Transform? parent, Vector3 localPosition, Quaternion localRotation)
    {
        BeginInstalled(collidersEnabled: true);
        transform.SetParent(parent, false);
        transform.localPosition = localPosition;
        transform.localRotation = localRotation;
    }

    /// <summary>On a ghost: the outline is never shown.</summary>
    public void DisableHiddenPartOutline()
    {
        _runtimeConfig = null;
        _isHiddenPartOutlineConfigured = false;
        ResolveOutline();
        if (_hiddenPartOutline is { } outline && Alive(outline))
        {
            outline.enabled = false;
        }
    }

    public IReadOnlyList<Collider> GetColliders()
    {
        CacheComponents();
        return _colliders;
    }

    /// <summary>An impulse on a non-kinematic body; a zero impulse is skipped.</summary>
    public void AddReleaseImpulse(Vector3 impulse)
    {
        CacheComponents();
        if (_rigidbody is { isKinematic: false } body && impulse != Vector3.Zero)
        {
            body.AddForce(impulse, ForceMode.Impulse);
        }
    }

    /// <summary>The fastest spin a spawn kick leaves a part with, radians per second (a thin leg would otherwise whirl off the bench).</summary>
    public const float MaxSpawnAngularSpeed = 7f;

    /// <summary>The spawn kick: an impulse and an angular impulse on a non-kinematic body, its spin capped.</summary>
    public void AddSpawnImpulse(Vector3 impulse, Vector3 angularImpulse)
    {
        CacheComponents();
        if (_rigidbody is { isKinematic: false } body)
        {
            body.AddForce(impulse, ForceMode.Impulse);
            body.AddTorque(angularImpulse, ForceMode.Impulse);
            var spin = body.angularVelocity;
            if (spin.LengthSquared() > MaxSpawnAngularSpeed * MaxSpawnAngularSpeed)
            {
                body.angularVelocity = Vector3.Normalize(spin) * MaxSpawnAngularSpeed;
            }
        }
    }

    protected override void OnEnable() => Invoke(RefreshHiddenPartOutline, 0f);

    protected override void OnDisable() => CancelInvoke();

    protected override void OnDestroy() => StopInstallTween();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_state == FurnitureAssemblyPartState.OnTable && _rigidbody is { isKinematic: false })
        {
            OnPhysicalPartCollision?.Invoke(this, collision);
        }
    }

    private void BeginInstalled(bool collidersEnabled)
    {
        StopInstallTween();
        CacheComponents();
        _state = FurnitureAssemblyPartState.Installed;
        if (_rigidbody is { } body)
        {
            if (!body.isKinematic)
            {
                ZeroVelocities(body);
            }

            body.isKinematic = true;
            body.detectCollisions = true;
        }

        SetCollidersEnabled(collidersEnabled);
        RefreshHiddenPartOutline();
    }

    private void EnterOnTableState()
    {
        StopInstallTween();
        CacheComponents();
        _state = FurnitureAssemblyPartState.OnTable;
        if (_rigidbody is { } body)
        {
            if (!body.isKinematic)
            {
                ZeroVelocities(body);
            }

            body.isKinematic = false;
            body.useGravity = true;
            body.detectCollisions = true;
            body.WakeUp();
        }

        SetCollidersEnabled(true);
        RefreshHiddenPartOutline();
    }

    private void SetDamping(float drag, float angularDrag)
    {
        if (_rigidbody is { } body)
        {
            body.drag = MathF.Max(0f, drag);
            body.angularDrag = MathF.Max(0f, angularDrag);
        }
    }

    private void StopInstallTween()
    {
        if (_installTween is { } tween)
        {
            _installTween = null;
            tween.Kill();
        }
    }

    private void CacheComponents()
    {
        if (_componentsCached)
        {
            return;
        }

        _componentsCached = true;
        _rigidbody = GetComponent<Rigidbody>();
        _colliders = GetComponentsInChildren<Collider>(true);
        ResolveOutline();
    }

    private void ResolveOutline()
    {
        if (_hiddenPartOutline is null || !Alive(_hiddenPartOutline))
        {
            _hiddenPartOutline = GetComponentInChildren<Outline>(true);
        }
    }

    private void ConfigureHiddenPartOutline()
    {
        if (_isHiddenPartOutlineConfigured || _hiddenPartOutline is not { } outline || !Alive(outline))
        {
            return;
        }

        var tuning = FurnitureAssemblyRuntimeConfig.Read(_runtimeConfig);
        if (tuning.AutoAssignHiddenPartOutlineRenderer)
        {
            outline.LimitToOwnRenderer();
        }

        outline.OutlineMode = tuning.HiddenPartOutlineMode;
        outline.OutlineColor = tuning.HiddenPartOutlineColor;
        outline.OutlineWidth = tuning.HiddenPartOutlineWidth;
        _isHiddenPartOutlineConfigured = true;
    }

    private void RefreshHiddenPartOutline()
    {
        if (_hiddenPartOutline is { } outline && Alive(outline))
        {
            outline.enabled = _isHiddenPartOutlineConfigured && FurnitureAssemblyRuntimeConfig.Read(_runtimeConfig).EnableHiddenPartOutline
                && _state == FurnitureAssemblyPartState.OnTable;
        }
    }

    private void SetCollidersEnabled(bool enabled)
    {
        foreach (var collider in _colliders)
        {
            if (collider is not null && Alive(collider))
            {
                collider.enabled = enabled;
            }
        }
    }

    private static void ZeroVelocities(Rigidbody body)
    {
        if (!body.isKinematic)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }
}

/// <summary>Where an assembly part is in its life on the bench.</summary>
public enum FurnitureAssemblyPartState
{
    OnTable = 0,
    Dragged = 1,
    Installed = 2,
}
