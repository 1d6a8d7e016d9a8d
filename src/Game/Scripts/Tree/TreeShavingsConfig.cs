using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>
/// The wood shavings one wood throws out of a cut: how many, where and how hard they are launched, how their
/// bodies behave, when they freeze and vanish, and the scene-wide limits on how many exist.
/// </summary>
public class TreeShavingsConfig : ConfigAsset
{
    // Spawning
    /// <summary>Shaving templates, one picked at random per shaving; each carries a rigid body.</summary>
    public List<GameObject?> ShavingTemplates = new();
    public int MinSpawnCount = 2;
    public int MaxSpawnCount = 4;
    /// <summary>Extra shavings per unit of hit damage.</summary>
    public float DamageToSpawnCountMultiplier = 0.35f;
    /// <summary>Hard upper limit of shavings per hit.</summary>
    public int MaxSpawnCountPerHit = 5;

    // Spawn position, metres
    /// <summary>Distance along the surface normal from the hit, so shavings start outside the trunk collider.</summary>
    public float SurfaceOffset = 0.035f;
    public float AlongBladeRandomOffset = 0.05f;
    public float TangentRandomOffset = 0.025f;
    public float VerticalSpawnOffset = 0.01f;

    // Launch direction
    public float NormalDirectionWeight = 1f;
    public float InverseSwingDirectionWeight = 0.35f;
    public float UpDirectionWeight = 0.2f;
    public float RandomDirectionWeight = 0.15f;
    /// <summary>Greatest random turn of the launch direction, degrees.</summary>
    public float SpreadAngle = 22f;

    // Launch strength
    public float MinImpulse = 0.55f;
    public float MaxImpulse = 1.15f;
    public float DamageToImpulseMultiplier = 0.08f;
    /// <summary>Least starting spin, radians per second.</summary>
    public float MinAngularVelocity = 6f;
    /// <summary>Greatest starting spin, radians per second.</summary>
    public float MaxAngularVelocity = 14f;

    // Body
    public float Mass = 0.045f;
    public float Drag = 1.15f;
    public float AngularDrag = 2.75f;
    public CollisionDetectionMode CollisionDetectionMode = CollisionDetectionMode.Discrete;
    public RigidbodyInterpolation Interpolation = RigidbodyInterpolation.None;

    // Lifetime
    /// <summary>Longest time under physics before the shaving is frozen, seconds.</summary>
    public float PhysicsActiveTime = 1.35f;
    /// <summary>Time from spawn to return to the pool, seconds.</summary>
    public float FullLifetime = 24f;
    public float SleepVelocityThreshold = 0.08f;
    public float SleepAngularVelocityThreshold = 0.12f;
    public bool DisablePhysicsEarlierWhenSettled = true;
    public bool DisableCollidersWhenKinematic;

    // Limits
    public int MaxAliveShavings = 100;
    public int MaxActivePhysicsShavings = 30;
    public bool DespawnOldestOnOverflow = true;

    // Early freeze and clean-up
    public float MinimumPhysicsActiveTime = 0.35f;
    public float MinimumDistanceFromSpawnToAllowSleep = 0.22f;
    public bool DespawnIfTooCloseToSpawn = true;
    public float TooCloseToSpawnDespawnDelay = 1.2f;
    public float TooCloseToSpawnDespawnDistance = 0.16f;

    // Layer and debugging
    /// <summary>Physics layer given to every spawned shaving.</summary>
    public string ShavingsLayerName = "WoodShavings";
    public bool ForceLayerOnSpawn = true;
    public bool EnableDebugLogs;
    public bool DrawDebugRays;
}
