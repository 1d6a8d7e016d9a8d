using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// The physics settings, the layer collision matrix and ignore pairs, and the scene queries (rays, sweeps, overlaps,
/// penetration). Queries see every moved transform: they sync the world first.
/// </summary>
public static partial class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The default query mask: every layer but 2 ("Ignore Raycast").</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>The mask of layer 2 ("Ignore Raycast").</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    internal static Vector3 GravityValue = new(0f, -9.81f, 0f);
    internal static int SubstepCountValue = 1;
    internal static int SolverIterationsValue = 6;
    internal static int RelaxIterationsValue = 4;
    internal static float SleepTimeValue = 1f;
    private static readonly int[] IgnoreMatrix = new int[32];
    private static readonly HashSet<long> IgnoredPairs = new();

    static Physics() => EngineReset.Register(Reset);

    private static void Reset()
    {
        GravityValue = new Vector3(0f, -9.81f, 0f);
        SubstepCountValue = 1;
        SolverIterationsValue = 6;
        RelaxIterationsValue = 4;
        SleepTimeValue = 1f;
        queriesHitTriggers = true;
        multithreaded = false;
        MultithreadedFromAwakeBodiesValue = DefaultMultithreadedFromAwakeBodies;
        Array.Clear(IgnoreMatrix);
        IgnoredPairs.Clear();
        ResetQueryState();
    }

    /// <summary>Gravity acceleration, default (0, −9.81, 0).</summary>
    public static Vector3 gravity
    {
        get => GravityValue;
        set
        {
            GravityValue = value;
            if (JitterBridge.HasWorld)
            {
                JitterBridge.World.Gravity = value.ToJ();
            }
        }
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (default true).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Steps the solver on worker threads always (the order of contacts is then not fixed).</summary>
    public static bool multithreaded { get; set; }

    /// <summary>The default of <see cref="multithreadedFromAwakeBodies"/>.</summary>
    public const int DefaultMultithreadedFromAwakeBodies = 100;

    /// <summary>
    /// Steps the world on worker threads in the steps where at least this many dynamic bodies are awake (default
    /// 100; 0: only when <see cref="multithreaded"/> is set). Handing a step to the workers costs about 0.25 ms,
    /// more than a quiet world's whole step; a pile of a hundred and more logs landing together steps faster on
    /// them. Below the count, and so in every ordinary scene, a step runs on the calling thread in a fixed order.
    /// </summary>
    public static int multithreadedFromAwakeBodies
    {
        get => MultithreadedFromAwakeBodiesValue;
        set => MultithreadedFromAwakeBodiesValue = Math.Max(0, value);
    }

    internal static int MultithreadedFromAwakeBodiesValue = DefaultMultithreadedFromAwakeBodies;

    /// <summary>Sub-steps per physics step (default 1).</summary>
    public static int substepCount
    {
        get => SubstepCountValue;
        set
        {
            SubstepCountValue = Math.Max(1, value);
            if (JitterBridge.HasWorld)
            {
                JitterBridge.World.SubstepCount = SubstepCountValue;
            }
        }
    }

    /// <summary>Solver iterations per step (default 6).</summary>
    public static int defaultSolverIterations
    {
        get => SolverIterationsValue;
        set
        {
            SolverIterationsValue = Math.Max(1, value);
            if (JitterBridge.HasWorld)
            {
                JitterBridge.World.SolverIterations = (SolverIterationsValue, RelaxIterationsValue);
            }
        }
    }

    /// <summary>Seconds a body must stay below its sleep threshold before it sleeps (default 1).</summary>
    public static float sleepTime
    {
        get => SleepTimeValue;
        set => SleepTimeValue = MathF.Max(0f, value);
    }

    /// <summary>Makes two layers pass through each other (or collide again). Applies to contacts and triggers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31.");
        }

        if (ignore)
        {
            IgnoreMatrix[layer1] |= 1 << layer2;
            IgnoreMatrix[layer2] |= 1 << layer1;
        }
        else
        {
            IgnoreMatrix[layer1] &= ~(1 << layer2);
            IgnoreMatrix[layer2] &= ~(1 << layer1);
        }

        JitterBridge.FilterVersion++;
        WakeAll();
    }

    /// <summary>True when the two layers do not collide.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and <= 31 && layer2 is >= 0 and <= 31 && (IgnoreMatrix[layer1] & (1 << layer2)) != 0;

    /// <summary>The mask of layers that collide with a layer.</summary>
    public static int GetLayerCollisionMask(int layer) => layer is >= 0 and <= 31 ? ~IgnoreMatrix[layer] : 0;

    /// <summary>Makes two colliders pass through each other (or collide again); kept until undone or either is destroyed.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        var key = JitterBridge.PairKey(collider1, collider2);
        if (ignore)
        {
            IgnoredPairs.Add(key);
        }
        else
        {
            IgnoredPairs.Remove(key);
        }

        JitterBridge.FilterVersion++;

        collider1.attachedRigidbody?.WakeUp();
        collider2.attachedRigidbody?.WakeUp();
    }

    /// <summary>True when the pair was set to ignore each other.</summary>
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        IgnoredPairs.Count > 0 && IgnoredPairs.Contains(JitterBridge.PairKey(collider1, collider2));

    internal static bool IsPairIgnored(Collider a, Collider b) =>
        IgnoredPairs.Count > 0 && IgnoredPairs.Contains(JitterBridge.PairKey(a, b));

    /// <summary>Pushes every moved transform into the physics world now.</summary>
    public static void SyncTransforms() => JitterBridge.Sync();

    private static void WakeAll()
    {
        foreach (var rb in JitterBridge.Bodies)
        {
            rb.Body?.SetActivationState(true);
        }
    }
}
