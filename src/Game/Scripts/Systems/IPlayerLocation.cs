using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Systems;

/// <summary>
/// The player as the save system sees it: where the character stands, which way it and the camera face, and the
/// vehicle it drives. The player root implements it and hands itself to the game scene's controller.
/// </summary>
public interface IPlayerLocation
{
    /// <summary>False once the player is gone (destroyed with its scene).</summary>
    bool IsAlive { get; }

    /// <summary>The position of the character-movement component.</summary>
    Vector3 CharacterPosition { get; }

    /// <summary>The rotation of the character-movement component.</summary>
    Quaternion CharacterRotation { get; }

    /// <summary>The camera's world rotation.</summary>
    Quaternion CameraRotation { get; }

    /// <summary>The id of the vehicle the player drives, or null while walking.</summary>
    string? DrivenVehicleId { get; }

    /// <summary>The radius of the character's capsule.</summary>
    float CharacterRadius => 0.3f;

    /// <summary>The full height of the character's capsule, feet to head.</summary>
    float CharacterHeight => 1.8f;

    /// <summary>True for the character's own colliders, which never block the place it is put.</summary>
    bool IsOwnCollider(Collider collider) => false;

    /// <summary>Puts the character at a position with a rotation.</summary>
    void PlaceCharacter(Vector3 position, Quaternion rotation);

    /// <summary>Sets the camera's world rotation.</summary>
    void SetCameraRotation(Quaternion rotation);
}
