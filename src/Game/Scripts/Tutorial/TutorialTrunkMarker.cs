using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Tutorial;

/// <summary>
/// The object bound as what the split, carry and truck stages point at on the trunk the player felled last: the joint
/// still whole nearest the player (where the axe cuts the trunk into logs), or the log nearest the player that has
/// come free of the trunk and lies on the ground (what is taken onto the shoulder; one no branch holds first), or for the truck stage the truck's
/// bed while the player carries something and that log while the shoulder is empty (a throw that missed the bed).
/// It stays where it was when there is none yet, so a pointer that shows it leads back to the trunk.
/// </summary>
public sealed class TutorialTrunkMarker : Behaviour
{
    /// <summary>What the marker follows.</summary>
    public enum Follows
    {
        /// <summary>The nearest whole joint of the trunk.</summary>
        Joint,

        /// <summary>The nearest log freed from the trunk that is not in a container.</summary>
        FreeLog,

        /// <summary>The truck's bed while the player carries something, else the nearest freed log.</summary>
        TruckOrFreeLog,
    }

    private FallenTrunkController? _trunk;

    /// <summary>What the marker follows.</summary>
    public Follows Kind { get; set; }

    /// <summary>Where the truck stage leads while the player carries something (the truck's bed).</summary>
    public Transform? Truck { get; set; }

    /// <summary>The part followed now (a joint's collider or a log), or none.</summary>
    public Component? Target { get; private set; }

    protected override void OnEnable() => TreeFellingController.OnAnyFelled += HandleFelled;

    protected override void OnDisable() => TreeFellingController.OnAnyFelled -= HandleFelled;

    private void HandleFelled(TreeFellingController tree, TreeFellingEvaluationResult _)
    {
        if (tree.TreeChopController?.ChopConfig is { IsMiniChopMode: true })
        {
            return; // a joint of a lying trunk giving way is not a tree felled
        }

        _trunk = tree.GetComponentInChildren<FallenTrunkController>(true);
        transform.position = tree.transform.position;
        Follow();
    }

    // Only the first-play tutorial points at these; after it the marker rests.
    protected override void LateUpdate()
    {
        if (TutorialController.HoldsAttention)
        {
            Follow();
        }
    }

    private void Follow()
    {
        Target = null;
        var player = Player.PlayerManager.Instance is { } p && Alive(p) ? p : null;
        if (Kind == Follows.TruckOrFreeLog && Truck is not null && Alive(Truck)
            && (player?.GetComponent<Carrying.ShoulderStack>() is { Count: > 0 } || _trunk is null || !Alive(_trunk)))
        {
            Target = Truck;
            transform.position = Truck.position;
            return;
        }

        if (_trunk is null || !Alive(_trunk))
        {
            return;
        }

        var from = player is not null ? player.CharacterPosition : transform.position;
        var best = float.MaxValue;
        var at = Vector3.Zero;
        if (Kind == Follows.Joint)
        {
            foreach (var joint in _trunk.Joints)
            {
                if (joint is { IsIntact: true, JointCollider: { } collider } && Alive(collider) && collider.gameObject.activeInHierarchy)
                {
                    Consider(collider, collider.bounds.center, from, ref best, ref at);
                }
            }
        }
        else
        {
            // A log that a branch still holds cannot be taken: one that can is shown first.
            foreach (var free in (ReadOnlySpan<bool>)[true, false])
            {
                foreach (var log in _trunk.LogSegments)
                {
                    if (log is { IsTransferred: true, Carryable: { } item } && Alive(item) && !item.IsInContainer && item.gameObject.activeInHierarchy
                        && (!free || !item.IsPickupBlockedByBranches))
                    {
                        Consider(item, Middle(item), from, ref best, ref at);
                    }
                }

                if (Target is not null)
                {
                    break;
                }
            }
        }

        if (Target is not null)
        {
            transform.position = at;
        }
        else if (Kind == Follows.TruckOrFreeLog && Truck is not null && Alive(Truck))
        {
            Target = Truck;
            transform.position = Truck.position;
        }
    }

    private void Consider(Component part, Vector3 centre, Vector3 from, ref float best, ref Vector3 at)
    {
        var distance = Vector3.DistanceSquared(centre, from);
        if (distance < best)
        {
            best = distance;
            Target = part;
            at = centre;
        }
    }

    private static readonly List<Collider> Colliders = new();

    private static Vector3 Middle(Component item)
    {
        item.gameObject.GetComponentsInChildren(false, Colliders);
        var centre = item.transform.position;
        foreach (var collider in Colliders)
        {
            if (collider.enabled && !collider.isTrigger)
            {
                centre = collider.bounds.center;
                break;
            }
        }

        Colliders.Clear();
        return centre;
    }
}
