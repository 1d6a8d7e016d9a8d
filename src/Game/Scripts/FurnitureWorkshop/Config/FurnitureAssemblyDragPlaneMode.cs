namespace Calderwynfield.FurnitureWorkshop;

/// <summary>How the plane that assembly parts are dragged in stands.</summary>
public enum FurnitureAssemblyDragPlaneMode
{
    /// <summary>Horizontal, normal world up: assembling from above on the bench.</summary>
    HorizontalXZ = 0,

    /// <summary>Facing the camera, normal along the drag plane point's forward axis.</summary>
    VerticalXY = 1,
}
