using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Tree;

/// <summary>One live wood shaving: its pooled object, its body and colliders, its settings and its clocks.</summary>
public sealed class ActiveShavingData
{
    public GameObject? ShavingObject;
    public Transform? ShavingTransform;
    public Rigidbody? ShavingBody;
    public Collider[] Colliders = [];
    public TreeShavingsConfig? Config;

    /// <summary>Game time at spawn.</summary>
    public float SpawnTime;

    /// <summary>Spawn time + the longest time under physics.</summary>
    public float PhysicsDisableTime;

    /// <summary>Spawn time + the whole lifetime.</summary>
    public float DespawnTime;

    /// <summary>Frozen: kinematic, lying where it came to rest.</summary>
    public bool PhysicsDisabled;

    /// <summary>1 for the system's first shaving, increasing by 1.</summary>
    public int SpawnOrder;

    public Vector3 SpawnPosition;

    /// <summary>Spawn time + the time under physics before an early freeze is allowed.</summary>
    public float MinimumPhysicsDisableTime;

    /// <summary>Spawn time + the delay after which a shaving still at its spawn point is removed.</summary>
    public float TooCloseDespawnCheckTime;
}
