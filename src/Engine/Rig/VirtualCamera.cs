using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// A camera pose request for the rig. The enabled virtual camera with the highest priority is live (the most
/// recently enabled among equals); the rig's brain blends the real camera to it. Without stages the pose is the
/// object's own; an <see cref="OrbitalFollow"/> places it around <see cref="Follow"/>, a <see cref="HardLookAt"/>
/// turns it to <see cref="LookAt"/>, a <see cref="NoisePerlin"/> shakes it.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> Enabled = new();
    private static int _enableSeq;
    private readonly List<CameraStage> _stages = new();

    static VirtualCamera() => EngineReset.Register(static () =>
    {
        Enabled.Clear();
        _enableSeq = 0;
    });

    /// <summary>Higher wins.</summary>
    [SerializeField] public int Priority = 10;

    /// <summary>The target the body stage follows.</summary>
    [SerializeField] public Transform? Follow;

    /// <summary>The target the aim stage looks at.</summary>
    [SerializeField] public Transform? LookAt;

    /// <summary>The lens this camera asks for.</summary>
    [SerializeField] public LensSettings Lens = LensSettings.Default;

    /// <summary>The order in which virtual cameras were enabled; later is larger.</summary>
    internal int EnabledAt { get; private set; }

    /// <summary>The state computed at the last rig update.</summary>
    public CameraState State { get; private set; }

    /// <summary>True while the rig shows this camera (fully or as the target of a blend).</summary>
    public bool IsLive => CameraBrain.IsLiveAnywhere(this);

    /// <summary>The enabled virtual cameras on active objects.</summary>
    internal static List<VirtualCamera> All => Enabled;

    /// <summary>The stage of type T on this object, or null.</summary>
    public T? GetStage<T>() where T : CameraStage => GetComponent<T>();

    /// <summary>The stage of type T on this object, added when missing.</summary>
    public T GetOrAddStage<T>() where T : CameraStage, new() => GetComponent<T>() ?? gameObject.AddComponent<T>();

    /// <summary>Moves the camera to the next live choice at once (for immediate pose changes such as a reset).</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        State = State with { Position = position, Rotation = rotation };
    }

    /// <summary>Computes this update's state: own pose and lens, then the stages in order.</summary>
    internal CameraState UpdateState(float deltaTime)
    {
        transform.GetPositionAndRotation(out var pos, out var rot);
        var state = new CameraState { Position = pos, Rotation = rot, Lens = Lens };
        // Gathered into the kept list and thinned out in place: the rig runs every frame and allocates nothing.
        gameObject.GetComponents(_stages);
        _stages.RemoveAll(static s => !s.enabled);

        _stages.Sort(static (a, b) => a.Stage.CompareTo(b.Stage));
        var written = false;
        foreach (var s in _stages)
        {
            if (s.Stage == CameraStagePosition.Noise && !written)
            {
                // The transform keeps the unshaken pose, so game code reading it sees where the camera points.
                transform.SetPositionAndRotation(state.Position, state.Rotation);
                written = true;
            }

            s.Apply(this, ref state, deltaTime);
        }

        if (!written && _stages.Count > 0)
        {
            transform.SetPositionAndRotation(state.Position, state.Rotation);
        }

        State = state;
        return state;
    }

    protected internal override void OnEnable()
    {
        EnabledAt = ++_enableSeq;
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }

        CameraBrain.EnsureHooked();
    }

    protected internal override void OnDisable() => Enabled.Remove(this);
}
