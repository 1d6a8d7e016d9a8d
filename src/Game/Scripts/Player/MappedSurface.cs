using System.Numerics;

namespace Calderwynfield.Player;

/// <summary>
/// A surface whose kind changes across the object, read from a map lookup by world x and z: one large collider,
/// such as the terrain, that is grass in one place, dirt on a path and sand at the river. <see cref="Surface.Type"/>
/// is the kind where the lookup is missing, and the kind that counts for bushes: the looked-up kind only picks the
/// footstep clips, so bushes stay objects of their own.
/// </summary>
public sealed class MappedSurface : Surface
{
    /// <summary>The kind of ground at a world x and z; null falls back to <see cref="Surface.Type"/>.</summary>
    public Func<float, float, SurfaceType>? Lookup { get; set; }

    /// <inheritdoc/>
    public override SurfaceType TypeAt(Vector3 position) => Lookup is { } lookup ? lookup(position.X, position.Z) : Type;

    /// <inheritdoc/>
    public override bool VariesWithPosition => Lookup is not null;
}
