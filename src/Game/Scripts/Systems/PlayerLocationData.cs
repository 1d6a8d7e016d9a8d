namespace Calderwynfield.Systems;

/// <summary>
/// Where the player was when the document was written: the character's position and yaw, the camera's pitch, and
/// the vehicle being driven. A position of exactly (0, 0, 0) means that no position is saved.
/// </summary>
[Serializable]
public class PlayerLocationData
{
    /// <summary>The character's world position, x.</summary>
    public float PositionX;

    /// <summary>The character's world position, y.</summary>
    public float PositionY;

    /// <summary>The character's world position, z.</summary>
    public float PositionZ;

    /// <summary>Written as 0; only the yaw is used.</summary>
    public float CharacterRotationX;

    /// <summary>The character's yaw in degrees, 0..360.</summary>
    public float CharacterRotationY;

    /// <summary>Written as 0; only the yaw is used.</summary>
    public float CharacterRotationZ;

    /// <summary>The camera's pitch in degrees, 0..360 (looking 10 degrees up is 350).</summary>
    public float CameraRotationX;

    /// <summary>Written as 0; only the pitch is used.</summary>
    public float CameraRotationY;

    /// <summary>Written as 0; only the pitch is used.</summary>
    public float CameraRotationZ;

    /// <summary>The player was driving a vehicle.</summary>
    public bool IsDrivingVehicle;

    /// <summary>That vehicle's id; "" when not driving.</summary>
    public string CurrentVehicleId = "";
}
