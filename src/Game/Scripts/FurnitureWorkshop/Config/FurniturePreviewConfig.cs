using System.Numerics;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>How a recipe's preview object stands at its show point and how the camera looks at it.</summary>
[Serializable]
public class FurniturePreviewConfig
{
    /// <summary>Offset of the preview root from its show point.</summary>
    public Vector3 RootLocalOffset;

    /// <summary>Default rotation of the preview root, degrees.</summary>
    public Vector3 RootLocalEulerAngles;

    /// <summary>Camera distance to the piece.</summary>
    public float CameraDistance = 2f;

    /// <summary>Camera angles, degrees.</summary>
    public Vector3 CameraEulerAngles = new(20f, 0f, 0f);

    /// <summary>Scale of the preview root, so that the piece fits the frame.</summary>
    public float RootScale = 1f;

    /// <summary>Degrees of turn per unit of horizontal drag.</summary>
    public float RotationSensitivity = 0.25f;
}
