namespace Calderwynfield.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: plays the current state's clip (curves over local
/// position, rotation, scale and active flag; events that call methods by name on the object), moves between
/// states by their transitions on the parameters, and plays states on request. Animators advance in the
/// animation phase of the frame, scaled by <see cref="speed"/>; a disabled animator holds its pose.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private static readonly List<Animator> Live = new();
    private static readonly List<Animator> Scratch = new();
    private static IDisposable? _hook;

    /// <summary>The state machine run (shared, not copied with the object).</summary>
    [SerializeField] public AnimatorController? runtimeAnimatorController;

    /// <summary>Playback speed multiplier (0 holds the pose; negative values are treated as 0).</summary>
    [SerializeField] public float speed = 1f;

    static Animator() => EngineReset.Register(static () =>
    {
        _hook = null;
        Live.Clear();
        Scratch.Clear();
        EventReceivers.Clear();
    });

    /// <summary>
    /// A stable number for a state or parameter name (the same in every run): FNV-1a over the name's UTF-16 code
    /// units. Null and "" give 0.
    /// </summary>
    public static int StringToHash(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return 0;
        }

        var h = 2166136261u;
        foreach (var c in name)
        {
            h = (h ^ (c & 0xFFu)) * 16777619u;
            h = (h ^ (uint)(c >> 8)) * 16777619u;
        }

        return unchecked((int)h);
    }

    /// <summary>True when a controller is assigned.</summary>
    public bool hasController => runtimeAnimatorController is not null;

    protected internal override void OnEnable()
    {
        _hook ??= FrameHooks.Add(FramePhase.Animation, Tick);
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }
    }

    protected internal override void OnDisable() => Live.Remove(this);

    private static void Tick()
    {
        Scratch.Clear();
        Scratch.AddRange(Live);
        foreach (var a in Scratch)
        {
            if (Alive(a) && a.isActiveAndEnabled)
            {
                a.Advance(Time.deltaTime);
            }
        }

        Scratch.Clear();
    }
}
