using System.Collections;
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Managers;
using Calderwynfield.Systems;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.Player;

/// <summary>
/// The trigger at the player's feet that knows which kind of ground the player stands on. It hands the footstep
/// clips of that ground to the sound service and tells the character and its input when the player walks into
/// bushes. It stays off for its first second, and rescans one frame after each save load. On a surface whose kind
/// changes along it (the terrain) it follows the kind under the feet while the player walks.
/// </summary>
public partial class SurfaceHandler : Behaviour
{
    /// <summary>Seconds after start before the sensor goes live.</summary>
    public const float ActivationDelay = 1f;

    /// <summary>Name of the delayed activation.</summary>
    public const string ActivateMethodName = nameof(ActivateSurfaceHandler);

    /// <summary>Size of the overlap buffer of a scan.</summary>
    public const int OverlapBufferSize = 32;

    [SerializeField] private List<SurfaceSound> _stepSounds = new();
    [SerializeField] private Collider? _collider;

    private readonly Collider[] _overlappedColliders = new Collider[OverlapBufferSize];
    private readonly HashSet<Surface> _activeSurfaces = new();
    private Surface? _currentSurface;
    private SurfaceType? _currentKind;
    private Coroutine? _postLoadResyncRoutine;
    private bool _isActivated;
    private bool _requiresPostLoadResync;

    /// <summary>The clips per kind of ground (the generated footsteps of every kind unless others were set).</summary>
    public List<SurfaceSound> StepSounds
    {
        get => _stepSounds;
        set => _stepSounds = value ?? new List<SurfaceSound>();
    }

    /// <summary>The feet trigger.</summary>
    public Collider? FeetCollider
    {
        get => _collider;
        set => _collider = value;
    }

    /// <summary>True once the sensor is live.</summary>
    public bool IsActivated => _isActivated;

    /// <summary>True while a load arrived and the surfaces are still to be scanned again.</summary>
    public bool RequiresPostLoadResync => _requiresPostLoadResync;

    /// <summary>The surface whose clips were announced last, or null.</summary>
    public Surface? CurrentSurface => _currentSurface;

    /// <summary>The surfaces touched now.</summary>
    public IReadOnlyCollection<Surface> ActiveSurfaces => _activeSurfaces;

    /// <summary>The generated footstep clips of every kind of ground.</summary>
    public static List<SurfaceSound> GeneratedStepSounds()
    {
        var list = new List<SurfaceSound>();
        foreach (var kind in Enum.GetValues<SurfaceType>())
        {
            list.Add(new SurfaceSound { Type = kind, StepSounds = SoundLibrary.Footsteps(kind).ToList() });
        }

        return list;
    }

    protected override void Awake()
    {
        if (_stepSounds.Count == 0)
        {
            _stepSounds = GeneratedStepSounds();
        }
    }

    protected override void OnEnable() => SaveSystem.OnLoadSave += OnLoadSave;

    protected override void Start() => Invoke(ActivateMethodName, ActivationDelay);

    protected override void OnDisable()
    {
        SaveSystem.OnLoadSave -= OnLoadSave;
        CancelInvoke(ActivateMethodName);
        StopResync();
        _activeSurfaces.Clear();
        _currentSurface = null;
        _currentKind = null;
        _isActivated = false;
        _requiresPostLoadResync = false;
    }

    /// <summary>On ground whose kind changes along it, announces the new kind once the feet cross into it.</summary>
    protected override void Update()
    {
        if (!_isActivated || _currentSurface is not { VariesWithPosition: true } surface || !Alive(surface))
        {
            return;
        }

        var kind = surface.TypeAt(FeetPosition);
        if (kind != _currentKind)
        {
            _currentKind = kind;
            ApplySurface(kind);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Alive(other) && other.gameObject.GetComponent<Surface>() is { } surface)
        {
            Enter(surface);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Alive(other) || other.gameObject.GetComponent<Surface>() is not { } surface || !_activeSurfaces.Remove(surface))
        {
            return;
        }

        // A surface destroyed underfoot leaves no exit of its own; it must not become the current one.
        _activeSurfaces.RemoveWhere(static s => !Alive(s));

        if (surface.Type == SurfaceType.Bushes && !_activeSurfaces.Any(s => s.Type == SurfaceType.Bushes))
        {
            RaiseChangeBushes(false);
        }

        if (_activeSurfaces.Count == 0)
        {
            _currentSurface = null;
            _currentKind = null;
            ApplyDefaultSurface();
        }
        else if (ReferenceEquals(surface, _currentSurface))
        {
            MakeCurrent(_activeSurfaces.First());
        }
    }

    /// <summary>Forgets what was touched, announces the default ground and, with a live trigger, scans again.</summary>
    public void RefreshSurfaces()
    {
        var hadBushes = _activeSurfaces.Any(s => s.Type == SurfaceType.Bushes);
        _activeSurfaces.Clear();
        _currentSurface = null;
        _currentKind = null;
        if (hadBushes)
        {
            RaiseChangeBushes(false);
        }

        ApplyDefaultSurface();
        if (_collider is not null && Alive(_collider) && _collider.enabled)
        {
            Physics.SyncTransforms();
            Scan(_collider);
        }
    }

    /// <summary>Goes live: enables the trigger and reads what it touches. Without a trigger only the default ground applies.</summary>
    private void ActivateSurfaceHandler()
    {
        if (_collider is null || !Alive(_collider))
        {
            ApplyDefaultSurface();
            return;
        }

        _collider.enabled = true;
        _isActivated = true;
        RefreshSurfaces();
        _requiresPostLoadResync = false;
    }

    private void Scan(Collider feet)
    {
        var bounds = feet.bounds;
        var e = bounds.extents;
        var radius = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        var count = Physics.OverlapSphereNonAlloc(bounds.center, radius, _overlappedColliders, Physics.AllLayers,
            QueryTriggerInteraction.Collide);
        var feetPose = (feet.transform.position, feet.transform.rotation);
        for (var i = 0; i < count; i++)
        {
            var hit = _overlappedColliders[i];
            _overlappedColliders[i] = null!;
            if (hit is null || ReferenceEquals(hit, feet) || !Alive(hit))
            {
                continue;
            }

            if (Physics.ComputePenetration(feet, feetPose.position, feetPose.rotation,
                    hit, hit.transform.position, hit.transform.rotation, out _, out _)
                && hit.gameObject.GetComponent<Surface>() is { } surface)
            {
                Enter(surface);
            }
        }
    }

    private void Enter(Surface surface)
    {
        if (!_activeSurfaces.Add(surface))
        {
            return;
        }

        MakeCurrent(surface);
        if (surface.Type == SurfaceType.Bushes)
        {
            RaiseChangeBushes(true);
        }
    }

    private void MakeCurrent(Surface surface)
    {
        _currentSurface = surface;
        var kind = surface.TypeAt(FeetPosition);
        _currentKind = kind;
        ApplySurface(kind);
    }

    private Vector3 FeetPosition => _collider is not null && Alive(_collider) ? _collider.bounds.center : transform.position;

    /// <summary>The game scene's default ground: <see cref="SurfaceType.Ground"/>, only in the game scene.</summary>
    private void ApplyDefaultSurface()
    {
        if (GameController.Instance is { } controller && Alive(controller) && controller.Scene == SceneNames.Game)
        {
            ApplySurface(SurfaceType.Ground);
        }
    }

    /// <summary>Announces the clips of the first entry for <paramref name="kind"/>; nothing without an entry.</summary>
    private void ApplySurface(SurfaceType kind)
    {
        foreach (var entry in _stepSounds)
        {
            if (entry is not null && entry.Type == kind)
            {
                RaiseChangeSurface(entry.StepSounds?.ToArray() ?? []);
                return;
            }
        }
    }

    private void OnLoadSave(SaveData data)
    {
        _requiresPostLoadResync = true;
        if (!_isActivated)
        {
            return;
        }

        StopResync();
        _postLoadResyncRoutine = StartCoroutine(PostLoadResync());
    }

    private IEnumerator PostLoadResync()
    {
        yield return null;
        _postLoadResyncRoutine = null;
        if (_isActivated && _requiresPostLoadResync)
        {
            RefreshSurfaces();
            _requiresPostLoadResync = false;
        }
    }

    private void StopResync()
    {
        if (_postLoadResyncRoutine is not null)
        {
            StopCoroutine(_postLoadResyncRoutine);
            _postLoadResyncRoutine = null;
        }
    }
}
