namespace Calderwynfield.Engine;

/// <summary>
/// Makes the mesh of the renderer on the same object paintable: it hands brushes the texel-to-surface map of the
/// submesh a material slot draws (baked in UV space, see <see cref="TexelSurfaceMap"/>) and the object's matrix.
/// The paint textures themselves are <see cref="PaintableTexture"/> parts on the same object.
/// </summary>
[DisallowMultipleComponent]
public sealed class PaintableMesh : Behaviour
{
    private MeshRenderer? _renderer;
    private bool _activated;

    /// <summary>True after a successful <see cref="Activate"/>.</summary>
    public bool IsActivated => _activated && Renderer is not null;

    /// <summary>The renderer on the same object, or null.</summary>
    public MeshRenderer? Renderer => _renderer is not null && Alive(_renderer) ? _renderer : _renderer = GetComponent<MeshRenderer>();

    /// <summary>The mesh painted: the renderer's mesh, or null.</summary>
    public Mesh? Mesh => Renderer?.DrawnMesh;

    /// <summary>Readies the part; false (with a warning) without a renderer and a mesh with UVs.</summary>
    public bool Activate()
    {
        if (Mesh is not { } mesh)
        {
            Debug.LogWarning("Paintable mesh '" + name + "' has no MeshRenderer with a mesh.", this);
            _activated = false;
            return false;
        }

        if (mesh.UVSpan.Length != mesh.vertexCount)
        {
            Debug.LogWarning("Paintable mesh '" + mesh.name + "' has no UVs: nothing can be painted on it.", this);
            _activated = false;
            return false;
        }

        _activated = true;
        return true;
    }

    public void Deactivate() => _activated = false;

    /// <summary>The map of the submesh that material slot <paramref name="materialIndex"/> draws, at a texture size; null without a mesh.</summary>
    public TexelSurfaceMap? GetMap(int materialIndex, int width, int height)
    {
        if (Mesh is not { } mesh)
        {
            return null;
        }

        var submesh = Engine.Renderer.SubmeshForMaterialSlot(materialIndex, mesh.subMeshCount);
        return submesh < 0 ? null : TexelSurfaceMap.For(mesh, submesh, width, height);
    }
}
