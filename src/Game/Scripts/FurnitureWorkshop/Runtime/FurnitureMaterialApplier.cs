using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// Puts a slot's chosen material into the slot's index of the one mesh renderer under a root (the crafting preview,
/// or a finished piece), the polished variant when asked for one on a polishable slot.
/// </summary>
public sealed class FurnitureMaterialApplier : Behaviour
{
    [SerializeField] private bool _allowAdditionalMeshRenderers;
    [SerializeField] private Transform? _root;
    [SerializeField] private MeshRenderer? _meshRenderer;

    /// <summary>When false, a root with more than one mesh renderer is warned about (the first one gets the materials either way).</summary>
    public bool AllowAdditionalMeshRenderers { get => _allowAdditionalMeshRenderers; set => _allowAdditionalMeshRenderers = value; }

    public Transform? Root => _root;

    /// <summary>The renderer the materials go to, or null.</summary>
    public MeshRenderer? MeshRenderer => _meshRenderer is not null && Alive(_meshRenderer) ? _meshRenderer : null;

    /// <summary>Remembers the root and resolves its mesh renderer.</summary>
    public void SetRoot(Transform? root)
    {
        _root = root;
        _meshRenderer = ResolveRenderer();
    }

    public bool Apply(FurnitureMaterialSlotConfig? slot, FurnitureMaterialConfig? material) => Apply(slot, material, false);

    /// <summary>Writes the slot's material (the polished one when asked and the slot is polishable); true on success.</summary>
    public bool Apply(FurnitureMaterialSlotConfig? slot, FurnitureMaterialConfig? material, bool usePolishedVariant)
    {
        if (slot is null || material?.Material is null)
        {
            return false;
        }

        var renderer = MeshRenderer ?? (_meshRenderer = ResolveRenderer());
        if (renderer is null)
        {
            Debug.LogWarning("Furniture material applier requires one MeshRenderer under preview root.", this);
            return false;
        }

        var materials = renderer.materials;
        if (slot.MaterialIndex < 0 || slot.MaterialIndex >= materials.Length)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Furniture material index {0} is out of range for '{1}'.",
                slot.MaterialIndex, renderer.name), this);
            return false;
        }

        materials[slot.MaterialIndex] = Choose(slot, material, usePolishedVariant);
        renderer.materials = materials;
        return true;
    }

    private Material Choose(FurnitureMaterialSlotConfig slot, FurnitureMaterialConfig material, bool usePolishedVariant)
    {
        if (!usePolishedVariant || !slot.IsPolishable)
        {
            return material.Material!;
        }

        if (material.PolishedMaterial is { } polished)
        {
            return polished;
        }

        Debug.LogWarning("Furniture material '" + material.MaterialId + "' has no polished material. Unpolished material will be used.", this);
        return material.Material!;
    }

    /// <summary>The first mesh renderer under the root, inactive objects included; a warning when there are more.</summary>
    private MeshRenderer? ResolveRenderer()
    {
        if (_root is null || !Alive(_root))
        {
            return null;
        }

        var renderers = _root.GetComponentsInChildren<MeshRenderer>(true);
        if (renderers.Length > 1 && !_allowAdditionalMeshRenderers)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Furniture preview root '{0}' contains {1} MeshRenderers. MVP expects exactly one.",
                _root.name, renderers.Length), this);
        }

        return renderers.Length > 0 ? renderers[0] : null;
    }
}
