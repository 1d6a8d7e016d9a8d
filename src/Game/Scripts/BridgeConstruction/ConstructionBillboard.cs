using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.BridgeConstruction;

/// <summary>How the construction panels face the player: turned about the vertical only, never tilting.</summary>
public static class ConstructionBillboard
{
    /// <summary>
    /// Points <paramref name="view"/>'s forward horizontally away from the camera (the main camera's, cached in
    /// <paramref name="camera"/>); nothing without a camera or when the two stand at the same spot.
    /// </summary>
    public static void FaceAwayFromCamera(Transform view, ref Transform? camera)
    {
        if (camera is null || !EngineObject.Alive(camera))
        {
            camera = Camera.main?.transform;
            if (camera is null)
            {
                return;
            }
        }

        var away = view.position - camera.position;
        away.Y = 0f;
        if (away.LengthSquared() <= 0.0001f)
        {
            return;
        }

        view.rotation = QuaternionExtensions.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
    }
}
