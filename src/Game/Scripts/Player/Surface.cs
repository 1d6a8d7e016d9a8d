using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Player;

/// <summary>
/// Marks a walkable or enterable object (it needs a collider) with the kind of ground it is, so the player's feet
/// sensor picks its footstep sounds.
/// </summary>
public class Surface : Component
{
    /// <summary>The kind of ground this object is.</summary>
    public SurfaceType Type = SurfaceType.Ground;

    /// <summary>
    /// The kind of ground at <paramref name="position"/> (world space) on this object: <see cref="Type"/> everywhere
    /// for an ordinary surface.
    /// </summary>
    public virtual SurfaceType TypeAt(Vector3 position) => Type;

    /// <summary>True when <see cref="TypeAt"/> may change along the object, so the feet sensor follows the walk.</summary>
    public virtual bool VariesWithPosition => false;
}
