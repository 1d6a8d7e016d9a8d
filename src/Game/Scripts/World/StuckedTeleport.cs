using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Player;

namespace Calderwynfield.World;

/// <summary>
/// The trigger volume under the map. A player who falls through the ground lands in it; it reports that with
/// <see cref="OnPlayerFallsThroughGround"/> and the player's controller brings the player back to the nearest of
/// its safe points (<see cref="GetClosestPoint"/>).
/// </summary>
public sealed class StuckedTeleport : Behaviour
{
    [SerializeField] private List<Transform> _teleportPoints = new();
    [SerializeField] private List<Transform> _transportTeleportPoints = new();

    static StuckedTeleport() => EngineReset.Register(static () =>
    {
        OnPlayerFallsThroughGround = null;
        Current = null;
    });

    /// <summary>A collider of the player entered the volume.</summary>
    public static event Action? OnPlayerFallsThroughGround;

    /// <summary>The volume of the scene (the last one enabled), or none.</summary>
    public static StuckedTeleport? Current { get; private set; }

    /// <summary>The safe points of the player on foot.</summary>
    public List<Transform> TeleportPoints => _teleportPoints;

    /// <summary>The safe points of vehicles.</summary>
    public List<Transform> TransportTeleportPoints => _transportTeleportPoints;

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<PlayerManager>() is not null)
        {
            OnPlayerFallsThroughGround?.Invoke();
        }
    }

    /// <summary>The safe point nearest to <paramref name="currentPosition"/> (the first of equally near ones); the list must not be empty.</summary>
    public Transform GetClosestPoint(Vector3 currentPosition) => Closest(_teleportPoints, currentPosition);

    /// <summary>The vehicle safe point nearest to <paramref name="carPosition"/> (the first of equally near ones); the list must not be empty.</summary>
    public Transform GetClosestTransportPoint(Vector3 carPosition) => Closest(_transportTeleportPoints, carPosition);

    private static Transform Closest(List<Transform> points, Vector3 position)
    {
        if (points.Count == 0)
        {
            throw new InvalidOperationException("The safe point list is empty.");
        }

        var best = points[0];
        var bestDistance = Vector3.DistanceSquared(best.position, position);
        for (var i = 1; i < points.Count; i++)
        {
            var d = Vector3.DistanceSquared(points[i].position, position);
            if (d < bestDistance)
            {
                best = points[i];
                bestDistance = d;
            }
        }

        return best;
    }
}
