namespace Calderwynfield.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with one material per submesh.</summary>
[DisallowMultipleComponent]
public class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the filter's shared mesh, or null.</summary>
    public virtual Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || !Alive(_filter))
            {
                _filter = gameObject.GetComponent<MeshFilter>();
            }

            return _filter?.sharedMesh is { } m && Alive(m) ? m : null;
        }
    }

    /// <summary>The mesh's local bounds moved into world space; an empty box at the position without a mesh.</summary>
    public override Bounds bounds
    {
        get
        {
            var mesh = DrawnMesh;
            return mesh is null
                ? new Bounds(transform.position, System.Numerics.Vector3.Zero)
                : mesh.bounds.Transform(transform.localToWorldMatrix);
        }
    }
}
