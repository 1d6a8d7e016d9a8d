using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Calderwynfield.Engine;

/// <summary>
/// Decides which shape pairs get a contact response: never triggers, never pairs the layer matrix or an ignore pair
/// excludes, never bodies with collision detection off. Triangle pairs then go through Jitter2's edge filter.
/// Reads only flags, so it is safe on the solver's worker threads.
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter _edges = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b)
        {
            if (!JitterBridge.MayCollide(a.Owner, b.Owner, forTrigger: false))
            {
                return false;
            }
        }

        if (shapeA is TriangleShape || shapeB is TriangleShape)
        {
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        return true;
    }
}
