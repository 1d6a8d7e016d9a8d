using System.Numerics;

namespace Calderwynfield.Engine;

/// <summary>A renderer that passed culling, with what drawing it needs.</summary>
public readonly record struct VisibleRenderer(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 LocalToWorld, float SqrDistance, Bounds WorldBounds);

/// <summary>
/// The renderers one camera sees: drawable, on a layer the camera draws, on the level of its LOD group the camera
/// picks, inside the view volume and within the layer's cull distance. Renderers with any blended material (a layer slot's included) go to
/// <see cref="Blended"/>, sorted back to front; the rest stay in <see cref="Opaque"/> in creation order. Reused from frame to frame without allocating.
/// </summary>
public sealed class VisibleSet
{
    private readonly Plane[] _planes = new Plane[6];

    public List<VisibleRenderer> Opaque { get; } = new();

    public List<VisibleRenderer> Blended { get; } = new();

    /// <summary>Fills both lists for a camera.</summary>
    public void Collect(Camera cam)
    {
        Opaque.Clear();
        Blended.Clear();
        GeometryUtility.CalculateFrustumPlanes(cam.worldToClipMatrix, _planes);
        LODGroup.BeginPass();
        var camPos = cam.transform.position;
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || !r.ShouldDraw || (r.layerBit & cam.cullingMask) == 0
                || r.DrawnMesh is not { vertexCount: > 0 } mesh)
            {
                continue;
            }

            if (r.LodGroup is { } lod && !lod.Draws(r.LodMask, cam))
            {
                continue;
            }

            var model = r.transform.localToWorldMatrix;
            var b = mesh.bounds.Transform(model);
            if (!GeometryUtility.TestPlanesAABB(_planes, b))
            {
                continue;
            }

            var cull = cam.GetLayerCullDistance(r.gameObject.layer);
            if (cull > 0f && b.SqrDistance(camPos) > cull * cull)
            {
                continue;
            }

            var blended = false;
            var materials = r.MaterialSpan;
            for (var slot = 0; slot < materials.Length; slot++)
            {
                blended |= materials[slot] is { } m && Renderer.DrawsBlended(m, slot, mesh.subMeshCount);
            }

            (blended ? Blended : Opaque).Add(new VisibleRenderer(r, mesh, model, Vector3.DistanceSquared(b.center, camPos), b));
        }

        if (Blended.Count > 1)
        {
            Blended.Sort(static (a, b) => b.SqrDistance.CompareTo(a.SqrDistance));
        }
    }
}
