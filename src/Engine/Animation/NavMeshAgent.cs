using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>
/// The settings of a walking character's path agent. Nothing walks it in this engine: the component holds its
/// values (and the destination it was given) for the code that reads or fades them.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed in units per second.</summary>
    [SerializeField] public float speed = 3.5f;

    /// <summary>Turn rate in degrees per second.</summary>
    [SerializeField] public float angularSpeed = 120f;

    /// <summary>Acceleration in units per second squared.</summary>
    [SerializeField] public float acceleration = 8f;

    /// <summary>Distance from the destination at which the agent counts as arrived.</summary>
    [SerializeField] public float stoppingDistance;

    /// <summary>Radius of the agent's body.</summary>
    [SerializeField] public float radius = 0.5f;

    /// <summary>Height of the agent's body.</summary>
    [SerializeField] public float height = 2f;

    /// <summary>True while told to hold still.</summary>
    [SerializeField] public bool isStopped;

    /// <summary>The last destination given.</summary>
    public Vector3 destination { get; set; }

    /// <summary>Stores the destination; answers true.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        return true;
    }
}
