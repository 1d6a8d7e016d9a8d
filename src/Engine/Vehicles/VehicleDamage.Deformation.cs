/*
 * Bends meshes, mesh colliders and nodes away from a cached undamaged pose and brings them back.
 * CacheUndamaged must run first, which PrepareForUse sees to, because dents and repairs work on
 * the cached state lists. An impact goes through DeformWorld into DeformLocal, which uses Push for
 * vertices, moves nodes itself and recomputes the damage totals. StepRepair undoes dents a little
 * per frame with MoveTowards and finishes through the three Restore methods, which put the cached
 * pose back exactly.
 */
using System.Numerics;

namespace Calderwynfield.Engine;

public sealed partial class VehicleDamage
{
    /// <summary>
    /// Original is indexed in step with the mesh's vertices, so a mesh whose vertex count has
    /// changed since caching is skipped.
    /// </summary>
    private sealed class MeshState(Transform owner, Mesh mesh, Vector3[] original, Vector3[] originalNormals)
    {
        public readonly Transform Owner = owner;
        public readonly Mesh Mesh = mesh;
        public readonly Vector3[] Original = original;
        public readonly Vector3[] OriginalNormals = originalNormals;
    }

    private sealed class ColliderState(MeshCollider collider, Vector3[] original)
    {
        public readonly MeshCollider Collider = collider;
        public readonly Vector3[] Original = original;
        /// <summary>
        /// Working copy that carries dents from one impact to the next; it is cloned so that
        /// pushing it leaves Original untouched.
        /// </summary>
        public readonly Vector3[] Current = (Vector3[])original.Clone();
    }

    /// <summary>
    /// Position and Rotation are relative to the node's parent, so the vehicle can drive around
    /// without the cached pose going stale.
    /// </summary>
    private readonly record struct NodeState(Transform Node, Vector3 Position, Quaternion Rotation);

    private readonly List<MeshState> _meshStates = new();
    private readonly List<ColliderState> _colliderStates = new();
    private readonly List<NodeState> _nodeStates = new();
    /// <summary>
    /// Set by PrepareForUse after CacheUndamaged; while it is true, edits to the mesh, collider and
    /// node lists are not picked up.
    /// </summary>
    private bool _cached;

    /// <summary>Remembers the undamaged vertices, collider vertices and node poses.</summary>
    private void CacheUndamaged()
    {
        _meshStates.Clear();
        foreach (var filter in _meshes)
        {
            if (filter is null || !Alive(filter) || filter.sharedMesh is not { } shared || !Alive(shared))
            {
                continue;
            }

            // Dents are written into this mesh rather than the shared one, and the arrays cached
            // next are separate copies, so editing it can't alter them.
            var mesh = filter.mesh;
            _meshStates.Add(new MeshState(filter.transform, mesh, mesh.VertexSpan.ToArray(), mesh.NormalSpan.ToArray()));
        }

        _colliderStates.Clear();
        foreach (var collider in _meshColliders)
        {
            if (collider is null || !Alive(collider) || collider.vertices.Length == 0)
            {
                continue;
            }

            _colliderStates.Add(new ColliderState(collider, collider.vertices.ToArray()));
        }

        _nodeStates.Clear();
        foreach (var node in _nodes)
        {
            if (node is not null && Alive(node))
            {
                _nodeStates.Add(new NodeState(node, node.localPosition, node.localRotation));
            }
        }
    }

    /// <summary>Converts a world impact into local space and applies it there.</summary>
    private void DeformWorld(Vector3 worldPoint, Vector3 worldVelocity, out Vector3 localPoint, out Vector3 localVelocity)
    {
        var t = transform;
        localPoint = t.InverseTransformPoint(worldPoint);
        localVelocity = t.InverseTransformDirection(worldVelocity);
        // The local values handed back to the caller are the very ones applied here, which is what
        // lets a reported impact be replayed.
        DeformLocal(localPoint, localVelocity);
    }

    private void DeformLocal(Vector3 point, Vector3 velocity)
    {
        // With the default 0.02 per m/s, a 10 m/s impact gives a push of 0.2 before falloff and
        // capping.
        var push = velocity * _deformPerVelocity;
        var toLocal = transform.worldToLocalMatrix;

        var meshTotal = 0f;
        foreach (var state in _meshStates)
        {
            if (!Alive(state.Mesh) || !Alive(state.Owner))
            {
                continue;
            }

            var vertices = state.Mesh.EditVertices();
            if (vertices.Length != state.Original.Length)
            {
                continue;
            }

            // System.Numerics matrices apply left to right: mesh space to world, then world to
            // vehicle space, where the impact point and radius are given.
            var meshToLocal = state.Owner.localToWorldMatrix * toLocal;
            if (Push(vertices, state.Original, meshToLocal, point, push, ref meshTotal))
            {
                state.Mesh.MarkModified();
                state.Mesh.RecalculateBounds();
                // Normals are rebuilt only for a mesh that had one per vertex when cached.
                if (state.OriginalNormals.Length == vertices.Length)
                {
                    state.Mesh.RecalculateNormals();
                }
            }
        }

        // Assigned, not added: Push measures offsets from the undamaged shape, so earlier dents
        // are already in the sum.
        _meshDamage = meshTotal;

        // With this off, collider shapes and the collider damage amount keep the values they had.
        if (_useColliderDeformation)
        {
            var colliderTotal = 0f;
            foreach (var state in _colliderStates)
            {
                if (!Alive(state.Collider) || state.Collider.vertices.Length != state.Current.Length)
                {
                    continue;
                }

                var colliderToLocal = state.Collider.transform.localToWorldMatrix * toLocal;
                if (Push(state.Current, state.Original, colliderToLocal, point, push, ref colliderTotal))
                {
                    state.Collider.MoveVertices(state.Current);
                }
            }

            _colliderDamage = colliderTotal;
        }

        // Nodes move last, so meshes and colliders parented to them were measured in their pose
        // from before this impact.
        var nodeTotal = 0f;
        var t = transform;
        foreach (var state in _nodeStates)
        {
            var node = state.Node;
            if (!Alive(node))
            {
                continue;
            }

            var d = Vector3.Distance(t.InverseTransformPoint(node.position), point);
            if (d < _deformRadius)
            {
                var offset = Capped(push * (1f - d / _deformRadius), _maxDeformPerImpact);
                var world = t.TransformDirection(offset);
                // localPosition is in the parent's space, so the world offset is converted there;
                // a node without a parent uses it unchanged.
                var inParent = node.parent is { } parent ? parent.InverseTransformVector(world) : world;
                // The cap covers the whole displacement from the cached position, so repeated hits
                // can't push a node ever further.
                var total = Capped(node.localPosition + inParent - state.Position, _maxDeformation);
                node.localPosition = state.Position + total;
            }

            nodeTotal += (node.localPosition - state.Position).Length();
        }

        _nodeDamage = nodeTotal;
    }

    /// <summary>
    /// Pushes the vertices within the radius (measured in this object's local space) and adds every vertex's offset
    /// from its undamaged place to <paramref name="total"/>; true when any vertex moved.
    /// </summary>
    private bool Push(Span<Vector3> vertices, Vector3[] original, Matrix4x4 toLocal, Vector3 point, Vector3 push, ref float total)
    {
        // A matrix without an inverse, such as one with a zero scale, gives no way back to mesh
        // space; the vertices stay put and add nothing to the total.
        if (!Matrix4x4.Invert(toLocal, out var fromLocal))
        {
            return false;
        }

        var moved = false;
        var radius = _deformRadius;
        for (var i = 0; i < vertices.Length; i++)
        {
            var d = Vector3.Distance(Vector3.Transform(vertices[i], toLocal), point);
            if (d < radius)
            {
                // Falloff is linear: with radius 0.75 and a push of 0.2, a vertex at the centre
                // gets 0.2 capped to 0.12, and one at 0.375 gets 0.1. The strict radius test keeps
                // the factor above zero and rules out division by a zero radius.
                var offset = Vector3.TransformNormal(Capped(push * (1f - d / radius), _maxDeformPerImpact), fromLocal);
                var displaced = Capped(vertices[i] + offset - original[i], _maxDeformation);
                vertices[i] = original[i] + displaced;
                moved = true;
            }

            // Runs for vertices outside the radius too, so older dents elsewhere still count.
            total += (vertices[i] - original[i]).Length();
        }

        return moved;
    }

    private static Vector3 Capped(Vector3 v, float max)
    {
        var len = v.Length();
        // Shortens without turning: length 0.2 with a cap of 0.12 is scaled by 0.6.
        return len > max && len > 0f ? v * (max / len) : v;
    }

    private void RestoreMeshes()
    {
        foreach (var state in _meshStates)
        {
            if (!Alive(state.Mesh) || state.Mesh.vertexCount != state.Original.Length)
            {
                continue;
            }

            state.Original.CopyTo(state.Mesh.EditVertices());
            var normals = state.Mesh.EditNormals();
            if (normals.Length == state.OriginalNormals.Length)
            {
                // Copies the cached normals instead of recalculating them, since recalculation
                // need not reproduce the ones the mesh came with.
                state.OriginalNormals.CopyTo(normals);
            }

            state.Mesh.MarkModified();
            state.Mesh.RecalculateBounds();
        }
    }

    private void RestoreColliders()
    {
        foreach (var state in _colliderStates)
        {
            if (!Alive(state.Collider) || state.Collider.vertices.Length != state.Current.Length)
            {
                continue;
            }

            var changed = false;
            for (var i = 0; i < state.Current.Length; i++)
            {
                if (state.Current[i] != state.Original[i])
                {
                    state.Current[i] = state.Original[i];
                    changed = true;
                }
            }

            // The collider is handed its vertices again only if one differed, sparing undented
            // colliders the update.
            if (changed)
            {
                state.Collider.MoveVertices(state.Current);
            }
        }
    }

    private void RestoreNodes()
    {
        foreach (var state in _nodeStates)
        {
            if (Alive(state.Node))
            {
                // Dents change only the position, but rotation is reset too, so a node turned
                // since caching snaps back.
                state.Node.SetLocalPositionAndRotation(state.Position, state.Rotation);
            }
        }
    }

    /// <summary>One frame of the gradual repair; ends it (colliders back in place) once nothing is left to move.</summary>
    private void StepRepair(float dt)
    {
        // If nothing was cached yet, the present pose becomes the undamaged one and this repair
        // ends in the same call.
        PrepareForUse();
        // At the default 0.25 and a 0.02 s frame the step is 0.005, so an offset of 0.3 closes in
        // about 60 frames. A negative dt counts as zero.
        var step = _repairSpeed * MathF.Max(0f, dt);
        var meshLeft = 0f;
        foreach (var state in _meshStates)
        {
            if (!Alive(state.Mesh) || state.Mesh.vertexCount != state.Original.Length)
            {
                continue;
            }

            var vertices = state.Mesh.EditVertices();
            var moved = false;
            for (var i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                if (v == state.Original[i])
                {
                    continue;
                }

                vertices[i] = MoveTowards(v, state.Original[i], step);
                meshLeft += (vertices[i] - state.Original[i]).Length();
                moved = true;
            }

            if (moved)
            {
                state.Mesh.MarkModified();
                state.Mesh.RecalculateBounds();
                if (state.OriginalNormals.Length == vertices.Length)
                {
                    state.Mesh.RecalculateNormals();
                }
            }
        }

        var nodeLeft = 0f;
        foreach (var state in _nodeStates)
        {
            if (!Alive(state.Node))
            {
                continue;
            }

            var node = state.Node;
            node.localPosition = MoveTowards(node.localPosition, state.Position, step);
            nodeLeft += (node.localPosition - state.Position).Length();
        }

        _meshDamage = meshLeft;
        _nodeDamage = nodeLeft;
        // Exact comparison with zero works because MoveTowards returns the target itself on the
        // last step. Skipped, dead objects add nothing, so they can't keep the repair running.
        if (meshLeft == 0f && nodeLeft == 0f)
        {
            // Vertices are home already; this brings back the cached normals in place of those
            // recalculated on the way.
            RestoreMeshes();
            RestoreNodes();
            RestoreColliders();
            _colliderDamage = 0f;
            _isRepairing = false;
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var d = target - current;
        var len = d.Length();
        // Landing on the target when it is within one step prevents overshoot, and the zero-length
        // test avoids dividing by zero.
        return len <= maxStep || len == 0f ? target : current + d * (maxStep / len);
    }
}
