using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>A recipe's assembly: the layout object with the parts in their final places, the parts, and the order of the steps.</summary>
[Serializable]
public class FurnitureAssemblyConfig
{
    /// <summary>Layout object whose parts stand in their final positions and rotations.</summary>
    public GameObject? AssemblyLayoutTemplate;

    /// <summary>Camera distance factor for the whole crafting flow of the recipe.</summary>
    public float CameraCoefficient = 1f;

    /// <summary>When set, the crafting camera uses <see cref="CameraLocalOffset"/> instead of the coefficient.</summary>
    public bool OverrideCameraLocalOffset = true;

    /// <summary>Camera offset from the camera pivot for the whole crafting flow.</summary>
    public Vector3 CameraLocalOffset = new(0f, -1.8f, 1.4f);

    /// <summary>The parts created on the bench.</summary>
    public FurnitureAssemblyPartConfig?[] Parts = [];

    /// <summary>The assembly order.</summary>
    public FurnitureAssemblyStepConfig?[] Steps = [];
}

/// <summary>One part of an assembly.</summary>
[Serializable]
public class FurnitureAssemblyPartConfig
{
    /// <summary>Stable id of the part inside the recipe.</summary>
    public string? PartId;

    /// <summary>Parts sharing one non-blank group stand in for each other; blank means the part is unique.</summary>
    public string? InterchangeableGroupId;
}

/// <summary>One step of an assembly: the part whose place it fills.</summary>
[Serializable]
public class FurnitureAssemblyStepConfig
{
    public string? SourcePartId;
}
