/*
 * Gives scene tests a player location without the real player's components. Create builds the
 * object with its camera child, and the pose is then read from and written to those two
 * transforms.
 */
using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Systems;

namespace Calderwynfield.Game.Tests.SceneFlow;

/// <summary>A stand-in player: the object's transform is the character, a child is the camera.</summary>
public sealed class TestPlayer : Behaviour, IPlayerLocation
{
    /// <summary>
    /// Null until Create has set it, so the camera members need a player made there.
    /// </summary>
    public Transform Camera { get; private set; } = null!;

    public string? Vehicle { get; set; }

    /// <summary>
    /// Counts PlaceCharacter calls only; the starting position set in Create is not one.
    /// </summary>
    public int Placements { get; private set; }

    public static TestPlayer Create(Vector3 position)
    {
        var go = new GameObject("Player");
        go.transform.position = position;
        var player = go.AddComponent<TestPlayer>();
        var camera = new GameObject("Camera");
        camera.transform.SetParent(go.transform, false);
        camera.transform.localPosition = new Vector3(0f, 1.7f, 0f);
        player.Camera = camera.transform;
        return player;
    }

    public bool IsAlive => Alive(this);

    public Vector3 CharacterPosition => transform.position;

    public Quaternion CharacterRotation => transform.rotation;

    public Quaternion CameraRotation => Camera.rotation;

    public string? DrivenVehicleId => Vehicle;

    public void PlaceCharacter(Vector3 position, Quaternion rotation)
    {
        Placements++;
        transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// Sets the world rotation. The camera is a child and turns with the character, so a later
    /// PlaceCharacter can change it again.
    /// </summary>
    public void SetCameraRotation(Quaternion rotation) => Camera.rotation = rotation;
}
