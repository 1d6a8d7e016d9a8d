using System.Numerics;
using Calderwynfield.Carryables;
using Calderwynfield.Engine;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.River;

/// <summary>
/// Carries the wood thrown into the river down to the storage yard. A captured item leaves physics: this controller
/// moves it frame by frame (it dives under the surface and settles at a working depth, bobs with a decaying
/// amplitude, gathers speed up to the flow speed and turns to lie along the flow) until it comes within the approach
/// band of the storage, which then takes it into its queue. Before every save the items still afloat are pushed into
/// the storage, so a save holds only stored items and a loaded game starts with an empty river.
/// </summary>
public sealed class RiverFlowController : Behaviour
{
    /// <summary>Squared length under which a direction counts as none.</summary>
    private const float ZeroDirection = 0.0001f;

    [SerializeField] private RiverSystemConfig? _config;
    [SerializeField] private RiverStorageContainer? _storageContainer;
    [SerializeField] private Transform? _waterSurfaceReference;
    [SerializeField] private AudioClip? _waterSplashClip;
    [SerializeField] private GameObject? _splashTemplate;
    [SerializeField] private bool _drawGizmos = true;
    [SerializeField] private float _gizmoDirectionLength = 4f;
    [SerializeField] private Color _flowGizmoColor = new(0f, 1f, 1f, 1f);
    [SerializeField] private Color _approachGizmoColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    [NonSerialized] private readonly List<FlowItem> _items = new();
    [NonSerialized] private readonly HashSet<Carryable> _capturedItems = new();

    /// <summary>One item in the water.</summary>
    public sealed class FlowItem
    {
        public Carryable Carryable = null!;
        public Vector3 EntryPosition;
        public Vector3 SurfaceStartPosition;
        public Quaternion TargetRotation;
        public float CurrentSpeed;
        public float FlowDistance;
        public float Elapsed;
    }

    public RiverSystemConfig? Config
    {
        get => _config;
        set => _config = value;
    }

    public RiverStorageContainer? StorageContainer
    {
        get => _storageContainer;
        set => _storageContainer = value;
    }

    /// <summary>Optional: its world Y is the water surface height for every capture.</summary>
    public Transform? WaterSurfaceReference
    {
        get => _waterSurfaceReference;
        set => _waterSurfaceReference = value;
    }

    public AudioClip? WaterSplashClip
    {
        get => _waterSplashClip;
        set => _waterSplashClip = value;
    }

    /// <summary>The splash effect made at each capture; it is expected to remove itself when it has played.</summary>
    public GameObject? SplashTemplate
    {
        get => _splashTemplate;
        set => _splashTemplate = value;
    }

    public bool DrawGizmos => _drawGizmos;

    public float GizmoDirectionLength => MathF.Max(_gizmoDirectionLength, 0.1f);

    public Color FlowGizmoColor => _flowGizmoColor;

    public Color ApproachGizmoColor => _approachGizmoColor;

    /// <summary>The items in the water, in capture order.</summary>
    public IReadOnlyList<FlowItem> Items => _items;

    protected override void OnEnable() => CarryableManager.OnBeforeCaptureCarryableSaveData += FinalizeAllFlowingItemsForSave;

    protected override void OnDisable() => CarryableManager.OnBeforeCaptureCarryableSaveData -= FinalizeAllFlowingItemsForSave;

    protected override void Update() => UpdateFlowItems(Time.deltaTime);

    /// <summary>True while the item floats on this river.</summary>
    public bool IsFlowing(Carryable? item) => item is not null && _capturedItems.Contains(item);

    /// <summary>Whether a free item may be taken by the river now.</summary>
    public bool CanCapture(Carryable? item) =>
        item is not null && Alive(item) && _config is not null && _storageContainer is not null && Alive(_storageContainer) &&
        !_capturedItems.Contains(item) && !item.IsInContainer && !item.IsBeingPickedUp && !item.IsStoredInPhysicalContainer &&
        !item.IsTrackedByVehicleCargo;

    /// <summary>Takes the item into the water; true when it was captured.</summary>
    public bool TryCapture(Carryable? item)
    {
        if (!CanCapture(item))
        {
            return false;
        }

        item!.SetExternalControlMode(true);
        var record = CreateFlowItem(item);
        _items.Add(record);
        _capturedItems.Add(item);
        PlaySplashEffects(item.transform.position);
        if (ShouldStartApproach(item.transform.position))
        {
            CompleteItem(_items.Count - 1, true);
        }

        return true;
    }

    /// <summary>Pushes every item still afloat into the storage (before a save writes the items' records).</summary>
    public void FinalizeAllFlowingItemsForSave()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i].Carryable;
            if (item is null || !Alive(item))
            {
                RemoveFlowItemAt(i);
                continue;
            }

            _storageContainer?.TryAddToQueue(item, false);
            RemoveFlowItemAt(i);
        }
    }

    /// <summary>The unit flow direction; world forward without a configuration or for a zero direction.</summary>
    public Vector3 GetFlowDirection() =>
        _config is not null && _config.FlowDirection.LengthSquared() > ZeroDirection ? Vector3.Normalize(_config.FlowDirection) : Vector3.UnitZ;

    /// <summary>Advances every floating item by <paramref name="dt"/> seconds of scaled time.</summary>
    public void UpdateFlowItems(float dt)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (i >= _items.Count)
            {
                continue;
            }

            var record = _items[i];
            if (record.Carryable is null || !Alive(record.Carryable))
            {
                RemoveFlowItemAt(i);
                continue;
            }

            UpdateFlowing(i, record, dt);
        }
    }

    private FlowItem CreateFlowItem(Carryable item)
    {
        var entry = item.transform.position;
        return new FlowItem
        {
            Carryable = item,
            EntryPosition = entry,
            SurfaceStartPosition = GetSurfaceStartPosition(entry),
            TargetRotation = CreateTargetRotation(),
        };
    }

    private Vector3 GetSurfaceStartPosition(Vector3 entry)
    {
        var surfaceY = _waterSurfaceReference is { } reference && Alive(reference) ? reference.position.Y : entry.Y;
        return new Vector3(entry.X, surfaceY, entry.Z) + (_config?.WaterSurfaceOffset ?? Vector3.Zero);
    }

    private Quaternion CreateTargetRotation()
    {
        var flow = GetFlowDirection();
        var axis = _config is not null && _config.LocalForwardAxis.LengthSquared() > ZeroDirection
            ? Vector3.Normalize(_config.LocalForwardAxis)
            : Vector3.UnitZ;
        var align = Quaternion.FromToRotation(axis, flow);
        var yawLimit = _config?.RandomYawOffsetDegrees ?? 0f;
        var rollLimit = _config?.RandomRollOffsetDegrees ?? 0f;
        var yaw = Quaternion.AngleAxis(Rng.Range(-yawLimit, yawLimit), Vector3.UnitY);
        var roll = Quaternion.AngleAxis(Rng.Range(-rollLimit, rollLimit), flow);
        return Quaternion.Normalize(roll * yaw * align);
    }

    private void PlaySplashEffects(Vector3 position)
    {
        if (_waterSplashClip is not null && SoundSystem.Instance is { } sound && Alive(sound))
        {
            sound.PlaySound(_waterSplashClip, 1f);
        }

        if (_splashTemplate is not null && Alive(_splashTemplate))
        {
            var splash = Instantiate(_splashTemplate, position, Quaternion.Identity);
            splash.SetActive(true);
            foreach (var particles in splash.GetComponentsInChildren<ParticleSystem>())
            {
                particles.Play();
            }
        }
    }

    private void UpdateFlowing(int index, FlowItem record, float dt)
    {
        var maxSpeed = _config?.MaxFlowSpeed ?? 0f;
        var acceleration = _config?.FlowAcceleration ?? 0f;
        record.Elapsed += dt;
        record.CurrentSpeed = MoveTowards(record.CurrentSpeed, maxSpeed, acceleration * dt);
        record.FlowDistance += record.CurrentSpeed * dt;
        var position = GetFlowPosition(record);
        var t = record.Carryable.transform;
        t.position = position;
        t.rotation = Quaternion.Slerp(t.rotation, record.TargetRotation, GetRotationLerp(dt));
        if (ShouldStartApproach(position))
        {
            CompleteItem(index, true);
        }
    }

    /// <summary>Where a floating item is on its path now.</summary>
    public Vector3 GetFlowPosition(FlowItem record)
    {
        var working = record.SurfaceStartPosition + GetFlowDirection() * record.FlowDistance + (_config?.WorkingSubmergeOffset ?? Vector3.Zero);
        var dive = working + (_config?.InitialDiveOffset ?? Vector3.Zero);
        var u = Math.Clamp(record.Elapsed / MathF.Max(_config?.EntrySettleDuration ?? 0.01f, 0.01f), 0f, 1f);
        var s = u * u * (3f - 2f * u);
        return dive + (working - dive) * s + Vector3.UnitY * GetBobOffset(record.Elapsed);
    }

    /// <summary>The vertical bob at a time after capture.</summary>
    public float GetBobOffset(float elapsed)
    {
        if (_config is null)
        {
            return 0f;
        }

        var damping = _config.BobDamping > 0f ? _config.BobDamping : 0f;
        return _config.BobAmplitude * MathF.Sin(2f * MathF.PI * _config.BobFrequency * elapsed) * MathF.Exp(-damping * elapsed);
    }

    /// <summary>How far an item turns toward its flow rotation in one step.</summary>
    public float GetRotationLerp(float dt)
    {
        var k = _config?.RotationAlignSpeed ?? 0f;
        return k > 0f ? 1f - MathF.Exp(-k * dt) : 0f;
    }

    /// <summary>True when a position lies within the approach band of the storage (world X only).</summary>
    public bool ShouldStartApproach(Vector3 position) =>
        _storageContainer is not null && Alive(_storageContainer) && _config is not null &&
        MathF.Abs(position.X - _storageContainer.GetApproachPosition().X) <= _config.StorageApproachDistance;

    private void CompleteItem(int index, bool useDirectSlotMovement)
    {
        var item = _items[index].Carryable;
        _storageContainer?.TryAddToQueue(item, useDirectSlotMovement);
        RemoveFlowItemAt(index);
    }

    private void RemoveFlowItemAt(int index)
    {
        _capturedItems.Remove(_items[index].Carryable);
        _items.RemoveAt(index);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
