namespace Calderwynfield.Engine;

/// <summary>The built-in shapes.</summary>
public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
}

/// <summary>Objects with a mesh filter and renderer showing one built-in shape; the meshes are shared per shape.</summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Meshes = new();
    private static Material? _default;

    static Primitives() => EngineReset.Register(static () =>
    {
        Meshes.Clear();
        _default = null;
    });

    /// <summary>A shared white standard material.</summary>
    public static Material DefaultMaterial => _default is { } m && EngineObject.Alive(m)
        ? m
        : _default = new Material(Shader.Standard) { name = "Default-Material" };

    /// <summary>The shared mesh of a shape (do not edit it; copy it first).</summary>
    public static Mesh SharedMesh(PrimitiveType type)
    {
        if (Meshes.TryGetValue(type, out var mesh) && EngineObject.Alive(mesh))
        {
            return mesh;
        }

        mesh = type switch
        {
            PrimitiveType.Sphere => PrimitiveMeshes.Sphere(),
            PrimitiveType.Capsule => PrimitiveMeshes.Capsule(),
            PrimitiveType.Cylinder => PrimitiveMeshes.Cylinder(),
            PrimitiveType.Cube => PrimitiveMeshes.Cube(),
            PrimitiveType.Plane => PrimitiveMeshes.Plane(),
            PrimitiveType.Quad => PrimitiveMeshes.Quad(),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        Meshes[type] = mesh;
        return mesh;
    }

    /// <summary>Makes an object named after the shape (or <paramref name="name"/>) showing it with the given or default material.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Material? material = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = SharedMesh(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? DefaultMaterial;
        return go;
    }
}
