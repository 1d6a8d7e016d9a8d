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

    /// <summary>
    /// Rebuilds the parts from the layout (ids by the part id rule, a group typed into a record kept) and the steps
    /// so that a hand-made order survives: steps of parts still in the layout keep their order, steps of new parts
    /// follow in layout order, steps of removed parts go. Nothing happens without a layout or parts in it.
    /// </summary>
    public void RefreshFromAssemblyTemplate()
    {
        var components = AssemblyLayoutTemplate is { } layout && EngineObject.Alive(layout)
            ? layout.GetComponentsInChildren<FurnitureAssemblyPart>(true)
            : [];
        if (components.Length == 0)
        {
            return;
        }

        var oldParts = BuildOldPartsMap();
        var oldSteps = BuildOldStepsMap();
        var parts = new FurnitureAssemblyPartConfig?[components.Length];
        var missing = new List<FurnitureAssemblyStepConfig>();
        for (var i = 0; i < components.Length; i++)
        {
            var id = BuildPartId(components[i], i);
            parts[i] = new FurnitureAssemblyPartConfig { PartId = id, InterchangeableGroupId = ResolveGroupId(oldParts, id, components[i]) };
            if (!oldSteps.ContainsKey(id))
            {
                missing.Add(CreateStep(id));
            }
        }

        Parts = parts;
        Steps = RebuildStepsPreservingManualOrder(parts, missing);
    }

    /// <summary>The id of the layout's part at <paramref name="index"/>.</summary>
    public static string BuildPartId(FurnitureAssemblyPart? part, int index) =>
        FurnitureAssemblyPartIdUtility.BuildPartId(part is null ? null : part.transform, index);

    /// <summary>The group typed into the old record of the id when it is not blank, else the layout part's own.</summary>
    public static string? ResolveGroupId(IReadOnlyDictionary<string, FurnitureAssemblyPartConfig> oldParts, string partId, FurnitureAssemblyPart part) =>
        oldParts.TryGetValue(partId, out var old) && !string.IsNullOrWhiteSpace(old.InterchangeableGroupId)
            ? old.InterchangeableGroupId
            : part.ConfiguredInterchangeableGroupId;

    public static FurnitureAssemblyStepConfig CreateStep(string partId) => new() { SourcePartId = partId };

    /// <summary>The current parts by id; blank ids skipped, a later duplicate wins.</summary>
    public Dictionary<string, FurnitureAssemblyPartConfig> BuildOldPartsMap()
    {
        var map = new Dictionary<string, FurnitureAssemblyPartConfig>(StringComparer.Ordinal);
        foreach (var part in Parts ?? [])
        {
            if (part is not null && !string.IsNullOrWhiteSpace(part.PartId))
            {
                map[part.PartId] = part;
            }
        }

        return map;
    }

    /// <summary>The current steps by part id; blank ids skipped, a later duplicate wins.</summary>
    public Dictionary<string, FurnitureAssemblyStepConfig> BuildOldStepsMap()
    {
        var map = new Dictionary<string, FurnitureAssemblyStepConfig>(StringComparer.Ordinal);
        foreach (var step in Steps ?? [])
        {
            if (step is not null && !string.IsNullOrWhiteSpace(step.SourcePartId))
            {
                map[step.SourcePartId] = step;
            }
        }

        return map;
    }

    /// <summary>The current steps whose part is still there, in their order, then the new parts' steps.</summary>
    public FurnitureAssemblyStepConfig?[] RebuildStepsPreservingManualOrder(IReadOnlyList<FurnitureAssemblyPartConfig?> parts, IEnumerable<FurnitureAssemblyStepConfig> missing)
    {
        var ids = parts.Where(p => p is not null).Select(p => p!.PartId).ToHashSet(StringComparer.Ordinal);
        return (Steps ?? []).Where(s => s?.SourcePartId is { } id && ids.Contains(id)).Concat(missing).ToArray();
    }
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
