using Calderwynfield.Engine;

namespace Calderwynfield.Carrying;

/// <summary>The player's shoulder: how many items it carries before buffs and how hard the stack is thrown.</summary>
public sealed class ShoulderConfig : ConfigAsset
{
    /// <summary>Items carried at once before the carry capacity bonus of buffs.</summary>
    public int MaxItems = 2;

    /// <summary>Speed of a thrown item, metres per second.</summary>
    public float ThrowVelocity = 8f;

    /// <summary>How much the throw's direction rises: the up part added to the forward unit before normalising.</summary>
    public float ThrowUpForce = 3f;

    /// <summary>Largest random turn of the throw's direction about each of two axes, degrees.</summary>
    public float ThrowAngle = 10f;

    /// <summary>Largest spin of a thrown item about its up axis (a third of it about the others), radians per second.</summary>
    public float ThrowAngularVelocity = 3f;
}
